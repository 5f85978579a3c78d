namespace Vantor.Engine.UI;

public partial class VisualElement
{
    private sealed class CallbackEntry(Type type, Delegate callback, bool trickle, Action<EventBase> invoke)
    {
        public readonly Type Type = type;
        public readonly Delegate Callback = callback;
        public readonly bool Trickle = trickle;
        public readonly Action<EventBase> Invoke = invoke;
        public bool Removed;
    }

    private List<CallbackEntry>? _callbacks;

    public void RegisterCallback<TEvent>(EventCallback<TEvent> callback, TrickleDown useTrickleDown = TrickleDown.NoTrickleDown) where TEvent : EventBase<TEvent>, new()
    {
        ArgumentNullException.ThrowIfNull(callback);
        _callbacks ??= new List<CallbackEntry>();
        var trickle = useTrickleDown == TrickleDown.TrickleDown;
        foreach (var c in _callbacks)
            if (!c.Removed && c.Type == typeof(TEvent) && c.Trickle == trickle && c.Callback.Equals(callback)) return;
        _callbacks.Add(new CallbackEntry(typeof(TEvent), callback, trickle, e => callback((TEvent)e)));
    }

    public void UnregisterCallback<TEvent>(EventCallback<TEvent> callback, TrickleDown useTrickleDown = TrickleDown.NoTrickleDown) where TEvent : EventBase<TEvent>, new()
    {
        if (_callbacks is null || callback is null) return;
        var trickle = useTrickleDown == TrickleDown.TrickleDown;
        for (var i = 0; i < _callbacks.Count; i++)
        {
            var c = _callbacks[i];
            if (c.Type == typeof(TEvent) && c.Trickle == trickle && c.Callback.Equals(callback))
            {
                c.Removed = true;
                _callbacks.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>Runs this element's callbacks for the event in the given phase (trickle or bubble).</summary>
    internal void InvokeCallbacks(EventBase evt, bool trickle)
    {
        if (_callbacks is null || _callbacks.Count == 0) return;
        var type = evt.GetType();
        // Most elements on an event's path have nothing for it; the copy (which lets a callback register or
        // unregister others) is only taken when one will run.
        var any = false;
        foreach (var c in _callbacks)
            if (c.Trickle == trickle && c.Type == type) { any = true; break; }
        if (!any) return;
        foreach (var c in _callbacks.ToArray())
        {
            if (c.Removed || c.Trickle != trickle || c.Type != type) continue;
            try { c.Invoke(evt); }
            catch (Exception e)
            {
                // A failing callback is reported like any other error; the rest of the tree still gets the event.
                Debug.LogException(e);
            }
            if (evt.isImmediatePropagationStopped) return;
        }
    }

    /// <summary>Sends an event to this element through the tree (as the panel does for input).</summary>
    public void SendEvent(EventBase evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        EventDispatcher.Dispatch(this, evt);
    }
}

/// <summary>Routes events: trickle-down from the root, at the target, then bubble-up.</summary>
public sealed class EventDispatcher
{
    // Paths are reused; a callback may dispatch another event, hence a pool rather than one list.
    [ThreadStatic] private static Stack<List<VisualElement>>? _pathPool;

    internal static void Dispatch(VisualElement target, EventBase evt)
    {
        evt.target = target;
        var pool = _pathPool ??= new Stack<List<VisualElement>>();
        var path = pool.Count > 0 ? pool.Pop() : new List<VisualElement>();
        try
        {
            for (var p = target.hierarchy.parent; p is not null; p = p.hierarchy.parent) path.Add(p);
            if (evt.SkipsDisabled && !target.enabledInHierarchy) return;
            Propagate(target, evt, path);
        }
        finally
        {
            path.Clear();
            pool.Push(path);
        }
    }

    private static void Propagate(VisualElement target, EventBase evt, List<VisualElement> path)
    {
        if (evt.tricklesDown)
        {
            evt.propagationPhase = PropagationPhase.TrickleDown;
            for (var i = path.Count - 1; i >= 0 && !evt.isPropagationStopped; i--)
            {
                evt.currentTarget = path[i];
                path[i].InvokeCallbacks(evt, trickle: true);
            }
        }
        if (!evt.isPropagationStopped)
        {
            evt.propagationPhase = PropagationPhase.AtTarget;
            evt.currentTarget = target;
            target.InvokeCallbacks(evt, trickle: true);
            if (!evt.isImmediatePropagationStopped) target.InvokeCallbacks(evt, trickle: false);
        }
        if (evt.bubbles)
        {
            evt.propagationPhase = PropagationPhase.BubbleUp;
            for (var i = 0; i < path.Count && !evt.isPropagationStopped; i++)
            {
                evt.currentTarget = path[i];
                path[i].InvokeCallbacks(evt, trickle: false);
            }
        }
        evt.propagationPhase = PropagationPhase.None;
        evt.currentTarget = null;
    }

    /// <summary>Delivers an event to one element only (attach, detach, geometry, capture notifications).</summary>
    internal void SendTo(VisualElement target, EventBase evt)
    {
        evt.target = target;
        evt.currentTarget = target;
        evt.propagationPhase = PropagationPhase.AtTarget;
        target.InvokeCallbacks(evt, trickle: true);
        if (!evt.isImmediatePropagationStopped) target.InvokeCallbacks(evt, trickle: false);
        evt.currentTarget = null;
        evt.propagationPhase = PropagationPhase.None;
    }
}
