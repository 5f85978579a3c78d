/*
 * Checks the loader scene, which stands between other scenes, shows a progress bar and then opens
 * the requested destination. Load stores the destination in a static field and switches to the
 * loader scene at once; later frames advance the bar, consume the destination and change scene. An
 * absent or unknown destination ends at the main menu. Because the destination is static, several
 * tests check that it is null again after landing, so that it can't leak into the next load.
 */
using System.Globalization;
using _Halden_;
using Vantor.Engine;
using Vantor.Engine.UI;
using Xunit;

namespace Vantor.Tests.UiFramework;

[Collection("App")]
public sealed class LoaderTests : IDisposable
{
    private readonly UiHost _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Runs frames until the scene is active or the limit is reached, and reports which. Callers
    /// assert the result, so a load that never arrives fails the test instead of hanging it.
    /// </summary>
    private bool LandsOn(string scene) => _ui.Host.RunUntil(() => UiHost.ActiveScene == scene, 5);

    [Fact]
    public void The_bar_starts_at_zero_and_its_title_is_a_whole_percentage_at_every_frame()
    {
        Loader.Load(UiHost.ActivityScene);
        Assert.Equal(Loader.LoaderScenePath, UiHost.ActiveScene);
        var frames = new List<(float Value, string Title)>();
        // The cap of 100 samples ends the loop if the loader keeps showing its bar and never
        // leaves.
        while (UiHost.ActiveScene == Loader.LoaderScenePath && frames.Count < 100)
        {
            _ui.Step();
            // The step may already have opened the destination, and then there is no loader to
            // sample; that frame is skipped.
            if (Component.FindObjectOfType<Loader>()?.progress is { } bar) frames.Add((bar.value, bar.title));
        }

        Assert.Equal(UiHost.ActivityScene, UiHost.ActiveScene);
        Assert.Equal((0f, "0%"), frames[0]);
        // At least one sample must lie strictly between empty and full, so a bar that jumps from 0
        // to 1 fails.
        Assert.Contains(frames, f => f.Value > 0 && f.Value < 1);
        foreach (var (value, title) in frames)
        {
            Assert.Matches("^[0-9]{1,3}%$", title);
            var shown = int.Parse(title.TrimEnd('%'), CultureInfo.InvariantCulture);
            // The title may differ from the value by rounding only: 0.374 shown as 37% is off by
            // 0.4 and passes, but shown as 38% it is off by -0.6 and fails.
            Assert.InRange(value * 100 - shown, -0.5f, 0.5f);
        }
        // Pairs each sample with the one after it; equal neighbours are allowed, a drop is not.
        Assert.True(frames.Zip(frames.Skip(1)).All(p => p.Second.Value >= p.First.Value));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void No_destination_means_the_main_menu(string? destination)
    {
        // Starts away from the main menu, so landing there shows that a load took place.
        SceneManager.LoadScene(UiHost.ActivityScene);
        Loader.Load(destination);
        Assert.True(LandsOn(UiHost.HomeScene));
        Assert.Null(Loader.destination);
    }

    [Fact]
    public void Of_two_loads_before_the_loader_starts_the_second_wins()
    {
        Loader.Load(UiHost.HomeScene);
        // No frame runs between the two calls, so the second replaces the stored destination
        // before the loader has read it.
        Loader.Load(UiHost.ActivityScene);
        Assert.True(LandsOn(UiHost.ActivityScene));
        // Further frames would bring out a leftover load of the first destination that finishes
        // late.
        _ui.Step(5);
        Assert.Equal(UiHost.ActivityScene, UiHost.ActiveScene);
    }

    [Fact]
    public void A_destination_is_taken_once_so_a_later_default_load_goes_home()
    {
        Loader.Load(UiHost.ActivityScene);
        Assert.True(LandsOn(UiHost.ActivityScene));
        Assert.Null(Loader.destination);
        // If the earlier destination were still stored, this call would return to the activity
        // instead of going home.
        Loader.LoadDefault();
        Assert.True(LandsOn(UiHost.HomeScene));
    }

    [Fact]
    public void Reload_loads_the_current_activity_afresh()
    {
        Loader.Load(UiHost.ActivityScene);
        Assert.True(LandsOn(UiHost.ActivityScene));
        // Held from before the reload: afterwards it must be destroyed while a search by name
        // still finds an Activity, which proves the scene was rebuilt and not kept.
        var before = GameObject.Find("Activity");
        Loader.Reload();
        Assert.Equal(Loader.LoaderScenePath, UiHost.ActiveScene);
        Assert.True(LandsOn(UiHost.ActivityScene));
        Assert.NotNull(GameObject.Find("Activity"));
        Assert.True(before!.isDestroyed);
    }

    [Fact]
    public void An_unknown_destination_is_logged_and_the_learner_lands_on_the_main_menu()
    {
        Loader.Load("Scenes/NoSuchActivity");
        Assert.True(LandsOn(UiHost.HomeScene));
        // The failure has to be logged as an error that names the path, since landing on the main
        // menu alone would hide the cause.
        Assert.Contains(_ui.Logs.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("'Scenes/NoSuchActivity' is not registered", StringComparison.Ordinal));
    }

    [Fact]
    public void The_application_starts_on_the_loader_which_brings_up_the_real_main_menu()
    {
        SceneRegistry.Register(Vantor.Scenes.MainMenuScene.Path, () => new Vantor.Scenes.MainMenuScene());
        // Puts the loader at index 0, the scene opened below as the application's start. With no
        // destination stored it goes on to the home path, where the real main menu has just been
        // registered.
        SceneRegistry.SetBuildOrder(Loader.LoaderScenePath, Vantor.Scenes.MainMenuScene.Path);
        SceneManager.LoadScene(SceneRegistry.PathAt(0)!);
        Assert.Equal(Loader.LoaderScenePath, UiHost.ActiveScene);
        Assert.True(LandsOn(Vantor.Scenes.MainMenuScene.Path));
        Assert.DoesNotContain(_ui.Logs.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_loader_shows_the_product_name_and_one_thin_bar_inside_the_window()
    {
        Loader.Load(UiHost.ActivityScene);
        _ui.Step(2);
        var loader = Component.FindObjectOfType<Loader>()!;
        Assert.Single(loader.Root.Query<ProgressBar>().ToList());
        Assert.Equal("Vantor", loader.Root.Q<Label>("ProductName")!.text);
        var bar = loader.progress!.worldBound;
        var panel = Vantor.Engine.UI.Panel.Current.size;
        // The bar must lie between the panel's left and right edges and be at least 200 units
        // wide, so neither a clipped nor a collapsed bar passes.
        Assert.True(bar.x >= 0 && bar.xMax <= panel.X && bar.width >= 200);
    }
}
