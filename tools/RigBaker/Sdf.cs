using System.Numerics;

namespace Vantor.Tools.RigBaker;

/// <summary>Signed distances of the sculpting primitives (negative inside) and the smooth blends between them.</summary>
public static class Sdf
{
    public static float Sphere(Vector3 p, Vector3 c, float r) => Vector3.Distance(p, c) - r;

    /// <summary>A close bound of the distance to an ellipsoid (exact on the axes, good near the surface).</summary>
    public static float Ellipsoid(Vector3 p, Vector3 c, Vector3 r)
    {
        var q = p - c;
        var k0 = (q / r).Length();
        var k1 = (q / (r * r)).Length();
        return k1 < 1e-9f ? -MathF.Min(r.X, MathF.Min(r.Y, r.Z)) : k0 * (k0 - 1f) / k1;
    }

    /// <summary>An ellipsoid turned by <paramref name="rotation"/> about its centre.</summary>
    public static float Ellipsoid(Vector3 p, Vector3 c, Vector3 r, Quaternion rotation) =>
        Ellipsoid(c + Vector3.Transform(p - c, Quaternion.Conjugate(rotation)), c, r);

    /// <summary>A cone with round ends: radius <paramref name="ra"/> at a and <paramref name="rb"/> at b.</summary>
    public static float RoundCone(Vector3 p, Vector3 a, Vector3 b, float ra, float rb)
    {
        var ba = b - a;
        var l2 = ba.LengthSquared();
        var rr = ra - rb;
        var a2 = l2 - rr * rr;
        var il2 = 1f / l2;
        var pa = p - a;
        var y = Vector3.Dot(pa, ba);
        var z = y - l2;
        var xv = pa * l2 - ba * y;
        var x2 = xv.LengthSquared();
        var y2 = y * y * l2;
        var z2 = z * z * l2;
        var k = MathF.Sign(rr) * rr * rr * x2;
        if (MathF.Sign(z) * a2 * z2 > k) return MathF.Sqrt(x2 + z2) * il2 - rb;
        if (MathF.Sign(y) * a2 * y2 < k) return MathF.Sqrt(x2 + y2) * il2 - ra;
        return (MathF.Sqrt(x2 * a2 * il2) + y * rr) * il2 - ra;
    }

    public static float Capsule(Vector3 p, Vector3 a, Vector3 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector3.Dot(pa, ba) / ba.LengthSquared(), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    /// <summary>Polynomial smooth minimum: a union whose crease is rounded over about <paramref name="k"/>.</summary>
    public static float SmoothUnion(float a, float b, float k)
    {
        if (k <= 0) return MathF.Min(a, b);
        var h = Math.Clamp(0.5f + 0.5f * (b - a) / k, 0f, 1f);
        return b + (a - b) * h - k * h * (1f - h);
    }

    public static float SmoothSubtract(float from, float cut, float k)
    {
        if (k <= 0) return MathF.Max(from, -cut);
        var h = Math.Clamp(0.5f - 0.5f * (from + cut) / k, 0f, 1f);
        return from + (-cut - from) * h + k * h * (1f - h);
    }

    public static float SmoothIntersect(float a, float b, float k) => -SmoothUnion(-a, -b, k);
}
