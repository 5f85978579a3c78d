/*
 * Computes the size of one flex container and, on request, the final sizes and positions of its
 * in-flow children. A caller rents a pass, fills the child list, calls Init and then Run, and
 * returns the pass; Run depends on the fields Init sets. Sizing children calls back into
 * FlexLayout, and containers nested there use passes of a greater depth, so this one's state stays
 * intact. Per-child results build up in the flex items from step to step, which makes the order of
 * the steps binding. NaN stands for auto, unbounded or not yet known throughout.
 */
using static Vantor.Engine.UI.Layout.BoxModel;

namespace Vantor.Engine.UI.Layout;

/// <summary>
/// One run of the flex layout algorithm over one container, step by step as the CSS flexible box layout
/// algorithm orders them. Main/cross and start/end are flow-relative until the items are placed.
/// A pass object, its lists, items and lines are kept per nesting depth and reused for the next container
/// at that depth (<see cref="Rent"/>, <see cref="Return"/>), so a layout pass allocates nothing once warm.
/// </summary>
internal sealed class FlexContainerPass
{
    /// <summary>
    /// Both fields are per thread, so no locking is needed. Passes below t_depth are in use, and
    /// t_depth is the index of the next one to hand out.
    /// </summary>
    [ThreadStatic] private static List<FlexContainerPass>? t_passes;
    [ThreadStatic] private static int t_depth;

    /// <summary>The in-flow children of the container; filled by the caller after <see cref="Rent"/>.</summary>
    public readonly List<FlexNode> Children = new();

    /// <summary>
    /// The items in use are the first _items.Count entries of _spareItems, which keeps the objects
    /// when _items is cleared.
    /// </summary>
    private readonly List<FlexItem> _items = new();
    private readonly List<FlexItem> _spareItems = new();
    private readonly List<FlexLine> _lines = new();
    private readonly List<FlexLine> _spareLines = new();
    /// <summary>
    /// Created once in the constructor, so that handing the method to each line allocates no new
    /// delegate.
    /// </summary>
    private readonly Func<FlexItem, float> _effectiveMinMain;

    /// <summary>
    /// Valid from Init until Return, which sets them to null again.
    /// </summary>
    private FlexNode _node = null!;
    private FlexStyle _style = null!;
    private LayoutInput _input;
    private Pads _pads;

    private bool _isRow, _mainReverse, _wrap, _wrapReverse;
    private MeasureMode _mainMode, _crossMode;
    /// <summary>
    /// Whether percentages may resolve against the main size. This is stricter than the mode being
    /// Exactly, see Init.
    /// </summary>
    private bool _mainDefinite;
    private float _innerAvailMain, _innerAvailCross;
    private float _pbMain, _pbCross;
    private float _percentWidth, _percentHeight; // the content box as containing block, NaN if indefinite
    private float _mainGap, _crossGap;

    private FlexContainerPass() => _effectiveMinMain = EffectiveMinMain;

    /// <summary>The pass object for the current nesting depth, its children list empty.</summary>
    public static FlexContainerPass Rent()
    {
        var passes = t_passes ??= new List<FlexContainerPass>();
        // The list grows by one pass the first time a depth is reached on this thread.
        if (t_depth == passes.Count)
            passes.Add(new FlexContainerPass());
        return passes[t_depth++];
    }

    /// <summary>Gives back the pass from <see cref="Rent"/> (the innermost one), dropping its references to nodes.</summary>
    public static void Return(FlexContainerPass pass)
    {
        // Rent and Return must pair up like a stack, since t_depth alone decides which pass is
        // handed out next.
        System.Diagnostics.Debug.Assert(t_passes![t_depth - 1] == pass, "passes are returned innermost first");
        t_depth--;
        // The pooled items and lines outlive this call, so their node references are cleared while
        // the lists still name them; otherwise the pool would keep old nodes alive.
        foreach (var item in pass._items)
            item.Node = null!;
        foreach (var line in pass._lines)
            line.Items.Clear();
        pass._items.Clear();
        pass._lines.Clear();
        pass.Children.Clear();
        pass._node = null!;
        pass._style = null!;
    }

    /// <summary>
    /// Translates width and height into main and cross values for the container's direction. The
    /// box holds the constraints to size against, while input tells whether an exact size also
    /// counts as definite.
    /// </summary>
    public void Init(FlexNode node, in LayoutInput input, Constraints box, Pads pads)
    {
        _node = node;
        _style = node.Style;
        _input = input;
        _pads = pads;

        _isRow = IsRow(_style.FlexDirection);
        _mainReverse = IsReverse(_style.FlexDirection);
        _wrap = _style.FlexWrap != FlexWrap.NoWrap;
        _wrapReverse = _style.FlexWrap == FlexWrap.WrapReverse;
        _mainMode = _isRow ? box.WidthMode : box.HeightMode;
        _crossMode = _isRow ? box.HeightMode : box.WidthMode;
        _pbMain = _isRow ? pads.Horizontal : pads.Vertical;
        _pbCross = _isRow ? pads.Vertical : pads.Horizontal;
        var availMain = _isRow ? box.Width : box.Height;
        var availCross = _isRow ? box.Height : box.Width;
        // Available sizes here exclude padding and border and stop at 0. An undefined mode gives
        // NaN, never 0, so that "no limit" and "no room" stay distinct.
        _innerAvailMain = _mainMode == MeasureMode.Undefined ? float.NaN : MathF.Max(0f, availMain - _pbMain);
        _innerAvailCross = _crossMode == MeasureMode.Undefined ? float.NaN : MathF.Max(0f, availCross - _pbCross);

        // An exact size passed in is definite only if the input says so: a parent may fix a height
        // it took from the content, and percentages must not resolve against that. If the box is
        // exact while the input's mode is not, the size counts as definite.
        var widthDefinite = box.WidthMode == MeasureMode.Exactly && (input.WidthDefinite || input.WidthMode != MeasureMode.Exactly);
        var heightDefinite = box.HeightMode == MeasureMode.Exactly && (input.HeightDefinite || input.HeightMode != MeasureMode.Exactly);
        _mainDefinite = _isRow ? widthDefinite : heightDefinite;
        _percentWidth = widthDefinite ? MathF.Max(0f, box.Width - pads.Horizontal) : float.NaN;
        _percentHeight = heightDefinite ? MathF.Max(0f, box.Height - pads.Vertical) : float.NaN;

        // A gap that does not resolve, such as a percentage of an indefinite size, becomes 0, and
        // negative gaps are cut to 0. The column gap separates the items of a row, but the lines
        // of a column.
        var columnGap = MathF.Max(0f, OrZero(_style.ColumnGap.Resolve(_percentWidth)));
        var rowGap = MathF.Max(0f, OrZero(_style.RowGap.Resolve(_percentHeight)));
        _mainGap = _isRow ? columnGap : rowGap;
        _crossGap = _isRow ? rowGap : columnGap;
    }

    /// <summary>
    /// Needs an empty item list, so it runs once per Rent: items are appended here and cleared in
    /// Return. With performLayout false it stops once the container's size is known.
    /// </summary>
    public (float Width, float Height) Run(bool performLayout)
    {
        // STEP 1: GATHER THE FLEX ITEMS AND THEIR MARGINS AND SIZE CONSTRAINTS
        var items = _items;
        foreach (var child in Children)
            items.Add(CreateItem(child));

        // STEP 2: DETERMINE EACH ITEM'S FLEX BASE SIZE AND HYPOTHETICAL MAIN SIZE
        foreach (var item in items)
            DetermineFlexBaseSize(item);

        // STEP 3: DETERMINE THE MAIN SIZE OF THE CONTAINER
        var innerMain = DetermineInnerMainSize(items);

        // STEP 4: COLLECT THE ITEMS INTO FLEX LINES
        var lines = _lines;
        FlexLine.Collect(items, innerMain, _mainGap, _wrap, lines, _spareLines);

        // STEP 5: RESOLVE FLEXIBLE LENGTHS
        foreach (var line in lines)
            line.ResolveFlexibleLengths(innerMain, _mainGap, _effectiveMinMain);

        // STEP 6: DETERMINE THE HYPOTHETICAL CROSS SIZE OF EACH ITEM
        foreach (var item in items)
            DetermineHypotheticalCrossSize(item);

        // STEP 7: DETERMINE THE CROSS SIZE OF EACH FLEX LINE
        foreach (var line in lines)
            DetermineLineCrossSize(line);

        // STEP 8: DETERMINE THE CONTAINER'S CROSS SIZE, AND STRETCH THE LINES INTO IT
        var innerCross = DetermineInnerCrossSize(lines);
        // Without wrapping, the single line was already sized to the container in step 7.
        if (_wrap && _style.AlignContent == Align.Stretch)
            StretchLines(lines, innerCross);

        var width = (_isRow ? innerMain : innerCross) + _pads.Horizontal;
        var height = (_isRow ? innerCross : innerMain) + _pads.Vertical;
        // Alignment moves items inside a box whose size is settled, so a measuring call can end
        // here.
        if (!performLayout)
            return (width, height);

        // STEP 9: DETERMINE THE USED CROSS SIZE OF EACH ITEM (align-self: stretch)
        foreach (var line in lines)
        {
            foreach (var item in line.Items)
            {
                // Only now are line sizes final. An item that was sized by its content is widened
                // to its line: a line of 50 with margins 4 and 6 gives 40, before the item's own
                // bounds. An auto margin or a set cross size rules this out.
                if (item.Align == Align.Stretch && float.IsNaN(item.SpecifiedCross) && !item.HasAutoCrossMargin)
                {
                    item.CrossSize = ClampCross(item, line.CrossSize - item.MarginCross);
                    item.Stretched = true;
                }
            }
        }

        // STEP 10: MAIN-AXIS ALIGNMENT (auto margins, justify-content)
        foreach (var line in lines)
            AlignMainAxis(line, innerMain);

        // STEP 11: CROSS-AXIS ALIGNMENT WITHIN EACH LINE (auto margins, align-self)
        foreach (var line in lines)
            AlignCrossAxis(line);

        // STEP 12: PACK THE LINES (align-content)
        AlignLines(lines, innerCross);

        // STEP 13: LAY OUT EACH ITEM AT ITS FINAL SIZE AND PLACE IT
        foreach (var line in lines)
        {
            foreach (var item in line.Items)
                PlaceItem(item, line, innerMain, innerCross);
        }

        // STEP 14: THE CONTAINER'S OWN BASELINE, FOR A PARENT THAT ALIGNS IT BY BASELINE
        _node.ComputedBaseline = BaselineAlignment.OfContainer(lines[0], _isRow);
        return (width, height);
    }

    /// <summary>
    /// Resolves the child's style into main and cross terms. The margins must be set before the
    /// size keywords, which subtract them from the available space, and the keywords before the
    /// aspect ratio, which builds on the resulting sizes.
    /// </summary>
    private FlexItem CreateItem(FlexNode child)
    {
        var cs = child.Style;
        var pw = _percentWidth;
        float M(Length l) => EdgeValue(l, pw);
        // Start is where the flow begins: in a reversed row the main start margin is the right
        // one. Later steps can then ignore direction until PlaceItem.
        var (mainStart, mainEnd) = _isRow
            ? (_mainReverse ? (cs.Margin.Right, cs.Margin.Left) : (cs.Margin.Left, cs.Margin.Right))
            : (_mainReverse ? (cs.Margin.Bottom, cs.Margin.Top) : (cs.Margin.Top, cs.Margin.Bottom));
        // Wrap-reverse swaps the cross margins in the same way, so in a row the cross start margin
        // becomes the bottom one.
        var (crossStart, crossEnd) = _isRow
            ? (_wrapReverse ? (cs.Margin.Bottom, cs.Margin.Top) : (cs.Margin.Top, cs.Margin.Bottom))
            : (_wrapReverse ? (cs.Margin.Right, cs.Margin.Left) : (cs.Margin.Left, cs.Margin.Right));

        var align = cs.AlignSelf == Align.Auto ? _style.AlignItems : cs.AlignSelf;
        // Values that distribute space between boxes have no meaning for a single item and fall
        // back to the start.
        if (align is Align.Auto or Align.SpaceBetween or Align.SpaceAround or Align.SpaceEvenly)
            align = Align.FlexStart;
        // In a column the cross axis is horizontal, where no shared text baseline exists.
        if (align == Align.Baseline && !_isRow)
            align = Align.FlexStart;

        var mainBasis = _isRow ? _percentWidth : _percentHeight;
        var crossBasis = _isRow ? _percentHeight : _percentWidth;
        var item = NextItem(child);
        item.Align = align;
        item.MarginMainStart = M(mainStart);
        item.MarginMainEnd = M(mainEnd);
        item.MarginCrossStart = M(crossStart);
        item.MarginCrossEnd = M(crossEnd);
        // M has turned auto margins into 0, so these flags are what lets the alignment steps give
        // them free space later.
        item.AutoMarginMainStart = mainStart.IsAuto;
        item.AutoMarginMainEnd = mainEnd.IsAuto;
        item.AutoMarginCrossStart = crossStart.IsAuto;
        item.AutoMarginCrossEnd = crossEnd.IsAuto;
        item.SpecifiedMain = SpecifiedSize(cs, _isRow, mainBasis, pw);
        item.SpecifiedCross = SpecifiedSize(cs, !_isRow, crossBasis, pw);
        item.MinMain = MinSize(cs, _isRow, mainBasis, pw);
        item.MaxMain = MaxSize(cs, _isRow, mainBasis, pw);
        item.MinCross = MinSize(cs, !_isRow, crossBasis, pw);
        item.MaxCross = MaxSize(cs, !_isRow, crossBasis, pw);
        item.PaddingBorderMain = PaddingBorderAxis(cs, _isRow, pw);
        item.PaddingBorderCross = PaddingBorderAxis(cs, !_isRow, pw);
        // Items that clip or scroll get no automatic minimum and may shrink below their content.
        item.MinMainIsAuto = (_isRow ? cs.MinWidth : cs.MinHeight).IsAuto && cs.Overflow == Overflow.Visible;

        ResolveSizeKeywords(item);

        // A preferred size in one axis gives the other through the aspect ratio.
        var ratio = cs.ValidAspectRatio;
        // With ratio 2, a row item of height 50 becomes 100 wide, and a column item of width 50
        // becomes 25 high. If both sizes are set, the ratio changes nothing here.
        if (!float.IsNaN(ratio))
        {
            if (float.IsNaN(item.SpecifiedMain) && !float.IsNaN(item.SpecifiedCross))
                item.SpecifiedMain = _isRow ? item.SpecifiedCross * ratio : item.SpecifiedCross / ratio;
            else if (float.IsNaN(item.SpecifiedCross) && !float.IsNaN(item.SpecifiedMain))
                item.SpecifiedCross = _isRow ? item.SpecifiedMain / ratio : item.SpecifiedMain * ratio;
        }
        return item;
    }

    /// <summary>A fresh item for <paramref name="child"/>, reusing one this pass object made before.</summary>
    private FlexItem NextItem(FlexNode child)
    {
        // The count of items in use picks the object, so each item must be added to _items before
        // the next call, or the same object would be handed out twice.
        if (_items.Count == _spareItems.Count)
            _spareItems.Add(new FlexItem());
        var item = _spareItems[_items.Count];
        item.Reset(child);
        return item;
    }

    /// <summary>
    /// Sizes given as max-content, fit-content or stretch become px here, where the available space is known.
    /// In the block (vertical) axis max-content and fit-content are the content height, as auto is.
    /// </summary>
    private void ResolveSizeKeywords(FlexItem item)
    {
        var cs = item.Node.Style;
        float Resolve(Length length, bool horizontal)
        {
            // NaN means "not a keyword" and leaves the size as it was.
            if (length.Unit is not (LengthUnit.MaxContent or LengthUnit.FitContent or LengthUnit.Stretch))
                return float.NaN;
            // Keyword sizes describe the border box, so the margins on that axis come off the
            // available space first.
            var margins = horizontal == _isRow ? item.MarginMain : item.MarginCross;
            var available = AvailableInner(horizontal);
            var fill = float.IsNaN(available) ? float.NaN : MathF.Max(0f, available - margins);
            if (length.Unit == LengthUnit.Stretch)
                return fill;
            if (!horizontal)
                return float.NaN;
            // Both axes are left open to get the widest useful width. The item's own width bounds
            // are ignored, as they may be the very keywords being resolved.
            var maxContent = FlexLayout.Layout(item.Node, new LayoutInput(float.NaN, float.NaN, MeasureMode.Undefined, MeasureMode.Undefined,
                _percentWidth, _percentHeight, false, false, IgnoreMinMaxWidth: true), false).Width;
            if (length.Unit == LengthUnit.MaxContent || float.IsNaN(fill))
                return maxContent;
            var minContent = IntrinsicSize.MinContentWidth(item.Node, _percentWidth, _percentWidth, ignoreOwnWidth: true);
            // Fit-content fills the space but stays between the two content widths. With 40 and
            // 200, a space of 120 gives 120, 20 gives 40 and 300 gives 200.
            return MathF.Min(maxContent, MathF.Max(minContent, fill));
        }

        // Only values still NaN are looked up, so sizes that resolved as plain lengths are kept.
        float Keyword(float current, Length length, bool horizontal) =>
            float.IsNaN(current) ? Resolve(length, horizontal) : current;

        var mainIsWidth = _isRow;
        item.SpecifiedMain = Keyword(item.SpecifiedMain, mainIsWidth ? cs.Width : cs.Height, mainIsWidth);
        item.SpecifiedCross = Keyword(item.SpecifiedCross, mainIsWidth ? cs.Height : cs.Width, !mainIsWidth);
        item.MinMain = Keyword(item.MinMain, mainIsWidth ? cs.MinWidth : cs.MinHeight, mainIsWidth);
        item.MinCross = Keyword(item.MinCross, mainIsWidth ? cs.MinHeight : cs.MinWidth, !mainIsWidth);
        item.MaxMain = Keyword(item.MaxMain, mainIsWidth ? cs.MaxWidth : cs.MaxHeight, mainIsWidth);
        item.MaxCross = Keyword(item.MaxCross, mainIsWidth ? cs.MaxHeight : cs.MaxWidth, !mainIsWidth);
        if (!float.IsNaN(item.MinMain))
            item.MinMainIsAuto = false;
    }

    /// <summary>The container's inner size in one axis where it is known before the items are sized, else NaN.</summary>
    private float AvailableInner(bool horizontal)
    {
        var isMain = horizontal == _isRow;
        var mode = isMain ? _mainMode : _crossMode;
        // An upper limit on the width is usable as available space, but one on the height is not;
        // heights count only when exact.
        if (mode == MeasureMode.Undefined || (!horizontal && mode != MeasureMode.Exactly))
            return float.NaN;
        return isMain ? _innerAvailMain : _innerAvailCross;
    }

    /// <summary>
    /// The base size comes from flex-basis, else from the main size property, else from the
    /// content.
    /// </summary>
    private void DetermineFlexBaseSize(FlexItem item)
    {
        var cs = item.Node.Style;
        var basis = cs.FlexBasis;
        var baseSize = float.NaN;
        // A basis that is a percentage of an indefinite main size does not resolve, and the next
        // check falls back to the main size property.
        if (basis.IsLength)
            baseSize = ToBorderBox(cs, basis, _isRow, _mainDefinite ? _innerAvailMain : float.NaN, _percentWidth);
        if (float.IsNaN(baseSize) && (basis.IsAuto || basis.IsLength))
            baseSize = item.SpecifiedMain;
        if (float.IsNaN(baseSize))
        {
            // Content-sized: the item's max-content main size.
            baseSize = MeasureContentMain(item);
            item.ContentBasedBase = true;
        }
        item.FlexBaseSize = baseSize;

        var min = item.MinMain;
        // For a content-sized base the automatic minimum is left out here, since it would not
        // exceed the content size; this saves a measurement. EffectiveMinMain still supplies it
        // when the item has to shrink.
        if (item.MinMainIsAuto && !item.ContentBasedBase)
            min = AutomaticMinimumMain(item);
        // Padding and border win over the maximum: base 30, maximum 10 and padding 16 give 16.
        item.HypotheticalMain = MathF.Max(Clamp(baseSize, min, item.MaxMain), item.PaddingBorderMain);
    }

    /// <summary>The main size of an item laid out with an indefinite main size, for a content-sized flex basis.</summary>
    private float MeasureContentMain(FlexItem item)
    {
        // The cross size is settled first because the content may depend on it, as the height of
        // wrapped text does on its width.
        var (cross, crossMode, crossDefinite) = CrossConstraintForContent(item);
        // The flex base size is the content size: the item's own min/max bound the hypothetical size instead.
        var input = _isRow
            ? new LayoutInput(float.NaN, cross, MeasureMode.Undefined, crossMode, _percentWidth, _percentHeight, false, crossDefinite, IgnoreMinMaxWidth: true)
            : new LayoutInput(cross, float.NaN, crossMode, MeasureMode.Undefined, _percentWidth, _percentHeight, crossDefinite, false, IgnoreMinMaxHeight: true);
        var size = FlexLayout.Layout(item.Node, input, false);
        return _isRow ? size.Width : size.Height;
    }

    private (float Size, MeasureMode Mode, bool Definite) CrossConstraintForContent(FlexItem item)
    {
        if (!float.IsNaN(item.SpecifiedCross))
            return (ClampCross(item, item.SpecifiedCross), MeasureMode.Exactly, true);
        // The item will be stretched, so its content is measured at the stretched size rather than
        // at a size it will not have.
        if (item.Align == Align.Stretch && !item.HasAutoCrossMargin && _crossMode == MeasureMode.Exactly)
            return (ClampCross(item, _innerAvailCross - item.MarginCross), MeasureMode.Exactly, true);
        // A column's width limits its items, so text can wrap within it. In a row the item's
        // height is left open instead.
        if (!_isRow && _crossMode != MeasureMode.Undefined)
            return (MathF.Max(0f, _innerAvailCross - item.MarginCross), MeasureMode.AtMost, false);
        return (float.NaN, MeasureMode.Undefined, false);
    }

    /// <summary>min-width/min-height auto: the content size, capped by the specified and max sizes.</summary>
    private float AutomaticMinimumMain(FlexItem item)
    {
        // Kept on the item because the base size step and the flexible length step can both ask
        // for it, and working it out may measure the whole subtree.
        if (!float.IsNaN(item.AutoMinMain))
            return item.AutoMinMain;
        float content;
        // A row item can narrow to its min-content width. A column item has only one content
        // height, which is reused if the base size already came from it.
        if (_isRow)
            content = IntrinsicSize.MinContentWidth(item.Node, _percentWidth, _percentWidth, ignoreOwnWidth: true);
        else if (item.ContentBasedBase)
            content = item.FlexBaseSize;
        else
            content = MeasureContentMain(item);
        // A set size or maximum below the content lowers the minimum: content 120 with a specified
        // size of 80 gives 80. Padding and border still hold as the floor.
        if (!float.IsNaN(item.MaxMain))
            content = MathF.Min(content, item.MaxMain);
        if (!float.IsNaN(item.SpecifiedMain))
            content = MathF.Min(content, item.SpecifiedMain);
        item.AutoMinMain = MathF.Max(content, item.PaddingBorderMain);
        return item.AutoMinMain;
    }

    /// <summary>
    /// Worked out on request, so lines that never need a minimum cost no measuring. NaN means the
    /// item has no lower bound.
    /// </summary>
    private float EffectiveMinMain(FlexItem item) => item.MinMainIsAuto ? AutomaticMinimumMain(item) : item.MinMain;

    private float DetermineInnerMainSize(List<FlexItem> items)
    {
        if (_mainMode == MeasureMode.Exactly)
            return _innerAvailMain;
        // The Max keeps an empty container from getting a negative gap total.
        var content = _mainGap * Math.Max(0, items.Count - 1);
        foreach (var item in items)
            content += item.OuterHypotheticalMain;
        var inner = content;
        // Only a row's width is fitted to the limit; a column keeps its content height.
        if (_isRow && _mainMode == MeasureMode.AtMost && content > _innerAvailMain)
        {
            // Fit-content: the available width, but never narrower than the min-content width.
            var minContent = IntrinsicSize.MinContentWidth(_node, _input.OwnerWidth, _input.OwnerWidth) - _pbMain;
            // Content 500 in 300 available gives 300, or 350 if the min-content width is 350.
            inner = MathF.Min(content, MathF.Max(_innerAvailMain, minContent));
        }
        // ClampContentSize is given a border-box size, so padding and border are added for the
        // call and taken off again.
        return MathF.Max(0f, FlexLayout.ClampContentSize(_style, _input, _isRow, inner + _pbMain) - _pbMain);
    }

    private void DetermineHypotheticalCrossSize(FlexItem item)
    {
        // A set size comes first, then stretching into a container of known cross size. Otherwise
        // the item is measured at the main size that step 5 gave it, so this must run after the
        // flexible lengths are resolved.
        if (!float.IsNaN(item.SpecifiedCross))
        {
            item.CrossSize = ClampCross(item, item.SpecifiedCross);
        }
        else if (!_wrap && item.Align == Align.Stretch && !item.HasAutoCrossMargin && _crossMode == MeasureMode.Exactly)
        {
            // A line that cannot wrap has the container's cross size, so the stretched size is
            // known already and the item needs no measuring.
            item.CrossSize = ClampCross(item, _innerAvailCross - item.MarginCross);
            item.Stretched = true;
        }
        else
        {
            var mainDefinite = _mainDefinite || !float.IsNaN(item.SpecifiedMain);
            // Matches CrossConstraintForContent: a column item's width is limited, a row item's
            // height is not.
            var crossMode = !_isRow && _crossMode != MeasureMode.Undefined ? MeasureMode.AtMost : MeasureMode.Undefined;
            var cross = crossMode == MeasureMode.AtMost ? MathF.Max(0f, _innerAvailCross - item.MarginCross) : float.NaN;
            var input = _isRow
                ? new LayoutInput(item.TargetMain, cross, MeasureMode.Exactly, crossMode, _percentWidth, _percentHeight, mainDefinite, false)
                : new LayoutInput(cross, item.TargetMain, crossMode, MeasureMode.Exactly, _percentWidth, _percentHeight, false, mainDefinite);
            var size = FlexLayout.Layout(item.Node, input, false);
            item.CrossSize = _isRow ? size.Height : size.Width;
        }

        if (item.Align == Align.Baseline)
        {
            // The baseline needs the item's children in place, so lay it out fully at this size.
            LayoutItem(item, item.CrossSize, false);
            // In a wrap-reversed row the cross end margin is the top one, so the ascent is the top
            // margin plus the baseline in both cases: 5 and 12 give 17.
            item.Ascent = (_wrapReverse ? item.MarginCrossEnd : item.MarginCrossStart) + BaselineAlignment.Of(item.Node);
        }
    }

    private void DetermineLineCrossSize(FlexLine line)
    {
        var maxOuter = 0f;
        var maxAscent = 0f;
        var maxDescent = 0f;
        foreach (var item in line.Items)
        {
            var outer = item.CrossSize + item.MarginCross;
            // Baseline items are lined up, so their parts above and below the baseline are tracked
            // apart. Ascents 20 and 10 with descents 5 and 12 need 32, more than either item
            // alone.
            if (item.Align == Align.Baseline)
            {
                maxAscent = MathF.Max(maxAscent, item.Ascent);
                maxDescent = MathF.Max(maxDescent, outer - item.Ascent);
            }
            else
            {
                maxOuter = MathF.Max(maxOuter, outer);
            }
        }
        line.MaxAscent = maxAscent;
        line.MaxDescent = maxDescent;

        // The container's size wins even if items overflow it. The ascent is stored before this
        // return because AlignCrossAxis still needs it.
        if (!_wrap && _crossMode == MeasureMode.Exactly)
        {
            line.CrossSize = _innerAvailCross;
            return;
        }
        line.CrossSize = MathF.Max(maxOuter, maxAscent + maxDescent);
        if (!_wrap)
        {
            // A single line is as tall as the container may be.
            line.CrossSize = MathF.Max(0f, FlexLayout.ClampContentSize(_style, _input, !_isRow, line.CrossSize + _pbCross) - _pbCross);
        }
    }

    private float DetermineInnerCrossSize(List<FlexLine> lines)
    {
        if (_crossMode == MeasureMode.Exactly)
            return _innerAvailCross;
        var sum = _crossGap * (lines.Count - 1);
        foreach (var line in lines)
            sum += line.CrossSize;
        return MathF.Max(0f, FlexLayout.ClampContentSize(_style, _input, !_isRow, sum + _pbCross) - _pbCross);
    }

    private void StretchLines(List<FlexLine> lines, float innerCross)
    {
        var used = _crossGap * (lines.Count - 1);
        foreach (var line in lines)
            used += line.CrossSize;
        var free = innerCross - used;
        // Lines only grow here; if they overflow they keep their size.
        if (free <= 0f)
            return;
        // Each line gets the same share, whatever its size: 20 and 40 in a space of 100 without a
        // gap become 40 and 60.
        foreach (var line in lines)
            line.CrossSize += free / lines.Count;
    }

    private void AlignMainAxis(FlexLine line, float innerMain)
    {
        var count = line.Items.Count;
        var used = _mainGap * (count - 1);
        var autoMargins = 0;
        foreach (var item in line.Items)
        {
            // Auto margins are still 0 in this sum, so free is the whole space they can share.
            used += item.OuterTargetMain;
            autoMargins += (item.AutoMarginMainStart ? 1 : 0) + (item.AutoMarginMainEnd ? 1 : 0);
        }
        var free = innerMain - used;
        var lead = 0f;
        var between = 0f;
        if (autoMargins > 0)
        {
            // Auto margins take up all positive free space, which leaves nothing for
            // justify-content. On overflow they become 0 and the items run past the end.
            var share = MathF.Max(0f, free) / autoMargins;
            foreach (var item in line.Items)
            {
                if (item.AutoMarginMainStart)
                    item.MarginMainStart = share;
                if (item.AutoMarginMainEnd)
                    item.MarginMainEnd = share;
            }
        }
        else
        {
            (lead, between) = Distribute(_style.JustifyContent switch
            {
                Justify.Center => Align.Center,
                Justify.FlexEnd => Align.FlexEnd,
                Justify.SpaceBetween => Align.SpaceBetween,
                Justify.SpaceAround => Align.SpaceAround,
                Justify.SpaceEvenly => Align.SpaceEvenly,
                _ => Align.FlexStart,
            }, free, count);
        }

        // MainPosition is the item's border box edge counted from the main start; PlaceItem turns
        // it into a physical position.
        var position = lead;
        foreach (var item in line.Items)
        {
            position += item.MarginMainStart;
            item.MainPosition = position;
            position += item.TargetMain + item.MarginMainEnd + _mainGap + between;
        }
    }

    private void AlignCrossAxis(FlexLine line)
    {
        foreach (var item in line.Items)
        {
            var outer = item.CrossSize + item.MarginCross;
            var free = line.CrossSize - outer;
            float offset;
            if (item.HasAutoCrossMargin)
            {
                // A single auto margin at the start pushes the item to the end; at the end it
                // leaves the item at the start. On overflow the item stays at the start.
                offset = free <= 0f ? 0f
                    : item.AutoMarginCrossStart && item.AutoMarginCrossEnd ? free / 2f
                    : item.AutoMarginCrossStart ? free : 0f;
            }
            else
            {
                offset = item.Align switch
                {
                    Align.FlexEnd => free,
                    Align.Center => free / 2f,
                    Align.Baseline => _wrapReverse
                        ? line.CrossSize - (line.MaxAscent - item.Ascent) - outer
                        : line.MaxAscent - item.Ascent,
                    _ => 0f,
                };
            }
            // An auto start margin is still 0 here, as its share is already in the offset.
            item.CrossPosition = offset + item.MarginCrossStart;
        }
    }

    private void AlignLines(List<FlexLine> lines, float innerCross)
    {
        // Without wrapping there is one line that starts at the cross start, and align-content has
        // no effect.
        if (!_wrap)
        {
            lines[0].CrossPosition = 0f;
            return;
        }
        var used = _crossGap * (lines.Count - 1);
        foreach (var line in lines)
            used += line.CrossSize;
        // Stretch adds no space here, as StretchLines has already given it to the lines. For
        // space-around, 60 free over 3 lines gives 10 in front and 20 between.
        var (lead, between) = Distribute(_style.AlignContent, innerCross - used, lines.Count);
        var position = lead;
        foreach (var line in lines)
        {
            line.CrossPosition = position;
            position += line.CrossSize + _crossGap + between;
        }
    }

    /// <summary>Leading space and extra space between boxes for a content-distribution value.</summary>
    private static (float Lead, float Between) Distribute(Align alignment, float free, int count) => alignment switch
    {
        Align.FlexEnd => (free, 0f),
        Align.Center => (free / 2f, 0f),
        Align.SpaceBetween => count > 1 && free > 0f ? (0f, free / (count - 1)) : (0f, 0f),
        // Distribution never pushes boxes out of the start edge: with no room it packs them at the start.
        Align.SpaceAround => free > 0f ? (free / count / 2f, free / count) : (0f, 0f),
        Align.SpaceEvenly => free > 0f ? (free / (count + 1), free / (count + 1)) : (0f, 0f),
        _ => (0f, 0f),
    };

    private void PlaceItem(FlexItem item, FlexLine line, float innerMain, float innerCross)
    {
        LayoutItem(item, item.CrossSize, item.Stretched);

        // Positions are mirrored in a reversed axis: an item of 50 at position 10 in 300 lands at
        // 240.
        var main = _mainReverse ? innerMain - item.MainPosition - item.TargetMain : item.MainPosition;
        var crossPosition = line.CrossPosition + item.CrossPosition;
        var cross = _wrapReverse ? innerCross - crossPosition - item.CrossSize : crossPosition;
        // The pads move the origin from the content box to the container's own corner, which
        // stored positions are relative to.
        var x = _isRow ? _pads.Left + main : _pads.Left + cross;
        var y = _isRow ? _pads.Top + cross : _pads.Top + main;

        var cs = item.Node.Style;
        // Insets shift a relative item after the flow is settled, so its siblings do not move.
        // Left wins over right and top over bottom, and an inset that does not resolve is ignored.
        if (cs.PositionType == PositionType.Relative)
        {
            var left = cs.Position.Left.Resolve(_percentWidth);
            var right = cs.Position.Right.Resolve(_percentWidth);
            var top = cs.Position.Top.Resolve(_percentHeight);
            var bottom = cs.Position.Bottom.Resolve(_percentHeight);
            x += !float.IsNaN(left) ? left : !float.IsNaN(right) ? -right : 0f;
            y += !float.IsNaN(top) ? top : !float.IsNaN(bottom) ? -bottom : 0f;
        }
        item.Node.SetPosition(x, y);
    }

    /// <summary>
    /// Both sizes are passed as exact, but a cross size that came from the content is marked
    /// indefinite, so percentages inside the item do not resolve against it.
    /// </summary>
    private void LayoutItem(FlexItem item, float crossSize, bool stretched)
    {
        var mainDefinite = _mainDefinite || !float.IsNaN(item.SpecifiedMain);
        var crossDefinite = stretched || !float.IsNaN(item.SpecifiedCross);
        var input = _isRow
            ? new LayoutInput(item.TargetMain, crossSize, MeasureMode.Exactly, MeasureMode.Exactly, _percentWidth, _percentHeight, mainDefinite, crossDefinite)
            : new LayoutInput(crossSize, item.TargetMain, MeasureMode.Exactly, MeasureMode.Exactly, _percentWidth, _percentHeight, crossDefinite, mainDefinite);
        FlexLayout.Layout(item.Node, input, true);
    }

    /// <summary>
    /// Bounds that are NaN do not apply. Padding and border are the floor, even below a smaller
    /// maximum.
    /// </summary>
    private static float ClampCross(FlexItem item, float size) =>
        MathF.Max(Clamp(size, item.MinCross, item.MaxCross), item.PaddingBorderCross);
}
