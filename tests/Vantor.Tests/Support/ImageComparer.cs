using SkiaSharp;

namespace Vantor.Tests;

/// <summary>
/// Compares a rendered picture with a committed reference within a tolerance, and on a mismatch writes a diff
/// image (the reference dimmed, differing pixels in red) so the change can be looked at. Shared by the image tests.
/// </summary>
public static class ImageComparer
{
    public sealed record Result(bool Match, double DifferingFraction, double MeanDifference, string? DiffPath, string Message);

    /// <param name="pixelTolerance">A pixel differs when any channel differs by more than this (0..255).</param>
    /// <param name="maxDifferingFraction">The share of differing pixels allowed (anti-aliasing and rasteriser noise).</param>
    public static Result Compare(string actualPng, string referencePng, string diffPng, int pixelTolerance = 40, double maxDifferingFraction = 0.01)
    {
        using var actual = SKBitmap.Decode(actualPng) ?? throw new FileNotFoundException("no picture", actualPng);
        using var reference = SKBitmap.Decode(referencePng) ?? throw new FileNotFoundException("no reference picture", referencePng);
        if (actual.Width != reference.Width || actual.Height != reference.Height)
            return new Result(false, 1, 255, null, $"size {actual.Width}x{actual.Height} differs from the reference's {reference.Width}x{reference.Height}");
        using var diff = new SKBitmap(reference.Width, reference.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        long differing = 0;
        double sum = 0;
        for (var y = 0; y < reference.Height; y++)
            for (var x = 0; x < reference.Width; x++)
            {
                var a = actual.GetPixel(x, y);
                var r = reference.GetPixel(x, y);
                var d = Math.Max(Math.Abs(a.Red - r.Red), Math.Max(Math.Abs(a.Green - r.Green), Math.Abs(a.Blue - r.Blue)));
                sum += d;
                if (d > pixelTolerance)
                {
                    differing++;
                    diff.SetPixel(x, y, new SKColor(255, 0, 0));
                }
                else diff.SetPixel(x, y, new SKColor((byte)(r.Red / 3), (byte)(r.Green / 3), (byte)(r.Blue / 3)));
            }
        var total = (double)reference.Width * reference.Height;
        var fraction = differing / total;
        var mean = sum / total;
        var match = fraction <= maxDifferingFraction;
        string? written = null;
        if (!match)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(diffPng))!);
            using var data = diff.Encode(SKEncodedImageFormat.Png, 100);
            using (var f = File.Create(diffPng)) data.SaveTo(f);
            written = diffPng;
        }
        var message = $"{fraction:P2} of pixels differ by more than {pixelTolerance} (allowed {maxDifferingFraction:P2}), mean difference {mean:0.00}" +
                      (written is null ? "" : "; diff written to " + written);
        return new Result(match, fraction, mean, written, message);
    }
}
