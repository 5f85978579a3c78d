/*
 * Compares the pixels a partial redraw leaves with those of a whole redraw of the same state.
 * UiHarness builds a panel from Uxml and Uss, Apply makes one named change, and a step paints it;
 * the compositor then supplies the picture and the damage. Damage and partial pixels must be read
 * before FullRedraw, which repaints the panel. Further tests check how large the damage is, when
 * the whole panel is redrawn instead, and that idle frames draw nothing.
 */
using System.Numerics;
using SkiaSharp;
using Vantor.Engine.UI;
using Xunit;

namespace Vantor.Engine.Tests.UI;

/// <summary>
/// Partial redraws: after each change the panel redraws only the damaged rectangle, and the picture it leaves
/// must be byte for byte the one a whole redraw of the same state makes.
/// </summary>
public class DamageTests
{
    /// <summary>
    /// Apply and the tests find elements by these names, so renaming one here means changing them
    /// too.
    /// </summary>
    private const string Uxml = """
        <UXML>
          <VisualElement class="screen">
            <VisualElement class="bar"><Label name="title" text="Activities" /><Label name="status" text="Ready" /></VisualElement>
            <Button name="open" text="OPEN" />
            <VisualElement name="box" class="box"><Label text="Moves about" /></VisualElement>
            <VisualElement name="faded" class="faded"><Label name="faded-text" text="Half seen" /></VisualElement>
            <VisualElement name="turned" class="turned"><Label text="Turned" /></VisualElement>
            <VisualElement name="gone" class="gone"><Label text="Soon removed" /></VisualElement>
            <VisualElement class="clipper"><Label name="long" class="long" text="A line far longer than the narrow box that clips it away" /></VisualElement>
            <Label name="spill" class="spill" text="Short" />
            <ScrollView name="list" class="list">
              <Label text="Row one" class="row" /><Label text="Row two" class="row" /><Label text="Row three" class="row" />
              <Label text="Row four" class="row" /><Label text="Row five" class="row" /><Label text="Row six" class="row" />
              <Label text="Row seven" class="row" /><Label text="Row eight" class="row" /><Label text="Row nine" class="row" />
            </ScrollView>
          </VisualElement>
        </UXML>
        """;

    /// <summary>
    /// The changed boxes are placed absolutely and apart, so altering one doesn't reflow the
    /// others. The styles cover cases where painted pixels differ from the layout box: rotation
    /// turns it, .clipper cuts its text off, and .spill lets text run past its 60 px width.
    /// </summary>
    private const string Uss = """
        .screen { flex-grow: 1; background-color: #F4F6F8; padding: 16px; }
        .bar { height: 48px; flex-direction: row; align-items: center; background-color: #1B2733; border-radius: 8px; padding: 0 12px; }
        #title { color: #FFFFFF; font-size: 22px; flex-grow: 1; }
        #status { color: #C8D2DC; font-size: 16px; }
        Button { width: 120px; margin-top: 8px; }
        Button:hover { background-color: #7A77D1; color: #FFFFFF; }
        .box { position: absolute; left: 400px; top: 100px; width: 140px; height: 60px; background-color: #FFFFFF; border-width: 2px; border-color: #DDE3E9; border-radius: 10px; }
        .box.hot { background-color: #FFE2B8; border-color: #C46A00; }
        .faded { position: absolute; left: 600px; top: 100px; width: 160px; height: 60px; background-color: #2F6F9F; opacity: 0.5; }
        .turned { position: absolute; left: 800px; top: 120px; width: 120px; height: 50px; background-color: #9F2F5F; rotate: 10deg; }
        .gone { position: absolute; left: 400px; top: 300px; width: 200px; height: 80px; background-color: #3F8F4F; border-radius: 6px; }
        .clipper { position: absolute; left: 700px; top: 300px; width: 120px; height: 40px; overflow: hidden; background-color: #EEEEEE; }
        .long { white-space: nowrap; font-size: 18px; }
        .list { position: absolute; left: 1000px; top: 100px; width: 200px; height: 150px; background-color: #FFFFFF; }
        .spill { position: absolute; left: 300px; top: 500px; width: 60px; white-space: nowrap; font-size: 18px; }
        .row { height: 40px; font-size: 16px; border-bottom-width: 1px; border-color: #DDE3E9; }
        """;

    /// <summary>
    /// Each name must have a case in Apply, which throws on an unknown one.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "text", "hover", "class", "move", "remove", "scroll", "opacity", "rotate", "hide", "show", "clipped-text", "add", "spilling-text",
    };

    /// <summary>
    /// Makes the change and leaves the final step to the caller. Only "show" and "spilling-text"
    /// step in between, because the change under test starts from a state that has to be painted
    /// first.
    /// </summary>
    private static void Apply(UiHarness ui, string change)
    {
        switch (change)
        {
            case "text": ui.Q<Label>("status").text = "Signed in as medic 7"; break;
            case "hover": ui.Move(UiHarness.Centre(ui.Q("open"))); break;
            case "class": ui.Q("box").ToggleInClassList("hot"); break;
            // The old place and the new one both need repainting: the 140 by 60 box goes from
            // (400, 100) to (430, 140), so together they span 170 by 100.
            case "move": ui.Q("box").style.left = 430; ui.Q("box").style.top = 140; break;
            case "remove": ui.Q("gone").RemoveFromHierarchy(); break;
            // An offset of 55 is no multiple of the 40 px rows, so the second row is cut by the
            // top edge.
            case "scroll": ui.Q<ScrollView>("list").scrollOffset = new Vector2(0, 55); break;
            case "opacity": ui.Q<Label>("faded-text").text = "Still half seen"; ui.Q("faded").style.opacity = 0.8f; break;
            case "rotate": ui.Q("turned").style.rotate = new Rotate(Angle.Degrees(-20f)); break;
            case "hide": ui.Q("gone").style.display = DisplayStyle.None; break;
            // Without the step in between, the element would end the frame as it began and there
            // would be nothing to redraw.
            case "show": ui.Q("gone").style.display = DisplayStyle.None; ui.Step(); ui.Q("gone").style.display = DisplayStyle.Flex; break;
            case "clipped-text": ui.Q<Label>("long").text = "Another line far longer than the narrow box"; break;
            // The new label reaches outside its parent, so the parent's rectangle alone wouldn't
            // cover the damage.
            case "add": ui.Q("box").Add(new Label("A new line that spills out of its box") { name = "added" }); break;
            case "spilling-text":
                // The long text is painted first, so the return to a short one must erase pixels
                // outside the label's own box.
                ui.Q<Label>("spill").text = "Much longer than its narrow box";
                ui.Step();
                ui.Q<Label>("spill").text = "Short again";
                break;
            default: throw new ArgumentException(change);
        }
    }

    /// <summary>
    /// Bytes copies the pixels, so the array stays as it was even if a later render draws into the
    /// same bitmap.
    /// </summary>
    private static byte[] Pixels(SKBitmap b) => b.Bytes;

    /// <summary>
    /// Produces the reference picture. With everything repainted, it depends on the current state
    /// alone and not on what earlier frames left behind.
    /// </summary>
    private static byte[] FullRedraw(UiHarness ui)
    {
        ui.Panel.RequestFullRepaint();
        return Pixels(EngineLoop.Compositor.Render(Screen.width, Screen.height, out _));
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_partial_redraw_leaves_the_picture_a_whole_redraw_makes(string change)
    {
        using var ui = new UiHarness(Uxml, Uss);
        // Gets the first paint out of the way, so that the counter read next and the damage read
        // later belong to the change.
        ui.Step(2);
        var partialBefore = ui.Panel.PartialPaintCount;
        Apply(ui, change);
        ui.Step();
        var damage = EngineLoop.Compositor.LastDamage;
        var partial = Pixels(EngineLoop.Compositor.Render(Screen.width, Screen.height, out _));
        // Without this check the test could pass for the wrong reason, since a whole redraw would
        // match the reference too.
        Assert.True(ui.Panel.PartialPaintCount > partialBefore, change + ": the change was redrawn whole");
        Assert.True(!damage.IsEmpty && damage.Width * damage.Height < Screen.width * Screen.height / 2, change + ": damage " + damage);
        Assert.Equal(FullRedraw(ui), partial);
    }

    [Fact]
    public void A_sequence_of_changes_redrawn_in_parts_matches_a_whole_redraw_after_each()
    {
        using var ui = new UiHarness(Uxml, Uss);
        ui.Step(2);
        // Changes pile up on one panel, so an error left by one partial redraw can show after a
        // later one. A plus sign puts two changes in the same frame. Nothing after "remove" may
        // look up "gone", and the second "class" toggles the hot style off again.
        foreach (var change in new[] { "text", "hover", "class", "move", "scroll", "rotate", "opacity", "clipped-text", "spilling-text", "remove", "add", "text+scroll", "hover+class" })
        {
            foreach (var part in change.Split('+')) Apply(ui, part);
            ui.Step();
            var partial = Pixels(EngineLoop.Compositor.Render(Screen.width, Screen.height, out _));
            var whole = FullRedraw(ui);
            Assert.True(partial.AsSpan().SequenceEqual(whole), "after " + change);
            // Lets the forced whole repaint pass, so the next change starts from a settled frame.
            ui.Step();
        }
    }

    [Fact]
    public void One_text_change_redraws_a_small_part_and_a_change_over_most_of_the_panel_redraws_it_whole()
    {
        using var ui = new UiHarness(Uxml, Uss);
        ui.Step(2);
        ui.Q<Label>("status").text = "Tick 1";
        ui.Step();
        var d = EngineLoop.Compositor.LastDamage;
        // A twentieth of the window is a far tighter limit than the half used above, as only one
        // short label changed.
        Assert.True(d.Width * d.Height < Screen.width * Screen.height / 20, "damage " + d);
        var status = ui.Q("status").worldBound;
        // The casts drop fractions, so a partly covered pixel counts at the left and top edges but
        // not at the right and bottom.
        Assert.True(d.Contains(new SKRectI((int)status.x, (int)status.y, (int)status.xMax, (int)status.yMax)), "damage " + d + " misses the label");

        var partial = ui.Panel.PartialPaintCount;
        // This element grows to fill the panel, so its background damages more than half of it.
        // The damage then becomes the whole window and the partial counter stays put.
        ui.Root.Q(className: "screen")!.style.backgroundColor = new StyleColor(new Color(0.9f, 0.95f, 1f, 1f));
        ui.Step();
        Assert.Equal(new SKRectI(0, 0, Screen.width, Screen.height), EngineLoop.Compositor.LastDamage);
        Assert.Equal(partial, ui.Panel.PartialPaintCount);
    }

    [Fact]
    public void Two_changes_far_apart_are_redrawn_as_two_small_rectangles_that_match_a_whole_redraw()
    {
        using var ui = new UiHarness(Uxml, Uss);
        ui.Step(2);
        // The status text at the top right, the short label near the bottom left.
        ui.Q<Label>("status").text = "Signed in as medic 7";
        ui.Q<Label>("spill").text = "Shorter";
        ui.Step();
        // Copied now, because FullRedraw below produces new damage.
        var rects = EngineLoop.Compositor.LastDamageRects.ToArray();
        var partial = Pixels(EngineLoop.Compositor.Render(Screen.width, Screen.height, out _)).ToArray();
        // Exactly two shows that rectangles this far apart were not merged into one.
        Assert.Equal(2, rects.Length);
        long area = rects.Sum(r => (long)r.Width * r.Height);
        var bounds = EngineLoop.Compositor.LastDamage;
        // Together they are a small part of the window, and far smaller than the box holding both.
        Assert.True(area < Screen.width * Screen.height / 20, "damage " + string.Join(" + ", rects));
        Assert.True(area * 4 < (long)bounds.Width * bounds.Height, "damage " + string.Join(" + ", rects) + " in " + bounds);
        foreach (var name in new[] { "status", "spill" })
        {
            var b = ui.Q(name).worldBound;
            var r = new SKRectI((int)b.x, (int)b.y, (int)b.xMax, (int)b.yMax);
            Assert.Contains(rects, d => d.Contains(r));
        }
        Assert.Equal(FullRedraw(ui), partial);
    }

    [Fact]
    public void An_idle_frame_after_a_partial_redraw_rasters_nothing()
    {
        using var ui = new UiHarness(Uxml, Uss);
        ui.Step(2);
        ui.Q<Label>("status").text = "Busy";
        ui.Step();
        // Read after the step that drew the change, so any raster in the three idle frames would
        // raise it.
        var count = EngineLoop.Compositor.RasterCount;
        ui.Step(3);
        Assert.Equal(count, EngineLoop.Compositor.RasterCount);
    }
}
