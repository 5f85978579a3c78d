using BenchmarkDotNet.Attributes;
using _Halden_;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Scenes;

namespace Vantor.Bench;

/// <summary>
/// The main menu: start to the first interactive frame of the entry panel (in process, from a fresh runtime
/// through the loader), the activity menu's layout and raster at 1280×800, and a round trip through the loader
/// back to an interactive menu. Budgets: entry panel headless ≤ 0.6 s, layout + raster ≤ 4 ms, scene change
/// ≤ 300 ms (medians).
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 12)]
public class MenuBench
{
    private string _data = "";
    private HeadlessHost? _host;
    private Panel? _panel;
    private VisualElement? _menuRoot;

    private static void RegisterScenes()
    {
        SceneRegistry.Register(LoaderScene.Path, () => new LoaderScene());
        SceneRegistry.Register(MainMenuScene.Path, () => new MainMenuScene());
        SceneRegistry.SetBuildOrder(LoaderScene.Path, MainMenuScene.Path);
    }

    private static AppUIController? Menu => GameObject.FindObjectOfType<AppUIController>();

    /// <summary>The panel is on screen, laid out, and its controls can be touched.</summary>
    private static bool EntryInteractive() =>
        Menu is { } c && c.CurrentPanel == c.enterInfoScreen &&
        c.enterInfoScreen.rootElement?.Q("enterInfoSaveButton") is { } save && save.worldBound.width > 0;

    private HeadlessHost StartHost()
    {
        var options = new EngineOptions { Headless = true, DataDir = _data, Width = 1280, Height = 800 };
        options.Settings.Add(new("Reachability", "None"));
        Vantor.AppState.Install();
        var host = HeadlessHost.Start(options);
        RegisterScenes();
        return host;
    }

    [GlobalSetup(Targets = new[] { nameof(StartToEntryPanel) })]
    public void SetupStart()
    {
        Debug.EchoToConsole = false;
        _data = Directory.CreateTempSubdirectory("vantor-menubench-").FullName;
    }

    /// <summary>A fresh runtime, the loader, the main menu built, laid out and rastered, the entry panel live.</summary>
    [Benchmark]
    public int StartToEntryPanel()
    {
        AppUIController.lastTargetScreen = AppUIController.LastTargetScreen.None;
        using var host = StartHost();
        SceneManager.LoadScene(LoaderScene.Path);
        var frames = 0;
        while (!EntryInteractive())
        {
            if (++frames > 600) throw new InvalidOperationException("the entry panel did not come up");
            host.Step();
        }
        return frames;
    }

    [GlobalSetup(Targets = new[] { nameof(ActivityMenuLayoutAndRaster), nameof(LoaderRoundTrip) })]
    public void SetupMenu()
    {
        Debug.EchoToConsole = false;
        _data = Directory.CreateTempSubdirectory("vantor-menubench-").FullName;
        _host = StartHost();
        SceneManager.LoadScene(MainMenuScene.Path);
        _host.StepFrames(3);
        DataManager.Instance.createUser("bench");
        AppUIController.lastTargetScreen = AppUIController.LastTargetScreen.TopicActivitySelect;
        var c = Menu!;
        c.Show(c.topicActivitySelectScreen);
        _host.StepFrames(30);
        _panel = Panel.Current;
        _menuRoot = c.topicActivitySelectScreen.rootElement;
    }

    [GlobalCleanup(Targets = new[] { nameof(ActivityMenuLayoutAndRaster), nameof(LoaderRoundTrip) })]
    public void CleanupMenu()
    {
        _host?.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [GlobalCleanup(Targets = new[] { nameof(StartToEntryPanel) })]
    public void CleanupStart()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>The activity menu restyled (a class on its root), laid out and rastered whole.</summary>
    [Benchmark]
    public int ActivityMenuLayoutAndRaster()
    {
        _menuRoot!.ToggleInClassList("bench-restyle");
        _panel!.Layout();
        EngineLoop.Compositor.Render(1280, 800, out var changed);
        return changed ? 1 : 0;
    }

    /// <summary>From the activity menu through the loader to the activity menu again, interactive.</summary>
    [Benchmark]
    public int LoaderRoundTrip()
    {
        var before = Menu;
        Loader.LoadDefault();
        var frames = 0;
        while (Menu is not { } now || now == before || now.CurrentPanel != now.topicActivitySelectScreen ||
               now.topicActivitySelectScreen.rootElement!.Q("navBackButton")!.worldBound.width <= 0)
        {
            if (++frames > 600) throw new InvalidOperationException("the menu did not come back");
            _host!.Step();
        }
        _panel = Panel.Current;
        _menuRoot = Menu!.topicActivitySelectScreen.rootElement;
        return frames;
    }
}
