using _Halden_.Entities;

namespace _Halden_.Flashcards
{
    /// <summary>The state a question's progress marker shows.</summary>
    public enum ProgressState
    {
        None = 0,
        Active = 1,
        Correct = 2,
        Wrong = 3,
    }

    /// <summary>
    /// Every answer given in one pass through a set, in order, repeats included. Answers belong to a question by
    /// their <see cref="Answer.QuestionID"/>, so two questions sharing an ID count as one.
    /// </summary>
    public sealed class FlashcardProgressTracker : IEquatable<FlashcardProgressTracker>
    {
        public List<Answer> Answers { get; } = new();

        /// <summary>The distinct question IDs of the answers, in order of first answer.</summary>
        public IEnumerable<int> QuestionIDs => Answers.Select(a => a.QuestionID).Distinct();

        public int QuestionsAsked => QuestionIDs.Count();

        /// <summary>Questions every recorded answer of which is correct: in a practice pass, those right first time.</summary>
        public int QuestionsCorrect =>
            Answers.GroupBy(a => a.QuestionID).Count(g => g.All(a => a.Correct));

        public void AddAnswer(Answer answer) => Answers.Add(answer);

        public bool Equals(FlashcardProgressTracker? other) =>
            other is not null && (ReferenceEquals(this, other) || Answers.SequenceEqual(other.Answers));

        public override bool Equals(object? obj) => Equals(obj as FlashcardProgressTracker);

        public override int GetHashCode()
        {
            var hash = new HashCode();
            foreach (var answer in Answers) hash.Add(answer);
            return hash.ToHashCode();
        }
    }
}
