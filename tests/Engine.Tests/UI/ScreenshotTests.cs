/*
 * Checks the UI through its drawn output: each test builds a panel from markup in a UiHarness,
 * steps frames, then either reads pixels from a captured bitmap or compares paint and raster
 * counters. Layout must have run before an element's rectangle means anything, so the rectangles
 * that bound a pixel scan are read after stepping. Counter tests let the panel settle first and
 * compare against a baseline, not an absolute number. The class sits in the "Engine" collection,
 * which xUnit runs one test at a time, because the compositor and its counters are static.
 */
using System.Numerics;
using SkiaSharp;
using Vantor.Engine.UI;
using Xunit;
using Xunit.Abstractions;

namespace Vantor.Engine.Tests.UI;

[Collection("Engine")]
public sealed class ScreenshotTests(ITestOutputHelper output)
{
    /// <summary>
    /// The title holds escaped tags, so after XML decoding the label receives rich text with a real
    /// bold run. The elements named title and body are looked up by the tests below, so renaming
    /// them breaks those tests.
    /// </summary>
    internal const string SampleUxml = """
        <ui:UXML xmlns:ui="UnityEngine.UIElements">
          <ui:VisualElement name="page" class="page">
            <ui:Label name="title" class="title" text="Sample &lt;b&gt;panel&lt;/b&gt;" />
            <ui:Label name="body" text="A paragraph of body text that is long enough to wrap at word boundaries inside its column." class="body" />
            <ui:VisualElement class="row">
              <ui:Button name="ok" text="OK" class="primary" />
              <ui:Button name="cancel" text="Cancel" />
            </ui:VisualElement>
            <ui:Toggle name="check" text="Remember me" value="true" />
            <ui:RadioButtonGroup name="group" choices="One,Two,Three" value="1" />
            <ui:TextField name="field" value="typed text" />
            <ui:ProgressBar name="progress" value="40" title="40 %" />
            <ui:ScrollView name="scroll" class="scroll">
              <ui:Label text="Row 1" /><ui:Label text="Row 2" /><ui:Label text="Row 3" /><ui:Label text="Row 4" />
              <ui:Label text="Row 5" /><ui:Label text="Row 6" /><ui:Label text="Row 7" /><ui:Label text="Row 8" />
            </ui:ScrollView>
          </ui:VisualElement>
        </ui:UXML>
        """;

    /// <summary>
    /// The page is 640 pixels wide, which makes the body text wrap. The scroll view is 80 pixels
    /// high, less than its eight rows need, so it has content to clip.
    /// </summary>
    internal const string SampleUss = """
        :root { --accent: #7A77D1; }
        .page { flex-grow: 1; background-color: #F4F6F8; padding: 24px; width: 640px; }
        .title { font-size: 34px; color: #1D2733; }
        .body { font-size: 16px; color: #5B6B7B; }
        .row { flex-direction: row; }
        .primary { background-color: var(--accent); color: #FFFFFF; rotate: 2deg; }
        .scroll { height: 80px; background-color: #FFFFFF; border-width: 1px; border-color: #C37A24; }
        """;

    [Fact]
    public void SampleTemplateRastersToAPictureWithManyColours()
    {
        using var ui = new UiHarness(SampleUxml, SampleUss);
        ui.Step(2);
        using var bitmap = ui.Runtime.Host.Capture();
        var colours = new HashSet<uint>();
        // Sampling every second pixel on both axes reads about a quarter of the picture, which is
        // enough for counting colours.
        for (var y = 0; y < bitmap.Height; y += 2)
            for (var x = 0; x < bitmap.Width; x += 2)
                colours.Add((uint)bitmap.GetPixel(x, y));
        output.WriteLine("distinct colours: " + colours.Count);
        var path = Path.Combine(Path.GetTempPath(), "vantor-ui-sample.png");
        // The picture is written before the assertion, so a failing run still leaves it on disk
        // for inspection.
        FrameCompositor.SavePng(bitmap, path);
        output.WriteLine("wrote " + path);
        // The sheet names six distinct colours, so sixteen cannot be reached by its flat fills
        // alone; blended edge pixels, for example, have to add to them.
        Assert.True(colours.Count >= 16, "only " + colours.Count + " colours");
    }

    [Fact]
    public void AnIdleFrameDoesNotRepaint()
    {
        using var ui = new UiHarness(SampleUxml, SampleUss);
        // Three frames let the first paints finish, so the counts taken next are a settled
        // baseline.
        ui.Step(3);
        var before = ui.Panel.PaintCount;
        var rasters = EngineLoop.Compositor.RasterCount;
        ui.Step(5);
        Assert.False(ui.Panel.NeedsRepaint);
        Assert.Equal(before, ui.Panel.PaintCount);
        Assert.Equal(rasters, EngineLoop.Compositor.RasterCount);
        // The second half proves that the counter is live: without it, a panel that had stopped
        // painting altogether would pass the idle checks.
        ui.Q<Label>("title").text = "Changed";
        ui.Step();
        Assert.Equal(before + 1, ui.Panel.PaintCount);
    }

    /// <summary>
    /// The last value is the number of extra paints. A hover rule gives 1, for entering the
    /// element. An active rule gives 2, one when the press sets the state and one when the release
    /// clears it. With no rule for the new state the count must stay put.
    /// </summary>
    [Theory]
    [InlineData("", false, 0)]
    [InlineData("#body:hover { background-color: #FF0000; }", false, 1)]
    [InlineData("", true, 0)]
    [InlineData("#body:active { background-color: #FF0000; }", true, 2)]
    public void PointerInputRepaintsOnlyWhenARuleForTheNewStateChangesTheLook(string rule, bool press, int repaints)
    {
        using var ui = new UiHarness(SampleUxml, SampleUss + rule);
        var body = UiHarness.Centre(ui.Q("body"));
        // For a press the pointer already rests on the body, so hovering is part of the baseline.
        // For a hover it waits at x 1200, outside the 640 pixel page, so that the later move is a
        // real entry.
        ui.Move(press ? body : new Vector2(1200, 700));
        ui.Step(3);
        var before = ui.Panel.PaintCount;
        if (press)
        {
            ui.Down(body);
            // A frame between press and release lets the pressed look be painted; with both in one
            // frame the two changes could not be counted apart.
            ui.Step();
            ui.Up(body);
        }
        else
        {
            ui.Move(body);
            ui.Step();
            // A second move of one pixel stays inside the same element, so it must not add a
            // paint.
            ui.Move(body + new Vector2(1, 1));
        }
        ui.Step(2);
        Assert.Equal(before + repaints, ui.Panel.PaintCount);
    }

    /// <summary>The longest horizontal run of strongly red pixels inside the element, in pixels.</summary>
    private static int LongestRedRun(SkiaSharp.SKBitmap bitmap, Rect r)
    {
        var best = 0;
        for (var y = (int)r.y; y < (int)r.yMax && y < bitmap.Height; y++)
        {
            var run = 0;
            for (var x = (int)r.x; x < (int)r.xMax + 1 && x < bitmap.Width; x++)
            {
                var c = bitmap.GetPixel(x, y);
                // A pixel that is not red resets the run, so a single gap splits an underline. The
                // limits leave room for blended edges, which are not pure red.
                run = c.Red > 180 && c.Green < 90 && c.Blue < 90 ? run + 1 : 0;
                best = Math.Max(best, run);
            }
        }
        return best;
    }

    /// <summary>
    /// The first two cases have one underlined run, with a double space or a nested bold part
    /// inside it. The third has three separate runs, whose spaces must stay bare.
    /// </summary>
    [Theory]
    [InlineData("&lt;u&gt;ab cd  ef&lt;/u&gt;", true)]
    [InlineData("&lt;u&gt;ab &lt;b&gt;cd&lt;/b&gt; ef&lt;/u&gt;", true)]
    [InlineData("&lt;u&gt;ab&lt;/u&gt; &lt;u&gt;cd&lt;/u&gt; &lt;u&gt;ef&lt;/u&gt;", false)]
    public void UnderlinesRunThroughTheSpacesOfAnUnderlinedRun(string text, bool continuous)
    {
        // With align-items at flex-start the label is as wide as its text. Stretched to the
        // container, its width would be no measure for the underline.
        using var ui = new UiHarness("<UXML><VisualElement style=\"align-items: flex-start; padding: 20px; background-color: #FFFFFF; flex-grow: 1;\">" +
                                     "<Label name=\"l\" text=\"" + text + "\" style=\"font-size: 32px; color: #FF0000;\" /></VisualElement></UXML>");
        ui.Step(2);
        using var bitmap = ui.Runtime.Host.Capture();
        var bound = ui.Q("l").worldBound;
        var run = LongestRedRun(bitmap, bound);
        // For a label 100 pixels wide, a continuous underline needs a red run of at least 90, and
        // separate ones must stay below 50.
        if (continuous) Assert.True(run >= bound.width * 0.9f, "underline broken: longest run " + run + " of " + bound.width);
        else Assert.True(run < bound.width * 0.5f, "underline drawn through spaces outside the runs: " + run + " of " + bound.width);
    }

    [Theory]
    [InlineData("Toggle", true, true)]
    [InlineData("Toggle", false, false)]
    [InlineData("RadioButton", true, false)]
    public void ACheckedToggleShowsATickOnItsFill(string type, bool on, bool tick)
    {
        using var ui = new UiHarness("<UXML><VisualElement style=\"padding: 20px; background-color: #FFFFFF; flex-grow: 1;\">" +
                                     "<" + type + " name=\"t\" text=\"Option\" value=\"" + (on ? "true" : "false") + "\" /></VisualElement></UXML>");
        ui.Step(2);
        using var bitmap = ui.Runtime.Host.Capture();
        var mark = ui.Q("t").Q("checkmark")!;
        // The content rectangle is local to the mark, so it is converted to world space before it
        // is used to index the bitmap.
        var box = mark.LocalToWorld(mark.contentRect);
        int white = 0, fill = 0;
        // A fifth is cut from each side to keep borders and rounded corners out of the count. A 20
        // pixel square at 0 is sampled from 4 to 15 on both axes, 144 pixels.
        for (var y = (int)(box.y + box.height * 0.2f); y < (int)(box.yMax - box.height * 0.2f); y++)
            for (var x = (int)(box.x + box.width * 0.2f); x < (int)(box.xMax - box.width * 0.2f); x++)
            {
                var c = bitmap.GetPixel(x, y);
                if (c.Red > 235 && c.Green > 235 && c.Blue > 235) white++;
                else fill++;
            }
        // A tick needs both white and fill pixels, a checked mark without a tick has no white, and
        // an unchecked box is white throughout.
        if (tick) Assert.True(white > 4 && fill > 4, "no white tick on the fill: " + white + " white, " + fill + " other");
        else if (on) Assert.Equal(0, white);
        else Assert.Equal(0, fill);
    }

    [Theory]
    [InlineData("Toggle")]
    [InlineData("RadioButton")]
    public void TheMarkKeepsItsSizeBesideWrappedText(string type)
    {
        var text = string.Join(' ', Enumerable.Repeat("a long answer that wraps", 12));
        // The text is 299 characters long in a 300 pixel column, so it wraps, and the added rules
        // let the input part shrink. The mark inside must still measure 20 by 20.
        using var ui = new UiHarness("<UXML><VisualElement style=\"width: 300px;\"><" + type + " name=\"t\" text=\"" + text + "\" /></VisualElement></UXML>",
                                     ".ui-toggle__text, .ui-radio-button__text { flex-shrink: 1; white-space: normal; } .ui-toggle__input, .ui-radio-button__input { flex-shrink: 1; }");
        var mark = ui.Q("t").Q("checkmark")!.layout;
        Assert.Equal(20, mark.width, 1);
        Assert.Equal(20, mark.height, 1);
    }
}
