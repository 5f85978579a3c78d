using System.Collections.Concurrent;

namespace Vantor.Engine;

/// <summary>Queue of work that other threads hand to the main thread; the frame loop drains it each frame.</summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Queue = new();
    private static int _mainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    internal static void Bind() => _mainThreadId = Environment.CurrentManagedThreadId;

    public static void Post(Action action) => Queue.Enqueue(action);

    /// <summary>Runs everything queued so far. Work queued while draining waits for the next frame.</summary>
    public static void Drain()
    {
        var count = Queue.Count;
        for (var i = 0; i < count && Queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    internal static void Clear()
    {
        while (Queue.TryDequeue(out _)) { }
    }
}
