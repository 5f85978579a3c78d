/*
 * Holds the layout inputs of one node and keeps track of what has been assigned to them. Property
 * setters, including those of the four edge groups, end in FlexStyle.Set, which records the
 * field's bit, compares, stores, drops the cached percentage answer and dirties the owner.
 * FlexEdges keeps its own four lengths but reports through the style that created it, using a bit
 * offset given at construction. LayoutFields is the numbering shared by the setters, the Written
 * mask and the bulk operations. CopyFrom and SetLengths take such a mask and go back through the
 * setters, so bulk updates get the same bookkeeping as single assignments.
 */
namespace Vantor.Engine.UI.Layout;

/// <summary>
/// The layout-relevant style of one node, with CSS initial values (flex-direction row, flex-shrink 1,
/// align-items and align-content stretch) except <see cref="PositionType"/>, which starts Relative so that every
/// node is a containing block unless told otherwise. A setter that changes a value dirties the owning node; one
/// that does not change it does nothing.
/// </summary>
public sealed class FlexStyle
{
    private FlexNode? _owner;
    private Display _display = Display.Flex;
    private PositionType _positionType = PositionType.Relative;
    private FlexDirection _flexDirection = FlexDirection.Row;
    private Justify _justifyContent = Justify.FlexStart;
    private Align _alignItems = Align.Stretch;
    private Align _alignSelf = Align.Auto;
    private Align _alignContent = Align.Stretch;
    private FlexWrap _flexWrap = FlexWrap.NoWrap;
    private float _flexGrow;
    private float _flexShrink = 1f;
    private Length _flexBasis = Length.Auto;
    private Length _width = Length.Auto, _height = Length.Auto;
    private Length _minWidth = Length.Auto, _minHeight = Length.Auto;
    /// <summary>
    /// Maximums start at Undefined, not Auto; the parser stores the same value for the keyword
    /// none.
    /// </summary>
    private Length _maxWidth = Length.Undefined, _maxHeight = Length.Undefined;
    private Length _rowGap = Length.Zero, _columnGap = Length.Zero;
    private Overflow _overflow = Overflow.Visible;
    private BoxSizing _boxSizing = BoxSizing.BorderBox;
    private float? _aspectRatio;

    public FlexStyle()
    {
        // The last argument is the bit where the group starts in LayoutFields, four bits apiece:
        // 22 to 25, 26 to 29, 30 to 33 and 34 to 37. It has to agree with the Margin, Padding,
        // Border and Position masks there, or an edge would be recorded under another field.
        Margin = new FlexEdges(this, Length.Zero, 22);
        Padding = new FlexEdges(this, Length.Zero, 26);
        Border = new FlexEdges(this, Length.Zero, 30);
        Position = new FlexEdges(this, Length.Auto, 34);
    }

    /// <summary>
    /// Null until a node is attached; changes made before that are stored and counted but dirty
    /// nothing. Assigning the owner does not dirty it either.
    /// </summary>
    internal FlexNode? Owner { get => _owner; set => _owner = value; }

    /// <summary>
    /// Each property down to AspectRatio passes its own backing field by reference together with
    /// its own flag. A new property needs a new flag and a line in CopyFrom, and if it is a Length
    /// also one in SetLengths and in ComputeHasPercentages.
    /// </summary>
    public Display Display { get => _display; set => Set(ref _display, value, LayoutFields.Display); }
    public PositionType PositionType { get => _positionType; set => Set(ref _positionType, value, LayoutFields.PositionType); }
    public FlexDirection FlexDirection { get => _flexDirection; set => Set(ref _flexDirection, value, LayoutFields.FlexDirection); }
    public Justify JustifyContent { get => _justifyContent; set => Set(ref _justifyContent, value, LayoutFields.JustifyContent); }
    public Align AlignItems { get => _alignItems; set => Set(ref _alignItems, value, LayoutFields.AlignItems); }
    public Align AlignSelf { get => _alignSelf; set => Set(ref _alignSelf, value, LayoutFields.AlignSelf); }
    public Align AlignContent { get => _alignContent; set => Set(ref _alignContent, value, LayoutFields.AlignContent); }
    public FlexWrap FlexWrap { get => _flexWrap; set => Set(ref _flexWrap, value, LayoutFields.FlexWrap); }
    public float FlexGrow { get => _flexGrow; set => Set(ref _flexGrow, value, LayoutFields.FlexGrow); }
    public float FlexShrink { get => _flexShrink; set => Set(ref _flexShrink, value, LayoutFields.FlexShrink); }
    public Length FlexBasis { get => _flexBasis; set => Set(ref _flexBasis, value, LayoutFields.FlexBasis); }
    public Length Width { get => _width; set => Set(ref _width, value, LayoutFields.Width); }
    public Length Height { get => _height; set => Set(ref _height, value, LayoutFields.Height); }
    public Length MinWidth { get => _minWidth; set => Set(ref _minWidth, value, LayoutFields.MinWidth); }
    public Length MinHeight { get => _minHeight; set => Set(ref _minHeight, value, LayoutFields.MinHeight); }
    /// <summary>Undefined means none.</summary>
    public Length MaxWidth { get => _maxWidth; set => Set(ref _maxWidth, value, LayoutFields.MaxWidth); }
    public Length MaxHeight { get => _maxHeight; set => Set(ref _maxHeight, value, LayoutFields.MaxHeight); }
    public Length RowGap { get => _rowGap; set => Set(ref _rowGap, value, LayoutFields.RowGap); }
    public Length ColumnGap { get => _columnGap; set => Set(ref _columnGap, value, LayoutFields.ColumnGap); }
    public Overflow Overflow { get => _overflow; set => Set(ref _overflow, value, LayoutFields.Overflow); }
    public BoxSizing BoxSizing { get => _boxSizing; set => Set(ref _boxSizing, value, LayoutFields.BoxSizing); }

    /// <summary>Width divided by height; null, NaN or a non-positive value means none.</summary>
    public float? AspectRatio { get => _aspectRatio; set => Set(ref _aspectRatio, value, LayoutFields.AspectRatio); }

    public FlexEdges Margin { get; }
    public FlexEdges Padding { get; }
    /// <summary>Border widths (only their size matters to layout).</summary>
    public FlexEdges Border { get; }
    /// <summary>The insets left, top, right, bottom (Auto when unset).</summary>
    public FlexEdges Position { get; }

    /// <summary>
    /// Folds the unusable cases into NaN so that a caller has one thing to test: null, NaN, 0, -2
    /// and infinity give NaN, while 1.5 comes back unchanged.
    /// </summary>
    internal float ValidAspectRatio =>
        _aspectRatio is { } r && !float.IsNaN(r) && r > 0f && !float.IsInfinity(r) ? r : float.NaN;

    /// <summary>The fields assigned since this was last cleared, equal or not (a parsed declaration's reach).</summary>
    internal LayoutFields Written;

    /// <summary>Counts the assignments that changed a value.</summary>
    internal int Changes;

    /// <summary>
    /// FlexEdges calls this too, with a reference to its own field, so edge changes share the
    /// counters, the cache and the owner of the style.
    /// </summary>
    internal void Set<T>(ref T field, T value, LayoutFields which)
    {
        // Recorded before the comparison, so restating the current value still counts as written:
        // assigning Auto to Width on a new style sets the Width bit but leaves Changes at 0.
        Written |= which;
        // The default comparer treats NaN as equal to NaN, unlike the == operator, so assigning
        // NaN twice to AspectRatio does not dirty the node a second time.
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        Changes++;
        // Dropped on a change to any field, length or not, and before MarkDirty, so that nothing
        // called from there can see an answer computed from the old value.
        _percentages = null;
        _owner?.MarkDirty();
    }

    /// <summary>
    /// Null means not computed since the last change; HasPercentages fills it on the next read.
    /// </summary>
    private bool? _percentages;

    /// <summary>Whether any of this style's lengths is a percentage, so that its layout depends on the containing block.</summary>
    internal bool HasPercentages => _percentages ??= ComputeHasPercentages();

    private bool ComputeHasPercentages()
    {
        // Only the unit is tested, not the amount, so zero percent counts as a percentage.
        static bool P(Length l) => l.Unit == LengthUnit.Percent;
        static bool E(FlexEdges e) => P(e.Left) || P(e.Top) || P(e.Right) || P(e.Bottom);
        // Covers the nine single lengths and the sixteen edges. A length left out here would let a
        // style that depends on its containing block report that it does not. Border is checked
        // because its setters take a Length of any unit, although the parser refuses percentages
        // for it.
        return P(_flexBasis) || P(_width) || P(_height) || P(_minWidth) || P(_minHeight) || P(_maxWidth) || P(_maxHeight)
            || P(_rowGap) || P(_columnGap) || E(Margin) || E(Padding) || E(Border) || E(Position);
    }
}

/// <summary>Four edge lengths of a box (margin, padding, border or insets).</summary>
public sealed class FlexEdges
{
    private readonly FlexStyle _style;
    private Length _left, _top, _right, _bottom;

    /// <summary>
    /// Bit number of the left edge in LayoutFields; top, right and bottom follow at +1, +2 and +3.
    /// </summary>
    private readonly int _shift;

    internal FlexEdges(FlexStyle style, Length initial, int shift)
    {
        _style = style;
        _shift = shift;
        // Writes the fields directly instead of through Set, so a new style starts with Written
        // empty and Changes at 0.
        _left = _top = _right = _bottom = initial;
    }

    /// <summary>
    /// The flag is computed from the offset: for padding (26) the right edge is bit 28, which lies
    /// inside the Padding mask 0xF &lt;&lt; 26.
    /// </summary>
    public Length Left { get => _left; set => _style.Set(ref _left, value, (LayoutFields)(1UL << (_shift + 0))); }
    public Length Top { get => _top; set => _style.Set(ref _top, value, (LayoutFields)(1UL << (_shift + 1))); }
    public Length Right { get => _right; set => _style.Set(ref _right, value, (LayoutFields)(1UL << (_shift + 2))); }
    public Length Bottom { get => _bottom; set => _style.Set(ref _bottom, value, (LayoutFields)(1UL << (_shift + 3))); }

    public Length this[Edge edge]
    {
        // An Edge value other than Left, Top or Right means the bottom edge, here and in the
        // setter.
        get => edge switch { Edge.Left => _left, Edge.Top => _top, Edge.Right => _right, _ => _bottom };
        set
        {
            switch (edge)
            {
                // Assigns through the properties, not the fields, so indexed writes are recorded
                // and dirty the node as well.
                case Edge.Left: Left = value; break;
                case Edge.Top: Top = value; break;
                case Edge.Right: Right = value; break;
                default: Bottom = value; break;
            }
        }
    }

    public void SetAll(Length value)
    {
        // Four separate assignments, each compared on its own: going from all zero to 4px raises
        // Changes by 4, while repeating the call raises it by 0.
        Left = value;
        Top = value;
        Right = value;
        Bottom = value;
    }

    public override string ToString() => $"{_left} {_top} {_right} {_bottom}";
}

/// <summary>The fields of a <see cref="FlexStyle"/>, one bit each (edges in the order left, top, right, bottom).</summary>
[Flags]
internal enum LayoutFields : ulong
{
    None = 0,
    Display = 1UL << 0, PositionType = 1UL << 1, FlexDirection = 1UL << 2, JustifyContent = 1UL << 3,
    AlignItems = 1UL << 4, AlignSelf = 1UL << 5, AlignContent = 1UL << 6, FlexWrap = 1UL << 7,
    FlexGrow = 1UL << 8, FlexShrink = 1UL << 9, FlexBasis = 1UL << 10, Width = 1UL << 11, Height = 1UL << 12,
    MinWidth = 1UL << 13, MinHeight = 1UL << 14, MaxWidth = 1UL << 15, MaxHeight = 1UL << 16, RowGap = 1UL << 17,
    ColumnGap = 1UL << 18, Overflow = 1UL << 19, BoxSizing = 1UL << 20, AspectRatio = 1UL << 21,
    /// <summary>
    /// Each group is four adjacent bits, so testing against Margin matches when any margin edge is
    /// present.
    /// </summary>
    Margin = 0xFUL << 22, Padding = 0xFUL << 26, Border = 0xFUL << 30, Position = 0xFUL << 34,
    /// <summary>
    /// Bits 0 to 37. A field added above bit 37 needs this bound raised, or copying with All would
    /// leave it out.
    /// </summary>
    All = (1UL << 38) - 1,
}

internal static class FlexStyleFields
{
    /// <summary>Copies the fields in <paramref name="fields"/> through the setters, so only real changes dirty the node.</summary>
    public static void CopyFrom(this FlexStyle to, FlexStyle from, LayoutFields fields)
    {
        if (fields == LayoutFields.None) return;
        // The mask alone decides what is copied; the Written mask of the source is not consulted.
        // Each copied field is added to the Written mask of the target, even when the values were
        // equal.
        if ((fields & LayoutFields.Display) != 0) to.Display = from.Display;
        if ((fields & LayoutFields.PositionType) != 0) to.PositionType = from.PositionType;
        if ((fields & LayoutFields.FlexDirection) != 0) to.FlexDirection = from.FlexDirection;
        if ((fields & LayoutFields.JustifyContent) != 0) to.JustifyContent = from.JustifyContent;
        if ((fields & LayoutFields.AlignItems) != 0) to.AlignItems = from.AlignItems;
        if ((fields & LayoutFields.AlignSelf) != 0) to.AlignSelf = from.AlignSelf;
        if ((fields & LayoutFields.AlignContent) != 0) to.AlignContent = from.AlignContent;
        if ((fields & LayoutFields.FlexWrap) != 0) to.FlexWrap = from.FlexWrap;
        if ((fields & LayoutFields.FlexGrow) != 0) to.FlexGrow = from.FlexGrow;
        if ((fields & LayoutFields.FlexShrink) != 0) to.FlexShrink = from.FlexShrink;
        if ((fields & LayoutFields.FlexBasis) != 0) to.FlexBasis = from.FlexBasis;
        if ((fields & LayoutFields.Width) != 0) to.Width = from.Width;
        if ((fields & LayoutFields.Height) != 0) to.Height = from.Height;
        if ((fields & LayoutFields.MinWidth) != 0) to.MinWidth = from.MinWidth;
        if ((fields & LayoutFields.MinHeight) != 0) to.MinHeight = from.MinHeight;
        if ((fields & LayoutFields.MaxWidth) != 0) to.MaxWidth = from.MaxWidth;
        if ((fields & LayoutFields.MaxHeight) != 0) to.MaxHeight = from.MaxHeight;
        if ((fields & LayoutFields.RowGap) != 0) to.RowGap = from.RowGap;
        if ((fields & LayoutFields.ColumnGap) != 0) to.ColumnGap = from.ColumnGap;
        if ((fields & LayoutFields.Overflow) != 0) to.Overflow = from.Overflow;
        if ((fields & LayoutFields.BoxSizing) != 0) to.BoxSizing = from.BoxSizing;
        if ((fields & LayoutFields.AspectRatio) != 0) to.AspectRatio = from.AspectRatio;
        // The shift brings the group's four bits to the bottom and the mask cuts off the groups
        // above. With only the top padding set (bit 27), shifting by 26 gives 2, which CopyEdges
        // reads as Top.
        CopyEdges(to.Margin, from.Margin, (int)((ulong)fields >> 22) & 0xF);
        CopyEdges(to.Padding, from.Padding, (int)((ulong)fields >> 26) & 0xF);
        CopyEdges(to.Border, from.Border, (int)((ulong)fields >> 30) & 0xF);
        CopyEdges(to.Position, from.Position, (int)((ulong)fields >> 34) & 0xF);
    }

    /// <summary>Sets every length field in <paramref name="fields"/> to <paramref name="value"/>.</summary>
    public static void SetLengths(this FlexStyle to, LayoutFields fields, Length value)
    {
        // Flags of fields that are not lengths, such as Display, FlexGrow or AspectRatio, are
        // ignored, so passing All changes the lengths alone.
        if ((fields & LayoutFields.FlexBasis) != 0) to.FlexBasis = value;
        if ((fields & LayoutFields.Width) != 0) to.Width = value;
        if ((fields & LayoutFields.Height) != 0) to.Height = value;
        if ((fields & LayoutFields.MinWidth) != 0) to.MinWidth = value;
        if ((fields & LayoutFields.MinHeight) != 0) to.MinHeight = value;
        if ((fields & LayoutFields.MaxWidth) != 0) to.MaxWidth = value;
        if ((fields & LayoutFields.MaxHeight) != 0) to.MaxHeight = value;
        if ((fields & LayoutFields.RowGap) != 0) to.RowGap = value;
        if ((fields & LayoutFields.ColumnGap) != 0) to.ColumnGap = value;
        SetEdges(to.Margin, (int)((ulong)fields >> 22) & 0xF, value);
        SetEdges(to.Padding, (int)((ulong)fields >> 26) & 0xF, value);
        SetEdges(to.Border, (int)((ulong)fields >> 30) & 0xF, value);
        SetEdges(to.Position, (int)((ulong)fields >> 34) & 0xF, value);
    }

    private static void SetEdges(FlexEdges to, int bits, Length value)
    {
        // The values 1, 2, 4 and 8 stand for left, top, right and bottom, the same order as the
        // offsets in the FlexEdges setters. A mask of 0 does nothing.
        if ((bits & 1) != 0) to.Left = value;
        if ((bits & 2) != 0) to.Top = value;
        if ((bits & 4) != 0) to.Right = value;
        if ((bits & 8) != 0) to.Bottom = value;
    }

    private static void CopyEdges(FlexEdges to, FlexEdges from, int bits)
    {
        if ((bits & 1) != 0) to.Left = from.Left;
        if ((bits & 2) != 0) to.Top = from.Top;
        if ((bits & 4) != 0) to.Right = from.Right;
        if ((bits & 8) != 0) to.Bottom = from.Bottom;
    }
}
