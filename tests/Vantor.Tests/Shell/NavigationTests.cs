/*
 * Checks how the main menu moves between panels and what signing in leaves behind in files,
 * events, logs and statics. Each test starts a MenuHost, reaches a panel by signing in or by
 * calling Show on the controller, clicks an element by name and compares the current panel with
 * the expected one. Preferences that change navigation, Unlock and ControlGroupOption, are passed
 * in before the menu starts. Panels are compared by reference, so a test passes only for the
 * controller's own instance.
 */
using _Halden_;
using Vantor.Engine;
using Vantor.Engine.UI;
using Xunit;

namespace Vantor.Tests.Shell;

[Collection("App")]
public sealed class NavigationTests
{
    /// <summary>
    /// Looks the panel up by reflection so that test data can name it as a string. GetField without
    /// binding flags finds only public fields, so renaming a panel field or making it non-public
    /// makes this throw at run time, not at compile time.
    /// </summary>
    private static MainMenuPanel PanelByField(AppUIController c, string field) =>
        (MainMenuPanel)typeof(AppUIController).GetField(field)!.GetValue(c)!;

    [Fact]
    public void The_first_start_opens_on_the_entry_panel()
    {
        using var menu = new MenuHost();
        Assert.Same(menu.Controller.enterInfoScreen, menu.Current);
        // The controller has to start exactly once, although the loader scene runs before the
        // menu.
        Assert.Equal(1, menu.Logs.Messages.Count(l => l.Contains("AppUIController Start")));
    }

    [Fact]
    public void A_new_learner_signs_in_with_a_session_start_and_their_files()
    {
        using var menu = new MenuHost();
        menu.SignIn("medic7");

        Assert.Same(menu.Controller.introUIScreen, menu.Current);
        Assert.Contains(menu.Logs.Messages, l => l.EndsWith("CREATING USER: medic7", StringComparison.Ordinal));
        // Compares the whole list, so any additional event recorded during sign-in fails the test
        // as well.
        Assert.Equal(new[] { VantorEvent.SESSION_START }, menu.Events.Select(e => e.type));
        var folder = Path.Combine(menu.UsersFolder, "medic7");
        Assert.True(File.Exists(Path.Combine(folder, "medic7_APPDATA.json")));
        DataManager.DrainSessionWrites(); // the session file is written off the main thread
        Assert.Single(Directory.GetFiles(Path.Combine(folder, "sessions")));
        Assert.Equal("medic7", menu.Controller.introUIScreen.rootElement!.Q<Label>("accountButtonText")!.text);
    }

    [Fact]
    public void An_existing_learner_gets_a_fresh_session_and_keeps_their_progress()
    {
        // The folder is created here rather than by the host because two hosts in turn must use
        // it: the second has to find what the first one saved.
        var dir = Directory.CreateTempSubdirectory("vantor-menu-").FullName;
        try
        {
            // The block disposes the first host before the second starts, as if the application
            // had been closed and opened again.
            using (var first = new MenuHost(dataDir: dir))
            {
                first.SignIn("medic7");
                DataManager.Instance.addCompletedTopic(new TopicActivityData(Curriculum.PrimaryAssessment, "LEARNPrimary Assessment"));
            }

            using var menu = new MenuHost(dataDir: dir);
            // the entry field offers the last learner
            Assert.Equal("medic7", menu.Controller.enterInfoScreen.rootElement!.Q<TextField>("userIDInputField")!.value);
            // A session already exists before the second sign-in; its ID is kept so that the
            // sign-in can be shown to replace it.
            var firstSession = DataManager.Instance.currentUserSession!.ID;
            Thread.Sleep(5); // a new session needs a new millisecond
            menu.SignIn("medic7");

            Assert.Contains(menu.Logs.Messages, l => l.EndsWith("LOADING EXISTING USER: medic7", StringComparison.Ordinal));
            Assert.Same(menu.Controller.introUIScreen, menu.Current);
            Assert.NotEqual(firstSession, DataManager.Instance.currentUserSession!.ID);
            Assert.Empty(menu.Events); // loading records nothing
            Assert.Equal(new[] { Curriculum.PrimaryAssessment }, DataManager.Instance.currentUser!.appProgressData.completedTopicActivities);
        }
        finally
        {
            // The second host is declared inside the try block, so it is already disposed when the
            // folder is deleted here.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Saving_an_empty_field_does_nothing()
    {
        using var menu = new MenuHost();
        menu.SignIn("");
        Assert.Same(menu.Controller.enterInfoScreen, menu.Current);
        // The button click must stop before the save callback, which is what logs NO INPUT; the
        // next test calls that callback directly.
        Assert.DoesNotContain(menu.Logs.Messages, l => l.Contains("NO INPUT"));
        // The existence check comes first because GetDirectories throws when the folder is
        // missing; a missing folder and an empty one both pass.
        Assert.False(Directory.Exists(menu.UsersFolder) && Directory.GetDirectories(menu.UsersFolder).Length > 0);
    }

    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("../elsewhere")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    public void A_refused_ID_returns_early_and_creates_nothing(string id)
    {
        using var menu = new MenuHost();
        // Clicking save on an empty field does not reach the callback, so the empty ID is passed
        // to it directly; the other IDs take the normal route through the field and button.
        if (id.Length > 0) menu.SignIn(id);
        else menu.Controller.enterInfoScreen.onSaveButton!(id);

        // An empty field does nothing; a refused ID says why on screen instead of passing for an empty field.
        if (id.Length == 0)
            Assert.Contains(menu.Logs.Messages, l => l.EndsWith("NO INPUT for userIDInputFieldValue. RETURNING EARLY", StringComparison.Ordinal));
        else
            Assert.Contains(_Halden_.UI.Notice.Raised, n => n.Title == EnterInfoScreen.RefusedTitle);
        Assert.Same(menu.Controller.enterInfoScreen, menu.Current);
        Assert.Null(DataManager.Instance.currentUser);
        // Counts files as well as folders, and throws if the users folder itself is missing.
        Assert.Empty(Directory.GetFileSystemEntries(menu.UsersFolder));
        // Joined to the users folder, ../elsewhere would resolve to app_data/elsewhere, one level
        // above it, where the check on the users folder would not see it.
        Assert.False(Directory.Exists(Path.Combine(menu.DataDir, "app_data", "elsewhere")));
    }

    /// <summary>(panel shown, element touched, panel expected), with a learner signed in.</summary>
    public static TheoryData<string, string, string> Callbacks => new()
    {
        { "enterInfoScreen", "settingsButton", "settingsScreen" },
        { "enterInfoScreen", "infoButton", "aboutScreen" },
        { "enterInfoScreen", "tocButton", "tocScreen" },
        { "settingsScreen", "settingsCloseButton", "enterInfoScreen" },
        { "settingsScreen", "dataAdminButton", "dataAdminScreen" },
        { "dataAdminScreen", "dataAdminCloseButton", "settingsScreen" },
        { "introUIScreen", "introContinueButton", "topicSelectScreen" },
        { "introUIScreen", "accountButtonContainer", "enterInfoScreen" },
        { "introUIScreen", "tocButton", "tocScreen" },
        { "topicSelectScreen", "infantDeepLearningButton", "objectiveSelectScreen" },
        { "topicSelectScreen", "infantRapidRefreshButton", "rapidRefreshScreen" },
        { "topicSelectScreen", "navBackButton", "introUIScreen" },
        { "objectiveSelectScreen", "navBackButton", "topicSelectScreen" },
        { "topicActivitySelectScreen", "navBackButton", "objectiveSelectScreen" },
        { "sjtSelectScreen", "navBackButton", "topicActivitySelectScreen" },
        { "rapidRefreshScreen", "navBackButton", "topicSelectScreen" },
        { "aboutScreen", "navBackButton", "enterInfoScreen" },
    };

    [Theory]
    [MemberData(nameof(Callbacks))]
    public void Every_navigation_callback_shows_its_panel(string from, string element, string expected)
    {
        using var menu = new MenuHost(o => o.Prefs.Add(new("Unlock", "1")));
        menu.SignIn("nav");
        var c = menu.Controller;
        // Jumps straight to the starting panel, so each row tests one click and does not depend on
        // the other transitions working.
        c.Show(PanelByField(c, from));
        menu.Step();

        menu.Click(element);

        Assert.Same(PanelByField(c, expected), menu.Current);
        // Being current is not enough: exactly one panel may be displayed, so a transition that
        // leaves the old panel visible fails here.
        Assert.Single(c.Panels, p => ((MainMenuPanel)p).rootElement!.style.display.value == DisplayStyle.Flex);
    }

    [Fact]
    public void Callbacks_with_side_effects_log_record_and_remember()
    {
        using var menu = new MenuHost(o => o.Prefs.Add(new("Unlock", "1")));
        menu.SignIn("nav");
        var c = menu.Controller;

        c.Show(c.topicSelectScreen);
        menu.Click("infantRapidRefreshButton");
        // Takes the latest topic event and requires exactly one Topic name entry in it; Last and
        // Single throw if either is missing.
        Assert.Equal("Infant Rapid Refresh", menu.Events.Last(e => e.type == VantorEvent.TOPIC_SELECTED).info.Single(i => i.key == "Topic name").value);

        c.Show(c.objectiveSelectScreen);
        menu.Click("navBackButton");
        Assert.Contains(menu.Logs.Messages, l => l.EndsWith("onObjectiveSelectScreenBackButton", StringComparison.Ordinal));

        c.Show(c.sjtSelectScreen);
        menu.Click("navBackButton");
        Assert.Contains(menu.Logs.Messages, l => l.EndsWith("onSJTSelectScreenBackButton", StringComparison.Ordinal));
        // The target is held in a static, which outlives the panel and the scene; going back from
        // this panel must leave it on the activity menu.
        Assert.Equal(AppUIController.LastTargetScreen.TopicActivitySelect, AppUIController.lastTargetScreen);

        c.Show(c.settingsScreen);
        menu.Click("settingsCloseButton");
        Assert.Contains(menu.Logs.Messages, l => l.EndsWith("IntroUIScreen settingsCloseButton CLICKED", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("enterInfoScreen")]
    [InlineData("introUIScreen")]
    public void Closing_the_contents_returns_where_they_were_opened(string from)
    {
        using var menu = new MenuHost(o => o.Prefs.Add(new("Unlock", "1")));
        menu.SignIn("nav");
        var c = menu.Controller;
        c.Show(PanelByField(c, from));
        menu.Click("tocButton");
        // The contents panel remembers its opener by field name, so the same string serves to find
        // the panel and to check the stored target.
        Assert.Equal(from, TOCScreen.returnTargetName);

        menu.Click("closeButton");

        Assert.Same(PanelByField(c, from), menu.Current);
        Assert.Equal("", TOCScreen.returnTargetName);
    }

    [Fact]
    public void The_contents_button_shows_only_with_the_unlock_switch()
    {
        using var menu = new MenuHost();
        var c = menu.Controller;
        var toc = c.enterInfoScreen.rootElement!.Q("tocButton")!;
        Assert.Equal(DisplayStyle.None, toc.style.display.value);

        AppPrefs.UnlockContent = true;
        // The entry panel is left and shown again before the check, so that it is displayed anew
        // with the changed preference; toc is still the same element.
        c.Show(c.settingsScreen);
        c.Show(c.enterInfoScreen);
        Assert.Equal(DisplayStyle.Flex, toc.style.display.value);
        Assert.Equal(DisplayStyle.None, c.enterInfoScreen.rootElement!.Q("controlGroupInfoLabel")!.style.display.value);
    }

    [Fact]
    public void The_activity_menu_back_button_leads_to_the_entry_for_the_control_group()
    {
        using var menu = new MenuHost(o => o.Prefs.Add(new("ControlGroupOption", "1")));
        var c = menu.Controller;
        Assert.Equal(DisplayStyle.Flex, c.enterInfoScreen.rootElement!.Q("controlGroupInfoLabel")!.style.display.value);
        // Creates the user directly instead of through the entry panel, so the only navigation
        // under test is the back button.
        DataManager.Instance.createUser("cg1");
        c.Show(c.topicActivitySelectScreen);
        menu.Click("navBackButton");
        // Without the control group option the same button leads to the objective panel, as the
        // callback table above expects.
        Assert.Same(c.enterInfoScreen, menu.Current);
    }
}
