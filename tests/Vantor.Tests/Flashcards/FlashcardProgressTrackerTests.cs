/*
 * Checks how FlashcardProgressTracker counts a run of answers and when two trackers are equal.
 * Track turns a compact string into AddAnswer calls in the written order, and the theory compares
 * the tracker's IDs and both counts with the expected ones. The equality test builds its trackers
 * from two shared Answer objects instead, so the trackers differ just in which answers were added
 * and in what order.
 */
using _Halden_.Entities;
using _Halden_.Flashcards;
using Xunit;

namespace Vantor.Tests.Flashcards;

public sealed class FlashcardProgressTrackerTests
{
    /// <summary>"11+" is a right answer to question 11, "12-" a wrong one to question 12.</summary>
    private static FlashcardProgressTracker Track(string answers)
    {
        var tracker = new FlashcardProgressTracker();
        // RemoveEmptyEntries makes "" yield no tokens, so the first case covers a tracker that got
        // no answer at all.
        foreach (var a in answers.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            tracker.AddAnswer(new Answer { QuestionID = int.Parse(a[..^1], System.Globalization.CultureInfo.InvariantCulture), Correct = a[^1] == '+', Text = a });
        return tracker;
    }

    [Theory]
    [InlineData("", "", 0, 0)]
    [InlineData("11+ 12+ 13+", "11 12 13", 3, 3)]
    [InlineData("11+ 12- 13+ 12+", "11 12 13", 3, 2)]       // a practice repeat counts once, and not as right
    [InlineData("12- 11+ 12- 12+", "12 11", 2, 1)]          // order of first answer
    [InlineData("11- 11+", "11", 1, 0)]
    [InlineData("11+ 11+", "11", 1, 1)]                    // two questions sharing an ID count as one
    public void Counts_distinct_questions_and_those_never_answered_wrongly(string answers, string ids, int asked, int correct)
    {
        var tracker = Track(answers);
        Assert.Equal(ids, string.Join(' ', tracker.QuestionIDs));
        Assert.Equal(asked, tracker.QuestionsAsked);
        Assert.Equal(correct, tracker.QuestionsCorrect);
    }

    [Fact]
    public void Trackers_compare_by_their_answers()
    {
        var right = new Answer { QuestionID = 1, Correct = true };
        var wrong = new Answer { QuestionID = 2 };
        FlashcardProgressTracker Of(params Answer[] answers)
        {
            var t = new FlashcardProgressTracker();
            foreach (var a in answers) t.AddAnswer(a);
            return t;
        }

        Assert.Equal(Of(right, wrong), Of(right, wrong));
        Assert.Equal(Of(right, wrong).GetHashCode(), Of(right, wrong).GetHashCode());
        // The same answers in another order make a different tracker.
        Assert.NotEqual(Of(right, wrong), Of(wrong, right));
        // A repeated answer matters to equality, although the counts above treat it as the same
        // question.
        Assert.NotEqual(Of(right), Of(right, right));
    }
}
