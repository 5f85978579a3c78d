/*
 * Maps stored learner events to xAPI statements as JSON nodes. Statements walks learners, sessions
 * and events and calls Statement for each event; that picks the verb, builds the activity or
 * question, adds the context and attaches what Result returns, if anything. Statement and
 * registration IDs come from Uuid over stored values, so exporting the same event again gives the
 * same IDs. The base IRI is joined directly to the paths, so it must end with its separator, and
 * the pass mark is compared with the scaled score, so it must be on that scale.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Vantor.Collector.Review;

namespace Vantor.Collector.Export;

/// <summary>
/// xAPI 1.0.3 statements, one per event: the learner as an account agent, a verb per event type, the activity
/// (or, for an answer, the question inside it) as the object, and a result for answers and final scores.
/// </summary>
public sealed class Xapi(string baseIri, double passMark)
{
    /// <summary>
    /// Written into each statement as its version.
    /// </summary>
    public const string Version = "1.0.3";
    private const string Adl = "http://adlnet.gov/expapi/verbs/";

    /// <summary>
    /// Matching is exact and case-sensitive. A value serves both as the end of the verb IRI and as
    /// the display name, and "answered" also makes Statement look for a question and Result for a
    /// response. A type missing here still exports, under a verb built from its own name.
    /// </summary>
    private static readonly Dictionary<string, string> VerbOfType = new(StringComparer.Ordinal)
    {
        ["SESSION_START"] = "initialized",
        ["SESSION_END"] = "terminated",
        ["APP_OPEN"] = "initialized",
        ["TOPIC_SELECTED"] = "interacted",
        ["OBJECTIVE_SELECTED"] = "interacted",
        ["MAIN_SCREEN"] = "experienced",
        ["TOPIC_ACTIVITY_LEARN_SELECTED"] = "launched",
        ["TOPIC_ACTIVITY_FLASHCARD_SELECTED"] = "launched",
        ["TOPIC_ACTIVITY_SCENARIO_SELECTED"] = "launched",
        ["TOPIC_ACTIVITY_SKILLSTATION_SELECTED"] = "launched",
        ["TOPIC_ACTIVITY_COMPLETED"] = "completed",
        ["SCENARIO_START"] = "attempted",
        ["SCENARIO_ACTION"] = "interacted",
        ["SCENARIO_ASSESSMENT_SELECTED"] = "interacted",
        ["SCENARIO_INTERSTITAL_DISPLAY"] = "experienced",
        ["SCENARIO_ACTION_ANSWER"] = "answered",
        ["SCENARIO_MULTIANSWER_QUESTION"] = "answered",
        ["SCENARIO_GCS_SCORE_SUBMITTED"] = "answered",
        ["SCENARIO_COMPLETED"] = "completed",
        ["SCENARIO_EXIT"] = "exited",
        ["FLASHCARD_START"] = "attempted",
        ["FLASHCARD_QUESTION_ANSWERED"] = "answered",
        ["FLASHCARD_IMAGE_SHOWN"] = "experienced",
        ["FLASHCARD_FINAL_SCORE"] = "scored",
        ["FLASHCARD_EXIT"] = "exited",
        ["GCS_PATIENT_BEGIN"] = "attempted",
        ["GCS_STIMULI"] = "interacted",
        ["GCS_SCORE_SUBMITTED"] = "answered",
        ["GCS_LEVEL_UP"] = "progressed",
        ["GCS_PATIENT_SUMMARY"] = "experienced",
        ["GCS_FINDINGS_SUBMITTED"] = "answered",
        ["GCS_FINDINGS_EXIT"] = "exited",
        ["GCS_EXIT"] = "exited",
        ["FEEDBACK_STARTED"] = "experienced",
        ["FEEDBACK_TAB_SELECTED"] = "experienced",
        ["SJT_TEST_BEGIN"] = "attempted",
        ["SJT_TAB_SELECTED"] = "experienced",
        ["SJT_QUESTION_ASKED"] = "experienced",
        ["SJT_QUESTION_ANSWERED"] = "answered",
        ["SJT_COMPLETED"] = "completed",
        ["SJT_TEST_EXIT"] = "exited",
        ["KNOWLEDGE_TEST_BEGIN"] = "attempted",
        ["KNOWLEDGE_TEST_QUESTION_ANSWERED"] = "answered",
        ["KNOWLEDGE_TEST_EXIT"] = "exited",
    };

    /// <summary>The verb IRI of an event type: ADL's registry where one fits, else one of this study's own.</summary>
    public (string Iri, string Display) Verb(string type) =>
        VerbOfType.TryGetValue(type, out var v) ? (Adl + v, v) : (baseIri + "verbs/" + Uri.EscapeDataString(type), type);

    /// <summary>
    /// Statements come out in the order of the learners, their sessions and the sessions' events;
    /// no learners gives an empty array.
    /// </summary>
    public JsonArray Statements(IEnumerable<LearnerView> learners)
    {
        var array = new JsonArray();
        foreach (var l in learners)
            foreach (var s in l.Sessions)
                foreach (var e in s.Events)
                    array.Add(Statement(e));
        return array;
    }

    /// <summary>
    /// Builds a fresh tree on each call, because a JsonNode can have only one parent and the caller
    /// adds the result to an array.
    /// </summary>
    public JsonObject Statement(EventView e)
    {
        var r = e.Row;
        var (verbIri, verbName) = Verb(r.Type);
        // This node ends up in one place only: as the statement's object, or as the parent of a
        // question. Using it in both would throw, since a JsonNode cannot have two parents.
        var activity = new JsonObject
        {
            ["objectType"] = "Activity",
            ["id"] = ActivityIri(e.Activity),
            ["definition"] = new JsonObject { ["name"] = En(e.Activity), ["type"] = "http://adlnet.gov/expapi/activities/module" },
        };
        var question = Insights.Question(e);
        var answer = verbName == "answered";
        JsonObject target = activity;
        var contextActivities = new JsonObject();
        // An answer whose question is not known keeps the activity as its object, and its context
        // gets no parent.
        if (answer && question is not null)
        {
            // The question's ID is the first 16 hex digits (8 bytes) of the SHA-256 of its text.
            // The same wording in the same activity gives the same ID, and a changed wording makes
            // a new question.
            target = new JsonObject
            {
                ["objectType"] = "Activity",
                ["id"] = ActivityIri(e.Activity) + "/questions/" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(question)))[..16],
                ["definition"] = new JsonObject { ["name"] = En(question), ["type"] = "http://adlnet.gov/expapi/activities/question" },
            };
            contextActivities["parent"] = new JsonArray(activity);
        }

        // Info stays an array of key and value objects, not one object with the keys as
        // properties, so order and repeated keys survive.
        var extensions = new JsonObject
        {
            [baseIri + "extensions/event-type"] = r.Type,
            [baseIri + "extensions/session-id"] = r.SessionId,
            [baseIri + "extensions/version"] = r.Version,
            [baseIri + "extensions/control-group"] = r.IsControlGroup,
            [baseIri + "extensions/info"] = new JsonArray(e.Info.Select(p => (JsonNode)new JsonObject { ["key"] = p.key ?? "", ["value"] = p.value ?? "" }).ToArray()),
        };
        // The registration groups a session's statements. It is derived from user ID and session
        // ID together, since two learners can share a session ID. The "session" prefix keeps these
        // names apart from the "event" names used for statement IDs.
        var context = new JsonObject
        {
            ["registration"] = Uuid("session\n" + r.UserId + "\n" + r.SessionId.ToString(CultureInfo.InvariantCulture)).ToString(),
            ["platform"] = r.Platform.Length > 0 ? r.Platform : "unknown",
            ["extensions"] = extensions,
        };
        if (contextActivities.Count > 0) context["contextActivities"] = contextActivities;

        // The statement ID rests on DedupeKey, not on the database's row ID, so it stays the same
        // if the event is stored again in another database.
        var statement = new JsonObject
        {
            ["id"] = Uuid("event\n" + r.DedupeKey).ToString(),
            ["actor"] = new JsonObject
            {
                ["objectType"] = "Agent",
                ["account"] = new JsonObject { ["homePage"] = baseIri + "learners", ["name"] = r.UserId },
            },
            ["verb"] = new JsonObject { ["id"] = verbIri, ["display"] = En(verbName) },
            ["object"] = target,
        };
        // The property is left out altogether when there is nothing to report.
        if (Result(e, answer) is { } result) statement["result"] = result;
        statement["context"] = context;
        statement["timestamp"] = Csv.Utc(e.Time);
        statement["version"] = Version;
        return statement;
    }

    /// <summary>
    /// A score takes precedence over Correct: when both are present, success comes from the pass
    /// mark. Returns null when there is no score, no correctness and no response.
    /// </summary>
    private JsonObject? Result(EventView e, bool answer)
    {
        var result = new JsonObject();
        if (e.Score is { } score)
        {
            result["score"] = new JsonObject
            {
                ["scaled"] = Math.Round(score.Scaled, 4),
                ["raw"] = score.Raw,
                ["min"] = score.Min,
                ["max"] = score.Max,
            };
            // Uses the unrounded score: with a pass mark of 0.8, 0.79996 is written as 0.8 but is
            // not a success.
            result["success"] = score.Scaled >= passMark;
            result["completion"] = true;
        }
        else if (e.Correct is { } correct)
        {
            result["success"] = correct;
        }
        // The response is added for answered events only, whether or not they could be marked
        // right or wrong.
        if (answer && Insights.Answer(e) is { } response) result["response"] = response;
        return result.Count == 0 ? null : result;
    }

    /// <summary>
    /// Escaping keeps the activity to one path segment: "a/b" becomes "a%2Fb".
    /// </summary>
    private string ActivityIri(string activity) => baseIri + "activities/" + Uri.EscapeDataString(activity);

    /// <summary>
    /// xAPI language map with a single entry, as names and verb displays require.
    /// </summary>
    private static JsonObject En(string text) => new() { ["en-US"] = text };

    /// <summary>A name-based (version 5) UUID in a namespace of the collector's own, so exports repeat their IDs.</summary>
    public static Guid Uuid(string name)
    {
        // Version 5 hashes the namespace in network byte order, hence bigEndian here and in the
        // returned Guid. Changing this value changes all statement and registration IDs.
        var ns = Guid.Parse("6f1c8a52-3f0e-4f7b-9d7e-0c5a2b1e9d44").ToByteArray(bigEndian: true);
        var hash = SHA1.HashData([.. ns, .. Encoding.UTF8.GetBytes(name)]);
        // SHA-1 gives 20 bytes; a UUID holds the first 16.
        var bytes = hash[..16];
        // Sets the high four bits to version 5 and keeps the low four: 0xAB becomes 0x5B.
        bytes[6] = (byte)((bytes[6] & 0x0F) | 0x50);
        // Sets the top two bits to the RFC variant 10: 0xFF becomes 0xBF.
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80);
        return new Guid(bytes, bigEndian: true);
    }
}
