using SkiaSharp;
using Xunit;

namespace Vantor.Tests.Patient;

/// <summary>The image comparer the reference-picture tests stand on: noise passes, a changed area fails with a diff.</summary>
public sealed class ImageComparerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vantor-compare-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string Png(string name, Action<SKCanvas> draw)
    {
        using var bmp = new SKBitmap(100, 100);
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(new SKColor(40, 50, 60));
            draw(c);
        }
        var path = Path.Combine(_dir, name + ".png");
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
        return path;
    }

    [Fact]
    public void SmallNoisePassesAndAChangedAreaFailsWithADiff()
    {
        using var paint = new SKPaint { Color = new SKColor(200, 150, 120) };
        var reference = Png("reference", c => c.DrawRect(20, 20, 40, 40, paint));
        // A colour shift within the tolerance everywhere, and a one-pixel edge moved: both are rasteriser noise.
        using var shifted = new SKPaint { Color = new SKColor(210, 160, 126) };
        var noisy = Png("noisy", c => c.DrawRect(21, 20, 40, 40, shifted));
        var near = ImageComparer.Compare(noisy, reference, Path.Combine(_dir, "near-diff.png"));
        Assert.True(near.Match, near.Message);
        Assert.False(File.Exists(Path.Combine(_dir, "near-diff.png")));

        // The square moved by a quarter of the picture: far more than 1 % of the pixels change.
        var moved = Png("moved", c => c.DrawRect(45, 45, 40, 40, paint));
        var diffPath = Path.Combine(_dir, "moved-diff.png");
        var far = ImageComparer.Compare(moved, reference, diffPath);
        Assert.False(far.Match);
        Assert.True(far.DifferingFraction > 0.1, far.Message);
        using var diff = SKBitmap.Decode(diffPath);
        Assert.Equal(new SKColor(255, 0, 0), diff.GetPixel(70, 70));

    }
}
