using System.Numerics;

namespace Vantor.Engine.Rendering;

/// <summary>Something drawn in the 3D frame while it is enabled and its object is active.</summary>
public abstract class Renderer : MonoBehaviour
{
    private static readonly List<Renderer> Visible = new();
    private static int _changes;

    public Material? material { get; set; }

    /// <summary>The renderers drawn this frame, in the order they were enabled.</summary>
    public static IReadOnlyList<Renderer> All => Visible;

    /// <summary>Bumped when a renderer is shown or hidden, so the host knows to draw again.</summary>
    public static int Changes => _changes;

    public abstract Mesh? DrawMesh { get; }

    public Matrix4x4 localToWorldMatrix => transform.localToWorldMatrix;

    protected override void OnEnable()
    {
        Visible.Add(this);
        _changes++;
    }

    protected override void OnDisable()
    {
        Visible.Remove(this);
        _changes++;
    }
}

/// <summary>Draws a rigid mesh with the object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? mesh { get; set; }
    public override Mesh? DrawMesh => mesh;
}

/// <summary>
/// Draws a mesh deformed by named blend shapes whose weights run from 0 to 100 and, when it has
/// <see cref="bones"/>, skinned to them: each vertex follows its bones' movement from the bind pose, blended by its
/// weights (linear-blend skinning on the CPU). Blend shapes apply first, in the bind pose, so the face's shapes
/// move with the head. The work is redone only when a weight or a bone moved; <see cref="DrawMesh"/> is the
/// deformed copy, in this object's space.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Mesh? _sharedMesh;
    private float[] _weights = Array.Empty<float>();
    private Mesh? _deformed;
    private bool _dirty = true;
    private bool _shapesDirty = true;
    private int _sourceVersion = -1;
    private Vector3[] _shaped = Array.Empty<Vector3>();
    private Vector3[] _shapedNormals = Array.Empty<Vector3>();
    private Matrix4x4[] _skin = Array.Empty<Matrix4x4>();
    private Matrix4x4[] _lastBones = Array.Empty<Matrix4x4>();
    private Matrix4x4 _lastSelf;
    private Transform[]? _bones;

    public Mesh? sharedMesh
    {
        get => _sharedMesh;
        set
        {
            _sharedMesh = value;
            _weights = new float[value?.blendShapeCount ?? 0];
            _dirty = _shapesDirty = true;
        }
    }

    /// <summary>The bones the mesh's bone indices name, in the order of its bind poses; null for a mesh that is not skinned.</summary>
    public Transform[]? bones
    {
        get => _bones;
        set { _bones = value; _dirty = true; }
    }

    public float GetBlendShapeWeight(int index) => index >= 0 && index < _weights.Length ? _weights[index] : 0f;

    public void SetBlendShapeWeight(int index, float weight)
    {
        if (index < 0 || index >= _weights.Length) return;
        weight = Math.Clamp(weight, 0f, 100f);
        if (_weights[index] == weight) return;
        _weights[index] = weight;
        _dirty = _shapesDirty = true;
    }

    /// <summary>The weight of the named shape, 0 when the mesh has none.</summary>
    public float GetBlendShapeWeight(string shapeName) => GetBlendShapeWeight(_sharedMesh?.GetBlendShapeIndex(shapeName) ?? -1);

    public void SetBlendShapeWeight(string shapeName, float weight) => SetBlendShapeWeight(_sharedMesh?.GetBlendShapeIndex(shapeName) ?? -1, weight);

    private bool Skinned => _bones is { Length: > 0 } && _sharedMesh is { } m && m.boneWeights.Length == m.vertexCount && m.bindposes.Length == _bones.Length;

    /// <summary>True when a bone moved since the last deformation (or the renderer itself did).</summary>
    private bool BonesMoved()
    {
        if (!Skinned) return false;
        var bones = _bones!;
        if (_lastBones.Length != bones.Length) { _lastBones = new Matrix4x4[bones.Length]; _skin = new Matrix4x4[bones.Length]; return true; }
        var moved = transform.localToWorldMatrix != _lastSelf;
        for (var i = 0; i < bones.Length && !moved; i++)
            if (bones[i].localToWorldMatrix != _lastBones[i]) moved = true;
        return moved;
    }

    public override Mesh? DrawMesh
    {
        get
        {
            if (_sharedMesh is null) return null;
            if (_sourceVersion != _sharedMesh.Version)
            {
                if (_weights.Length != _sharedMesh.blendShapeCount) Array.Resize(ref _weights, _sharedMesh.blendShapeCount);
                _sourceVersion = _sharedMesh.Version;
                _dirty = _shapesDirty = true;
            }
            if (BonesMoved()) _dirty = true;
            if (!_dirty && _deformed is not null) return _deformed;
            _dirty = false;
            var first = _deformed is null;
            _deformed ??= new Mesh { name = _sharedMesh.name + " (deformed)" };
            var source = _sharedMesh;
            if (_shapesDirty || _shaped.Length != source.vertexCount)
            {
                _shapesDirty = false;
                var positions = (Vector3[])source.vertices.Clone();
                var any = false;
                for (var i = 0; i < _weights.Length; i++)
                {
                    if (_weights[i] <= 0) continue;
                    any = true;
                    source.AccumulateBlendShape(i, _weights[i], positions);
                }
                _shaped = positions;
                _shapedNormals = any ? source.ComputeNormals(positions) : source.normals;
            }
            if (!Skinned)
            {
                if (first || _deformed.vertexCount != _shaped.Length) _deformed.SetGeometry(_shaped, source.uv, source.triangles, _shapedNormals);
                else _deformed.SetDeformed(_shaped, _shapedNormals);
                return _deformed;
            }
            var (skinned, skinnedNormals) = Skin(source);
            if (first || _deformed.vertexCount != skinned.Length) _deformed.SetGeometry(skinned, source.uv, source.triangles, skinnedNormals);
            else _deformed.SetDeformed(skinned, skinnedNormals);
            return _deformed;
        }
    }

    private (Vector3[] Positions, Vector3[] Normals) Skin(Mesh source)
    {
        var bones = _bones!;
        var self = transform.localToWorldMatrix;
        _lastSelf = self;
        Matrix4x4.Invert(self, out var toSelf);
        var poses = source.bindposes;
        for (var i = 0; i < bones.Length; i++)
        {
            var world = bones[i].localToWorldMatrix;
            _lastBones[i] = world;
            _skin[i] = poses[i] * world * toSelf;
        }
        var weights = source.boneWeights;
        var n = _shaped.Length;
        var positions = new Vector3[n];
        var normals = new Vector3[n];
        var skin = _skin;
        for (var v = 0; v < n; v++)
        {
            var w = weights[v];
            var m = skin[w.Bone0] * w.Weight0;
            if (w.Weight1 > 0) m += skin[w.Bone1] * w.Weight1;
            if (w.Weight2 > 0) m += skin[w.Bone2] * w.Weight2;
            if (w.Weight3 > 0) m += skin[w.Bone3] * w.Weight3;
            positions[v] = Vector3.Transform(_shaped[v], m);
            // The blended matrix stays close to a rotation, so it turns normals well enough; renormalised after.
            var nn = Vector3.TransformNormal(_shapedNormals[v], m);
            var len = nn.Length();
            normals[v] = len > 1e-12f ? nn / len : Vector3.UnitY;
        }
        return (positions, normals);
    }
}
