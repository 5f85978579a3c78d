/*
 * Runs the scenario scene in a headless host and checks which timelines play, which signals arrive
 * and how the eyes and lids move. Open starts a host and drives it into the scenario with a
 * script, to which a test can add steps; Drive with Continuation sends further steps to the same
 * running host. The small helpers build those steps as dictionaries that become JSON. Between
 * scripts the tests step frames themselves, counting sixty to the second, and read the live
 * components.
 */
using _Halden_.Scenarios;
using Halden;
using Vantor.Engine;
using Vantor.Engine.Automation;
using Vantor.Engine.Timeline;
using Vantor.Scenes;
using Vantor.Tests.Shell;
using Xunit;

namespace Vantor.Tests.Scenarios;

/// <summary>
/// The scenario scene's animations in the headless host: each phase's default animation chains through the finish
/// signal at the end of its timelines (the medic's included), and an examination plays from its own camera with the
/// medic examining, then hands back to the phase's camera and animation.
/// </summary>
[Collection("App")]
public sealed class ScenarioAnimationTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test has its own directory.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("vantor-scenario-animations-").FullName;

    /// <summary>
    /// Runs after the test method has returned, and so after its host, whose data lies in this
    /// directory, has been disposed.
    /// </summary>
    public void Dispose()
    {
        // A file that is still held open must not fail a test that has passed, so an IOException
        // is dropped; other exceptions still surface.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Runs a script to its end and fails the test at once on a code other than 0, so later
    /// assertions never look at a half-driven scene.
    /// </summary>
    private static void Drive(MenuHost menu, string script)
    {
        var driver = AutomationDriver.FromJson(script, "animations");
        var code = LearnerActions.RunScript(menu.Host, driver);
        Assert.Equal(0, code);
    }

    /// <summary>
    /// Returns the host with the opening script and the extra steps already run. The caller
    /// disposes it.
    /// </summary>
    private MenuHost Open(params object[] more)
    {
        var menu = new MenuHost(o =>
        {
            o.Prefs.Add(new("Unlock", "1"));
            o.Prefs.Add(new("Cheat", "1"));
        }, dataDir: Path.Combine(_dir, "data"));
        Drive(menu, ScenarioFlowTests.Script(more));
        return menu;
    }

    /// <summary>
    /// The target is either a plain label such as "Submit" or a dictionary of properties to match.
    /// </summary>
    private static object Click(object target) => new Dictionary<string, object> { ["click"] = target };
    private static object Until(object target) => new Dictionary<string, object> { ["until"] = target, ["timeout"] = 900 };
    private static object Wait(double seconds) => new Dictionary<string, object> { ["wait"] = seconds };
    private static object Named(string name) => new Dictionary<string, string> { ["name"] = name };
    /// <summary>
    /// Limits the text to the interstitial, because the Action button can carry the same CONTINUE
    /// label.
    /// </summary>
    private static object Interstitial(string text) => new Dictionary<string, object> { ["text"] = text, ["within"] = new Dictionary<string, string> { ["class"] = "interstitial" } };
    private static object InGroup(string text) => new Dictionary<string, object> { ["text"] = text, ["within"] = new Dictionary<string, string> { ["name"] = "Group" } };

    /// <summary>
    /// Lists body, face and medic players in that order. OfType also drops null entries, so callers
    /// can use each player directly.
    /// </summary>
    private static IEnumerable<PlayableDirector> Players(ScenarioAnimationsShuffled a) =>
        a._patientBodyAnimations.Concat(a._patientFaceAnimations).Concat(a._medicBodyAnimations).OfType<PlayableDirector>();

    [Fact]
    public void Each_phase_chains_its_default_animation_through_the_finish_signal_once_per_round_the_medics_timeline_included()
    {
        using var menu = Open();
        var animations = Component.FindObjectsOfType<ScenarioAnimationController>().Single();
        var handlers = animations.GetComponent<ScenarioAnimationHandlers>()!;
        var infant = animations.GetComponent<SignalReceiver>()!;
        // The scene has more than one receiver, so the medic's is picked by its object's name and
        // by not being the infant's.
        var medic = Component.FindObjectsOfType<SignalReceiver>().Single(r => r != infant && r.gameObject.name.Contains("Medic"));
        infant.KeepHistory = medic.KeepHistory = true;

        // Every timeline of every moment's animations ends with the chaining signal.
        var all = animations.Animations.SelectMany(m => m.ScenarioAnimations).OfType<ScenarioAnimationsShuffled>().ToList();
        // Equal counts prove that OfType filtered nothing out, so the loop below covers every
        // animation.
        Assert.Equal(animations.Animations.Sum(m => m.ScenarioAnimations.Count), all.Count);
        foreach (var player in all.SelectMany(Players))
        {
            // The marker with the latest time must be the finish signal and must sit on the
            // timeline's end; an earlier one would cut the round short.
            var last = player.playableAsset!.markers.OrderBy(m => m.time).Last();
            Assert.True(last.method == ScenarioAnimationIndex.FinishSignal && Math.Abs(last.time - player.duration) < 1e-6, player.name + " does not end with the finish signal");
        }

        foreach (var (phase, id) in new[] { (0, "Arrival"), (1, "Deterioration"), (2, "Herniation") })
        {
            animations.SetActiveTime(phase);
            // One frame lets the change of phase take effect before the players are read.
            menu.Step();
            var data = animations.activeAnimationData!;
            Assert.Equal(id, animations._activeAnimationId);
            var chain = Assert.IsType<ScenarioAnimationsShuffled>(data.ActiveScenarioTime);
            Assert.True(data.AutoTriggerNext);
            // Body, face and medic parts play, each from the moment's own lists.
            var current = new[] { chain._patientBodyIterator!.Current!, chain._patientFaceIterator!.Current!, chain._medicBodyIterator!.Current! };
            Assert.All(current, p => Assert.Equal(PlayState.Playing, p.state));
            Assert.Contains(current[2], chain._medicBodyAnimations);
            // The other moments' players are stopped.
            Assert.All(all.Where(a => !ReferenceEquals(a, chain)).SelectMany(Players).Where(p => !Players(chain).Contains(p)), p => Assert.NotEqual(PlayState.Playing, p.state));

            var before = handlers.ChainedCount;
            // Clears what earlier rounds and phases recorded, so the Contains checks below can
            // only be met by this round's signals.
            infant.History.Clear();
            medic.History.Clear();
            // Steps just past the end of the round: a body timeline of 8 s gives 480 + 3 frames.
            // The margin must stay well under 12 frames, or the restarted players would pass the
            // 0.2 s limit below.
            var frames = (int)Math.Ceiling(current[0].duration * 60) + 3;
            menu.Step(frames);
            // The three parts end together: the signals of that frame move the animation on once, and the next round plays.
            Assert.Equal(before + 1, handlers.ChainedCount);
            Assert.Contains(ScenarioAnimationIndex.FinishSignal, infant.History);
            Assert.Contains(ScenarioAnimationIndex.FinishSignal, medic.History);
            // Reads the iterators again, since the next round may use other players than those
            // held in current.
            var next = new[] { chain._patientBodyIterator.Current!, chain._patientFaceIterator.Current!, chain._medicBodyIterator.Current! };
            Assert.All(next, p =>
            {
                Assert.Equal(PlayState.Playing, p.state);
                Assert.True(p.time < 0.2, p.name + " did not start again: " + p.time);
            });
        }
    }

    [Fact]
    public void An_examination_plays_from_its_camera_with_the_medic_examining_then_hands_back_to_the_phase()
    {
        const string right = "Both pupils 3 mm, equal, brisk reaction to light";
        // The contact check and its interstitial come first, then the pupils examination is
        // opened. The last second gives the camera and the timelines time to change over.
        using var menu = Open(Click(Named("Assess-contact")), Until(Interstitial("CONTINUE")), Click(Interstitial("CONTINUE")),
            Until(Named("Assess-pupils")), Click(Named("Assess-pupils")), Wait(1.0));
        var controller = ScenarioController.Current!;
        var layouts = controller.sceneLayoutController!;
        var animations = controller.scenarioAnimationController!;
        var face = animations.GetComponent<InfantFace>()!;
        var data = animations.activeAnimationData!;
        // Both animations belong to the same phase data: the base one is what the phase returns
        // to, the other is found by the action's id.
        var chain = (ScenarioAnimationsShuffled)data.ScenarioAnimations.Single(a => a.IsBaseAnimation);
        var exam = (ScenarioAnimationsShuffled)data.ScenarioAnimations.Single(a => a.AnimationId == "pupils");

        Assert.Equal("VC Head", layouts.ActiveLayoutName);
        Assert.Equal("pupils", animations._activeAnimationId);
        Assert.Same(exam, data.ActiveScenarioTime);
        var penlight = Assert.Single(exam._medicBodyAnimations)!;
        Assert.Equal("Penlight", penlight.name);
        Assert.Equal(PlayState.Playing, penlight.state);
        // While the examination plays, none of the phase's own body, face or medic timelines may
        // run beside it.
        Assert.All(Players(chain), p => Assert.NotEqual(PlayState.Playing, p.state));
        // The medic's light comes on and the infant's brisk pupils narrow in it.
        var lit = false;
        // Gives the light up to 360 frames, six seconds, and stops at the first lit frame so that
        // the narrowing is timed from there.
        for (var i = 0; i < 6 * 60 && !lit; i++)
        {
            menu.Step();
            lit = face.LightOn;
        }
        Assert.True(lit, "the light never came on");
        // Half a second for the pupils to react. Each must then show more than 0.5 mm below its
        // set size, so one set to 3 mm must be under 2.5.
        menu.Step(30);
        Assert.True(face.ShownLeftMm < face.PupilLeftMm - 0.5f && face.ShownRightMm < face.PupilRightMm - 0.5f, $"pupils {face.ShownLeftMm} and {face.ShownRightMm} mm in the light");

        // Answering the probe ends the examination; the short wait lets the phase's camera and
        // animation return before they are checked.
        Drive(menu, Continuation(Until(InGroup(right)), Click(InGroup(right)), Click("Submit"), Click("Submit"), Wait(0.2)));
        Assert.Equal(ScenarioInfantChiScene.PhaseLayouts[0], layouts.ActiveLayoutName);
        Assert.Equal("Arrival", animations._activeAnimationId);
        Assert.Equal(PlayState.Playing, chain._patientBodyIterator!.Current!.state);
        Assert.NotEqual(PlayState.Playing, penlight.state);
        Assert.Contains("pupils", controller.CompletedActions);
    }

    [Fact]
    public void The_medic_holds_the_eyelids_open_for_the_pupils_in_every_phase_and_lets_go_after()
    {
        using var menu = Open(Click(Named("Assess-contact")), Until(Interstitial("CONTINUE")), Click(Interstitial("CONTINUE")), Until(Named("Assess-pupils")));
        var controller = ScenarioController.Current!;
        var lids = controller.patientEyelids!;
        var pupils = PupilAnswers();
        // The weight grows as a lid closes, so the larger of the two belongs to the more closed
        // eye.
        float Widest() => MathF.Max(lids._eyelidLeft.Weight, lids._eyelidRight.Weight);

        for (var phase = 0; phase < 3; phase++)
        {
            // Open already leads into phase 0. Each later phase is reached by advancing with mock
            // records, and its contact check must be done again before the pupils can be examined.
            if (phase > 0)
            {
                controller.AdvancePhaseWithMockRecords();
                // Waits for the button to be enabled as well as present, so the click is not made
                // too early.
                Drive(menu, Continuation(Until(new Dictionary<string, object> { ["name"] = "Action", ["text"] = "CONTINUE", ["enabled"] = true }),
                    Click(new Dictionary<string, string> { ["name"] = "Action", ["text"] = "CONTINUE" }), Until(Named("Assess-contact")),
                    Click(Named("Assess-contact")), Until(Interstitial("CONTINUE")), Click(Interstitial("CONTINUE")), Until(Named("Assess-pupils"))));
            }
            var closedEyes = controller.scenarioAnimationController!.activeAnimationData!.PatientProperties.EyelidsStartingState == EyelidState.Closed;
            // The first phase starts with open eyes and the other two with closed ones, so the
            // loop covers both cases.
            Assert.Equal(phase > 0, closedEyes);
            Drive(menu, Continuation(Click(Named("Assess-pupils")), Wait(1.0)));
            // Held open for longer than a round of the examination: no blink, no closing at the round's end.
            var widest = 0f;
            // Keeps the highest weight over all 360 frames, so even a blink lasting one frame is
            // caught.
            for (var i = 0; i < 6 * 60; i++)
            {
                menu.Step();
                widest = MathF.Max(widest, Widest());
            }
            Assert.True(widest <= lids.OpenedAdj + 1, $"phase {phase}: the lids closed to {widest} during the pupils examination");
            Assert.True(lids.IsPaused, $"phase {phase}: the eyes blink while the pupils are examined");

            // The 0.6 s wait leaves the lids time to close and still ends well before the rousing
            // at 1.2 s.
            Drive(menu, Continuation(Until(InGroup(pupils[phase])), Click(InGroup(pupils[phase])), Click("Submit"), Click("Submit"), Wait(0.6)));
            Assert.False(lids.IsPaused, $"phase {phase}: the blinking stays paused after the examination");
            // Closed eyes close again once the examiner lets go (before the drowsy infant's rousing to the voice may
            // open them, 1.2 s into the phase's animation); open ones blink on.
            var narrowest = MathF.Min(lids._eyelidLeft.Weight, lids._eyelidRight.Weight);
            // The smaller weight is tested, so both lids have to be closed, to within one unit of
            // the closed setting.
            if (closedEyes) Assert.True(narrowest >= lids.ClosedAdj - 1, $"phase {phase}: the lids stay at {narrowest} after the examination");
        }
    }

    /// <summary>Per phase, the pupils probe's right answer.</summary>
    internal static string[] PupilAnswers() => _Halden_.DataSource.Load().scenarios.Single(s => s.name == "Infant_CHI").phases
        .Select(p => p.actions.Single(a => a.id == "pupils").probes[0].answers.First(a => a.correct).text ?? "").ToArray();

    /// <summary>
    /// Wraps the steps in the object with a "steps" array that Drive expects. The elements are
    /// typed as object, so each dictionary is serialized by its actual type.
    /// </summary>
    private static string Continuation(params object[] steps) =>
        new System.Text.Json.Nodes.JsonObject { ["steps"] = System.Text.Json.JsonSerializer.SerializeToNode(steps) }.ToJsonString();

    [Fact]
    public void The_gaze_signals_turn_the_eyes_to_the_camera_down_for_sunsetting_and_back_ahead()
    {
        using var menu = Open();
        var animations = Component.FindObjectsOfType<ScenarioAnimationController>().Single();
        var handlers = animations.GetComponent<ScenarioAnimationHandlers>()!;
        var face = animations.GetComponent<InfantFace>()!;
        var eye = animations.transform.Find("Hips/Spine/Chest/Neck/Head/Eye.R")!;
        var camera = Vantor.Engine.Rendering.Camera.main!.transform;
        // Only the signals called here move the eyes: the moment's timelines (whose gaze markers would) are stopped.
        Assert.IsType<ScenarioAnimationsShuffled>(animations.activeAnimationData!.ActiveScenarioTime).Stop();
        // The eye looks along its own +Z axis, turned here into world space.
        System.Numerics.Vector3 Forward() => System.Numerics.Vector3.Normalize(System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, eye.rotation));
        // The dot product of two unit vectors is the cosine of the angle between them: 1 when the
        // eye points straight at the camera, 0 at a right angle.
        float TowardsCamera() => System.Numerics.Vector3.Dot(Forward(), System.Numerics.Vector3.Normalize(camera.position - eye.position));

        // Looking ahead first gives the baseline that the turn towards the camera is measured
        // against.
        handlers.OnLookAheadSignal();
        menu.Step();
        var ahead = TowardsCamera();
        Assert.Equal(System.Numerics.Quaternion.Identity, eye.localRotation);
        handlers.OnLookAtCameraSignal();
        // The signal only takes effect on the eye's rotation once a frame has been stepped.
        menu.Step();
        // The side camera is far off the face's line: the eyes turn as far as they go towards it.
        Assert.True(TowardsCamera() > ahead + 0.2f, $"towards the camera {TowardsCamera()} against {ahead} ahead");
        // Kept for the comparison further down, because the next signal overwrites the eye's
        // rotation.
        var atCamera = eye.localRotation;
        handlers.OnSunsettingGazeSignal();
        menu.Step();
        Assert.Equal(ScenarioAnimationHandlers.SunsettingDegrees, face.GazeDownDegrees);
        Assert.NotEqual(atCamera, eye.localRotation);
        // Turned down: the eye's forward moves towards the chin (the head's -Y).
        var head = eye.parent!;
        var down = System.Numerics.Vector3.Transform(-System.Numerics.Vector3.UnitY, head.rotation);
        // Combines the saved local rotation with the head's present one, so movement of the head
        // in between cannot pass for movement of the eye.
        var before = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, head.rotation * atCamera);
        Assert.True(System.Numerics.Vector3.Dot(Forward(), down) > System.Numerics.Vector3.Dot(before, down) + 0.15f, "the sunsetting eyes do not look down");
        handlers.OnLookAheadSignal();
        menu.Step();
        // Both the downward angle and the turn towards the camera must be gone, not just one of
        // them.
        Assert.Equal((0f, System.Numerics.Quaternion.Identity), (face.GazeDownDegrees, eye.localRotation));
    }
}
