using _Halden_;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Scenes;

namespace Vantor.Tests;

/// <summary>
/// The application started headless the way <see cref="Program"/> starts it, for the menu, the activities and the
/// rig: the application's identity, its options parsed from a command line (<c>--headless --data-dir ... --size ...</c>
/// with the application's setting keys), the application-state reset hooked into the runtime's reset, the headless
/// host's services, the application's scene catalogue at its <see cref="ScenePaths"/>, and the first scene opened
/// through the start path (the loader, then its destination). Every test host builds on it; it puts back what it
/// changed in the process (scene registry, overrides, random source, identity) and deletes a data folder it made.
/// </summary>
public sealed class AppHarness : IDisposable
{
    /// <summary>The blank stand-in for the main menu that <see cref="Setup.StandInHome"/> puts at build index 1.</summary>
    public const string StandInHomeScene = "Scenes/TestHome";

    /// <summary>How a test wants the application started.</summary>
    public sealed class Setup
    {
        /// <summary>The panel size in pixels (<c>--size</c>).</summary>
        public int Width { get; init; } = 1280;

        public int Height { get; init; } = 800;

        /// <summary>The data folder (<c>--data-dir</c>); null makes a temporary one that is deleted with the harness.</summary>
        public string? DataDir { get; init; }

        /// <summary>The start of the temporary data folder's name.</summary>
        public string TempPrefix { get; init; } = "vantor-app-";

        /// <summary>Changes the parsed options before the runtime starts (preferences, settings).</summary>
        public Action<EngineOptions>? Configure { get; init; }

        /// <summary>Runs once the runtime has started, before the first scene opens (content, seams).</summary>
        public Action? ConfigureApplication { get; init; }

        /// <summary>
        /// A blank scene at build index 1 in place of the main menu, for tests of the shared screens: the loader's
        /// fallback (an activity's return) then lands there instead of building the whole menu.
        /// </summary>
        public bool StandInHome { get; init; }

        /// <summary>Scenes of the test's own, registered after the application's.</summary>
        public IReadOnlyList<(string Path, Func<SceneBuilder> Build)> ExtraScenes { get; init; } = Array.Empty<(string, Func<SceneBuilder>)>();

        /// <summary>
        /// The scene to start in, opened as <c>--scene</c> is: through the loader, which then loads it
        /// (<see cref="ScenePaths.MainMenu"/> is the application's own start). Null opens no scene; the test builds
        /// its objects in the empty scene the runtime starts with.
        /// </summary>
        public string? Open { get; init; }

        /// <summary>What must hold, besides the scene being active, before the harness hands over (a scene that builds over frames).</summary>
        public Func<bool>? Ready { get; init; }

        /// <summary>Frames run once the scene is open and ready, so its panels have started and laid out.</summary>
        public int SettleFrames { get; init; } = 2;
    }

    private readonly RegistrySnapshot _registry;
    private readonly IRandomSource _random = Vantor.Engine.Random.Source;
    private readonly AppIdentity _identity = Application.Identity;
    private bool _disposed;

    private AppHarness(Setup setup)
    {
        DataDir = setup.DataDir ?? Directory.CreateTempSubdirectory(setup.TempPrefix).FullName;
        OwnsDataDir = setup.DataDir is null;
        _registry = RegistrySnapshot.Take();
        try
        {
            Options = Parse(setup);
            Debug.EchoToConsole = false;
            Application.Identity = Program.Identity;
            AppState.Install();
            RegisterScenes(setup);
            Host = HeadlessHost.Start(Options);
            setup.ConfigureApplication?.Invoke();
            Logs = LogCapture.Start();
            if (setup.Open is { } scene) Open(scene, setup.Ready, setup.SettleFrames);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Starts the application as <paramref name="setup"/> says (defaults: 1280x800, a temporary data folder, no scene).</summary>
    public static AppHarness Start(Setup? setup = null) => new(setup ?? new Setup());

    /// <summary>The application's options as its command line gave them.</summary>
    public EngineOptions Options { get; } = null!;

    public HeadlessHost Host { get; } = null!;

    /// <summary>What the application logged since it started (the start-up line excepted).</summary>
    public LogCapture Logs { get; } = null!;

    public string DataDir { get; }

    /// <summary>Whether the data folder is the harness's own (deleted with it).</summary>
    public bool OwnsDataDir { get; }

    public static string ActiveScene => SceneManager.GetActiveScene().name;

    public void Step(int frames = 1) => Host.StepFrames(frames);

    /// <summary>
    /// Lays out what the last call changed, then clicks the element's centre through the automation driver's hit
    /// testing (refused when it is disabled or covered) and runs the frame that handles the click.
    /// </summary>
    public void Click(VisualElement e) => LearnerActions.Click(Host, e);

    /// <summary>Runs automation steps (JSON text or objects, the same driver as --automate) and fails the test with the driver's reason.</summary>
    public void Drive(string name, IEnumerable<string> steps, int maxFrames = 60 * 60) => LearnerActions.Drive(Host, name, steps, maxFrames);

    public void Drive(string name, IEnumerable<object> steps, int maxFrames = 60 * 60) => LearnerActions.Drive(Host, name, steps, maxFrames);

    /// <summary>
    /// Opens <paramref name="scene"/> through the loader, as a launch or the application's start does, and waits
    /// until it is active and <paramref name="ready"/> holds; then runs <paramref name="settleFrames"/> frames.
    /// </summary>
    public void Open(string scene, Func<bool>? ready = null, int settleFrames = 2, float maxSeconds = 10f)
    {
        var options = Options;
        options.Scene = scene;
        SceneCatalog.PrepareStart(options);
        SceneManager.LoadScene(SceneCatalog.StartScene(options));
        if (!Host.RunUntil(() => ActiveScene == scene && (ready is null || ready()), maxSeconds))
            throw new InvalidOperationException("the scene " + scene + " did not open within " + maxSeconds + " s (active: " + ActiveScene + ")");
        Step(settleFrames);
    }

    /// <summary>Steps until <paramref name="scene"/> is active; false when it did not become so within the game time.</summary>
    public bool LandsOn(string scene, float maxSeconds = 5f) => Host.RunUntil(() => ActiveScene == scene, maxSeconds);

    /// <summary>The events of the signed-in learner's session so far.</summary>
    public static List<VantorEvent> Events => DataManager.Instance.currentUserSession?.vantorEvents ?? new List<VantorEvent>();

    /// <summary>Writes the frame as NAME.png into VANTOR_SCREENSHOTS (else the data folder's shots/) and returns the path.</summary>
    public string SaveScreenshot(string name) => Shots.Save(Host, Path.Combine(DataDir, "shots"), name);

    /// <summary>A path for a picture an automation step writes, in the same folder as <see cref="SaveScreenshot"/>.</summary>
    public string ShotPath(string name)
    {
        var folder = Environment.GetEnvironmentVariable("VANTOR_SCREENSHOTS") ?? Path.Combine(DataDir, "shots");
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, name + ".png");
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Logs?.Dispose();
        Host?.Dispose();
        AppState.Reset();
        Application.ResetOverrides();
        Settings.ResetOverrides();
        Screen.SetSafeArea(null);
        Vantor.Engine.Random.Source = _random;
        Application.Identity = _identity;
        _registry.Restore();
        if (OwnsDataDir)
            try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The command line a headless run of the application on this data folder and size would have.</summary>
    private EngineOptions Parse(Setup setup)
    {
        var args = new List<string>
        {
            "--headless", "--data-dir", DataDir,
            "--size", setup.Width + "x" + setup.Height,
            "--platform", nameof(RuntimePlatform.LinuxPlayer),
            // Tests send nothing to the network unless they point a setting at their own loopback listener.
            "--setting", "Reachability=None",
        };
        var options = EngineOptions.Parse(args, Program.Identity, out var error)
                      ?? throw new ArgumentException("the test's command line is refused: " + error + ": " + string.Join(' ', args));
        options.ExtraSettingKeys.AddRange(SceneCatalog.SettingKeys);
        setup.Configure?.Invoke(options);
        return options;
    }

    /// <summary>The application's scenes at their paths, then the stand-in home and the test's own.</summary>
    private static void RegisterScenes(Setup setup)
    {
        SceneRegistry.Clear();
        SceneCatalog.RegisterAll();
        if (setup.StandInHome)
        {
            SceneRegistry.Register(StandInHomeScene, _ => new GameObject("Home"));
            SceneRegistry.SetBuildOrder(ScenePaths.Loader, StandInHomeScene);
        }
        foreach (var (path, build) in setup.ExtraScenes) SceneRegistry.Register(path, build);
    }
}

/// <summary>
/// The scene registry is process-wide and has no way to take a scene out again; the harness takes it as it finds
/// it and puts it back when it is disposed, so one test's scenes are not another's.
/// </summary>
internal sealed class RegistrySnapshot
{
    private static readonly System.Reflection.FieldInfo BuildersField = typeof(SceneRegistry).GetField("Builders", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
    private static readonly System.Reflection.FieldInfo OrderField = typeof(SceneRegistry).GetField("Order", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;

    private readonly Dictionary<string, Func<SceneBuilder>> _builders;
    private readonly List<string> _order;

    private RegistrySnapshot(Dictionary<string, Func<SceneBuilder>> builders, List<string> order)
    {
        _builders = builders;
        _order = order;
    }

    private static Dictionary<string, Func<SceneBuilder>> Builders => (Dictionary<string, Func<SceneBuilder>>)BuildersField.GetValue(null)!;
    private static List<string> Order => (List<string>)OrderField.GetValue(null)!;

    public static RegistrySnapshot Take() => new(new Dictionary<string, Func<SceneBuilder>>(Builders, StringComparer.Ordinal), new List<string>(Order));

    public void Restore()
    {
        Builders.Clear();
        foreach (var (path, build) in _builders) Builders[path] = build;
        Order.Clear();
        Order.AddRange(_order);
    }
}
