namespace Vantor.Engine.UI.Layout;

/// <summary>Resolves a node's style lengths to px border-box values for one layout pass.</summary>
internal static class BoxModel
{
    public static bool IsRow(FlexDirection d) => d is FlexDirection.Row or FlexDirection.RowReverse;

    public static bool IsReverse(FlexDirection d) => d is FlexDirection.RowReverse or FlexDirection.ColumnReverse;

    /// <summary>A margin, padding or border edge; percentages are of the containing block's width, auto is 0.</summary>
    public static float EdgeValue(Length length, float percentBasis)
    {
        var v = length.Resolve(percentBasis);
        return float.IsNaN(v) ? 0f : v;
    }

    public static float NonNegativeEdge(Length length, float percentBasis) => MathF.Max(0f, EdgeValue(length, percentBasis));

    public static float PaddingBorder(FlexStyle s, Edge edge, float ownerWidth) =>
        NonNegativeEdge(s.Padding[edge], ownerWidth) + NonNegativeEdge(s.Border[edge], ownerWidth);

    public static float PaddingBorderHorizontal(FlexStyle s, float ownerWidth) =>
        PaddingBorder(s, Edge.Left, ownerWidth) + PaddingBorder(s, Edge.Right, ownerWidth);

    public static float PaddingBorderVertical(FlexStyle s, float ownerWidth) =>
        PaddingBorder(s, Edge.Top, ownerWidth) + PaddingBorder(s, Edge.Bottom, ownerWidth);

    public static float PaddingBorderAxis(FlexStyle s, bool horizontal, float ownerWidth) =>
        horizontal ? PaddingBorderHorizontal(s, ownerWidth) : PaddingBorderVertical(s, ownerWidth);

    /// <summary>The width or height property as a border-box size, or NaN when it is auto or not resolvable.</summary>
    public static float SpecifiedSize(FlexStyle s, bool horizontal, float percentBasis, float ownerWidth) =>
        ToBorderBox(s, horizontal ? s.Width : s.Height, horizontal, percentBasis, ownerWidth);

    /// <summary>min-width/min-height as a border-box size; NaN for auto.</summary>
    public static float MinSize(FlexStyle s, bool horizontal, float percentBasis, float ownerWidth) =>
        ToBorderBox(s, horizontal ? s.MinWidth : s.MinHeight, horizontal, percentBasis, ownerWidth);

    /// <summary>max-width/max-height as a border-box size; NaN for none.</summary>
    public static float MaxSize(FlexStyle s, bool horizontal, float percentBasis, float ownerWidth) =>
        ToBorderBox(s, horizontal ? s.MaxWidth : s.MaxHeight, horizontal, percentBasis, ownerWidth);

    public static float ToBorderBox(FlexStyle s, Length length, bool horizontal, float percentBasis, float ownerWidth)
    {
        var v = length.Resolve(percentBasis);
        if (float.IsNaN(v))
            return float.NaN;
        var pb = PaddingBorderAxis(s, horizontal, ownerWidth);
        if (s.BoxSizing == BoxSizing.ContentBox)
            v += pb;
        return MathF.Max(v, pb);
    }

    /// <summary>Clamps to [min, max] where NaN means no bound; the minimum wins over the maximum, as in CSS.</summary>
    public static float Clamp(float value, float min, float max)
    {
        if (!float.IsNaN(max) && value > max)
            value = max;
        if (!float.IsNaN(min) && value < min)
            value = min;
        return value;
    }

    public static float OrZero(float v) => float.IsNaN(v) ? 0f : v;
}
