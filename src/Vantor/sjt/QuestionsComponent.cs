using System.Globalization;
using _Halden_.Entities;
using _Halden_.KnowledgeTest.UI;
using _Halden_.UI;
using _Halden_.UI.Components;
using Vantor.Engine.UI;

namespace _Halden_.SituationJudgementTest.UI
{
    /// <summary>
    /// The SJT's questions behind numbered tabs. The selections belong to the screen, so they survive leaving the
    /// tab; a question tab opens only once every question before it has been answered at least once.
    /// </summary>
    public class QuestionsComponent : IGenericComponent
    {
        public const string QuestionHeader = "QUESTION";

        private readonly RadioButtonGroup _tabs;
        private readonly VisualElement _content;
        private readonly VisualTreeAsset _singleQuestion;
        private readonly VisualTreeAsset _selectAllTemplate;
        private IReadOnlyList<Question> _questions = Array.Empty<Question>();
        private List<List<int>> _selections = new();
        private GenericQuestion? _question;
        private int _position;

        /// <summary>A selection was added or removed.</summary>
        public event Action? SelectionsUpdated;

        public QuestionsComponent(VisualElement body, VisualTreeAsset singleQuestion, VisualTreeAsset selectAllTemplate)
        {
            Body = body.Fill();
            _singleQuestion = singleQuestion;
            _selectAllTemplate = selectAllTemplate;
            _tabs = body.Require<RadioButtonGroup>("Tabs", this);
            _content = body.Require<VisualElement>("Content", this);
            _tabs.RegisterValueChangedCallback(e =>
            {
                if (e.target == _tabs) ShowQuestion(e.newValue);
            });
        }

        public VisualElement Body { get; }

        /// <summary>The SJT's title, for the events.</summary>
        public string Title { get; set; } = "";

        /// <summary>The position of the question shown.</summary>
        public int Position => _position;

        public IReadOnlyList<Question> Questions
        {
            set
            {
                _questions = value;
                if (value.Count == 0)
                {
                    _tabs.choices = Array.Empty<string>();
                    return;
                }
                _tabs.choices = Enumerable.Range(1, value.Count).Select(n => n.ToString(CultureInfo.InvariantCulture)).ToList();
                // New tab buttons start enabled: apply the gating before anything can be clicked.
                UpdateTabs();
                ShowQuestion(_position);
            }
        }

        /// <summary>The screen's list, one set per question reached; shared, never copied.</summary>
        public List<List<int>> Selections
        {
            set
            {
                _selections = value;
                if (_question is not null && _position < _selections.Count) _question.UseSelections(_selections[_position]);
                UpdateTabs();
            }
        }

        public void ShowQuestion(int i)
        {
            if (i < 0 || _questions.Count == 0 || i >= _questions.Count) return;
            _position = i;
            _tabs.SetValueWithoutNotify(i);

            var question = new GenericQuestion(_singleQuestion.Instantiate().Fill(), _selectAllTemplate) { Header = QuestionHeader };
            question.Question = _questions[i];
            question.Selected += j =>
            {
                while (_selections.Count <= i) _selections.Add(new List<int>());
                if (!_selections[i].Contains(j)) _selections[i].Add(j);
                Changed();
            };
            question.Deselected += j =>
            {
                if (i < _selections.Count) _selections[i].Remove(j);
                Changed();
            };
            _question = question;
            _content.Clear();
            _content.Add(question.Body);

            var evt = new VantorEvent { type = VantorEvent.SJT_QUESTION_ASKED };
            evt.addInfo("SJT name", Title);
            evt.addInfo("SJT question", _questions[i].Text);
            DataManager.Instance.addEvent(evt);

            if (i < _selections.Count) question.UseSelections(_selections[i]);
        }

        private void Changed()
        {
            UpdateTabs();
            SelectionsUpdated?.Invoke();
        }

        /// <summary>Every question reached so far, and the next one, can be opened.</summary>
        private void UpdateTabs()
        {
            var open = _selections.Count + 1;
            var buttons = _tabs.Buttons();
            for (var k = 0; k < buttons.Count; k++) buttons[k].SetEnabled(k < open);
        }

        public void HandleActionTaken() { }
    }
}
