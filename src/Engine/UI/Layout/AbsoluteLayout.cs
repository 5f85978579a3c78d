/*
 * Sizes and places absolutely positioned boxes, in a walk that starts at their containing block
 * and goes down through static and display: contents nodes. The walk adds up how far each static
 * parent lies from the containing block, because insets count from that block while positions are
 * stored relative to the parent. It reads the stored positions and sizes of the static nodes it
 * passes, so these must be laid out first. Each box gets its size, then a full layout of its
 * contents, and last its position.
 */
using static Vantor.Engine.UI.Layout.BoxModel;

namespace Vantor.Engine.UI.Layout;

/// <summary>
/// Absolutely positioned boxes. Their containing block is the padding box of the nearest ancestor that is not
/// position: static; they are reported relative to their own parent like every other node.
/// </summary>
internal static class AbsoluteLayout
{
    /// <summary>Lays out the absolute children of <paramref name="containingBlock"/> and of its static descendants.</summary>
    public static void LayoutDescendants(FlexNode containingBlock, float width, float height) =>
        Walk(containingBlock, containingBlock, 0f, 0f, width, height);

    /// <summary>
    /// offsetX and offsetY are the distance from the containing block's border box corner to that
    /// of parent. Relative and absolute children are not entered, as they are containing blocks for
    /// their own descendants; static nodes with a Measure function are skipped too.
    /// </summary>
    private static void Walk(FlexNode cb, FlexNode parent, float offsetX, float offsetY, float cbWidth, float cbHeight)
    {
        foreach (var child in parent.ChildList)
        {
            var s = child.Style;
            if (s.Display == Display.None)
                continue;
            // A display: contents node adds no offset of its own, so the offsets pass through
            // unchanged.
            if (s.Display == Display.Contents)
                Walk(cb, child, offsetX, offsetY, cbWidth, cbHeight);
            else if (s.PositionType == PositionType.Absolute)
                LayoutOne(cb, parent, child, offsetX, offsetY, cbWidth, cbHeight);
            else if (s.PositionType == PositionType.Static && child.Measure == null)
                Walk(cb, child, offsetX + child.LayoutX, offsetY + child.LayoutY, cbWidth, cbHeight);
        }
    }

    private static void LayoutOne(FlexNode cb, FlexNode parent, FlexNode child, float offsetX, float offsetY, float cbOuterWidth, float cbOuterHeight)
    {
        var s = child.Style;
        // The sizes passed in are border-box sizes; taking off the borders gives the padding box,
        // the basis for insets and percentages.
        var cbW = MathF.Max(0f, cbOuterWidth - cb.BorderLeft - cb.BorderRight);
        var cbH = MathF.Max(0f, cbOuterHeight - cb.BorderTop - cb.BorderBottom);

        // Auto margins count as 0 until AutoMargins runs. The vertical ones also resolve against
        // the width.
        var mL = EdgeValue(s.Margin.Left, cbW);
        var mR = EdgeValue(s.Margin.Right, cbW);
        var mT = EdgeValue(s.Margin.Top, cbW);
        var mB = EdgeValue(s.Margin.Bottom, cbW);
        // Unset insets stay NaN, which the code below tells apart from an inset of 0.
        var left = s.Position.Left.Resolve(cbW);
        var right = s.Position.Right.Resolve(cbW);
        var top = s.Position.Top.Resolve(cbH);
        var bottom = s.Position.Bottom.Resolve(cbH);

        // NaN means the size is still unknown. The aspect ratio, then opposite insets, then the
        // content are tried in that order.
        var width = FlexLayout.ClampOwn(s, true, SpecifiedSize(s, true, cbW, cbW), cbW, cbW);
        var height = FlexLayout.ClampOwn(s, false, SpecifiedSize(s, false, cbH, cbW), cbH, cbW);
        var ratio = s.ValidAspectRatio;
        // The ratio is width over height: width 200 with ratio 2 gives height 100. It fills in one
        // missing size and leaves two known ones alone.
        if (!float.IsNaN(ratio))
        {
            if (float.IsNaN(height) && !float.IsNaN(width))
                height = width / ratio;
            else if (float.IsNaN(width) && !float.IsNaN(height))
                width = height * ratio;
        }
        // With both insets set, the box fills the gap: 300 wide, insets 10 and 20, margins 5 and 5
        // leave 260.
        if (float.IsNaN(width) && !float.IsNaN(left) && !float.IsNaN(right))
            width = FlexLayout.ClampOwn(s, true, cbW - left - right - mL - mR, cbW, cbW);
        if (float.IsNaN(height) && !float.IsNaN(top) && !float.IsNaN(bottom))
            height = FlexLayout.ClampOwn(s, false, cbH - top - bottom - mT - mB, cbH, cbW);
        // Taken before measuring, so a height that comes from the content stays indefinite in the
        // final layout, even though its mode is Exactly there.
        var heightDefinite = !float.IsNaN(height);

        if (float.IsNaN(width) || float.IsNaN(height))
        {
            // Shrink-to-fit width within what the insets leave; content height.
            var availW = float.IsNaN(width) ? MathF.Max(0f, cbW - OrZero(left) - OrZero(right) - mL - mR) : width;
            var measured = FlexLayout.Layout(child, new LayoutInput(
                availW, height,
                float.IsNaN(width) ? MeasureMode.AtMost : MeasureMode.Exactly,
                float.IsNaN(height) ? MeasureMode.Undefined : MeasureMode.Exactly,
                cbW, cbH, !float.IsNaN(width), heightDefinite), false);
            width = measured.Width;
            height = measured.Height;
        }
        FlexLayout.Layout(child, new LayoutInput(width, height, MeasureMode.Exactly, MeasureMode.Exactly, cbW, cbH, true, heightDefinite), true);

        // Auto margins share what the insets and size leave over.
        if (!float.IsNaN(left) && !float.IsNaN(right))
            (mL, mR) = AutoMargins(s.Margin.Left.IsAuto, s.Margin.Right.IsAuto, mL, mR, cbW - left - right - width);
        if (!float.IsNaN(top) && !float.IsNaN(bottom))
            (mT, mB) = AutoMargins(s.Margin.Top.IsAuto, s.Margin.Bottom.IsAuto, mT, mB, cbH - top - bottom - height);

        // The containing block's size comes from the arguments, that of a static parent from its
        // stored layout.
        var parentW = parent == cb ? cbOuterWidth : parent.LayoutWidth;
        var parentH = parent == cb ? cbOuterHeight : parent.LayoutHeight;
        float x, y;
        // Left wins over right. Subtracting the offset makes x relative to the parent: border 2,
        // left 10 and offset 50 give -38 without a margin.
        if (!float.IsNaN(left))
            x = cb.BorderLeft + left + mL - offsetX;
        else if (!float.IsNaN(right))
            x = cbOuterWidth - cb.BorderRight - right - mR - width - offsetX;
        else
            x = StaticPosition(parent, child, true, parentW, parentH, width, mL, mR);
        if (!float.IsNaN(top))
            y = cb.BorderTop + top + mT - offsetY;
        else if (!float.IsNaN(bottom))
            y = cbOuterHeight - cb.BorderBottom - bottom - mB - height - offsetY;
        else
            y = StaticPosition(parent, child, false, parentW, parentH, height, mT, mB);
        child.SetPosition(x, y);
    }

    private static (float Start, float End) AutoMargins(bool autoStart, bool autoEnd, float start, float end, float free)
    {
        // Without auto margins, leftover space is ignored and the start inset decides the
        // position.
        if (!autoStart && !autoEnd)
            return (start, end);
        free -= (autoStart ? 0f : start) + (autoEnd ? 0f : end);
        // When the box is too large for two auto margins, the start one becomes 0 and the end one
        // takes the negative rest, so the box keeps to its start inset.
        if (autoStart && autoEnd)
            return free > 0f ? (free / 2f, free / 2f) : (0f, free);
        return autoStart ? (free, end) : (start, free);
    }

    /// <summary>Where the box would sit along one axis as the sole flex item of its parent.</summary>
    private static float StaticPosition(FlexNode parent, FlexNode child, bool horizontal, float parentW, float parentH,
        float size, float marginStart, float marginEnd)
    {
        var ps = parent.Style;
        var isRow = IsRow(ps.FlexDirection);
        var start = horizontal ? parent.PaddingBorderLeft : parent.PaddingBorderTop;
        var end = horizontal ? parent.PaddingBorderRight : parent.PaddingBorderBottom;
        var inner = MathF.Max(0f, (horizontal ? parentW : parentH) - start - end);
        var free = inner - size - marginStart - marginEnd;
        float offset;
        bool reverse;
        // True on the parent's main axis, where justify-content decides; on the cross axis it is
        // align-self or align-items.
        if (horizontal == isRow)
        {
            offset = ps.JustifyContent switch
            {
                Justify.Center or Justify.SpaceAround or Justify.SpaceEvenly => free / 2f,
                Justify.FlexEnd => free,
                _ => 0f,
            };
            reverse = IsReverse(ps.FlexDirection);
        }
        else
        {
            var align = child.Style.AlignSelf == Align.Auto ? ps.AlignItems : child.Style.AlignSelf;
            offset = align switch
            {
                Align.Center => free / 2f,
                Align.FlexEnd => free,
                _ => 0f,
            };
            reverse = ps.FlexWrap == FlexWrap.WrapReverse;
        }
        // In a reversed axis the offset counts from the far edge: inner 100, size 40, offset 0 and
        // no margins put the box 60 past start.
        return reverse
            ? start + inner - offset - size - marginEnd
            : start + offset + marginStart;
    }
}
