/*
 * Turns the value changes of a radio button group into events that carry option indices. Answers
 * fills the group and has to be set before Selections, which checks its index against the buttons
 * present. A change made by the learner reaches OnValueChanged, while one made through Selections
 * raises no event.
 */
using _Halden_.Entities;
using Vantor.Engine.UI;

namespace _Halden_.UI
{
    /// <summary>Radio buttons in a vertical scroll view: at most one option is chosen.</summary>
    public class PickOneAnswer : IAnswerComponent
    {
        public const string PeekCorrectClass = "peek-correct";

        private readonly RadioButtonGroup _group;

        public PickOneAnswer()
        {
            _group = new RadioButtonGroup();
            _group.AddToClassList("answer-list");
            var scroll = new ScrollView(ScrollViewMode.Vertical);
            scroll.AddToClassList("answer-scroll");
            scroll.Add(_group);
            Body = scroll;
            _group.RegisterValueChangedCallback(OnValueChanged);
        }

        public VisualElement Body { get; }

        public event Action<int>? Selected;
        public event Action<int>? Deselected;

        public IEnumerable<Answer> Answers
        {
            set
            {
                var answers = value.ToList();
                _group.choices = answers.Select(a => a.Text).ToList();
                // The switch is read only here, so turning it on or off takes effect the next time
                // the options are set.
                if (!AppPrefs.CheatMode) return;
                var buttons = _group.Buttons();
                for (var i = 0; i < buttons.Count && i < answers.Count; i++)
                    buttons[i].EnableInClassList(PeekCorrectClass, answers[i].Correct);
            }
        }

        public IEnumerable<int> Selections
        {
            set
            {
                var chosen = value.ToList();
                // Both checks come before any change, so a rejected value leaves the current
                // choice standing. With three options, 0 to 2 pass and 3 throws; an empty sequence
                // passes and clears the choice.
                if (chosen.Count > 1) throw new ArgumentException("More than one selection is prohibited");
                if (chosen.Count == 1 && (chosen[0] < 0 || chosen[0] >= _group.Buttons().Count))
                    throw new ArgumentOutOfRangeException(nameof(Selections), chosen[0], "there is no option at this position");
                _group.SetValueWithoutNotify(-1);
                if (chosen.Count == 1) _group.SetValueWithoutNotify(chosen[0]);
            }
        }

        private void OnValueChanged(ChangeEvent<int> evt)
        {
            // The old option is reported before the new one: moving from 0 to 2 raises
            // Deselected(0), then Selected(2). A first choice starts from -1 and raises Selected
            // alone.
            if (evt.previousValue >= 0) Deselected?.Invoke(evt.previousValue);
            // A group cleared with notification has no new option to report.
            if (evt.newValue >= 0) Selected?.Invoke(evt.newValue);
        }
    }
}
