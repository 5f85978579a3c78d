using System.Numerics;
using Vantor.Engine.UI.Layout;

namespace Vantor.Engine.UI;

/// <summary>
/// The base of every element of the retained UI tree: hierarchy, names and classes, styles, layout, transform,
/// state and event callbacks. All members are for the main thread.
/// </summary>
public partial class VisualElement
{
    private readonly List<VisualElement> _children = new();
    private readonly List<string> _classes = new();
    private VisualElement? _parent;
    private string _name = "";
    private bool _enabledSelf = true;
    private PseudoStates _states;
    private PickingMode _pickingMode = PickingMode.Position;

    // Style bookkeeping: this element needs a new computed style / its whole subtree does / something below does.
    internal bool StyleDirty = true;
    internal bool SubtreeStyleDirty = true;
    internal bool ChildStyleDirty = true;
    internal ComputedStyle Computed = ComputedStyle.Initial;
    internal Dictionary<string, string>? CustomProperties;
    internal Rect LastGeometry;
    internal bool GeometryKnown;

    /// <summary>Extra translation applied before the element's own transform (a scroll view's content offset).</summary>
    internal Vector2 ScrollShift
    {
        get => _scrollShift;
        set
        {
            if (_scrollShift == value) return;
            _scrollShift = value;
            Invalidate(Invalidation.Transform);
        }
    }

    private Vector2 _scrollShift;

    /// <summary>What changed since the frame last took the flags (<see cref="TakeInvalidation"/>).</summary>
    internal Invalidation Pending;

    /// <summary>
    /// Records what a change makes stale: a style change marks the element for the cascade, a transform change
    /// drops the cached world matrix (the elements below see it through their parent), a paint, layout or
    /// transform change asks the panel for a new picture.
    /// </summary>
    internal void Invalidate(Invalidation what)
    {
        if (what == Invalidation.None) return;
        Pending |= what;
        if ((what & Invalidation.Style) != 0) MarkStyleDirty();
        if ((what & Invalidation.Transform) != 0) _worldStale = true;
        if ((what & (Invalidation.Paint | Invalidation.Layout | Invalidation.Transform)) != 0) panelImpl?.RequestRepaint();
    }

    /// <summary>The flags recorded since the last call, cleared.</summary>
    internal Invalidation TakeInvalidation()
    {
        var p = Pending;
        Pending = Invalidation.None;
        return p;
    }

    /// <summary>Set on the internal parts of a control (a toggle's label, a scroll view's viewport).</summary>
    internal bool IsControlPart;

    public VisualElement()
    {
        Node = new FlexNode();
        StyleApplier.ResetLayout(Node.Style);
        style = new InlineStyle(this);
        transform = new ElementTransform(this);
        styleSheets = new StyleSheetSet(this);
        resolvedStyle = new ResolvedStyle(this);
    }

    internal FlexNode Node { get; }

    // ---- identity, classes --------------------------------------------------------------------------------

    public string name
    {
        get => _name;
        set
        {
            value ??= "";
            if (_name == value) return;
            _name = value;
            MarkStyleDirty(subtree: true);
        }
    }

    /// <summary>The type name style sheets match (the class name, without namespace).</summary>
    public virtual string typeName => GetType().Name;

    public object? userData { get; set; }
    public string tooltip { get; set; } = "";
    public string viewDataKey { get; set; } = "";

    public IEnumerable<string> GetClasses() => _classes;
    public bool ClassListContains(string className) => _classes.Contains(className);

    public void AddToClassList(string className)
    {
        if (string.IsNullOrEmpty(className) || _classes.Contains(className)) return;
        _classes.Add(className);
        MarkStyleDirty(subtree: true);
    }

    public void RemoveFromClassList(string className)
    {
        if (_classes.Remove(className)) MarkStyleDirty(subtree: true);
    }

    public void EnableInClassList(string className, bool enable)
    {
        if (enable) AddToClassList(className);
        else RemoveFromClassList(className);
    }

    public void ToggleInClassList(string className) => EnableInClassList(className, !ClassListContains(className));

    public void ClearClassList()
    {
        if (_classes.Count == 0) return;
        _classes.Clear();
        MarkStyleDirty(subtree: true);
    }

    // ---- styles ------------------------------------------------------------------------------------------

    public InlineStyle style { get; }
    public ResolvedStyle resolvedStyle { get; }
    public StyleSheetSet styleSheets { get; }

    /// <summary>Marks this element (or its subtree, for class, name and state changes) for a new computed style.</summary>
    internal void MarkStyleDirty(bool subtree = false)
    {
        Pending |= Invalidation.Style;
        StyleDirty = true;
        if (subtree) SubtreeStyleDirty = true;
        for (var p = _parent; p is not null && !p.ChildStyleDirty; p = p._parent) p.ChildStyleDirty = true;
    }

    // ---- state -------------------------------------------------------------------------------------------

    public bool enabledSelf => _enabledSelf;
    public bool enabledInHierarchy => _enabledSelf && (_parent?.enabledInHierarchy ?? true);

    public void SetEnabled(bool value)
    {
        if (_enabledSelf == value) return;
        _enabledSelf = value;
        MarkStyleDirty(subtree: true);
        if (!value && panelImpl is { } p) p.OnElementDisabled(this);
    }

    /// <summary>The pseudo-class states, with :disabled inherited from the ancestors.</summary>
    internal PseudoStates pseudoStates => enabledInHierarchy ? _states : _states | PseudoStates.Disabled;

    internal void SetState(PseudoStates state, bool on)
    {
        var next = on ? _states | state : _states & ~state;
        if (next == _states) return;
        _states = next;
        MarkStyleDirty(subtree: true);
    }

    internal bool HasState(PseudoStates state) => (_states & state) != 0;

    public PickingMode pickingMode
    {
        get => _pickingMode;
        set => _pickingMode = value;
    }

    public bool focusable { get; set; }
    public int tabIndex { get; set; }

    /// <summary>Reads and writes the visibility style (an inline value).</summary>
    public bool visible
    {
        get => Computed.Visibility == Visibility.Visible;
        set => style.visibility = value ? Visibility.Visible : Visibility.Hidden;
    }

    public ElementTransform transform { get; }

    // ---- hierarchy ---------------------------------------------------------------------------------------

    public Hierarchy hierarchy => new(this);

    /// <summary>Where <see cref="Add"/> puts children (a scroll view's content, for example).</summary>
    public virtual VisualElement contentContainer => this;

    public VisualElement? parent => _parent;

    internal List<VisualElement> HierarchyChildren => _children;

    public int childCount => contentContainer == this ? _children.Count : contentContainer.childCount;

    public VisualElement this[int index] => contentContainer == this ? _children[index] : contentContainer[index];

    public IEnumerable<VisualElement> Children() => contentContainer == this ? _children.ToArray() : contentContainer.Children();

    public void Add(VisualElement child)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (contentContainer == this) HierarchyInsert(_children.Count, child);
        else contentContainer.Add(child);
    }

    public void Insert(int index, VisualElement child)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (contentContainer == this) HierarchyInsert(index, child);
        else contentContainer.Insert(index, child);
    }

    public void Remove(VisualElement child)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (contentContainer == this)
        {
            if (child._parent != this) throw new ArgumentException("the element is not a child of this element", nameof(child));
            HierarchyRemove(child);
        }
        else contentContainer.Remove(child);
    }

    public void RemoveAt(int index)
    {
        if (contentContainer == this) HierarchyRemove(_children[index]);
        else contentContainer.RemoveAt(index);
    }

    public void Clear()
    {
        if (contentContainer == this) { foreach (var c in _children.ToArray()) HierarchyRemove(c); }
        else contentContainer.Clear();
    }

    public int IndexOf(VisualElement element) => contentContainer == this ? _children.IndexOf(element) : contentContainer.IndexOf(element);

    public VisualElement ElementAt(int index) => this[index];

    public bool Contains(VisualElement child)
    {
        for (var e = child; e is not null; e = e._parent) if (e == this) return true;
        return false;
    }

    public void RemoveFromHierarchy() => _parent?.HierarchyRemove(this);

    public void BringToFront()
    {
        if (_parent is null) return;
        var p = _parent;
        if (p._children[^1] == this) return;
        p.HierarchyInsert(p._children.Count, this);
    }

    public void SendToBack()
    {
        if (_parent is null || _parent._children[0] == this) return;
        _parent.HierarchyInsert(0, this);
    }

    internal void HierarchyInsert(int index, VisualElement child)
    {
        if (child == this || child.Contains(this)) throw new InvalidOperationException("an element cannot be added below itself");
        if (child._parent == this)
        {
            var old = _children.IndexOf(child);
            if (old < index) index--;
            _children.RemoveAt(old);
            Node.Remove(child.Node);
        }
        else child._parent?.HierarchyRemove(child);
        index = Math.Clamp(index, 0, _children.Count);
        _children.Insert(index, child);
        child._parent = this;
        OnChildrenChanged();
        Node.Insert(index + LayoutItemsBeforeChildren, child.Node);
        child.MarkStyleDirty(subtree: true);
        child._worldStale = true;
        Invalidate(Invalidation.Layout | Invalidation.Paint);
        if (panelImpl is { } p && child.panelImpl != p) child.AttachTo(p);
    }

    internal void HierarchyRemove(VisualElement child)
    {
        if (child._parent != this) return;
        if (child.panelImpl is not null) child.DetachFromPanel();
        _children.Remove(child);
        Node.Remove(child.Node);
        child._parent = null;
        OnChildrenChanged();
        child.MarkStyleDirty(subtree: true);
        child._worldStale = true;
        Invalidate(Invalidation.Layout | Invalidation.Paint);
    }

    // ---- panel -------------------------------------------------------------------------------------------

    internal Panel? panelImpl;

    public IPanel? panel => panelImpl;

    internal void AttachTo(Panel p)
    {
        panelImpl = p;
        GeometryKnown = false;
        using (var e = AttachToPanelEvent.GetPooled(p)) p.Dispatcher.SendTo(this, e);
        foreach (var c in _children.ToArray()) if (c._parent == this) c.AttachTo(p);
    }

    internal void DetachFromPanel()
    {
        if (panelImpl is not { } p) return;
        foreach (var c in _children.ToArray()) c.DetachFromPanel();
        p.OnElementDetached(this);
        using (var e = DetachFromPanelEvent.GetPooled(p)) p.Dispatcher.SendTo(this, e);
        panelImpl = null;
        _states &= PseudoStates.Checked;
    }

    public void MarkDirtyRepaint() => Invalidate(Invalidation.Paint);

    // ---- focus and pointer capture ----------------------------------------------------------------------

    public void Focus()
    {
        if (panelImpl is { } p && focusable && enabledInHierarchy) p.SetFocus(this);
    }

    public void Blur()
    {
        if (panelImpl is { } p && p.focusedElement == this) p.SetFocus(null);
    }

    public void CapturePointer(int pointerId) => panelImpl?.CapturePointer(pointerId, this);

    public void ReleasePointer(int pointerId)
    {
        if (panelImpl is { } p && p.GetCapturingElement(pointerId) == this) p.CapturePointer(pointerId, null);
    }

    public bool HasPointerCapture(int pointerId) => panelImpl?.GetCapturingElement(pointerId) == this;

    // ---- geometry ----------------------------------------------------------------------------------------

    /// <summary>The border box in the parent's space, from the last layout.</summary>
    public Rect layout => new(Node.LayoutX, Node.LayoutY, Node.LayoutWidth, Node.LayoutHeight);

    /// <summary>The content box (inside border and padding) in the element's own space.</summary>
    public Rect contentRect
    {
        get
        {
            var w = Node.LayoutWidth;
            var left = Edge(Layout.Edge.Left, w);
            var top = Edge(Layout.Edge.Top, w);
            var right = Edge(Layout.Edge.Right, w);
            var bottom = Edge(Layout.Edge.Bottom, w);
            return new Rect(left, top, Math.Max(0, Node.LayoutWidth - left - right), Math.Max(0, Node.LayoutHeight - top - bottom));
        }
    }

    private float Edge(Layout.Edge e, float width)
    {
        var basis = _parent?.Node.LayoutWidth ?? width;
        var p = Node.Style.Padding[e].Resolve(basis);
        var b = Node.Style.Border[e].Resolve(basis);
        return (float.IsNaN(p) ? 0 : p) + (float.IsNaN(b) ? 0 : b);
    }

    internal float BorderWidth(Layout.Edge e)
    {
        var b = Node.Style.Border[e].Resolve(0);
        return float.IsNaN(b) ? 0 : b;
    }

    /// <summary>The element's rectangle in its own space (0, 0, width, height).</summary>
    public Rect localBound => new(0, 0, Node.LayoutWidth, Node.LayoutHeight);

    /// <summary>The local-to-parent transform: layout position, translate, transform and the scroll shift.</summary>
    internal Matrix3x2 LocalMatrix()
    {
        var w = Node.LayoutWidth;
        var h = Node.LayoutHeight;
        var cs = Computed;
        var tx = Resolve(cs.TranslateX, w) + transform.position.X + ScrollShift.X;
        var ty = Resolve(cs.TranslateY, h) + transform.position.Y + ScrollShift.Y;
        var move = Matrix3x2.CreateTranslation(Node.LayoutX + tx, Node.LayoutY + ty);
        var sx = cs.Scale.X * transform.scale.X;
        var sy = cs.Scale.Y * transform.scale.Y;
        var angle = cs.Rotate * MathF.PI / 180f + transform.RotationZ;
        if (sx == 1 && sy == 1 && angle == 0) return move;
        var c = new Vector2(w / 2, h / 2);
        return Matrix3x2.CreateTranslation(-c) * Matrix3x2.CreateScale(sx, sy) * Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(c) * move;
    }

    private static float Resolve(Length l, float basis)
    {
        var v = l.Resolve(basis);
        return float.IsNaN(v) ? 0 : v;
    }

    // The cached local-to-panel matrix, and what it was made from: the element's transform (stale when a
    // transform, translate, rotate, scale or scroll offset changes), its laid-out box, and the version of the
    // parent's matrix. A matrix is rebuilt only when one of them changed; the version counts rebuilds.
    private Matrix3x2 _world;
    private bool _worldStale = true;
    private Rect _worldBox;
    private VisualElement? _worldParent;
    private int _worldParentVersion;
    private int _worldVersion;

    /// <summary>Local-to-panel transform.</summary>
    internal Matrix3x2 WorldMatrix()
    {
        ValidateWorld();
        return _world;
    }

    private int ValidateWorld()
    {
        var parentVersion = _parent?.ValidateWorld() ?? 0;
        var box = new Rect(Node.LayoutX, Node.LayoutY, Node.LayoutWidth, Node.LayoutHeight);
        if (_worldStale || _worldParent != _parent || _worldParentVersion != parentVersion || !SameBox(box, _worldBox))
        {
            var local = LocalMatrix();
            _world = _parent is null ? local : local * _parent._world;
            _worldStale = false;
            _worldBox = box;
            _worldParent = _parent;
            _worldParentVersion = parentVersion;
            _worldVersion++;
        }
        return _worldVersion;
    }

    // Exact comparison; a NaN never matches, so a box without a layout is never cached.
    private static bool SameBox(Rect a, Rect b) => a.x == b.x && a.y == b.y && a.width == b.width && a.height == b.height;

    /// <summary>The bounding rectangle in panel space (after transforms).</summary>
    public Rect worldBound => Transform(WorldMatrix(), localBound);

    public Vector2 LocalToWorld(Vector2 p) => Vector2.Transform(p, WorldMatrix());

    public Vector2 WorldToLocal(Vector2 p) => Matrix3x2.Invert(WorldMatrix(), out var inv) ? Vector2.Transform(p, inv) : p;

    public Rect LocalToWorld(Rect r) => Transform(WorldMatrix(), r);

    public bool ContainsPoint(Vector2 localPoint) =>
        localPoint.X >= 0 && localPoint.Y >= 0 && localPoint.X < Node.LayoutWidth && localPoint.Y < Node.LayoutHeight;

    internal static Rect Transform(Matrix3x2 m, Rect r)
    {
        var a = Vector2.Transform(new Vector2(r.x, r.y), m);
        var b = Vector2.Transform(new Vector2(r.xMax, r.y), m);
        var c = Vector2.Transform(new Vector2(r.x, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        var minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    // ---- queries -----------------------------------------------------------------------------------------

    public VisualElement? Q(string? name = null, string? className = null) => Q<VisualElement>(name, className);

    public T? Q<T>(string? name = null, string? className = null) where T : VisualElement
    {
        foreach (var e in Descendants(this, includeSelf: true))
            if (e is T t && (name is null || e._name == name) && (className is null || e.ClassListContains(className))) return t;
        return null;
    }

    public VisualElement? Q(string? name, params string[] classes)
    {
        foreach (var e in Descendants(this, includeSelf: true))
            if ((name is null || e._name == name) && classes.All(e.ClassListContains)) return e;
        return null;
    }

    public UQueryBuilder<VisualElement> Query(string? name = null, string? className = null) => new(this, name, className);

    public UQueryBuilder<T> Query<T>(string? name = null, string? className = null) where T : VisualElement => new(this, name, className);

    /// <summary>This element (optionally) and everything below it, in tree order.</summary>
    internal static IEnumerable<VisualElement> Descendants(VisualElement root, bool includeSelf)
    {
        var stack = new Stack<VisualElement>();
        if (includeSelf) stack.Push(root);
        else for (var i = root._children.Count - 1; i >= 0; i--) stack.Push(root._children[i]);
        while (stack.Count > 0)
        {
            var e = stack.Pop();
            yield return e;
            for (var i = e._children.Count - 1; i >= 0; i--) stack.Push(e._children[i]);
        }
    }

    /// <summary>The element's own text for matching (a label's, a button's, a toggle's label); null when none.</summary>
    internal virtual string? OwnText => null;

    /// <summary>Layout boxes of the element's own that come before its children's (a text element's text).</summary>
    internal virtual int LayoutItemsBeforeChildren => 0;

    /// <summary>Called after a child was added or removed (when added, before its layout box is inserted).</summary>
    internal virtual void OnChildrenChanged() { }

    /// <summary>Called when the element's computed style changed (text elements re-measure).</summary>
    internal virtual void OnStyleResolved(ComputedStyle old) { }

    /// <summary>Called with a template attribute the element does not know generically; false when unknown.</summary>
    internal virtual bool SetTemplateAttribute(string attribute, string value) => false;

    public override string ToString() => typeName + (_name.Length > 0 ? " #" + _name : "") + (_classes.Count > 0 ? " ." + string.Join('.', _classes) : "");

    /// <summary>The physical children, bypassing a control's content container.</summary>
    public readonly struct Hierarchy
    {
        private readonly VisualElement _owner;
        internal Hierarchy(VisualElement owner) => _owner = owner;
        public VisualElement? parent => _owner._parent;
        public int childCount => _owner._children.Count;
        public VisualElement this[int index] => _owner._children[index];
        public void Add(VisualElement child) => _owner.HierarchyInsert(_owner._children.Count, child);
        public void Insert(int index, VisualElement child) => _owner.HierarchyInsert(index, child);
        public void Remove(VisualElement child) => _owner.HierarchyRemove(child);
        public void RemoveAt(int index) => _owner.HierarchyRemove(_owner._children[index]);
        public void Clear() { foreach (var c in _owner._children.ToArray()) _owner.HierarchyRemove(c); }
        public int IndexOf(VisualElement child) => _owner._children.IndexOf(child);
        public VisualElement ElementAt(int index) => _owner._children[index];
        public IEnumerable<VisualElement> Children() => _owner._children.ToArray();
    }
}

/// <summary>An element's own transform, applied about its centre after layout: position, rotation, scale.</summary>
public sealed class ElementTransform
{
    private readonly VisualElement _owner;
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private Vector3 _scale = Vector3.One;

    internal ElementTransform(VisualElement owner) => _owner = owner;

    public Vector3 position { get => _position; set { if (_position == value) return; _position = value; _owner.Invalidate(Invalidation.Transform | Invalidation.Paint); } }
    public Quaternion rotation { get => _rotation; set { if (_rotation == value) return; _rotation = value; _owner.Invalidate(Invalidation.Transform | Invalidation.Paint); } }
    public Vector3 scale { get => _scale; set { if (_scale == value) return; _scale = value; _owner.Invalidate(Invalidation.Transform | Invalidation.Paint); } }

    /// <summary>The rotation about the screen's z axis, in radians.</summary>
    internal float RotationZ
    {
        get
        {
            var q = _rotation;
            if (q == Quaternion.Identity) return 0;
            return MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
        }
    }

    public Matrix4x4 matrix => Matrix4x4.CreateScale(_scale) * Matrix4x4.CreateFromQuaternion(_rotation) * Matrix4x4.CreateTranslation(_position);
}

/// <summary>The style sheets attached to an element; they apply to it and everything below it.</summary>
public sealed class StyleSheetSet
{
    private readonly VisualElement _owner;
    private readonly List<StyleSheet> _sheets = new();
    internal StyleSheetSet(VisualElement owner) => _owner = owner;
    internal List<StyleSheet> Sheets => _sheets;
    public int count => _sheets.Count;
    public StyleSheet this[int index] => _sheets[index];

    public void Add(StyleSheet sheet)
    {
        ArgumentNullException.ThrowIfNull(sheet);
        if (_sheets.Contains(sheet)) return;
        _sheets.Add(sheet);
        _owner.MarkStyleDirty(subtree: true);
    }

    public bool Remove(StyleSheet sheet)
    {
        if (!_sheets.Remove(sheet)) return false;
        _owner.MarkStyleDirty(subtree: true);
        return true;
    }

    public bool Contains(StyleSheet sheet) => _sheets.Contains(sheet);

    public void Clear()
    {
        if (_sheets.Count == 0) return;
        _sheets.Clear();
        _owner.MarkStyleDirty(subtree: true);
    }
}

/// <summary>A query over an element's subtree by type, name and class.</summary>
public readonly struct UQueryBuilder<T> where T : VisualElement
{
    private readonly VisualElement _root;
    private readonly string? _name;
    private readonly string? _class;

    internal UQueryBuilder(VisualElement root, string? name, string? className)
    {
        _root = root;
        _name = name;
        _class = className;
    }

    private IEnumerable<T> Run()
    {
        var name = _name;
        var cls = _class;
        return VisualElement.Descendants(_root, includeSelf: true).OfType<T>()
            .Where(e => (name is null || e.name == name) && (cls is null || e.ClassListContains(cls)));
    }

    public List<T> ToList() => Run().ToList();
    public T? First() => Run().FirstOrDefault();
    public T? Last() => Run().LastOrDefault();
    public T? AtIndex(int index) => Run().ElementAtOrDefault(index);
    public void ForEach(Action<T> action) { foreach (var e in Run().ToList()) action(e); }
    public IEnumerable<T> Build() => Run().ToList();
}
