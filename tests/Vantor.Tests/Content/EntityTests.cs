/*
 * Checks how the entity types are built from table rows and joined to each other. Row turns a
 * header and one line into a Record through the real CSV parser, and each type's FromRecord reads
 * that record by column name; Question, Flashcard and Scenario also pick their children from an
 * array passed in. Further tests cover the finding indexer and heading lookup of ScenarioState.
 * The last theory ties each type's declared Columns to what its FromRecord reads.
 */
using _Halden_.Entities;
using Plugins;
using Xunit;
using Record = Plugins.Record;

namespace Vantor.Tests.Content;

public sealed class EntityTests
{
    /// <summary>
    /// The text goes through CsvFile.Parse, so a field that contains commas has to be quoted by the
    /// caller, and only the first data row is returned.
    /// </summary>
    private static Record Row(string header, string row) => CsvFile.Parse(header + "\n" + row, true).Records[0];

    private const string AnswerHeader = "Question ID,Correct,Text,Explanation";
    private const string QuestionHeader = "ID,Flashcard ID,Text,Images";
    private const string ScenarioHeader = "ID,Name,Background,Patient Medical,Redirect,Revealed";

    [Theory]
    [InlineData("", new string[0])]
    [InlineData("a.png,,b.png", new[] { "a.png", "b.png" })]
    [InlineData("a.png, b.png", new[] { "a.png", " b.png" })]
    [InlineData(",", new string[0])]
    public void ImagesSplitAtCommasDroppingEmptyPieces(string images, string[] expected)
    {
        // The added quotes keep the commas inside one field, so the splitting seen here is done by
        // FromRecord. Pieces are not trimmed: " b.png" keeps its blank.
        var q = Question.FromRecord(Row(QuestionHeader, "7,SET,Text,\"" + images + "\""), Array.Empty<Answer>());
        Assert.Equal(expected, q.Images);
    }

    [Theory]
    [InlineData("x, y,,", new[] { "x", "y", "", "" })]
    [InlineData("", new[] { "" })]
    [InlineData("  pupils  ", new[] { "pupils" })]
    public void RevealedSplitsTrimmedKeepingEmptyPieces(string revealed, string[] expected)
    {
        // The opposite of the rule for Images: pieces are trimmed and empty ones kept, so "x, y,,"
        // gives four pieces and an empty field gives one empty string instead of an empty array.
        var s = Scenario.FromRecord(Row(ScenarioHeader, "1,N,B,P,R,\"" + revealed + "\""), Array.Empty<ScenarioState>());
        Assert.Equal(expected, s.Revealed);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("yes", false)]
    [InlineData("TRUE", true)]
    [InlineData(" true ", true)]
    [InlineData("False", false)]
    public void TestingIsLenient(string testing, bool expected)
    {
        // Text that is not a boolean reads as false instead of throwing, unlike the Correct column
        // of an answer. Case and surrounding blanks do not matter.
        var set = Flashcard.FromRecord(Row("ID,Name,Testing", "S,Name," + testing), Array.Empty<Question>());
        Assert.Equal(expected, set.Testing);
    }

    [Theory]
    [InlineData("1,,T,E")]      // empty Correct
    [InlineData("1,yes,T,E")]   // not a boolean
    [InlineData("one,True,T,E")] // not a number
    [InlineData("99999999999,True,T,E")] // beyond 32 bits
    public void BadAnswerRowsAreFormatErrors(string row)
    {
        // Assert.Throws accepts only the exact type, so the number beyond 32 bits must also
        // surface as FormatException and not as OverflowException.
        Assert.Throws<FormatException>(() => Answer.FromRecord(Row(AnswerHeader, row)));
    }

    [Fact]
    public void NumbersMayCarrySignAndBlanks()
    {
        // The CSV parser keeps blanks around fields, so it is the conversion of the number and the
        // boolean that has to accept them.
        Assert.Equal(-4, Answer.FromRecord(Row(AnswerHeader, " -4 ,  false ,T,E")).QuestionID);
    }

    [Fact]
    public void MissingColumnAndShortRowFail()
    {
        Assert.Throws<KeyNotFoundException>(() => Answer.FromRecord(Row("Question ID,Correct,Text", "1,True,T")));
        // The Text heading exists and points to position 2, but the row has only two fields, so
        // this fails on the index and not on the name.
        Assert.Throws<IndexOutOfRangeException>(() => Answer.FromRecord(Row(AnswerHeader, "1,True")));
    }

    [Fact]
    public void JoinsKeepTableOrderAndMatchExactly()
    {
        // The answers to question 2 are split by one for question 1 to show that the join keeps
        // table order. The answer with ID 9 matches no question and is simply not picked.
        var answers = new[]
        {
            new Answer { QuestionID = 2, Text = "b1", Correct = true },
            new Answer { QuestionID = 1, Text = "a1" },
            new Answer { QuestionID = 2, Text = "b2", Correct = true },
            new Answer { QuestionID = 9, Text = "orphan" },
        };
        var q1 = Question.FromRecord(Row(QuestionHeader, "1,SET,Q1,"), answers);
        var q2 = Question.FromRecord(Row(QuestionHeader, "2,set,Q2,"), answers);
        var q2Again = Question.FromRecord(Row(QuestionHeader, "2,SET,Q2 again,"), answers);
        Assert.Equal(new[] { "b1", "b2" }, q2.Answers.Select(a => a.Text));
        // Two questions with the same ID hold the same Answer objects, so a change made through
        // one is visible through the other.
        Assert.Same(q2.Answers[0], q2Again.Answers[0]);

        var set = Flashcard.FromRecord(Row("ID,Name,Testing", "SET,Set,False"), new[] { q1, q2, q2Again });
        // The set ID is matched with case, so q2, which names "set", is left out of "SET".
        Assert.Equal(new[] { q1, q2Again }, set.Questions);

        Assert.False(q2.IsExactlyOneCorrect);          // two correct
        Assert.False(new Question().IsExactlyOneCorrect); // none at all
        Assert.False(q1.IsExactlyOneCorrect);          // one answer, not correct
        Assert.True(Question.FromRecord(Row(QuestionHeader, "3,SET,Q,"), new[] { new Answer { QuestionID = 3, Correct = true }, new Answer { QuestionID = 3 } }).IsExactlyOneCorrect);
    }

    [Fact]
    public void StatesAreOrderedByTimeAsTextStably()
    {
        // Time is compared as text, so "10" comes before "2". The two rows with "2" must keep
        // their table order, which their Timestamp values make visible, and the state of scenario
        // 2 is filtered out.
        var states = new[]
        {
            new ScenarioState { ScenarioID = 1, Time = "2", Timestamp = "first 2" },
            new ScenarioState { ScenarioID = 1, Time = "10" },
            new ScenarioState { ScenarioID = 2, Time = "0" },
            new ScenarioState { ScenarioID = 1, Time = "1" },
            new ScenarioState { ScenarioID = 1, Time = "2", Timestamp = "second 2" },
        };
        var s = Scenario.FromRecord(Row(ScenarioHeader, "1,N,B,P,R,"), states);
        Assert.Equal(new[] { "1", "10", "2", "2" }, s.States.Select(x => x.Time));
        Assert.Equal(new[] { "first 2", "second 2" }, s.States.Where(x => x.Time == "2").Select(x => x.Timestamp));
    }

    [Fact]
    public void StateRowFillsEveryColumn()
    {
        var columns = "Scenario ID,Timestamp,Heart Rate,Blood Pressure,SpO2,Respiration Rate,Temperature,Weight,Time,M,A,R,C,H,Injury,Head and Neck,Right Eye,Left Eye,Right Ear,Left Ear,Chest and Back,Extremities,Capillary Refill";
        // Each column gets its own value "v" plus its position, so a swapped column would be
        // noticed. Column 0 is the ID and needs a number.
        var values = string.Join(",", columns.Split(',').Select((_, i) => i == 0 ? "5" : "v" + i));
        var state = ScenarioState.FromRecord(Row(columns, values));
        Assert.Equal(5, state.ScenarioID);
        Assert.Equal("v1", state.Timestamp);
        // Columns 2.. map to FindingType 0.. in order.
        foreach (var type in Enum.GetValues<FindingType>())
            Assert.Equal("v" + ((int)type + 2), state[type]);
    }

    [Fact]
    public void IndexerWritesTheNamedField()
    {
        var state = new ScenarioState();
        state[FindingType.HeadAndNeck] = "Boggy swelling";
        // The indexer and the named field share one storage, so a write through HeadAndNeck shows
        // in HeadNeck.
        Assert.Equal("Boggy swelling", state.HeadNeck);
        Assert.Equal("Boggy swelling", state[FindingType.HeadAndNeck]);
        state[FindingType.CapillaryRefill] = "3 s";
        Assert.Equal("3 s", state.CapRefill);

        // The findings run from 0 to 20, so 21 is the first value past the end. Reading and
        // writing both refuse a value outside the range.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => state[(FindingType)21]);
        Assert.Equal("type", e.ParamName);
        Assert.Throws<ArgumentOutOfRangeException>(() => state[(FindingType)(-1)] = "x");
    }

    /// <summary>
    /// A finding is found by its column heading or by its enum name, so "SpO2" and
    /// "OxygenSaturation" give the same result.
    /// </summary>
    [Theory]
    [InlineData("Heart Rate", FindingType.HeartRate)]
    [InlineData("SpO2", FindingType.OxygenSaturation)]
    [InlineData("Head and Neck", FindingType.HeadAndNeck)]
    [InlineData("Chest and Back", FindingType.ChestAndBack)]
    [InlineData("Capillary Refill", FindingType.CapillaryRefill)]
    [InlineData("Temperature", FindingType.Temperature)]
    [InlineData("H", FindingType.H)]
    [InlineData("HeadAndNeck", FindingType.HeadAndNeck)]
    [InlineData("OxygenSaturation", FindingType.OxygenSaturation)]
    public void HeadingsResolve(string text, FindingType expected) =>
        Assert.Equal(expected, ScenarioState.TypeFromHumanReadable(text));

    /// <summary>
    /// Enum.Parse by itself would take "3" as a number and "M, A" as a combination of names, so
    /// these rows require the lookup to be stricter than that. Matching is also case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("heart rate")]
    [InlineData("temperature")]
    [InlineData("3")]
    [InlineData("M, A")]
    [InlineData("")]
    public void OtherTextsAreRefused(string text) =>
        Assert.Throws<ArgumentException>(() => ScenarioState.TypeFromHumanReadable(text));

    public static TheoryData<string, string> Tables => new()
    {
        // table, a valid row for its declared columns (in their order)
        { "answers", "1,True,T,E" },
        { "questions", "1,SET,T,a.png" },
        { "flashcards", "SET,N,True" },
        { "scenarios", "1,N,B,P,R,GCS" },
        { "states", "1,T+0,150,80/50,97%,32,37.0,8 kg,1,m,a,r,c,h,i,hn,re,le,rea,lea,cb,ex,2 s" },
    };

    /// <summary>
    /// Pairs a table's declared columns with its reader. Child arrays are empty because only the
    /// row's own columns matter here. A name without an arm falls through to the states table, so a
    /// new table needs its own arm.
    /// </summary>
    private static (string[] Columns, Action<Record> Build) Table(string name) => name switch
    {
        "answers" => (Answer.Columns, r => Answer.FromRecord(r)),
        "questions" => (Question.Columns, r => Question.FromRecord(r, Array.Empty<Answer>())),
        "flashcards" => (Flashcard.Columns, r => Flashcard.FromRecord(r, Array.Empty<Question>())),
        "scenarios" => (Scenario.Columns, r => Scenario.FromRecord(r, Array.Empty<ScenarioState>())),
        _ => (ScenarioState.Columns, r => ScenarioState.FromRecord(r)),
    };

    /// <summary>The declared columns are exactly what a row is read from: the header check cannot drift from the reader.</summary>
    [Theory]
    [MemberData(nameof(Tables))]
    public void EachTableDeclaresTheColumnsItsRowsAreReadFrom(string table, string row)
    {
        var (columns, build) = Table(table);
        build(Row(string.Join(",", columns), row)); // nothing beyond the declared columns is needed
        for (var drop = 0; drop < columns.Length; drop++)
        {
            // Only the heading changes while the row keeps all its values, so the lookup by name
            // is the only thing that can fail. For answers, a drop of 1 gives "Question
            // ID,Renamed,Text,Explanation". The values must be valid, or a FormatException could
            // come first.
            var header = string.Join(",", columns.Select((c, i) => i == drop ? "Renamed" : c));
            Assert.Throws<KeyNotFoundException>(() => build(Row(header, row))); // and every one of them is read
        }
    }
}
