/*
 * Keeps the state of the companion's window, reacts to keys and pointer, and draws the result on a
 * Skia canvas. The constructor settles which screen is shown for the view's whole life; after that
 * only the slide, focus, hover, press and close state change, and the input methods flag a redraw
 * when they change it. Render rebuilds the button list, and hit testing, focus movement and
 * activation read that list, so no button can respond before the first Render. Slides are loaded
 * when first needed and kept until Dispose. Closing only raises a flag, which the owner of the
 * view has to act on.
 */
using SkiaSharp;

namespace Vantor.Companion;

/// <summary>What the companion shows for the content it was handed.</summary>
public enum CompanionScreen
{
    Presentation,
    /// <summary>
    /// The list was read, but it holds no presentation for the given content.
    /// </summary>
    UnknownTitle,
    ControlGroup,
    /// <summary>
    /// Reading the list failed; Problem then carries the exception's message.
    /// </summary>
    ListUnavailable,
    /// <summary>
    /// The presentation was found, but its slide array is empty.
    /// </summary>
    NoSlides,
}

/// <summary>The keyboard's meaning for the companion; the window maps physical keys onto these.</summary>
public enum CompanionKey
{
    /// <summary>
    /// Turns the page within a presentation, but closes a notice.
    /// </summary>
    Next,
    Previous,
    First,
    Last,
    Close,
    FocusNext,
    FocusPrevious,
    /// <summary>
    /// Runs the focused button; with no focus it turns the page, or closes a notice.
    /// </summary>
    Activate,
}

/// <summary>
/// The companion's one window: a presentation slide by slide with its controls, or a notice with a close
/// button. It draws into any canvas (the window and the headless renderer share it) and takes abstract input,
/// so everything but the window itself runs without a display.
/// </summary>
public sealed class CompanionView : IDisposable
{
    /// <summary>
    /// Compared with the content before the list is loaded, so this notice appears even when the
    /// resources cannot be read.
    /// </summary>
    public const string ControlGroupContent = "CONTROL_GROUP";

    // Design tokens (shared with the application's style sheet).
    private static readonly SKColor BgApp = SKColor.Parse("#101820");
    private static readonly SKColor BgChrome = SKColor.Parse("#1B2733");
    private static readonly SKColor BgSurface = SKColor.Parse("#F4F6F8");
    private static readonly SKColor BgCard = SKColor.Parse("#FFFFFF");
    private static readonly SKColor Ink = SKColor.Parse("#1D2733");
    private static readonly SKColor InkMuted = SKColor.Parse("#5B6B7B");
    private static readonly SKColor InkInverse = SKColor.Parse("#FFFFFF");
    private static readonly SKColor InkOnChromeMuted = SKColor.Parse("#B8C4CF");
    private static readonly SKColor Learn = SKColor.Parse("#6CC4A2");
    private static readonly SKColor Rapid = SKColor.Parse("#C8413B");
    private static readonly SKColor Focus = SKColor.Parse("#4DA3FF");
    private static readonly SKColor GhostBorder = SKColor.Parse("#8A99A8");

    /// <summary>
    /// The control bar takes this much from the bottom of the window, and the slide is fitted into
    /// what is left above it.
    /// </summary>
    private const float BarHeight = 72f;
    private const float ButtonHeight = 48f;
    private const float CardMaxWidth = 640f;

    private readonly ResourceFolder _resources;
    private readonly Presentation? _presentation;
    /// <summary>
    /// Keyed by slide index and holding failures as well as images, so a slide that failed is not
    /// tried again. The view owns the images and releases them in Dispose.
    /// </summary>
    private readonly Dictionary<int, (SlideImage? Image, string? Error)> _slides = new();
    /// <summary>
    /// Valid for the last Render only, which clears and refills it; later entries count as lying on
    /// top.
    /// </summary>
    private readonly List<Button> _buttons = new();
    private int _slideIndex;
    /// <summary>
    /// Kept as an Id and not as a Button, because a Render between pointer down and pointer up
    /// replaces the Button objects.
    /// </summary>
    private string? _pressedButton;
    private string? _hoveredButton;
    /// <summary>
    /// An index into _buttons, or -1 for no focus. Render carries it over by Id, since the list is
    /// rebuilt there.
    /// </summary>
    private int _focusIndex = -1;

    private sealed record Button(string Id, SKRect Rect, string Label, bool Primary, bool Enabled);

    /// <summary>
    /// Chooses the screen and leaves at the first condition that rules out a presentation. The
    /// first slide is counted from 1 here, while the stored index counts from 0.
    /// </summary>
    public CompanionView(ResourceFolder resources, string content, int firstSlide = 1)
    {
        _resources = resources;
        Content = content;
        if (content == ControlGroupContent)
        {
            Screen = CompanionScreen.ControlGroup;
            return;
        }
        PresentationList list;
        try
        {
            list = PresentationList.Load(resources);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            // Only file, data and access errors become a notice; other exceptions leave the
            // constructor.
            Screen = CompanionScreen.ListUnavailable;
            Problem = e.Message;
            return;
        }
        _presentation = list.Find(content);
        if (_presentation is null)
        {
            Screen = CompanionScreen.UnknownTitle;
            return;
        }
        if (_presentation.slides.Length == 0)
        {
            Screen = CompanionScreen.NoSlides;
            return;
        }
        Screen = CompanionScreen.Presentation;
        // An out-of-range request lands on the nearest slide: with 5 slides, 1 gives index 0 and
        // 12 gives index 4. The empty case has returned above, so the upper bound is at least 0.
        _slideIndex = Math.Clamp(firstSlide - 1, 0, _presentation.slides.Length - 1);
    }

    public string Content { get; }
    public CompanionScreen Screen { get; }

    /// <summary>Why the presentation list could not be read, when it could not.</summary>
    public string? Problem { get; }

    public Presentation? Presentation => _presentation;
    /// <summary>
    /// Zero also when no presentation was found or looked for.
    /// </summary>
    public int SlideCount => _presentation?.slides.Length ?? 0;

    /// <summary>The slide shown, counted from 0.</summary>
    public int SlideIndex => _slideIndex;

    /// <summary>
    /// Once raised it stays raised, as nothing in the view resets it.
    /// </summary>
    public bool CloseRequested { get; private set; }

    /// <summary>Set whenever the picture changes; the window redraws only then.</summary>
    public bool NeedsRedraw { get; set; } = true;

    /// <summary>
    /// The two screens that read the presentation's title are set only after the lookup has found
    /// one, which is why the null-forgiving access holds.
    /// </summary>
    public string WindowTitle => Screen switch
    {
        CompanionScreen.Presentation or CompanionScreen.NoSlides => "Vantor – " + _presentation!.title,
        CompanionScreen.ControlGroup => "Vantor – Course materials",
        _ => "Vantor – Presentations",
    };

    /// <summary>
    /// Comparing with true also covers a missing presentation, which gets the Learn colour.
    /// </summary>
    private SKColor Accent => _presentation?.IsRapidRefresh == true ? Rapid : Learn;
    private SKColor OnAccent => _presentation?.IsRapidRefresh == true ? InkInverse : Ink;

    // ---- input ------------------------------------------------------------------------------------------

    public void Next()
    {
        // Stops at the last slide without wrapping, and leaves NeedsRedraw alone when nothing
        // moves.
        if (Screen != CompanionScreen.Presentation || _slideIndex >= SlideCount - 1) return;
        _slideIndex++;
        NeedsRedraw = true;
    }

    public void Previous()
    {
        if (Screen != CompanionScreen.Presentation || _slideIndex == 0) return;
        _slideIndex--;
        NeedsRedraw = true;
    }

    /// <summary>
    /// Does not release anything; it only sets the flag and asks for a redraw.
    /// </summary>
    public void Close()
    {
        CloseRequested = true;
        NeedsRedraw = true;
    }

    public void Press(CompanionKey key)
    {
        switch (key)
        {
            case CompanionKey.Close: Close(); break;
            case CompanionKey.Next:
                // On a notice, the keys that turn pages dismiss it; within a presentation the last slide
                // stays until the learner closes it, so a held key does not end the presentation.
                if (Screen == CompanionScreen.Presentation) Next();
                else Close();
                break;
            case CompanionKey.Previous: Previous(); break;
            case CompanionKey.First:
                // The comparison with the current index avoids a redraw when the first slide is
                // already shown.
                if (Screen == CompanionScreen.Presentation && _slideIndex != 0) { _slideIndex = 0; NeedsRedraw = true; }
                break;
            case CompanionKey.Last:
                if (Screen == CompanionScreen.Presentation && _slideIndex != SlideCount - 1) { _slideIndex = SlideCount - 1; NeedsRedraw = true; }
                break;
            case CompanionKey.FocusNext: MoveFocus(1); break;
            case CompanionKey.FocusPrevious: MoveFocus(-1); break;
            case CompanionKey.Activate:
                // The range check covers both no focus (-1) and a list that has not been filled
                // yet.
                if (_focusIndex >= 0 && _focusIndex < _buttons.Count) Invoke(_buttons[_focusIndex]);
                else if (Screen == CompanionScreen.Presentation) Next();
                else Close();
                break;
        }
    }

    /// <summary>The pointer went down; a button acts when the pointer also comes up on it.</summary>
    public void PointerDown(float x, float y)
    {
        // Becomes null when the press misses every enabled button, so that the following release
        // runs nothing.
        _pressedButton = HitTest(x, y)?.Id;
        NeedsRedraw = true;
    }

    public void PointerUp(float x, float y)
    {
        var hit = HitTest(x, y);
        var pressed = _pressedButton;
        // Cleared whether or not the release hits a button, so a press that is dragged away cannot
        // complete on a later release.
        _pressedButton = null;
        NeedsRedraw = true;
        if (hit is not null && hit.Id == pressed) Invoke(hit);
    }

    public void PointerMove(float x, float y)
    {
        var id = HitTest(x, y)?.Id;
        // Movement within one button, or outside all of them, causes no redraw; only crossing an
        // edge does.
        if (id == _hoveredButton) return;
        _hoveredButton = id;
        NeedsRedraw = true;
    }

    /// <summary>A click (down and up at one point), for tests and scripted use.</summary>
    public void Click(float x, float y)
    {
        PointerDown(x, y);
        PointerUp(x, y);
    }

    public bool IsOverButton(float x, float y) => HitTest(x, y) is { Enabled: true };

    /// <summary>The rectangle of a button of the last layout ("close", "previous", "next"), for tests.</summary>
    public SKRect? ButtonRect(string id) => _buttons.FirstOrDefault(b => b.Id == id)?.Rect;

    /// <summary>The topmost enabled button at the point; the window asks for every frame's pointer position.</summary>
    private Button? HitTest(float x, float y)
    {
        // Searches from the end because later buttons are drawn over earlier ones. Disabled
        // buttons are passed over, so they neither hover nor press.
        for (var i = _buttons.Count - 1; i >= 0; i--)
            if (_buttons[i] is { Enabled: true } b && b.Rect.Contains(x, y)) return b;
        return null;
    }

    private void Invoke(Button b)
    {
        // Focus can rest on a button that has since become disabled, such as "previous" after
        // going back to the first slide; activating it then does nothing.
        if (!b.Enabled) return;
        switch (b.Id)
        {
            case "close": Close(); break;
            case "previous": Previous(); break;
            case "next":
                // On the last slide this button reads "Finish" and closes, unlike the Next key,
                // which stays on that slide.
                if (_slideIndex >= SlideCount - 1) Close();
                else Next();
                break;
        }
    }

    private void MoveFocus(int step)
    {
        // Collects the positions of the enabled buttons, so focus steps over disabled ones. On the
        // first of several slides that is 0 and 2, because "previous" at 1 is disabled.
        var enabled = Enumerable.Range(0, _buttons.Count).Where(i => _buttons[i].Enabled).ToList();
        if (enabled.Count == 0) return;
        var at = enabled.IndexOf(_focusIndex);
        // Without a usable current focus, a forward step starts at the first enabled button and a
        // backward step at the last. Otherwise it wraps: with two enabled buttons, stepping back
        // from position 0 gives (0 - 1 + 2) % 2 = 1. Adding the count keeps the remainder from
        // going negative.
        at = at < 0 ? (step > 0 ? 0 : enabled.Count - 1) : (at + step + enabled.Count) % enabled.Count;
        _focusIndex = enabled[at];
        NeedsRedraw = true;
    }

    // ---- drawing ----------------------------------------------------------------------------------------

    /// <summary>Draws the whole window at this size and lays out the buttons for hit testing.</summary>
    public void Render(SKCanvas canvas, int width, int height)
    {
        // The focused Id has to be read before the list is cleared, as the index means nothing
        // without the old list.
        var focusedId = _focusIndex >= 0 && _focusIndex < _buttons.Count ? _buttons[_focusIndex].Id : null;
        _buttons.Clear();
        canvas.Clear(BgApp);
        if (Screen == CompanionScreen.Presentation) RenderPresentation(canvas, width, height);
        else RenderNotice(canvas, width, height);
        // Finds the same button in the new layout; FindIndex gives -1 if it is gone, which means
        // no focus.
        _focusIndex = focusedId is null ? -1 : _buttons.FindIndex(b => b.Id == focusedId);
        // Buttons are drawn after the screen's own content, and after RenderNotice has set the
        // colours that DrawButton reads.
        foreach (var b in _buttons) DrawButton(canvas, b, b.Id == focusedId);
        NeedsRedraw = false;
    }

    private void RenderPresentation(SKCanvas canvas, int width, int height)
    {
        // Keeps the slide area at least one pixel high when the window is no taller than the bar.
        var area = new SKRect(0, 0, width, Math.Max(1, height - BarHeight));
        var (image, error) = SlideAt(_slideIndex);
        // A slide that failed to load gets a placeholder of proportion 1.6.
        var aspect = image is not null ? image.Width / image.Height : 1280f / 800f;
        var dest = Fit(area, aspect);
        if (image is not null)
        {
            image.Draw(canvas, dest);
        }
        else
        {
            using var surface = new SKPaint { Color = BgSurface, IsAntialias = true };
            canvas.DrawRect(dest, surface);
            var message = "This slide could not be shown.";
            // The headline's box starts 60 above the middle and the reason's box 8 above it, so
            // their first baselines fall at 34 above and 8 below the middle.
            DrawWrapped(canvas, message, SlideFonts.Bold, 26, Ink, new SKRect(dest.Left + 32, dest.MidY - 60, dest.Right - 32, dest.Bottom), center: true);
            if (error is not null)
                DrawWrapped(canvas, error, SlideFonts.Regular, 16, InkMuted, new SKRect(dest.Left + 32, dest.MidY - 8, dest.Right - 32, dest.Bottom - 16), center: true);
        }

        // The control bar.
        var bar = new SKRect(0, height - BarHeight, width, height);
        using (var chrome = new SKPaint { Color = BgChrome })
            canvas.DrawRect(bar, chrome);
        // Centres the buttons in the bar: (72 - 48) / 2 leaves 12 above and below.
        var top = bar.Top + (BarHeight - ButtonHeight) / 2;
        var last = _slideIndex >= SlideCount - 1;
        var nextWidth = 150f;
        var prevWidth = 170f;
        // The right-hand buttons are placed leftwards from this edge. At a width of 1280 it is
        // 1264, "next" spans 1114 to 1264 and "previous" 932 to 1102.
        var right = bar.Right - 16;
        _buttons.Add(new Button("close", new SKRect(16, top, 16 + 120, top + ButtonHeight), "Close", false, true));
        _buttons.Add(new Button("previous", new SKRect(right - nextWidth - 12 - prevWidth, top, right - nextWidth - 12, top + ButtonHeight), "← Previous", false, _slideIndex > 0));
        // The Id stays "next" when the label changes to "Finish", so focus survives the step onto
        // the last slide.
        _buttons.Add(new Button("next", new SKRect(right - nextWidth, top, right, top + ButtonHeight), last ? "Finish" : "Next →", true, true));

        var counter = "Slide " + (_slideIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + " of " +
                      SlideCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var font = new SKFont(SlideFonts.Regular, 16);
        using var paint = new SKPaint { Color = InkOnChromeMuted, IsAntialias = true };
        var counterWidth = font.MeasureText(counter);
        var leftLimit = 16 + 120 + 16;
        var rightLimit = right - nextWidth - 12 - prevWidth - 16;
        // Centres the counter in the window, then pushes it clear of the buttons on either side.
        // The inner Max is needed because Math.Clamp throws when its lower bound exceeds its upper
        // one, which a narrow window would cause.
        var cx = Math.Clamp(width / 2f - counterWidth / 2, leftLimit, Math.Max(leftLimit, rightLimit - counterWidth));
        // The counter is left out when the gap between the buttons cannot hold it. At a width of
        // 1280 the gap runs from 152 to 916.
        if (rightLimit - leftLimit >= counterWidth)
            canvas.DrawText(counter, cx, bar.MidY + 6, SKTextAlign.Left, font, paint);
    }

    /// <summary>
    /// Measures the wrapped text first, because the card's height and position depend on the number
    /// of lines, then draws the card, the accent band and the text, and adds the one button.
    /// </summary>
    private void RenderNotice(SKCanvas canvas, int width, int height)
    {
        var (heading, body, accent, onAccent) = NoticeText();
        // Leaves 24 on each side in a narrow window: 600 gives a card of 552, while 1280 gives the
        // maximum of 640.
        var cardWidth = Math.Min(CardMaxWidth, width - 48f);
        var textWidth = cardWidth - 64;
        var headingLines = Wrap(heading, SlideFonts.Bold, 26, textWidth);
        // Wraps each paragraph by itself and puts an empty line after it, then drops the last one.
        // Paragraphs of 2 lines and 1 line give 2 + 1 + 1 = 4 entries.
        var bodyLines = body.Split('\n').SelectMany(p => Wrap(p, SlideFonts.Regular, 18, textWidth).Append("")).SkipLast(1).ToList();
        // Must agree with the steps of the drawing loops below: 26 + 8 = 34 for a heading line and
        // 20 + 8 = 28 for a body line. One heading line and four body lines give 302.
        var cardHeight = 8 + 32 + headingLines.Count * 34 + 12 + bodyLines.Count * 28 + 32 + ButtonHeight + 24;
        var left = (width - cardWidth) / 2;
        // A card taller than the window starts 24 from the top, so the heading stays in view.
        var cardTop = Math.Max(24, (height - cardHeight) / 2);
        var card = new SKRect(left, cardTop, left + cardWidth, cardTop + cardHeight);

        using (var paint = new SKPaint { Color = BgCard, IsAntialias = true })
            canvas.DrawRoundRect(card, 10, 10, paint);
        using (var band = new SKPaint { Color = accent, IsAntialias = true })
        {
            canvas.Save();
            // The clip gives the band the card's rounded upper corners; Save and Restore keep it
            // from affecting the text drawn afterwards.
            canvas.ClipRoundRect(new SKRoundRect(card, 10, 10), antialias: true);
            canvas.DrawRect(new SKRect(card.Left, card.Top, card.Right, card.Top + 8), band);
            canvas.Restore();
        }
        var y = card.Top + 8 + 32;
        using var headingFont = new SKFont(SlideFonts.Bold, 26);
        using var bodyFont = new SKFont(SlideFonts.Regular, 18);
        using var ink = new SKPaint { Color = Ink, IsAntialias = true };
        foreach (var line in headingLines)
        {
            y += 26;
            canvas.DrawText(line, card.Left + 32, y, SKTextAlign.Left, headingFont, ink);
            y += 8;
        }
        y += 12;
        foreach (var line in bodyLines)
        {
            y += 20;
            canvas.DrawText(line, card.Left + 32, y, SKTextAlign.Left, bodyFont, ink);
            y += 8;
        }
        var buttonTop = card.Bottom - 24 - ButtonHeight;
        _buttons.Add(new Button("close", new SKRect(card.Right - 32 - 140, buttonTop, card.Right - 32, buttonTop + ButtonHeight), "Close", true, true));
        // Render calls DrawButton after this method returns, so the colours are handed over
        // through the field.
        _noticeAccent = (accent, onAccent);
    }

    /// <summary>
    /// Null until a notice has been drawn; DrawButton has fallback colours for that case.
    /// </summary>
    private (SKColor Fill, SKColor Ink)? _noticeAccent;

    private (string Heading, string Body, SKColor Accent, SKColor OnAccent) NoticeText()
    {
        // Content of up to 80 characters is kept whole; a longer one is cut to 77 characters plus
        // the ellipsis.
        var shown = Content.Length > 80 ? Content[..77] + "…" : Content;
        // Control characters become spaces, so a line break in the title cannot start a new
        // paragraph when RenderNotice splits the body.
        shown = new string(shown.Select(c => char.IsControl(c) ? ' ' : c).ToArray());
        // The last arm serves ListUnavailable, as Render does not come here for a presentation.
        return Screen switch
        {
            CompanionScreen.ControlGroup => (
                "Course materials",
                "Thank you for taking part in the study.\n" +
                "In this arm of the study you learn with the standard course materials that your instructor provides, " +
                "not with the presentations in this application.\n" +
                "Close this notice to return to Vantor.",
                Learn, Ink),
            CompanionScreen.UnknownTitle => (
                "Presentation not found",
                "There is no presentation titled \u201C" + shown + "\u201D.\n" +
                "Close this window to return to Vantor and choose another activity.",
                BgChrome, InkInverse),
            CompanionScreen.NoSlides => (
                _presentation!.title,
                "This presentation has no slides yet.\nClose this window to return to Vantor.",
                BgChrome, InkInverse),
            _ => (
                "Presentations unavailable",
                "The list of presentations could not be read, so \u201C" + shown + "\u201D cannot be shown.\n" +
                (Problem ?? "") + "\nClose this window to return to Vantor.",
                BgChrome, InkInverse),
        };
    }

    private void DrawButton(SKCanvas canvas, Button b, bool focused)
    {
        // Only primary buttons are filled: with the presentation's accent, or with the colours the
        // notice left behind.
        var fill = b.Primary ? (Screen == CompanionScreen.Presentation ? Accent : _noticeAccent?.Fill ?? BgChrome) : SKColors.Transparent;
        var text = b.Primary ? (Screen == CompanionScreen.Presentation ? OnAccent : _noticeAccent?.Ink ?? InkInverse) : InkInverse;
        var hovered = b.Enabled && b.Id == _hoveredButton;
        // Remains true while the pointer is dragged off the button, since only PointerUp clears
        // the pressed Id.
        var pressed = b.Enabled && b.Id == _pressedButton;
        var alpha = b.Enabled ? (byte)255 : (byte)90;
        var rr = new SKRoundRect(b.Rect, 6, 6);
        if (b.Primary)
        {
            var shade = pressed ? fill.WithAlpha(210) : hovered ? Lighten(fill) : fill;
            using var paint = new SKPaint { Color = shade.WithAlpha(alpha), IsAntialias = true };
            canvas.DrawRoundRect(rr, paint);
        }
        else
        {
            if (hovered || pressed)
            {
                // Pressed takes precedence over hovered, as both usually hold at once; the
                // stronger wash marks the press.
                using var wash = new SKPaint { Color = InkInverse.WithAlpha(pressed ? (byte)40 : (byte)24), IsAntialias = true };
                canvas.DrawRoundRect(rr, wash);
            }
            using var border = new SKPaint { Color = GhostBorder.WithAlpha(alpha), IsAntialias = true, IsStroke = true, StrokeWidth = 1.5f };
            // A stroke is centred on its path, so insetting by half of the 1.5 width puts the
            // border's outer edge on the button's rectangle.
            var inset = new SKRoundRect(SKRect.Inflate(b.Rect, -0.75f, -0.75f), 6, 6);
            canvas.DrawRoundRect(inset, border);
        }
        using var font = new SKFont(SlideFonts.Bold, 18);
        using var label = new SKPaint { Color = text.WithAlpha(alpha), IsAntialias = true };
        // The y value is the text's baseline, so it is set below the middle to make the label look
        // centred.
        canvas.DrawText(b.Label, b.Rect.MidX, b.Rect.MidY + 6.5f, SKTextAlign.Center, font, label);
        if (focused)
        {
            // The path lies 4 outside the button and the stroke is 3 wide, so the ring covers 2.5
            // to 5.5 beyond the edge and does not touch the button.
            using var ring = new SKPaint { Color = Focus, IsAntialias = true, IsStroke = true, StrokeWidth = 3 };
            canvas.DrawRoundRect(new SKRoundRect(SKRect.Inflate(b.Rect, 4, 4), 9, 9), ring);
        }
    }

    /// <summary>
    /// Moves each channel a sixth of the way towards 255, in whole numbers: 27 becomes 27 + 228 / 6
    /// = 65, and 255 stays. The result cannot exceed 255, so the casts lose nothing.
    /// </summary>
    private static SKColor Lighten(SKColor c) =>
        new((byte)(c.Red + (255 - c.Red) / 6), (byte)(c.Green + (255 - c.Green) / 6), (byte)(c.Blue + (255 - c.Blue) / 6), c.Alpha);

    /// <summary>
    /// Returns either an image or a reason, from the cache if the slide was asked for before. The
    /// index must lie within the presentation's slides, and a presentation must have been found.
    /// </summary>
    private (SlideImage? Image, string? Error) SlideAt(int index)
    {
        if (_slides.TryGetValue(index, out var cached)) return cached;
        var slide = _presentation!.slides[index];
        (SlideImage?, string?) result;
        // Videos are answered with a reason before any file is looked up.
        if (slide.isVideo)
        {
            result = (null, "Video slides are not shown by this viewer (" + slide.url + ").");
        }
        else
        {
            var file = _resources.FindSlideFile(slide.url);
            if (file is null)
            {
                result = (null, "The slide " + slide.url + " was not found in " + _resources.Root + ".");
            }
            else
            {
                try
                {
                    result = (SlideImage.Load(file), null);
                }
                catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
                {
                    // The listed errors turn into a reason shown in place of the slide; any other
                    // exception leaves the method with nothing cached.
                    result = (null, e.Message);
                }
            }
        }
        // Written only when the slide is first asked for, because later calls return the cached
        // entry above.
        if (result.Item2 is not null) Console.Error.WriteLine("Vantor.Companion: " + result.Item2);
        _slides[index] = result;
        return result;
    }

    /// <summary>Loads a slide of the presentation (index from 0) and reports why it cannot be shown, or null.</summary>
    public string? SlideProblem(int index) => Screen == CompanionScreen.Presentation ? SlideAt(index).Error : "no presentation is shown";

    /// <summary>
    /// Gives the largest centred rectangle of this proportion within the area. For 1280 by 728 and
    /// a proportion of 1.6, full width would need a height of 800, so the height becomes 728, the
    /// width 1164.8 and the left edge 57.6.
    /// </summary>
    private static SKRect Fit(SKRect area, float aspect)
    {
        var w = area.Width;
        var h = w / aspect;
        if (h > area.Height)
        {
            h = area.Height;
            w = h * aspect;
        }
        var left = area.Left + (area.Width - w) / 2;
        var top = area.Top + (area.Height - h) / 2;
        return new SKRect(left, top, left + w, top + h);
    }

    /// <summary>
    /// Fills each line with as many words as fit. Runs of spaces shrink to one, and a word wider
    /// than the limit is not split but gets a line of its own.
    /// </summary>
    private static List<string> Wrap(string text, SKTypeface face, float size, float maxWidth)
    {
        using var font = new SKFont(face, size);
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            // The length test keeps an overlong first word from adding an empty line ahead of it.
            if (line.Length > 0 && font.MeasureText(candidate) > maxWidth)
            {
                lines.Add(line);
                line = word;
            }
            else
            {
                line = candidate;
            }
        }
        // Empty text still yields one empty line, so callers can count on at least one entry.
        if (line.Length > 0 || lines.Count == 0) lines.Add(line);
        return lines;
    }

    private static void DrawWrapped(SKCanvas canvas, string text, SKTypeface face, float size, SKColor color, SKRect box, bool center)
    {
        using var font = new SKFont(face, size);
        using var paint = new SKPaint { Color = color, IsAntialias = true };
        // Text is placed by its baseline, so the first line starts one font size below the top of
        // the box.
        var y = box.Top + size;
        foreach (var line in Wrap(text, face, size, box.Width))
        {
            // Lines whose baseline would fall below the box are dropped without any mark.
            if (y > box.Bottom) break;
            if (center) canvas.DrawText(line, box.MidX, y, SKTextAlign.Center, font, paint);
            else canvas.DrawText(line, box.Left, y, SKTextAlign.Left, font, paint);
            y += size * 1.4f;
        }
    }

    /// <summary>
    /// Releases the loaded images; entries for failed slides hold none. Clearing the cache makes a
    /// second call harmless, and the resource folder passed to the constructor is left alone.
    /// </summary>
    public void Dispose()
    {
        foreach (var (image, _) in _slides.Values) image?.Dispose();
        _slides.Clear();
    }
}
