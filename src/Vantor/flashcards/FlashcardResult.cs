/*
 * Shows how many questions of a pass were right, as a grade, a sentence and a pass or fail look.
 * Enabling the panel builds the score card, and assigning Progress fills it, so the panel has to
 * be active before Progress is set. The continue button only raises Continued; what follows is up
 * to the listener.
 */
using _Halden_.UI;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace _Halden_.Flashcards
{
    /// <summary>The final score of a pass on the shared result card; passing is 80 % or more.</summary>
    public class FlashcardResult : TopLevelUI
    {
        public const float PassMark = 0.8f;
        public const string GradeFormat = "Your Score: {0:P0}";
        public const string DetailFormat = "You answered {0} out of {1} correctly.";

        public VisualTreeAsset? scoreTemplate;

        private Button? _continue;
        private GenericResult? _card;

        public event Action? Continued;

        protected override void OnEnable()
        {
            base.OnEnable();
            _continue = Root.Require<Button>("Continue", this);
            _continue.clicked += OnContinue;
            var main = Root.Require<VisualElement>("Main", this);
            _card = new GenericResult((scoreTemplate ?? throw new InvalidOperationException("FlashcardResult: no score card template")).Instantiate());
            main.Add(_card.Body);
        }

        protected override void OnDisable()
        {
            if (_continue is not null) _continue.clicked -= OnContinue;
        }

        private void OnContinue() => Continued?.Invoke();

        public FlashcardProgressTracker Progress
        {
            set
            {
                var correct = value.QuestionsCorrect;
                var asked = value.QuestionsAsked;
                // Passing is judged on the unrounded fraction, while the grade shows a whole
                // percentage. 4 of 5 gives 0.8 and passes, because the mark itself counts; 3 of 4
                // gives 0.75 and does not.
                var score = Score(correct, asked);
                _card!.Passing = IsPassing(score);
                _card.Grade = Culture.Format(GradeFormat, score);
                _card.Detail = Culture.Format(DetailFormat, correct, asked);
            }
        }

        /// <summary>The score as the single-precision fraction it is judged and recorded by.</summary>
        public static float Score(int correct, int asked) => (float)correct / asked;

        public static bool IsPassing(float score) => score >= PassMark;
    }
}
