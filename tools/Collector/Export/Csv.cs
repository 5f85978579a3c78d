/*
 * Turns learner views into two CSV texts: Events gives one row per event, and Summary gives one
 * row per learner. Both write their header and then their data through Row, which passes the cells
 * through Cell, so quoting and formula protection apply to header names as well. A row's cells are
 * matched to the header by position alone, so a column added to one must be added at the same
 * place in the other. Numbers and times are formatted with the invariant culture to keep the
 * output the same on any machine.
 */
using System.Globalization;
using System.Text;
using Vantor.Collector.Review;

namespace Vantor.Collector.Export;

/// <summary>RFC 4180 CSV, safe to open in a spreadsheet.</summary>
public static class Csv
{
    /// <summary>
    /// Null becomes an empty cell. The apostrophe is left out when Insights.Number returns a value
    /// for the text, so a signed number can stay a number.
    /// </summary>
    public static string Cell(string? value)
    {
        var s = value ?? "";
        // Text a learner typed must not become a formula when the export is opened in a spreadsheet.
        if (s.Length > 0 && s[0] is '=' or '+' or '-' or '@' or '\t' or '\r' && Insights.Number(s) is null) s = "'" + s;
        // Quoting comes after the apostrophe, which therefore lands inside the quotes: =A1,B1
        // becomes "'=A1,B1". Inner quotes are doubled.
        return s.IndexOfAny(['"', ',', '\n', '\r']) >= 0 ? "\"" + s.Replace("\"", "\"\"") + "\"" : s;
    }

    /// <summary>
    /// Ends the last row with CRLF too, so rows can be appended without a separator check.
    /// </summary>
    public static void Row(StringBuilder sb, IEnumerable<string?> cells)
    {
        sb.AppendJoin(',', cells.Select(Cell));
        sb.Append("\r\n");
    }

    /// <summary>
    /// Converts to UTC before formatting, which makes the literal Z true; null gives an empty
    /// string. Xapi uses this format for its timestamps too.
    /// </summary>
    public static string Utc(DateTimeOffset? t) => t?.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) ?? "";

    /// <summary>One row per event; each info key a column of its own (in order of first appearance).</summary>
    public static string Events(IReadOnlyList<LearnerView> learners)
    {
        // Held as a list because it is walked twice: once to collect the info keys for the header,
        // then to write the rows.
        var events = learners.SelectMany(l => l.Events).ToList();
        var keys = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in events)
            foreach (var p in e.Info)
                if (seen.Add(p.key ?? "")) keys.Add(p.key ?? "");

        var sb = new StringBuilder();
        // Thirteen fixed columns, then one per key; the cells below follow this order.
        Row(sb, new[] { "user_id", "session_id", "timestamp_ms", "time_utc", "type", "activity", "correct", "score_scaled",
            "platform", "version", "is_control_group", "source", "received_utc" }.Concat(keys.Select(k => "info: " + k)));
        foreach (var e in events)
        {
            var r = e.Row;
            var cells = new List<string?>
            {
                r.UserId, r.SessionId.ToString(CultureInfo.InvariantCulture), r.Timestamp.ToString(CultureInfo.InvariantCulture),
                Utc(e.Time), r.Type, e.Activity, e.Correct switch { true => "true", false => "false", null => "" },
                e.Score?.Scaled.ToString("0.####", CultureInfo.InvariantCulture) ?? "", r.Platform, r.Version,
                r.IsControlGroup ? "true" : "false", r.Source, Utc(DateTimeOffset.FromUnixTimeMilliseconds(r.ReceivedAt)),
            };
            // A key that an event carries twice keeps both values.
            foreach (var k in keys)
            {
                var values = e.Info.Where(p => p.key == k).Select(p => p.value ?? "").ToList();
                // An event without the key gives an empty cell; values "a" and "b" under one key
                // give "a | b".
                cells.Add(values.Count == 0 ? "" : string.Join(" | ", values));
            }
            Row(sb, cells);
        }
        return sb.ToString();
    }

    /// <summary>One row per learner: activities completed with dates, answers and scores, time spent.</summary>
    public static string Summary(IReadOnlyList<LearnerView> learners)
    {
        var sb = new StringBuilder();
        // Seven fixed columns, one per entry of Insights.Activities, then seven more.
        Row(sb, new[] { "user_id", "sessions", "events", "first_event_utc", "last_event_utc", "time_spent_minutes", "activities_completed" }
            .Concat(Insights.Activities.Select(a => "completed: " + a))
            .Concat(["flashcard_answers_correct", "knowledge_test_answers_correct", "sjt_answers_correct", "gcs_answers_correct",
                "scenario_answers_correct", "final_scores", "latest_scenario_score"]));
        foreach (var l in learners)
        {
            var done = l.Completed;
            var scores = l.Scores;
            var cells = new List<string?>
            {
                l.UserId, l.Sessions.Count.ToString(CultureInfo.InvariantCulture), l.EventCount.ToString(CultureInfo.InvariantCulture),
                Utc(l.FirstSeen), Utc(l.LastSeen), l.TimeSpent.TotalMinutes.ToString("0.0", CultureInfo.InvariantCulture),
                done.Count + "/" + Insights.Activities.Count,
            };
            // Walks the full activity list rather than the completed ones, so an activity not done
            // still fills its column with an empty cell.
            cells.AddRange(Insights.Activities.Select(a => done.TryGetValue(a, out var t) ? Utc(t) : ""));
            cells.Add(Fraction(l.Answers("FLASHCARD_")));
            cells.Add(Fraction(l.Answers("KNOWLEDGE_TEST_")));
            cells.Add(Fraction(l.Answers("SJT_")));
            cells.Add(Fraction(l.Answers("GCS_")));
            cells.Add(Fraction(l.Answers("SCENARIO_")));
            cells.Add(string.Join("; ", scores.Select(s => s.Activity + " " + Percent(s.Score) + " (" + Utc(s.Time) + ")")));
            // A scenario score is recognised by its maximum of 100, not by its activity. The last
            // match in the order of l.Scores is taken.
            var scenario = scores.LastOrDefault(s => s.Score.Max == 100);
            cells.Add(scenario is null ? "" : scenario.Score.Raw.ToString("0.##", CultureInfo.InvariantCulture));
            Row(sb, cells);
        }
        return sb.ToString();
    }

    /// <summary>
    /// No answers gives an empty cell rather than 0/0, which keeps "not attempted" apart from "none
    /// right", such as 0/4.
    /// </summary>
    private static string Fraction((int Right, int Total) a) => a.Total == 0 ? "" : a.Right + "/" + a.Total;

    /// <summary>
    /// A scaled score of 0.847 gives "85%".
    /// </summary>
    public static string Percent(Score s) => (s.Scaled * 100).ToString("0", CultureInfo.InvariantCulture) + "%";
}
