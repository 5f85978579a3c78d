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
/// Draws a mesh deformed by named blend shapes whose weights run from 0 to 100. The deformation is computed on the
/// CPU only when a weight changed; <see cref="DrawMesh"/> is the deformed copy.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Mesh? _sharedMesh;
    private float[] _weights = Array.Empty<float>();
    private Mesh? _deformed;
    private bool _dirty = true;
    private int _sourceVersion = -1;

    public Mesh? sharedMesh
    {
        get => _sharedMesh;
        set
        {
            _sharedMesh = value;
            _weights = new float[value?.blendShapeCount ?? 0];
            _dirty = true;
        }
    }

    public float GetBlendShapeWeight(int index) => index >= 0 && index < _weights.Length ? _weights[index] : 0f;

    public void SetBlendShapeWeight(int index, float weight)
    {
        if (index < 0 || index >= _weights.Length) return;
        weight = Math.Clamp(weight, 0f, 100f);
        if (_weights[index] == weight) return;
        _weights[index] = weight;
        _dirty = true;
    }

    /// <summary>The weight of the named shape, 0 when the mesh has none.</summary>
    public float GetBlendShapeWeight(string shapeName) => GetBlendShapeWeight(_sharedMesh?.GetBlendShapeIndex(shapeName) ?? -1);

    public void SetBlendShapeWeight(string shapeName, float weight) => SetBlendShapeWeight(_sharedMesh?.GetBlendShapeIndex(shapeName) ?? -1, weight);

    public override Mesh? DrawMesh
    {
        get
        {
            if (_sharedMesh is null) return null;
            if (_sourceVersion != _sharedMesh.Version)
            {
                if (_weights.Length != _sharedMesh.blendShapeCount) Array.Resize(ref _weights, _sharedMesh.blendShapeCount);
                _sourceVersion = _sharedMesh.Version;
                _dirty = true;
            }
            if (!_dirty && _deformed is not null) return _deformed;
            _dirty = false;
            _deformed ??= new Mesh { name = _sharedMesh.name + " (deformed)" };
            var positions = (Vector3[])_sharedMesh.vertices.Clone();
            var any = false;
            for (var i = 0; i < _weights.Length; i++)
            {
                if (_weights[i] <= 0) continue;
                any = true;
                _sharedMesh.AccumulateBlendShape(i, _weights[i], positions);
            }
            var normals = any ? _sharedMesh.ComputeNormals(positions) : _sharedMesh.normals;
            _deformed.SetGeometry(positions, _sharedMesh.uv, _sharedMesh.triangles, normals);
            return _deformed;
        }
    }
}
