/*
 * Checks how a knowledge test is scored and how its screen behaves from the first question to the
 * feedback or an early exit. SubmissionTests builds Submission objects directly, while
 * KnowledgeTestTests opens the real screen through an ActivityHost. Those tests drive the screen
 * with click and expect steps, then read the recorded events, the learner's progress data and the
 * element tree. The element named Action carries a run forward: it submits each question, and one
 * more click after the last question opens the feedback. Each screen test disposes its host at the
 * end, because the scene, the learner and the launch hand-over are reached through statics.
 */
using _Halden_;
using _Halden_.Entities;
using _Halden_.KnowledgeTest;
using _Halden_.KnowledgeTest.UI;
using Vantor.Engine.UI;
using Vantor.Scenes;
using Xunit;
using static Vantor.Tests.KnowledgeTest.ActivityHost;
using static Vantor.Tests.KnowledgeTest.Sets;

namespace Vantor.Tests.KnowledgeTest;

public sealed class SubmissionTests
{
    /// <summary>
    /// Positions follow the order of the arguments: a is 0, b is 1, c is 2, so the right set here
    /// is {0, 1}. The questions are static and shared by the cases, so a test must not change them.
    /// </summary>
    private static readonly Question TwoRight = Q("two right", A("a", true), A("b", true), A("c"));
    private static readonly Question NoneRight = Q("none right", A("a"), A("b"));
    private static readonly Question OneRight = Q("one right", A("a"), A("b", true));

    /// <summary>
    /// Each row holds the text of a question, the chosen positions and the expected result. The
    /// text must match an arm of the switch in the theory below.
    /// </summary>
    public static TheoryData<string, int[], bool> Cases => new()
    {
        { "two right", new[] { 0 }, false },         // one of the two
        { "two right", new[] { 1, 0 }, true },       // both, in any order
        { "two right", new[] { 0, 1, 2 }, false },   // both plus a wrong one
        { "two right", new[] { 2 }, false },
        { "none right", Array.Empty<int>(), true },  // nothing to choose, nothing chosen
        { "none right", new[] { 0 }, false },
        { "one right", Array.Empty<int>(), false },
        { "one right", new[] { 1 }, true },
        { "one right", new[] { 0 }, false },
        { "one right", new[] { 2 }, false },         // a position past the last option scores wrong, never throws
        { "one right", new[] { -1 }, false },        // and so does one before the first
        { "two right", new[] { 0, 3 }, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Correct_exactly_when_the_choice_is_the_set_of_right_options(string question, int[] chosen, bool correct)
    {
        // Any name other than the first two selects OneRight, so a further question needs an arm
        // of its own here.
        var q = question switch { "two right" => TwoRight, "none right" => NoneRight, _ => OneRight };
        Assert.Equal(correct, new Submission(q, q.Answers, chosen).IsCorrect);
    }

    [Fact]
    public void A_submission_keeps_the_choice_it_was_made_with()
    {
        var chosen = new List<int> { 0 };
        var submission = new Submission(TwoRight, TwoRight.Answers, chosen);
        // Changes the caller's list after construction. If the submission held on to that list,
        // SelectedAnswers would now read 0, 1.
        chosen.Add(1);
        Assert.Equal(new[] { 0 }, submission.SelectedAnswers);
    }
}

/// <summary>
/// xUnit runs the tests of one collection one after another. That matters here because
/// DataManager.Instance, the active scene and the static members of KnowledgeTestScreen are shared
/// across the process.
/// </summary>
[Collection("App")]
public sealed class KnowledgeTestTests
{
    /// <summary>
    /// Target name of the element that moves the test forward. Its text changes along the way from
    /// NEXT QUESTION to FINISH to SEE FEEDBACK, so steps find it by name and not by text.
    /// </summary>
    private const string Action = "Action";

    [Fact]
    public void A_run_records_each_answer_with_its_hits_and_misses_then_completes_before_the_feedback()
    {
        using var app = new ActivityHost();
        var screen = app.OpenKnowledgeTest(Mixed(), Pending("TESTKnowledge Test"));

        // The question with one right option is answered with radio buttons; those with two or
        // none use toggles, so the controls do not force a single choice. The action is disabled
        // until a question is first touched, which is why it is checked again on question 2.
        app.Drive(
            Expect("Title", "Mini Test"),
            Expect(Text("QUESTION 1 OF 3"), "QUESTION 1 OF 3"),
            Expect(Action, "NEXT QUESTION"),
            ExpectEnabled(Action, false),
            Click(Radio("Bravo")),
            ExpectEnabled(Action, true),
            Click(Radio("Alpha")), // a pick-one change replaces the choice
            Click(Action),
            Expect(Text("QUESTION 2 OF 3"), "QUESTION 2 OF 3"),
            ExpectEnabled(Action, false),
            Click(Toggle("Foxtrot")),
            Click(Toggle("Echo")),
            Click(Action),
            Expect(Action, "FINISH"),
            Click(Toggle("Golf")),
            Click(Toggle("Golf")), // chosen and taken back: the action stays enabled, an empty answer is sent
            ExpectEnabled(Action, true),
            Click(Action),
            Expect(Text("TEST COMPLETED"), "TEST COMPLETED"),
            Expect(Action, "SEE FEEDBACK"));

        // Misses are the wrong options that were chosen, not the right ones left out: question 2
        // lists Echo, while the unchosen Delta appears in neither list. An empty list is written
        // as NONE. The pairs are joined in their stored order, so that order is checked too.
        var answered = app.EventsOf(VantorEvent.KNOWLEDGE_TEST_QUESTION_ANSWERED).ToList();
        Assert.Equal(
            new[]
            {
                "Knowledge test question=First sign?|Did answer correctly=True|hits=Alpha|misses=NONE",
                "Knowledge test question=Pick both right ones|Did answer correctly=False|hits=Foxtrot|misses=Echo",
                "Knowledge test question=Anything right?|Did answer correctly=True|hits=NONE|misses=NONE",
            },
            answered.Select(e => string.Join("|", e.info.Select(p => p.key + "=" + p.value))));
        // One such line per answered question: the count is three although the completion event
        // has been recorded by now as well.
        Assert.Equal(3, app.Logs.Messages.Count(l => l == "vantorEvent: _Halden_.VantorEvent"));
        Assert.Equal(3, screen.Submissions.Count);

        // completion is saved before any feedback is seen
        var completed = Assert.Single(app.EventsOf(VantorEvent.TOPIC_ACTIVITY_COMPLETED));
        Assert.Equal("TESTKnowledge Test", Info(completed, "Topic name"));
        Assert.Contains("TESTKnowledge Test", DataManager.Instance.currentUser!.appProgressData.completedTopicActivities);
        Assert.Empty(app.EventsOf(VantorEvent.FEEDBACK_TAB_SELECTED));
        // The test was launched with recordExit on, so this callback must be gone once the test is
        // completed, or leaving later could still count as an exit.
        Assert.Null(KnowledgeTestScreen.onExit);

        // The first click leaves the completion page for the feedback, where the action is
        // disabled. Two of three is 66.7 %, shown rounded as 67 % and below the pass mark of 80 %.
        app.Drive(
            Click(Action),
            ExpectEnabled(Action, false),
            Expect("Grade", "Your Score: 67%"),
            Expect("Detail", "You answered 2 out of 3 correctly."),
            ExpectClass("Box", GenericResultClasses.Failing),
            Screenshot(app.ShotPath("knowledge-test-results")));
        // the results as the learner sees them, pinned by a reference picture (Reference/)
        ReferenceImages.AssertMatches(app.ShotPath("knowledge-test-results"), "knowledge-test-results-1280x800");
        app.Drive(
            Click(Radio("Answers")),
            Expect(Text("QUESTION 2 [WRONG]"), "QUESTION 2 [WRONG]"),
            Click(Radio("Results")),
            Expect("Grade", "Your Score: 67%"));
        // Three events for two clicks: opening the feedback selects the Results tab and records
        // that as well.
        Assert.Equal(new[] { "Results", "Answers", "Results" },
            app.EventsOf(VantorEvent.FEEDBACK_TAB_SELECTED).Select(e => Info(e, "Tab name")));
    }

    [Fact]
    public void The_answers_tab_marks_every_right_option_and_every_chosen_one_in_the_order_shown()
    {
        using var app = new ActivityHost();
        app.OpenKnowledgeTest(Mixed(), null);
        // Foxtrot is clicked before Echo so that the display order can be told from the click
        // order. The last click on the action, after the third question was sent, opens the
        // feedback.
        app.Drive(
            Click(Radio("Alpha")), Click(Action),
            Click(Toggle("Delta")), Click(Toggle("Foxtrot")), Click(Toggle("Echo")), Click(Action),
            Click(Toggle("Golf")), Click(Action),
            Click(Action), Click(Radio("Answers")),
            Screenshot(app.ShotPath("knowledge-test-answers")));

        var items = Root().Query(className: "kt-item").ToList();
        Assert.Equal(3, items.Count);

        // Writes an option as its text, with + in front when its icon marks it right and * behind
        // when it was chosen. A right, chosen option reads +Delta* and a wrong, chosen one reads
        // Echo*.
        string Describe(VisualElement item) => string.Join(" ", item.Query(className: "kt-option").ToList().Select(o =>
            (o.Q("Icon")!.ClassListContains("correctness-icon--correct") ? "+" : "") +
            o.Q<Label>("Text")!.text +
            (o.Q<Label>("Text")!.ClassListContains("fake-answer--selected") ? "*" : "")));
        // In question 2 both right options were chosen, yet the extra Echo makes the whole answer
        // wrong, as the counts below confirm.
        Assert.Equal(new[] { "+Alpha* Bravo Charlie", "+Delta* Echo* +Foxtrot*", "Golf* Hotel" }, items.Select(Describe));

        // A chosen option is tinted as the answer lists' check mode does: right ones green, wrong ones red.
        string Tint(VisualElement item) => string.Join(" ", item.Query(className: "kt-option").ToList().Select(o => o.Q<Label>("Text")!).Select(t =>
            t.ClassListContains(KnowledgeTestFeedback.RightChoiceClass) ? "right" : t.ClassListContains(KnowledgeTestFeedback.WrongChoiceClass) ? "wrong" : "-"));
        // The dash stands for an option with neither tint class, here the ones that were not
        // chosen: Bravo, Charlie and Hotel.
        Assert.Equal(new[] { "right - -", "right wrong right", "wrong -" }, items.Select(Tint));
        var wrong = items[2].Q(className: "kt-option")!.Q<Label>("Text")!; // "Golf", chosen and wrong
        // Compares the resolved colours with the theme tokens, so a class that is present but has
        // no matching style rule would still fail.
        Assert.Equal(_Halden_.UI.ThemeColors.Token("--wrong"), wrong.resolvedStyle.borderTopColor);
        Assert.Equal(_Halden_.UI.ThemeColors.Token("--wrong-tint"), wrong.resolvedStyle.backgroundColor);

        var counts = items.Select(i => i.Q<Label>("Count")!).ToList();
        Assert.Equal(new[] { "QUESTION 1 [CORRECT]", "QUESTION 2 [WRONG]", "QUESTION 3 [WRONG]" }, counts.Select(c => c.text));
        // Single throws unless a label has exactly one class with this prefix, so a label marked
        // both correct and wrong fails too.
        Assert.Equal(new[] { "correctness-text--correct", "correctness-text--wrong", "correctness-text--wrong" },
            counts.Select(c => c.GetClasses().Single(k => k.StartsWith("correctness-text--", StringComparison.Ordinal))));

        // the rationale of the chosen option, shown only where it has one
        var rationales = items.Select(i => i.Q("RationaleContainer")!).ToList();
        Assert.Equal(DisplayStyle.Flex, rationales[0].resolvedStyle.display);
        Assert.Equal("Alpha comes first.", rationales[0].Q<Label>("Rationale")!.text);
        // Delta, Echo and Foxtrot were made without an explanation, so there is no text to show
        // although three options were chosen.
        Assert.Equal(DisplayStyle.None, rationales[1].resolvedStyle.display);
    }

    [Fact]
    public void A_set_of_one_question_finishes_from_the_start()
    {
        using var app = new ActivityHost();
        // The first question is also the last, so the action reads FINISH before anything is
        // answered.
        app.OpenKnowledgeTest(Set("One", Q("Only?", A("Yes", true), A("No"))), Pending("TESTKnowledge Test"));
        app.Drive(
            Expect(Text("QUESTION 1 OF 1"), "QUESTION 1 OF 1"),
            Expect(Action, "FINISH"),
            Click(Radio("Yes")),
            Click(Action),
            Expect(Text("TEST COMPLETED"), "TEST COMPLETED"),
            Click(Action),
            Expect("Grade", "Your Score: 100%"),
            ExpectClass("Box", GenericResultClasses.Passing));
    }

    /// <summary>
    /// Fixes the pass mark from both sides: 4 / 5 is exactly 80 % and passes, 3 / 4 is 75 % and
    /// fails. The case 0 / 2 covers a score of zero.
    /// </summary>
    [Theory]
    [InlineData(4, 5, "Your Score: 80%", true, "You answered 4 out of 5 correctly.")]
    [InlineData(3, 4, "Your Score: 75%", false, "You answered 3 out of 4 correctly.")]
    [InlineData(0, 2, "Your Score: 0%", false, "You answered 0 out of 2 correctly.")]
    public void The_score_card_passes_from_eighty_percent(int right, int total, string grade, bool passing, string detail)
    {
        using var app = new ActivityHost();
        // The index in each option text makes it unique across the set, so a click on "right 3"
        // can only hit question 3.
        var questions = Enumerable.Range(0, total).Select(i => Q("Q" + i, A("right " + i, true), A("wrong " + i))).ToArray();
        var screen = app.OpenKnowledgeTest(Set("Score", questions), null);
        var steps = new List<object>();
        for (var i = 0; i < total; i++)
        {
            // The first answers are right and the rest wrong: with 4 of 5, questions 0 to 3 get
            // the right option and question 4 gets "wrong 4".
            steps.Add(Click(Radio((i < right ? "right " : "wrong ") + i)));
            steps.Add(Click(Action));
        }
        // The loop ends on the completion page; this extra click opens the feedback that holds the
        // grade.
        steps.Add(Click(Action));
        steps.Add(Expect("Grade", grade));
        steps.Add(Expect("Detail", detail));
        steps.Add(ExpectClass("Box", passing ? GenericResultClasses.Passing : GenericResultClasses.Failing));
        app.Drive(steps.ToArray());
        Assert.Equal(right, screen.Submissions.Count(s => s.IsCorrect));
    }

    [Fact]
    public void Leaving_early_asks_first_logs_the_exit_once_and_records_no_completion()
    {
        using var app = new ActivityHost();
        app.OpenKnowledgeTest(Mixed(), Pending("TESTKnowledge Test"));
        // Cancel must close the dialog and leave the test open, because the second click on Close
        // has to find the button and raise the question again.
        app.Drive(
            Click(Radio("Alpha")), Click(Action),
            Click("Close"),
            ExpectCount(Text("Exit?"), 1),
            Click(Text("Cancel")),
            ExpectCount(Text("Exit?"), 0),
            Click("Close"),
            Click(Text("Exit")));

        Assert.True(app.BackAtMainMenu());
        // Close was pressed twice but only the confirmed exit counts; a cancelled one must record
        // nothing.
        Assert.Single(app.EventsOf(VantorEvent.KNOWLEDGE_TEST_EXIT));
        Assert.Null(KnowledgeTestScreen.onExit);
        Assert.Empty(app.EventsOf(VantorEvent.TOPIC_ACTIVITY_COMPLETED));
        Assert.Empty(DataManager.Instance.currentUser!.appProgressData.completedTopicActivities);
    }

    [Fact]
    public void Leaving_after_completion_goes_straight_back_without_an_exit_event()
    {
        using var app = new ActivityHost();
        app.OpenKnowledgeTest(Set("One", Q("Only?", A("Yes", true), A("No"))), Pending("TESTKnowledge Test"));
        // The wrong option is chosen on purpose: completion depends on having answered, not on the
        // score. Close is pressed on the completion page, before any feedback is opened.
        app.Drive(Click(Radio("No")), Click(Action), Click("Close"));

        // no confirmation stands in the way: nothing else was pressed
        Assert.True(app.BackAtMainMenu());
        Assert.Empty(app.EventsOf(VantorEvent.KNOWLEDGE_TEST_EXIT));
        Assert.Single(app.EventsOf(VantorEvent.TOPIC_ACTIVITY_COMPLETED));
    }

    [Fact]
    public void The_hand_over_is_taken_once()
    {
        using var app = new ActivityHost();
        var screen = app.OpenKnowledgeTest(Mixed(), null);
        // The set travels through this static field. The screen moves it into QList and empties
        // the field, so a later opening cannot pick up a stale set.
        Assert.Null(KnowledgeTestScreen.TargetQuestions);
        Assert.Equal("Mini Test", screen.QList!.Name);
        Assert.Equal(KnowledgeTestScene.Path, ActiveScene);
    }

    /// <summary>
    /// Finds the open screen again for tests that did not keep the one returned at launch. Call it
    /// only while that screen is open, since a missing one is not handled.
    /// </summary>
    private static VisualElement Root() => Vantor.Engine.GameObject.FindObjectOfType<KnowledgeTestScreen>()!.Root;
}

/// <summary>
/// Takes the class names from GenericResult's own constants, so a changed value reaches the tests
/// with the next build and no second copy of the string has to be kept in step.
/// </summary>
internal static class GenericResultClasses
{
    public const string Passing = _Halden_.UI.GenericResult.PassingCLass;
    public const string Failing = _Halden_.UI.GenericResult.FailingClass;
}
