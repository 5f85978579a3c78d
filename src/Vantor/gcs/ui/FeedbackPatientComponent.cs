/*
 * Shows one patient's results as tabs coloured by correctness above a content area that holds one
 * page at a time. Setting Result rebuilds and colours the tabs, then shows the selected one; later
 * selections reach ShowTab through the group's change callback. With k timed answers, tabs 0 to k
 * - 1 each build a PatientTab and tab k builds a QuestionTab. Pages are instantiated afresh on
 * each selection, so they carry no state over, and each page shown is logged through
 * GcsFeedback.LogTab.
 */
using System.Globalization;
using _Halden_.Entities;
using _Halden_.Scripts.GCS;
using _Halden_.UI.Components;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace _Halden_.UI.SkillStation_GCS
{
    /// <summary>One patient's tab of the feedback: a tab per level answer and one for the findings question.</summary>
    public sealed class FeedbackPatientComponent : IUiComponent
    {
        public const string CorrectTab = "correctness-tab--correct";
        public const string WrongTab = "correctness-tab--wrong";

        private readonly VisualTreeAsset _patientTab;
        private readonly VisualTreeAsset _questionTab;
        private readonly RadioButtonGroup _tabs;
        private readonly VisualElement _content;
        private GcsResult _result = new();

        public FeedbackPatientComponent(VisualElement body, VisualTreeAsset patientTab, VisualTreeAsset questionTab)
        {
            Body = body;
            _patientTab = patientTab;
            _questionTab = questionTab;
            _tabs = body.Require<RadioButtonGroup>("Tabs", this);
            _content = body.Require<VisualElement>("Content", this);
            _tabs.RegisterValueChangedCallback(e =>
            {
                // Reacts only to the group's own change; an event that bubbles up from a nested
                // element has another target.
                if (e.target == _tabs) ShowTab(e.newValue);
            });
        }

        public VisualElement Body { get; }

        /// <summary>
        /// Stays null until the first page is shown.
        /// </summary>
        public IUiComponent? CurrentPage { get; private set; }

        public GcsResult Result
        {
            set
            {
                _result = value;
                // Three times give four choices: "Time 1", "Time 2", "Time 3" and "Question". The
                // question's index therefore equals k, which ShowTab relies on.
                var k = value.Times.Count;
                var choices = Enumerable.Range(1, k).Select(i => string.Format(CultureInfo.InvariantCulture, "Time {0}", i)).Append("Question").ToList();
                _tabs.choices = choices;
                // A negative value means that no tab is chosen yet. Setting it silently keeps the
                // callback from showing a page before the tabs are coloured.
                if (_tabs.value < 0) _tabs.SetValueWithoutNotify(0);
                var buttons = _tabs.Buttons();
                for (var i = 0; i < buttons.Count; i++)
                {
                    // The button after the times is the question. A missing answer fails the
                    // pattern and so counts as wrong.
                    var correct = i < k ? value.Times[i].Correct : value.SelectedAnswer is { Correct: true };
                    // Both classes go first because Result can be set again, and a tab must not
                    // end up with the two colours together.
                    buttons[i].RemoveFromClassList(CorrectTab);
                    buttons[i].RemoveFromClassList(WrongTab);
                    buttons[i].AddToClassList(correct ? CorrectTab : WrongTab);
                }
                // Called directly because the silent selection above raises no change event.
                ShowTab(_tabs.value);
            }
        }

        public void ShowTab(int value)
        {
            // The Result setter replaces a negative selection by 0 before it calls this, so only
            // another caller can get here with one. An index above k shows nothing and leaves the
            // current page.
            if (value < 0) throw new ArgumentOutOfRangeException("index", "index below zero");
            var k = _result.Times.Count;
            if (value < k) ShowTime(value);
            else if (value == k) ShowQuestion();
        }

        private void ShowTime(int i)
        {
            // The result is assigned before the page enters the content area, so a level that
            // makes the setter throw leaves the old page in place.
            var page = new PatientTab(_patientTab.Instantiate()) { Result = _result.Times[i] };
            Show(page);
            GcsFeedback.LogTab(string.Format(CultureInfo.InvariantCulture, "TIME {0}", i + 1));
        }

        private void ShowQuestion()
        {
            Debug.Log("FeedbackPatientComponent.ShowQuestion");
            var page = new QuestionTab(_questionTab.Instantiate());
            // The question and the answer may each be absent; the labels concerned then keep the
            // template's text.
            if (_result.OriginalQuestion is { } q) page.Question = q;
            page.Feedback = _result.Feedback;
            if (_result.SelectedAnswer is { } a) page.SelectedAnswer = a;
            Show(page);
            GcsFeedback.LogTab("QUESTION");
        }

        private void Show(IUiComponent page)
        {
            _content.Clear();
            _content.Add(page.Body);
            CurrentPage = page;
        }
    }

    /// <summary>One level answer: the vignette, the true components, and what the learner chose.</summary>
    public sealed class PatientTab : IUiComponent
    {
        private readonly Label _info, _level, _correctness, _answer;
        private readonly Image _icon;

        public PatientTab(VisualElement body)
        {
            Body = body;
            _info = body.Require<Label>("Info", this);
            _level = body.Require<Label>("Level", this);
            _correctness = body.Require<Label>("Correctness", this);
            _answer = body.Require<Label>("Answer", this);
            _icon = body.Require<Image>("Icon", this);
        }

        public VisualElement Body { get; }

        public GcsResultTime Result
        {
            set
            {
                var level = value.Original;
                _info.text = level.vignette ?? "";
                // Description throws for a total outside 3 to 15, so a level must have a valid
                // total to be shown.
                _level.text = string.Format(CultureInfo.InvariantCulture, "{0}\n \u2022 Eyes: {1}\n \u2022 Motor: {2}\n \u2022 Verbal: {3}",
                    level.Description, level.eyes, level.motor, level.verbal);
                // Taken from the result, not worked out again here, so this page agrees with the
                // colour of its tab.
                var correct = value.Correct;
                // The two classes are switched as opposites, so exactly one of them is set after
                // each assignment.
                _icon.EnableInClassList("correctness-icon--correct", correct);
                _icon.EnableInClassList("correctness-icon--wrong", !correct);
                _correctness.text = correct ? "CORRECT" : "WRONG";
                // Selection is a severity index, not a total: 1 reads "Mild (14-13)". A value
                // outside 0 to 3 throws.
                _answer.text = GcsSkillStationLevel.IndexToDescription(value.Selection);
                _answer.EnableInClassList("fake-round-answer--correct", correct);
                _answer.EnableInClassList("fake-round-answer--wrong", !correct);
            }
        }
    }

    /// <summary>The findings question: its correct answer, the learner's answer and the feedback.</summary>
    public sealed class QuestionTab : IUiComponent
    {
        private readonly Label _question, _selected, _correct, _feedback;
        private readonly Image _selectionIcon;

        public QuestionTab(VisualElement body)
        {
            Body = body;
            _question = body.Require<Label>("Question", this);
            _selected = body.Require<Label>("SelectedAnswer", this);
            _correct = body.Require<Label>("CorrectAnswer", this);
            _feedback = body.Require<Label>("Feedback", this);
            _selectionIcon = body.Require<Image>("SelectionIcon", this);
        }

        public VisualElement Body { get; }

        public Question Question
        {
            set
            {
                _question.text = value.Text;
                // Needs exactly one correct answer; Single throws for none and for several.
                // GcsStationValidation.Problems reports such questions in a station asset.
                _correct.text = value.Answers.Single(a => a.Correct).Text;
            }
        }

        public string Feedback { set => _feedback.text = value ?? ""; }

        /// <summary>
        /// Colours the icon by the learner's answer; the correct answer's text comes from Question,
        /// so the two can be set in either order.
        /// </summary>
        public Answer SelectedAnswer
        {
            set
            {
                _selected.text = value.Text;
                _selectionIcon.EnableInClassList("correctness-icon--correct", value.Correct);
                _selectionIcon.EnableInClassList("correctness-icon--wrong", !value.Correct);
            }
        }
    }
}
