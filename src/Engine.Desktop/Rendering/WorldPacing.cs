using System.Globalization;
using System.Runtime.InteropServices;

namespace Vantor.Engine.Desktop.Rendering;

/// <summary>
/// How often the 3D view is drawn. While the camera stands still and no input arrived for a moment, only slow
/// motion runs (breathing, idle movements), and the view is drawn at <see cref="IdleRate"/> frames per second;
/// the UI over it keeps the display's rate (the last 3D frame is shown again beneath it). Input or a camera move
/// draws every frame again at once. The setting <c>Frame3DRate</c> gives the idle rate (30; 0 draws every frame).
/// </summary>
public sealed class WorldPacing
{
    /// <summary>Seconds after the last input during which the view is drawn every frame.</summary>
    public const double InputHold = 1.0;

    private double _lastInput = double.NegativeInfinity;
    private double _lastDraw = double.NegativeInfinity;

    public WorldPacing(int idleRate) => IdleRate = Math.Max(0, idleRate);

    /// <summary>Frames per second of the 3D view while only slow motion runs; 0 draws every frame.</summary>
    public int IdleRate { get; }

    public static int RateFromSettings()
    {
        var text = Settings.Get("Frame3DRate", "30");
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var r) ? r : 30;
    }

    /// <summary>Input arrived at <paramref name="now"/> (seconds).</summary>
    public void InputAt(double now) => _lastInput = now;

    /// <summary>Whether a new 3D frame is due at <paramref name="now"/>, when the camera moved or not.</summary>
    public bool Due(double now, bool cameraMoved)
    {
        if (IdleRate <= 0 || cameraMoved || now - _lastInput < InputHold) return true;
        // A little slack, so a rate that divides the display's rate is kept rather than skipping one frame more.
        return now - _lastDraw >= 1.0 / IdleRate - 0.004;
    }

    /// <summary>A 3D frame was drawn at <paramref name="now"/>.</summary>
    public void DrawnAt(double now) => _lastDraw = now;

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
