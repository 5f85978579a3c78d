/*
 * Runs a collector on SQLite, fills it through its HTTP endpoints and checks what the three export
 * routes return. TwoLearners builds the data the server tests share, and each of those tests
 * starts a collector of its own, so they share no state. The CSV exports go through ParseCsv and
 * are then read by header name, while the xAPI export is parsed as JSON and held against
 * XapiRules. Two further tests need no server: one looks up the verb of each event name, the other
 * feeds XapiRules faulty statements, so that an empty fault list means something in the export
 * test.
 */
using System.Reflection;
using System.Text.Json.Nodes;
using _Halden_;
using Vantor.Collector.Export;
using Xunit;

namespace Vantor.Collector.Tests;

/// <summary>The three exports over two learners' sessions.</summary>
public sealed class ExportTests
{
    /// <summary>
    /// The caller owns the returned server and must dispose it. The responses are not looked at
    /// here, so an upload that was refused shows up only as wrong counts in the tests.
    /// </summary>
    private static async Task<CollectorServer> TwoLearners()
    {
        var c = await CollectorServer.StartAsync(Backend.Sqlite);
        await c.PostAsync("/upload", Sample.Upload("medic-1", Sample.Journey("medic-1", Sample.Session)), "application/octet-stream");
        // The second learner does two jobs: the ID starts with an equals sign, to test formula
        // escaping in the CSV, and five right answers out of five give a score that passes, where
        // medic-1's does not.
        await c.PostAsync("/upload", Sample.Upload("=cmd|calc", Sample.Journey("=cmd|calc", Sample.Session, answers: 5, right: 5)), "application/octet-stream");
        // Posted live as well: still once in every export.
        foreach (var e in Sample.Journey("medic-1", Sample.Session).vantorEvents) await c.PostAsync("/events", Sample.Body(e));
        return c;
    }

    /// <summary>
    /// Walks the text once, with one flag for being inside quotes, where commas and line breaks are
    /// part of the cell. For example, the line a,"b ""c"", d" gives two cells: a, and b "c", d. A
    /// carriage return is dropped outside quotes and kept inside them.
    /// </summary>
    private static List<string[]> ParseCsv(string text)
    {
        var rows = new List<string[]>();
        var row = new List<string>();
        var cell = new System.Text.StringBuilder();
        var quoted = false;
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (quoted)
            {
                // Two quote marks in a row inside a quoted cell mean one literal mark, and i++
                // skips the second. Without the look-ahead the pair would close and reopen the
                // cell, and the mark would be lost.
                if (ch == '"' && i + 1 < text.Length && text[i + 1] == '"') { cell.Append('"'); i++; }
                else if (ch == '"') quoted = false;
                else cell.Append(ch);
            }
            else if (ch == '"') quoted = true;
            else if (ch == ',') { row.Add(cell.ToString()); cell.Clear(); }
            else if (ch == '\r') { }
            else if (ch == '\n') { row.Add(cell.ToString()); cell.Clear(); rows.Add(row.ToArray()); row.Clear(); }
            else cell.Append(ch);
        }
        // A row is added only at its line feed, so an export whose last line lacks one comes back
        // a row short and the row counts in the tests fail.
        return rows;
    }

    [SkippableFact]
    public async Task The_events_CSV_holds_every_event_once_with_its_details_as_columns()
    {
        await using var c = await TwoLearners();
        var rows = ParseCsv(await c.Client.GetStringAsync("/export/events.csv"));
        var header = rows[0];
        // The expected number comes from the same generator as the uploads. The name "x" stands in
        // for the second learner because only the count is used. The events posted live are left
        // out of the sum, so storing them twice would break the equality.
        var expected = Sample.Journey("medic-1", Sample.Session).vantorEvents.Count + Sample.Journey("x", Sample.Session, answers: 5).vantorEvents.Count;
        Assert.Equal(expected, rows.Count - 1);
        Assert.Equal(expected, (await c.CountsAsync()).Events);
        // Equal lengths make it valid to use a column index from the header on each row. A comma
        // left unquoted in a value would add a cell and be caught here.
        Assert.All(rows, r => Assert.Equal(header.Length, r.Length));
        var answerCol = Array.IndexOf(header, "info: Flashcard answer");
        var typeCol = Array.IndexOf(header, "type");
        var correctCol = Array.IndexOf(header, "correct");
        // IndexOf gives -1 for a missing column. Zero is ruled out too, since the first column
        // holds the user ID, which is read as r[0] below.
        Assert.True(answerCol > 0 && typeCol > 0 && correctCol > 0);
        var medicAnswers = rows.Skip(1).Where(r => r[0] == "medic-1" && r[typeCol] == "FLASHCARD_QUESTION_ANSWERED").ToList();
        // The sequences are compared in order, so the export has to keep the order in which the
        // answers were given: three right ones, then the wrong one.
        Assert.Equal(new[] { "Purple", "Purple", "Purple", "Red" }, medicAnswers.Select(r => r[answerCol]));
        Assert.Equal(new[] { "true", "true", "true", "false" }, medicAnswers.Select(r => r[correctCol]));
        // A user ID that a spreadsheet would run as a formula is written as text.
        Assert.Contains(rows.Skip(1), r => r[0] == "'=cmd|calc");
        Assert.DoesNotContain(rows.Skip(1), r => r[0].StartsWith('='));
    }

    [SkippableFact]
    public async Task The_xAPI_export_is_one_valid_statement_per_event()
    {
        await using var c = await TwoLearners();
        var statements = JsonNode.Parse(await c.Client.GetStringAsync("/export/xapi.json"))!.AsArray();
        Assert.Equal((await c.CountsAsync()).Events, statements.Count);
        // Check returns the faults it finds, so an empty result is what marks a statement as
        // valid.
        foreach (var s in statements) Assert.Empty(XapiRules.Check(s));
        Assert.Equal(statements.Count, statements.Select(s => (string)s!["id"]!).Distinct().Count());

        // Both learners have the same session ID and use the same verbs, so the account name is
        // what separates their statements.
        var mine = statements.Where(s => (string)s!["actor"]!["account"]!["name"]! == "medic-1").ToList();
        var answers = mine.Where(s => (string)s!["verb"]!["id"]! == "http://adlnet.gov/expapi/verbs/answered").ToList();
        Assert.Equal(5, answers.Count); // four flashcards, one knowledge-test question
        // The first four values are the flashcards, with the last of them wrong, and the fifth is
        // the knowledge-test question.
        Assert.Equal(new[] { true, true, true, false, true }, answers.Select(s => (bool)s!["result"]!["success"]!));
        Assert.All(answers, s => Assert.NotNull(s!["context"]!["contextActivities"]!["parent"]));
        Assert.Equal("Purple", (string)answers[0]!["result"]!["response"]!);

        var final = Assert.Single(mine, s => (string)s!["verb"]!["id"]! == "http://adlnet.gov/expapi/verbs/scored");
        var score = final!["result"]!["score"]!;
        // Three of four right: raw 3, between 0 and 4, scaled to 3 / 4 = 0.75. These values are
        // exact in binary, so the doubles can be compared without a tolerance.
        Assert.Equal((0.75, 3.0, 0.0, 4.0), ((double)score["scaled"]!, (double)score["raw"]!, (double)score["min"]!, (double)score["max"]!));
        Assert.False((bool)final["result"]!["success"]!); // below the pass mark of 80 %
        // Five of five is 100 %, above the pass mark. Single also fails the test if this learner
        // has no scored statement or more than one.
        var perfect = statements.Single(s => (string)s!["actor"]!["account"]!["name"]! == "=cmd|calc" && (string)s!["verb"]!["id"]! == "http://adlnet.gov/expapi/verbs/scored");
        Assert.True((bool)perfect!["result"]!["success"]!);
    }

    [Fact]
    public void Every_event_name_of_the_application_has_a_registered_verb()
    {
        var xapi = new Xapi("https://study.example/xapi/", 0.8);
        // IsLiteral keeps the constants only, and their values, not their field names, are what
        // gets looked up.
        var names = typeof(VantorEvent).GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!).ToList();
        // The fixed count makes a newly added event name fail here until someone has looked at its
        // verb. It also keeps the next check from passing on an empty list, which Assert.All would
        // accept.
        Assert.Equal(44, names.Count);
        Assert.All(names, n => Assert.StartsWith("http://adlnet.gov/expapi/verbs/", xapi.Verb(n).Iri));
        // A name without a registered verb gets an IRI under the base address given to the
        // constructor.
        Assert.StartsWith("https://study.example/xapi/verbs/", xapi.Verb("SOMETHING_NEW").Iri);
    }

    /// <summary>
    /// Each row pairs a statement with a piece of the fault text expected for it, either the JSON
    /// path of the bad value or words from the message. The score row, for instance, has scaled 1.5
    /// and raw 5 with a max of 4.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { """{"actor":{"account":{"homePage":"https://a.example/","name":"u"}},"verb":{"id":"http://adlnet.gov/expapi/verbs/answered"},"object":{"id":"https://a.example/x"},"id":"not-a-uuid"}""", "$.id" },
        { """{"actor":{"mbox":"mailto:a@b.c","account":{"homePage":"https://a.example/","name":"u"}},"verb":{"id":"http://adlnet.gov/expapi/verbs/answered"},"object":{"id":"https://a.example/x"}}""", "inverse functional" },
        { """{"actor":{"account":{"homePage":"https://a.example/","name":"u"}},"verb":{"id":"answered"},"object":{"id":"https://a.example/x"}}""", "$.verb.id" },
        { """{"actor":{"account":{"homePage":"https://a.example/","name":"u"}},"verb":{"id":"http://adlnet.gov/expapi/verbs/scored"},"object":{"id":"https://a.example/x"},"result":{"score":{"scaled":1.5,"raw":5,"min":0,"max":4}}}""", "$.result.score" },
        { """{"actor":{"account":{"homePage":"https://a.example/","name":"u"}},"verb":{"id":"http://adlnet.gov/expapi/verbs/answered","display":{"english":"x"}},"object":{"id":"https://a.example/x"}}""", "language tag" },
        { """{"actor":{"account":{"homePage":"https://a.example/","name":"u"}},"verb":{"id":"http://adlnet.gov/expapi/verbs/answered"},"object":{"id":"https://a.example/x"},"timestamp":"2026-12-24 10:00"}""", "$.timestamp" },
        { """{"actor":{"account":{"homePage":"https://a.example/","name":"u"}},"verb":{"id":"http://adlnet.gov/expapi/verbs/answered"},"object":{"id":"https://a.example/x"},"result":{"success":null}}""", "null" },
        { """{"actor":{"account":{"homePage":"https://a.example/","name":"u"}},"verb":{"id":"http://adlnet.gov/expapi/verbs/answered"},"object":{"id":"https://a.example/x"},"context":{"extensions":{"type":"x"}}}""", "not an absolute IRI" },
        { """{"actor":{"account":{"homePage":"https://a.example/","name":"u"}},"verb":{"id":"http://adlnet.gov/expapi/verbs/answered"},"object":{"id":"https://a.example/x"},"score":1}""", "$.score" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void The_statement_rules_catch_what_breaks_them(string json, string fault)
    {
        var faults = XapiRules.Check(JsonNode.Parse(json));
        // One fault containing the text is enough; others may be reported beside it.
        Assert.Contains(faults, f => f.Contains(fault));
    }

    [SkippableFact]
    public async Task The_summary_has_a_row_per_learner_with_completions_answers_and_scores()
    {
        await using var c = await TwoLearners();
        var rows = ParseCsv(await c.Client.GetStringAsync("/export/summary.csv"));
        var header = rows[0];
        // The header and one row for each of the two learners.
        Assert.Equal(3, rows.Count);
        var medic = rows.Single(r => r[0] == "medic-1");
        // A column name that is not in the header gives index -1, so the array access throws and
        // the test fails instead of reading another cell.
        string Col(string name) => medic[Array.IndexOf(header, name)];
        Assert.Equal("1/13", Col("activities_completed"));
        // The day is worked out in UTC, so the result does not depend on the time zone of the
        // machine.
        Assert.StartsWith(DateTimeOffset.FromUnixTimeMilliseconds(Sample.Session).UtcDateTime.ToString("yyyy-MM-dd"), Col("completed: PRACTICE: SKILL STATION:Broselow Tape"));
        // An activity that was not completed leaves its cell empty, even though a question of it
        // was answered, as the 1/1 below shows.
        Assert.Equal("", Col("completed: TEST: Knowledge Test"));
        Assert.Equal("3/4", Col("flashcard_answers_correct"));
        Assert.Equal("1/1", Col("knowledge_test_answers_correct"));
        Assert.Contains("Flashcards: Training Questions 75%", Col("final_scores"));
        // Sending the events live after the upload must not count as a second session.
        Assert.Equal("1", Col("sessions"));
        // The invariant culture reads the decimal point alike on every machine. The bound of 0.3
        // minutes is 18 seconds.
        Assert.True(double.Parse(Col("time_spent_minutes"), System.Globalization.CultureInfo.InvariantCulture) > 0.3);
    }
}
