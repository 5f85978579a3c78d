using _Halden_;
using _Halden_.Entities;
using Vantor.Engine;
using Xunit;

namespace Vantor.Tests.Flashcards;

/// <summary>
/// Every flashcard panel with the real Broselow sets at the two reference sizes, to be looked at
/// (VANTOR_SCREENSHOTS keeps the files); each must keep its text inside the panel and have content, and at
/// 1280x800 the first question of the practice set is compared with its reference picture (Reference/).
/// </summary>
[Collection("App")]
public sealed class FlashcardScreenshotTour
{
    private static Flashcard RealSet(string id) => DataSource.Load().Flashcards!.Single(f => f.ID == id);

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void Every_panel_renders_with_content(int width, int height)
    {
        using var fc = new FlashcardHost(width, height, o => o.Prefs.Add(new("Cheat", "1")));
        var size = "-" + width + "x" + height;
        var shots = new List<string>();
        void Shot(string name)
        {
            fc.Host.StepFrames(3);
            AssertTextInside();
            shots.Add(fc.SaveScreenshot(name + size));
        }

        var practice = RealSet("BT_PRACTICE");
        fc.Launch(practice);
        Shot("fc-01-intro-practice");
        fc.Run("""{ "click": "StartButton" }""");
        Shot("fc-02-question");
        fc.Run("""{ "click": "ContinueButton" }""");
        Shot("fc-03-answers");
        fc.Run("""{ "click": { "type": "RadioButton", "text": "Red" } }""", """{ "click": "Submit" }""");
        Shot("fc-04-verdict-wrong");
        fc.Run("""{ "click": "ContinueButton" }""");
        // The driver's scroll step serves scroll views only, so the wheel goes in as raw input.
        var frame = fc.Controller.mainView.picker!.ImageContainer!.worldBound;
        Input.Enqueue(new InputEvent(InputEventKind.Wheel, new System.Numerics.Vector2(frame.x + frame.width * 0.7f, frame.y + frame.height * 0.6f) * Vantor.Engine.UI.Panel.Current.scale, Delta: new System.Numerics.Vector2(0, -4)));
        Shot("fc-05-zoomed");

        fc.Launch(RealSet("BT_TEST"));
        Shot("fc-06-intro-test");
        fc.Run("""{ "click": "StartButton" }""");
        var test = fc.Controller;
        var steps = new List<string>();
        var first = true;
        foreach (var q in RealSet("BT_TEST").Questions)
        {
            var pick = first ? q.Answers.First(a => !a.Correct) : q.Answers.First(a => a.Correct);
            first = false;
            steps.AddRange(FlashcardHost.Answer(pick.Text));
        }
        fc.Run(steps.ToArray());
        Shot("fc-07-result-test");
        fc.Run("""{ "click": "Continue" }""");
        Shot("fc-08-review");
        Assert.NotNull(test);

        fc.Launch(practice);
        fc.Run("""{ "click": "StartButton" }""");
        foreach (var q in practice.Questions)
        {
            var right = q.Answers.First(a => a.Correct).Text;
            if (q.ID == 107)
            {
                // the longest answers and explanation of the set
                fc.Run("""{ "click": "ContinueButton" }""");
                Shot("fc-11-long-answers");
                fc.Run($$"""{ "click": { "type": "RadioButton", "text": "{{q.Answers.First(a => !a.Correct).Text}}" } }""", """{ "click": "Submit" }""");
                Shot("fc-12-long-verdict");
                fc.Run("""{ "click": "ContinueButton" }""");
                continue;
            }
            fc.Run([.. FlashcardHost.Answer(right), """{ "click": "ContinueButton" }"""]);
        }
        // the missed card comes back at the end
        fc.Run([.. FlashcardHost.Answer(practice.Questions.Single(q => q.ID == 107).Answers.First(a => a.Correct).Text), """{ "click": "ContinueButton" }"""]);
        Shot("fc-09-result-practice");
        fc.Run("""{ "click": "Continue" }""");
        Shot("fc-10-tips");

        foreach (var path in shots)
        {
            if (Path.GetFileNameWithoutExtension(path) == "fc-02-question-1280x800")
            {
                ReferenceImages.AssertMatches(path, "flashcard-question-1280x800");
                continue;
            }
            var colours = Shots.DistinctColours(path, 7);
            Assert.True(colours >= 16, path + " looks blank (" + colours + " colours)");
        }
    }

    /// <summary>Every visible label and button lies inside the panel.</summary>
    private static void AssertTextInside()
    {
        var panel = Vantor.Engine.UI.Panel.Current;
        var size = panel.size;
        foreach (var e in panel.visualTree.Query<Vantor.Engine.UI.TextElement>().ToList())
        {
            if (e.text.Length == 0 || !e.visible || e.resolvedStyle.display == Vantor.Engine.UI.DisplayStyle.None || e.panel is null) continue;
            var r = e.worldBound;
            if (r.width == 0 || r.height == 0) continue;
            Assert.True(r.x >= -0.5f && r.y >= -0.5f && r.xMax <= size.X + 0.5f && r.yMax <= size.Y + 0.5f, "'" + e.text + "' lies outside the panel: " + r);
        }
    }
}
