namespace Vantor.Engine.UI.Layout;

/// <summary>
/// One in-flow child of a flex container during a layout pass, in flow-relative (logical) terms. Items are kept
/// by the pass that uses them and reset for the next container, so a layout pass allocates none.
/// </summary>
internal sealed class FlexItem
{
    public FlexNode Node = null!;
    public Align Align;

    // Margins along the main and cross axes, start and end in flow order; auto margins count as 0 here.
    public float MarginMainStart, MarginMainEnd, MarginCrossStart, MarginCrossEnd;
    public bool AutoMarginMainStart, AutoMarginMainEnd, AutoMarginCrossStart, AutoMarginCrossEnd;

    // Border-box sizes from the style; NaN when auto, none or unresolvable.
    public float SpecifiedMain, SpecifiedCross, MinMain, MaxMain, MinCross, MaxCross;
    public float PaddingBorderMain, PaddingBorderCross;
    public bool MinMainIsAuto;

    public float FlexBaseSize, HypotheticalMain, TargetMain, Violation;
    public bool Frozen, ContentBasedBase;
    public float AutoMinMain = float.NaN;

    public float CrossSize;
    public bool Stretched;
    public float Ascent; // baseline from the top of the margin box, for baseline-aligned items
    public float MainPosition, CrossPosition; // border-box start, from the content-box (or line) start

    public float MarginMain => MarginMainStart + MarginMainEnd;
    public float MarginCross => MarginCrossStart + MarginCrossEnd;
    public float OuterHypotheticalMain => HypotheticalMain + MarginMain;
    public float OuterTargetMain => TargetMain + MarginMain;
    public bool HasAutoCrossMargin => AutoMarginCrossStart || AutoMarginCrossEnd;

    /// <summary>Back to a fresh item for <paramref name="node"/>: every field as a new item has it.</summary>
    public void Reset(FlexNode node)
    {
        Node = node;
        Align = default;
        MarginMainStart = MarginMainEnd = MarginCrossStart = MarginCrossEnd = 0f;
        AutoMarginMainStart = AutoMarginMainEnd = AutoMarginCrossStart = AutoMarginCrossEnd = false;
        SpecifiedMain = SpecifiedCross = MinMain = MaxMain = MinCross = MaxCross = 0f;
        PaddingBorderMain = PaddingBorderCross = 0f;
        MinMainIsAuto = false;
        FlexBaseSize = HypotheticalMain = TargetMain = Violation = 0f;
        Frozen = ContentBasedBase = false;
        AutoMinMain = float.NaN;
        CrossSize = 0f;
        Stretched = false;
        Ascent = 0f;
        MainPosition = CrossPosition = 0f;
    }
}

/// <summary>A flex line: items laid out together along the main axis, and the line's place on the cross axis.</summary>
internal sealed class FlexLine
{
    public readonly List<FlexItem> Items = new();
    public float CrossSize;
    public float CrossPosition;
    public float MaxAscent, MaxDescent;

    /// <summary>
    /// Breaks the items into lines no longer than the inner main size (one line when not wrapping), into
    /// <paramref name="lines"/>, taking line objects from <paramref name="spare"/> (and adding new ones to it).
    /// </summary>
    public static void Collect(List<FlexItem> items, float innerMain, float gap, bool wrap, List<FlexLine> lines, List<FlexLine> spare)
    {
        lines.Clear();
        var line = Next(lines, spare);
        var used = 0f;
        foreach (var item in items)
        {
            var outer = item.OuterHypotheticalMain;
            if (wrap && line.Items.Count > 0 && used + gap + outer > innerMain + 0.001f)
            {
                line = Next(lines, spare);
                used = 0f;
            }
            used += (line.Items.Count > 0 ? gap : 0f) + outer;
            line.Items.Add(item);
        }
    }

    private static FlexLine Next(List<FlexLine> lines, List<FlexLine> spare)
    {
        if (lines.Count == spare.Count)
            spare.Add(new FlexLine());
        var line = spare[lines.Count];
        line.Items.Clear();
        line.CrossSize = line.CrossPosition = line.MaxAscent = line.MaxDescent = 0f;
        lines.Add(line);
        return line;
    }

    /// <summary>
    /// Resolves the items' main sizes by growing or shrinking them into the inner main size, freezing items as
    /// they hit their min or max, until the free space is shared out.
    /// </summary>
    public void ResolveFlexibleLengths(float innerMain, float gap, Func<FlexItem, float> minMain)
    {
        var gaps = gap * Math.Max(0, Items.Count - 1);
        var sumHypothetical = gaps;
        foreach (var item in Items)
            sumHypothetical += item.OuterHypotheticalMain;
        var growing = sumHypothetical < innerMain;

        foreach (var item in Items)
        {
            item.TargetMain = item.HypotheticalMain;
            var factor = growing ? item.Node.Style.FlexGrow : item.Node.Style.FlexShrink;
            item.Frozen = factor <= 0f
                || (growing && item.FlexBaseSize > item.HypotheticalMain)
                || (!growing && item.FlexBaseSize < item.HypotheticalMain);
        }

        var initialFree = FreeSpace(innerMain, gaps);
        for (var round = 0; round <= Items.Count; round++)
        {
            var sumFactors = 0f;
            var sumScaledShrink = 0f;
            var anyUnfrozen = false;
            foreach (var item in Items)
            {
                if (item.Frozen)
                    continue;
                anyUnfrozen = true;
                var s = item.Node.Style;
                sumFactors += growing ? s.FlexGrow : s.FlexShrink;
                sumScaledShrink += s.FlexShrink * InnerBase(item);
            }
            if (!anyUnfrozen)
                break;

            var free = FreeSpace(innerMain, gaps);
            if (sumFactors < 1f)
            {
                var scaled = initialFree * sumFactors;
                if (MathF.Abs(scaled) < MathF.Abs(free))
                    free = scaled;
            }

            foreach (var item in Items)
            {
                if (item.Frozen)
                    continue;
                var s = item.Node.Style;
                if (growing)
                    item.TargetMain = item.FlexBaseSize + (sumFactors > 0f ? free * s.FlexGrow / sumFactors : 0f);
                else if (sumScaledShrink > 0f)
                    item.TargetMain = item.FlexBaseSize + free * (s.FlexShrink * InnerBase(item)) / sumScaledShrink;
                else
                    item.TargetMain = item.FlexBaseSize;
            }

            var totalViolation = 0f;
            foreach (var item in Items)
            {
                if (item.Frozen)
                    continue;
                var min = item.TargetMain < item.HypotheticalMain ? minMain(item) : item.MinMain;
                var clamped = MathF.Max(BoxModel.Clamp(item.TargetMain, min, item.MaxMain), item.PaddingBorderMain);
                item.Violation = clamped - item.TargetMain;
                totalViolation += item.Violation;
                item.TargetMain = clamped;
            }

            foreach (var item in Items)
            {
                if (item.Frozen)
                    continue;
                if (MathF.Abs(totalViolation) < 0.0001f
                    || (totalViolation > 0f && item.Violation > 0f)
                    || (totalViolation < 0f && item.Violation < 0f))
                    item.Frozen = true;
            }
        }
    }

    private float FreeSpace(float innerMain, float gaps)
    {
        var used = gaps;
        foreach (var item in Items)
            used += (item.Frozen ? item.TargetMain : item.FlexBaseSize) + item.MarginMain;
        return innerMain - used;
    }

    private static float InnerBase(FlexItem item) => MathF.Max(0f, item.FlexBaseSize - item.PaddingBorderMain);
}
