using BenchmarkDotNet.Attributes;
using Vantor.Engine.UI.Layout;

namespace Vantor.Bench;

/// <summary>
/// Flex layout alone, by tree size, on two trees: "cards", a screen of cards in a wrapping grid (11 nodes a card:
/// a band with a label, a title, wrapping text, a footer with a toggle and a button), and "rows", a column of
/// rows of ten growing text leaves (a table). The cost a node should stay about flat from 1,000 to 10,000
/// nodes, and a pass should allocate nothing.
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 15)]
[MemoryDiagnoser]
public class LayoutBench
{
    private FlexNode? _root;
    private List<FlexNode> _leaves = [];
    private int _pass;

    [Params(1_000, 10_000)]
    public int Nodes { get; set; }

    [Params("cards", "rows")]
    public string Shape { get; set; } = "cards";

    [GlobalSetup]
    public void Setup()
    {
        _root = Shape == "rows" ? LayoutBenchTree.BuildRows(Nodes) : LayoutBenchTree.Build(Nodes);
        _leaves = LayoutBenchTree.Leaves(_root);
        FlexNode.CalculateLayout(_root, 1280f, 800f);
    }

    /// <summary>Every leaf is dirtied (as a restyle of every text does), so every node is laid out again.</summary>
    [Benchmark]
    public float FullRelayout()
    {
        foreach (var leaf in _leaves)
            leaf.MarkDirty();
        FlexNode.CalculateLayout(_root!, 1280f, 800f);
        return _root!.LayoutHeight;
    }

    /// <summary>The available width changes: the cards (and the table) are sized in percentages, so every one is laid out again.</summary>
    [Benchmark]
    public float WidthChange()
    {
        var width = (++_pass & 1) == 0 ? 1280f : 1270f;
        FlexNode.CalculateLayout(_root!, width, 800f);
        return _root!.LayoutHeight;
    }

    /// <summary>Nothing changed: the pass answers from the root's cache.</summary>
    [Benchmark]
    public float CleanRelayout()
    {
        FlexNode.CalculateLayout(_root!, (_pass & 1) == 0 ? 1280f : 1270f, 800f);
        return _root!.LayoutHeight;
    }
}

/// <summary>The bench's tree, also used to check figures by hand.</summary>
public static class LayoutBenchTree
{
    public const int NodesPerCard = 11;

    public static FlexNode Build(int nodes)
    {
        var root = Node("flex-direction: column; padding: 12px 24px 12px 24px");
        var bar = Node("flex-direction: row; height: 64px; align-items: center; padding: 0 24px");
        bar.Add(Text(1, 120f, "flex-grow: 1"));
        bar.Add(Text(1, 60f, ""));
        root.Add(bar);
        var grid = Node("flex-direction: row; flex-wrap: wrap; align-content: flex-start; gap: 8px; padding: 12px");
        root.Add(grid);
        for (var made = 4; made + NodesPerCard <= nodes; made += NodesPerCard)
            grid.Add(Card());
        return root;
    }

    /// <summary>A column of rows, each of ten text leaves that grow to share the row.</summary>
    public static FlexNode BuildRows(int nodes)
    {
        var root = Node("flex-direction: column; width: 100%");
        for (var made = 1; made + 11 <= nodes; made += 11)
        {
            var row = Node("flex-direction: row; padding: 4px 8px; column-gap: 4px");
            for (var i = 0; i < 10; i++)
                row.Add(Text(1 + i % 3, 30f, "flex-grow: 1"));
            root.Add(row);
        }
        return root;
    }

    public static List<FlexNode> Leaves(FlexNode root)
    {
        var leaves = new List<FlexNode>();
        Walk(root);
        return leaves;

        void Walk(FlexNode node)
        {
            if (node.Children.Count == 0)
                leaves.Add(node);
            foreach (var child in node.Children)
                Walk(child);
        }
    }

    private static FlexNode Card()
    {
        var card = Node("flex-direction: column; width: 23%; min-height: 180px; padding: 12px; border-width: 1px");
        var band = Node("flex-direction: row; height: 28px; justify-content: center; align-items: center; padding-left: 8px");
        band.Add(Text(1, 70f, ""));
        card.Add(band);
        card.Add(Text(2, 55f, "margin-top: 8px"));
        card.Add(Text(14, 38f, "flex-shrink: 1"));
        var foot = Node("flex-direction: row; justify-content: space-between; align-items: center; margin-top: auto");
        var toggle = Node("flex-direction: row; align-items: center; column-gap: 6px");
        toggle.Add(Node("width: 16px; height: 16px; border-width: 1px"));
        toggle.Add(Text(1, 36f, ""));
        foot.Add(toggle);
        var button = Node("flex-direction: row; padding: 6px 14px");
        button.Add(Text(1, 40f, ""));
        foot.Add(button);
        card.Add(foot);
        return card;
    }

    private static FlexNode Node(string css)
    {
        var node = new FlexNode();
        foreach (var declaration in css.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var colon = declaration.IndexOf(':');
            if (!FlexStyleParser.TryApply(node.Style, declaration[..colon].Trim(), declaration[(colon + 1)..].Trim()))
                throw new InvalidOperationException("declaration refused: " + declaration);
        }
        return node;
    }

    /// <summary>A text-like leaf: words of one width on 18 px lines, wrapping at the width it is given.</summary>
    private static FlexNode Text(int words, float wordWidth, string css)
    {
        var node = Node(css);
        node.Measure = (w, mode, _, _) =>
        {
            if (mode == MeasureMode.Undefined || float.IsNaN(w))
                return (words * wordWidth, 18f);
            var perLine = Math.Max(1, (int)MathF.Floor(w / wordWidth));
            var lines = (words + perLine - 1) / perLine;
            var width = mode == MeasureMode.Exactly ? w : Math.Min(words, perLine) * wordWidth;
            return (width, lines * 18f);
        };
        return node;
    }
}
