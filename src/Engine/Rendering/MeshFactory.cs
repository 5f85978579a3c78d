using System.Numerics;

namespace Vantor.Engine.Rendering;

/// <summary>Procedural surfaces: ellipsoids, swept ellipses along a segment, boxes; and merging of parts.</summary>
public static class MeshFactory
{
    /// <summary>One ring of a surface of revolution: its height and its two radii.</summary>
    public readonly record struct Ring(float Y, float RadiusX, float RadiusZ, float CenterZ = 0f);

    /// <summary>An ellipsoid centred on the origin, texture u around (from -Z through +X), v from top to bottom.</summary>
    public static Mesh Ellipsoid(Vector3 radii, int segments = 32, int rings = 20, string name = "Ellipsoid")
    {
        var profile = new List<Ring>();
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings; // 0 at the top
            var s = MathF.Sin(phi);
            profile.Add(new Ring(radii.Y * MathF.Cos(phi), radii.X * s, radii.Z * s));
        }
        return Lathe(profile, segments, name);
    }

    /// <summary>
    /// A limb segment: an ellipse swept down local -Y from the origin for <paramref name="length"/>, tapering from
    /// the top radii to the bottom ones, closed by half ellipsoids so neighbouring segments blend at the joints.
    /// </summary>
    public static Mesh Limb(float length, Vector2 top, Vector2 bottom, int segments = 18, int bodyRings = 8, int capRings = 5, string name = "Limb")
    {
        var profile = new List<Ring>();
        for (var r = 0; r <= capRings; r++)
        {
            var phi = MathF.PI / 2 * r / capRings;
            var s = MathF.Sin(phi);
            profile.Add(new Ring(MathF.Cos(phi) * MathF.Min(top.X, top.Y), top.X * s, top.Y * s));
        }
        for (var r = 1; r <= bodyRings; r++)
        {
            var t = r / (float)bodyRings;
            // A slight belly in the middle of the segment reads as flesh rather than a cone.
            var bulge = 1f + 0.06f * MathF.Sin(t * MathF.PI);
            var rad = Vector2.Lerp(top, bottom, t) * bulge;
            profile.Add(new Ring(-length * t, rad.X, rad.Y));
        }
        for (var r = 1; r <= capRings; r++)
        {
            var phi = MathF.PI / 2 + MathF.PI / 2 * r / capRings;
            var s = MathF.Sin(phi);
            profile.Add(new Ring(-length + MathF.Cos(phi) * MathF.Min(bottom.X, bottom.Y), bottom.X * s, bottom.Y * s));
        }
        return Lathe(profile, segments, name);
    }

    /// <summary>A surface of revolution through the rings, top to bottom; poles collapse to points.</summary>
    public static Mesh Lathe(IReadOnlyList<Ring> profile, int segments, string name = "Lathe")
    {
        var cols = segments + 1;
        var pos = new Vector3[profile.Count * cols];
        var uv = new Vector2[pos.Length];
        for (var r = 0; r < profile.Count; r++)
        {
            var ring = profile[r];
            for (var s = 0; s < cols; s++)
            {
                var theta = 2 * MathF.PI * s / segments;
                var i = r * cols + s;
                pos[i] = new Vector3(MathF.Sin(theta) * ring.RadiusX, ring.Y, -MathF.Cos(theta) * ring.RadiusZ + ring.CenterZ);
                uv[i] = new Vector2(s / (float)segments, r / (float)(profile.Count - 1));
            }
        }
        var idx = new List<int>((profile.Count - 1) * segments * 6);
        for (var r = 0; r < profile.Count - 1; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                int a = r * cols + s, b = a + 1, c = a + cols, d = c + 1;
                // (b - a) × (c - a) points outwards: the engine's convention for front faces.
                if (profile[r].RadiusX > 1e-6f) { idx.Add(a); idx.Add(b); idx.Add(c); }
                if (profile[r + 1].RadiusX > 1e-6f) { idx.Add(b); idx.Add(d); idx.Add(c); }
            }
        }
        var mesh = new Mesh { name = name };
        mesh.SetGeometry(pos, uv, idx.ToArray());
        return mesh;
    }

    /// <summary>An axis-aligned box centred on the origin with flat faces.</summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var h = size / 2;
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            var baseIndex = pos.Count;
            var c = n * h;
            var du = u * h;
            var dv = v * h;
            pos.Add(c - du - dv); pos.Add(c + du - dv); pos.Add(c + du + dv); pos.Add(c - du + dv);
            for (var k = 0; k < 4; k++) nrm.Add(n);
            uv.Add(new(0, 1)); uv.Add(new(1, 1)); uv.Add(new(1, 0)); uv.Add(new(0, 0));
            // u × v points along n, so this order keeps the engine's outward convention.
            idx.AddRange(new[] { baseIndex, baseIndex + 1, baseIndex + 2, baseIndex, baseIndex + 2, baseIndex + 3 });
        }
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        var mesh = new Mesh { name = name };
        mesh.SetGeometry(pos.ToArray(), uv.ToArray(), idx.ToArray(), nrm.ToArray());
        return mesh;
    }

    /// <summary>Moves every vertex of a mesh by a matrix (normals recomputed), returning a new mesh.</summary>
    public static Mesh Transformed(Mesh source, Matrix4x4 m, string? name = null)
    {
        var pos = source.vertices.Select(v => Vector3.Transform(v, m)).ToArray();
        var mesh = new Mesh { name = name ?? source.name };
        var flip = m.GetDeterminant() < 0;
        var tris = (int[])source.triangles.Clone();
        if (flip) for (var i = 0; i < tris.Length; i += 3) (tris[i + 1], tris[i + 2]) = (tris[i + 2], tris[i + 1]);
        mesh.SetGeometry(pos, source.uv, tris);
        return mesh;
    }

    /// <summary>Merges parts (each already placed) into one mesh, so static scenery is one draw.</summary>
    public static Mesh Combine(IEnumerable<Mesh> parts, string name = "Combined")
    {
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        foreach (var p in parts)
        {
            var b = pos.Count;
            pos.AddRange(p.vertices);
            nrm.AddRange(p.normals);
            uv.AddRange(p.uv);
            idx.AddRange(p.triangles.Select(i => i + b));
        }
        var mesh = new Mesh { name = name };
        mesh.SetGeometry(pos.ToArray(), uv.ToArray(), idx.ToArray(), nrm.ToArray());
        return mesh;
    }
}
