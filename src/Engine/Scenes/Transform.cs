/*
 * Keeps the tree of scene objects and converts between local and world space. Each node stores
 * only its local pose plus a cached world matrix, which is rebuilt on demand through the parents.
 * Every change to a local value or parent goes through MarkWorldDirty, which spreads staleness
 * down the tree; code that writes the pose fields directly must call it too. World-space setters
 * convert to local values and reuse the local setters. MathUtil supplies the Euler conversions
 * used here, along with scalar interpolation.
 */
using System.Numerics;

namespace Vantor.Engine;

/// <summary>Position, rotation and scale of a scene object, relative to its parent.</summary>
public sealed class Transform : Component, IEnumerable<Transform>
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    /// <summary>
    /// Starts true so that the first read builds the matrix.
    /// </summary>
    private bool _worldDirty = true;

    internal Transform() { }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root => _parent is null ? this : _parent.root;
    public int childCount => _children.Count;
    /// <summary>
    /// A live view: reparenting a child while looping over it breaks the loop, whereas enumerating
    /// the transform itself walks a copy.
    /// </summary>
    public IReadOnlyList<Transform> children => _children;
    public Transform GetChild(int index) => _children[index];

    public Vector3 localPosition
    {
        get => _localPosition;
        set { if (_localPosition == value) return; _localPosition = value; MarkWorldDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        // Normalised before the comparison, so a scaled copy of the current rotation usually
        // counts as no change.
        set { value = Quaternion.Normalize(value); if (_localRotation == value) return; _localRotation = value; MarkWorldDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { if (_localScale == value) return; _localScale = value; MarkWorldDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (X pitch, Y yaw, Z roll; applied Z, X, then Y).</summary>
    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_localRotation);
        set => localRotation = MathUtil.FromEulerDegrees(value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                // Vectors are rows here, so the leftmost factor applies first: scale, then
                // rotation, then translation. With a parent at (10,0,0) scaled by 2, a child at
                // local (1,0,0) lands at (12,0,0).
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                _localToWorld = _parent is null ? local : local * _parent.localToWorldMatrix;
                _worldDirty = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>
    /// A matrix with no inverse, such as one with a zero scale, yields identity, so points then
    /// pass through unchanged.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => localToWorldMatrix.Translation;
        set
        {
            if (_parent is null) { localPosition = value; return; }
            localPosition = Vector3.Transform(value, _parent.worldToLocalMatrix);
        }
    }

    public Quaternion rotation
    {
        // Composed from the quaternions rather than taken from the matrix, which keeps scale out
        // of the result. The right-hand factor applies first, hence parent on the left.
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.rotation * _localRotation);
        set => localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => MathUtil.ToEulerDegrees(rotation);
        set => rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>
    /// Multiplies scales axis by axis and ignores rotation, so it is only approximate for a rotated
    /// child below an unevenly scaled parent.
    /// </summary>
    public Vector3 lossyScale => _parent is null ? _localScale : _parent.lossyScale * _localScale;

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, rotation);

    public void SetLocalPositionAndRotation(Vector3 p, Quaternion r)
    {
        localPosition = p;
        localRotation = r;
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        // Checked before anything is modified, so a throw leaves the tree intact. A cycle would
        // make the walks up the parents endless.
        for (var t = newParent; t is not null; t = t._parent)
            if (t == this) throw new InvalidOperationException("a transform cannot become a child of itself or of its descendants");
        // World pose and active state must be read while the old parent is still linked.
        var worldPos = position;
        var worldRot = rotation;
        var wasActive = gameObject.activeInHierarchy;
        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        if (newParent is not null && newParent.gameObject.scene != gameObject.scene)
            gameObject.MoveToScene(newParent.gameObject.scene);
        // Must precede the restore below, which needs matrices based on the new parent.
        MarkWorldDirty();
        if (worldPositionStays)
        {
            // Only position and rotation are restored; the local scale is kept, so the world size
            // can change with the parent.
            position = worldPos;
            rotation = worldRot;
        }
        // Comes last so that whatever reacts to the change finds the new parent and final pose.
        gameObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        _parent._children.Remove(this);
        // The index counts positions after removal: moving A to 2 in [A,B,C] gives [B,C,A].
        // Out-of-range values clamp to the ends.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? 0;

    /// <summary>Finds a descendant by a path of child names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        // An empty path returns this transform. Each step takes the first child with the name and
        // never backtracks, so a later sibling of the same name is not searched.
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.gameObject.name == part) { next = child; break; }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search of all descendants for the first with this name.</summary>
    public Transform? FindDeep(string name)
    {
        // A child's whole subtree is searched before its next sibling, so a deep match under the
        // first child beats a direct second child.
        foreach (var child in _children)
        {
            if (child.gameObject.name == name) return child;
            var found = child.FindDeep(name);
            if (found is not null) return found;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t is not null; t = t._parent) if (t == other) return true;
        return false;
    }

    /// <summary>The path of names from <paramref name="ancestor"/> (exclusive) down to this transform.</summary>
    public string GetPath(Transform? ancestor = null)
    {
        var names = new List<string>();
        // If the ancestor is not above this transform, the walk runs to the root and includes its
        // name.
        for (var t = this; t is not null && t != ancestor; t = t._parent) names.Add(t.gameObject.name);
        names.Reverse();
        return string.Join('/', names);
    }

    private void MarkWorldDirty()
    {
        // A clean transform always has a clean parent, so a dirty one already has dirty descendants.
        if (_worldDirty) return;
        _worldDirty = true;
        foreach (var c in _children) c.MarkWorldDirty();
    }

    /// <summary>
    /// Edits only the list; the child's own parent reference stays set.
    /// </summary>
    internal void DetachChildForDestroy(Transform child) => _children.Remove(child);

    /// <summary>
    /// Enumerates a copy, so a loop body may reparent or remove children.
    /// </summary>
    public IEnumerator<Transform> GetEnumerator() => _children.ToList().GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>Small vector helpers shared by transforms, cameras and animation.</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion FromEulerDegrees(Vector3 e) =>
        Quaternion.CreateFromYawPitchRoll(e.Y * Deg2Rad, e.X * Deg2Rad, e.Z * Deg2Rad);

    public static Vector3 ToEulerDegrees(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Inverse of CreateFromYawPitchRoll (yaw about Y, pitch about X, roll about Z).
        var sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        // Rounding can push the sine just past 1, where Asin returns NaN; such values become
        // exactly 90 or -90 degrees.
        float pitch = MathF.Abs(sinPitch) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinPitch) : MathF.Asin(sinPitch);
        var yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        var roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Normalise(pitch * Rad2Deg), Normalise(yaw * Rad2Deg), Normalise(roll * Rad2Deg));
    }

    private static float Normalise(float deg)
    {
        // The remainder keeps the sign of its input: -390 becomes -30, then 330.
        deg %= 360f;
        return deg < 0 ? deg + 360f : deg;
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Equal ends return 0 instead of dividing by zero. Reversed ends work: from 10 to 0, the value
    /// 2.5 gives 0.75.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Math.Clamp((v - a) / (b - a), 0f, 1f);
    /// <summary>
    /// Eases in and out: t = 0.25 becomes 0.0625 * 2.5 = 0.15625.
    /// </summary>
    public static float SmoothStep(float a, float b, float t) { t = Math.Clamp(t, 0f, 1f); t = t * t * (3f - 2f * t); return a + (b - a) * t; }
}
