/*
 * Drives behaviours from Awake to OnDestroy and runs the frame's passes over them. Behaviours
 * holds the awoken ones in the order they woke, which is also the update order; PendingStart holds
 * those enabled but not yet started; PendingDestroy holds targets with their due times. RunStarts
 * has to come before RunUpdates and RunLateUpdates in a frame, since those skip a behaviour that
 * hasn't started. Awoken, IsEnabledNow and Started are set before their callbacks, so a callback
 * that re-enters these methods doesn't trigger itself again.
 */
namespace Vantor.Engine;

/// <summary>Calls the behaviours' lifecycle methods in the documented order and keeps the update lists.</summary>
internal static class Lifecycle
{
    private static readonly List<MonoBehaviour> Behaviours = new();
    private static readonly List<MonoBehaviour> PendingStart = new();
    private static readonly List<(object Target, double At)> PendingDestroy = new();
    // The update passes walk a copy, since callbacks add and destroy behaviours; one list serves every frame.
    private static readonly List<MonoBehaviour> Pass = new();

    internal static void Reset()
    {
        Behaviours.Clear();
        PendingStart.Clear();
        PendingDestroy.Clear();
    }

    /// <summary>Awake (once), then OnEnable when enabled: called when the behaviour's object is active.</summary>
    internal static void Activate(MonoBehaviour mb)
    {
        if (mb.isDestroyed) return;
        if (!mb.Awoken)
        {
            mb.Awoken = true;
            Behaviours.Add(mb);
            Guard(mb, static m => m.CallAwake());
            // Awake may have destroyed the behaviour or deactivated its object; going on would run
            // OnEnable on an inactive one. If Awake just cleared enabled, the next test skips
            // Enable.
            if (mb.isDestroyed || !mb.gameObject.activeInHierarchy) return;
        }
        if (mb.enabled) Enable(mb);
    }

    internal static void Enable(MonoBehaviour mb)
    {
        if (mb.IsEnabledNow || mb.isDestroyed) return;
        mb.IsEnabledNow = true;
        Guard(mb, static m => m.CallOnEnable());
        // A behaviour disabled before its Start stays queued, so enabling it again must not queue
        // it twice.
        if (!mb.Started && !PendingStart.Contains(mb)) PendingStart.Add(mb);
    }

    internal static void Disable(MonoBehaviour mb)
    {
        if (!mb.IsEnabledNow) return;
        mb.IsEnabledNow = false;
        Guard(mb, static m => m.CallOnDisable());
    }

    internal static void ActivateTree(GameObject go)
    {
        if (!go.activeInHierarchy) return;
        foreach (var c in go.components.ToArray())
        {
            if (c is MonoBehaviour mb) Activate(mb);
            if (!go.activeInHierarchy) return; // a callback deactivated it
        }
        foreach (var child in go.transform.children.ToArray())
            if (child.gameObject.activeSelf) ActivateTree(child.gameObject);
    }

    internal static void DeactivateTree(GameObject go)
    {
        foreach (var c in go.components.ToArray())
        {
            if (c is not MonoBehaviour mb) continue;
            Disable(mb);
            // Routines are stopped separately because Disable leaves them running: they survive
            // enabled being set to false, but not deactivation of the object.
            mb.StopAllCoroutines();
        }
        foreach (var child in go.transform.children.ToArray())
            if (child.gameObject.activeSelf) DeactivateTree(child.gameObject);
    }

    internal static void RunStarts()
    {
        // Behaviours enabled during a Start also start in this pass.
        for (var i = 0; i < PendingStart.Count; i++)
        {
            var mb = PendingStart[i];
            // Inactive or disabled behaviours are passed over but stay queued, because the cleanup
            // below removes just those started or destroyed.
            if (mb.Started || mb.isDestroyed || !mb.isActiveAndEnabled) continue;
            // Set first, so a Start that throws is not retried and the behaviour still gets its
            // updates.
            mb.Started = true;
            Guard(mb, static m => m.CallStart());
        }
        PendingStart.RemoveAll(mb => mb.Started || mb.isDestroyed);
    }

    internal static void RunUpdates() => RunStarted(static mb => mb.CallUpdate());

    internal static void RunLateUpdates() => RunStarted(static mb => mb.CallLateUpdate());

    private static void RunStarted(Action<MonoBehaviour> call)
    {
        // Behaviours that wake during the pass are missing from the copy and wait for the next
        // one. Update and LateUpdate share the list, so neither pass may be started from inside a
        // callback.
        Pass.AddRange(Behaviours);
        try
        {
            foreach (var mb in Pass)
                if (mb.Started && mb.IsEnabledNow && !mb.isDestroyed && mb.gameObject.activeInHierarchy) Guard(mb, call);
        }
        finally
        {
            Pass.Clear();
        }
    }

    internal static void BroadcastPause(bool paused)
    {
        foreach (var mb in Behaviours.ToArray())
            if (mb.isActiveAndEnabled) Guard(mb, m => m.CallOnApplicationPause(paused));
    }

    internal static void BroadcastQuit()
    {
        foreach (var mb in Behaviours.ToArray())
            if (mb.isActiveAndEnabled) Guard(mb, static m => m.CallOnApplicationQuit());
    }

    internal static void ScheduleDestroy(object target, float delay)
    {
        if (target is GameObject go) go.PendingDestroy = true;
        // Negative delays count as 0. Scheduled at time 10, a delay of 0 is due at 10 and a delay
        // of 2 at 12; the small tolerance in RunDeferredDestroys absorbs rounding.
        PendingDestroy.Add((target, Time.timeAsDouble + Math.Max(0, delay)));
    }

    /// <summary>Destroys what was marked during the frame (and delayed destroys whose time has come).</summary>
    internal static void RunDeferredDestroys()
    {
        if (PendingDestroy.Count == 0) return;
        var due = PendingDestroy.Where(p => p.At <= Time.timeAsDouble + 1e-9).ToList();
        // Due entries leave the queue before any is destroyed, since OnDestroy may schedule more;
        // those wait for the next run, even with no delay.
        PendingDestroy.RemoveAll(p => p.At <= Time.timeAsDouble + 1e-9);
        foreach (var (target, _) in due)
        {
            switch (target)
            {
                case GameObject go when !go.isDestroyed: DestroyNow(go); break;
                case Component c when !c.isDestroyed: DestroyNow(c); break;
            }
        }
    }

    internal static void DestroyNow(GameObject go)
    {
        if (go.isDestroyed) return;
        var wasActive = go.activeInHierarchy;
        // Children go first, so their callbacks still find a live parent. The copy is needed
        // because each child is detached from its parent as it goes.
        foreach (var child in go.transform.children.ToArray()) DestroyNow(child.gameObject);
        foreach (var c in go.components.ToArray())
        {
            if (c is not MonoBehaviour mb) continue;
            if (wasActive) Disable(mb);
            mb.StopAllCoroutines();
        }
        // A second loop, so this object's enabled behaviours have all had OnDisable before the
        // first OnDestroy; those never awoken get no OnDestroy. MarkDestroyed follows, so the
        // callbacks can still look up components.
        foreach (var c in go.components.ToArray())
            if (c is MonoBehaviour { Awoken: true } mb) Guard(mb, static m => m.CallOnDestroy());
        go.MarkDestroyed();
        foreach (var c in go.components) if (c is MonoBehaviour mb) Behaviours.Remove(mb);
        go.transform.parent?.DetachChildForDestroy(go.transform);
        go.scene.RemoveObject(go);
    }

    internal static void DestroyNow(Component c)
    {
        if (c.isDestroyed) return;
        if (c is MonoBehaviour mb)
        {
            // Needs no activity test, as Disable returns at once unless an OnEnable is still to be
            // matched.
            Disable(mb);
            mb.StopAllCoroutines();
            if (mb.Awoken) Guard(mb, static m => m.CallOnDestroy());
            Behaviours.Remove(mb);
        }
        c.isDestroyed = true;
        c.gameObject.RemoveComponent(c);
    }

    /// <summary>Runs one lifecycle callback; an exception is logged and does not stop the frame.</summary>
    private static void Guard(MonoBehaviour mb, Action<MonoBehaviour> call)
    {
        try { call(mb); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
