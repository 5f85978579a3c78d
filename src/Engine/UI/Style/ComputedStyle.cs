using System.Numerics;
using Vantor.Engine.UI.Layout;

namespace Vantor.Engine.UI;

/// <summary>
/// The cascaded visual values of one element (layout values live in its <see cref="FlexStyle"/>). A record, so the
/// resolver can tell whether a recomputation changed anything that needs a repaint.
/// </summary>
internal sealed record class ComputedStyle
{
    public static readonly ComputedStyle Initial = new();

    /// <summary>The inherited values, one struct: a child starts from a copy of its parent's.</summary>
    public InheritedValues Inherited = new();

    public Color Color { get => Inherited.Color; set => Inherited.Color = value; }
    public float FontSize { get => Inherited.FontSize; set => Inherited.FontSize = value; }
    public bool Bold { get => Inherited.Bold; set => Inherited.Bold = value; }
    public bool Italic { get => Inherited.Italic; set => Inherited.Italic = value; }
    public TextAlign TextAlign { get => Inherited.TextAlign; set => Inherited.TextAlign = value; }
    public VerticalAlign VerticalAlign { get => Inherited.VerticalAlign; set => Inherited.VerticalAlign = value; }
    public WhiteSpace WhiteSpace { get => Inherited.WhiteSpace; set => Inherited.WhiteSpace = value; }
    public Visibility Visibility { get => Inherited.Visibility; set => Inherited.Visibility = value; }

    /// <summary>The values an element does not pass on.</summary>
    public OwnValues Own = new();

    public float Opacity { get => Own.Opacity; set => Own.Opacity = value; }
    public Color BackgroundColor { get => Own.BackgroundColor; set => Own.BackgroundColor = value; }
    public Background BackgroundImage { get => Own.BackgroundImage; set => Own.BackgroundImage = value; }
    public Color BackgroundImageTint { get => Own.BackgroundImageTint; set => Own.BackgroundImageTint = value; }
    public Color BorderLeftColor { get => Own.BorderLeftColor; set => Own.BorderLeftColor = value; }
    public Color BorderTopColor { get => Own.BorderTopColor; set => Own.BorderTopColor = value; }
    public Color BorderRightColor { get => Own.BorderRightColor; set => Own.BorderRightColor = value; }
    public Color BorderBottomColor { get => Own.BorderBottomColor; set => Own.BorderBottomColor = value; }
    public Length RadiusTopLeft { get => Own.RadiusTopLeft; set => Own.RadiusTopLeft = value; }
    public Length RadiusTopRight { get => Own.RadiusTopRight; set => Own.RadiusTopRight = value; }
    public Length RadiusBottomRight { get => Own.RadiusBottomRight; set => Own.RadiusBottomRight = value; }
    public Length RadiusBottomLeft { get => Own.RadiusBottomLeft; set => Own.RadiusBottomLeft = value; }
    public float Rotate { get => Own.Rotate; set => Own.Rotate = value; }
    public Vector2 Scale { get => Own.Scale; set => Own.Scale = value; }
    public Length TranslateX { get => Own.TranslateX; set => Own.TranslateX = value; }
    public Length TranslateY { get => Own.TranslateY; set => Own.TranslateY = value; }
    public Color ImageTint { get => Own.ImageTint; set => Own.ImageTint = value; }
    public ScaleMode ScaleMode { get => Own.ScaleMode; set => Own.ScaleMode = value; }
    public bool Underline { get => Own.Underline; set => Own.Underline = value; }

    /// <summary>A fresh style whose inherited values come from <paramref name="parent"/>.</summary>
    public static ComputedStyle InheritFrom(ComputedStyle? parent)
    {
        var s = new ComputedStyle();
        if (parent is not null) s.Inherited = parent.Inherited;
        return s;
    }

    /// <summary>Puts every value back to its initial one and takes the inherited ones from <paramref name="parent"/>.</summary>
    public void ResetFrom(ComputedStyle? parent)
    {
        Inherited = (parent ?? Initial).Inherited;
        Own = Initial.Own;
    }

    public bool SameInherited(ComputedStyle other) => Inherited.Equals(other.Inherited);

    /// <summary>Whether the transform values (translate, rotate, scale) differ.</summary>
    public bool SameTransform(ComputedStyle other) =>
        Rotate == other.Rotate && Scale == other.Scale && TranslateX == other.TranslateX && TranslateY == other.TranslateY;
}

/// <summary>The values a child takes from its parent unless a rule of its own sets them.</summary>
internal record struct InheritedValues()
{
    public Color Color = Color.black;
    public float FontSize = 16f;
    public bool Bold;
    public bool Italic;
    public TextAlign TextAlign = TextAlign.Left;
    public VerticalAlign VerticalAlign = VerticalAlign.Top;
    public WhiteSpace WhiteSpace = WhiteSpace.Normal;
    public Visibility Visibility = Visibility.Visible;
}

/// <summary>The values that are not inherited: each element starts from the initial ones.</summary>
internal record struct OwnValues()
{
    public float Opacity = 1f;
    public Color BackgroundColor = Color.clear;
    public Background BackgroundImage;
    public Color BackgroundImageTint = Color.white;
    public Color BorderLeftColor = Color.clear;
    public Color BorderTopColor = Color.clear;
    public Color BorderRightColor = Color.clear;
    public Color BorderBottomColor = Color.clear;
    public Length RadiusTopLeft = Length.Zero;
    public Length RadiusTopRight = Length.Zero;
    public Length RadiusBottomRight = Length.Zero;
    public Length RadiusBottomLeft = Length.Zero;
    public float Rotate;
    public Vector2 Scale = Vector2.One;
    public Length TranslateX = Length.Zero;
    public Length TranslateY = Length.Zero;
    public Color ImageTint = Color.white;
    public ScaleMode ScaleMode = ScaleMode.ScaleToFit;
    public bool Underline;
}
