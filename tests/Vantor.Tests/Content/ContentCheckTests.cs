using _Halden_;
using Vantor.Engine;
using Xunit;

namespace Vantor.Tests.Content;

[Collection("App")]
public sealed class ContentCheckTests : IDisposable
{
    private readonly ContentFixture _content = new();

    public ContentCheckTests() => _content.Write("Sprites/bt_01.png", "picture");

    public void Dispose() => _content.Dispose();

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
        Assert.Equal(new[]
        {
            "answers: 4", "questions: 2", "flashcard sets: 4", "scenario states: 2", "scenarios: 1", "presentations: 7",
            "didactic presentations: 6", "rapid refresh presentations: 1", "situational judgement tests: 1",
            "scenario definitions: 0", "gcs station sets: 0",
            "set BT_PRACTICE \"Training Questions\": 1 questions", "set BT_TEST \"Testing Questions\": 0 questions",
            "set KNOWLEDGE_TEST \"Knowledge Test\": 0 questions", "set SJT1_QUESTIONS \"Building Collapse\": 1 questions",
            "problems: 0",
        }, lines.Where(l => !l.StartsWith("warning:", StringComparison.Ordinal)));
        // The answer to a question that does not exist is worth a look but loads.
        Assert.Contains(lines, l => l.StartsWith("warning: Content/answers.csv", StringComparison.Ordinal));
    }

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
        { "Content/answers.csv", "Question ID,Correct,Text,Explanation\n1,True,A,x\r2,False,B,y\n", "Content/answers.csv: Unexpected character after carriage return" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void EveryFaultIsReportedWithItsPlaceAndFailsTheCheck(string file, string text, string expected)
    {
        _content.Write(file, text);
        var (code, lines) = Check();
        Assert.Equal(1, code);
        Assert.Contains(lines, l => l.Contains(expected, StringComparison.Ordinal));
        Assert.DoesNotContain("problems: 0", lines);
    }

    [Fact]
    public void AMissingPictureFailsTheCheck()
    {
        File.Delete(Path.Combine(_content.Root, "Sprites/bt_01.png"));
        Resources.RootOverride = _content.Root;
        var (code, lines) = Check();
        Assert.Equal(1, code);
        Assert.Contains("  Content/questions.csv row 2: picture \"bt_01.png\" has no resource Sprites/bt_01", lines);
    }

    [Fact]
    public void ScenarioAndStationAssetsAreHeldToTheirInvariants()
    {
        _content.Write("Content/Scenarios/Infant_CHI.json",
            "{\"scenarioID\":7,\"mist\":\"m\",\"phases\":[" +
            "{\"time\":\"00:20\",\"GCSLevel\":14,\"actions\":[{\"id\":\"pupils\",\"anchor\":\"Head\",\"prerequisites\":[\"contact\"]}]}," +
            "{\"time\":\"00:10\",\"GCSLevel\":12,\"actions\":[]}," +
            "{\"time\":\"soon\",\"GCSLevel\":9,\"actions\":[]}]}");
        _content.Write("Content/GCS/GCSLevels_Practice.json",
            "{\"testMode\":false,\"patients\":[{\"levels\":[{\"time\":\"00:00\",\"vignette\":\"v\",\"eyes\":1,\"motor\":0,\"verbal\":1}]," +
            "\"question\":{\"text\":\"Trend?\",\"answers\":[{\"text\":\"Worse\",\"correct\":false}]}}]}");
        _content.WriteDataSource(new[] { "Content/SJT/SJT1" }, new[] { "Content/Scenarios/Infant_CHI" }, new[] { "Content/GCS/GCSLevels_Practice" });

        var (code, lines) = Check();
        Assert.Equal(1, code);
        Assert.Contains("scenario definitions: 1", lines);
        Assert.Contains("gcs station sets: 1", lines);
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
        Resources.RootOverride = null;
        var output = new StringWriter();
        var code = ContentCheck.Run(output);
        Assert.True(code == 0, output.ToString());
        Assert.Contains("situational judgement tests: 5", output.ToString());
    }
}
