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
public sealed partial class Panel : IPanel, IFrameSystem, IOverlayLayer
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

    internal void Paint(SKCanvas canvas, int width, int height)
    {
        _repaint = false;
        PaintCount++;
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
}
