/*
 * Checks scene loading through SceneManager and SceneRegistry, and asset lookup through Resources.
 * Scenes are registered under a path with a builder; an asynchronous load advances that builder
 * over several frames while its objects sleep, then makes the scene active and wakes them.
 * SlowScene, Probe and Poller make this visible: one builds in steps, one counts Awake calls, one
 * samples progress from a coroutine. The resource tests point the static Resources.RootOverride at
 * a temporary folder and reset it in a finally block, so later tests do not look there.
 */
using System.Collections;
using Xunit;

namespace Vantor.Engine.Tests.Runtime;

[Collection("Engine")]
public sealed class SceneLoadTests
{
    /// <summary>Builds three objects, one per frame, reporting its progress.</summary>
    private sealed class SlowScene : SceneBuilder
    {
        /// <summary>
        /// Yields 0.25, 0.5 and 0.75 but never 1; the 1 that a finished load reports comes from the
        /// operation, not from the builder.
        /// </summary>
        public override IEnumerable<float> Build(Scene scene)
        {
            for (var i = 0; i < 3; i++)
            {
                new GameObject("part" + i).AddComponent<Probe>();
                yield return (i + 1) / 4f;
            }
        }
    }

    private sealed class Probe : MonoBehaviour
    {
        /// <summary>
        /// Shared by all instances and tests, so a test sets it to 0 before it counts.
        /// </summary>
        public static int Awakened;
        protected override void Awake() => Awakened++;
    }

    private sealed class Poller : MonoBehaviour
    {
        public readonly List<float> Progress = new();
        public bool CompletedOnMainThread;
        public bool Done;

        /// <summary>
        /// Samples progress once per frame until the load is done, so the list holds only values
        /// seen while loading. LoadSceneAsync returns null for an unknown path, so this expects a
        /// registered one.
        /// </summary>
        public IEnumerator Load(string path)
        {
            var op = SceneManager.LoadSceneAsync(path)!;
            op.completed += _ => { CompletedOnMainThread = MainThread.IsMainThread; Done = true; };
            while (!op.isDone)
            {
                Progress.Add(op.progress);
                yield return null;
            }
        }
    }

    [Fact]
    public void AsyncLoadReportsProgressThenSwapsAndCompletes()
    {
        using var rt = new TestRuntime();
        SceneRegistry.Register("Scenes/Slow", () => new SlowScene());
        SceneRegistry.Register("Scenes/Start", _ => { });
        SceneManager.LoadScene("Scenes/Start");
        // Reset just before the load, so the count covers the objects of the new scene only.
        Probe.Awakened = 0;
        var keeper = new GameObject("poller");
        // The poller's coroutine has to outlive the swap; without this its object would go away
        // with the start scene and the polling would stop.
        GameObject.DontDestroyOnLoad(keeper);
        var poller = keeper.AddComponent<Poller>();
        poller.StartCoroutine(poller.Load("Scenes/Slow"));

        Assert.True(rt.Host.RunUntil(() => poller.Done, 2f));
        Assert.Equal("Scenes/Slow", SceneManager.GetActiveScene().name);
        Assert.Equal(3, Probe.Awakened); // objects of the new scene woke only on activation
        Assert.True(poller.CompletedOnMainThread);
        // The first sample is taken inside StartCoroutine, before any frame has advanced the
        // builder.
        Assert.Equal(0f, poller.Progress[0]);
        // Zipping the list with itself shifted by one pairs neighbours, such as 0.25 with 0.5.
        // Equal neighbours are allowed.
        Assert.True(poller.Progress.Zip(poller.Progress.Skip(1)).All(p => p.First <= p.Second), "progress never goes back");
        // The value after the second of three objects, (1 + 1) / 4, which a float holds exactly.
        Assert.Contains(0.5f, poller.Progress);
        Assert.All(poller.Progress, p => Assert.InRange(p, 0f, 1f));
    }

    [Fact]
    public void ObjectsOfALoadingSceneStayAsleepUntilItIsActive()
    {
        using var rt = new TestRuntime();
        SceneRegistry.Register("Scenes/Slow", () => new SlowScene());
        Probe.Awakened = 0;
        var op = SceneManager.LoadSceneAsync("Scenes/Slow")!;
        // After one frame the build is still under way, so its objects must neither wake nor be
        // found by name.
        rt.Host.Step();
        Assert.False(op.isDone);
        Assert.Equal(0, Probe.Awakened);
        Assert.Null(GameObject.Find("part0"));
        // Four frames in total are enough for the three build steps and the activation.
        rt.Host.StepFrames(3);
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.NotNull(GameObject.Find("part0"));
    }

    [Fact]
    public void UnknownScenesAreAClearErrorAndNothingChanges()
    {
        using var rt = new TestRuntime();
        SceneRegistry.Register("Scenes/Start", _ => new GameObject("here"));
        SceneManager.LoadScene("Scenes/Start");
        using var log = LogCapture.Start();
        // The asynchronous call reports an unknown scene by returning null, the direct one below
        // only by its log entry; neither throws.
        Assert.Null(SceneManager.LoadSceneAsync("Scenes/Nowhere"));
        SceneManager.LoadScene("Scenes/Nowhere");
        // A frame is stepped before the check so that a swap put off to the next frame would show
        // as well.
        rt.Host.Step();
        Assert.Equal("Scenes/Start", SceneManager.GetActiveScene().name);
        // One message from each of the two calls.
        Assert.Equal(2, log.Count("Scenes/Nowhere"));
        Assert.Equal(LogLevel.Error, log.Lines[0].Level);
    }

    [Fact]
    public void BuildOrderPutsTheGivenPathsFirst()
    {
        using var rt = new TestRuntime();
        SceneRegistry.Register("Scenes/B", _ => { });
        SceneRegistry.Register("Scenes/A", _ => { });
        SceneRegistry.Register("Scenes/C", _ => { });
        // B was registered before A, so the result shows that the given order wins; C is not named
        // and follows after them.
        SceneRegistry.SetBuildOrder("Scenes/A", "Scenes/B");
        Assert.Equal(new[] { "Scenes/A", "Scenes/B", "Scenes/C" }, SceneRegistry.BuildOrder);
        Assert.Equal(0, SceneRegistry.IndexOf("Scenes/A"));
        // Loading by number uses the build order, where index 1 is B.
        SceneManager.LoadScene(1);
        Assert.Equal("Scenes/B", SceneManager.GetActiveScene().name);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
    }

    [Fact]
    public void UnloadUnusedAssetsKeepsOnlyReferencedAssets()
    {
        using var rt = new TestRuntime();
        using var dir = new TempDir();
        File.WriteAllText(dir.File("kept.txt"), "kept");
        File.WriteAllText(dir.File("dropped.txt"), "dropped");
        Resources.RootOverride = dir.Path;
        try
        {
            // The uses of kept after the unload keep the object reachable; a local that is not
            // read again may be collected early.
            var kept = Resources.Load<TextAsset>("kept")!;
            LoadAndForget();
            Assert.Equal(2, Resources.CachedCount);
            Resources.UnloadUnusedAssets();
            Assert.Equal(1, Resources.CachedCount);
            // Being the same instance shows that the asset stayed cached and was not loaded again.
            Assert.Same(kept, Resources.Load<TextAsset>("kept"));
            Assert.Equal("kept", kept.name);
        }
        finally
        {
            Resources.RootOverride = null;
        }

        // Loading in a separate method that may not be inlined leaves no reference to the asset in
        // the caller's frame, which could otherwise keep it alive and the cached count at 2.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        static void LoadAndForget() => Assert.NotNull(Resources.Load<TextAsset>("dropped"));
    }
}

[Collection("Engine")]
public sealed class ResourceTests
{
    private sealed class ProbeAsset : Asset;

    /// <summary>
    /// ProbeAsset is an Asset but not a TextAsset. The new loader can therefore change the answer
    /// for Asset, whose remembered lookup must go, while the one for TextAsset must stay and return
    /// the same instance.
    /// </summary>
    [Fact]
    public void RegisteringALoaderForgetsOnlyTheLookupsItCanAnswer()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("notes.txt"), "notes");
        File.WriteAllText(dir.File("notes.probe"), "probe");
        Resources.RootOverride = dir.Path;
        try
        {
            var text = Resources.Load<TextAsset>("notes");
            Assert.IsType<TextAsset>(Resources.Load<Asset>("notes"));

            Resources.RegisterLoader(new[] { ".probe" }, _ => new ProbeAsset());

            Assert.Same(text, Resources.Load<TextAsset>("notes"));
            Assert.IsType<ProbeAsset>(Resources.Load<Asset>("notes"));
        }
        finally
        {
            Resources.RootOverride = null;
        }
    }

    [Fact]
    public void PicturesLoadAsTexturesSpritesAndVectorsWhateverTheirFormat()
    {
        using var dir = new TempDir();
        // A plain red 40 by 20 picture, so the size and the colour at its centre, (20, 10), are
        // known in advance.
        File.WriteAllText(dir.File("pic.svg"), "<svg xmlns='http://www.w3.org/2000/svg' width='40' height='20'><rect width='40' height='20' fill='#ff0000'/></svg>");
        Resources.RootOverride = dir.Path;
        try
        {
            var sprite = Resources.Load<Sprite>("pic")!;
            Assert.Equal((40f, 20f), (sprite.width, sprite.height));
            using var pixels = SkiaSharp.SKBitmap.FromImage(sprite.texture.Image);
            Assert.Equal(new SkiaSharp.SKColor(255, 0, 0), pixels.GetPixel(20, 10));
            // The same file also serves requests for the other picture types; the requested type
            // decides what is returned.
            Assert.Equal(40f, Resources.Load<VectorImage>("pic")!.width);
            Assert.Equal("pic", Resources.Load<Texture2D>("pic")!.name);
            Assert.Null(Resources.Load<Sprite>("missing"));

            // Text inside a picture is drawn (the platform's Skia has no fonts of its own).
            File.WriteAllText(dir.File("label.svg"), "<svg xmlns='http://www.w3.org/2000/svg' width='120' height='40'><text x='4' y='30' font-family='DejaVu Sans' font-size='28' fill='#000000'>Text</text></svg>");
            using var label = SkiaSharp.SKBitmap.FromImage(Resources.Load<Texture2D>("label")!.Image);
            // The picture has no background, so only drawn text gives opaque pixels. Counting
            // those more than half opaque, with a low limit of 100, avoids depending on exact
            // glyph shapes.
            var inked = 0;
            for (var y = 0; y < label.Height; y++)
                for (var x = 0; x < label.Width; x++)
                    if (label.GetPixel(x, y).Alpha > 128) inked++;
            Assert.True(inked > 100, "no text was drawn (" + inked + " pixels)");
        }
        finally
        {
            Resources.RootOverride = null;
        }
    }
}
