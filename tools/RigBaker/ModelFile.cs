using System.Numerics;
using System.Text;

namespace Vantor.Tools.RigBaker;

/// <summary>One baked mesh: geometry, four bone influences per vertex, sparse blend-shape frames and texture marks.</summary>
public sealed class BakedMesh
{
    public string Name = "";
    public List<Vector3> Positions = new();
    public List<Vector2> Uvs = new();
    public List<int> Indices = new();
    public List<(int[] Bones, float[] Weights)> Influences = new();
    public List<(string Shape, float Weight, Vector3[] Deltas)> Frames = new();
    public List<(string Name, Vector2[] Points)> Marks = new();
}

public sealed record BakedBone(string Path, int Parent, Vector3 LocalPosition, Matrix4x4 Bindpose);

/// <summary>
/// Writes the binary model file the application loads ("VSKM", version 1, little-endian): bones (path, parent,
/// bind-time local position, bind pose), then meshes (positions, UVs, triangles, influences, blend-shape frames with
/// only their non-zero offsets, named UV polylines the face texture is painted along).
/// </summary>
public static class ModelFile
{
    public static void Write(string path, IReadOnlyList<BakedBone> bones, IReadOnlyList<BakedMesh> meshes)
    {
        using var w = new BinaryWriter(File.Create(path), Encoding.UTF8);
        w.Write("VSKM"u8);
        w.Write(1);
        w.Write(bones.Count);
        foreach (var b in bones)
        {
            w.Write(b.Path);
            w.Write(b.Parent);
            W(w, b.LocalPosition);
            var m = b.Bindpose;
            foreach (var f in new[] { m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44 })
                w.Write(Q(f, 1e5f));
        }
        w.Write(meshes.Count);
        foreach (var mesh in meshes)
        {
            w.Write(mesh.Name);
            w.Write(mesh.Positions.Count);
            foreach (var p in mesh.Positions) W(w, p);
            foreach (var uv in mesh.Uvs) { w.Write(Q(uv.X, 1e5f)); w.Write(Q(uv.Y, 1e5f)); }
            w.Write(mesh.Indices.Count);
            foreach (var i in mesh.Indices) w.Write((ushort)i);
            for (var v = 0; v < mesh.Positions.Count; v++)
            {
                var (bi, bw) = mesh.Influences[v];
                for (var k = 0; k < 4; k++) { w.Write((byte)bi[k]); w.Write(Q(bw[k], 1e5f)); }
            }
            w.Write(mesh.Frames.Count);
            foreach (var (shape, weight, deltas) in mesh.Frames)
            {
                w.Write(shape);
                w.Write(weight);
                var nz = Enumerable.Range(0, deltas.Length).Where(i => deltas[i].LengthSquared() > 1e-14f).ToArray();
                w.Write(nz.Length);
                foreach (var i in nz) { w.Write((ushort)i); W(w, deltas[i]); }
            }
            w.Write(mesh.Marks.Count);
            foreach (var (name, points) in mesh.Marks)
            {
                w.Write(name);
                w.Write(points.Length);
                foreach (var p in points) { w.Write(Q(p.X, 1e5f)); w.Write(Q(p.Y, 1e5f)); }
            }
        }
    }

    // Values are rounded to a fixed grid so the file is the same on every machine and run.
    private static float Q(float v, float scale) => MathF.Round(v * scale) / scale;
    private static void W(BinaryWriter w, Vector3 v) { w.Write(Q(v.X, 1e6f)); w.Write(Q(v.Y, 1e6f)); w.Write(Q(v.Z, 1e6f)); }
}
