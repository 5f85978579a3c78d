using _Halden_;
using _Halden_.Entities;
using _Halden_.Scripts;
using _Halden_.UI;
using _Halden_.UI.Components;
using Vantor.Engine;
using Vantor.Engine.UI;
using Xunit;

namespace Vantor.Tests.UiFramework;

[Collection("App")]
public sealed class ScreenshotTour
{
    private static Question Q(string text, params (string, bool)[] answers)
    {
        var q = new Question { Text = text };
        foreach (var (t, c) in answers) q.Answers.Add(new Answer { Text = t, Correct = c });
        return q;
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void Tour(int w, int h)
    {
        using var ui = new UiHost(w, h);
        AppPrefs.CheatMode = true;
        var screen = UiHost.Show<GenericScreen>(UiObjectTemplates.GenericScreenTemplate);
        screen.Title = "Knowledge Test";
        screen.ActionText = "SUBMIT";
        var q = new GenericQuestion(Resources.Load<VisualTreeAsset>("UI/Common/GenericQuestion")!.Instantiate(), Resources.Load<VisualTreeAsset>("UI/Common/SelectAllAnswers")!);
        q.Header = "Question 3 of 12";
        q.Question = Q("Which signs in an infant suggest raised intracranial pressure? Select all that apply.", ("A bulging anterior fontanelle", true), ("Repeated vomiting", true), ("A strong cry when handled", false), ("Bradycardia with hypertension", true));
        q.UseSelections(new[] { 0, 2 });
        screen.ActiveComponent = new Host(q.Body);
        ui.Step(3);
        ui.SaveScreenshot($"selectall-{w}");
        q.Question = Q("An 8-month-old opens his eyes only to pain. What is his eye-opening score?", ("1", false), ("2", true), ("3", false), ("4", false));
        q.UseSelections(new[] { 1 });
        ui.Step(3);
        ui.SaveScreenshot($"pickone-{w}");

        var result = new GenericResult(Resources.Load<VisualTreeAsset>("UI/Common/GenericResult")!.Instantiate()) { Grade = "83%", Detail = "10 of 12 correct. You passed the knowledge test.", Passing = true };
        screen.ActiveComponent = new Host(result.Body);
        ui.Step(3);
        ui.SaveScreenshot($"result-{w}");

        var fb = new PickManyQuestionFeedback(Resources.Load<VisualTreeAsset>("UI/Common/PickManyQuestionFeedback")!.Instantiate(), Resources.Load<VisualTreeAsset>("UI/Common/PickManyAnswer")!);
        fb.Question = Q("Which signs in an infant suggest raised intracranial pressure?", ("A bulging anterior fontanelle", true), ("Repeated vomiting", true), ("A strong cry when handled", false), ("Bradycardia with hypertension", true));
        fb.Selections = new[] { new Answer { Text = "Repeated vomiting" }, new Answer { Text = "A strong cry when handled" } };
        fb.Feedback = "You missed two signs: a bulging fontanelle and Cushing's triad are late, serious findings.";
        screen.ActiveComponent = new Host(fb.Body);
        ui.Step(3);
        ui.SaveScreenshot($"pickmany-{w}");

        var overlay = HelpOverlay.Instance;
        overlay.AddTooltip(screen.CloseButton, "Leave the test (your answers are not saved)", new Color(0.1f, 0.15f, 0.2f), HelpOverlay.Direction.Left);
        overlay.AddTooltip(screen.Root.Q("Title")!, "The activity you are in", Color.white, HelpOverlay.Direction.Right);
        overlay.ToggleTooltips();
        ui.Step(3);
        ui.SaveScreenshot($"tooltips-{w}");
        overlay.ConcealTooltips();

        TopLevelUI.Exit();
        ui.Step(3);
        ui.SaveScreenshot($"dialog-{w}");
        foreach (var d in Component.FindObjectsOfType<ModalDialog>()) Component.Destroy(d.gameObject);
        ui.Step();

        var sprite = Resources.Load<Sprite>("Sprites/bt_test_04_grey");
        var i = InterstitialScreen.ShowInterstitial("Thirty minutes have passed. The infant is now more drowsy and has vomited once on the way to the ambulance.");
        i.ActionText = "CONTINUE";
        ui.Step(3);
        ui.SaveScreenshot($"interstitial-{w}");
        AppPrefs.CheatMode = false;
    }

    [Fact]
    public void LoaderShot()
    {
        using var ui = new UiHost();
        Loader.Load(UiHost.ActivityScene);
        ui.Step(4);
        ui.SaveScreenshot("loader-1280");
    }

    private sealed class Host(VisualElement body) : IGenericComponent
    {
        public VisualElement Body { get; } = body;
        public void HandleActionTaken() { }
    }
}
