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

    /// <summary>What the host of this run provides; a fresh, empty one after every reset.</summary>
    public static HostServices Services { get; private set; } = new();

    public static bool InFrame { get; private set; }

    /// <summary>True while any reason to pause holds (<see cref="HostServices.Pause"/>).</summary>
    public static bool Paused => Services.Pause.Paused;

    private static readonly List<Action> ResetHooks = new();

    /// <summary>
    /// Adds work to every reset of the runtime: the application's own process-wide state, forgotten with the
    /// engine's. Adding the same hook again changes nothing.
    /// </summary>
    public static void AddResetHook(Action reset)
    {
        lock (ResetHooks)
            if (!ResetHooks.Contains(reset)) ResetHooks.Add(reset);
    }

    /// <summary>The loop takes the services of the host that runs it (once per run, after a reset).</summary>
    public static void Attach(HostServices services)
    {
        if (!ReferenceEquals(services, Services)) Services.Dispose();
        Services = services;
    }

    public static void AddSystem(IFrameSystem system)
    {
        if (!SystemList.Contains(system)) SystemList.Add(system);
    }

    public static void RemoveSystem(IFrameSystem system) => SystemList.Remove(system);

    public static void SaveScreenshot(string path)
    {
        if (Services.ScreenshotWriter is not { } writer) throw new InvalidOperationException("this host cannot write screenshots");
        writer(path);
    }

    /// <summary>
    /// One frame as both hosts run it: the director looks first (queues input, takes screenshots), then the frame
    /// runs and <paramref name="render"/> draws it, then the director sees its outcome.
    /// </summary>
    public static void RunFrame(float unscaledStep, Action? render)
    {
        var director = Director;
        director?.BeforeFrame();
        Frame(unscaledStep, render);
        director?.AfterFrame();
    }

    /// <summary>Whether a run should stop before its next frame: a quit was asked for or the director finished.</summary>
    public static bool RunEnded => Application.QuitRequested || Director is { Finished: true };

    /// <summary>The exit code of a run that ended: the director's when it finished, else the quit's.</summary>
    public static int RunExitCode => Director is { Finished: true } d ? d.ExitCode : Application.QuitExitCode;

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

    /// <summary>The window was minimised (true) or restored (false): one of the reasons to pause.</summary>
    public static void SetPaused(bool paused) => Services.Pause.Set(PauseReasons.Minimised, paused);

    /// <summary>Tells every behaviour the application was paused (in the background) or resumed.</summary>
    internal static void BroadcastPause(bool paused)
    {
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

    /// <summary>
    /// Forgets every scene, object, routine and system, the host's services and the application's own state (its
    /// reset hooks): a fresh runtime for the next test or run.
    /// </summary>
    public static void ResetAll()
    {
        foreach (var root in SceneManager.RunningRoots().ToArray()) Lifecycle.DestroyNow(root);
        SceneManager.Reset();
        Lifecycle.Reset();
        Coroutines.Reset();
        MainThread.Clear();
        Input.Reset();
        Clipboard.Reset();
        Time.Reset();
        SystemList.Clear();
        Compositor.Dispose();
        Compositor = new FrameCompositor();
        Director = null;
        Services.Dispose();
        Services = new HostServices();
        Application.ClearQuit();
        Action[] hooks;
        lock (ResetHooks) hooks = ResetHooks.ToArray();
        foreach (var hook in hooks) hook();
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
