namespace Vantor.Tools.PictureBaker;

/// <summary>
/// A child lying supine, seen from above, head towards -x with the top of the head at x = 0 and the heel at
/// x = length. Proportions follow the age: a large head and short legs in infancy, longer legs later.
/// </summary>
public sealed class Child
{
    private static readonly double[] Ages = { 0, 0.33, 0.67, 1, 2.5, 4, 6, 8, 10, 12 };
    private static readonly double[] HeadFraction = { 0.25, 0.245, 0.24, 0.23, 0.21, 0.195, 0.18, 0.17, 0.16, 0.15 };
    private static readonly double[] LegFraction = { 0.36, 0.37, 0.38, 0.39, 0.42, 0.44, 0.46, 0.47, 0.48, 0.49 };
    private static readonly double[] ShoulderFraction = { 0.30, 0.29, 0.285, 0.275, 0.26, 0.25, 0.24, 0.235, 0.23, 0.225 };

    public static readonly (string Fill, string Line)[] SkinTones =
    {
        ("#F3D2B5", "#B98B6A"), ("#E0AD82", "#A5724D"), ("#C68C5E", "#8B5A35"),
        ("#9A6442", "#5F3A23"), ("#6B432C", "#3B2416"), ("#EBC29B", "#AE8158"),
    };

    private static readonly string[] HairColours = { "#3B2A20", "#1E1A18", "#7A5230", "#C9A25A", "#8B4A2B", "#2B211C" };
    private static readonly string[] VestColours = { "#BFD8EE", "#F3E3A1", "#CDE7C8", "#E8CBE6", "#F6D5C1", "#D5D9F2" };
    private static readonly string[] ShirtColours = { "#3E7CB1", "#4F9D69", "#7E6BB0", "#2F8F8A", "#B5566B", "#5A6E8C" };
    private static readonly string[] ShortsColours = { "#2F3E4E", "#55606B", "#6B4F3A", "#3B4A5E" };

    private readonly double _l, _age, _head, _headHalf, _sw, _xShoulder, _xCrotch;
    private readonly (string Fill, string Line) _skin;
    private readonly string _hair, _top, _bottom;

    private Child(double length, double age, int look)
    {
        _l = length;
        _age = age;
        _head = length * Interp(HeadFraction, age);
        _headHalf = _head * (age < 2 ? 0.42 : 0.39);
        _sw = length * Interp(ShoulderFraction, age);
        _xShoulder = _head * 0.96 + length * 0.015;
        _xCrotch = length * (1 - Interp(LegFraction, age));
        _skin = SkinTones[look % SkinTones.Length];
        _hair = HairColours[(look * 5 + 1) % HairColours.Length];
        _top = IsInfant ? VestColours[look % VestColours.Length] : ShirtColours[look % ShirtColours.Length];
        _bottom = IsInfant ? "#F7F6F1" : ShortsColours[look % ShortsColours.Length];
    }

    public static Child For(double length, double age, int look) => new(length, age, look);

    private bool IsInfant => _age < 1.5;
    public double ShoulderWidth => _sw;
    public double HeadLength => _head;
    public double HeadHalfWidth => _headHalf;
    public double ShoulderX => _xShoulder;
    private double FootDepth => _l * 0.05;
    private double FootLength => _l * 0.15;
    private double HipY => _sw * 0.22;

    /// <summary>The farthest point of the child along the tape (toes of flat feet when the knees are bent).</summary>
    public double FarthestX(Pose pose, double bentHeel) => pose == Pose.KneesBent ? bentHeel + FootLength : _l;

    private static double Interp(double[] values, double age)
    {
        if (age <= Ages[0]) return values[0];
        for (var i = 1; i < Ages.Length; i++)
        {
            if (age > Ages[i]) continue;
            var t = (age - Ages[i - 1]) / (Ages[i] - Ages[i - 1]);
            return values[i - 1] + (values[i] - values[i - 1]) * t;
        }
        return values[^1];
    }

    /// <summary>Draws the child; <paramref name="px"/> is one output pixel in centimetres (for outline widths).</summary>
    public void Draw(Svg svg, Pose pose, double bentHeel, double px)
    {
        svg.Open($"opacity=\"0.28\" transform=\"translate({Svg.N(0.7)} {Svg.N(1.0)})\"");
        DrawBody(svg, pose, bentHeel, px, shadow: true);
        svg.Close();
        DrawBody(svg, pose, bentHeel, px, shadow: false);
    }

    private void DrawBody(Svg svg, Pose pose, double bentHeel, double px, bool shadow)
    {
        var skin = shadow ? "#000000" : _skin.Fill;
        var line = shadow ? "none" : _skin.Line;
        var outline = shadow ? "" : $"stroke=\"{line}\" stroke-width=\"{Svg.N(2.2 * px)}\" stroke-linejoin=\"round\"";
        var clothLine = shadow ? "" : $"stroke=\"#1D2733\" stroke-opacity=\"0.35\" stroke-width=\"{Svg.N(2 * px)}\" stroke-linejoin=\"round\"";
        var top = shadow ? "#000000" : _top;
        var bottom = shadow ? "#000000" : _bottom;

        foreach (var side in new[] { -1.0, 1.0 })
        {
            if (pose == Pose.KneesBent) BentLeg(svg, side, bentHeel, skin, outline, shadow, px);
            else StraightLeg(svg, side, skin, outline);
        }

        // Torso: the vest or shirt covers it; the nappy or shorts sit over the hips and the tops of the thighs.
        var s = _xShoulder;
        var c = _xCrotch;
        var belly = IsInfant ? 0.5 : 0.44;
        var torso = new (double X, double Half)[]
        {
            (s - _l * 0.005, _sw * 0.26), (s + _l * 0.012, _sw * 0.46), (s + _l * 0.05, _sw * 0.5),
            (s + (c - s) * 0.45, _sw * 0.47), (s + (c - s) * 0.75, _sw * belly), (c - _l * 0.02, _sw * 0.46),
            (c + _l * 0.01, _sw * 0.3),
        };
        svg.Path(Shapes.Body(0, torso), bottom, clothLine);
        var hem = IsInfant ? c - _l * 0.07 : c - _l * 0.085;
        svg.Path(Shapes.Body(0, torso.Where(t => t.X < hem).Append((hem, _sw * (IsInfant ? 0.48 : 0.45))).ToArray()), top, clothLine);
        if (IsInfant && !shadow)
        {
            // Poppers along the vest's front.
            for (var k = 0; k < 3; k++) svg.Circle(hem - _l * 0.012, (k - 1) * _sw * 0.12, _l * 0.004, "#FFFFFF", "opacity=\"0.8\"");
        }

        foreach (var side in new[] { -1.0, 1.0 }) Arm(svg, side, skin, outline, top, clothLine);

        Head(svg, skin, outline, shadow, px);
    }

    private void StraightLeg(Svg svg, double side, string skin, string outline)
    {
        var hip = (X: _xCrotch - _l * 0.035, Y: side * HipY);
        var ankle = (X: _l - FootDepth * 0.85, Y: side * (HipY + _l * 0.012));
        var knee = Shapes.Lerp(hip, ankle, 0.5);
        var thigh = _l * (IsInfant ? 0.05 : 0.042);
        var shin = _l * (IsInfant ? 0.036 : 0.03);
        var ankleHalf = _l * (IsInfant ? 0.026 : 0.021);
        Foot(svg, side, ankle.Y, skin, outline);
        svg.Path(Shapes.Limb((hip.X, hip.Y, thigh), (knee.X, knee.Y, shin * 1.05), (ankle.X, ankle.Y, ankleHalf)), skin, outline);
        if (!IsInfant) Shorts(svg, hip, Shapes.Lerp(hip, knee, 0.55), thigh);
    }

    private void Shorts(Svg svg, (double X, double Y) hip, (double X, double Y) end, double thigh)
    {
        if (_bottom == "#000000") return;
        svg.Path(Shapes.Limb((hip.X - _l * 0.01, hip.Y, thigh * 1.15), (end.X, end.Y, thigh * 1.12)), _bottom,
            "stroke=\"#1D2733\" stroke-opacity=\"0.35\" stroke-width=\"0.25\"");
    }

    // A foot standing upright on its heel: seen from above it is foreshortened, and its far edge is the heel.
    private void Foot(Svg svg, double side, double y, string skin, string outline)
    {
        var rx = FootDepth / 2;
        var ry = _l * 0.032;
        var turn = 14 * side;
        var t = turn * Math.PI / 180;
        var reach = Math.Sqrt(rx * rx * Math.Cos(t) * Math.Cos(t) + ry * ry * Math.Sin(t) * Math.Sin(t));
        var cx = _l - reach;
        svg.Ellipse(cx, y + side * _l * 0.006, rx, ry, skin, $"{outline} transform=\"rotate({Svg.N(turn)} {Svg.N(cx)} {Svg.N(y)})\"");
        if (skin != "#000000")
        {
            // Toes, pointing at the viewer: a row of small pads on the foot's far side.
            for (var k = 0; k < 4; k++)
            {
                var ty = y + side * _l * 0.006 + (k - 1.5) * ry * 0.42;
                svg.Circle(cx + rx * 0.25, ty, _l * 0.0045, _skin.Line, "opacity=\"0.35\"");
            }
        }
    }

    // Knees drawn up, feet flat: the heel is short of the straight-leg length, the toes point along the tape.
    private void BentLeg(Svg svg, double side, double heelX, string skin, string outline, bool shadow, double px)
    {
        var hip = (X: _xCrotch - _l * 0.035, Y: side * HipY);
        var thighLen = (_l - hip.X) * 0.5;
        var shinLen = (_l - hip.X) * 0.5;
        var ankle = (X: heelX + FootLength * 0.25, Y: side * (HipY + _l * 0.02));
        var d = ankle.X - hip.X;
        var along = (d * d + thighLen * thighLen - shinLen * shinLen) / (2 * d);
        var height = Math.Sqrt(Math.Max(0, thighLen * thighLen - along * along));
        var knee = (X: hip.X + along, Y: side * (HipY + _l * 0.06));
        var thigh = _l * 0.05;
        var shin = _l * 0.036;
        if (shadow)
        {
            // The raised knees cast a longer shadow than the rest of the body, away from the light.
            var k2 = (X: knee.X + height * 0.15, Y: knee.Y + height * 0.25);
            svg.Path(Shapes.Limb((hip.X, hip.Y, thigh), (k2.X, k2.Y, thigh * 0.95)), "#000000");
            svg.Path(Shapes.Limb((k2.X, k2.Y, shin * 1.1), (ankle.X, ankle.Y, _l * 0.02)), "#000000");
        }
        var toe = heelX + FootLength;
        svg.Path(Shapes.Limb((knee.X, knee.Y, shin * 1.1), (ankle.X, ankle.Y, _l * 0.019)), skin, outline);
        // The flat foot is drawn over the end of the shin so that its heel, where the tape is read, stays visible.
        svg.Path(Shapes.Limb((heelX + _l * 0.02, ankle.Y, _l * 0.02), (heelX + FootLength * 0.55, ankle.Y + side * _l * 0.004, _l * 0.028), (toe - _l * 0.022, ankle.Y + side * _l * 0.008, _l * 0.026)), skin, outline);
        svg.Path(Shapes.Limb((hip.X, hip.Y, thigh), (knee.X, knee.Y, thigh * 0.95)), skin, outline);
        if (!shadow)
        {
            // Light falls on the top of the knee, the highest point of the raised leg.
            svg.Ellipse(knee.X - _l * 0.004, knee.Y - side * _l * 0.006, _l * 0.026, _l * 0.022, "#FFFFFF", "opacity=\"0.22\"");
        }
    }

    private void Arm(Svg svg, double side, string skin, string outline, string top, string clothLine)
    {
        var armLen = _l * (IsInfant ? 0.33 : 0.38);
        var aw = _l * (IsInfant ? 0.032 : 0.026);
        var shoulder = (X: _xShoulder + _l * 0.035, Y: side * (_sw * 0.5 - aw * 0.8));
        var elbow = (X: _xShoulder + armLen * 0.5, Y: side * (_sw * 0.5 + aw * 0.45));
        var wrist = (X: _xShoulder + armLen - _l * 0.02, Y: side * (_sw * 0.5 + aw * 0.7));
        svg.Path(Shapes.Limb((shoulder.X, shoulder.Y, aw), (elbow.X, elbow.Y, aw * 0.85), (wrist.X, wrist.Y, aw * 0.7)), skin, outline);
        var hand = (X: wrist.X + _l * 0.028, Y: wrist.Y + side * _l * 0.004);
        svg.Ellipse(hand.X, hand.Y, _l * 0.034, _l * 0.024, skin, outline);
        var sleeveEnd = Shapes.Lerp(shoulder, elbow, IsInfant ? 0.55 : 0.7);
        svg.Path(Shapes.Limb((shoulder.X - _l * 0.01, shoulder.Y, aw * 1.12), (sleeveEnd.X, sleeveEnd.Y, aw * 1.08)), top, clothLine);
    }

    private void Head(Svg svg, string skin, string outline, bool shadow, double px)
    {
        var h = _head;
        var hw = _headHalf;
        // Neck under the chin, then the ears, then the head.
        svg.Ellipse(h * 0.96, 0, _l * 0.03, hw * 0.5, skin, outline);
        foreach (var side in new[] { -1.0, 1.0 })
            svg.Ellipse(h * 0.52, side * hw * 0.98, h * 0.1, h * 0.07, skin, outline);
        svg.Ellipse(h / 2, 0, h / 2, hw, skin, outline);
        if (shadow) return;

        var hair = _hair;
        if (IsInfant)
        {
            // A few soft wisps at the crown.
            for (var k = -1; k <= 1; k++)
                svg.Path($"M{Svg.N(h * 0.06)} {Svg.N(k * hw * 0.22)}Q{Svg.N(h * 0.14)} {Svg.N(k * hw * 0.22 + hw * 0.08)} {Svg.N(h * 0.2)} {Svg.N(k * hw * 0.18)}",
                    "none", $"stroke=\"{hair}\" stroke-width=\"{Svg.N(2.5 * px)}\" stroke-linecap=\"round\" opacity=\"0.45\"");
        }
        else
        {
            // Hair from the crown to a rounded hairline that comes lower at the temples.
            var pts = new List<(double X, double Y)>();
            for (var deg = 100; deg <= 260; deg += 10)
            {
                var a = deg * Math.PI / 180;
                pts.Add((h / 2 + Math.Cos(a) * h / 2, Math.Sin(a) * hw * 1.02));
            }
            for (var k = 4; k >= -4; k--)
            {
                var y = k / 4.0 * hw * 0.95;
                pts.Add((h * 0.25 + h * 0.16 * Math.Pow(Math.Abs(y) / hw, 2), y));
            }
            svg.Path(Svg.Smooth(pts), hair, $"stroke=\"#000000\" stroke-opacity=\"0.25\" stroke-width=\"{Svg.N(1.5 * px)}\"");
        }

        // A calm face looking up: eyes, nose, a small closed mouth. The face's "up" points to the crown (-x).
        var ink = "#3A2A22";
        foreach (var side in new[] { -1.0, 1.0 })
        {
            svg.Ellipse(h * 0.52, side * hw * 0.38, h * 0.034, h * 0.05, ink);
            if (!IsInfant)
                svg.Path($"M{Svg.N(h * 0.43)} {Svg.N(side * hw * 0.24)}Q{Svg.N(h * 0.41)} {Svg.N(side * hw * 0.38)} {Svg.N(h * 0.44)} {Svg.N(side * hw * 0.52)}",
                    "none", $"stroke=\"{_hair}\" stroke-width=\"{Svg.N(3 * px)}\" stroke-linecap=\"round\"");
            if (IsInfant) svg.Circle(h * 0.68, side * hw * 0.52, h * 0.08, "#E88A8A", "opacity=\"0.22\"");
        }
        svg.Path($"M{Svg.N(h * 0.63)} {Svg.N(-hw * 0.08)}Q{Svg.N(h * 0.69)} 0 {Svg.N(h * 0.63)} {Svg.N(hw * 0.08)}",
            "none", $"stroke=\"{_skin.Line}\" stroke-width=\"{Svg.N(2.5 * px)}\" stroke-linecap=\"round\"");
        svg.Path($"M{Svg.N(h * 0.78)} {Svg.N(-hw * 0.16)}Q{Svg.N(h * 0.84)} 0 {Svg.N(h * 0.78)} {Svg.N(hw * 0.16)}",
            "none", $"stroke=\"#9A4E45\" stroke-width=\"{Svg.N(3 * px)}\" stroke-linecap=\"round\"");
    }
}
