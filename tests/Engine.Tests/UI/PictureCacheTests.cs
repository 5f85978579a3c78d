/*
 * Checks that pictures drawn smaller than their source are served from cached copies, when copies
 * are made, shared, dropped and freed, and that vector icons are built only on use. Tests draw a
 * generated texture through Painter into an off-screen bitmap, then inspect pixels or ask
 * PictureCache how many copies exist. PictureCache.Made is shared by all tests, so each one that
 * uses it notes the value first and checks the increase, while CountFor looks at a single image.
 */
using System.Runtime.CompilerServices;
using SkiaSharp;
using Vantor.Engine.UI;
using Xunit;

namespace Vantor.Engine.Tests.UI;

/// <summary>Raster pictures drawn smaller than their source come from one downscaled copy per size, tied to the picture.</summary>
[Collection("Engine")]
public sealed class PictureCacheTests
{
    /// <summary>A busy picture (fine stripes, a gradient and circles) that shows any resampling fault.</summary>
    private static Texture2D Detailed(int w = 516, int h = 280)
    {
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        var c = surface.Canvas;
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, h),
            new[] { new SKColor(0x3A, 0x50, 0x68), new SKColor(0xE8, 0xB0, 0x80) }, SKShaderTileMode.Clamp);
        using var bg = new SKPaint { Shader = shader };
        c.DrawRect(0, 0, w, h, bg);
        using var line = new SKPaint { Color = SKColors.White, StrokeWidth = 1 };
        // White lines one pixel wide, every third pixel across the top third, are finer than a
        // reduced picture can hold, so a different filter gives visibly different pixels.
        for (var x = 0; x < w; x += 3) c.DrawLine(x, 0, x, h / 3f, line);
        using var dot = new SKPaint { Color = new SKColor(0x20, 0x90, 0x60, 0xC0), IsAntialias = true };
        for (var i = 0; i < 12; i++) c.DrawCircle(40 + i * 40, h * 0.7f, 6 + i, dot);
        // The snapshot outlives the surface, which is disposed on return. The caller decides when
        // the texture goes, and the lifetime tests rely on that.
        return new Texture2D(surface.Snapshot());
    }

    /// <summary>
    /// Runs a draw on a cleared transparent canvas with an identity matrix and hands the bitmap to
    /// the caller to dispose. Tests that only care about the cache discard it at once.
    /// </summary>
    private static SKBitmap Raster(int w, int h, Action<SKCanvas> draw)
    {
        var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        draw(canvas);
        canvas.Flush();
        return bitmap;
    }

    /// <summary>
    /// Compares two bitmaps of the same size channel by channel, alpha included. The mean spreads
    /// small errors over the whole picture: one channel off by 2 in a 10 by 10 bitmap gives 2 / 400
    /// = 0.005. The maximum catches a single bad pixel that the mean would hide.
    /// </summary>
    private static (double Mean, int Max) Difference(SKBitmap a, SKBitmap b)
    {
        long sum = 0;
        var max = 0;
        for (var y = 0; y < a.Height; y++)
        for (var x = 0; x < a.Width; x++)
        {
            var p = a.GetPixel(x, y);
            var q = b.GetPixel(x, y);
            foreach (var d in new[] { p.Red - q.Red, p.Green - q.Green, p.Blue - q.Blue, p.Alpha - q.Alpha })
            {
                sum += Math.Abs(d);
                max = Math.Max(max, Math.Abs(d));
            }
        }
        return ((double)sum / (a.Width * a.Height * 4), max);
    }

    [Theory]
    // box, panel scale, scale mode: the card picture at 1280x800 and 1920x1080, cropped, fitted, at a fractional place
    [InlineData(2f, 2f, 258f, 140f, 1f, ScaleMode.ScaleAndCrop)]
    [InlineData(2f, 2f, 258f, 140f, 1.35f, ScaleMode.ScaleAndCrop)]
    [InlineData(0f, 0f, 120f, 120f, 1f, ScaleMode.ScaleToFit)]
    [InlineData(10.5f, 3.25f, 200f, 90f, 1f, ScaleMode.StretchToFill)]
    public void A_downscaled_picture_looks_as_the_direct_trilinear_draw_and_is_resampled_once_per_size(
        float x, float y, float w, float h, float scale, ScaleMode mode)
    {
        using var tex = Detailed();
        var box = new SKRect(x, y, x + w, y + h);
        // A square just large enough in device pixels, with a margin of 4 units: (2 + 258 + 4) *
        // 1.35 = 356.4 becomes 357. Width alone is enough because no case is taller than it is
        // wide.
        var size = (int)Math.Ceiling((Math.Max(x, 0) + w + 4) * scale);
        using var direct = Raster(size, size, c =>
        {
            c.Scale(scale);
            var dest = Painter.Fit(new System.Numerics.Vector2(tex.width, tex.height), box, mode);
            // Cropping may let the fitted picture spill over the box, so the reference needs the
            // clip in this mode.
            if (mode == ScaleMode.ScaleAndCrop) c.ClipRect(box, SKClipOperation.Intersect, true);
            // Today's draw, trilinear from the full picture, at the whole device pixels the copy is placed on.
            var at = PictureCache.DevicePlacement(c.TotalMatrix, dest);
            // The placement is already in device pixels, so leaving the matrix in place would
            // apply the scale twice. The clip is held in device space and survives the reset.
            c.ResetMatrix();
            using var paint = new SKPaint { IsAntialias = true };
            c.DrawImage(tex.Image, at, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
        });
        // Taken before the first cached draw, so exactly one new copy is expected after it and
        // still only one after the second.
        var made = PictureCache.Made;
        SKBitmap Cached() => Raster(size, size, c =>
        {
            c.Scale(scale);
            Painter.DrawBackground(c, Background.FromTexture2D(tex), box, mode, Color.white);
        });
        using var first = Cached();
        Assert.Equal(made + 1, PictureCache.Made);
        Assert.Equal(1, PictureCache.CountFor(tex.Image));

        var (mean, max) = Difference(direct, first);
        // Small rounding differences are allowed, but no channel of any pixel may be off by more
        // than 2.
        Assert.True(mean < 0.1 && max <= 2, $"the cached picture differs from the direct draw: mean {mean:F2}, max {max}");

        // Drawn again at the same size: the same copy, the same pixels.
        using var second = Cached();
        Assert.Equal(made + 1, PictureCache.Made);
        Assert.Equal(0, Difference(first, second).Max);
    }

    [Fact]
    public void A_new_size_makes_one_new_copy_and_only_the_latest_few_sizes_are_kept()
    {
        using var tex = Detailed();
        var made = PictureCache.Made;
        // Three draws but two sizes: the third repeats the first and has to find its copy, so only
        // two are made.
        using (Raster(300, 200, c => Painter.DrawBackground(c, Background.FromTexture2D(tex), new SKRect(0, 0, 258, 140), ScaleMode.ScaleToFit, Color.white))) { }
        using (Raster(300, 200, c => Painter.DrawBackground(c, Background.FromTexture2D(tex), new SKRect(0, 0, 200, 100), ScaleMode.ScaleToFit, Color.white))) { }
        using (Raster(300, 200, c => Painter.DrawBackground(c, Background.FromTexture2D(tex), new SKRect(0, 0, 258, 140), ScaleMode.ScaleToFit, Color.white))) { }
        Assert.Equal(made + 2, PictureCache.Made);
        Assert.Equal(2, PictureCache.CountFor(tex.Image));
        // Each pass uses a new width, 100, 101 and so on, for three more sizes than the cache
        // keeps, so the count must stop at the limit.
        for (var i = 0; i < PictureCache.SizesPerPicture + 3; i++)
            using (Raster(300, 200, c => Painter.DrawBackground(c, Background.FromTexture2D(tex), new SKRect(0, 0, 100 + i, 50), ScaleMode.StretchToFill, Color.white))) { }
        Assert.Equal(PictureCache.SizesPerPicture, PictureCache.CountFor(tex.Image));
    }

    /// <summary>
    /// The rotated case uses 258 by 140, a size that does get a copy when upright, so only the
    /// rotation can account for the count of zero.
    /// </summary>
    [Theory]
    [InlineData("at its own size", 516f, 280f, 0f)]
    [InlineData("enlarged", 800f, 440f, 0f)]
    [InlineData("rotated", 258f, 140f, 15f)]
    public void A_picture_not_drawn_smaller_or_drawn_rotated_is_drawn_directly_without_a_copy(string why, float w, float h, float degrees)
    {
        using var tex = Detailed();
        using (Raster(900, 600, c =>
        {
            c.RotateDegrees(degrees);
            Painter.DrawBackground(c, Background.FromTexture2D(tex), new SKRect(0, 0, w, h), ScaleMode.StretchToFill, Color.white);
        })) { }
        Assert.True(PictureCache.CountFor(tex.Image) == 0, why);
    }

    [Fact]
    public void Disposing_the_texture_frees_its_copies()
    {
        var tex = Detailed();
        // Kept in a local because the cache is asked about this image after the texture is
        // disposed.
        var image = tex.Image;
        using (Raster(300, 200, c => Painter.DrawBackground(c, Background.FromTexture2D(tex), new SKRect(0, 0, 258, 140), ScaleMode.ScaleToFit, Color.white))) { }
        // The same matrix, source and destination as the draw above, so the lookup finds the copy
        // that draw uses.
        var copy = PictureCache.Lookup(SKMatrix.Identity, image, new SKRectI(0, 0, tex.width, tex.height), new SKRect(0, 0, 258, 140));
        Assert.NotNull(copy);
        Assert.NotEqual(IntPtr.Zero, copy!.Handle);
        tex.Dispose();
        Assert.Equal(0, PictureCache.CountFor(image));
        // A SkiaSharp object's handle becomes zero once it is disposed, which shows that the copy
        // was freed and not merely forgotten.
        Assert.Equal(IntPtr.Zero, copy.Handle);
    }

    [Fact]
    public void A_picture_nothing_references_any_more_is_collected_with_its_copies()
    {
        var (source, copy) = DrawAndDrop();
        // One collection may not be enough, as objects released by finalizers can only go in a
        // later round; the loop stops early once both are gone.
        for (var i = 0; i < 3 && (source.IsAlive || copy.IsAlive); i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(source.IsAlive, "the cache keeps the picture alive");
        Assert.False(copy.IsAlive, "the cache keeps a copy of a collected picture");
    }

    /// <summary>
    /// Inlining could keep the texture or copy alive in the caller's frame during the collections.
    /// As a separate call, only weak references leave it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (WeakReference Source, WeakReference Copy) DrawAndDrop()
    {
        // Left undisposed on purpose for this check: disposing would free the copies directly and
        // prove nothing about collection.
        var tex = Detailed();
        using (Raster(300, 200, c => Painter.DrawBackground(c, Background.FromTexture2D(tex), new SKRect(0, 0, 258, 140), ScaleMode.ScaleToFit, Color.white))) { }
        var copy = PictureCache.Lookup(SKMatrix.Identity, tex.Image, new SKRectI(0, 0, tex.width, tex.height), new SKRect(0, 0, 258, 140));
        return (new WeakReference(tex.Image), new WeakReference(copy));
    }

    [Fact]
    public void A_style_sheet_naming_an_icon_builds_it_only_when_it_is_first_drawn_and_a_broken_one_is_reported_then()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("icon.svg"), "<svg xmlns='http://www.w3.org/2000/svg' width='24' height='16'><rect width='24' height='16' fill='#00ff00'/></svg>");
        File.WriteAllText(dir.File("broken.svg"), "<svg this is not xml");
        // The override is global, so the finally block clears it, before the temporary folder is
        // disposed at the end of the method.
        Resources.RootOverride = dir.Path;
        try
        {
            using var log = LogCapture.Start();
            StyleSheet.Parse(".a { background-image: url('icon.svg'); } .b { background-image: url('broken.svg'); }", "");
            var icon = Resources.Load<VectorImage>("icon")!;
            var broken = Resources.Load<VectorImage>("broken")!;
            Assert.False(icon.IsBuilt, "checking the sheet built the icon");
            Assert.False(broken.IsBuilt);

            using var drawn = Raster(24, 16, c => Painter.DrawBackground(c, Background.FromVectorImage(icon), new SKRect(0, 0, 24, 16), ScaleMode.StretchToFill, Color.white));
            Assert.True(icon.IsBuilt);
            Assert.Equal((24f, 16f), (icon.width, icon.height));
            Assert.Equal(new SKColor(0, 255, 0), drawn.GetPixel(12, 8));

            // This has to come before broken.width is read: that read is what builds the broken
            // picture, giving a width of 0 and logging the error that the last check looks for.
            Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
            Assert.Equal(0f, broken.width);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("broken"));
        }
        finally
        {
            Resources.RootOverride = null;
        }
    }
}
