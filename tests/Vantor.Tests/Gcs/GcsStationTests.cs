/*
 * Plays whole visits to the station and checks what the learner sees, what is recorded and what is
 * saved. Open hands patients, mode and pending activity to the scene through static fields and
 * loads it; the tests then drive the screen with lists of steps and read results from the main
 * component and events from the host. Two further tests build the summary and patient feedback
 * views straight from their layouts, where exact counts and texts are easier to set up. The small
 * helpers at the top make levels, patients and steps, and the key arrays fix the order of each
 * event's details.
 */
using _Halden_;
using _Halden_.Scenarios;
using _Halden_.Scripts.GCS;
using _Halden_.UI.SkillStation_GCS;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Scenes;
using Vantor.Tests.KnowledgeTest;
using Xunit;
using static Vantor.Tests.KnowledgeTest.ActivityHost;

namespace Vantor.Tests.Gcs;

/// <summary>Visits to the real station scene, driven like a learner through the automation driver.</summary>
[Collection("App")]
public sealed class GcsStationTests
{
    /// <summary>
    /// Without a vignette the text is made from the time, such as "At 00:15, reassess.", so no
    /// level has an empty one.
    /// </summary>
    private static GcsSkillStationLevel L(string time, int e, int v, int m, string vignette = "") =>
        new() { time = time, eyes = e, verbal = v, motor = m, vignette = vignette.Length > 0 ? vignette : "At " + time + ", reassess." };

    /// <summary>
    /// The question is the same whatever the levels are: "Improved" is right, so a test whose
    /// patient rises can answer it either way on purpose.
    /// </summary>
    private static GcsSkillStationPatient P(params GcsSkillStationLevel[] levels) => new()
    {
        levels = levels,
        question = new PostQuestion
        {
            text = "How has the GCS changed?",
            answers = new[] { new Answer { text = "Improved", correct = true }, new Answer { text = "Worsened" }, new Answer { text = "Unchanged" } },
            feedback = "It rose.",
        },
        trend = "improving",
    };

    /// <summary>
    /// The static fields must be set before the load, because the scene takes them when it starts.
    /// With a null pending activity the visit runs but has nothing to mark as completed.
    /// </summary>
    private static GCSMain Open(ActivityHost host, GcsSkillStationPatient[] patients, bool testMode, TopicActivityData? pending)
    {
        DataManager.Instance.PendingTopic = pending;
        GCSMain.TargetPatients = patients;
        GCSMain.TargetTestMode = testMode;
        Loader.Load(SkillStationGcsScene.Path);
        var main = host.WaitFor<GCSMain>(SkillStationGcsScene.Path);
        Assert.Null(GCSMain.TargetPatients); // taken and cleared
        return main;
    }

    /// <summary>
    /// Steps are anonymous objects whose property names are the driver's own words, so renaming a
    /// property changes the step. This one waits for the target and gives up after the timeout.
    /// </summary>
    private static object Until(object target, double timeout = 15) => new { until = target, timeout };
    private static object Named(string name, bool enabled) => new { name, enabled };
    private static object Within(string name, string within) => new { name, within = new { @class = within } };
    /// <summary>
    /// The search is limited to the interstitial because other buttons can also read CONTINUE, such
    /// as the test mode's submit button.
    /// </summary>
    private static readonly object StartVisit = Click(new { text = "CONTINUE", within = new { @class = "interstitial" } });

    /// <summary>
    /// Waits for the button, clicks it, sees it go disabled while the stimulus plays and waits
    /// until it is enabled again. Without the last wait the next step could arrive in the middle of
    /// a stimulus.
    /// </summary>
    private static object[] Stimulus(string name) => new[] { Until(Named(name, true)), Click(name), ExpectEnabled(name, false), Until(Named(name, true)) };

    private static readonly string[] PatientBeginKeys = { "GCS patient number", "GCS time" };
    private static readonly string[] StimuliKeys = { "GCS patient number", "GCS time", "GCS stimuli", "GCS score" };
    private static readonly string[] ScoreKeys = { "GCS patient score", "GCS patient number", "GCS patient time", "GCS is submitted score correct", "GCS submitted score" };
    private static readonly string[] SummaryKeys = { "GCS patient number", "GCS time", "GCS summary question", "GCS score" };
    private static readonly string[] LevelUpKeys = { "GCS patient number", "GCS time" };
    private static readonly string[] FindingsKeys = { "GCS findings correct", "GCS selected answer", "GCS patient number", "GCS correct answer" };

    /// <summary>
    /// Compares the keys in order, which lets later assertions compare bare value arrays by
    /// position.
    /// </summary>
    private static void AssertKeys(VantorEvent e, string[] keys) => Assert.Equal(keys, e.info.Select(i => i.key));

    [Fact]
    public void A_practice_visit_with_one_wrong_category_reveals_the_components_and_records_every_step_in_order()
    {
        using var host = new ActivityHost(o => o.Prefs.Add(new("Cheat", "1")));
        // A real activity from the curriculum is pending, so finishing the visit must produce the
        // completion and feedback events and save the progress.
        var pending = Curriculum.BuildActivities(false).Single(a => a.name == Curriculum.GcsPractice);
        var main = Open(host, new[] { P(L("00:00", 2, 2, 4), L("00:15", 3, 3, 5)) }, testMode: false, pending);
        // The title counts patients from 1, while the recorded events number them from 0.
        host.Drive(StartVisit, Until(new { name = "Title", text = "Patient 1 of 1" }), Click(Within("Continue", "gcs-intro")));
        host.Drive(Stimulus("Noxious"));
        host.Drive(Stimulus("Sound"));
        // Level 1 (8, severe) answered as moderate: wrong, and the true components float over the patient.
        host.Drive(Click("Prompt"), ExpectEnabled("Submit", false), Click(Radio("Moderate (12-9)")), Click("Submit"),
            Expect("Result", "INCORRECT"), ExpectClass("GcsPrompt-container", GcsPrompt.IncorrectClass), new { frames = 2 },
            ExpectCount(new { @class = "gcs-component" }, 3), Expect(Text("To pain"), "To pain"),
            Expect(Text("Restless, agitated"), "Restless, agitated"), Expect(Text("Withdraws to pain"), "Withdraws to pain"),
            ExpectCount(new { name = "Submit" }, 0), Click(Within("Continue", "gcs-prompt")));
        // Nothing revealed over the patient may stay behind once the learner continues to the next
        // level.
        Assert.Empty(main.mainUI!.Badges);
        // Fifteen minutes pass.
        host.Drive(Until(new { @class = "time-passing__description" }, 5), Expect(new { @class = "time-passing__description" }, "15 minutes has passed."),
            Click(new { name = "Action", within = "TimePassingScreen-container" }));
        // One stimulus at the second level, which puts the third GCS_STIMULI event after the
        // level-up.
        host.Drive(Stimulus("Calm"));
        // The cheat mark sits on the category of the true total, 3 + 3 + 5 = 11, so this answer is
        // right without naming it.
        host.Drive(Click("Prompt"), Click(new { @class = "prompt__answer--cheat" }), Click("Submit"), Expect("Result", "CORRECT"),
            Click(Within("Continue", "gcs-prompt")));
        // Findings: the course counted back from the last level, true categories and totals.
        host.Drive(Until(new { @class = "gcs-findings__question" }, 5), ExpectCount(new { @class = "findings__list-item" }, 2),
            Expect(new { name = "Time", index = 0 }, "15 MIN AGO"), Expect(new { name = "Time", index = 1 }, "NOW"),
            Expect(new { name = "Description", index = 0, within = new { @class = "findings__list-item", index = 0 } }, "SEVERE"),
            Expect(new { @class = "correctness-background--correct", index = 0 }, "8"), Expect(new { @class = "correctness-background--correct", index = 1 }, "11"),
            Expect(new { @class = "gcs-findings__submit" }, "CHECK ANSWER"), ExpectEnabled(new { @class = "gcs-findings__submit" }, false),
            Click(Radio("Worsened")), Click(new { @class = "gcs-findings__submit" }),
            ExpectCount(new { @class = "marked-answer--revealed" }, 1), ExpectEnabled(Radio("Improved"), false),
            Click(new { @class = "gcs-findings__continue" }));
        // Practice shows no score on the feedback page. The two clicks here are the only tab
        // choices the learner makes.
        host.Drive(Until(new { name = "Title", text = "PERFORMANCE FEEDBACK" }, 5), ExpectCount(new { name = "Score" }, 0),
            Click(Radio("PATIENT 1")), Click(Radio("Time 2")));

        var result = Assert.Single(main.Results);
        // The first level was answered moderate for a total of 8, which is severe; the second,
        // moderate for 11, is right.
        Assert.Equal(new[] { false, true }, result.Times.Select(t => t.Correct));
        Assert.False(result.Trend); // moderate -> moderate while the patient went severe -> moderate
        Assert.False(result.SelectedAnswer!.Correct);

        // Events from the app's start and the opening are left out, so the indices below count
        // from the first patient.
        var gcs = host.Events.SkipWhile(e => e.type != VantorEvent.GCS_PATIENT_BEGIN).ToList();
        Assert.Equal(new[]
        {
            "GCS_PATIENT_BEGIN", "GCS_STIMULI", "GCS_STIMULI", "GCS_SCORE_SUBMITTED", "GCS_LEVEL_UP", "GCS_STIMULI", "GCS_SCORE_SUBMITTED",
            "GCS_PATIENT_SUMMARY", "GCS_FINDINGS_SUBMITTED", "TOPIC_ACTIVITY_COMPLETED", "FEEDBACK_STARTED",
            "FEEDBACK_TAB_SELECTED", "FEEDBACK_TAB_SELECTED", "FEEDBACK_TAB_SELECTED", "FEEDBACK_TAB_SELECTED",
        }, gcs.Select(e => e.type));
        AssertKeys(gcs[0], PatientBeginKeys);
        AssertKeys(gcs[1], StimuliKeys);
        // The Noxious button is recorded as "PAIN", and the score is the true total, 2 + 2 + 4 =
        // 8, not an answer of the learner.
        Assert.Equal(new[] { "0", "00:00", "PAIN", "8" }, gcs[1].info.Select(i => i.value));
        AssertKeys(gcs[3], ScoreKeys);
        // The true total comes first and the submitted category last, so both can be read from one
        // event.
        Assert.Equal(new[] { "8", "0", "00:00", "False", "Moderate (12-9)" }, gcs[3].info.Select(i => i.value));
        AssertKeys(gcs[4], LevelUpKeys);
        // The level-up carries the time of the level being entered, not of the one just left.
        Assert.Equal("00:15", Info(gcs[4], "GCS time"));
        AssertKeys(gcs[7], SummaryKeys);
        // The summary belongs to the last level, so it holds that level's time and its total of
        // 11.
        Assert.Equal(new[] { "0", "00:15", "How has the GCS changed?", "11" }, gcs[7].info.Select(i => i.value));
        AssertKeys(gcs[8], FindingsKeys);
        // Correctness, the chosen answer, the patient number and the right answer, in that order.
        Assert.Equal(new[] { "False", "Worsened", "0", "Improved" }, gcs[8].info.Select(i => i.value));
        Assert.Equal(Curriculum.GcsPractice, Info(gcs[10], "Topic"));
        // Two clicks give four tab events: the summary is recorded on opening, and choosing the
        // patient records its TIME 1 tab ahead of PATIENT 1 itself.
        Assert.Equal(new[] { "SUMMARY", "TIME 1", "PATIENT 1", "TIME 2" }, gcs.Skip(11).Select(e => Info(e, "Tab name")));
        Assert.Contains(Curriculum.GcsPractice, DataManager.Instance.currentUser!.appProgressData.completedTopicActivities);
    }

    [Fact]
    public void A_test_visit_reveals_nothing_and_its_findings_show_the_learners_own_categories_without_totals()
    {
        using var host = new ActivityHost(o => o.Prefs.Add(new("Cheat", "1")));
        // The totals are 8 and 14, so the patient goes from severe to mild; the learner will
        // answer severe, which is right, and moderate, which is wrong.
        var main = Open(host, new[] { P(L("00:00", 2, 2, 4), L("00:15", 4, 4, 6)) }, testMode: true, pending: null);
        // No stimulus is used: the prompt is open to the learner without one. Submitting leads
        // straight on to the passing of time, with no result page to continue from. The expected
        // "2 out of 3" is one right level out of two plus the right findings answer; the trend,
        // although right, is not counted.
        host.Drive(StartVisit, Click(Within("Continue", "gcs-intro")), Until(Named("Prompt", true)),
            Click("Prompt"), Expect("Submit", "CONTINUE"), Click(Radio("Severe (8-3)")), Click("Submit"), new { frames = 2 },
            ExpectCount(new { @class = "gcs-component" }, 0), ExpectCount(new { name = "Answers" }, 0),
            Until(new { @class = "time-passing__description" }, 5), Click(new { name = "Action", within = "TimePassingScreen-container" }),
            Until(Named("Prompt", true)), Click("Prompt"), Click(Radio("Moderate (12-9)")), Click("Submit"),
            Until(new { @class = "gcs-findings__question" }, 5),
            Expect(new { name = "Description", within = new { @class = "findings__list-item", index = 1 } }, "MODERATE"),
            ExpectCount(new { @class = "correctness-background--correct" }, 0),
            Expect(new { @class = "gcs-findings__submit" }, "CONTINUE"),
            Click(Radio("Improved")), Click(new { @class = "gcs-findings__submit" }),
            Until(new { name = "Title", text = "PERFORMANCE FEEDBACK" }, 5), Expect("Count", "2 out of 3 correct"),
            ExpectClass("Score", "correctness-background--wrong"));
        // Correctness is still recorded in a test, even though the learner is not shown it during
        // the visit.
        var scores = host.EventsOf(VantorEvent.GCS_SCORE_SUBMITTED).ToList();
        Assert.Equal(new[] { "True", "False" }, scores.Select(e => Info(e, "GCS is submitted score correct")));
        Assert.Equal(new[] { "Severe (8-3)", "Moderate (12-9)" }, scores.Select(e => Info(e, "GCS submitted score")));
        Assert.True(Assert.Single(main.Results).Trend); // severe -> moderate, the patient severe -> mild: both improve
        // No pending activity: nothing is saved and no feedback start is recorded.
        Assert.Empty(host.EventsOf(VantorEvent.TOPIC_ACTIVITY_COMPLETED));
        Assert.Empty(host.EventsOf(VantorEvent.FEEDBACK_STARTED));
        Assert.Empty(DataManager.Instance.currentUser!.appProgressData.completedTopicActivities);
    }

    [Fact]
    public void The_summary_of_two_patients_counts_every_level_answer_and_each_findings_answer()
    {
        using var host = new ActivityHost();
        // Total 14 is category 1, so an entry of 1 is right and an entry of 2 is wrong.
        var level = L("00:00", 4, 4, 6);
        // Builds three level answers and one findings answer; the flags spoil the second level or
        // the findings. The trend is always right here, so it cannot explain a missing point.
        GcsResult Result(bool allLevels, bool findings) => new()
        {
            Times = { new GcsResultTime(level, 1), new GcsResultTime(level, allLevels ? 1 : 2), new GcsResultTime(level, 1) },
            Trend = true,
            SelectedAnswer = new _Halden_.Entities.Answer { Text = "x", Correct = findings },
        };
        var body = Resources.Load<VisualTreeAsset>("UI/GCS/GcsSummary")!.Instantiate();
        var summary = new SummaryComponent(body) { ShowScore = true };
        var shorter = Result(true, true);
        // With its third time removed, this result has two levels and lets the next part compare
        // patients of unequal length.
        shorter.Times.RemoveAt(2);
        summary.Results = new[] { Result(false, true), Result(true, false) };
        // Each patient has 3 levels and 1 findings answer, 8 in all; the first misses a level and
        // the second the findings, leaving 6.
        Assert.Equal((6, 8), (summary.Correct, summary.Total));
        Assert.Equal("6 out of 8 correct", body.Q<Label>("Count")!.text);
        Assert.StartsWith("75", body.Q<Label>("Percent")!.text);
        // 75 percent still gets the wrong background, while the flawless results below get the
        // correct one.
        Assert.True(body.Q("Score")!.ClassListContains(SummaryComponent.CorrectnessBackgroundWrong));

        // Assigning new results rebuilds the columns. There are as many as the longest patient has
        // levels, 3, and only the last is marked as such.
        summary.Results = new[] { Result(true, true), shorter };
        var columns = body.Query<VisualElement>(className: SummaryComponent.ColumnClass).ToList();
        Assert.Equal(3, columns.Count);
        Assert.True(columns[^1].ClassListContains(SummaryComponent.LastColumnClass));
        // The shorter patient has no third level, so its cell in that column is marked skipped and
        // not wrong, and the score background stays correct.
        Assert.Single(columns[2].Query<Image>(className: SummaryComponent.IconSkipped).ToList());
        Assert.True(body.Q("Score")!.ClassListContains(SummaryComponent.CorrectnessBackgroundCorrect));
    }

    [Fact]
    public void A_station_without_patients_says_so_and_the_learner_leaves_through_the_exit_dialog()
    {
        using var host = new ActivityHost();
        // An empty array, not null: the scene still opens, with the reason in the log.
        Open(host, Array.Empty<GcsSkillStationPatient>(), testMode: false, pending: null);
        Assert.Contains(host.Logs.Messages, m => m.Contains("the station: has no patients"));
        // Continue stays disabled because there is no patient to begin, so the close button and
        // its dialog are the way out, and the exit is recorded once.
        host.Drive(ExpectEnabled(Within("Continue", "gcs-intro"), false), Click("Close"), Click(Text("Exit")));
        Assert.True(host.BackAtMainMenu());
        Assert.Single(host.EventsOf(VantorEvent.GCS_EXIT));
    }

    [Fact]
    public void A_level_with_no_patient_data_is_named_in_the_log_and_the_visit_goes_on_without_blocking_the_stimuli()
    {
        using var host = new ActivityHost();
        // The first level scores E4 V1 M6, a combination with no entry in the patient data; the
        // log names patient and level counted from 1.
        var main = Open(host, new[] { P(L("00:00", 4, 1, 6), L("00:10", 4, 5, 6)) }, testMode: false, pending: null);
        Assert.Contains(host.Logs.Messages, m => m.Contains("patient 1 level 1 (E4 V1 M6): no patient data entry"));
        // Visual is still enabled after Sound was clicked: with no patient data for the level, a
        // stimulus must not leave the buttons locked.
        host.Drive(StartVisit, Click(Within("Continue", "gcs-intro")), Until(Named("Prompt", true)), Click("Sound"),
            ExpectEnabled("Visual", true), Click("Exit"), Click(Text("Exit")));
        Assert.True(host.BackAtMainMenu());
        // Leaving halfway records the exit with the patient number counted from 0, and no
        // completion.
        Assert.Equal("0", Info(Assert.Single(host.EventsOf(VantorEvent.GCS_EXIT)), "GCS patient number"));
        Assert.Empty(host.EventsOf(VantorEvent.TOPIC_ACTIVITY_COMPLETED));
        _ = main;
    }

    [Fact]
    public void The_prompt_marks_the_category_of_the_true_total_and_badges_word_every_score()
    {
        using var host = new ActivityHost(o => o.Prefs.Add(new("Cheat", "1")));
        // The total is 3 + 3 + 4 = 10, which is moderate, so the values set by hand below start
        // from the visit's own level.
        var main = Open(host, new[] { P(L("00:00", 3, 3, 4)) }, testMode: false, pending: null);
        var prompt = main.prompt!;
        // The prompt is switched on and set directly, skipping the steps of a visit, so each
        // property can be checked alone.
        prompt.gameObject.SetActive(true);
        prompt.Mode = GcsPrompt.PromptMode.Ask;
        prompt.CorrectValue = 10;
        var options = prompt.Root.Q<RadioButtonGroup>("Answers")!.Buttons();
        // The buttons stand in category order, normal, mild, moderate, severe, so a total of 10
        // marks index 2 and nothing else.
        Assert.Equal(new[] { false, false, true, false }, options.Select(o => o.ClassListContains(GcsPrompt.AnswerCorrectClass)));
        Assert.True(options[2].ClassListContains(GcsPrompt.AnswerCheatClass));
        Assert.Equal("Moderate is the correct option.", prompt.Root.Q<Label>("Explanation")!.text);
        // A new value must also clear the old mark, or two options would look correct; 15 moves it
        // to normal.
        prompt.CorrectValue = 15;
        Assert.False(options[2].ClassListContains(GcsPrompt.AnswerCorrectClass));
        Assert.Equal("Normal is the correct option.", prompt.Root.Q<Label>("Explanation")!.text);
        // 7 is cast to a mode that does not exist. The runtime adds the parameter name in brackets
        // to the message, so only the part before " (" is compared.
        Assert.Equal("Unknown mode", Assert.Throws<ArgumentOutOfRangeException>(() => prompt.Mode = (GcsPrompt.PromptMode)7).Message.Split(" (")[0]);

        // Each scale ends at a different score, eyes at 4, verbal at 5 and motor at 6, so 5 is a
        // known verbal score but an unknown eye score.
        Assert.Equal(new[] { "Spontaneous", "Spontaneous", "Fixes and follows", "Unknown", "Unknown" },
            new[] { GcsMainUI.EyeDescription(4), GcsMainUI.MotorDescription(6), GcsMainUI.VerbalDescription(5), GcsMainUI.VerbalDescription(0), GcsMainUI.EyeDescription(5) });
        Assert.Equal("Decorticate rigidity", GcsMainUI.MotorDescription(3));

        // The view is made from its layout and two tab templates without a scene, so only the
        // result given to it decides what it shows.
        var body = Resources.Load<VisualTreeAsset>("UI/GCS/GcsPatient")!.Instantiate();
        var view = new FeedbackPatientComponent(body, Resources.Load<VisualTreeAsset>("UI/GCS/GcsPatientTab")!, Resources.Load<VisualTreeAsset>("UI/GCS/GcsQuestionTab")!);
        // Total 10 is category 2, so the first entry is right and the second, 3 for severe, is
        // wrong.
        var level = L("00:00", 3, 3, 4);
        view.Result = new GcsResult { Times = { new GcsResultTime(level, 2), new GcsResultTime(level, 3) }, OriginalQuestion = P(level).question.ToQuestion(),
            SelectedAnswer = new _Halden_.Entities.Answer { Text = "Improved", Correct = true }, Feedback = "It rose." };
        var tabs = body.Q<RadioButtonGroup>("Tabs")!;
        // One tab for each time and a final one for the question, which is marked right because
        // the selected answer is.
        Assert.Equal(new[] { "Time 1", "Time 2", "Question" }, tabs.choices);
        Assert.Equal(new[] { true, false, true }, tabs.Buttons().Select(b => b.ClassListContains(FeedbackPatientComponent.CorrectTab)));
        // The first tab is shown without being chosen. The components are listed as eyes, motor,
        // verbal, while the helper takes eyes, verbal, motor, so the 4 belongs in the middle.
        Assert.Equal("Moderate (12-9)\n \u2022 Eyes: 3\n \u2022 Motor: 4\n \u2022 Verbal: 3", body.Q<Label>("Level")!.text);
        Assert.Equal("CORRECT", body.Q<Label>("Correctness")!.text);
        // Setting the group's value switches the view, as a click on the tab would; this time
        // holds the severe answer.
        tabs.value = 1;
        Assert.Equal("WRONG", body.Q<Label>("Correctness")!.text);
        Assert.Equal("Severe (8-3)", body.Q<Label>("Answer")!.text);
        Assert.True(body.Q<Label>("Answer")!.ClassListContains("fake-round-answer--wrong"));
        // Index 2 comes after the two times, so it opens the question, with its right answer and
        // feedback text.
        tabs.value = 2;
        Assert.Equal("Improved", body.Q<Label>("CorrectAnswer")!.text);
        Assert.Equal("It rose.", body.Q<Label>("Feedback")!.text);
        // A negative index is refused with a message of its own, again compared without the
        // parameter name.
        Assert.Equal("index below zero", Assert.Throws<ArgumentOutOfRangeException>(() => view.ShowTab(-1)).Message.Split(" (")[0]);
    }
}
