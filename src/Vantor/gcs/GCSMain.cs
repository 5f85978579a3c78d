/*
 * Runs the station as a chain of screen events over two counters, the patient index and the level
 * index. Awake takes the handed-over patients, Start wires the screens, and BeginPatient shows the
 * intro whose Continue leads to Assess. A submitted rating goes through CheckGcs to AdvanceLevel,
 * which either shows the time-passing panel and returns to Assess or opens the findings question.
 * AdvancePatient then starts the next patient or saves the pending topic and shows the feedback.
 * Test mode follows the same path but skips the steps that reveal whether an answer was right.
 */
using System.Collections;
using System.Globalization;
using _Halden_.Entities;
using _Halden_.UI;
using _Halden_.UI.Scenario;
using _Halden_.UI.SkillStation_GCS;
using Halden;
using Plugins;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace _Halden_.Scripts.GCS
{
    /// <summary>
    /// One visit to the GCS skill station: for each patient and each of its levels the learner applies stimuli
    /// and rates the severity, sees time pass between levels and answers a findings question per patient; after
    /// the last patient the pending activity is completed and the performance feedback shown.
    /// </summary>
    public partial class GCSMain : MonoBehaviour
    {
        public const string LayoutName = "VC Side";
        public const float StimulusStartTimeoutSecs = 2f;
        public const string SecondaryTitle = "TIME PASSES";

        public string introduction = "You will conduct Glasgow Coma Scale \nassessments on {0} pediatric patients with \npotential closed head injuries.";
        public SpriteCollection? clocks;
        public VisualTreeAsset? timePassingTemplate;
        public GcsIntro? intro;
        public GcsMainUI? mainUI;
        public GcsPrompt? prompt;
        public GcsFindings? findings;
        public GcsFeedback? feedback;
        public GenericScreen? secondaryUI;

        private GCSController? _gcsController;
        private SceneLayoutController? _sceneLayoutController;
        private GcsSkillStationPatient[] _usingPatients = Array.Empty<GcsSkillStationPatient>();
        /// <summary>
        /// Equals the number of patients once the last one is finished, so CurrentPatient can no
        /// longer be read then.
        /// </summary>
        private int _patientIndex;
        /// <summary>
        /// Equals the number of levels while the findings question is open; AdvancePatient sets it
        /// back to 0 for the next patient.
        /// </summary>
        private int _levelIndex;
        /// <summary>
        /// Parallel to the patients: BeginPatient appends one result, so the entry at _patientIndex
        /// belongs to the current patient.
        /// </summary>
        private readonly List<GcsResult> _results = new();
        /// <summary>
        /// Submitted category indexes of the current patient in level order, cleared by
        /// BeginPatient; the trend and the test-mode rows are built from them.
        /// </summary>
        private readonly List<int> _entries = new();
        /// <summary>
        /// The running BlockStimuli coroutine, or null when no reaction is being waited for.
        /// </summary>
        private Coroutine? _block;

        private bool TestMode { get; set; }

        public IReadOnlyList<GcsResult> Results => _results;
        public int PatientIndex => _patientIndex;
        public int LevelIndex => _levelIndex;
        public bool IsTestMode => TestMode;

        public GcsSkillStationPatient CurrentPatient => _usingPatients[_patientIndex];
        public GcsSkillStationLevel CurrentLevel => CurrentPatient.levels[_levelIndex];

        protected override void Awake()
        {
            _usingPatients = TargetPatients ?? Array.Empty<GcsSkillStationPatient>();
            TestMode = TargetTestMode;
            // The handover is used once: a later load of the station without a new Launch finds no
            // patients and shows the empty-station text instead of repeating this visit.
            TargetPatients = null;
            TargetTestMode = false;
        }

        /// <summary>
        /// Both characters stay hidden until Assess asks for a level.
        /// </summary>
        protected override void OnEnable()
        {
            _gcsController = GetComponent<GCSController>();
            _sceneLayoutController = GetComponent<SceneLayoutController>();
            _gcsController?.DisableGCSLevel();
            _sceneLayoutController?.Activate(LayoutName);
        }

        protected override void Start()
        {
            var problems = GcsStationValidation.Problems(StationName(), _usingPatients, _gcsController?._patient?.DataCollection);
            // Problems are only logged; whether the visit can run is decided by
            // HasRunnablePatients below.
            foreach (var p in problems) Debug.LogError("GCSMain: " + p);
            if (intro is null || mainUI is null || prompt is null || findings is null || feedback is null)
            {
                Debug.LogError("GCSMain: a station screen is not set");
                return;
            }
            intro.PatientCount = _usingPatients.Length;
            intro.Continued += Assess;
            intro.onExit += TrackExit;
            mainUI.SoundClicked += () => DoStimuli(() => _gcsController?.TriggerSoundStimuli(), "SOUND");
            mainUI.VisualClicked += () => DoStimuli(() => _gcsController?.TriggerVisualStimuli(), "VISUAL");
            mainUI.TouchClicked += () => DoStimuli(() => _gcsController?.TriggerTouchStimuli(), "TOUCH");
            mainUI.NoxiousClicked += () => DoStimuli(() => _gcsController?.TriggerPainStimuli(), "PAIN");
            mainUI.CalmClicked += () => DoStimuli(() => _gcsController?.TriggerCalmStimuli(), "CALM");
            mainUI.PromptClicked += OpenPrompt;
            mainUI.onExit += TrackExit;
            // Closing the prompt without submitting gives back the controls that OpenPrompt
            // disabled, and the level stays current.
            prompt.Dismissed += () => mainUI.ElementsActive = true;
            prompt.Submitted += CheckGcs;
            prompt.Continued += AdvanceLevel;
            findings.Submitted += CheckFindingQuestion;
            findings.Continued += AdvancePatient;
            findings.OnExit += TrackExit;

            if (!HasRunnablePatients())
            {
                // Nothing can be assessed: say so, and leave the learner the exit of the intro panel.
                intro.gameObject.SetActive(true);
                intro.PatientCount = 0;
                intro.Description = "This station has no patients to assess. Close it to return to the main menu.";
                intro.ContinueEnabled = false;
                return;
            }
            // The count replaces {0}, so three patients give "assessments on 3 pediatric
            // patients".
            InterstitialScreen.ShowInterstitial(string.Format(CultureInfo.InvariantCulture, introduction, _usingPatients.Length));
            BeginPatient();
        }

        /// <summary>The asset the launcher took the patients from, for the log lines about it.</summary>
        private string StationName()
        {
            // The set is found by array identity, since Launch passes on the set's own array. No
            // match, or a source that cannot be read or parsed, gives a general name so that
            // validation can still report its problems.
            try
            {
                var source = Resources.LoadAsset<DataSource>(DataSource.ResourcePath);
                return source?.gcsSets.FirstOrDefault(s => ReferenceEquals(s.patients, _usingPatients))?.name ?? "the station";
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or IOException)
            {
                return "the station";
            }
        }

        /// <summary>
        /// One patient without levels makes the whole visit unrunnable, because BeginPatient reads
        /// levels[0]. The length check is needed since All is true for an empty array.
        /// </summary>
        private bool HasRunnablePatients() => _usingPatients.Length > 0 && _usingPatients.All(p => p.levels is { Length: > 0 });

        /// <summary>
        /// Needs _levelIndex at 0, because the event's time is read from the current level. The
        /// learner sees patient numbers from 1 while events count from 0, so the first patient is
        /// shown as 1 and logged as 0.
        /// </summary>
        private void BeginPatient()
        {
            intro!.gameObject.SetActive(true);
            intro.PatientNumber = _patientIndex + 1;
            intro.Description = CurrentPatient.levels[0].vignette;
            _entries.Clear();
            _results.Add(new GcsResult());
            var evt = new VantorEvent { type = VantorEvent.GCS_PATIENT_BEGIN };
            evt.addInfo("GCS patient number", N(_patientIndex));
            evt.addInfo("GCS time", GetGcsTime());
            DataManager.Instance.addEvent(evt);
        }

        private void Assess()
        {
            // Assess is reached from the intro for a first level and from the time-passing panel
            // for later ones, so both screens are hidden.
            intro!.gameObject.SetActive(false);
            secondaryUI?.gameObject.SetActive(false);
            var level = CurrentLevel;
            _gcsController?.SetGCSLevel(level.eyes, level.motor, level.verbal);
            _gcsController?.UpdateTextures(CurrentPatient.Textures);
            mainUI!.gameObject.SetActive(true);
            mainUI.ElementsActive = true;
        }

        /// <summary>
        /// The event is recorded before the operation runs, so it counts the learner's request even
        /// when the controller drops the stimulus.
        /// </summary>
        private void DoStimuli(Action operation, string description)
        {
            var evt = new VantorEvent { type = VantorEvent.GCS_STIMULI };
            evt.addInfo("GCS patient number", N(_patientIndex));
            evt.addInfo("GCS time", GetGcsTime());
            evt.addInfo("GCS stimuli", description);
            evt.addInfo("GCS score", N(CurrentLevel.Score));
            DataManager.Instance.addEvent(evt);
            operation();
            // With no level shown (its components matched no patient data) nothing will react, so nothing is blocked.
            if (_gcsController?._patient is not { gameObject.activeInHierarchy: true }) return;
            // Only one coroutine may control the buttons; an older one left running could release
            // them during the new reaction.
            if (_block is not null) StopCoroutine(_block);
            _block = StartCoroutine(BlockStimuli());
        }

        /// <summary>Keeps the stimulus buttons disabled from the request until both characters' reactions have finished.</summary>
        private IEnumerator BlockStimuli()
        {
            mainUI!.ActionsActive = false;
            // A reaction starts within a frame or two; one that never raises its start notification must not keep
            // the buttons disabled for the rest of the visit.
            var waited = 0f;
            // A missing controller counts as started here and as finished in the second loop, so
            // neither loop waits for it.
            while (!(_gcsController?.IsStimuliActive ?? true))
            {
                waited += Time.deltaTime;
                if (waited > StimulusStartTimeoutSecs)
                {
                    Debug.LogWarning("GCSMain: no stimulus timeline started within " + StimulusStartTimeoutSecs.ToString(CultureInfo.InvariantCulture) + " s; the stimulus buttons are released");
                    break;
                }
                yield return null;
            }
            while (_gcsController?.IsStimuliActive ?? false) yield return null;
            mainUI.ActionsActive = true;
            _block = null;
        }

        /// <summary>
        /// The controls disabled here come back when the prompt is dismissed or, after a
        /// submission, when Assess shows the next level.
        /// </summary>
        private void OpenPrompt()
        {
            mainUI!.ElementsActive = false;
            prompt!.gameObject.SetActive(true);
            prompt.Mode = GcsPrompt.PromptMode.Ask;
            prompt.CorrectValue = CurrentLevel.Score;
            if (TestMode) prompt.SubmitText = "CONTINUE";
        }

        /// <summary>
        /// The index is a severity category, not a GCS total, so the true score is converted with
        /// ScoreToIndex before the two are compared. Any score within the right category therefore
        /// counts as correct.
        /// </summary>
        private void CheckGcs(int index)
        {
            _entries.Add(index);
            var level = CurrentLevel;
            var correct = index == GcsSkillStationLevel.ScoreToIndex(level.Score);
            _results[_patientIndex].Times.Add(new GcsResultTime(level, index));
            var evt = new VantorEvent { type = VantorEvent.GCS_SCORE_SUBMITTED };
            evt.addInfo("GCS patient score", N(level.Score));
            evt.addInfo("GCS patient number", N(_patientIndex));
            evt.addInfo("GCS patient time", GetGcsTime());
            evt.addInfo("GCS is submitted score correct", correct ? "True" : "False");
            evt.addInfo("GCS submitted score", GcsSkillStationLevel.IndexToDescription(index));
            DataManager.Instance.addEvent(evt);
            // A test moves on at once without a verdict; in practice the prompt stays open and its
            // Continued event calls AdvanceLevel.
            if (TestMode)
            {
                AdvanceLevel();
                return;
            }
            prompt!.Mode = correct ? GcsPrompt.PromptMode.Correct : GcsPrompt.PromptMode.Incorrect;
            mainUI!.RevealComponents(level.eyes, level.motor, level.verbal);
        }

        private void AdvanceLevel()
        {
            // Hiding the characters also ends a pending reaction: GCSCharacter.OnDisable clears
            // IsStimuliActive, which lets BlockStimuli finish.
            _gcsController?.DisableGCSLevel();
            mainUI!.HideComponents();
            prompt!.gameObject.SetActive(false);
            var levels = CurrentPatient.levels;
            // The summary is logged before the index moves past the last level, while GetGcsTime
            // can still read that level's time.
            if (_levelIndex == levels.Length - 1)
            {
                var evt = new VantorEvent { type = VantorEvent.GCS_PATIENT_SUMMARY };
                evt.addInfo("GCS patient number", N(_patientIndex));
                evt.addInfo("GCS time", GetGcsTime());
                evt.addInfo("GCS summary question", CurrentPatient.question.text ?? "");
                evt.addInfo("GCS score", N(levels[^1].Score));
                DataManager.Instance.addEvent(evt);
            }
            // Kept before the increment because the panel shows the difference: levels at 1 h and
            // 3 h give a passage of 2 h.
            var previous = CurrentLevel;
            _levelIndex++;
            if (_levelIndex >= levels.Length)
            {
                PatientSummary();
                return;
            }
            var next = CurrentLevel;
            var panel = new TimePassing(timePassingTemplate?.Instantiate() ?? new VisualElement(), clocks?.sprites)
            {
                Passage = next.TimeSpan - previous.TimeSpan,
                Prompt = next.vignette,
            };
            // The next level's characters appear only once the learner dismisses the panel.
            panel.Dismissed += Assess;
            UseSecondaryUI(panel);
            secondaryUI?.ActionText = "CONTINUE";
            var up = new VantorEvent { type = VantorEvent.GCS_LEVEL_UP };
            up.addInfo("GCS patient number", N(_patientIndex));
            up.addInfo("GCS time", next.time ?? "");
            DataManager.Instance.addEvent(up);
        }

        private void UseSecondaryUI(TimePassing component)
        {
            if (secondaryUI is null) return;
            var wasActive = secondaryUI.gameObject.activeSelf;
            secondaryUI.gameObject.SetActive(true);
            if (!wasActive)
            {
                secondaryUI.Closed += () => TopLevelUI.ExitWithAction(TrackExit);
                secondaryUI.Title = SecondaryTitle;
                secondaryUI.IconVector = Resources.Load<VectorImage>("Icons/clock");
            }
            secondaryUI.ActiveComponent = component;
        }

        /// <summary>
        /// Called with _levelIndex already past the end, so it reads the levels array directly;
        /// CurrentLevel would throw here.
        /// </summary>
        private void PatientSummary()
        {
            var patient = CurrentPatient;
            var result = _results[_patientIndex];
            var levels = patient.levels;
            result.Trend = TrendIsRight(_entries, levels[0].Score, levels[^1].Score);
            result.OriginalQuestion = patient.question.ToQuestion();
            result.Feedback = patient.question.feedback ?? "";

            findings!.gameObject.SetActive(true);
            findings.Mode = GcsFindings.FindingsMode.Ask;
            findings.SubmitText = TestMode ? "CONTINUE" : "CHECK ANSWER";
            findings.PatientNumber = _patientIndex + 1;
            findings.Times = TimeSlots(levels, _entries, TestMode);
            findings.Question = patient.question.text ?? "";
            findings.Answers = (patient.question.answers ?? Array.Empty<Scenarios.Answer>()).Select(a => a.ToAnswer()).ToList();
        }

        /// <summary>
        /// Whether the learner's answers moved the way the patient did: the direction from the first to the last
        /// answer equals the direction from the first level's category to the last one's.
        /// </summary>
        public static bool TrendIsRight(IReadOnlyList<int> entries, int firstScore, int lastScore)
        {
            // Only the first and last answers count: 0, 2, 1 gives 1 (rising), while 0, 2, 0 or a
            // single answer gives 0 (unchanged).
            var learner = entries.Count == 0 ? 0 : Math.Sign(entries[^1].CompareTo(entries[0]));
            // Categories are compared, not totals, so a score that changes within one category
            // counts as unchanged.
            var truth = Math.Sign(GcsSkillStationLevel.ScoreToIndex(lastScore).CompareTo(GcsSkillStationLevel.ScoreToIndex(firstScore)));
            return learner == truth;
        }

        /// <summary>
        /// One row per level, timed from the last level (the last is "now", an earlier one its time before it),
        /// with the true category and total in practice and the learner's own category without a total in a test.
        /// </summary>
        public static List<GcsFindings.TimeSlot> TimeSlots(IReadOnlyList<GcsSkillStationLevel> levels, IReadOnlyList<int> entries, bool testMode)
        {
            var slots = new List<GcsFindings.TimeSlot>();
            // Subtracting the last level's time makes earlier rows negative: levels at 0 h, 1 h
            // and 3 h become -3 h, -2 h and 0.
            var last = levels.Count > 0 ? levels[^1].TimeSpan : TimeSpan.Zero;
            for (var i = 0; i < levels.Count; i++)
            {
                var level = levels[i];
                // In a test, a level without a submitted answer gets -1 instead of a category.
                var category = testMode ? (i < entries.Count ? entries[i] : -1) : GcsSkillStationLevel.ScoreToIndex(level.Score);
                slots.Add(new GcsFindings.TimeSlot(level.TimeSpan - last, category, testMode ? 0 : level.Score));
            }
            return slots;
        }

        /// <summary>
        /// A null answer is logged as not correct with empty text, and is stored as null in the
        /// result.
        /// </summary>
        private void CheckFindingQuestion(Answer? answer)
        {
            var question = CurrentPatient.question;
            var evt = new VantorEvent { type = VantorEvent.GCS_FINDINGS_SUBMITTED };
            evt.addInfo("GCS findings correct", answer is { Correct: true } ? "True" : "False");
            evt.addInfo("GCS selected answer", answer?.Text ?? "");
            evt.addInfo("GCS patient number", N(_patientIndex));
            evt.addInfo("GCS correct answer", (question.answers ?? Array.Empty<Scenarios.Answer>()).FirstOrDefault(a => a.correct).text ?? "");
            DataManager.Instance.addEvent(evt);
            _results[_patientIndex].SelectedAnswer = answer;
            // In practice the reveal stays up until the findings screen raises Continued, which
            // calls AdvancePatient.
            if (TestMode) AdvancePatient();
            else findings!.Mode = GcsFindings.FindingsMode.Reveal;
        }

        private void AdvancePatient()
        {
            findings!.gameObject.SetActive(false);
            _patientIndex++;
            if (_patientIndex < _usingPatients.Length)
            {
                // Must be reset before BeginPatient, whose event reads the current level's time.
                _levelIndex = 0;
                BeginPatient();
                return;
            }
            mainUI!.gameObject.SetActive(false);
            var store = DataManager.Instance;
            // Without a named pending topic nothing is saved and no feedback event is logged, but
            // the feedback screen still opens.
            if (store.PendingTopic is { } topic && !string.IsNullOrEmpty(topic.name))
            {
                store.SavePendingTopic();
                var evt = new VantorEvent { type = VantorEvent.FEEDBACK_STARTED };
                evt.addInfo("Topic", topic.name);
                store.addEvent(evt);
            }
            feedback!.gameObject.SetActive(true);
            feedback.Testing = TestMode;
            // The screen gets its own list, though the GcsResult objects in it are shared with
            // this class.
            feedback.Results = _results.ToList();
        }

        /// <summary>
        /// Only records the exit; leaving the station is left to the screen that raised the event.
        /// </summary>
        public void TrackExit()
        {
            var evt = new VantorEvent { type = VantorEvent.GCS_EXIT };
            evt.addInfo("GCS patient number", N(_patientIndex));
            evt.addInfo("GCS time", GetGcsTime());
            DataManager.Instance.addEvent(evt);
        }

        /// <summary>The current level's time text ("0" when empty), or "UNKNOWN" when there is no current level.</summary>
        public string GetGcsTime()
        {
            // An index past the end is an expected state: leaving during the findings question, or
            // from a station without patients, logs "UNKNOWN" instead of failing.
            try
            {
                var time = CurrentLevel.time;
                return string.IsNullOrEmpty(time) ? "0" : time;
            }
            catch (IndexOutOfRangeException e)
            {
                Debug.LogFormat("CURRENT TIME NOT AVAILABLE {0}", e.Message);
                return "UNKNOWN";
            }
        }

        /// <summary>
        /// Invariant formatting keeps the logged numbers the same whatever the culture of the
        /// learner's machine.
        /// </summary>
        private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
    }
}
