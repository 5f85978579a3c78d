using System.Numerics;
using SkiaSharp;
using Vantor.Engine.UI.Layout;

namespace Vantor.Engine.UI;

/// <summary>What elements see of the panel they are attached to.</summary>
public interface IPanel
{
    /// <summary>The panel's root element, sized to the panel.</summary>
    VisualElement visualTree { get; }

    /// <summary>The topmost pickable element at a point in panel units, or null.</summary>
    VisualElement? Pick(Vector2 point);

    /// <summary>Every element under a point, topmost first.</summary>
    List<VisualElement> PickAll(Vector2 point);

    VisualElement? focusedElement { get; }

    /// <summary>Panel units per window pixel inverse: window pixels = panel units × scale.</summary>
    float scale { get; }

    /// <summary>The panel's size in its own units.</summary>
    Vector2 size { get; }
}

/// <summary>
/// The one panel every UI document attaches to: it takes the frame's input, resolves styles, lays out, raises
/// geometry notifications and rasters the tree (only when something changed) as an overlay layer.
/// </summary>
public sealed partial class Panel : IPanel, IFrameSystem, IOverlayLayer, IDamageLayer
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 800f;

    private static Panel? _current;
    private readonly PanelRoot _root;
    private readonly List<UIDocument> _documents = new();
    private bool _repaint = true;
    // Made once: a method group converted on every layout call would allocate on idle frames.
    private readonly Action _requestRepaint;
    private int _documentSerial;

    internal EventDispatcher Dispatcher { get; } = new();

    private Panel()
    {
        _requestRepaint = RequestRepaint;
        _root = new PanelRoot(this);
        _root.name = "panel-root";
        _root.pickingMode = PickingMode.Ignore;
        Theme = DefaultTheme.Sheet;
        _root.AttachTo(this);
    }

    /// <summary>The panel of the running engine; a fresh one after the runtime was reset.</summary>
    public static Panel Current
    {
        get
        {
            if (_current is null || !EngineLoop.Systems.Contains(_current))
            {
                _current = new Panel();
                EngineLoop.AddSystem(_current);
                EngineLoop.Compositor.Add(_current);
            }
            return _current;
        }
    }

    /// <summary>The panel if one is running, without creating it.</summary>
    public static Panel? Existing => _current is not null && EngineLoop.Systems.Contains(_current) ? _current : null;

    public VisualElement visualTree => _root;

    /// <summary>The lowest-priority sheet: the controls' own look.</summary>
    internal StyleSheet? Theme { get; set; }

    public float scale { get; private set; } = 1f;
    public Vector2 size { get; private set; } = new(ReferenceWidth, ReferenceHeight);

    public int Order => 100;
    public bool NeedsRepaint => _repaint;

    /// <summary>How many times the panel was rastered (idle frames must not add to it).</summary>
    public int PaintCount { get; private set; }

    internal void RequestRepaint() => _repaint = true;

    public IReadOnlyList<UIDocument> documents => _documents;

    internal void AddDocument(UIDocument doc, VisualElement root)
    {
        _documents.Remove(doc);
        doc.Serial = ++_documentSerial;
        _documents.Add(doc);
        root.RemoveFromHierarchy();
        var index = 0;
        var children = _root.HierarchyChildren;
        while (index < children.Count && children[index].userDataDocument is { } other && (other.sortingOrder < doc.sortingOrder || (other.sortingOrder == doc.sortingOrder && other.Serial < doc.Serial))) index++;
        _root.HierarchyInsert(index, root);
    }

    internal void RemoveDocument(UIDocument doc, VisualElement root)
    {
        _documents.Remove(doc);
        if (root.hierarchy.parent == _root) _root.HierarchyRemove(root);
    }

    internal void ResortDocuments()
    {
        var roots = _root.HierarchyChildren.ToList();
        var sorted = roots.OrderBy(r => r.userDataDocument?.sortingOrder ?? 0).ThenBy(r => r.userDataDocument?.Serial ?? 0).ToList();
        if (roots.SequenceEqual(sorted)) return;
        for (var i = 0; i < sorted.Count; i++) _root.HierarchyInsert(i, sorted[i]);
    }

    // ---- frame ------------------------------------------------------------------------------------------

    private void UpdateSize()
    {
        var w = Math.Max(1, Screen.width);
        var h = Math.Max(1, Screen.height);
        var s = Math.Min(w / ReferenceWidth, h / ReferenceHeight);
        if (!(s > 0)) s = 1;
        var newSize = new Vector2(w / s, h / s);
        if (s != scale || newSize != size)
        {
            scale = s;
            size = newSize;
            _repaint = true;
            _fullDamage = true;
        }
        _root.Node.Style.Width = Length.Px(size.X);
        _root.Node.Style.Height = Length.Px(size.Y);
    }

    void IFrameSystem.OnInput()
    {
        UpdateSize();
        ProcessInput(Input.Events);
        foreach (var sv in _scrollViews) sv.Animate(Time.unscaledDeltaTime);
    }

    void IFrameSystem.OnLayout() => Layout();

    void IFrameSystem.OnGeometry() => RaiseGeometry();

    /// <summary>Styles and layout for the current panel size (also usable from tests between frames).</summary>
    public void Layout()
    {
        UpdateSize();
        StyleResolver.Resolve(_root, Theme, _requestRepaint);
        if (_root.Node.IsDirty)
        {
            FlexNode.CalculateLayout(_root.Node, size.X, size.Y);
            _layoutRan = true;
            // Something was dirty enough to need layout; the picture follows it.
            _repaint = true;
        }
        foreach (var sv in _scrollViews) sv.AfterLayout();
    }

    private bool _layoutRan = true;

    private void RaiseGeometry()
    {
        if (!_layoutRan) return;
        _layoutRan = false;
        var changed = new List<(VisualElement, Rect, Rect)>();
        Collect(_root, changed);
        if (changed.Count > 0) _repaint = true;
        foreach (var (e, old, now) in changed)
        {
            if (e.panelImpl != this) continue;
            using var evt = GeometryChangedEvent.GetPooled(old, now);
            Dispatcher.SendTo(e, evt);
        }
    }

    private static void Collect(VisualElement e, List<(VisualElement, Rect, Rect)> changed)
    {
        if (e.Node.HasNewLayout || !e.GeometryKnown)
        {
            e.Node.HasNewLayout = false;
            var now = e.layout;
            if (!e.GeometryKnown || now != e.LastGeometry)
            {
                var old = e.GeometryKnown ? e.LastGeometry : default;
                e.LastGeometry = now;
                e.GeometryKnown = true;
                changed.Add((e, old, now));
            }
        }
        foreach (var c in e.HierarchyChildren) Collect(c, changed);
    }

    void IOverlayLayer.Paint(SKCanvas canvas, int width, int height) => Paint(canvas, width, height);

    // ---- damage -----------------------------------------------------------------------------------------

    /// <summary>Damage covering more than this share of the panel redraws the whole of it.</summary>
    public const float FullRedrawShare = DamageRegion.FullShare;

    /// <summary>Panel units added around each element's box for what its drawing spills past it (anti-aliased edges, glyph overhang).</summary>
    public const float PaintOverflow = 4f;

    // The elements drawn by the last raster, each holding the panel-space rectangle it covered then.
    private List<VisualElement> _painted = new();
    private List<VisualElement> _paintedNext = new();
    private int _paintStamp;
    private bool _fullDamage = true;

    /// <summary>How many rasters were partial (for tests).</summary>
    public int PartialPaintCount { get; private set; }

    /// <summary>The next raster redraws the whole panel (tests compare partial redraws against it).</summary>
    public void RequestFullRepaint()
    {
        _fullDamage = true;
        _repaint = true;
    }

    /// <summary>
    /// The window-pixel rectangles the next raster must redraw: the old and new rectangles of every element that
    /// changed, moved, appeared or went away since the last raster, merged where they overlap or lie close (a few
    /// rectangles, see <see cref="DamageRegion"/>), or the whole window when they cover more than
    /// <see cref="FullRedrawShare"/> of it. Takes the elements' invalidation flags.
    /// </summary>
    void IDamageLayer.Damage(int width, int height, DamageRegion region) => Damage(width, height, region);

    internal void Damage(int width, int height, DamageRegion region)
    {
        var stamp = ++_paintStamp;
        var acc = new DamageAccumulator(region, Math.Min(width / ReferenceWidth, height / ReferenceHeight));
        _paintedNext.Clear();
        Track(_root, stamp, ref acc);
        foreach (var e in _painted)
            if (e.PaintedStamp != stamp) acc.Add(e.PaintedBound);
        (_painted, _paintedNext) = (_paintedNext, _painted);
        _paintedNext.Clear();
        if (_fullDamage)
        {
            _fullDamage = false;
            region.SetFull();
        }
        _lastDamageFull = region.IsFull;
    }

    private bool _lastDamageFull = true;

    private void Track(VisualElement e, int stamp, ref DamageAccumulator acc)
    {
        // What the painter skips (display: none, fully transparent) covers nothing; its old rectangle is damaged
        // below as one that went away.
        if (e.Node.Style.Display == Display.None || e.Computed.Opacity <= 0f) return;
        var flags = e.TakeInvalidation();
        var b = VisualElement.Transform(e.WorldMatrix(), PaintExtent(e));
        var now = new Rect(b.x - PaintOverflow, b.y - PaintOverflow, b.width + 2 * PaintOverflow, b.height + 2 * PaintOverflow);
        var wasPainted = e.PaintedStamp == stamp - 1 && e.PaintedPanel == this;
        if (!wasPainted) acc.Add(now);
        else if (!SameRect(now, e.PaintedBound) || ((flags & (Invalidation.Paint | Invalidation.Layout | Invalidation.Transform)) != 0 && !OnlyChildrenChanged(e, flags)))
        {
            acc.Add(e.PaintedBound);
            acc.Add(now);
        }
        e.PaintedBound = now;
        e.PaintedStyle = e.Computed;
        e.PaintedChildCount = e.HierarchyChildren.Count;
        e.PaintedStamp = stamp;
        e.PaintedPanel = this;
        _paintedNext.Add(e);
        var children = e.HierarchyChildren;
        for (var i = 0; i < children.Count; i++) Track(children[i], stamp, ref acc);
    }

    /// <summary>
    /// What an element draws, in its own space: its box, widened by as much as its text is wider or taller than
    /// the room it is drawn in (text that cannot wrap runs past the box, to either side when centred).
    /// </summary>
    private static Rect PaintExtent(VisualElement e)
    {
        var w = e.Node.LayoutWidth;
        var h = e.Node.LayoutHeight;
        var box = new Rect(0, 0, w, h);
        if (e is not TextElement te || te.DisplayText.Length == 0 || te.HierarchyChildren.Count > 0) return box;
        var r = te.contentRect;
        var t = te.LayoutFor(r.width);
        var dx = MathF.Max(0, t.Width - r.width);
        var dy = MathF.Max(0, t.Height - r.height);
        if (dx == 0 && dy == 0) return box;
        var x0 = MathF.Min(0, r.x - dx);
        var y0 = MathF.Min(0, r.y - dy);
        var x1 = MathF.Max(w, r.xMax + dx);
        var y1 = MathF.Max(h, r.yMax + dy);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    // A plain container that only gained or lost children (same box, same style) draws itself as before: the
    // children added are damaged as new and those removed by their old rectangles, so its own box is not.
    private static bool OnlyChildrenChanged(VisualElement e, Invalidation flags) =>
        e.GetType() == typeof(VisualElement) && (flags & Invalidation.Transform) == 0 &&
        e.PaintedChildCount != e.HierarchyChildren.Count && ReferenceEquals(e.PaintedStyle, e.Computed);

    // Exact, and a NaN box never matches: an element without a layout is always damaged.
    private static bool SameRect(Rect a, Rect b) => a.x == b.x && a.y == b.y && a.width == b.width && a.height == b.height;

    // Panel-unit rectangles into window pixels (rounded outwards), into the region.
    private readonly struct DamageAccumulator(DamageRegion region, float scale)
    {
        public void Add(Rect r)
        {
            if (float.IsNaN(r.x) || float.IsNaN(r.y) || float.IsNaN(r.width) || float.IsNaN(r.height))
            {
                // No usable rectangle: the whole panel.
                region.SetFull();
                return;
            }
            if (r.width <= 0 || r.height <= 0) return;
            var px = new SKRect(r.x * scale, r.y * scale, r.xMax * scale, r.yMax * scale);
            // Far outside the window (a huge or far-off box) is clipped before the conversion to whole pixels.
            px = new SKRect(MathF.Max(px.Left, -1f), MathF.Max(px.Top, -1f), MathF.Min(px.Right, 1e7f), MathF.Min(px.Bottom, 1e7f));
            if (px.Right <= px.Left || px.Bottom <= px.Top) return;
            region.Add(SKRectI.Ceiling(px, true));
        }
    }

    internal void Paint(SKCanvas canvas, int width, int height)
    {
        _repaint = false;
        PaintCount++;
        if (!_lastDamageFull) PartialPaintCount++;
        _lastDamageFull = true;
        var s = Math.Min(width / ReferenceWidth, height / ReferenceHeight);
        canvas.Save();
        canvas.Scale(s, s);
        Painter.Draw(canvas, _root);
        canvas.Restore();
    }

    // ---- picking ----------------------------------------------------------------------------------------

    public VisualElement? Pick(Vector2 point) => PickIn(_root, point, null);

    public List<VisualElement> PickAll(Vector2 point)
    {
        var all = new List<VisualElement>();
        PickIn(_root, point, all);
        return all;
    }

    private static VisualElement? PickIn(VisualElement e, Vector2 point, List<VisualElement>? all)
    {
        if (e.Node.Style.Display == Display.None) return null;
        if (!Matrix3x2.Invert(e.LocalMatrix(), out var inv)) return null;
        var local = Vector2.Transform(point, inv);
        var inside = e.ContainsPoint(local);
        if (!inside && e.Node.Style.Overflow != Overflow.Visible) return null;
        var children = e.HierarchyChildren;
        VisualElement? found = null;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = PickIn(children[i], local, all);
            if (hit is not null)
            {
                found = hit;
                if (all is null) return hit;
            }
        }
        if (inside && e.pickingMode == PickingMode.Position && e.Computed.Visibility == Visibility.Visible)
        {
            all?.Add(e);
            return found ?? e;
        }
        return found;
    }

    /// <summary>Forgets every document and element (the runtime was reset).</summary>
    internal static void ResetForTests() => _current = null;

    private sealed class PanelRoot(Panel owner) : VisualElement
    {
        public override string typeName => "PanelRoot";

        internal override void AfterStyle(FlexStyle layout)
        {
            layout.Width = Length.Px(owner.size.X);
            layout.Height = Length.Px(owner.size.Y);
        }
    }
}

public partial class VisualElement
{
    /// <summary>The document whose root this element is (for sorting documents on the panel).</summary>
    internal UIDocument? userDataDocument;

    // What the panel's last raster drew of this element: its panel-space rectangle (with the painter's overflow),
    // the raster's stamp and the panel.
    internal Rect PaintedBound;
    internal int PaintedStamp;
    internal Panel? PaintedPanel;
    internal ComputedStyle? PaintedStyle;
    internal int PaintedChildCount;
}
