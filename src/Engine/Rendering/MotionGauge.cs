using System.Numerics;

namespace Vantor.Engine.Rendering;

/// <summary>
/// How fast the 3D picture moves on screen: sampled once a frame, the fastest speed in window pixels per second of
/// any point the scene's renderers follow — each bone of a skinned mesh, each other renderer's origin — and of the
/// vertices blend shapes move (a shape's largest offset times the change of its weight). Breathing and idle
/// movements move a few pixels a second; a gesture or a kick hundreds. Sampling reads transforms only: no mesh is
/// skinned or shaped for it.
/// </summary>
public sealed class MotionGauge
{
    private sealed class Track
    {
        public Vector2[] Points = Array.Empty<Vector2>();
        public float[] Weights = Array.Empty<float>();
        public float[] Reach = Array.Empty<float>();
        public Mesh? ReachOf;
        public int ReachVersion = -1;
        public int Seen;
    }

    private readonly Dictionary<Renderer, Track> _tracks = new(ReferenceEqualityComparer.Instance);
    private double _last = double.NaN;
    private Camera? _camera;
    private int _sample;

    /// <summary>The speed the last sample measured, in window pixels per second.</summary>
    public float Speed { get; private set; }

    /// <summary>Forgets what was sampled (the next sample only sets the starting points).</summary>
    public void Reset()
    {
        _tracks.Clear();
        _last = double.NaN;
        _camera = null;
        Speed = 0;
    }

    /// <summary>
    /// Samples the scene as <paramref name="camera"/> shows it at <paramref name="now"/> (seconds) and returns the
    /// fastest speed since the last sample, in window pixels per second. The first sample, and the first of a
    /// renderer or camera not seen before, measure nothing for it.
    /// </summary>
    public float Sample(Camera camera, double now)
    {
        if (!ReferenceEquals(camera, _camera))
        {
            Reset();
            _camera = camera;
        }
        var dt = double.IsNaN(_last) ? 0 : now - _last;
        _last = now;
        var stamp = ++_sample;
        var fastest = 0f;
        var pixel = camera.pixelRect;
        var tan = MathF.Tan(camera.fieldOfView * MathUtil.Deg2Rad / 2f);
        var all = Renderer.All;
        for (var i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (!_tracks.TryGetValue(r, out var t)) _tracks[r] = t = new Track();
            var fresh = t.Seen != stamp - 1;
            t.Seen = stamp;
            var moved = SamplePoints(camera, r, t, fresh);
            if (r is SkinnedMeshRenderer s) moved = MathF.Max(moved, SampleShapes(camera, s, t, fresh, pixel.height, tan));
            fastest = MathF.Max(fastest, moved);
        }
        if (_tracks.Count > all.Count)
        {
            // Renderers gone from view since the last sample are forgotten.
            foreach (var gone in _tracks.Where(kv => kv.Value.Seen != stamp).Select(kv => kv.Key).ToList()) _tracks.Remove(gone);
        }
        Speed = dt > 1e-4 ? (float)(fastest / dt) : 0f;
        return Speed;
    }

    // The largest on-screen step of the renderer's points since the last sample, in pixels.
    private static float SamplePoints(Camera camera, Renderer r, Track t, bool fresh)
    {
        var bones = (r as SkinnedMeshRenderer)?.bones;
        var count = bones is { Length: > 0 } ? bones.Length : 1;
        if (t.Points.Length != count)
        {
            t.Points = new Vector2[count];
            fresh = true;
        }
        var step = 0f;
        for (var i = 0; i < count; i++)
        {
            var world = bones is { Length: > 0 } ? bones[i].position : r.transform.position;
            var p = camera.WorldToScreenPoint(world);
            var now = p.Z > 0 ? new Vector2(p.X, p.Y) : new Vector2(float.NaN);
            var before = t.Points[i];
            t.Points[i] = now;
            if (fresh || float.IsNaN(now.X) || float.IsNaN(before.X)) continue;
            step = MathF.Max(step, Vector2.Distance(now, before));
        }
        return step;
    }

    // The largest on-screen step of the vertices the blend shapes move since the last sample, in pixels.
    private static float SampleShapes(Camera camera, SkinnedMeshRenderer s, Track t, bool fresh, float pixelHeight, float tan)
    {
        var mesh = s.sharedMesh;
        var count = mesh?.blendShapeCount ?? 0;
        if (mesh is null || count == 0) return 0f;
        if (!ReferenceEquals(t.ReachOf, mesh) || t.ReachVersion != mesh.Version || t.Reach.Length != count)
        {
            t.Reach = ShapeReach(mesh);
            t.ReachOf = mesh;
            t.ReachVersion = mesh.Version;
            t.Weights = new float[count];
            fresh = true;
        }
        // Pixels a world unit spans at the renderer's distance (its offsets are taken at its own scale).
        var c = camera.WorldToViewportPoint(s.transform.position);
        if (c.Z <= 1e-3f) return 0f;
        var scale = s.transform.lossyScale;
        var perUnit = pixelHeight / (2f * c.Z * tan) * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        var step = 0f;
        for (var i = 0; i < count; i++)
        {
            var w = s.GetBlendShapeWeight(i);
            var before = t.Weights[i];
            t.Weights[i] = w;
            if (fresh) continue;
            step = MathF.Max(step, MathF.Abs(w - before) / 100f * t.Reach[i] * perUnit);
        }
        return step;
    }

    /// <summary>Each shape's largest vertex offset at full weight, in the mesh's units.</summary>
    private static float[] ShapeReach(Mesh mesh)
    {
        var reach = new float[mesh.blendShapeCount];
        for (var i = 0; i < reach.Length; i++)
        {
            var longest = 0f;
            foreach (var frame in mesh.GetBlendShapeFrames(i))
            {
                // A frame reached before full weight moves its vertices further per unit of weight.
                var perWeight = 100f / MathF.Max(1e-3f, frame.Weight);
                foreach (var d in frame.Deltas) longest = MathF.Max(longest, d.Length() * MathF.Max(1f, perWeight));
            }
            reach[i] = longest;
        }
        return reach;
    }
}
