/*
 * Builds one slide as SVG text in a buffer that Document wraps in the root element. The shape
 * methods format numbers through F and end in Raw, so elements are painted in call order and later
 * ones cover earlier ones. Text does more: it measures the string, checks it against its box and
 * the texts already placed, and throws before anything is appended. The buffer and the text boxes
 * belong to one slide, so each slide needs its own instance, while the typefaces are shared.
 */
using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Vantor.Tools.SlideBaker;

/// <summary>
/// Writes one 1280×800 SVG slide. Every text element is measured with the same DejaVu Sans faces the viewer
/// draws with, so a line that would leave the slide's margins stops the bake instead of being cut off.
/// </summary>
public sealed class Svg
{
    public const float Width = 1280, Height = 800;
    public const float Margin = 48;
    public const string Family = "DejaVu Sans";

    /// <summary>
    /// Thrown from a static initialiser, this reaches the caller wrapped in
    /// TypeInitializationException, so it ends the bake instead of counting as one slide's problem.
    /// </summary>
    private static readonly SKTypeface Regular = SKTypeface.FromFile("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf")
        ?? throw new FileNotFoundException("DejaVu Sans is needed to measure the slides' text (apt-get install fonts-dejavu-core).");
    /// <summary>
    /// Must stay below Regular: static initialisers run in textual order, and the fallback reads
    /// that field.
    /// </summary>
    private static readonly SKTypeface BoldFace = SKTypeface.FromFile("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf") ?? Regular;

    private readonly StringBuilder _body = new();
    /// <summary>
    /// Holds only what Text has placed; shapes are not recorded, so text may lie on top of them.
    /// </summary>
    private readonly List<(float L, float T, float R, float B, string Text)> _textBoxes = new();
    private readonly string _name;

    public Svg(string name) => _name = name;

    /// <summary>
    /// The invariant culture keeps the decimal point a dot, as SVG requires; 12.346 becomes "12.35"
    /// and 48 stays "48".
    /// </summary>
    public static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    public static float Measure(string text, float size, bool bold = false)
    {
        using var font = new SKFont(bold ? BoldFace : Regular, size);
        return font.MeasureText(text);
    }

    /// <summary>Breaks text into lines no wider than maxWidth, at spaces.</summary>
    public static List<string> Wrap(string text, float size, bool bold, float maxWidth)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            // The length test lets a single word wider than maxWidth stand on its own line, since
            // words are never split. Blank text yields an empty list.
            if (line.Length > 0 && Measure(candidate, size, bold) > maxWidth)
            {
                lines.Add(line);
                line = word;
            }
            else line = candidate;
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }

    /// <summary>
    /// Appends the element as given, so callers must escape any text inside it.
    /// </summary>
    public void Raw(string element) => _body.Append("  ").Append(element).Append('\n');

    public void Rect(float x, float y, float w, float h, string fill, float rx = 0, string? stroke = null, float strokeWidth = 0)
    {
        var s = new StringBuilder($"<rect x=\"{F(x)}\" y=\"{F(y)}\" width=\"{F(w)}\" height=\"{F(h)}\"");
        if (rx > 0) s.Append($" rx=\"{F(rx)}\"");
        s.Append($" fill=\"{fill}\"");
        if (stroke is not null) s.Append($" stroke=\"{stroke}\" stroke-width=\"{F(strokeWidth)}\"");
        Raw(s.Append("/>").ToString());
    }

    public void Circle(float cx, float cy, float r, string fill, string? stroke = null, float strokeWidth = 0)
    {
        var s = $"<circle cx=\"{F(cx)}\" cy=\"{F(cy)}\" r=\"{F(r)}\" fill=\"{fill}\"";
        if (stroke is not null) s += $" stroke=\"{stroke}\" stroke-width=\"{F(strokeWidth)}\"";
        Raw(s + "/>");
    }

    /// <summary>
    /// extra is pasted right after the last attribute, so it has to begin with a space; the same
    /// holds for Line.
    /// </summary>
    public void Path(string d, string fill, string? stroke = null, float strokeWidth = 0, string extra = "")
    {
        var s = $"<path d=\"{d}\" fill=\"{fill}\"";
        if (stroke is not null) s += $" stroke=\"{stroke}\" stroke-width=\"{F(strokeWidth)}\" stroke-linecap=\"round\" stroke-linejoin=\"round\"";
        Raw(s + extra + "/>");
    }

    public void Line(float x1, float y1, float x2, float y2, string stroke, float width, string extra = "") =>
        Raw($"<line x1=\"{F(x1)}\" y1=\"{F(y1)}\" x2=\"{F(x2)}\" y2=\"{F(y2)}\" stroke=\"{stroke}\" stroke-width=\"{F(width)}\" stroke-linecap=\"round\"{extra}/>");

    /// <summary>One line of text at a baseline; anchor is "start", "middle" or "end".</summary>
    public void Text(float x, float y, string text, float size, string fill, bool bold = false, string anchor = "start",
                     float? left = null, float? right = null)
    {
        var w = Measure(text, size, bold);
        // Turns the anchor into the left edge: 200 wide text with anchor "middle" at x = 640 spans
        // 540 to 740.
        var x0 = anchor switch { "middle" => x - w / 2, "end" => x - w, _ => x };
        var minX = left ?? Margin;
        var maxX = right ?? Width - Margin;
        // Half a unit of slack absorbs rounding at the sides. A quarter of the size is reserved
        // for descenders above a 24 unit bottom strip, so size 20 text may have its baseline at
        // 771 at the lowest.
        if (x0 < minX - 0.5f || x0 + w > maxX + 0.5f || y - size < 0 || y + size * 0.25f > Height - 24)
            throw new InvalidOperationException($"{_name}: the text \"{text}\" ({F(x0)}..{F(x0 + w)}, baseline {F(y)}) leaves its box {F(minX)}..{F(maxX)}");
        // Ink boxes from cap height to descender: two lines of text must never touch.
        var box = (L: x0, T: y - size * 0.76f, R: x0 + w, B: y + size * 0.24f, Text: text);
        // Boxes collide only if they overlap on both axes. At size 20, a baseline at 100 covers
        // 84.8 to 104.8; one at 110 starts at 94.8 and collides, one at 124 starts at 108.8 and
        // passes.
        foreach (var other in _textBoxes)
            if (box.L < other.R && other.L < box.R && box.T < other.B && other.T < box.B)
                throw new InvalidOperationException($"{_name}: the text \"{text}\" overlaps \"{other.Text}\"");
        _textBoxes.Add(box);
        var weight = bold ? " font-weight=\"bold\"" : "";
        var anchorAttr = anchor == "start" ? "" : $" text-anchor=\"{anchor}\"";
        Raw($"<text x=\"{F(x)}\" y=\"{F(y)}\" font-family=\"{Family}\" font-size=\"{F(size)}\"{weight}{anchorAttr} fill=\"{fill}\">{Escape(text)}</text>");
    }

    /// <summary>
    /// The ampersand must be replaced first, or the ones introduced by the other entities would be
    /// escaped again.
    /// </summary>
    public static string Escape(string s) =>
        s.Replace("&", "&amp;").Replace("<", "&lt;").Replace(">", "&gt;").Replace("\"", "&quot;").Replace("'", "&#39;");

    /// <summary>
    /// The literal 1280 and 800 repeat Width and Height and must change with them.
    /// </summary>
    public string Document(string title) =>
        "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"1280\" height=\"800\" viewBox=\"0 0 1280 800\">\n" +
        "  <title>" + Escape(title) + "</title>\n" + _body + "</svg>\n";
}
