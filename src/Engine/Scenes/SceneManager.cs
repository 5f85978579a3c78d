namespace Vantor.Engine;

/// <summary>
/// Builds a scene's objects. <see cref="Build"/> may spread its work over frames by yielding its progress (0 to 1);
/// every object created while it runs belongs to the scene being built and wakes when the scene is activated.
/// </summary>
public abstract class SceneBuilder
{
    public abstract IEnumerable<float> Build(Scene scene);
}

/// <summary>A scene builder from a single action (scenes that need no progress reporting).</summary>
public sealed class DelegateSceneBuilder(Action<Scene> build) : SceneBuilder
{
    public override IEnumerable<float> Build(Scene scene)
    {
        build(scene);
        yield break;
    }
}

/// <summary>The registry of scene paths to their builders, with the build order (index 0 starts the application).</summary>
public static class SceneRegistry
{
    private static readonly Dictionary<string, Func<SceneBuilder>> Builders = new(StringComparer.Ordinal);
    private static readonly List<string> Order = new();

    public static void Register(string path, Func<SceneBuilder> builder)
    {
        Builders[path] = builder;
        if (!Order.Contains(path)) Order.Add(path);
    }

    public static void Register(string path, Action<Scene> build) => Register(path, () => new DelegateSceneBuilder(build));

    /// <summary>Fixes the build indices: the paths given first, in this order, then the rest as registered.</summary>
    public static void SetBuildOrder(params string[] paths)
    {
        var rest = Order.Where(p => !paths.Contains(p)).ToList();
        Order.Clear();
        Order.AddRange(paths);
        Order.AddRange(rest);
    }

    public static IReadOnlyList<string> BuildOrder => Order;

    public static bool Contains(string path) => Builders.ContainsKey(path);

    public static int IndexOf(string path) => Order.IndexOf(path);

    public static string? PathAt(int index) => index >= 0 && index < Order.Count ? Order[index] : null;

    internal static SceneBuilder? Create(string path) => Builders.TryGetValue(path, out var b) ? b() : null;

    /// <summary>Forgets every scene (hosts and tests that build the catalogue afresh).</summary>
    public static void Clear()
    {
        Builders.Clear();
        Order.Clear();
    }
}

/// <summary>Loads scenes by path, at once or over several frames, replacing the active scene.</summary>
public static class SceneManager
{
    private sealed class PendingLoad
    {
        public required Scene Scene;
        public required IEnumerator<float> Steps;
        public required SceneOperation Operation;
        public bool Synchronous;
        public bool Built;
    }

    private static readonly List<PendingLoad> Pending = new();
    private static Scene? _building;

    internal static Scene Active { get; private set; } = NewRunning("Untitled", -1);
    internal static Scene Persistent { get; private set; } = NewRunning("DontDestroyOnLoad", -1);

    /// <summary>Raised after a loaded scene became the active scene.</summary>
    public static event Action<Scene>? sceneLoaded;

    /// <summary>Raised after a scene's objects were destroyed by a load.</summary>
    public static event Action<Scene>? sceneUnloaded;

    public static Scene GetActiveScene() => Active;

    internal static Scene CreationScene => _building ?? Active;

    private static Scene NewRunning(string path, int index) => new(path, index) { IsRunning = true, isLoaded = true };

    public static int sceneCountInBuildSettings => SceneRegistry.BuildOrder.Count;

    /// <summary>Replaces the active scene with <paramref name="path"/> at the end of this frame.</summary>
    public static void LoadScene(string path)
    {
        var op = Begin(path, synchronous: true);
        if (op is not null && !EngineLoop.InFrame) ProcessLoads();
    }

    public static void LoadScene(int buildIndex) => LoadScene(SceneRegistry.PathAt(buildIndex) ?? "#" + buildIndex);

    /// <summary>Starts building <paramref name="path"/> over the coming frames; null when it is not registered.</summary>
    public static AsyncOperation? LoadSceneAsync(string path) => Begin(path, synchronous: false);

    public static AsyncOperation? LoadSceneAsync(int buildIndex) => LoadSceneAsync(SceneRegistry.PathAt(buildIndex) ?? "#" + buildIndex);

    private static SceneOperation? Begin(string path, bool synchronous)
    {
        var builder = string.IsNullOrEmpty(path) ? null : SceneRegistry.Create(path);
        if (builder is null)
        {
            Debug.LogError("Scene '" + path + "' couldn't be loaded because it has not been added to the build settings or the scene registry.");
            return null;
        }
        var scene = new Scene(path, SceneRegistry.IndexOf(path));
        var op = new SceneOperation(scene);
        IEnumerator<float> steps;
        _building = scene;
        try { steps = builder.Build(scene).GetEnumerator(); }
        finally { _building = null; }
        Pending.Add(new PendingLoad { Scene = scene, Steps = steps, Operation = op, Synchronous = synchronous });
        return op;
    }

    /// <summary>
    /// Advances the loads: synchronous ones build completely; asynchronous ones build one step per frame. A built
    /// scene replaces the active scene and its completion callbacks run.
    /// </summary>
    internal static void ProcessLoads()
    {
        if (Pending.Count == 0) return;
        var load = Pending[0];
        if (!load.Built)
        {
            _building = load.Scene;
            try
            {
                do
                {
                    if (!load.Steps.MoveNext()) { load.Built = true; break; }
                    load.Operation.progress = Math.Clamp(load.Steps.Current, 0f, 0.99f);
                } while (load.Synchronous);
            }
            catch (Exception e)
            {
                Debug.LogError("Building scene '" + load.Scene.path + "' failed: " + e);
                load.Built = true;
            }
            finally { _building = null; }
            if (!load.Built) return;
        }
        Pending.RemoveAt(0);
        Activate(load.Scene);
        load.Operation.Complete();
        if (Pending.Count > 0 && Pending[0].Synchronous) ProcessLoads();
    }

    private static void Activate(Scene scene)
    {
        var old = Active;
        foreach (var root in old.GetRootGameObjects()) Lifecycle.DestroyNow(root);
        old.IsRunning = false;
        old.isLoaded = false;
        sceneUnloaded?.Invoke(old);
        Active = scene;
        scene.isLoaded = true;
        scene.IsRunning = true;
        foreach (var root in scene.GetRootGameObjects())
            if (root.activeSelf && !root.isDestroyed) Lifecycle.ActivateTree(root);
        sceneLoaded?.Invoke(scene);
    }

    internal static bool HasPendingLoads => Pending.Count > 0;

    /// <summary>Whether a scene is being loaded (a load has begun and its scene is not active yet).</summary>
    public static bool isLoading => Pending.Count > 0;

    internal static IEnumerable<GameObject> RunningRoots()
    {
        foreach (var s in new[] { Active, Persistent })
            foreach (var go in s.GetRootGameObjects())
                yield return go;
    }

    /// <summary>Every object of the running scenes, depth first from the roots.</summary>
    internal static IEnumerable<GameObject> AllObjects(bool includeInactive)
    {
        var stack = new Stack<Transform>();
        foreach (var root in RunningRoots().Reverse()) stack.Push(root.transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            var go = t.gameObject;
            if (go.isDestroyed) continue;
            if (!includeInactive && !go.activeInHierarchy) continue;
            yield return go;
            for (var i = t.childCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }

    internal static void Reset()
    {
        Pending.Clear();
        _building = null;
        Active = NewRunning("Untitled", -1);
        Persistent = NewRunning("DontDestroyOnLoad", -1);
        sceneLoaded = null;
        sceneUnloaded = null;
    }
}

/// <summary>The asynchronous load of one scene.</summary>
public sealed class SceneOperation : AsyncOperation
{
    internal SceneOperation(Scene scene) => this.scene = scene;
    public Scene scene { get; }
}
