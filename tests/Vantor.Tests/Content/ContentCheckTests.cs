/*
 * Runs the content check over small catalogs and compares its exit code and printed lines. The
 * constructor starts from ContentFixture and repairs it into a catalog without problems, so a
 * fault written by a test stands alone. Check captures the output and splits it into lines: the
 * counts first, then a "problems:" line followed by the indented problems. Faults only requires
 * that its message appears, while SingleFaults also requires that it is the one problem reported.
 * The last test leaves the fixture and checks the packaged content.
 */
using _Halden_;
using Vantor.Engine;
using Xunit;

namespace Vantor.Tests.Content;

/// <summary>
/// The check reads through the static resource root and keeps registered checks between runs, so
/// these tests must not run in parallel with others that use them.
/// </summary>
[Collection("App")]
public sealed class ContentCheckTests : IDisposable
{
    private readonly ContentFixture _content = new();

    // The catalog fixture keeps an answer to a question that does not exist (the catalog loads it); for the
    // check that is a fault, so the clean catalog here leaves it out.
    private const string Answers = "Question ID,Correct,Text,Explanation\n1,True,Pink,Heel in pink\n1,False,Red,Too long\n2,True,Call,Best\n";

    public ContentCheckTests()
    {
        // Question 1 names bt_01.png. The text written here is no image, yet the clean catalog
        // passes, so it is enough that the resource exists.
        _content.Write("Sprites/bt_01.png", "picture");
        // The fixture has already written its own answers when this body runs, so this replaces
        // them.
        _content.Write("Content/answers.csv", Answers);
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Returns the exit code, 0 for no problems and 1 otherwise, with the non-empty output lines.
    /// </summary>
    private static (int Code, string[] Lines) Check()
    {
        var output = new StringWriter();
        var code = ContentCheck.Run(output);
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void ACleanCatalogPrintsItsCountsAndSets()
    {
        var (code, lines) = Check();
        Assert.Equal(0, code);
        // The whole output is compared, so a new count or a changed order must be entered here.
        // Sets without questions are listed but are no problem by themselves, and the 7
        // presentations are the sum of 6 didactic and 1 rapid refresh.
        Assert.Equal(new[]
        {
            "answers: 3", "questions: 2", "flashcard sets: 4", "scenario states: 2", "scenarios: 1", "presentations: 7",
            "didactic presentations: 6", "rapid refresh presentations: 1", "situational judgement tests: 1",
            "scenario definitions: 0", "gcs station sets: 0",
            "set BT_PRACTICE \"Training Questions\": 1 questions", "set BT_TEST \"Testing Questions\": 0 questions",
            "set KNOWLEDGE_TEST \"Knowledge Test\": 0 questions", "set SJT1_QUESTIONS \"Building Collapse\": 1 questions",
            "problems: 0",
        }, lines);
    }

    /// <summary>
    /// These faults may bring others with them: with "Primary Assessment" as the only didactic
    /// title, the other five titles are missing too, and only one is looked for. Rows count from 1
    /// with the header included, so a row added after the fixture's two state rows is row 4.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        // file to replace, its new text, the expected problem line
        { "Content/answers.csv", "Question ID,Correct,Text,Explanation\n1,True,Pink,x\n1,,Red,y\n", "Content/answers.csv row 3: Column \"Correct\" needs True or False" },
        { "Content/questions.csv", ContentFixture.Questions + "3,BT_TEST\n", "Content/questions.csv row 4: has 2 fields, the header row has 4" },
        { "Content/questions.csv", ContentFixture.Questions + "2,BT_TEST,Again,\n", "question ID 2 is used 2 times" },
        { "Content/SJT/SJT1.json", ContentFixture.Sjt("SJT1", "MISSING", 0), "Content/SJT/SJT1.json: questionSetId \"MISSING\" matches 0 sets, not one" },
        { "Content/SJT/SJT1.json", ContentFixture.Sjt("SJT1", "SJT1_QUESTIONS", 3), "Content/SJT/SJT1.json: index is 3 but the SJT stands at position 0" },
        { "Content/flashcards.csv", ContentFixture.Flashcards + "BT_TEST,Copy,True\n", "broselowTestSetId \"BT_TEST\" matches 2 sets, not one" },
        { "Content/flashcards.csv", ContentFixture.Flashcards.Replace("Knowledge Test", "Quiz"), "the curriculum expects \"Knowledge Test\"" },
        { "Content/ContentSettings.json", "{\"broselowPracticeSetId\":\"BT_PRACTICE\",\"knowledgeTestSetId\":\"KT\",\"broselowTestSetId\":\"BT_TEST\"}", "Content/ContentSettings.json: knowledgeTestSetId \"KT\" matches 0 sets, not one" },
        { "Content/presentations.json", ContentFixture.Presentations("Primary Assessment"), "Content/presentations.json: no DIDACTIC presentation titled \"TBI Decompensation\"" },
        { "Content/scenarios.csv", "ID,Name,Background,Patient Medical,Redirect,Revealed\n1,Other case,B,P,R,\n", "no scenario is named \"Infant Closed Head Injury\"" },
        { "Content/scenario_states.csv", ContentFixture.States + "one,x,,,,,,,,,,,,,,,,,,,,,\n", "Content/scenario_states.csv row 4: Column \"Scenario ID\" needs a whole number" },
        { "Content/answers.csv", "Question ID,Correct,Text,Explanation\n1,True,A,x\r2,False,B,y\n", "Content/answers.csv row 2: Unexpected character after carriage return" },
    };

    /// <summary>
    /// Byte positions count encoded bytes from 1. In the flashcards case U+0089 takes two bytes in
    /// UTF-8, then come P, N, G, CR and LF as bytes 3 to 7, so 0x1A is byte 8. In the questions
    /// case the header line takes 28 bytes, "1,BT_PRACTICE," ends at 42 and "Zone?" at 47, so the
    /// zero is byte 48.
    /// </summary>
    public static TheoryData<string, string, string> SingleFaults => new()
    {
        // A renamed header is one problem naming the header, not one per row.
        { "Content/answers.csv", Answers.Replace("Correct", "Right"), "Content/answers.csv row 1: the header row has no column \"Correct\" (it has \"Question ID\", \"Right\", \"Text\", \"Explanation\")" },
        { "Content/scenario_states.csv", ContentFixture.States.Replace("SpO2", "SPO2"), "Content/scenario_states.csv row 1: the header row has no column \"SpO2\"" },
        // A binary file saved as a table names that table, and nothing that depends on it.
        { "Content/flashcards.csv", "\u0089PNG\r\n\u001a\n\0\0\0\rIHDR", "Content/flashcards.csv: is not text: byte 8 is the control character 0x1A" },
        { "Content/questions.csv", "ID,Flashcard ID,Text,Images\n1,BT_PRACTICE,Zone?\0\u0001,bt_01.png\n", "Content/questions.csv: is not text: byte 48 is the control character 0x00" },
        // A lone carriage return: the row it ends.
        { "Content/answers.csv", "Question ID,Correct,Text,Explanation\n1,True,Pink,Heel in pink\n1,False,Red,Too long\r\n2,True,Call,Best\rx\n", "Content/answers.csv row 4: Unexpected character after carriage return" },
        // JSON positions count lines and columns from 1, in the file that holds the fault.
        { "Content/SJT/SJT1.json", "{\n  \"data\": {\n    id: \"SJT1\"\n  }\n}", "Content/SJT/SJT1.json line 3, column 5: 'i' is an invalid start of a property name. Expected a '\"'." },
        { "Content/presentations.json", "{\"presentations\":\n[\n{\"title\": 7}]}", "Content/presentations.json line 3, column 12: The JSON value could not be converted to System.String. (at $.presentations[0].title)" },
        // Content that would silently disappear fails the check.
        { "Content/answers.csv", Answers + "99,True,Orphan,No question\n", "Content/answers.csv row 5: answer \"Orphan\" names question 99, which does not exist, so it is never shown" },
        { "Content/questions.csv", ContentFixture.Questions + "3,NO_SET,Lost?,\n", "Content/questions.csv row 4: question 3 names the set \"NO_SET\", which does not exist, so no activity can ask it" },
    };

    [Theory]
    [MemberData(nameof(SingleFaults))]
    public void OneFaultIsOneProblemNamingItsPlace(string file, string text, string expected)
    {
        // The NO_SET case adds question 3. It gets an answer here, so that the unknown set stays
        // the only thing wrong with it.
        if (file == "Content/questions.csv" && text.StartsWith("ID,", StringComparison.Ordinal) && text.Contains("NO_SET", StringComparison.Ordinal))
            _content.Write("Content/answers.csv", Answers + "3,True,Found,x\n");
        _content.Write(file, text);
        var (code, lines) = Check();
        Assert.Equal(1, code);
        // Drops the counts and any other lines before the total, leaving the "problems:" line at
        // index 0 and the first problem at index 1.
        var problems = lines.SkipWhile(l => !l.StartsWith("problems:", StringComparison.Ordinal)).ToArray();
        // The length is tested before index 1 is read, and the message shows the problems found
        // when the total is not 1.
        Assert.True(problems.Length >= 2 && problems[0] == "problems: 1", string.Join("\n", problems));
        Assert.StartsWith("  " + expected, problems[1], StringComparison.Ordinal);
    }

    /// <summary>
    /// Positions count from 1. CR, LF and TAB are allowed control characters. 0x89 cannot begin a
    /// UTF-8 character, and 0xE2 opens one of three bytes, so with only two present the fault is
    /// placed at its first byte, 2.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x61, 0x2C, 0xC3, 0xA9, 0x0D, 0x0A, 0x09 }, null)] // a,é CR LF TAB
    [InlineData(new byte[] { 0x61, 0x89, 0x50, 0x4E, 0x47 }, "is not text: byte 2 is not UTF-8")]
    [InlineData(new byte[] { 0x61, 0xE2, 0x82 }, "is not text: byte 2 is not UTF-8")] // cut short
    [InlineData(new byte[] { 0x61, 0x7F }, "is not text: byte 2 is the control character 0x7F")]
    public void BytesThatAreNotTextAreNamed(byte[] bytes, string? expected)
    {
        // A null result means that the bytes are text.
        var found = Plugins.ContentErrors.NotText(bytes);
        if (expected is null) Assert.Null(found);
        else Assert.StartsWith(expected, found, StringComparison.Ordinal);
    }

    [Fact]
    public void AnActivityCanAddItsOwnCheck()
    {
        var seen = 0;
        // The callback receives the loaded catalog. With the fixture it sees 4 sets and reports
        // BT_TEST and KNOWLEDGE_TEST, which have no questions.
        ContentCheck.Register("test: every set has questions", c =>
        {
            seen = c.Flashcards.Count;
            foreach (var set in c.Flashcards.Where(f => f.Questions.Count == 0))
                c.Problem("Content/flashcards.csv", "set " + set.ID + " is empty");
        });
        try
        {
            var (code, lines) = Check();
            Assert.Equal(1, code);
            Assert.Equal(4, seen);
            Assert.Contains("  Content/flashcards.csv: set BT_TEST is empty", lines);
            // Registering the same name again replaces the check instead of running it twice.
            ContentCheck.Register("test: every set has questions", c => c.Warning("x", "replaced"));
            (code, lines) = Check();
            // A warning is printed but leaves the exit code at 0. The 0 also shows that the first
            // callback is gone, since it would have reported the empty sets again.
            Assert.Equal(0, code);
            Assert.Single(lines, l => l == "warning: x: replaced");
        }
        finally
        {
            // Registered checks outlive the test, so the name is removed even after a failed
            // assertion; otherwise later runs of the check would include it.
            Assert.True(ContentCheck.Unregister("test: every set has questions"));
        }
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void EveryFaultIsReportedWithItsPlaceAndFailsTheCheck(string file, string text, string expected)
    {
        _content.Write(file, text);
        var (code, lines) = Check();
        Assert.Equal(1, code);
        // The message may stand anywhere in a line, so prefixes and further detail are not fixed
        // here.
        Assert.Contains(lines, l => l.Contains(expected, StringComparison.Ordinal));
        Assert.DoesNotContain("problems: 0", lines);
    }

    [Fact]
    public void AMissingPictureFailsTheCheck()
    {
        File.Delete(Path.Combine(_content.Root, "Sprites/bt_01.png"));
        // The file was deleted directly, so the root is set again to drop cached copies.
        Resources.RootOverride = _content.Root;
        var (code, lines) = Check();
        Assert.Equal(1, code);
        // The question is on row 2 because the header is row 1, and the resource name is the
        // picture's name without its extension.
        Assert.Contains("  Content/questions.csv row 2: picture \"bt_01.png\" has no resource Sprites/bt_01", lines);
    }

    [Fact]
    public void ScenarioAndStationAssetsAreHeldToTheirInvariants()
    {
        // Each phase breaks one rule: phase 0 has an action that needs "contact", which is not in
        // the phase; phase 1 is at 00:10, after one at 00:20; phase 2 has a time that does not
        // parse. The scenarioID 7 also matches nothing, since the only summary has ID 1.
        _content.Write("Content/Scenarios/Infant_CHI.json",
            "{\"scenarioID\":7,\"mist\":\"m\",\"phases\":[" +
            "{\"time\":\"00:20\",\"GCSLevel\":14,\"actions\":[{\"id\":\"pupils\",\"anchor\":\"Head\",\"prerequisites\":[\"contact\"]}]}," +
            "{\"time\":\"00:10\",\"GCSLevel\":12,\"actions\":[]}," +
            "{\"time\":\"soon\",\"GCSLevel\":9,\"actions\":[]}]}");
        // The scores add up to 1 + 0 + 1 = 2, below the lowest total of 3, and the only answer to
        // the question is marked false.
        _content.Write("Content/GCS/GCSLevels_Practice.json",
            "{\"testMode\":false,\"patients\":[{\"levels\":[{\"time\":\"00:00\",\"vignette\":\"v\",\"eyes\":1,\"motor\":0,\"verbal\":1}]," +
            "\"question\":{\"text\":\"Trend?\",\"answers\":[{\"text\":\"Worse\",\"correct\":false}]}}]}");
        // The new assets are checked because the data source lists them; writing the files alone
        // would leave both counts at 0.
        _content.WriteDataSource(new[] { "Content/SJT/SJT1" }, new[] { "Content/Scenarios/Infant_CHI" }, new[] { "Content/GCS/GCSLevels_Practice" });

        var (code, lines) = Check();
        Assert.Equal(1, code);
        Assert.Contains("scenario definitions: 1", lines);
        Assert.Contains("gcs station sets: 1", lines);
        // Trimmed lines are compared whole, so the wording is fixed, but neither the order nor the
        // total of problems is.
        foreach (var expected in new[]
                 {
                     "Content/Scenarios/Infant_CHI.json: scenarioID 7 matches 0 scenario summaries, not one",
                     "Content/Scenarios/Infant_CHI.json phase 0: action \"pupils\" needs \"contact\", which names no single action of the phase",
                     "Content/Scenarios/Infant_CHI.json phase 1: time 00:10 does not come after the phase before it",
                     "Content/Scenarios/Infant_CHI.json phase 2: time \"soon\" is not a time span",
                     "Content/GCS/GCSLevels_Practice.json patient 0 level 0: GCS total 2 is outside 3 to 15",
                     "Content/GCS/GCSLevels_Practice.json patient 0: the findings question has no correct answer",
                 })
            Assert.Contains(lines, l => l.Trim() == expected);
    }

    [Fact]
    public void ThePackagedContentPassesTheCheck()
    {
        // Turns off the fixture folder that the constructor selected, so the check reads the
        // packaged content.
        Resources.RootOverride = null;
        var output = new StringWriter();
        var code = ContentCheck.Run(output);
        Assert.True(code == 0, output.ToString());
        // The fixture holds one SJT, so a count of 5 also proves that the fixture was not what got
        // checked.
        Assert.Contains("situational judgement tests: 5", output.ToString());
    }
}
