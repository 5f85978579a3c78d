/*
 * Leads the learner through a question in two steps within one panel and reports the outcome
 * through events. The owner calls BeginSequence once to lay out the markers, then BeginQuestion
 * for each question. The continue button swaps the question section for the answers, and
 * submitting hides those and raises QuestionAnswered. The owner then either begins the next
 * question at once or calls ShowPickResult, whose dismissal raises PickResultDismissed. The view
 * must be enabled before these calls, because OnEnable finds the elements they write to.
 */
using _Halden_.Entities;
using _Halden_.UI;
using Plugins;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace _Halden_.Flashcards
{
    /// <summary>
    /// One question at a time: its pictures and text first, then its answers, then (in practice) the verdict.
    /// A row of markers shows where the learner is in the set.
    /// </summary>
    public class FlashcardMainView : TopLevelUI
    {
        public const string ProgressActive = "progress-pill--active";
        public const string ProgressCorrect = "progress-pill--correct";
        public const string ProgressWrong = "progress-pill--incorrect";
        public const string ProgressPill = "progress-pill";
        public const string OffClass = "off";
        public const string PeekCorrectClass = "peek-correct";

        public string tapControlDescription = "";
        public string mouseControlDescription = "";
        public VisualTreeAsset? resultTemplate;
        public FlashcardPicker? picker;

        /// <summary>
        /// Filled by BeginSequence and emptied on disable; a question that is not in it is shown
        /// and answered as usual, only without a marker.
        /// </summary>
        private readonly Dictionary<Question, VisualElement> _markers = new();
        private VisualElement? _progressContainer;
        private Button? _exit;
        private VisualElement? _probeContent;
        private VisualElement? _questionSection;
        private Label? _questionText;
        private Button? _continue;
        private VisualElement? _pickOneSection;
        private Label? _prompt;
        private RadioButtonGroup? _answers;
        private Button? _submit;
        private Label? _help;

        public event Action<Question, Answer>? QuestionAnswered;
        public event Action? OnExit;
        public event Action? PickResultDismissed;

        public Question? Question { get; private set; }

        protected override void OnEnable()
        {
            base.OnEnable();
            _progressContainer = Root.Require<VisualElement>("ProgressContainer", this);
            _exit = Root.Require<Button>("Exit", this);
            _probeContent = Root.Require<VisualElement>("ProbeContent", this);
            _questionSection = Root.Require<VisualElement>("FlashcardQuestion", this);
            _questionText = _questionSection.Require<Label>("Text", this);
            _continue = _questionSection.Require<Button>("ContinueButton", this);
            _pickOneSection = Root.Require<VisualElement>("FlashcardPickOne", this);
            _prompt = _pickOneSection.Require<Label>("Prompt", this);
            _answers = _pickOneSection.Require<RadioButtonGroup>("Answers", this);
            _submit = _pickOneSection.Require<Button>("Submit", this);
            _help = Root.Require<Label>("Help", this);
            _exit.clicked += OnExitButton;
            _continue.clicked += ContinueQuestion;
            _submit.clicked += SubmitAnswer;
            _answers.RegisterValueChangedCallback(OnChoice);
        }

        /// <summary>SUBMIT can be pressed once an answer is chosen, as in the knowledge test.</summary>
        private void OnChoice(ChangeEvent<int> e) => _submit?.SetEnabled(e.newValue >= 0);

        protected override void Start()
        {
            if (_help is null) return;
            var touch = Application.platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;
            _help.text = touch ? tapControlDescription : mouseControlDescription;
        }

        /// <summary>
        /// Undoes what OnEnable hooked up and drops the markers, so after enabling the view again
        /// BeginSequence has to run before any marker can change.
        /// </summary>
        protected override void OnDisable()
        {
            _progressContainer?.Clear();
            _markers.Clear();
            if (_exit is not null) _exit.clicked -= OnExitButton;
            if (_continue is not null) _continue.clicked -= ContinueQuestion;
            if (_submit is not null) _submit.clicked -= SubmitAnswer;
            _answers?.UnregisterValueChangedCallback(OnChoice);
        }

        private void OnExitButton() => ExitWithAction(OnExit);

        /// <summary>One marker per question, in order.</summary>
        public void BeginSequence(IEnumerable<Question> questions)
        {
            _progressContainer!.Clear();
            _markers.Clear();
            foreach (var question in questions)
            {
                var marker = new VisualElement();
                marker.AddToClassList(ProgressPill);
                _progressContainer.Add(marker);
                // If the same question is listed twice, both pills stay in the row but only the
                // later one is kept here, so only that one changes state.
                _markers[question] = marker;
            }
        }

        public void BeginQuestion(Question question)
        {
            Question = question;
            // The progress tracker groups answers by QuestionID, so the ID has to be stamped on
            // them before one can be submitted.
            foreach (var answer in question.Answers) answer.QuestionID = question.ID;
            // Adds to the classes already there: a question asked again after a wrong answer shows
            // as active and wrong together, until SetQuestionState clears both.
            if (_markers.TryGetValue(question, out var marker)) marker.AddToClassList(ProgressActive);
            if (picker is not null) picker.Options = FlashcardPicker.PicturesOf(question);
            // Only the question section is revealed here; the answer section was already hidden by
            // SubmitAnswer when the previous question was answered.
            _questionSection!.RemoveFromClassList(OffClass);
            _questionText!.text = question.Text;
        }

        /// <summary>From the question and its pictures to its answers, none chosen.</summary>
        public void ContinueQuestion()
        {
            if (Question is null) return;
            _questionSection!.AddToClassList(OffClass);
            _pickOneSection!.RemoveFromClassList(OffClass);
            _prompt!.text = Question.Text;
            // Clears the choice left from the previous question without raising the change
            // callback. OnChoice therefore does not run, which is why the submit button is
            // disabled explicitly below.
            _answers!.SetValueWithoutNotify(-1);
            _answers.choices = Question.Answers.Select(a => a.Text).ToList();
            _submit!.SetEnabled(false);
            if (!AppPrefs.CheatMode) return;
            // The buttons are read after the choices are assigned and are matched to the answers
            // by position; the loop stops at the shorter of the two lists.
            var buttons = _answers.Buttons();
            for (var i = 0; i < buttons.Count && i < Question.Answers.Count; i++)
                if (Question.Answers[i].Correct) buttons[i].AddToClassList(PeekCorrectClass);
        }

        public void SubmitAnswer()
        {
            if (Question is null || _answers is null) return;
            var index = _answers.value;
            // With four answers the accepted values are 0 to 3; -1, meaning nothing chosen, is
            // ignored and the section stays open.
            if (index < 0 || index >= Question.Answers.Count) return;
            // Hidden before the event is raised, because a handler may begin the next question
            // before Invoke returns, as the controller does for a test set.
            _pickOneSection!.AddToClassList(OffClass);
            QuestionAnswered?.Invoke(Question, Question.Answers[index]);
        }

        public void SetQuestionState(Question question, ProgressState state)
        {
            if (!_markers.TryGetValue(question, out var marker)) return;
            // Clearing the three state classes first leaves at most one of them.
            // ProgressState.None matches no case below, so it returns the pill to its plain look.
            marker.RemoveAllFromClassList(ProgressActive, ProgressCorrect, ProgressWrong);
            switch (state)
            {
                case ProgressState.Active: marker.AddToClassList(ProgressActive); break;
                case ProgressState.Correct: marker.AddToClassList(ProgressCorrect); break;
                case ProgressState.Wrong: marker.AddToClassList(ProgressWrong); break;
            }
        }

        /// <summary>The verdict card on the chosen answer, until the learner dismisses it.</summary>
        public void ShowPickResult(Answer answer)
        {
            var card = new FlashcardPickOneResult(resultTemplate ?? throw new InvalidOperationException("FlashcardMainView: no verdict card template"))
            {
                Question = Question?.Text ?? "",
                Correct = answer.Correct,
                Answer = answer.Text,
                Explanation = answer.Explanation,
            };
            // A new card is made for each verdict, so the subscription belongs to that card alone
            // and needs no removal when the card is taken out.
            card.Continued += DismissPickResult;
            _probeContent!.Add(card.Body);
        }

        private void DismissPickResult()
        {
            // A second press before the next frame finds no card: one dismissal, one next question.
            if (_probeContent is null || _probeContent.childCount == 0) return;
            // The card goes before the event is raised, since the handler may begin the next
            // question or hide this whole view. The last child is the one ShowPickResult added.
            _probeContent.RemoveAt(_probeContent.childCount - 1);
            PickResultDismissed?.Invoke();
        }

        /// <summary>The marker of a question (for tests and the review's look).</summary>
        public VisualElement? MarkerOf(Question question) => _markers.TryGetValue(question, out var m) ? m : null;
    }
}
