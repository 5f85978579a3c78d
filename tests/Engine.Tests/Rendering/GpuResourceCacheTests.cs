using Vantor.Engine;
using Vantor.Engine.Desktop.Rendering;
using Vantor.Engine.Rendering;
using Xunit;

namespace Vantor.Engine.Tests.Rendering;

/// <summary>The renderer's weakly keyed GPU copies: freed on disposal, on collection and by a sweep.</summary>
public sealed class GpuResourceCacheTests
{
    private sealed class Copy { public bool Freed; }

    [Fact]
    public void CopiesAreFreedWhenDisposedCollectedOrNotDrawnAfterASceneChange()
    {
        var freed = new List<Copy>();
        var cache = new GpuResourceCache<Mesh, Copy>(c => { c.Freed = true; freed.Add(c); });

        // Disposed: freed at the start of the next frame, once, and not found any more.
        var disposed = new Mesh();
        var disposedCopy = new Copy();
        cache.Add(disposed, disposedCopy);
        disposed.Disposed += cache.OnDisposed;
        disposed.Dispose();
        disposed.Dispose();
        Assert.False(disposedCopy.Freed);
        cache.BeginFrame();
        Assert.True(disposedCopy.Freed);
        Assert.False(cache.TryGet(disposed, out _));

        // Collected: the cache does not keep the mesh alive, and a sweep frees its copy.
        var collectedCopy = AddUnreferenced(cache);
        for (var i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        Assert.Equal(1, cache.Sweep(unusedThisFrame: false));
        Assert.True(collectedCopy.Freed);

        // Not drawn in the frame a scene-change sweep closes: freed; drawn: kept.
        var drawn = new Mesh();
        var idle = new Mesh();
        cache.Add(drawn, new Copy());
        cache.Add(idle, new Copy());
        cache.BeginFrame();
        Assert.True(cache.TryGet(drawn, out var kept));
        Assert.Equal(0, cache.Sweep(unusedThisFrame: false));
        Assert.Equal(1, cache.Sweep(unusedThisFrame: true));
        Assert.False(kept.Freed);
        Assert.False(cache.TryGet(idle, out _));

        // Replacing a copy frees the old one; clearing frees the rest.
        var replaced = kept;
        cache.Add(drawn, new Copy());
        Assert.True(replaced.Freed);
        cache.Clear();
        Assert.Equal(0, cache.Count);
        Assert.Equal(5, freed.Count);
        Assert.Equal(freed.Count, freed.Distinct().Count());
        GC.KeepAlive(drawn);
        GC.KeepAlive(idle);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static Copy AddUnreferenced(GpuResourceCache<Mesh, Copy> cache)
    {
        var copy = new Copy();
        cache.Add(new Mesh(), copy);
        return copy;
    }
}
