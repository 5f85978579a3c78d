using System.Numerics;

namespace Vantor.Engine.UI;

public delegate void EventCallback<in TEvent>(TEvent evt);

/// <summary>
/// An event sent through the element tree: trickling down from the root to the target, at the target, then
/// bubbling back up, unless it is stopped.
/// </summary>
public abstract class EventBase : IDisposable
{
    public VisualElement? target { get; internal set; }
    public VisualElement? currentTarget { get; internal set; }
    public PropagationPhase propagationPhase { get; internal set; }
    public bool isPropagationStopped { get; private set; }
    public bool isImmediatePropagationStopped { get; private set; }
    public bool isDefaultPrevented { get; private set; }
    public long timestamp { get; } = Environment.TickCount64;

    /// <summary>Whether the event goes up the tree after the target.</summary>
    public virtual bool bubbles => true;

    /// <summary>Whether trickle-down callbacks of the ancestors see it first.</summary>
    public virtual bool tricklesDown => true;

    /// <summary>Input events are not delivered to disabled elements.</summary>
    internal virtual bool SkipsDisabled => false;

    public void StopPropagation() => isPropagationStopped = true;

    public void StopImmediatePropagation()
    {
        isPropagationStopped = true;
        isImmediatePropagationStopped = true;
    }

    public void PreventDefault() => isDefaultPrevented = true;

    public void Dispose() => GC.SuppressFinalize(this);
}

/// <summary>An event type; GetPooled hands out a fresh instance.</summary>
public abstract class EventBase<T> : EventBase where T : EventBase<T>, new()
{
    public static T GetPooled() => new();
}

/// <summary>The fields every pointer event carries, in panel units.</summary>
public interface IPointerEvent
{
    int pointerId { get; }
    Vector2 position { get; }
    Vector2 localPosition { get; }
    Vector2 deltaPosition { get; }
    int button { get; }
}

public abstract class PointerEventBase<T> : EventBase<T>, IPointerEvent where T : PointerEventBase<T>, new()
{
    public int pointerId { get; internal set; }
    public Vector2 position { get; internal set; }

    /// <summary>The position in the current target's own space (changes as the event travels).</summary>
    public Vector2 localPosition => (currentTarget ?? target)?.WorldToLocal(position) ?? position;

    public Vector2 deltaPosition { get; internal set; }
    public int button { get; internal set; }
    public int pressedButtons { get; internal set; }
    public int clickCount { get; internal set; }
    public KeyModifiers modifiers { get; internal set; }
    public string pointerType => pointerId == 0 ? "mouse" : "touch";
    public bool isPrimary => pointerId <= 1;
    public bool shiftKey => (modifiers & KeyModifiers.Shift) != 0;
    public bool ctrlKey => (modifiers & KeyModifiers.Control) != 0;
    public bool altKey => (modifiers & KeyModifiers.Alt) != 0;
    internal override bool SkipsDisabled => true;

    public static T GetPooled(int pointerId, Vector2 position, Vector2 delta = default, int button = 0, KeyModifiers modifiers = KeyModifiers.None) =>
        new() { pointerId = pointerId, position = position, deltaPosition = delta, button = button, modifiers = modifiers };
}

public sealed class PointerDownEvent : PointerEventBase<PointerDownEvent>;
public sealed class PointerMoveEvent : PointerEventBase<PointerMoveEvent>;
public sealed class PointerUpEvent : PointerEventBase<PointerUpEvent>;
public sealed class PointerCancelEvent : PointerEventBase<PointerCancelEvent>;

/// <summary>Sent when the pointer comes over the element or one of its descendants; does not propagate.</summary>
public sealed class PointerEnterEvent : PointerEventBase<PointerEnterEvent>
{
    public override bool bubbles => false;
    public override bool tricklesDown => false;
}

public sealed class PointerLeaveEvent : PointerEventBase<PointerLeaveEvent>
{
    public override bool bubbles => false;
    public override bool tricklesDown => false;
}

/// <summary>A press and release on the same element (or Enter/Space on a focused button).</summary>
public sealed class ClickEvent : PointerEventBase<ClickEvent>;

public sealed class WheelEvent : EventBase<WheelEvent>
{
    /// <summary>Wheel notches; positive y scrolls the content up (towards its end).</summary>
    public Vector2 delta { get; internal set; }
    public Vector2 mousePosition { get; internal set; }
    public Vector2 localMousePosition => (currentTarget ?? target)?.WorldToLocal(mousePosition) ?? mousePosition;
    internal override bool SkipsDisabled => true;

    public static WheelEvent GetPooled(Vector2 delta, Vector2 position) => new() { delta = delta, mousePosition = position };
}

public abstract class KeyboardEventBase<T> : EventBase<T> where T : KeyboardEventBase<T>, new()
{
    /// <summary>The key name as the host reports it ("Enter", "Space", "A"); empty for typed text.</summary>
    public string keyCode { get; internal set; } = "";

    /// <summary>The typed character, or '\0'.</summary>
    public char character { get; internal set; }

    public KeyModifiers modifiers { get; internal set; }

    /// <summary>The key is held down and the system repeats it.</summary>
    public bool isRepeat { get; internal set; }

    public bool shiftKey => (modifiers & KeyModifiers.Shift) != 0;
    public bool ctrlKey => (modifiers & KeyModifiers.Control) != 0;
    public bool altKey => (modifiers & KeyModifiers.Alt) != 0;
    public bool commandKey => (modifiers & KeyModifiers.Super) != 0;
    public bool actionKey => ctrlKey || commandKey;
    internal override bool SkipsDisabled => true;

    public static T GetPooled(string keyCode, char character = '\0', KeyModifiers modifiers = KeyModifiers.None) =>
        new() { keyCode = keyCode, character = character, modifiers = modifiers };
}

public sealed class KeyDownEvent : KeyboardEventBase<KeyDownEvent>;
public sealed class KeyUpEvent : KeyboardEventBase<KeyUpEvent>;

/// <summary>Typed text (one character per event).</summary>
public sealed class TextInputEvent : EventBase<TextInputEvent>
{
    public string text { get; internal set; } = "";
    internal override bool SkipsDisabled => true;
}

public sealed class ChangeEvent<T> : EventBase<ChangeEvent<T>>
{
    public T? previousValue { get; internal set; }
    public T? newValue { get; internal set; }

    public static ChangeEvent<T> GetPooled(T? previousValue, T? newValue) => new() { previousValue = previousValue, newValue = newValue };
}

public sealed class GeometryChangedEvent : EventBase<GeometryChangedEvent>
{
    public Rect oldRect { get; internal set; }
    public Rect newRect { get; internal set; }
    public override bool bubbles => false;
    public override bool tricklesDown => false;

    public static GeometryChangedEvent GetPooled(Rect oldRect, Rect newRect) => new() { oldRect = oldRect, newRect = newRect };
}

public abstract class PanelChangedEventBase<T> : EventBase<T> where T : PanelChangedEventBase<T>, new()
{
    public IPanel? originPanel { get; internal set; }
    public IPanel? destinationPanel { get; internal set; }
    public override bool bubbles => false;
    public override bool tricklesDown => false;
}

public sealed class AttachToPanelEvent : PanelChangedEventBase<AttachToPanelEvent>
{
    internal static AttachToPanelEvent GetPooled(IPanel panel) => new() { destinationPanel = panel };
}

public sealed class DetachFromPanelEvent : PanelChangedEventBase<DetachFromPanelEvent>
{
    internal static DetachFromPanelEvent GetPooled(IPanel panel) => new() { originPanel = panel };
}

public abstract class PointerCaptureEventBase<T> : EventBase<T> where T : PointerCaptureEventBase<T>, new()
{
    public int pointerId { get; internal set; }
    public VisualElement? relatedTarget { get; internal set; }
    public override bool bubbles => false;
    public override bool tricklesDown => false;
}

public sealed class PointerCaptureEvent : PointerCaptureEventBase<PointerCaptureEvent>;
public sealed class PointerCaptureOutEvent : PointerCaptureEventBase<PointerCaptureOutEvent>;

public sealed class FocusEvent : EventBase<FocusEvent>
{
    public override bool bubbles => false;
    public override bool tricklesDown => false;
}

public sealed class BlurEvent : EventBase<BlurEvent>
{
    public override bool bubbles => false;
    public override bool tricklesDown => false;
}

/// <summary>A control whose value can be set with or without a change notification.</summary>
public interface INotifyValueChanged<T>
{
    T value { get; set; }
    void SetValueWithoutNotify(T newValue);
}

public static class NotifyValueChangedExtensions
{
    public static bool RegisterValueChangedCallback<T>(this INotifyValueChanged<T> control, EventCallback<ChangeEvent<T>> callback)
    {
        if (control is not VisualElement e) return false;
        e.RegisterCallback(callback);
        return true;
    }

    public static bool UnregisterValueChangedCallback<T>(this INotifyValueChanged<T> control, EventCallback<ChangeEvent<T>> callback)
    {
        if (control is not VisualElement e) return false;
        e.UnregisterCallback(callback);
        return true;
    }
}
