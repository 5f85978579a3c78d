/*
 * Builds an SVG picture as text, one element at a time. The shape methods format their numbers
 * through N and hand a finished element to Raw, which appends it to the body and returns the same
 * instance, so calls chain and later elements paint over earlier ones. Gradients go through Def
 * into a separate buffer, which ToString writes ahead of the body whatever the order of the calls.
 * Open and Close share the indent depth and have to be paired by the caller. Strings such as
 * colours, ids and extra attributes are inserted as given, so they must already be valid attribute
 * text.
 */
using System.Globalization;
using System.Text;

namespace Vantor.Tools.PictureBaker;

/// <summary>A small writer of SVG documents: numbers in invariant culture, one element per line.</summary>
public sealed class Svg
{
    private readonly StringBuilder _body = new();
    private readonly StringBuilder _defs = new();
    /// <summary>
    /// Starts at 1 because the body sits one level inside the root element.
    /// </summary>
    private int _depth = 1;

    public Svg(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Rounds to two decimals and drops trailing zeros, so 3.0 gives "3" and 1.239 gives "1.24";
    /// exact midpoints go to the even digit, so 0.125 gives "0.12". Opacities and gradient offsets
    /// get the same precision.
    /// </summary>
    public static string N(double v) => Math.Round(v, 2).ToString("0.##", CultureInfo.InvariantCulture);

    public Svg Raw(string element)
    {
        _body.Append(' ', _depth * 2).Append(element).Append('\n');
        return this;
    }

    public Svg Def(string element)
    {
        _defs.Append("    ").Append(element).Append('\n');
        return this;
    }

    /// <summary>
    /// With userSpaceOnUse the end points are in the drawing's own coordinates, not fractions of
    /// the filled shape's box.
    /// </summary>
    public Svg LinearGradient(string id, double x1, double y1, double x2, double y2, params (double Offset, string Colour)[] stops)
    {
        var sb = new StringBuilder();
        sb.Append($"<linearGradient id=\"{id}\" gradientUnits=\"userSpaceOnUse\" x1=\"{N(x1)}\" y1=\"{N(y1)}\" x2=\"{N(x2)}\" y2=\"{N(y2)}\">");
        foreach (var (o, c) in stops) sb.Append($"<stop offset=\"{N(o)}\" stop-color=\"{c}\"/>");
        sb.Append("</linearGradient>");
        return Def(sb.ToString());
    }

    public Svg RadialGradient(string id, double cx, double cy, double r, params (double Offset, string Colour, double Opacity)[] stops)
    {
        var sb = new StringBuilder();
        sb.Append($"<radialGradient id=\"{id}\" gradientUnits=\"userSpaceOnUse\" cx=\"{N(cx)}\" cy=\"{N(cy)}\" r=\"{N(r)}\">");
        foreach (var (o, c, a) in stops) sb.Append($"<stop offset=\"{N(o)}\" stop-color=\"{c}\" stop-opacity=\"{N(a)}\"/>");
        sb.Append("</radialGradient>");
        return Def(sb.ToString());
    }

    public Svg Open(string attributes = "")
    {
        // Written before the depth grows, so the tag keeps its parent's indent and only its
        // children move in.
        Raw(attributes.Length == 0 ? "<g>" : $"<g {attributes}>");
        _depth++;
        return this;
    }

    public Svg Close()
    {
        // Lowered first, so the closing tag lines up with its opening one.
        _depth--;
        return Raw("</g>");
    }

    public Svg Rect(double x, double y, double w, double h, string fill, double rx = 0, string extra = "") =>
        Raw($"<rect x=\"{N(x)}\" y=\"{N(y)}\" width=\"{N(w)}\" height=\"{N(h)}\"{(rx > 0 ? $" rx=\"{N(rx)}\"" : "")} fill=\"{fill}\"{Extra(extra)}/>");

    public Svg Circle(double cx, double cy, double r, string fill, string extra = "") =>
        Raw($"<circle cx=\"{N(cx)}\" cy=\"{N(cy)}\" r=\"{N(r)}\" fill=\"{fill}\"{Extra(extra)}/>");

    public Svg Ellipse(double cx, double cy, double rx, double ry, string fill, string extra = "") =>
        Raw($"<ellipse cx=\"{N(cx)}\" cy=\"{N(cy)}\" rx=\"{N(rx)}\" ry=\"{N(ry)}\" fill=\"{fill}\"{Extra(extra)}/>");

    public Svg Path(string d, string fill, string extra = "") =>
        Raw($"<path d=\"{d}\" fill=\"{fill}\"{Extra(extra)}/>");

    /// <summary>A stroked line with round ends: limbs, poles, cables.</summary>
    public Svg Line(double x1, double y1, double x2, double y2, string stroke, double width, string extra = "") =>
        Raw($"<path d=\"M{N(x1)} {N(y1)}L{N(x2)} {N(y2)}\" fill=\"none\" stroke=\"{stroke}\" stroke-width=\"{N(width)}\"{(extra.Contains("stroke-linecap") ? "" : " stroke-linecap=\"round\"")}{Extra(extra)}/>");

    public Svg Polyline(IEnumerable<(double X, double Y)> points, string stroke, double width, string extra = "") =>
        Raw($"<path d=\"{Poly(points, false)}\" fill=\"none\" stroke=\"{stroke}\" stroke-width=\"{N(width)}\" stroke-linecap=\"round\" stroke-linejoin=\"round\"{Extra(extra)}/>");

    public Svg Polygon(IEnumerable<(double X, double Y)> points, string fill, string extra = "") =>
        Path(Poly(points, true), fill, extra);

    /// <summary>
    /// The points (0,0) and (10,5) give "M0 0L10 5", plus "Z" when closed.
    /// </summary>
    public static string Poly(IEnumerable<(double X, double Y)> points, bool closed)
    {
        var sb = new StringBuilder();
        var first = true;
        foreach (var (x, y) in points)
        {
            sb.Append(first ? 'M' : 'L').Append(N(x)).Append(' ').Append(N(y));
            first = false;
        }
        if (closed) sb.Append('Z');
        return sb.ToString();
    }

    /// <summary>A closed smooth curve through the points (Catmull-Rom turned into cubic Béziers).</summary>
    public static string Smooth(IReadOnlyList<(double X, double Y)> p)
    {
        // At least one point is needed, as p[0] is read unconditionally.
        var n = p.Count;
        var sb = new StringBuilder();
        sb.Append('M').Append(N(p[0].X)).Append(' ').Append(N(p[0].Y));
        for (var i = 0; i < n; i++)
        {
            // Neighbours wrap round the ends to close the curve; adding n keeps the index from
            // going negative at i = 0.
            var p0 = p[(i - 1 + n) % n];
            var p1 = p[i];
            var p2 = p[(i + 1) % n];
            var p3 = p[(i + 2) % n];
            // The tangent at p1 is (p2 - p0) / 2 and a Bézier handle is a third of it, hence the
            // 6: p0 (0,0), p1 (6,0), p2 (12,6) give c1 (8,1).
            var c1 = (X: p1.X + (p2.X - p0.X) / 6, Y: p1.Y + (p2.Y - p0.Y) / 6);
            var c2 = (X: p2.X - (p3.X - p1.X) / 6, Y: p2.Y - (p3.Y - p1.Y) / 6);
            sb.Append('C').Append(N(c1.X)).Append(' ').Append(N(c1.Y)).Append(' ')
              .Append(N(c2.X)).Append(' ').Append(N(c2.Y)).Append(' ')
              .Append(N(p2.X)).Append(' ').Append(N(p2.Y));
        }
        sb.Append('Z');
        return sb.ToString();
    }

    private static string Extra(string extra) => extra.Length == 0 ? "" : " " + extra;

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{Width}\" height=\"{Height}\" viewBox=\"0 0 {Width} {Height}\">\n");
        // An empty defs block is left out. Neither buffer is cleared, so the text can be taken
        // again after more drawing.
        if (_defs.Length > 0) sb.Append("  <defs>\n").Append(_defs).Append("  </defs>\n");
        sb.Append(_body);
        sb.Append("</svg>\n");
        return sb.ToString();
    }
}
