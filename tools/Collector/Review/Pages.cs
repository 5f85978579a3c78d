/*
 * Builds the complete HTML of the review pages as strings, with no template engine. Each public
 * page method assembles a body and hands it to Page, which adds the shared header, style sheet and
 * script. The learner list links to a learner's own page, which combines summary cards, the score
 * chart and a filterable timeline per session. Nothing is stored between calls: the output depends
 * only on the views passed in. Body text goes into the page as it is, so each method must encode
 * its values with H before appending them.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Vantor.Collector.Export;

namespace Vantor.Collector.Review;

/// <summary>The instructor's review pages, rendered on the server; every learner-given text is HTML-encoded.</summary>
public static class Pages
{
    /// <summary>
    /// Encodes quotes as well as angle brackets and ampersands, so the result fits both element
    /// text and quoted attributes. Null becomes empty text, which lets callers pass missing
    /// questions and answers directly.
    /// </summary>
    private static string H(string? s) => WebUtility.HtmlEncode(s ?? "");

    /// <summary>
    /// Shows UTC, not the viewer's time zone, and uses the invariant culture so the server's
    /// regional settings cannot alter the format.
    /// </summary>
    private static string Local(DateTimeOffset t) => t.UtcDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) + " UTC";

    /// <summary>
    /// Encodes the title itself, so callers pass it raw, but inserts the body unchanged. The script
    /// tag comes after main because the script looks up the filter as soon as it runs. With the
    /// double dollar sign, only doubled braces are interpolated.
    /// </summary>
    private static string Page(string title, string body, bool signOut) => $$"""
        <!DOCTYPE html>
        <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{{H(title)}} · Vantor study data</title><link rel="stylesheet" href="/review.css"></head>
        <body><header class="bar"><h1>Vantor study data</h1>{{(signOut ? "<form method=\"post\" action=\"/signout\"><button class=\"quiet\" type=\"submit\">Sign out</button></form>" : "")}}</header>
        <main>{{body}}</main><script src="/review.js"></script></body></html>
        """;

    /// <summary>
    /// The results double as CSS class names. Anything that starts with neither LEARN nor PRACTICE
    /// counts as test.
    /// </summary>
    private static string Kind(string activity) =>
        activity.StartsWith("LEARN", StringComparison.Ordinal) ? "learn" : activity.StartsWith("PRACTICE", StringComparison.Ordinal) ? "practice" : "test";

    private const string Exports = """
        <div class="actions" id="exports">
          <a class="button" href="/export/events.csv" download>Export events (CSV)</a>
          <a class="button" href="/export/xapi.json" download>Export xAPI statements (JSON)</a>
          <a class="button" href="/export/summary.csv" download>Export learner summary (CSV)</a>
        </div>
        """;

    public static string Learners(IReadOnlyList<LearnerView> learners, bool signOut)
    {
        var sb = new StringBuilder();
        sb.Append("<h2>Learners</h2>").Append(Exports);
        if (learners.Count == 0)
        {
            sb.Append("<p class=\"empty\">No learner data yet. Point the application's event and upload endpoints at this collector; learners appear here as their events arrive.</p>");
            return Page("Learners", sb.ToString(), signOut);
        }
        sb.Append("<div class=\"legend\"><span class=\"learn\">LEARN</span><span class=\"practice\">PRACTICE</span><span class=\"test\">TEST</span><span class=\"muted\">grey: not completed</span></div>");
        // The 13 in this heading is fixed text, while the cells and the count in each row follow
        // Insights.Activities, so a change to that list needs an edit here too.
        sb.Append("<table id=\"learners\"><thead><tr><th>Learner</th><th>Progress through the 13 activities</th><th class=\"num\">Sessions</th><th class=\"num\">Events</th><th>Last activity</th></tr></thead><tbody>");
        foreach (var l in learners)
        {
            // Completed rebuilds its dictionary at each read, so it is read once per learner and
            // not once per activity cell.
            var done = l.Completed;
            // The ID is escaped for the URL path and HTML-encoded for the visible text; the two
            // places need different encodings.
            sb.Append("<tr><td><a class=\"learner\" href=\"/learners/").Append(Uri.EscapeDataString(l.UserId)).Append("\">").Append(H(l.UserId)).Append("</a></td>");
            sb.Append("<td><div class=\"progress\">");
            foreach (var a in Insights.Activities)
            {
                var title = done.TryGetValue(a, out var t) ? a + " — completed " + Local(t) : a + " — not completed";
                sb.Append("<span class=\"cell ").Append(Kind(a)).Append(done.ContainsKey(a) ? " done" : "").Append("\" title=\"").Append(H(title)).Append("\"></span>");
            }
            // The count cannot exceed the total, because the keys of Completed are entries of
            // Insights.Activities.
            sb.Append("<span class=\"count\">").Append(done.Count).Append(" of ").Append(Insights.Activities.Count).Append("</span></div></td>");
            sb.Append("<td class=\"num\">").Append(l.Sessions.Count).Append("</td><td class=\"num\">").Append(l.EventCount).Append("</td>");
            // LastSeen is null for a learner whose sessions hold no events, and a dash is shown.
            sb.Append("<td>").Append(l.LastSeen is { } last ? Local(last) : "—").Append("</td></tr>");
        }
        sb.Append("</tbody></table>");
        return Page("Learners", sb.ToString(), signOut);
    }

    public static string Learner(LearnerView l, bool signOut)
    {
        var sb = new StringBuilder();
        sb.Append("<p><a href=\"/\">← All learners</a></p>");
        sb.Append("<h2 id=\"learner-title\">Learner ").Append(H(l.UserId)).Append("</h2>");
        var done = l.Completed;
        sb.Append("<div class=\"cards\">");
        Card(sb, "Activities completed", done.Count + " of " + Insights.Activities.Count);
        Card(sb, "Sessions", l.Sessions.Count.ToString(CultureInfo.InvariantCulture));
        Card(sb, "Events", l.EventCount.ToString(CultureInfo.InvariantCulture));
        Card(sb, "Time in the application", Duration(l.TimeSpent));
        sb.Append("</div>");

        sb.Append("<h2>Scores over time</h2>").Append(Chart(l.Scores));

        // The options come from the labels on this learner's events, so each choice matches at
        // least one row. The option value and the row's data-activity must carry the same text, as
        // the script compares them exactly; the empty value means all.
        var activities = l.Events.Select(e => e.Activity).Distinct().OrderBy(a => a, StringComparer.Ordinal).ToList();
        sb.Append("<h2>Sessions</h2><div class=\"filter\"><label for=\"activity-filter\">Activity</label><select id=\"activity-filter\"><option value=\"\">All activities</option>");
        foreach (var a in activities) sb.Append("<option value=\"").Append(H(a)).Append("\">").Append(H(a)).Append("</option>");
        sb.Append("</select><span id=\"filter-count\" class=\"muted\"></span></div>");

        var n = 0;
        // Newest session first, while the events inside each one stay oldest first.
        foreach (var s in l.Sessions.OrderByDescending(s => s.Start))
        {
            n++;
            sb.Append("<section class=\"session\" data-session=\"").Append(s.SessionId).Append("\"><h3>Session of ")
                .Append(Local(DateTimeOffset.FromUnixTimeMilliseconds(s.Start))).Append(" · ").Append(s.Events.Count).Append(" events · ")
                .Append(Duration(TimeSpan.FromMilliseconds(s.End - s.Start))).Append("</h3>");
            // The continue skips the closing tags at the end of the loop, so this branch closes
            // its section itself.
            if (s.Events.Count == 0) { sb.Append("<p class=\"muted\">No events in this session.</p></section>"); continue; }
            sb.Append("<table class=\"timeline\"><thead><tr><th>Time</th><th>Activity</th><th>Event</th><th>Question</th><th>Answer</th><th>Result</th><th class=\"num\">Score</th></tr></thead><tbody>");
            foreach (var e in s.Events)
            {
                // One row per event. Question, answer, result and score each stay blank when the
                // event carries none; a null Correct means not judged, not wrong.
                sb.Append("<tr data-activity=\"").Append(H(e.Activity)).Append("\"><td class=\"time\">")
                    .Append(e.Time.UtcDateTime.ToString("HH:mm:ss", CultureInfo.InvariantCulture)).Append("</td><td class=\"activity\">").Append(H(e.Activity))
                    .Append("</td><td class=\"type\">").Append(H(e.Row.Type)).Append("</td><td>").Append(H(Insights.Question(e)))
                    .Append("</td><td>").Append(H(Insights.Answer(e))).Append("</td><td>")
                    .Append(e.Correct switch { true => "<span class=\"right\">✓ right</span>", false => "<span class=\"wrong\">✗ wrong</span>", null => "" })
                    .Append("</td><td class=\"num\">").Append(e.Score is { } sc ? ScoreText(sc) : "").Append("</td></tr>");
            }
            sb.Append("</tbody></table></section>");
        }
        sb.Append(Exports);
        return Page("Learner " + l.UserId, sb.ToString(), signOut);
    }

    /// <summary>
    /// A 0 to 100 scale already reads as a percentage, so 87.5 becomes "87.5 / 100". Other scales
    /// get the percentage added: 7 right of 9 gives "7 / 9" followed by Csv.Percent's text in
    /// brackets.
    /// </summary>
    private static string ScoreText(Score s) =>
        s.Max == 100 && s.Min == 0 ? s.Raw.ToString("0.#", CultureInfo.InvariantCulture) + " / 100"
            : s.Raw.ToString("0.##", CultureInfo.InvariantCulture) + " / " + s.Max.ToString("0.##", CultureInfo.InvariantCulture) + " (" + Csv.Percent(s) + ")";

    private static void Card(StringBuilder sb, string label, string value) =>
        sb.Append("<div class=\"card\"><span class=\"muted\">").Append(H(label)).Append("</span><b>").Append(H(value)).Append("</b></div>");

    /// <summary>
    /// Shows the two largest units and drops the rest: 3,725 s is "1 h 2 min" and 125 s is "2 min 5
    /// s". TotalHours is used because Hours would wrap at 24, turning 26 hours into 2.
    /// </summary>
    private static string Duration(TimeSpan t) =>
        t.TotalHours >= 1 ? $"{(int)t.TotalHours} h {t.Minutes} min" : t.TotalMinutes >= 1 ? $"{(int)t.TotalMinutes} min {t.Seconds} s" : $"{t.Seconds} s";

    /// <summary>Scores (0 to 100 %) against time, as an inline SVG: one marker per final score, a line joining them.</summary>
    public static string Chart(IReadOnlyList<ScorePoint> points)
    {
        // Expects the points in time order, since the first and last set the ends of the axis. The
        // empty message keeps the same id as the chart.
        if (points.Count == 0) return "<p class=\"empty muted\" id=\"score-chart\">No final scores yet (flashcard passes and scenarios report one).</p>";
        // The margins leave a plot area of 1112 by 136 units, with x from 56 to 1168 and y from 28
        // to 164.
        const int w = 1200, h = 200, left = 56, right = 32, top = 28, bottom = 36;
        var t0 = points[0].Time.ToUnixTimeMilliseconds();
        var t1 = points[^1].Time.ToUnixTimeMilliseconds();
        // A single point sits in the middle, at 612. Points that all share one time are spread
        // evenly by index, so three land at 56, 612 and 1168, which also avoids dividing by zero.
        // Otherwise x is proportional to the time elapsed.
        double X(int i, long t) => points.Count == 1 ? left + (w - left - right) / 2.0
            : t1 == t0 ? left + i * (w - left - right) / (double)(points.Count - 1)
            : left + (t - t0) * (w - left - right) / (double)(t1 - t0);
        // SVG's y axis points down, so the scale is flipped: a score of 1 gives 28, 0.8 gives 55.2
        // and 0 gives 164.
        double Y(double scaled) => top + (1 - scaled) * (h - top - bottom);
        var sb = new StringBuilder();
        sb.Append("<div class=\"chart\" id=\"score-chart\"><svg viewBox=\"0 0 ").Append(w).Append(' ').Append(h).Append("\" role=\"img\" aria-label=\"Scores over time\">");
        foreach (var pct in new[] { 0, 25, 50, 75, 100 })
        {
            // Coordinates need the invariant culture throughout, because a decimal comma would be
            // read as a separator between numbers.
            var y = Y(pct / 100.0).ToString("0.#", CultureInfo.InvariantCulture);
            sb.Append("<line x1=\"").Append(left).Append("\" x2=\"").Append(w - right).Append("\" y1=\"").Append(y).Append("\" y2=\"").Append(y).Append("\" stroke=\"#dde3e8\"/>");
            sb.Append("<text x=\"").Append(left - 8).Append("\" y=\"").Append(y).Append("\" dy=\"5\" text-anchor=\"end\" font-size=\"14\" fill=\"#5B6B7B\">").Append(pct).Append("%</text>");
        }
        // Worked out once, in the order of points, so the line and the markers share positions and
        // the loop below can pair them by index. Clamping keeps markers inside the plot.
        var coords = points.Select((p, i) => (X(i, p.Time.ToUnixTimeMilliseconds()), Y(Math.Clamp(p.Score.Scaled, 0, 1)))).ToList();
        sb.Append("<polyline fill=\"none\" stroke=\"#24527a\" stroke-width=\"2\" points=\"")
            .AppendJoin(' ', coords.Select(c => c.Item1.ToString("0.#", CultureInfo.InvariantCulture) + "," + c.Item2.ToString("0.#", CultureInfo.InvariantCulture))).Append("\"/>");
        for (var i = 0; i < points.Count; i++)
        {
            var (x, y) = coords[i];
            var p = points[i];
            // Markers are green from a scaled score of 0.8 upwards and orange below it. The title
            // element gives the browser's hover text.
            sb.Append("<circle class=\"point\" cx=\"").Append(x.ToString("0.#", CultureInfo.InvariantCulture)).Append("\" cy=\"").Append(y.ToString("0.#", CultureInfo.InvariantCulture))
                .Append("\" r=\"6\" fill=\"").Append(p.Score.Scaled >= 0.8 ? "#2E9E5B" : "#C37A24").Append("\"><title>")
                .Append(H(p.Activity + ": " + Csv.Percent(p.Score) + " at " + Local(p.Time))).Append("</title></circle>");
            // The label sits 12 units above its marker; the top margin of 28 leaves room for it
            // even at 100 %, where it lands at 16.
            sb.Append("<text x=\"").Append(x.ToString("0.#", CultureInfo.InvariantCulture)).Append("\" y=\"").Append((y - 12).ToString("0.#", CultureInfo.InvariantCulture))
                .Append("\" text-anchor=\"middle\" font-size=\"14\" fill=\"#1D2733\">").Append(Csv.Percent(p.Score)).Append("</text>");
        }
        // For scores less than a day apart the end labels include seconds; otherwise 10:15:05 and
        // 10:15:40 would both read 10:15.
        var sameDay = points[^1].Time - points[0].Time < TimeSpan.FromDays(1);
        string Tick(DateTimeOffset t) => sameDay && points.Count > 1 ? t.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC" : Local(t);
        sb.Append("<text x=\"").Append(left).Append("\" y=\"").Append(h - 8).Append("\" font-size=\"14\" fill=\"#5B6B7B\">").Append(H(Tick(points[0].Time))).Append("</text>");
        // A lone point gets only the left label, as a second one would repeat the same time.
        if (points.Count > 1)
            sb.Append("<text x=\"").Append(w - right).Append("\" y=\"").Append(h - 8).Append("\" text-anchor=\"end\" font-size=\"14\" fill=\"#5B6B7B\">").Append(H(Tick(points[^1].Time))).Append("</text>");
        sb.Append("</svg></div>");
        return sb.ToString();
    }

    /// <summary>
    /// A null error leaves the alert out; any other text is encoded and shown above the field. The
    /// form posts the entered value under the name key to /signin.
    /// </summary>
    public static string SignIn(string? error) => Page("Sign in", $$"""
        <form class="signin" method="post" action="/signin">
          <h2>Sign in</h2>
          <p class="muted">Enter the study key to review learners' data.</p>
          {{(error is null ? "" : "<p class=\"error\" role=\"alert\">" + H(error) + "</p>")}}
          <label for="key">Study key</label>
          <input id="key" name="key" type="password" autocomplete="current-password" required autofocus>
          <p><button type="submit" id="signin-button">Sign in</button></p>
        </form>
        """, signOut: false);

    /// <summary>
    /// Encodes the requested ID here, so callers pass it raw.
    /// </summary>
    public static string NotFound(string userId) =>
        Page("Not found", "<p><a href=\"/\">← All learners</a></p><p class=\"empty\">No learner with the ID " + H(userId) + " has sent data.</p>", signOut: false);
}
