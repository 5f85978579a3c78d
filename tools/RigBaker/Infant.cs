using System.Numerics;
using static Vantor.Tools.RigBaker.Sdf;

namespace Vantor.Tools.RigBaker;

/// <summary>
/// The eight-month-old: the skeleton the timelines bind to, one skin sculpted from blended primitives round the
/// bones in a relaxed pose, its bone weights, the face's blend shapes, the vest and nappy as shells over the skin, a
/// draped blanket, and the lines the face texture is painted along.
/// </summary>
public static class Infant
{
    // ---- skeleton ----------------------------------------------------------------------------------------

    /// <summary>Centre of the head's sculpt in the head bone's space.</summary>
    public static readonly Vector3 HeadCentre = new(0, 0.075f, 0.004f);
    public const float EyeRadius = 0.0092f, EyeSpacing = 0.0205f;
    public const float LidThickness = 0.0044f, LidGap = 0.0005f;
    /// <summary>Half the height of the open eye's aperture at its middle, and its half width, in degrees on the eyeball.</summary>
    public const float ApertureHalfHeight = 24f, ApertureHalfWidth = 58f;

    public sealed class Bone
    {
        public required string Name;
        public required int Parent;
        public required Vector3 Local;
        public Vector3 SculptEuler;
        public float Blend = 0.015f;
        public Matrix4x4 World;
        public Matrix4x4 Inverse;
        public readonly List<Func<Vector3, float>> Shapes = new();
        public string Path = "";
    }

    public static readonly List<Bone> Bones = new();
    public static Vector3 EyeCentreLocal(float side) => HeadCentre + new Vector3(side * EyeSpacing, 0.001f, _eyeZ);
    private static float _eyeZ = 0.06f;

    private static int Add(string name, int parent, Vector3 local, Vector3 sculpt = default, float blend = 0.015f)
    {
        Bones.Add(new Bone { Name = name, Parent = parent, Local = local, SculptEuler = sculpt, Blend = blend });
        return Bones.Count - 1;
    }

    public static int Find(string name) => Bones.FindIndex(b => b.Name == name);

    private static void BuildSkeleton()
    {
        Bones.Clear();
        var hips = Add("Hips", -1, Vector3.Zero, blend: 0.03f);
        var spine = Add("Spine", hips, new Vector3(0, 0.065f, 0), blend: 0.03f);
        Add("BellyMesh", spine, Vector3.Zero, blend: 0.03f);
        var chest = Add("Chest", spine, new Vector3(0, 0.095f, 0), blend: 0.03f);
        Add("ChestMesh", chest, Vector3.Zero, blend: 0.03f);
        var neck = Add("Neck", chest, new Vector3(0, 0.115f, -0.004f), blend: 0.012f);
        var head = Add("Head", neck, new Vector3(0, 0.03f, 0.004f), blend: 0.012f);
        Add("Jaw", head, new Vector3(0, 0.045f, 0.05f));
        Add("Eye.L", head, EyeCentreLocal(-1));
        Add("Eye.R", head, EyeCentreLocal(1));
        foreach (var (s, x) in new[] { ("L", -1f), ("R", 1f) })
        {
            var shoulder = Add("Shoulder." + s, chest, new Vector3(0.064f * x, 0.07f, -0.004f), blend: 0.02f);
            var upper = Add("UpperArm." + s, shoulder, new Vector3(0.018f * x, 0, 0), new Vector3(-15, 0, 50 * x), 0.014f);
            var fore = Add("Forearm." + s, upper, new Vector3(0, -0.092f, 0), new Vector3(-35, 0, 0), 0.011f);
            Add("Hand." + s, fore, new Vector3(0, -0.082f, 0), new Vector3(0, 0, 8 * x), 0.006f);
            var thigh = Add("Thigh." + s, hips, new Vector3(0.045f * x, -0.02f, 0), new Vector3(-25, 0, 14 * x), 0.02f);
            var shin = Add("Shin." + s, thigh, new Vector3(0, -0.118f, 0), new Vector3(35, 0, 0), 0.012f);
            Add("Foot." + s, shin, new Vector3(0, -0.108f, 0), new Vector3(-12, 0, 0), 0.008f);
        }
        foreach (var b in Bones)
        {
            var e = b.SculptEuler * (MathF.PI / 180f);
            var local = Matrix4x4.CreateFromQuaternion(Quaternion.CreateFromYawPitchRoll(e.Y, e.X, e.Z)) * Matrix4x4.CreateTranslation(b.Local);
            b.World = b.Parent < 0 ? local : local * Bones[b.Parent].World;
            Matrix4x4.Invert(b.World, out b.Inverse);
            b.Path = b.Parent < 0 ? b.Name : Bones[b.Parent].Path + "/" + b.Name;
        }
    }

    /// <summary>A point given in a bone's sculpt-time space, in the character's space.</summary>
    public static Vector3 At(string bone, Vector3 local) => Vector3.Transform(local, Bones[Find(bone)].World);

    // ---- sculpt ------------------------------------------------------------------------------------------

    private static void Shape(string bone, Func<Vector3, float> localShape)
    {
        var b = Bones[Find(bone)];
        b.Shapes.Add(p => localShape(Vector3.Transform(p, b.Inverse)));
    }

    private static float Smin(IEnumerable<float> values, float k)
    {
        var r = float.MaxValue;
        foreach (var v in values) r = r == float.MaxValue ? v : SmoothUnion(r, v, k);
        return r;
    }

    /// <summary>The head's shape in the space of its centre, without the eyes.</summary>
    private static float HeadShape(Vector3 p)
    {
        var d = Ellipsoid(p, new Vector3(0, 0.012f, -0.006f), new Vector3(0.071f, 0.077f, 0.079f));
        // The face: a rounded front with full cheeks, a small chin, a short nose and soft lips.
        d = SmoothUnion(d, Ellipsoid(p, new Vector3(0, -0.022f, 0.02f), new Vector3(0.06f, 0.054f, 0.056f)), 0.03f);
        foreach (var x in new[] { -1f, 1f })
            d = SmoothUnion(d, Sphere(p, new Vector3(x * 0.032f, -0.03f, 0.043f), 0.029f), 0.02f);
        d = SmoothUnion(d, Ellipsoid(p, new Vector3(0, -0.056f, 0.045f), new Vector3(0.021f, 0.015f, 0.019f)), 0.016f);
        foreach (var x in new[] { -1f, 1f })
            d = SmoothUnion(d, Ellipsoid(p, new Vector3(x * 0.022f, 0.017f, 0.057f), new Vector3(0.02f, 0.0075f, 0.012f)), 0.012f);
        d = SmoothUnion(d, Capsule(p, new Vector3(0, 0.004f, 0.066f), new Vector3(0, -0.012f, 0.074f), 0.0058f), 0.01f);
        d = SmoothUnion(d, Sphere(p, new Vector3(0, -0.0145f, 0.0745f), 0.0082f), 0.006f);
        foreach (var x in new[] { -1f, 1f })
            d = SmoothUnion(d, Sphere(p, new Vector3(x * 0.0085f, -0.0175f, 0.0685f), 0.0056f), 0.004f);
        d = SmoothUnion(d, Capsule(p, new Vector3(-0.0105f, -0.0305f, 0.0685f), new Vector3(0.0105f, -0.0305f, 0.0685f), 0.0046f), 0.005f);
        d = SmoothUnion(d, Capsule(p, new Vector3(-0.009f, -0.0395f, 0.0665f), new Vector3(0.009f, -0.0395f, 0.0665f), 0.0049f), 0.005f);
        // The parting of the lips.
        d = SmoothSubtract(d, Capsule(p, new Vector3(-0.0125f, -0.0352f, 0.073f), new Vector3(0.0125f, -0.0352f, 0.073f), 0.0012f), 0.0015f);
        // Ears: a rim round a hollow, set on the sides with their tops about level with the eyes.
        foreach (var x in new[] { -1f, 1f })
        {
            var tilt = Quaternion.CreateFromYawPitchRoll(x * 0.35f, -0.25f, 0);
            var ear = Ellipsoid(p, new Vector3(x * 0.07f, -0.012f, -0.008f), new Vector3(0.0075f, 0.021f, 0.014f), tilt);
            ear = SmoothSubtract(ear, Ellipsoid(p, new Vector3(x * 0.0775f, -0.012f, -0.006f), new Vector3(0.0035f, 0.014f, 0.009f), tilt), 0.003f);
            d = SmoothUnion(d, ear, 0.006f);
        }
        return d;
    }

    /// <summary>Where an eye's aperture is: positive outside the open eye's opening, in metres on the eyeball.</summary>
    public static float ApertureHalf(float azDeg)
    {
        var t = Math.Clamp(MathF.Abs(azDeg) / ApertureHalfWidth, 0f, 1f);
        return ApertureHalfHeight * MathF.Pow(MathF.Max(0f, MathF.Cos(t * MathF.PI / 2)), 0.75f);
    }

    /// <summary>Azimuth and elevation (degrees) of a direction in an eye's frame; its axis turns a little outwards.</summary>
    public static (float Az, float El) EyeAngles(Vector3 d, float side)
    {
        var az = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI - side * 6f;
        var el = MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * 180f / MathF.PI;
        return (az, el);
    }

    /// <summary>The head's signed distance (head-centre space, eyes left out): negative inside the flesh.</summary>
    public static float HeadDistance(Vector3 p) => HeadShape(p);

    /// <summary>A point of the face (head-centre space) at the given x and y, the given depth under the skin.</summary>
    public static Vector3 OnFace(float x, float y, float depth)
    {
        var p = new Vector3(x, y, 0.12f);
        while (p.Z > 0 && HeadShape(p) > 0) p.Z -= 0.0001f;
        return p - new Vector3(0, 0, depth);
    }

    private static float ApertureSdf(Vector3 q, float side)
    {
        var r = q.Length();
        var (az, el) = EyeAngles(q, side);
        var outside = (MathF.Abs(el) - ApertureHalf(az)) * MathF.PI / 180f * r;
        if (q.Z < 0) outside = MathF.Max(outside, 0.01f);
        return outside;
    }

    private static float HeadWithEyes(Vector3 p)
    {
        var d = HeadShape(p);
        foreach (var side in new[] { -1f, 1f })
        {
            var c = EyeCentreLocal(side) - HeadCentre;
            var q = p - c;
            var r = q.Length();
            // Open the socket where the eye shows, lay the lids over the eyeball round the opening, hollow the ball's room.
            var window = SmoothIntersect(ApertureSdf(q, side), r - (EyeRadius + LidGap + LidThickness + 0.0016f), 0.0012f);
            d = SmoothSubtract(d, window, 0.0015f);
            var lids = SmoothIntersect(r - (EyeRadius + LidGap + LidThickness), -ApertureSdf(q, side), 0.0016f);
            d = SmoothUnion(d, lids, 0.0035f);
        }
        return d;
    }

    private static float EyeCavities(Vector3 p, float d)
    {
        foreach (var side in new[] { -1f, 1f })
            d = MathF.Max(d, -(Vector3.Distance(p, EyeCentreLocal(side) - HeadCentre) - (EyeRadius + LidGap)));
        return d;
    }

    private static void Sculpt()
    {
        // Trunk: pelvis in the nappy, a round belly, the chest, shoulders; all blended widely.
        Shape("Hips", p => Ellipsoid(p, new Vector3(0, -0.004f, -0.002f), new Vector3(0.08f, 0.068f, 0.062f)));
        Shape("Hips", p => Ellipsoid(p, new Vector3(0, -0.028f, -0.03f), new Vector3(0.07f, 0.045f, 0.04f)));
        Shape("BellyMesh", p => Ellipsoid(p, new Vector3(0, 0.035f, 0.01f), new Vector3(0.09f, 0.07f, 0.074f)));
        Shape("ChestMesh", p => Ellipsoid(p, new Vector3(0, 0.05f, -0.002f), new Vector3(0.087f, 0.074f, 0.064f)));
        Shape("Neck", p => RoundCone(p, new Vector3(0, -0.01f, 0), new Vector3(0, 0.035f, 0.006f), 0.038f, 0.036f));
        Shape("Head", p => HeadWithEyes(p - HeadCentre));
        foreach (var (s, x) in new[] { ("L", -1f), ("R", 1f) })
        {
            Shape("Shoulder." + s, p => Sphere(p, new Vector3(0.006f * x, 0.002f, 0), 0.031f));
            Shape("UpperArm." + s, p => RoundCone(p, Vector3.Zero, new Vector3(0, -0.09f, 0), 0.029f, 0.024f));
            Shape("UpperArm." + s, p => Ellipsoid(p, new Vector3(0, -0.042f, 0.001f), new Vector3(0.03f, 0.04f, 0.029f)));
            Shape("Forearm." + s, p => RoundCone(p, new Vector3(0, -0.004f, 0), new Vector3(0, -0.074f, 0), 0.023f, 0.0185f));
            Shape("Forearm." + s, p => Ellipsoid(p, new Vector3(0, -0.03f, 0.002f), new Vector3(0.025f, 0.035f, 0.024f)));
            Shape("Hand." + s, p => Hand(p, x));
            Shape("Thigh." + s, p => RoundCone(p, new Vector3(0, 0.004f, 0), new Vector3(0, -0.114f, 0), 0.043f, 0.03f));
            Shape("Thigh." + s, p => Ellipsoid(p, new Vector3(0.002f * x, -0.052f, 0.004f), new Vector3(0.045f, 0.05f, 0.044f)));
            Shape("Shin." + s, p => RoundCone(p, new Vector3(0, -0.002f, 0), new Vector3(0, -0.1f, 0), 0.03f, 0.02f));
            Shape("Shin." + s, p => Ellipsoid(p, new Vector3(0, -0.036f, -0.006f), new Vector3(0.031f, 0.04f, 0.031f)));
            Shape("Foot." + s, p => Foot(p, x));
        }
    }

    /// <summary>A chubby hand, loosely curled: palm, four short fingers towards the front and a thumb.</summary>
    private static float Hand(Vector3 p, float x)
    {
        var d = Ellipsoid(p, new Vector3(0, -0.027f, 0.002f), new Vector3(0.021f, 0.024f, 0.0115f));
        var fingers = float.MaxValue;
        for (var i = 0; i < 4; i++)
        {
            var fx = (-0.0117f + i * 0.0078f) * x;
            var len = i is 1 or 2 ? 0.024f : 0.02f;
            var a = new Vector3(fx, -0.044f, 0.003f);
            var mid = a + new Vector3(fx * 0.06f, -len * 0.6f, 0.004f);
            var tip = mid + new Vector3(0, -len * 0.25f, 0.009f);
            var f = MathF.Min(Capsule(p, a, mid, 0.0056f), Capsule(p, mid, tip, 0.0052f));
            fingers = fingers == float.MaxValue ? f : SmoothUnion(fingers, f, 0.0012f);
        }
        d = SmoothUnion(d, fingers, 0.004f);
        var thumb = Capsule(p, new Vector3(0.014f * -x, -0.016f, 0.006f), new Vector3(0.02f * -x, -0.034f, 0.014f), 0.006f);
        return SmoothUnion(d, thumb, 0.005f);
    }

    private static float Foot(Vector3 p, float x)
    {
        var d = Ellipsoid(p, new Vector3(0, -0.017f, 0.024f), new Vector3(0.022f, 0.016f, 0.041f));
        d = SmoothUnion(d, Sphere(p, new Vector3(0, -0.014f, -0.004f), 0.019f), 0.012f);
        d = SmoothUnion(d, RoundCone(p, new Vector3(0, 0.012f, 0), new Vector3(0, -0.01f, 0), 0.021f, 0.02f), 0.01f);
        for (var i = 0; i < 5; i++)
        {
            var tx = (-0.013f + i * 0.0065f) * x;
            var r = i == 0 ? 0.0068f : 0.0058f - i * 0.0003f;
            d = SmoothUnion(d, Sphere(p, new Vector3(tx, -0.015f, 0.062f - i * 0.003f), r), 0.003f);
        }
        return d;
    }

    private static readonly string[] Order = { "Hips", "BellyMesh", "ChestMesh", "Neck", "Head",
        "Shoulder.L", "UpperArm.L", "Forearm.L", "Hand.L", "Shoulder.R", "UpperArm.R", "Forearm.R", "Hand.R",
        "Thigh.L", "Shin.L", "Foot.L", "Thigh.R", "Shin.R", "Foot.R" };
    private static int[] _order = Array.Empty<int>();

    public static float BoneDistance(int bone, Vector3 p)
    {
        var b = Bones[bone];
        var d = float.MaxValue;
        foreach (var s in b.Shapes) d = d == float.MaxValue ? s(p) : SmoothUnion(d, s(p), b.Name.StartsWith("Hand") || b.Name == "Head" || b.Name.StartsWith("Foot") ? 0f : 0.02f);
        return d;
    }

    public static float Body(Vector3 p)
    {
        var d = float.MaxValue;
        foreach (var i in _order)
        {
            var bd = BoneDistance(i, p);
            d = d == float.MaxValue ? bd : SmoothUnion(d, bd, Bones[i].Blend);
        }
        var hc = Vector3.Transform(HeadCentre, Bones[Find("Head")].World);
        return EyeCavities(p - hc, d);
    }

    public static Vector3 HeadCentreWorld => Vector3.Transform(HeadCentre, Bones[Find("Head")].World);

    public static void Prepare()
    {
        BuildSkeleton();
        // The eyes sit with their fronts at the face's surface, so the lids close over them on the ball's curve.
        var probe = new Vector3(EyeSpacing, 0.001f, 0.12f);
        while (probe.Z > 0 && HeadShape(probe) > 0) probe.Z -= 0.0002f;
        _eyeZ = probe.Z - EyeRadius - 0.001f;
        BuildSkeleton();
        Sculpt();
        _order = Order.Select(Find).ToArray();
    }

    // ---- texture mapping ---------------------------------------------------------------------------------

    /// <summary>The head texture's equirectangular map round the head's centre: u 0.5 at the face, v 0 at the crown.</summary>
    public static Vector2 Uv(Vector3 p)
    {
        var d = p - HeadCentreWorld;
        var az = MathF.Atan2(d.X, d.Z);
        var el = MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z));
        return new Vector2(0.5f - az / (2 * MathF.PI), (MathF.PI / 2 - el) / MathF.PI);
    }
}
