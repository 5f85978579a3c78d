/*
 * Runs one situational judgement test from its first tab to its feedback. Launch leaves the record
 * in the static TargetData, Awake takes it along with its questions and pictures, and Start builds
 * the tab bar and opens the first tab. ShowTab creates fresh content for each visit, while the
 * chosen answers stay in _selections, which the questions content is given and the submissions are
 * built from. When that list holds one set per question the action button appears; pressing it
 * records the completion and the answers, then shows a message that leads to ShowFeedback.
 */
using _Halden_.Entities;
using _Halden_.KnowledgeTest;
using _Halden_.KnowledgeTest.UI;
using _Halden_.UI;
using _Halden_.UI.Components;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace _Halden_.SituationJudgementTest.UI
{
    /// <summary>
    /// One situational judgement test: four tabs describing the situation, a fifth with the questions. Answers
    /// are judged only after finishing, when the SJT is recorded and the knowledge test's feedback shows them.
    /// </summary>
    public partial class SituationJudgementTestScreen : GenericScreen, IGenericComponent
    {
        /// <summary>
        /// These strings serve both as tab labels and as the keys ShowTab switches on, so a label
        /// changes in one place. The line break inside the last two splits the label over two
        /// lines.
        /// </summary>
        public const string ScenarioTab = "SCENARIO";
        public const string ImagesTab = "IMAGES";
        public const string PatientTab = "PATIENT";
        public const string VitalsTab = "PATIENT\nVITALS";
        public const string QuestionsTab = "ANSWER\nQUESTIONS";

        public const string CompletedHeading = "SJT+ COMPLETED";
        public const string CompletedText =
            "You have completed this SJT+. Your progress has been saved. Continue to see feedback, or exit to the main menu.";

        /// <summary>
        /// The order here is the order of the tab bar, and a clicked index is turned back into a
        /// name through it: index 2 gives PATIENT. A new entry also needs its own case in ShowTab,
        /// which throws on a name it doesn't know.
        /// </summary>
        public static readonly string[] TabNames = { ScenarioTab, ImagesTab, PatientTab, VitalsTab, QuestionsTab };

        /// <summary>
        /// Templates may be null until they are used; Require then throws and names the field. A
        /// missing scenarioTree stops Start, while a missing feedbackTree shows only when feedback
        /// is opened.
        /// </summary>
        public VisualTreeAsset? mainTree;
        public VisualTreeAsset? scenarioTree;
        public VisualTreeAsset? imagesTree;
        public VisualTreeAsset? questionsTree;
        public VisualTreeAsset? singleQuestion;
        public VisualTreeAsset? selectAllTemplate;
        public VisualTreeAsset? feedbackTree;
        public VisualTreeAsset? resultTree;
        public VisualTreeAsset? itemTree;
        public VisualTreeAsset? answerTree;

        /// <summary>
        /// Calling the constructor matters: it sets the texts to empty strings, where a default
        /// struct would leave them null. This value stays in use when no record was handed over.
        /// </summary>
        private SjtData _data = new();
        private Question[] _questions = Array.Empty<Question>();
        private Sprite[] _images = Array.Empty<Sprite>();

        // One set per question reached, kept in the order chosen; it never shrinks.
        private readonly List<List<int>> _selections = new();
        private RadioButtonGroup _tabs = null!;
        private VisualElement _main = null!;

        /// <summary>The panel's own tree (tab bar and tab area) while it hosts itself.</summary>
        public VisualElement Body { get; private set; } = null!;

        /// <summary>The SJT being taken.</summary>
        public SjtData Data => _data;

        /// <summary>Per question, the positions of the options currently chosen.</summary>
        public IReadOnlyList<IReadOnlyList<int>> Selections => _selections;

        protected override void Awake()
        {
            if (TargetData is { } target)
            {
                // The record is copied and the static cleared, so a later screen can't pick up
                // this test again by accident.
                _data = target;
                TargetData = null;
            }
            else Debug.LogWarning("SituationJudgementTestScreen: opened without an SJT to run");

            // Without a linked question set the test has no questions, and everything below works
            // on an empty array instead of null.
            _questions = _data.Flashcard?.Questions.ToArray() ?? Array.Empty<Question>();
            var images = new List<Sprite>();
            foreach (var name in _data.ImageNames)
            {
                // A picture that can't be loaded is logged and left out, so positions in _images
                // need not match positions in ImageNames.
                var sprite = SjtData.LoadSprite(name);
                if (sprite is null) Debug.LogWarning("SituationJudgementTestScreen: no picture at " + SjtData.SpritePath(name));
                else images.Add(sprite);
            }
            _images = images.ToArray();
        }

        protected override void Start()
        {
            CloseButton.clicked += EarlyExit;
            Title = _data.title;
            IconVector = Resources.Load<VectorImage>("Icons/test");
            ActionVisible = false;
            // Shown disabled from the start, so the header says where the test ends before the questions are reached.
            ActionText = "FINISH";
            Body = Require(mainTree, nameof(mainTree)).Instantiate().Fill();
            _tabs = Body.Require<RadioButtonGroup>("Tabs", this);
            _main = Body.Require<VisualElement>("Main", this);
            _tabs.choices = TabNames;
            _tabs.RegisterValueChangedCallback(e =>
            {
                // Only a change of the group itself counts, and an index outside TabNames is
                // ignored, which keeps the lookup in range.
                if (e.target == _tabs && e.newValue >= 0 && e.newValue < TabNames.Length) ShowTab(TabNames[e.newValue]);
            });
            // Body has to be built before this, since it is null until the template above is
            // instantiated. From here the screen acts as its own component.
            ActiveComponent = this;
            ShowTab(ScenarioTab);
        }

        /// <summary>
        /// Reads onExit at the moment of the press, so whatever the static holds then is what is
        /// passed on, including null once the test is finished.
        /// </summary>
        private void EarlyExit() => ExitWithAction(onExit);

        /// <summary>
        /// Builds the content for a tab, marks the tab, swaps the content in and logs the visit. An
        /// unknown name throws before the display is touched. The logged names are separate from
        /// the labels: the IMAGES tab is logged as IMAGE and the questions tab as FINISH.
        /// </summary>
        public void ShowTab(string tab)
        {
            IUiComponent content;
            string loggedName;
            switch (tab)
            {
                case ScenarioTab:
                    content = TitledText("BACKGROUND", _data.scenario);
                    loggedName = "BACKGROUND";
                    break;
                case ImagesTab:
                    content = new ImagesComponent(Require(imagesTree, nameof(imagesTree)).Instantiate()) { Sprites = _images };
                    loggedName = "IMAGE";
                    break;
                case PatientTab:
                    content = TitledText("PATIENT INFORMATION", _data.patient);
                    loggedName = "PATIENT INFORMATION";
                    break;
                case VitalsTab:
                    content = TitledText("PATIENT VITALS", _data.vitals);
                    loggedName = "PATIENT VITALS";
                    break;
                case QuestionsTab:
                    var questions = new QuestionsComponent(Require(questionsTree, nameof(questionsTree)).Instantiate(),
                        Require(singleQuestion, nameof(singleQuestion)), Require(selectAllTemplate, nameof(selectAllTemplate)))
                    {
                        Title = _data.title,
                    };
                    // Subscribed before the selections and questions are assigned, so an update
                    // raised during those assignments is heard too. The component receives the
                    // screen's own list, which is how earlier answers can be shown again on a
                    // later visit.
                    questions.SelectionsUpdated += OnSelectionsUpdated;
                    questions.Selections = _selections;
                    questions.Questions = _questions;
                    content = questions;
                    ActionText = "FINISH";
                    loggedName = "FINISH";
                    break;
                default:
                    throw new ArgumentOutOfRangeException(nameof(tab), tab, "Unknown tab");
            }

            // Set without notifying because the change callback calls ShowTab; a normal assignment
            // could build the content and log the visit a second time.
            _tabs.SetValueWithoutNotify(Array.IndexOf(TabNames, tab));
            _main.Clear();
            _main.Add(content.Body);
            Log(VantorEvent.SJT_TAB_SELECTED, "SJT Tab name", loggedName);
        }

        private TitledTextComponent TitledText(string heading, string text) =>
            new(Require(scenarioTree, nameof(scenarioTree)).Instantiate()) { Heading = heading, Text = text };

        private void OnSelectionsUpdated()
        {
            // With three questions, two sets leave the button as it is and the third reveals it.
            // Nothing here hides it again if an answer is altered later, because the list doesn't
            // shrink.
            if (_selections.Count == _questions.Length) ActionVisible = true;
        }

        /// <summary>The action button: enabled only once every question has been answered.</summary>
        public void HandleActionTaken()
        {
            // the test is done: closing no longer asks
            CloseButton.clicked -= EarlyExit;
            // Dropping the callback keeps a finished test from also being recorded as an early
            // exit.
            onExit = null;

            // the completion is recorded for the pending SJT
            var store = DataManager.Instance;
            // Without a pending topic neither the completion event nor the completed index is
            // stored, though the answers are still tracked further down. The save comes last so
            // that it follows both additions.
            if (store.PendingTopic is { } pending)
            {
                var completedEvent = new VantorEvent { type = VantorEvent.SJT_COMPLETED };
                completedEvent.addInfo("SJT name", pending.name);
                store.addEvent(completedEvent);
                store.addCompletedSJT(_data.index);
                store.SavePendingTopic();
            }

            // from here the close control goes straight back to the menu
            CloseButton.clicked += Loader.LoadDefault;

            // the completion message, which leads on to the feedback
            ActionText = "SEE FEEDBACK";
            var completed = TitledText(CompletedHeading, CompletedText);
            // The message raises ActionTaken from its own HandleActionTaken, so the next action
            // leads to the feedback and not through this method again.
            completed.ActionTaken += ShowFeedback;
            ActiveComponent = completed;

            // each answer recorded as an event
            foreach (var submission in BuildSubmissions())
            {
                var evt = new VantorEvent { type = VantorEvent.SJT_QUESTION_ANSWERED };
                evt.addInfo("SJT name", _data.title);
                evt.addInfo("SJT question", submission.Question.Text);
                store.trackSubmission(evt, submission);
            }
        }

        public void ShowFeedback()
        {
            ActionVisible = false;
            var feedback = new KnowledgeTestFeedback(Require(feedbackTree, nameof(feedbackTree)).Instantiate(),
                Require(resultTree, nameof(resultTree)), Require(itemTree, nameof(itemTree)), Require(answerTree, nameof(answerTree)));
            feedback.Submissions = BuildSubmissions();
            ActiveComponent = feedback;
            Log(VantorEvent.SJT_TAB_SELECTED, "SJT Tab name", "RESULTS");
        }

        /// <summary>
        /// Pairs each question with its chosen positions by index. A question without a set gets an
        /// empty choice: with three questions and two sets, the third submission has nothing
        /// chosen. Each call builds new objects, once for tracking and once for the feedback.
        /// </summary>
        private List<Submission> BuildSubmissions()
        {
            var submissions = new List<Submission>(_questions.Length);
            for (var i = 0; i < _questions.Length; i++)
            {
                var question = _questions[i];
                var chosen = i < _selections.Count ? _selections[i] : new List<int>();
                submissions.Add(new Submission(question, question.Answers.ToArray(), chosen));
            }
            return submissions;
        }

        /// <summary>Records an SJT event: the SJT's title as "SJT name", then one more detail.</summary>
        private void Log(string type, string key, string value)
        {
            var evt = new VantorEvent { type = type };
            evt.addInfo("SJT name", _data.title);
            evt.addInfo(key, value);
            DataManager.Instance.addEvent(evt);
        }

        /// <summary>
        /// Turns a missing template into an error that names the field, instead of a null failure
        /// at the later Instantiate call.
        /// </summary>
        private VisualTreeAsset Require(VisualTreeAsset? asset, string field) =>
            asset ?? throw new InvalidOperationException("SituationJudgementTestScreen: the template " + field + " is not set");
    }
}
