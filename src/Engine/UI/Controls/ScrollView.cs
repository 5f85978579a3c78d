/*
 * Shows a movable content element inside a clipping viewport, shifting the content by the negated
 * offset instead of laying it out again. Wheel, drag, ScrollTo and the scrollOffset property all
 * end in SetOffset, most of them by way of Clamp, which limits the offset to what the last layout
 * allows. A drag runs from pointer down through a movement threshold to pointer up, and _dragging
 * keeps AfterLayout and Animate from moving the content meanwhile. The view registers with its
 * panel while attached. Animate eases an out-of-range offset back over successive calls, and
 * AfterLayout corrects it at once in Clamped mode.
 */
using System.Numerics;
using SkiaSharp;
using Vantor.Engine.UI.Layout;

namespace Vantor.Engine.UI;

/// <summary>
/// A viewport onto content larger than itself: the offset can be read and written (clamped to the content),
/// changed by the wheel and by dragging, elastic past the ends while dragging or clamped.
/// </summary>
public class ScrollView : VisualElement
{
    public const string ussClassName = "ui-scroll-view";
    public const string viewportUssClassName = "ui-scroll-view__content-viewport";
    public const string contentUssClassName = "ui-scroll-view__content-container";

    private const float DragThreshold = 8f;
    private readonly VisualElement _viewport;
    private readonly VisualElement _content;
    private Vector2 _offset;
    private ScrollViewMode _mode;
    /// <summary>
    /// Id of the pointer being followed, or -1 for none. It is set on press, before it is known
    /// whether the press becomes a drag; _dragging tells the two states apart.
    /// </summary>
    private int _dragPointer = -1;
    private bool _dragging;
    private Vector2 _dragStart;
    private Vector2 _dragStartOffset;

    public ScrollView() : this(ScrollViewMode.Vertical) { }

    public ScrollView(ScrollViewMode mode)
    {
        AddToClassList(ussClassName);
        _viewport = new VisualElement { name = "content-viewport", IsControlPart = true };
        _viewport.AddToClassList(viewportUssClassName);
        _viewport.style.overflow = Overflow.Hidden;
        _viewport.style.flexGrow = 1;
        _viewport.style.flexShrink = 1;
        _content = new VisualElement { name = "content-container", IsControlPart = true };
        _content.AddToClassList(contentUssClassName);
        _content.style.flexShrink = 0;
        // Both parts go in through hierarchy because contentContainer points at _content, which is
        // where children of this view belong.
        hierarchy.Add(_viewport);
        _viewport.hierarchy.Add(_content);
        // The setter styles _viewport and _content, so both must exist by now.
        this.mode = mode;
        RegisterCallback<WheelEvent>(OnWheel);
        RegisterCallback<PointerDownEvent>(OnPointerDown, TrickleDown.TrickleDown);
        RegisterCallback<PointerMoveEvent>(OnPointerMove, TrickleDown.TrickleDown);
        RegisterCallback<PointerUpEvent>(OnPointerUp, TrickleDown.TrickleDown);
        RegisterCallback<AttachToPanelEvent>(e => panelImpl?.RegisterScrollView(this));
        // The panel comes from the event, so the view is removed from the one it is leaving.
        RegisterCallback<DetachFromPanelEvent>(e => (e.originPanel as Panel)?.UnregisterScrollView(this));
    }

    public override VisualElement contentContainer => _content;
    public VisualElement contentViewport => _viewport;

    /// <summary>Panel units scrolled per wheel notch.</summary>
    public float mouseWheelScrollSize { get; set; } = 40f;

    public TouchScrollBehavior touchScrollBehavior { get; set; } = TouchScrollBehavior.Clamped;

    /// <summary>How far past an end an elastic drag may go, as a fraction of the viewport.</summary>
    public float elasticity { get; set; } = 0.1f;

    public ScrollViewMode mode
    {
        get => _mode;
        set
        {
            _mode = value;
            _viewport.style.flexDirection = value == ScrollViewMode.Horizontal ? FlexDirection.Row : FlexDirection.Column;
            _content.style.flexDirection = value == ScrollViewMode.Horizontal ? FlexDirection.Row : FlexDirection.Column;
            // Absolute position takes the content out of the viewport's flex flow when it may
            // exceed the viewport on both axes.
            _content.style.position = value == ScrollViewMode.VerticalAndHorizontal ? Position.Absolute : Position.Relative;
            EnableInClassList(ussClassName + "--horizontal", value == ScrollViewMode.Horizontal);
            EnableInClassList(ussClassName + "--vertical", value == ScrollViewMode.Vertical);
        }
    }

    public bool canScrollHorizontally => _mode != ScrollViewMode.Vertical;
    public bool canScrollVertically => _mode != ScrollViewMode.Horizontal;

    /// <summary>How far the content can move: its size minus the viewport's, never negative.</summary>
    public Vector2 maxScrollOffset => new(
        Math.Max(0, _content.Node.LayoutWidth - _viewport.Node.LayoutWidth + ContentMarginX()),
        Math.Max(0, _content.Node.LayoutHeight - _viewport.Node.LayoutHeight + ContentMarginY()));

    /// <summary>
    /// The content's position in the viewport adds to the scrollable length: content 500 high
    /// placed at 10 in a viewport 200 high can scroll 310.
    /// </summary>
    private float ContentMarginX() => _content.Node.LayoutX;
    private float ContentMarginY() => _content.Node.LayoutY;

    /// <summary>The content's offset; writing clamps it to the content.</summary>
    public Vector2 scrollOffset
    {
        get => _offset;
        set => SetOffset(Clamp(value));
    }

    private Vector2 Clamp(Vector2 v)
    {
        var max = maxScrollOffset;
        // An axis the mode does not scroll is forced to 0, so a stray delta on it has no effect.
        return new Vector2(canScrollHorizontally ? Math.Clamp(v.X, 0, max.X) : 0, canScrollVertically ? Math.Clamp(v.Y, 0, max.Y) : 0);
    }

    private void SetOffset(Vector2 v)
    {
        // Stores the value unchecked, so callers clamp first unless they mean to allow overshoot.
        // An unchanged offset costs no repaint.
        if (v == _offset) return;
        _offset = v;
        _content.ScrollShift = -v;
        MarkDirtyRepaint();
    }

    /// <summary>
    /// Scrolls just enough for <paramref name="child"/> to be inside the viewport, with its margins, so a card
    /// brought into view keeps the space it has from its neighbours.
    /// </summary>
    public void ScrollTo(VisualElement child)
    {
        // Only a proper descendant of the content can be brought into view; other elements are
        // ignored.
        if (!_content.Contains(child) || child == _content) return;
        var view = _viewport.worldBound;
        var r = WithMargins(child);
        var d = Vector2.Zero;
        if (canScrollVertically)
        {
            // A child that is too tall, or starts above the view, is aligned by its top; one that
            // ends below moves just far enough. With a view from 0 to 100, a child from 120 to 150
            // gives a delta of 50.
            if (r.height > view.height || r.y < view.y) d.Y = r.y - view.y;
            else if (r.yMax > view.yMax) d.Y = r.yMax - view.yMax;
        }
        if (canScrollHorizontally)
        {
            if (r.width > view.width || r.x < view.x) d.X = r.x - view.x;
            else if (r.xMax > view.xMax) d.X = r.xMax - view.xMax;
        }
        // Both rectangles are in world space, so their difference is a change to the current
        // offset, and the property clamps the sum.
        scrollOffset = _offset + d;
    }

    /// <summary>Brings <paramref name="e"/> into view in every scroll view around it, the innermost first.</summary>
    public static void ScrollIntoView(VisualElement e)
    {
        // The walk starts at the parent, so when the element is itself a scroll view its own
        // offset stays as it is.
        for (var x = e.hierarchy.parent; x is not null; x = x.hierarchy.parent)
            if (x is ScrollView view) view.ScrollTo(e);
    }

    private static Rect WithMargins(VisualElement child)
    {
        var r = child.worldBound;
        var m = child.resolvedStyle;
        // Negative margins count as zero, so the rectangle is never smaller than the child.
        float left = Math.Max(0, m.marginLeft), top = Math.Max(0, m.marginTop);
        return new Rect(r.x - left, r.y - top, r.width + left + Math.Max(0, m.marginRight), r.height + top + Math.Max(0, m.marginBottom));
    }

    private void OnWheel(WheelEvent e)
    {
        var delta = e.delta * mouseWheelScrollSize;
        // A horizontal view has no use for vertical movement, so an ordinary wheel's Y is added to
        // X and scrolls sideways.
        if (_mode == ScrollViewMode.Horizontal) delta = new Vector2(delta.X + delta.Y, 0);
        var before = _offset;
        scrollOffset = _offset + delta;
        // The event is consumed only if the offset changed. At an end it travels on, so an
        // enclosing scroll view can take over.
        if (_offset != before) e.StopPropagation();
    }

    private void OnPointerDown(PointerDownEvent e)
    {
        // One pointer at a time: a second finger is ignored until the first is released. Nothing
        // is captured yet, so a plain press can still become a click on a child.
        if (_dragPointer >= 0) return;
        _dragPointer = e.pointerId;
        _dragging = false;
        _dragStart = e.position;
        _dragStartOffset = _offset;
    }

    private void OnPointerMove(PointerMoveEvent e)
    {
        if (e.pointerId != _dragPointer) return;
        var moved = e.position - _dragStart;
        if (!_dragging)
        {
            // Only movement along scrollable axes counts towards the threshold. With both axes
            // enabled the distances add up, so 5 across and 4 down make 9 and start the drag.
            var along = (canScrollVertically ? Math.Abs(moved.Y) : 0) + (canScrollHorizontally ? Math.Abs(moved.X) : 0);
            if (along < DragThreshold) return;
            _dragging = true;
            // From here the gesture is a drag: capture keeps its moves coming to this view, and
            // the pending click is cancelled so that releasing over a button does not press it.
            CapturePointer(e.pointerId);
            panelImpl?.CancelClick(e.pointerId);
        }
        // Measured from the press and not from the previous move, so clamping does not build up
        // error. The content follows the pointer: from offset 100, moving 30 up gives 130.
        var target = _dragStartOffset - moved;
        if (touchScrollBehavior == TouchScrollBehavior.Elastic)
        {
            var max = maxScrollOffset;
            // The permitted overshoot at either end: a viewport 300 high with elasticity 0.1
            // allows offsets from -30 to the maximum plus 30.
            var viewport = new Vector2(_viewport.Node.LayoutWidth, _viewport.Node.LayoutHeight) * elasticity;
            target = new Vector2(
                canScrollHorizontally ? Math.Clamp(target.X, -viewport.X, max.X + viewport.X) : 0,
                canScrollVertically ? Math.Clamp(target.Y, -viewport.Y, max.Y + viewport.Y) : 0);
            SetOffset(target);
        }
        else if (touchScrollBehavior == TouchScrollBehavior.Clamped) SetOffset(Clamp(target));
        else SetOffset(target);
        e.StopPropagation();
    }

    private void OnPointerUp(PointerUpEvent e)
    {
        if (e.pointerId != _dragPointer) return;
        _dragPointer = -1;
        if (_dragging) ReleasePointer(e.pointerId);
        _dragging = false;
    }

    /// <summary>After a drag, an elastic overshoot springs back to the nearest end.</summary>
    internal void Animate(float dt)
    {
        if (_dragging || touchScrollBehavior == TouchScrollBehavior.Unrestricted) return;
        var clamped = Clamp(_offset);
        if (clamped == _offset) return;
        // Exponential easing, so the speed hardly depends on the frame rate. At 1/60 second k is
        // about 0.21, and an overshoot of 40 drops to about 32. The lower bound on dt keeps the
        // offset moving even when dt is zero.
        var k = 1f - MathF.Exp(-Math.Max(dt, 1f / 120f) * 14f);
        var next = Vector2.Lerp(_offset, clamped, k);
        // Easing alone only approaches the end, so the last half unit is jumped, after which the
        // early return above stops further repaints.
        if (Vector2.Distance(next, clamped) < 0.5f) next = clamped;
        SetOffset(next);
    }

    /// <summary>Content that shrank leaves the offset within the new bounds.</summary>
    internal void AfterLayout()
    {
        // The drag's own next move clamps against the new layout.
        if (_dragging) return;
        if (touchScrollBehavior == TouchScrollBehavior.Clamped) SetOffset(Clamp(_offset));
    }

    internal override void DrawOverlay(SKCanvas canvas)
    {
        var max = maxScrollOffset;
        var vw = _viewport.Node.LayoutWidth;
        var vh = _viewport.Node.LayoutHeight;
        using var p = new SKPaint { Color = new SKColor(0x80, 0x8C, 0x99, 0xA0), IsAntialias = true };
        // The lower limit on max.Y hides the bar when there is practically nothing to scroll and
        // keeps the division below away from zero.
        if (canScrollVertically && max.Y > 0.5f && vh > 0)
        {
            var total = vh + max.Y;
            // The thumb takes the visible share of the track, but at least 24. A viewport of 200
            // with 600 to scroll gives 50, and at offset 300 it sits at 75. Clamping the fraction
            // holds it at the track's end during overshoot.
            var len = Math.Max(24, vh * vh / total);
            var pos = (vh - len) * Math.Clamp(_offset.Y / max.Y, 0, 1);
            canvas.DrawRoundRect(new SKRect(_viewport.Node.LayoutX + vw - 5, _viewport.Node.LayoutY + pos + 2, _viewport.Node.LayoutX + vw - 2, _viewport.Node.LayoutY + pos + len - 2), 1.5f, 1.5f, p);
        }
        if (canScrollHorizontally && max.X > 0.5f && vw > 0)
        {
            var total = vw + max.X;
            var len = Math.Max(24, vw * vw / total);
            var pos = (vw - len) * Math.Clamp(_offset.X / max.X, 0, 1);
            canvas.DrawRoundRect(new SKRect(_viewport.Node.LayoutX + pos + 2, _viewport.Node.LayoutY + vh - 5, _viewport.Node.LayoutX + pos + len - 2, _viewport.Node.LayoutY + vh - 2), 1.5f, 1.5f, p);
        }
    }

    internal override bool SetTemplateAttribute(string attribute, string value)
    {
        switch (attribute)
        {
            case "mode":
                // Dashes are dropped first, so "vertical-and-horizontal" and
                // "VerticalAndHorizontal" both match; unknown words mean vertical.
                mode = value.Replace("-", "", StringComparison.Ordinal).ToLowerInvariant() switch
                {
                    "horizontal" => ScrollViewMode.Horizontal,
                    "verticalandhorizontal" or "both" => ScrollViewMode.VerticalAndHorizontal,
                    _ => ScrollViewMode.Vertical,
                };
                return true;
            case "touch-scroll-type":
            case "touch-scroll-behavior":
                touchScrollBehavior = value.ToLowerInvariant() switch
                {
                    "elastic" => TouchScrollBehavior.Elastic,
                    "unrestricted" => TouchScrollBehavior.Unrestricted,
                    _ => TouchScrollBehavior.Clamped,
                };
                return true;
            case "elasticity":
                // Text that is not a number leaves the current value, yet the attribute still
                // counts as handled.
                if (StyleApplier.TryNumber(value, out var el)) elasticity = el;
                return true;
            case "mouse-wheel-scroll-size":
                if (StyleApplier.TryNumber(value, out var ws)) mouseWheelScrollSize = ws;
                return true;
        }
        return base.SetTemplateAttribute(attribute, value);
    }
}
