using System.Globalization;
using Vantor.Collector.Data;
using Vantor.Collector.Ingest;

namespace Vantor.Collector.Review;

/// <summary>One stored event read back, with what the review page and the exports make of it.</summary>
public sealed record EventView(StoredEvent Row, IReadOnlyList<InfoPair> Info, string Activity)
{
    public string? this[string key] => Info.FirstOrDefault(p => p.key == key)?.value;

    public DateTimeOffset Time => DateTimeOffset.FromUnixTimeMilliseconds(Row.Timestamp);

    public bool? Correct => Insights.Correct(this);

    public Score? Score => Insights.ScoreOf(this);
}

/// <summary>A score: raw between min and max, scaled to 0..1.</summary>
public sealed record Score(double Raw, double Min, double Max)
{
    public double Scaled => Max > Min ? (Raw - Min) / (Max - Min) : 0;
}

/// <summary>What the events mean for the people who review them: activities, answers, scores, progress.</summary>
public static class Insights
{
    /// <summary>The curriculum's thirteen activities, in menu order.</summary>
    public static readonly IReadOnlyList<string> Activities =
    [
        "LEARN: Primary assessment", "LEARN: Establish baseline", "PRACTICE: SKILL STATION: GCS", "LEARN: Estimating Weight",
        "PRACTICE: SKILL STATION:Broselow Tape", "LEARN: Secondary Assessment", "LEARN: C-Spine Immobilization",
        "LEARN: TBI Decompensation", "PRACTICE: SCENARIO: Infant Closed Head Injury", "TEST: Knowledge Test",
        "TEST: SKILL STATION: GCS Test", "TEST: SKILL STATION: Broselow Tape", "TEST: SJT Collection",
    ];

    /// <summary>The info keys that say whether an answer was right, by the events that carry them.</summary>
    private static readonly string[] CorrectnessKeys =
    [
        "Flashcard answer is correct", "Did answer correctly", "Scenario action selected answer is correct",
        "GCS score submitted is correct", "GCS is submitted score correct", "GCS findings correct",
    ];

    private static readonly string[] QuestionKeys =
        ["Flashcard question", "Knowledge test question", "SJT question", "Scenario question", "GCS summary question"];

    private static readonly string[] AnswerKeys =
    [
        "Flashcard answer", "Scenario action selected answer", "Scenario action answer selected", "GCS score submitted",
        "GCS submitted score", "GCS selected answer", "GCS stimuli",
    ];

    /// <summary>Events that open an activity: what follows them, up to the next one, belongs to it.</summary>
    private static readonly HashSet<string> Launches =
    [
        "TOPIC_ACTIVITY_LEARN_SELECTED", "TOPIC_ACTIVITY_FLASHCARD_SELECTED", "TOPIC_ACTIVITY_SCENARIO_SELECTED",
        "TOPIC_ACTIVITY_SKILLSTATION_SELECTED", "KNOWLEDGE_TEST_BEGIN", "SJT_TEST_BEGIN",
    ];

    private static readonly HashSet<string> MenuEvents = ["SESSION_START", "SESSION_END", "TOPIC_SELECTED", "OBJECTIVE_SELECTED"];

    public const string Menu = "Menu";

    /// <summary>
    /// The curriculum activity a completion names: the activity's own name, or (as LEARN completions carry it)
    /// its presentation title.
    /// </summary>
    public static string? CurriculumActivity(string? topicName)
    {
        if (string.IsNullOrEmpty(topicName)) return null;
        foreach (var a in Activities)
        {
            if (string.Equals(a, topicName, StringComparison.OrdinalIgnoreCase)) return a;
            if (a.StartsWith("LEARN: ", StringComparison.Ordinal) && string.Equals(a["LEARN: ".Length..], topicName, StringComparison.OrdinalIgnoreCase)) return a;
        }
        return null;
    }

    /// <summary>
    /// Reads one session's events (in time order) and gives each the activity it belongs to: the span from a
    /// launch to the next launch or menu step, named by the completion it holds, else by what was launched.
    /// </summary>
    public static List<EventView> Session(IEnumerable<StoredEvent> rows)
    {
        var ordered = rows.OrderBy(r => r.Timestamp).ThenBy(r => r.Id).ToList();
        var infos = ordered.Select(r => (IReadOnlyList<InfoPair>)BodyReader.Info(r.InfoJson)).ToList();
        var labels = new string[ordered.Count];
        var start = 0;
        for (var i = 0; i < ordered.Count; i++)
        {
            var type = ordered[i].Type;
            if (MenuEvents.Contains(type))
            {
                // A menu step is a span of its own.
                if (i > start) Label(ordered, infos, labels, start, i);
                labels[i] = Menu;
                start = i + 1;
            }
            else if (Launches.Contains(type) && i > start)
            {
                Label(ordered, infos, labels, start, i);
                start = i;
            }
        }
        if (ordered.Count > start) Label(ordered, infos, labels, start, ordered.Count);
        return ordered.Select((r, i) => new EventView(r, infos[i], labels[i] ?? Menu)).ToList();
    }

    private static void Label(List<StoredEvent> rows, List<IReadOnlyList<InfoPair>> infos, string[] labels, int from, int to)
    {
        string? name = null;
        for (var i = from; i < to && name is null; i++)
            if (rows[i].Type == "TOPIC_ACTIVITY_COMPLETED")
                name = CurriculumActivity(Value(infos[i], "Topic name")) ?? Value(infos[i], "Topic name");
        name ??= Launched(rows[from].Type, infos[from]);
        for (var i = from; i < to; i++) labels[i] = name;
    }

    private static string Launched(string type, IReadOnlyList<InfoPair> info) => type switch
    {
        "TOPIC_ACTIVITY_LEARN_SELECTED" => CurriculumActivity(Value(info, "Activity Learn title")) ?? "LEARN: " + Value(info, "Activity Learn title"),
        "TOPIC_ACTIVITY_FLASHCARD_SELECTED" => "Flashcards: " + (Value(info, "Flashcard set") ?? "?"),
        "TOPIC_ACTIVITY_SCENARIO_SELECTED" => "Scenario" + Suffix(Value(info, "Scenario name")),
        "TOPIC_ACTIVITY_SKILLSTATION_SELECTED" => "Skill station" + Suffix(Value(info, "Skillstation Name")),
        "KNOWLEDGE_TEST_BEGIN" => "TEST: Knowledge Test",
        "SJT_TEST_BEGIN" => "SJT" + Suffix(Value(info, "SJT name")),
        _ => type.StartsWith("FLASHCARD_", StringComparison.Ordinal) ? "Flashcards"
            : type.StartsWith("GCS_", StringComparison.Ordinal) ? "Skill station"
            : type.StartsWith("SCENARIO_", StringComparison.Ordinal) ? "Scenario"
            : type.StartsWith("SJT_", StringComparison.Ordinal) ? "SJT"
            : type.StartsWith("KNOWLEDGE_TEST_", StringComparison.Ordinal) ? "TEST: Knowledge Test"
            : Menu,
    };

    private static string Suffix(string? s) => string.IsNullOrEmpty(s) ? "" : ": " + s;

    public static string? Value(IReadOnlyList<InfoPair> info, string key) => info.FirstOrDefault(p => p.key == key)?.value;

    public static bool? Correct(EventView e)
    {
        foreach (var key in CorrectnessKeys)
        {
            var v = e[key];
            if (v is null) continue;
            if (string.Equals(v, "True", StringComparison.OrdinalIgnoreCase)) return true;
            if (string.Equals(v, "False", StringComparison.OrdinalIgnoreCase)) return false;
        }
        return null;
    }

    /// <summary>The final scores: a flashcard pass (right of asked) and a scenario's performance (0 to 100).</summary>
    public static Score? ScoreOf(EventView e)
    {
        switch (e.Row.Type)
        {
            case "FLASHCARD_FINAL_SCORE":
                if (Number(e["Flashcard amount questions correct"]) is { } right && Number(e["Flashcard amount questions asked"]) is { } asked && asked > 0 && right >= 0 && right <= asked)
                    return new Score(right, 0, asked);
                if (Number(e["Flashcard score"]) is { } fraction && fraction is >= 0 and <= 1)
                    return new Score(fraction, 0, 1);
                return null;
            case "SCENARIO_COMPLETED":
                return Number(e["Scenario performance score"]) is { } p && p is >= 0 and <= 100 ? new Score(p, 0, 100) : null;
            default:
                return null;
        }
    }

    public static double? Number(string? s) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : null;

    public static string? Question(EventView e) => QuestionKeys.Select(k => e[k]).FirstOrDefault(v => !string.IsNullOrEmpty(v));

    /// <summary>What the learner chose: the answer's own text, or the right and wrong options picked.</summary>
    public static string? Answer(EventView e)
    {
        var direct = AnswerKeys.Select(k => e[k]).FirstOrDefault(v => !string.IsNullOrEmpty(v));
        if (direct is not null) return direct;
        var hits = e["hits"];
        var misses = e["misses"];
        if (hits is null && misses is null) return null;
        var parts = new List<string>();
        if (!string.IsNullOrEmpty(hits) && hits != "NONE") parts.Add(hits);
        if (!string.IsNullOrEmpty(misses) && misses != "NONE") parts.Add(misses);
        return string.Join(", ", parts);
    }
}
