using Vantor.Engine.Audio;

namespace Vantor.Engine;

/// <summary>Draws the 3D scene of a frame in the window; supplied by the window host's rendering layer.</summary>
public interface IWorldRenderer
{
    /// <summary>True when the 3D picture may differ from the last drawn one (animation, camera moves).</summary>
    bool NeedsRedraw { get; }

    /// <summary>Draws the 3D frame into the current framebuffer of this size (after it was cleared).</summary>
    void Draw(int width, int height);
}

/// <summary>
/// What a host provides to the runtime for one run: screenshots, the clipboard, the sound device, the 3D renderer,
/// the screen size and the reasons the application is paused. Both hosts fill one; the loop receives it when the
/// runtime starts. Resources handed to <see cref="Own{T}"/> are disposed in the reverse order of their handing
/// over, so the window a host hands over first closes last, after everything drawn in it.
/// </summary>
public sealed class HostServices : IDisposable
{
    private readonly Stack<IDisposable> _owned = new();
    private bool _disposed;

    public HostServices() => Pause = new PauseReasons(EngineLoop.BroadcastPause);

    /// <summary>Writes the composited frame to a PNG file; null when this host cannot.</summary>
    public Action<string>? ScreenshotWriter { get; set; }

    /// <summary>Reads the system clipboard; null keeps the clipboard inside the process.</summary>
    public Func<string>? ClipboardReader { get; set; }

    public Action<string>? ClipboardWriter { get; set; }

    /// <summary>Whether a sound device opened.</summary>
    public bool AudioReady { get; set; }

    /// <summary>The device the audio sources play on; none when headless (sounds are only recorded).</summary>
    public IAudioBackend? Audio { get; set; }

    /// <summary>The 3D renderer, when the host draws a 3D scene.</summary>
    public IWorldRenderer? World { get; set; }

    /// <summary>Why the application is paused; it is paused while any reason holds.</summary>
    public PauseReasons Pause { get; }

    /// <summary>The size of the window (or headless panel) in pixels changed.</summary>
    public void ResizeScreen(int width, int height) => Screen.SetSize(width, height);

    public void SetFullScreen(bool fullScreen) => Screen.fullScreen = fullScreen;

    /// <summary>Takes <paramref name="resource"/> to dispose when the run ends, before what was owned earlier.</summary>
    public T Own<T>(T resource) where T : IDisposable
    {
        if (_disposed) throw new ObjectDisposedException(nameof(HostServices));
        _owned.Push(resource);
        return resource;
    }

    /// <summary>Disposes the owned resources, the last handed over first; one that fails does not stop the rest.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Audio = null;
        World = null;
        ScreenshotWriter = null;
        ClipboardReader = null;
        ClipboardWriter = null;
        while (_owned.TryPop(out var resource))
        {
            try { resource.Dispose(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

/// <summary>
/// The reasons the application is in the background (the window minimised, a companion program in front). It is
/// paused while any reason holds: the first reason to hold pauses it and the last to be released resumes it, so
/// one reason ending never resumes the application while another still holds.
/// </summary>
public sealed class PauseReasons
{
    /// <summary>The window is minimised.</summary>
    public const string Minimised = "minimised";

    private readonly HashSet<string> _held = new(StringComparer.Ordinal);
    private readonly Action<bool> _changed;

    public PauseReasons(Action<bool> changed) => _changed = changed;

    public bool Paused => _held.Count > 0;

    public IReadOnlyCollection<string> Held => _held;

    public bool Holds(string reason) => _held.Contains(reason);

    /// <summary>Holds or releases <paramref name="reason"/>.</summary>
    public void Set(string reason, bool holds)
    {
        if (holds) Hold(reason);
        else Release(reason);
    }

    public void Hold(string reason)
    {
        if (!_held.Add(reason)) return;
        if (_held.Count == 1) _changed(true);
    }

    public void Release(string reason)
    {
        if (!_held.Remove(reason)) return;
        if (_held.Count == 0) _changed(false);
    }

    internal void Clear() => _held.Clear();
}
