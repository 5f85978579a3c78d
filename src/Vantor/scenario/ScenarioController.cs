/*
 * Runs a scenario as a chain of screens, where the events of one screen call the method that shows
 * the next. Awake takes the requested scenario, Start wires the screens, and the introduction
 * leads to BeginPhase. A phase goes through Assess and its probes, EvaluatePhaseActions, the GCS
 * question and AdvanceQuestion until the questions run out; CompleteQuestions then leads through
 * ShowTimePassing back to BeginPhase, or to the performance feedback. _currentPhase, the two
 * enumerators and _completedActions hold the place in this chain. BeginPhase has to run before
 * findings or answers are recorded, since it adds the entries they go into.
 */
using System.Collections;
using System.Globalization;
using _Halden_.Entities;
using _Halden_.Scripts;
using _Halden_.UI;
using _Halden_.UI.Scenario;
using Halden;
using Plugins;
using Vantor.Engine;
using Vantor.Engine.Audio;
using _Halden_.UI.Components;
using Vantor.Engine.UI;

namespace _Halden_.Scenarios
{
    /// <summary>
    /// Plays one scenario case from its start screen to its performance feedback: per phase the patient in the
    /// phase's layout, the assessments on the patient (probe videos with a finding, or an explanation), the GCS
    /// question and the phase's questions, time passing to the next phase; every learner step is logged.
    /// </summary>
    public partial class ScenarioController : MonoBehaviour
    {
        public const string GcsQuestionText = "What GCS would you give this patient?";
        public const string DefaultAssessmentFinishedStatement =
            "You have finished assessing the patient. Review your findings then test your understanding of the patient\u2019s condition.";
        /// <summary>
        /// Compared as text with the phase's level, so an entry has to be written just as the
        /// number prints. ScenarioContentCheck holds each phase's level against this list.
        /// </summary>
        public static readonly string[] GcsOptions = { "8", "10", "12", "15" };

        [Serializable]
        public struct PredefinedImagePlacement
        {
            public string id;
            public ImagePlacement placement;
        }

        /// <summary>
        /// Awake loads it when the scene has not set one.
        /// </summary>
        public DataSource? dataSource;
        public CharacterAccessories? patientAccessories;
        public AudioSource? patientAudio;
        /// <summary>
        /// Searched in order by ImageWithId, so the first entry with an id wins.
        /// </summary>
        public PredefinedImagePlacement[] images = Array.Empty<PredefinedImagePlacement>();
        public string introImage = "";
        /// <summary>
        /// Each template is needed when its screen opens, not before: Require throws at that moment
        /// if it is null.
        /// </summary>
        public VisualTreeAsset? startTemplate, introTemplate, pickManyTemplate, pickOneTemplate, questionFeedbackTemplate, pickOneOptionTemplate, timePassingTemplate;
        public SpriteCollection? clocks;
        public string assessmentFinishedStatement = DefaultAssessmentFinishedStatement;
        /// <summary>
        /// Needed at the end of the last phase, where CompleteQuestions throws if it is null.
        /// </summary>
        public PerformanceFeedbackConfiguration? performanceFeedbackConfiguration;
        /// <summary>
        /// This screen, findings, assessIcons, assessFindings and secondaryUI have to be set before
        /// Start, which otherwise logs an error and wires nothing.
        /// </summary>
        public ScenarioUI? mainUI;
        public Findings? findings;
        public AssessIcons? assessIcons;
        public AssessFindings? assessFindings;
        /// <summary>
        /// Optional, like the activity and animation controllers below: the calls to them are
        /// skipped on null, and the flow goes on without the change of view or animation.
        /// </summary>
        public SceneLayoutController? sceneLayoutController;
        public SceneActivityController? sceneActivityController;
        public ScenarioAnimationController? scenarioAnimationController;
        public GenericScreen? secondaryUI;
        /// <summary>
        /// Per action id, the camera layout that shows what the action examines (the face for the pupils, the limbs
        /// for capillary refill); the scene switches to it while the action's probes are shown, and plays the
        /// moment's animation of that id (the medic examining), then goes back to the phase's layout and animation.
        /// </summary>
        public Dictionary<string, string> probeLayouts = new();
        /// <summary>
        /// The action ids during whose examination the examiner holds the patient's eyelids open (the pupils, which a
        /// drowsy or unconscious infant would otherwise hide): the lids open and stop blinking while the action's probes
        /// are shown, and go back to the phase's own state after.
        /// </summary>
        public HashSet<string> lidsHeldOpen = new();
        public CharacterEyelids? patientEyelids;

        /// <summary>
        /// Set in Awake, and left null when no scenario was handed over; _leaving guards the code
        /// that would read it then.
        /// </summary>
        private SingleScenario _scenario = null!;
        /// <summary>
        /// The content entry with the same id as the scenario; it gives the name, background and
        /// medical texts on the screens.
        /// </summary>
        private Scenario _data = null!;
        /// <summary>
        /// Counts from 0 and moves in ShowTimePassing, so the Phase property changes its meaning in
        /// the middle of that method.
        /// </summary>
        private int _currentPhase;
        /// <summary>
        /// Gains one entry for each phase begun. The last entry is the current phase's, and
        /// SetCurrentFinding writes to it.
        /// </summary>
        private readonly List<ScenarioState> _recordedFindings = new();
        /// <summary>
        /// The finding types set since the phase began or since the findings were last opened,
        /// whichever is later.
        /// </summary>
        private readonly HashSet<FindingType> _highlighted = new();
        /// <summary>
        /// Ids of the actions chosen in the current phase. It is emptied between phases, so that an
        /// id used again in a later phase does not count as done.
        /// </summary>
        private readonly HashSet<string> _completedActions = new();
        private IEnumerator<ActionProbe>? _probeEnumerator;
        /// <summary>
        /// Stands on the question being asked: AdvanceQuestion moves it and AskQuestion reads it.
        /// </summary>
        private IEnumerator<PostQuestion>? _questionsEnumerator;
        private bool _assessing;
        /// <summary>
        /// Set when StageExamination has opened the lids, so that EndExamination touches them only
        /// if there is something to undo.
        /// </summary>
        private bool _lidsHeld;
        private readonly ScenarioRecord _record = new();
        private bool _leaving;

        public ScenarioRecord Record => _record;
        public IReadOnlyList<ScenarioState> RecordedFindings => _recordedFindings;
        public IReadOnlyCollection<FindingType> Highlighted => _highlighted;
        public IReadOnlyCollection<string> CompletedActions => _completedActions;
        public int CurrentPhaseIndex => _currentPhase;
        /// <summary>
        /// Null while leaving, because no scenario was taken then.
        /// </summary>
        public SingleScenario? Scenario => _leaving ? null : _scenario;
        private Phase Phase => _scenario.phases[_currentPhase];

        /// <summary>The open scenario scene's controller, for development tools.</summary>
        public static ScenarioController? Current => FindObjectOfType<ScenarioController>();

        protected override void Awake()
        {
            // The scene was loaded without a case. The flag has to be set here, since Start still
            // checks it before touching _scenario.
            if (RequestedScenario is null)
            {
                _leaving = true;
                Loader.Load(null);
                return;
            }
            _scenario = RequestedScenario;
            dataSource ??= DataSource.Load();
            var matches = (dataSource.Scenarios ?? new List<Scenario>()).Where(s => s.Id == _scenario.scenarioID).ToList();
            // The hand-over is good for one load: without a new request, the next scenario scene
            // takes the leaving branch above.
            RequestedScenario = null;
            if (matches.Count != 1)
            {
                // The flow cannot name the case; the learner still gets the start screen and its exit.
                Debug.LogError("ScenarioController: scenarioID " + _scenario.scenarioID + " of " + _scenario.name + " matches " + matches.Count + " content scenarios, not one");
                // With several matches the first is used; with none, an entry that has just the
                // scenario's own name.
                _data = matches.FirstOrDefault() ?? new Scenario { Name = _scenario.name };
            }
            else _data = matches[0];
        }

        protected override void Start()
        {
            if (_leaving) return;
            if (mainUI is null || findings is null || assessIcons is null || assessFindings is null || secondaryUI is null)
            {
                Debug.LogError("ScenarioController: a scenario screen is not set");
                return;
            }
            mainUI.VitalsClicked += OpenFindings;
            mainUI.OnExit += TrackExit;
            assessIcons.ActionInvoked += Assess;
            assessFindings.FindingPicked += PickFinding;
            assessFindings.Reassessed += ShowCurrentProbe;
            assessFindings.OnAssessFindingsSubmit += OnAssessFindingsSubmitButton;
            assessFindings.Exited += TrackExit;

            // The patient starts bare of accessories; actions without probes put them on during
            // play.
            patientAccessories?.DeactivateAll();
            _scenario.patientTextures.UpdateTextures();
            assessIcons.Completed = _completedActions;
            findings.BackingData = _recordedFindings;

            var start = new ScenarioStartScreen(Require(startTemplate).Instantiate()) { ScenarioName = _data.Name };
            if (ImageWithId(introImage) is { } image) start.Image = image;
            else Debug.LogError("ScenarioController: no image with id \"" + introImage + "\"");
            start.Begin += BeginScenario;
            UseSecondaryUI(start, "");
            secondaryUI.ActionVisible = false;
            // Has to come last: skipping to a phase begins phases, which needs the screens wired
            // above.
            TakeStartAtPhase();
        }

        /// <summary>The key that runs <see cref="AdvancePhaseWithMockRecords"/> in a development build.</summary>
        public const string MockAdvanceKey = "F9";

        protected override void Update()
        {
            // An authoring aid only: development builds (DevelopmentBuild=true) skip a phase as if answered right.
            if (Application.isDevelopmentBuild && Input.GetKeyDown(MockAdvanceKey) && Input.modifiers.HasFlag(KeyModifiers.Control))
                AdvancePhaseWithMockRecords();
        }

        protected override void OnDestroy()
        {
            // A scene closed in the middle of a phase leaves enumerators part-way through, so they
            // are released here.
            _probeEnumerator?.Dispose();
            _questionsEnumerator?.Dispose();
            _probeEnumerator = null;
            _questionsEnumerator = null;
        }

        // ---- screens ----

        private void UseSecondaryUI(IGenericComponent component, string actionText, string? title = null)
        {
            // Read before the screen is activated, because a Closed handler is added just on the
            // change from hidden to shown. Replacing the component of an open screen, as when a
            // question gives way to its feedback, adds no second handler.
            var shown = secondaryUI!.gameObject.activeSelf;
            secondaryUI.gameObject.SetActive(true);
            if (!shown) secondaryUI.Closed += () => TopLevelUI.ExitWithAction(TrackExit);
            // The header names the case, or what the screen is about (time passing).
            secondaryUI.Title = title ?? (_data.Name ?? "").ToUpperInvariant();
            secondaryUI.ActionText = actionText;
            secondaryUI.ActiveComponent = component;
        }

        private void HideSecondaryUI() => secondaryUI!.gameObject.SetActive(false);

        private InterstitialScreen ShowInterstitial(string text)
        {
            // The event is logged before the screen opens and holds a shortened text, not the
            // whole prompt.
            var evt = Event(VantorEvent.SCENARIO_INTERSTITAL_DISPLAY);
            evt.addInfo("Interstital text", InterstitialLogText(text));
            DataManager.Instance.addEvent(evt);
            return InterstitialScreen.ShowInterstitial(text);
        }

        /// <summary>The first 20 characters (the whole text when shorter) followed by "...".</summary>
        public static string InterstitialLogText(string text)
        {
            // A null text is logged as "..." alone; a text of 8 characters is kept whole and still
            // gets the dots.
            text ??= "";
            return (text.Length > 20 ? text[..20] : text) + "...";
        }

        private ImagePlacement? ImageWithId(string id)
        {
            // A null result means no image. Callers pass "" where a definition names none, and
            // that finds nothing unless a placement has an empty id.
            foreach (var p in images) if (p.id == id) return p.placement;
            return null;
        }

        // ---- steps ----

        public void BeginScenario()
        {
            var intro = new IntroScreen(Require(introTemplate).Instantiate(), _data.Background, _data.PatientMedical, _scenario.mist);
            if (ImageWithId(introImage) is { } image) intro.Image = image;
            intro.onTabSelected += i =>
            {
                var evt = Event(VantorEvent.SCENARIO_ACTION);
                evt.addInfo("Scenario Action", i switch
                {
                    0 => "Background Info selected",
                    1 => "Medical Info selected",
                    2 => "Mist Info selected",
                    _ => "Unhandled Info selected",
                });
                DataManager.Instance.addEvent(evt);
            };
            // The continue button is hidden below, and comes back once the tabs have been viewed,
            // so the introduction cannot be skipped with it.
            intro.AllTabsViewed += () => secondaryUI!.ActionVisible = true;
            intro.Continued += LeaveIntroduction;
            UseSecondaryUI(intro, "CONTINUE");
            secondaryUI!.ActionVisible = false;
            // Logged when the introduction opens. SkipToPhase goes straight to BeginPhase and so
            // logs no start.
            DataManager.Instance.addEvent(Event(VantorEvent.SCENARIO_START));
        }

        private void LeaveIntroduction()
        {
            HideSecondaryUI();
            // A scenario without phases gets an empty prompt here; BeginPhase then logs the error
            // and stops.
            var interstitial = ShowInterstitial(_scenario.phases.Length > 0 ? _scenario.phases[0].beginPrompt : "");
            interstitial.ActionText = "REASSESS";
            interstitial.Dismissed += BeginPhase;
        }

        private void BeginPhase()
        {
            // Tested before the Phase property is read, which would throw on an index past the
            // end.
            if (_currentPhase >= _scenario.phases.Length)
            {
                Debug.LogError("ScenarioController: " + _scenario.name + " has no phase " + _currentPhase);
                return;
            }
            _highlighted.Clear();
            _assessing = false;
            _questionsEnumerator?.Dispose();
            // The cast picks the typed enumerator, as an array's own GetEnumerator returns the
            // untyped one. It starts before the first question, so AdvanceQuestion has to move it
            // before Current is read.
            _questionsEnumerator = ((IEnumerable<PostQuestion>)(Phase.questions ?? Array.Empty<PostQuestion>())).GetEnumerator();
            // Added before the initial findings are set below, because they are written to the
            // last entry. Time counts from 1: the phase at index 0 is shown as "1".
            _recordedFindings.Add(new ScenarioState
            {
                ScenarioID = _scenario.scenarioID,
                Time = (_currentPhase + 1).ToString(CultureInfo.InvariantCulture),
                Timestamp = Phase.time ?? "",
            });
            // Later answers go into this entry. PhaseBegun and the development shortcut also take
            // a non-empty Times as the sign that a phase has begun.
            _record.Times.Add(new PhaseRecord());
            HideSecondaryUI();
            mainUI!.gameObject.SetActive(true);
            // Layouts, animations and activities are chosen by the phase's index, so their order
            // in the scene has to match the order of the phases.
            sceneLayoutController?.ActivateByIndex(_currentPhase);
            scenarioAnimationController?.SetActiveTime(_currentPhase);
            sceneActivityController?.SetActiveTime(_currentPhase);
            foreach (var f in Phase.initialFindings ?? Array.Empty<RecordedFinding>()) SetCurrentFinding(f.type, f.value);
            BeginAssessment();
        }

        public void SetCurrentFinding(FindingType type, string value)
        {
            // Needs a phase that has begun: on an empty list the index from the end throws. A null
            // value is stored as "".
            _recordedFindings[^1][type] = value ?? "";
            _highlighted.Add(type);
        }

        private void BeginAssessment()
        {
            _assessing = true;
            assessIcons!.Completed = _completedActions;
            assessIcons.gameObject.SetActive(true);
            assessIcons.Actions = Phase.actions;
            // Building the help waits one frame, so that it runs after the frame in which the
            // icons got their actions.
            StartCoroutine(BuildHelpNextFrame());
        }

        private IEnumerator BuildHelpNextFrame()
        {
            yield return null;
            mainUI?.BuildHelp();
        }

        private void Assess(SimpleAction action)
        {
            var evt = Event(VantorEvent.SCENARIO_ASSESSMENT_SELECTED);
            evt.addInfo("Scenario assessment name", action.assessment ?? "");
            DataManager.Instance.addEvent(evt);
            assessIcons!.gameObject.SetActive(false);
            HelpOverlay.Instance.Clear();
            // The action counts as done as soon as it is chosen, before its probes are answered.
            // EvaluatePhaseActions relies on this when the last probe is over.
            _completedActions.Add(action.id);
            if (action.probes is { Length: > 0 })
            {
                _probeEnumerator?.Dispose();
                _probeEnumerator = ((IEnumerable<ActionProbe>)action.probes).GetEnumerator();
                assessFindings!.gameObject.SetActive(true);
                // Added before ShowNextProbe, which adds its probe entry to the record's current
                // action.
                _record.CurrentPhase.Actions.Add(new ActionRecord(action.assessment ?? "", action.expertFeedback ?? ""));
                StageExamination(action.id ?? "");
                ShowNextProbe();
                return;
            }
            // Reached just by actions without probes, since the branch above returns. SkipToPhase
            // picks the same actions when it puts accessories on.
            foreach (var name in action.accessories ?? Array.Empty<string>()) patientAccessories?.Activate(name);
            var interstitial = ShowInterstitial(action.explanation ?? "");
            interstitial.MaybeImage = ImageWithId(action.imageId ?? "");
            // "contact" goes to EvaluatePhaseActions even with actions left. There the icons come
            // back as in the branch below, and the patient's sound is turned on as well.
            interstitial.Dismissed += () =>
            {
                // A probe-less action done last would otherwise leave no icon and no way on: it ends the phase too.
                if (action.id == "contact" || Phase.actions.All(a => _completedActions.Contains(a.id))) EvaluatePhaseActions();
                else
                {
                    assessIcons.gameObject.SetActive(true);
                    mainUI!.BuildHelp();
                }
            };
        }

        private bool ShowNextProbe()
        {
            // Moves to the next probe, or returns false when none is left. With two probes, the
            // call from Assess shows the first, the first picked finding shows the second, and the
            // next picked finding gets false, which ends the examination.
            if (_probeEnumerator is null || !_probeEnumerator.MoveNext()) return false;
            _record.CurrentAction.Probes.Add(new ProbeRecord());
            ShowCurrentProbe();
            return true;
        }

        private void ShowCurrentProbe()
        {
            // Also runs on Reassessed: it plays the current probe again without moving on or
            // adding a probe entry. The patient's sound is muted so that it does not run under the
            // video.
            if (patientAudio is not null) patientAudio.mute = true;
            assessFindings!.gameObject.SetActive(true);
            var probe = _probeEnumerator!.Current;
            assessFindings.PotentialFindings = probe.answers;
            assessFindings.Play(probe.videoPaths ?? Array.Empty<string>());
        }

        private void OnAssessFindingsSubmitButton(ActionAnswer answer)
        {
            var evt = Event(VantorEvent.SCENARIO_ACTION_ANSWER);
            evt.addInfo("Scenario action answer selected", answer.text ?? "");
            evt.addInfo("Scenario action selected answer is correct", answer.correct ? "True" : "False");
            DataManager.Instance.addEvent(evt);
            // Each submitted answer is added to the current probe, wrong ones included, so several
            // tries stay in the record. Submitting does not move on; PickFinding does.
            _record.CurrentProbe.Answers.Add(answer);
        }

        private void PickFinding(ActionAnswer answer)
        {
            foreach (var f in answer.findings ?? Array.Empty<RecordedFinding>()) SetCurrentFinding(f.type, f.value);
            // The answer's findings are stored first, then the next probe is tried. After the last
            // one the camera and lids are put back before the phase is judged, as that may open
            // another screen.
            if (!ShowNextProbe())
            {
                assessFindings!.gameObject.SetActive(false);
                EndExamination();
                EvaluatePhaseActions();
            }
        }

        /// <summary>The camera and the animation of an examination, where the scene has them for this action.</summary>
        private void StageExamination(string actionId)
        {
            // An action without a layout of its own leaves the camera as it is, and the animation
            // is triggered just when the scene has one for this id.
            if (probeLayouts.TryGetValue(actionId, out var layout)) sceneLayoutController?.Activate(layout);
            if (scenarioAnimationController is { } animations && animations.HasAnimation(actionId)) animations.TriggerAnimation(actionId);
            if (patientEyelids is { } lids && lidsHeldOpen.Contains(actionId))
            {
                _lidsHeld = true;
                lids.PauseBlinking();
                lids.Open();
            }
        }

        /// <summary>Back to the phase's own camera and its default animation.</summary>
        private void EndExamination()
        {
            sceneLayoutController?.ActivateByIndex(_currentPhase);
            // The base animation is triggered only when another one is playing, so an examination
            // without its own animation does not restart it.
            if (scenarioAnimationController is { activeAnimationData: not null } animations && animations._activeAnimationId != animations.activeAnimationData.GetDefaultAnimationId())
                animations.TriggerBaseAnimation();
            if (_lidsHeld && patientEyelids is { } lids)
            {
                // The examiner lets go: closed eyes close again, open ones blink on.
                _lidsHeld = false;
                lids.ResumeBlinking();
                // Blinking is resumed first; the lids are then closed just when the phase's
                // patient starts with closed eyes.
                if (scenarioAnimationController?.activeAnimationData?.PatientProperties.EyelidsStartingState == EyelidState.Closed) lids.Close();
            }
        }

        private void EvaluatePhaseActions()
        {
            // With three actions of which two are done, the icons come back for the third; once
            // that is done too, the assessment ends and the GCS question follows.
            if (Phase.actions.All(a => _completedActions.Contains(a.id)))
            {
                if (patientAudio is not null) patientAudio.mute = true;
                var interstitial = ShowInterstitial(assessmentFinishedStatement);
                interstitial.ActionText = "SEE FINDINGS";
                interstitial.Dismissed += AskGcsQuestion;
            }
            else if (_assessing)
            {
                // Undoes the muting by ShowCurrentProbe while the learner chooses the next action.
                if (patientAudio is not null) patientAudio.mute = false;
                assessIcons!.gameObject.SetActive(true);
                mainUI!.BuildHelp();
            }
        }

        /// <summary>The four GCS options, each correct exactly when it is the phase's level.</summary>
        public static Answer[] GcsAnswers(int level) =>
            GcsOptions.Select(o => new Answer { text = o, correct = o == level.ToString(CultureInfo.InvariantCulture) }).ToArray();

        private void AskGcsQuestion()
        {
            // A level of 12 gives the options 8, 10, 12 and 15 with just the third one correct.
            var answers = GcsAnswers(Phase.GCSLevel);
            var pick = new PickOne(Require(pickOneTemplate), Require(pickOneOptionTemplate))
            {
                Mode = ModeType.Answer,
                Prompt = GcsQuestionText,
                Answers = answers,
            };
            pick.FindingsClicked += OpenFindings;
            // The button is hidden until an option is selected, so the question cannot be checked
            // without an answer.
            pick.Selected += () => secondaryUI!.ActionVisible = true;
            pick.Answered += chosen => GcsAnswered(pick, answers, chosen);
            // Answered records the choice and turns the same screen into a check view; Continued
            // then opens the feedback, and ContinueGcs runs after that.
            pick.Continued += () => ShowQuestionFeedback(GcsQuestionText, Phase.GCSQuestionFeedback ?? "", ContinueGcs);
            UseSecondaryUI(pick, "CHECK ANSWER");
            secondaryUI!.ActionVisible = false;
            // The findings open at once with the question, so the learner sees what was recorded
            // before answering. This also uses up the highlights of the phase.
            OpenFindings();
        }

        private void GcsAnswered(PickOne pick, Answer[] answers, Answer chosen)
        {
            // The GCS question is not among the phase's questions, so one is built here to be
            // recorded in the same form as they are.
            var question = new PostQuestion { text = GcsQuestionText, answers = answers, forceSelectAll = false, feedback = Phase.GCSQuestionFeedback ?? "" };
            _record.CurrentPhase.Questions.Add(new QuestionRecord(question, chosen));
            var evt = Event(VantorEvent.SCENARIO_GCS_SCORE_SUBMITTED);
            evt.addInfo("GCS score submitted", chosen.text ?? "");
            evt.addInfo("GCS score submitted is correct", chosen.correct ? "True" : "False");
            // Answer is a struct, so when no option is correct this gives a default one with a
            // null text, and "" is logged.
            evt.addInfo("GCS patient score", answers.FirstOrDefault(a => a.correct).text ?? "");
            DataManager.Instance.addEvent(evt);
            pick.Mode = ModeType.Check;
            secondaryUI!.ActionText = "CONTINUE";
        }

        private void ContinueGcs()
        {
            HideSecondaryUI();
            // The level becomes a finding only after the feedback, so this entry is not yet there
            // when the findings are opened during the question.
            SetCurrentFinding(FindingType.H, "GCS: " + Phase.GCSLevel.ToString(CultureInfo.InvariantCulture));
            AdvanceQuestion();
        }

        private void AdvanceQuestion()
        {
            HideSecondaryUI();
            // Also the way out of a phase without questions: the first move fails and the phase is
            // completed at once.
            if (_questionsEnumerator is null || !_questionsEnumerator.MoveNext())
            {
                CompleteQuestions();
                return;
            }
            if (patientAudio is not null) patientAudio.mute = true;
            var q = _questionsEnumerator.Current;
            // Without an intro the question is asked directly, and the image, which is shown with
            // the intro, is not looked up.
            if (string.IsNullOrEmpty(q.intro))
            {
                AskQuestion();
                return;
            }
            var interstitial = ShowInterstitial(q.intro);
            interstitial.MaybeImage = ImageWithId(q.imageId ?? "");
            interstitial.ActionText = "NEXT";
            interstitial.Dismissed += AskQuestion;
        }

        private void AskQuestion()
        {
            // Current is a struct and is copied here, so the handlers below keep this question
            // even after the enumerator has moved on.
            var q = _questionsEnumerator!.Current;
            var answers = q.answers ?? Array.Empty<Answer>();
            // Two correct answers, or the force flag, lead to the pick-many screen; with one or
            // none the learner picks a single answer.
            if (q.IsPickMany)
            {
                var many = new PickMany(Require(pickManyTemplate)) { Mode = ModeType.Answer, Prompt = q.text ?? "", Answers = answers };
                many.FindingsClicked += OpenFindings;
                many.Answered += chosen =>
                {
                    _record.CurrentPhase.Questions.Add(new QuestionRecord(q, chosen));
                    var evt = Event(VantorEvent.SCENARIO_MULTIANSWER_QUESTION);
                    evt.addInfo("Scenario question", q.text ?? "");
                    // Hits and misses split what was chosen. With A and C correct and A and B
                    // chosen, hits is "A" and misses is "B"; C, which was left out, is in neither.
                    evt.addInfo("hits", string.Join(", ", chosen.Where(a => a.correct).Select(a => a.text)));
                    evt.addInfo("misses", string.Join(", ", chosen.Where(a => !a.correct).Select(a => a.text)));
                    DataManager.Instance.addEvent(evt);
                    many.Mode = ModeType.Check;
                    secondaryUI!.ActionText = "CONTINUE";
                };
                many.Continued += () => ShowQuestionFeedback(q.text ?? "", q.feedback ?? "", AdvanceQuestion);
                UseSecondaryUI(many, "CHECK ANSWER");
                // Visible from the start, unlike with a single choice, where it waits for a
                // selection.
                secondaryUI!.ActionVisible = true;
                return;
            }
            var one = new PickOne(Require(pickOneTemplate), Require(pickOneOptionTemplate)) { Mode = ModeType.Answer, Prompt = q.text ?? "", Answers = answers };
            one.Selected += () => secondaryUI!.ActionVisible = true;
            one.FindingsClicked += OpenFindings;
            one.Answered += chosen =>
            {
                _record.CurrentPhase.Questions.Add(new QuestionRecord(q, chosen));
                // Any is asked first because First throws when no answer is correct; the logged
                // correct answer is "" then.
                var correctText = answers.Any(a => a.correct) ? answers.First(a => a.correct).text : null;
                var evt = Event(VantorEvent.SCENARIO_ACTION_ANSWER);
                evt.addInfo("Scenario question", q.text ?? "");
                evt.addInfo("Scenario action selected answer", chosen.text ?? "");
                evt.addInfo("Scenario action correct answer", correctText ?? "");
                // Judged by comparing texts, not by the chosen answer's own flag.
                evt.addInfo("Scenario action selected answer is correct", correctText == chosen.text ? "True" : "False");
                DataManager.Instance.addEvent(evt);
                one.Mode = ModeType.Check;
                secondaryUI!.ActionText = "CONTINUE";
            };
            // Back to AdvanceQuestion after the feedback, which closes the loop over the phase's
            // questions.
            one.Continued += () => ShowQuestionFeedback(q.text ?? "", q.feedback ?? "", AdvanceQuestion);
            UseSecondaryUI(one, "CHECK ANSWER");
            secondaryUI!.ActionVisible = false;
        }

        private void ShowQuestionFeedback(string question, string feedback, Action then)
        {
            var screen = new QuestionFeedback(Require(questionFeedbackTemplate).Instantiate()) { Question = question, Feedback = feedback };
            // The next step is ContinueGcs or AdvanceQuestion; both hide the secondary screen
            // before they show anything else.
            screen.Dismissed += then;
            UseSecondaryUI(screen, "CONTINUE");
            secondaryUI!.ActionVisible = true;
            secondaryUI.ActionText = "NEXT";
        }

        private void CompleteQuestions()
        {
            HideSecondaryUI();
            // With three phases, index 1 still moves on (2 < 3), while index 2 falls through to
            // the performance feedback.
            if (_currentPhase + 1 < _scenario.phases.Length)
            {
                if (patientAudio is not null) patientAudio.mute = false;
                AdvancePhase();
                return;
            }
            DataManager.Instance.SavePendingTopic();
            // Created before the screens are changed, so a missing configuration throws while the
            // last view is still in place.
            var feedback = (performanceFeedbackConfiguration ?? throw new InvalidOperationException("ScenarioController: performanceFeedbackConfiguration is not set")).CreateInstance();
            mainUI!.gameObject.SetActive(false);
            assessIcons!.gameObject.SetActive(false);
            secondaryUI!.gameObject.SetActive(true);
            secondaryUI.Title = "PERFORMANCE FEEDBACK";
            secondaryUI.ActionVisible = false;
            secondaryUI.ActionText = "";
            // Closing the feedback logs an exit as well, so a finished run can have both the
            // completed and the exit event.
            secondaryUI.Closed += () =>
            {
                TrackExit();
                Loader.LoadDefault();
            };
            secondaryUI.ActiveComponent = feedback;
            feedback.Records = _record;
            // Built directly and not through Event, so no scenario name is added to it here.
            var evt = new VantorEvent { type = VantorEvent.SCENARIO_COMPLETED };
            evt.addInfo("Scenario performance score", ScoreText(_record.PerformanceScore));
            DataManager.Instance.addEvent(evt);
        }

        /// <summary>A single-precision number in general form with up to seven significant digits ("NaN" for 0 / 0).</summary>
        public static string ScoreText(float score) => score.ToString("G7", CultureInfo.InvariantCulture);

        private void AdvancePhase()
        {
            _questionsEnumerator?.Dispose();
            _questionsEnumerator = null;
            // Cleared before the next phase begins; otherwise an action with the same id would
            // already count as done there.
            _completedActions.Clear();
            assessIcons!.Actions = null;
            ShowTimePassing();
        }

        private void ShowTimePassing()
        {
            // The old phase's time has to be read before the index moves. A time that does not
            // parse is logged and counts as zero, and the flow goes on.
            if (!TryParseTime(Phase.time, out var previous))
                Debug.LogError("ScenarioController: phase " + _currentPhase + " of " + _scenario.name + " has a time \"" + Phase.time + "\" that is not a time span");
            // From here on, Phase is the new phase. Callers have to make sure that there is one;
            // both test the index against the length first.
            _currentPhase++;
            if (!TryParseTime(Phase.time, out var next))
                Debug.LogError("ScenarioController: phase " + _currentPhase + " of " + _scenario.name + " has a time \"" + Phase.time + "\" that is not a time span");
            // From "00:10:00" to "01:00:00" the passage is 50 minutes. The description and the
            // prompt are those of the phase about to begin.
            var passing = new TimePassing(Require(timePassingTemplate).Instantiate(), clocks?.sprites)
            {
                Passage = next - previous,
                DescriptionFormat = Phase.passage ?? "",
                Prompt = Phase.beginPrompt ?? "",
            };
            // The new phase begins on dismissal. SkipToPhase does not wait for that and calls
            // BeginPhase itself.
            passing.Dismissed += BeginPhase;
            UseSecondaryUI(passing, "CONTINUE", "TIME PASSES");
            secondaryUI!.ActionVisible = true;
        }

        /// <summary>
        /// Null is read as "", which fails and gives zero. A bare number is taken as days: "10" is
        /// ten days, while "0:10" is ten minutes.
        /// </summary>
        public static bool TryParseTime(string? text, out TimeSpan time) =>
            TimeSpan.TryParse(text ?? "", CultureInfo.InvariantCulture, out time);

        public void OpenFindings()
        {
            var store = DataManager.Instance;
            var evt = Event(VantorEvent.SCENARIO_ACTION);
            evt.addInfo("Scenario Action", "FINDINGS OPENED");
            // Logged before it is raised, so the event holds the number of openings counted before
            // this one.
            evt.addInfo("Scenario findings counter", store.FINDINGS_COUNTER.ToString(CultureInfo.InvariantCulture));
            store.FINDINGS_COUNTER++;
            store.addEvent(evt);
            HelpOverlay.Instance.ConcealTooltips();
            findings!.gameObject.SetActive(true);
            // The set is handed over and then emptied, so the next opening highlights just what is
            // set after this one.
            findings.Highlight(_highlighted);
            _highlighted.Clear();
        }

        /// <summary>
        /// Only logs the exit; leaving the scene is up to the caller.
        /// </summary>
        public void TrackExit() => DataManager.Instance.addEvent(Event(VantorEvent.SCENARIO_EXIT));

        /// <summary>
        /// Development shortcut: records the current phase as if every probe and question had been answered right
        /// at once, and moves on to the next phase (or the performance feedback).
        /// </summary>
        public void AdvancePhaseWithMockRecords()
        {
            // Before a phase has begun there is no entry to write to, so the shortcut does nothing
            // on the start screen and in the introduction.
            if (_leaving || _record.Times.Count == 0) return;
            // Actions without probes are left out, as Assess adds no action record for them
            // either.
            foreach (var action in Phase.actions.Where(a => a.probes is { Length: > 0 }))
                _record.CurrentPhase.Actions.Add(new ActionRecord(action.assessment ?? "", action.expertFeedback ?? "", action.probes));
            // The correct answers alone are recorded as chosen; a question without answers is
            // recorded with an empty choice.
            foreach (var q in Phase.questions ?? Array.Empty<PostQuestion>())
                _record.CurrentPhase.Questions.Add(new QuestionRecord(q, (q.answers ?? Array.Empty<Answer>()).Where(a => a.correct).ToArray()));
            _questionsEnumerator?.Dispose();
            _questionsEnumerator = null;
            _completedActions.Clear();
            assessIcons?.gameObject.SetActive(false);
            assessFindings?.gameObject.SetActive(false);
            // The same choice as in CompleteQuestions. ShowTimePassing raises _currentPhase, and
            // the loop in SkipToPhase depends on that to end.
            if (_currentPhase + 1 < _scenario.phases.Length)
            {
                assessIcons!.Actions = null;
                ShowTimePassing();
            }
            else CompleteQuestions();
        }

        private VantorEvent Event(string type)
        {
            var evt = new VantorEvent { type = type };
            // Reads _scenario, so it must not be called while leaving, when that is null.
            evt.addInfo("Scenario name", _scenario.name ?? "");
            return evt;
        }

        /// <summary>
        /// Fails at the moment a screen is built, so a template that is not set goes unnoticed
        /// until the flow reaches its screen.
        /// </summary>
        private static VisualTreeAsset Require(VisualTreeAsset? template) =>
            template ?? throw new InvalidOperationException("ScenarioController: a screen template is not set");
    }
}
