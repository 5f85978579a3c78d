/*
 * Checks how the data source turns the content tables and JSON assets into linked entities, and
 * where a load stops when one of them is faulty. Each test starts from the complete catalog of
 * ContentFixture, usually overwrites one file, then loads. Tests of a good load, or of the error
 * alone, call DataSource.Load; tests that inspect a half-finished load fetch the asset and call
 * OnEnable themselves, so they still hold the instance after the throw. The members left null then
 * show the order of the load: flashcards, scenarios, SJT links, presentations.
 */
using _Halden_;
using Vantor.Engine;
using Xunit;

namespace Vantor.Tests.Content;

/// <summary>
/// The resource root is static, so these classes share one collection, which keeps xUnit from
/// running them in parallel.
/// </summary>
[Collection("App")]
public sealed class CatalogTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case gets its own folder and may
    /// change it freely.
    /// </summary>
    private readonly ContentFixture _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void LoadsTheTablesWithTheirJoins()
    {
        var source = DataSource.Load();

        // The sets keep the order of their table, which the index 3 used further down relies on.
        Assert.Equal(new[] { "BT_PRACTICE", "BT_TEST", "KNOWLEDGE_TEST", "SJT1_QUESTIONS" }, source.Flashcards!.Select(f => f.ID));
        var practice = source.Flashcards![0];
        var question = Assert.Single(practice.Questions);
        Assert.Equal(new[] { "Pink", "Red" }, question.Answers.Select(a => a.Text));
        Assert.Equal(new[] { "bt_01.png" }, question.Images);
        // The fixture's answer to question 99 has no question to join, so the load drops it
        // without an error.
        Assert.DoesNotContain(source.Flashcards.SelectMany(f => f.Questions).SelectMany(q => q.Answers), a => a.Text == "Orphan");

        var scenario = Assert.Single(source.Scenarios!);
        // The table lists T+20 (Time 2) before T+0 (Time 1), so this order shows that the load
        // sorts the states.
        Assert.Equal(new[] { "T+0", "T+20" }, scenario.States.Select(s => s.Timestamp));
        // The field holds "GCS, pupils", so it is split at the comma and the blank is trimmed.
        Assert.Equal(new[] { "GCS", "pupils" }, scenario.Revealed);

        var sjt = Assert.Single(source.situations);
        Assert.Equal("SJT1", sjt.name);
        Assert.Same(source.Flashcards[3], sjt.data.Flashcard);

        // Six didactic titles plus the one rapid refresh entry give 7.
        Assert.Equal(7, source.presentationData!.presentations.Length);
        Assert.Equal("Presentations/x/01", source.presentationData.presentations[0].slides[0].url);
    }

    [Theory]
    [InlineData("NOPE")]          // matches no set
    [InlineData("BT_PRACTICE_TWICE")] // matches two sets
    public void AnSjtWithoutExactlyOneSetStopsTheLoad(string setId)
    {
        // The two added rows share an ID, which makes the second case match two sets; the first
        // case matches none either way.
        _content.Write("Content/flashcards.csv", ContentFixture.Flashcards + "BT_PRACTICE_TWICE,A,False\nBT_PRACTICE_TWICE,B,False\n");
        _content.Write("Content/SJT/SJT1.json", ContentFixture.Sjt("SJT1", setId, 0));
        // SJT2 names a valid set, so if it stays unlinked the cause is the stop at SJT1 and not
        // its own data.
        _content.Write("Content/SJT/SJT2.json", ContentFixture.Sjt("SJT2", "SJT1_QUESTIONS", 1));
        _content.WriteDataSource(new[] { "Content/SJT/SJT1", "Content/SJT/SJT2" });

        var source = Resources.LoadAsset<DataSource>(DataSource.ResourcePath)!;
        Assert.Throws<InvalidOperationException>(() => source.OnEnable());
        Assert.NotNull(source.Flashcards);        // built before the links
        Assert.Null(source.situations[1].data.Flashcard); // later SJTs stay unlinked
        Assert.Null(source.presentationData);     // the last step never ran
        Assert.False(source.IsLoaded);
    }

    [Fact]
    public void AContentErrorStopsTheLoadWhereItHappens()
    {
        // The new row is too short as well, but its ID "x" is no whole number, and the expected
        // type shows that this is what stops the load.
        _content.Write("Content/scenario_states.csv", ContentFixture.States + "x,bad\n");
        var source = Resources.LoadAsset<DataSource>(DataSource.ResourcePath)!;
        Assert.Throws<FormatException>(() => source.OnEnable());
        Assert.NotNull(source.Flashcards);
        Assert.Null(source.Scenarios);
        Assert.Null(source.presentationData);
    }

    [Fact]
    public void AnEmptyCorrectFieldStopsTheLoadBeforeAnyList()
    {
        // An empty Correct is an error and is not read as False.
        _content.Write("Content/answers.csv", "Question ID,Correct,Text,Explanation\n1,,Pink,x\n");
        var source = Resources.LoadAsset<DataSource>(DataSource.ResourcePath)!;
        Assert.Throws<FormatException>(() => source.OnEnable());
        Assert.Null(source.Flashcards);
    }

    public static TheoryData<string, string, Type, string> LocatedFaults => new()
    {
        // file, its new text, the error the load stops with (its type unchanged), the line a person reads
        { "Content/answers.csv", ContentFixture.Answers.Replace("\n2,True", "\nabc,True"), typeof(FormatException),
            "Content/answers.csv row 4: Column \"Question ID\" needs a whole number, found \"abc\"" },
        { "Content/answers.csv", ContentFixture.Answers.Replace("Correct", "Right"), typeof(KeyNotFoundException),
            "Content/answers.csv row 1: the header row has no column \"Correct\"" },
        { "Content/questions.csv", ContentFixture.Questions + "3,BT_TEST\n", typeof(IndexOutOfRangeException),
            "Content/questions.csv row 4: has 2 fields, the header row has 4" },
        { "Content/flashcards.csv", "ID,Name,Testing\nBT\0", typeof(FormatException),
            "Content/flashcards.csv: is not text: byte 19 is the control character 0x00" },
        { "Content/scenarios.csv", "ID,Name\r1,x\n", typeof(FormatException),
            "Content/scenarios.csv row 1: Unexpected character after carriage return" },
        { "Content/SJT/SJT1.json", ContentFixture.Sjt("SJT1", "NOPE", 0), typeof(InvalidOperationException),
            "Content/SJT/SJT1.json: questionSetId \"NOPE\" matches 0 flashcard sets, not one" },
        { "Content/presentations.json", "{\n\"presentations\": 3}", typeof(System.Text.Json.JsonException),
            "Content/presentations.json line 2, column 19: The JSON value could not be converted to" },
    };

    [Theory]
    [MemberData(nameof(LocatedFaults))]
    public void AContentErrorNamesItsFileAndRow(string file, string text, Type type, string expected)
    {
        _content.Write(file, text);
        var source = Resources.LoadAsset<DataSource>(DataSource.ResourcePath)!;
        // Assert.Throws accepts only this exact type, so an error wrapped in or replaced by
        // another type fails.
        var e = Assert.Throws(type, () => source.OnEnable());
        // The "?" carries no place, so the file and row must come from the exception.
        var line = Plugins.ContentErrors.Line(e, "?");
        Assert.True(line.StartsWith(expected, StringComparison.Ordinal), line);
    }

    [Fact]
    public void AFaultInAnAssetTheCatalogNamesIsPlacedInThatAsset()
    {
        _content.Write("Content/SJT/SJT1.json", "{\n  \"data\": {\n    \"index\": \"zero\"\n  }\n}");
        var e = Assert.Throws<System.Text.Json.JsonException>(() => DataSource.Load());
        // The data source's path is passed in, yet the line must name the SJT file that holds the
        // fault.
        Assert.StartsWith("Content/SJT/SJT1.json line 3, column ", Plugins.ContentErrors.Line(e, "Content/DataSource.json"), StringComparison.Ordinal);
    }

    [Fact]
    public void AnEmptyPresentationListLoads()
    {
        _content.Write("Content/presentations.json", "{\"presentations\":[]}");
        var source = DataSource.Load();
        Assert.Empty(source.presentationData!.presentations);
    }

    [Fact]
    public void ATableThatIsMissingFailsTheRead()
    {
        File.Delete(Path.Combine(_content.Root, "Content/answers.csv"));
        // File.Delete goes around the fixture's Write, so the root is set again to drop cached
        // copies of the table.
        Resources.RootOverride = _content.Root;
        var e = Assert.Throws<System.Text.Json.JsonException>(() => DataSource.Load());
        Assert.Contains("Content/answers", e.Message);
    }

    [Fact]
    public void ReloadingBuildsNewEntities()
    {
        var source = DataSource.Load();
        var before = source.Flashcards![0];
        var beforeQuestion = before.Questions[0];
        // Running OnEnable again builds new entities in the same source object; the links of the
        // SJTs must then point into the new list.
        source.OnEnable();
        Assert.NotSame(before, source.Flashcards![0]);
        Assert.Same(beforeQuestion, before.Questions[0]); // old references still see the old load
        Assert.Same(source.Flashcards[3], source.situations[0].data.Flashcard);
        Assert.Same(source, DataSource.Load());
    }
}
