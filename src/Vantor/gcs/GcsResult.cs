using _Halden_.Entities;

namespace _Halden_.Scripts.GCS
{
    /// <summary>One patient of a visit: the level answers, whether their trend was right, and the findings answer.</summary>
    public sealed class GcsResult : IEquatable<GcsResult>
    {
        public List<GcsResultTime> Times = new();
        public bool Trend;
        public Question? OriginalQuestion;
        public Answer? SelectedAnswer;
        public string Feedback = "";

        public bool Equals(GcsResult? other) =>
            other is not null && Times.SequenceEqual(other.Times) && Trend == other.Trend &&
            Equals(OriginalQuestion, other.OriginalQuestion) && Equals(SelectedAnswer, other.SelectedAnswer) && Feedback == other.Feedback;

        public override bool Equals(object? obj) => Equals(obj as GcsResult);

        public override int GetHashCode() => HashCode.Combine(Times.Count, Trend, Feedback);
    }

    /// <summary>One level answer: the level as it was and the category the learner chose.</summary>
    public readonly record struct GcsResultTime(GcsSkillStationLevel Original, int Selection)
    {
        public bool Correct => Selection == Original.Index;
    }
}
