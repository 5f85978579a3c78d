using _Halden_.Entities;
using _Halden_.UI;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace _Halden_.KnowledgeTest.UI
{
    /// <summary>
    /// The knowledge test: the questions of one set, one at a time, each answer recorded as it is submitted;
    /// then a completion message and the two-tab feedback. Completion is saved before the feedback is seen.
    /// </summary>
    public partial class KnowledgeTestScreen : GenericScreen
    {
        public const string CompletedTitle = "TEST COMPLETED";

        public VisualTreeAsset? questionTree;
        public VisualTreeAsset? selectAllTree;
        public VisualTreeAsset? messageTree;
        public VisualTreeAsset? feedbackTree;
        public VisualTreeAsset? resultTree;
        public VisualTreeAsset? feedbackItemTree;
        public VisualTreeAsset? answerTree;

        private readonly List<Submission> _submissions = new();
        private QuestionComponent? _questionComponent;

        /// <summary>The question set of this run.</summary>
        public Flashcard? QList { get; set; }

        /// <summary>One per answered question, in answer order.</summary>
        public IReadOnlyList<Submission> Submissions => _submissions;

        protected override void Awake()
        {
            if (TargetQuestions is not null) QList = TargetQuestions;
            // A scene reloaded without a new hand-over must not run the last set again.
            TargetQuestions = null;
        }

        protected override void Start()
        {
            var set = QList ?? throw new InvalidOperationException("KnowledgeTestScreen: no question set was handed over");

            // the header: the set's name and the test icon
            Title = set.Name;
            IconVector = Resources.Load<VectorImage>("Icons/test");
            // the close control asks before leaving
            CloseButton.clicked += onCloseButton;
            // the questions of the set, one at a time
            _questionComponent = new QuestionComponent(Template(questionTree, nameof(questionTree)), Template(selectAllTree, nameof(selectAllTree)));
            _questionComponent.Questions = set.Questions;
            // the action appears once an answer is chosen; a submission records the answer
            _questionComponent.AnswerSelected += () => ActionVisible = true;
            _questionComponent.Submitted += OnSubmitted;
            // the action reads NEXT QUESTION or FINISH and stays hidden until an answer is chosen
            UpdateAction();
            // the first question on screen
            ActiveComponent = _questionComponent;
        }

        public void onCloseButton() => ExitWithAction(onExit);

        private void UpdateAction()
        {
            ActionText = _questionComponent!.IsLast ? "FINISH" : "NEXT QUESTION";
            ActionVisible = false;
        }

        private void OnSubmitted(int[] selected)
        {
            var component = _questionComponent!;
            var question = component.CurrentQuestion;
            var submission = new Submission(question, question.Answers, selected);
            _submissions.Add(submission);

            var evt = new VantorEvent { type = VantorEvent.KNOWLEDGE_TEST_QUESTION_ANSWERED };
            evt.addInfo("Knowledge test question", question.Text);
            DataManager.Instance.trackSubmission(evt, submission);

            if (component.AdvanceQuestion()) UpdateAction();
            else CompleteTest();
        }

        public void CompleteTest()
        {
            // the test is done: closing no longer asks
            CloseButton.clicked -= onCloseButton;
            onExit = null;
            // the completion is saved before any feedback is seen
            DataManager.Instance.SavePendingTopic();
            // from here the close control goes straight back to the menu
            CloseButton.clicked += Loader.LoadDefault;
            // the completion message, which leads on to the feedback
            var message = new MessageWithTitle(Template(messageTree, nameof(messageTree)).Instantiate().Fill()) { Title = CompletedTitle };
            message.Advanced += ShowFeedback;
            // on screen, with the action that opens the feedback
            ActiveComponent = message;
            ActionText = "SEE FEEDBACK";
        }

        public void ShowFeedback()
        {
            var feedback = new KnowledgeTestFeedback(Template(feedbackTree, nameof(feedbackTree)).Instantiate(),
                Template(resultTree, nameof(resultTree)), Template(feedbackItemTree, nameof(feedbackItemTree)), Template(answerTree, nameof(answerTree)));
            feedback.Submissions = _submissions.ToList();
            ActiveComponent = feedback;
            ActionVisible = false;
        }

        private VisualTreeAsset Template(VisualTreeAsset? asset, string field) =>
            asset ?? throw new InvalidOperationException("KnowledgeTestScreen: the template " + field + " is not set");
    }
}
