/*
 * Runs the window loop on the calling thread. Each pass keeps a bitmap and a texture at the
 * window's size, lets the view draw into the bitmap when it needs to, uploads the pixels and shows
 * the texture. Input is fed after the frame, so its effect shows in the next one. The loop ends on
 * the window's close button, the view's CloseRequested or a frame limit. The caller keeps
 * ownership of the view; Run releases the bitmap, texture and window.
 */
using Raylib_cs;
using SkiaSharp;

namespace Vantor.Companion;

/// <summary>
/// The companion's window: the view drawn with Skia into a texture that raylib shows, redrawn only when the
/// picture changes. Returns when the learner closes the presentation or the window.
/// </summary>
public sealed class WindowHost
{
    private readonly CompanionView _view;
    private readonly CompanionOptions _options;

    public WindowHost(CompanionView view, CompanionOptions options)
    {
        _view = view;
        _options = options;
    }

    public unsafe int Run()
    {
        // Without a display the window library fails inside window creation and takes the process down.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("Vantor.Companion: there is no display to open the window on (DISPLAY is not set)");
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // These flags are read when the window is created, so they must be set before InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(_options.Width, _options.Height, _view.WindowTitle);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Vantor.Companion: the window could not be opened (is there a display?)");
            return 1;
        }
        Raylib.SetWindowMinSize(640, 400);
        // Escape closes the presentation through the view, like the close button.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);

        SKBitmap? bitmap = null;
        Texture2D texture = default;
        var hasTexture = false;
        var frames = 0;
        // The frame to stop after. A screenshot without a frame count is taken on frame 3, and
        // with Frames at 10 on frame 10. Without a screenshot, Frames alone limits the run, and
        // null leaves it open-ended.
        var screenshotFrame = _options.ScreenshotPath is null ? _options.Frames : _options.Frames ?? 3;
        try
        {
            while (!Raylib.WindowShouldClose() && !_view.CloseRequested)
            {
                var width = Raylib.GetScreenWidth();
                var height = Raylib.GetScreenHeight();
                // UpdateTexture reads as many pixels as the texture holds, so bitmap and texture
                // are replaced together and stay the same size.
                if (bitmap is null || bitmap.Width != width || bitmap.Height != height)
                {
                    bitmap?.Dispose();
                    if (hasTexture) Raylib.UnloadTexture(texture);
                    bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
                    // The generated image gives the texture its size and a four-byte RGBA format,
                    // which matches the bitmap's Rgba8888.
                    var blank = Raylib.GenImageColor(width, height, Color.Black);
                    texture = Raylib.LoadTextureFromImage(blank);
                    Raylib.UnloadImage(blank);
                    hasTexture = true;
                    // The new bitmap holds no picture yet, so the view must draw even if nothing
                    // in it changed.
                    _view.NeedsRedraw = true;
                }
                if (_view.NeedsRedraw)
                {
                    // The canvas is disposed before the pixels are uploaded, so its drawing is
                    // complete by then.
                    using (var canvas = new SKCanvas(bitmap)) _view.Render(canvas, width, height);
                    Raylib.UpdateTexture(texture, (void*)bitmap.GetPixels());
                    Raylib.SetWindowTitle(_view.WindowTitle);
                }

                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                Raylib.DrawTexture(texture, 0, 0, Color.White);
                frames++;
                var last = screenshotFrame is { } n && frames >= n;
                // Taken before EndDrawing swaps the buffers, while the back buffer still belongs
                // to this frame.
                if (last && _options.ScreenshotPath is { } path) WriteScreenshot(path);
                Raylib.EndDrawing();
                if (last) break;

                FeedInput();
            }
        }
        finally
        {
            // The texture goes before CloseWindow, which destroys the graphics context it lives
            // in.
            if (hasTexture) Raylib.UnloadTexture(texture);
            bitmap?.Dispose();
            Raylib.CloseWindow();
        }
        return 0;
    }

    /// <summary>
    /// Turns raylib's state for this frame into calls on the view. Next and Previous repeat while
    /// their keys are held; the other keys act once a press.
    /// </summary>
    private void FeedInput()
    {
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) _view.Press(CompanionKey.Close);
        if (Pressed(KeyboardKey.Right) || Pressed(KeyboardKey.Down) || Pressed(KeyboardKey.PageDown) || Pressed(KeyboardKey.Space))
            _view.Press(CompanionKey.Next);
        if (Pressed(KeyboardKey.Left) || Pressed(KeyboardKey.Up) || Pressed(KeyboardKey.PageUp) || Pressed(KeyboardKey.Backspace))
            _view.Press(CompanionKey.Previous);
        if (Raylib.IsKeyPressed(KeyboardKey.Home)) _view.Press(CompanionKey.First);
        if (Raylib.IsKeyPressed(KeyboardKey.End)) _view.Press(CompanionKey.Last);
        if (Raylib.IsKeyPressed(KeyboardKey.Tab)) _view.Press(shift ? CompanionKey.FocusPrevious : CompanionKey.FocusNext);
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) _view.Press(CompanionKey.Activate);

        var mouse = Raylib.GetMousePosition();
        // The position is passed on before a press or release, so the view has the pointer's place
        // when the button changes.
        _view.PointerMove(mouse.X, mouse.Y);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) _view.PointerDown(mouse.X, mouse.Y);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) _view.PointerUp(mouse.X, mouse.Y);
        Raylib.SetMouseCursor(_view.IsOverButton(mouse.X, mouse.Y) ? MouseCursor.PointingHand : MouseCursor.Default);
    }

    /// <summary>
    /// IsKeyPressed is true only in the frame the key goes down; the repeat check adds the later
    /// ones.
    /// </summary>
    private static bool Pressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key);

    /// <summary>
    /// A failed export is only reported; Run still returns 0.
    /// </summary>
    private static void WriteScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Draw calls are batched: flush them so the back buffer holds this frame before it is read.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full)) Console.Error.WriteLine("Vantor.Companion: could not write " + full);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
