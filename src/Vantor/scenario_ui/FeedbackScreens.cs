/*
 * Turns the record of a scenario run into a tabbed review of the score, the findings and the
 * questions. PerformanceFeedbackConfiguration checks the templates and hands them to
 * PerformanceFeedback, which has no tabs of its own making until Records is set. Setting Records
 * builds the outer tab list and shows tab 0, and a later click goes through the same ShowTab. For
 * a time tab, ShowTab makes a new PhaseFeedback, whose Phase setter repeats the pattern one level
 * down: build the tabs, mark them, show the first. Tab content is not cached, so each visit builds
 * it again from the stored record.
 */
using System.Globalization;
using _Halden_.Scenarios;
using _Halden_.UI.Components;
using _Halden_.UI.SkillStation_GCS;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace _Halden_.UI.Scenario
{
    /// <summary>Builds the performance feedback from its component template and the seven part templates.</summary>
    public sealed class PerformanceFeedbackConfiguration : GenericComponentConfiguration<PerformanceFeedback>
    {
        /// <summary>
        /// Null until assigned from outside this class; CreateInstance refuses to build while one
        /// of them is null.
        /// </summary>
        public VisualTreeAsset? resultTree, phaseTree, itemTree, answerTree, questionTree, pickManyTree, fakeAnswerTree;

        /// <summary>
        /// A null template throws here, before the constructor runs, so it is reported when the
        /// screen is made and not when a learner first opens the tab that needs it.
        /// </summary>
        public PerformanceFeedback CreateInstance() =>
            new((template ?? throw new InvalidOperationException("PerformanceFeedbackConfiguration: template is not set")).Instantiate(),
                R(resultTree), R(phaseTree), R(itemTree), R(answerTree), R(questionTree), R(pickManyTree), R(fakeAnswerTree));

        private static VisualTreeAsset R(VisualTreeAsset? t) =>
            t ?? throw new InvalidOperationException("PerformanceFeedbackConfiguration: a template is not set");
    }

    /// <summary>The run record as tabs: a summary with the first-try score and pass mark, then one tab per phase.</summary>
    public sealed class PerformanceFeedback : IGenericComponent
    {
        /// <summary>
        /// Inclusive lower bound, as a fraction of 1, on the share of questions answered right on
        /// the first try.
        /// </summary>
        public const float PassMark = 0.8f;

        private readonly VisualTreeAsset _resultTree, _phaseTree, _itemTree, _answerTree, _questionTree, _pickManyTree, _fakeAnswerTree;
        private readonly RadioButtonGroup _list;
        private readonly VisualElement _container;
        private ScenarioRecord _records = new();

        /// <summary>
        /// The templates are only stored here and are instantiated when a tab needs them. The list
        /// and the container are found by name, so renaming either in the template means changing
        /// the lookup too.
        /// </summary>
        public PerformanceFeedback(VisualElement body, VisualTreeAsset resultTree, VisualTreeAsset phaseTree, VisualTreeAsset itemTree,
            VisualTreeAsset answerTree, VisualTreeAsset questionTree, VisualTreeAsset pickManyTree, VisualTreeAsset fakeAnswerTree)
        {
            Body = body;
            (_resultTree, _phaseTree, _itemTree, _answerTree, _questionTree, _pickManyTree, _fakeAnswerTree) =
                (resultTree, phaseTree, itemTree, answerTree, questionTree, pickManyTree, fakeAnswerTree);
            _list = body.Require<RadioButtonGroup>("List", this);
            _container = body.Require<VisualElement>("Container", this);
            _list.RegisterValueChangedCallback(e =>
            {
                // Change events bubble, so the target check keeps out those raised by elements
                // inside the list. A RadioButtonGroup reports -1 when nothing is selected, which
                // is no tab.
                if (e.target == _list && e.newValue >= 0) ShowTab(e.newValue);
            });
        }

        public VisualElement Body { get; }

        /// <summary>What the current tab shows (a <see cref="GenericResult"/> or a <see cref="PhaseFeedback"/>).</summary>
        public IUiComponent? CurrentTab { get; private set; }

        /// <summary>
        /// Setting this returns the view to the summary, whichever tab was open. With two entries
        /// in Times the choices are SUMMARY, TIME 1 and TIME 2, so tab i shows Times[i - 1].
        /// </summary>
        public ScenarioRecord Records
        {
            get => _records;
            set
            {
                _records = value ?? new ScenarioRecord();
                var choices = new List<string> { "SUMMARY" };
                for (var i = 0; i < _records.Times.Count; i++) choices.Add(string.Format(CultureInfo.InvariantCulture, "TIME {0}", i + 1));
                _list.choices = choices;
                // Moves the marker without a change event and then shows the tab directly. A
                // notifying assignment would do nothing when the list already stood at 0, and
                // would otherwise build the summary twice.
                _list.SetValueWithoutNotify(0);
                ShowTab(0);
            }
        }

        /// <summary>
        /// Does not move the list's selected button, so a caller other than the list's callback
        /// must do that itself, as Records does. The new content is complete before the container
        /// is cleared, so an index outside Times throws and leaves the previous tab in place.
        /// </summary>
        public void ShowTab(int i)
        {
            IUiComponent content;
            if (i == 0)
            {
                var result = new GenericResult(_resultTree.Instantiate());
                int f = _records.AnsweredOnFirstTry, d = _records.DistinctQuestions;
                // Without the cast this would be integer division, giving 0 for a score below
                // full. 4 of 5 gives 0.8 and passes; 7 of 9 gives about 0.78 and does not.
                var r = (float)f / d;
                result.Passing = r >= PassMark;
                result.Grade = string.Format(CultureInfo.InvariantCulture, "Your Score: {0:P0}", r);
                result.Detail = string.Format(CultureInfo.InvariantCulture,
                    "You answered <b>{0} out of {1}</b> questions correctly on the first try.\nClick the tabs on the left to review your answers.", f, d);
                content = result;
            }
            else
            {
                content = new PhaseFeedback(_phaseTree.Instantiate(), _itemTree, _answerTree, _questionTree, _pickManyTree, _fakeAnswerTree)
                {
                    Phase = _records.Times[i - 1],
                };
            }
            _container.Clear();
            _container.Add(content.Body);
            CurrentTab = content;
            // Recorded for the summary that Records opens by itself as well, so an event for tab 0
            // does not prove a click.
            var evt = new VantorEvent { type = VantorEvent.FEEDBACK_TAB_SELECTED };
            evt.addInfo("Tab index", i.ToString(CultureInfo.InvariantCulture));
            DataManager.Instance.addEvent(evt);
        }

        public void HandleActionTaken() => throw new NotSupportedException("The performance feedback has no action");
    }

    /// <summary>One phase of the feedback: a tab per assessment performed and per question asked.</summary>
    public sealed class PhaseFeedback : IUiComponent
    {
        /// <summary>
        /// The Phase setter leaves exactly one of these two classes on a tab button.
        /// </summary>
        public const string CorrectTabClass = "correctness-tab--correct";
        public const string WrongTabClass = "correctness-tab--wrong";

        private readonly VisualTreeAsset _itemTree, _answerTree, _questionTree, _pickManyTree, _fakeAnswerTree;
        private readonly RadioButtonGroup _tabs;
        private readonly VisualElement _content;
        private PhaseRecord _phase = new();

        public PhaseFeedback(VisualElement body, VisualTreeAsset itemTree, VisualTreeAsset answerTree, VisualTreeAsset questionTree,
            VisualTreeAsset pickManyTree, VisualTreeAsset fakeAnswerTree)
        {
            Body = body;
            (_itemTree, _answerTree, _questionTree, _pickManyTree, _fakeAnswerTree) = (itemTree, answerTree, questionTree, pickManyTree, fakeAnswerTree);
            _tabs = body.Require<RadioButtonGroup>("Tabs", this);
            _content = body.Require<VisualElement>("Content", this);
            _tabs.RegisterValueChangedCallback(e =>
            {
                if (e.target == _tabs && e.newValue >= 0) ShowTab(e.newValue);
            });
        }

        public VisualElement Body { get; }

        public IReadOnlyList<RadioButton> Tabs => _tabs.Buttons();

        public PhaseRecord Phase
        {
            set
            {
                _phase = value ?? new PhaseRecord();
                // Actions come first and questions follow; the marking loop and ShowTab both rely
                // on this order. With 2 actions and 3 questions, button 3 stands for Questions[1].
                _tabs.choices = _phase.Actions.Select(a => a.Name).Concat(_phase.Questions.Select(_ => "Question")).ToList();
                // Read only after the choices are set, because the group makes its buttons from
                // them.
                var buttons = _tabs.Buttons();
                for (var i = 0; i < buttons.Count; i++)
                {
                    // An action is correct only if all its probes were right on the first try. One
                    // without probes counts as correct, since All is true for an empty sequence.
                    var correct = i < _phase.Actions.Count
                        ? _phase.Actions[i].Probes.All(p => p.IsFirstTryCorrect)
                        : _phase.Questions[i - _phase.Actions.Count].IsCorrect;
                    buttons[i].EnableInClassList(CorrectTabClass, correct);
                    buttons[i].EnableInClassList(WrongTabClass, !correct);
                }
                // A phase with no actions and no questions has no buttons, and ShowTab(0) would
                // throw for it.
                if (buttons.Count > 0)
                {
                    _tabs.SetValueWithoutNotify(0);
                    ShowTab(0);
                }
            }
        }

        /// <summary>
        /// Builds the content before clearing the old, so an index outside the tabs throws with the
        /// previous tab still shown.
        /// </summary>
        public void ShowTab(int i)
        {
            if (i < 0) throw new ArgumentOutOfRangeException(nameof(i), "Below zero");
            VisualElement content;
            if (i < _phase.Actions.Count) content = ActionTab(_phase.Actions[i]);
            else if (i - _phase.Actions.Count < _phase.Questions.Count) content = QuestionTabFor(i - _phase.Actions.Count);
            else throw new ArgumentOutOfRangeException(nameof(i), "Too high");
            _content.Clear();
            _content.Add(content);
        }

        private VisualElement ActionTab(ActionRecord action)
        {
            var item = _itemTree.Instantiate();
            item.Require<Label>("Count", this).text = "EXPERT PERSPECTIVE";
            item.Require<Label>("Text", this).text = action.ExpertFeedback;
            var container = item.Require<VisualElement>("Container", this);
            for (var k = 0; k < action.Probes.Count; k++)
            {
                var heading = new Label(string.Format(CultureInfo.InvariantCulture, "Finding {0}", k + 1));
                heading.AddToClassList("phase-feedback__finding");
                container.Add(heading);
                foreach (var answer in action.Probes[k].Answers)
                {
                    var line = _answerTree.Instantiate();
                    var icon = line.Require<Image>("Icon", this);
                    // Both classes follow the same flag, so an icon carries one and never both.
                    icon.EnableInClassList("correctness-icon--correct", answer.correct);
                    icon.EnableInClassList("correctness-icon--wrong", !answer.correct);
                    line.Require<Label>("Text", this).text = answer.text ?? "";
                    container.Add(line);
                }
            }
            return item;
        }

        /// <summary>
        /// The index counts within Questions, with the actions already taken off: after 2 actions,
        /// tab 3 arrives as 1, and 1 is what the log shows.
        /// </summary>
        private VisualElement QuestionTabFor(int index)
        {
            var record = _phase.Questions[index];
            var q = record.Question;
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "{0}.{1}: {2}, IsMany?: {3}", "PhaseFeedback", "ShowQuestionTab", index, q.IsPickMany));
            if (q.IsPickMany)
            {
                // Pick-many questions leave here with all their chosen answers, so the test for a
                // single correct answer below applies only to the others.
                var many = new PickManyQuestionFeedback(_pickManyTree.Instantiate(), _fakeAnswerTree)
                {
                    Question = q.ToQuestion(),
                    Feedback = q.feedback ?? "",
                    Selections = record.ChosenAnswers.Select(a => a.ToAnswer()).ToArray(),
                };
                return many.Body;
            }
            // Null becomes an empty array, which has no correct answer and so ends in the note.
            var answers = q.answers ?? Array.Empty<Answer>();
            if (answers.Count(a => a.correct) != 1)
            {
                // The question tab shows exactly one correct answer; say so rather than fail.
                var label = new Label("This question has no single correct answer to show.");
                label.AddToClassList("phase-feedback__note");
                return label;
            }
            var tab = new QuestionTab(_questionTree.Instantiate())
            {
                Question = q.ToQuestion(),
                Feedback = q.feedback ?? "",
            };
            // A question recorded without a choice leaves SelectedAnswer unset, as indexing the
            // empty array would throw.
            if (record.ChosenAnswers.Length > 0) tab.SelectedAnswer = record.ChosenAnswers[0].ToAnswer();
            return tab.Body;
        }
    }
}
