/*
 * Runs two question screens, one for a single answer and one for any number of them. The owner
 * sets Prompt and Answers, and change callbacks on the generated controls collect the learner's
 * choice. HandleActionTaken then depends on Mode: in Answer it raises Answered with the choice, in
 * Check it raises Continued. Neither class moves to Check by itself, so the owner has to set Mode,
 * which locks the controls and reveals the correct answers. Both screens work with the one
 * HelpOverlay instance.
 */
using _Halden_.Scenarios;
using _Halden_.UI.Components;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace _Halden_.UI.Scenario
{
    /// <summary>Choose exactly one answer (the GCS question and single-answer questions).</summary>
    public sealed class PickOne : IGenericComponent
    {
        /// <summary>
        /// Put on correct options in Check only; ApplyMode takes it off again on a return to
        /// Answer.
        /// </summary>
        public const string RevealedClass = "marked-answer--revealed";
        /// <summary>
        /// Marks correct answers while they can still be chosen, when cheat mode is on. PickMany
        /// uses it too.
        /// </summary>
        public const string PeekClass = "peek-correct";

        private readonly VisualTreeAsset _optionTemplate;
        private readonly Label _prompt;
        private readonly VisualElement _answers;
        private readonly Button _findings;
        private readonly Button _help;
        /// <summary>
        /// One entry per option, in the order given to Answers. ApplyMode walks this list and not
        /// the visual tree, so it must be refilled together with _answers.
        /// </summary>
        private readonly List<(VisualElement Option, RadioButton Button, Answer Answer)> _options = new();
        private ModeType _mode;

        public PickOne(VisualTreeAsset screenTemplate, VisualTreeAsset optionTemplate)
        {
            _optionTemplate = optionTemplate;
            Body = screenTemplate.Instantiate();
            _prompt = Body.Require<Label>("Prompt", this);
            _answers = Body.Require<VisualElement>("Answers", this);
            _findings = Body.Require<Button>("Findings", this);
            _help = Body.Require<Button>("Help", this);
            _findings.clicked += () => FindingsClicked?.Invoke();
            HelpOverlay.Instance.AddTooltip(_findings, "Open Findings", Color.white, HelpOverlay.Direction.Left);
            _help.clicked += () => HelpOverlay.Instance.ToggleTooltips();
            HelpOverlay.Instance.AddTooltip(_help, "Toggle Help", Color.white, HelpOverlay.Direction.Left);
        }

        public VisualElement Body { get; }

        /// <summary>
        /// Null until a button is switched on after Answers was last set. Changing Mode leaves it
        /// alone, so the choice survives the move to Check.
        /// </summary>
        public Answer? SelectedAnswer { get; private set; }

        public event Action? Selected;
        public event Action<Answer>? Answered;
        public event Action? Continued;
        public event Action? FindingsClicked;

        public string Prompt { set => _prompt.text = value ?? ""; }

        public IReadOnlyList<RadioButton> Buttons => _options.Select(o => o.Button).ToList();

        /// <summary>
        /// Options and choice are reset together, because a choice kept from the previous question
        /// could otherwise be sent as the answer to the new one. Null counts as no answers.
        /// </summary>
        public IEnumerable<Answer> Answers
        {
            set
            {
                _answers.Clear();
                _options.Clear();
                SelectedAnswer = null;
                foreach (var answer in value ?? Array.Empty<Answer>())
                {
                    var option = _optionTemplate.Instantiate();
                    var button = option.Q<RadioButton>() ?? throw new InvalidOperationException("PickOne: the option template has no radio button");
                    button.text = answer.text ?? "";
                    var captured = answer;
                    button.RegisterValueChangedCallback(e =>
                    {
                        if (e.target != button) return;
                        // A button going off leaves SelectedAnswer alone, so the result does not
                        // depend on whether the off or the on event comes first. Selected is
                        // raised for both, so one change of mind can raise it twice.
                        if (e.newValue) SelectedAnswer = captured;
                        Selected?.Invoke();
                    });
                    // Cheat mode is read once, while the option is built; switching it later has
                    // no effect here until Answers is set again.
                    if (AppPrefs.CheatMode && answer.correct) button.AddToClassList(PeekClass);
                    _options.Add((option, button, answer));
                    _answers.Add(option);
                }
                // The new buttons know nothing of the current mode, so it has to be applied to
                // them again.
                ApplyMode();
            }
        }

        /// <summary>
        /// Starts as Answer, the enum's zero value. Other values are rejected before they are
        /// stored, so ApplyMode can treat whatever is not Answer as Check.
        /// </summary>
        public ModeType Mode
        {
            get => _mode;
            set
            {
                if (value is not (ModeType.Answer or ModeType.Check)) throw new ArgumentOutOfRangeException(nameof(value), "Unhandled mode");
                _mode = value;
                ApplyMode();
            }
        }

        private void ApplyMode()
        {
            var answering = _mode == ModeType.Answer;
            foreach (var (_, button, _) in _options) button.SetEnabled(answering);
            _findings.SetEnabled(answering);
            _help.SetEnabled(answering);
            if (!answering) HelpOverlay.Instance.Clear();
            foreach (var (option, _, answer) in _options) option.EnableInClassList(RevealedClass, !answering && answer.correct);
        }

        public void HandleActionTaken()
        {
            switch (_mode)
            {
                case ModeType.Answer:
                    // Comes before the test for a choice, so the overlay is cleared even on a
                    // press with nothing chosen, which raises no event.
                    HelpOverlay.Instance.Clear();
                    if (SelectedAnswer is { } chosen) Answered?.Invoke(chosen);
                    break;
                case ModeType.Check:
                    Continued?.Invoke();
                    break;
                default:
                    throw new InvalidOperationException("Unhandled mode");
            }
        }
    }

    /// <summary>Tick every answer that applies.</summary>
    public sealed class PickMany : IGenericComponent
    {
        public const string RevealedClass = "pick-many--revealed";
        public const string ItemClass = "pick-many__item";
        public const string CorrectItemClass = "pick-many__item--correct";

        private readonly Label _prompt;
        private readonly VisualElement _answers;
        private readonly Button _findings;
        private readonly Button _help;
        /// <summary>
        /// Holds the order of ticking, not the order on screen: tick A, tick B, untick A, tick A
        /// again, and the list is B, A.
        /// </summary>
        private readonly List<Answer> _selected = new();
        private readonly List<Toggle> _toggles = new();
        private ModeType _mode;

        public PickMany(VisualTreeAsset template)
        {
            Body = template.Instantiate();
            _prompt = Body.Require<Label>("Prompt", this);
            _answers = Body.Require<VisualElement>("Answers", this);
            _findings = Body.Require<Button>("Findings", this);
            _help = Body.Require<Button>("Help", this);
            _findings.clicked += () => FindingsClicked?.Invoke();
            HelpOverlay.Instance.AddTooltip(_findings, "Open Findings", Color.white, HelpOverlay.Direction.Left);
            _help.clicked += () => HelpOverlay.Instance.ToggleTooltips();
            HelpOverlay.Instance.AddTooltip(_help, "Toggle Help", Color.white, HelpOverlay.Direction.Left);
        }

        public VisualElement Body { get; }

        /// <summary>
        /// The live list, which changes with later ticks and is emptied when Answers is set.
        /// </summary>
        public IReadOnlyList<Answer> Selection => _selected;

        public event Action<Answer[]>? Answered;
        public event Action? Continued;
        public event Action? FindingsClicked;

        public string Prompt { set => _prompt.text = value ?? ""; }

        public IEnumerable<Answer> Answers
        {
            set
            {
                _answers.Clear();
                _selected.Clear();
                _toggles.Clear();
                // ApplyMode at the end of this setter puts the class back if the mode is Check.
                Body.RemoveFromClassList(RevealedClass);
                foreach (var answer in value ?? Array.Empty<Answer>())
                {
                    var item = new VisualElement();
                    item.AddToClassList(ItemClass);
                    // Correct rows carry their class from the start, in both modes; what changes
                    // with the mode is RevealedClass on Body.
                    if (answer.correct) item.AddToClassList(CorrectItemClass);
                    var icon = new Image();
                    icon.AddToClassList("pick-many__icon");
                    item.Add(icon);
                    var toggle = new Toggle { text = answer.text ?? "" };
                    toggle.AddToClassList("pick-many__answer");
                    if (AppPrefs.CheatMode && answer.correct) toggle.AddToClassList(PickOne.PeekClass);
                    var captured = answer;
                    toggle.RegisterValueChangedCallback(e =>
                    {
                        if (e.target != toggle) return;
                        // Removing first serves both directions: an untick ends here, and a tick
                        // cannot list the answer twice. Remove does nothing when the answer is
                        // absent.
                        _selected.Remove(captured);
                        if (e.newValue) _selected.Add(captured);
                    });
                    item.Add(toggle);
                    _toggles.Add(toggle);
                    _answers.Add(item);
                }
                ApplyMode();
            }
        }

        public ModeType Mode
        {
            get => _mode;
            set
            {
                if (value is not (ModeType.Answer or ModeType.Check)) throw new ArgumentOutOfRangeException(nameof(value), "Unhandled mode");
                _mode = value;
                ApplyMode();
            }
        }

        /// <summary>
        /// Revealing takes one class on Body, where PickOne marks its options one by one, so only
        /// the toggles need a loop.
        /// </summary>
        private void ApplyMode()
        {
            var answering = _mode == ModeType.Answer;
            Body.EnableInClassList(RevealedClass, !answering);
            foreach (var t in _toggles) t.SetEnabled(answering);
            _findings.SetEnabled(answering);
            _help.SetEnabled(answering);
            if (!answering) HelpOverlay.Instance.Clear();
        }

        public void HandleActionTaken()
        {
            switch (_mode)
            {
                // Raised even with nothing ticked, as an empty array, where PickOne stays silent.
                // ToArray gives the receiver a copy that later ticks do not alter.
                case ModeType.Answer: Answered?.Invoke(_selected.ToArray()); break;
                case ModeType.Check: Continued?.Invoke(); break;
                default: throw new InvalidOperationException("Unhandled mode");
            }
        }
    }
}
