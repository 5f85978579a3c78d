using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Vantor.Engine.Desktop.Rendering;

/// <summary>
/// The GPU copies a renderer made of engine objects (meshes, textures), keyed weakly: the cache never keeps an
/// engine object alive, and a copy is freed when its object is disposed, when it has been collected, or when a
/// sweep finds it was not drawn in the frame the sweep closes (the scene that drew it is gone). Freeing runs on
/// the thread that calls <see cref="BeginFrame"/> and the sweeps, the one holding the GL context; a disposal on
/// another thread only queues its copy.
/// </summary>
public sealed class GpuResourceCache<TKey, TValue> where TKey : class where TValue : class
{
    private sealed class Slot
    {
        public required WeakReference<TKey> Key;
        public required TValue Value;
        public long LastUsed;
        public bool Freed;
    }

    private readonly ConditionalWeakTable<TKey, Slot> _lookup = new();
    private readonly List<Slot> _slots = new();
    private readonly ConcurrentQueue<Slot> _disposed = new();
    private readonly Action<TValue> _free;
    private long _frame;

    public GpuResourceCache(Action<TValue> free) => _free = free;

    /// <summary>GPU copies held now.</summary>
    public int Count => _slots.Count;

    /// <summary>GPU copies freed since the cache was made.</summary>
    public long Freed { get; private set; }

    /// <summary>Starts a frame: frees the copies of objects disposed since the last one.</summary>
    public void BeginFrame()
    {
        _frame++;
        while (_disposed.TryDequeue(out var slot)) Free(slot);
    }

    /// <summary>The copy of <paramref name="key"/>, marked as drawn in this frame.</summary>
    public bool TryGet(TKey key, out TValue value)
    {
        if (_lookup.TryGetValue(key, out var slot) && !slot.Freed)
        {
            slot.LastUsed = _frame;
            value = slot.Value;
            return true;
        }
        value = null!;
        return false;
    }

    /// <summary>Keeps <paramref name="value"/> as the copy of <paramref name="key"/> (freeing an earlier one).</summary>
    public void Add(TKey key, TValue value)
    {
        Remove(key);
        var slot = new Slot { Key = new WeakReference<TKey>(key), Value = value, LastUsed = _frame };
        _lookup.AddOrUpdate(key, slot);
        _slots.Add(slot);
    }

    /// <summary>Frees the copy of <paramref name="key"/> now.</summary>
    public void Remove(TKey key)
    {
        if (_lookup.TryGetValue(key, out var slot)) Free(slot);
    }

    /// <summary>The object was disposed: its copy is freed at the start of the next frame.</summary>
    public void OnDisposed(TKey key)
    {
        if (_lookup.TryGetValue(key, out var slot)) _disposed.Enqueue(slot);
    }

    /// <summary>
    /// Frees the copies of collected objects and, with <paramref name="unusedThisFrame"/>, those not drawn since
    /// <see cref="BeginFrame"/>; returns how many it freed.
    /// </summary>
    public int Sweep(bool unusedThisFrame)
    {
        var freed = 0;
        for (var i = _slots.Count - 1; i >= 0; i--)
        {
            var slot = _slots[i];
            if (!slot.Key.TryGetTarget(out _) || (unusedThisFrame && slot.LastUsed != _frame))
            {
                Free(slot);
                freed++;
            }
        }
        return freed;
    }

    /// <summary>Frees every copy.</summary>
    public void Clear()
    {
        for (var i = _slots.Count - 1; i >= 0; i--) Free(_slots[i]);
        _disposed.Clear();
    }

    private void Free(Slot slot)
    {
        if (slot.Freed) return;
        slot.Freed = true;
        _slots.Remove(slot);
        if (slot.Key.TryGetTarget(out var key)) _lookup.Remove(key);
        _free(slot.Value);
        Freed++;
    }
}

/// <summary>
/// When a renderer sweeps its caches: at the end of the first frame drawn in a newly loaded scene (then the copies
/// that frame did not draw go), and every few seconds otherwise (then only those of collected objects).
/// </summary>
public sealed class SceneSweep
{
    private Scene? _swept;
    private int _draws;

    /// <summary>Draws between two sweeps for collected objects.</summary>
    public int Interval { get; init; } = 120;

    /// <summary>Whether a sweep is due at the end of this frame, and whether it is for a new scene.</summary>
    public bool Due(out bool sceneChanged)
    {
        var scene = SceneManager.GetActiveScene();
        sceneChanged = !ReferenceEquals(scene, _swept);
        if (!sceneChanged && ++_draws < Interval) return false;
        _draws = 0;
        _swept = scene;
        return true;
    }
}
