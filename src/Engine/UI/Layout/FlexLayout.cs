/*
 * Turns a tree of styled nodes into border-box sizes and positions, with NaN standing for an
 * undefined size. LayoutRoot settles the root's own size, using a size-only Layout call when an
 * axis is not fixed, then runs a full Layout and places the root. Layout answers from the node's
 * caches or calls Compute, which adjusts the constraints by the style and hands a node with a
 * measure callback to MeasureLeaf, and one with in-flow children to a rented FlexContainerPass.
 * Results and caches live on the nodes: only a full pass writes geometry and clears the dirty
 * flag, and MarkDirty empties the caches.
 */
using static Vantor.Engine.UI.Layout.BoxModel;

namespace Vantor.Engine.UI.Layout;

/// <summary>
/// The flex layout algorithm. <see cref="Layout"/> sizes (and, for a full pass, arranges) one node under the
/// constraints its parent gives; results of earlier calls are reused while the node stays clean.
/// </summary>
internal static class FlexLayout
{
    public static void LayoutRoot(FlexNode root, float availableWidth, float availableHeight)
    {
        var s = root.Style;
        // CollectInFlow handles display:none for children only, so the root needs its own check.
        if (s.Display == Display.None)
        {
            ZeroSubtree(root);
            return;
        }
        var ownerW = availableWidth;
        var ownerH = availableHeight;
        var mL = EdgeValue(s.Margin.Left, ownerW);
        var mR = EdgeValue(s.Margin.Right, ownerW);
        // Vertical margins resolve against the owner's width too, not its height.
        var mT = EdgeValue(s.Margin.Top, ownerW);
        var mB = EdgeValue(s.Margin.Bottom, ownerW);

        var width = ClampOwn(s, true, SpecifiedSize(s, true, ownerW, ownerW), ownerW, ownerW);
        var height = ClampOwn(s, false, SpecifiedSize(s, false, ownerH, ownerW), ownerH, ownerW);
        // A width from the style wins over the available one: with 800 available, a width of 300
        // and a max of 200 give Exactly 200. Without a style width, 800 becomes an upper bound,
        // and NaN leaves the axis undefined.
        var widthMode = !float.IsNaN(width) ? MeasureMode.Exactly : !float.IsNaN(ownerW) ? MeasureMode.AtMost : MeasureMode.Undefined;
        var heightMode = !float.IsNaN(height) ? MeasureMode.Exactly : !float.IsNaN(ownerH) ? MeasureMode.AtMost : MeasureMode.Undefined;
        if (widthMode != MeasureMode.Exactly || heightMode != MeasureMode.Exactly)
        {
            // MathF.Max returns NaN when either argument is NaN, so an undefined owner size stays
            // undefined instead of becoming 0.
            var availW = widthMode == MeasureMode.Exactly ? width : MathF.Max(0f, ownerW - mL - mR);
            var availH = heightMode == MeasureMode.Exactly ? height : MathF.Max(0f, ownerH - mT - mB);
            var measured = Layout(root, new LayoutInput(availW, availH, widthMode, heightMode, ownerW, ownerH,
                widthMode == MeasureMode.Exactly, heightMode == MeasureMode.Exactly), false);
            width = measured.Width;
            height = measured.Height;
        }
        // A content-sized width is resolved before the children use it (as for a shrink-to-fit box); a
        // content-sized height stays indefinite for percentage heights below.
        Layout(root, new LayoutInput(width, height, MeasureMode.Exactly, MeasureMode.Exactly, ownerW, ownerH,
            true, heightMode == MeasureMode.Exactly), true);

        var x = mL;
        var y = mT;
        if (s.PositionType != PositionType.Static)
        {
            var left = s.Position.Left.Resolve(ownerW);
            var right = s.Position.Right.Resolve(ownerW);
            var top = s.Position.Top.Resolve(ownerH);
            var bottom = s.Position.Bottom.Resolve(ownerH);
            var absolute = s.PositionType == PositionType.Absolute;
            // Left wins when both sides are set. With only right set, an absolute root is placed
            // from the far edge: owner 800, right 10, right margin 5 and width 100 give x = 685. A
            // relative one just moves 10 back from its left margin.
            if (!float.IsNaN(left))
                x += left;
            else if (!float.IsNaN(right))
                x = absolute ? OrZero(ownerW) - right - mR - width : x - right;
            if (!float.IsNaN(top))
                y += top;
            else if (!float.IsNaN(bottom))
                y = absolute ? OrZero(ownerH) - bottom - mB - height : y - bottom;
        }
        root.SetPosition(x, y);
    }

    /// <summary>Sizes <paramref name="node"/> under <paramref name="input"/>; a full pass also arranges its subtree.</summary>
    public static (float Width, float Height) Layout(FlexNode node, in LayoutInput input, bool performLayout)
    {
        var usesOwner = node.Style.HasPercentages;
        var usesDefiniteness = node.Measure == null && node.ChildList.Count > 0;
        // This entry comes from a full pass, so its subtree is already arranged and it can answer
        // either kind of call. An empty entry lacks the filled flag and never matches.
        if (node.LayoutCache.Matches(input, usesOwner, usesDefiniteness))
            return (node.LayoutCache.Width, node.LayoutCache.Height);
        // Size-only entries are skipped on a full pass, because they say nothing about where the
        // children were placed.
        if (!performLayout)
        {
            // Only the entries filled since the node was last dirtied are read, so a fresh node costs no scan.
            foreach (ref readonly var entry in node.MeasureCache.AsSpan(0, node.MeasureCacheCount))
            {
                if (entry.Matches(input, usesOwner, usesDefiniteness))
                    return (entry.Width, entry.Height);
            }
        }

        var size = Compute(node, input, performLayout);
        var result = LayoutCacheEntry.From(input, size.Width, size.Height);
        if (performLayout)
        {
            // The dirty flag is cleared only here; a size-only pass leaves the node's rectangle
            // and its children's places unsettled.
            node.LayoutCache = result;
            node.SetSize(size.Width, size.Height);
            node.ClearDirty();
        }
        else
        {
            node.MeasureCache[node.MeasureCacheNext] = result;
            // The slots form a ring: after slot 7 of 8 the next write goes to slot 0 and replaces
            // the oldest entry, while the count stays at 8.
            node.MeasureCacheNext = (node.MeasureCacheNext + 1) % node.MeasureCache.Length;
            node.MeasureCacheCount = Math.Min(node.MeasureCacheCount + 1, node.MeasureCache.Length);
        }
        return size;
    }

    private static (float Width, float Height) Compute(FlexNode node, in LayoutInput input, bool performLayout)
    {
        var s = node.Style;
        var ownerW = input.OwnerWidth;
        var pads = new Pads(
            PaddingBorder(s, Edge.Left, ownerW), PaddingBorder(s, Edge.Top, ownerW),
            PaddingBorder(s, Edge.Right, ownerW), PaddingBorder(s, Edge.Bottom, ownerW));
        // Kept from full passes only, so a size-only call under another owner width cannot
        // overwrite the values that belong to the final arrangement.
        if (performLayout)
        {
            node.PaddingBorderLeft = pads.Left;
            node.PaddingBorderTop = pads.Top;
            node.PaddingBorderRight = pads.Right;
            node.PaddingBorderBottom = pads.Bottom;
            node.BorderLeft = NonNegativeEdge(s.Border.Left, ownerW);
            node.BorderTop = NonNegativeEdge(s.Border.Top, ownerW);
            node.BorderRight = NonNegativeEdge(s.Border.Right, ownerW);
            node.BorderBottom = NonNegativeEdge(s.Border.Bottom, ownerW);
            node.ComputedBaseline = float.NaN;
        }

        var box = new Constraints(input.AvailableWidth, input.WidthMode, input.AvailableHeight, input.HeightMode);
        // A max-width narrows the space the content may use (text wraps inside it).
        if (box.WidthMode != MeasureMode.Exactly && input.ClampsOwn(true))
        {
            // An available width of 500 with a max of 300 becomes AtMost 300; an undefined width
            // becomes AtMost 300 as well.
            var maxW = MaxSize(s, true, ownerW, ownerW);
            if (!float.IsNaN(maxW) && (box.WidthMode == MeasureMode.Undefined || maxW < box.Width))
                box = box with { Width = maxW, WidthMode = MeasureMode.AtMost };
        }
        var ratio = s.ValidAspectRatio;
        if (!float.IsNaN(ratio))
        {
            // The ratio is width over height and fills in the one axis that is not exact: width
            // 200 at ratio 2 gives height 100, then clamped. With both axes exact, or neither, it
            // changes nothing here.
            if (box.WidthMode == MeasureMode.Exactly && box.HeightMode != MeasureMode.Exactly)
                box = box with { Height = ClampOwn(s, false, box.Width / ratio, input.OwnerHeight, ownerW), HeightMode = MeasureMode.Exactly };
            else if (box.HeightMode == MeasureMode.Exactly && box.WidthMode != MeasureMode.Exactly)
                box = box with { Width = ClampOwn(s, true, box.Height * ratio, ownerW, ownerW), WidthMode = MeasureMode.Exactly };
        }

        // A measure callback makes the node a leaf, so any children it has are not laid out.
        if (node.Measure != null)
            return MeasureLeaf(node, input, box, pads);

        (float Width, float Height) size;
        // The finally block returns the pass even when layout throws.
        var pass = FlexContainerPass.Rent();
        try
        {
            CollectInFlow(node, pass.Children, performLayout);
            // With nothing in flow, an axis that is not exact shrinks to padding and border,
            // subject to min and max.
            if (pass.Children.Count == 0)
            {
                size = (
                    box.WidthMode == MeasureMode.Exactly ? box.Width : ClampContentSize(s, input, true, pads.Horizontal),
                    box.HeightMode == MeasureMode.Exactly ? box.Height : ClampContentSize(s, input, false, pads.Vertical));
            }
            else
            {
                pass.Init(node, input, box, pads);
                size = pass.Run(performLayout);
            }
        }
        finally
        {
            FlexContainerPass.Return(pass);
        }

        // Runs last because absolute descendants are placed against this node's final size.
        // Positioned nodes and the tree's root act as containing blocks.
        if (performLayout && (s.PositionType != PositionType.Static || node.Parent == null))
            AbsoluteLayout.LayoutDescendants(node, size.Width, size.Height);
        return size;
    }

    private static (float Width, float Height) MeasureLeaf(FlexNode node, in LayoutInput input, Constraints box, Pads pads)
    {
        var s = node.Style;
        // The callback cannot change a size fixed on both axes, so it is not called.
        if (box.WidthMode == MeasureMode.Exactly && box.HeightMode == MeasureMode.Exactly)
            return (box.Width, box.Height);
        // The callback works in content-box terms: AtMost 100 with 20 of horizontal padding and
        // border offers it 80, and an answer of 60 becomes 80 again below.
        var innerW = box.WidthMode == MeasureMode.Undefined ? float.NaN : MathF.Max(0f, box.Width - pads.Horizontal);
        var innerH = box.HeightMode == MeasureMode.Undefined ? float.NaN : MathF.Max(0f, box.Height - pads.Vertical);
        var measured = node.Measure!(innerW, box.WidthMode, innerH, box.HeightMode);
        // NaN, infinite or negative answers count as 0, so they cannot spread into the sizes of
        // other nodes.
        if (!float.IsFinite(measured.Width) || measured.Width < 0f)
            measured.Width = 0f;
        if (!float.IsFinite(measured.Height) || measured.Height < 0f)
            measured.Height = 0f;
        var width = box.WidthMode == MeasureMode.Exactly
            ? box.Width
            : ClampContentSize(s, input, true, measured.Width + pads.Horizontal);
        var height = box.HeightMode == MeasureMode.Exactly
            ? box.Height
            : ClampContentSize(s, input, false, measured.Height + pads.Vertical);
        return (width, height);
    }

    /// <summary>A content-based border-box size, bounded by the node's own min/max unless the caller asked not to.</summary>
    internal static float ClampContentSize(FlexStyle s, in LayoutInput input, bool horizontal, float value) =>
        input.ClampsOwn(horizontal)
            ? ClampOwn(s, horizontal, value, horizontal ? input.OwnerWidth : input.OwnerHeight, input.OwnerWidth)
            : MathF.Max(value, PaddingBorderAxis(s, horizontal, input.OwnerWidth));

    /// <summary>Clamps a border-box size by the node's own min/max in that axis (never below its padding and border).</summary>
    internal static float ClampOwn(FlexStyle s, bool horizontal, float value, float percentBasis, float ownerWidth)
    {
        // NaN means no specified size and must survive, since LayoutRoot picks the measure mode by
        // it.
        if (float.IsNaN(value))
            return value;
        var min = MinSize(s, horizontal, percentBasis, ownerWidth);
        var max = MaxSize(s, horizontal, percentBasis, ownerWidth);
        // Padding and border are applied last and so beat the max: a max of 50 with 60 of padding
        // and border gives 60.
        return MathF.Max(Clamp(value, min, max), PaddingBorderAxis(s, horizontal, ownerWidth));
    }

    /// <summary>
    /// The children that take part in the flex layout: display:none ones are left out (and zeroed on a full
    /// pass), display:contents ones are replaced by their own children, absolutely positioned ones are placed
    /// later by their containing block.
    /// </summary>
    internal static void CollectInFlow(FlexNode parent, List<FlexNode> into, bool performLayout)
    {
        foreach (var c in parent.ChildList)
        {
            switch (c.Style.Display)
            {
                case Display.None:
                    if (performLayout)
                        ZeroSubtree(c);
                    continue;
                case Display.Contents:
                    if (performLayout)
                    {
                        // The node gets no Layout call of its own, so its state is settled here.
                        // Its zero position adds no offset when RoundToPixelGrid sums positions
                        // down the tree.
                        c.SetPosition(0f, 0f);
                        c.SetSize(0f, 0f);
                        c.ClearDirty();
                    }
                    // Recursing at this point keeps tree order and flattens nested
                    // display:contents nodes.
                    CollectInFlow(c, into, performLayout);
                    continue;
            }
            if (c.Style.PositionType != PositionType.Absolute)
                into.Add(c);
        }
    }

    internal static void ZeroSubtree(FlexNode node)
    {
        node.SetPosition(0f, 0f);
        node.SetSize(0f, 0f);
        // MarkDirty reaches ancestors but not descendants. If a descendant kept this entry, a
        // later Layout with equal input would return early and leave its zeroed rectangle in
        // place. The size-only entries can stay, as they hold no arrangement.
        node.LayoutCache = default;
        node.ClearDirty();
        foreach (var c in node.ChildList)
            ZeroSubtree(c);
    }
}

internal readonly record struct Pads(float Left, float Top, float Right, float Bottom)
{
    /// <summary>
    /// The sum that converts between border-box and content-box widths.
    /// </summary>
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>
/// Working copy of the input's sizes and modes. Compute narrows it with new values while the input
/// stays as given, because Layout stores the result under the original input.
/// </summary>
internal readonly record struct Constraints(float Width, MeasureMode WidthMode, float Height, MeasureMode HeightMode);
