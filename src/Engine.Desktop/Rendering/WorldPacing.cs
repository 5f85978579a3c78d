using System.Globalization;
using System.Runtime.InteropServices;

namespace Vantor.Engine.Desktop.Rendering;

/// <summary>
/// How often the 3D view is drawn. Input or a camera move draws every frame (for a moment after the input). While
/// the camera stands still and no input arrives, the view is drawn as often as its motion needs: the fastest
/// point on screen (<see cref="MotionGauge"/>, over two frames) moves at most <see cref="StepPixels"/> between two frames, and at
/// least <see cref="MinRate"/> frames a second are drawn. Motion that needs more than <see cref="IdleRate"/> (a
/// gesture, a kick) is drawn every frame; breathing and idle movements need a few frames a second. The UI over it
/// keeps the display's rate (the last 3D frame is shown again beneath it). The setting <c>Frame3DRate</c> gives
/// <see cref="IdleRate"/> (30; 0 draws every frame).
/// </summary>
public sealed class WorldPacing
{
    /// <summary>Seconds after the last input during which the view is drawn every frame.</summary>
    public const double InputHold = 1.0;

    /// <summary>Window pixels the fastest point may move between two 3D frames of slow motion.</summary>
    public const float StepPixels = 2f;

    /// <summary>The fewest frames per second drawn while anything moves.</summary>
    public const int MinRate = 6;

    /// <summary>Seconds the fastest recent speed is held, so motion that slows for a moment keeps its rate.</summary>
    public const double SpeedHold = 0.3;

    private double _lastInput = double.NegativeInfinity;
    private double _lastDraw = double.NegativeInfinity;
    private float _peak;
    private float _lastSpeed;
    private double _peakAt = double.NegativeInfinity;

    public WorldPacing(int idleRate) => IdleRate = Math.Max(0, idleRate);

    /// <summary>
    /// The most frames per second slow motion is drawn at: motion that needs more is drawn every frame; 0 draws
    /// every frame always.
    /// </summary>
    public int IdleRate { get; }

    /// <summary>The frames per second the last <see cref="Due"/> paced the view at; 0: every frame.</summary>
    public float CurrentRate { get; private set; }

    /// <summary>3D frames drawn while the view was drawn every frame (fast motion, input or a moving camera).</summary>
    public long FullRateDraws { get; private set; }

    /// <summary>
    /// The frames per second motion this fast (window pixels per second) is drawn at without input: 0 (every
    /// frame) past <see cref="IdleRate"/>.
    /// </summary>
    public float RateFor(float pixelsPerSecond)
    {
        if (IdleRate <= 0) return 0;
        var needed = pixelsPerSecond / StepPixels;
        if (float.IsNaN(needed) || needed > IdleRate) return 0;
        return Math.Max(MinRate, needed);
    }

    public static int RateFromSettings()
    {
        var text = Settings.Get("Frame3DRate", "30");
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var r) ? r : 30;
    }

    /// <summary>Input arrived at <paramref name="now"/> (seconds).</summary>
    public void InputAt(double now) => _lastInput = now;

    /// <summary>
    /// Whether a new 3D frame is due at <paramref name="now"/>, when the camera moved or not, with the scene's
    /// fastest point moving at <paramref name="pixelsPerSecond"/> (window pixels a second; unknown: paced at
    /// <see cref="IdleRate"/>).
    /// </summary>
    public bool Due(double now, bool cameraMoved, float? pixelsPerSecond = null)
    {
        if (IdleRate <= 0 || cameraMoved || now - _lastInput < InputHold)
        {
            CurrentRate = 0;
            return true;
        }
        float rate = IdleRate;
        if (pixelsPerSecond is { } measured)
        {
            // The speed kept over two frames: a pose that jumps once (a timeline starting or looping) is no
            // motion to follow, and is drawn at the next paced frame.
            var speed = MathF.Min(measured, _lastSpeed);
            _lastSpeed = measured;
            if (speed >= _peak || now - _peakAt > SpeedHold)
            {
                _peak = speed;
                _peakAt = now;
            }
            rate = RateFor(_peak);
        }
        CurrentRate = rate;
        if (rate <= 0) return true;
        // A little slack, so a rate that divides the display's rate is kept rather than skipping one frame more.
        return now - _lastDraw >= 1.0 / rate - 0.004;
    }

    /// <summary>A 3D frame was drawn at <paramref name="now"/>.</summary>
    public void DrawnAt(double now)
    {
        _lastDraw = now;
        if (CurrentRate <= 0) FullRateDraws++;
    }

    /// <summary>
    /// The 3D render scale from the setting <c>RenderScale3D</c>: a number from 0.25 to 1, or <c>auto</c> (the
    /// default): 0.75 when the OpenGL driver renders in software, 1 on a GPU. The picture is upscaled bilinearly.
    /// </summary>
    public static float ScaleFromSettings(Func<string?> glRenderer)
    {
        var text = Settings.Get("RenderScale3D", "auto");
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s)) return Math.Clamp(s, 0.25f, 1f);
        return IsSoftware(glRenderer()) ? 0.75f : 1f;
    }

    /// <summary>Whether the OpenGL renderer string names a software rasteriser (Mesa's llvmpipe or softpipe, ...).</summary>
    public static bool IsSoftware(string? renderer) =>
        renderer is not null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
                                 renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
                                 renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase) ||
                                 renderer.Contains("Software", StringComparison.OrdinalIgnoreCase));

    /// <summary>The current context's GL_RENDERER string, or null when it cannot be read.</summary>
    public static string? GlRenderer()
    {
        try
        {
            var p = OperatingSystem.IsWindows() ? WinGetString(0x1F01) : OperatingSystem.IsLinux() ? GlxGetString(0x1F01) : IntPtr.Zero;
            return p == IntPtr.Zero ? null : Marshal.PtrToStringAnsi(p);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr GlxGetString(uint name);

    [DllImport("opengl32.dll", EntryPoint = "glGetString")]
    private static extern IntPtr WinGetString(uint name);
}
