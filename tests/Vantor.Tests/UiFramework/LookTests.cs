/*
 * Drives the shared screens through their states at two window sizes and checks each rendered
 * frame. A test starts a UiHost, shows or changes a screen, steps some frames so that the layout
 * catches up, then calls AssertFinished, which walks the documents of the current panel and fails
 * on a visible element outside it or on a poor picture. The long test is one sequence on a single
 * host: later states reuse the screen made at the start, and each overlay, dialog or interstitial
 * that another state follows is taken down first.
 */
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
public sealed class LookTests
{
    /// <summary>
    /// Answers keep the order of the arguments, and each tuple's flag becomes Correct, so a call
    /// site shows the whole question on one line.
    /// </summary>
    private static Question Q(string text, params (string, bool)[] answers)
    {
        var q = new Question { Text = text };
        foreach (var (t, c) in answers) q.Answers.Add(new Answer { Text = t, Correct = c });
        return q;
    }

    /// <summary>
    /// Every element that can be seen lies inside the window, and the frame is a real picture: the reference
    /// picture of that name in Reference/ when one is given, else one with content. Set VANTOR_SCREENSHOTS to a
    /// folder to keep the screenshots for looking at.
    /// </summary>
    private static void AssertFinished(UiHost ui, string name, string? reference = null)
    {
        // Taken before the bounds are checked, so a layout failure does not prevent the
        // screenshot.
        var shot = ui.SaveScreenshot(name);
        var size = Vantor.Engine.UI.Panel.Current.size;
        foreach (var doc in Vantor.Engine.UI.Panel.Current.documents)
            foreach (var e in doc.rootVisualElement.Query<VisualElement>().ToList())
            {
                // Content scrolled out of a scroll view's viewport is meant to be there; the view itself must fit.
                if (!Shown(e) || InsideScrollView(e)) continue;
                // worldBound is compared with the panel's own size with half a unit of slack on
                // each side for rounding: on a panel 1280 wide, a right edge at 1280.4 passes and
                // one at 1280.6 fails.
                var b = e.worldBound;
                Assert.True(b.x >= -0.5f && b.y >= -0.5f && b.xMax <= size.X + 0.5f && b.yMax <= size.Y + 0.5f,
                    name + ": " + e + " at " + b + " is outside the " + size + " panel");
            }
        // A reference picture replaces the colour count below; the bounds check above has run in
        // either case.
        if (reference is not null)
        {
            ReferenceImages.AssertMatches(shot, reference);
            return;
        }
        using var bitmap = ui.Host.Capture();
        // With no reference, a frame needs at least eight distinct colours to count as having
        // content, which a plain background does not reach.
        Assert.True(Shots.DistinctColours(bitmap, 7) >= 8, name + " looks blank");
    }

    /// <summary>
    /// The walk starts at the parent, so a scroll view is not exempt on its own account and must
    /// fit the window, unless it is itself nested in another scroll view.
    /// </summary>
    private static bool InsideScrollView(VisualElement e)
    {
        for (var p = e.hierarchy.parent; p is not null; p = p.hierarchy.parent)
            if (p is ScrollView) return true;
        return false;
    }

    private static bool Shown(VisualElement e)
    {
        // Size is tested on the element alone, while display and visibility are tested on it and
        // each ancestor: a child with a proper size under a hidden parent counts as not shown.
        if (e.layout.width <= 0 || e.layout.height <= 0) return false;
        for (var p = e; p is not null; p = p.hierarchy.parent)
            if (p.resolvedStyle.display == DisplayStyle.None || p.resolvedStyle.visibility == Visibility.Hidden) return false;
        return true;
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void Every_shared_screen_fits_the_window(int w, int h)
    {
        using var ui = new UiHost(w, h);
        // A static preference rather than part of the host, so it is set before the screen is
        // shown and switched back as the last step of the test.
        AppPrefs.CheatMode = true;
        var screen = UiHost.Show<GenericScreen>(UiObjectTemplates.GenericScreenTemplate);
        screen.Title = "Knowledge Test";
        screen.ActionText = "SUBMIT";
        var q = new GenericQuestion(Resources.Load<VisualTreeAsset>("UI/Common/GenericQuestion")!.Instantiate(), Resources.Load<VisualTreeAsset>("UI/Common/SelectAllAnswers")!);
        q.Header = "Question 3 of 12";
        q.Question = Q("Which signs in an infant suggest raised intracranial pressure? Select all that apply.", ("A bulging anterior fontanelle", true), ("Repeated vomiting", true), ("A strong cry when handled", false), ("Bradycardia with hypertension", true));
        q.UseSelections(new[] { 0, 2 });
        // Host here is the small nested class at the end of this class, which wraps a body as an
        // IGenericComponent; it is not the headless host.
        screen.ActiveComponent = new Host(q.Body);
        ui.Step(3);
        AssertFinished(ui, $"selectall-{w}");
        // The same component gets a question with one correct answer after one with three, so the
        // change between the two kinds is exercised as well as each kind by itself.
        q.Question = Q("An 8-month-old opens his eyes only to pain. What is his eye-opening score?", ("1", false), ("2", true), ("3", false), ("4", false));
        q.UseSelections(new[] { 1 });
        ui.Step(3);
        AssertFinished(ui, $"pickone-{w}");

        // A long list scrolls inside the content area instead of running off the window.
        foreach (var many in new[] { 1, 3 })
        {
            var longQuestion = new Question { Text = "Which of these findings in a crying 8-month-old after a fall from a changing table call for an urgent CT scan of the head?" };
            // The first `many` answers are correct: only number 1 when many is 1, numbers 1 to 3
            // when it is 3. Twelve entries make the list taller than the content area in both
            // windows.
            for (var k = 0; k < 12; k++) longQuestion.Answers.Add(new Answer { Text = "Finding number " + (k + 1) + " of a long list of possible findings", Correct = k < many });
            q.Question = longQuestion;
            ui.Step(3);
            AssertFinished(ui, $"long-{many}-{w}");
            // AssertFinished skips elements inside a scroll view, so it cannot tell whether the
            // list is reachable. These two checks do: the view must end within the panel, and
            // there must be a distance left to scroll.
            var scroll = q.Body.Q<ScrollView>()!;
            Assert.True(scroll.worldBound.yMax <= Vantor.Engine.UI.Panel.Current.size.Y + 0.5f);
            Assert.True(scroll.maxScrollOffset.Y > 0, "the long list does not scroll");
        }

        var result = new GenericResult(Resources.Load<VisualTreeAsset>("UI/Common/GenericResult")!.Instantiate()) { Grade = "83%", Detail = "10 of 12 correct. You passed the knowledge test.", Passing = true };
        screen.ActiveComponent = new Host(result.Body);
        ui.Step(3);
        // Only the 1280 run has a reference picture; the 1920 run passes null and falls back to
        // the colour count.
        AssertFinished(ui, $"result-{w}", w == 1280 ? "generic-result-1280x800" : null);

        var fb = new PickManyQuestionFeedback(Resources.Load<VisualTreeAsset>("UI/Common/PickManyQuestionFeedback")!.Instantiate(), Resources.Load<VisualTreeAsset>("UI/Common/PickManyAnswer")!);
        fb.Question = Q("Which signs in an infant suggest raised intracranial pressure?", ("A bulging anterior fontanelle", true), ("Repeated vomiting", true), ("A strong cry when handled", false), ("Bradycardia with hypertension", true));
        // The selections are new Answer objects that share only their text with the question's
        // answers. One is right and one is wrong, and two right answers are left out, so the
        // feedback has right, wrong and missed answers to show.
        fb.Selections = new[] { new Answer { Text = "Repeated vomiting" }, new Answer { Text = "A strong cry when handled" } };
        fb.Feedback = "You missed two signs: a bulging fontanelle and Cushing's triad are late, serious findings.";
        screen.ActiveComponent = new Host(fb.Body);
        ui.Step(3);
        AssertFinished(ui, $"pickmany-{w}");

        var overlay = HelpOverlay.Instance;
        // Both targets belong to the screen shown at the start, so it must still be open here. The
        // tooltips point in opposite directions, which tests the fit towards both sides.
        overlay.AddTooltip(screen.CloseButton, "Leave the test (your answers are not saved)", new Color(0.1f, 0.15f, 0.2f), HelpOverlay.Direction.Left);
        overlay.AddTooltip(screen.Root.Q("Icon")!, "The activity you are in", Color.white, HelpOverlay.Direction.Right);
        overlay.ToggleTooltips();
        ui.Step(3);
        AssertFinished(ui, $"tooltips-{w}");
        // Hidden again so that the tooltips do not appear in the frames checked below.
        overlay.ConcealTooltips();

        TopLevelUI.Exit();
        ui.Step(3);
        AssertFinished(ui, $"dialog-{w}");
        // The dialog is never answered; its objects are destroyed directly, and one more frame
        // runs before the next screen opens.
        foreach (var d in Component.FindObjectsOfType<ModalDialog>()) Component.Destroy(d.gameObject);
        ui.Step();

        var i = InterstitialScreen.ShowInterstitial("Thirty minutes have passed. The infant is now more drowsy and has vomited once on the way to the ambulance.");
        i.ActionText = "CONTINUE";
        ui.Step(3);
        AssertFinished(ui, $"interstitial-{w}");
        i.Dismiss();
        ui.Step();

        // The bitmap lives until the end of the test because the sprite is built from it, while
        // the canvas has its own block and is finished before the texture is made.
        using var bitmap = new SkiaSharp.SKBitmap(320, 240);
        using (var canvas = new SkiaSharp.SKCanvas(bitmap))
        {
            canvas.Clear(new SkiaSharp.SKColor(0xE3, 0xF4, 0xEA));
            using var paint = new SkiaSharp.SKPaint { Color = new SkiaSharp.SKColor(0x2E, 0x9E, 0x5B), IsAntialias = true };
            canvas.DrawCircle(160, 120, 80, paint);
        }
        var pictured = InterstitialScreen.ShowInterstitial("The medic checks the anterior fontanelle with the infant held upright and calm. A tense, bulging fontanelle is a sign of raised pressure inside the skull.");
        pictured.MaybeImage = new ImagePlacement(new Sprite(Texture2D.FromBitmap(bitmap)), PlacementSide.Right);
        ui.Step(3);
        AssertFinished(ui, $"interstitial-picture-{w}");
        // Both elements could lie inside the window and still overlap, which AssertFinished would
        // not notice. With the picture placed on the right, the label's right edge may pass the
        // picture's left edge by half a unit at most.
        var text = pictured.Body.Q<Label>("Content")!.worldBound;
        var picture = pictured.Body.Q<Image>("Image")!.worldBound;
        Assert.True(text.xMax <= picture.x + 0.5f, "the text runs under the picture");
        AppPrefs.CheatMode = false;
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void The_loader_fits_the_window(int w, int h)
    {
        using var ui = new UiHost(w, h);
        Loader.Load(UiHost.ActivityScene);
        // The scene reports seven steps of progress as it builds, so after four frames the loader
        // is meant to be still on show.
        ui.Step(4);
        AssertFinished(ui, $"loader-{w}");
    }

    /// <summary>
    /// The least a GenericScreen needs to show a body: the action button has nothing to do in these
    /// tests, so HandleActionTaken is empty.
    /// </summary>
    private sealed class Host(VisualElement body) : IGenericComponent
    {
        public VisualElement Body { get; } = body;
        public void HandleActionTaken() { }
    }
}
