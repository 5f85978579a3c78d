/*
 * Builds each scene as an SVG string on a canvas of 1600 by 900. All pairs a file name with a
 * drawing method; the caller invokes the delegate, and the method starts an empty Svg, paints into
 * it and returns its text. Later shapes cover earlier ones, so the order of calls within a scene
 * is its depth order, from background to foreground. The private helpers paint props into the Svg
 * they are handed, and Noise supplies repeatable scatter. Coordinates are pixels with y growing
 * downwards, except between Open and Close, where a transform sets a local origin.
 */
namespace Vantor.Tools.PictureBaker;

/// <summary>
/// The situational judgement pictures: calm, flat scenes of the situations, no injuries shown beyond what
/// the assessment needs and no faces in detail. The key action sits in the middle third, because the
/// selection card crops the first picture to its centre.
/// </summary>
public static class Scenes
{
    /// <summary>
    /// The scenes place shapes with literal coordinates chosen for this size, so changing W or H
    /// crops or extends the pictures and does not scale them.
    /// </summary>
    public const int W = 1600, H = 900;

    /// <summary>
    /// The first item becomes the file name, so two equal names would leave one file, that of the
    /// later entry. The array holds method references and not finished pictures: nothing is drawn
    /// during type initialisation, and the outfit fields declared below are set by the time a scene
    /// runs.
    /// </summary>
    public static readonly (string Name, Func<string> Draw)[] All =
    {
        ("sjt1_collapse_scene", CollapseScene),
        ("sjt1_infant_on_tarp", InfantOnTarp),
        ("sjt2_collision_scene", CollisionScene),
        ("sjt2_car_seat", CarSeat),
        ("sjt3_market_scene", MarketScene),
        ("sjt4_outpost_night", OutpostNight),
        ("sjt5_living_room", LivingRoom),
        ("sjt5_body_chart", BodyChart),
    };

    /// <summary>
    /// The close-up scenes, InfantOnTarp and CarSeat, draw the medic's sleeves and gloves directly
    /// with #2F4E6E and #6F86D9. Change those two colours here and there together. MedicB differs
    /// from Medic in the first and sixth colours only.
    /// </summary>
    private static readonly Outfit Medic = new("#C68C5E", "#2F4E6E", "#27384A", "#1E2329", "#6F86D9", "#2B211C", Stripe: "#D9D46A");
    private static readonly Outfit MedicB = new("#F0C9A8", "#2F4E6E", "#27384A", "#1E2329", "#6F86D9", "#7A5230", Stripe: "#D9D46A");
    private static readonly Outfit Rescuer = new("#9A6442", "#D9742B", "#B9601F", "#2A2A2A", "#3B3B3B", "#F2C14E", Helmet: true, Stripe: "#E8E8E0");
    private static readonly Outfit Rescuer2 = new("#E0AD82", "#D9742B", "#B9601F", "#2A2A2A", "#3B3B3B", "#F2C14E", Helmet: true, Stripe: "#E8E8E0");
    private static readonly Outfit FireCrew = new("#E0AD82", "#3A3A36", "#33332F", "#1C1C1C", "#2A2A2A", "#E9C840", Helmet: true, Stripe: "#E3D65A");

    // A fixed sequence of numbers in [0, 1) so that every bake draws the same dust, snow and rubble.
    private static IEnumerable<double> Noise(int seed)
    {
        uint x = (uint)seed * 2654435761u + 12345u;
        // The sequence has no end, so callers step it by hand with MoveNext and must not loop over
        // it without a limit. Values are consumed in order: one extra draw shifts all later ones
        // from the same enumerator.
        while (true)
        {
            // These three shifts permute the non-zero 32-bit states, but a state of zero would
            // stay zero and yield 0 for ever. The seeds used in this class (3, 7, 11, 21 and 31)
            // all start from a non-zero state.
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            // Only the low 24 bits are kept and divided by 2 to the power 24, so the largest
            // result is 16777215 / 16777216, just under 1.
            yield return (x & 0xFFFFFF) / (double)0x1000000;
        }
    }

    /// <summary>
    /// The gradient and the circle share centre and radius, so the colour has faded to nothing
    /// exactly at the circle's edge and no rim shows. The id must be unique within one picture;
    /// separate scenes may reuse it, as "lamp" is, because each has its own Svg.
    /// </summary>
    private static void Glow(Svg svg, string id, double x, double y, double r, string colour, double strength)
    {
        svg.RadialGradient(id, x, y, r, (0, colour, strength), (1, colour, 0));
        svg.Circle(x, y, r, $"url(#{id})");
    }

    /// <summary>An infant wrapped in a cloth or jacket, seen from the side: a soft bundle with the head showing.</summary>
    private static void Bundle(Svg svg, double x, double y, double len, double angle, string wrap, string skin, string hair = "#3B2A20")
    {
        // The origin lies inside the bundle, with the head towards negative x. A length of 130
        // puts the head's centre 41.6 to the left of it before rotation. A negative angle lowers
        // the head end and lifts the feet.
        svg.Open($"transform=\"translate({Svg.N(x)} {Svg.N(y)}) rotate({Svg.N(angle)})\"");
        var line = "stroke=\"#10161C\" stroke-opacity=\"0.35\" stroke-width=\"1.5\"";
        svg.Ellipse(len * 0.12, 0, len * 0.42, len * 0.2, wrap, line);
        svg.Path($"M{Svg.N(-len * 0.25)} {Svg.N(-len * 0.12)}Q{Svg.N(len * 0.1)} {Svg.N(len * 0.02)} {Svg.N(len * 0.5)} {Svg.N(-len * 0.05)}", "none", $"stroke=\"#000000\" stroke-opacity=\"0.25\" stroke-width=\"{Svg.N(len * 0.02)}\"");
        // The head is painted after the wrap so that it stays visible where the two overlap.
        svg.Circle(-len * 0.32, -len * 0.02, len * 0.16, skin, line);
        svg.Path($"M{Svg.N(-len * 0.47)} {Svg.N(-len * 0.03)}A{Svg.N(len * 0.16)} {Svg.N(len * 0.16)} 0 0 1 {Svg.N(-len * 0.2)} {Svg.N(-len * 0.14)}", "none", $"stroke=\"{hair}\" stroke-width=\"{Svg.N(len * 0.04)}\" stroke-linecap=\"round\" opacity=\"0.6\"");
        svg.Close();
    }

    /// <summary>A small infant lying on her or his back, seen from the side, head at (x, y).</summary>
    private static void InfantLying(Svg svg, double x, double y, double len, double angle, string skin, string clothes, string? blanket = null)
    {
        var line = "stroke=\"#10161C\" stroke-opacity=\"0.35\" stroke-width=\"1.5\" stroke-linejoin=\"round\"";
        // The origin is the resting point near the crown, not the middle of the head: the head's
        // centre is 0.1 len along the body and 0.11 len above it. With len 180 that is 18 right
        // and 19.8 up, and the body runs on towards positive x.
        svg.Open($"transform=\"translate({Svg.N(x)} {Svg.N(y)}) rotate({Svg.N(angle)})\"");
        // The leg goes first so that the clothes cover its upper end; the arm and the head follow,
        // so they lie over the clothes.
        svg.Path(Shapes.Limb((len * 0.62, -len * 0.06, len * 0.055), (len * 0.8, -len * 0.16, len * 0.045), (len * 0.92, -len * 0.1, len * 0.04)), skin, line);
        svg.Path(Shapes.Limb((len * 0.22, -len * 0.08, len * 0.11), (len * 0.45, -len * 0.1, len * 0.12), (len * 0.62, -len * 0.07, len * 0.1)), clothes, line);
        svg.Path(Shapes.Limb((len * 0.28, -len * 0.14, len * 0.04), (len * 0.38, -len * 0.25, len * 0.035), (len * 0.45, -len * 0.2, len * 0.035)), skin, line);
        svg.Circle(len * 0.1, -len * 0.11, len * 0.12, skin, line);
        svg.Path($"M{Svg.N(-len * 0.02)} {Svg.N(-len * 0.05)}A{Svg.N(len * 0.12)} {Svg.N(len * 0.12)} 0 0 1 {Svg.N(len * 0.12)} {Svg.N(-len * 0.23)}", "none", "stroke=\"#3B2A20\" stroke-width=\"4\" stroke-linecap=\"round\" opacity=\"0.5\"");
        // The blanket comes last to hide the lower body and legs while the head stays free.
        // Without one the legs remain bare, and OutpostNight then lays its own cover over them.
        if (blanket is not null)
            svg.Path(Shapes.Limb((len * 0.4, -len * 0.08, len * 0.13), (len * 0.88, -len * 0.08, len * 0.1)), blanket, line);
        svg.Close();
    }

    private static void KitBag(Svg svg, double x, double ground, double w, string colour = "#2E8B57")
    {
        // The bag's height follows from its width, so w alone sets the size: w 100 gives a bag 55
        // high. x is the left edge and ground the bottom edge.
        var h = w * 0.55;
        svg.Ellipse(x + w / 2, ground, w * 0.55, w * 0.06, "#000000", "opacity=\"0.3\"");
        // The handle is painted before the bag, which hides the ends of the stroke. A quadratic
        // curve reaches halfway to its control point, so the control at 1.6 h puts the top of the
        // handle at 1.3 h.
        svg.Path($"M{Svg.N(x + w * 0.3)} {Svg.N(ground - h)}Q{Svg.N(x + w / 2)} {Svg.N(ground - h * 1.6)} {Svg.N(x + w * 0.7)} {Svg.N(ground - h)}", "none", "stroke=\"#1E2329\" stroke-width=\"5\"");
        svg.Rect(x, ground - h, w, h, colour, w * 0.12, "stroke=\"#10161C\" stroke-opacity=\"0.4\" stroke-width=\"1.5\"");
        // The two white bars form a cross centred on the bag: 0.78 h less half of 0.56 h, and 0.6
        // h less half of 0.2 h, both come to 0.5 h.
        svg.Rect(x + w * 0.41, ground - h * 0.78, w * 0.18, h * 0.56, "#F4F6F8");
        svg.Rect(x + w * 0.23, ground - h * 0.6, w * 0.54, h * 0.2, "#F4F6F8");
    }

    private static string CollapseScene()
    {
        var svg = new Svg(W, H);
        svg.LinearGradient("sky", 0, 0, 0, H, (0, "#0B121B"), (0.7, "#1B2633"), (1, "#222C36"));
        svg.Rect(0, 0, W, H, "url(#sky)");
        // What still stands of the block, and the slabs that came down.
        svg.Polygon(new[] { (60.0, 760.0), (60.0, 170.0), (330.0, 150.0), (350.0, 320.0), (420.0, 360.0), (470.0, 760.0) }, "#27303A");
        var n = Noise(7).GetEnumerator();
        for (var wy = 200; wy < 660; wy += 95)
            for (var wx = 100; wx < 330; wx += 75)
                svg.Rect(wx, wy, 38, 48, "#141A21");
        svg.Polygon(new[] { (1180.0, 760.0), (1230.0, 260.0), (1420.0, 230.0), (1450.0, 420.0), (1560.0, 470.0), (1600.0, 760.0) }, "#252E37");
        svg.Polygon(new[] { (300.0, 800.0), (420.0, 560.0), (560.0, 500.0), (700.0, 470.0), (860.0, 430.0), (1000.0, 450.0), (1120.0, 400.0), (1260.0, 470.0), (1380.0, 560.0), (1520.0, 800.0) }, "#4D4A45");
        for (var i = 0; i < 26; i++)
        {
            // Each slab takes three numbers, and each number does more than one job: a sets
            // position and thickness, b the height, c the width, shade and tilt. With all three at
            // 0.5 the slab sits at x 930, y 591, is 130 by 29, lies level and takes the darker
            // shade, because the test is strictly below 0.5.
            n.MoveNext(); var a = n.Current; n.MoveNext(); var b = n.Current; n.MoveNext(); var c = n.Current;
            var x = 430 + a * 1000;
            // The last term lowers slabs the further they lie from x 880, so the scatter follows a
            // heap: at x 1430 it adds 66.
            var y = 470 + b * 230 + Math.Abs(x - 880) * 0.12;
            var shade = c < 0.5 ? "#6A665E" : "#5C5852";
            svg.Rect(x, y, 70 + c * 120, 18 + a * 22, shade, 3, $"transform=\"rotate({Svg.N(-25 + c * 50)} {Svg.N(x)} {Svg.N(y)})\"");
        }
        for (var i = 0; i < 7; i++)
        {
            var x = 560 + i * 120;
            // The remainders vary the ends without using up noise. For i = 5 the bar runs from
            // (1160, 580) to (1200, 510).
            svg.Line(x, 520 + i % 3 * 30, x + 40, 470 + i % 2 * 40, "#8A7B68", 3);
        }
        // The tunnel the team dug into the void.
        svg.Path("M900 720Q905 600 1000 590Q1095 600 1100 720Z", "#07090C");
        svg.Path("M880 725Q890 580 1000 568Q1110 580 1120 725", "none", "stroke=\"#3E3B37\" stroke-width=\"16\"");
        // Work lights on tripods, with their beams and the dust hanging in them.
        foreach (var (lx, ly, dir) in new[] { (250.0, 250.0, 1.0), (1420.0, 200.0, -1.0) })
        {
            // dir mirrors the beam, so one shape serves both lamps. On the line y 800 the left
            // beam covers x 670 to 1150 and the right one 520 to 1000; they overlap in the middle,
            // where the action is.
            svg.Polygon(new[] { (lx, ly), (lx + dir * 420, 800.0), (lx + dir * 900, 800.0) }, "#FFF1C9", "opacity=\"0.09\"");
            svg.Line(lx, ly, lx - 60, 800, "#4A4F55", 5);
            svg.Line(lx, ly, lx + 60, 800, "#4A4F55", 5);
            svg.Line(lx, ly, lx, 800, "#4A4F55", 5);
            svg.Rect(lx - 34, ly - 26, 68, 40, "#3A3F44", 6);
            svg.Rect(lx - 28, ly - 20, 56, 28, "#FFF6DC", 4);
        }
        Glow(svg, "lamp1", 250, 240, 160, "#FFF1C9", 0.55);
        Glow(svg, "lamp2", 1420, 190, 160, "#FFF1C9", 0.55);
        // Ground and the tarpaulin of the treatment area.
        svg.Rect(0, 790, W, 110, "#1E2227");
        svg.Polygon(new[] { (380.0, 795.0), (860.0, 780.0), (900.0, 860.0), (330.0, 875.0) }, "#2F6DB5");
        svg.Line(460, 800, 430, 868, "#255A96", 3);
        svg.Line(700, 790, 720, 862, "#255A96", 3);
        // A rescuer at the tunnel mouth passes the infant, wrapped in a jacket, to the kneeling medic.
        var rescuer = Figure.Kneeling(1010, 800, 300, -1, 0.14);
        rescuer.SetHands((815, 668), (830, 660));
        var second = Figure.Standing(1160, 800, 330, -1);
        second.SetHands((1090, 600), (1100, 610));
        // The standing rescuer is drawn before the kneeling one and so appears behind him,
        // although he was created second.
        second.Draw(svg, Rescuer2);
        rescuer.Draw(svg, Rescuer);
        var medic = Figure.Kneeling(600, 800, 310, 1, 0.12);
        medic.SetHands((755, 672), (745, 662));
        medic.Draw(svg, Medic);
        // Drawn after both figures so that the bundle lies over their hands. Its head comes out
        // near (748, 655).
        Bundle(svg, 790, 655, 130, -4, "#6B5B3E", "#C9A88E");
        // A second sequence with its own seed keeps the dust in place when the number of slabs
        // changes. Since b sets both height and opacity, specks lower in the picture are denser,
        // from 0.08 at the top to 0.22. The dust goes on last and so hangs in front of the people
        // too.
        var dust = Noise(3).GetEnumerator();
        for (var i = 0; i < 140; i++)
        {
            dust.MoveNext(); var a = dust.Current; dust.MoveNext(); var b = dust.Current;
            svg.Circle(a * W, 80 + b * 700, 1.5 + a * 2.5, "#E8DFC8", $"opacity=\"{Svg.N(0.08 + b * 0.14)}\"");
        }
        return svg.ToString();
    }

    private static string InfantOnTarp()
    {
        var svg = new Svg(W, H);
        svg.Rect(0, 0, W, H, "#2D68AE");
        for (var i = 0; i < 6; i++)
            svg.Line(-50 + i * 320, 0, 120 + i * 300, H, "#24578F", 4, "opacity=\"0.7\"");
        var child = Child.For(72, 0.75, 1);
        var scale = 19.0;
        var ox = 260.0;
        var oy = H / 2.0 + 10;
        // From here to Close one unit is 19 pixels, with the origin at the crown on the child's
        // midline and x running towards the feet. Radii and stroke widths are scaled too: a stroke
        // of 0.1 comes out 1.9 pixels wide.
        svg.Open($"transform=\"translate({Svg.N(ox)} {Svg.N(oy)}) scale({Svg.N(scale)})\"");
        var h = child.HeadLength;
        var hw = child.HeadHalfWidth;
        // The folded towel under the shoulders keeps the large head and the neck in line.
        svg.Rect(h * 0.85, -child.ShoulderWidth * 0.95, 14, child.ShoulderWidth * 1.9, "#E6DFC9", 1.2, "stroke=\"#B9AE92\" stroke-width=\"0.15\"");
        svg.Line(h * 0.85 + 3, -child.ShoulderWidth * 0.95, h * 0.85 + 3, child.ShoulderWidth * 0.95, "#C9BFA3", 0.3);
        // 1 / scale is the length of one canvas pixel in the units of this group, about 0.053.
        child.Draw(svg, Pose.Straight, 0, 1 / scale);
        // Wet patches on the vest.
        foreach (var (wx, wy, r) in new[] { (h * 1.5, -3.0, 3.2), (h * 1.9, 4.0, 2.6), (h * 1.25, 5.5, 2.0) })
            svg.Ellipse(wx, wy, r * 1.3, r, "#1D2733", "opacity=\"0.12\"");
        // Dust over the clothes and the face, most of it around the nose and mouth.
        var n = Noise(11).GetEnumerator();
        for (var i = 0; i < 160; i++)
        {
            n.MoveNext(); var a = n.Current; n.MoveNext(); var b = n.Current;
            // Subtracting 0.5 centres the grains on the midline: b = 0 and b near 1 fall 0.55
            // shoulder widths to either side.
            svg.Circle(h * 0.1 + a * 48, (b - 0.5) * child.ShoulderWidth * 1.1, 0.12 + a * 0.2, "#CFC3A8", "opacity=\"0.55\"");
        }
        for (var i = 0; i < 70; i++)
        {
            n.MoveNext(); var a = n.Current; n.MoveNext(); var b = n.Current;
            // The square root spreads the grains evenly over the area; a plain a would crowd them
            // at the centre. For example, a = 0.25 gives half the full radius, so a quarter of the
            // grains fall within the inner quarter of the disc. These numbers continue the
            // sequence used above, so changing the count of 160 moves them as well.
            var r = Math.Sqrt(a) * hw * 0.42;
            var t = b * Math.PI * 2;
            svg.Circle(h * 0.72 + Math.Cos(t) * r * 0.8, Math.Sin(t) * r, 0.1 + b * 0.12, "#B8A98A", "opacity=\"0.75\"");
        }
        // The swelling on the left forehead (the child's left is the upper side of this view).
        svg.Ellipse(h * 0.3, -hw * 0.42, h * 0.1, h * 0.085, "#B98070", "opacity=\"0.55\"");
        svg.Ellipse(h * 0.28, -hw * 0.45, h * 0.04, h * 0.03, "#FFFFFF", "opacity=\"0.3\"");
        // The medic's gloved hands on either side of the head, coming from beyond the crown.
        foreach (var side in new[] { -1.0, 1.0 })
        {
            // Multiplying y by side mirrors each arm about the midline. The sleeve starts at x
            // -14, which is 260 - 14 * 19 = -6 on the canvas, so it enters from beyond the left
            // edge. The glove is painted next and covers the end of the sleeve.
            svg.Path(Shapes.Limb((-14, side * hw * 2.2, 2.6), (-3, side * hw * 1.55, 2.3), (h * 0.2, side * hw * 1.2, 2.0)), "#2F4E6E", "stroke=\"#10161C\" stroke-opacity=\"0.4\" stroke-width=\"0.1\"");
            svg.Path(Shapes.Limb((h * 0.12, side * hw * 1.15, 2.0), (h * 0.45, side * hw * 1.0, 1.9), (h * 0.7, side * hw * 0.98, 1.4)), "#6F86D9", "stroke=\"#3D4F96\" stroke-width=\"0.12\"");
            for (var f = 0; f < 3; f++)
                svg.Line(h * (0.38 + f * 0.12), side * hw * 1.08, h * (0.42 + f * 0.12), side * hw * 0.9, "#5A70C4", 0.18);
        }
        svg.Close();
        return svg.ToString();
    }

    private static void Car(Svg svg, double x, double y, double len, string body)
    {
        var line = "stroke=\"#10161C\" stroke-opacity=\"0.45\" stroke-width=\"2\" stroke-linejoin=\"round\"";
        // Facing left; the front is folded in against the tree.
        svg.Path($"M{x + 40} {y + 130}L{x + 25} {y + 92}L{x + 55} {y + 70}L{x + 30} {y + 55}L{x + 80} {y + 40}L{x + 140} {y - 20}L{x + 330} {y - 28}L{x + 420} {y + 30}L{x + len} {y + 40}L{x + len + 10} {y + 120}L{x + len - 10} {y + 135}Z", body, line);
        svg.Path($"M{x + 155} {y - 8}L{x + 235} {y - 14}L{x + 235} {y + 38}L{x + 110} {y + 40}Z", "#2C3640", line);
        svg.Path($"M{x + 250} {y - 15}L{x + 325} {y - 18}L{x + 395} {y + 36}L{x + 250} {y + 38}Z", "#1E262E", line);
        svg.Path($"M{x + 60} {y + 48}L{x + 95} {y + 58}L{x + 70} {y + 75}L{x + 100} {y + 90}", "none", "stroke=\"#10161C\" stroke-opacity=\"0.5\" stroke-width=\"3\"");
        // The front wheel is tied to x and the rear one to x + len. The tyres reach down to y +
        // 177, which is the level the car stands on.
        foreach (var wx in new[] { x + 120, x + len - 90 })
        {
            svg.Circle(wx, y + 135, 42, "#1C1F23");
            svg.Circle(wx, y + 135, 20, "#7C838B");
        }
    }

    private static string CollisionScene()
    {
        var svg = new Svg(W, H);
        svg.LinearGradient("sky2", 0, 0, 0, 420, (0, "#A9B6C0"), (1, "#D8DEE2"));
        svg.Rect(0, 0, W, 420, "url(#sky2)");
        svg.Path("M0 420Q300 330 620 390T1250 370T1600 400V470H0Z", "#8A9C86");
        svg.Rect(0, 450, W, 240, "#6E8D5A");
        svg.LinearGradient("road", 0, 690, 0, 830, (0, "#50565C"), (1, "#3E4449"));
        svg.Rect(0, 690, W, 140, "url(#road)");
        // The dashes start every 140 pixels and are 80 long, leaving gaps of 60.
        for (var x = 0; x < W; x += 140) svg.Rect(x, 756, 80, 8, "#D9D6C8", 2, "opacity=\"0.8\"");
        // The wet surface mirrors the sky in long streaks.
        for (var i = 0; i < 9; i++) svg.Rect(60 + i * 180, 712 + i % 3 * 32, 120, 4, "#C9D3DA", 2, "opacity=\"0.25\"");
        svg.Rect(0, 830, W, 70, "#5E7D4B");
        // Sixty blades at a pitch of 27 span the full width; the remainder gives four repeating
        // heights between 860 and 884.
        for (var i = 0; i < 60; i++) svg.Line(i * 27 + 5, 900, i * 27 + 12, 860 + i % 4 * 8, "#4F6C3E", 3);
        // The tree on the verge that the car hit after leaving the road.
        svg.Path("M520 660L540 330L585 330L600 660Z", "#5A4632", "stroke=\"#3D2F20\" stroke-width=\"2\"");
        foreach (var (cx, cy, r) in new[] { (500.0, 300.0, 110.0), (610.0, 260.0, 120.0), (560.0, 190.0, 110.0), (660.0, 340.0, 90.0), (440.0, 360.0, 80.0) })
            svg.Circle(cx, cy, r, "#3E6B3A");
        foreach (var (cx, cy, r) in new[] { (520.0, 250.0, 70.0), (630.0, 220.0, 60.0) })
            svg.Circle(cx, cy, r, "#4B7D45", "opacity=\"0.8\"");
        // Drawn after the tree so that the crushed front overlaps the trunk. The outline runs from
        // x 600 to 1145, and the tyres rest at y 677, on the grass just above the road.
        Car(svg, 575, 500, 560, "#6285AB");
        // The rear door stands open towards us; inside, the rear-facing infant seat on the back seat.
        svg.Path("M829 485L900 487L900 572L829 575Z", "#161B20");
        svg.Path("M838 520Q842 490 872 492L892 500L892 560L845 565Z", "#3B3F46", "stroke=\"#10161C\" stroke-width=\"2\"");
        svg.Path("M846 522Q850 500 870 500L884 506L884 552L852 556Z", "#7D8FA6");
        svg.Path("M842 515Q868 470 896 505", "none", "stroke=\"#2A2D33\" stroke-width=\"6\" stroke-linecap=\"round\"");
        svg.Path("M900 487L990 520L990 640L900 572Z", "#5A7BA0", "stroke=\"#10161C\" stroke-opacity=\"0.45\" stroke-width=\"2\"");
        svg.Path("M905 495L978 523L978 560L905 540Z", "#2C3640");
        // The driver, still in his seat.
        svg.Circle(720, 520, 20, "#3A3F46");
        // The medic, alone, walks up with the kit bag.
        var medic = Figure.Standing(1320, 820, 330, -1); // walking along the road edge
        // The four leg points replace the standing pose with a stride, the feet 50 ahead of and 40
        // behind x 1320. They have to be set before Draw.
        medic.FarKnee = (1335, 740);
        medic.FarFoot = (1360, 815);
        medic.NearKnee = (1290, 735);
        medic.NearFoot = (1270, 815);
        medic.SetHands((1300, 660), (1368, 664));
        medic.Draw(svg, MedicB);
        // The bag is carried, so ground is only its bottom edge here. Width 80 gives height 44 and
        // puts the top of the handle near (1302, 678), just below the hand at (1300, 660).
        KitBag(svg, 1262, 735, 80);
        return svg.ToString();
    }

    private static string CarSeat()
    {
        var svg = new Svg(W, H);
        svg.Rect(0, 0, W, H, "#5E7D4B");
        // The remainder sorts the blades into five rows 180 apart, so neighbouring blades fall in
        // different rows and the grass covers the full height.
        for (var i = 0; i < 90; i++) svg.Line(i * 18 + 4, 0 + i % 5 * 180, i * 18 + 10, 40 + i % 5 * 180, "#52703F", 3);
        // A blanket on the verge.
        svg.Polygon(new[] { (300.0, 120.0), (1320.0, 90.0), (1400.0, 840.0), (220.0, 860.0) }, "#C9B27C");
        for (var i = 0; i < 6; i++)
        {
            svg.Line(300 + i * 190, 110, 230 + i * 220, 860, "#A8905B", 6, "opacity=\"0.6\"");
            svg.Line(280, 220 + i * 120, 1340, 190 + i * 125, "#A8905B", 6, "opacity=\"0.6\"");
        }
        var line = "stroke=\"#10161C\" stroke-opacity=\"0.45\" stroke-width=\"2.5\" stroke-linejoin=\"round\"";
        // The seat's shell and carry handle, seen from the front.
        svg.Path("M560 150Q800 40 1040 150L1080 720Q800 800 520 720Z", "#3B3F46", line);
        svg.Path("M520 330Q800 -30 1080 330", "none", "stroke=\"#2A2D33\" stroke-width=\"26\" stroke-linecap=\"round\"");
        svg.Path("M610 190Q800 110 990 190L1010 690Q800 750 590 690Z", "#7D8FA6", line);
        // Rolled towels packed either side of her head.
        foreach (var x in new[] { 600.0, 920.0 })
        {
            svg.Rect(x, 160, 80, 250, "#F1EEE6", 38, line);
            svg.Path($"M{x + 18} {175}Q{x + 40} 190 {x + 62} 175", "none", "stroke=\"#C9C3B4\" stroke-width=\"3\"");
            svg.Line(x + 40, 200, x + 40, 380, "#DAD4C6", 3);
        }
        // The infant: head, a soft sleepsuit, the harness over it.
        svg.Path(Shapes.Limb((800, 420, 120), (800, 560, 125), (800, 650, 110)), "#E9B7C4", line);
        foreach (var side in new[] { -1.0, 1.0 })
        {
            svg.Path(Shapes.Limb((800 + side * 95, 450, 38), (800 + side * 130, 560, 32), (800 + side * 120, 620, 30)), "#E9B7C4", line);
            svg.Circle(800 + side * 118, 640, 28, "#E0AD82", line);
        }
        svg.Ellipse(800, 300, 118, 128, "#E0AD82", line);
        svg.Path("M690 260Q700 170 800 168Q900 170 910 260Q860 210 800 214Q740 210 690 260Z", "#3B2A20", "opacity=\"0.8\"");
        foreach (var side in new[] { -1.0, 1.0 }) svg.Ellipse(800 + side * 40, 300, 9, 6, "#3A2A22");
        svg.Path("M775 350Q800 362 825 350", "none", "stroke=\"#9A4E45\" stroke-width=\"5\" stroke-linecap=\"round\"");
        // The red mark and small swelling on her right forehead (her right is our left).
        svg.Ellipse(752, 236, 26, 20, "#C77A6E", "opacity=\"0.6\"");
        // The shoulder straps close in from 75 either side of the middle to 22. The buckle is
        // painted after all three straps and hides the place where they meet.
        foreach (var side in new[] { -1.0, 1.0 })
            svg.Path($"M{800 + side * 75} 420L{800 + side * 22} 600", "none", "stroke=\"#2A2D33\" stroke-width=\"22\" stroke-linecap=\"round\"");
        svg.Path("M800 600L800 700", "none", "stroke=\"#2A2D33\" stroke-width=\"22\" stroke-linecap=\"round\"");
        svg.Rect(770, 580, 60, 44, "#B9C0C8", 8, line);
        // The medic's gloved hands, ready at either side.
        foreach (var side in new[] { -1.0, 1.0 })
        {
            // This gives x -100 and 1700, both outside the canvas, so the arms reach in from
            // beyond the picture. The glove starts at 390 from the middle and overlaps the sleeve,
            // which ends at 360.
            var x0 = 800 + side * 900;
            svg.Path(Shapes.Limb((x0, 520, 60), (800 + side * 480, 470, 50), (800 + side * 360, 430, 44)), "#2F4E6E", line);
            svg.Path(Shapes.Limb((800 + side * 390, 436, 46), (800 + side * 300, 420, 44), (800 + side * 250, 400, 34)), "#6F86D9", line);
        }
        return svg.ToString();
    }

    private static void Awning(Svg svg, double x, double y, double w, double h, double tilt, string a, string b)
    {
        // The origin is the awning's upper left corner, and the cloth turns about that point. A
        // positive tilt lowers the right end.
        svg.Open($"transform=\"translate({Svg.N(x)} {Svg.N(y)}) rotate({Svg.N(tilt)})\"");
        var stripes = 7;
        for (var i = 0; i < stripes; i++)
            svg.Polygon(new[] { (i * w / stripes, 0.0), ((i + 1) * w / stripes, 0.0), ((i + 1) * w / stripes + 12, h), (i * w / stripes + 12, h) }, i % 2 == 0 ? a : b);
        for (var i = 0; i < stripes; i++)
            svg.Path($"M{Svg.N(i * w / stripes + 12)} {Svg.N(h)}q{Svg.N(w / stripes / 2)} 22 {Svg.N(w / stripes)} 0", i % 2 == 0 ? a : b);
        svg.Close();
    }

    private static string MarketScene()
    {
        var svg = new Svg(W, H);
        svg.LinearGradient("haze", 0, 0, 0, 520, (0, "#8E8A84"), (1, "#B9B2A6"));
        svg.Rect(0, 0, W, 520, "url(#haze)");
        // Buildings along the street.
        foreach (var (x, w, h) in new[] { (0.0, 260.0, 330.0), (250.0, 220.0, 400.0), (460.0, 300.0, 300.0), (1000.0, 260.0, 380.0), (1250.0, 350.0, 320.0) })
        {
            svg.Rect(x, 520 - h, w, h, "#77716A");
            // The rows begin 20 below the roof line, whatever the building's height, and stop
            // before y 460, clear of the pavement that starts at 500.
            for (var wy = 540 - h; wy < 460; wy += 70)
                for (var wx = x + 30; wx < x + w - 40; wx += 70)
                    svg.Rect(wx, wy, 34, 40, "#5D5852");
        }
        // Smoke rising from the far side of the market.
        var n = Noise(21).GetEnumerator();
        for (var i = 0; i < 24; i++)
        {
            n.MoveNext(); var a = n.Current; n.MoveNext(); var b = n.Current;
            // The term (1 - b) * 60 pushes high puffs to the right, so the column leans as it
            // rises: 60 at y 80, nothing at y 460. The pavement is painted afterwards and cuts off
            // the lower puffs.
            svg.Circle(700 + a * 380 + (1 - b) * 60, 80 + b * 380, 50 + a * 70, i % 2 == 0 ? "#6E6B68" : "#8A8784", "opacity=\"0.45\"");
        }
        svg.Rect(0, 500, W, 400, "#8F8A82");
        for (var y = 540; y < H; y += 60) svg.Line(0, y, W, y, "#7E7972", 2);
        for (var x = 0; x < W; x += 120) svg.Line(x, 500, x - 80, H, "#7E7972", 2);
        // Collapsed stalls and their goods.
        Awning(svg, 60, 420, 360, 90, 18, "#B8453E", "#EDE6D6");
        svg.Line(90, 560, 130, 420, "#5B5048", 8);
        Awning(svg, 1020, 470, 320, 80, -14, "#3F7F5A", "#EDE6D6");
        svg.Line(1320, 560, 1300, 440, "#5B5048", 8);
        svg.Line(1360, 590, 1420, 500, "#5B5048", 8);
        foreach (var (x, y, a) in new[] { (300.0, 600.0, 8.0), (1240.0, 620.0, -12.0), (1390.0, 640.0, 20.0) })
            svg.Rect(x, y, 90, 60, "#8A6440", 4, $"transform=\"rotate({Svg.N(a)} {Svg.N(x)} {Svg.N(y)})\" stroke=\"#5E432A\" stroke-width=\"3\"");
        var fruit = new[] { "#E08A2E", "#C8413B", "#7FA83E", "#E6C34A" };
        for (var i = 0; i < 40; i++)
        {
            n.MoveNext(); var a = n.Current; n.MoveNext(); var b = n.Current;
            // One number picks the side and the place on it: 0.4 gives x 360 by the left stall,
            // 0.6 gives 1150 by the right one. The gap between 410 and 1080 keeps fruit away from
            // the central group. The draws continue the smoke's sequence, so changing the number
            // of puffs moves the fruit.
            var x = a < 0.5 ? 160 + a * 500 : 1080 + (a - 0.5) * 700;
            svg.Circle(x, 600 + b * 90, 9 + b * 5, fruit[i % 4]);
        }
        // Fire crews working among the stalls, and their engine.
        svg.Rect(1330, 360, 270, 170, "#B5362F", 10);
        svg.Rect(1350, 380, 90, 60, "#2C3640", 6);
        svg.Rect(1330, 470, 270, 14, "#E3D65A");
        svg.Circle(1400, 540, 32, "#1C1F23");
        svg.Circle(1540, 540, 32, "#1C1F23");
        var f1 = Figure.Standing(1150, 590, 240, 1);
        f1.SetHands((1210, 470), (1220, 480));
        f1.Draw(svg, FireCrew);
        var f2 = Figure.Standing(1270, 600, 250, -1);
        f2.Draw(svg, FireCrew);
        // The casualty collection point: a flag, a blanket on the pavement, the infant and the medic.
        svg.Line(470, 820, 470, 560, "#3A3F44", 6);
        svg.Polygon(new[] { (473.0, 565.0), (560.0, 590.0), (473.0, 615.0) }, "#3E9A5B");
        svg.Polygon(new[] { (560.0, 760.0), (1040.0, 745.0), (1090.0, 860.0), (520.0, 870.0) }, "#4F7396");
        svg.Line(600, 800, 1060, 790, "#42637F", 4);
        InfantLying(svg, 820, 812, 180, -2, "#C68C5E", "#E6DFC9", "#D9CFB5");
        var medic = Figure.Kneeling(690, 835, 330, 1, 0.14);
        // The hands are fitted to the infant at (820, 812): one rests by the head, whose centre is
        // near (837, 792), the other on the chest. The medic is drawn after the infant so that the
        // hands lie on top.
        medic.SetHands((835, 775), (880, 790));
        medic.Draw(svg, Medic);
        KitBag(svg, 1000, 835, 100);
        return svg.ToString();
    }

    private static string OutpostNight()
    {
        var svg = new Svg(W, H);
        svg.LinearGradient("wall", 0, 0, 0, 640, (0, "#3C4048"), (1, "#4C4F55"));
        svg.Rect(0, 0, W, 640, "url(#wall)");
        svg.Rect(0, 640, W, 260, "#3A332D");
        for (var x = 0; x < W; x += 110) svg.Line(x, 640, x - 60, H, "#332C27", 3);
        // The window: night, snow falling and banked on the sill.
        svg.Rect(150, 120, 340, 280, "#2A2E34", 6);
        svg.Rect(168, 138, 304, 244, "#0E1828");
        var n = Noise(31).GetEnumerator();
        for (var i = 0; i < 70; i++)
        {
            n.MoveNext(); var a = n.Current; n.MoveNext(); var b = n.Current;
            // The centres stay within x 172 to 468 and y 142 to 378, at least 4 inside the pane.
            // The glazing bars and the snow on the sill are painted later and cover the flakes
            // behind them.
            svg.Circle(172 + a * 296, 142 + b * 236, 2 + a * 2.5, "#E8EEF5", "opacity=\"0.85\"");
        }
        svg.Line(320, 138, 320, 382, "#2A2E34", 10);
        svg.Line(168, 260, 472, 260, "#2A2E34", 10);
        svg.Path("M168 382Q230 350 300 372T472 366V382Z", "#E8EEF5");
        // Warm light from the lamp on the wall.
        Glow(svg, "lamp", 1060, 170, 520, "#FFD9A0", 0.28);
        svg.Rect(1030, 150, 60, 30, "#2A2E34", 6);
        svg.Path("M1020 180L1100 180L1085 215L1035 215Z", "#F2D9A8");
        // The stretcher: frame, legs, and a padded mattress with the head end raised.
        var line = "stroke=\"#10161C\" stroke-opacity=\"0.45\" stroke-width=\"2\" stroke-linejoin=\"round\"";
        svg.Line(480, 650, 1080, 650, "#8C949C", 10);
        foreach (var x in new[] { 520.0, 1040.0 }) svg.Line(x, 650, x, 790, "#8C949C", 8);
        foreach (var x in new[] { 520.0, 1040.0 }) svg.Circle(x, 800, 14, "#2A2E34");
        svg.Path("M690 620L1090 620L1090 652L690 652Z", "#2F6F8F", line);
        svg.Path("M470 520L690 620L690 652L460 548Z", "#2F6F8F", line);
        svg.Line(470, 535, 560, 650, "#8C949C", 6);
        // The angle follows the raised part of the mattress, which drops 100 over 220 from (470,
        // 520) to (690, 620), about 24.4 degrees. Change the slope and this angle must change with
        // it.
        InfantLying(svg, 545, 540, 330, 24.5, "#E0AD82", "#BFD8EE");
        // InfantLying draws a straight body at one angle, while the mattress turns level at x 690.
        // The cover is painted over the legs, where the two part.
        svg.Path("M700 600L1000 598L1005 630L695 632Z", "#D9C7A0", line);
        // Monitor on a trolley beside her: a trace and a pleth wave, no numbers.
        svg.Rect(1170, 500, 30, 290, "#5A6068");
        svg.Rect(1110, 780, 150, 16, "#5A6068", 6);
        svg.Rect(1090, 380, 200, 140, "#2B2F36", 12, line);
        svg.Rect(1105, 395, 170, 105, "#0C1A14", 6);
        svg.Polyline(new[] { (1110.0, 430.0), (1140.0, 430.0), (1150.0, 410.0), (1158.0, 448.0), (1166.0, 430.0), (1200.0, 430.0), (1210.0, 410.0), (1218.0, 448.0), (1226.0, 430.0), (1270.0, 430.0) }, "#4CD07A", 3);
        // Each T mirrors the control point before it, so the wave alternates between crest and
        // trough every 30 pixels, from y 465 to 485.
        svg.Path("M1110 475Q1125 455 1140 475T1170 475T1200 475T1230 475T1260 475", "none", "stroke=\"#4DA3FF\" stroke-width=\"3\"");
        // The lead runs from the lower edge of the monitor at y 520 to the cover on the stretcher.
        svg.Line(1190, 520, 890, 600, "#2A2E34", 3);
        // The written observation chart on a clipboard hanging from the trolley.
        svg.Rect(1290, 560, 170, 230, "#8A6A45", 8, line);
        svg.Rect(1305, 585, 140, 190, "#F4F1E8");
        svg.Rect(1345, 550, 60, 24, "#5A6068", 4);
        for (var i = 0; i < 8; i++) svg.Line(1312, 600 + i * 22, 1438, 600 + i * 22, "#B9C0C8", 1.5);
        for (var i = 0; i < 6; i++) svg.Line(1330 + i * 22, 596, 1330 + i * 22, 768, "#D3D8DD", 1.5);
        // The plotted points are 22 apart from x 1330, so they fall on the vertical rules drawn
        // just before. Both traces use the same five positions.
        svg.Polyline(new[] { (1330.0, 650.0), (1352.0, 646.0), (1374.0, 652.0), (1396.0, 648.0), (1418.0, 650.0) }, "#2F4E6E", 2.5);
        svg.Polyline(new[] { (1330.0, 710.0), (1352.0, 712.0), (1374.0, 708.0), (1396.0, 712.0), (1418.0, 710.0) }, "#C8413B", 2.5);
        return svg.ToString();
    }

    private static string LivingRoom()
    {
        var svg = new Svg(W, H);
        svg.Rect(0, 0, W, 620, "#34333E");
        svg.Rect(0, 620, W, 280, "#4A403C");
        // Curtained window at night and a floor lamp: the only light in the room.
        svg.Rect(1000, 90, 260, 260, "#111827");
        svg.Rect(960, 70, 70, 330, "#5A4A5E", 8);
        svg.Rect(1230, 70, 70, 330, "#5A4A5E", 8);
        // Painted before the lamp and the sofa, so the light lies on the wall and floor behind
        // them.
        Glow(svg, "lamp", 150, 230, 520, "#FFD39A", 0.32);
        svg.Line(150, 260, 150, 640, "#2A2A2E", 6);
        svg.Path("M95 260L205 260L180 190L120 190Z", "#E9CFA0");
        svg.Ellipse(150, 640, 50, 10, "#2A2A2E");
        // Sofa and the baby bouncer in front of it.
        var line = "stroke=\"#10161C\" stroke-opacity=\"0.45\" stroke-width=\"2\" stroke-linejoin=\"round\"";
        svg.Rect(220, 420, 440, 150, "#5E5070", 30, line);
        svg.Rect(200, 490, 480, 130, "#6A5A7A", 24, line);
        svg.Rect(180, 460, 70, 170, "#5E5070", 24, line);
        svg.Rect(630, 460, 70, 170, "#5E5070", 24, line);
        svg.Path("M330 740L470 740L440 700L360 700Z", "none", "stroke=\"#9AA3AD\" stroke-width=\"6\" stroke-linejoin=\"round\"");
        svg.Path("M350 700Q400 640 455 700Z", "#8FB3C8", line);
        svg.Path("M352 690Q400 600 448 690", "none", "stroke=\"#9AA3AD\" stroke-width=\"5\"");
        // The mother holds the pale baby; her partner stands apart with folded arms; the medic kneels with the kit.
        var mother = Figure.Standing(800, 800, 400, 1);
        mother.SetHands((880, 560), (850, 545));
        // This outfit and the partner's repeat their first colour in fifth place, where Medic has
        // the glove colour.
        mother.Draw(svg, new Outfit("#C68C5E", "#8E6C9E", "#3C4656", "#2A2A2E", "#C68C5E", "#1E1A18"));
        // The tilt of -18 lowers the head end to about (813, 544), close to the mother at x 800,
        // and raises the feet. Drawn after her, the bundle lies over her hands.
        Bundle(svg, 850, 534, 120, -18, "#D5D9F2", "#ECDDD5", "#7A5230");
        var man = Figure.Standing(1380, 800, 430, -1);
        // Folded arms: forearms across the chest, elbows at the sides.
        man.SetHands((1335, 515), (1342, 505));
        // The elbows are placed by hand after the hands and before Draw, to give the folded pose.
        man.NearElbow = (1372, 545);
        man.FarElbow = (1392, 540);
        man.Draw(svg, new Outfit("#E0AD82", "#5A6470", "#2F3640", "#1E2329", "#E0AD82", "#3B2A20"));
        var medic = Figure.Kneeling(1040, 810, 340, -1, 0.12);
        medic.SetHands((930, 650), (950, 640));
        medic.Draw(svg, Medic);
        KitBag(svg, 1120, 812, 110);
        return svg.ToString();
    }

    private static void ChartOutline(Svg svg, double cx, double top, bool front, double unit)
    {
        // Measurements are multiples of unit, with cx as the middle and top as the upper limit.
        // The figure reaches from about 0.05 to 6.46 units below top, so with top 60 and unit 115
        // it spans roughly y 66 to 803.
        var parts = new List<string>
        {
            Shapes.Limb((cx - unit * 0.55, top + unit * 2.3, unit * 0.32), (cx - unit * 1.25, top + unit * 3.3, unit * 0.26), (cx - unit * 1.45, top + unit * 4.1, unit * 0.22)),
            Shapes.Limb((cx + unit * 0.55, top + unit * 2.3, unit * 0.32), (cx + unit * 1.25, top + unit * 3.3, unit * 0.26), (cx + unit * 1.45, top + unit * 4.1, unit * 0.22)),
            Shapes.Limb((cx - unit * 0.4, top + unit * 4.2, unit * 0.42), (cx - unit * 0.55, top + unit * 5.4, unit * 0.32), (cx - unit * 0.6, top + unit * 6.2, unit * 0.26)),
            Shapes.Limb((cx + unit * 0.4, top + unit * 4.2, unit * 0.42), (cx + unit * 0.55, top + unit * 5.4, unit * 0.32), (cx + unit * 0.6, top + unit * 6.2, unit * 0.26)),
            Shapes.Body(0, (top + unit * 1.85, unit * 0.45), (top + unit * 2.2, unit * 0.85), (top + unit * 3.1, unit * 0.88), (top + unit * 4.0, unit * 0.85), (top + unit * 4.5, unit * 0.7)),
        };
        // The body profile is built along x; turn it upright about the chart's centre line.
        var bodyIndex = parts.Count - 1;
        // Outline pass, then fill pass: the strokes of overlapping parts merge into one silhouette.
        foreach (var pass in new[] { 0, 1 })
        {
            var fill = pass == 0 ? "#39424C" : "#FFFFFF";
            var stroke = pass == 0 ? $"stroke=\"#39424C\" stroke-width=\"{Svg.N(unit * 0.09)}\" stroke-linejoin=\"round\"" : "";
            for (var i = 0; i < parts.Count; i++)
            {
                var extra = i == bodyIndex ? $"transform=\"translate({Svg.N(cx)} 0) rotate(90 0 0) \" " : "";
                if (i == bodyIndex)
                    svg.Path(parts[i], fill, $"transform=\"matrix(0 1 1 0 {Svg.N(cx)} 0)\" {stroke}");
                else
                    svg.Path(parts[i], fill, stroke);
            }
            // The head belongs inside the loop so that its outline merges with the torso, which it
            // overlaps by 0.1 units.
            svg.Ellipse(cx, top + unit * 1.0, unit * 0.85, unit * 0.95, fill, stroke);
        }
        // Small marks that tell front from back without words: the navel and nipples, or the spine.
        if (front)
        {
            svg.Circle(cx - unit * 0.35, top + unit * 2.7, unit * 0.05, "#39424C");
            svg.Circle(cx + unit * 0.35, top + unit * 2.7, unit * 0.05, "#39424C");
            svg.Circle(cx, top + unit * 3.7, unit * 0.06, "#39424C");
            svg.Path($"M{Svg.N(cx - unit * 0.25)} {Svg.N(top + unit * 1.45)}Q{Svg.N(cx)} {Svg.N(top + unit * 1.6)} {Svg.N(cx + unit * 0.25)} {Svg.N(top + unit * 1.45)}", "none", $"stroke=\"#39424C\" stroke-width=\"{Svg.N(unit * 0.04)}\" stroke-linecap=\"round\"");
        }
        else
        {
            svg.Line(cx, top + unit * 2.1, cx, top + unit * 4.1, "#9AA3AD", unit * 0.04, "stroke-dasharray=\"6 8\"");
            svg.Path($"M{Svg.N(cx - unit * 0.6)} {Svg.N(top + unit * 0.55)}Q{Svg.N(cx)} {Svg.N(top - unit * 0.05)} {Svg.N(cx + unit * 0.6)} {Svg.N(top + unit * 0.55)}", "none", $"stroke=\"#9AA3AD\" stroke-width=\"{Svg.N(unit * 0.04)}\"");
        }
    }

    // The side markers are drawn as strokes rather than text, so they look the same whatever fonts a machine has.
    private static void Letter(Svg svg, double x, double y, bool right)
    {
        // The arc radius of 11 in the R is a quarter of this height: the bowl drops from y - 22 to
        // y as an exact half circle. Change both together.
        const double h = 44;
        var stroke = "stroke=\"#39424C\" stroke-width=\"6\" stroke-linecap=\"round\" stroke-linejoin=\"round\"";
        // For R the pen goes up the stem, round the bowl and back to the stem, then lifts and
        // draws the leg. L is a stem and a foot. Both are placed around (x, y).
        var d = right
            ? $"M{Svg.N(x - 12)} {Svg.N(y + h / 2)}V{Svg.N(y - h / 2)}H{Svg.N(x + 2)}A11 11 0 0 1 {Svg.N(x + 2)} {Svg.N(y)}H{Svg.N(x - 12)}M{Svg.N(x)} {Svg.N(y)}L{Svg.N(x + 14)} {Svg.N(y + h / 2)}"
            : $"M{Svg.N(x - 10)} {Svg.N(y - h / 2)}V{Svg.N(y + h / 2)}H{Svg.N(x + 12)}";
        svg.Path(d, "none", stroke);
    }

    private static string BodyChart()
    {
        var svg = new Svg(W, H);
        svg.Rect(0, 0, W, H, "#FAFAF7");
        const double unit = 115;
        const double top = 60;
        // The two views stand 330 either side of the dividing line at x 800.
        var front = 470.0;
        var back = 1130.0;
        ChartOutline(svg, front, top, true, unit);
        ChartOutline(svg, back, top, false, unit);
        // The recorded findings: bruising on both upper arms (front and back) and on the front of the chest.
        var mark = $"stroke=\"#C8413B\" stroke-width=\"4\"";
        foreach (var cx in new[] { front, back })
            foreach (var side in new[] { -1.0, 1.0 })
                svg.Ellipse(cx + side * unit * 0.95, top + unit * 2.85, unit * 0.22, unit * 0.34, "#C8413B", $"fill-opacity=\"0.3\" {mark} transform=\"rotate({Svg.N(side * -35)} {Svg.N(cx + side * unit * 0.95)} {Svg.N(top + unit * 2.85)})\"");
        svg.Ellipse(front - unit * 0.1, top + unit * 2.95, unit * 0.3, unit * 0.22, "#C8413B", $"fill-opacity=\"0.3\" {mark}");
        svg.Ellipse(front + unit * 0.3, top + unit * 3.2, unit * 0.16, unit * 0.13, "#C8413B", $"fill-opacity=\"0.3\" {mark}");
        // Sides as the patient's own: on the front view the patient's right is on our left.
        foreach (var (x, right) in new[] { (front - unit * 2.0, true), (front + unit * 2.0, false), (back - unit * 2.0, false), (back + unit * 2.0, true) })
            Letter(svg, x, top + unit * 2.75, right);
        svg.Line(W / 2.0, 80, W / 2.0, 820, "#D3D8DD", 2);
        return svg.ToString();
    }
}
