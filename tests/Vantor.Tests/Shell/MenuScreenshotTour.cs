/*
 * Renders the main menu's panels through MenuHost at fixed window sizes and saves a picture of
 * each. One test walks through the panels and checks every picture, either against a stored
 * reference or by counting its colours. Another proves that the reference comparison is strict
 * enough to notice one changed button text. The last renders the locked activity menu, a lock
 * message and the update notice. Panels are shown directly on the controller and stepped before
 * each capture, so a picture holds the settled layout.
 */
using Vantor.Engine;
using Xunit;

namespace Vantor.Tests.Shell;

/// <summary>
/// Every panel rendered at the reference sizes, to be looked at (VANTOR_SCREENSHOTS keeps the files). At
/// 1280x800 the entry panel and the activity menu are compared with their reference pictures (Reference/);
/// the other panels have to hold content.
/// </summary>
[Collection("App")]
public sealed class MenuScreenshotTour
{
    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 640)] // the smallest window
    public void Every_panel_renders_with_content(int width, int height)
    {
        using var menu = new MenuHost(o => o.Prefs.Add(new("Unlock", "1")), width: width, height: height);
        var c = menu.Controller;
        var size = width + "x" + height;
        var shots = new List<string>();
        // Adds the size to the name, so the sizes do not share file names and the reference lookup
        // below can tell them apart.
        void Shot(MainMenuPanel panel, string name)
        {
            c.Show(panel);
            menu.Step(30);
            shots.Add(menu.SaveScreenshot(name + "-" + size));
        }

        Shot(c.enterInfoScreen, "01-entry");
        // Signing in types into the entry panel and clicks its button, so it has to come while
        // that panel is still the one shown.
        menu.SignIn("learner01");
        Shot(c.introUIScreen, "02-welcome");
        Shot(c.topicSelectScreen, "03-topics");
        Shot(c.objectiveSelectScreen, "04-objectives");
        Shot(c.topicActivitySelectScreen, "05-activities");
        Shot(c.sjtSelectScreen, "06-sjt");
        Shot(c.rapidRefreshScreen, "07-rapid-refresh");
        Shot(c.tocScreen, "08-contents");
        Shot(c.settingsScreen, "09-settings");
        Shot(c.dataAdminScreen, "10-data-admin");
        Shot(c.aboutScreen, "11-about");

        // The keys include the size, so they match only in the 1280x800 run. There 2 of the 11
        // pictures go to the reference comparison and 9 to the colour count; 01-entry-1920x1080,
        // for instance, is not found and is counted.
        var referenced = new Dictionary<string, string>
        {
            ["01-entry-1280x800"] = "entry-panel-1280x800",
            ["05-activities-1280x800"] = "activity-menu-1280x800",
        };
        foreach (var path in shots)
        {
            if (referenced.TryGetValue(Path.GetFileNameWithoutExtension(path), out var reference))
            {
                ReferenceImages.AssertMatches(path, reference);
                continue;
            }
            var colours = Shots.DistinctColours(path, 7);
            // Sixteen distinct colours pass and fifteen fail.
            Assert.True(colours >= 16, path + " looks blank (" + colours + " colours)");
        }
    }

    /// <summary>The reference comparison's tolerance lets one changed word through no more than the picture itself.</summary>
    [Fact]
    public void The_entry_panels_reference_catches_one_changed_word()
    {
        if (ReferenceImages.Updating) return;
        using var menu = new MenuHost(o => o.Prefs.Add(new("Unlock", "1")));
        var c = menu.Controller;
        c.Show(c.enterInfoScreen);
        menu.Step(30);
        var same = menu.SaveScreenshot("entry-unchanged");
        // The untouched panel must match first; otherwise the mismatch expected below could come
        // from something other than the changed word.
        ReferenceImages.AssertMatches(same, "entry-panel-1280x800");
        var button = c.enterInfoScreen.rootElement!.Q<Vantor.Engine.UI.Button>("enterInfoSaveButton")!;
        button.text = "SIGN UP";
        menu.Step(2);
        var changed = menu.SaveScreenshot("entry-changed-word");
        // Calls the comparer directly, with the limits held by ReferenceImages, because here a
        // mismatch is the wanted result and has to be returned rather than fail the test.
        var result = ImageComparer.Compare(changed, Path.Combine(ReferenceImages.Folder, "entry-panel-1280x800.png"), changed + "-diff.png",
            ReferenceImages.PixelTolerance, ReferenceImages.MaxDifferingFraction);
        Assert.False(result.Match, "a changed button text passes the reference: " + result.Message);
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void Locks_messages_and_the_update_notice_render(int width, int height)
    {
        // No Unlock preference is passed here, unlike in the tests above, so the activity menu is
        // captured with its locks.
        using var menu = new MenuHost(width: width, height: height);
        var c = menu.Controller;
        var size = width + "x" + height;
        menu.SignIn("learner02");
        c.Show(c.topicActivitySelectScreen);
        menu.Step(30);
        menu.SaveScreenshot("12-activities-locked-" + size);
        c.topicActivitySelectScreen.ShowOverlayMessage("You must finish the following prerequisites before this becomes available:\n" +
                                                       _Halden_.Curriculum.PrimaryAssessment + "\n" + _Halden_.Curriculum.EstablishBaseline + "\n");
        menu.Step(2);
        var shot = menu.SaveScreenshot("13-lock-message-" + size);
        c.Show(c.settingsScreen);
        var root = c.settingsScreen.rootElement!;
        // The notice is made visible by setting styles and text by hand, so the picture does not
        // depend on an update being found.
        root.Q("updateOverlay")!.style.display = Vantor.Engine.UI.DisplayStyle.Flex;
        root.Q("updateButton")!.style.display = Vantor.Engine.UI.DisplayStyle.Flex;
        root.Q<Vantor.Engine.UI.Label>("updateText")!.text = "New version (2.1.0) is available";
        menu.Step(2);
        menu.SaveScreenshot("14-update-notice-" + size);
        // Decoding the saved lock message picture confirms that the window size asked for is the
        // size rendered, pixel for pixel.
        using var bitmap = SkiaSharp.SKBitmap.Decode(shot);
        Assert.True(bitmap.Width == width && bitmap.Height == height);
    }
}
