using SkiaSharp;

namespace Vantor.Engine;

/// <summary>A 2D layer drawn over the 3D frame (the UI panel, an authoring overlay).</summary>
public interface IOverlayLayer
{
    /// <summary>Layers draw in ascending order.</summary>
    int Order { get; }

    /// <summary>True when the layer's picture changed since it was last painted.</summary>
    bool NeedsRepaint { get; }

    /// <summary>Paints the layer onto a transparent canvas the size of the window, in window pixels.</summary>
    void Paint(SKCanvas canvas, int width, int height);
}

/// <summary>A layer that can tell which part of the window its next paint changes.</summary>
public interface IDamageLayer
{
    /// <summary>
    /// Adds to <paramref name="region"/> (empty, for a window of this size) the window-pixel rectangles the next
    /// paint changes: none when nothing visible did, the whole window for everything. Asked once before each paint
    /// of the layer, and only when it needs one.
    /// </summary>
    void Damage(int width, int height, DamageRegion region);
}

/// <summary>
/// Rasters the overlay layers into one premultiplied RGBA bitmap, only when a layer changed or the size did,
/// so an idle frame costs nothing.
/// </summary>
public sealed class FrameCompositor : IDisposable
{
    private readonly List<IOverlayLayer> _layers = new();
    private SKBitmap? _bitmap;
    private bool _layersChanged = true;

    /// <summary>The colour behind everything when no 3D frame is drawn (headless and screenshots).</summary>
    public SKColor ClearColor { get; set; } = new(0x10, 0x18, 0x20);

    /// <summary>Whether layers are composited at all (the desktop host's --no-ui leaves them out).</summary>
    public bool Enabled { get; set; } = true;

    public IReadOnlyList<IOverlayLayer> Layers => _layers;

    /// <summary>How many times the overlay was rastered (for budget checks of idle frames).</summary>
    public int RasterCount { get; private set; }

    /// <summary>
    /// The smallest window-pixel rectangle holding what the last raster changed (the whole bitmap when everything
    /// was redrawn).
    /// </summary>
    public SKRectI LastDamage { get; private set; }

    /// <summary>
    /// The rectangles the last raster changed, disjoint (the whole bitmap alone when everything was redrawn); the
    /// host uploads only these.
    /// </summary>
    public IReadOnlyList<SKRectI> LastDamageRects => _lastRects;

    private readonly List<SKRectI> _lastRects = new();
    private readonly DamageRegion _region = new();
    private readonly DamageRegion _layerRegion = new();
    private readonly SKRegion _clip = new();

    /// <summary>Whether layers that report their damage are redrawn only there (off: every raster is whole).</summary>
    public bool PartialRedraw { get; set; } = true;

    public void Add(IOverlayLayer layer)
    {
        if (_layers.Contains(layer)) return;
        _layers.Add(layer);
        _layers.Sort((a, b) => a.Order.CompareTo(b.Order));
        _layersChanged = true;
    }

    public void Remove(IOverlayLayer layer)
    {
        if (_layers.Remove(layer)) _layersChanged = true;
    }

    /// <summary>
    /// The overlay for a window of this size; <paramref name="changed"/> tells whether it was repainted (the host
    /// then uploads it again).
    /// </summary>
    public SKBitmap Render(int width, int height, out bool changed)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        changed = false;
        if (_bitmap is null || _bitmap.Width != width || _bitmap.Height != height)
        {
            _bitmap?.Dispose();
            _bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
            _layersChanged = true;
        }
        if (_layersChanged || _layers.Exists(l => l.NeedsRepaint))
        {
            var region = _region;
            region.Reset(width, height);
            if (_layersChanged || !PartialRedraw) region.SetFull();
            // Every layer is asked, so each one settles what it tracks, even when another forces the whole window.
            foreach (var layer in _layers)
            {
                if (!layer.NeedsRepaint) continue;
                if (layer is IDamageLayer dl)
                {
                    _layerRegion.Reset(width, height);
                    dl.Damage(width, height, _layerRegion);
                    region.Add(_layerRegion);
                }
                else region.SetFull();
            }
            using var canvas = new SKCanvas(_bitmap);
            // Inside the damaged rectangles every layer is drawn again from scratch, under a pixel-aligned clip, so
            // the pixels there are the ones a whole redraw makes and the ones outside stay as they were.
            if (!region.IsFull)
            {
                if (region.Rects.Count == 1)
                {
                    var d = region.Rects[0];
                    canvas.ClipRect(SKRect.Create(d.Left, d.Top, d.Width, d.Height), SKClipOperation.Intersect, false);
                }
                else
                {
                    // Several rectangles apart (or none): one clip of exactly their pixels.
                    _clip.SetEmpty();
                    foreach (var d in region.Rects) _clip.Op(d, SKRegionOperation.Union);
                    canvas.ClipRegion(_clip, SKClipOperation.Intersect);
                }
            }
            canvas.Clear(SKColors.Transparent);
            LastDamage = region.Bounds;
            _lastRects.Clear();
            _lastRects.AddRange(region.Rects);
            if (Enabled)
            {
                foreach (var layer in _layers.ToArray())
                {
                    canvas.Save();
                    try { layer.Paint(canvas, width, height); }
                    catch (Exception e) { Debug.LogException(e); }
                    canvas.Restore();
                }
            }
            canvas.Flush();
            _layersChanged = false;
            changed = true;
            RasterCount++;
        }
        return _bitmap;
    }

    /// <summary>The overlay over the clear colour, as a finished picture (headless screenshots).</summary>
    public SKBitmap RenderOpaque(int width, int height)
    {
        var overlay = Render(width, height, out _);
        var result = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(result);
        canvas.Clear(ClearColor);
        using (var image = SKImage.FromBitmap(overlay)) canvas.DrawImage(image, 0, 0, SKSamplingOptions.Default);
        return result;
    }

    public static void SavePng(SKBitmap bitmap, string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var stream = File.Create(full);
        data.SaveTo(stream);
    }

    public void Dispose()
    {
        _bitmap?.Dispose();
        _bitmap = null;
        _clip.SetEmpty();
    }
}
