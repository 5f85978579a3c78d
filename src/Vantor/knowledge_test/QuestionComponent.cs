using _Halden_.Entities;
using _Halden_.UI;
using _Halden_.UI.Components;
using Vantor.Engine.UI;

namespace _Halden_.KnowledgeTest.UI
{
    /// <summary>The knowledge test's questions, one at a time, in the set's order.</summary>
    public class QuestionComponent : IGenericComponent
    {
        private List<Question> _questions = new();
        private int _index;
        private readonly GenericQuestion _genericQuestion;

        // Kept in the order chosen (a list rather than a hash set), so the logged hits and misses follow the learner.
        private readonly List<int> _selections = new();

        /// <summary>An option was chosen on the current question.</summary>
        public event Action? AnswerSelected;

        /// <summary>The learner submitted the current question with these option positions.</summary>
        public event Action<int[]>? Submitted;

        public QuestionComponent(VisualTreeAsset questionTemplate, VisualTreeAsset selectAllTemplate)
        {
            _genericQuestion = new GenericQuestion(questionTemplate.Instantiate().Fill(), selectAllTemplate);
            _genericQuestion.Selected += index =>
            {
                if (!_selections.Contains(index)) _selections.Add(index);
                AnswerSelected?.Invoke();
            };
            _genericQuestion.Deselected += index => _selections.Remove(index);
        }

        public VisualElement Body => _genericQuestion.Body;

        public List<Question> Questions
        {
            set
            {
                _questions = value;
                Render();
            }
        }

        public bool IsLast => _questions.Count == _index + 1;

        public Question CurrentQuestion => _questions[_index];

        public void Render()
        {
            if (_index < 0 || _index >= _questions.Count) return;
            _selections.Clear();
            _genericQuestion.Header = string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "QUESTION {0} OF {1}", _index + 1, _questions.Count);
            _genericQuestion.Question = _questions[_index];
        }

        /// <summary>Moves to the next question; false when there was none left to move to or none is left now.</summary>
        public bool Forward()
        {
            if (_index >= _questions.Count) return false;
            _index++;
            return _index < _questions.Count;
        }

        public bool AdvanceQuestion()
        {
            var more = Forward();
            if (more) Render();
            return more;
        }

        public void HandleActionTaken() => Submitted?.Invoke(_selections.ToArray());
    }
}
