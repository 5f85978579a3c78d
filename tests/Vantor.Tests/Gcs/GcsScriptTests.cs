/*
 * Runs two automation scripts, one for practice and one for the test, from first login to feedback
 * and then judges them by the session file left on disk. Each case starts the app on its own data
 * folder, lets the driver play the script to its end, and reads the saved events back through
 * SessionEvents. The events are checked for order, for their keys and for the number expected from
 * the scripted patients. Reading the file, and not the events in memory, means the saving is
 * tested as well.
 */
using System.Text.Json;
using _Halden_;
using Vantor.Engine;
using Vantor.Engine.Automation;
using Vantor.Tests.Shell;
using Xunit;

namespace Vantor.Tests.Gcs;

/// <summary>
/// tests/Vantor.Tests/Scripts/gcs-practice.json and gcs-test.json: a new learner from the entry panel through a whole
/// station, answering from the cheat marks; the session file then holds the station's events in order, with their keys.
/// </summary>
[Collection("App")]
public sealed class GcsScriptTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each case, so the practice and test runs never
    /// share a user or a session file.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("vantor-gcs-script-").FullName;

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failure, so an IO error leaves
        // the folder behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static string ScriptPath(string name) => AutomationScriptTests.ScriptPath(name);

    /// <summary>
    /// Compared as whole sequences, so the order of the keys counts as well as their names. Event
    /// types not listed here are not checked for keys.
    /// </summary>
    private static readonly Dictionary<string, string[]> Keys = new()
    {
        ["TOPIC_ACTIVITY_SKILLSTATION_SELECTED"] = new[] { "Skillstation Name" },
        ["GCS_PATIENT_BEGIN"] = new[] { "GCS patient number", "GCS time" },
        ["GCS_STIMULI"] = new[] { "GCS patient number", "GCS time", "GCS stimuli", "GCS score" },
        ["GCS_SCORE_SUBMITTED"] = new[] { "GCS patient score", "GCS patient number", "GCS patient time", "GCS is submitted score correct", "GCS submitted score" },
        ["GCS_LEVEL_UP"] = new[] { "GCS patient number", "GCS time" },
        ["GCS_PATIENT_SUMMARY"] = new[] { "GCS patient number", "GCS time", "GCS summary question", "GCS score" },
        ["GCS_FINDINGS_SUBMITTED"] = new[] { "GCS findings correct", "GCS selected answer", "GCS patient number", "GCS correct answer" },
        ["TOPIC_ACTIVITY_COMPLETED"] = new[] { "Topic name" },
        ["FEEDBACK_STARTED"] = new[] { "Topic" },
        ["FEEDBACK_TAB_SELECTED"] = new[] { "Tab name" },
    };

    /// <summary>
    /// Holds for the first event of each type only; stimuli, scores and level-ups repeat later and
    /// interleave from patient to patient.
    /// </summary>
    private static readonly string[] Order =
    {
        "TOPIC_ACTIVITY_SKILLSTATION_SELECTED", "GCS_PATIENT_BEGIN", "GCS_STIMULI", "GCS_SCORE_SUBMITTED", "GCS_LEVEL_UP",
        "GCS_PATIENT_SUMMARY", "GCS_FINDINGS_SUBMITTED", "TOPIC_ACTIVITY_COMPLETED", "FEEDBACK_STARTED", "FEEDBACK_TAB_SELECTED",
    };

    /// <summary>The (type, keys, values) of every event in the learner's one session file, in file order.</summary>
    private static List<(string Type, string[] Keys, string[] Values)> SessionEvents(string usersFolder, string user)
    {
        DataManager.DrainSessionWrites(); // the session file is written off the main thread
        // Fails when the run left no session file or more than one, so the events below come from
        // a single session.
        var file = Assert.Single(Directory.GetFiles(Path.Combine(usersFolder, user, "sessions"), "*.json"));
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        return doc.RootElement.GetProperty("userSession").GetProperty("vantorEvents").EnumerateArray()
            .Select(e => (e.GetProperty("type").GetString()!,
                e.GetProperty("info").EnumerateArray().Select(i => i.GetProperty("key").GetString()!).ToArray(),
                e.GetProperty("info").EnumerateArray().Select(i => i.GetProperty("value").GetString()!).ToArray()))
            .ToList();
    }

    [Theory]
    [InlineData("gcs-practice.json", "gcs-practice", "PRACTICE: SKILL STATION: GCS", false)]
    [InlineData("gcs-test.json", "gcs-test", "TEST: SKILL STATION: GCS Test", true)]
    public void The_script_completes_the_station_for_a_new_learner_and_the_session_file_holds_its_events_in_order(
        string script, string user, string topic, bool testMode)
    {
        using var menu = new MenuHost(o =>
        {
            o.Prefs.Add(new("Unlock", "1"));
            o.Prefs.Add(new("Cheat", "1"));
        }, dataDir: Path.Combine(_dir, "data"));
        var driver = AutomationDriver.Load(ScriptPath(script));
        // The frame limit ends a script that gets stuck; on a non-zero code the driver's own
        // failure text becomes the assertion message.
        var code = LearnerActions.RunScript(menu.Host, driver, maxFrames: 200_000);
        Assert.True(code == 0, driver.Failure);

        var events = SessionEvents(menu.UsersFolder, user);
        // Login and menu events before the station are dropped. If the station was never selected
        // the list is empty and every search below gives -1.
        var station = events.SkipWhile(e => e.Type != "TOPIC_ACTIVITY_SKILLSTATION_SELECTED").ToList();
        // The first of each kind comes in the order the station reaches them.
        var firsts = Order.Select(t => station.FindIndex(e => e.Type == t)).ToList();
        // Missing types need their own check: a -1 at the front would still count as sorted in the
        // next assertion.
        Assert.DoesNotContain(-1, firsts);
        Assert.Equal(firsts.OrderBy(i => i), firsts);
        foreach (var e in station.Where(e => Keys.ContainsKey(e.Type))) Assert.Equal(Keys[e.Type], e.Keys);
        Assert.Equal("SUMMARY", station.First(e => e.Type == "FEEDBACK_TAB_SELECTED").Values[0]);
        Assert.Equal(topic, station.Single(e => e.Type == "TOPIC_ACTIVITY_COMPLETED").Values[0]);

        // Three patients with 8 (practice) or 7 (test) levels, every answer right from the cheat marks.
        Assert.Equal(3, station.Count(e => e.Type == "GCS_PATIENT_BEGIN"));
        Assert.Equal(3, station.Count(e => e.Type == "GCS_PATIENT_SUMMARY"));
        var scores = station.Where(e => e.Type == "GCS_SCORE_SUBMITTED").ToList();
        // Each patient's last level leads to the summary and not to another level, so level-ups
        // are scores minus patients: 8 - 3 = 5 in practice, 7 - 3 = 4 in the test.
        Assert.Equal(testMode ? 7 : 8, scores.Count);
        // Index 3 is the "GCS is submitted score correct" value, which relies on the key order
        // asserted above; for the findings the correctness comes first, at index 0.
        Assert.All(scores, e => Assert.Equal("True", e.Values[3]));
        Assert.Equal(testMode ? 4 : 5, station.Count(e => e.Type == "GCS_LEVEL_UP"));
        Assert.All(station.Where(e => e.Type == "GCS_FINDINGS_SUBMITTED"), e => Assert.Equal("True", e.Values[0]));
        // The current user is read before the menu host is disposed at the end of the method.
        Assert.Contains(topic, DataManager.Instance.currentUser!.appProgressData.completedTopicActivities);
    }
}
