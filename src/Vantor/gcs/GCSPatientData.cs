/*
 * Holds the authored data of both characters: the infant's entry for one GCS level, and the
 * medic's gestures with their replacements per level. The patient's entry is mostly plain values
 * that GCSPatient reads when it applies a level or answers a stimulus. For the medic, PlayTimeline
 * asks _getTimeline, which looks for an override of the current GCSLevel, falls back to the
 * medic's own collection and takes the next player from it. GCSLevel therefore has to be set
 * before a gesture is requested. Pick is the one mapping from stimulus to collection, used for
 * overrides and own gestures alike.
 */
using Halden;
using Vantor.Engine;
using Vantor.Engine.Timeline;

namespace _Halden_.Scripts.GCS
{
    /// <summary>
    /// One authored GCS level of the station's infant: its resting behaviour (mind, breathing, eyelids, idle
    /// motion and face, props) and the timelines it reacts to each stimulus with.
    /// </summary>
    [Serializable]
    public sealed class GCSPatientData
    {
        public bool UseProps;
        /// <summary>
        /// Key by which the numeric SetGCSLevel finds the entry. It is stored, whereas GCSScore is
        /// computed, so authored data has to keep the two in step; the defaults do, with 1 + 1 + 1
        /// = 3.
        /// </summary>
        public uint GCSLevel = 3;
        /// <summary>
        /// Above 1, the eyelid signals may open the eyes.
        /// </summary>
        public int GCSEyesOpen = 1;
        /// <summary>
        /// From 6 upwards, SetUp switches the spontaneous motions on.
        /// </summary>
        public int GCSMotorResponse = 1;
        public int GCSVerbalResponse = 1;
        /// <summary>
        /// Marks a patient whom soothing calms only for a time: with a verbal score of 2 to 4,
        /// agitation returns after CalmDurationSecs.
        /// </summary>
        public bool IsDistressed;
        public float CalmDurationSecs;
        public CharacterMindState StateOfMind = CharacterMindState.Happy;
        public RespirationType RespirationType = RespirationType.Normal;
        public uint RespirationRate = 22;
        public string BreathInSoundKey = "";
        public string BreathOutSoundKey = "";
        /// <summary>
        /// Besides being the state the eyelids start in, this decides whether the close signal has
        /// an effect; it needs Closed.
        /// </summary>
        public EyelidState StartingState = EyelidState.Open;
        public float OpenEyelidsAdjustment = 20;
        public float ClosedEyelidsAdjustment = 100;
        public bool UseBlinking;
        public bool Randomize = true;
        public float OpenHoldSeconds = 1;
        public float OpeningSpeed = 0.25f;
        public float CloseHoldSeconds = 4;
        public float ClosingSpeed = 0.25f;
        /// <summary>
        /// The collections start out empty, so an entry whose JSON leaves out a key has nothing to
        /// play for it, rather than a null.
        /// </summary>
        public TimelineCollection Idle_Body = new();
        public TimelineCollection Idle_Face_Calm = new();
        public TimelineCollection Idle_Face_Agitated = new();
        public TimelineCollection Sound_Stimuli_Body = new();
        public TimelineCollection Sound_Stimuli_Face = new();
        public TimelineCollection Sound_Stimuli_Distressed = new();
        public TimelineCollection Visual_Stimuli_Body = new();
        public TimelineCollection Visual_Stimuli_Face = new();
        public TimelineCollection Visual_Stimuli_Distressed = new();
        public TimelineCollection Touch_Stimuli_Body = new();
        public TimelineCollection Touch_Stimuli_Face = new();
        public TimelineCollection Touch_Stimuli_Distressed = new();
        public TimelineCollection Pain_Stimuli_Body = new();
        public TimelineCollection Pain_Stimuli_Face = new();
        public TimelineCollection Pain_Stimuli_Distressed = new();
        public TimelineCollection Calm_Stimuli_Body = new();
        public TimelineCollection Calm_Stimuli_Face = new();

        /// <summary>The sum of the three component scores.</summary>
        public int GCSScore => GCSEyesOpen + GCSMotorResponse + GCSVerbalResponse;

        /// <summary>The seventeen collections with their field names, in declaration order.</summary>
        public IEnumerable<(string Name, TimelineCollection? Collection)> Collections()
        {
            // Shuffling and validation both run over this list, so a collection added to the class
            // must be added here too or both will pass over it. The fields are read lazily, as the
            // caller enumerates.
            yield return (nameof(Idle_Body), Idle_Body);
            yield return (nameof(Idle_Face_Calm), Idle_Face_Calm);
            yield return (nameof(Idle_Face_Agitated), Idle_Face_Agitated);
            yield return (nameof(Sound_Stimuli_Body), Sound_Stimuli_Body);
            yield return (nameof(Sound_Stimuli_Face), Sound_Stimuli_Face);
            yield return (nameof(Sound_Stimuli_Distressed), Sound_Stimuli_Distressed);
            yield return (nameof(Visual_Stimuli_Body), Visual_Stimuli_Body);
            yield return (nameof(Visual_Stimuli_Face), Visual_Stimuli_Face);
            yield return (nameof(Visual_Stimuli_Distressed), Visual_Stimuli_Distressed);
            yield return (nameof(Touch_Stimuli_Body), Touch_Stimuli_Body);
            yield return (nameof(Touch_Stimuli_Face), Touch_Stimuli_Face);
            yield return (nameof(Touch_Stimuli_Distressed), Touch_Stimuli_Distressed);
            yield return (nameof(Pain_Stimuli_Body), Pain_Stimuli_Body);
            yield return (nameof(Pain_Stimuli_Face), Pain_Stimuli_Face);
            yield return (nameof(Pain_Stimuli_Distressed), Pain_Stimuli_Distressed);
            yield return (nameof(Calm_Stimuli_Body), Calm_Stimuli_Body);
            yield return (nameof(Calm_Stimuli_Face), Calm_Stimuli_Face);
        }

        public void ShuffleAllTimelines()
        {
            foreach (var (_, c) in Collections()) c?.Shuffle();
        }

        /// <summary>Logs every collection holding a missing timeline; true when none does.</summary>
        public bool ValidateData()
        {
            var ok = true;
            foreach (var (name, c) in Collections())
            {
                // Only a null inside a collection counts as a problem: a list of one timeline and
                // one null fails, while an empty or null collection passes. The loop goes on after
                // a failure so that one run logs each affected collection.
                if (c is null || !c.Timelines.Any(t => t is null)) continue;
                ok = false;
                Debug.LogErrorFormat("{0}, GCSLevel: {1} @ Timelines: {2} contains one or more NULL values. ", "ValidateData",
                    GCSLevel, "GCSPatientData." + name);
            }
            return ok;
        }

        public void stopTimelines(IEnumerable<PlayableDirector?> timelines) => GCSMedicData.StopAll(timelines);
    }

    /// <summary>The medic's gestures for one GCS level, replacing the medic's own where they hold a timeline.</summary>
    [Serializable]
    public sealed class GCSOverrideData
    {
        /// <summary>
        /// Compared with GCSMedicData.GCSLevel; the first override with an equal level is the one
        /// used.
        /// </summary>
        public uint GCSLevel;
        public TimelineCollection Idle_Body = new();
        public TimelineCollection Calm_Stimuli_Body = new();
        public TimelineCollection Sound_Stimuli_Body = new();
        public TimelineCollection Visual_Stimuli_Body = new();
        public TimelineCollection Touch_Stimuli_Body = new();
        public TimelineCollection Pain_Stimuli_Body = new();

        /// <summary>
        /// May return an empty collection; _getTimeline checks the count and then falls back to the
        /// medic's own gesture.
        /// </summary>
        public TimelineCollection? For(GCSTriggerType type) => GCSMedicData.Pick(type, Calm_Stimuli_Body, Sound_Stimuli_Body,
            Visual_Stimuli_Body, Touch_Stimuli_Body, Pain_Stimuli_Body);
    }

    /// <summary>The medic's timelines: an idle, one gesture collection per stimulus, and per-level overrides.</summary>
    [Serializable]
    public sealed class GCSMedicData
    {
        /// <summary>
        /// Written by GCSMedic.SetGCSLevel and read on each gesture request; it stays 0 until a
        /// level is set.
        /// </summary>
        public uint GCSLevel;
        public TimelineCollection Idle_Body = new();
        public TimelineCollection Calm_Stimuli_Body = new();
        public TimelineCollection Sound_Stimuli_Body = new();
        public TimelineCollection Visual_Stimuli_Body = new();
        public TimelineCollection Touch_Stimuli_Body = new();
        public TimelineCollection Pain_Stimuli_Body = new();
        /// <summary>
        /// An override need not cover each stimulus, since the fallback is decided per collection.
        /// </summary>
        public List<GCSOverrideData> Overrides = new();

        /// <summary>
        /// Covers the medic's own collections; those held in Overrides are not part of this pass.
        /// </summary>
        public void ShuffleAllTimelines()
        {
            Idle_Body?.Shuffle();
            Sound_Stimuli_Body?.Shuffle();
            Visual_Stimuli_Body?.Shuffle();
            Pain_Stimuli_Body?.Shuffle();
            Touch_Stimuli_Body?.Shuffle();
            Calm_Stimuli_Body?.Shuffle();
        }

        /// <summary>Plays the gesture for the stimulus (without stopping the one before).</summary>
        public void PlayTimeline(GCSTriggerType type) => _getTimeline(type)?.Play();

        /// <summary>The level's override collection when it holds a timeline, else the medic's own; its next player.</summary>
        public PlayableDirector? _getTimeline(GCSTriggerType type)
        {
            // Turns away numbers cast to the enum without a named member, such as 7, so they play
            // nothing.
            if (!Enum.IsDefined(type)) return null;
            var level = GCSLevel;
            var over = Overrides?.FirstOrDefault(o => o.GCSLevel == level);
            // With an override for level 9 that fills only pain, a pain stimulus at level 9 plays
            // the override and a touch stimulus plays the medic's own gesture. The pattern also
            // fails for a missing override or a null collection. The count includes null entries,
            // so a list holding only a missing timeline still takes precedence.
            var collection = over?.For(type) is { Timelines.Count: > 0 } overriding
                ? overriding
                : Pick(type, Calm_Stimuli_Body, Sound_Stimuli_Body, Visual_Stimuli_Body, Touch_Stimuli_Body, Pain_Stimuli_Body);
            return collection?.ShuffleNext();
        }

        /// <summary>
        /// Applies the same rule as the patient's check to the medic's own collections: null
        /// entries are logged and make the result false, empty collections pass.
        /// </summary>
        public bool ValidateData()
        {
            var ok = true;
            foreach (var (name, c) in new[]
                     {
                         (nameof(Idle_Body), Idle_Body), (nameof(Sound_Stimuli_Body), Sound_Stimuli_Body),
                         (nameof(Visual_Stimuli_Body), Visual_Stimuli_Body), (nameof(Touch_Stimuli_Body), Touch_Stimuli_Body),
                         (nameof(Pain_Stimuli_Body), Pain_Stimuli_Body), (nameof(Calm_Stimuli_Body), Calm_Stimuli_Body),
                     })
            {
                if (c is null || !c.Timelines.Any(t => t is null)) continue;
                ok = false;
                Debug.LogError("ValidateData, " + "GCSMedicData." + name + " contains one or more NULL values. ");
            }
            return ok;
        }

        public void stopTimelines(IEnumerable<PlayableDirector?> timelines) => StopAll(timelines);

        /// <summary>
        /// Skips null entries, so lists with missing timelines can be passed in as they are.
        /// </summary>
        internal static void StopAll(IEnumerable<PlayableDirector?> timelines)
        {
            foreach (var t in timelines) t?.Stop();
        }

        /// <summary>
        /// The five collections share one type, so the compiler cannot notice swapped arguments;
        /// callers must keep the order calm, sound, visual, touch, pain. An unknown type gives
        /// null.
        /// </summary>
        internal static TimelineCollection? Pick(GCSTriggerType type, TimelineCollection? calm, TimelineCollection? sound,
            TimelineCollection? visual, TimelineCollection? touch, TimelineCollection? pain) => type switch
        {
            GCSTriggerType.Calm => calm,
            GCSTriggerType.Sound => sound,
            GCSTriggerType.Visual => visual,
            GCSTriggerType.Touch => touch,
            GCSTriggerType.Pain => pain,
            _ => null,
        };
    }
}
