/*
 * Shows the outcome of a finished test in two tabs, an overall score and a review of the
 * questions. The constructor fills the tab bar and listens to it. Setting Submissions and choosing
 * a tab both lead to ShowTab, which redraws the shared content area and records the tab as an
 * event. ShowResults and ShowSubmissions each clear that area and rebuild it from the stored
 * submissions, so nothing is kept between tabs.
 */
using System.Globalization;
using _Halden_.UI;
using _Halden_.UI.Components;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace _Halden_.KnowledgeTest.UI
{
    /// <summary>The feedback after a test: the score card, and every question reviewed with its options.</summary>
    public class KnowledgeTestFeedback : IGenericComponent
    {
        public const string AnswersTab = "Answers";
        public const string ResultsTab = "Results";

        public const string CorrectTextClass = "correctness-text--correct";
        public const string WrongTextClass = "correctness-text--wrong";
        public const string CorrectIconClass = "correctness-icon--correct";
        public const string SelectedAnswerClass = "fake-answer--selected";
        public const string RightChoiceClass = "fake-answer--right-choice";
        public const string WrongChoiceClass = "fake-answer--wrong-choice";
        /// <summary>
        /// Inclusive: a score equal to it passes.
        /// </summary>
        public const float PassingScore = 0.8f;

        /// <summary>
        /// The bar reports a position, which is used as an index here, so this order sets both the
        /// captions and the tab each one opens. Results comes first and is the fallback.
        /// </summary>
        private readonly string[] _tabNames = { ResultsTab, AnswersTab };
        private readonly RadioButtonGroup _tabContainer;
        private readonly VisualElement _content;
        private readonly VisualTreeAsset _resultTree;
        private readonly VisualTreeAsset _itemTree;
        private readonly VisualTreeAsset _answerTree;
        /// <summary>
        /// Empty until Submissions is set, so the tabs can be drawn before that.
        /// </summary>
        private List<Submission> _submissions = new();

        public KnowledgeTestFeedback(VisualElement body, VisualTreeAsset resultTree, VisualTreeAsset itemTree, VisualTreeAsset answerTree)
        {
            Body = body;
            _resultTree = resultTree;
            _itemTree = itemTree;
            _answerTree = answerTree;
            // Lets the body fill its host and become smaller than its content, which the scrolling
            // answer list relies on.
            body.style.flexGrow = 1;
            body.style.minHeight = 0;
            _tabContainer = body.Require<RadioButtonGroup>("Tabs", this);
            _content = body.Require<VisualElement>("Main", this);
            _tabContainer.choices = _tabNames;
            _tabContainer.RegisterValueChangedCallback(OnTabChanged);
        }

        public VisualElement Body { get; }

        /// <summary>Stores the run's answers and shows the tab the bar currently selects.</summary>
        public List<Submission> Submissions
        {
            set
            {
                _submissions = value;
                var selected = _tabContainer.value;
                // The bar's value can lie outside the tab names, for example be negative when
                // nothing is selected; the first tab is then shown. As this goes through ShowTab,
                // setting the submissions also records a tab event.
                ShowTab(_tabNames[selected >= 0 && selected < _tabNames.Length ? selected : 0]);
            }
        }

        /// <summary>
        /// Expects one of the two tab constants. An unknown name throws before anything is
        /// recorded.
        /// </summary>
        public void ShowTab(string tab)
        {
            switch (tab)
            {
                case AnswersTab: ShowSubmissions(); break;
                case ResultsTab: ShowResults(); break;
                default: throw new ArgumentOutOfRangeException(nameof(tab), tab, "Unknown tab");
            }
            var evt = new VantorEvent { type = VantorEvent.FEEDBACK_TAB_SELECTED };
            evt.addInfo("Tab name", tab);
            DataManager.Instance.addEvent(evt);
        }

        /// <summary>Nothing: the host disables its action button while the feedback is shown.</summary>
        public void HandleActionTaken() { }

        private void OnTabChanged(ChangeEvent<int> e)
        {
            // Change notifications bubble; only the bar's own count.
            if (e.target != _tabContainer || e.newValue < 0 || e.newValue >= _tabNames.Length) return;
            ShowTab(_tabNames[e.newValue]);
        }

        /// <summary>
        /// Draws the score card only; the event is recorded by ShowTab, so a direct call leaves no
        /// record.
        /// </summary>
        public void ShowResults()
        {
            var c = _submissions.Count(s => s.IsCorrect);
            var n = _submissions.Count;
            // An empty run scores 0 instead of dividing by zero, and so doesn't pass. The cast
            // keeps the fraction: 4 of 5 gives 0.8, which just passes, where integer division
            // would give 0.
            var s = n == 0 ? 0f : (float)c / n;

            _content.Clear();
            var result = new GenericResult(_resultTree.Instantiate())
            {
                Passing = s >= PassingScore,
                Grade = Culture.Format("Your Score: {0:P0}", s),
                Detail = Culture.Format("You answered {0} out of {1} correctly.", c, n),
            };
            _content.Add(result.Body);
        }

        public void ShowSubmissions()
        {
            _content.Clear();
            // On phones the list may be dragged past its ends and spring back; elsewhere it stops
            // at them.
            var scroll = new ScrollView(ScrollViewMode.Vertical)
            {
                touchScrollBehavior = Application.platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer
                    ? TouchScrollBehavior.Elastic
                    : TouchScrollBehavior.Clamped,
            };
            scroll.AddToClassList("feedback-answers__scroll");

            // Question numbers shown to the learner start at 1 and follow the order of the
            // submissions.
            var k = 0;
            foreach (var submission in _submissions)
            {
                k++;
                var item = _itemTree.Instantiate();
                var count = item.Require<Label>("Count", this);
                var correct = submission.IsCorrect;
                count.text = string.Format(CultureInfo.InvariantCulture, "QUESTION {0} [{1}]", k, correct ? "CORRECT" : "WRONG");
                count.AddToClassList(correct ? CorrectTextClass : WrongTextClass);
                item.Require<Label>("Text", this).text = submission.Question.Text;
                var container = item.Require<VisualElement>("Container", this);
                var rationaleContainer = item.Require<VisualElement>("RationaleContainer", this);
                var rationale = rationaleContainer.Require<Label>("Rationale", this);

                // The index matters: SelectedAnswers holds positions in Options, so the options
                // must be walked in their stored order.
                for (var i = 0; i < submission.Options.Count; i++)
                {
                    var option = submission.Options[i];
                    var answer = _answerTree.Instantiate();
                    // The icon marks a correct option whether or not it was chosen, so a missed
                    // answer can still be seen. A wrong option that wasn't chosen gets no mark.
                    if (option.Correct) answer.Require<Image>("Icon", this).AddToClassList(CorrectIconClass);
                    var text = answer.Require<Label>("Text", this);
                    text.text = option.Text;
                    if (submission.SelectedAnswers.Contains(i))
                    {
                        text.AddToClassList(SelectedAnswerClass);
                        // A chosen option shows whether it was right: green when correct, red when not.
                        text.AddToClassList(option.Correct ? RightChoiceClass : WrongChoiceClass);
                        // An option without an explanation collapses the rationale box instead of
                        // leaving it blank.
                        rationaleContainer.style.display = string.IsNullOrEmpty(option.Explanation) ? DisplayStyle.None : DisplayStyle.Flex;
                        rationale.text = option.Explanation;
                    }
                    container.Add(answer);
                }
                scroll.Add(item);
            }
            // The list is attached once it is complete, after the old content was cleared at the
            // start.
            _content.Add(scroll);
        }
    }
}
