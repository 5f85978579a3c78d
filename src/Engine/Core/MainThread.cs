using System.Collections.Concurrent;

namespace Vantor.Engine;

/// <summary>
/// Work handed to the main thread from other threads, run at the start of the next frame. Every post carries the
/// runtime it came from: a completion that arrives after the runtime was reset (a request still in flight when a
/// test or run ended) is dropped instead of running against the next runtime.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<(int Runtime, Action Action)> Queue = new();
    private static int _mainThreadId = Environment.CurrentManagedThreadId;
    private static int _runtime = 1;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>The current runtime; take it when work starts and post its completion with it.</summary>
    public static int Runtime => Volatile.Read(ref _runtime);

    internal static void Bind() => _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs <paramref name="action"/> on the main thread, in the current runtime.</summary>
    public static void Post(Action action) => Queue.Enqueue((Runtime, action));

    /// <summary>Runs <paramref name="action"/> on the main thread if <paramref name="runtime"/> is still the current one.</summary>
    public static void Post(int runtime, Action action) => Queue.Enqueue((runtime, action));

    /// <summary>Runs everything queued so far. Work queued while draining waits for the next frame.</summary>
    public static void Drain()
    {
        var count = Queue.Count;
        var current = Runtime;
        for (var i = 0; i < count && Queue.TryDequeue(out var item); i++)
        {
            if (item.Runtime != current) continue;
            try { item.Action(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>Forgets everything queued and starts a new runtime, so posts of the old one are dropped.</summary>
    internal static void Clear()
    {
        Interlocked.Increment(ref _runtime);
        while (Queue.TryDequeue(out _)) { }
    }
}
