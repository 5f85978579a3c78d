using Entities = _Halden_.Entities;

namespace _Halden_.Scenarios
{
    public partial struct PostQuestion
    {
        /// <summary>Asked as pick-many when forced, or when more than one answer is correct.</summary>
        public readonly bool IsPickMany => forceSelectAll || (answers ?? Array.Empty<Answer>()).Count(a => a.correct) > 1;

        /// <summary>The content question with this text and these answers in order; every other field at its default.</summary>
        public readonly Entities.Question ToQuestion() => new()
        {
            Text = text ?? "",
            Answers = (answers ?? Array.Empty<Answer>()).Select(a => a.ToAnswer()).ToList(),
        };

        public static explicit operator Entities.Question(PostQuestion q) => q.ToQuestion();
    }

    public partial struct Answer
    {
        /// <summary>The content answer with this text and correctness.</summary>
        public readonly Entities.Answer ToAnswer() => new() { Text = text ?? "", Correct = correct };

        public static explicit operator Entities.Answer(Answer a) => a.ToAnswer();
    }
}
