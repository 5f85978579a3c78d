/*
 * Plays a JSON script of clicks, waits and expectations against the headless host, then checks the
 * scenario's record, findings and event log. Script copies the opening of scenario-run.json and
 * appends a test's own steps, which the small helpers build as dictionaries with the script's
 * keys. Run starts a MenuHost, executes the script and hands the host back still open, so that the
 * test can inspect ScenarioController.Current before it leaves the scene. The order matters: the
 * record is read first, and only then is the exit confirmed.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using _Halden_;
using _Halden_.Scenarios;
using Vantor.Engine;
using Vantor.Engine.Automation;
using Vantor.Tests.Shell;
using Xunit;

namespace Vantor.Tests.Scenarios;

/// <summary>
/// The scenario scene driven like a learner, from the opening of the run script: a wrong finding and REASSESS,
/// the "contact" continuation, a refused prerequisite, the findings counter and highlights, and leaving early.
/// </summary>
[Collection("App")]
public sealed class ScenarioFlowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each has its own data folder and Dispose
    /// removes it afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("vantor-scenario-flow-").FullName;

    public void Dispose()
    {
        // A file that is still held open raises IOException, which must not turn a passed test
        // into a failed one.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static string ScriptPath() => Vantor.Tests.Shell.AutomationScriptTests.ScriptPath("scenario-run.json");

    /// <summary>The run script's steps up to the first phase's icons, then these.</summary>
    internal static string Script(params object[] more)
    {
        var steps = JsonNode.Parse(File.ReadAllText(ScriptPath()))!["steps"]!.AsArray();
        var opening = new JsonArray();
        foreach (var step in steps)
        {
            // A JsonNode can have only one parent, so adding the step without cloning it would
            // throw.
            opening.Add(step!.DeepClone());
            // The test comes after the Add, so the first step that mentions Assess-contact is
            // still part of the opening. If no step mentioned it, the whole script would be
            // copied.
            if (step.ToJsonString().Contains("Assess-contact")) break;
        }
        // Each step is declared as object, so it is serialized by its runtime type and the
        // dictionaries become JSON objects.
        foreach (var m in more) opening.Add(JsonSerializer.SerializeToNode(m));
        return new JsonObject { ["steps"] = opening }.ToJsonString();
    }

    private static object Click(object target) => new Dictionary<string, object> { ["click"] = target };
    private static object Until(object target, double timeout = 900) => new Dictionary<string, object> { ["until"] = target, ["timeout"] = timeout };
    /// <summary>
    /// The scope separates equal texts in different places; Interstitial does the same by class
    /// instead of by name.
    /// </summary>
    private static object Within(string text, string name) => new Dictionary<string, object> { ["text"] = text, ["within"] = new Dictionary<string, string> { ["name"] = name } };
    private static object Interstitial(string text) => new Dictionary<string, object> { ["text"] = text, ["within"] = new Dictionary<string, string> { ["class"] = "interstitial" } };
    private static object Named(string name) => new Dictionary<string, string> { ["name"] = name };

    /// <summary>
    /// The caller owns the returned host and must dispose it. Disposing it here would end the scene
    /// before the record could be read.
    /// </summary>
    private (MenuHost Menu, AutomationDriver Driver, int Code) Run(string script)
    {
        var menu = new MenuHost(o =>
        {
            o.Prefs.Add(new("Unlock", "1"));
            o.Prefs.Add(new("Cheat", "1"));
        }, dataDir: Path.Combine(_dir, "data"));
        var driver = AutomationDriver.FromJson(script, "flow");
        var code = LearnerActions.RunScript(menu.Host, driver);
        return (menu, driver, code);
    }

    /// <summary>
    /// The expectations inside the script check the screens while it runs; the assertions after it
    /// check what was recorded. Submit has to be absent until an option is chosen, and the same
    /// button then reads REASSESS after a wrong choice and NEXT after the right one.
    /// </summary>
    [Fact]
    public void A_wrong_finding_then_REASSESS_replays_the_probe_and_the_record_holds_both_answers_and_leaving_completes_nothing()
    {
        // Both texts serve twice, as click targets and as the recorded answers, so they must match
        // the scenario's wording exactly.
        const string wrong = "Noisy snoring breaths; the airway needs a jaw thrust";
        const string right = "Airway open, crying, no vomit in the mouth; 36 breaths a minute, regular, equal chest rise";
        var script = Script(
            // Contact is probe-less: its explanation leads back to the icons (not every action is done yet).
            Click(Named("Assess-contact")), Until(Interstitial("CONTINUE")), Click(Interstitial("CONTINUE")),
            Until(Named("Assess-airway")),
            new Dictionary<string, object> { ["expect"] = new Dictionary<string, object> { ["target"] = Named("Assess-contact"), ["count"] = 0 } },
            Click(Named("Assess-airway")), Until(Within(wrong, "Group")),
            new Dictionary<string, object> { ["expect"] = new Dictionary<string, object> { ["target"] = Named("Submit"), ["count"] = 0 } },
            Click(Within(wrong, "Group")), Click(Named("Submit")),
            new Dictionary<string, object> { ["expect"] = new Dictionary<string, object> { ["target"] = "ActionText", ["text"] = "REASSESS" } },
            Click(Named("Submit")), Until(Within(right, "Group")),
            Click(Within(right, "Group")), Click(Named("Submit")),
            new Dictionary<string, object> { ["expect"] = new Dictionary<string, object> { ["target"] = "ActionText", ["text"] = "NEXT" } },
            Click(Named("Submit")),
            // Back on the icons: the findings twice (counters 0 and 1), the airway's cells highlighted the first time.
            Until(Named("Assess-pupils")),
            Click(Within("FINDINGS", "Screen")),
            Until(Named("Closer")),
            new Dictionary<string, object> { ["expect"] = new Dictionary<string, object> { ["target"] = new Dictionary<string, object> { ["class"] = "finding--highlight" }, ["count"] = 5 } },
            Click(Named("Closer")),
            Click(Within("FINDINGS", "Screen")),
            new Dictionary<string, object> { ["expect"] = new Dictionary<string, object> { ["target"] = new Dictionary<string, object> { ["class"] = "finding--highlight" }, ["count"] = 0 } },
            Click(Named("Closer")),
            new Dictionary<string, object> { ["frames"] = 1 },
            // Leaving through the frame's close button and the exit dialog.
            Click(new Dictionary<string, object> { ["name"] = "Close", ["within"] = new Dictionary<string, string> { ["class"] = "generic-screen" } }),
            Until(new Dictionary<string, object> { ["type"] = "Button", ["text"] = "Exit" }, 10),
            new Dictionary<string, object> { ["frames"] = 1 });
        // The record is read before leaving: the script ends on the exit dialog, still in the scenario scene.
        var (menu, _, code) = Run(script);
        using (menu)
        {
            Assert.Equal(0, code);
            var controller = ScenarioController.Current;
            Assert.NotNull(controller);
            var record = controller!.Record;
            var completed = controller.CompletedActions;
            // Two actions are completed but only one is recorded with the phase: contact has no
            // probes and leaves no action record.
            var probe = Assert.Single(Assert.Single(record.CurrentPhase.Actions).Probes);
            // REASSESS adds a second answer to the same probe record instead of replacing the
            // first, which is why the probe no longer counts as right on the first try.
            Assert.Equal(new[] { wrong, right }, probe.Answers.Select(a => a.text));
            Assert.False(probe.IsFirstTryCorrect);
            // False sorts before true, so airway goes last and the check does not depend on the
            // order in which CompletedActions yields its entries.
            Assert.Equal(new[] { "contact", "airway" }, completed.OrderBy(c => c == "airway"));
            var h = controller.RecordedFindings[^1];
            Assert.StartsWith("Patent", h.A);
            Assert.Equal("", h.H);

            // The same reference is read again after the exit click, when it must also show
            // SCENARIO_EXIT. The two filtered lists below are fixed at this point by ToList.
            var events = menu.Events;
            var findings = events.Where(e => e.type == VantorEvent.SCENARIO_ACTION && e.info.Any(i => i.value == "FINDINGS OPENED")).ToList();
            // The position in info is part of what is tested: the third entry holds the counter
            // here, and the answer's correctness in the next check.
            Assert.Equal(new[] { "0", "1" }, findings.Select(e => e.info[2].value));
            var answers = events.Where(e => e.type == VantorEvent.SCENARIO_ACTION_ANSWER).Select(e => e.info[2].value).ToList();
            Assert.Equal(new[] { "False", "True" }, answers);

            // Confirming the exit logs it and returns to the menu; nothing of the run is completed.
            var exit = Component.FindObjectsOfType<_Halden_.UI.ModalDialog>().Single();
            // ToList fixes the buttons before the click, and the loop stops right after it, so
            // nothing is read from the dialog once it may be closing.
            foreach (var b in exit.Root.Query<Vantor.Engine.UI.Button>().ToList())
                if (b.text == "Exit") { menu.Click(b); break; }
            // The exit needs some frames to take effect before the log is checked.
            menu.Step(10);
            Assert.Contains(events, e => e.type == VantorEvent.SCENARIO_EXIT);
            Assert.DoesNotContain(events, e => e.type == VantorEvent.TOPIC_ACTIVITY_COMPLETED);
            Assert.DoesNotContain(events, e => e.type == VantorEvent.SCENARIO_COMPLETED);
        }
    }
}
