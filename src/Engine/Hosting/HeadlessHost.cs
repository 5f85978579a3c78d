using SkiaSharp;

namespace Vantor.Engine;

/// <summary>
/// Runs the frame loop without a window, in fixed steps of 1/60 s, so tests are deterministic. Tests step frames
/// or seconds; the overlay layers are rastered as in the window, so screenshots work.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float FrameStep = 1f / 60f;
    private bool _disposed;

    private HeadlessHost() { }

    /// <summary>
    /// A fresh runtime. <paramref name="options"/> gives the data folder and overrides; when
    /// <paramref name="startScene"/> is given it is loaded before the first frame.
    /// </summary>
    public static HeadlessHost Start(EngineOptions? options = null, string? startScene = null, bool openLogFile = false)
    {
        EngineLoop.ResetAll();
        options ??= new EngineOptions { Headless = true };
        Runtime.Initialise(options, openLogFile);
        var host = new HeadlessHost();
        EngineLoop.ScreenshotWriter = host.SaveScreenshot;
        if (startScene is not null) SceneManager.LoadScene(startScene);
        return host;
    }

    public int Width => Screen.width;
    public int Height => Screen.height;

    public void Resize(int width, int height) => Screen.SetSize(width, height);

    /// <summary>Runs one frame, rastering the overlay as the window would.</summary>
    public void Step()
    {
        var director = EngineLoop.Director;
        director?.BeforeFrame();
        EngineLoop.Frame(FrameStep, () => EngineLoop.Compositor.Render(Screen.width, Screen.height, out _));
        director?.AfterFrame();
    }

    public void StepFrames(int frames)
    {
        for (var i = 0; i < frames; i++) Step();
    }

    public void StepSeconds(float seconds)
    {
        var frames = (int)Math.Ceiling(seconds / FrameStep - 1e-4);
        StepFrames(Math.Max(frames, 0));
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false if it did not within the game time.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 10f)
    {
        var frames = (int)Math.Ceiling(maxSeconds / FrameStep);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds or <paramref name="realTimeout"/> of wall-clock time
    /// passed: for waits on work outside the frame loop (network, processes).
    /// </summary>
    public bool RunUntilReal(Func<bool> condition, TimeSpan realTimeout)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < realTimeout)
        {
            if (condition()) return true;
            Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Runs until the application quits, the director finishes, or <paramref name="maxFrames"/> pass.</summary>
    public int Run(int? maxFrames = null)
    {
        var count = 0;
        while (!Application.QuitRequested && (maxFrames is null || count < maxFrames))
        {
            Step();
            count++;
            if (EngineLoop.Director is { Finished: true } d) return d.ExitCode;
        }
        return Application.QuitExitCode;
    }

    public SKBitmap Capture() => EngineLoop.Compositor.RenderOpaque(Screen.width, Screen.height);

    public void SaveScreenshot(string path)
    {
        using var bitmap = Capture();
        FrameCompositor.SavePng(bitmap, path);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        EngineLoop.Shutdown();
        EngineLoop.ResetAll();
        Debug.CloseLogFile();
    }
}
