/*
 * Drives the infant from the data entry that matches the current GCS level. Choosing a level runs
 * SetUp, which makes the entry current and applies its mind, breathing, eyelids, idle timelines
 * and props. The stimulus methods then pick reactions from that entry and the state of mind, and
 * the signal handlers fade and restore the idle face, soothe the mind and start the calm cooldown.
 * Until a level has matched, Data is null and stimuli play nothing. The state of mind and
 * CurrentIdleState are stored separately, so a change of mood has to consider both.
 */
using System.Collections;
using Halden;
using Vantor.Engine;
using Vantor.Engine.Timeline;

namespace _Halden_.Scripts.GCS
{
    /// <summary>
    /// The station's infant: one authored <see cref="GCSPatientData"/> per GCS level sets its resting behaviour and
    /// the timelines it answers each stimulus with. Its handlers are called by the signals of those timelines and by
    /// the rig's breathing notifications.
    /// </summary>
    public sealed class GCSPatient : GCSCharacter
    {
        public enum IdleState { Calm = 0, Agitated = 1 }

        public const float PainAgitationDelaySecs = 1.75f;

        public GameObject? PropsRoot;
        /// <summary>
        /// Selects which idle face a stimulus fades out and which one returns afterwards; the mind
        /// component holds its own state beside it.
        /// </summary>
        public IdleState CurrentIdleState;
        /// <summary>
        /// Refers to the entry SetUp applied last. A level without a matching entry leaves the
        /// previous one in force.
        /// </summary>
        public GCSPatientData? Data;
        public List<GCSPatientData> DataCollection = new();

        /// <summary>
        /// Holds the pending switch to agitation after pain, or null when none is waiting, so that
        /// a new pain or a new level can cancel it.
        /// </summary>
        private Coroutine? _painDelay;
        private static readonly WaitForEndOfFrame EndOfFrame = new();

        /// <summary>
        /// Shuffles the collections of every entry up front, since any of them may become current
        /// later.
        /// </summary>
        protected override void Start() => _shuffleCollection();

        private void _shuffleCollection()
        {
            foreach (var d in DataCollection) d.ShuffleAllTimelines();
        }

        /// <summary>
        /// Looked up on each use and null when the object has no such component; MindState then
        /// reads as Happy, which selects the calm branches.
        /// </summary>
        private CharacterMind? Mind => GetComponent<CharacterMind>();
        private CharacterMindState MindState => Mind?.StateOfMind ?? CharacterMindState.Happy;

        public override void SetGCSLevel(uint level)
        {
            // Leaves before the base call, so a disabled patient does not pass the level on at
            // all.
            if (!isActiveAndEnabled) return;
            base.SetGCSLevel(level);
            var entry = DataCollection.FirstOrDefault(d => d.GCSLevel == level);
            if (entry is not null) SetUp(entry);
        }

        /// <summary>The level whose three component scores match the given record's.</summary>
        public void SetGCSLevel(GCSPatientData level)
        {
            if (!isActiveAndEnabled) return;
            base.SetGCSLevel(level.GCSLevel);
            // Compares the components because one total can arise in several ways: eyes 2, motor
            // 4, verbal 3 and eyes 3, motor 5, verbal 1 both make 9. The entry applied comes from
            // DataCollection, not from the argument, and the first match wins.
            var entry = DataCollection.FirstOrDefault(d => d.GCSEyesOpen == level.GCSEyesOpen &&
                                                           d.GCSMotorResponse == level.GCSMotorResponse &&
                                                           d.GCSVerbalResponse == level.GCSVerbalResponse);
            if (entry is not null) SetUp(entry);
        }

        /// <summary>
        /// Applies an entry in a fixed order: Data first, because _updateEyelids reads the field,
        /// and the state of mind before the idle face, because the face is chosen from MindState.
        /// </summary>
        private void SetUp(GCSPatientData data)
        {
            Data = data;
            // Cancels a pain delay begun under the former level; otherwise it would agitate the
            // mind this entry is about to set.
            if (_painDelay is not null) StopCoroutine(_painDelay);
            _painDelay = null;
            // Only a patient who moves at rest (motor 6) makes spontaneous motions; the others lie still between stimuli.
            if (GetComponent<CharacterSpontaneousMotions>() is { } motions) motions.enabled = data.GCSMotorResponse >= 6;
            Mind?.SetStateOfMind(data.StateOfMind);
            if (GetComponent<CharacterRespiration>() is { } respiration)
            {
                respiration.SetRespirationRate(data.RespirationRate);
                respiration.SetActiveStyle(data.RespirationType);
            }
            data.Idle_Body.ShuffleCurrent()?.Play();
            // Reads the mind back instead of data.StateOfMind, so without a mind component the
            // calm face plays whatever the entry says.
            if (MindState == CharacterMindState.Agitated)
            {
                CurrentIdleState = IdleState.Agitated;
                data.Idle_Face_Agitated.ShuffleCurrent()?.Play();
            }
            else
            {
                CurrentIdleState = IdleState.Calm;
                data.Idle_Face_Calm.ShuffleCurrent()?.Play();
            }
            _updateEyelids();
            if (PropsRoot is not null) PropsRoot.SetActive(data.UseProps);
        }

        /// <summary>
        /// Copies the eyelid and blinking settings of the current entry into one property object
        /// and hands it over in a single refresh; without an eyelid component nothing happens.
        /// </summary>
        private void _updateEyelids()
        {
            if (Data is null) return;
            var p = new CharacterProperties
            {
                UseBlinking = Data.UseBlinking,
                EyelidsStartingState = Data.StartingState,
                OpenEyelidsAdjustment = Data.OpenEyelidsAdjustment,
                ClosedEyelidsAdjustment = Data.ClosedEyelidsAdjustment,
                RandomizeBlinking = Data.Randomize,
                EyelidsOpenHoldSecs = Data.OpenHoldSeconds,
                EyelidsOpeningSpeed = Data.OpeningSpeed,
                EyelidsCloseHoldSecs = Data.CloseHoldSeconds,
                EyelidsClosingSpeed = Data.ClosingSpeed,
            };
            GetComponent<CharacterEyelids>()?.RefreshFromProperties(p);
        }

        /// <summary>Total 9 or more with the mind agitated, stuporous or comatose: only the distressed reaction plays.</summary>
        public bool IsDistressedReacting =>
            Data is not null && Data.GCSLevel >= 9 && MindState is not (CharacterMindState.Happy or CharacterMindState.Calm);

        /// <summary>
        /// Resets only the idle state here. The mind itself turns calm in OnStimuliCalmTrigger,
        /// which acts only while the mind is still Agitated.
        /// </summary>
        public override void CalmStimuli()
        {
            if (!isActiveAndEnabled || Data is null) return;
            CurrentIdleState = IdleState.Calm;
            shuffleNextTimelineAndPlay(Data.Calm_Stimuli_Body);
            shuffleNextTimelineAndPlay(Data.Calm_Stimuli_Face);
        }

        public override void SoundStimuli() => React(Data?.Sound_Stimuli_Distressed, Data?.Sound_Stimuli_Body, Data?.Sound_Stimuli_Face);
        public override void VisualStimuli() => React(Data?.Visual_Stimuli_Distressed, Data?.Visual_Stimuli_Body, Data?.Visual_Stimuli_Face);
        public override void TouchStimuli() => React(Data?.Touch_Stimuli_Distressed, Data?.Touch_Stimuli_Body, Data?.Touch_Stimuli_Face);

        /// <summary>
        /// Shared path of the sound, visual and touch stimuli. The callers read the collections
        /// through a null-tolerant Data, so the arguments may be null until the guard has passed. A
        /// distressed patient gets one timeline, the others a body and a face timeline.
        /// </summary>
        private void React(TimelineCollection? distressed, TimelineCollection? body, TimelineCollection? face)
        {
            if (!isActiveAndEnabled || Data is null) return;
            if (IsDistressedReacting)
            {
                shuffleNextTimelineAndPlay(distressed);
                return;
            }
            shuffleNextTimelineAndPlay(body);
            shuffleNextTimelineAndPlay(face);
        }

        /// <summary>
        /// Answers according to the mind: a comatose patient does not react, a happy or calm one
        /// moves now and becomes agitated after the delay, and the remaining states only play the
        /// body timeline.
        /// </summary>
        public override void PainStimuli()
        {
            if (!isActiveAndEnabled || Data is null) return;
            switch (MindState)
            {
                case CharacterMindState.Comatose:
                    return;
                case CharacterMindState.Happy or CharacterMindState.Calm:
                    // Restarts the wait on repeated pain: with pain at 0 s and again at 1 s,
                    // agitation comes at 2.75 s, not at 1.75 s.
                    if (_painDelay is not null) StopCoroutine(_painDelay);
                    _painDelay = StartCoroutine(PainAgitationDelay());
                    shuffleNextTimelineAndPlay(Data.Pain_Stimuli_Body);
                    return;
                default:
                    shuffleNextTimelineAndPlay(Data.Pain_Stimuli_Body);
                    return;
            }
        }

        private IEnumerator PainAgitationDelay()
        {
            yield return new WaitForSeconds(PainAgitationDelaySecs);
            // Clears the handle first, since the wait is over and there is nothing left for SetUp
            // or a new pain to stop.
            _painDelay = null;
            CurrentIdleState = IdleState.Agitated;
            Mind?.SetStateOfMind(CharacterMindState.Agitated);
        }

        // ---- handlers called by authored signals ---------------------------------------------------------------

        public void OnStimuliCalmTrigger()
        {
            // Soothing works only on an agitated mind. A distressed entry with a verbal score of 2
            // to 4 also starts a cooldown that brings the agitation back after CalmDurationSecs;
            // with 1 or 5 the patient stays calm.
            if (!isActiveAndEnabled || Data is null || MindState != CharacterMindState.Agitated) return;
            CurrentIdleState = IdleState.Calm;
            Mind?.SetStateOfMind(CharacterMindState.Calm);
            if (Data.IsDistressed && Data.GCSVerbalResponse is >= 2 and <= 4)
                GetComponent<CharacterCooldown>()?.BeginCooldown(Data.CalmDurationSecs, OnFinishCalmCooldown);
        }

        public void OnFinishCalmCooldown()
        {
            // Tests Data again because the level may have changed during the cooldown, and an
            // entry that is not distressed must not be agitated by it.
            if (Data is null || !Data.IsDistressed) return;
            CurrentIdleState = IdleState.Agitated;
            Mind?.SetStateOfMind(CharacterMindState.Agitated);
        }

        private TimelineCollection? IdleFaces =>
            Data is null ? null : CurrentIdleState == IdleState.Agitated ? Data.Idle_Face_Agitated : Data.Idle_Face_Calm;

        public override void HandleOnStimuliStart()
        {
            // Set ahead of the guard, so the flag follows the stimulus even when the patient is
            // disabled or has no data.
            IsStimuliActive = true;
            if (!isActiveAndEnabled || Data is null) return;
            if (Data.UseBlinking) GetComponent<CharacterEyelids>()?.PauseBlinking();
            var player = IdleFaces?.Current;
            if (player is null) return;
            // The graph is tested first because FirstInputValid asks it for its root playable.
            // Without a usable input there is no weight to fade, and the face is left as it is.
            if (player.playableGraph.IsValid() && FirstInputValid(player)) StartCoroutine(FadeFace(player));
        }

        private static bool FirstInputValid(PlayableDirector player)
        {
            var root = player.playableGraph.GetRootPlayable(0);
            return root.IsValid() && !root.IsNull() && root.GetInput(0).IsValid();
        }

        /// <summary>Fades the idle face out geometrically over a few frames, then pauses it for the rest of the stimulus.</summary>
        private IEnumerator FadeFace(PlayableDirector player)
        {
            if (!FirstInputValid(player)) yield break;
            while (true)
            {
                // Checked again on every pass, since the graph may have changed while the
                // coroutine waited for the end of the frame.
                if (!FirstInputValid(player)) yield break;
                var root = player.playableGraph.GetRootPlayable(0);
                // Each pass keeps three quarters of the weight. From 1 it goes 0.75, 0.56 and so
                // on to 0.056 on the tenth pass; the eleventh gives 0.042, which is under the
                // limit, so the player pauses and the weight becomes 0.
                var weight = root.GetInputWeight(0) * 0.75f;
                var last = false;
                if (weight < 0.05f)
                {
                    player.Pause();
                    weight = 0;
                    last = true;
                }
                if (root.IsValid()) root.SetInputWeight(0, weight);
                if (last) yield break;
                yield return EndOfFrame;
            }
        }

        public override void HandleOnStimuliFinish()
        {
            IsStimuliActive = false;
            if (!isActiveAndEnabled || Data is null) return;
            // Evaluated anew, so if the stimulus changed CurrentIdleState, the face of the new
            // state plays rather than the one that was faded out.
            var faces = IdleFaces;
            if (faces?.Current is { } current) current.Play();
            else shuffleNextTimelineAndPlay(faces);
            if (Data.UseBlinking) GetComponent<CharacterEyelids>()?.ResumeBlinking();
        }

        public void HandleOnIdleFaceFinish()
        {
            if (!isActiveAndEnabled || Data is null) return;
            // Chooses by the state of mind, unlike IdleFaces, which goes by CurrentIdleState.
            shuffleNextTimelineAndPlay(MindState == CharacterMindState.Agitated ? Data.Idle_Face_Agitated : Data.Idle_Face_Calm);
        }

        public void HandleOnOpenEyelids()
        {
            // An eye score of 1 means the eyes do not open, so the signal is ignored then; the
            // pattern also fails when Data is null.
            if (isActiveAndEnabled && Data is { GCSEyesOpen: > 1 }) GetComponent<CharacterEyelids>()?.Open();
        }

        public void HandleOnCloseEyelids()
        {
            // Closes the lids only for an entry that starts with closed eyes and can open them,
            // returning them to their resting state after a reaction.
            if (isActiveAndEnabled && Data is { StartingState: EyelidState.Closed, GCSEyesOpen: > 1 }) GetComponent<CharacterEyelids>()?.Close();
        }

        public void HandleOnRespirationInStart()
        {
            if (Data is not null) GetComponent<CharacterSounds>()?.TriggerRandomSound(Data.BreathInSoundKey);
        }

        public void HandleOnRespirationOutStart()
        {
            if (Data is not null) GetComponent<CharacterSounds>()?.TriggerRandomSound(Data.BreathOutSoundKey);
        }

        public void HandleOnRespirationInHold() { }
        public void HandleOnRespirationOutHold() { }
        public void HandleOnPainStimuliFinish() { }
    }
}
