/*
 * Drives the GCS controller, patient and medic through GcsFixture and checks which timelines play
 * and how the patient's state of mind changes. A test usually adds a level with f.Level, selects
 * it with SetGCSLevel, triggers a stimulus and then steps the host, because the flags and mind
 * changes come from timelines as time passes. The two calls order their arguments differently:
 * Level takes eyes, verbal, motor, while SetGCSLevel takes eyes, motor, verbal. The last test
 * stands apart and covers the TimePassing panel on a hand-built element tree.
 */
using _Halden_.Scripts.GCS;
using _Halden_.UI.Scenario;
using Halden;
using Vantor.Engine;
using Vantor.Engine.Timeline;
using Vantor.Engine.UI;
using Vantor.Tests.Patient;
using Xunit;
using static Vantor.Tests.Gcs.GcsFixture;

namespace Vantor.Tests.Gcs;

/// <summary>The patient and the medic at a level: which reaction plays, pain, calming, overrides, the controller.</summary>
[Collection("App")]
public sealed class GcsBehaviourTests
{
    /// <summary>
    /// Both conditions must hold for the distressed reaction: a total of at least nine and a mind
    /// that is neither happy nor calm. The last case is agitated but totals 2 + 2 + 4 = 8, so it
    /// gets body and face, while 3 + 3 + 3 = 9 is just enough.
    /// </summary>
    [Theory]
    [InlineData(4, 4, 6, CharacterMindState.Agitated, true)]  // 14, agitated: the distressed reaction only
    [InlineData(3, 3, 3, CharacterMindState.Stupor, true)]    // 9, stuporous
    [InlineData(4, 4, 6, CharacterMindState.Calm, false)]     // 14, calm: body and face
    [InlineData(4, 5, 6, CharacterMindState.Happy, false)]
    [InlineData(2, 2, 4, CharacterMindState.Agitated, false)] // 8 or less: always body and face
    public void Sound_sight_and_touch_play_the_distressed_reaction_only_at_nine_or_more_when_not_happy_or_calm(
        int eyes, int verbal, int motor, CharacterMindState mind, bool distressed)
    {
        using var f = new GcsFixture();
        var level = f.Level(eyes, verbal, motor, mind);
        var stimuli = new (Action Trigger, TimelineCollection Distressed, TimelineCollection Body, TimelineCollection Face)[]
        {
            (f.Controller.TriggerSoundStimuli, level.Sound_Stimuli_Distressed, level.Sound_Stimuli_Body, level.Sound_Stimuli_Face),
            (f.Controller.TriggerVisualStimuli, level.Visual_Stimuli_Distressed, level.Visual_Stimuli_Body, level.Visual_Stimuli_Face),
            (f.Controller.TriggerTouchStimuli, level.Touch_Stimuli_Distressed, level.Touch_Stimuli_Body, level.Touch_Stimuli_Face),
        };
        foreach (var (trigger, d, body, face) in stimuli)
        {
            // Selecting the level again stops the previous reaction. Without it the controller
            // would still be busy with the last stimulus and would refuse the next one.
            f.Controller.SetGCSLevel(eyes, motor, verbal);
            trigger();
            Assert.Equal(distressed, Playing(d));
            Assert.Equal(!distressed, Playing(body));
            Assert.Equal(!distressed, Playing(face));
            // Playing can be read right after the trigger, but the active flag is read after a
            // short step, once the timeline has had time to raise it.
            f.Step(0.2f);
            Assert.True(f.Controller.IsStimuliActive);
        }
    }

    [Fact]
    public void Pain_plays_nothing_on_a_comatose_patient_agitates_a_calm_one_after_the_delay_and_only_plays_on_an_agitated_one()
    {
        using var f = new GcsFixture();
        var coma = f.Level(1, 1, 1, CharacterMindState.Comatose);
        f.Controller.SetGCSLevel(1, 1, 1);
        // Calls the patient directly and bypasses the controller, so the medic's gesture cannot be
        // what sets a flag here.
        f.Patient.PainStimuli();
        Assert.False(Playing(coma.Pain_Stimuli_Body));
        f.Step(0.2f);
        Assert.False(f.Patient.IsStimuliActive);
        // The medic's gesture still raises and clears its own flag, so the station's block ends.
        f.Controller.TriggerPainStimuli();
        f.Step(0.2f);
        Assert.True(f.Controller.IsStimuliActive);
        Assert.True(f.Runtime.Host.RunUntil(() => !f.Controller.IsStimuliActive, 3f));

        var calm = f.Level(4, 4, 6, CharacterMindState.Calm);
        f.Controller.SetGCSLevel(4, 6, 4);
        f.Patient.PainStimuli();
        Assert.True(Playing(calm.Pain_Stimuli_Body));
        Assert.False(Playing(calm.Pain_Stimuli_Face) || Playing(calm.Pain_Stimuli_Distressed));
        // The two steps bracket the delay: the mind is still calm 1.6 s after the pain and
        // agitated at 1.9 s, so the change has to fall in between.
        f.Step(1.6f);
        Assert.Equal(CharacterMindState.Calm, f.Mind.StateOfMind);
        f.Step(0.3f);
        Assert.Equal(CharacterMindState.Agitated, f.Mind.StateOfMind);
        Assert.Equal(GCSPatient.IdleState.Agitated, f.Patient.CurrentIdleState);

        // With a total of 8 and a stuporous mind, pain still plays the body reaction but must not
        // change the mind.
        var stupor = f.Level(2, 2, 4, CharacterMindState.Stupor);
        f.Controller.SetGCSLevel(2, 4, 2);
        f.Patient.PainStimuli();
        Assert.True(Playing(stupor.Pain_Stimuli_Body));
        // 2.5 s is well past the 1.9 s by which the calm patient had become agitated, so a late
        // change would show here.
        f.Step(2.5f);
        Assert.Equal(CharacterMindState.Stupor, f.Mind.StateOfMind);
    }

    [Theory]
    [InlineData(3, true, CharacterMindState.Agitated)]  // inconsolable: agitated again after the calm spell
    [InlineData(1, true, CharacterMindState.Calm)]
    [InlineData(5, true, CharacterMindState.Calm)]
    [InlineData(3, false, CharacterMindState.Calm)]     // not distressed: stays calm
    public void Calming_an_agitated_patient_lasts_its_calm_spell_only_when_distressed_with_verbal_2_to_4(int verbal, bool distressed, CharacterMindState after)
    {
        using var f = new GcsFixture();
        f.Level(3, verbal, 5, CharacterMindState.Agitated, distressed, calmSecs: 1.5f);
        f.Controller.SetGCSLevel(3, 5, verbal);
        // Calming works in two stages: the idle pose turns calm at once, while the mind follows at
        // the calming moment inside the timeline.
        f.Controller.TriggerCalmStimuli();
        Assert.Equal(GCSPatient.IdleState.Calm, f.Patient.CurrentIdleState);
        f.Step(0.7f); // the calming moment of the calm timeline (0.5 s)
        Assert.Equal(CharacterMindState.Calm, f.Mind.StateOfMind);
        // The clock now stands at 0.7 + 1.6 = 2.3 s, and the spell ended at 0.5 + 1.5 = 2.0 s, so
        // an inconsolable patient has had 0.3 s to become agitated again.
        f.Step(1.6f); // past the 1.5 s spell that began at the calming moment
        Assert.Equal(after, f.Mind.StateOfMind);
    }

    [Fact]
    public void The_calming_moment_leaves_a_patient_that_is_not_agitated_alone()
    {
        using var f = new GcsFixture();
        f.Level(2, 2, 4, CharacterMindState.Stupor, distressed: true, calmSecs: 1);
        f.Controller.SetGCSLevel(2, 4, 2);
        // Raises the calming moment by hand, without a calm timeline. The level is distressed with
        // verbal 2, so the stuporous mind is what keeps the call from having an effect.
        f.Patient.OnStimuliCalmTrigger();
        Assert.Equal(CharacterMindState.Stupor, f.Mind.StateOfMind);
    }

    [Fact]
    public void A_medic_override_replaces_a_gesture_only_when_it_holds_a_timeline()
    {
        using var f = new GcsFixture();
        var medic = f.MedicCharacter.Data!;
        // Taken before any override is added, to serve as the expected fallback below.
        var own = medic.Pain_Stimuli_Body.Timelines[0];
        var overriding = Collection(f.Medic, "Medic_Pain_Trapezius");
        // The override for level 3 fills just the pain gesture and the one for level 8 holds no
        // timeline. Each gesture is therefore resolved by itself: at level 3 pain is replaced
        // while sound still comes from the medic's own collection.
        medic.Overrides.Add(new GCSOverrideData { GCSLevel = 3, Pain_Stimuli_Body = overriding });
        medic.Overrides.Add(new GCSOverrideData { GCSLevel = 8 });
        medic.GCSLevel = 3;
        Assert.Same(overriding.Timelines[0], medic._getTimeline(GCSTriggerType.Pain));
        Assert.Same(medic.Sound_Stimuli_Body.Timelines[0], medic._getTimeline(GCSTriggerType.Sound));
        medic.GCSLevel = 8;
        Assert.Same(own, medic._getTimeline(GCSTriggerType.Pain));
        // No override is listed for 12, which ends in the same fallback as the empty override for
        // 8.
        medic.GCSLevel = 12;
        Assert.Same(own, medic._getTimeline(GCSTriggerType.Pain));
        // A trigger value without a gesture gives null, not an exception.
        Assert.Null(medic._getTimeline((GCSTriggerType)9));
    }

    [Fact]
    public void The_controller_refuses_stimuli_while_a_reaction_plays_and_hides_both_characters_for_a_level_it_does_not_have()
    {
        using var f = new GcsFixture();
        var level = f.Level(4, 5, 6, CharacterMindState.Happy);
        f.Controller.SetGCSLevel(4, 6, 5);
        Assert.Equal(15u, f.Controller.GCSLevel);
        f.Controller.TriggerTouchStimuli();
        f.Step(0.2f);
        Assert.True(f.Controller.IsStimuliActive);
        // The touch reaction is still active, so this call must be dropped; it is neither queued
        // nor played over the other.
        f.Controller.TriggerSoundStimuli();
        Assert.False(Playing(level.Sound_Stimuli_Body));
        Assert.True(f.Runtime.Host.RunUntil(() => !f.Controller.IsStimuliActive, 3f));

        // The fixture holds just the E4 V5 M6 level, so these components match nothing.
        f.Controller.SetGCSLevel(1, 1, 1);
        Assert.False(f.Infant.activeSelf);
        Assert.False(f.Medic.activeSelf);
        Assert.Same(level, f.Patient.Data); // the patient keeps its last level
        f.Controller.SetGCSLevel(4, 6, 5);
        Assert.True(f.Infant.activeSelf && f.Medic.activeSelf);

        // By total: a total no level has hides both, one it has shows the level and tells the medic.
        f.Controller.SetGCSLevel(12);
        Assert.False(f.Infant.activeSelf || f.Medic.activeSelf);
        f.Controller.SetGCSLevel(15);
        Assert.True(f.Infant.activeSelf && f.Medic.activeSelf);
        Assert.Equal(15u, f.MedicCharacter.Data!.GCSLevel);
        // The failed requests for 1, 1, 1 and for 12 have not added a level.
        Assert.Equal(new uint[] { 15 }, f.Controller.getAllGCSLevels());
        Assert.True(f.Controller._validateData());
        // Capturing starts after the passing validation, so a success message from that call
        // cannot upset the DoesNotContain check at the end.
        using var log = LogCapture.Start();
        // One null goes into the patient's data and one into the medic's. Both must be reported by
        // a single validation, so it may not stop at the first fault.
        f.Patient.DataCollection[0].Sound_Stimuli_Face.Timelines.Add(null);
        f.MedicCharacter.Data.Touch_Stimuli_Body.Timelines.Add(null);
        Assert.False(f.Controller._validateData());
        Assert.Contains("ValidateData, GCSLevel: 15 @ Timelines: GCSPatientData.Sound_Stimuli_Face contains one or more NULL values. ", log.Messages);
        Assert.Contains("ValidateData, GCSMedicData.Touch_Stimuli_Body contains one or more NULL values. ", log.Messages);
        Assert.DoesNotContain("Validate Data: All GCS data is good to go.", log.Messages);
    }

    [Fact]
    public void A_patient_shown_again_after_being_hidden_blinks_again()
    {
        using var f = new GcsFixture();
        f.Level(4, 5, 6, CharacterMindState.Happy);
        f.Controller.SetGCSLevel(4, 6, 5);
        f.Step(0.5f);
        f.Controller.DisableGCSLevel();
        f.Controller.SetGCSLevel(4, 6, 5);
        // A set keeps distinct weights, so its size shows whether the eyelid moved. The loop
        // covers 60 steps of 1/60 s, one second in all, and more than two values rules out a lid
        // that stands still or merely jumps between open and shut.
        var weights = new HashSet<float>();
        for (var i = 0; i < 60; i++)
        {
            f.Step(1 / 60f);
            weights.Add(f.Eyelids._eyelidLeft.Weight);
        }
        // The flag alone would not prove movement, which is why the weights are checked as well.
        Assert.True(f.Eyelids.IsBlinking);
        Assert.True(weights.Count > 2, "the eyelids did not move after the patient was shown again");
    }

    [Fact]
    public void The_expression_follows_the_mind_and_comes_back_after_every_timeline_was_stopped()
    {
        using var f = new GcsFixture();
        f.Level(4, 4, 6, CharacterMindState.Agitated);
        f.Controller.SetGCSLevel(4, 6, 4);
        var agitated = f.Faces._expressions.Single(e => e.Expression == CharacterMindState.Agitated).Timeline!;
        Assert.Equal(PlayState.Playing, agitated.state);
        f.Controller.DisableGCSLevel();
        f.Controller.SetGCSLevel(4, 6, 4); // stops and resets everything, then sets the same mind again
        Assert.Equal(PlayState.Playing, agitated.state);
        f.Mind.SetStateOfMind(CharacterMindState.Calm);
        Assert.Equal(PlayState.Playing, f.Faces._expressions.Single(e => e.Expression == CharacterMindState.Calm).Timeline!.state);
        // Expressions replace one another: starting the calm one has to stop the agitated one, or
        // both would drive the face together.
        Assert.NotEqual(PlayState.Playing, agitated.state);
    }

    [Fact]
    public void Spontaneous_motions_start_from_the_mind_on_a_new_controller_and_only_for_a_patient_who_moves_at_rest()
    {
        using var f = new GcsFixture();
        // The infant stays inactive until the motion library is filled, so the component finds its
        // motion in place when it is activated.
        f.Infant.SetActive(false);
        var motions = f.Infant.AddComponent<CharacterSpontaneousMotions>();
        var wave = RigRuntime.Player(f.Infant.transform, "Motion_Happy", 2);
        motions._library.Add(new PlaylistLibrary
        {
            BodyZone = CharacterBodyZone.LeftArm, StateOfMind = CharacterMindState.Happy,
            Data = { new MotionLibraryData { Frequency = 1, MotionData = new MotionData { Timeline = wave } } },
        });
        f.Infant.SetActive(true);
        f.Level(4, 5, 6, CharacterMindState.Happy);
        // Differs from the level above in motor alone, 4 instead of 6, with the same happy mind.
        // The stop checked below can therefore not be put down to a change of mind.
        f.Level(4, 5, 4, CharacterMindState.Happy);
        f.Controller.SetGCSLevel(4, 6, 5);
        Assert.Single(motions._controller._playlist);
        Assert.Equal(PlayState.Playing, wave.state);
        f.Controller.SetGCSLevel(4, 4, 5); // motor 4: lies still between stimuli
        Assert.False(motions.enabled);
        // Disabling the component is not enough; the motion already under way must stop too.
        Assert.NotEqual(PlayState.Playing, wave.state);
    }

    /// <summary>
    /// Half minutes go to the even neighbour: 2.5 becomes 2, 3.5 becomes 4 and 22.5 becomes 22. In
    /// these cases the clock picture fits the nearest multiple of five, so 2 minutes shows clock_0
    /// and 4 minutes shows clock_5.
    /// </summary>
    [Fact]
    public void Time_passing_shows_whole_minutes_rounded_half_to_even_with_the_word_for_one()
    {
        using var rt = new RigRuntime();
        var body = new VisualElement();
        body.Add(new Label { name = "Description" });
        body.Add(new Label { name = "Prompt" });
        body.Add(new Image { name = "Clock" });
        var panel = new TimePassing(body, Plugins.SpriteCollection.FromResources(Vantor.Scenes.SkillStationGcsScene.ClockPaths).sprites);
        var description = body.Q<Label>("Description")!;
        foreach (var (minutes, text, clock) in new[]
                 {
                     (15.0, "15 minutes has passed.", "clock_15"), (1.0, "1 minute has passed.", "clock_0"), (0.0, "0 minutes has passed.", "clock_0"),
                     (2.5, "2 minutes has passed.", "clock_0"), (3.5, "4 minutes has passed.", "clock_5"), (22.5, "22 minutes has passed.", "clock_20"),
                     (61.0, "61 minutes has passed.", "clock_60"),
                 })
        {
            // Setting Passage updates the label and the picture at once; no frame has to be
            // stepped in between.
            panel.Passage = TimeSpan.FromMinutes(minutes);
            Assert.Equal(text, description.text);
            Assert.Equal(clock, body.Q<Image>("Clock")!.sprite!.name);
        }
        // A new format redraws the label from the last passage, 61 minutes, without Passage being
        // set again. The placeholder receives the number together with its unit.
        panel.DescriptionFormat = "After {0}:";
        Assert.Equal("After 61 minutes:", description.text);
        var dismissed = 0;
        panel.Dismissed += () => dismissed++;
        panel.HandleActionTaken();
        Assert.Equal(1, dismissed);
    }
}
