/*
 * Plays one-shot clips, building a clip's raylib sounds on its first play and keeping them until
 * Dispose. Without a ready audio device a play does nothing.
 */
using Raylib_cs;
using Vantor.Engine.Audio;

namespace Vantor.Engine.Desktop.Audio;

/// <summary>Plays clips on raylib's sound device; a few aliases per clip let one-shots of one clip overlap.</summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private const int Voices = 4;
    /// <summary>
    /// Keyed by object identity, so two clips with equal contents get separate sounds.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound[]> _sounds = new(ReferenceEqualityComparer.Instance);

    public void PlayOneShot(AudioClip clip, float volume)
    {
        if (!Raylib.IsAudioDeviceReady()) return;
        if (!_sounds.TryGetValue(clip, out var voices))
        {
            var bytes = clip.FileBytes ?? Wav.Write(clip.Samples, clip.frequency, clip.channels);
            var wave = Raylib.LoadWaveFromMemory(".wav", bytes);
            var sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            voices = new Sound[Voices];
            voices[0] = sound;
            for (var i = 1; i < Voices; i++) voices[i] = Raylib.LoadSoundAlias(sound);
            _sounds[clip] = voices;
        }
        // Takes the first idle voice. When all four are playing, voice 0 starts over, so a fifth
        // overlapping play cuts it short.
        var voice = voices.FirstOrDefault(v => !Raylib.IsSoundPlaying(v), voices[0]);
        Raylib.SetSoundVolume(voice, volume);
        Raylib.PlaySound(voice);
    }

    public void Dispose()
    {
        foreach (var voices in _sounds.Values)
        {
            // Aliases share the sample data of voice 0, so they are unloaded before it.
            for (var i = 1; i < voices.Length; i++) Raylib.UnloadSoundAlias(voices[i]);
            Raylib.UnloadSound(voices[0]);
        }
        _sounds.Clear();
    }
}
