/*
 * Checks the flex engine against boxes worked out from the CSS flexbox rules. Most of it is a
 * table of small trees keyed by name: CaseNames hands the names to a theory, which looks the case
 * up, builds its tree, lays it out and compares the boxes node by node. Separate facts cover what
 * depends on more than fixed boxes: text whose height follows from its width, an available size
 * given by the caller, and rounding to whole pixels. Results are read from the nodes themselves,
 * so CalculateLayout on the root has to come before any of them is looked at.
 */
using Vantor.Engine.UI.Layout;
using Xunit;
using static Vantor.Engine.Tests.Layout.LayoutTree;

namespace Vantor.Engine.Tests.Layout;

/// <summary>
/// A box's x and y count from its parent node's corner, even where another node is the containing
/// block, and its size includes padding and border. In "absolute inside a static parent uses the
/// positioned grandparent", the static node sits at 50, 20 (padding 20 plus margin 30, and padding
/// 20). Its absolute child belongs at the grandparent's corner, which seen from the static node is
/// -50, -20, and its 50% height is 100, half of the grandparent's 200. In the content-box case, 20
/// plus twice 5 of padding and twice 1 of border gives 32.
/// </summary>
public sealed class FlexLayoutCaseTests
{
    // Each case: a tree and the boxes (x, y, width, height) of every node in pre-order, worked out by hand
    // from the CSS flexbox rules.
    private static readonly Dictionary<string, (Func<FlexNode> Tree, float[][] Expected)> Cases = new()
    {
        ["row grow shares by factor"] = (
            () => N("flex-direction: row; width: 300px; height: 100px",
                N("flex: 1"), N("flex: 2")),
            [[0, 0, 300, 100], [0, 0, 100, 100], [100, 0, 200, 100]]),
        ["column grow fills after a fixed item"] = (
            () => N("flex-direction: column; width: 100px; height: 300px",
                N("height: 100px"), N("flex-grow: 1")),
            [[0, 0, 100, 300], [0, 0, 100, 100], [0, 100, 100, 200]]),
        ["grow is capped by max-width, the rest goes to the sibling"] = (
            () => N("flex-direction: row; width: 300px; height: 100px",
                N("flex-grow: 1; max-width: 100px"), N("flex-grow: 1")),
            [[0, 0, 300, 100], [0, 0, 100, 100], [100, 0, 200, 100]]),
        ["shrink is weighted by base size"] = (
            () => N("flex-direction: row; width: 200px; height: 50px",
                N("width: 100px; flex-shrink: 1"), N("width: 200px; flex-shrink: 2")),
            [[0, 0, 200, 50], [0, 0, 80, 50], [80, 0, 120, 50]]),
        ["shrink stops at min-width, the sibling takes the rest"] = (
            () => N("flex-direction: row; width: 300px; height: 50px",
                N("width: 200px; min-width: 180px"), N("width: 200px")),
            [[0, 0, 300, 50], [0, 0, 180, 50], [180, 0, 120, 50]]),
        ["no shrink overflows"] = (
            () => N("flex-direction: row; width: 100px; height: 50px",
                N("width: 80px; flex-shrink: 0"), N("width: 80px; flex-shrink: 0")),
            [[0, 0, 100, 50], [0, 0, 80, 50], [80, 0, 80, 50]]),
        ["wrap breaks lines and sizes the container to them"] = (
            () => N("flex-direction: row; flex-wrap: wrap; width: 100px; align-content: flex-start",
                N("width: 40px; height: 20px"), N("width: 40px; height: 20px"), N("width: 40px; height: 30px")),
            [[0, 0, 100, 50], [0, 0, 40, 20], [40, 0, 40, 20], [0, 20, 40, 30]]),
        ["wrap-reverse stacks lines from the bottom"] = (
            () => N("flex-direction: row; flex-wrap: wrap-reverse; width: 100px; height: 100px; align-content: flex-start",
                N("width: 60px; height: 20px"), N("width: 60px; height: 30px")),
            [[0, 0, 100, 100], [0, 80, 60, 20], [0, 50, 60, 30]]),
        ["gap between items and lines"] = (
            () => N("flex-direction: row; flex-wrap: wrap; width: 100px; gap: 5px 10px; align-content: flex-start",
                N("width: 45px; height: 10px"), N("width: 45px; height: 10px"), N("width: 45px; height: 10px")),
            [[0, 0, 100, 25], [0, 0, 45, 10], [55, 0, 45, 10], [0, 15, 45, 10]]),
        ["auto margin pushes to the end"] = (
            () => N("flex-direction: row; width: 200px; height: 100px; align-items: flex-start",
                N("width: 50px; height: 50px; margin-left: auto")),
            [[0, 0, 200, 100], [150, 0, 50, 50]]),
        ["auto margins on all sides centre"] = (
            () => N("flex-direction: row; width: 200px; height: 100px",
                N("width: 50px; height: 50px; margin: auto")),
            [[0, 0, 200, 100], [75, 25, 50, 50]]),
        ["auto margins win over justify-content"] = (
            () => N("flex-direction: row; width: 200px; height: 50px; justify-content: flex-end",
                N("width: 50px; margin-right: auto"), N("width: 50px")),
            [[0, 0, 200, 50], [0, 0, 50, 50], [150, 0, 50, 50]]),
        ["fixed margins offset and shrink the stretched size"] = (
            () => N("flex-direction: column; width: 100px; height: 100px",
                N("height: 20px; margin: 5px 10px")),
            [[0, 0, 100, 100], [10, 5, 80, 20]]),
        ["justify space-between and align center"] = (
            () => N("flex-direction: row; width: 100px; height: 40px; justify-content: space-between; align-items: center",
                N("width: 20px; height: 10px"), N("width: 20px; height: 20px"), N("width: 20px; height: 30px")),
            [[0, 0, 100, 40], [0, 15, 20, 10], [40, 10, 20, 20], [80, 5, 20, 30]]),
        ["column-reverse starts at the bottom"] = (
            () => N("flex-direction: column-reverse; width: 50px; height: 100px",
                N("height: 20px"), N("height: 30px")),
            [[0, 0, 50, 100], [0, 80, 50, 20], [0, 50, 50, 30]]),
        ["row-reverse mirrors margins too"] = (
            () => N("flex-direction: row-reverse; width: 100px; height: 20px",
                N("width: 20px; margin-right: 5px"), N("width: 20px")),
            [[0, 0, 100, 20], [75, 0, 20, 20], [55, 0, 20, 20]]),
        ["absolute with left and top inside the padding box"] = (
            () => N("width: 200px; height: 200px; border-width: 5px; padding: 10px",
                N("position: absolute; left: 10px; top: 20px; width: 30px; height: 40px")),
            [[0, 0, 200, 200], [15, 25, 30, 40]]),
        ["absolute with right and bottom"] = (
            () => N("width: 200px; height: 200px; border-width: 5px",
                N("position: absolute; right: 10px; bottom: 10px; width: 30px; height: 40px")),
            [[0, 0, 200, 200], [155, 145, 30, 40]]),
        ["absolute sized by opposite insets"] = (
            () => N("width: 200px; height: 100px",
                N("position: absolute; left: 10px; right: 30px; top: 0; bottom: 50%")),
            [[0, 0, 200, 100], [10, 0, 160, 50]]),
        ["absolute without insets sits where justify and align put a sole item"] = (
            () => N("flex-direction: row; width: 100px; height: 100px; justify-content: center; align-items: flex-end",
                N("position: absolute; width: 20px; height: 10px")),
            [[0, 0, 100, 100], [40, 90, 20, 10]]),
        ["absolute takes no space from in-flow siblings"] = (
            () => N("flex-direction: row; width: 100px; height: 50px",
                N("position: absolute; width: 70px; height: 10px"), N("flex-grow: 1")),
            [[0, 0, 100, 50], [0, 0, 70, 10], [0, 0, 100, 50]]),
        ["absolute inside a static parent uses the positioned grandparent"] = (
            () => N("flex-direction: column; width: 200px; height: 200px; padding: 20px",
                N("position: static; height: 50px; margin-left: 30px",
                    N("position: absolute; left: 0; top: 0; width: 10px; height: 50%"))),
            [[0, 0, 200, 200], [50, 20, 130, 50], [-50, -20, 10, 100]]),
        ["percentages of the content box, padding of its width"] = (
            () => N("flex-direction: row; width: 200px; height: 100px; align-items: flex-start",
                N("width: 50%; height: 25%"), N("width: 10%; padding-top: 10%")),
            [[0, 0, 200, 100], [0, 0, 100, 25], [100, 0, 20, 20]]),
        ["percentage flex-basis"] = (
            () => N("flex-direction: row; width: 200px; height: 10px",
                N("flex-basis: 25%"), N("flex-basis: 75%")),
            [[0, 0, 200, 10], [0, 0, 50, 10], [50, 0, 150, 10]]),
        ["percentage height of an auto-height parent is auto"] = (
            () => N("flex-direction: column; width: 100px",
                N("flex-direction: column; height: 50%", N("height: 30px"))),
            [[0, 0, 100, 30], [0, 0, 100, 30], [0, 0, 100, 30]]),
        ["min-height and max-height clamp a content-sized box"] = (
            () => N("flex-direction: column; width: 100px; height: 200px; align-items: flex-start",
                N("min-height: 40px", N("height: 10px; width: 10px")),
                N("max-height: 15px", N("height: 30px; width: 10px"))),
            [[0, 0, 100, 200], [0, 0, 10, 40], [0, 0, 10, 10], [0, 40, 10, 15], [0, 0, 10, 30]]),
        ["min-height bounds the flexed size, not the flex base size"] = (
            () => N("flex-direction: column; width: 100px; height: 100px",
                N("flex-grow: 1; min-height: 60px"), N("flex-grow: 1")),
            [[0, 0, 100, 100], [0, 0, 100, 60], [0, 60, 100, 40]]),
        ["width keywords: max-content overflows, fit-content wraps at the space, stretch fills it"] = (
            () => N("flex-direction: column; width: 100px; height: 100px; align-items: flex-start",
                N("width: max-content; flex-direction: row", N("width: 80px; height: 10px"), N("width: 80px; height: 10px")),
                N("width: fit-content; flex-direction: row; flex-wrap: wrap", N("width: 80px; height: 10px"), N("width: 80px; height: 10px")),
                N("width: stretch; height: 5px; margin-left: 10px")),
            [[0, 0, 100, 100], [0, 0, 160, 10], [0, 0, 80, 10], [80, 0, 80, 10],
             [0, 10, 100, 20], [0, 0, 80, 10], [0, 10, 80, 10], [10, 30, 90, 5]]),
        ["min-width wins over max-width"] = (
            () => N("flex-direction: row; width: 100px; height: 10px",
                N("width: 50px; min-width: 60px; max-width: 40px")),
            [[0, 0, 100, 10], [0, 0, 60, 10]]),
        ["content-box adds padding and border to the size"] = (
            () => N("width: 100px; height: 100px; align-items: flex-start",
                N("box-sizing: content-box; width: 20px; height: 20px; padding: 5px; border-width: 1px")),
            [[0, 0, 100, 100], [0, 0, 32, 32]]),
        ["display none takes no space and has no size"] = (
            () => N("flex-direction: row; width: 200px; height: 50px",
                N("width: 50px"), N("display: none; width: 50px", N("width: 10px; height: 10px")), N("width: 50px")),
            [[0, 0, 200, 50], [0, 0, 50, 50], [0, 0, 0, 0], [0, 0, 0, 0], [50, 0, 50, 50]]),
        ["display contents lifts the children into the parent"] = (
            () => N("flex-direction: row; width: 100px; height: 20px",
                N("display: contents", N("flex: 1"), N("flex: 1"))),
            [[0, 0, 100, 20], [0, 0, 0, 0], [0, 0, 50, 20], [50, 0, 50, 20]]),
        ["relative offsets move without affecting siblings"] = (
            () => N("flex-direction: row; width: 100px; height: 20px",
                N("width: 20px; left: 5px; top: -3px"), N("width: 20px; right: 10px")),
            [[0, 0, 100, 20], [5, -3, 20, 20], [10, 0, 20, 20]]),
        ["static ignores insets"] = (
            () => N("flex-direction: row; width: 100px; height: 20px",
                N("position: static; width: 20px; left: 5px; top: 5px")),
            [[0, 0, 100, 20], [0, 0, 20, 20]]),
        ["content-sized root wraps its children"] = (
            () => N("flex-direction: column; padding: 3px", N("width: 40px; height: 10px"), N("width: 20px; height: 15px")),
            [[0, 0, 46, 31], [3, 3, 40, 10], [3, 13, 20, 15]]),
        ["baseline alignment lines up the bottoms of empty boxes"] = (
            () => N("flex-direction: row; width: 100px; height: 100px; align-items: baseline",
                N("width: 20px; height: 30px"), N("width: 20px; height: 10px")),
            [[0, 0, 100, 100], [0, 0, 20, 30], [20, 20, 20, 10]]),

        // Distribution of free space along the main axis and of lines along the cross axis.
        ["justify space-between with overflow packs at the start"] = (
            () => N("flex-direction: row; width: 100px; height: 10px; justify-content: space-between",
                N("width: 50px; flex-shrink: 0"), N("width: 50px; flex-shrink: 0"), N("width: 50px; flex-shrink: 0")),
            [[0, 0, 100, 10], [0, 0, 50, 10], [50, 0, 50, 10], [100, 0, 50, 10]]),
        ["justify space-around gives each item half a share at the ends"] = (
            () => N("flex-direction: row; width: 100px; height: 10px; justify-content: space-around",
                N("width: 20px"), N("width: 20px")),
            [[0, 0, 100, 10], [15, 0, 20, 10], [65, 0, 20, 10]]),
        ["justify space-evenly spaces the ends like the gaps"] = (
            () => N("flex-direction: row; width: 100px; height: 10px; justify-content: space-evenly",
                N("width: 20px"), N("width: 20px")),
            [[0, 0, 100, 10], [20, 0, 20, 10], [60, 0, 20, 10]]),
        ["align-content space-between puts the lines at the edges"] = (
            () => N("flex-direction: row; flex-wrap: wrap; width: 100px; height: 100px; align-content: space-between",
                N("width: 60px; height: 20px"), N("width: 60px; height: 20px")),
            [[0, 0, 100, 100], [0, 0, 60, 20], [0, 80, 60, 20]]),
        ["align-content space-between with overflow packs the lines at the start"] = (
            () => N("flex-direction: row; flex-wrap: wrap; width: 100px; height: 30px; align-content: space-between",
                N("width: 60px; height: 20px"), N("width: 60px; height: 20px")),
            [[0, 0, 100, 30], [0, 0, 60, 20], [0, 20, 60, 20]]),
        ["align-content space-around"] = (
            () => N("flex-direction: row; flex-wrap: wrap; width: 100px; height: 100px; align-content: space-around",
                N("width: 60px; height: 20px"), N("width: 60px; height: 20px")),
            [[0, 0, 100, 100], [0, 15, 60, 20], [0, 65, 60, 20]]),
        ["align-content space-evenly counts the row gap as used"] = (
            () => N("flex-direction: row; flex-wrap: wrap; width: 100px; height: 100px; align-content: space-evenly; row-gap: 6px",
                N("width: 60px; height: 20px"), N("width: 60px; height: 20px")),
            [[0, 0, 100, 100], [0, 18, 60, 20], [0, 62, 60, 20]]),
        ["align-content stretch grows every line, and auto-height items with it"] = (
            () => N("flex-direction: row; flex-wrap: wrap; width: 100px; height: 100px; align-content: stretch",
                N("width: 80px; height: 20px"), N("width: 30px; height: 20px"), N("width: 30px")),
            [[0, 0, 100, 100], [0, 0, 80, 20], [0, 50, 30, 20], [30, 50, 30, 50]]),

        // The main-axis gap is used space for justification and for auto margins.
        ["gap with justify center"] = (
            () => N("flex-direction: row; width: 100px; height: 10px; column-gap: 10px; justify-content: center",
                N("width: 20px"), N("width: 20px")),
            [[0, 0, 100, 10], [25, 0, 20, 10], [55, 0, 20, 10]]),
        ["gap with justify flex-end"] = (
            () => N("flex-direction: row; width: 100px; height: 10px; column-gap: 10px; justify-content: flex-end",
                N("width: 20px"), N("width: 20px")),
            [[0, 0, 100, 10], [50, 0, 20, 10], [80, 0, 20, 10]]),
        ["gap with an auto margin"] = (
            () => N("flex-direction: row; width: 100px; height: 10px; column-gap: 10px",
                N("width: 20px"), N("width: 20px; margin-left: auto"), N("width: 20px")),
            [[0, 0, 100, 10], [0, 0, 20, 10], [50, 0, 20, 10], [80, 0, 20, 10]]),
        ["a column's main gap is the row gap"] = (
            () => N("flex-direction: column; width: 50px; height: 100px; row-gap: 10px; column-gap: 3px; justify-content: center",
                N("height: 20px"), N("height: 20px")),
            [[0, 0, 50, 100], [0, 25, 50, 20], [0, 55, 50, 20]]),

        // Asymmetric padding (top 10, right 20, bottom 30, left 40): horizontal 60 and vertical 40 in either direction.
        ["row padding: the main axis takes left and right"] = (
            () => N("flex-direction: row; width: 200px; height: 100px; padding: 10px 20px 30px 40px; justify-content: flex-end; align-items: flex-end",
                N("width: 30px; height: 20px")),
            [[0, 0, 200, 100], [150, 50, 30, 20]]),
        ["column padding: the main axis takes top and bottom"] = (
            () => N("flex-direction: column; width: 200px; height: 100px; padding: 10px 20px 30px 40px; justify-content: flex-end; align-items: flex-end",
                N("width: 30px; height: 20px")),
            [[0, 0, 200, 100], [150, 50, 30, 20]]),
        ["a growing row item fills the content box"] = (
            () => N("flex-direction: row; width: 200px; height: 100px; padding: 10px 20px 30px 40px", N("flex-grow: 1")),
            [[0, 0, 200, 100], [40, 10, 140, 60]]),
        ["a growing column item fills the content box"] = (
            () => N("flex-direction: column; width: 200px; height: 100px; padding: 10px 20px 30px 40px", N("flex-grow: 1")),
            [[0, 0, 200, 100], [40, 10, 140, 60]]),
        ["a content-sized row adds its padding"] = (
            () => N("flex-direction: row; padding: 10px 20px 30px 40px", N("width: 30px; height: 20px"), N("width: 10px; height: 40px")),
            [[0, 0, 100, 80], [40, 10, 30, 20], [70, 10, 10, 40]]),
        ["a content-sized column adds its padding"] = (
            () => N("flex-direction: column; padding: 10px 20px 30px 40px", N("width: 30px; height: 20px"), N("width: 10px; height: 40px")),
            [[0, 0, 90, 100], [40, 10, 30, 20], [40, 30, 10, 40]]),

        // Cross-axis margins: top 5 and bottom 10 in a row, left 5 and right 10 in a column.
        ["row items align their cross margin boxes"] = (
            () => N("flex-direction: row; width: 100px; height: 100px",
                N("width: 20px; height: 20px; margin-top: 5px; margin-bottom: 10px; align-self: flex-end"),
                N("width: 20px; height: 20px; margin-top: 5px; margin-bottom: 10px; align-self: center"),
                N("width: 20px; margin-top: 5px; margin-bottom: 10px")),
            [[0, 0, 100, 100], [0, 70, 20, 20], [20, 37.5f, 20, 20], [40, 5, 20, 85]]),
        ["column items align their cross margin boxes"] = (
            () => N("flex-direction: column; width: 100px; height: 100px",
                N("width: 20px; height: 20px; margin-left: 5px; margin-right: 10px; align-self: flex-end"),
                N("width: 20px; height: 20px; margin-left: 5px; margin-right: 10px; align-self: center"),
                N("height: 20px; margin-left: 5px; margin-right: 10px")),
            [[0, 0, 100, 100], [70, 0, 20, 20], [37.5f, 20, 20, 20], [5, 40, 85, 20]]),
        ["column justify space-between and align flex-end"] = (
            () => N("flex-direction: column; width: 100px; height: 100px; justify-content: space-between; align-items: flex-end",
                N("width: 30px; height: 20px"), N("width: 30px; height: 20px"), N("width: 30px; height: 20px")),
            [[0, 0, 100, 100], [70, 0, 30, 20], [70, 40, 30, 20], [70, 80, 30, 20]]),

        // wrap-reverse: lines start at the cross end, and cross-start is the bottom (row) or right (column).
        ["wrap-reverse counts the bottom margin as cross-start"] = (
            () => N("flex-direction: row; flex-wrap: wrap-reverse; width: 100px; height: 100px; align-content: flex-start; align-items: flex-start",
                N("width: 60px; height: 20px; margin-bottom: 5px"), N("width: 60px; height: 30px")),
            [[0, 0, 100, 100], [0, 75, 60, 20], [0, 45, 60, 30]]),
        ["wrap-reverse flex-end aligns toward the top of the line"] = (
            () => N("flex-direction: row; flex-wrap: wrap-reverse; width: 100px; height: 100px; align-content: flex-start; align-items: flex-end",
                N("width: 40px; height: 20px"), N("width: 40px; height: 30px"), N("width: 60px; height: 10px")),
            [[0, 0, 100, 100], [0, 70, 40, 20], [40, 70, 40, 30], [0, 60, 60, 10]]),
        ["column wrap-reverse stacks lines from the right, the right margin first"] = (
            () => N("flex-direction: column; flex-wrap: wrap-reverse; width: 100px; height: 100px; align-content: flex-start",
                N("width: 20px; height: 60px; margin-right: 5px"), N("width: 30px; height: 60px")),
            [[0, 0, 100, 100], [75, 0, 20, 60], [45, 0, 30, 60]]),
    };

    /// <summary>
    /// The names alone serve as test data, so each case shows up under a readable name and the tree
    /// is built only when its test runs. Names must be distinct: the table is filled through the
    /// indexer, where a second entry with the same name would replace the first without an error.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    /// <summary>
    /// Flexing examples. In "shrink is weighted by base size", 300 of items in 200 leaves 100 to
    /// take away; the weights are 100 × 1 and 200 × 2, so the items lose 20 and 80 and end at 80
    /// and 120. A limit changes the sharing: in "shrink stops at min-width" both items would go to
    /// 150, but the first is held at 180, so the second gives up the rest and ends at 120. In
    /// "min-height bounds the flexed size" both start from 0 and would get 50; the first is raised
    /// to 60, which leaves 40.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Lays_out_as_css_does(string name)
    {
        // Cross-axis examples for the expected numbers. With space-evenly and a 6px row gap, two
        // 20px lines use 46 of 100; the other 54 make three shares of 18, so the lines start at 18
        // and at 18 + 20 + 6 + 18 = 62. With stretch, two 20px lines share the spare 60 and become
        // 50 each, and the item without a height grows to 50 with its line. A centred item of 20
        // with margins 5 and 10 has 65 to spare, so it starts at 32.5 + 5 = 37.5.
        var (tree, expected) = Cases[name];
        // The table stores a function and not a finished tree, because a layout writes its results
        // into the nodes; each run so starts from nodes that were never laid out.
        var root = tree();
        // With NaN for both sizes the caller sets no bound, and the root's size comes from its own
        // style or from its content. "content-sized root wraps its children" relies on this: 40
        // plus twice 3 of padding gives 46 wide, and 10 + 15 + 6 gives 31 high.
        FlexNode.CalculateLayout(root, float.NaN, float.NaN);
        var boxes = Boxes(root);
        // Every node needs an expected box, including those with display none or contents, which
        // are listed as four zeros. Comparing the counts first keeps a forgotten node from going
        // unchecked and a surplus box from ending in an index error.
        Assert.Equal(expected.Length, boxes.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            var e = expected[i];
            var (x, y, w, h) = boxes[i];
            // The index in the message counts nodes in pre-order with the root as 0, so it is also
            // the position of the box in the case's expected list.
            Assert.True(Near(x, e[0]) && Near(y, e[1]) && Near(w, e[2]) && Near(h, e[3]),
                $"node {i}: expected ({e[0]}, {e[1]}, {e[2]}, {e[3]}), got ({x}, {y}, {w}, {h})");
        }
    }

    /// <summary>
    /// The fit-content width is the smaller of the unwrapped width and the available one, but not
    /// less than the longest word: here min(160, max(20, 100)) = 100. The three words left over go
    /// on a second line, and two lines of 10px make the height 20.
    /// </summary>
    [Fact]
    public void Text_wraps_inside_a_fit_content_width_and_the_height_follows()
    {
        // 8 words of 20px: 160px unwrapped; in 100px (align flex-start, so fit-content) five fit on a line.
        var text = Text("", 8, 20f);
        // The flex-start alignment matters: under the default stretch the text would be given the
        // full 100 without its fit-content width being asked for.
        var root = N("flex-direction: column; width: 100px; align-items: flex-start", text);
        FlexNode.CalculateLayout(root, float.NaN, float.NaN);
        Assert.Equal((0f, 0f, 100f, 20f), (text.LayoutX, text.LayoutY, text.LayoutWidth, text.LayoutHeight));
        // The root has no height of its own, so it must take the wrapped text's height and not
        // that of a single line.
        Assert.Equal(20f, root.LayoutHeight);
    }

    /// <summary>
    /// Covers the automatic minimum size of a flex item, which applies when min-width is not set
    /// and the overflow is visible.
    /// </summary>
    [Fact]
    public void Flexing_text_does_not_shrink_below_its_longest_word()
    {
        // A row item with flex-shrink 1 shrinks toward 0, but min-width auto keeps it at its min-content (one word).
        var text = Text("flex-shrink: 1", 4, 30f);
        // Four 30px words make a base width of 120 in a row of 20. Shrinking alone would take away
        // 100 and end at 20, but the longest word holds the item at 30, so it sticks out of the
        // row by 10.
        var root = N("flex-direction: row; width: 20px; height: 100px", text);
        FlexNode.CalculateLayout(root, float.NaN, float.NaN);
        Assert.Equal(30f, text.LayoutWidth);
    }

    /// <summary>
    /// The counterpart of the test above, with the same text and the same row. In CSS an item whose
    /// overflow is hidden has an automatic minimum of zero, so nothing stops it at the width of a
    /// word.
    /// </summary>
    [Fact]
    public void Overflow_hidden_lets_an_item_shrink_below_its_content()
    {
        var text = Text("flex-shrink: 1; overflow: hidden", 4, 30f);
        var root = N("flex-direction: row; width: 20px; height: 100px", text);
        FlexNode.CalculateLayout(root, float.NaN, float.NaN);
        // All 100 of the excess is taken away, 120 down to 20, which is narrower than one 30px
        // word.
        Assert.Equal(20f, text.LayoutWidth);
    }

    /// <summary>
    /// The root has neither width nor height, so the available width passed by the caller is its
    /// only bound. Ten 20px words would be 200 wide unwrapped; held to 100 they break into two
    /// lines of five, which gives the height of 20.
    /// </summary>
    [Fact]
    public void Available_size_bounds_a_content_sized_root()
    {
        var text = Text("", 10, 20f);
        var root = N("flex-direction: column", text);
        // Only the width is bounded; NaN leaves the height open, so the content decides it.
        FlexNode.CalculateLayout(root, 100f, float.NaN);
        Assert.Equal(100f, root.LayoutWidth);
        Assert.Equal(20f, root.LayoutHeight);
    }

    /// <summary>
    /// Three equal items in 100px have edges at 0, 33.33, 66.67 and 100. Rounding each width on its
    /// own would give 33 three times, 99 in all, and lose a pixel. Rounding the edges gives 0, 33,
    /// 67 and 100, so the widths are 33, 34 and 33: they still add up to 100, and each item ends
    /// where the next one starts.
    /// </summary>
    [Fact]
    public void Rounding_to_the_pixel_grid_keeps_neighbours_touching()
    {
        // With flex 1 each item starts from a base of zero and takes a third of the row, which is
        // not a whole number of pixels and so gives the rounding something to do.
        var a = N("flex: 1");
        var b = N("flex: 1");
        var c = N("flex: 1");
        var root = N("flex-direction: row; width: 100px; height: 10px", a, b, c);
        FlexNode.CalculateLayout(root, float.NaN, float.NaN);
        // Has to follow CalculateLayout, since it rounds the boxes that call worked out. Its
        // results go into the separate Rounded values.
        FlexNode.RoundToPixelGrid(root, 1f);
        Assert.Equal(100f, a.RoundedWidth + b.RoundedWidth + c.RoundedWidth);
        // The sum alone would not be enough: a gap at one edge and an overlap at the other could
        // cancel out, so both inner edges are checked as well.
        Assert.Equal(a.RoundedX + a.RoundedWidth, b.RoundedX);
        Assert.Equal(b.RoundedX + b.RoundedWidth, c.RoundedX);
        Assert.Equal(33.333332f, a.LayoutWidth, 3); // the layout itself stays unrounded
    }

    /// <summary>
    /// Allows for float error in sizes that come from divisions and percentages, while staying far
    /// below half a pixel, the smallest fraction in the table. A NaN on either side makes the
    /// comparison false, so a box that was never worked out fails the case and does not slip
    /// through.
    /// </summary>
    private static bool Near(float a, float b) => MathF.Abs(a - b) < 0.01f;
}
