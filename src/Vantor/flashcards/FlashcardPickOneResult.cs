/*
 * Builds a verdict card from a template and fills it through write-only properties that go
 * straight to its elements. The constructor looks up the elements once, so the properties can be
 * set in any order afterwards. The owner adds Body to its own tree and listens to Continued; the
 * card does not remove itself.
 */
using _Halden_.UI;
using _Halden_.UI.Components;
using Plugins;
using Vantor.Engine.UI;

namespace _Halden_.Flashcards
{
    /// <summary>The verdict on one answer: the question, the chosen answer, CORRECT or INCORRECT and why.</summary>
    public class FlashcardPickOneResult : IUiComponent
    {
        public const string ResultIconCorrect = "result__icon--correct";
        public const string ResultIconWrong = "result__icon--wrong";
        public const string FakeRoundAnswerCorrect = "fake-round-answer--correct";
        public const string FakeRoundAnswerWrong = "fake-round-answer--wrong";

        private readonly Label _question;
        private readonly Label _choice;
        private readonly Label _result;
        private readonly Label _explanation;
        private readonly Image _icon;

        public FlashcardPickOneResult(VisualTreeAsset template)
        {
            Body = template.Instantiate();
            Body.AddToClassList("verdict-container");
            _question = Body.Require<Label>("Question", this);
            _choice = Body.Require<Label>("Choice", this);
            _result = Body.Require<Label>("Result", this);
            _explanation = Body.Require<Label>("Explanation", this);
            _icon = Body.Require<Image>("Icon", this);
            // The lambda reads Continued at the moment of the press, so handlers added after
            // construction, as the main view does, are still called.
            Body.Require<Button>("ContinueButton", this).clicked += () => Continued?.Invoke();
        }

        public VisualElement Body { get; }

        public event Action? Continued;

        public string Question { set => _question.text = value; }
        public string Answer { set => _choice.text = value; }
        public string Explanation { set => _explanation.text = value; }

        public bool Correct
        {
            // One flag drives the icon, the colour of the chosen answer and the verdict text
            // together. Both variants are removed before one is added, so setting it again with
            // the other value leaves no stale class.
            set
            {
                _icon.RemoveAllFromClassList(ResultIconCorrect, ResultIconWrong);
                _icon.AddToClassList(value ? ResultIconCorrect : ResultIconWrong);
                _choice.RemoveAllFromClassList(FakeRoundAnswerCorrect, FakeRoundAnswerWrong);
                _choice.AddToClassList(value ? FakeRoundAnswerCorrect : FakeRoundAnswerWrong);
                _result.text = value ? "CORRECT" : "INCORRECT";
            }
        }
    }
}
