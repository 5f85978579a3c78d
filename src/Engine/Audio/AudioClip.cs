/*
 * Holds 16-bit PCM sound in memory and converts it to and from WAV bytes. Once RegisterLoader has
 * run, loading a ".wav" resource passes the file's bytes to Wav.Read, which walks the chunks and
 * builds an AudioClip that also keeps those bytes. Wav.Write goes the other way, from bare samples
 * to a complete file image.
 */
namespace Vantor.Engine.Audio;

/// <summary>A sound loaded from a WAV file: 16-bit PCM samples, interleaved when there are two channels.</summary>
public sealed class AudioClip : Asset
{
    public AudioClip(short[] samples, int frequency, int channels, byte[]? fileBytes = null)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        // The array is kept by reference, not copied, so later changes by the caller show in the
        // clip.
        Samples = samples;
        this.frequency = frequency;
        this.channels = channels;
        FileBytes = fileBytes;
    }

    public short[] Samples { get; }
    public int frequency { get; }
    public int channels { get; }
    /// <summary>
    /// Counts per channel: 88200 interleaved values in stereo give 44100, which at 44100 Hz makes
    /// length 1 second.
    /// </summary>
    public int samples => Samples.Length / channels;
    public float length => samples / (float)frequency;

    /// <summary>The WAV file as read, for backends that decode files themselves.</summary>
    public byte[]? FileBytes { get; }

    private static bool _registered;

    /// <summary>Lets <see cref="Resources.Load{T}"/> read ".wav" files as clips.</summary>
    public static void RegisterLoader()
    {
        if (_registered) return;
        _registered = true;
        Resources.RegisterLoader(new[] { ".wav" }, f => Wav.Read(f.ReadAllBytes(), f.Name));
    }
}

/// <summary>Reads and writes RIFF WAVE files of 16-bit PCM.</summary>
public static class Wav
{
    public static AudioClip Read(byte[] data, string name = "")
    {
        using var r = new BinaryReader(new MemoryStream(data));
        if (new string(r.ReadChars(4)) != "RIFF") throw new InvalidDataException("not a RIFF file");
        r.ReadInt32();
        if (new string(r.ReadChars(4)) != "WAVE") throw new InvalidDataException("not a WAVE file");
        int channels = 0, rate = 0, bits = 0;
        short[]? samples = null;
        // A chunk header takes 8 bytes (id and size), so a shorter tail ends the walk.
        while (r.BaseStream.Position + 8 <= r.BaseStream.Length)
        {
            var id = new string(r.ReadChars(4));
            var size = r.ReadInt32();
            // Chunks are padded to even length: a size of 5 puts the next header 6 bytes on.
            var next = r.BaseStream.Position + size + (size & 1);
            if (id == "fmt ")
            {
                var format = r.ReadInt16();
                channels = r.ReadInt16();
                rate = r.ReadInt32();
                r.ReadInt32();
                r.ReadInt16();
                bits = r.ReadInt16();
                if (format != 1 || bits != 16) throw new InvalidDataException("only 16-bit PCM is supported");
            }
            else if (id == "data")
            {
                samples = new short[size / 2];
                for (var i = 0; i < samples.Length; i++) samples[i] = r.ReadInt16();
            }
            // Skips unknown chunks and any extra format bytes; the clamp ends the loop when a size
            // runs past the file.
            r.BaseStream.Position = Math.Min(next, r.BaseStream.Length);
        }
        // Checked after the walk, so the two chunks may come in either order.
        if (samples is null || channels == 0) throw new InvalidDataException("the WAVE file has no format or no data");
        return new AudioClip(samples, rate, channels, data) { name = name };
    }

    public static byte[] Write(short[] samples, int rate, int channels = 1)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8.ToArray());
        // The RIFF size leaves out its own 8-byte header: 4 for "WAVE", 24 for the format chunk
        // and 8 for the data header make 36.
        w.Write(36 + samples.Length * 2);
        w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray());
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8.ToArray());
        w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write(s);
        w.Flush();
        return ms.ToArray();
    }
}
