using SkiaSharp;

namespace Vantor.Engine;

/// <summary>Anything loaded through <see cref="Resources"/>: it knows its name (file name without extension).</summary>
public abstract class Asset
{
    public string name { get; set; } = "";
}

/// <summary>A text file packaged with the application.</summary>
public sealed class TextAsset : Asset
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(byte[] bytes) => _bytes = bytes;
    public TextAsset(string text) { _text = text; _bytes = System.Text.Encoding.UTF8.GetBytes(text); }

    public byte[] bytes => _bytes;

    public string text => _text ??= DecodeUtf8(_bytes);

    private static string DecodeUtf8(byte[] b)
    {
        var start = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return System.Text.Encoding.UTF8.GetString(b, start, b.Length - start);
    }

    public override string ToString() => text;
}

/// <summary>
/// A data asset: a typed JSON record packaged with the application. Its name is not part of the JSON.
/// </summary>
public abstract class DataAsset
{
    [System.Text.Json.Serialization.JsonIgnore]
    public string name { get; set; } = "";
}

/// <summary>A raster image decoded by Skia (PNG, JPEG, WebP).</summary>
public sealed class Texture2D : Asset, IDisposable
{
    public Texture2D(SKImage image) => Image = image;

    public SKImage Image { get; private set; }
    public int width => Image.Width;
    public int height => Image.Height;

    public static Texture2D FromBitmap(SKBitmap bitmap) => new(SKImage.FromBitmap(bitmap));

    /// <summary>Raised once when the texture is disposed, so a renderer frees its GPU copy at once.</summary>
    public event Action<Texture2D>? Disposed;

    public bool IsDisposed { get; private set; }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        var handlers = Disposed;
        Disposed = null;
        handlers?.Invoke(this);
        ReleaseImage(Image);
    }

    /// <summary>Frees a decoded image and the downscaled copies the panel drew it from.</summary>
    internal static void ReleaseImage(SKImage image)
    {
        UI.PictureCache.Release(image);
        image.Dispose();
    }
}

/// <summary>
/// A vector image (SVG) drawn at any size. One loaded from a file is parsed the first time it is drawn or
/// measured, so style sheets that name many icons cost nothing until an icon shows.
/// </summary>
public sealed class VectorImage : Asset
{
    private volatile Func<(SKPicture Picture, float Width, float Height)>? _build;
    private SKPicture? _picture;
    private float _width, _height;

    public VectorImage(SKPicture picture, float width, float height)
    {
        _picture = picture;
        _width = width;
        _height = height;
    }

    /// <summary>A picture built by <paramref name="build"/> on first use.</summary>
    internal VectorImage(Func<(SKPicture Picture, float Width, float Height)> build) => _build = build;

    public SKPicture Picture { get { Build(); return _picture!; } }
    public float width { get { Build(); return _width; } }
    public float height { get { Build(); return _height; } }

    /// <summary>Whether the picture has been built yet.</summary>
    internal bool IsBuilt => _build is null;

    private void Build()
    {
        var build = _build;
        if (build is null) return;
        lock (this)
        {
            if (_build is null) return;
            (_picture, _width, _height) = build();
            _build = null;
        }
    }
}

/// <summary>A region of a texture shown as an image.</summary>
public sealed class Sprite : Asset
{
    public Sprite(Texture2D texture, SKRectI? rect = null)
    {
        this.texture = texture;
        this.rect = rect ?? new SKRectI(0, 0, texture.width, texture.height);
    }

    public Texture2D texture { get; }
    public SKRectI rect { get; }
    public float width => rect.Width;
    public float height => rect.Height;
}
