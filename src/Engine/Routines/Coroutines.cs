using System.Collections;

namespace Vantor.Engine;

/// <summary>Base of the waits a routine can yield.</summary>
public abstract class YieldInstruction { }

/// <summary>Resumes the routine once this many seconds of game (scaled) time have passed.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after this many seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after the frame has been rendered, before objects marked for destruction go.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>A wait whose end is decided by <see cref="keepWaiting"/>, checked once per frame.</summary>
public abstract class CustomYieldInstruction : IEnumerator
{
    public abstract bool keepWaiting { get; }
    object? IEnumerator.Current => null;
    bool IEnumerator.MoveNext() => keepWaiting;
    void IEnumerator.Reset() { }
}

public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => predicate();
}

/// <summary>Work that finishes later (a scene load, a web request): yieldable, with progress and a completion callback.</summary>
public class AsyncOperation : CustomYieldInstruction
{
    private Action<AsyncOperation>? _completed;

    public float progress { get; protected internal set; }
    public bool isDone { get; private set; }
    public override bool keepWaiting => !isDone;

    /// <summary>Raised on the main thread when the operation finishes; added after that, it runs at once.</summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            if (isDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    protected internal void Complete()
    {
        if (isDone) return;
        progress = 1f;
        isDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}

/// <summary>A running routine started by a behaviour.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal enum WaitKind { None, NextFrame, Seconds, Realtime, EndOfFrame, Condition, Routine }

    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitKind Kind;
    internal int YieldFrame;
    internal double ResumeAt;
    internal IEnumerator? Condition;
    internal Coroutine? Awaited;

    internal Coroutine(MonoBehaviour owner, IEnumerator root)
    {
        Owner = owner;
        Root = root;
        Stack.Push(root);
    }

    public MonoBehaviour Owner { get; }
    public IEnumerator Root { get; }
    public bool IsDone { get; private set; }

    internal void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        Stack.Clear();
        Owner.Routines.Remove(this);
    }
}

/// <summary>The routine scheduler: one pass per frame after Update, and one after rendering.</summary>
internal static class Coroutines
{
    private static readonly List<Coroutine> Live = new();
    // A pass walks a copy, since routines start and stop routines; one list serves every frame.
    private static readonly List<Coroutine> Pass = new();
    private const double Epsilon = 1e-6;

    internal static int LiveCount => Live.Count;

    internal static void Start(Coroutine co)
    {
        Live.Add(co);
        Advance(co);
    }

    internal static void Reset() => Live.Clear();

    /// <summary>Resumes routines waiting for the next frame, for seconds, for a condition or for another routine.</summary>
    internal static void RunFramePass()
    {
        Pass.AddRange(Live);
        try
        {
            foreach (var co in Pass)
            {
                if (co.IsDone) continue;
                if (Ready(co)) Advance(co);
            }
        }
        finally
        {
            Pass.Clear();
        }
        Live.RemoveAll(c => c.IsDone);
    }

    internal static void RunEndOfFramePass()
    {
        Pass.AddRange(Live);
        try
        {
            foreach (var co in Pass)
            {
                if (!co.IsDone && co.Kind == Coroutine.WaitKind.EndOfFrame) Advance(co);
            }
        }
        finally
        {
            Pass.Clear();
        }
        Live.RemoveAll(c => c.IsDone);
    }

    private static bool Ready(Coroutine co) => co.Kind switch
    {
        Coroutine.WaitKind.NextFrame => Time.frameCount > co.YieldFrame,
        Coroutine.WaitKind.Seconds => Time.timeAsDouble + Epsilon >= co.ResumeAt,
        Coroutine.WaitKind.Realtime => Time.realtimeSinceStartup + Epsilon >= co.ResumeAt,
        Coroutine.WaitKind.Condition => !Safe(co, c => c.Condition!.MoveNext()),
        Coroutine.WaitKind.Routine => co.Awaited!.IsDone,
        _ => false,
    };

    private static bool Safe(Coroutine co, Func<Coroutine, bool> check)
    {
        try { return check(co); }
        catch (Exception e)
        {
            Debug.LogException(e);
            co.Stop();
            return true;
        }
    }

    private static void Advance(Coroutine co)
    {
        while (!co.IsDone)
        {
            if (co.Owner.isDestroyed) { co.Stop(); return; }
            var top = co.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Debug.LogException(e);
                co.Stop();
                return;
            }
            if (co.IsDone) return; // stopped from inside its own step
            if (!moved)
            {
                co.Stack.Pop();
                if (co.Stack.Count == 0) { co.Stop(); return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    Wait(co, Coroutine.WaitKind.NextFrame);
                    return;
                case WaitForSeconds w:
                    Wait(co, Coroutine.WaitKind.Seconds);
                    co.ResumeAt = Time.timeAsDouble + w.Seconds;
                    return;
                case WaitForSecondsRealtime r:
                    Wait(co, Coroutine.WaitKind.Realtime);
                    co.ResumeAt = Time.realtimeSinceStartup + r.Seconds;
                    return;
                case WaitForEndOfFrame:
                    Wait(co, Coroutine.WaitKind.EndOfFrame);
                    return;
                case Coroutine other:
                    if (other.IsDone) continue;
                    Wait(co, Coroutine.WaitKind.Routine);
                    co.Awaited = other;
                    return;
                case CustomYieldInstruction custom:
                    if (!custom.keepWaiting) { Wait(co, Coroutine.WaitKind.NextFrame); return; }
                    Wait(co, Coroutine.WaitKind.Condition);
                    co.Condition = custom;
                    return;
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                default:
                    Wait(co, Coroutine.WaitKind.NextFrame);
                    return;
            }
        }
    }

    private static void Wait(Coroutine co, Coroutine.WaitKind kind)
    {
        co.Kind = kind;
        co.YieldFrame = Time.frameCount;
        co.Condition = null;
        co.Awaited = null;
    }
}
