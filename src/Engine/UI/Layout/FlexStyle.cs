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
    private Length _maxWidth = Length.Undefined, _maxHeight = Length.Undefined;
    private Length _rowGap = Length.Zero, _columnGap = Length.Zero;
    private Overflow _overflow = Overflow.Visible;
    private BoxSizing _boxSizing = BoxSizing.BorderBox;
    private float? _aspectRatio;

    public FlexStyle()
    {
        Margin = new FlexEdges(this, Length.Zero);
        Padding = new FlexEdges(this, Length.Zero);
        Border = new FlexEdges(this, Length.Zero);
        Position = new FlexEdges(this, Length.Auto);
    }

    internal FlexNode? Owner { get => _owner; set => _owner = value; }

    public Display Display { get => _display; set => Set(ref _display, value); }
    public PositionType PositionType { get => _positionType; set => Set(ref _positionType, value); }
    public FlexDirection FlexDirection { get => _flexDirection; set => Set(ref _flexDirection, value); }
    public Justify JustifyContent { get => _justifyContent; set => Set(ref _justifyContent, value); }
    public Align AlignItems { get => _alignItems; set => Set(ref _alignItems, value); }
    public Align AlignSelf { get => _alignSelf; set => Set(ref _alignSelf, value); }
    public Align AlignContent { get => _alignContent; set => Set(ref _alignContent, value); }
    public FlexWrap FlexWrap { get => _flexWrap; set => Set(ref _flexWrap, value); }
    public float FlexGrow { get => _flexGrow; set => Set(ref _flexGrow, value); }
    public float FlexShrink { get => _flexShrink; set => Set(ref _flexShrink, value); }
    public Length FlexBasis { get => _flexBasis; set => Set(ref _flexBasis, value); }
    public Length Width { get => _width; set => Set(ref _width, value); }
    public Length Height { get => _height; set => Set(ref _height, value); }
    public Length MinWidth { get => _minWidth; set => Set(ref _minWidth, value); }
    public Length MinHeight { get => _minHeight; set => Set(ref _minHeight, value); }
    /// <summary>Undefined means none.</summary>
    public Length MaxWidth { get => _maxWidth; set => Set(ref _maxWidth, value); }
    public Length MaxHeight { get => _maxHeight; set => Set(ref _maxHeight, value); }
    public Length RowGap { get => _rowGap; set => Set(ref _rowGap, value); }
    public Length ColumnGap { get => _columnGap; set => Set(ref _columnGap, value); }
    public Overflow Overflow { get => _overflow; set => Set(ref _overflow, value); }
    public BoxSizing BoxSizing { get => _boxSizing; set => Set(ref _boxSizing, value); }

    /// <summary>Width divided by height; null, NaN or a non-positive value means none.</summary>
    public float? AspectRatio { get => _aspectRatio; set => Set(ref _aspectRatio, value); }

    public FlexEdges Margin { get; }
    public FlexEdges Padding { get; }
    /// <summary>Border widths (only their size matters to layout).</summary>
    public FlexEdges Border { get; }
    /// <summary>The insets left, top, right, bottom (Auto when unset).</summary>
    public FlexEdges Position { get; }

    internal float ValidAspectRatio =>
        _aspectRatio is { } r && !float.IsNaN(r) && r > 0f && !float.IsInfinity(r) ? r : float.NaN;

    internal void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        _percentages = null;
        _owner?.MarkDirty();
    }

    private bool? _percentages;

    /// <summary>Whether any of this style's lengths is a percentage, so that its layout depends on the containing block.</summary>
    internal bool HasPercentages => _percentages ??= ComputeHasPercentages();

    private bool ComputeHasPercentages()
    {
        static bool P(Length l) => l.Unit == LengthUnit.Percent;
        static bool E(FlexEdges e) => P(e.Left) || P(e.Top) || P(e.Right) || P(e.Bottom);
        return P(_flexBasis) || P(_width) || P(_height) || P(_minWidth) || P(_minHeight) || P(_maxWidth) || P(_maxHeight)
            || P(_rowGap) || P(_columnGap) || E(Margin) || E(Padding) || E(Border) || E(Position);
    }
}

/// <summary>Four edge lengths of a box (margin, padding, border or insets).</summary>
public sealed class FlexEdges
{
    private readonly FlexStyle _style;
    private Length _left, _top, _right, _bottom;

    internal FlexEdges(FlexStyle style, Length initial)
    {
        _style = style;
        _left = _top = _right = _bottom = initial;
    }

    public Length Left { get => _left; set => _style.Set(ref _left, value); }
    public Length Top { get => _top; set => _style.Set(ref _top, value); }
    public Length Right { get => _right; set => _style.Set(ref _right, value); }
    public Length Bottom { get => _bottom; set => _style.Set(ref _bottom, value); }

    public Length this[Edge edge]
    {
        get => edge switch { Edge.Left => _left, Edge.Top => _top, Edge.Right => _right, _ => _bottom };
        set
        {
            switch (edge)
            {
                case Edge.Left: Left = value; break;
                case Edge.Top: Top = value; break;
                case Edge.Right: Right = value; break;
                default: Bottom = value; break;
            }
        }
    }

    public void SetAll(Length value)
    {
        Left = value;
        Top = value;
        Right = value;
        Bottom = value;
    }

    public override string ToString() => $"{_left} {_top} {_right} {_bottom}";
}
