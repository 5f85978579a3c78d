using System.Diagnostics;
using Raylib_cs;
using SkiaSharp;

namespace Vantor.Bench.Floor;

/// <summary>
/// The floor the application's frames are compared with: a bare Raylib window that, every frame, rasters one
/// Skia picture of 40 rounded rectangles with text at the window's size, uploads it to a texture and presents it.
/// Nothing is cached between frames (the rectangles move by a pixel a frame), so each frame is a full re-raster.
/// `dotnet Floor.dll [--frames N] [--headless] [--size WxH]` prints the median and mean milliseconds a frame
/// (after 30 warm-up frames) and the time from process start to the first presented frame.
/// </summary>
public static unsafe class Program
{
    public static int Main(string[] args)
    {
        var frames = 600;
        var headless = false;
        int width = 1280, height = 800;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames": frames = int.Parse(args[++i]); break;
                case "--headless": headless = true; break;
                case "--size":
                    var wh = args[++i].Split('x');
                    width = int.Parse(wh[0]);
                    height = int.Parse(wh[1]);
                    break;
                default: Console.Error.WriteLine("usage: Floor [--frames N] [--headless] [--size WxH]"); return 2;
            }
        }

        var font = File.Exists("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf")
            ? SKTypeface.FromFile("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf")
            : SKTypeface.Default;
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        using var skFont = new SKFont(font, 15);
        using var fill = new SKPaint { IsAntialias = true };
        using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = new SKColor(0x10, 0x16, 0x1C, 0x60) };
        using var text = new SKPaint { IsAntialias = true, Color = new SKColor(0xF0, 0xF4, 0xF8) };

        Texture2D texture = default;
        if (!headless)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(width, height, "Floor");
            if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("no window"); return 1; }
            var blank = Raylib.GenImageColor(width, height, Color.Blank);
            texture = Raylib.LoadTextureFromImage(blank);
            Raylib.UnloadImage(blank);
        }

        var times = new List<double>(frames);
        var clock = Stopwatch.StartNew();
        double? firstFrame = null;
        for (var f = 0; f < frames; f++)
        {
            if (!headless && Raylib.WindowShouldClose()) break;
            var t0 = clock.Elapsed.TotalMilliseconds;
            Raster(canvas, width, height, f, skFont, fill, stroke, text);
            if (!headless)
            {
                Raylib.UpdateTexture(texture, (void*)bitmap.GetPixels());
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(0x10, 0x18, 0x20, 0xFF));
                Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
                Raylib.DrawTexture(texture, 0, 0, Color.White);
                Raylib.EndBlendMode();
                Raylib.EndDrawing();
            }
            var t1 = clock.Elapsed.TotalMilliseconds;
            firstFrame ??= (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
            if (f >= 30) times.Add(t1 - t0);
        }
        if (!headless)
        {
            Raylib.UnloadTexture(texture);
            Raylib.CloseWindow();
        }
        times.Sort();
        var median = times.Count > 0 ? times[times.Count / 2] : double.NaN;
        var mean = times.Count > 0 ? times.Average() : double.NaN;
        Console.WriteLine($"floor {(headless ? "headless" : "window")} {width}x{height}: {times.Count} frames, median {median:F2} ms, mean {mean:F2} ms a frame; first frame {firstFrame:F3} s after process start");
        return 0;
    }

    /// <summary>40 rounded rectangles in a grid of 8 by 5 with two lines of text each, shifted by the frame.</summary>
    public static void Raster(SKCanvas canvas, int width, int height, int frame, SKFont font, SKPaint fill, SKPaint stroke, SKPaint text)
    {
        canvas.Clear(new SKColor(0x1A, 0x24, 0x30));
        var cw = width / 8f;
        var ch = height / 5f;
        var shift = frame % 16;
        for (var i = 0; i < 40; i++)
        {
            var x = i % 8 * cw + 8 + shift;
            var y = i / 8 * ch + 8;
            var r = new SKRect(x, y, x + cw - 24, y + ch - 16);
            fill.Color = new SKColor((byte)(0x30 + i * 3), (byte)(0x50 + i * 2), (byte)(0x70 + i));
            canvas.DrawRoundRect(r, 12, 12, fill);
            canvas.DrawRoundRect(r, 12, 12, stroke);
            canvas.DrawText("Objective " + (i + 1), x + 12, y + 28, SKTextAlign.Left, font, text);
            canvas.DrawText("Not started", x + 12, y + 50, SKTextAlign.Left, font, text);
        }
        canvas.Flush();
    }
}
