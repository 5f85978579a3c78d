using _Halden_.Entities;
using _Halden_.UI;
using Plugins;
using Vantor.Engine.UI;

namespace _Halden_.Flashcards
{
    /// <summary>
    /// After a test pass: the wrong answers one by one, each with its question's pictures and the explanation,
    /// then back to the main menu.
    /// </summary>
    public class Review : TopLevelUI
    {
        public const string ProgressActive = FlashcardMainView.ProgressActive;
        public const string ProgressCorrect = FlashcardMainView.ProgressCorrect;
        public const string ProgressWrong = FlashcardMainView.ProgressWrong;

        public VisualTreeAsset? pickOneResultTemplate;
        public FlashcardPicker? picker;

        private List<Question> _questions = new();
        private IEnumerator<Answer>? _wrongAnswers;
        private FlashcardPickOneResult? _card;
        private readonly Dictionary<int, VisualElement> _markers = new();
        private VisualElement? _progressContainer;
        private VisualElement? _probeContent;
        private Label? _help;
        private Button? _exit;
        private bool _exited;

        /// <summary>Raised as the review leaves for the main menu, by its exit button or after the last answer.</summary>
        public event Action? Exiting;

        protected override void OnEnable()
        {
            base.OnEnable();
            _progressContainer = Root.Require<VisualElement>("ProgressContainer", this);
            _help = Root.Require<Label>("Help", this);
            _probeContent = Root.Require<VisualElement>("ProbeContent", this);
            Root.Require<VisualElement>("FlashcardQuestion", this).AddToClassList(FlashcardMainView.OffClass);
            _exit = Root.Require<Button>("Exit", this);
            _exit.clicked += ExitFlashcards;
        }

        protected override void Start()
        {
            if (_help is not null) _help.text = "";
        }

        protected override void OnDisable()
        {
            if (_exit is not null) _exit.clicked -= ExitFlashcards;
        }

        protected override void OnDestroy()
        {
            _wrongAnswers?.Dispose();
            _wrongAnswers = null;
        }

        /// <summary>One marker per answered question, in order of first answer: red when any answer to it was wrong.</summary>
        public FlashcardProgressTracker TrackedProgress
        {
            set
            {
                _progressContainer!.Clear();
                _markers.Clear();
                foreach (var id in value.QuestionIDs)
                {
                    var marker = new VisualElement();
                    marker.AddToClassList(FlashcardMainView.ProgressPill);
                    var wrong = value.Answers.Any(a => a.QuestionID == id && !a.Correct);
                    marker.AddToClassList(wrong ? ProgressWrong : ProgressCorrect);
                    _progressContainer.Add(marker);
                    _markers[id] = marker;
                }
            }
        }

        public void BeginReview(IEnumerable<Question> questions, FlashcardProgressTracker tracker)
        {
            _questions = questions.ToList();
            TrackedProgress = tracker;
            _wrongAnswers?.Dispose();
            _wrongAnswers = tracker.Answers.Where(a => !a.Correct).ToList().GetEnumerator();
            _card = new FlashcardPickOneResult(pickOneResultTemplate ?? throw new InvalidOperationException("Review: no verdict card template"));
            _card.Continued += AdvanceAnswer;
            _probeContent!.Add(_card.Body);
            AdvanceAnswer();
        }

        public void AdvanceAnswer()
        {
            if (_exited) return;
            foreach (var marker in _markers.Values) marker.RemoveFromClassList(ProgressActive);
            if (_wrongAnswers is null || !_wrongAnswers.MoveNext())
            {
                ExitFlashcards();
                return;
            }
            var answer = _wrongAnswers.Current;
            var question = _questions.Single(q => q.ID == answer.QuestionID);
            if (_markers.TryGetValue(question.ID, out var active)) active.AddToClassList(ProgressActive);
            if (picker is not null) picker.Options = FlashcardPicker.PicturesOf(question);
            _card!.Question = question.Text;
            _card.Correct = false;
            _card.Answer = answer.Text;
            _card.Explanation = answer.Explanation;
        }

        /// <summary>Leaves without asking: the review changes nothing that could be lost.</summary>
        public void ExitFlashcards()
        {
            // The scene changes only at the end of the frame; a second press before then must not log twice.
            if (_exited) return;
            _exited = true;
            Exiting?.Invoke();
            Loader.LoadDefault();
        }
    }
}
