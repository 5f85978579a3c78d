/*
 * Checks element layout from markup to final rectangles: flex rules, text wrapping, buttons that
 * hold both text and children, panel scaling and transforms. Tests build a UiHarness, change
 * elements where needed, call Step so that the change is laid out, and then compare rectangles,
 * usually with a small tolerance for rounding. The button tests share one style sheet whose fixed
 * sizes make the expected numbers easy to derive. One test reads rendered pixels instead, to tie
 * the drawn text to its layout.
 */
using Vantor.Engine.UI;
using Xunit;

namespace Vantor.Engine.Tests.UI;

/// <summary>
/// Some expectations are measured, not fixed: text sizes depend on the font, so those tests compare
/// against another label or an earlier layout.
/// </summary>
[Collection("Engine")]
public sealed class LayoutTests
{
    /// <summary>
    /// Only b is measured, so a matters through the space it takes. Row shrink: 200 + 200 in 300
    /// overflows by 100, shared equally, so b is 150 wide at 150; when a may not shrink, b loses
    /// all 100. Margins: 10 + 50 + 10 + 5 puts b at 75. Absolute: 300 - 10 - 30 = 260 and 200 - 20
    /// - 40 = 140. Min max: b's minimum of 380 leaves a only 20. Justify center: 100 is free, so
    /// the pair starts at 50 and b at 150.
    /// </summary>
    public static TheoryData<string, string, string, float, float, float, float> Cases => new()
    {
        // name, container style, child styles (a; b), expected x, y, w, h of "b"
        { "row grow", "flex-direction: row; width: 300px; height: 100px;", "width: 100px;|flex-grow: 1;", 100, 0, 200, 100 },
        { "column grow", "width: 300px; height: 200px;", "height: 50px;|flex-grow: 1;", 0, 50, 300, 150 },
        { "row shrink", "flex-direction: row; width: 300px; height: 50px;", "width: 200px; flex-shrink: 1;|width: 200px; flex-shrink: 1;", 150, 0, 150, 50 },
        { "no shrink", "flex-direction: row; width: 300px; height: 50px;", "width: 200px; flex-shrink: 0;|width: 200px; flex-shrink: 1;", 200, 0, 100, 50 },
        { "wrap", "flex-direction: row; flex-wrap: wrap; width: 300px; height: 200px;", "width: 200px; height: 40px;|width: 200px; height: 40px;", 0, 40, 200, 40 },
        { "margins", "flex-direction: row; width: 300px; height: 100px; align-items: flex-start;", "width: 50px; height: 20px; margin: 10px;|width: 50px; height: 20px; margin-left: 5px; margin-top: 7px;", 75, 7, 50, 20 },
        { "absolute offsets", "width: 300px; height: 200px;", "height: 20px;|position: absolute; right: 10px; bottom: 20px; width: 30px; height: 40px;", 260, 140, 30, 40 },
        { "percentages", "width: 400px; height: 200px;", "height: 10%;|width: 25%; height: 50%; margin-left: 10%;", 40, 20, 100, 100 },
        { "min max", "flex-direction: row; width: 400px; height: 100px;", "flex-grow: 1; max-width: 50px;|flex-grow: 1; min-width: 380px;", 20, 0, 380, 100 },
        { "display none", "flex-direction: row; width: 300px; height: 50px;", "display: none; width: 100px;|width: 80px;", 0, 0, 80, 50 },
        { "justify center", "flex-direction: row; justify-content: center; width: 300px; height: 50px;", "width: 100px;|width: 100px;", 150, 0, 100, 50 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void FlexLayoutThroughElements(string name, string container, string children, float x, float y, float w, float h)
    {
        // A case must contain the bar, since the second part is read without a check.
        var parts = children.Split('|');
        var uxml = "<UXML><VisualElement name=\"c\" style=\"" + container + "\"><VisualElement name=\"a\" style=\"" + parts[0] +
                   "\" /><VisualElement name=\"b\" style=\"" + parts[1] + "\" /></VisualElement></UXML>";
        using var ui = new UiHarness(uxml);
        var b = ui.Q("b").layout;
        Assert.True(Math.Abs(b.x - x) < 0.5f && Math.Abs(b.y - y) < 0.5f && Math.Abs(b.width - w) < 0.5f && Math.Abs(b.height - h) < 0.5f,
            name + ": got " + b);
    }

    [Fact]
    public void TextWrapsAtWordBoundariesUnlessNowrap()
    {
        const string text = "one two three four five six seven eight nine ten";
        // The br label's text is escaped for the XML parser, so the label itself receives a real
        // break tag. The container's flex-start keeps labels at their own width instead of
        // stretching them.
        using var ui = new UiHarness("<UXML><VisualElement style=\"width: 120px; align-items: flex-start;\">" +
                                     "<Label name=\"wrap\" text=\"" + text + "\" style=\"font-size: 16px;\" />" +
                                     "<Label name=\"nowrap\" text=\"" + text + "\" style=\"font-size: 16px; white-space: nowrap;\" />" +
                                     "<Label name=\"br\" text=\"a&lt;br&gt;b\" style=\"font-size: 16px;\" />" +
                                     "<Label name=\"one\" text=\"a\" style=\"font-size: 16px;\" /></VisualElement></UXML>");
        // The single-letter label gives the height of one line, the unit for the wrapped,
        // unwrapped and broken labels below.
        var line = ui.Q("one").layout.height;
        var wrap = ui.Q("wrap").layout;
        var nowrap = ui.Q("nowrap").layout;
        Assert.True(line > 10 && line < 30, "line height " + line);
        Assert.True(wrap.height >= 3 * line - 0.5f, "wrapped height " + wrap.height);
        Assert.True(wrap.width <= 120.5f, "wrapped width " + wrap.width);
        Assert.Equal(line, nowrap.height, 1);
        Assert.True(nowrap.width > 120, "nowrap width " + nowrap.width);
        Assert.Equal(2 * line, ui.Q("br").layout.height, 1);
        // Two letters plus one: the break tag ends up as a single character in the element's own
        // text.
        Assert.Equal("ab".Length + 1, ui.Q<Label>("br").OwnTextForTests().Length);
    }

    [Fact]
    public void GeometryChangedOnlyWhenTheRectangleChanges()
    {
        using var ui = new UiHarness("<UXML><VisualElement name=\"box\" style=\"width: 100px; height: 50px;\" /></UXML>");
        var box = ui.Q("box");
        var events = new List<(Rect, Rect)>();
        // The handler is added after the harness is built, and three steps without a change must
        // not raise the event.
        box.RegisterCallback<GeometryChangedEvent>(e => events.Add((e.oldRect, e.newRect)));
        ui.Step(3);
        Assert.Empty(events);
        box.style.width = 100; // same value: nothing changes
        // A colour alters how the box looks but not its rectangle, so it must not raise the event
        // either.
        box.style.backgroundColor = new Color(1, 0, 0);
        ui.Step();
        Assert.Empty(events);
        box.style.width = 140;
        ui.Step();
        Assert.Single(events);
        // The event carries both rectangles, so a handler can tell what changed without
        // remembering the old size.
        Assert.Equal(100, events[0].Item1.width);
        Assert.Equal(140, events[0].Item2.width);
    }

    /// <summary>
    /// Margin, border and minimum height are zeroed so that the padding of 10 is the only offset
    /// around the content, and the child is a fixed 40 by 20.
    /// </summary>
    private const string ButtonSheet = ".b { padding: 10px; margin: 0; min-height: 0; border-width: 0; font-size: 16px; } .kid { width: 40px; height: 20px; }";

    /// <summary>
    /// Both directions run with and without text, because the child's start along the main axis
    /// depends on whether text comes before it.
    /// </summary>
    [Theory]
    [InlineData("column", "Go", false)]
    [InlineData("column", "", true)]
    [InlineData("row", "Go", false)]
    [InlineData("row", "", true)]
    public void ChildrenOfAButtonAreLaidOutAfterItsText(string direction, string text, bool childAtContentStart)
    {
        using var ui = new UiHarness("<UXML><VisualElement style=\"align-items: flex-start;\"><Button name=\"b\" class=\"b\" text=\"" + text +
                                     "\" style=\"flex-direction: " + direction + ";\"><VisualElement name=\"kid\" class=\"kid\" /></Button></VisualElement></UXML>", ButtonSheet);
        var b = ui.Q("b").layout;
        var kid = ui.Q("kid").layout;
        Assert.Equal(40, kid.width, 1);
        Assert.Equal(20, kid.height, 1);
        // Text pushes the child along the main axis, which is x in a row and y in a column.
        // Without text the child starts at the padding, 10; with text it must lie beyond 20.
        var along = direction == "row" ? kid.x : kid.y;
        if (childAtContentStart) Assert.Equal(10, along, 1);
        else Assert.True(along > 20, "the text does not come first: child at " + along);
        // The button holds its text and the child inside its padding.
        Assert.True(kid.xMax + 10 <= b.width + 0.5f && kid.yMax + 10 <= b.height + 0.5f, "child " + kid + " outside button " + b);
    }

    [Fact]
    public void AButtonFollowsItsChildrenAndTextChanges()
    {
        // With flex-start the button takes its width from its content, so changes to its text and
        // children show in its layout.
        using var ui = new UiHarness("<UXML><VisualElement style=\"align-items: flex-start;\"><Button name=\"b\" class=\"b\" text=\"Go\" /></VisualElement></UXML>", ButtonSheet);
        var button = ui.Q<Button>("b");
        // The size as a childless button with the text Go, used as the baseline here and again at
        // the end.
        var leaf = button.layout;
        var kid = new VisualElement();
        kid.AddToClassList("kid");
        button.Add(kid);
        ui.Step();
        Assert.True(button.layout.height >= leaf.height + 20 - 0.5f, "the child adds no height: " + button.layout);
        // Where the child starts below one line of text. It must return to this place once the
        // button has text again.
        var textFirst = kid.layout.y;

        button.text = "";
        ui.Step();
        Assert.Equal(10, kid.layout.y, 1);
        // With no text left, the height is padding, child and padding: 10 + 20 + 10.
        Assert.Equal(40, button.layout.height, 1);

        button.text = "Go again";
        ui.Step();
        Assert.Equal(textFirst, kid.layout.y, 1);

        // A second child goes after the first, not before the text.
        var second = new VisualElement();
        second.AddToClassList("kid");
        // Index 0 is first among the children but still comes after the button's text, so second
        // takes the old place of kid and pushes it down by its own height of 20.
        button.Insert(0, second);
        ui.Step();
        Assert.Equal(textFirst, second.layout.y, 1);
        Assert.Equal(textFirst + 20, kid.layout.y, 1);

        button.Remove(second);
        button.Remove(kid);
        // With both children gone the size has to come from the text alone again: wider than
        // before, as Go again is longer than Go, but still one line high.
        ui.Step();
        Assert.True(button.layout.width > leaf.width, "the longer text is not measured once the button is a leaf again");
        Assert.Equal(leaf.height, button.layout.height, 1);
    }

    /// <summary>
    /// The button's own text wins over the label inside it; the label is used only when that text
    /// is empty, and then without its markup tags.
    /// </summary>
    [Theory]
    [InlineData("", "&lt;b&gt;Next&lt;/b&gt;", "Next")]
    [InlineData("Own", "Inner", "Own")]
    [InlineData("", "", "")]
    public void AButtonsCaptionIsItsTextOrElseItsLabels(string own, string inner, string caption)
    {
        using var ui = new UiHarness("<UXML><Button name=\"b\" text=\"" + own + "\"><Image /><Label text=\"" + inner + "\" /></Button></UXML>");
        Assert.Equal(caption, ui.Q("b").OwnTextForTests());
    }

    [Fact]
    public void AButtonDrawsItsTextWhereItsTextIsLaidOut()
    {
        // Text, background and child are red, white and blue, so a pixel's colour tells which of
        // them drew it.
        using var ui = new UiHarness("<UXML><Button name=\"b\" class=\"b\" text=\"WWW\" style=\"position: absolute; left: 0; top: 0; flex-direction: row; " +
                                     "background-color: #FFFFFF; color: #FF0000; font-size: 30px;\"><VisualElement name=\"kid\" class=\"kid\" " +
                                     "style=\"background-color: #0000FF;\" /></Button></UXML>", ButtonSheet);
        ui.Step(2);
        using var bitmap = ui.Runtime.Host.Capture();
        var kidX = (int)ui.Q("kid").worldBound.x;
        var red = 0;
        for (var y = 0; y < (int)ui.Q("b").layout.height; y++)
            for (var x = 0; x < bitmap.Width; x++)
            {
                var c = bitmap.GetPixel(x, y);
                // White fails the green and blue limits and the child's blue fails the red one.
                // Pale pixels at the glyph edges are left out too.
                if (c.Red > 200 && c.Green < 80 && c.Blue < 80)
                {
                    Assert.True(x < kidX, "text drawn at " + x + ", right of the child at " + kidX);
                    red++;
                }
            }
        // Without this count the position check would also pass when no text is drawn at all.
        Assert.True(red > 20, "no text drawn");
    }

    [Fact]
    public void PanelScalesTheReferenceSizeToTheWindow()
    {
        using var ui = new UiHarness("<UXML><VisualElement name=\"full\" style=\"flex-grow: 1;\" /></UXML>", null, 1920, 1080);
        // 1080 / 800 gives 1.35, so the panel is 800 units high and 1920 / 1.35, about 1422, wide.
        Assert.Equal(1.35f, ui.Panel.scale, 3);
        Assert.Equal(1920 / 1.35f, ui.Panel.size.X, 1);
        Assert.Equal(800, ui.Panel.size.Y, 1);
        Assert.Equal(800, ui.Q("full").worldBound.height, 1);
    }

    [Fact]
    public void TransformMovesWorldBoundAndHitTesting()
    {
        using var ui = new UiHarness("<UXML><VisualElement name=\"box\" style=\"position: absolute; left: 10px; top: 10px; width: 100px; height: 40px;\" /></UXML>");
        var box = ui.Q("box");
        box.transform.position = new System.Numerics.Vector3(200, 0, 0);
        // Scaling works about the box's centre: x runs from 10 to 110, so the centre moves from 60
        // to 260, and a doubled width of 200 then starts at 160.
        box.transform.scale = new System.Numerics.Vector3(2, 2, 1);
        ui.Step();
        var wb = box.worldBound;
        Assert.Equal(160, wb.x, 1);
        Assert.Equal(200, wb.width, 1);
        // The first point lies only in the moved box, which spans -10 to 70 vertically; the second
        // lies in the old place, where nothing may be hit any more.
        Assert.Equal(box, ui.Panel.Pick(new System.Numerics.Vector2(170, 12)));
        Assert.Null(ui.Panel.Pick(new System.Numerics.Vector2(50, 30)));
    }
}

internal static class TestAccess
{
    /// <summary>
    /// A null own text reads as empty, so callers can compare it or take its length directly.
    /// </summary>
    public static string OwnTextForTests(this VisualElement e) => e.OwnText ?? "";
}
