using static Vantor.Engine.UI.Layout.BoxModel;

namespace Vantor.Engine.UI.Layout;

/// <summary>Intrinsic widths that the flex algorithm needs apart from a layout pass.</summary>
internal static class IntrinsicSize
{
    /// <summary>
    /// The min-content width of a node's border box: the narrowest it can be without its content overflowing
    /// (the longest word of a text, the widest unbreakable child).
    /// </summary>
    public static float MinContentWidth(FlexNode node, float percentBasis, float ownerWidth, bool ignoreOwnWidth = false)
    {
        // Children are asked without a containing block, so only the node's own percentages make the answer vary.
        var cacheable = !node.Style.HasPercentages;
        if (cacheable)
        {
            var cached = ignoreOwnWidth ? node.MinContentCacheIgnoringWidth : node.MinContentCache;
            if (!float.IsNaN(cached))
                return cached;
        }
        var result = ComputeMinContentWidth(node, percentBasis, ownerWidth, ignoreOwnWidth);
        if (cacheable)
        {
            if (ignoreOwnWidth)
                node.MinContentCacheIgnoringWidth = result;
            else
                node.MinContentCache = result;
        }
        return result;
    }

    private static float ComputeMinContentWidth(FlexNode node, float percentBasis, float ownerWidth, bool ignoreOwnWidth)
    {
        var s = node.Style;
        var specified = ignoreOwnWidth ? float.NaN : SpecifiedSize(s, true, percentBasis, ownerWidth);
        if (!float.IsNaN(specified))
            return FlexLayout.ClampOwn(s, true, specified, percentBasis, ownerWidth);

        var pb = PaddingBorderHorizontal(s, ownerWidth);
        float content;
        if (node.Measure != null)
        {
            content = node.Measure(0f, MeasureMode.AtMost, float.NaN, MeasureMode.Undefined).Width;
        }
        else
        {
            var pass = FlexContainerPass.Rent();
            try
            {
                content = InFlowContent(node, pass.Children);
            }
            finally
            {
                FlexContainerPass.Return(pass);
            }
        }
        return ignoreOwnWidth ? content + pb : FlexLayout.ClampOwn(s, true, content + pb, percentBasis, ownerWidth);
    }

    /// <summary>The min-content width of a container's content box, from its in-flow children.</summary>
    private static float InFlowContent(FlexNode node, List<FlexNode> children)
    {
        var s = node.Style;
        FlexLayout.CollectInFlow(node, children, false);
        var isRow = IsRow(s.FlexDirection);
        var sumsUp = isRow && s.FlexWrap == FlexWrap.NoWrap;
        var content = 0f;
        foreach (var child in children)
        {
            var cs = child.Style;
            var margins = EdgeValue(cs.Margin.Left, float.NaN) + EdgeValue(cs.Margin.Right, float.NaN);
            var contribution = MinContentWidth(child, float.NaN, float.NaN);
            if (isRow)
            {
                // An item that may not shrink keeps its flex base size; one that may not grow stays within it.
                var basis = cs.FlexBasis.Unit == LengthUnit.Px
                    ? ToBorderBox(cs, cs.FlexBasis, true, float.NaN, float.NaN)
                    : SpecifiedSize(cs, true, float.NaN, float.NaN);
                if (!float.IsNaN(basis))
                {
                    if (cs.FlexShrink <= 0f)
                        contribution = MathF.Max(contribution, basis);
                    if (cs.FlexGrow <= 0f)
                        contribution = MathF.Min(contribution, basis);
                }
            }
            contribution += margins;
            content = sumsUp ? content + contribution : MathF.Max(content, contribution);
        }
        if (sumsUp && children.Count > 1)
            content += MathF.Max(0f, OrZero(s.ColumnGap.Resolve(float.NaN))) * (children.Count - 1);
        return content;
    }
}
