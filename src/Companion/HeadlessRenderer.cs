/*
 * Draws a view into an off-screen bitmap and encodes that bitmap as a PNG file; Program runs the
 * two steps in that order when the options ask for a headless run.
 */
using SkiaSharp;

namespace Vantor.Companion;

/// <summary>Draws the companion's window into a PNG without opening a window.</summary>
public static class HeadlessRenderer
{
    /// <summary>
    /// The caller owns the returned bitmap and must dispose it; the canvas is released here.
    /// </summary>
    public static SKBitmap Render(CompanionView view, int width, int height)
    {
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        view.Render(canvas, width, height);
        canvas.Flush();
        return bitmap;
    }

    public static void WritePng(SKBitmap bitmap, string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(full);
        data.SaveTo(file);
    }
}
