/*
 * Holds at most one picture, as a texture, sprite or vector image, and hands it to layout and
 * painting as one Background. Setting a source drops the other two, then marks both the layout
 * node and the drawing dirty. Layout asks MeasureImage for a size, and DrawContent paints the
 * source into the content rectangle. Scale mode and tint affect only painting, so their setters
 * request a repaint without a new layout.
 */
using SkiaSharp;
using Vantor.Engine.UI.Layout;

namespace Vantor.Engine.UI;

/// <summary>Shows a texture, a sprite or a vector image, scaled to fit, cropped or stretched, and tinted.</summary>
public class Image : VisualElement
{
    public const string ussClassName = "ui-image";

    private Texture2D? _image;
    private Sprite? _sprite;
    private VectorImage? _vector;
    private ScaleMode? _scaleMode;
    private Color _tint = Color.white;

    public Image()
    {
        AddToClassList(ussClassName);
        Node.Measure = MeasureImage;
    }

    /// <summary>
    /// Assigning null clears only this field: with a sprite showing, image = null returns at the
    /// equality test and the sprite stays.
    /// </summary>
    public Texture2D? image { get => _image; set { if (_image == value) return; _image = value; if (value is not null) { _sprite = null; _vector = null; } Changed(); } }
    public Sprite? sprite { get => _sprite; set { if (_sprite == value) return; _sprite = value; if (value is not null) { _image = null; _vector = null; } Changed(); } }
    public VectorImage? vectorImage { get => _vector; set { if (_vector == value) return; _vector = value; if (value is not null) { _image = null; _sprite = null; } Changed(); } }

    /// <summary>Set in code it wins over the style sheet's scale-mode.</summary>
    public ScaleMode scaleMode
    {
        get => _scaleMode ?? Computed.ScaleMode;
        set { if (_scaleMode == value) return; _scaleMode = value; MarkDirtyRepaint(); }
    }

    /// <summary>Multiplied with the style's image-tint-color.</summary>
    public Color tintColor
    {
        get => _tint;
        set { if (_tint == value) return; _tint = value; MarkDirtyRepaint(); }
    }

    private Background Source => new(_image, _sprite, _vector);

    private void Changed()
    {
        Node.MarkDirty();
        MarkDirtyRepaint();
    }

    private (float, float) MeasureImage(float width, MeasureMode wm, float height, MeasureMode hm)
    {
        var src = Painter.SourceSize(Source);
        // The ratios below would divide by zero without a source size, so only sides the parent
        // fixes keep a length and the others become zero.
        if (src.X <= 0 || src.Y <= 0) return (wm == MeasureMode.Exactly ? width : 0, hm == MeasureMode.Exactly ? height : 0);
        float w = src.X, h = src.Y;
        // One fixed side derives the other from the source's ratio: 200 by 100 at width 50 gives
        // 50 by 25. With both fixed, the scale mode deals with the ratio when painting.
        if (wm == MeasureMode.Exactly && hm != MeasureMode.Exactly) { w = width; h = width * src.Y / src.X; }
        else if (hm == MeasureMode.Exactly && wm != MeasureMode.Exactly) { h = height; w = height * src.X / src.Y; }
        else if (wm == MeasureMode.Exactly && hm == MeasureMode.Exactly) { w = width; h = height; }
        // Limits shrink both sides together, width first: 200 by 100 within 100 by 30 becomes 100
        // by 50, then 60 by 30.
        if (wm == MeasureMode.AtMost && w > width) { h = h * width / w; w = width; }
        if (hm == MeasureMode.AtMost && h > height) { w = w * height / h; h = height; }
        return (w, h);
    }

    internal override void DrawContent(SKCanvas canvas)
    {
        var r = contentRect;
        Painter.DrawBackground(canvas, Source, new SKRect(r.x, r.y, r.xMax, r.yMax), scaleMode, _tint * Computed.ImageTint);
    }

    internal override bool SetTemplateAttribute(string attribute, string value)
    {
        switch (attribute)
        {
            case "scale-mode":
                // Fills the field behind the property, so a template value also outranks the style
                // sheet; an unrecognised word means ScaleToFit.
                _scaleMode = value.ToLowerInvariant() switch
                {
                    "stretch" or "stretch-to-fill" or "stretchtofill" => ScaleMode.StretchToFill,
                    "crop" or "scale-and-crop" or "scaleandcrop" => ScaleMode.ScaleAndCrop,
                    _ => ScaleMode.ScaleToFit,
                };
                return true;
            case "src":
            case "image":
            {
                // Unknown when nothing loads, so a template can try the path again from the resources' root.
                var path = value.Trim();
                var ext = Path.GetExtension(path);
                if (ext.Length > 0) path = path[..^ext.Length];
                // An .svg name goes straight to the vector lookup, while other names try a sprite
                // first. Assigning through the property clears the former source and requests
                // layout.
                if (!ext.Equals(".svg", StringComparison.OrdinalIgnoreCase) && Resources.Load<Sprite>(path) is { } s) { sprite = s; return true; }
                if (Resources.Load<VectorImage>(path) is { } v) { vectorImage = v; return true; }
                return false;
            }
        }
        return base.SetTemplateAttribute(attribute, value);
    }
}
