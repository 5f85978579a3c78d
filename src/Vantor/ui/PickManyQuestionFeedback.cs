/*
 * Fills a template's Question, Answers and Feedback elements through write-only properties.
 * Setting Question rebuilds the option elements, and setting Selections keeps the given array;
 * both end in RenderSelections, which compares that array with the labels on screen, so the two
 * can be set in either order. Feedback replaces its own line and depends on neither.
 */
using _Halden_.Entities;
using _Halden_.UI.Components;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace _Halden_.UI
{
    /// <summary>
    /// The read-only review of a pick-many answer: every option, the correct ones marked, the learner's choices
    /// marked by text, and a feedback line.
    /// </summary>
    public class PickManyQuestionFeedback : IUiComponent
    {
        public const string CorrectClass = "fake-marked-answer--correct";
        public const string SelectedClass = "fake-round-answer--selected";

        private readonly VisualTreeAsset _answerTemplate;
        private readonly Label _questionLabel;
        private readonly VisualElement _answers;
        /// <summary>
        /// Null until Selections is first set, which marks nothing. It outlives a change of
        /// question, so the previous choices are matched against the new options until they are
        /// replaced.
        /// </summary>
        private Answer[]? _selections;
        private readonly Label _feedbackLabel;

        public PickManyQuestionFeedback(VisualElement root, VisualTreeAsset answerTemplate)
        {
            Body = root;
            _answerTemplate = answerTemplate;
            _questionLabel = root.Require<Label>("Question", this);
            _answers = root.Require<VisualElement>("Answers", this);
            _feedbackLabel = root.Require<Label>("Feedback", this);
        }

        public VisualElement Body { get; }

        public Question Question
        {
            set
            {
                _questionLabel.text = value.Text;
                _answers.Clear();
                foreach (var answer in value.Answers)
                {
                    var option = _answerTemplate.Instantiate();
                    option.Require<Label>("Answer", this).text = answer.Text;
                    if (answer.Correct) option.AddToClassList(CorrectClass);
                    _answers.Add(option);
                }
                // The options just built carry no selected class, so choices set before the
                // question would not show without this call.
                RenderSelections();
                Debug.Log("PickManyQuestionFeedback, Question: " + value.Text);
            }
        }

        /// <summary>Options are matched by their exact text, so two options with the same text mark together.</summary>
        public Answer[] Selections
        {
            set
            {
                _selections = value;
                RenderSelections();
            }
        }

        public string Feedback { set => _feedbackLabel.text = value; }

        private void RenderSelections()
        {
            foreach (var label in _answers.Query<Label>("Answer").ToList())
            {
                var selected = _selections is not null && _selections.Any(s => string.Equals(s.Text, label.text, StringComparison.Ordinal));
                // Adds or removes the class, so an option missing from a newer array loses its
                // mark without a rebuild.
                label.EnableInClassList(SelectedClass, selected);
            }
        }
    }
}
