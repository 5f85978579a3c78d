using System.Numerics;
using _Halden_;
using _Halden_.KnowledgeTest.UI;
using _Halden_.Scenarios;
using _Halden_.Scripts.GCS;
using _Halden_.SituationJudgementTest.UI;
using _Halden_.Flashcards;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Scenes;

namespace Vantor.Tests.Shell;

/// <summary>
/// The real main menu, started as the application starts (see <see cref="AppHarness"/>): the loader at build
/// index 0 brings up the main menu at 1, on a temporary data folder unless one is given. Every static the menu keeps
/// across scenes starts as at process start.
/// </summary>
public sealed class MenuHost : IDisposable
{
    public MenuHost(Action<EngineOptions>? configure = null, string? dataDir = null, int width = 1280, int height = 800,
        Action? configureApplication = null)
    {
        App = AppHarness.Start(new AppHarness.Setup
        {
            Configure = configure,
            DataDir = dataDir,
            TempPrefix = "vantor-menu-",
            Width = width,
            Height = height,
            ConfigureApplication = configureApplication,
            Open = MainMenuScene.Path,
        });
    }

    /// <summary>The application under the menu.</summary>
    public AppHarness App { get; }

    /// <summary>
    /// After a launch: lets the loader bring up the activity, leaves it as its close control would (back through
    /// the loader to the main menu) and waits for the menu to show a panel again.
    /// </summary>
    public bool ReturnFromActivity(float maxSeconds = 5f)
    {
        Host.RunUntil(() => SceneManager.GetActiveScene().name != LoaderScene.Path, maxSeconds);
        if (SceneManager.GetActiveScene().name != MainMenuScene.Path) Loader.LoadDefault();
        return Host.RunUntil(() => SceneManager.GetActiveScene().name == MainMenuScene.Path &&
                                   GameObject.FindObjectOfType<AppUIController>()?.CurrentPanel is not null, maxSeconds);
    }

    public bool OwnsDir => App.OwnsDataDir;
    public HeadlessHost Host => App.Host;
    public LogCapture Logs => App.Logs;
    public string DataDir => App.DataDir;
    public string UsersFolder => Path.Combine(DataDir, "app_data", "users");

    public AppUIController Controller =>
        GameObject.FindObjectOfType<AppUIController>() ?? throw new InvalidOperationException("no main menu is loaded");

    public MainMenuPanel? Current => Controller.CurrentPanel;

    public void Step(int frames = 1) => App.Step(frames);

    /// <summary>
    /// Lays out what the last call changed, then clicks the element's centre through the automation driver
    /// (failing when it is disabled or covered).
    /// </summary>
    public void Click(VisualElement e) => App.Click(e);

    /// <summary>The visible element of the current panel with that name (or, failing that, a label with that text).</summary>
    public VisualElement Element(string nameOrText)
    {
        var root = Current?.rootElement ?? throw new InvalidOperationException("no panel is shown");
        return root.Q(nameOrText)
               ?? root.Query<Label>().ToList().FirstOrDefault(l => l.text == nameOrText)
               ?? throw new InvalidOperationException("the panel " + Current + " has no element " + nameOrText);
    }

    public void Click(string nameOrText) => Click(Element(nameOrText));

    /// <summary>Signs in through the entry panel as a learner would.</summary>
    public void SignIn(string id)
    {
        var field = Controller.enterInfoScreen.rootElement!.Q<TextField>("userIDInputField")!;
        field.value = id;
        Click(Controller.enterInfoScreen.rootElement!.Q("enterInfoSaveButton")!);
    }

    /// <summary>Reloads the main menu through the loader, as the return from an activity does.</summary>
    public void ReturnToMenu()
    {
        Loader.LoadDefault();
        Host.RunUntil(() => SceneManager.GetActiveScene().name == MainMenuScene.Path && GameObject.FindObjectOfType<AppUIController>() is not null, 5f);
        Step(2);
    }

    public List<VantorEvent> Events => AppHarness.Events;

    public int CountEvents(string type) => Events.Count(e => e.type == type);

    public string SaveScreenshot(string name) => App.SaveScreenshot(name);

    /// <summary>Everything the application keeps in statics, as at process start (the runtime's reset does the same).</summary>
    public static void ResetStatics() => AppState.Reset();

    public void Dispose() => App.Dispose();
}
