namespace Vantor.Engine.UI.Layout;

/// <summary>
/// One box of a flex layout tree. Results are unrounded px: <see cref="LayoutX"/>/<see cref="LayoutY"/> from the
/// parent's border box, <see cref="LayoutWidth"/>/<see cref="LayoutHeight"/> the border-box size.
/// </summary>
public sealed class FlexNode
{
    private const int MeasureCacheSize = 8;

    private readonly List<FlexNode> _children = new();
    private Func<float, MeasureMode, float, MeasureMode, (float Width, float Height)>? _measure;
    private Func<float, float, float>? _baseline;
    private bool _dirty = true;
    private bool _laidOut;

    // Inputs and result of the last full layout, and of recent size-only passes (cleared when dirtied).
    internal LayoutCacheEntry LayoutCache;
    internal readonly LayoutCacheEntry[] MeasureCache = new LayoutCacheEntry[MeasureCacheSize];
    internal int MeasureCacheNext, MeasureCacheCount; // the slot written next; how many slots hold entries

    // Resolved during the last full layout, for absolute children and baseline alignment.
    internal float PaddingBorderLeft, PaddingBorderTop, PaddingBorderRight, PaddingBorderBottom;
    internal float BorderLeft, BorderTop, BorderRight, BorderBottom;
    internal float ComputedBaseline = float.NaN;

    public FlexNode()
    {
        Style = new FlexStyle { Owner = this };
    }

    public FlexStyle Style { get; }
    public FlexNode? Parent { get; private set; }
    public IReadOnlyList<FlexNode> Children => _children;

    /// <summary>The children as the list itself, so layout walks them without an enumerator on the heap.</summary>
    internal List<FlexNode> ChildList => _children;

    /// <summary>Leaf measurement (text, images): (available width, mode, available height, mode) → content size.</summary>
    public Func<float, MeasureMode, float, MeasureMode, (float Width, float Height)>? Measure
    {
        get => _measure;
        set
        {
            if (_measure == value)
                return;
            _measure = value;
            MarkDirty();
        }
    }

    /// <summary>Optional: (width, height) → the first baseline from the top of the border box.</summary>
    public Func<float, float, float>? Baseline
    {
        get => _baseline;
        set
        {
            if (_baseline == value)
                return;
            _baseline = value;
            MarkDirty();
        }
    }

    public bool IsDirty => _dirty;

    public float LayoutX { get; private set; }
    public float LayoutY { get; private set; }
    public float LayoutWidth { get; private set; }
    public float LayoutHeight { get; private set; }

    /// <summary>Set by layout when this node's rectangle changed; the consumer clears it.</summary>
    public bool HasNewLayout { get; set; }

    /// <summary>Filled by <see cref="RoundToPixelGrid"/>: the rectangle snapped to device pixels, relative to the parent.</summary>
    public float RoundedX { get; private set; }
    public float RoundedY { get; private set; }
    public float RoundedWidth { get; private set; }
    public float RoundedHeight { get; private set; }

    public void Add(FlexNode child) => Insert(_children.Count, child);

    /// <summary>Inserts <paramref name="child"/> at <paramref name="index"/>, taking it from its previous parent.</summary>
    public void Insert(int index, FlexNode child)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child == this)
            throw new InvalidOperationException("A node cannot be its own child.");
        for (var a = Parent; a != null; a = a.Parent)
        {
            if (a == child)
                throw new InvalidOperationException("A node cannot be added below itself.");
        }
        // A child of this node already moves to that index among the others.
        var count = child.Parent == this ? _children.Count - 1 : _children.Count;
        if (index < 0 || index > count)
            throw new ArgumentOutOfRangeException(nameof(index));
        child.Parent?.Remove(child);
        _children.Insert(index, child);
        child.Parent = this;
        MarkDirty();
    }

    public void Remove(FlexNode child)
    {
        if (child.Parent != this)
            return;
        _children.Remove(child);
        child.Parent = null;
        MarkDirty();
    }

    public void Clear()
    {
        if (_children.Count == 0)
            return;
        foreach (var c in _children)
            c.Parent = null;
        _children.Clear();
        MarkDirty();
    }

    /// <summary>Marks this node and its ancestors as needing layout and forgets their cached sizes.</summary>
    public void MarkDirty()
    {
        for (var n = this; n != null; n = n.Parent)
        {
            n._dirty = true;
            n.InvalidateCache();
        }
    }

    /// <summary>Lays out the tree under <paramref name="root"/>; NaN means the available size is undefined.</summary>
    public static void CalculateLayout(FlexNode root, float availableWidth, float availableHeight)
    {
        ArgumentNullException.ThrowIfNull(root);
        FlexLayout.LayoutRoot(root, availableWidth, availableHeight);
    }

    /// <summary>
    /// Snaps every node's rectangle to a grid of 1/<paramref name="scale"/> px: edges are rounded in absolute
    /// coordinates and sizes are the differences of rounded edges, so adjacent boxes neither overlap nor gap.
    /// </summary>
    public static void RoundToPixelGrid(FlexNode root, float scale = 1f)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (!(scale > 0f))
            throw new ArgumentOutOfRangeException(nameof(scale));
        Round(root, 0f, 0f, 0f, 0f, scale);
    }

    private static void Round(FlexNode node, float parentAbsX, float parentAbsY, float parentRoundedAbsX, float parentRoundedAbsY, float scale)
    {
        var absX = parentAbsX + node.LayoutX;
        var absY = parentAbsY + node.LayoutY;
        var left = MathF.Round(absX * scale) / scale;
        var top = MathF.Round(absY * scale) / scale;
        var right = MathF.Round((absX + node.LayoutWidth) * scale) / scale;
        var bottom = MathF.Round((absY + node.LayoutHeight) * scale) / scale;
        node.RoundedX = left - parentRoundedAbsX;
        node.RoundedY = top - parentRoundedAbsY;
        node.RoundedWidth = right - left;
        node.RoundedHeight = bottom - top;
        foreach (var c in node._children)
            Round(c, absX, absY, left, top, scale);
    }

    internal void ClearDirty() => _dirty = false;

    internal void SetPosition(float x, float y)
    {
        if (x != LayoutX || y != LayoutY)
        {
            LayoutX = x;
            LayoutY = y;
            HasNewLayout = true;
        }
    }

    internal void SetSize(float width, float height)
    {
        if (!_laidOut || width != LayoutWidth || height != LayoutHeight)
        {
            _laidOut = true;
            LayoutWidth = width;
            LayoutHeight = height;
            HasNewLayout = true;
        }
    }

    /// <summary>Min-content widths by whether the node's own width was left out (NaN: not known yet).</summary>
    internal float MinContentCache = float.NaN, MinContentCacheIgnoringWidth = float.NaN;

    private void InvalidateCache()
    {
        MinContentCache = MinContentCacheIgnoringWidth = float.NaN;
        LayoutCache = default;
        MeasureCacheNext = MeasureCacheCount = 0;
    }
}

/// <summary>
/// One remembered layout call: its inputs and the border-box size it produced. The modes and switches of the
/// input share one word, so an entry is 28 bytes and a node's caches stay small to walk.
/// </summary>
internal struct LayoutCacheEntry
{
    private const int Filled = 1 << 0, WDefinite = 1 << 1, HDefinite = 1 << 2, NoMinMaxW = 1 << 3, NoMinMaxH = 1 << 4;
    private const int WModeShift = 8, HModeShift = 10, ModeMask = 3;

    public float AvailableWidth, AvailableHeight, OwnerWidth, OwnerHeight;
    public float Width, Height;
    private int _flags;

    public readonly bool Valid => (_flags & Filled) != 0;

    /// <summary>
    /// Whether this entry answers <paramref name="input"/>. The containing block matters only to a node with
    /// percentages of its own, definiteness only to a node with children.
    /// </summary>
    public readonly bool Matches(in LayoutInput input, bool usesOwner, bool usesDefiniteness)
    {
        var flags = FlagsOf(input);
        var mask = usesDefiniteness ? ~0 : ~(WDefinite | HDefinite);
        return ((_flags ^ flags) & mask) == 0
            && Same(AvailableWidth, input.AvailableWidth) && Same(AvailableHeight, input.AvailableHeight)
            && (!usesOwner || (Same(OwnerWidth, input.OwnerWidth) && Same(OwnerHeight, input.OwnerHeight)));
    }

    public static LayoutCacheEntry From(in LayoutInput input, float width, float height) => new()
    {
        AvailableWidth = input.AvailableWidth,
        AvailableHeight = input.AvailableHeight,
        OwnerWidth = input.OwnerWidth,
        OwnerHeight = input.OwnerHeight,
        Width = width,
        Height = height,
        _flags = FlagsOf(input),
    };

    /// <summary>The input's modes and switches as this entry keeps them, marked as filled.</summary>
    private static int FlagsOf(in LayoutInput input) =>
        Filled
        | (input.WidthDefinite ? WDefinite : 0) | (input.HeightDefinite ? HDefinite : 0)
        | (input.IgnoreMinMaxWidth ? NoMinMaxW : 0) | (input.IgnoreMinMaxHeight ? NoMinMaxH : 0)
        | (((int)input.WidthMode & ModeMask) << WModeShift) | (((int)input.HeightMode & ModeMask) << HModeShift);

    private static bool Same(float a, float b) => a == b || (float.IsNaN(a) && float.IsNaN(b));
}

/// <summary>
/// What a parent asks of a child: a border-box size per axis with its mode (Exactly: this size; AtMost: fit
/// within it, for widths; Undefined: size to content), the containing block for percentages (NaN when
/// indefinite), whether an exact size counts as definite for the child's own percentage children, and
/// whether the child's own min/max are left out (when measuring a flex base size, which they do not bound).
/// </summary>
internal readonly record struct LayoutInput(
    float AvailableWidth, float AvailableHeight,
    MeasureMode WidthMode, MeasureMode HeightMode,
    float OwnerWidth, float OwnerHeight,
    bool WidthDefinite, bool HeightDefinite,
    bool IgnoreMinMaxWidth = false, bool IgnoreMinMaxHeight = false)
{
    /// <summary>Whether the node's own min/max apply to a content-based size in that axis (not for a flex base size).</summary>
    public bool ClampsOwn(bool horizontal) => horizontal ? !IgnoreMinMaxWidth : !IgnoreMinMaxHeight;
}
