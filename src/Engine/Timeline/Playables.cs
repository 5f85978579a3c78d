namespace Vantor.Engine.Timeline;

/// <summary>Whether a player advances its time.</summary>
public enum PlayState { Paused = 0, Playing = 1 }

/// <summary>
/// The running form of a timeline inside a player: exists from <see cref="PlayableDirector.Play()"/> until
/// <see cref="PlayableDirector.Stop"/>. Its root playable carries the speed and the input weights.
/// </summary>
public sealed class PlayableGraph
{
    private readonly PlayableDirector? _director;
    private readonly Playable _root;

    internal PlayableGraph(PlayableDirector director)
    {
        _director = director;
        _root = new Playable(this, director.duration, inputs: 1);
    }

    private PlayableGraph() { _root = Playable.Null; }

    /// <summary>A graph that was never built.</summary>
    public static PlayableGraph Invalid { get; } = new();

    internal bool Destroyed { get; set; }

    public bool IsValid() => _director is not null && !Destroyed;

    public bool IsPlaying() => IsValid() && _director!.state == PlayState.Playing;

    public int GetRootPlayableCount() => IsValid() ? 1 : 0;

    /// <summary>The root playable at <paramref name="index"/> (only 0 exists), or the null playable.</summary>
    public Playable GetRootPlayable(int index) => IsValid() && index == 0 ? _root : Playable.Null;

    internal Playable Root => _root;
}

/// <summary>A node of a graph: a duration, a playback speed and weighted inputs.</summary>
public sealed class Playable
{
    private readonly PlayableGraph? _graph;
    private readonly Playable[] _inputs;
    private readonly float[] _weights;
    private readonly double _duration;
    private double _speed = 1;

    internal Playable(PlayableGraph? graph, double duration, int inputs)
    {
        _graph = graph;
        _duration = duration;
        _inputs = new Playable[inputs];
        _weights = new float[inputs];
        for (var i = 0; i < inputs; i++)
        {
            _inputs[i] = new Playable(graph, duration, 0);
            _weights[i] = 1f;
        }
    }

    public static Playable Null { get; } = new(null, 0, 0);

    public bool IsNull() => _graph is null;
    public bool IsValid() => _graph is not null && _graph.IsValid();

    public double GetDuration() => IsValid() ? _duration : 0;
    public double GetSpeed() => IsValid() ? _speed : 0;

    public void SetSpeed(double value)
    {
        if (!IsValid()) return;
        _speed = double.IsNaN(value) ? 0 : value;
    }

    public int GetInputCount() => IsValid() ? _inputs.Length : 0;
    public Playable GetInput(int index) => IsValid() && index >= 0 && index < _inputs.Length ? _inputs[index] : Null;
    public float GetInputWeight(int index) => IsValid() && index >= 0 && index < _weights.Length ? _weights[index] : 0f;

    public void SetInputWeight(int index, float weight)
    {
        if (!IsValid() || index < 0 || index >= _weights.Length) return;
        _weights[index] = Math.Clamp(weight, 0f, 1f);
    }

    internal double Speed => _speed;
    internal float Weight0 => _weights.Length > 0 ? _weights[0] : 1f;

    internal void ResetWeights()
    {
        for (var i = 0; i < _weights.Length; i++) _weights[i] = 1f;
    }
}
