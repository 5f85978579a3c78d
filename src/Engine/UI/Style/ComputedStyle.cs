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

    // Inherited
    public Color Color { get; set; } = Color.black;
    public float FontSize { get; set; } = 16f;
    public bool Bold { get; set; }
    public bool Italic { get; set; }
    public TextAlign TextAlign { get; set; } = TextAlign.Left;
    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Top;
    public WhiteSpace WhiteSpace { get; set; } = WhiteSpace.Normal;
    public Visibility Visibility { get; set; } = Visibility.Visible;

    // Not inherited
    public float Opacity { get; set; } = 1f;
    public Color BackgroundColor { get; set; } = Color.clear;
    public Background BackgroundImage { get; set; }
    public Color BackgroundImageTint { get; set; } = Color.white;
    public Color BorderLeftColor { get; set; } = Color.clear;
    public Color BorderTopColor { get; set; } = Color.clear;
    public Color BorderRightColor { get; set; } = Color.clear;
    public Color BorderBottomColor { get; set; } = Color.clear;
    public Length RadiusTopLeft { get; set; } = Length.Zero;
    public Length RadiusTopRight { get; set; } = Length.Zero;
    public Length RadiusBottomRight { get; set; } = Length.Zero;
    public Length RadiusBottomLeft { get; set; } = Length.Zero;
    public float Rotate { get; set; }
    public Vector2 Scale { get; set; } = Vector2.One;
    public Length TranslateX { get; set; } = Length.Zero;
    public Length TranslateY { get; set; } = Length.Zero;
    public Color ImageTint { get; set; } = Color.white;
    public ScaleMode ScaleMode { get; set; } = ScaleMode.ScaleToFit;
    public bool Underline { get; set; }

    /// <summary>A fresh style whose inherited values come from <paramref name="parent"/>.</summary>
    public static ComputedStyle InheritFrom(ComputedStyle? parent)
    {
        var s = new ComputedStyle();
        if (parent is null) return s;
        s.Color = parent.Color;
        s.FontSize = parent.FontSize;
        s.Bold = parent.Bold;
        s.Italic = parent.Italic;
        s.TextAlign = parent.TextAlign;
        s.VerticalAlign = parent.VerticalAlign;
        s.WhiteSpace = parent.WhiteSpace;
        s.Visibility = parent.Visibility;
        return s;
    }

    public bool SameInherited(ComputedStyle other) =>
        Color == other.Color && FontSize == other.FontSize && Bold == other.Bold && Italic == other.Italic &&
        TextAlign == other.TextAlign && VerticalAlign == other.VerticalAlign && WhiteSpace == other.WhiteSpace &&
        Visibility == other.Visibility;
}
