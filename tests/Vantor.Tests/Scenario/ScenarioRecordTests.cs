/*
 * Checks the scoring records and the static helpers of ScenarioController and AssessIcons with
 * plain objects, without a host or scene. Scores build up in layers: probe and question records go
 * into a PhaseRecord, and phases go into a ScenarioRecord that sums them. The remaining tests pin
 * texts and parsing: the logged score, the GCS options, interstitials, the prerequisite message
 * and phase times.
 */
using _Halden_.Scenarios;
using _Halden_.UI.Scenario;
using Xunit;

namespace Vantor.Tests.Scenarios;

/// <summary>The run records' first-try arithmetic and the small rules of the flow that need no scene.</summary>
public sealed class ScenarioRecordTests
{
    private static ActionAnswer Right(string t = "right") => new() { text = t, correct = true };
    private static ActionAnswer Wrong(string t = "wrong") => new() { text = t, correct = false };
    private static Answer A(string t, bool c) => new() { text = t, correct = c };

    private static PostQuestion Q(params Answer[] answers) => new() { text = "Q", answers = answers };

    /// <summary>
    /// A probe record holds one entry per submission, so wrong then right fails although it ends
    /// right. A multiple-choice question needs exactly the correct set: A alone or A, B and C fail,
    /// while B then A passes because order does not count.
    /// </summary>
    [Fact]
    public void Probes_count_as_first_try_only_with_a_single_submission_and_questions_by_exact_choice()
    {
        Assert.True(new ProbeRecord(new[] { Right() }).IsFirstTryCorrect);
        Assert.False(new ProbeRecord(new[] { Wrong(), Right() }).IsFirstTryCorrect);

        var many = Q(A("A", true), A("B", true), A("C", false));
        Assert.False(new QuestionRecord(many, new[] { A("A", true) }).IsCorrect);
        Assert.False(new QuestionRecord(many, new[] { A("A", true), A("B", true), A("C", false) }).IsCorrect);
        Assert.True(new QuestionRecord(many, new[] { A("B", true), A("A", true) }).IsCorrect);
        var one = Q(A("A", true), A("B", false));
        Assert.True(new QuestionRecord(one, A("A", true)).IsCorrect);
        Assert.False(new QuestionRecord(one, A("B", false)).IsCorrect);
        // A question with no correct answer cannot be answered right.
        Assert.False(new QuestionRecord(Q(A("A", false)), A("A", false)).IsCorrect);
    }

    /// <summary>
    /// A bar separates actions, a comma separates probes, and each number is that probe's
    /// submissions. In the first row two actions of two probes give 4, and RRW adds 3 questions,
    /// making 7; all 4 probes and the 2 R's are first tries, making 6. In "2,1" only the second
    /// probe counts as a first try.
    /// </summary>
    [Theory]
    // actions (probes per action, answers per probe), questions right/wrong, expected count, first tries
    [InlineData("1,1|1,1", "RRW", 7, 6)]
    [InlineData("2,1", "", 2, 1)]
    [InlineData("", "WW", 2, 0)]
    [InlineData("", "", 0, 0)]
    public void A_phase_counts_every_probe_and_question_once(string actions, string questions, int count, int firstTry)
    {
        var phase = new PhaseRecord();
        // Removing empty entries makes "" mean no actions; otherwise int.Parse would throw on the
        // empty text.
        foreach (var action in actions.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            var record = new ActionRecord("a", "e");
            // A count of n becomes n - 1 wrong answers followed by a right one, so only 1 gives a
            // first try.
            foreach (var attempts in action.Split(',').Select(int.Parse))
                record.Probes.Add(new ProbeRecord(Enumerable.Repeat(Wrong(), attempts - 1).Append(Right()).ToArray()));
            phase.Actions.Add(record);
        }
        var q = Q(A("A", true), A("B", false));
        foreach (var c in questions) phase.Questions.Add(new QuestionRecord(q, c == 'R' ? A("A", true) : A("B", false)));
        Assert.Equal(count, phase.QuestionCount);
        Assert.Equal(firstTry, phase.FirstTryCount);
        var run = new ScenarioRecord();
        run.Times.Add(phase);
        // An empty second phase must leave the run's totals unchanged.
        run.Times.Add(new PhaseRecord());
        Assert.Equal(count, run.DistinctQuestions);
        Assert.Equal(firstTry, run.AnsweredOnFirstTry);
    }

    /// <summary>
    /// Zero of zero questions is a float division, which gives NaN instead of throwing, so code
    /// that compares the score has to expect it.
    /// </summary>
    [Fact]
    public void The_score_of_an_empty_run_is_not_a_number_and_is_logged_as_such()
    {
        var run = new ScenarioRecord();
        run.Times.Add(new PhaseRecord());
        Assert.Equal(0, run.DistinctQuestions);
        Assert.True(float.IsNaN(run.PerformanceScore));
        Assert.Equal("NaN", ScenarioController.ScoreText(run.PerformanceScore));
        // The digits are those of a float; computing the score as a double would log a longer
        // number.
        Assert.Equal("66.66667", ScenarioController.ScoreText(2f / 3f * 100f));
        Assert.Equal("100", ScenarioController.ScoreText(100f));
    }

    /// <summary>
    /// Built from probes, the record takes over all correct answers of each one as if they had been
    /// submitted. The first probe therefore holds a and b, looks like two tries, and leaves only
    /// the second in CorrectOnFirstTry.
    /// </summary>
    [Fact]
    public void The_developer_record_holds_each_probes_correct_answers_so_two_correct_answers_are_not_a_first_try()
    {
        var probes = new[]
        {
            new ActionProbe { answers = new[] { Right("a"), Wrong(), Right("b") } },
            new ActionProbe { answers = new[] { Wrong(), Right("c") } },
        };
        var record = new ActionRecord("Pupils", "expert", probes);
        Assert.Equal(new[] { "a", "b" }, record.Probes[0].Answers.Select(a => a.text));
        Assert.Equal(new[] { "c" }, record.Probes[1].Answers.Select(a => a.text));
        Assert.Equal(1, record.CorrectOnFirstTry);
    }

    /// <summary>
    /// Level 13 is not among the options, so all four are still offered but none is correct.
    /// </summary>
    [Theory]
    [InlineData(12, "12")]
    [InlineData(8, "8")]
    [InlineData(13, null)]
    public void The_GCS_question_offers_8_10_12_15_with_only_the_true_level_correct(int level, string? correct)
    {
        var answers = ScenarioController.GcsAnswers(level);
        Assert.Equal(new[] { "8", "10", "12", "15" }, answers.Select(a => a.text));
        Assert.Equal(correct is null ? Array.Empty<string>() : new[] { correct }, answers.Where(a => a.correct).Select(a => a.text));
    }

    /// <summary>
    /// "You have finished as" is exactly 20 characters. The dots are added even when nothing was
    /// cut, and a text shorter than 20 must not throw.
    /// </summary>
    [Theory]
    [InlineData("You have finished assessing the patient.", "You have finished as...")]
    [InlineData("12345678901234567890", "12345678901234567890...")]
    [InlineData("Short", "Short...")]
    [InlineData("", "...")]
    public void An_interstitial_is_logged_as_its_first_20_characters_and_an_ellipsis(string text, string logged) =>
        Assert.Equal(logged, ScenarioController.InterstitialLogText(text));

    /// <summary>
    /// One name stands without commas, while two already take a comma before and after "and c". The
    /// test lowers the case itself, so the message uses the names as they are given.
    /// </summary>
    [Theory]
    [InlineData(new[] { "B" }, "You must finish b before d.")]
    [InlineData(new[] { "B", "C" }, "You must finish b, and c, before d.")]
    [InlineData(new[] { "B", "C", "E" }, "You must finish b, c, and e, before d.")]
    public void A_missing_prerequisite_is_named_in_the_order_of_the_list(string[] missing, string message) =>
        Assert.Equal(message, AssessIcons.PrerequisiteMessage(missing.Select(m => m.ToLowerInvariant()).ToList(), "d"));

    /// <summary>
    /// "1.00:30" is one day and 30 minutes: 1440 + 30 = 1470, so a phase can lie past midnight.
    /// </summary>
    [Theory]
    [InlineData("00:05", "00:20", 15)]
    [InlineData("00:00", "1.00:30", 1470)]
    public void Phase_times_parse_as_time_spans_whose_difference_is_the_time_passing(string from, string to, double minutes)
    {
        Assert.True(ScenarioController.TryParseTime(from, out var a));
        Assert.True(ScenarioController.TryParseTime(to, out var b));
        Assert.Equal(minutes, (b - a).TotalMinutes);
        // Text that is no time is answered with false and not with an exception.
        Assert.False(ScenarioController.TryParseTime("twenty past", out _));
    }
}
