using _Halden_.Entities;

namespace _Halden_.KnowledgeTest
{
    /// <summary>One answered question: the options as they were shown and the positions the learner chose.</summary>
    public readonly struct Submission
    {
        public readonly Question Question;
        public readonly List<Answer> Options;
        public readonly IReadOnlyList<int> SelectedAnswers;

        public Submission(Question question, IEnumerable<Answer> options, IEnumerable<int> selectedAnswers)
        {
            Question = question;
            Options = options.ToList();
            // A copy: the caller's selection set keeps changing while the learner is still on the screen.
            SelectedAnswers = selectedAnswers.ToArray();
        }

        /// <summary>
        /// Whether the choice is exactly the set of correct options; a question without a correct option is
        /// answered correctly by choosing nothing.
        /// </summary>
        public bool IsCorrect
        {
            get
            {
                var options = Options;
                var correctCount = options.Count(o => o.Correct);
                return SelectedAnswers.Count == correctCount
                       && SelectedAnswers.All(i => i >= 0 && i < options.Count && options[i].Correct);
            }
        }
    }
}
