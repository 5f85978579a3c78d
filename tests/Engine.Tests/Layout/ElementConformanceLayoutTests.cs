/*
 * Runs small hand-made cases through the conformance code and checks them against the boxes and
 * refused declarations written beside each case. Both theories read the same Cases rows: one
 * checks the element builder against the expected boxes, the other checks that the element and
 * node builders agree box for box. The last test needs no case and holds the element builder's
 * defaults sheet against the node builder's default list.
 */
using Vantor.Engine.UI.Layout.Conformance;
using Xunit;

namespace Vantor.Engine.Tests.Layout;

/// <summary>The element builder on small hand-made cases: Ahem text, refused declarations, both builders agreeing.</summary>
public sealed class ElementConformanceLayoutTests
{
    /// <summary>
    /// Keeps the declarations as an ordered list of pairs, so their order and any repeated property
    /// survive into the case.
    /// </summary>
    private static ConformanceNode Node(LayoutBox expected, string? text, (string, string)[] style, params ConformanceNode[] children) => new()
    {
        Style = style.Select(p => new KeyValuePair<string, string>(p.Item1, p.Item2)).ToList(),
        Expected = expected,
        Text = text,
        Children = children,
    };

    private static ConformanceCase Case(ConformanceNode root) =>
        new() { Name = "hand_made", File = "", Experiments = [], Features = [], Root = root };

    /// <summary>
    /// In the first row six 10px glyphs and a 10px border make the item 70 wide. In the last row
    /// the items start at 5, at 5 + 20 + 10 = 35 and at 35 + 20 + 10 = 65, which leaves 35 of the
    /// 100 for the flexible one.
    /// </summary>
    public static TheoryData<string, ConformanceCase, string[]> Cases => new()
    {
        {
            // The text is one line at its max-content width; the logical border and padding come around it;
            // the unitless height and the camel-case name are dropped as a browser drops them.
            "row item with text",
            Case(Node(new LayoutBox(0, 0, 100, 20), null, [("width", "100px"), ("flex-direction", "row"), ("align-items", "flex-start")],
                Node(new LayoutBox(0, 0, 70, 20), "aaa bb",
                    [("border-inline-start", "10px solid black"), ("padding-block", "5px"), ("height", "75"), ("alignItems", "center")]))),
            ["height: 75", "alignItems: center"]
        },
        {
            // Ahem glyphs are 10px: "aaa bb cc" breaks into "aaa" and "bb cc" in 50px.
            "wrapping text",
            Case(Node(new LayoutBox(0, 0, 50, 20), "aaa bb cc", [("width", "50px")])),
            []
        },
        {
            "inset, margins and gaps",
            Case(Node(new LayoutBox(0, 0, 100, 100), null, [("width", "100px"), ("height", "100px"), ("flex-direction", "row"), ("column-gap", "10px")],
                Node(new LayoutBox(5, 0, 20, 100), null, [("width", "20px"), ("margin-inline", "5px 0")]),
                Node(new LayoutBox(35, 3, 20, 10), null, [("width", "20px"), ("height", "10px"), ("position", "relative"), ("inset-block-start", "3px")]),
                Node(new LayoutBox(65, 0, 35, 100), null, [("flex", "1"), ("border", "50%")]))),
            ["border: 50%"]
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Builds_and_lays_out_the_case_through_elements(string name, ConformanceCase testCase, string[] dropped)
    {
        var report = ConformanceSuite.Run([testCase], new ElementConformanceLayout());
        var result = Assert.Single(report.Results);
        Assert.True(result.Passed, name + ": " + report.Format(verbose: true));
        // Compared by position, so a row must list its refused declarations in the order the run
        // reports them.
        Assert.Equal(dropped, result.Refused);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Both_builders_give_the_same_boxes(string name, ConformanceCase testCase, string[] dropped)
    {
        // The shared rows have three columns and xUnit needs a parameter for each, though this
        // test has no use for the third.
        _ = dropped;
        var elements = new ElementConformanceLayout().Layout(testCase).Boxes;
        var nodes = new FlexNodeConformanceLayout().Layout(testCase).Boxes;
        Assert.True(elements.SequenceEqual(nodes), name);
    }

    [Fact]
    public void The_defaults_sheet_holds_every_default_without_a_warning()
    {
        var sheet = ElementConformanceLayout.DefaultsSheet;
        Assert.Empty(sheet.diagnostics);
        var text = ElementConformanceLayout.DefaultsText();
        // The closing semicolon stops a value from matching as the mere beginning of a longer one,
        // as 1 would in 10.
        foreach (var (property, value) in FlexNodeConformanceLayout.Defaults)
            Assert.Contains(property + ": " + value + ";", text, StringComparison.Ordinal);
    }
}
