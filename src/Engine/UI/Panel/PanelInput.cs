using System.Numerics;

namespace Vantor.Engine.UI;

public sealed partial class Panel
{
    private readonly Dictionary<int, VisualElement> _captures = new();
    private readonly Dictionary<int, VisualElement> _pressed = new();
    private readonly Dictionary<int, List<VisualElement>> _activeChains = new();
    private readonly HashSet<int> _cancelledClicks = new();
    private readonly List<VisualElement> _hoverChain = new();
    private readonly List<VisualElement> _hoverScratch = new();
    private readonly HashSet<ScrollView> _scrollViews = new();
    private readonly Dictionary<int, Vector2> _lastPositions = new();

    public VisualElement? focusedElement { get; private set; }

    /// <summary>
    /// What Escape does when no focused control used it: the application closes or dismisses its topmost panel.
    /// Returns whether something was done. Set once for the process; no handler leaves Escape unused.
    /// </summary>
    public static Func<Panel, bool>? CancelHandler { get; set; }

    /// <summary>
    /// Whether the element is drawn: attached, displayed and visible with its ancestors, not fully transparent,
    /// and laid out with a size (what a pointer could reach or a keyboard user could see).
    /// </summary>
    public static bool IsShown(VisualElement element) =>
        element.Node.LayoutWidth > 0 && element.Node.LayoutHeight > 0 && IsDisplayed(element);

    /// <summary>
    /// Whether the element will be drawn once laid out: attached, displayed and visible with its ancestors and
    /// not fully transparent. Unlike <see cref="IsShown"/> it holds for an element added this frame.
    /// </summary>
    public static bool IsDisplayed(VisualElement element)
    {
        for (var e = element; e is not null; e = e.hierarchy.parent)
        {
            if (e.Node.Style.Display == Vantor.Engine.UI.Layout.Display.None || e.Computed.Visibility != Visibility.Visible ||
                e.Computed.Opacity <= 0) return false;
            if (e.hierarchy.parent is null && e.panelImpl is null) return false;
        }
        return true;
    }

    internal void RegisterScrollView(ScrollView sv) => _scrollViews.Add(sv);
    internal void UnregisterScrollView(ScrollView sv) => _scrollViews.Remove(sv);

    /// <summary>Converts a window pixel position into panel units.</summary>
    public Vector2 WindowToPanel(Vector2 p) => p / scale;

    public Vector2 PanelToWindow(Vector2 p) => p * scale;

    internal VisualElement? GetCapturingElement(int pointerId) => _captures.TryGetValue(pointerId, out var e) ? e : null;

    internal void CapturePointer(int pointerId, VisualElement? element)
    {
        var old = GetCapturingElement(pointerId);
        if (old == element) return;
        if (element is null) _captures.Remove(pointerId);
        else _captures[pointerId] = element;
        if (old is not null)
        {
            using var e = new PointerCaptureOutEvent { pointerId = pointerId, relatedTarget = element };
            Dispatcher.SendTo(old, e);
        }
        if (element is not null)
        {
            using var e = new PointerCaptureEvent { pointerId = pointerId, relatedTarget = old };
            Dispatcher.SendTo(element, e);
        }
    }

    /// <summary>A press on this pointer will not produce a click (a scroll view started dragging).</summary>
    internal void CancelClick(int pointerId) => _cancelledClicks.Add(pointerId);

    internal void SetFocus(VisualElement? element)
    {
        if (focusedElement == element) return;
        var old = focusedElement;
        focusedElement = element;
        if (old is not null)
        {
            old.SetState(PseudoStates.Focus, false);
            using var blur = BlurEvent.GetPooled();
            Dispatcher.SendTo(old, blur);
        }
        if (element is not null)
        {
            element.SetState(PseudoStates.Focus, true);
            using var focus = FocusEvent.GetPooled();
            Dispatcher.SendTo(element, focus);
        }
    }

    internal void OnElementDetached(VisualElement e)
    {
        if (focusedElement == e) SetFocus(null);
        foreach (var (id, c) in _captures.ToArray()) if (c == e) CapturePointer(id, null);
        foreach (var (id, p) in _pressed.ToArray()) if (p == e) _pressed.Remove(id);
        _hoverChain.Remove(e);
        foreach (var chain in _activeChains.Values) chain.Remove(e);
        if (e is ScrollView sv) UnregisterScrollView(sv);
    }

    internal void OnElementDisabled(VisualElement e)
    {
        if (focusedElement is { } f && e.Contains(f)) SetFocus(null);
    }

    /// <summary>Dispatches the frame's input events (window pixels) to the tree.</summary>
    internal void ProcessInput(IReadOnlyList<InputEvent> events)
    {
        // Indexed: this runs every frame, and enumerating the interface would allocate even with no events.
        for (var i = 0; i < events.Count; i++)
        {
            var ie = events[i];
            try { ProcessEvent(ie); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
    }

    private void ProcessEvent(InputEvent ie)
    {
        var pos = WindowToPanel(ie.Position);
        switch (ie.Kind)
        {
            case InputEventKind.PointerMove:
            {
                var delta = ie.Delta / scale;
                if (delta == Vector2.Zero && _lastPositions.TryGetValue(ie.PointerId, out var last)) delta = pos - last;
                _lastPositions[ie.PointerId] = pos;
                var hit = Pick(pos);
                if (ie.PointerId == 0) UpdateHover(hit, pos);
                var target = GetCapturingElement(ie.PointerId) ?? hit;
                if (target is null) return;
                using var e = PointerMoveEvent.GetPooled(ie.PointerId, pos, delta, -1, ie.Modifiers);
                EventDispatcher.Dispatch(target, e);
                break;
            }
            case InputEventKind.PointerDown:
            {
                _lastPositions[ie.PointerId] = pos;
                var hit = Pick(pos);
                if (ie.PointerId == 0) UpdateHover(hit, pos);
                var focus = hit;
                while (focus is not null && !(focus.focusable && focus.enabledInHierarchy)) focus = focus.hierarchy.parent;
                SetFocus(focus);
                var target = GetCapturingElement(ie.PointerId) ?? hit;
                _cancelledClicks.Remove(ie.PointerId);
                if (hit is not null) _pressed[ie.PointerId] = hit;
                else _pressed.Remove(ie.PointerId);
                SetActive(ie.PointerId, hit);
                if (target is null) return;
                using var e = PointerDownEvent.GetPooled(ie.PointerId, pos, Vector2.Zero, ie.Button, ie.Modifiers);
                e.clickCount = 1;
                EventDispatcher.Dispatch(target, e);
                break;
            }
            case InputEventKind.PointerUp:
            {
                _lastPositions[ie.PointerId] = pos;
                var hit = Pick(pos);
                var target = GetCapturingElement(ie.PointerId) ?? hit;
                if (target is not null)
                {
                    using var e = PointerUpEvent.GetPooled(ie.PointerId, pos, Vector2.Zero, ie.Button, ie.Modifiers);
                    EventDispatcher.Dispatch(target, e);
                }
                SetActive(ie.PointerId, null);
                if (GetCapturingElement(ie.PointerId) is not null) CapturePointer(ie.PointerId, null);
                var down = _pressed.TryGetValue(ie.PointerId, out var d) ? d : null;
                _pressed.Remove(ie.PointerId);
                var cancelled = _cancelledClicks.Remove(ie.PointerId);
                if (ie.PointerId != 0) _lastPositions.Remove(ie.PointerId);
                if (down is null || hit is null || cancelled || down.panelImpl != this) return;
                var common = CommonAncestor(down, hit);
                if (common is null || common == _root) return;
                using var click = ClickEvent.GetPooled(ie.PointerId, pos, Vector2.Zero, ie.Button, ie.Modifiers);
                click.clickCount = 1;
                EventDispatcher.Dispatch(common, click);
                break;
            }
            case InputEventKind.Wheel:
            {
                var hit = Pick(pos);
                if (hit is null) return;
                using var e = WheelEvent.GetPooled(ie.Delta, pos);
                EventDispatcher.Dispatch(hit, e);
                break;
            }
            case InputEventKind.KeyDown:
            {
                using var e = KeyDownEvent.GetPooled(ie.Key, '\0', ie.Modifiers);
                e.isRepeat = ie.Repeat;
                EventDispatcher.Dispatch(focusedElement ?? _root, e);
                if (ie.Key == "Tab" && !e.isDefaultPrevented && !e.isPropagationStopped)
                    MoveFocus(backwards: (ie.Modifiers & KeyModifiers.Shift) != 0);
                // Escape that no control used is the application's to interpret (close the topmost panel).
                else if (ie.Key == "Escape" && ie.Modifiers == KeyModifiers.None && !ie.Repeat && !e.isDefaultPrevented && !e.isPropagationStopped)
                    CancelHandler?.Invoke(this);
                // A plain element made focusable (a card, a chip) is activated by Enter or Space like a button;
                // the controls handle their own keys.
                else if (ie.Key is "Enter" or "Space" && !e.isDefaultPrevented && !e.isPropagationStopped &&
                         focusedElement is { } plain && (plain.GetType() == typeof(VisualElement) || plain is TemplateContainer) &&
                         plain.enabledInHierarchy)
                {
                    using var click = ClickEvent.GetPooled(0, plain.worldBound.Center());
                    EventDispatcher.Dispatch(plain, click);
                }
                break;
            }
            case InputEventKind.KeyUp:
            {
                using var e = KeyUpEvent.GetPooled(ie.Key, '\0', ie.Modifiers);
                EventDispatcher.Dispatch(focusedElement ?? _root, e);
                break;
            }
            case InputEventKind.Text:
            {
                if (ie.Character == '\0') return;
                using var e = KeyDownEvent.GetPooled("", ie.Character, ie.Modifiers);
                EventDispatcher.Dispatch(focusedElement ?? _root, e);
                break;
            }
        }
    }

    /// <summary>
    /// Tab and Shift+Tab: focus moves to the next or previous focusable control in tree order, within the topmost
    /// document that has one (so a dialog keeps the focus to itself), wrapping at the ends. Scroll views around the
    /// newly focused control scroll it into view, the innermost first.
    /// </summary>
    internal void MoveFocus(bool backwards)
    {
        List<VisualElement>? candidates = null;
        for (var i = _root.hierarchy.childCount - 1; i >= 0 && candidates is null; i--)
        {
            var found = new List<VisualElement>();
            CollectFocusable(_root.hierarchy[i], found);
            if (found.Count > 0) candidates = found;
        }
        if (candidates is null) return;
        var index = focusedElement is null ? -1 : candidates.IndexOf(focusedElement);
        var next = index < 0
            ? (backwards ? candidates.Count - 1 : 0)
            : (index + (backwards ? candidates.Count - 1 : 1)) % candidates.Count;
        SetFocus(candidates[next]);
        ScrollView.ScrollIntoView(candidates[next]);
    }

    private static void CollectFocusable(VisualElement e, List<VisualElement> into)
    {
        if (e.Node.Style.Display == Vantor.Engine.UI.Layout.Display.None || e.Computed.Visibility != Visibility.Visible || e.Computed.Opacity <= 0) return;
        if (!e.enabledInHierarchy) return;
        if (e.focusable && e.Node.LayoutWidth > 0 && e.Node.LayoutHeight > 0) into.Add(e);
        for (var i = 0; i < e.hierarchy.childCount; i++) CollectFocusable(e.hierarchy[i], into);
    }

    private static VisualElement? CommonAncestor(VisualElement a, VisualElement b)
    {
        for (var x = a; x is not null; x = x.hierarchy.parent)
            if (x.Contains(b)) return x;
        return null;
    }

    private static List<VisualElement> Chain(VisualElement? e)
    {
        var list = new List<VisualElement>();
        for (var x = e; x is not null; x = x.hierarchy.parent) list.Add(x);
        return list;
    }

    private void SetActive(int pointerId, VisualElement? hit)
    {
        if (_activeChains.TryGetValue(pointerId, out var old))
        {
            foreach (var e in old) e.SetState(PseudoStates.Active, false);
            _activeChains.Remove(pointerId);
        }
        if (hit is null) return;
        var chain = Chain(hit);
        foreach (var e in chain) e.SetState(PseudoStates.Active, true);
        _activeChains[pointerId] = chain;
    }

    private void UpdateHover(VisualElement? hit, Vector2 pos)
    {
        // Every pointer move comes here, and mostly over the same elements: nothing is allocated unless the
        // hovered chain changed.
        var chain = _hoverScratch;
        for (var x = hit; x is not null; x = x.hierarchy.parent) chain.Add(x);
        if (chain.SequenceEqual(_hoverChain))
        {
            chain.Clear();
            return;
        }
        var left = new List<VisualElement>();
        foreach (var e in _hoverChain) if (!chain.Contains(e)) left.Add(e);
        var entered = new List<VisualElement>();
        foreach (var e in chain) if (!_hoverChain.Contains(e)) entered.Add(e);
        _hoverChain.Clear();
        _hoverChain.AddRange(chain);
        chain.Clear();
        foreach (var e in left)
        {
            e.SetState(PseudoStates.Hover, false);
            using var evt = PointerLeaveEvent.GetPooled(0, pos);
            EventDispatcher.Dispatch(e, evt);
        }
        foreach (var e in entered)
        {
            e.SetState(PseudoStates.Hover, true);
            using var evt = PointerEnterEvent.GetPooled(0, pos);
            EventDispatcher.Dispatch(e, evt);
        }
    }
}
