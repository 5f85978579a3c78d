using System.Numerics;

namespace Vantor.Engine.Timeline;

/// <summary>What a player does when its time reaches the end of the timeline.</summary>
public enum DirectorWrapMode { Hold = 0, Loop = 1, None = 2 }

/// <summary>
/// An authored timeline (a JSON data asset): a duration, a wrap mode, keyframed curves bound to a child path and
/// a property of the character, and signal markers that call a method of a component on the character.
/// </summary>
public sealed class TimelineAsset : DataAsset
{
    public double duration = 1;
    /// <summary>"Hold", "Loop" or "None".</summary>
    public string wrapMode = "Hold";
    public List<TimelineTrack> tracks = new();
    public List<SignalMarker> markers = new();

    public DirectorWrapMode WrapMode => Enum.TryParse<DirectorWrapMode>(wrapMode, true, out var m) ? m : DirectorWrapMode.Hold;

    public static TimelineAsset? Load(string path) => Resources.LoadAsset<TimelineAsset>(path);
}

/// <summary>The animated properties a track may bind to.</summary>
public enum TrackProperty { LocalPosition, LocalRotation, LocalScale, BlendShape, Active }

/// <summary>One curve: keys of a property of the object at <see cref="path"/> below the player's binding.</summary>
public sealed class TimelineTrack
{
    /// <summary>Child path from the bound root ("Hips/Spine"); empty for the root itself.</summary>
    public string path = "";
    /// <summary>"localPosition", "localRotation" (Euler degrees), "localScale", "blendShape" or "active".</summary>
    public string property = "localRotation";
    /// <summary>The blend shape's name for a blend-shape track.</summary>
    public string shape = "";
    public List<TimelineKey> keys = new();

    public TrackProperty Property => property switch
    {
        "localPosition" => TrackProperty.LocalPosition,
        "localRotation" => TrackProperty.LocalRotation,
        "localScale" => TrackProperty.LocalScale,
        "blendShape" => TrackProperty.BlendShape,
        "active" => TrackProperty.Active,
        _ => throw new InvalidDataException("unknown track property '" + property + "'"),
    };

    /// <summary>
    /// The curve's value at time <paramref name="t"/>. Each key's <see cref="TimelineKey.ease"/> shapes the way
    /// to the next key: smooth (ease in and out, the default), in, out, linear or step.
    /// </summary>
    public Vector3 Evaluate(double t)
    {
        if (keys.Count == 0) return Vector3.Zero;
        if (t <= keys[0].t) return keys[0].Value;
        for (var i = 0; i < keys.Count - 1; i++)
        {
            var a = keys[i];
            var b = keys[i + 1];
            if (t > b.t) continue;
            var span = b.t - a.t;
            var u = span <= 0 ? 1f : (float)((t - a.t) / span);
            u = Ease(a.ease, u);
            return Vector3.Lerp(a.Value, b.Value, u);
        }
        return keys[^1].Value;
    }

    public static float Ease(string ease, float u) => ease switch
    {
        "linear" => u,
        "step" => u >= 1f ? 1f : 0f,
        "in" => u * u,
        "out" => 1f - (1f - u) * (1f - u),
        _ => u * u * (3f - 2f * u),
    };
}

/// <summary>A key: its time in seconds and one to three numbers.</summary>
public sealed class TimelineKey
{
    public double t;
    public float[] v = Array.Empty<float>();
    public string ease = "smooth";

    public Vector3 Value => new(v.Length > 0 ? v[0] : 0, v.Length > 1 ? v[1] : 0, v.Length > 2 ? v[2] : 0);
}

/// <summary>A moment on a timeline that calls <see cref="method"/> on the character (with an optional argument).</summary>
public sealed class SignalMarker
{
    public double time;
    public string method = "";
    /// <summary>The argument as text, converted to the method's parameter type; empty for none.</summary>
    public string arg = "";
}
