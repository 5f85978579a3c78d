/*
 * Checks the modal dialogs through a running UI host: the button row, the exit confirmation, and
 * how dialogs stack over screens. A test opens a dialog, steps the host so that it is laid out,
 * clicks a button found by position and then looks at the dialog, the active scene or the logs.
 * The dismiss button comes first in the row and the actions follow it, so index 0 cancels and
 * index 1 acts. Disposing the test class disposes the host it created.
 */
using _Halden_.UI;
using Vantor.Engine;
using Vantor.Engine.UI;
using Xunit;

namespace Vantor.Tests.UiFramework;

[Collection("App")]
public sealed class DialogTests : IDisposable
{
    private readonly UiHost _ui = new();

    public DialogTests()
    {
        // Starting in the activity scene gives the later scene checks meaning: cancelling must
        // leave this scene active, while exiting must replace it.
        SceneManager.LoadScene(UiHost.ActivityScene);
        _ui.Step();
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Returns the buttons in tree order, which the tests rely on when they index the list. Step
    /// the host after opening a dialog before clicking any of them, because a click needs laid-out
    /// bounds.
    /// </summary>
    private static List<Button> Buttons(ModalDialog dialog) => dialog.Root.Q("Actions")!.Query<Button>().ToList();

    /// <summary>
    /// Fails when there is no dialog as well as when there are several, so it also proves that a
    /// call opened exactly one.
    /// </summary>
    private static ModalDialog OnlyDialog() => Assert.Single(Component.FindObjectsOfType<ModalDialog>());

    [Fact]
    public void A_dialog_without_actions_has_only_its_dismiss_button_which_just_closes_it()
    {
        var dialog = ModalDialog.ShowDialog("Notice", "The session was saved.", "Close", Array.Empty<ModalDialog.Callback>());
        var dismissing = 0;
        // Subscribed before the click, so the count of 1 below shows that closing raises the event
        // once.
        dialog.Dismissing += () => dismissing++;
        _ui.Step();

        var button = Assert.Single(Buttons(dialog));
        Assert.Equal("Close", button.text);
        Assert.Equal("Notice", dialog.Root.Q<Label>("Title")!.text);
        Assert.Equal("The session was saved.", dialog.Root.Q<Label>("Message")!.text);
        Assert.True(button.ClassListContains("action-button") && button.ClassListContains("action-button--fractional"));

        _ui.Click(button);
        Assert.Equal(1, dismissing);
        Assert.True(dialog.gameObject.isDestroyed);
        // The extra steps give a scene change time to show up; the activity scene must still be
        // active after them.
        _ui.Step(3);
        Assert.Equal(UiHost.ActivityScene, UiHost.ActiveScene);
    }

    [Fact]
    public void The_exit_confirmation_offers_cancel_then_exit_and_cancel_only_closes_it()
    {
        TopLevelUI.Exit();
        _ui.Step();
        var dialog = OnlyDialog();
        Assert.Equal("Exit?", dialog.Root.Q<Label>("Title")!.text);
        Assert.Equal("Exit to main menu? Your progress will not be saved.", dialog.Root.Q<Label>("Message")!.text);
        Assert.Equal(new[] { "Cancel", "Exit" }, Buttons(dialog).Select(b => b.text));

        _ui.Click(Buttons(dialog)[0]);
        _ui.Step(3);
        Assert.Empty(Component.FindObjectsOfType<ModalDialog>());
        Assert.Equal(UiHost.ActivityScene, UiHost.ActiveScene);
    }

    [Fact]
    public void Exit_returns_to_the_main_menu_through_the_loader()
    {
        TopLevelUI.Exit();
        _ui.Step();
        _ui.Click(Buttons(OnlyDialog())[1]);
        // The loader scene is already active when the click returns; reaching the home scene takes
        // further steps, which RunUntil performs up to its limit.
        Assert.Equal("Scenes/Loader", UiHost.ActiveScene);
        Assert.True(_ui.Host.RunUntil(() => UiHost.ActiveScene == UiHost.HomeScene, 5));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Exit_with_an_action_runs_it_while_the_dialog_still_exists_then_goes_home(bool withAction)
    {
        var order = new List<string>();
        ModalDialog? seen = null;
        // With an action, the lambda looks up the dialog from inside the callback, and OnlyDialog
        // would fail there if the dialog were already gone. With null, the exit must still go
        // ahead and log one message.
        TopLevelUI.ExitWithAction(withAction ? () => { seen = OnlyDialog(); order.Add("action"); } : null);
        _ui.Step();
        var dialog = OnlyDialog();
        dialog.Dismissing += () => order.Add("dismissing");

        _ui.Click(Buttons(dialog)[1]);

        // The action must come before the dismissing event. Reversing the two would hand the
        // action a dialog that is already closing.
        Assert.Equal(withAction ? new[] { "action", "dismissing" } : new[] { "dismissing" }, order);
        Assert.Equal(withAction ? dialog : null, seen);
        Assert.Equal(withAction ? 0 : 1, _ui.Logs.Count("EXIT ACTION EXPECTED BUT IS NULL"));
        Assert.True(_ui.Host.RunUntil(() => UiHost.ActiveScene == UiHost.HomeScene, 5));
    }

    [Fact]
    public void Two_presses_before_the_dialog_goes_run_its_action_once()
    {
        var runs = 0;
        var dialog = ModalDialog.ShowDialog("Submit?", "Submit your answers?", "Cancel", new[] { new ModalDialog.Callback("Submit", () => runs++) });
        _ui.Step();
        var submit = Buttons(dialog)[1];
        var c = submit.worldBound;
        // The centre of the button in panel units, multiplied by the panel scale to get pointer
        // coordinates. With x 100, width 40 and scale 2, the pointer x is (100 + 20) * 2 = 240.
        var at = new System.Numerics.Vector2(c.x + c.width / 2, c.y + c.height / 2) * Vantor.Engine.UI.Panel.Current.scale;
        // Both presses are queued before a single step, so the second is handled without a frame
        // in between in which the dialog could disappear.
        for (var i = 0; i < 2; i++)
        {
            Input.Enqueue(new InputEvent(InputEventKind.PointerDown, at));
            Input.Enqueue(new InputEvent(InputEventKind.PointerUp, at));
        }
        _ui.Step();
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Hiding_the_dismiss_button_keeps_it_first_but_out_of_sight()
    {
        var dialog = ModalDialog.ShowDialog("Uploading", "Please wait.", "OK", new[] { new ModalDialog.Callback("Retry", null) });
        dialog.HideDismissButton();
        _ui.Step();
        var buttons = Buttons(dialog);
        // The hidden button stays in the list, so the action keeps index 1 and code that finds
        // buttons by position still works.
        Assert.Equal(DisplayStyle.None, buttons[0].resolvedStyle.display);
        Assert.Equal("Retry", buttons[1].text);
    }

    [Fact]
    public void Dialogs_draw_above_interstitials_and_both_above_screens()
    {
        var screen = UiHost.Show<GenericScreen>(UiObjectTemplates.GenericScreenTemplate);
        InterstitialScreen.ShowInterstitial("Time passes.");
        TopLevelUI.Exit();
        _ui.Step(2);
        var dialog = OnlyDialog();
        var centre = dialog.Root.Q("Card")!.worldBound;
        // Picks a point 4 units inside the card's top left corner. Whatever element is hit must
        // belong to the dialog, which proves that the dialog lies above the interstitial and the
        // screen at that point.
        var hit = Vantor.Engine.UI.Panel.Current.Pick(new System.Numerics.Vector2(centre.x + 4, centre.y + 4));
        Assert.NotNull(hit);
        Assert.True(dialog.Root.Contains(hit!));
        Assert.True(screen.view!.sortingOrder < UiObjectTemplates.InterstitialSortOrder);
    }
}
