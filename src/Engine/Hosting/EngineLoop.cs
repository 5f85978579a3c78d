namespace Vantor.Engine;

/// <summary>A subsystem that takes part in every frame (the UI toolkit is one).</summary>
public interface IFrameSystem
{
    /// <summary>After the frame's input was collected, before Update: dispatch input.</summary>
    void OnInput() { }

    /// <summary>After LateUpdate: compute layout.</summary>
    void OnLayout() { }

    /// <summary>After layout: raise geometry notifications.</summary>
    void OnGeometry() { }
}

/// <summary>Something that drives the application from outside, frame by frame (the automation driver).</summary>
public interface IFrameDirector
{
    /// <summary>Called before each frame; may queue input or ask for screenshots.</summary>
    void BeforeFrame();

    /// <summary>Called after each frame.</summary>
    void AfterFrame();

    bool Finished { get; }
    int ExitCode { get; }
}

/// <summary>
/// The frame loop both hosts run: input, Update, routines, LateUpdate, layout, geometry notifications, render,
/// end-of-frame routines, deferred destroys, then scene loads.
/// </summary>
public static class EngineLoop
{
    private static readonly List<IFrameSystem> SystemList = new();
    // Each phase walks a copy, since systems come and go during a frame; one list serves every phase.
    private static readonly List<IFrameSystem> Pass = new();

    public static IReadOnlyList<IFrameSystem> Systems => SystemList;

    /// <summary>The 2D layers drawn over the 3D frame.</summary>
    public static FrameCompositor Compositor { get; private set; } = new();

    public static IFrameDirector? Director { get; set; }

    /// <summary>Writes the composited frame to a PNG file; provided by the host.</summary>
    public static Action<string>? ScreenshotWriter { get; set; }

    public static bool InFrame { get; private set; }
    public static bool Paused { get; private set; }

    public static void AddSystem(IFrameSystem system)
    {
        if (!SystemList.Contains(system)) SystemList.Add(system);
    }

    public static void RemoveSystem(IFrameSystem system) => SystemList.Remove(system);

    public static void SaveScreenshot(string path)
    {
        if (ScreenshotWriter is null) throw new InvalidOperationException("this host cannot write screenshots");
        ScreenshotWriter(path);
    }

    /// <summary>Runs one frame of <paramref name="unscaledStep"/> seconds; <paramref name="render"/> draws it.</summary>
    public static void Frame(float unscaledStep, Action? render = null)
    {
        if (InFrame) throw new InvalidOperationException("a frame is already running");
        InFrame = true;
        try
        {
            Time.BeginFrame(unscaledStep);
            MainThread.Drain();
            Input.BeginFrame();
            EachSystem(static s => s.OnInput());
            Lifecycle.RunStarts();
            Lifecycle.RunUpdates();
            Coroutines.RunFramePass();
            Lifecycle.RunStarts();
            Lifecycle.RunLateUpdates();
            EachSystem(static s => s.OnLayout());
            EachSystem(static s => s.OnGeometry());
            if (render is not null) Guard(render);
            Coroutines.RunEndOfFramePass();
            Lifecycle.RunDeferredDestroys();
        }
        finally
        {
            InFrame = false;
        }
        SceneManager.ProcessLoads();
    }

    /// <summary>Tells every behaviour the application was paused (minimised, in the background) or resumed.</summary>
    public static void SetPaused(bool paused)
    {
        if (Paused == paused) return;
        Paused = paused;
        Debug.Log(paused ? "Application paused" : "Application resumed");
        Lifecycle.BroadcastPause(paused);
    }

    /// <summary>Ends the application: quit notices, then the preferences are saved.</summary>
    public static void Shutdown()
    {
        Lifecycle.BroadcastQuit();
        Application.RaiseQuitting();
        try { PlayerPrefs.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogError("Could not save preferences: " + e.Message); }
    }

    /// <summary>Forgets every scene, object, routine and system: a fresh runtime for the next test or run.</summary>
    public static void ResetAll()
    {
        foreach (var root in SceneManager.RunningRoots().ToArray()) Lifecycle.DestroyNow(root);
        SceneManager.Reset();
        Lifecycle.Reset();
        Coroutines.Reset();
        MainThread.Clear();
        Input.Reset();
        Time.Reset();
        SystemList.Clear();
        Compositor.Dispose();
        Compositor = new FrameCompositor();
        Director = null;
        ScreenshotWriter = null;
        Paused = false;
        Application.ClearQuit();
    }

    private static void EachSystem(Action<IFrameSystem> phase)
    {
        Pass.AddRange(SystemList);
        try
        {
            foreach (var s in Pass)
            {
                try { phase(s); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        finally
        {
            Pass.Clear();
        }
    }

    private static void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
