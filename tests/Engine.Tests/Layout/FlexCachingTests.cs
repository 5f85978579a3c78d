/*
 * Checks that the flex engine redoes no more work than a change calls for and still gives the
 * right boxes afterwards. The tests lay a tree out, change something, usually lay it out again,
 * and then look at dirty flags, HasNewLayout, measure counts or positions. Panel is the tree the
 * first tests share, and its counters show which texts were measured. The later tests build small
 * trees of their own for a new available size, percentages, and adding, moving, hiding and
 * removing children.
 */
using Vantor.Engine.UI.Layout;
using Xunit;
using static Vantor.Engine.Tests.Layout.LayoutTree;

namespace Vantor.Engine.Tests.Layout;

public sealed class FlexCachingTests
{
    /// <summary>
    /// A column 200 wide holding two texts, a 40px row and a third text. Each text has six 20px
    /// words, 120 in all, so it stays on one 10px line and the row starts at 20. In the row, the
    /// 30px item leaves 170 for the growing one.
    /// </summary>
    private sealed class Panel
    {
        public readonly int[] Measures = new int[3];
        public readonly FlexNode Root, Row;
        public readonly FlexNode[] Texts = new FlexNode[3];

        public Panel()
        {
            for (var i = 0; i < Texts.Length; i++)
            {
                // Each callback needs its own copy: a for loop has one variable for all its turns,
                // so callbacks capturing i would all index with 3, past the end of the array.
                var index = i;
                Texts[i] = Text("align-self: flex-start", 6, 20f, () => Measures[index]++);
            }
            Row = N("flex-direction: row; height: 40px", N("width: 30px"), N("flex-grow: 1"));
            Root = N("flex-direction: column; width: 200px; height: 300px", Texts[0], Texts[1], Row, Texts[2]);
        }

        public void Layout() => FlexNode.CalculateLayout(Root, float.NaN, float.NaN);
        public int TotalMeasures => Measures.Sum();
    }

    private static IEnumerable<FlexNode> All(FlexNode n) => new[] { n }.Concat(n.Children.SelectMany(All));

    [Fact]
    public void A_clean_tree_laid_out_again_calls_no_measure_function_and_reports_no_new_layout()
    {
        var panel = new Panel();
        panel.Layout();
        // Shows that the counters work at all; otherwise the equality below could hold with zero
        // on both sides.
        Assert.True(panel.TotalMeasures > 0);
        Assert.All(All(panel.Root), n => Assert.False(n.IsDirty));
        // Cleared by hand, so that a flag found set later can only come from the second layout.
        foreach (var n in All(panel.Root))
            n.HasNewLayout = false;

        var before = panel.TotalMeasures;
        panel.Layout();

        Assert.Equal(before, panel.TotalMeasures);
        Assert.All(All(panel.Root), n => Assert.False(n.HasNewLayout));
    }

    [Fact]
    public void Setting_a_value_it_already_has_dirties_nothing()
    {
        var panel = new Panel();
        panel.Layout();
        var text = panel.Texts[1];

        // These assignments repeat values already in force, whether from the tree's style strings
        // or by default, so none may mark a node dirty.
        text.Style.AlignSelf = Align.FlexStart;
        text.Style.Margin.Left = Length.Zero;
        text.Style.Width = Length.Auto;
        text.Style.FlexShrink = 1f;
        text.Measure = text.Measure;
        panel.Row.Style.FlexDirection = FlexDirection.Row;

        Assert.All(All(panel.Root), n => Assert.False(n.IsDirty));
    }

    [Fact]
    public void Changing_a_style_dirties_the_node_and_its_ancestors_only()
    {
        var panel = new Panel();
        panel.Layout();

        panel.Row.Children[0].Style.Width = Length.Px(50f);

        Assert.True(panel.Row.Children[0].IsDirty);
        Assert.True(panel.Row.IsDirty);
        Assert.True(panel.Root.IsDirty);
        Assert.False(panel.Row.Children[1].IsDirty);
        Assert.All(panel.Texts, t => Assert.False(t.IsDirty));
    }

    [Fact]
    public void A_change_relays_out_only_what_it_affects()
    {
        var panel = new Panel();
        panel.Layout();
        foreach (var n in All(panel.Root))
            n.HasNewLayout = false;
        // A copy is needed because the callbacks go on counting in the same array.
        var before = (int[])panel.Measures.Clone();

        panel.Row.Children[0].Style.Width = Length.Px(50f);
        panel.Layout();

        // The texts' inputs did not change, so none of them was measured again.
        Assert.Equal(before, panel.Measures);
        Assert.Equal(50f, panel.Row.Children[0].LayoutWidth);
        Assert.Equal(50f, panel.Row.Children[1].LayoutX);
        Assert.Equal(150f, panel.Row.Children[1].LayoutWidth);
        Assert.True(panel.Row.Children[0].HasNewLayout);
        Assert.True(panel.Row.Children[1].HasNewLayout);
        // The row was dirty and its children changed, yet its own box is still 200 by 40, so it
        // reports nothing new.
        Assert.False(panel.Row.HasNewLayout);
        Assert.All(panel.Texts, t => Assert.False(t.HasNewLayout));
        Assert.All(All(panel.Root), n => Assert.False(n.IsDirty));
    }

    [Fact]
    public void Dirtying_a_measured_leaf_measures_it_again_and_moves_what_follows()
    {
        var panel = new Panel();
        panel.Layout();
        var before = (int[])panel.Measures.Clone();
        var rowY = panel.Row.LayoutY;

        // Its content changed (as when a label's text changes): now it wraps onto more lines.
        var text = panel.Texts[1];
        // Assigning a different function is what marks the text dirty. With no width limit it asks
        // for 400 by 10; otherwise it takes the width offered and is 30 high.
        text.Measure = (w, mode, _, _) =>
        {
            panel.Measures[1]++;
            return mode == MeasureMode.Undefined ? (400f, 10f) : (w, 30f);
        };
        panel.Layout();

        Assert.True(panel.Measures[1] > before[1]);
        Assert.Equal(before[0], panel.Measures[0]);
        Assert.Equal(before[2], panel.Measures[2]);
        Assert.Equal(30f, text.LayoutHeight);
        // The text grew from 10 to 30, so the row below it moves down by 20.
        Assert.Equal(rowY + 20f, panel.Row.LayoutY);
    }

    /// <summary>
    /// Ten 20px words fill one line at 200 but need two at 100, so the height goes from 10 to 20
    /// although no style was touched.
    /// </summary>
    [Fact]
    public void Changing_the_available_size_relays_out_a_content_sized_root()
    {
        var text = Text("", 10, 20f);
        var root = N("flex-direction: column", text);
        FlexNode.CalculateLayout(root, 200f, float.NaN);
        Assert.Equal((200f, 10f), (root.LayoutWidth, root.LayoutHeight));

        FlexNode.CalculateLayout(root, 100f, float.NaN);
        Assert.Equal((100f, 20f), (root.LayoutWidth, root.LayoutHeight));
    }

    /// <summary>
    /// Margin and width both follow the root: 10% and 50% give 20 and 100 at a width of 200, then
    /// 30 and 150 at 300.
    /// </summary>
    [Fact]
    public void Percentages_follow_a_new_containing_block_size()
    {
        var child = N("width: 50%; height: 10px; margin-left: 10%");
        var clean = N("width: 40px; height: 10px");
        var root = N("flex-direction: column; width: 100%; align-items: flex-start", child, clean);
        FlexNode.CalculateLayout(root, 200f, float.NaN);
        Assert.Equal((20f, 100f), (child.LayoutX, child.LayoutWidth));

        FlexNode.CalculateLayout(root, 300f, float.NaN);
        Assert.Equal((30f, 150f), (child.LayoutX, child.LayoutWidth));
        Assert.Equal(40f, clean.LayoutWidth);
    }

    [Fact]
    public void Removing_and_hiding_children_relays_out_the_parent()
    {
        var a = N("height: 10px");
        var b = N("height: 20px");
        var c = N("height: 30px");
        var root = N("flex-direction: column; width: 50px", a, b, c);
        FlexNode.CalculateLayout(root, float.NaN, float.NaN);
        Assert.Equal(60f, root.LayoutHeight);

        root.Remove(a);
        Assert.Null(a.Parent);
        FlexNode.CalculateLayout(root, float.NaN, float.NaN);
        Assert.Equal(50f, root.LayoutHeight);
        Assert.Equal(0f, b.LayoutY);

        b.Style.Display = Display.None;
        FlexNode.CalculateLayout(root, float.NaN, float.NaN);
        Assert.Equal(30f, root.LayoutHeight);
        Assert.Equal((0f, 0f), (b.LayoutWidth, b.LayoutHeight));
        Assert.Equal(0f, c.LayoutY);

        root.Insert(0, a);
        FlexNode.CalculateLayout(root, float.NaN, float.NaN);
        Assert.Equal(40f, root.LayoutHeight);
        Assert.Equal(10f, c.LayoutY);
    }

    /// <summary>
    /// The target index counts after the child has been taken out: moving a from 0 to 2 first
    /// leaves b c, then puts a behind them. That is why 3 is out of range in a list of three.
    /// </summary>
    [Theory]
    [InlineData(0, 2, "b c a")]
    [InlineData(2, 0, "c a b")]
    [InlineData(1, 1, "a b c")]
    public void Inserting_a_child_it_already_has_moves_it(int from, int to, string order)
    {
        var names = new Dictionary<FlexNode, string>();
        var root = N("flex-direction: column");
        foreach (var name in new[] { "a", "b", "c" })
        {
            var n = N("height: 10px");
            names[n] = name;
            root.Add(n);
        }
        root.Insert(to, root.Children[from]);
        Assert.Equal(order, string.Join(' ', root.Children.Select(c => names[c])));
        Assert.Throws<ArgumentOutOfRangeException>(() => root.Insert(3, root.Children[0]));
        // The rejected insert must leave all three children in the list.
        Assert.Equal(3, root.Children.Count);

        FlexNode.CalculateLayout(root, float.NaN, float.NaN);
        Assert.Equal(20f, root.Children[2].LayoutY);
    }

    [Fact]
    public void Moving_a_node_to_another_parent_detaches_it_and_rejects_cycles()
    {
        var child = N("height: 10px");
        var first = N("", child);
        var second = N("");
        second.Add(child);
        Assert.Empty(first.Children);
        Assert.Same(second, child.Parent);
        // The second node is by now the parent of child, so putting it below child would close a
        // loop.
        Assert.Throws<InvalidOperationException>(() => child.Add(second));
        Assert.Throws<InvalidOperationException>(() => child.Add(child));
    }
}
