using Vantor.Engine;
using Vantor.Engine.Desktop.Rendering;
using Vantor.Engine.Rendering;
using Vantor.Scenes;
using Vantor.Tests.Shell;
using Xunit;

namespace Vantor.Tests.Smoke;

/// <summary>
/// Going back and forth between the rig preview and the menu does not pile up GPU copies: the window renderer's
/// caches, driven headless here as the renderer drives them each frame (a count in place of the GL buffers; the
/// OpenGL objects themselves are counted in the window by <see cref="WindowResourceLeakTests"/>).
/// </summary>
[Collection("App")]
public sealed class SceneResourceLeakTests
{
    private sealed class Copy { }

    [Fact]
    public void RigMenuRigTwentyTimesLeavesTheLiveGpuCopiesUnchanged()
    {
        using var menu = new MenuHost();
        var live = 0;
        var meshes = new GpuResourceCache<Mesh, Copy>(_ => live--);
        var textures = new GpuResourceCache<Texture2D, Copy>(_ => live--);
        var sweep = new SceneSweep();
        WeakReference? firstRigMesh = null;

        void Frame()
        {
            menu.Host.Step();
            meshes.BeginFrame();
            textures.BeginFrame();
            foreach (var r in Renderer.All)
            {
                if (r.DrawMesh is { } m && !meshes.TryGet(m, out _)) { meshes.Add(m, new Copy()); m.Disposed += meshes.OnDisposed; live++; }
                if (r.material?.mainTexture is { } t && !textures.TryGet(t, out _)) { textures.Add(t, new Copy()); t.Disposed += textures.OnDisposed; live++; }
            }
            if (sweep.Due(out var changed)) { meshes.Sweep(changed); textures.Sweep(changed); }
        }

        void Load(string path, Func<bool> ready)
        {
            // Through the loader, as every launch goes.
            _Halden_.Loader.Load(path);
            for (var i = 0; i < 600 && !(SceneManager.GetActiveScene().name == path && ready()); i++) Frame();
            Assert.Equal(path, SceneManager.GetActiveScene().name);
            for (var i = 0; i < 3; i++) Frame();
        }

        bool RigReady() => Component.FindObjectOfType<RigPreviewController>()?.Rig is not null;
        Load(RigPreviewScene.Path, RigReady);
        var afterFirstRig = live;
        Assert.True(afterFirstRig > 10, "the rig drew " + afterFirstRig + " meshes and textures");
        firstRigMesh = FirstMesh();
        var counts = new List<int>();
        for (var round = 0; round < 20; round++)
        {
            Load(MainMenuScene.Path, () => true);
            Load(RigPreviewScene.Path, RigReady);
            counts.Add(live);
        }
        Assert.All(counts, c => Assert.Equal(afterFirstRig, c));
        Assert.Equal(live, meshes.Count + textures.Count);

        // Nothing the caches hold keeps the first rig's meshes alive.
        Load(MainMenuScene.Path, () => true);
        for (var i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        Assert.False(firstRigMesh!.IsAlive, "a mesh of the first rig is still reachable");
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference FirstMesh() => new(Renderer.All.First(r => r.DrawMesh is not null).DrawMesh);
}
