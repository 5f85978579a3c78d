/*
 * Drives CompanionView without a window: a test builds a resource folder with TempResources, opens
 * a view on a title, sends keys or pointer positions, and checks the view's state or the pixels it
 * renders. Button positions come from ButtonRect after a render, so clicks land where the buttons
 * were drawn. Pixel checks use shares and colour counts instead of exact images, which leaves room
 * for differences in fonts and smoothing. Other tests cover list parsing, SVG text and resource
 * paths on their own.
 */
using SkiaSharp;
using Xunit;

namespace Vantor.Companion.Tests;

public class CompanionViewTests
{
    /// <summary>
    /// Case and trailing spaces count: "red flags" and "Red Flags " are unknown titles. An empty
    /// title is unknown too, while a title that is listed without slides gets its own screen. Only
    /// the Presentation screen reports slides.
    /// </summary>
    [Theory]
    [InlineData("Red Flags", CompanionScreen.Presentation, 3)]
    [InlineData("Key Differences", CompanionScreen.Presentation, 1)]
    [InlineData("red flags", CompanionScreen.UnknownTitle, 0)]
    [InlineData("Red Flags ", CompanionScreen.UnknownTitle, 0)]
    [InlineData("", CompanionScreen.UnknownTitle, 0)]
    [InlineData("Empty", CompanionScreen.NoSlides, 0)]
    [InlineData("CONTROL_GROUP", CompanionScreen.ControlGroup, 0)]
    public void The_content_chooses_the_screen_by_exact_title(string content, CompanionScreen screen, int slides)
    {
        using var r = TempResources.Standard();
        using var view = new CompanionView(r.Folder, content);
        Assert.Equal(screen, view.Screen);
        Assert.Equal(slides, view.SlideCount);
    }

    [Fact]
    public void The_first_of_two_presentations_with_one_title_is_shown()
    {
        // The two entries share a title but differ in slide count and url, so Single and "a/01"
        // together prove that the first was chosen. An unlisted title gives null.
        var list = PresentationList.Parse("""
            { "presentations": [
              { "slides": [ { "url": "a/01" } ], "title": "Red Flags", "type": "RAPID_REFRESH" },
              { "slides": [ { "url": "b/01" }, { "url": "b/02" } ], "title": "Red Flags", "type": "DIDACTIC" } ] }
            """);
        Assert.Equal("a/01", list.Find("Red Flags")!.slides.Single().url);
        Assert.Null(list.Find("Assessment"));
    }

    [Fact]
    public void Absent_keys_and_nulls_read_as_empty()
    {
        // Three entries go in and two come out: the null entry is dropped, missing slides become
        // an empty array and a null title becomes an empty string. Callers can therefore read
        // these members without null checks.
        var list = PresentationList.Parse("""{ "presentations": [ { "title": "A" }, { "slides": null, "title": null }, null ] }""");
        Assert.Equal(2, list.presentations.Length);
        Assert.Empty(list.presentations[0].slides);
        Assert.Equal("", list.presentations[1].title);
        Assert.Empty(PresentationList.Parse("{}").presentations);
    }

    [Fact]
    public void The_control_group_notice_needs_no_presentation_list()
    {
        // No list is written to this folder. Another title would give ListUnavailable, as the next
        // test shows, so the control group must be recognised whether or not the list can be read.
        using var r = new TempResources();
        using var view = new CompanionView(r.Folder, CompanionView.ControlGroupContent);
        Assert.Equal(CompanionScreen.ControlGroup, view.Screen);
    }

    /// <summary>
    /// Null stands for no file at all; the other case is JSON cut off in the middle. Both must lead
    /// to the same screen, with a problem text that names the file.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ \"presentations\": [ ")]
    public void A_missing_or_broken_list_is_a_notice_not_a_crash(string? json)
    {
        using var r = new TempResources();
        if (json is not null) r.WithList(json);
        using var view = new CompanionView(r.Folder, "Red Flags");
        Assert.Equal(CompanionScreen.ListUnavailable, view.Screen);
        Assert.Contains("presentations.json", view.Problem, StringComparison.Ordinal);
        using var picture = Pixels.Render(view);
        // A blank or single-colour picture would fail here, so this shows that the notice is
        // really drawn.
        Assert.True(Pixels.DistinctColours(picture) > 10);
    }

    [Fact]
    public void The_unknown_title_and_control_group_screens_are_drawn_and_differ()
    {
        using var r = TempResources.Standard();
        using var unknown = new CompanionView(r.Folder, "Broselow Skillstation (Practice)");
        using var control = new CompanionView(r.Folder, "CONTROL_GROUP");
        using var a = Pixels.Render(unknown);
        using var b = Pixels.Render(control);
        // Text, a card and a button: far more than a cleared background.
        Assert.True(Pixels.DistinctColours(a) > 10);
        Assert.True(Pixels.DistinctColours(b) > 10);
        // More than half a percent of difference is asked for, so that two identical notices
        // cannot pass.
        Assert.True(Pixels.Difference(a, b) > 0.005);
        Assert.NotNull(unknown.ButtonRect("close"));
        Assert.NotNull(control.ButtonRect("close"));
    }

    [Fact]
    public void Pages_turn_within_bounds_and_the_last_button_finishes()
    {
        using var r = TempResources.Standard();
        using var view = new CompanionView(r.Folder, "Red Flags");
        Pixels.Render(view).Dispose();
        // Previous on the first slide is ignored; it neither wraps round nor goes below 0.
        view.Press(CompanionKey.Previous);
        Assert.Equal(0, view.SlideIndex);
        // Three presses from index 0 on three slides go 1, 2, 2: the last one has nowhere to go.
        view.Press(CompanionKey.Next);
        view.Press(CompanionKey.Next);
        view.Press(CompanionKey.Next);
        Assert.Equal(2, view.SlideIndex);
        Assert.False(view.CloseRequested); // a held key does not end the presentation
        view.Press(CompanionKey.First);
        Assert.Equal(0, view.SlideIndex);
        view.Press(CompanionKey.Last);
        Assert.Equal(2, view.SlideIndex);

        // Rendered again so that the rectangle belongs to the last slide. There a click on "next"
        // closes the view, unlike the Next key above.
        Pixels.Render(view).Dispose();
        var next = view.ButtonRect("next")!.Value;
        view.Click(next.MidX, next.MidY);
        Assert.True(view.CloseRequested);
    }

    [Fact]
    public void The_on_screen_buttons_turn_pages_and_close()
    {
        using var r = TempResources.Standard();
        // firstSlide counts from 1 and SlideIndex from 0, so 2 opens at index 1.
        using var view = new CompanionView(r.Folder, "Red Flags", firstSlide: 2);
        Assert.Equal(1, view.SlideIndex);
        Pixels.Render(view).Dispose();
        var next = view.ButtonRect("next")!.Value;
        view.Click(next.MidX, next.MidY);
        Assert.Equal(2, view.SlideIndex);
        Pixels.Render(view).Dispose();
        var previous = view.ButtonRect("previous")!.Value;
        view.Click(previous.MidX, previous.MidY);
        // The second click reuses the rectangle without a new render: 2 goes to 1, then to 0.
        view.Click(previous.MidX, previous.MidY);
        Assert.Equal(0, view.SlideIndex);

        // A press that leaves the button before it is released does nothing.
        Pixels.Render(view).Dispose();
        var close = view.ButtonRect("close")!.Value;
        view.PointerDown(close.MidX, close.MidY);
        // The release lands on another button, so the press on "close" must be dropped. The full
        // click that follows shows that the dropped press leaves nothing behind to block it.
        view.PointerUp(next.MidX, next.MidY);
        Assert.False(view.CloseRequested);
        view.Click(close.MidX, close.MidY);
        Assert.True(view.CloseRequested);
    }

    /// <summary>
    /// On a notice there is no page to turn, so Next closes it as Close and Activate do. In a
    /// presentation the same key stops at the last slide.
    /// </summary>
    [Theory]
    [InlineData(CompanionKey.Close)]
    [InlineData(CompanionKey.Activate)]
    [InlineData(CompanionKey.Next)]
    public void Notices_are_dismissed_from_the_keyboard(CompanionKey key)
    {
        using var r = TempResources.Standard();
        using var view = new CompanionView(r.Folder, "CONTROL_GROUP");
        Pixels.Render(view).Dispose();
        view.Press(key);
        Assert.True(view.CloseRequested);
    }

    [Fact]
    public void Keyboard_focus_reaches_the_buttons_and_activates_them()
    {
        using var r = TempResources.Standard();
        // Starting at index 1 matters: from the first slide, activating "previous" would leave the
        // index at 0 and the test would prove nothing.
        using var view = new CompanionView(r.Folder, "Red Flags", firstSlide: 2);
        using var before = Pixels.Render(view);
        view.Press(CompanionKey.FocusNext); // close
        view.Press(CompanionKey.FocusNext); // previous
        using var focused = Pixels.Render(view);
        Assert.True(Pixels.Difference(before, focused) > 0); // the ring is drawn
        view.Press(CompanionKey.Activate);
        Assert.Equal(0, view.SlideIndex);
        Assert.False(view.CloseRequested);
    }

    [Fact]
    public void A_missing_slide_shows_a_message_and_the_others_still_show()
    {
        using var r = TempResources.Standard();
        using var view = new CompanionView(r.Folder, "Key Differences");
        // The title is in the list but its slide file is not in the folder, so the view opens as a
        // presentation and the problem belongs to slide 0, naming the path it looked for.
        Assert.Contains("Presentations/kd/01", view.SlideProblem(0), StringComparison.Ordinal);
        using var picture = Pixels.Render(view);
        Assert.True(Pixels.DistinctColours(picture) > 10);
    }

    [Fact]
    public void The_slide_shown_is_the_slide_of_its_index()
    {
        using var r = TempResources.Standard();
        using var view = new CompanionView(r.Folder, "Red Flags");
        // The slide fills the window above the control bar, letterboxed to 16:10.
        var inner = new SKRectI(200, 150, 440, 300);
        // The sample area is 240 by 150, or 36000 pixels, of which more than 28800 must be pure
        // red. The second slide must reach the same share in green, so showing the wrong slide
        // fails.
        using (var first = Pixels.Render(view)) Assert.True(Pixels.Share(first, inner, SKColors.Red) > 0.8);
        view.Next();
        using (var second = Pixels.Render(view)) Assert.True(Pixels.Share(second, inner, new SKColor(0, 255, 0)) > 0.8);
    }

    [Fact]
    public void Text_inside_an_svg_slide_is_drawn()
    {
        // Without its own typeface provider the SVG renderer draws no text at all on Linux.
        var plain = SlideImage.LoadSvg(TempResources.Slide("#FFFFFF", ""), "plain");
        var lettered = SlideImage.LoadSvg(TempResources.Slide("#FFFFFF", "Glasgow Coma Scale"), "lettered");
        using var a = Draw(plain);
        using var b = Draw(lettered);
        var band = new SKRectI(100, 150, 700, 210);
        // The band is 600 by 60 pixels, so over 1800 of them must be pure black; smoothed grey
        // edges do not count.
        Assert.True(Pixels.Share(b, band, SKColors.Black) > 0.05);
        Assert.Equal(0, Pixels.Share(a, band, SKColors.Black));
    }

    /// <summary>
    /// The cases climb out at once, climb out after first going down a folder, and name the root.
    /// Both lookups must answer null, so neither the plain path nor the slide search leads outside.
    /// </summary>
    [Theory]
    [InlineData("../secrets")]
    [InlineData("Presentations/../../x")]
    [InlineData("/")]
    public void Resource_paths_stay_inside_the_folder(string path)
    {
        using var r = new TempResources();
        Assert.Null(r.Folder.FullPath(path));
        Assert.Null(r.Folder.FindSlideFile(path));
    }

    /// <summary>
    /// Draws at 1280 by 800, the size the band in the caller is measured in. The caller owns the
    /// bitmap and must dispose it; only the canvas is released here.
    /// </summary>
    private static SKBitmap Draw(SlideImage image)
    {
        var bitmap = new SKBitmap(1280, 800);
        using var canvas = new SKCanvas(bitmap);
        image.Draw(canvas, new SKRect(0, 0, 1280, 800));
        return bitmap;
    }
}
