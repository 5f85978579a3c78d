using System.Numerics;
using _Halden_;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Scenes;

namespace Vantor.Tests.UiFramework;

/// <summary>
/// The application started headless (see <see cref="AppHarness"/>) on a temporary data folder, with a blank
/// stand-in main menu at build index 1 and a scene that builds over several frames, for driving the shared screens
/// like a learner. No scene is open at first: a test shows its documents in the runtime's empty scene.
/// </summary>
public sealed class UiHost : IDisposable
{
    public const string HomeScene = AppHarness.StandInHomeScene;
    public const string ActivityScene = "Scenes/TestActivity";

    public UiHost(int width = 1280, int height = 800, Action<EngineOptions>? configure = null)
    {
        App = AppHarness.Start(new AppHarness.Setup
        {
            Width = width,
            Height = height,
            Configure = configure,
            TempPrefix = "vantor-ui-",
            StandInHome = true,
            ExtraScenes = new (string, Func<SceneBuilder>)[] { (ActivityScene, () => new SlowScene()) },
        });
    }

    public AppHarness App { get; }
    public HeadlessHost Host => App.Host;
    public LogCapture Logs => App.Logs;
    public string DataDir => App.DataDir;
    public static string ActiveScene => AppHarness.ActiveScene;

    public void Step(int frames = 1) => App.Step(frames);

    /// <summary>
    /// Lays out what the last call changed, then clicks the element's centre through the automation driver
    /// (failing when it is disabled or covered).
    /// </summary>
    public void Click(VisualElement e) => App.Click(e);

    /// <summary>A document showing <paramref name="templatePath"/> with panel component T on a new object.</summary>
    public static T Show<T>(string templatePath, float sortOrder = 0, Action<T>? configure = null) where T : MonoBehaviour, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.SetActive(false);
        var doc = go.AddComponent<UIDocument>();
        doc.templatePath = templatePath;
        doc.sortingOrder = sortOrder;
        var c = go.AddComponent<T>();
        configure?.Invoke(c);
        go.SetActive(true);
        return c;
    }

    public string SaveScreenshot(string name) => App.SaveScreenshot(name);

    public void Dispose() => App.Dispose();

    /// <summary>A scene that takes several frames to build, reporting its progress as it goes.</summary>
    private sealed class SlowScene : SceneBuilder
    {
        public override IEnumerable<float> Build(Scene scene)
        {
            new GameObject("Activity");
            for (var i = 1; i <= 7; i++) yield return i / 8f;
        }
    }
}
