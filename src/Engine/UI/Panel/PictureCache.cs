using System.Runtime.CompilerServices;
using SkiaSharp;

namespace Vantor.Engine.UI;

/// <summary>
/// Downscaled copies of raster pictures, one per size a picture is shown at, so a picture drawn smaller than its
/// source is resampled once (with mipmaps, as a direct draw would be) instead of on every raster of the panel.
/// The copies hang off the source image: a weak table lets them go with it (to their own finalisers), and
/// disposing a texture frees them at once. A picture shown at more than a few sizes keeps only the most recent ones.
/// </summary>
internal static class PictureCache
{
    /// <summary>Sizes kept per source picture (a picture on a resizing window needs one; a shared one a few).</summary>
    internal const int SizesPerPicture = 4;

    // Downscales larger than this are not cached (a picture scaled down to a huge size draws directly).
    private const long MaxPixels = 4096L * 4096L;

    private static readonly ConditionalWeakTable<SKImage, Downscales> Table = new();
    private static readonly object Gate = new();

    /// <summary>How many downscales were made (a size seen again reuses its copy).</summary>
    internal static int Made { get; private set; }

    private sealed class Downscales
    {
        public readonly List<(SKRectI Source, int Width, int Height, SKImage Image)> Entries = new(SizesPerPicture);

        public void Clear()
        {
            foreach (var e in Entries) e.Image.Dispose();
            Entries.Clear();
        }
    }

    /// <summary>
    /// Draws <paramref name="source"/> (the <paramref name="src"/> region of it) into <paramref name="dest"/>. When
    /// the canvas maps the destination to fewer device pixels than the source has, and no rotation, skew or
    /// mirroring is in play, the picture is drawn from a copy downscaled to exactly that pixel size; otherwise
    /// directly, with trilinear sampling.
    /// </summary>
    public static void Draw(SKCanvas canvas, SKImage source, SKRectI src, SKRect dest, SKPaint paint)
    {
        var m = canvas.TotalMatrix;
        var copy = Lookup(m, source, src, dest);
        if (copy is null)
        {
            canvas.DrawImage(source, new SKRect(src.Left, src.Top, src.Right, src.Bottom), dest, Trilinear, paint);
            return;
        }
        // The copy has the destination's size in device pixels: it is placed on the nearest whole pixel and copied
        // one to one, so it stays as sharp as the downscale (a destination between pixels, after a scroll, moves
        // by under half a pixel rather than being blurred). Clips stay where they are, in device space.
        var at = m.MapRect(dest);
        canvas.Save();
        canvas.ResetMatrix();
        canvas.DrawImage(copy, MathF.Round(at.Left), MathF.Round(at.Top), new SKSamplingOptions(SKFilterMode.Nearest, SKMipmapMode.None), paint);
        canvas.Restore();
    }

    /// <summary>Where <see cref="Draw"/> puts a cached copy: the destination's device rectangle on whole pixels.</summary>
    internal static SKRectI DevicePlacement(SKMatrix m, SKRect dest)
    {
        var at = m.MapRect(dest);
        var x = (int)MathF.Round(at.Left);
        var y = (int)MathF.Round(at.Top);
        return new SKRectI(x, y, x + (int)MathF.Round(dest.Width * m.ScaleX), y + (int)MathF.Round(dest.Height * m.ScaleY));
    }

    private static readonly SKSamplingOptions Trilinear = new(SKFilterMode.Linear, SKMipmapMode.Linear);

    /// <summary>The downscaled copy to draw for this matrix and destination, made when first needed; null to draw directly.</summary>
    internal static SKImage? Lookup(SKMatrix m, SKImage source, SKRectI src, SKRect dest)
    {
        if (source.Handle == IntPtr.Zero || src.Width <= 0 || src.Height <= 0) return null;
        if (m.SkewX != 0 || m.SkewY != 0 || m.Persp0 != 0 || m.Persp1 != 0 || m.Persp2 != 1 || m.ScaleX <= 0 || m.ScaleY <= 0) return null;
        var w = (int)MathF.Round(dest.Width * m.ScaleX);
        var h = (int)MathF.Round(dest.Height * m.ScaleY);
        if (w <= 0 || h <= 0 || (long)w * h > MaxPixels) return null;
        // Only a downscale costs a resample through the mipmaps on every draw; a picture at or above its size
        // samples its source directly at little cost.
        if (w >= src.Width && h >= src.Height) return null;
        lock (Gate)
        {
            var set = Table.GetOrCreateValue(source);
            var entries = set.Entries;
            for (var i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (e.Width != w || e.Height != h || e.Source != src) continue;
                if (i != entries.Count - 1)
                {
                    entries.RemoveAt(i);
                    entries.Add(e);
                }
                return e.Image;
            }
            var made = Downscale(source, src, w, h);
            if (made is null) return null;
            if (entries.Count >= SizesPerPicture)
            {
                entries[0].Image.Dispose();
                entries.RemoveAt(0);
            }
            entries.Add((src, w, h, made));
            Made++;
            return made;
        }
    }

    private static SKImage? Downscale(SKImage source, SKRectI src, int w, int h)
    {
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        if (surface is null) return null;
        surface.Canvas.Clear(SKColors.Transparent);
        using var paint = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Src };
        surface.Canvas.DrawImage(source, new SKRect(src.Left, src.Top, src.Right, src.Bottom), new SKRect(0, 0, w, h), Trilinear, paint);
        surface.Canvas.Flush();
        return surface.Snapshot();
    }

    /// <summary>Frees every copy made of <paramref name="source"/> (its texture is being disposed).</summary>
    public static void Release(SKImage source)
    {
        lock (Gate)
        {
            if (!Table.TryGetValue(source, out var set)) return;
            set.Clear();
            Table.Remove(source);
        }
    }

    /// <summary>How many copies are held for <paramref name="source"/>.</summary>
    internal static int CountFor(SKImage source)
    {
        lock (Gate) return Table.TryGetValue(source, out var set) ? set.Entries.Count : 0;
    }

    /// <summary>How many source pictures have copies (pictures collected since have dropped out).</summary>
    internal static int PictureCount
    {
        get
        {
            lock (Gate)
            {
                var n = 0;
                foreach (var _ in Table) n++;
                return n;
            }
        }
    }
}
