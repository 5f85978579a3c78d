/*
 * Tests the shortcut that fills in a scenario phase as answered right, by key press and by the rig
 * preview's phase chips. Each test loads the scenario definition, builds a menu host with the
 * development setting on or off, and plays a JSON script that must pass before the state is read.
 * The checks then go through ScenarioController.Current and compare its record, phase by phase,
 * with the definition. Expected names, counts and times come from the definition, so edits to the
 * data mostly carry over to the checks.
 */
using System.Text.Json.Nodes;
using _Halden_;
using _Halden_.Scenarios;
using Halden;
using Vantor.Engine;
using Vantor.Engine.Automation;
using Vantor.Scenes;
using Vantor.Tests.Shell;
using Xunit;

namespace Vantor.Tests.Scenarios;

/// <summary>
/// The authoring shortcut that records a phase as answered right and moves on: Ctrl+F9 in the scenario of a
/// development build (not otherwise), and the rig preview's chips that open the scenario at a later phase.
/// </summary>
[Collection("App")]
public sealed class ScenarioShortcutTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets its own folder and
    /// deletes it in Dispose.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("vantor-scenario-shortcut-").FullName;

    public void Dispose()
    {
        // The delete is recursive. An IOException, as from a file still held open, is swallowed so
        // that cleanup cannot fail a test that passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Single throws when the name is absent or occurs twice, so a test stops here rather than
    /// comparing with the wrong scenario.
    /// </summary>
    private static SingleScenario Definition() => DataSource.Load().scenarios.Single(s => s.name == "Infant_CHI");

    /// <summary>
    /// The setting is passed as text and also names the data folder, so "true" gives data-true and
    /// "false" gives data-false. The caller disposes the host.
    /// </summary>
    private MenuHost Host(string developmentBuild) => new(o =>
    {
        o.Prefs.Add(new("Unlock", "1"));
        o.Prefs.Add(new("Cheat", "1"));
        o.Settings.Add(new("DevelopmentBuild", developmentBuild));
    }, dataDir: Path.Combine(_dir, "data-" + developmentBuild));

    private static void Run(MenuHost menu, string script)
    {
        // The script is parsed and played to its end before control returns, so callers can read
        // the controller straight afterwards. A code other than 0 fails the test with the driver's
        // own failure text.
        var driver = AutomationDriver.FromJson(script, "shortcut");
        var code = LearnerActions.RunScript(menu.Host, driver);
        Assert.True(code == 0, "the script did not pass: " + driver.Failure);
    }

    /// <summary>
    /// Arguments are evaluated before the call that takes them, so malformed JSON throws here
    /// before any step of the script is played.
    /// </summary>
    private static object Step(string json) => JsonNode.Parse(json)!;

    /// <summary>The phase record the shortcut writes: every probe action with its probes' right answers, every question answered right.</summary>
    private static void AssertMockRecord(Phase phase, PhaseRecord record)
    {
        // Actions without probes get no entry in the record, so they are dropped before the
        // comparison. With probe counts 2, 0 and 1 the record must hold two actions, and index i
        // then means the same action on both sides.
        var probed = phase.actions.Where(a => a.probes.Length > 0).ToList();
        Assert.Equal(probed.Select(a => a.assessment), record.Actions.Select(a => a.Name));
        for (var i = 0; i < probed.Count; i++)
        {
            // The count comes first because Assert.All passes on an empty list, which would hide
            // missing probes.
            Assert.Equal(probed[i].probes.Length, record.Actions[i].Probes.Count);
            Assert.All(record.Actions[i].Probes, p => Assert.True(p.IsFirstTryCorrect));
        }
        Assert.Equal(phase.questions.Select(q => q.text), record.Questions.Select(q => q.Question.text));
        Assert.All(record.Questions, q => Assert.True(q.IsCorrect));
    }

    /// <summary>
    /// The script presses the shortcut three times, which fits a definition of three phases: two
    /// presses lead through CONTINUE to the next phase, the third to the feedback. A change in the
    /// number of phases needs a matching change in the script.
    /// </summary>
    [Fact]
    public void Ctrl_F9_of_a_development_build_records_each_phase_as_answered_right_up_to_the_feedback()
    {
        var definition = Definition();
        using var menu = Host("true");
        // F9 alone does nothing; Ctrl+F9 leaves the first phase's icons for the time passing into the second.
        Run(menu, ScenarioFlowTests.Script(
            Step("""{ "key": "F9" }"""), Step("""{ "frames": 2 }"""),
            Step("""{ "expect": { "target": { "name": "Assess-contact" } } }"""),
            Step("""{ "key": "Ctrl+F9" }"""),
            Step("""{ "until": { "name": "Description" }, "timeout": 10 }"""),
            Step("""{ "expect": { "target": { "name": "Assess-contact" }, "count": 0 } }"""),
            Step("""{ "expect": { "target": { "name": "Action", "text": "CONTINUE" }, "enabled": true } }"""),
            Step("""{ "click": { "name": "Action", "text": "CONTINUE" } }"""),
            Step("""{ "until": { "name": "Assess-contact" }, "timeout": 10 }"""),
            Step("""{ "key": "Ctrl+F9" }"""),
            Step("""{ "until": { "name": "Description" }, "timeout": 10 }"""),
            Step("""{ "click": { "name": "Action", "text": "CONTINUE" } }"""),
            Step("""{ "until": { "name": "Assess-contact" }, "timeout": 10 }"""),
            Step("""{ "key": "Ctrl+F9" }"""),
            Step("""{ "until": { "name": "Title", "text": "PERFORMANCE FEEDBACK" }, "timeout": 10 }"""),
            // The feedback has no action: no action box in its header.
            Step("""{ "expect": { "target": { "name": "Action" }, "count": 0 } }""")));

        var controller = ScenarioController.Current!;
        var record = controller.Record;
        // Equal counts are needed before the loop, which uses one index for both the phases and
        // their records.
        Assert.Equal(definition.phases.Length, record.Times.Count);
        for (var p = 0; p < definition.phases.Length; p++) AssertMockRecord(definition.phases[p], record.Times[p]);
        Assert.Equal(100f, record.PerformanceScore);
        var completed = Assert.Single(menu.Events, e => e.type == VantorEvent.SCENARIO_COMPLETED);
        Assert.Equal("100", completed.info[0].value);
        Assert.Contains(menu.Events, e => e.type == VantorEvent.TOPIC_ACTIVITY_COMPLETED);
    }

    [Fact]
    public void Ctrl_F9_does_nothing_outside_a_development_build()
    {
        using var menu = Host("false");
        // A few frames pass after the key so that a late reaction would show. The icon must still
        // be there and the time-passing text must not.
        Run(menu, ScenarioFlowTests.Script(
            Step("""{ "key": "Ctrl+F9" }"""), Step("""{ "frames": 3 }"""),
            Step("""{ "expect": { "target": { "name": "Assess-contact" } } }"""),
            Step("""{ "expect": { "target": { "name": "Description" }, "count": 0 } }""")));
        var controller = ScenarioController.Current!;
        Assert.Equal(0, controller.CurrentPhaseIndex);
        // The opened phase already has its one record, so the proof that nothing was filled in is
        // that its action list is empty.
        Assert.Empty(Assert.Single(controller.Record.Times).Actions);
    }

    [Fact]
    public void The_rig_previews_phase_chips_open_the_scenario_at_that_phase_with_the_phases_before_recorded_right()
    {
        var definition = Definition();
        using var menu = Host("true");
        SceneManager.LoadScene(RigPreviewScene.Path);
        // The lookup gives null until the scene's controller exists, and the null-conditional
        // turns that into "not yet" instead of an exception.
        Assert.True(menu.Host.RunUntil(() => Component.FindObjectOfType<RigPreviewController>()?.Rig is not null, 20), "the preview did not load");
        menu.Step(3);
        // One chip per phase, named by its number and clock time; the third opens the last phase.
        var chips = definition.phases.Select((p, i) => "Phase " + (i + 1) + " " + p.time).ToList();
        // The steps are built from nodes because the chip texts come from the definition. Three
        // phases give five steps: three expects, the click on the last chip, and the wait for the
        // scenario's icons.
        Run(menu, new JsonObject
        {
            ["steps"] = new JsonArray(
                chips.Select(c => (JsonNode)new JsonObject { ["expect"] = new JsonObject { ["target"] = new JsonObject { ["text"] = c, ["type"] = "Button" } } })
                    .Append(new JsonObject { ["click"] = new JsonObject { ["text"] = chips[^1] } })
                    .Append(new JsonObject { ["until"] = new JsonObject { ["name"] = "Assess-contact" }, ["timeout"] = 30 })
                    .ToArray()),
        }.ToJsonString());

        var controller = ScenarioController.Current!;
        var last = definition.phases.Length - 1;
        Assert.Equal(last, controller.CurrentPhaseIndex);
        Assert.Equal(definition.phases.Length, controller.Record.Times.Count);
        for (var p = 0; p < last; p++) AssertMockRecord(definition.phases[p], controller.Record.Times[p]);
        // The phase that was opened is only started, not filled in, so its record exists but is
        // empty.
        Assert.Empty(controller.Record.Times[last].Actions);
        // The last phase's own patient and findings column are in place, as if the learner had played up to it.
        Assert.Equal(last, Component.FindObjectOfType<ScenarioAnimationController>()!._activeAnimationTimeIndex);
        Assert.Equal(definition.phases[last].time, controller.RecordedFindings[^1].Timestamp);
        // StartAtPhase is static, so a value left behind would outlive this scenario. It must be
        // null again once the phase has opened.
        Assert.Null(ScenarioController.StartAtPhase);
        // What the learner would have put on the patient in the phases skipped is on.
        var accessories = controller.patientAccessories!;
        // Only actions without probes in the phases before the last count here, and an action
        // whose accessories are null adds nothing. The check that follows keeps Assert.All from
        // passing on an empty list.
        var putOn = definition.phases.Take(last).SelectMany(p => p.actions).Where(a => a.probes.Length == 0).SelectMany(a => a.accessories ?? Array.Empty<string>()).ToList();
        Assert.NotEmpty(putOn);
        Assert.All(putOn, name => Assert.True(accessories._accessories.Single(a => a.Id == name).Object!.activeSelf, name + " is not on"));
    }
}
