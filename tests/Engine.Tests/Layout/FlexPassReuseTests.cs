using Vantor.Engine.UI.Layout;
using Xunit;
using static Vantor.Engine.Tests.Layout.LayoutTree;

namespace Vantor.Engine.Tests.Layout;

/// <summary>
/// A layout pass reuses its working objects (items, lines, child lists) from one container to the next; these
/// show that nothing carries over between containers, trees or a layout started inside a measure function.
/// </summary>
public sealed class FlexPassReuseTests
{
    private static FlexNode Card(float titleWords) =>
        N("flex-direction: column; width: 120px; padding: 4px 6px 8px 10px",
            Text("margin-left: auto", (int)titleWords, 20f),
            N("flex-direction: row; justify-content: space-between; align-items: baseline",
                N("width: 30px; height: 12px"), Text("flex-shrink: 1", 5, 20f)));

    private static FlexNode Screen() =>
        N("flex-direction: row; flex-wrap: wrap; width: 300px; gap: 6px; align-content: space-around; height: 200px",
            Card(1), Card(3), N("flex-grow: 1; min-width: 0; height: 20px"), Card(2));

    [Fact]
    public void A_measure_function_may_lay_out_another_tree_while_the_outer_pass_runs()
    {
        // The inner tree is laid out from inside the outer pass's measure calls, at every nesting depth the
        // outer pass has reached; its result must be what it is alone, and the outer layout unchanged.
        var alone = Boxes(Laid(Screen()));
        var innerAlone = Boxes(Laid(Screen()));

        var inner = Screen();
        var outer = Screen();
        var leaves = Leaves(outer).Where(l => l.Measure != null).ToList();
        foreach (var leaf in leaves)
        {
            var measure = leaf.Measure!;
            leaf.Measure = (w, wm, h, hm) =>
            {
                inner.Children[0].MarkDirty();
                FlexNode.CalculateLayout(inner, float.NaN, float.NaN);
                return measure(w, wm, h, hm);
            };
        }
        FlexNode.CalculateLayout(outer, float.NaN, float.NaN);

        Assert.Equal(alone, Boxes(outer));
        Assert.Equal(innerAlone, Boxes(inner));
    }

    // Trees that leave different state in a pass: many items and few, wrap-reverse, baseline, stretched items,
    // and an item that is not stretched with a percentage height inside (indefinite, so it counts as auto).
    private static readonly Func<FlexNode>[] Trees =
    [
        Screen,
        () => N("flex-direction: column; align-items: baseline", Enumerable.Range(0, 40).Select(i => Text("", i % 4 + 1, 15f)).ToArray()),
        () => N("flex-direction: row; flex-wrap: wrap-reverse; width: 50px", Card(4), Card(1)),
        () => N("flex-direction: row; height: 100px", N("width: 20px"), N("width: 20px")),
        () => N("flex-direction: row; height: 100px; align-items: flex-start",
            N("flex-direction: column; width: 20px", Text("", 1, 10f), N("height: 50%; width: 10px; flex-shrink: 0")),
            N("flex-direction: column; width: 20px", N("height: 50%; width: 10px"))),
    ];

    [Fact]
    public void Laying_out_other_trees_in_between_changes_no_result()
    {
        var forward = Trees.Select(t => Boxes(Laid(t()))).ToList();
        var backward = Trees.Reverse().Select(t => Boxes(Laid(t()))).Reverse().ToList();
        Assert.Equal(forward, backward);
        // The last tree by hand: the first column is as tall as its (stretched) text, and 50% of an indefinite
        // height is 0.
        Assert.Equal([(0f, 0f, 40f, 100f), (0f, 0f, 20f, 10f), (0f, 0f, 20f, 10f), (0f, 10f, 10f, 0f), (20f, 0f, 20f, 0f), (0f, 0f, 10f, 0f)],
            forward[^1]);
    }

    [Fact]
    public void A_measure_function_that_throws_leaves_later_layouts_intact()
    {
        var expected = Boxes(Laid(Screen()));
        var failing = Screen();
        var leaf = Leaves(failing).First(l => l.Measure != null);
        leaf.Measure = (_, _, _, _) => throw new InvalidOperationException("measure failed");

        Assert.Throws<InvalidOperationException>(() => FlexNode.CalculateLayout(failing, float.NaN, float.NaN));
        Assert.Equal(expected, Boxes(Laid(Screen())));
    }

    private static FlexNode Laid(FlexNode root)
    {
        FlexNode.CalculateLayout(root, float.NaN, float.NaN);
        return root;
    }

    private static IEnumerable<FlexNode> Leaves(FlexNode n) =>
        n.Children.Count == 0 ? [n] : n.Children.SelectMany(Leaves);
}
