using System.Numerics;
using static Vantor.Tools.RigBaker.Sdf;

namespace Vantor.Tools.RigBaker;

/// <summary>
/// The examiner: an adult in a long-sleeved scrub top and trousers, nitrile gloves, shoes, a cap and a face mask,
/// sculpted as one body from blended primitives round the same skeleton the medic's timelines drive. The arms are
/// sculpted held a little away from the trunk so that the armpits mesh open; the bind poses carry that turn.
/// </summary>
public static class Medic
{
    public sealed class Bone
    {
        public required string Name;
        public required int Parent;
        public required Vector3 Local;
        public Vector3 SculptEuler;
        public float Blend;
        public Matrix4x4 World;
        public Matrix4x4 Inverse;
        public readonly List<Func<Vector3, float>> Shapes = new();
        public string Path = "";
    }

    public static readonly List<Bone> Bones = new();

    public static int Find(string name) => Bones.FindIndex(b => b.Name == name);

    private static int Add(string name, int parent, Vector3 local, Vector3 sculpt = default, float blend = 0.03f)
    {
        Bones.Add(new Bone { Name = name, Parent = parent, Local = local, SculptEuler = sculpt, Blend = blend });
        return Bones.Count - 1;
    }

    /// <summary>The skeleton: the same names, parents and bind-time places as the medic has always had.</summary>
    private static void BuildSkeleton()
    {
        Bones.Clear();
        var hips = Add("Hips", -1, Vector3.Zero, blend: 0.06f);
        var spine = Add("Spine", hips, new Vector3(0, 0.12f, 0), blend: 0.06f);
        var chest = Add("Chest", spine, new Vector3(0, 0.2f, 0), blend: 0.08f);
        var neck = Add("Neck", chest, new Vector3(0, 0.26f, 0), blend: 0.03f);
        var head = Add("Head", neck, new Vector3(0, 0.08f, 0.01f), blend: 0.03f);
        Add("Jaw", head, new Vector3(0, 0.05f, 0.07f));
        Add("Eye.L", head, new Vector3(-0.032f, 0.1f, 0.085f));
        Add("Eye.R", head, new Vector3(0.032f, 0.1f, 0.085f));
        foreach (var (s, x) in new[] { ("L", -1f), ("R", 1f) })
        {
            var shoulder = Add("Shoulder." + s, chest, new Vector3(0.155f * x, 0.215f, 0), blend: 0.035f);
            var upper = Add("UpperArm." + s, shoulder, new Vector3(0.025f * x, 0, 0), new Vector3(0, 0, 24 * x), 0.03f);
            var fore = Add("Forearm." + s, upper, new Vector3(0, -0.28f, 0), new Vector3(-10, 0, 0), 0.022f);
            Add("Hand." + s, fore, new Vector3(0, -0.25f, 0), blend: 0.008f);
            var thigh = Add("Thigh." + s, hips, new Vector3(0.09f * x, -0.03f, 0), new Vector3(0, 0, 3 * x), 0.04f);
            var shin = Add("Shin." + s, thigh, new Vector3(0, -0.44f, 0), blend: 0.03f);
            Add("Foot." + s, shin, new Vector3(0, -0.42f, 0), blend: 0.015f);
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

    public static Vector3 At(string bone, Vector3 local) => Vector3.Transform(local, Bones[Find(bone)].World);

    private static void Shape(string bone, Func<Vector3, float> localShape)
    {
        var b = Bones[Find(bone)];
        b.Shapes.Add(p => localShape(Vector3.Transform(p, b.Inverse)));
    }

    /// <summary>The head's centre in the head bone's space.</summary>
    public static readonly Vector3 HeadCentre = new(0, 0.1f, 0.012f);

    private static void Sculpt()
    {
        // Trunk: pelvis, waist and chest blended widely into one torso; shoulders rounded into the arms.
        // An adult's straight trunk in a loose top: the waist as wide as the hips, the chest broader and flatter in
        // front, square shoulders, so nothing reads as a waistline or a bust.
        Shape("Hips", p => Ellipsoid(p, new Vector3(0, -0.025f, -0.004f), new Vector3(0.15f, 0.12f, 0.1f)));
        Shape("Spine", p => Ellipsoid(p, new Vector3(0, -0.005f, 0.004f), new Vector3(0.158f, 0.15f, 0.104f)));
        Shape("Chest", p => Ellipsoid(p, new Vector3(0, 0.07f, -0.01f), new Vector3(0.172f, 0.21f, 0.098f)));
        Shape("Chest", p => Capsule(p, new Vector3(-0.12f, 0.185f, -0.008f), new Vector3(0.12f, 0.185f, -0.008f), 0.064f));
        Shape("Neck", p => RoundCone(p, new Vector3(0, -0.03f, -0.006f), new Vector3(0, 0.09f, 0.008f), 0.056f, 0.05f));
        Shape("Head", p => HeadShape(p - HeadCentre));
        foreach (var (s, x) in new[] { ("L", -1f), ("R", 1f) })
        {
            Shape("Shoulder." + s, p => Sphere(p, new Vector3(0.018f * x, -0.018f, -0.002f), 0.058f));
            Shape("UpperArm." + s, p => RoundCone(p, new Vector3(0, -0.01f, 0), new Vector3(0, -0.28f, 0), 0.05f, 0.041f));
            // The sleeve ends at the cuff a little proud of the gloved wrist.
            Shape("Forearm." + s, p => RoundCone(p, Vector3.Zero, new Vector3(0, -0.195f, 0), 0.042f, 0.035f));
            Shape("Forearm." + s, p => RoundCone(p, new Vector3(0, -0.17f, 0.002f), new Vector3(0, -0.25f, 0.003f), 0.03f, 0.0265f));
            Shape("Hand." + s, p => Glove(p, x));
            Shape("Thigh." + s, p => RoundCone(p, new Vector3(0, 0.01f, -0.004f), new Vector3(0, -0.44f, 0), 0.076f, 0.056f));
            Shape("Shin." + s, p => RoundCone(p, Vector3.Zero, new Vector3(0, -0.4f, -0.005f), 0.058f, 0.046f));
            Shape("Foot." + s, p => Shoe(p));
        }
    }

    /// <summary>An adult's head: skull, jaw and chin, nose, brow and ears. The face stays under the cap and mask.</summary>
    private static float HeadShape(Vector3 p)
    {
        var d = Ellipsoid(p, new Vector3(0, 0.008f, -0.006f), new Vector3(0.077f, 0.1f, 0.097f));
        d = SmoothUnion(d, Ellipsoid(p, new Vector3(0, -0.055f, 0.03f), new Vector3(0.058f, 0.05f, 0.062f)), 0.04f);
        d = SmoothUnion(d, Ellipsoid(p, new Vector3(0, 0.02f, 0.075f), new Vector3(0.062f, 0.018f, 0.018f)), 0.02f);
        d = SmoothUnion(d, RoundCone(p, new Vector3(0, 0.012f, 0.092f), new Vector3(0, -0.02f, 0.104f), 0.009f, 0.012f), 0.012f);
        foreach (var x in new[] { -1f, 1f })
            d = SmoothUnion(d, Ellipsoid(p, new Vector3(x * 0.077f, -0.005f, -0.004f), new Vector3(0.011f, 0.028f, 0.017f)), 0.008f);
        return d;
    }

    /// <summary>
    /// A gloved hand hanging down the bone: a palm, four fingers that curl a little towards the palm (-Z) and a
    /// thumb beside it. The runtime's contact points (MedicModel.PalmPoint, MedicModel.FingertipPoint) lie on the
    /// palm's surface and the fingertips' pads of this hand.
    /// </summary>
    private static float Glove(Vector3 p, float x)
    {
        var d = Ellipsoid(p, new Vector3(0, -0.052f, 0.003f), new Vector3(0.041f, 0.048f, 0.018f));
        var fingers = float.MaxValue;
        var spec = new[] { (-0.026f, 0.047f, 0.0086f), (-0.0088f, 0.053f, 0.0092f), (0.0088f, 0.051f, 0.009f), (0.025f, 0.043f, 0.008f) };
        foreach (var (fx0, len, r) in spec)
        {
            var fx = fx0 * x;
            var a = new Vector3(fx, -0.085f, 0.004f);
            var mid = a + new Vector3(fx * 0.04f, -len * 0.55f, -0.004f);
            var tip = mid + new Vector3(fx * 0.03f, -len * 0.45f, -0.011f);
            var f = MathF.Min(Capsule(p, a, mid, r), Capsule(p, mid, tip, r * 0.9f));
            fingers = fingers == float.MaxValue ? f : SmoothUnion(fingers, f, 0.0015f);
        }
        d = SmoothUnion(d, fingers, 0.008f);
        // The thumb lies along the palm's edge, barely proud of the palm, so a hand laid flat rests on its palm.
        var thumb = MathF.Min(Capsule(p, new Vector3(-0.03f * x, -0.03f, -0.002f), new Vector3(-0.047f * x, -0.058f, -0.005f), 0.011f),
            Capsule(p, new Vector3(-0.047f * x, -0.058f, -0.005f), new Vector3(-0.051f * x, -0.08f, -0.007f), 0.0092f));
        return SmoothUnion(d, thumb, 0.01f);
    }

    /// <summary>
    /// The glove on one hand as a surface of its own: the hand and the wrist a little fuller than the skin, up into
    /// the sleeve, where its open edge stays hidden.
    /// </summary>
    public static float GloveSurface(Vector3 p, string side)
    {
        var x = side == "L" ? -1f : 1f;
        var hand = Glove(Vector3.Transform(p, Bones[Find("Hand." + side)].Inverse), x);
        var wrist = RoundCone(Vector3.Transform(p, Bones[Find("Forearm." + side)].Inverse), new Vector3(0, -0.15f, 0.002f), new Vector3(0, -0.25f, 0.003f), 0.0318f, 0.0282f);
        return SmoothUnion(wrist, hand, Bones[Find("Hand." + side)].Blend);
    }

    private static float Shoe(Vector3 p)
    {
        var d = Ellipsoid(p, new Vector3(0, -0.045f, 0.055f), new Vector3(0.048f, 0.038f, 0.125f));
        return SmoothUnion(d, RoundCone(p, new Vector3(0, 0.01f, 0), new Vector3(0, -0.04f, 0.01f), 0.046f, 0.044f), 0.02f);
    }

    private static readonly string[] Order = { "Hips", "Spine", "Chest", "Neck", "Head",
        "Shoulder.L", "UpperArm.L", "Forearm.L", "Hand.L", "Shoulder.R", "UpperArm.R", "Forearm.R", "Hand.R",
        "Thigh.L", "Shin.L", "Foot.L", "Thigh.R", "Shin.R", "Foot.R" };
    private static int[] _order = Array.Empty<int>();

    public static float BoneDistance(int bone, Vector3 p)
    {
        var b = Bones[bone];
        var d = float.MaxValue;
        foreach (var s in b.Shapes) d = d == float.MaxValue ? s(p) : SmoothUnion(d, s(p), b.Name.StartsWith("Forearm") ? 0.006f : 0.03f);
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
        return d;
    }

    public static void Prepare()
    {
        BuildSkeleton();
        Sculpt();
        _order = Order.Select(Find).ToArray();
    }
}
