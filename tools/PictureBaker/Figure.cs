/*
 * Draws side-view people into an Svg from a handful of joint positions. A pose factory sets the
 * size, facing and body joints, then places the hands, from which the elbows are worked out. A
 * caller may move the hands again before drawing, and drawing reads the stored joints without
 * changing them. Y grows downwards, so heights are subtracted from the ground line, and lengths
 * are fractions of the figure's size so that a pose scales as a whole.
 */
namespace Vantor.Tools.PictureBaker;

/// <summary>Colours of one person: skin, clothing, hands (gloves) and head cover (hair or helmet).</summary>
public sealed record Outfit(string Skin, string Top, string Legs, string Boots, string Hands, string HeadCover, bool Helmet = false, string? Stripe = null);

/// <summary>
/// A person seen from the side as joints joined by tapered limbs. Faces are never drawn: the head is a
/// plain shape with hair or a helmet, which keeps the scenes calm and the people anonymous.
/// </summary>
public sealed class Figure
{
    /// <summary>
    /// Both shoulders are derived from Neck, so moving it after the hands are set leaves the stored
    /// elbows stale until SetHands runs again.
    /// </summary>
    public (double X, double Y) Head, Neck, Pelvis;
    public (double X, double Y) NearElbow, NearHand, FarElbow, FarHand;
    public (double X, double Y) NearKnee, NearFoot, FarKnee, FarFoot;
    public double Size;
    /// <summary>
    /// Use 1 to face +x or -1 to face -x: it multiplies horizontal offsets, so another magnitude
    /// would stretch the pose as well as turn it.
    /// </summary>
    public double Facing;

    public double HeadR => Size * 0.062;

    public static Figure Standing(double x, double ground, double height, double facing)
    {
        var f = new Figure { Size = height, Facing = facing };
        // The centre sits one HeadR (0.062 of the height) below the full height, so the bare
        // head's top is exactly at ground - height.
        f.Head = (x + facing * height * 0.01, ground - height + height * 0.062);
        f.Neck = (x, ground - height * 0.84);
        f.Pelvis = (x, ground - height * 0.48);
        f.NearKnee = (x + facing * height * 0.02, ground - height * 0.25);
        f.NearFoot = (x, ground - height * 0.02);
        f.FarKnee = (x - facing * height * 0.03, ground - height * 0.25);
        f.FarFoot = (x - facing * height * 0.06, ground - height * 0.02);
        // Must come after Size, Facing and Neck are set, because the elbows are computed from
        // them.
        f.SetHands((x + facing * height * 0.04, ground - height * 0.46), (x - facing * height * 0.02, ground - height * 0.47));
        return f;
    }

    /// <summary>On one knee (the near one), leaning forward towards <paramref name="facing"/>.</summary>
    public static Figure Kneeling(double x, double ground, double height, double facing, double lean = 0.1)
    {
        var f = new Figure { Size = height, Facing = facing };
        f.Pelvis = (x, ground - height * 0.28);
        f.Neck = (x + facing * height * lean * 0.8, f.Pelvis.Y - height * 0.35);
        f.Head = (f.Neck.X + facing * height * 0.04, f.Neck.Y - height * 0.075);
        f.NearKnee = (x + facing * height * 0.04, ground - height * 0.03);
        f.NearFoot = (x - facing * height * 0.2, ground - height * 0.03);
        f.FarKnee = (x + facing * height * 0.2, ground - height * 0.24);
        f.FarFoot = (x + facing * height * 0.2, ground - height * 0.02);
        // These hands lie about 0.49 and 0.47 of the height from their shoulders, beyond the 0.36
        // reach, so both arms start out straight.
        f.SetHands((f.Neck.X + facing * height * 0.25, ground - height * 0.18), (f.Neck.X + facing * height * 0.22, ground - height * 0.2));
        return f;
    }

    /// <summary>Places both hands; each elbow bends down and back between its shoulder and its hand.</summary>
    public Figure SetHands((double X, double Y) near, (double X, double Y) far)
    {
        NearHand = near;
        FarHand = far;
        NearElbow = Elbow(near, 0.0);
        FarElbow = Elbow(far, 0.02);
        return this;
    }

    private (double X, double Y) Shoulder(double back) => (Neck.X - Facing * Size * back, Neck.Y + Size * 0.03);

    /// <summary>
    /// Treats the arm as two equal halves of 0.18 Size and finds their joint by Pythagoras from the
    /// midpoint. With Size 100 and a hand 20 away, the elbow sits sqrt(18² - 10²), about 15, off
    /// the line.
    /// </summary>
    private (double X, double Y) Elbow((double X, double Y) hand, double back)
    {
        var s = Shoulder(back);
        var mid = Shapes.Lerp(s, hand, 0.5);
        var dx = hand.X - s.X;
        var dy = hand.Y - s.Y;
        var len = Math.Sqrt(dx * dx + dy * dy);
        var reach = Size * 0.36;
        // At or beyond full reach the bend is 0, which avoids the root of a negative number; the
        // drawn arm then simply stretches to the hand.
        var bend = len >= reach ? 0 : Math.Sqrt(reach * reach / 4 - len * len / 4);
        var (ux, uy) = Shapes.Unit(dx, dy);
        // Bend away from the facing direction (elbows point back and down).
        var nx = -uy;
        var ny = ux;
        // Of the two perpendiculars, keep the one pointing against Facing. For a level arm neither
        // points back, so the downward one is taken.
        if (nx * Facing > 0 || (Math.Abs(nx) < 1e-6 && ny < 0)) { nx = -nx; ny = -ny; }
        return (mid.X + nx * bend, mid.Y + ny * bend);
    }

    public void Draw(Svg svg, Outfit o)
    {
        var s = Size;
        var farShade = "opacity=\"0.82\"";
        // The outline width is fixed and does not scale with Size.
        var line = "stroke=\"#10161C\" stroke-opacity=\"0.35\" stroke-width=\"1.5\" stroke-linejoin=\"round\"";
        // Far side first, a little darker.
        svg.Open(farShade);
        Leg(svg, Pelvis, FarKnee, FarFoot, o, line);
        Arm(svg, Shoulder(0.02), FarElbow, FarHand, o, line);
        svg.Close();
        Leg(svg, Pelvis, NearKnee, NearFoot, o, line);
        // Painted after the legs and far arm so that it covers where they join the body; the near
        // arm comes last, to pass in front.
        svg.Path(Shapes.Limb((Neck.X, Neck.Y + s * 0.02, s * 0.075), (Shapes.Lerp(Neck, Pelvis, 0.5).X, Shapes.Lerp(Neck, Pelvis, 0.5).Y, s * 0.08), (Pelvis.X, Pelvis.Y, s * 0.072)), o.Top, line);
        if (o.Stripe is not null)
        {
            var a = Shapes.Lerp(Neck, Pelvis, 0.62);
            var (ux, uy) = Shapes.Unit(Pelvis.X - Neck.X, Pelvis.Y - Neck.Y);
            // (-uy, ux) is perpendicular to the spine, so the stripe tilts with a leaning torso.
            svg.Line(a.X - uy * s * 0.07, a.Y + ux * s * 0.07, a.X + uy * s * 0.07, a.Y - ux * s * 0.07, o.Stripe, s * 0.022, "stroke-linecap=\"butt\"");
        }
        svg.Ellipse(Head.X, Head.Y, HeadR * 0.92, HeadR, o.Skin, line);
        if (o.Helmet)
        {
            svg.Path($"M{Svg.N(Head.X - HeadR * 1.15)} {Svg.N(Head.Y - HeadR * 0.05)}A{Svg.N(HeadR * 1.15)} {Svg.N(HeadR * 1.2)} 0 0 1 {Svg.N(Head.X + HeadR * 1.15)} {Svg.N(Head.Y - HeadR * 0.05)}Z", o.HeadCover, line);
            svg.Line(Head.X - HeadR * 1.25, Head.Y - HeadR * 0.05, Head.X + HeadR * 1.25, Head.Y - HeadR * 0.05, o.HeadCover, HeadR * 0.25);
        }
        else
        {
            // The arc runs from behind the head over the crown to the brow. Mirroring the figure
            // reverses its direction, hence the sweep flag that depends on Facing.
            svg.Path($"M{Svg.N(Head.X - Facing * HeadR * 0.95)} {Svg.N(Head.Y + HeadR * 0.45)}A{Svg.N(HeadR)} {Svg.N(HeadR * 1.02)} 0 1 {(Facing > 0 ? 1 : 0)} {Svg.N(Head.X + Facing * HeadR * 0.75)} {Svg.N(Head.Y - HeadR * 0.55)}Z", o.HeadCover);
        }
        Arm(svg, Shoulder(0), NearElbow, NearHand, o, line);
    }

    private void Leg(Svg svg, (double X, double Y) hip, (double X, double Y) knee, (double X, double Y) foot, Outfit o, string line)
    {
        var s = Size;
        svg.Path(Shapes.Limb((hip.X, hip.Y, s * 0.055), (knee.X, knee.Y, s * 0.042), (foot.X, foot.Y - s * 0.03, s * 0.034)), o.Legs, line);
        // The boot extends from the foot joint towards Facing, overlapping the trouser end.
        svg.Path(Shapes.Limb((foot.X - Facing * s * 0.005, foot.Y - s * 0.015, s * 0.026), (foot.X + Facing * s * 0.06, foot.Y - s * 0.006, s * 0.02)), o.Boots, line);
    }

    private void Arm(Svg svg, (double X, double Y) shoulder, (double X, double Y) elbow, (double X, double Y) hand, Outfit o, string line)
    {
        var s = Size;
        svg.Path(Shapes.Limb((shoulder.X, shoulder.Y, s * 0.034), (elbow.X, elbow.Y, s * 0.03), (hand.X, hand.Y, s * 0.025)), o.Top, line);
        svg.Circle(hand.X, hand.Y, s * 0.027, o.Hands, line);
    }
}
