/*
 * Steers the panels of a flashcard pass by listening to their events, showing one panel as it
 * hides another. A queue holds the questions still to ask and a tracker collects the answers
 * given. Each answer passes through UpdateUsingAnswer, and AdvanceQuestion takes the next question
 * or, once the queue is empty, moves on to the score. In practice the learner's dismissal of the
 * verdict card triggers that advance; in a test it follows directly.
 */
using System.Globalization;
using _Halden_.Entities;
using _Halden_.UI;
using Vantor.Engine;

namespace _Halden_.Flashcards
{
    /// <summary>
    /// Runs one pass through the requested set: intro, the questions, the final score, then tips (practice) or
    /// the review of the wrong answers (test). A practice set asks a wrongly answered question again after the
    /// rest; a test set asks each question once. Completion is saved when the score is shown.
    /// </summary>
    public partial class FlashcardsController : MonoBehaviour
    {
        public const string PracticeKindClass = "flashcards--practice";
        public const string TestKindClass = "flashcards--test";

        public FlashcardIntro intro = null!;
        public FlashcardMainView mainView = null!;
        public FlashcardResult finalResult = null!;
        public FlashcardTips tipsScreen = null!;
        public Review reviewScreen = null!;

        private Flashcard? _flashcards;
        /// <summary>
        /// The questions still to be asked, without the one on screen. In practice a wrong answer
        /// puts its question back at the end.
        /// </summary>
        private Queue<Question> _questions = new();
        private FlashcardProgressTracker _tracker = new();

        /// <summary>The answers of the pass under way.</summary>
        public FlashcardProgressTracker Tracker => _tracker;

        protected override void Awake()
        {
            _flashcards = RequestedFlashcards;
            // Loading the default scene does not end this object's callbacks at once, so Start and
            // StartFlashcardSequence check for a missing set themselves.
            if (_flashcards is null) Loader.LoadDefault();
        }

        protected override void OnEnable()
        {
            intro.Begin += StartFlashcardSequence;
            intro.onExit += TrackExit;
            mainView.QuestionAnswered += UpdateUsingAnswer;
            mainView.PickResultDismissed += AdvanceQuestion;
            mainView.OnExit += TrackExit;
            finalResult.Continued += AfterResult;
            reviewScreen.Exiting += TrackExit;
        }

        protected override void OnDisable()
        {
            intro.Begin -= StartFlashcardSequence;
            intro.onExit -= TrackExit;
            mainView.QuestionAnswered -= UpdateUsingAnswer;
            mainView.PickResultDismissed -= AdvanceQuestion;
            mainView.OnExit -= TrackExit;
            finalResult.Continued -= AfterResult;
            reviewScreen.Exiting -= TrackExit;
        }

        protected override void Start()
        {
            if (_flashcards is null) return;
            // The queue is a copy, so taking questions out or putting them back leaves the set's
            // own list whole for the markers and the review.
            _questions = new Queue<Question>(_flashcards.Questions);
            intro.Title = _flashcards.Name;
            MarkKind(intro);
        }

        private bool Testing => _flashcards?.Testing ?? false;

        /// <summary>Shows a panel (built afresh from its template) in the colour of the set's kind.</summary>
        private void Show(TopLevelUI panel)
        {
            panel.gameObject.SetActive(true);
            MarkKind(panel);
        }

        private static void Hide(TopLevelUI panel) => panel.gameObject.SetActive(false);

        private void MarkKind(TopLevelUI panel)
        {
            // Both classes are written each time, so exactly one of them is on the panel whatever
            // it carried before.
            panel.Root.EnableInClassList(TestKindClass, Testing);
            panel.Root.EnableInClassList(PracticeKindClass, !Testing);
        }

        public void StartFlashcardSequence()
        {
            if (_flashcards is null) return;
            _tracker = new FlashcardProgressTracker();
            Hide(intro);
            // The view is shown before it is filled, because its OnEnable finds the elements that
            // BeginSequence and BeginQuestion write to.
            Show(mainView);
            mainView.BeginSequence(_flashcards.Questions);
            mainView.BeginQuestion(_questions.Dequeue());
        }

        public void UpdateUsingAnswer(Question question, Answer answer)
        {
            // A test passes None, which clears the active look without giving away whether the
            // answer was right.
            mainView.SetQuestionState(question, Testing ? ProgressState.None : answer.Correct ? ProgressState.Correct : ProgressState.Wrong);
            _tracker.AddAnswer(answer);

            var evt = new VantorEvent { type = VantorEvent.FLASHCARD_QUESTION_ANSWERED };
            evt.addInfo("Flashcard set", SetName);
            evt.addInfo("Flashcard question", question.Text);
            evt.addInfo("Flashcard question ID", question.ID.ToString(CultureInfo.InvariantCulture));
            evt.addInfo("Flashcard answer", answer.Text);
            evt.addInfo("Flashcard answer is correct", answer.Correct ? "True" : "False");
            DataManager.Instance.addEvent(evt);

            if (Testing)
            {
                AdvanceQuestion();
                return;
            }
            // Queued before the card appears, because dismissing it runs AdvanceQuestion, which
            // ends the pass on an empty queue. With A and B, a wrong A leaves B, A; if both are
            // then right, the score is 1 of 2, since A has a wrong answer on record.
            if (!answer.Correct) _questions.Enqueue(question);
            mainView.ShowPickResult(answer);
        }

        public void AdvanceQuestion()
        {
            if (_questions.Count > 0)
            {
                mainView.BeginQuestion(_questions.Dequeue());
                return;
            }
            Hide(mainView);
            DataManager.Instance.SavePendingTopic();
            // The result panel creates its score card when enabled, so it has to be shown before
            // Progress is assigned.
            Show(finalResult);
            finalResult.Progress = _tracker;

            var evt = new VantorEvent { type = VantorEvent.FLASHCARD_FINAL_SCORE };
            evt.addInfo("Flashcard set", SetName);
            evt.addInfo("Flashcard amount questions correct", _tracker.QuestionsCorrect.ToString(CultureInfo.InvariantCulture));
            // Counts distinct question IDs, so a question repeated in practice does not raise the
            // number.
            evt.addInfo("Flashcard amount questions asked", _tracker.QuestionsAsked.ToString(CultureInfo.InvariantCulture));
            evt.addInfo("Flashcard score", FormatScore(FlashcardResult.Score(_tracker.QuestionsCorrect, _tracker.QuestionsAsked)));
            DataManager.Instance.addEvent(evt);
        }

        private void AfterResult()
        {
            Hide(finalResult);
            if (!Testing)
            {
                Show(tipsScreen);
                return;
            }
            Show(reviewScreen);
            // The review gets the set's full list and the tracker, as the queue has been emptied
            // by now. It is called after Show so that the panel is active first.
            reviewScreen.BeginReview(_flashcards!.Questions, _tracker);
        }

        /// <summary>
        /// Shared by the exits of the intro, the main view and the review. It only records the
        /// event and changes no panel or scene.
        /// </summary>
        public void TrackExit()
        {
            var evt = new VantorEvent { type = VantorEvent.FLASHCARD_EXIT };
            evt.addInfo("Flashcard set", SetName);
            DataManager.Instance.addEvent(evt);
        }

        private string SetName => _flashcards?.Name ?? "";

        /// <summary>The score in general form with up to seven significant digits: 1, 0.75, 0.6666667.</summary>
        public static string FormatScore(float score) => score.ToString("G7", CultureInfo.InvariantCulture);
    }
}
