using System.Diagnostics;

namespace Vantor.Engine;

/// <summary>Frame time. Scaled time drives gameplay and waits; unscaled and real time ignore the time scale.</summary>
public static class Time
{
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static float _timeScale = 1f;

    public static float deltaTime { get; private set; }
    public static float unscaledDeltaTime { get; private set; }
    private static double _time;
    private static double _unscaledTime;

    public static float time => (float)_time;
    /// <summary>Game time at double precision, for comparisons that must not drift over long runs.</summary>
    public static double timeAsDouble => _time;
    public static float unscaledTime => (float)_unscaledTime;
    public static double unscaledTimeAsDouble => _unscaledTime;
    public static int frameCount { get; private set; }

    /// <summary>Seconds since the process started, from a real clock (not the frame clock).</summary>
    public static float realtimeSinceStartup => (float)Clock.Elapsed.TotalSeconds;

    /// <summary>The ratio of game time to real time; 0 pauses game time. Negative values are refused.</summary>
    public static float timeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "the time scale must be zero or positive");
            _timeScale = value;
        }
    }

    /// <summary>The longest step one frame may take, so a stall does not make timed work jump.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    internal static void BeginFrame(float unscaledStep)
    {
        unscaledStep = Math.Clamp(unscaledStep, 0f, maximumDeltaTime);
        frameCount++;
        unscaledDeltaTime = unscaledStep;
        _unscaledTime += unscaledStep;
        deltaTime = unscaledStep * _timeScale;
        _time += deltaTime;
    }

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = 0;
        _time = _unscaledTime = 0;
        frameCount = 0;
        _timeScale = 1f;
    }
}
