using System.Numerics;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.Timeline;

/// <summary>
/// A timeline player. It animates the objects below <see cref="binding"/> (its own object when unset) and sends the
/// timeline's signals to the <see cref="SignalReceiver"/> on the bound object. Players that animate the same
/// property combine in ascending <see cref="priority"/>, then in the order they started: each writes
/// lerp(current value, its value, its root input weight).
/// </summary>
public sealed class PlayableDirector : MonoBehaviour
{
    private PlayableGraph _graph = PlayableGraph.Invalid;
    private Transform?[]? _targets;
    private SkinnedMeshRenderer?[]? _renderers;
    // A blend-shape track's shape index in its renderer's mesh, looked up again when the mesh changes (or while
    // the mesh has no such shape yet).
    private Mesh?[]? _shapeMeshes;
    private int[]? _shapeIndices;
    private Transform? _resolvedFor;
    private TimelineAsset? _resolvedAsset;
    private bool _fireFromInclusive;

    public TimelineAsset? playableAsset { get; set; }
    public Transform? binding { get; set; }
    public bool playOnAwake { get; set; }
    /// <summary>The wrap mode; the asset's own when not set.</summary>
    public DirectorWrapMode? extrapolationMode { get; set; }
    public int priority { get; set; }
    public double initialTime { get; set; }
    public double time { get; set; }
    public PlayState state { get; private set; } = PlayState.Paused;
    public PlayableGraph playableGraph => _graph;
    public double duration => playableAsset?.duration ?? 0;
    public DirectorWrapMode WrapMode => extrapolationMode ?? playableAsset?.WrapMode ?? DirectorWrapMode.Hold;

    /// <summary>Order of the last start from stopped, used to combine players of equal priority.</summary>
    internal long StartOrder { get; private set; }

    public event Action<PlayableDirector>? played;
    public event Action<PlayableDirector>? paused;
    public event Action<PlayableDirector>? stopped;

    protected override void OnEnable()
    {
        if (playOnAwake && playableAsset is not null) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void Update() => TimelineSystem.Tick();

    /// <summary>
    /// Plays from the current time. A stopped player builds a new graph (speed 1, full weight); a paused one
    /// resumes with its graph and gets its full input weight back; a playing one carries on.
    /// </summary>
    public void Play()
    {
        if (playableAsset is null || !isActiveAndEnabled) return;
        if (!_graph.IsValid())
        {
            _graph = new PlayableGraph(this);
            StartOrder = TimelineSystem.NextStartOrder();
            _fireFromInclusive = true;
            TimelineSystem.Register(this);
        }
        else _graph.Root.ResetWeights();
        if (state == PlayState.Playing) return;
        state = PlayState.Playing;
        played?.Invoke(this);
    }

    public void Play(TimelineAsset asset)
    {
        if (!ReferenceEquals(asset, playableAsset)) { Stop(); playableAsset = asset; time = initialTime; }
        Play();
    }

    public void Pause()
    {
        if (!_graph.IsValid() || state == PlayState.Paused) return;
        state = PlayState.Paused;
        paused?.Invoke(this);
    }

    public void Resume()
    {
        if (!_graph.IsValid() || state == PlayState.Playing) return;
        state = PlayState.Playing;
        played?.Invoke(this);
    }

    /// <summary>Ends playback: the graph goes, the time returns to the initial time; the pose stays as it is.</summary>
    public void Stop()
    {
        var had = _graph.IsValid();
        if (had)
        {
            _graph.Destroyed = true;
            TimelineSystem.Unregister(this);
        }
        _graph = PlayableGraph.Invalid;
        state = PlayState.Paused;
        time = initialTime;
        if (had) stopped?.Invoke(this);
    }

    /// <summary>Applies the timeline at the current time now, without sending signals.</summary>
    public void Evaluate() => Apply(_graph.IsValid() ? _graph.Root.Weight0 : 1f);

    // ---- per frame ---------------------------------------------------------------------------------------

    /// <summary>Moves the time on by the frame's step and collects the markers passed on the way.</summary>
    internal void Advance(float deltaTime, List<(PlayableDirector, SignalMarker)> fired)
    {
        if (!_graph.IsValid() || state != PlayState.Playing || playableAsset is null) return;
        var d = duration;
        var from = time;
        var inclusive = _fireFromInclusive;
        _fireFromInclusive = false;
        var to = from + deltaTime * _graph.Root.Speed;
        if (to == from && !inclusive) return;
        if (d <= 0) { Collect(fired, from, from, inclusive); return; }
        if (to < d) { Collect(fired, from, to, inclusive); time = to; return; }
        switch (WrapMode)
        {
            case DirectorWrapMode.Loop:
                Collect(fired, from, d, inclusive);
                to -= d;
                while (to >= d) { Collect(fired, 0, d, true); to -= d; }
                Collect(fired, 0, to, true);
                time = to;
                break;
            case DirectorWrapMode.Hold:
                Collect(fired, from, d, inclusive);
                time = d;
                break;
            default:
                Collect(fired, from, d, inclusive);
                time = d;
                _endPending = true;
                break;
        }
    }

    private bool _endPending;

    /// <summary>After the frame's values were written: a timeline without wrap stops at its end.</summary>
    internal void FinishFrame()
    {
        if (!_endPending) return;
        _endPending = false;
        Stop();
    }

    private void Collect(List<(PlayableDirector, SignalMarker)> fired, double from, double to, bool inclusive)
    {
        foreach (var m in playableAsset!.markers)
            if ((inclusive ? m.time >= from : m.time > from) && m.time <= to) fired.Add((this, m));
    }

    internal void ApplyFrame() => Apply(_graph.Root.Weight0);

    private void Apply(float weight)
    {
        var asset = playableAsset;
        if (asset is null) return;
        var root = binding ?? transform;
        if (!ReferenceEquals(_resolvedFor, root) || !ReferenceEquals(_resolvedAsset, asset) || _targets is null) Resolve(root, asset);
        for (var i = 0; i < asset.tracks.Count; i++)
        {
            var target = _targets![i];
            if (target is null || target.isDestroyed) continue;
            var track = asset.tracks[i];
            var v = track.Evaluate(time);
            switch (track.Property)
            {
                case TrackProperty.LocalPosition:
                    target.localPosition = Vector3.Lerp(target.localPosition, v, weight);
                    break;
                case TrackProperty.LocalScale:
                    target.localScale = Vector3.Lerp(target.localScale, v, weight);
                    break;
                case TrackProperty.LocalRotation:
                    target.localRotation = Quaternion.Slerp(target.localRotation, MathUtil.FromEulerDegrees(v), weight);
                    break;
                case TrackProperty.BlendShape:
                    var r = _renderers![i];
                    if (r is null) break;
                    var shape = ShapeIndex(i, r, track.shape);
                    var current = r.GetBlendShapeWeight(shape);
                    r.SetBlendShapeWeight(shape, current + (v.X - current) * weight);
                    break;
                case TrackProperty.Active:
                    if (weight >= 0.5f) target.gameObject.SetActive(v.X >= 0.5f);
                    break;
            }
        }
    }

    private void Resolve(Transform root, TimelineAsset asset)
    {
        _resolvedFor = root;
        _resolvedAsset = asset;
        _targets = new Transform?[asset.tracks.Count];
        _renderers = new SkinnedMeshRenderer?[asset.tracks.Count];
        _shapeMeshes = new Mesh?[asset.tracks.Count];
        _shapeIndices = new int[asset.tracks.Count];
        for (var i = 0; i < asset.tracks.Count; i++)
        {
            var t = asset.tracks[i];
            var target = t.path.Length == 0 ? root : root.Find(t.path);
            if (target is null) Debug.LogWarning("Timeline " + asset.name + ": nothing at '" + t.path + "' below " + root.name);
            _targets[i] = target;
            if (target is not null && t.Property == TrackProperty.BlendShape)
                _renderers[i] = target.gameObject.GetComponent<SkinnedMeshRenderer>();
        }
    }

    private int ShapeIndex(int track, SkinnedMeshRenderer r, string shape)
    {
        var mesh = r.sharedMesh;
        if (!ReferenceEquals(_shapeMeshes![track], mesh) || _shapeIndices![track] < 0)
        {
            _shapeMeshes[track] = mesh;
            _shapeIndices![track] = mesh?.GetBlendShapeIndex(shape) ?? -1;
        }
        return mesh is null ? -1 : _shapeIndices![track];
    }

    internal void Route(SignalMarker marker)
    {
        var root = binding ?? transform;
        if (root.isDestroyed) return;
        root.gameObject.GetComponent<SignalReceiver>()?.Receive(marker, this);
    }
}

/// <summary>Advances every playing player once per frame, writes their values in order, then sends signals.</summary>
internal static class TimelineSystem
{
    private static readonly List<PlayableDirector> Live = new();
    private static readonly List<(PlayableDirector, SignalMarker)> Fired = new();
    private static readonly List<PlayableDirector> Ordered = new();
    private static readonly List<(PlayableDirector, SignalMarker)> Routing = new();
    private static long _order;
    private static int _tickedFrame = -1;

    internal static long NextStartOrder() => ++_order;

    internal static void Register(PlayableDirector d)
    {
        if (!Live.Contains(d)) Live.Add(d);
    }

    internal static void Unregister(PlayableDirector d) => Live.Remove(d);

    /// <summary>Registered with the frame loop; its absence means the runtime was reset since the last tick.</summary>
    private sealed class Sentinel : IFrameSystem;
    private static Sentinel? _sentinel;

    internal static void Tick()
    {
        if (_sentinel is null || !EngineLoop.Systems.Contains(_sentinel))
        {
            Reset();
            _sentinel = new Sentinel();
            EngineLoop.AddSystem(_sentinel);
        }
        if (_tickedFrame == Time.frameCount) return;
        _tickedFrame = Time.frameCount;
        Live.RemoveAll(d => d.isDestroyed);
        var dt = Time.deltaTime;
        // Copies taken before anything runs: signal handlers may start, stop or destroy players.
        var ordered = Ordered;
        ordered.Clear();
        ordered.AddRange(Live);
        SortStable(ordered);
        Fired.Clear();
        foreach (var d in ordered) d.Advance(dt, Fired);
        foreach (var d in ordered) if (d.playableGraph.IsValid()) d.ApplyFrame();
        var signals = Routing;
        signals.Clear();
        signals.AddRange(Fired);
        Fired.Clear();
        foreach (var (d, m) in signals) d.Route(m);
        signals.Clear();
        foreach (var d in ordered) d.FinishFrame();
        ordered.Clear();
    }

    /// <summary>By priority, then by when each started; players that tie keep their order (an insertion sort).</summary>
    private static void SortStable(List<PlayableDirector> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var d = list[i];
            var j = i - 1;
            while (j >= 0 && (list[j].priority > d.priority || (list[j].priority == d.priority && list[j].StartOrder > d.StartOrder)))
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = d;
        }
    }

    internal static void Reset()
    {
        Live.RemoveAll(d => d.isDestroyed);
        _tickedFrame = -1;
    }
}
