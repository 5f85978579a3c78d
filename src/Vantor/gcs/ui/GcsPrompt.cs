/*
 * Asks the user to pick one of several categories and can then show whether the pick was right.
 * OnEnable wires the controls with Submit disabled, and choosing an answer enables it. Submit
 * locks the prompt and raises Submitted with the chosen index, but judges nothing itself. The
 * owner supplies the verdict through CorrectValue and Mode, and Continued reports the click that
 * follows. CorrectValue, Mode and SubmitText all touch controls found in OnEnable, so the prompt
 * must have been enabled before they are set.
 */
using _Halden_.Scripts.GCS;
using Vantor.Engine.UI;

namespace _Halden_.UI.SkillStation_GCS
{
    /// <summary>The severity question of one level and, in practice, its verdict.</summary>
    public sealed class GcsPrompt : TopLevelUI
    {
        /// <summary>
        /// Ask is zero, so a new prompt starts in it without Mode being set.
        /// </summary>
        public enum PromptMode { Ask = 0, Correct = 1, Incorrect = 2 }

        public const string CorrectClass = "prompt--correct";
        public const string IncorrectClass = "prompt--incorrect";
        public const string AnswerCorrectClass = "prompt__answer--correct";
        public const string AnswerCheatClass = "prompt__answer--cheat";

        public string correctResult = "CORRECT";
        public string wrongResult = "INCORRECT";
        /// <summary>
        /// {0} receives the first word of the correct option's text; see SetCorrectValue.
        /// </summary>
        public string explanationFormat = "{0} is the correct option.";

        private Button _dismiss = null!;
        private Label _result = null!;
        private Label _explanation = null!;
        private RadioButtonGroup _answers = null!;
        private Button _submit = null!;
        private Button _continue = null!;
        private PromptMode _mode;

        private int _correctValue;

        /// <summary>The level's true total; setting it marks the option of its category.</summary>
        public int CorrectValue { get => _correctValue; set => SetCorrectValue(value); }

        public event Action? Dismissed;
        /// <summary>
        /// Carries the zero-based index of the chosen option, not a score.
        /// </summary>
        public event Action<int>? Submitted;
        public event Action? Continued;

        protected override void OnEnable()
        {
            base.OnEnable();
            _dismiss = Root.Require<Button>("Dismiss", this);
            _result = Root.Require<Label>("Result", this);
            _explanation = Root.Require<Label>("Explanation", this);
            _answers = Root.Require<RadioButtonGroup>("Answers", this);
            _submit = Root.Require<Button>("Submit", this);
            _continue = Root.Require<Button>("Continue", this);
            _dismiss.clicked += Dismiss;
            _submit.clicked += Submit;
            _continue.clicked += OnContinue;
            // Nothing is chosen yet. Only OnAnswerChanged enables the button.
            _submit.SetEnabled(false);
            _answers.RegisterValueChangedCallback(OnAnswerChanged);
        }

        protected override void OnDisable()
        {
            if (_dismiss is null) return;
            _dismiss.clicked -= Dismiss;
            _submit.clicked -= Submit;
            _continue.clicked -= OnContinue;
            _answers.UnregisterValueChangedCallback(OnAnswerChanged);
        }

        private void OnAnswerChanged(ChangeEvent<int> e)
        {
            // Change events can bubble up from inside the group, so only the group's own count.
            // Outside Ask the verdict is showing, and a change must not reopen submission.
            if (e.target == _answers && _mode == PromptMode.Ask) _submit.SetEnabled(true);
        }

        public void Dismiss()
        {
            // The prompt is hidden first, so Dismissed handlers find it already closed.
            gameObject.SetActive(false);
            Dismissed?.Invoke();
        }

        private void Submit()
        {
            // A negative value means that no option is selected.
            if (_answers.value < 0) return;
            // Both buttons are locked before the event is raised, so one answer can't be submitted
            // twice or dismissed while it is being handled.
            _dismiss.SetEnabled(false);
            _submit.SetEnabled(false);
            Submitted?.Invoke(_answers.value);
        }

        private void OnContinue() => Continued?.Invoke();

        public PromptMode Mode
        {
            get => _mode;
            set
            {
                // The two verdict classes exclude each other, so each case removes the one it
                // doesn't use. Ask removes both and unlocks the answers; the verdicts lock them so
                // that the judged choice stays visible.
                switch (value)
                {
                    case PromptMode.Ask:
                        Root.RemoveFromClassList(CorrectClass);
                        Root.RemoveFromClassList(IncorrectClass);
                        _answers.SetEnabled(true);
                        break;
                    case PromptMode.Correct:
                        Root.RemoveFromClassList(IncorrectClass);
                        Root.AddToClassList(CorrectClass);
                        _answers.SetEnabled(false);
                        _result.text = correctResult;
                        break;
                    case PromptMode.Incorrect:
                        Root.RemoveFromClassList(CorrectClass);
                        Root.AddToClassList(IncorrectClass);
                        _answers.SetEnabled(false);
                        _result.text = wrongResult;
                        break;
                    default:
                        throw new ArgumentOutOfRangeException(nameof(value), "Unknown mode");
                }
                // Stored last, so an unknown value throws and leaves the previous mode in place.
                _mode = value;
            }
        }

        /// <summary>Marks the option of the total's category (and, with the cheat switch, shows it) and words the explanation.</summary>
        private void SetCorrectValue(int total)
        {
            _correctValue = total;
            var buttons = _answers.Buttons();
            // Marks from an earlier total are removed first, as the same options may serve several
            // levels.
            foreach (var b in buttons)
            {
                b.RemoveFromClassList(AnswerCheatClass);
                b.RemoveFromClassList(AnswerCorrectClass);
            }
            var index = GcsSkillStationLevel.ScoreToIndex(total);
            // With no option at that index, nothing is marked and the explanation keeps its
            // previous text.
            if (index >= buttons.Count) return;
            var option = buttons[index];
            option.AddToClassList(AnswerCorrectClass);
            option.EnableInClassList(AnswerCheatClass, AppPrefs.CheatMode);
            var text = option.text ?? "";
            // Only the text before the first space is used: "Moderate 9-12" gives "Moderate is the
            // correct option." with the default format. A text without a space is used whole.
            var space = text.IndexOf(' ');
            var word = space >= 0 ? text[..space] : text;
            _explanation.text = string.Format(explanationFormat, word);
        }

        public string SubmitText
        {
            set
            {
                // A button may show its caption in a nested label. That label is written only
                // while the button's own text is empty; otherwise two captions would appear.
                if (_submit.Q<Label>() is { } label && string.IsNullOrEmpty(_submit.text)) label.text = value;
                else _submit.text = value;
            }
        }
    }
}
