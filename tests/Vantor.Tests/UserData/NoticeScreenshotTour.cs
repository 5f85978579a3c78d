/*
 * Walks a MenuHost through broken preferences, failed sign-ins and damaged user data at three
 * window sizes, and checks that the notices and the admin panel's upload rows are laid out inside
 * their bounds. The long theory plants the broken files first and starts the host on them
 * afterwards, so that start-up meets them. Each notice step then lets the host run, checks the
 * layout, saves a screenshot and dismisses the notice, because the helpers accept exactly one open
 * notice at a time.
 */
using _Halden_;
using _Halden_.UI;
using Vantor.Engine;
using Vantor.Tests.Shell;
using Xunit;

namespace Vantor.Tests.UserData;

/// <summary>The failure notices and the data admin panel's failure rows at the two reference sizes (VANTOR_SCREENSHOTS keeps them).</summary>
[Collection("App")]
public sealed class NoticeScreenshotTour : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so each window size starts with its
    /// own empty data folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("vantor-notices-").FullName;

    public void Dispose()
    {
        // The hook is static: a check that fails while it is set would otherwise leave writes
        // failing for later tests.
        UserFiles.Fault = null;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>The open notice's card lies inside the window and its texts are laid out whole.</summary>
    private static void AssertFits(MenuHost menu, string title)
    {
        // Single throws for no notice as well as for two, so this lookup also proves that the
        // previous notice was dismissed.
        var notice = GameObject.FindObjectsOfType<Notice>().Single();
        Assert.Equal(title, notice.Title);
        var card = notice.Root.Q("Card")!.worldBound;
        var screen = notice.Root.worldBound;
        Assert.True(card.xMin >= screen.xMin && card.xMax <= screen.xMax && card.yMin >= screen.yMin && card.yMax <= screen.yMax, "card " + card + " in " + screen);
        foreach (var name in new[] { "Title", "Message" })
        {
            var label = notice.Root.Q<Vantor.Engine.UI.Label>(name)!.worldBound;
            // A height of zero means the label got no layout; longer text would run out at the
            // bottom or right edge.
            Assert.True(label.height > 0 && label.yMax <= card.yMax && label.xMax <= card.xMax, name + " " + label + " in " + card);
        }
    }

    private static void Dismiss(MenuHost menu)
    {
        var notice = GameObject.FindObjectsOfType<Notice>().Single();
        menu.Click(notice.Root.Q<Vantor.Engine.UI.Button>()!);
        menu.Step();
    }

    [Theory]
    [InlineData(1024, 640)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void Every_notice_renders_whole(int width, int height)
    {
        var size = width + "x" + height;
        // A directory stands where the preferences file belongs, so it cannot be read as a file
        // and the first notice reports the reset.
        Directory.CreateDirectory(Path.Combine(_dir, "prefs.json"));
        var users = Path.Combine(_dir, "app_data", "users");
        Directory.CreateDirectory(Path.Combine(users, "medic-7", "sessions"));
        // The JSON ends inside a string and cannot be parsed, which later brings the progress
        // notice. The second learner's file is valid, so that sign-in fails only through the
        // injected fault.
        File.WriteAllText(Path.Combine(users, "medic-7", "medic-7_APPDATA.json"), "{\"completedTopicActivities\":[\"LEA");
        Directory.CreateDirectory(Path.Combine(users, "medic-8", "sessions"));
        File.WriteAllText(Path.Combine(users, "medic-8", "medic-8_APPDATA.json"), "{}");
        using var menu = new MenuHost(dataDir: _dir, width: width, height: height);
        var c = menu.Controller;

        menu.Step(20);
        AssertFits(menu, "Settings were reset");
        menu.SaveScreenshot("notice-prefs-reset-" + size);
        Dismiss(menu);

        // This is a reserved device name on Windows; the refusal is expected on whatever system
        // the test runs.
        menu.SignIn("con");
        menu.Step(20);
        AssertFits(menu, EnterInfoScreen.RefusedTitle);
        menu.SaveScreenshot("notice-refused-id-" + size);
        Dismiss(menu);

        UserFiles.Fault = p => throw new IOException("No space left on device : '" + p + "'", 28);
        menu.SignIn("medic-8");
        menu.Step(20);
        AssertFits(menu, EnterInfoScreen.SignInFailedTitle);
        menu.SaveScreenshot("notice-disk-full-sign-in-" + size);
        Dismiss(menu);
        // Cleared before the next sign-in, so that its notice comes from the cut-off JSON and not
        // from the fault.
        UserFiles.Fault = null;

        menu.SignIn("medic-7");
        menu.Step(20);
        AssertFits(menu, "Your progress was reset");
        menu.SaveScreenshot("notice-progress-reset-" + size);
        Dismiss(menu);

        // the admin panel: a failed row with its reason, and the panel with nobody to upload
        File.WriteAllText(Path.Combine(users, "medic-7", "sessions", "notes.txt"), "not a session");
        // Nothing in this test listens on that port, so an upload that gets as far as connecting
        // ends in an error row.
        Settings.Override(DataManager.UploadEndpointKey, "http://127.0.0.1:" + Ports.Free() + "/exec");
        Settings.Override("Reachability", "LocalAreaNetwork");
        Application.Overrides.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        c.Show(c.dataAdminScreen);
        menu.Step(5);
        foreach (var row in c.dataAdminScreen.userUploadButtons) menu.Click(row.rootElement);
        Assert.True(menu.Host.RunUntilReal(() => c.dataAdminScreen.userUploadButtons.All(r => r.statusLabel.text is "ERROR" or "UPLOADED"), TimeSpan.FromSeconds(30)));
        menu.Step(20);
        menu.SaveScreenshot("admin-failed-rows-" + size);
        foreach (var row in c.dataAdminScreen.userUploadButtons)
        {
            Assert.True(row.subtitle!.worldBound.height > 0);
            // The half unit absorbs layout rounding: with a row ending at 500, a subtitle may end
            // at 500.5.
            Assert.True(row.subtitle.worldBound.xMax <= row.rootElement.worldBound.xMax + 0.5f);
        }
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void The_admin_panel_with_nobody_to_upload_says_so(int width, int height)
    {
        using var menu = new MenuHost(dataDir: _dir, width: width, height: height);
        menu.Controller.Show(menu.Controller.dataAdminScreen);
        menu.Step(20);
        Assert.NotNull(menu.Controller.dataAdminScreen.rootElement!.Q("dataAdminEmpty"));
        menu.SaveScreenshot("admin-empty-" + width + "x" + height);
    }
}
