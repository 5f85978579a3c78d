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

    public void Dispose()
    {
        // The downscaled copies the panel drew it from go with it.
        UI.PictureCache.Release(Image);
        Image.Dispose();
    }
}

/// <summary>A vector image (SVG) drawn at any size.</summary>
public sealed class VectorImage : Asset
{
    public VectorImage(SKPicture picture, float width, float height)
    {
        Picture = picture;
        this.width = width;
        this.height = height;
    }

    public SKPicture Picture { get; }
    public float width { get; }
    public float height { get; }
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
