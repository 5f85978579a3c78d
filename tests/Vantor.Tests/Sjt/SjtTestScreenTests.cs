/*
 * Tests the SJT screen with a small invented test instead of the packaged content. Fixture builds
 * the data, OpenSjt shows it with or without a pending activity, and Drive works through clicks
 * and expectations in the order given. Afterwards the tests look at three results: the Selections
 * of the screen, the events that were logged and the progress of the current user. Root,
 * RadioNamed and ToggleNamed find controls on the live screen for checks made between two drives.
 */
using _Halden_;
using _Halden_.Entities;
using _Halden_.SituationJudgementTest;
using _Halden_.SituationJudgementTest.UI;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Tests.KnowledgeTest;
using Xunit;
using static Vantor.Tests.KnowledgeTest.ActivityHost;
using static Vantor.Tests.KnowledgeTest.Sets;

namespace Vantor.Tests.Sjt;

/// <summary>
/// Keeps these tests from running beside others in the collection, which matters because the screen
/// receives its data through static fields and the progress sits in DataManager.Instance.
/// </summary>
[Collection("App")]
public sealed class SjtTestScreenTests
{
    /// <summary>
    /// The name of the button element, not its caption. The caption changes from "FINISH" to "SEE
    /// FEEDBACK" during a test while the name stays the same.
    /// </summary>
    private const string Action = "Action";
    /// <summary>
    /// Serves as the name of the question set and as the title of the SJT, and it is the value the
    /// events must carry as "SJT name".
    /// </summary>
    private const string Title = "Tarpaulin Test (SJT+)";
    private static readonly object Heading = new { name = "Header", type = "Label" };

    /// <summary>
    /// Changes the question it is given and returns the same object, so it can be used inside the
    /// call to Set.
    /// </summary>
    private static Question WithImages(Question q, params string[] images)
    {
        q.Images = images.ToList();
        return q;
    }

    /// <summary>Three questions: pick one, pick several, pick one; pictures on the first two (one repeated).</summary>
    private static SjtData Fixture(bool images = true)
    {
        // Three picture entries with two different names: the collapse scene belongs to both of
        // the first two questions, so the viewer has to offer two pictures.
        var set = Set(Title,
            WithImages(Q("What first?", A("Airway", true), A("Bleeding"), A("Blanket")), images ? new[] { "sjt1_collapse_scene.png", "sjt1_infant_on_tarp.png" } : Array.Empty<string>()),
            WithImages(Q("Which signs worry you?", A("Bulging fontanelle", true), A("Pink skin"), A("Vomiting", true)), images ? new[] { "sjt1_collapse_scene.png" } : Array.Empty<string>()),
            Q("Then?", A("Reassess GCS", true), A("Leave him")));
        // The index 2 is what lastCompletedSJTIndex must become on completion. It differs from the
        // -1 of a new user, so a missing update is noticed.
        return new SjtData
        {
            id = "T1",
            title = Title,
            scenario = "A collapsed building at night.",
            patient = "Male infant, 9 months.",
            vitals = "Heart rate: 168 /min",
            questionSetId = set.ID,
            index = 2,
            Flashcard = set,
        };
    }

    /// <summary>
    /// Takes the newest event because opening the test already logs one. Last throws if none was
    /// logged.
    /// </summary>
    private static string LastTab(ActivityHost app) =>
        Info(app.EventsOf(VantorEvent.SJT_TAB_SELECTED).Last(), "SJT Tab name");

    [Fact]
    public void The_test_opens_on_the_background_and_takes_the_hand_over_once()
    {
        using var app = new ActivityHost();
        var screen = app.OpenSjt(Fixture(), null);
        app.Drive(
            Expect("Title", Title),
            Expect(Heading, "BACKGROUND"),
            Expect("Description", "A collapsed building at night."),
            ExpectEnabled(Action, false));
        // The data is handed over through a static field, which the screen empties after taking it
        // so that it is not used a second time.
        Assert.Null(SituationJudgementTestScreen.TargetData);
        // Opening the test logs the background tab by itself, exactly once and without a click.
        var opened = Assert.Single(app.EventsOf(VantorEvent.SJT_TAB_SELECTED));
        Assert.Equal(Title, Info(opened, "SJT name"));
        Assert.Equal("BACKGROUND", Info(opened, "SJT Tab name"));
        Assert.Equal(2, screen.Data.index);
    }

    /// <summary>
    /// The caption, the heading and the logged name are separate texts: the SCENARIO tab shows and
    /// logs BACKGROUND, and IMAGES logs IMAGE. A null skips the expectation, since the picture tab
    /// has no text to compare.
    /// </summary>
    [Theory]
    [InlineData("IMAGES", null, null, "IMAGE")]
    [InlineData("PATIENT", "PATIENT INFORMATION", "Male infant, 9 months.", "PATIENT INFORMATION")]
    [InlineData("PATIENT\nVITALS", "PATIENT VITALS", "Heart rate: 168 /min", "PATIENT VITALS")]
    [InlineData("SCENARIO", "BACKGROUND", "A collapsed building at night.", "BACKGROUND")]
    public void Each_information_tab_shows_its_text_and_logs_its_own_name(string tab, string? heading, string? text, string logged)
    {
        using var app = new ActivityHost();
        app.OpenSjt(Fixture(), null);
        // PATIENT is clicked first because the test opens on the scenario. Without that step the
        // SCENARIO case would click a tab that is already selected.
        var steps = new List<object> { Click(Radio("PATIENT")), Click(Radio(tab)) };
        if (heading is not null) steps.Add(Expect(Heading, heading));
        if (text is not null) steps.Add(Expect("Description", text));
        app.Drive(steps.ToArray());
        Assert.Equal(logged, LastTab(app));
    }

    [Fact]
    public void The_questions_tab_makes_the_action_finish_for_good()
    {
        using var app = new ActivityHost();
        app.OpenSjt(Fixture(), null);
        app.Drive(
            Click(Radio("ANSWER\nQUESTIONS")),
            Expect(Action, "FINISH"),
            ExpectEnabled(Action, false),
            Expect(Text("What first?"), "What first?"));
        Assert.Equal("FINISH", LastTab(app));
        // Going back to another tab does not bring the earlier caption back.
        app.Drive(Click(Radio("SCENARIO")), Expect(Action, "FINISH"));
    }

    [Fact]
    public void Questions_open_in_order_and_the_selections_survive_leaving_the_tab()
    {
        using var app = new ActivityHost();
        var screen = app.OpenSjt(Fixture(), null);
        // A question opens once the one before it has an answer, and the action becomes available
        // after the last. The later clicks leave the tab and return, which opens the first
        // question again with the third still unlocked.
        app.Drive(
            Click(Radio("ANSWER\nQUESTIONS")),
            ExpectEnabled(Radio("1"), true),
            ExpectEnabled(Radio("2"), false),
            ExpectEnabled(Radio("3"), false),
            Click(Radio("Bleeding")),
            Click(Radio("Airway")), // replaces the first choice
            ExpectEnabled(Radio("2"), true),
            ExpectEnabled(Radio("3"), false),
            Click(Radio("2")),
            Expect(Text("Which signs worry you?"), "Which signs worry you?"),
            Click(Toggle("Vomiting")),
            Click(Toggle("Pink skin")),
            Click(Toggle("Pink skin")),
            ExpectEnabled(Radio("3"), true),
            ExpectEnabled(Action, false),
            Click(Radio("3")),
            Click(Radio("Leave him")),
            ExpectEnabled(Action, true),
            Click(Radio("IMAGES")),
            Click(Radio("ANSWER\nQUESTIONS")),
            Expect(Text("What first?"), "What first?"),
            ExpectEnabled(Radio("3"), true));

        // The numbers are positions in the answer lists. Airway (0) replaced Bleeding, Vomiting
        // (2) stayed while Pink skin was ticked and unticked, and Leave him is 1.
        Assert.Equal(new[] { "0", "2", "1" }, screen.Selections.Select(set => string.Join(",", set)));
        Assert.True(RadioNamed("Airway").value);
        Assert.False(RadioNamed("Bleeding").value);

        // Shows the second question again, so the toggles must be restored from the stored
        // selection.
        app.Drive(Click(Radio("2")));
        Assert.True(ToggleNamed("Vomiting").value);
        Assert.False(ToggleNamed("Pink skin").value);

        var asked = app.EventsOf(VantorEvent.SJT_QUESTION_ASKED).Select(e => Info(e, "SJT question")).ToList();
        // An event is logged whenever a question is shown, not only the first time. The three
        // questions give three events, the return to the tab a fourth and the click on "2" a
        // fifth.
        Assert.Equal(new[] { "What first?", "Which signs worry you?", "Then?", "What first?", "Which signs worry you?" }, asked);
        Assert.All(app.EventsOf(VantorEvent.SJT_QUESTION_ASKED), e => Assert.Equal(Title, Info(e, "SJT name")));
    }

    [Fact]
    public void A_question_whose_answers_were_all_taken_back_still_counts_as_visited()
    {
        using var app = new ActivityHost();
        var screen = app.OpenSjt(Fixture(), null);
        app.Drive(
            Click(Radio("ANSWER\nQUESTIONS")),
            Click(Radio("Airway")),
            Click(Radio("2")),
            Click(Toggle("Vomiting")),
            Click(Toggle("Vomiting")),
            ExpectEnabled(Radio("3"), true));
        // The selection is empty although the third question is open, so unlocking cannot be
        // worked out from the current selections alone.
        Assert.Empty(screen.Selections[1]);
    }

    /// <summary>
    /// The count is the number of different pictures. The fixture has three entries, but the
    /// repeated one is shown once.
    /// </summary>
    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 0)]
    public void The_picture_viewer_steps_through_each_picture_once(bool images, int count)
    {
        using var app = new ActivityHost();
        app.OpenSjt(Fixture(images), null);
        app.Drive(
            Click(Radio("IMAGES")),
            ExpectEnabled("Left", false),
            ExpectEnabled("Right", count > 1));
        var image = Root().Q<Image>("Image")!;
        // The sprite is named after the file without its extension. With no pictures there is no
        // sprite, and the null-conditional access gives the expected null.
        Assert.Equal(count > 0 ? "sjt1_collapse_scene" : null, image.sprite?.name);
        if (count < 2) return;
        // The buttons are disabled at the ends, so the viewer does not wrap around.
        app.Drive(Click("Right"), ExpectEnabled("Left", true), ExpectEnabled("Right", false));
        Assert.Equal("sjt1_infant_on_tarp", image.sprite?.name);
        app.Drive(Click("Left"), ExpectEnabled("Right", true));
        Assert.Equal("sjt1_collapse_scene", image.sprite?.name);
    }

    /// <summary>
    /// Answers the first question wrongly and the other two correctly, then finishes. Vomiting is
    /// ticked before Bulging fontanelle on purpose for the check of the recorded order.
    /// </summary>
    private static object[] AnswerAll() => new object[]
    {
        Click(Radio("ANSWER\nQUESTIONS")),
        Click(Radio("Bleeding")),
        Click(Radio("2")), Click(Toggle("Vomiting")), Click(Toggle("Bulging fontanelle")),
        Click(Radio("3")), Click(Radio("Reassess GCS")),
        Click(Action),
    };

    [Fact]
    public void Finishing_with_a_pending_activity_records_the_completion_then_every_answer_and_offers_the_feedback()
    {
        using var app = new ActivityHost();
        app.OpenSjt(Fixture(), Pending("TESTSJT Collection"));
        app.Drive(AnswerAll());
        app.Drive(
            Expect(Heading, "SJT+ COMPLETED"),
            Expect("Description", "You have completed this SJT+. Your progress has been saved. Continue to see feedback, or exit to the main menu."),
            Expect(Action, "SEE FEEDBACK"),
            ExpectEnabled(Action, true));

        // Keeps the three kinds of event in the order they were logged, so the comparison also
        // proves that the completion comes before the answers.
        var recorded = app.Events.Where(e => e.type is VantorEvent.SJT_COMPLETED or VantorEvent.TOPIC_ACTIVITY_COMPLETED or VantorEvent.SJT_QUESTION_ANSWERED)
            .Select(e => e.type + ":" + string.Join("|", e.info.Select(p => p.value))).ToList();
        // The values after the question are whether it was answered correctly, the correct choices
        // and the wrong choices, with NONE for an empty group. The choices appear in the order of
        // the clicks, so Vomiting stands before Bulging fontanelle although the question lists
        // them the other way round.
        Assert.Equal(new[]
        {
            "SJT_COMPLETED:TESTSJT Collection",
            "TOPIC_ACTIVITY_COMPLETED:TESTSJT Collection",
            "SJT_QUESTION_ANSWERED:" + Title + "|What first?|False|NONE|Bleeding",
            "SJT_QUESTION_ANSWERED:" + Title + "|Which signs worry you?|True|Vomiting,Bulging fontanelle|NONE",
            "SJT_QUESTION_ANSWERED:" + Title + "|Then?|True|Reassess GCS|NONE",
        }, recorded);
        Assert.Equal(2, DataManager.Instance.currentUser!.appProgressData.lastCompletedSJTIndex);
        // The callback is static too and must be gone after completion, otherwise it could run
        // again for a later test.
        Assert.Null(SituationJudgementTestScreen.onExit);

        // Two of three is 66.7 percent, shown rounded as 67. The action has nothing further to
        // lead to here and is disabled.
        app.Drive(
            Click(Action),
            ExpectEnabled(Action, false),
            Expect("Grade", "Your Score: 67%"),
            Expect("Detail", "You answered 2 out of 3 correctly."));
        // Opening the feedback logs two different events, one for the tab of the test and one for
        // the tab inside the feedback.
        Assert.Equal("RESULTS", LastTab(app));
        Assert.Equal("Results", Info(app.EventsOf(VantorEvent.FEEDBACK_TAB_SELECTED).Single(), "Tab name"));

        // finished: the close button leaves at once, and the exit is not logged
        app.Drive(Click("Close"));
        Assert.True(app.BackAtMainMenu());
        Assert.Empty(app.EventsOf(VantorEvent.SJT_TEST_EXIT));
    }

    [Fact]
    public void Finishing_without_a_pending_activity_records_no_completion_but_every_answer()
    {
        using var app = new ActivityHost();
        app.OpenSjt(Fixture(), null);
        app.Drive(AnswerAll());
        app.Drive(Expect(Heading, "SJT+ COMPLETED"), Click(Action), Expect("Grade", "Your Score: 67%"));
        Assert.Empty(app.EventsOf(VantorEvent.SJT_COMPLETED));
        Assert.Empty(app.EventsOf(VantorEvent.TOPIC_ACTIVITY_COMPLETED));
        // Progress moves only with a pending activity. The answers are logged and the score is
        // shown all the same.
        Assert.Equal(-1, DataManager.Instance.currentUser!.appProgressData.lastCompletedSJTIndex);
        Assert.Equal(3, app.EventsOf(VantorEvent.SJT_QUESTION_ANSWERED).Count());
    }

    /// <summary>
    /// A pending activity is passed in, so the missing completion is caused by leaving and not by
    /// the lack of an activity. One question has been answered, which shows that answers are logged
    /// on finishing and not when they are chosen.
    /// </summary>
    [Fact]
    public void Leaving_early_asks_first_logs_the_exit_and_records_nothing_of_the_test()
    {
        using var app = new ActivityHost();
        app.OpenSjt(Fixture(), Pending("TESTSJT Collection"));
        app.Drive(
            Click(Radio("ANSWER\nQUESTIONS")),
            Click(Radio("Airway")),
            Click("Close"),
            ExpectCount(Text("Exit?"), 1),
            Click(Text("Exit")));
        Assert.True(app.BackAtMainMenu());
        Assert.Single(app.EventsOf(VantorEvent.SJT_TEST_EXIT));
        Assert.Empty(app.EventsOf(VantorEvent.SJT_QUESTION_ANSWERED));
        Assert.Empty(app.EventsOf(VantorEvent.SJT_COMPLETED));
        Assert.Equal(-1, DataManager.Instance.currentUser!.appProgressData.lastCompletedSJTIndex);
    }

    /// <summary>
    /// Searches for the screen on each call, so nothing stale is kept. It throws when no SJT screen
    /// is open.
    /// </summary>
    private static VisualElement Root() => GameObject.FindObjectOfType<SituationJudgementTestScreen>()!.Root;

    /// <summary>
    /// Single fails on a missing or repeated text. The tabs and the question numbers are radio
    /// buttons as well, so an answer must not share its text with one of them.
    /// </summary>
    private static RadioButton RadioNamed(string text) => Root().Query<RadioButton>().ToList().Single(r => r.text == text);

    private static Toggle ToggleNamed(string text) => Root().Query<Toggle>().ToList().Single(t => t.text == text);
}
