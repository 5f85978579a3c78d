/*
 * Runs automation scripts through Scripts.Run and then compares the events and progress that the
 * application left on disk with fixed expectations. Each test first calls Passes, because the
 * checks on the files only make sense after a finished run, and then reads the session and
 * progress through LearnerFiles. Every test has its own temporary folder, which Dispose removes,
 * so the learner always starts without earlier progress.
 */
using Xunit;
using Xunit.Abstractions;

namespace Vantor.Tests.EndToEnd;

/// <summary>
/// Whole journeys of a new learner, run by the command line's automation mode in a process of their own, then
/// checked in the files the learner leaves in the data folder.
/// </summary>
public sealed class LearnerJourneyTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vantor-e2e-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Only the path is formed here; the folder itself is left to the started process, and the
    /// second test asserts that it does not exist beforehand.
    /// </summary>
    private string DataDir => Path.Combine(_dir, "data");

    /// <summary>
    /// Requires exit code 0 and also the closing "all" message for this script, so a run that ends
    /// early with code 0 still fails. The whole error stream goes to the test output, while the
    /// failure message keeps only its automation lines.
    /// </summary>
    private void Passes(AppProcess.Result r, string script)
    {
        output.WriteLine(r.Stderr);
        Assert.True(r.ExitCode == 0, script + " exited with " + r.ExitCode + ":\n" + string.Join("\n", r.Stderr.Split('\n').Where(l => l.Contains("automation:"))));
        // The message may be on either stream. It contains the full script path, which matches
        // because the callers start the run with the same PathOf result.
        Assert.Contains("automation: " + Scripts.PathOf(script) + ": all", r.Stdout + r.Stderr);
    }

    /// <summary>
    /// The first two are flashcard set names as the events carry them; the others are activity
    /// names as the progress file stores them. They are compared exactly, including the missing
    /// blank after the second colon in the practice name.
    /// </summary>
    private const string PracticeSet = "Training Questions";
    private const string TestSet = "Testing Questions";
    private const string BroselowPractice = "PRACTICE: SKILL STATION:Broselow Tape";
    private const string BroselowTest = "TEST: SKILL STATION: Broselow Tape";
    private const string KnowledgeTest = "TEST: Knowledge Test";
    private const string SjtCollection = "TEST: SJT Collection";

    // What the screens show between the milestones (tabs looked at, questions opened) is left out of the order.
    private static readonly HashSet<string> Browsing = new() { "SJT_TAB_SELECTED", "SJT_QUESTION_ASKED", "FEEDBACK_TAB_SELECTED" };

    private static IEnumerable<string> Times(int n, string type) => Enumerable.Repeat(type, n);

    [Fact]
    public void A_new_learner_completes_both_Broselow_sets_the_knowledge_test_and_the_first_SJT_through_the_menus()
    {
        const string script = "first-tests-journey.json";
        // Without Unlock these activities would be closed to a new learner, as the Broselow
        // practice needs activity 4 first. The switch completes nothing, so the progress checked
        // below comes from the journey alone.
        Passes(Scripts.Run(Scripts.PathOf(script), DataDir, "--pref", "Unlock=1"), script);

        var files = new LearnerFiles(DataDir, "medic-e2e");
        Assert.Equal(new[] { "medic-e2e" }, Directory.GetDirectories(Path.Combine(DataDir, "app_data", "users")).Select(Path.GetFileName));
        var events = files.OnlySession();

        // The order is exact: an activity is marked complete before its final flashcard score is
        // written, and the five SJT answers follow the completion events. FLASHCARD_EXIT appears
        // only after the second set.
        string[] expected =
        [
            "SESSION_START", "TOPIC_SELECTED", "OBJECTIVE_SELECTED",
            "TOPIC_ACTIVITY_FLASHCARD_SELECTED", "FLASHCARD_START", .. Times(10, "FLASHCARD_QUESTION_ANSWERED"),
            "TOPIC_ACTIVITY_COMPLETED", "FLASHCARD_FINAL_SCORE",
            "TOPIC_ACTIVITY_FLASHCARD_SELECTED", "FLASHCARD_START", .. Times(11, "FLASHCARD_QUESTION_ANSWERED"),
            "TOPIC_ACTIVITY_COMPLETED", "FLASHCARD_FINAL_SCORE", "FLASHCARD_EXIT",
            "KNOWLEDGE_TEST_BEGIN", .. Times(19, "KNOWLEDGE_TEST_QUESTION_ANSWERED"), "TOPIC_ACTIVITY_COMPLETED",
            "SJT_TEST_BEGIN", "SJT_COMPLETED", "TOPIC_ACTIVITY_COMPLETED", .. Times(5, "SJT_QUESTION_ANSWERED"),
        ];
        var milestones = events.Where(e => !Browsing.Contains(e.Type)).ToList();
        Assert.Equal(expected, milestones.Select(e => e.Type));

        // Each activity is named where it starts and where it is marked complete.
        var selected = milestones.Where(e => e.Type == "TOPIC_ACTIVITY_FLASHCARD_SELECTED").Select(e => e["Flashcard set"]);
        Assert.Equal(new[] { PracticeSet, TestSet }, selected);
        var completed = milestones.Where(e => e.Type == "TOPIC_ACTIVITY_COMPLETED").Select(e => e["Topic name"]);
        Assert.Equal(new[] { BroselowPractice, BroselowTest, KnowledgeTest, SjtCollection }, completed);
        // The completion event carries the name of the collection, while the answers checked
        // further down carry the name of the single SJT.
        Assert.Equal(SjtCollection, milestones.Single(e => e.Type == "SJT_COMPLETED")["SJT name"]);

        // The answers as given: the practice set all right, one miss in the test set, the two tests all right.
        var answers = milestones.Where(e => e.Type == "FLASHCARD_QUESTION_ANSWERED").ToList();
        // The sequence above has already fixed the number of answers at 10 + 11 = 21, so Take(10)
        // is exactly the practice set and Skip(10) the test set.
        Assert.All(answers.Take(10), a => Assert.Equal((PracticeSet, "True"), (a["Flashcard set"], a["Flashcard answer is correct"])));
        Assert.Equal(new[] { "201", "202", "203", "204", "205", "206", "207", "208", "209", "210", "211" }, answers.Skip(10).Select(a => a["Flashcard question ID"]));
        // Exactly one answer of the test set may be wrong, which leaves the 10/11 expected for its
        // score below.
        Assert.Equal("206", Assert.Single(answers.Skip(10), a => a["Flashcard answer is correct"] == "False")["Flashcard question ID"]);
        var scores = milestones.Where(e => e.Type == "FLASHCARD_FINAL_SCORE").Select(e => e["Flashcard amount questions correct"] + "/" + e["Flashcard amount questions asked"]);
        Assert.Equal(new[] { "10/10", "10/11" }, scores);
        Assert.All(milestones.Where(e => e.Type == "KNOWLEDGE_TEST_QUESTION_ANSWERED"), a => Assert.Equal("True", a["Did answer correctly"]));
        Assert.All(milestones.Where(e => e.Type == "SJT_QUESTION_ANSWERED"), a => Assert.Equal("Building Collapse (SJT+)", a["SJT name"]));

        // The SJT's reading tabs come before its completion, its results after.
        var sjtTabs = events.Where(e => e.Type == "SJT_TAB_SELECTED").Select(e => e["SJT Tab name"]);
        Assert.Equal(new[] { "BACKGROUND", "IMAGE", "PATIENT INFORMATION", "PATIENT VITALS", "FINISH", "RESULTS" }, sjtTabs);

        var (done, lastSjt) = files.Progress();
        Assert.Equal(new[] { BroselowPractice, BroselowTest, KnowledgeTest, SjtCollection }, done);
        // The index is zero-based, so 0 means the first SJT is done. The collection's name is
        // already in the completed list, but Curriculum.IsComplete goes by this index and not by
        // the name.
        Assert.Equal(0, lastSjt);
    }

    [Fact]
    public void The_first_presentations_script_passes_from_a_clean_data_folder()
    {
        const string script = "learn-presentations.json";
        Assert.False(Directory.Exists(DataDir));
        // Takes the place of the companion program: the setting makes the application start this
        // script, and Starts later returns the arguments of each start.
        var companion = new Shell.CompanionStandIn(_dir);
        Passes(Scripts.Run(Scripts.PathOf(script), DataDir, "--setting", "CompanionCommand=" + companion.ScriptPath), script);

        // Only the last argument of each start is compared. Two entries in this order also prove
        // that the companion was started exactly twice.
        Assert.Equal(new[] { "presentation=Primary Assessment", "presentation=Establish Baseline" },
            companion.Starts().Select(args => args.Last()));
        var files = new LearnerFiles(DataDir, "newlearner");
        // Other event types are ignored, but Single requires that each event kept here has exactly
        // one info pair.
        var events = files.OnlySession().Where(e => e.Type is "TOPIC_ACTIVITY_LEARN_SELECTED" or "TOPIC_ACTIVITY_COMPLETED")
            .Select(e => e.Type + ": " + e.Info.Single().Value);
        Assert.Equal(new[]
        {
            "TOPIC_ACTIVITY_LEARN_SELECTED: Primary Assessment", "TOPIC_ACTIVITY_COMPLETED: Primary Assessment",
            "TOPIC_ACTIVITY_LEARN_SELECTED: Establish Baseline", "TOPIC_ACTIVITY_COMPLETED: Establish Baseline",
        }, events);
        var (done, lastSjt) = files.Progress();
        // The progress stores activity names, whose prefix and letter case differ from the
        // presentation names in the events. Both activities have no prerequisites, so this run
        // needs no Unlock.
        Assert.Equal(new[] { "LEARN: Primary assessment", "LEARN: Establish baseline" }, done);
        // -1 means that no SJT has been completed, since 0 already stands for the first one.
        Assert.Equal(-1, lastSjt);
    }
}
