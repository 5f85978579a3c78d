namespace Vantor.Tools.PictureBaker;

public enum Pose { Straight, KneesBent }

/// <summary>One Broselow picture: the child, where the tape lies and what else the scene holds.</summary>
public sealed record TapePicture(
    string File,
    double LengthCm,
    double AgeYears,
    string ExpectedBand,
    int Look,
    Pose Pose = Pose.Straight,
    double BentHeelCm = 0,
    double TapeStartCm = 0,
    bool Pouches = false);

/// <summary>
/// Top views of a child lying supine on a colour-banded length tape. Everything inside the tape group is
/// drawn in centimetres (x from the top of the head towards the heel, y across the body), so the heel's
/// band follows from the same numbers the content gives.
/// </summary>
public static class Broselow
{
    public sealed record Band(string Name, string Colour, double From, double To);

    public static readonly Band[] Bands =
    {
        new("grey", "#9EA3A8", 46.8, 59.5),
        new("pink", "#F4A3C0", 59.5, 66.5),
        new("red", "#D8413D", 66.5, 74.0),
        new("purple", "#8C5FB8", 74.0, 84.5),
        new("yellow", "#F3D23F", 84.5, 97.5),
        new("white", "#FFFFFF", 97.5, 110.0),
        new("blue", "#3F7FD6", 110.0, 122.0),
        new("orange", "#F08C2A", 122.0, 137.0),
        new("green", "#3FA34F", 137.0, 146.5),
    };

    private const double RedEndLength = 7.0;
    public const double TapeLength = 148.5;
    private const string Cream = "#EEE7D6";

    public static readonly TapePicture[] Pictures =
    {
        new("bt_practice_01_pink", 63, 0.33, "pink", 0),
        new("bt_practice_02_red", 70, 0.67, "red", 1),
        new("bt_practice_03_purple", 79, 1.0, "purple", 2),
        new("bt_practice_04_yellow", 91, 2.5, "yellow", 3),
        new("bt_practice_05_grey", 53, 0.0, "grey", 4),
        new("bt_practice_06_white", 104, 4, "white", 5),
        new("bt_practice_07_gap", 79, 1.0, "yellow", 6, TapeStartCm: -10),
        new("bt_practice_08_blue", 116, 6, "blue", 7),
        new("bt_practice_09_orange", 129, 8, "orange", 8, Pouches: true),
        new("bt_practice_10_green", 142, 10, "green", 9),
        new("bt_test_01_red", 70, 0.67, "red", 10),
        new("bt_test_02_pink", 63, 0.33, "pink", 11),
        new("bt_test_03_yellow", 91, 2.5, "yellow", 12),
        new("bt_test_04_grey", 53, 0.0, "grey", 13),
        new("bt_test_05_white", 104, 4, "white", 14),
        new("bt_test_06_beyond", 155, 12, "beyond", 15),
        new("bt_test_07_purple", 79, 1.0, "purple", 16),
        new("bt_test_08_blue", 116, 6, "blue", 17),
        new("bt_test_09_orange", 129, 8, "orange", 18),
        new("bt_test_10_green", 142, 10, "green", 19),
        new("bt_test_11_knees_bent", 79, 1.0, "red", 20, Pose.KneesBent, BentHeelCm: 70),
    };

    /// <summary>Where the heel touches the tape, measured from the tape's red end.</summary>
    public static double HeelOnTape(TapePicture p) => (p.Pose == Pose.KneesBent ? p.BentHeelCm : p.LengthCm) - p.TapeStartCm;

    /// <summary>The band under the heel, or "beyond" past the end of the bands; throws when the heel is near a boundary.</summary>
    public static string HeelBand(TapePicture p, double clearance = 1.5)
    {
        var t = HeelOnTape(p);
        foreach (var b in Bands)
        {
            if (t < b.From || t >= b.To) continue;
            if (t - b.From < clearance || b.To - t < clearance)
                throw new InvalidOperationException($"{p.File}: heel at {t} cm is within {clearance} cm of a boundary of {b.Name}");
            return b.Name;
        }
        if (t > Bands[^1].To + 4) return "beyond";
        throw new InvalidOperationException($"{p.File}: heel at {t} cm is not clearly inside a band");
    }

    public static string Draw(TapePicture p)
    {
        const int W = 1600, H = 900;
        var svg = new Svg(W, H);
        var band = HeelBand(p);
        if (band != p.ExpectedBand) throw new InvalidOperationException($"{p.File}: heel in {band}, expected {p.ExpectedBand}");

        var child = Child.For(p.LengthCm, p.AgeYears, p.Look);
        var tapeWidth = Math.Max(child.ShoulderWidth * 1.3, 18);
        var heel = HeelOnTape(p);
        // Show the head, the heel's band and the band after it, so the reader sees where the heel's band ends.
        var next = Array.FindIndex(Bands, b => heel >= b.From && heel < b.To) + 1;
        var shownEnd = next is > 0 and < 9 ? Bands[next].To + 3 : TapeLength + 3;
        var xMin = p.TapeStartCm - 4;
        var xMax = Math.Max(shownEnd + p.TapeStartCm, child.FarthestX(p.Pose, p.BentHeelCm) + 6);
        var cy = p.Pouches ? H * 0.38 : H * 0.5;
        var scale = Math.Min((W - 100) / (xMax - xMin), (p.Pouches ? 0.5 : 0.62) * H / tapeWidth);
        var ox = (W - (xMax - xMin) * scale) / 2 - xMin * scale;

        Background(svg, W, H);
        svg.Open($"transform=\"translate({Svg.N(ox)} {Svg.N(cy)}) scale({Svg.N(scale)})\"");
        Tape(svg, p.TapeStartCm, tapeWidth, 1.0 / scale);
        child.Draw(svg, p.Pose, p.BentHeelCm, 1.0 / scale);
        svg.Close();
        if (p.Pouches) Pouches(svg, W, H);
        return svg.ToString();
    }

    private static void Background(Svg svg, int w, int h)
    {
        svg.LinearGradient("blanket", 0, 0, 0, h, (0, "#3A4856"), (1, "#2A3541"));
        svg.Rect(0, 0, w, h, "url(#blanket)");
        // The quilting of a stretcher pad: faint, so it never reads as a tape mark.
        for (var y = 45; y < h; y += 90)
            svg.Line(0, y, w, y, "#FFFFFF", 2, "opacity=\"0.04\"");
    }

    private static void Tape(Svg svg, double start, double width, double px)
    {
        var half = width / 2;
        svg.Rect(start + 0.5, -half + 0.8, TapeLength, width, "#000000", 0.8, "opacity=\"0.3\"");
        svg.Rect(start, -half, TapeLength, width, Cream, 0.8);
        svg.Rect(start, -half, RedEndLength, width, "#C8332F", 0.8);
        svg.Rect(start + RedEndLength - 1, -half, 1, width, "#C8332F");
        // The arrow on the red end points to the end that goes at the top of the head.
        var a = width * 0.3;
        svg.Polygon(new[]
        {
            (start + 1.2, 0.0), (start + 3.6, -a), (start + 3.6, -a * 0.42), (start + 6.0, -a * 0.42),
            (start + 6.0, a * 0.42), (start + 3.6, a * 0.42), (start + 3.6, a),
        }, "#FFFFFF");
        for (var cm = (int)RedEndLength + 1; cm < Bands[0].From; cm++)
        {
            var len = cm % 5 == 0 ? 1.6 : 0.8;
            svg.Line(start + cm, -half, start + cm, -half + len, "#7A705F", 1.6 * px);
            svg.Line(start + cm, half, start + cm, half - len, "#7A705F", 1.6 * px);
        }
        foreach (var b in Bands)
            svg.Rect(start + b.From, -half, b.To - b.From, width, b.Colour);
        foreach (var b in Bands)
            svg.Rect(start + b.From - 0.6 * px, -half, 1.2 * px, width, "#1D2733", 0, "opacity=\"0.45\"");
        svg.Rect(start + Bands[^1].To - 0.6 * px, -half, 1.2 * px, width, "#1D2733", 0, "opacity=\"0.45\"");
        svg.Rect(start, -half, TapeLength, width, "none", 0.8, $"stroke=\"#1D2733\" stroke-opacity=\"0.5\" stroke-width=\"{Svg.N(2 * px)}\"");
    }

    private static void Pouches(Svg svg, int w, int h)
    {
        const double pw = 140, ph = 118, gap = 24;
        var total = Bands.Length * pw + (Bands.Length - 1) * gap;
        var x0 = (w - total) / 2;
        var y0 = h * 0.76;
        for (var i = 0; i < Bands.Length; i++)
        {
            var x = x0 + i * (pw + gap);
            var c = Bands[i].Colour;
            svg.Rect(x + 4, y0 + 6, pw, ph, "#000000", 14, "opacity=\"0.3\"");
            svg.Path($"M{Svg.N(x + pw * 0.32)} {Svg.N(y0 + 2)}C{Svg.N(x + pw * 0.32)} {Svg.N(y0 - 26)} {Svg.N(x + pw * 0.68)} {Svg.N(y0 - 26)} {Svg.N(x + pw * 0.68)} {Svg.N(y0 + 2)}",
                "none", "stroke=\"#1D2733\" stroke-width=\"7\" stroke-linecap=\"round\"");
            svg.Rect(x, y0, pw, ph, c, 14, "stroke=\"#1D2733\" stroke-opacity=\"0.6\" stroke-width=\"2.5\"");
            svg.Rect(x, y0, pw, 30, "#000000", 14, "opacity=\"0.12\"");
            svg.Line(x + 14, y0 + 30, x + pw - 14, y0 + 30, "#1D2733", 3, "opacity=\"0.6\"");
            svg.Rect(x + pw - 34, y0 + 26, 10, 22, "#D9DDE1", 3, "stroke=\"#1D2733\" stroke-width=\"1.5\"");
        }
    }
}
