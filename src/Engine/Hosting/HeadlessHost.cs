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

    private HeadlessHost(HostServices services) => Services = services;

    /// <summary>
    /// A fresh runtime. <paramref name="options"/> gives the data folder and overrides; when
    /// <paramref name="startScene"/> is given it is loaded before the first frame.
    /// </summary>
    public static HeadlessHost Start(EngineOptions? options = null, string? startScene = null, bool openLogFile = false)
    {
        options ??= new EngineOptions { Headless = true };
        var services = Runtime.Start(options, openLogFile);
        var host = new HeadlessHost(services);
        services.ScreenshotWriter = host.SaveScreenshot;
        if (startScene is not null) SceneManager.LoadScene(startScene);
        return host;
    }

    /// <summary>What this host provides to the runtime.</summary>
    public HostServices Services { get; }

    public int Width => Screen.width;
    public int Height => Screen.height;

    public void Resize(int width, int height) => Services.ResizeScreen(width, height);

    /// <summary>Runs one frame, rastering the overlay as the window would.</summary>
    public void Step() => EngineLoop.RunFrame(FrameStep, () => EngineLoop.Compositor.Render(Screen.width, Screen.height, out _));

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
            if (EngineLoop.Director is { Finished: true }) break;
        }
        return EngineLoop.RunExitCode;
    }

    /// <summary>
    /// <see cref="Run(int?)"/>, then the picture of the last frame written to <paramref name="screenshotAtEnd"/>
    /// (a picture that cannot be written is logged and makes the exit code 1).
    /// </summary>
    public int Run(int? maxFrames, string? screenshotAtEnd)
    {
        var code = Run(maxFrames);
        if (screenshotAtEnd is null) return code;
        try
        {
            SaveScreenshot(screenshotAtEnd);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Debug.LogError("Could not write the screenshot " + Path.GetFullPath(screenshotAtEnd) + ": " + e.Message);
            return code == 0 ? 1 : code;
        }
        Debug.Log("Wrote screenshot " + Path.GetFullPath(screenshotAtEnd));
        return code;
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
        Runtime.Stop();
    }
}
