using System.Numerics;
using _Halden_;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Scenes;

namespace Vantor.Tests.UiFramework;

/// <summary>
/// A headless runtime on a temporary data folder, with the loader at build index 0 and a stand-in main menu at
/// index 1, for driving the shared screens like a learner.
/// </summary>
public sealed class UiHost : IDisposable
{
    public const string HomeScene = "Scenes/TestHome";
    public const string ActivityScene = "Scenes/TestActivity";

    private readonly string _dir = Directory.CreateTempSubdirectory("vantor-ui-").FullName;

    public UiHost(int width = 1280, int height = 800, Action<EngineOptions>? configure = null)
    {
        Debug.EchoToConsole = false;
        SceneRegistry.Register(LoaderScene.Path, () => new LoaderScene());
        SceneRegistry.Register(HomeScene, _ => new GameObject("Home"));
        SceneRegistry.Register(ActivityScene, () => new SlowScene());
        SceneRegistry.SetBuildOrder(LoaderScene.Path, HomeScene, ActivityScene);
        var options = new EngineOptions { Headless = true, DataDir = _dir, Width = width, Height = height };
        configure?.Invoke(options);
        Host = HeadlessHost.Start(options);
        Logs = LogCapture.Start();
    }

    public HeadlessHost Host { get; }
    public LogCapture Logs { get; }
    public string DataDir => _dir;
    public static string ActiveScene => SceneManager.GetActiveScene().name;

    public void Step(int frames = 1) => Host.StepFrames(frames);

    /// <summary>
    /// Lays out what the last call changed, then clicks the element's centre as the automation driver does (failing
    /// when it is disabled or covered).
    /// </summary>
    public void Click(VisualElement e) => LearnerActions.Click(Host, e);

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

    public string SaveScreenshot(string name) => Shots.Save(Host, Path.Combine(_dir, "shots"), name);

    public void Dispose()
    {
        Logs.Dispose();
        Host.Dispose();
        Application.ResetOverrides();
        Settings.ResetOverrides();
        Screen.SetSafeArea(null);
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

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
