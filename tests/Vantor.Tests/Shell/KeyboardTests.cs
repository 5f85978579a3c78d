/*
 * Runs the whole application in an ActivityHost and feeds it scripted key presses, clicks and
 * typing, then checks what Enter and Escape did. The steps are anonymous objects handed to
 * app.Drive in order, and the assertions after each call read the state those steps left behind.
 * Each test owns its host through a using declaration, so nothing on screen carries over between
 * tests. Within a test the order matters, because each Escape acts on whatever the earlier steps
 * left on top.
 */
using _Halden_;
using _Halden_.UI;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Tests.KnowledgeTest;
using Xunit;
using static Vantor.Tests.KnowledgeTest.ActivityHost;
using static Vantor.Tests.KnowledgeTest.Sets;

namespace Vantor.Tests.Shell;

/// <summary>Enter signs in from the ID field; Escape does what the topmost panel's close, back or dismiss control does.</summary>
[Collection("App")]
public sealed class KeyboardTests
{
    private static object Key(string key) => new { key };
    private static object Until(object until) => new { until, timeout = 5 };
    private static object Type(string into, string text) => new { type = new { into, text } };

    [Fact]
    public void Enter_signs_in_and_Escape_removes_a_lock_message_then_goes_back()
    {
        using var app = new ActivityHost();
        app.Drive(
            Until("enterInfoSaveButton"),
            Type("userIDInputField", "keys01"),
            Key("Enter"),
            Expect("accountButtonText", "keys01"),
            Click("introContinueButton"),
            Click("infantDeepLearningButton"),
            Click(new { @class = "objectiveButton", index = 0 }),
            Until(new { @class = "assessButtonBodySubtitle", text = "GCS" }),
            Click(new { @class = "assessButtonBodySubtitle", text = "GCS" }),
            ExpectCount(new { @class = "overlayContainer", type = "VisualElement" }, 1),
            Key("Escape"),
            ExpectCount(new { @class = "overlayContainer" }, 0),
            ExpectCount("filterButtonsContainer", 1), // still on the activity menu
            Key("Escape"),
            Until(new { @class = "objectiveButton" }),
            Key("Escape"),
            Until("infantDeepLearningButton"));
        // The label was already checked on screen; this confirms that Enter also made keys01 the
        // current user.
        Assert.Equal("keys01", DataManager.Instance.currentUser!.ID);
    }

    [Fact]
    public void Enter_in_an_empty_ID_field_does_nothing()
    {
        using var app = new ActivityHost();
        // Both counts are needed: the save button shows that the entry panel stayed, and the
        // absent continue button shows that the welcome panel did not open.
        app.Drive(Until("enterInfoSaveButton"), Type("userIDInputField", ""), Key("Enter"), Key("Enter"),
            ExpectCount("enterInfoSaveButton", 1), ExpectCount("introContinueButton", 0));
    }

    [Fact]
    public void Escape_cancels_a_dialog_and_in_an_activity_opens_the_exit_dialog_first()
    {
        using var app = new ActivityHost();
        app.OpenKnowledgeTest(Set("Keys", Q("Only?", A("Yes", true), A("No"))), null);
        app.Drive(
            Key("Escape"),
            Expect(new { name = "Title", within = new { @class = "dialog" } }, TopLevelUI.ExitTitle),
            Key("Escape"),
            ExpectCount(new { @class = "dialog" }, 0));
        // The first Escape opened the exit dialog and the second cancelled it, so the activity
        // must still be active with no exit event recorded. That zero is the baseline for the
        // single exit event expected at the end.
        Assert.Equal(Vantor.Scenes.KnowledgeTestScene.Path, ActiveScene);
        Assert.Empty(app.EventsOf(VantorEvent.KNOWLEDGE_TEST_EXIT));

        // A dialog over the activity is cancelled by Escape: its dismiss button, not its action, runs.
        var acted = 0;
        var dismissed = 0;
        var dialog = ModalDialog.ShowDialog("Title", "Message", "Back", new[] { new ModalDialog.Callback("Go", () => acted++) });
        dialog.Dismissing += () => dismissed++;
        app.Drive(Key("Escape"), ExpectCount(new { @class = "dialog" }, 0));
        // The pair is compared at once: the Go action ran 0 times and Dismissing was raised
        // exactly once.
        Assert.Equal((0, 1), (acted, dismissed));

        // Revealed help tooltips are hidden by Escape before anything underneath is closed.
        var help = HelpOverlay.Instance;
        help.ToggleTooltips();
        // Zero dialogs shows that this Escape was spent on the tooltips; had it reached the
        // activity, the exit dialog would be open.
        app.Drive(Key("Escape"), ExpectCount(new { @class = "dialog" }, 0));
        Assert.False(help.Root.ClassListContains(HelpOverlay.RevealedClass));

        // Exit through the dialog as the close control does.
        app.Drive(Key("Escape"), Click(new { type = "Button", text = TopLevelUI.ExitActionText }));
        Assert.True(app.BackAtMainMenu());
        Assert.Single(app.EventsOf(VantorEvent.KNOWLEDGE_TEST_EXIT));
    }

    [Fact]
    public void Escape_with_a_modifier_or_without_a_close_control_does_nothing()
    {
        using var app = new ActivityHost();
        app.Drive(Until("enterInfoSaveButton"), Key("Escape"), ExpectCount("enterInfoSaveButton", 1));
        Assert.False(EscapeKey.Handle(Panel.Current)); // the entry panel has no close control
        app.OpenKnowledgeTest(Set("Keys", Q("Only?", A("Yes", true), A("No"))), null);
        // In this same activity a plain Escape would open the exit dialog, so a count of zero
        // shows that Shift keeps the key from acting.
        app.Drive(Key("Shift+Escape"), ExpectCount(new { @class = "dialog" }, 0));

        // A held Escape acts once: the system's repeats neither open a second dialog nor cancel the first.
        Input.Enqueue(new InputEvent(InputEventKind.KeyDown, Key: "Escape"));
        app.Menu.Step();
        // The odd number of repeats matters. If each repeat acted, the dialog opened by the first
        // press would be closed, opened and closed again, ending at 0; two repeats would end at 1
        // and hide the mistake.
        for (var i = 0; i < 3; i++)
        {
            Input.Enqueue(new InputEvent(InputEventKind.KeyDown, Key: "Escape", Repeat: true));
            app.Menu.Step();
        }
        Input.Enqueue(new InputEvent(InputEventKind.KeyUp, Key: "Escape"));
        app.Menu.Step();
        Assert.Single(Component.FindObjectsOfType<ModalDialog>());
    }
}
