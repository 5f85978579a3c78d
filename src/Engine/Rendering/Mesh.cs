using System.Numerics;

namespace Vantor.Engine.Rendering;

/// <summary>
/// Triangle geometry: positions, normals, texture coordinates, indices and named blend shapes. Every change bumps
/// <see cref="Version"/>, so a renderer uploads the mesh again only when it changed.
/// </summary>
public sealed class Mesh : IDisposable
{
    /// <summary>
    /// Raised once when the mesh is disposed, so whatever holds a copy of it (a renderer's GPU buffers) lets go
    /// at once rather than when the mesh is collected.
    /// </summary>
    public event Action<Mesh>? Disposed;

    public bool IsDisposed { get; private set; }

    /// <summary>Tells the holders of copies of this mesh to free them; the mesh itself keeps its arrays.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        var handlers = Disposed;
        Disposed = null;
        handlers?.Invoke(this);
    }

    private readonly List<BlendShape> _blendShapes = new();
    private int[][]? _weldGroups;

    public string name { get; set; } = "";
    public Vector3[] vertices { get; private set; } = Array.Empty<Vector3>();
    public Vector3[] normals { get; private set; } = Array.Empty<Vector3>();
    public Vector2[] uv { get; private set; } = Array.Empty<Vector2>();
    public int[] triangles { get; private set; } = Array.Empty<int>();

    /// <summary>Raised by every change of the geometry.</summary>
    public int Version { get; private set; }

    public int vertexCount => vertices.Length;

    /// <summary>Centre and radius of a sphere around the vertices (for ordering draws).</summary>
    public Vector3 BoundsCentre { get; private set; }
    public float BoundsRadius { get; private set; }
    public int triangleCount => triangles.Length / 3;
    public int blendShapeCount => _blendShapes.Count;

    /// <summary>Up to four bone influences per vertex (empty for a rigid mesh).</summary>
    public BoneWeight[] boneWeights { get; private set; } = Array.Empty<BoneWeight>();

    /// <summary>Per bone, the inverse of its bind-time world matrix: it takes a vertex into that bone's space.</summary>
    public Matrix4x4[] bindposes { get; private set; } = Array.Empty<Matrix4x4>();

    /// <summary>Gives the mesh its bone influences and bind poses; a renderer with bones then skins it.</summary>
    public void SetSkin(BoneWeight[] weights, Matrix4x4[] poses)
    {
        if (weights.Length != vertices.Length) throw new ArgumentException("one set of bone weights per vertex is needed");
        foreach (var w in weights)
            if ((w.Bone0 | w.Bone1 | w.Bone2 | w.Bone3) < 0 || Math.Max(Math.Max(w.Bone0, w.Bone1), Math.Max(w.Bone2, w.Bone3)) >= poses.Length)
                throw new ArgumentException("a bone weight points past the bind poses");
        boneWeights = weights;
        bindposes = poses;
        Version++;
    }

    /// <summary>Replaces positions and normals of the same vertex count (a deformed copy), without re-checking the triangles.</summary>
    internal void SetDeformed(Vector3[] positions, Vector3[] vertexNormals)
    {
        vertices = positions;
        normals = vertexNormals;
        if (positions.Length > 0)
        {
            Vector3 min = positions[0], max = positions[0];
            foreach (var p in positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            BoundsCentre = (min + max) / 2;
            BoundsRadius = (max - min).Length() / 2;
        }
        Version++;
    }

    public void SetGeometry(Vector3[] positions, Vector2[] texcoords, int[] indices, Vector3[]? vertexNormals = null)
    {
        if (boneWeights.Length != 0 && boneWeights.Length != positions.Length) boneWeights = Array.Empty<BoneWeight>();
        if (texcoords.Length != positions.Length) throw new ArgumentException("one texture coordinate per vertex is needed");
        if (indices.Length % 3 != 0) throw new ArgumentException("indices come in triangles");
        foreach (var i in indices)
            if ((uint)i >= (uint)positions.Length) throw new ArgumentException("an index points past the vertices");
        vertices = positions;
        uv = texcoords;
        triangles = indices;
        _weldGroups = null;
        normals = vertexNormals ?? ComputeNormals(positions);
        if (positions.Length > 0)
        {
            Vector3 min = positions[0], max = positions[0];
            foreach (var p in positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            BoundsCentre = (min + max) / 2;
            BoundsRadius = (max - min).Length() / 2;
        }
        Version++;
    }

    public void RecalculateNormals()
    {
        normals = ComputeNormals(vertices);
        Version++;
    }

    /// <summary>
    /// Smooth, area-weighted normals; vertices at the same position (texture seams) share one normal so no seam
    /// shows in the lighting.
    /// </summary>
    public Vector3[] ComputeNormals(Vector3[] positions)
    {
        var acc = new Vector3[positions.Length];
        for (var t = 0; t < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            acc[a] += n;
            acc[b] += n;
            acc[c] += n;
        }
        foreach (var group in WeldGroups())
        {
            var sum = Vector3.Zero;
            foreach (var i in group) sum += acc[i];
            foreach (var i in group) acc[i] = sum;
        }
        for (var i = 0; i < acc.Length; i++)
        {
            var len = acc[i].Length();
            acc[i] = len > 1e-12f ? acc[i] / len : Vector3.UnitY;
        }
        return acc;
    }

    private int[][] WeldGroups()
    {
        if (_weldGroups is not null) return _weldGroups;
        var map = new Dictionary<(int, int, int), List<int>>();
        for (var i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            var key = ((int)MathF.Round(v.X * 1e5f), (int)MathF.Round(v.Y * 1e5f), (int)MathF.Round(v.Z * 1e5f));
            if (!map.TryGetValue(key, out var list)) map[key] = list = new List<int>(1);
            list.Add(i);
        }
        _weldGroups = map.Values.Where(l => l.Count > 1).Select(l => l.ToArray()).ToArray();
        return _weldGroups;
    }

    // ---- blend shapes ----------------------------------------------------------------------------------

    /// <summary>One frame of a blend shape: the offsets reached at <see cref="Weight"/>.</summary>
    public sealed record BlendShapeFrame(float Weight, Vector3[] Deltas);

    private sealed class BlendShape(string name)
    {
        public string Name { get; } = name;
        public List<BlendShapeFrame> Frames { get; } = new();
    }

    /// <summary>
    /// Adds a frame to the named shape (created on first use). Frames at several weights make the shape follow a
    /// curved path: between frames the offsets are interpolated piecewise, from the rest shape at weight 0.
    /// </summary>
    public void AddBlendShapeFrame(string shapeName, float frameWeight, Vector3[] deltas)
    {
        if (deltas.Length != vertices.Length) throw new ArgumentException("one offset per vertex is needed");
        if (frameWeight <= 0) throw new ArgumentOutOfRangeException(nameof(frameWeight), "a frame's weight must be above 0");
        var shape = _blendShapes.FirstOrDefault(s => s.Name == shapeName);
        if (shape is null) _blendShapes.Add(shape = new BlendShape(shapeName));
        if (shape.Frames.Count > 0 && shape.Frames[^1].Weight >= frameWeight)
            throw new ArgumentException("frames are added in ascending weight");
        shape.Frames.Add(new BlendShapeFrame(frameWeight, deltas));
        Version++;
    }

    public string GetBlendShapeName(int index) => _blendShapes[index].Name;

    /// <summary>The index of the named shape, or -1.</summary>
    public int GetBlendShapeIndex(string shapeName)
    {
        for (var i = 0; i < _blendShapes.Count; i++)
            if (_blendShapes[i].Name == shapeName) return i;
        return -1;
    }

    public IReadOnlyList<BlendShapeFrame> GetBlendShapeFrames(int index) => _blendShapes[index].Frames;

    /// <summary>Adds shape <paramref name="index"/> at <paramref name="weight"/> (0..100) into <paramref name="into"/>.</summary>
    internal void AccumulateBlendShape(int index, float weight, Vector3[] into)
    {
        if (weight <= 0) return;
        var frames = _blendShapes[index].Frames;
        if (frames.Count == 0) return;
        // Find the frames either side of the weight (the rest shape counts as a frame at 0).
        Vector3[]? lo = null;
        var loW = 0f;
        var hi = frames[^1];
        foreach (var f in frames)
        {
            if (f.Weight >= weight) { hi = f; break; }
            lo = f.Deltas;
            loW = f.Weight;
        }
        var span = hi.Weight - loW;
        var t = span <= 0 ? 1f : (weight - loW) / span;
        if (weight > frames[^1].Weight) { lo = null; loW = 0; t = weight / frames[^1].Weight; }
        for (var i = 0; i < into.Length; i++)
        {
            var a = lo is null ? Vector3.Zero : lo[i];
            into[i] += a + (hi.Deltas[i] - a) * t;
        }
    }
}

/// <summary>Four bone indices and their weights (summing to 1) for one vertex.</summary>
public readonly record struct BoneWeight(int Bone0, float Weight0, int Bone1 = 0, float Weight1 = 0, int Bone2 = 0, float Weight2 = 0, int Bone3 = 0, float Weight3 = 0);
