/*
 * Gives read-only access to an element's final style by combining two sources: visual values from
 * its computed style and box values from its layout node. Nothing is cached, so a read reflects
 * whatever the last cascade and layout left there. Lengths that may be relative go through Px,
 * which turns them into plain numbers, while the translate pair is also offered in resolved form
 * by translatePx.
 */
using System.Numerics;
using Vantor.Engine.UI.Layout;

namespace Vantor.Engine.UI;

/// <summary>The values an element ended up with after the cascade and layout, in panel units.</summary>
public sealed class ResolvedStyle
{
    private readonly VisualElement _e;
    internal ResolvedStyle(VisualElement e) => _e = e;

    private ComputedStyle C => _e.Computed;
    private FlexStyle L => _e.Node.Style;
    /// <summary>
    /// Percentages are measured against the parent's laid-out width, for top and bottom edges as
    /// well as left and right. An element without a parent uses its own width.
    /// </summary>
    private float Basis => _e.parent?.Node.LayoutWidth ?? _e.Node.LayoutWidth;
    /// <summary>
    /// A length that has no number resolves to NaN and is reported as 0, so callers can do
    /// arithmetic on it. A 10% padding inside a parent 300 wide reads as 30.
    /// </summary>
    private float Px(Length l) { var v = l.Resolve(Basis); return float.IsNaN(v) ? 0 : v; }

    /// <summary>
    /// The size layout arrived at, which can differ from the width the style asked for.
    /// </summary>
    public float width => _e.Node.LayoutWidth;
    public float height => _e.Node.LayoutHeight;
    public float left => _e.Node.LayoutX;
    public float top => _e.Node.LayoutY;
    /// <summary>
    /// Anything that is not None reads as Flex.
    /// </summary>
    public DisplayStyle display => L.Display == Display.None ? DisplayStyle.None : DisplayStyle.Flex;
    public Visibility visibility => C.Visibility;
    public float opacity => C.Opacity;
    public Position position => L.PositionType == PositionType.Absolute ? Position.Absolute : Position.Relative;
    public Color color => C.Color;
    public Color backgroundColor => C.BackgroundColor;
    public Background backgroundImage => C.BackgroundImage;
    public Color backgroundImageTintColor => C.BackgroundImageTint;
    public Color unityBackgroundImageTintColor => C.BackgroundImageTint;
    public Color imageTintColor => C.ImageTint;
    public float fontSize => C.FontSize;
    /// <summary>
    /// Folds the two independent flags of the computed style into one enum value.
    /// </summary>
    public FontStyle fontStyle => C.Bold ? (C.Italic ? FontStyle.BoldAndItalic : FontStyle.Bold) : (C.Italic ? FontStyle.Italic : FontStyle.Normal);
    public TextAlign textAlign => C.TextAlign;
    public VerticalAlign verticalAlign => C.VerticalAlign;
    public WhiteSpace whiteSpace => C.WhiteSpace;
    public FlexDirection flexDirection => L.FlexDirection;
    public float flexGrow => L.FlexGrow;
    public float flexShrink => L.FlexShrink;
    public FlexWrap flexWrap => L.FlexWrap;
    public Justify justifyContent => L.JustifyContent;
    public Align alignItems => L.AlignItems;
    public Align alignSelf => L.AlignSelf;
    public Align alignContent => L.AlignContent;
    public Overflow overflow => L.Overflow;
    public float marginLeft => Px(L.Margin.Left);
    public float marginTop => Px(L.Margin.Top);
    public float marginRight => Px(L.Margin.Right);
    public float marginBottom => Px(L.Margin.Bottom);
    public float paddingLeft => Px(L.Padding.Left);
    public float paddingTop => Px(L.Padding.Top);
    public float paddingRight => Px(L.Padding.Right);
    public float paddingBottom => Px(L.Padding.Bottom);
    public float borderLeftWidth => Px(L.Border.Left);
    public float borderTopWidth => Px(L.Border.Top);
    public float borderRightWidth => Px(L.Border.Right);
    public float borderBottomWidth => Px(L.Border.Bottom);
    public Color borderLeftColor => C.BorderLeftColor;
    public Color borderTopColor => C.BorderTopColor;
    public Color borderRightColor => C.BorderRightColor;
    public Color borderBottomColor => C.BorderBottomColor;
    public float borderTopLeftRadius => Px(C.RadiusTopLeft);
    public float borderTopRightRadius => Px(C.RadiusTopRight);
    public float borderBottomRightRadius => Px(C.RadiusBottomRight);
    public float borderBottomLeftRadius => Px(C.RadiusBottomLeft);
    public Rotate rotate => new(new Angle(C.Rotate));
    public Scale scale => new(C.Scale);
    /// <summary>
    /// Keeps the units as styled, so a percentage stays a percentage; translatePx gives the
    /// numbers.
    /// </summary>
    public Translate translate => new(C.TranslateX, C.TranslateY);
    public ScaleMode scaleMode => C.ScaleMode;
    /// <summary>
    /// Unlike Px, this resolves against the element's own size, x by width and y by height: 50% on
    /// both axes of a 200 by 80 element gives (100, 40). The "is var" patterns name each result so
    /// it can be tested for NaN, which becomes 0.
    /// </summary>
    public Vector2 translatePx => new(C.TranslateX.Resolve(width) is var x && !float.IsNaN(x) ? x : 0, C.TranslateY.Resolve(height) is var y && !float.IsNaN(y) ? y : 0);
}
