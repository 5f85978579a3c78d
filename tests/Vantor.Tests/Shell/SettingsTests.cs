/*
 * Drives the settings screen through a MenuHost and checks the saved switches, the version label
 * and the update check. The hosts of one test share the temporary folder in _dir, which is how a
 * restart is imitated, and Dispose removes it. The update tests build their menu with Online,
 * which reports a network and points the check at a loopback address, then call Check to click the
 * button and wait for a result. The tests go on to compare the label, the visible buttons, the log
 * and the addresses the application tried to open.
 */
using _Halden_;
using Vantor.Engine;
using Vantor.Engine.UI;
using Xunit;

namespace Vantor.Tests.Shell;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other. That matters here
/// because AppPrefs and Application.Overrides are static, so two menus running at once would
/// overwrite each other's values.
/// </summary>
[Collection("App")]
public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so a case starts with an empty folder and
    /// sees no settings saved by another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("vantor-settings-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind, so cleanup trouble of this kind does not
        // turn a passing test into a failure.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_four_switches_persist_across_a_restart()
    {
        // The order matters: the expected array after the restart lists its values in the same
        // order, with WebEventsOption last as the one switched off again.
        var names = new[] { "Cheat", "Unlock", "ControlGroupOption", "WebEventsOption" };
        // The block disposes the first host before the second one starts on the same folder, so
        // the two are never alive together.
        using (var menu = new MenuHost(dataDir: _dir))
        {
            var settings = menu.Controller.settingsScreen;
            menu.Controller.Show(settings);
            foreach (var name in names)
            {
                var toggle = settings.rootElement!.Q<Toggle>(name)!;
                Assert.False(toggle.value);
                menu.Click(toggle);
                Assert.True(toggle.value);
            }
            Assert.True(AppPrefs.CheatMode && AppPrefs.UnlockContent && AppPrefs.ControlGroupOptionEnabled && AppPrefs.WebEventsOptionEnabled);
            // turning one off again is written at once too
            menu.Click(settings.rootElement!.Q<Toggle>("WebEventsOption")!);
            Assert.False(AppPrefs.WebEventsOptionEnabled);
        }

        using var again = new MenuHost(dataDir: _dir);
        var root = again.Controller.settingsScreen.rootElement!;
        Assert.Equal(new[] { true, true, true, false }, names.Select(n => root.Q<Toggle>(n)!.value));
        Assert.True(AppPrefs.CheatMode && AppPrefs.UnlockContent && AppPrefs.ControlGroupOptionEnabled);
        Assert.False(AppPrefs.WebEventsOptionEnabled);
    }

    [Fact]
    public void The_version_label_shows_the_running_version()
    {
        using var menu = new MenuHost(dataDir: _dir);
        Assert.Equal(Application.version, menu.Controller.settingsScreen.rootElement!.Q<Label>("Version")!.text);
    }

    [Fact]
    public void Without_a_network_there_is_no_update_check()
    {
        // This host is built without Online, so neither a LocalAreaNetwork reachability nor a
        // download address is added to its settings.
        using var menu = new MenuHost(dataDir: _dir);
        var root = menu.Controller.settingsScreen.rootElement!;
        Assert.Equal(DisplayStyle.None, root.Q("checkForUpdateButton")!.style.display.value);
        Assert.Equal(DisplayStyle.None, root.Q("updateOverlay")!.style.display.value);
        Assert.Equal(DisplayStyle.None, root.Q("updateButton")!.style.display.value);
    }

    /// <summary>
    /// Builds a menu that believes it is on a network. The existing Reachability entries go first,
    /// so the one added here is the only one left.
    /// </summary>
    private MenuHost Online(string downloadAddress, List<string> opened, int width = 1280, int height = 800) => new(o =>
    {
        o.Settings.RemoveAll(s => s.Key == "Reachability");
        o.Settings.Add(new("Reachability", "LocalAreaNetwork"));
        o.Settings.Add(new(SettingsScreen.DownloadAddressKey, downloadAddress));
    }, dataDir: _dir, width: width, height: height, configureApplication: () =>
    {
        // Fixes the running version that a manifest is compared with, so the expected results do
        // not depend on the build. Opened addresses land in the caller's list instead.
        Application.Overrides.Version = "1.4.0";
        Application.Overrides.OpenUrl = opened.Add;
    });

    /// <summary>Touches the check and waits for the answer (or for the failed request) on the main thread.</summary>
    private static Label Check(MenuHost menu)
    {
        // Needs a menu made by Online, because the check button is hidden without a network. The
        // label is polled for up to 3 seconds of real time, since the answer comes from a real
        // socket. A test that shortens the screen's own timeout has to stay below that limit.
        var root = menu.Controller.settingsScreen.rootElement!;
        menu.Controller.Show(menu.Controller.settingsScreen);
        menu.Click(root.Q("checkForUpdateButton")!);
        Assert.Equal(DisplayStyle.Flex, root.Q("updateOverlay")!.style.display.value);
        var text = root.Q<Label>("updateText")!;
        menu.Host.RunUntilReal(() => text.text != "Checking for updates...", TimeSpan.FromSeconds(3));
        return text;
    }

    [Fact]
    public void The_same_version_is_the_latest()
    {
        using var endpoint = new LocalEndpoint("{\"Version\":\"1.4.0\",\"Link\":\"\"}");
        var opened = new List<string>();
        using var menu = Online(endpoint.Url, opened);

        var text = Check(menu);

        Assert.Equal("The app is the latest version!", text.text);
        Assert.Equal(DisplayStyle.None, menu.Controller.settingsScreen.rootElement!.Q("updateButton")!.style.display.value);
        // Single also proves that one click sends exactly one request.
        Assert.Equal("/manifest.json", endpoint.Requests.Single().Path);
    }

    [Theory]
    [InlineData("1.5.0")]
    [InlineData("1.3.9")] // plain text comparison: any other version is offered
    public void Another_version_offers_the_package(string published)
    {
        using var endpoint = new LocalEndpoint("{\"Version\":\"" + published + "\",\"Link\":\"\"}");
        var opened = new List<string>();
        using var menu = Online(endpoint.Url, opened);

        var text = Check(menu);

        Assert.Equal("New version (" + published + ") is available", text.text);
        var root = menu.Controller.settingsScreen.rootElement!;
        var update = root.Q("updateButton")!;
        Assert.Equal(DisplayStyle.Flex, update.style.display.value);
        menu.Click(update);
        // The package address is the download address plus the file name. The manifest's Link is
        // empty in this test, so it cannot be the source.
        Assert.Equal(new[] { endpoint.Url + "VANTOR.apk" }, opened);

        menu.Click(root.Q("updateCancelButton")!);
        Assert.Equal(DisplayStyle.None, root.Q("updateOverlay")!.style.display.value);
    }

    public static TheoryData<string, string> Failures => new()
    {
        // what the endpoint does, the reason shown
        { "unreadable", "the update server's answer could not be read" },
        { "no version", "the update server's answer could not be read" },
        { "nobody listens", "the update server could not be reached" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_check_says_so_instead_of_checking_for_ever(string fault, string reason)
    {
        // The fault name selects the set-up: no endpoint at all, text that is not JSON, or valid
        // JSON that lacks Version. A using declaration accepts null and then disposes nothing.
        using var endpoint = fault == "nobody listens" ? null : new LocalEndpoint(fault == "unreadable" ? "this is not a manifest" : "{\"Link\":\"x\"}");
        var opened = new List<string>();
        using var menu = Online(endpoint?.Url ?? LocalEndpoint.DeadUrl(), opened);

        var text = Check(menu);

        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, SettingsScreen.CheckFailedFormat, reason), text.text);
        var root = menu.Controller.settingsScreen.rootElement!;
        Assert.Equal(DisplayStyle.Flex, root.Q("updateOverlay")!.style.display.value);
        Assert.Equal(DisplayStyle.None, root.Q("updateButton")!.style.display.value);
        // Two of the faults show the same reason on screen, and this log line tells them apart: it
        // appears for the text that is not JSON and not for the missing Version.
        Assert.Equal(fault == "unreadable", menu.Logs.Contains("The update manifest at"));
        Assert.True(menu.Logs.Contains("UPDATE CHECK FAILED: " + reason));
        menu.Step(2);
        menu.SaveScreenshot("update-check-failed-" + fault.Replace(' ', '-'));
        menu.Click(root.Q("updateCancelButton")!);
        Assert.Equal(DisplayStyle.None, root.Q("updateOverlay")!.style.display.value);
    }

    [Fact]
    public void A_server_that_never_answers_is_given_up_after_the_timeout()
    {
        // Accepts the connection (the backlog does) and never answers.
        var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port, so the number can be read only after Start.
        silent.Start();
        try
        {
            var port = ((System.Net.IPEndPoint)silent.LocalEndpoint).Port;
            using var menu = Online("http://127.0.0.1:" + port + "/", new List<string>(), 1920, 1080);
            // Has to be set before Check clicks the button. Half a second ends well inside the 3
            // seconds Check waits, and the same value appears in the expected message.
            menu.Controller.settingsScreen.updateCheckTimeout = 0.5f;
            var text = Check(menu);
            Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, SettingsScreen.CheckFailedFormat, "no answer within 0.5 seconds"), text.text);
            Assert.Equal(15f, new SettingsScreen().updateCheckTimeout); // the packaged limit
            menu.Step(2);
            menu.SaveScreenshot("update-check-timed-out-1920x1080");
        }
        finally
        {
            // The menu is scoped to the try block and so is disposed before the listener stops.
            // The connection therefore stays silent for the whole check.
            silent.Stop();
        }
    }
}
