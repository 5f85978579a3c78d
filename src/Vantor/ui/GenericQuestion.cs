/*
 * Shows one question and passes its option clicks on to whoever listens. Setting Question or
 * ForceSelectAll goes through Render, which picks the kind of answer component, and Install puts
 * it in place of the previous one and forwards its events. Since each render creates a new
 * component, UseSelections has to come after those setters or the restored answer is lost.
 */
using _Halden_.Entities;
using _Halden_.UI.Components;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace _Halden_.UI
{
    /// <summary>
    /// A question block: a header, the question text and its options, as radio buttons when exactly one option is
    /// correct and as check boxes otherwise. Every render starts with nothing chosen.
    /// </summary>
    public class GenericQuestion : IUiComponent
    {
        private readonly VisualTreeAsset _selectAllTemplate;
        private readonly Label _header;
        private readonly Label _questionLabel;
        private readonly VisualElement _answerContainer;
        private IAnswerComponent? _answerComponent;
        private Question? _question;
        private bool _forceSelectAll;

        public GenericQuestion(VisualElement root, VisualTreeAsset selectAllTemplate)
        {
            Body = root;
            _selectAllTemplate = selectAllTemplate;
            _header = root.Require<Label>("Header", this);
            _questionLabel = root.Require<Label>("Question", this);
            _answerContainer = root.Require<VisualElement>("AnswerContainer", this);
        }

        public VisualElement Body { get; }

        public event Action<int>? Selected;
        public event Action<int>? Deselected;

        public string Header { set => _header.text = value; }

        public Question? Question
        {
            set
            {
                _question = value;
                Render();
            }
        }

        public bool ForceSelectAll
        {
            set
            {
                _forceSelectAll = value;
                Render();
            }
        }

        /// <summary>
        /// Lets a caller supply its own component for the current question; the next render
        /// replaces it.
        /// </summary>
        public IAnswerComponent? AnswersComponent { set => Install(value); }

        /// <summary>Restores an earlier answer without raising any callback.</summary>
        public void UseSelections(IEnumerable<int> selections)
        {
            // Has no effect until a component is installed, so a question must be set first.
            if (_answerComponent is not null) _answerComponent.Selections = selections;
        }

        /// <summary>
        /// One correct option without the force flag gives radio buttons; two correct options, or
        /// the flag, give check boxes. A null question removes the answers but leaves the previous
        /// question text in its label.
        /// </summary>
        private void Render()
        {
            IAnswerComponent? component = null;
            if (_question is { } q)
            {
                _questionLabel.text = q.Text;
                component = _forceSelectAll || !q.IsExactlyOneCorrect
                    ? new SelectAllAnswers(_selectAllTemplate.Instantiate())
                    : new PickOneAnswer();
            }
            Install(component);
        }

        private void Install(IAnswerComponent? component)
        {
            // The old component is detached first, so one that is still referenced elsewhere can
            // no longer raise this block's events.
            if (_answerComponent is not null)
            {
                _answerComponent.Selected -= OnSelected;
                _answerComponent.Deselected -= OnDeselected;
            }
            _answerContainer.Clear();
            _answerComponent = component;
            if (component is null) return;
            // Options are filled in before the handlers are attached, so nothing raised while
            // filling reaches the listeners. Without a question the list is empty.
            component.Answers = _question?.Answers ?? new List<Answer>();
            component.Selected += OnSelected;
            component.Deselected += OnDeselected;
            _answerContainer.Add(component.Body);
        }

        private void OnSelected(int index) => Selected?.Invoke(index);
        private void OnDeselected(int index) => Deselected?.Invoke(index);
    }
}
