using System.Text.Json;
using _Halden_;
using Vantor.Engine;
using Vantor.Engine.Automation;
using Vantor.Tests.Shell;
using Xunit;

namespace Vantor.Tests.Scenarios;

/// <summary>
/// tests/Vantor.Tests/Scripts/scenario-run.json: a new learner from the entry panel through the whole infant
/// head-injury scenario, every probe and question right at once; the session file then holds the scenario's
/// events in the order they happen, each with its keys in order.
/// </summary>
[Collection("App")]
public sealed class ScenarioScriptTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vantor-scenario-script-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static string ScriptPath(string name) => AutomationScriptTests.ScriptPath(name);

    private const string Name = "Scenario name";

    private static readonly Dictionary<string, string[]> Keys = new()
    {
        ["SCENARIO_START"] = new[] { Name },
        ["SCENARIO_ASSESSMENT_SELECTED"] = new[] { Name, "Scenario assessment name" },
        ["SCENARIO_INTERSTITAL_DISPLAY"] = new[] { Name, "Interstital text" },
        ["SCENARIO_GCS_SCORE_SUBMITTED"] = new[] { Name, "GCS score submitted", "GCS score submitted is correct", "GCS patient score" },
        ["SCENARIO_MULTIANSWER_QUESTION"] = new[] { Name, "Scenario question", "hits", "misses" },
        ["TOPIC_ACTIVITY_COMPLETED"] = new[] { "Topic name" },
        ["FEEDBACK_TAB_SELECTED"] = new[] { "Tab index" },
        ["SCENARIO_COMPLETED"] = new[] { "Scenario performance score" },
    };

    private static List<(string Type, string[] Keys, string[] Values)> SessionEvents(string usersFolder, string user)
    {
        var file = Assert.Single(Directory.GetFiles(Path.Combine(usersFolder, user, "sessions"), "*.json"));
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        return doc.RootElement.GetProperty("userSession").GetProperty("vantorEvents").EnumerateArray()
            .Select(e => (e.GetProperty("type").GetString()!,
                e.GetProperty("info").EnumerateArray().Select(i => i.GetProperty("key").GetString()!).ToArray(),
                e.GetProperty("info").EnumerateArray().Select(i => i.GetProperty("value").GetString()!).ToArray()))
            .ToList();
    }

    [Fact]
    public void The_script_plays_the_scenario_for_a_new_learner_and_the_session_file_holds_its_events_in_order()
    {
        using var menu = new MenuHost(o =>
        {
            o.Prefs.Add(new("Unlock", "1"));
            o.Prefs.Add(new("Cheat", "1"));
        }, dataDir: Path.Combine(_dir, "data"));
        var driver = AutomationDriver.Load(ScriptPath("scenario-run.json"));
        // The probe clips play in real time, while headless frames run as fast as they can: allow many frames.
        var code = LearnerActions.RunScript(menu.Host, driver);
        Assert.True(code == 0, driver.Failure);

        var events = SessionEvents(menu.UsersFolder, "scenario-run").SkipWhile(e => e.Type != "SCENARIO_START").ToList();
        var types = events.Select(e => e.Type).ToList();
        // The opening: start, the two other intro tabs, the first phase's interstitial.
        Assert.Equal(new[] { "SCENARIO_START", "SCENARIO_ACTION", "SCENARIO_ACTION", "SCENARIO_INTERSTITAL_DISPLAY" }, types.Take(4));
        Assert.Equal(new[] { "Medical Info selected", "Mist Info selected" }, events.Skip(1).Take(2).Select(e => e.Values[1]));

        // Per phase: assessments with their answers, the findings opened with the GCS question, then the GCS answer.
        var phases = new List<List<(string Type, string[] Keys, string[] Values)>>();
        var rest = events.Skip(4).ToList();
        for (var p = 0; p < 3; p++)
        {
            var end = rest.FindIndex(e => e.Type == "SCENARIO_GCS_SCORE_SUBMITTED");
            Assert.True(end >= 0, "phase " + p + " has no GCS answer");
            phases.Add(rest.Take(end + 1).ToList());
            rest = rest.Skip(end + 1).ToList();
        }
        string[] levels = { "15", "12", "8" };
        for (var p = 0; p < 3; p++)
        {
            var phase = phases[p];
            // (The previous phase's question answers lead the segment; the probe answers have three keys.)
            var order = new[] { "SCENARIO_ASSESSMENT_SELECTED", "SCENARIO_ACTION_ANSWER", "SCENARIO_ACTION", "SCENARIO_GCS_SCORE_SUBMITTED" }
                .Select(t => phase.FindIndex(e => e.Type == t && (t != "SCENARIO_ACTION_ANSWER" || e.Keys.Length == 3))).ToList();
            Assert.DoesNotContain(-1, order);
            Assert.Equal(order.OrderBy(i => i), order);
            var findings = Assert.Single(phase, e => e.Type == "SCENARIO_ACTION");
            Assert.Equal(new[] { Name, "Scenario Action", "Scenario findings counter" }, findings.Keys);
            Assert.Equal("FINDINGS OPENED", findings.Values[1]);
            Assert.Equal(p.ToString(), findings.Values[2]);
            var gcs = phase[^1];
            Assert.Equal(new[] { "Infant_CHI", levels[p], "True", levels[p] }, gcs.Values);
            // Every probe answer is right at the first try, in the probe form.
            var probeAnswers = phase.SkipWhile(e => e.Type != "SCENARIO_ASSESSMENT_SELECTED").Where(e => e.Type == "SCENARIO_ACTION_ANSWER").ToList();
            Assert.NotEmpty(probeAnswers);
            Assert.All(probeAnswers, e =>
            {
                Assert.Equal(new[] { Name, "Scenario action answer selected", "Scenario action selected answer is correct" }, e.Keys);
                Assert.Equal("True", e.Values[2]);
            });
        }

        // The end: completion, the summary tab, then the score with its one key.
        var tail = rest.Where(e => e.Type is "TOPIC_ACTIVITY_COMPLETED" or "FEEDBACK_TAB_SELECTED" or "SCENARIO_COMPLETED").ToList();
        Assert.Equal(new[] { "TOPIC_ACTIVITY_COMPLETED", "FEEDBACK_TAB_SELECTED", "SCENARIO_COMPLETED" }, tail.Select(e => e.Type));
        Assert.Equal("PRACTICE: SCENARIO: Infant Closed Head Injury", tail[0].Values[0]);
        Assert.Equal(new[] { "0" }, tail[1].Values);
        Assert.Equal(new[] { "100" }, tail[2].Values);
        // Pick-one questions are logged in the question form, pick-many ones with hits and no misses.
        Assert.All(events.Where(e => e.Type == "SCENARIO_ACTION_ANSWER" && e.Keys.Length != 3), e =>
        {
            Assert.Equal(new[] { Name, "Scenario question", "Scenario action selected answer", "Scenario action correct answer", "Scenario action selected answer is correct" }, e.Keys);
            Assert.Equal("True", e.Values[4]);
        });
        Assert.All(events.Where(e => e.Type == "SCENARIO_MULTIANSWER_QUESTION"), e => Assert.Equal("", e.Values[3]));
        foreach (var e in events.Where(e => Keys.ContainsKey(e.Type))) Assert.Equal(Keys[e.Type], e.Keys);
        Assert.DoesNotContain(events, e => e.Type == "SCENARIO_EXIT");
        Assert.Contains("PRACTICE: SCENARIO: Infant Closed Head Injury", DataManager.Instance.currentUser!.appProgressData.completedTopicActivities);
    }
}
