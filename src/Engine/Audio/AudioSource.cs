namespace Vantor.Engine.Audio;

/// <summary>What plays sounds: the window's sound device, or nothing at all (headless).</summary>
public interface IAudioBackend
{
    void PlayOneShot(AudioClip clip, float volume);
}

/// <summary>One sound that was started, as the recorder saw it.</summary>
public readonly record struct PlayedSound(string Clip, string Source, float Time, float Volume, bool Muted);

/// <summary>
/// Keeps a list of every sound started, whether or not a device plays it, so tests and headless runs can see what
/// would have been heard.
/// </summary>
public static class AudioRecorder
{
    private static readonly List<PlayedSound> Played = new();

    public static IReadOnlyList<PlayedSound> History => Played;

    public static void Clear() => Played.Clear();

    internal static void Record(PlayedSound sound)
    {
        if (Played.Count >= 10_000) Played.RemoveRange(0, 5_000); // keep long runs bounded
        Played.Add(sound);
    }
}

/// <summary>A source of sound on an object: one-shot clips that overlap, a volume and a mute switch.</summary>
public sealed class AudioSource : MonoBehaviour
{
    public float volume { get; set; } = 1f;
    public bool mute { get; set; }
    public AudioClip? clip { get; set; }

    /// <summary>Plays the clip once, overlapping whatever is already playing.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null) return;
        var v = Math.Clamp(volume * volumeScale, 0f, 1f);
        AudioRecorder.Record(new PlayedSound(oneShot.name, name, Time.time, v, mute));
        if (!mute && isActiveAndEnabled) EngineLoop.Services.Audio?.PlayOneShot(oneShot, v);
    }

    public void Play() => PlayOneShot(clip);
}
