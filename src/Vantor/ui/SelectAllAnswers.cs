/*
 * Builds a check box for each option and reports its changes by index. Setting Answers replaces
 * the boxes, and the new ones start unchecked, so Selections has to follow it to restore earlier
 * choices. Selections works silently; Selected and Deselected come from the callbacks registered
 * on the boxes.
 */
using _Halden_.Entities;
using Vantor.Engine.UI;

namespace _Halden_.UI
{
    /// <summary>One check box per option: any subset can be chosen.</summary>
    public class SelectAllAnswers : IAnswerComponent
    {
        public const string CheckClass = "generic-check";

        private readonly VisualElement _answers;
        /// <summary>
        /// A box's position here is the index used by the events and by Selections, so the list is
        /// cleared and filled together with the container.
        /// </summary>
        private readonly List<Toggle> _toggles = new();

        /// <summary>Built on the root of its template, which holds "Answers".</summary>
        public SelectAllAnswers(VisualElement root)
        {
            Body = root;
            _answers = root.Require<VisualElement>("Answers", this);
        }

        public VisualElement Body { get; }

        public event Action<int>? Selected;
        public event Action<int>? Deselected;

        public IEnumerable<Answer> Answers
        {
            set
            {
                _answers.Clear();
                _toggles.Clear();
                var cheat = AppPrefs.CheatMode;
                var i = 0;
                foreach (var answer in value)
                {
                    // A fresh variable for each pass, because the callback runs later. Capturing i
                    // itself would make each of three boxes report 3, its value after the loop.
                    var index = i++;
                    var toggle = new Toggle { text = answer.Text };
                    toggle.AddToClassList(CheckClass);
                    if (cheat && answer.Correct) toggle.AddToClassList(PickOneAnswer.PeekCorrectClass);
                    toggle.RegisterValueChangedCallback(evt =>
                    {
                        if (evt.newValue) Selected?.Invoke(index);
                        else Deselected?.Invoke(index);
                    });
                    _toggles.Add(toggle);
                    _answers.Add(toggle);
                }
            }
        }

        /// <summary>Only indices of the same question: an index without a check box is an error.</summary>
        public IEnumerable<int> Selections
        {
            set
            {
                var chosen = value.ToList();
                // Every index is checked before a box changes, so a bad one leaves the current
                // choices intact.
                foreach (var index in chosen)
                    if (index < 0 || index >= _toggles.Count)
                        throw new ArgumentOutOfRangeException(nameof(Selections), index, "there is no option at this position");
                // Clearing first makes the given indices replace the old choices: with 0 and 1
                // checked, setting 1 and 2 leaves 1 and 2. A repeated index does no harm.
                foreach (var toggle in _toggles) toggle.SetValueWithoutNotify(false);
                foreach (var index in chosen) _toggles[index].SetValueWithoutNotify(true);
            }
        }
    }
}
