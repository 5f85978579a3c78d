/*
 * Shows one patient's course and asks the findings question about it. OnEnable builds the body, so
 * the setters for patient, times, question and answers may only be used after it. Answers creates
 * one option per answer and ties the Answer object to it; choosing an option stores it in
 * _selected, and Submit hands it to the subscribers of Submitted. The screen does not judge the
 * answer or move on by itself: the owner reacts to the events and sets Mode to Reveal to lock the
 * options and mark the correct one.
 */
using System.Globalization;
using _Halden_.Entities;
using _Halden_.UI.Components;
using Halden;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace _Halden_.UI.SkillStation_GCS
{
    /// <summary>
    /// The close of each patient: the patient's course as one row per level (time, category, total) and the
    /// findings question about it; in practice the correct option is revealed after the answer.
    /// </summary>
    public sealed class GcsFindings : GenericScreen, IGenericComponent
    {
        /// <summary>
        /// Ask leaves the options open for choice; Reveal disables them and marks the correct one.
        /// </summary>
        public enum FindingsMode { Ask = 0, Reveal = 1 }

        /// <summary>One level of the course: how long before the last level (negative), its category and its total (0: none).</summary>
        public readonly record struct TimeSlot(TimeSpan Time, int Level, int Score);

        public const string Title_ = "GCS FINDINGS";
        public const string ListItemClass = "findings__list-item";
        public const string GroupClass = "gcs-findings-item__group";
        public const string GroupActiveClass = "gcs-findings-item__group--active";
        public const string GroupPrecedingClass = "gcs-findings-item__group--preceding";
        public const string RevealedClass = "findings--revealed";
        public const string MarkedRevealedClass = "marked-answer--revealed";
        public const string PeekClass = "peek-correct";
        public const string ScoreMarkClass = "correctness-background--correct";

        public string patientFormat = "PATIENT {0}";
        public VisualTreeAsset? findingsTree;
        public VisualTreeAsset? listItemTree;
        public VisualTreeAsset? optionTree;

        /// <summary>
        /// The option last switched on; reset to null when the screen is enabled.
        /// </summary>
        private Answer? _selected;
        private Label _patient = null!;
        private VisualElement _list = null!;
        private Label _question = null!;
        private VisualElement _answerContainer = null!;
        private Button _submit = null!;
        private Button _continue = null!;
        private FindingsMode _mode;

        public event Action<Answer?>? Submitted;
        public event Action? Continued;
        public event Action? OnExit;

        public VisualElement Body { get; private set; } = new();

        public void HandleActionTaken() { }

        protected override void OnEnable()
        {
            base.OnEnable();
            Title = Title_;
            ActionVisible = false;
            PaintBlack();
            Body = (findingsTree ?? throw new InvalidOperationException("GcsFindings: findingsTree is not set")).Instantiate();
            ActiveComponent = this;
            _patient = Body.Require<Label>("Patient", this);
            _list = Body.Require<VisualElement>("List", this);
            _question = Body.Require<Label>("Question", this);
            _answerContainer = Body.Require<VisualElement>("AnswerContainer", this);
            _submit = Body.Require<Button>("Submit", this);
            _continue = Body.Require<Button>("Continue", this);
            CloseButton.clicked += OnCloseButton;
            _submit.clicked += OnSubmit;
            _continue.clicked += OnContinue;
            // Stays disabled until an option changes, so a submission follows a choice.
            _submit.SetEnabled(false);
            _selected = null;
        }

        protected override void OnDisable()
        {
            base.OnDisable();
            // When findingsTree is missing, OnEnable stops before the buttons are found, and no
            // handlers were attached to remove.
            if (_submit is null) return;
            CloseButton.clicked -= OnCloseButton;
            _submit.clicked -= OnSubmit;
            _continue.clicked -= OnContinue;
        }

        /// <summary>Header and content black with white text.</summary>
        internal void PaintBlack() => PaintBlack(this);

        /// <summary>
        /// Static so that GcsFeedback can give itself the same look. The header, main area and
        /// action button are each optional in the layout, and a missing one is skipped.
        /// </summary>
        internal static void PaintBlack(GenericScreen screen)
        {
            screen.HeaderBackground = Color.black;
            screen.HeaderForegroundOverride = Color.white;
            screen.ContentBackground = Color.black;
            var root = screen.Root;
            if (root.Q<VisualElement>("Header") is { } header)
            {
                header.style.backgroundColor = new Color(0, 0, 0, 1);
                header.style.color = new Color(1, 1, 1, 1);
            }
            if (root.Q<VisualElement>("Main") is { } main)
            {
                main.style.backgroundColor = new Color(0, 0, 0, 1);
                main.style.color = new Color(1, 1, 1, 1);
            }
            // The action button stays disabled in the header's layout; on these screens it is not drawn at all.
            if (root.Q<Button>("Action") is { } action) action.style.visibility = Vantor.Engine.UI.Visibility.Hidden;
        }

        public void OnCloseButton() => ExitWithAction(OnExit);

        private void OnSubmit() => Submitted?.Invoke(_selected);

        private void OnContinue() => Continued?.Invoke();

        public FindingsMode Mode
        {
            get => _mode;
            set
            {
                _mode = value;
                // Works on the options present at this moment, so Mode has to be set after
                // Answers; options built later start out enabled and unmarked.
                foreach (var rb in _answerContainer.Query<RadioButton>().ToList()) rb.SetEnabled(value == FindingsMode.Ask);
                Root.EnableInClassList(RevealedClass, value == FindingsMode.Reveal);
                // Reads the Answer that the Answers setter left in userData. Going back to Ask
                // removes the mark from all options.
                foreach (var option in _answerContainer.Children())
                    option.EnableInClassList(MarkedRevealedClass, value == FindingsMode.Reveal && option.userData is Answer { Correct: true });
            }
        }

        public string Patient { set => _patient.text = value; }

        /// <summary>
        /// Fills patientFormat, so 2 gives "PATIENT 2" with the default; Patient writes the same
        /// label with free text.
        /// </summary>
        public int PatientNumber { set => _patient.text = string.Format(CultureInfo.InvariantCulture, patientFormat, value); }

        public string Question { set => _question.text = value; }

        public string SubmitText { set => _submit.text = value; }

        public IEnumerable<TimeSlot> Times
        {
            set
            {
                // Replaces the whole list, so each assignment must carry the full course, in the
                // order it should be shown.
                _list.Clear();
                foreach (var slot in value) _list.Add(BuildListItem(TimeText(slot.Time), slot.Level, slot.Score));
            }
        }

        public static string TimeText(TimeSpan time)
        {
            // Times before the last level are negative, so the sign is turned for display: minus
            // two hours gives "120 MIN AGO". Minutes are rounded to whole numbers, so minus 20
            // seconds reads "0 MIN AGO".
            if (time < TimeSpan.Zero) return string.Format(CultureInfo.InvariantCulture, "{0:F0} MIN AGO", -time.TotalMinutes);
            return time > TimeSpan.Zero ? "FUTURE" : "NOW";
        }

        /// <summary>
        /// Uses the same index order as GcsSkillStationLevel.ScoreToIndex; an unknown index gets a
        /// text instead of an exception.
        /// </summary>
        public static string LevelText(int level) => level switch
        {
            0 => "NORMAL",
            1 => "MILD",
            2 => "MODERATE",
            3 => "SEVERE",
            _ => "Impossible score",
        };

        private VisualElement BuildListItem(string time, int level, int score)
        {
            var item = (listItemTree ?? throw new InvalidOperationException("GcsFindings: listItemTree is not set")).Instantiate();
            item.AddToClassList(ListItemClass);
            // The labels are optional: a row template without one simply leaves that text out.
            if (item.Q<Label>("Time") is { } timeLabel) timeLabel.text = time;
            if (item.Q<Label>("Description") is { } description) description.text = LevelText(level);
            var groups = item.Query<VisualElement>(className: GroupClass).ToList();
            // The template's groups must stand in index order, normal first. Level 2 activates the
            // third group and marks the second as preceding; level 0 has nothing before it. A
            // level without a matching group marks none.
            if (level is >= 0 and <= 3 && level < groups.Count)
            {
                groups[level].AddToClassList(GroupActiveClass);
                if (level > 0) groups[level - 1].AddToClassList(GroupPrecedingClass);
            }
            if (score is >= 3 and <= 15 && item.Q<VisualElement>("Levels") is { } levels)
            {
                var labels = levels.Query<Label>().ToList();
                // The labels count down from 15, so the offset is 15 minus the total: 15 marks the
                // first label, 12 the fourth and 3 the thirteenth. A score of 0 marks none.
                if (15 - score < labels.Count) labels[15 - score].AddToClassList(ScoreMarkClass);
            }
            return item;
        }

        public IEnumerable<Answer> Answers
        {
            set
            {
                _answerContainer.Clear();
                // The new options start unchosen, so Submit is closed again until one of them
                // changes.
                _submit.SetEnabled(false);
                // The shown order is shuffled, so a position says nothing about which answer it
                // is; each option carries its Answer object instead.
                var answers = value.Shuffled();
                foreach (var answer in answers)
                {
                    var option = (optionTree ?? throw new InvalidOperationException("GcsFindings: optionTree is not set")).Instantiate();
                    option.userData = answer;
                    var rb = option.Q<RadioButton>() ?? throw new InvalidOperationException("GcsFindings: the option template has no radio button");
                    rb.text = answer.Text;
                    var chosen = answer;
                    rb.RegisterValueChangedCallback(e =>
                    {
                        _submit.SetEnabled(true);
                        // An option that loses the selection also raises a change, with newValue
                        // false; only the one switched on may become the selection.
                        if (e.newValue) _selected = chosen;
                    });
                    // In cheat mode the correct option is styled before anything is answered.
                    if (AppPrefs.CheatMode && answer.Correct) rb.AddToClassList(PeekClass);
                    _answerContainer.Add(option);
                }
                // With no options nothing could ever enable Submit, so the screen goes straight to
                // Reveal.
                if (answers.Count == 0) Mode = FindingsMode.Reveal;
            }
        }
    }
}
