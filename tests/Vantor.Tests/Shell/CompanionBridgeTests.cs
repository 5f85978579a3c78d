using _Halden_;
using _Halden_.UI;
using Vantor.Engine;
using Xunit;

namespace Vantor.Tests.Shell;

/// <summary>The LEARN hand-off to a companion stand-in that exits at once, and the pause handling on its return.</summary>
[Collection("App")]
public sealed class CompanionBridgeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vantor-companion-").FullName;
    private readonly CompanionStandIn _standIn;

    public CompanionBridgeTests() => _standIn = new CompanionStandIn(_dir);

    public void Dispose()
    {
        // Only an IOException is swallowed, so a file still in use does not fail the test while
        // other errors still show.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private MenuHost Menu(params (string Key, string Value)[] prefs) => new(o =>
    {
        o.Settings.Add(new(CompanionProcess.CompanionCommandKey, _standIn.ScriptPath));
        o.Settings.Add(new(ExternalContentManager.CompanionPackageKey, "org.example.viewer"));
        foreach (var (k, v) in prefs) o.Prefs.Add(new(k, v));
    }, dataDir: Path.Combine(_dir, "data"));

    /// <summary>
    /// Waits in real time because the companion is a separate process. The process count reaching
    /// zero is not enough, since the loop must also have resumed, which is when the return is
    /// recorded. Gives false after 20 seconds, so callers assert the result.
    /// </summary>
    private bool WaitForReturn(MenuHost menu) =>
        menu.Host.RunUntilReal(() => CompanionProcess.Running == 0 && !EngineLoop.Paused, TimeSpan.FromSeconds(20));

    /// <summary>
    /// Searches the current button list on each call, so the caller reads the card as it stands
    /// after a return. Buttons without activity data are skipped by the null check, and Single
    /// throws if the activity has no card or more than one.
    /// </summary>
    private static TopicActivityButton Card(MenuHost menu, string activityName) =>
        menu.Controller.topicActivitySelectScreen.topicActivityButtons.Single(b => b.buttonInfo.topicActivityData?.name == activityName);

    [Fact]
    public void A_LEARN_launch_hands_the_title_over_and_its_return_records_one_completion()
    {
        using var menu = Menu();
        menu.SignIn("learner");
        menu.Controller.Show(menu.Controller.topicActivitySelectScreen);

        menu.Click(Card(menu, Curriculum.PrimaryAssessment).rootElement);

        // complete from the launch on, and the companion counts as in front
        Assert.Contains(Curriculum.PrimaryAssessment, DataManager.Instance.currentUser!.appProgressData.completedTopicActivities);
        Assert.Equal("Primary Assessment", ExternalContentManager.externalContentOpened);
        Assert.Equal(1, menu.CountEvents(VantorEvent.TOPIC_ACTIVITY_LEARN_SELECTED));
        Assert.True(WaitForReturn(menu));

        var start = Assert.Single(_standIn.Starts());
        // The package name is used twice, alone and as the prefix of the action. The title's space
        // does not split it: "presentation=Primary Assessment" is one element of the list.
        Assert.Equal(new[]
        {
            "--action", "org.example.viewer.ACTION_SEND_STRING", "--package", "org.example.viewer", "--extra", "presentation=Primary Assessment",
        }, start);
        // Checks the count as well as the content, because Single fails on a second completion
        // event. The event carries the displayed title, not the activity name.
        var completed = Assert.Single(menu.Events, e => e.type == VantorEvent.TOPIC_ACTIVITY_COMPLETED);
        Assert.Equal(("Topic name", "Primary Assessment"), (completed.info[0].key, completed.info[0].value));
        // The return empties the opened title, so no presentation is pending when the next pause
        // and resume come.
        Assert.Equal("", ExternalContentManager.externalContentOpened);
        Assert.Equal("Completed", Card(menu, Curriculum.PrimaryAssessment).progressTextLabel.text);

        // a second pause and resume without new content records nothing
        EngineLoop.SetPaused(true);
        EngineLoop.SetPaused(false);
        menu.Step();
        Assert.Equal(1, menu.CountEvents(VantorEvent.TOPIC_ACTIVITY_COMPLETED));
    }

    [Fact]
    public void Both_presentations_of_the_first_objective_open_the_GCS_practice()
    {
        using var menu = Menu();
        menu.SignIn("learner");
        menu.Controller.Show(menu.Controller.topicActivitySelectScreen);
        // Checked before any launch, so the open card at the end is known to come from the two
        // returns.
        Assert.True(Card(menu, Curriculum.GcsPractice).buttonInfo.isLocked);

        menu.Click(Card(menu, Curriculum.PrimaryAssessment).rootElement);
        Assert.True(WaitForReturn(menu));
        menu.Click(Card(menu, Curriculum.EstablishBaseline).rootElement);
        Assert.True(WaitForReturn(menu));

        Assert.Equal(2, menu.CountEvents(VantorEvent.TOPIC_ACTIVITY_COMPLETED));
        Assert.False(Card(menu, Curriculum.GcsPractice).buttonInfo.isLocked);
        // A further activity must stay locked, which shows that two completions open the next step
        // and not the whole menu.
        Assert.True(Card(menu, Curriculum.EstimatingWeight).buttonInfo.isLocked);
    }

    [Fact]
    public void A_title_reaches_the_companion_as_one_argument_whatever_it_holds()
    {
        using var menu = Menu();
        // The title holds a semicolon, double quotes, a variable and backticks. If a shell read it
        // on the way, $HOME would be expanded, `id` would be run and the semicolon would end the
        // command, so the text received would differ from the text sent.
        ExternalContentManager.Instance.openContent("presentation", "Red Flags; rm -rf \"$HOME\" `id`");
        Assert.True(WaitForReturn(menu));
        Assert.Equal("presentation=Red Flags; rm -rf \"$HOME\" `id`", _standIn.Starts().Single().Last());
    }

    [Fact]
    public void A_control_group_learner_gets_the_companion_at_sign_in_and_the_menu_on_return()
    {
        // With this preference the sign-in itself opens content, under the fixed name
        // CONTROL_GROUP instead of a topic title.
        using var menu = Menu(("ControlGroupOption", "1"));
        menu.SignIn("cg");
        // the entry stays until the companion is left
        Assert.Same(menu.Controller.enterInfoScreen, menu.Current);
        Assert.Equal("CONTROL_GROUP", ExternalContentManager.externalContentOpened);
        Assert.True(WaitForReturn(menu));

        Assert.Equal("presentation=CONTROL_GROUP", _standIn.Starts().Single().Last());
        Assert.Same(menu.Controller.topicActivitySelectScreen, menu.Current);
        // The control-group content belongs to no topic activity, so coming back from it must not
        // be counted as a completion.
        Assert.Equal(0, menu.CountEvents(VantorEvent.TOPIC_ACTIVITY_COMPLETED));
    }

    /// <summary>
    /// The cases cover three outcomes: the editors log what they would open, the iPhone player logs
    /// an unknown platform, and the WebGL player logs neither message. None of them may start a
    /// process, pause the loop or leave a title marked as open.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.OSXEditor, true)]
    [InlineData(RuntimePlatform.WindowsEditor, true)]
    [InlineData(RuntimePlatform.WebGLPlayer, false)]
    [InlineData(RuntimePlatform.IPhonePlayer, false)]
    public void Other_platforms_start_no_companion(RuntimePlatform platform, bool announces)
    {
        using var menu = Menu();
        Application.Overrides.Platform = platform;
        ExternalContentManager.Instance.openContent("presentation", "Assessment");

        Assert.Equal(announces, menu.Logs.Contains("WOULD OPEN CONTENT WITH key: presentation value: Assessment"));
        Assert.Equal(platform == RuntimePlatform.IPhonePlayer, menu.Logs.Contains("UNKNOWN PLATFORM IPhonePlayer"));
        Assert.Equal("", ExternalContentManager.externalContentOpened);
        Assert.False(EngineLoop.Paused);
        // There is no process to wait for, so a short real pause gives a wrongly started script
        // time to record itself before the list is checked.
        Thread.Sleep(50);
        Assert.Empty(_standIn.Starts());
    }

    [Fact]
    public void On_the_macOS_editor_a_LEARN_card_shows_where_it_would_open()
    {
        using var menu = Menu();
        Application.Overrides.Platform = RuntimePlatform.OSXEditor;
        menu.SignIn("learner");
        menu.Controller.Show(menu.Controller.topicActivitySelectScreen);
        menu.Click(Card(menu, Curriculum.PrimaryAssessment).rootElement);

        var overlay = menu.Controller.topicActivitySelectScreen.rootElement!.Q(className: MenuOverlay.OverlayClass)!;
        Assert.Equal("WOULD OPEN Primary Assessment HERE", overlay.Q<Vantor.Engine.UI.Label>()!.text);
        // On the editor the activity counts as completed from the click, although no process was
        // started and nothing has to return.
        Assert.Contains(Curriculum.PrimaryAssessment, DataManager.Instance.currentUser!.appProgressData.completedTopicActivities);
        Assert.Empty(_standIn.Starts());
    }

    [Fact]
    public void A_missing_companion_is_a_clear_error_and_leaves_the_application_running()
    {
        // Nothing creates this file in the fresh temporary folder, so starting the command fails.
        using var menu = new MenuHost(o => o.Settings.Add(new(CompanionProcess.CompanionCommandKey, Path.Combine(_dir, "no-such-viewer"))));
        ExternalContentManager.Instance.openContent("presentation", "Assessment");
        // The failure must come out as a logged error and not as an exception from openContent,
        // and the loop must not stay paused for a companion that never ran.
        Assert.Contains(menu.Logs.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Could not start the companion"));
        Assert.False(EngineLoop.Paused);
    }

    /// <summary>
    /// Like Menu, but the command names a file that does not exist, so a launch on a platform that
    /// uses the companion fails at the start.
    /// </summary>
    private MenuHost MenuWithoutCompanion(params (string Key, string Value)[] prefs) => new(o =>
    {
        o.Settings.Add(new(CompanionProcess.CompanionCommandKey, Path.Combine(_dir, "no-such-viewer")));
        foreach (var (k, v) in prefs) o.Prefs.Add(new(k, v));
    }, dataDir: Path.Combine(_dir, "data"));

    /// <summary>The one dialog on screen: its title and message.</summary>
    private static (string Title, string Message) OnlyDialog()
    {
        // Fails on a second dialog as well as on none, so callers also learn that one failure is
        // reported once.
        var dialog = Assert.Single(Component.FindObjectsOfType<ModalDialog>());
        return (dialog.Root.Q<Vantor.Engine.UI.Label>("Title")!.text, dialog.Root.Q<Vantor.Engine.UI.Label>("Message")!.text);
    }

    [Fact]
    public void A_LEARN_whose_companion_does_not_start_is_a_dialog_and_counts_as_neither_opened_nor_done()
    {
        using var menu = MenuWithoutCompanion();
        menu.SignIn("learner");
        menu.Controller.Show(menu.Controller.topicActivitySelectScreen);

        menu.Click(Card(menu, Curriculum.PrimaryAssessment).rootElement);
        menu.Step();

        var (title, message) = OnlyDialog();
        Assert.Equal(ExternalContentManager.StartFailedTitle, title);
        // The message has to name both the presentation and the command, so that the reader can
        // tell what failed and which setting to look at.
        Assert.Contains("\"Primary Assessment\"", message);
        Assert.Contains("no-such-viewer", message);
        Assert.Equal("", ExternalContentManager.externalContentOpened);
        // A successful launch adds the activity to the completed list at once, so this checks that
        // a failed start leaves no such entry.
        Assert.DoesNotContain(Curriculum.PrimaryAssessment, DataManager.Instance.currentUser!.appProgressData.completedTopicActivities);
        Assert.Equal(0, menu.CountEvents(VantorEvent.TOPIC_ACTIVITY_LEARN_SELECTED));

        // minimising and restoring the window afterwards records no return from a presentation never shown
        EngineLoop.SetPaused(true);
        EngineLoop.SetPaused(false);
        menu.Step();
        Assert.Equal(0, menu.CountEvents(VantorEvent.TOPIC_ACTIVITY_COMPLETED));
        Assert.Equal("Not Started", Card(menu, Curriculum.PrimaryAssessment).progressTextLabel.text);
        Assert.False(EngineLoop.Paused);
    }

    [Fact]
    public void A_control_group_learner_whose_companion_does_not_start_gets_the_menu_and_the_dialog()
    {
        using var menu = MenuWithoutCompanion(("ControlGroupOption", "1"));
        menu.SignIn("cg");
        menu.Step();

        // A failed start must still move the learner on to the menu, because no companion will
        // return to end the wait on the entry screen.
        Assert.Same(menu.Controller.topicActivitySelectScreen, menu.Current);
        Assert.Contains("companion", OnlyDialog().Message);
        Assert.Equal("", ExternalContentManager.externalContentOpened);
    }

    /// <summary>
    /// Where no companion pauses the application (the editors announce the presentation instead), both LEARNs of
    /// the first objective open the GCS practice at once; where the companion is missing, neither counts, and the
    /// GCS card's lock message names both.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.OSXEditor, true)]
    [InlineData(RuntimePlatform.WindowsEditor, true)]
    [InlineData(RuntimePlatform.LinuxPlayer, false)]
    public void After_both_LEARNs_the_menu_shows_at_once_what_they_unlocked(RuntimePlatform platform, bool counted)
    {
        // The missing command matters only in the LinuxPlayer case. The two editors announce the
        // presentation without starting a process, so the same host serves all three cases.
        using var menu = MenuWithoutCompanion();
        Application.Overrides.Platform = platform;
        menu.SignIn("learner");
        menu.Controller.Show(menu.Controller.topicActivitySelectScreen);

        foreach (var learn in new[] { Curriculum.PrimaryAssessment, Curriculum.EstablishBaseline })
        {
            menu.Click(Card(menu, learn).rootElement);
            menu.Step();
            // Clears whatever the launch put over the menu before the next card is clicked: a
            // dialog after a failed start, an overlay after an editor's announcement. ToList takes
            // a copy of the matches first, so removing overlays does not disturb the loop.
            foreach (var d in Component.FindObjectsOfType<ModalDialog>()) Component.Destroy(d.gameObject);
            foreach (var o in menu.Controller.topicActivitySelectScreen.rootElement!.Query(className: MenuOverlay.OverlayClass).ToList()) o.RemoveFromHierarchy();
            menu.Step();
        }

        Assert.Equal(counted ? "Completed" : "Not Started", Card(menu, Curriculum.EstablishBaseline).progressTextLabel.text);
        Assert.Equal(!counted, Card(menu, Curriculum.GcsPractice).buttonInfo.isLocked);
        // The rest needs a locked GCS card, which exists only where the two LEARNs did not count.
        if (counted) return;
        menu.Click(Card(menu, Curriculum.GcsPractice).rootElement);
        var overlay = menu.Controller.topicActivitySelectScreen.rootElement!.Q(className: MenuOverlay.OverlayClass)!;
        // Each prerequisite stands on its own line, with a line break after the last one too.
        Assert.Equal("You must finish the following prerequisites before this becomes available:\n" +
                     Curriculum.PrimaryAssessment + "\n" + Curriculum.EstablishBaseline + "\n", overlay.Q<Vantor.Engine.UI.Label>()!.text);
    }

    /// <summary>
    /// The window minimised and restored while the companion shows a presentation: the application stays paused
    /// until both have ended, and the return is recorded once, when the last reason ends.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_return_is_recorded_only_when_the_companion_and_the_minimised_window_have_both_ended(bool companionEndsFirst)
    {
        // This file is the signal between test and script: the companion keeps running until the
        // test creates it.
        var release = Path.Combine(_dir, "release");
        var script = Path.Combine(_dir, "holding-companion.sh");
        // The script checks for the release file every 0.05 seconds and gives up after 400 rounds,
        // about 20 seconds, so a test that fails early does not leave a process waiting for good.
        // The path is quoted because the temporary folder may contain spaces.
        File.WriteAllText(script, "#!/bin/sh\ni=0\nwhile [ ! -f \"" + release + "\" ] && [ $i -lt 400 ]; do sleep 0.05; i=$((i+1)); done\nexit 0\n");
        // The script is itself the companion command, so it needs the execute bit. SetUnixFileMode
        // is not supported on Windows, so this test needs a Unix system.
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        using var menu = new MenuHost(o => o.Settings.Add(new(CompanionProcess.CompanionCommandKey, script)), dataDir: Path.Combine(_dir, "data"));
        menu.SignIn("learner");
        menu.Controller.Show(menu.Controller.topicActivitySelectScreen);
        menu.Click(Card(menu, Curriculum.PrimaryAssessment).rootElement);
        Assert.True(EngineLoop.Paused);

        // A second reason to pause on top of the companion's. The two have to be tracked apart, or
        // the end of either would resume the loop while the other still holds.
        EngineLoop.SetPaused(true); // minimised
        if (!companionEndsFirst)
        {
            EngineLoop.SetPaused(false); // restored while the companion is still in front
            menu.Step(3);
            Assert.True(EngineLoop.Paused);
            Assert.Equal(0, menu.CountEvents(VantorEvent.TOPIC_ACTIVITY_COMPLETED));
        }
        File.WriteAllText(release, "");
        // Waits for the process alone and not with WaitForReturn, because in the companion-first
        // case the minimised window keeps the loop paused and that wait would time out.
        Assert.True(menu.Host.RunUntilReal(() => CompanionProcess.Running == 0, TimeSpan.FromSeconds(20)));
        menu.Step(2);
        if (companionEndsFirst)
        {
            // the window is still minimised: the learner has not come back yet
            Assert.True(EngineLoop.Paused);
            Assert.Equal(0, menu.CountEvents(VantorEvent.TOPIC_ACTIVITY_COMPLETED));
            EngineLoop.SetPaused(false);
            menu.Step();
        }
        Assert.False(EngineLoop.Paused);
        Assert.Equal(1, menu.CountEvents(VantorEvent.TOPIC_ACTIVITY_COMPLETED));
        // Two pause reasons end here but only one resume may be logged, whichever ends first.
        Assert.Equal(1, menu.Logs.Messages.Count(m => m.EndsWith("Application resumed", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Spaces separate the parts except inside double quotes, and the quotes themselves are
    /// dropped. Leading, trailing and repeated spaces give no empty parts: "  a   b  " becomes a
    /// and b.
    /// </summary>
    [Theory]
    [InlineData("viewer", new[] { "viewer" })]
    [InlineData("dotnet \"/opt/my apps/Viewer.dll\"", new[] { "dotnet", "/opt/my apps/Viewer.dll" })]
    [InlineData("  a   b  ", new[] { "a", "b" })]
    public void The_companion_command_splits_into_program_and_arguments(string setting, string[] expected)
    {
        Assert.Equal(expected, CompanionProcess.ResolveCommand(setting));
    }
}
