// Synthesises the infant's sounds (breathing, coo, fuss, cries, moan) as small 16-bit mono WAV files:
// a glottal pulse train with pitch contour and jitter, shaped by two vowel formants, plus breath noise.
// Usage: dotnet run --project tools/SoundBaker -- [output folder]   (default: src/Vantor/Assets/Resources/Audio)

const int Rate = 16000;
// The default is relative to the current directory, so without an argument the tool has to be
// started from the repository root.
var outDir = args.Length > 0 ? args[0] : Path.Combine("src", "Vantor", "Assets", "Resources", "Audio");
Directory.CreateDirectory(outDir);
// The fixed seed makes runs repeatable. All sounds draw from this one generator in turn, so
// adding, lengthening or reordering a sound changes the noise of those after it.
var rng = new Random(20240607);

// Scales the loudest sample to 0.85 of full range: a peak of 0.5 gives a gain of 1.7. All-zero
// input keeps gain 1 to avoid dividing by zero; an empty array makes Max throw.
void Save(string name, float[] s)
{
    var peak = s.Max(MathF.Abs);
    var gain = peak > 0 ? 0.85f / peak : 1f;
    var pcm = s.Select(x => (short)Math.Clamp(x * gain * 32767f, -32768f, 32767f)).ToArray();
    using var w = new BinaryWriter(File.Create(Path.Combine(outDir, name + ".wav")));
    // The RIFF size leaves out its own first 8 bytes: 44 header bytes minus 8 is 36, plus 2 per
    // sample. The u8 literals are written without the length prefix a string would get, and the
    // short casts select two-byte fields.
    w.Write("RIFF"u8); w.Write(36 + pcm.Length * 2); w.Write("WAVE"u8);
    w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
    w.Write("data"u8); w.Write(pcm.Length * 2);
    foreach (var v in pcm) w.Write(v);
    Console.WriteLine("wrote " + name + ".wav (" + pcm.Length / (float)Rate + " s)");
}

// Two-pole resonator used as a formant filter.
float[] Formant(float[] x, float freq, float bandwidth)
{
    // The pole radius stays below 1 for a positive bandwidth, so the filter's ringing dies out; a
    // wider bandwidth gives a smaller radius and faster decay.
    var r = MathF.Exp(-MathF.PI * bandwidth / Rate);
    var a1 = 2 * r * MathF.Cos(2 * MathF.PI * freq / Rate);
    var a2 = -r * r;
    var y = new float[x.Length];
    float y1 = 0, y2 = 0;
    // y2 must take the old y1 before y1 is overwritten, as the next step needs the last two
    // outputs.
    for (var i = 0; i < x.Length; i++) { var v = (1 - r) * x[i] + a1 * y1 + a2 * y2; y[i] = v; y2 = y1; y1 = v; }
    return y;
}

float Envelope(float t, float dur, float attack, float release) =>
    Math.Clamp(t / attack, 0, 1) * Math.Clamp((dur - t) / release, 0, 1);

// pitch (in Hz) and loud are functions of the time in seconds. The two formants filter the same
// source side by side and are then summed, the second at 0.6.
float[] Voice(float dur, Func<float, float> pitch, Func<float, float> loud, float f1, float f2, float breathiness, float jitter)
{
    var n = (int)(dur * Rate);
    var src = new float[n];
    var phase = 0f;
    for (var i = 0; i < n; i++)
    {
        var t = i / (float)Rate;
        // Jitter spreads over both sides of the pitch: 0.04 scales each sample's frequency by 0.98
        // to 1.02.
        var f = pitch(t) * (1 + jitter * (float)(rng.NextDouble() - 0.5));
        // Accumulating the phase, rather than computing it from t, keeps the wave continuous while
        // the pitch moves. At 400 Hz the step is 0.025, so a cycle takes 40 samples.
        phase += f / Rate;
        if (phase >= 1) phase -= 1;
        var pulse = phase < 0.4f ? MathF.Sin(MathF.PI * phase / 0.4f) : 0f; // a soft glottal pulse
        var noise = (float)(rng.NextDouble() * 2 - 1);
        src[i] = (pulse - 0.3f + breathiness * noise) * loud(t);
    }
    var a = Formant(src, f1, 120);
    var b = Formant(src, f2, 180);
    return a.Zip(b, (p, q) => p + 0.6f * q).ToArray();
}

float[] Breath(float dur, float centre, bool inhale)
{
    var n = (int)(dur * Rate);
    var noise = new float[n];
    for (var i = 0; i < n; i++)
    {
        var t = i / (float)Rate;
        // The inhale swells evenly to its middle; the exhale's inner power of 0.7 moves its peak
        // to about 37% of the duration. t stays below dur, which keeps the sine non-negative, as a
        // fractional power of a negative number would be NaN.
        var env = inhale ? MathF.Pow(MathF.Sin(MathF.PI * t / dur), 1.4f) : MathF.Pow(MathF.Sin(MathF.PI * MathF.Pow(t / dur, 0.7f)), 1.2f);
        noise[i] = (float)(rng.NextDouble() * 2 - 1) * env;
    }
    var a = Formant(noise, centre, 900);
    var b = Formant(noise, centre * 2.3f, 1400);
    return a.Zip(b, (p, q) => 0.7f * p + 0.3f * q).ToArray();
}

// Parts are joined before Save so that one gain covers the whole sound and their relative loudness
// survives.
float[] Concat(params float[][] parts) => parts.SelectMany(p => p).ToArray();
float[] Silence(float dur) => new float[(int)(dur * Rate)];

// Two variants of each sound; k changes durations and, in several sounds, the pitch. The first
// inhale lasts 0.65 s, the second 0.75 s.
for (var k = 1; k <= 2; k++)
{
    Save("breath_in_" + k, Breath(0.55f + 0.1f * k, 900 + 150 * k, true));
    Save("breath_out_" + k, Breath(0.65f + 0.1f * k, 700 + 120 * k, false));
    var cooDur = 0.6f + 0.15f * k;
    Save("coo_" + k, Voice(cooDur, t => 420 + 90 * MathF.Sin(MathF.PI * t / cooDur) + 30 * k, t => Envelope(t, cooDur, 0.08f, 0.2f), 700, 1300, 0.08f, 0.01f));
    Save("fuss_" + k, Concat(
        Voice(0.22f, t => 480 + 40 * k, t => Envelope(t, 0.22f, 0.03f, 0.08f), 850, 1700, 0.15f, 0.03f), Silence(0.12f),
        Voice(0.28f, t => 500 + 40 * k - 80 * t, t => Envelope(t, 0.28f, 0.03f, 0.1f), 850, 1700, 0.15f, 0.03f), Silence(0.18f),
        Voice(0.35f, t => 470 + 40 * k, t => Envelope(t, 0.35f, 0.04f, 0.12f), 800, 1650, 0.15f, 0.03f)));
    var wail = 0.7f + 0.1f * k;
    // A wail, a gasp for air and a shorter wail. The second wail repeats wail * 0.8 in its pitch
    // and envelope, which must match its duration for the fade to end with the sound.
    Save("cry_consolable_" + k, Concat(
        Voice(wail, t => 450 + 60 * MathF.Sin(MathF.PI * t / wail), t => Envelope(t, wail, 0.05f, 0.15f), 1000, 1900, 0.18f, 0.04f), Silence(0.25f),
        Breath(0.25f, 1100, true), Silence(0.05f),
        Voice(wail * 0.8f, t => 430 + 50 * MathF.Sin(MathF.PI * t / (wail * 0.8f)), t => Envelope(t, wail * 0.8f, 0.05f, 0.2f), 950, 1850, 0.18f, 0.04f)));
    var scream = 1.4f + 0.2f * k;
    // Two sines of different speed bend the pitch around 560 Hz, and the loudness factor wavers
    // between 0.7 and 1.
    Save("cry_inconsolable_" + k, Concat(
        Voice(scream, t => 560 + 90 * MathF.Sin(2.2f * t) + 40 * MathF.Sin(13 * t), t => Envelope(t, scream, 0.04f, 0.25f) * (0.85f + 0.15f * MathF.Sin(9 * t)), 1100, 2100, 0.28f, 0.07f),
        Breath(0.22f, 1200, true),
        Voice(scream * 0.7f, t => 600 + 70 * MathF.Sin(3 * t), t => Envelope(t, scream * 0.7f, 0.03f, 0.3f), 1150, 2150, 0.3f, 0.08f)));
    var moanDur = 1.0f + 0.2f * k;
    // The pitch sinks by 40 Hz over the moan, from 255 to 215 Hz for k = 1.
    Save("moan_" + k, Voice(moanDur, t => 230 + 25 * k - 40 * t / moanDur, t => Envelope(t, moanDur, 0.2f, 0.4f) * 0.8f, 500, 900, 0.25f, 0.02f));
}
