/*
 * Plays through a knowledge test, an SJT and the SJT selection in one ActivityHost, taking
 * pictures on the way. Each part first collects its clicks and screenshots in a list of steps and
 * then hands the list to Drive, which performs them. The parts depend on their order: finishing
 * the SJT is what makes the first card of the selection completed. At the end the files named by
 * Shot are checked for size.
 */
using System.Globalization;
using _Halden_;
using _Halden_.Entities;
using Vantor.Tests.KnowledgeTest;
using Xunit;
using static Vantor.Tests.KnowledgeTest.ActivityHost;

namespace Vantor.Tests.Sjt;

/// <summary>
/// Walks every panel of the knowledge test, the SJT and the SJT selection with the packaged content and writes a
/// screenshot of each (to $VANTOR_SCREENSHOTS when set) for looking over at both window sizes.
/// </summary>
[Collection("App")]
public sealed class ScreenshotTour
{
    /// <summary>
    /// Picks the first answer that is right or wrong as asked. If a wrong one is wanted but all
    /// answers are correct, the second condition lets the first answer through, so First still
    /// finds something.
    /// </summary>
    private static object Answer(Question q, bool right)
    {
        var text = q.Answers.First(a => a.Correct == right || (!right && q.Answers.All(x => x.Correct))).Text;
        return Click(q.IsExactlyOneCorrect ? Radio(text) : Toggle(text));
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void Every_panel_at(int width, int height)
    {
        using var app = new ActivityHost(width: width, height: height);
        var size = "-" + width.ToString(CultureInfo.InvariantCulture);
        var shots = new List<string>();
        // Notes the path when the step is built, not when it runs. At width 1280 the name
        // "kt-question" becomes "kt-question-1280", which keeps the two window sizes apart.
        object Shot(string name)
        {
            var path = app.ShotPath(name + size);
            shots.Add(path);
            return Screenshot(path);
        }

        // the knowledge test
        var set = app.Catalog.Flashcards!.Single(f => f.Name == "Knowledge Test");
        app.OpenKnowledgeTest(set, Sets.Pending("TESTKnowledge Test"));
        var steps = new List<object> { Shot("kt-question") };
        for (var i = 0; i < set.Questions.Count; i++)
        {
            // Questions at index 1, 4, 7 and so on are answered wrongly, so the results show a
            // mixture.
            steps.Add(Answer(set.Questions[i], i % 3 != 1));
            if (!set.Questions[i].IsExactlyOneCorrect && i < 12) steps.Add(Shot("kt-select-all"));
            steps.Add(Click("Action"));
        }
        steps.AddRange(new[] { Shot("kt-completed"), Click("Action"), Shot("kt-results"), Click(Radio("Answers")), Shot("kt-answers"),
            new { scroll = new { target = new { @class = "feedback-answers__scroll" }, dy = 3000 } }, Shot("kt-answers-end") });
        app.Drive(steps.ToArray());
        app.Drive(Click("Close"));
        Assert.True(app.BackAtMainMenu());

        // an SJT
        var sjt = app.Catalog.situations[0].data;
        app.OpenSjt(sjt, Sets.Pending("TESTSJT Collection"));
        steps = new List<object> { Shot("sjt-background"), Click(Radio("IMAGES")), Shot("sjt-images"), Click("Right"), Shot("sjt-images-2"),
            Click(Radio("PATIENT")), Shot("sjt-patient"), Click(Radio("PATIENT\nVITALS")), Shot("sjt-vitals"), Click(Radio("ANSWER\nQUESTIONS")), Shot("sjt-question-1") };
        var questions = sjt.Flashcard!.Questions;
        for (var i = 0; i < questions.Count; i++)
        {
            // The first question is already open. Index 1 is reached through the button labelled
            // "2".
            if (i > 0) steps.Add(Click(Radio((i + 1).ToString(CultureInfo.InvariantCulture))));
            steps.Add(Answer(questions[i], i != 1));
        }
        // The exit dialog is cancelled after its picture, so the test can still be finished.
        steps.AddRange(new[] { Shot("sjt-question-last"), Click("Close"), Shot("sjt-exit-dialog"), Click(Text("Cancel")),
            Click("Action"), Shot("sjt-completed"), Click("Action"), Shot("sjt-results"), Click(Radio("Answers")), Shot("sjt-answers") });
        app.Drive(steps.ToArray());
        app.Drive(Click("Close"));
        Assert.True(app.BackAtMainMenu());

        // the selection, with the first SJT completed
        app.Menu.Step(2);
        var controller = app.Menu.Controller;
        controller.Show(controller.sjtSelectScreen);
        app.Drive(new { frames = 2 }, Shot("sjt-selection"), Click(Text("Gas Line Explosion (SJT+)")), Shot("sjt-selection-locked"));

        // Length throws for a missing file, so this also proves that each picture was written.
        Assert.All(shots, p => Assert.True(new FileInfo(p).Length > 5000, p));
    }
}
