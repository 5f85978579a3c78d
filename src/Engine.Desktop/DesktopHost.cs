using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using SkiaSharp;

namespace Vantor.Engine.Desktop;

/// <summary>
/// The window host: a resizable raylib window running the engine's frame loop at 60 frames per second,
/// feeding mouse, wheel, keyboard, text and touch input to the engine, drawing the 3D frame and the UI overlay
/// over it, and presenting only frames that changed.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private Raylib_cs.Texture2D _overlay;
    private bool _hasOverlay;
    private int _overlayW, _overlayH;
    private readonly HashSet<KeyboardKey> _held = new();
    private Vector2 _lastMouse = new(float.NaN, float.NaN);
    private readonly Dictionary<int, Vector2> _touches = new();
    private readonly HashSet<int> _seenTouches = new();
    private static readonly (MouseButton Button, int Index)[] MouseButtons = { (MouseButton.Left, 0), (MouseButton.Right, 1), (MouseButton.Middle, 2) };
    private readonly PresentGate _gate = new();
    private bool _disposed;

    /// <summary>Frames presented so far (idle frames are polled but not presented).</summary>
    public int PresentedFrames { get; private set; }

    /// <summary>The smallest window: the UI scales to 0.8 of its 1280x800 reference, so 14 px text stays above 11 px.</summary>
    public const int MinimumWidth = 1024, MinimumHeight = 640;

    /// <summary>What this host provides to the runtime; the window is its first resource, so it closes last.</summary>
    public HostServices Services { get; }

    /// <summary>
    /// A fresh runtime (as <see cref="HeadlessHost.Start"/> makes one) shown in a new window.
    /// <paramref name="runtimeStarted"/> runs once the runtime has started and before the window opens; opening the
    /// window keeps the main thread busy for a good part of start-up, so work the application starts there on other
    /// threads is done by the time the first scenes need it.
    /// </summary>
    public static DesktopHost Start(EngineOptions options, Action? runtimeStarted = null)
    {
        var services = Runtime.Start(options, openLogFile: true);
        try
        {
            runtimeStarted?.Invoke();
            return new DesktopHost(options, services);
        }
        catch
        {
            Runtime.Stop();
            throw;
        }
    }

    private DesktopHost(EngineOptions options, HostServices services)
    {
        Services = services;
        // Without a display the window library fails inside window creation and takes the process down, so the
        // missing display is reported here instead.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new StartupException("There is no display to open the window on (DISPLAY is not set): run under xvfb-run, or use --headless", 1);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (Settings.GetBool("Msaa", false)) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Identity.Name);
        if (!Raylib.IsWindowReady()) throw new StartupException("The window could not be opened (is there a display? try xvfb-run)", 1);
        services.Own(new Disposer(Raylib.CloseWindow));
        services.Own(new Disposer(UnloadOverlay));
        Raylib.SetWindowMinSize(MinimumWidth, MinimumHeight);
        // Not every window manager applies the limit to the size asked for at start (none does under Xvfb).
        if (Raylib.GetScreenWidth() < MinimumWidth || Raylib.GetScreenHeight() < MinimumHeight)
            Raylib.SetWindowSize(Math.Max(MinimumWidth, Raylib.GetScreenWidth()), Math.Max(MinimumHeight, Raylib.GetScreenHeight()));
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the application
        services.ResizeScreen(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        EngineLoop.Compositor.Enabled = !options.NoUi;
        services.ScreenshotWriter = CaptureNow;
        services.ClipboardReader = () => Raylib.GetClipboardText_() ?? "";
        services.ClipboardWriter = Raylib.SetClipboardText;
        try
        {
            Raylib.InitAudioDevice();
            services.AudioReady = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or SEHException)
        {
            services.AudioReady = false;
        }
        if (services.AudioReady) services.Own(new Disposer(Raylib.CloseAudioDevice));
        else Debug.LogWarning("No audio device: sounds are muted");
        FrameCap = Runtime.FrameCap;
        Raylib.PollInputEvents();
    }

    /// <summary>Frames per second the loop aims at (the FrameCap setting); 0 runs uncapped (benchmarks).</summary>
    public int FrameCap { get; set; }

    /// <summary>
    /// Runs until the window closes, the application quits, the director finishes or N frames pass; then, unless
    /// the window was closed, writes the picture of the last state to <paramref name="screenshotAtEnd"/> (a picture
    /// that cannot be written is logged and makes the exit code 1, as in the headless host).
    /// </summary>
    public int Run(int? maxFrames, string? screenshotAtEnd)
    {
        var closed = false;
        var code = RunFrames(maxFrames, ref closed);
        if (screenshotAtEnd is null || closed) return code;
        try
        {
            CaptureNow(screenshotAtEnd);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or NotSupportedException)
        {
            Debug.LogError("Could not write the screenshot " + Path.GetFullPath(screenshotAtEnd) + ": " + e.Message);
            return code == 0 ? 1 : code;
        }
        return code;
    }

    private int RunFrames(int? maxFrames, ref bool closed)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var frames = 0;
        try
        {
            return RunFrames(maxFrames, ref closed, clock, ref last, ref frames);
        }
        finally
        {
            // How often the 3D view was drawn against the frames the window ran (the pace its motion set).
            if (Services.World is Rendering.RaylibWorldRenderer { ScenesDrawn: > 0 } world && clock.Elapsed.TotalSeconds > 0)
                Debug.Log(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"3D view: {world.ScenesDrawn} frames drawn in {frames} window frames over {clock.Elapsed.TotalSeconds:F2} s ({world.ScenesDrawn / clock.Elapsed.TotalSeconds:F1} a second), {world.Pacing.FullRateDraws} of them while it was drawn every frame"));
        }
    }

    private int RunFrames(int? maxFrames, ref bool closed, Stopwatch clock, ref double last, ref int frames)
    {
        while (true)
        {
            if (Raylib.WindowShouldClose()) { Debug.Log("Window closed"); closed = true; break; }
            var loading = SceneManager.isLoading;
            if (EngineLoop.RunEnded) break;

            var now = clock.Elapsed.TotalSeconds;
            var step = (float)(now - last);
            last = now;
            HandleWindowState();
            FeedInput();

            frames++;
            var isLast = maxFrames is { } m && frames >= m;

            var drew = false;
            EngineLoop.RunFrame(step, () => drew = Render());
            if (!drew) Raylib.PollInputEvents();
            if (isLast) break;

            // A scene that is loading builds a step a frame, so its frames, and the first frame of the scene it
            // loaded, follow each other at once (the loader shows its progress as it goes); a run that has ended
            // quits without waiting out the frame.
            if (FrameCap > 0 && !loading && !SceneManager.isLoading && !EngineLoop.RunEnded)
            {
                // Sleep out the rest of the frame; no busy wait, so an idle window costs next to nothing.
                var target = 1.0 / FrameCap;
                var remaining = target - (clock.Elapsed.TotalSeconds - now);
                if (remaining > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(remaining));
            }
        }
        return EngineLoop.RunExitCode;
    }

    private void HandleWindowState()
    {
        var minimised = Raylib.IsWindowMinimized();
        if (_gate.SetMinimised(minimised)) Services.Pause.Set(PauseReasons.Minimised, minimised);
        if (Raylib.IsWindowResized())
        {
            Services.ResizeScreen(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            _gate.WindowChanged();
        }
    }

    private bool Render()
    {
        if (!_gate.ShouldRaster) return false;
        var w = Screen.width;
        var h = Screen.height;
        var overlay = EngineLoop.Compositor.Render(w, h, out var overlayChanged);
        if (overlayChanged) NoteDamage(overlay.Width, overlay.Height);
        var world = Services.World;
        // Asked every frame, whatever the UI did: the 3D view keeps its own pace beneath a changing UI.
        var worldChanged = world?.NeedsRedraw ?? false;
        if (!_gate.ShouldPresent(overlayChanged || worldChanged)) return false;

        if (overlayChanged || !_hasOverlay || _overlayW != overlay.Width || _overlayH != overlay.Height) Upload(overlay);

        Raylib.BeginDrawing();
        DrawFrame(world, w, h);
        Raylib.EndDrawing();
        PresentedFrames++;
        return true;
    }

    private void DrawFrame(IWorldRenderer? world, int w, int h)
    {
        var c = EngineLoop.Compositor.ClearColor;
        Raylib.ClearBackground(new Color(c.Red, c.Green, c.Blue, (byte)255));
        world?.Draw(w, h);
        if (_hasOverlay && EngineLoop.Compositor.Enabled)
        {
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            Raylib.DrawTexture(_overlay, 0, 0, Color.White);
            Raylib.EndBlendMode();
        }
    }

    /// <summary>
    /// Writes the composited picture of the state as it is now (the 3D scene and the UI as the last frame left
    /// them), drawing and presenting it at once, so an automation step's picture shows its own step and the file
    /// exists when the call returns. Fails when the window is minimised or the file cannot be written.
    /// </summary>
    private void CaptureNow(string path)
    {
        if (_gate.Minimised) throw new InvalidOperationException("the window is minimised");
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var w = Screen.width;
        var h = Screen.height;
        var overlay = EngineLoop.Compositor.Render(w, h, out var overlayChanged);
        if (overlayChanged) NoteDamage(overlay.Width, overlay.Height);
        if (overlayChanged || !_hasOverlay || _overlayW != overlay.Width || _overlayH != overlay.Height) Upload(overlay);
        // The picture shows the scene as it is now, not the last 3D frame the pacing drew.
        (Services.World as Rendering.RaylibWorldRenderer)?.RedrawNext();
        Raylib.BeginDrawing();
        DrawFrame(Services.World, w, h);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full)) throw new IOException("could not write " + full);
        }
        finally
        {
            Raylib.UnloadImage(image);
            Raylib.EndDrawing();
            PresentedFrames++;
        }
        Debug.Log("Wrote screenshot " + full);
    }

    private unsafe void Upload(SKBitmap bitmap)
    {
        var fresh = false;
        if (!_hasOverlay || _overlayW != bitmap.Width || _overlayH != bitmap.Height)
        {
            fresh = true;
            if (_hasOverlay) Raylib.UnloadTexture(_overlay);
            var image = Raylib.GenImageColor(bitmap.Width, bitmap.Height, Color.Blank);
            _overlay = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            Raylib.SetTextureFilter(_overlay, TextureFilter.Point);
            _overlayW = bitmap.Width;
            _overlayH = bitmap.Height;
            _hasOverlay = true;
        }
        var damage = _uploadDamage;
        var partial = !fresh && _damagePending && !damage.IsEmpty && !damage.IsFull;
        _damagePending = false;
        if (partial)
        {
            // Only the rectangles the compositor redrew go to the GPU, each with its rows packed into one buffer.
            var src = (byte*)bitmap.GetPixels();
            var stride = bitmap.RowBytes;
            foreach (var d in damage.Rects)
            {
                var rowBytes = d.Width * 4;
                if (_uploadRows.Length < rowBytes * d.Height) _uploadRows = new byte[rowBytes * d.Height];
                fixed (byte* dst = _uploadRows)
                {
                    for (var y = 0; y < d.Height; y++)
                        Buffer.MemoryCopy(src + (long)(d.Top + y) * stride + d.Left * 4, dst + (long)y * rowBytes, rowBytes, rowBytes);
                    Raylib.UpdateTextureRec(_overlay, new Rectangle(d.Left, d.Top, d.Width, d.Height), dst);
                }
            }
            return;
        }
        Raylib.UpdateTexture(_overlay, (void*)bitmap.GetPixels());
    }

    private byte[] _uploadRows = Array.Empty<byte>();

    // What the compositor redrew since the texture was last uploaded (a raster may happen on a frame that is
    // not presented).
    private readonly DamageRegion _uploadDamage = new();
    private bool _damagePending;

    private void NoteDamage(int width, int height)
    {
        if (!_damagePending)
        {
            _uploadDamage.Reset(width, height);
            _damagePending = true;
        }
        var rects = EngineLoop.Compositor.LastDamageRects;
        // A raster that changed nothing visible still counts as changed: the whole picture goes up, as before.
        if (rects.Count == 0) _uploadDamage.SetFull();
        foreach (var d in rects) _uploadDamage.Add(d);
    }

    // ---- input -----------------------------------------------------------------------------------------

    private void FeedInput()
    {
        var mods = Modifiers();
        var mouse = Raylib.GetMousePosition();
        if (mouse != _lastMouse)
        {
            var first = float.IsNaN(_lastMouse.X);
            var delta = first ? Vector2.Zero : mouse - _lastMouse;
            // Where the pointer is at start is no input of the learner's: the 3D view keeps its pace.
            Feed(new InputEvent(InputEventKind.PointerMove, mouse, 0, 0, delta, Modifiers: mods), learner: !first);
            _lastMouse = mouse;
        }
        foreach (var (button, index) in MouseButtons)
        {
            if (Raylib.IsMouseButtonPressed(button)) Feed(new InputEvent(InputEventKind.PointerDown, mouse, 0, index, Modifiers: mods));
            if (Raylib.IsMouseButtonReleased(button)) Feed(new InputEvent(InputEventKind.PointerUp, mouse, 0, index, Modifiers: mods));
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        // Wheel notches: positive y scrolls content up (towards the top), as the UI expects a downward delta.
        if (wheel != Vector2.Zero) Feed(new InputEvent(InputEventKind.Wheel, mouse, 0, 0, new Vector2(-wheel.X, -wheel.Y), Modifiers: mods));
        FeedTouches(mouse, mods);

        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            var k = (KeyboardKey)key;
            if (k == KeyboardKey.F11) { ToggleFullScreen(); continue; }
            _held.Add(k);
            var name = KeyNames.Name(k);
            if (name is not null) Feed(new InputEvent(InputEventKind.KeyDown, mouse, Key: name, Modifiers: mods));
        }
        foreach (var k in _held.ToArray())
        {
            var name = KeyNames.Name(k);
            if (Raylib.IsKeyPressedRepeat(k) && name is not null)
                Feed(new InputEvent(InputEventKind.KeyDown, mouse, Key: name, Modifiers: mods, Repeat: true));
            if (!Raylib.IsKeyDown(k))
            {
                _held.Remove(k);
                if (name is not null) Feed(new InputEvent(InputEventKind.KeyUp, mouse, Key: name, Modifiers: mods));
            }
        }
        for (var ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
        {
            var text = char.ConvertFromUtf32(ch);
            foreach (var c in text) Feed(new InputEvent(InputEventKind.Text, mouse, Character: c, Modifiers: mods));
        }
    }

    private void FeedTouches(Vector2 mouse, KeyModifiers mods)
    {
        var count = Raylib.GetTouchPointCount();
        var seen = _seenTouches;
        seen.Clear();
        for (var i = 0; i < count; i++)
        {
            var id = Raylib.GetTouchPointId(i) + 1; // pointer 0 is the mouse
            var pos = Raylib.GetTouchPosition(i);
            // A single touch point at the mouse position is the window system's mouse emulation.
            if (count == 1 && Vector2.Distance(pos, mouse) < 0.5f) continue;
            seen.Add(id);
            if (_touches.TryGetValue(id, out var old))
            {
                if (old != pos) Feed(new InputEvent(InputEventKind.PointerMove, pos, id, 0, pos - old, Modifiers: mods));
            }
            else Feed(new InputEvent(InputEventKind.PointerDown, pos, id, 0, Modifiers: mods));
            _touches[id] = pos;
        }
        foreach (var (id, pos) in _touches.ToArray())
        {
            if (seen.Contains(id)) continue;
            Feed(new InputEvent(InputEventKind.PointerUp, pos, id, 0, Modifiers: mods));
            _touches.Remove(id);
        }
    }

    /// <summary>Hands an input event to the engine; the 3D view is then drawn at the display's rate for a moment.</summary>
    private void Feed(InputEvent e, bool learner = true)
    {
        Input.Enqueue(e);
        if (learner) (Services.World as Rendering.RaylibWorldRenderer)?.InputArrived();
    }

    private static KeyModifiers Modifiers()
    {
        var m = KeyModifiers.None;
        if (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift)) m |= KeyModifiers.Shift;
        if (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)) m |= KeyModifiers.Control;
        if (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)) m |= KeyModifiers.Alt;
        if (Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper)) m |= KeyModifiers.Super;
        return m;
    }

    private void ToggleFullScreen()
    {
        Raylib.ToggleBorderlessWindowed();
        Services.SetFullScreen(!Screen.fullScreen);
        Services.ResizeScreen(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _gate.WindowChanged();
    }

    private void UnloadOverlay()
    {
        if (_hasOverlay) Raylib.UnloadTexture(_overlay);
        _hasOverlay = false;
    }

    /// <summary>
    /// Ends the run as the headless host does; the services close the window after what was drawn in it. Work the
    /// run started in the background is waited for first (a run of one frame ends while it may still be going).
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Resources.WaitForBackgroundWork(TimeSpan.FromSeconds(5));
        Runtime.Stop();
    }

    private sealed class Disposer(Action dispose) : IDisposable
    {
        public void Dispose() => dispose();
    }
}

/// <summary>The engine's key names for raylib's key codes.</summary>
internal static class KeyNames
{
    public static string? Name(KeyboardKey key)
    {
        var n = key.ToString();
        return n switch
        {
            "Zero" => "0", "One" => "1", "Two" => "2", "Three" => "3", "Four" => "4",
            "Five" => "5", "Six" => "6", "Seven" => "7", "Eight" => "8", "Nine" => "9",
            "KpEnter" => "Enter",
            "Null" => null,
            _ => char.IsDigit(n[0]) ? null : n,
        };
    }
}
