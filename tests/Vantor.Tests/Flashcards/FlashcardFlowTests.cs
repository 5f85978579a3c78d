/*
 * Drives flashcard sets from launch to score, review or exit with automation steps, then checks
 * the labels, the marker classes and the events recorded in the session. xUnit builds a new
 * instance, and so a new FlashcardHost, for each test case, which keeps events from one case out
 * of the next. A pass launches a set from Sets.Make, clicks StartButton and then feeds in Answer
 * steps. Answer itself starts with a ContinueButton click, which leads from the question to its
 * choices. A practice set therefore needs DismissVerdict between two answers, while a test set,
 * which shows no verdict, must go without it.
 */
using _Halden_;
using _Halden_.Entities;
using _Halden_.Flashcards;
using Vantor.Engine.UI;
using Vantor.Scenes;
using Xunit;
using static Vantor.Tests.Flashcards.FlashcardHost;

namespace Vantor.Tests.Flashcards;

/// <summary>Whole passes through small sets, driven like a learner through the automation driver.</summary>
[Collection("App")]
public sealed class FlashcardFlowTests : IDisposable
{
    private readonly FlashcardHost _fc = new();

    public void Dispose() => _fc.Dispose();

    private static readonly string Start = """{ "click": "StartButton" }""";
    /// <summary>
    /// The same button serves three places: it closes a practice verdict, opens the choices of a
    /// question, and moves a review on to the next wrong answer.
    /// </summary>
    private static readonly string DismissVerdict = """{ "click": "ContinueButton" }""";

    /// <summary>
    /// Question IDs in the order they were answered, with a repeated question listed again, so the
    /// list shows the asking order as well as the count.
    /// </summary>
    private List<string> AskedIds() =>
        _fc.EventsOf(VantorEvent.FLASHCARD_QUESTION_ANSWERED).Select(e => Info(e, "Flashcard question ID")).ToList();

    /// <summary>
    /// Fails when the score was recorded twice as well as when it is missing, so it suits only
    /// tests with one finished pass.
    /// </summary>
    private VantorEvent FinalScore() => Assert.Single(_fc.EventsOf(VantorEvent.FLASHCARD_FINAL_SCORE));

    /// <summary>
    /// Takes the question number from 1. The lookup goes by question object, so the set must be the
    /// very one that was launched.
    /// </summary>
    private VisualElement Marker(Flashcard set, int number) => _fc.Controller.mainView.MarkerOf(set.Questions[number - 1])!;

    /// <summary>
    /// Keeps only the state classes and sorts them, so the comparisons don't depend on the order in
    /// which the view added them; "active" sorts before "incorrect".
    /// </summary>
    private static string[] Classes(VisualElement e) => e.GetClasses().Where(c => c.StartsWith("progress-pill--", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Question 2 is missed once, so the order is 1, 2, 3, 2. The later right answer turns its
    /// marker to correct but leaves the score at 2 of 3, because only first answers count.
    /// </summary>
    [Fact]
    public void A_practice_set_asks_a_missed_question_again_after_the_rest_and_scores_first_time_answers()
    {
        var set = Sets.Make(testing: false, count: 3);
        _fc.Launch(set);
        _fc.Run([Start, .. Answer("Right 1"), DismissVerdict, .. Answer("Wrong 2")]);
        Assert.Equal("INCORRECT", _fc.Controller.mainView.Root.Q<Label>("Result")!.text);
        // The last dismissal closes the verdict on question 3, and only then does question 2 come
        // back.
        _fc.Run([DismissVerdict, .. Answer("Right 3"), DismissVerdict]);

        // Asked again: the marker keeps the miss while it is the current question.
        Assert.Equal(new[] { "progress-pill--active", "progress-pill--incorrect" }, Classes(Marker(set, 2)));
        Assert.Equal("Question 2", _fc.Controller.mainView.Root.Q<Label>("Text")!.text);
        _fc.Run([.. Answer("Right 2")]);
        Assert.Equal(new[] { "progress-pill--correct" }, Classes(Marker(set, 2)));
        Assert.Equal(new[] { "progress-pill--correct" }, Classes(Marker(set, 1)));
        Assert.Equal("CORRECT", _fc.Controller.mainView.Root.Q<Label>("Result")!.text);
        _fc.Run(DismissVerdict);

        // Sets.Make numbers the IDs from 11, so 12 at the end is the second asking of question 2.
        Assert.Equal(new[] { "11", "12", "13", "12" }, AskedIds());
        var score = FinalScore();
        Assert.Equal(new[] { "Flashcard set", "Flashcard amount questions correct", "Flashcard amount questions asked", "Flashcard score" }, score.info.Select(p => p.key));
        Assert.Equal(new[] { "Tape Cards", "2", "3", "0.6666667" }, score.info.Select(p => p.value));
        // 2 / 3 is shown rounded as 67%, which lies under the eighty percent pass mark, hence the
        // wrong background.
        _fc.Run("""{ "expect": { "target": "Grade", "text": "Your Score: 67%" } }""",
                """{ "expect": { "target": "Detail", "text": "You answered 2 out of 3 correctly." } }""",
                """{ "expect": { "target": "Box", "hasClass": "correctness-background--wrong" } }""");

        // Completion is saved as the score appears, before tips are read.
        var types = _fc.Events.Select(e => e.type).ToList();
        Assert.True(types.IndexOf(VantorEvent.TOPIC_ACTIVITY_COMPLETED) < types.IndexOf(VantorEvent.FLASHCARD_FINAL_SCORE));
        // This is the activity that the FlashcardHost constructor set as PendingTopic; completion
        // is credited to that, not to the name of the flashcard set.
        Assert.Contains("PRACTICE: SKILL STATION:Broselow Tape", DataManager.Instance.currentUser!.appProgressData.completedTopicActivities);

        // After a practice score, Continue leads to the tips with their Repeat and Advance
        // buttons, where a test set would go on to its review.
        _fc.Run("""{ "click": "Continue" }""", """{ "expect": { "target": "Repeat" } }""", """{ "expect": { "target": "Advance" } }""");
    }

    [Fact]
    public void Each_answer_is_recorded_with_the_set_question_and_verdict_in_order()
    {
        _fc.Launch(Sets.Make(testing: false, count: 1));
        _fc.Run([Start, .. Answer("Wrong 1")]);
        var evt = Assert.Single(_fc.EventsOf(VantorEvent.FLASHCARD_QUESTION_ANSWERED));
        // The sequences are compared in order, so moving a key in the event breaks the test just
        // as renaming one does. The verdict is stored as the text "False".
        Assert.Equal(new[] { "Flashcard set", "Flashcard question", "Flashcard question ID", "Flashcard answer", "Flashcard answer is correct" }, evt.info.Select(p => p.key));
        Assert.Equal(new[] { "Tape Cards", "Question 1", "11", "Wrong 1", "False" }, evt.info.Select(p => p.value));
    }

    /// <summary>
    /// Runs once for each way out of the review. With a single wrong answer, ContinueButton has no
    /// further question to show, so it must leave just as Exit does and record the same single
    /// event.
    /// </summary>
    [Theory]
    [InlineData("ContinueButton")]
    [InlineData("Exit")]
    public void A_test_set_asks_each_question_once_with_neutral_markers_and_reviews_the_one_wrong_answer(string leaveBy)
    {
        var set = Sets.Make(testing: true, count: 3);
        _fc.Launch(set);
        _fc.Run([Start, .. Answer("Right 1"), .. Answer("Wrong 2")]);

        // No verdict in a test: the markers of answered questions stay neutral and no card appears.
        Assert.Empty(Classes(Marker(set, 1)));
        Assert.Empty(Classes(Marker(set, 2)));
        Assert.Equal(new[] { "progress-pill--active" }, Classes(Marker(set, 3)));
        // ProbeContent would hold the verdict card, so no children means that none was shown.
        Assert.Equal(0, _fc.Controller.mainView.Root.Q("ProbeContent")!.childCount);
        _fc.Run(Answer("Right 3"));

        Assert.Equal(new[] { "11", "12", "13" }, AskedIds());
        // Skip(1) drops the set name and leaves the correct count, the asked count and the score.
        Assert.Equal(new[] { "2", "3", "0.6666667" }, FinalScore().info.Skip(1).Select(p => p.value));
        _fc.Run("""{ "click": "Continue" }""",
                """{ "expect": { "target": "Result", "text": "INCORRECT" } }""",
                """{ "expect": { "target": "Question", "text": "Question 2" } }""",
                """{ "expect": { "target": "Choice", "text": "Wrong 2", "hasClass": "fake-round-answer--wrong" } }""",
                """{ "expect": { "target": "Explanation", "text": "Not this one (2)." } }""",
                """{ "expect": { "target": "Icon", "hasClass": "result__icon--wrong" } }""");
        // The review shows a marker for each question of the set, not just the wrong ones, and
        // here the verdicts withheld during the test become visible.
        var markers = _fc.Controller.reviewScreen.Root.Q("ProgressContainer")!.Children().Select(Classes).ToList();
        Assert.Equal(new[] { new[] { "progress-pill--correct" }, new[] { "progress-pill--active", "progress-pill--incorrect" }, new[] { "progress-pill--correct" } }, markers);
        // Reaching the review is not yet leaving; the exit event may come only with the click
        // below.
        Assert.Empty(_fc.EventsOf(VantorEvent.FLASHCARD_EXIT));

        // With two dollar signs, single braces are literal JSON and only the doubled ones insert a
        // value.
        _fc.Run($$"""{ "click": "{{leaveBy}}" }""");
        Assert.True(_fc.LandsOn(HomeScene));
        var exit = Assert.Single(_fc.EventsOf(VantorEvent.FLASHCARD_EXIT));
        Assert.Equal("Tape Cards", Info(exit, "Flashcard set"));
    }

    /// <summary>
    /// Questions 2 and 5 of five are wrong, so the review must jump from the second marker straight
    /// to the fifth, and the dismissal after that must end it.
    /// </summary>
    [Fact]
    public void A_review_walks_the_wrong_answers_in_order_marking_each_question_in_turn()
    {
        var set = Sets.Make(testing: true, count: 5);
        _fc.Launch(set);
        _fc.Run([Start, .. Answer("Right 1"), .. Answer("Wrong 2"), .. Answer("Right 3"), .. Answer("Right 4"), .. Answer("Wrong 5"), """{ "click": "Continue" }"""]);
        // The index counts from 0, so question 2 is 1 and question 5 is 4; with no active marker
        // it would be -1.
        int Active() => _fc.Controller.reviewScreen.Root.Q("ProgressContainer")!.Children().ToList().FindIndex(m => m.ClassListContains("progress-pill--active"));

        _fc.Run("""{ "expect": { "target": "Question", "text": "Question 2" } }""");
        Assert.Equal(1, Active());
        _fc.Run(DismissVerdict, """{ "expect": { "target": "Question", "text": "Question 5" } }""", """{ "expect": { "target": "Choice", "text": "Wrong 5" } }""");
        Assert.Equal(4, Active());
        Assert.Empty(_fc.EventsOf(VantorEvent.FLASHCARD_EXIT));
        _fc.Run(DismissVerdict);
        Assert.True(_fc.LandsOn(HomeScene));
        Assert.Single(_fc.EventsOf(VantorEvent.FLASHCARD_EXIT));
    }

    [Fact]
    public void A_test_set_answered_all_correctly_has_nothing_to_review_and_returns_to_the_menu_at_once()
    {
        _fc.Launch(Sets.Make(testing: true, count: 3));
        _fc.Run([Start, .. Answer("Right 1"), .. Answer("Right 2"), .. Answer("Right 3")]);
        // A full score is logged as "1", without decimals.
        Assert.Equal(new[] { "3", "3", "1" }, FinalScore().info.Skip(1).Select(p => p.value));
        // With no wrong answers, Continue skips the review and goes straight home, still recording
        // the exit.
        _fc.Run("""{ "expect": { "target": "Grade", "text": "Your Score: 100%" } }""", """{ "click": "Continue" }""");
        Assert.True(_fc.LandsOn(HomeScene));
        Assert.Single(_fc.EventsOf(VantorEvent.FLASHCARD_EXIT));
    }

    /// <summary>
    /// One wrong answer lands on either side of the mark: 4 of 5 is exactly 0.8 and passes, while 3
    /// of 4 is 0.75 and fails.
    /// </summary>
    [Theory]
    [InlineData(5, true, "Your Score: 80%", "You answered 4 out of 5 correctly.", "0.8")]
    [InlineData(4, false, "Your Score: 75%", "You answered 3 out of 4 correctly.", "0.75")]
    public void The_pass_mark_is_eighty_percent_inclusive(int count, bool passing, string grade, string detail, string logged)
    {
        _fc.Launch(Sets.Make(testing: true, count: count));
        var steps = new List<string> { Start };
        // Only question 2 is answered wrongly, whatever the count, so the number correct is count
        // - 1.
        for (var i = 1; i <= count; i++) steps.AddRange(Answer(i == 2 ? "Wrong 2" : "Right " + i));
        _fc.Run(steps.ToArray());
        Assert.Equal(logged, Info(FinalScore(), "Flashcard score"));
        _fc.Run($$"""{ "expect": { "target": "Grade", "text": "{{grade}}" } }""",
                $$"""{ "expect": { "target": "Detail", "text": "{{detail}}" } }""",
                $$"""{ "expect": { "target": "Box", "hasClass": "{{(passing ? "correctness-background--correct" : "correctness-background--wrong")}}" } }""");
    }

    /// <summary>
    /// The rows near the mark matter most: 4/5 and 8/10 must both reach it in single precision, and
    /// 79/100 must not. The logged text for 2/3 has the seven digits of a float; computing in
    /// double would change it.
    /// </summary>
    [Theory]
    [InlineData(4, 5, true, "0.8")]
    [InlineData(79, 100, false, "0.79")]
    [InlineData(3, 4, false, "0.75")]
    [InlineData(2, 3, false, "0.6666667")]
    [InlineData(8, 10, true, "0.8")]
    [InlineData(1, 1, true, "1")]
    [InlineData(0, 7, false, "0")]
    public void Scores_are_single_precision_fractions_judged_against_the_pass_mark(int correct, int asked, bool passing, string logged)
    {
        var score = FlashcardResult.Score(correct, asked);
        Assert.Equal(passing, FlashcardResult.IsPassing(score));
        Assert.Equal(logged, FlashcardsController.FormatScore(score));
    }

    [Fact]
    public void Repeating_from_the_tips_runs_the_same_set_again_with_a_fresh_tracker()
    {
        var set = Sets.Make(testing: false, count: 2, name: "Repeat Me");
        _fc.Launch(set);
        _fc.Run([Start, .. Answer("Right 1"), DismissVerdict, .. Answer("Wrong 2"), DismissVerdict, .. Answer("Right 2"), DismissVerdict, """{ "click": "Continue" }"""]);
        var first = _fc.Controller;
        // Three answers for two questions, as the missed one was asked twice.
        Assert.Equal(3, first.Tracker.Answers.Count);

        _fc.Run("""{ "click": "Repeat" }""");
        // The repeat loads the same scene again, so the scene name can't show that it happened;
        // waiting for a controller other than the first one can.
        Assert.True(_fc.Host.RunUntil(() => Vantor.Engine.Component.FindObjectOfType<FlashcardsController>() is { } c && c != first, 5));
        _fc.Host.StepFrames(2);
        Assert.Equal(FlashcardsScene.Path, ActiveScene);
        Assert.Same(set, FlashcardsController.RequestedFlashcards);
        _fc.Run("""{ "expect": { "target": "Title", "text": "Repeat Me" } }""", Start, """{ "expect": { "target": "Text", "text": "Question 1" } }""");
        Assert.Empty(_fc.Controller.Tracker.Answers);
        _fc.Run([.. Answer("Right 1"), DismissVerdict, .. Answer("Right 2"), DismissVerdict]);
        // Both passes write to the same session, so the events hold 1 of 2 from the first and 2 of
        // 2 from the second.
        Assert.Equal(new[] { "0.5", "1" }, _fc.EventsOf(VantorEvent.FLASHCARD_FINAL_SCORE).Select(e => Info(e, "Flashcard score")));

        _fc.Run("""{ "click": "Continue" }""", """{ "click": "Advance" }""");
        Assert.True(_fc.LandsOn(HomeScene));
    }

    [Fact]
    public void Opening_the_scene_without_a_set_returns_to_the_menu_without_a_pass()
    {
        // Loads the scene directly instead of through DoFlashcards, so no set is handed over.
        Loader.Load(FlashcardsScene.Path);
        Assert.True(_fc.LandsOn(HomeScene));
        Assert.DoesNotContain(_fc.Events, e => e.type.StartsWith("FLASHCARD", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers leaving from the title through CloseButton and from a running question through Exit.
    /// Each must ask first, and each is cancelled once before it is confirmed.
    /// </summary>
    [Theory]
    [InlineData(false, "CloseButton")]
    [InlineData(true, "Exit")]
    public void Leaving_asks_first_and_a_confirmed_exit_is_recorded_once(bool started, string button)
    {
        _fc.Launch(Sets.Make(testing: false, count: 2));
        if (started) _fc.Run(Start);
        _fc.Run($$"""{ "click": "{{button}}" }""", """{ "expect": { "target": "Message", "text": "Exit to main menu? Your progress will not be saved." } }""",
                """{ "click": { "text": "Cancel" } }""", """{ "expect": { "target": "Message", "count": 0 } }""");
        // Cancelling must leave no trace: no exit event, and the flashcard scene still active.
        Assert.Empty(_fc.EventsOf(VantorEvent.FLASHCARD_EXIT));
        Assert.Equal(FlashcardsScene.Path, ActiveScene);

        _fc.Run($$"""{ "click": "{{button}}" }""", """{ "click": { "text": "Exit" } }""");
        Assert.True(_fc.LandsOn(HomeScene));
        Assert.Single(_fc.EventsOf(VantorEvent.FLASHCARD_EXIT));
        // Quitting before the end must not credit the pending activity.
        Assert.Empty(_fc.EventsOf(VantorEvent.TOPIC_ACTIVITY_COMPLETED));
    }

    [Fact]
    public void Submitting_without_a_chosen_answer_does_nothing()
    {
        _fc.Launch(Sets.Make(testing: false, count: 2));
        // SUBMIT is disabled until an answer is chosen (it cannot be pressed), and again for the next question.
        _fc.Run(Start, DismissVerdict, """{ "expect": { "target": "Submit", "enabled": false } }""", """{ "expect": { "target": "Prompt", "text": "Question 1" } }""");
        Assert.Empty(_fc.EventsOf(VantorEvent.FLASHCARD_QUESTION_ANSWERED));
        // The two dismissals after Submit do different work: the first closes the verdict on
        // question 1, the second opens the choices of question 2, where Submit must be disabled
        // again.
        _fc.Run("""{ "click": { "type": "RadioButton", "text": "Right 1" } }""", """{ "expect": { "target": "Submit", "enabled": true } }""",
            """{ "click": "Submit" }""", DismissVerdict, DismissVerdict, """{ "expect": { "target": "Submit", "enabled": false } }""",
            """{ "expect": { "target": "Prompt", "text": "Question 2" } }""");
        Assert.Single(_fc.EventsOf(VantorEvent.FLASHCARD_QUESTION_ANSWERED));
    }
}
