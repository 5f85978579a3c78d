/*
 * Builds a temporary resource folder holding a catalog that loads, and points the static resource
 * root at it. The constructor writes each table and asset from the constants and builder methods,
 * which tests reuse to make a variant with one fault. Tests then replace files through Write,
 * which also resets the root so the next load sees the new text. Disposing clears the root and
 * deletes the folder, so a fixture must be disposed before code that expects the packaged content
 * runs.
 */
using Vantor.Engine;

namespace Vantor.Tests.Content;

/// <summary>A small resource folder with a complete catalog; tests change one file to show one fault.</summary>
public sealed class ContentFixture : IDisposable
{
    public readonly string Root = Directory.CreateTempSubdirectory("vantor-content-").FullName;

    /// <summary>
    /// The last row answers question 99, which does not exist; the load must ignore it, while the
    /// content check counts it as a fault.
    /// </summary>
    public const string Answers = "Question ID,Correct,Text,Explanation\n1,True,Pink,Heel in pink\n1,False,Red,Too long\n2,True,Call,Best\n99,True,Orphan,No question\n";
    public const string Questions = "ID,Flashcard ID,Text,Images\n1,BT_PRACTICE,Zone?,bt_01.png\n2,SJT1_QUESTIONS,What next?,\n";
    /// <summary>
    /// Tests rely on this order: SJT1_QUESTIONS is at index 3 and BT_PRACTICE at index 0.
    /// </summary>
    public const string Flashcards = "ID,Name,Testing\nBT_PRACTICE,Training Questions,False\nBT_TEST,Testing Questions,True\nKNOWLEDGE_TEST,Knowledge Test,True\nSJT1_QUESTIONS,Building Collapse,True\n";
    /// <summary>
    /// The later state is listed first on purpose of the sorting test, so keep T+20 above T+0.
    /// </summary>
    public const string States = "Scenario ID,Timestamp,Heart Rate,Blood Pressure,SpO2,Respiration Rate,Temperature,Weight,Time,M,A,R,C,H,Injury,Head and Neck,Right Eye,Left Eye,Right Ear,Left Ear,Chest and Back,Extremities,Capillary Refill\n"
                                + "1,T+20,170,70/40,94%,40,37.2,8 kg,2,m,a,r,c,h,i,hn,re,le,rea,lea,cb,ex,3 s\n"
                                + "1,T+0,150,80/50,97%,32,37.0,8 kg,1,m,a,r,c,h,i,hn,re,le,rea,lea,cb,ex,2 s\n";
    /// <summary>
    /// Revealed is quoted because it contains a comma; without the quotes it would split into two
    /// fields.
    /// </summary>
    public const string Scenarios = "ID,Name,Background,Patient Medical,Redirect,Revealed\n1,Infant Closed Head Injury,Fall,None,,\"GCS, pupils\"\n";

    /// <summary>
    /// A rapid refresh entry is always added last, so n titles give n + 1 presentations. The comma
    /// before it is left out when there are no titles, which keeps the JSON valid. Titles are
    /// inserted unescaped and must not contain quotes or backslashes.
    /// </summary>
    public static string Presentations(params string[] didacticTitles) =>
        "{\"presentations\":[" + string.Join(",", didacticTitles.Select(t =>
            "{\"slides\":[{\"url\":\"Presentations/x/01\",\"fileName\":\"01.png\",\"isVideo\":false}],\"title\":\"" + t + "\",\"type\":\"DIDACTIC\"}"))
        + (didacticTitles.Length > 0 ? "," : "") + "{\"slides\":[],\"title\":\"Procedures\",\"type\":\"RAPID_REFRESH\"}]}";

    public static readonly string[] AllDidactic =
    {
        "Primary Assessment", "Establish Baseline", "Estimating Weight", "Secondary Assessment", "C-Spine Immobilization", "TBI Decompensation",
    };

    public ContentFixture()
    {
        Write("Content/answers.csv", Answers);
        Write("Content/questions.csv", Questions);
        Write("Content/flashcards.csv", Flashcards);
        Write("Content/scenario_states.csv", States);
        Write("Content/scenarios.csv", Scenarios);
        Write("Content/presentations.json", Presentations(AllDidactic));
        Write("Content/SJT/SJT1.json", Sjt("SJT1", "SJT1_QUESTIONS", 0));
        Write("Content/ContentSettings.json", "{\"broselowPracticeSetId\":\"BT_PRACTICE\",\"knowledgeTestSetId\":\"KNOWLEDGE_TEST\",\"broselowTestSetId\":\"BT_TEST\"}");
        WriteDataSource(new[] { "Content/SJT/SJT1" });
        Resources.RootOverride = Root;
    }

    /// <summary>
    /// The index must equal the SJT's position in the situations list of the data source, or the
    /// content check reports it.
    /// </summary>
    public static string Sjt(string id, string setId, int index) =>
        "{\"data\":{\"id\":\"" + id + "\",\"title\":\"Building Collapse (SJT+)\",\"scenario\":\"s\",\"patient\":\"p\",\"vitals\":\"v\",\"questionSetId\":\"" + setId + "\",\"index\":" + index + "}}";

    /// <summary>
    /// Rewrites the whole data source, so every asset to keep must be passed again; a list left
    /// null becomes an empty one. Paths are given without their extension.
    /// </summary>
    public void WriteDataSource(string[] situations, string[]? scenarios = null, string[]? gcsSets = null)
    {
        static string Table(string name) => "{\"source\":\"Content/" + name + "\",\"containsHeaders\":true}";
        static string List(string[]? paths) => "[" + string.Join(",", (paths ?? Array.Empty<string>()).Select(p => "\"" + p + "\"")) + "]";
        Write("Content/DataSource.json",
            "{\"flashcardSource\":" + Table("flashcards") + ",\"questionSource\":" + Table("questions") +
            ",\"answerSource\":" + Table("answers") + ",\"scenariosSource\":" + Table("scenarios") +
            ",\"statesSource\":" + Table("scenario_states") + ",\"presentationsSource\":\"Content/presentations\"" +
            ",\"scenarios\":" + List(scenarios) + ",\"situations\":" + List(situations) + ",\"gcsSets\":" + List(gcsSets) + "}");
    }

    public void Write(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        // Tests may name folders that do not exist yet; for an existing folder this does nothing.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Writes UTF-8 without a byte order mark, which the byte positions expected by the tests
        // depend on.
        File.WriteAllText(path, text);
        Resources.RootOverride = Root; // drops cached copies of the old text
    }

    public void Dispose()
    {
        // The root is cleared before the folder goes, so it never points at a deleted folder, and
        // a failed delete does not fail the test.
        Resources.RootOverride = null;
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
