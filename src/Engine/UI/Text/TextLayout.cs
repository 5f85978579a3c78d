/*
 * Turns label text into styled spans, breaks them into lines and draws them. RichText.Parse makes
 * the spans, TextLayout.Build measures them and places pieces on lines for one width, and Draw
 * paints the pieces. FontFallback splits off the runs that need a system face. Measuring and
 * drawing take their fonts from the same two static caches, so the widths that decide the breaks
 * are those of the drawn text. Piece positions are relative to the start of their line; alignment
 * is added only in Draw.
 */
using System.Text;
using SkiaSharp;

namespace Vantor.Engine.UI;

/// <summary>A piece of text in one face: bold, italic, underlined.</summary>
internal readonly record struct TextSpan(string Text, bool Bold, bool Italic, bool Underline);

/// <summary>The rich-text subset labels understand: &lt;b&gt;, &lt;i&gt;, &lt;u&gt;, &lt;br&gt; and line breaks.</summary>
internal static class RichText
{
    /// <summary>
    /// Collects characters in a buffer and closes a span at each recognised tag, so
    /// "a&lt;b&gt;c&lt;/b&gt;" gives a plain "a" and a bold "c". With rich false, tags stay in the
    /// text as written.
    /// </summary>
    public static List<TextSpan> Parse(string text, bool rich, bool bold, bool italic, bool underline)
    {
        var spans = new List<TextSpan>();
        var sb = new StringBuilder();
        // Depth counters instead of flags, so nested tags work: in "<b><b>x</b>y</b>" the y is
        // still bold. A base style starts its counter at 1, and a closing tag can therefore switch
        // it off.
        int b = bold ? 1 : 0, i = italic ? 1 : 0, u = underline ? 1 : 0;
        void Flush()
        {
            if (sb.Length == 0) return;
            spans.Add(new TextSpan(sb.ToString(), b > 0, i > 0, u > 0));
            sb.Clear();
        }
        for (var k = 0; k < text.Length; k++)
        {
            var c = text[k];
            if (rich && c == '<' && TryTag(text, k, out var tag, out var end))
            {
                // Must come before the switch: the buffered text belongs to the style in force
                // before this tag.
                Flush();
                switch (tag)
                {
                    case "b": b++; break;
                    // Stopping at zero keeps a stray closing tag from cancelling the next opening
                    // one.
                    case "/b": b = Math.Max(0, b - 1); break;
                    case "i": i++; break;
                    case "/i": i = Math.Max(0, i - 1); break;
                    case "u": u++; break;
                    case "/u": u = Math.Max(0, u - 1); break;
                    // The break goes into the buffer as an ordinary character and becomes part of
                    // the following span; Build splits lines on it.
                    case "br": case "br/": sb.Append('\n'); break;
                }
                // Leaves k on the '>', and the loop's own step moves past it.
                k = end;
                continue;
            }
            // Dropping the carriage return makes "\r\n" a single line break.
            if (c == '\r') continue;
            sb.Append(c);
        }
        Flush();
        return spans;
    }

    /// <summary>
    /// False for anything but the listed tags, and the caller then keeps the '&lt;' as text, so "a
    /// &lt; b" survives.
    /// </summary>
    private static bool TryTag(string s, int at, out string tag, out int end)
    {
        tag = "";
        end = s.IndexOf('>', at);
        // The distance runs from '<' to '>'. "<br/>" has 4, and the limit of 6 leaves room for two
        // spaces inside it.
        if (end < 0 || end - at > 6) return false;
        // Spaces and case are ignored, so "< BR />" counts as "br/".
        tag = s[(at + 1)..end].Replace(" ", "", StringComparison.Ordinal).ToLowerInvariant();
        return tag is "b" or "/b" or "i" or "/i" or "u" or "/u" or "br" or "br/";
    }

    /// <summary>The text without its tags; &lt;br&gt; becomes a line break.</summary>
    public static string Strip(string text)
    {
        if (text.IndexOf('<') < 0) return text;
        var sb = new StringBuilder();
        // Only the text of the spans is used, so the style arguments have no effect here. Unknown
        // tags remain in the result.
        foreach (var s in Parse(text, true, false, false, false)) sb.Append(s.Text);
        return sb.ToString();
    }
}

/// <summary>Text broken into lines for one width, measured with Skia; drawn by the renderer.</summary>
internal sealed class TextLayout
{
    /// <summary>One word (or part of one in another face); <see cref="UnderlineFrom"/> is left of <see cref="X"/> when
    /// underlined spaces come before it on the line (their underline is drawn with the piece).</summary>
    internal readonly record struct Piece(string Text, float X, float Width, bool Bold, bool Italic, bool Underline, float UnderlineFrom,
        SKTypeface? Face = null);

    /// <summary>
    /// Width is the right edge of the last piece placed. Spaces after it are not counted, and a
    /// line without pieces has width 0.
    /// </summary>
    internal sealed class Line
    {
        public readonly List<Piece> Pieces = new();
        public float Width;
    }

    /// <summary>
    /// Keyed by the exact size. The caches own their fonts: callers must not dispose them, and
    /// should ask again for each use, because a full cache disposes its entries.
    /// </summary>
    private static readonly Dictionary<(bool, bool, float), SKFont> FontCache = new();
    private static readonly Dictionary<(SKTypeface, float), SKFont> FallbackFontCache = new();

    public readonly List<Line> Lines = new();
    public float Width { get; private set; }
    public float Height { get; private set; }
    public float LineHeight { get; private set; }
    /// <summary>
    /// The distance from the top of a line down to its baseline, as a positive number; Skia reports
    /// ascent as negative.
    /// </summary>
    public float Ascent { get; private set; }
    public float FontSize { get; private set; }

    public static SKFont Font(bool bold, bool italic, float size)
    {
        lock (FontCache)
        {
            if (FontCache.TryGetValue((bold, italic, size), out var f)) return f;
            // Checked before adding, so the cache grows to 65 fonts and the next new key empties
            // it first.
            if (FontCache.Count > 64)
            {
                foreach (var old in FontCache.Values) old.Dispose();
                FontCache.Clear();
            }
            f = new SKFont(Fonts.Get(bold, italic), size) { Subpixel = true, Edging = SKFontEdging.Antialias };
            FontCache[(bold, italic, size)] = f;
            return f;
        }
    }

    /// <summary>A system face standing in for the UI face where it has no glyph (CJK, emoji), at this size.</summary>
    public static SKFont Font(SKTypeface face, float size)
    {
        lock (FallbackFontCache)
        {
            if (FallbackFontCache.TryGetValue((face, size), out var f)) return f;
            if (FallbackFontCache.Count > 64)
            {
                // Disposes only the sized fonts. The faces stay in FontFallback's tables and are
                // used again.
                foreach (var old in FallbackFontCache.Values) old.Dispose();
                FallbackFontCache.Clear();
            }
            f = new SKFont(face, size) { Subpixel = true, Edging = SKFontEdging.Antialias };
            FallbackFontCache[(face, size)] = f;
            return f;
        }
    }

    /// <summary>
    /// A null face means the UI face, as FontFallback.Runs reports it. A fallback face was already
    /// chosen for bold and italic, so the flags are not needed with it.
    /// </summary>
    private static SKFont FontFor(SKTypeface? face, bool bold, bool italic, float size) =>
        face is null ? Font(bold, italic, size) : Font(face, size);

    /// <summary>The width of <paramref name="s"/> as drawn, each part in the face that has its glyphs.</summary>
    public static float Measure(string s, bool bold, bool italic, float size)
    {
        if (s.Length == 0) return 0;
        // Text the UI face can draw is measured in one call; only other text pays for being split
        // into runs.
        if (!FontFallback.NeedsFallback(s, bold, italic)) return Font(bold, italic, size).MeasureText(s);
        var width = 0f;
        foreach (var (start, length, face) in FontFallback.Runs(s, bold, italic))
            width += FontFor(face, bold, italic, size).MeasureText(s.AsSpan(start, length));
        return width;
    }

    /// <summary>Lays the spans out; <paramref name="maxWidth"/> NaN or infinity means no wrapping.</summary>
    public static TextLayout Build(List<TextSpan> spans, float fontSize, float maxWidth, bool wrap)
    {
        var layout = new TextLayout { FontSize = fontSize };
        // The regular face sets height and baseline for all lines, so bold or fallback pieces do
        // not change the line spacing.
        var regular = Font(false, false, fontSize);
        layout.LineHeight = regular.Spacing;
        layout.Ascent = -regular.Metrics.Ascent;
        // The small margin keeps rounding from wrapping text that just fits: at width 100, a line
        // of 100.005 stays whole. An infinite limit is never exceeded.
        var limit = wrap && float.IsFinite(maxWidth) ? maxWidth + 0.01f : float.PositiveInfinity;

        var line = new Line();
        // The first line exists before any text, so empty input still has one line of height and
        // the Max below has something to work on.
        layout.Lines.Add(line);
        var x = 0f;
        // Spaces wait here until a word follows them, which is why trailing spaces neither widen a
        // line nor cause a break.
        var pendingSpace = 0f;
        var pendingSpaceUnderlined = false;
        // The pieces of the word being read, each measured once: the width decides the break and is kept for placing.
        var word = new List<(TextSpan Span, SKTypeface? Face, float Width)>();
        var wordWidth = 0f;

        // Puts the collected word on the current line, or on a new one if it does not fit, and
        // empties it. With no word collected it does nothing, so callers need not check.
        void PlaceWord()
        {
            if (word.Count == 0) return;
            // With x 80, a space of 5 and a word of 20, the sum 105 exceeds a limit of 100 and the
            // word moves down. A line without pieces takes its word whatever the width, so an
            // overlong word overflows instead of leaving an empty line.
            if (line.Pieces.Count > 0 && x + pendingSpace + wordWidth > limit)
            {
                line = new Line();
                layout.Lines.Add(line);
                x = 0;
                pendingSpace = 0;
            }
            // The underline runs on through the spaces of an underlined run, as a browser draws it.
            var joinFrom = pendingSpaceUnderlined && line.Pieces.Count > 0 ? line.Pieces[^1].X + line.Pieces[^1].Width : float.NaN;
            x += pendingSpace;
            pendingSpace = 0;
            pendingSpaceUnderlined = false;
            foreach (var (s, face, w) in word)
            {
                // Only the first piece of the word reaches back to the previous piece's end. After
                // a break the line has no previous piece, so the underline starts at the word
                // itself.
                var from = float.IsNaN(joinFrom) ? x : joinFrom;
                line.Pieces.Add(new Piece(s.Text, x, w, s.Bold, s.Italic, s.Underline, from, face));
                joinFrom = float.NaN;
                x += w;
            }
            line.Width = x;
            word.Clear();
            wordWidth = 0;
        }

        // The end of a span does not end a word: in "<b>a</b>b" both pieces are collected and move
        // to a new line together.
        foreach (var span in spans)
        {
            var t = span.Text;
            var k = 0;
            while (k < t.Length)
            {
                var c = t[k];
                if (c == '\n')
                {
                    // The word before the break must be placed while the old line is still
                    // current. A trailing "\n" leaves an empty last line, which counts in the
                    // height.
                    PlaceWord();
                    line = new Line();
                    layout.Lines.Add(line);
                    x = 0;
                    pendingSpace = 0;
                    pendingSpaceUnderlined = false;
                    k++;
                    continue;
                }
                if (c == ' ' || c == '\t')
                {
                    PlaceWord();
                    var startSp = k;
                    while (k < t.Length && (t[k] == ' ' || t[k] == '\t')) k++;
                    // A tab is measured as one space.
                    var spaceWidth = Measure(new string(' ', k - startSp), span.Bold, span.Italic, fontSize);
                    // With wrapping, spaces at the start of a line are dropped.
                    if (line.Pieces.Count > 0 || !wrap)
                    {
                        pendingSpace += spaceWidth;
                        pendingSpaceUnderlined |= span.Underline;
                    }
                    // Without wrapping, leading spaces indent the text directly, since there is no
                    // earlier piece to separate from.
                    if (!wrap && line.Pieces.Count == 0) { x += pendingSpace; pendingSpace = 0; }
                    continue;
                }
                var start = k;
                // Scripts written without spaces (Chinese, Japanese) may break after any of their characters.
                var breakAfter = false;
                // Takes characters up to the next white space, or through the first one that
                // allows a break: "ab漢字" gives "ab漢", then "字". Surrogate pairs advance by two, so
                // a character is not cut in half.
                while (k < t.Length && t[k] != ' ' && t[k] != '\t' && t[k] != '\n')
                {
                    var wide = FontFallback.BreaksAfter(t, k);
                    k += char.IsSurrogatePair(t, k) ? 2 : 1;
                    // A mark or selector that follows must stay with its character, so the scan
                    // goes on past it.
                    if (wide && !FontFallback.StartsWithJoiner(t, k)) { breakAfter = true; break; }
                }
                var text = t[start..k];
                if (!FontFallback.NeedsFallback(text, span.Bold, span.Italic))
                {
                    var w = Font(span.Bold, span.Italic, fontSize).MeasureText(text);
                    word.Add((new TextSpan(text, span.Bold, span.Italic, span.Underline), null, w));
                    wordWidth += w;
                }
                else
                {
                    foreach (var (runStart, runLength, face) in FontFallback.Runs(text, span.Bold, span.Italic))
                    {
                        var run = text.Substring(runStart, runLength);
                        var w = FontFor(face, span.Bold, span.Italic, fontSize).MeasureText(run);
                        word.Add((new TextSpan(run, span.Bold, span.Italic, span.Underline), face, w));
                        wordWidth += w;
                    }
                }
                // Placing the word now is what creates the break opportunity; the next character
                // starts a new word with no space before it.
                if (breakAfter) PlaceWord();
            }
        }
        // The last word has no separator after it to trigger its placing.
        PlaceWord();
        layout.Width = layout.Lines.Max(l => l.Width);
        layout.Height = layout.Lines.Count * layout.LineHeight;
        return layout;
    }

    /// <summary>
    /// The top argument is the upper edge of the first line. The box width serves alignment only:
    /// nothing is clipped, and a line wider than the box gets a negative offset when centred or
    /// right-aligned.
    /// </summary>
    public void Draw(SKCanvas canvas, float left, float top, float boxWidth, TextAlign align, SKColor color)
    {
        using var paint = new SKPaint { Color = color, IsAntialias = true };
        var y = top;
        foreach (var line in Lines)
        {
            // For a line of 60 in a box of 100, centring shifts by 20 and right alignment by 40.
            var offset = align switch
            {
                TextAlign.Center => (boxWidth - line.Width) / 2f,
                TextAlign.Right => boxWidth - line.Width,
                _ => 0f,
            };
            foreach (var p in line.Pieces)
            {
                var font = FontFor(p.Face, p.Bold, p.Italic, FontSize);
                canvas.DrawText(p.Text, left + offset + p.X, y + Ascent, SKTextAlign.Left, font, paint);
                // The second test catches a piece that is not underlined itself but follows
                // underlined spaces; its line then stops where the piece begins.
                if (p.Underline || p.UnderlineFrom < p.X)
                {
                    // Offset and thickness grow with the font but stay at least 1: size 14 gives
                    // 1.4 below the baseline and 1 thick, size 28 gives 2.8 and 2.
                    var uy = y + Ascent + MathF.Max(1f, FontSize * 0.1f);
                    var end = p.Underline ? p.X + p.Width : p.X;
                    canvas.DrawRect(left + offset + p.UnderlineFrom, uy, end - p.UnderlineFrom, MathF.Max(1f, FontSize / 14f), paint);
                }
            }
            y += LineHeight;
        }
    }
}
