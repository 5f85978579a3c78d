using Halden;
using Vantor.Engine;
using Vantor.Engine.Rendering;
using Vantor.Engine.Timeline;

namespace Vantor.Tests.Patient;

/// <summary>
/// A fresh headless runtime of the application (see <see cref="AppHarness"/>) with a temporary data folder and no
/// scene open, for tests that build rig objects themselves; restores the random source afterwards.
/// </summary>
public sealed class RigRuntime : IDisposable
{
    public RigRuntime() => App = AppHarness.Start(new AppHarness.Setup { TempPrefix = "vantor-rig-" });

    public AppHarness App { get; }

    public HeadlessHost Host => App.Host;

    public void Dispose() => App.Dispose();

    /// <summary>A head with two eyelid shapes on a character carrying the given eyelid settings.</summary>
    public static (GameObject Root, CharacterEyelids Lids, SkinnedMeshRenderer Head) Eyelids()
    {
        var mesh = MeshFactory.Box(System.Numerics.Vector3.One);
        var zero = new System.Numerics.Vector3[mesh.vertexCount];
        mesh.AddBlendShapeFrame("EyelidClose.L", 100, zero);
        mesh.AddBlendShapeFrame("EyelidClose.R", 100, zero);
        var root = new GameObject("Infant");
        root.SetActive(false);
        var head = new GameObject("Head", root.transform).AddComponent<SkinnedMeshRenderer>();
        head.sharedMesh = mesh;
        var lids = root.AddComponent<CharacterEyelids>();
        lids._eyelidLeft._blendshape = Shape(head, 0);
        lids._eyelidRight._blendshape = Shape(head, 1);
        root.SetActive(true);
        return (root, lids, head);
    }

    private static Blendshape Shape(SkinnedMeshRenderer r, int index)
    {
        var b = new Blendshape { Index = index };
        b.SetRenderer(r);
        return b;
    }

    public static PlayableDirector Player(Transform parent, string name, double duration, string wrap = "Loop")
    {
        var d = new GameObject(name, parent).AddComponent<PlayableDirector>();
        d.playableAsset = new TimelineAsset { duration = duration, wrapMode = wrap, name = name };
        d.binding = parent;
        return d;
    }
}

/// <summary>Numbers in a fixed order, then the last one forever.</summary>
public sealed class ScriptedRandom(params double[] values) : IRandomSource
{
    private int _next;
    public int Draws { get; private set; }

    public double NextDouble()
    {
        Draws++;
        var v = values[Math.Min(_next, values.Length - 1)];
        _next++;
        return v;
    }
}
