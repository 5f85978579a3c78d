/*
 * Checks one JSON statement and gathers its faults as text, so a test can show them together
 * instead of stopping at the first. Check is the entry: it walks the whole tree for nulls, then
 * tests the top-level properties and hands nested objects to Agent, Activity, Result and Context.
 * Those share the caller's fault list and append to it, with a path that says where the fault
 * lies. Small helpers (Only, Text, IsUuid, IsIri, LanguageMap, Extensions) hold the rules used at
 * several levels. An empty list means that no check failed.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Vantor.Collector.Tests;

/// <summary>
/// The xAPI 1.0.3 statement rules the export must meet (Data section 2.4): the properties allowed at each level,
/// no nulls, UUIDs, absolute IRIs, exactly one inverse functional identifier for an agent, language maps, score
/// bounds, ISO 8601 timestamps and the version. Returns every rule broken, by JSON path.
/// </summary>
public static partial class XapiRules
{
    /// <summary>
    /// These sets feed Only, which compares names by exact case, so "Actor" is reported even though
    /// "actor" is allowed. Being listed makes a property permitted, not required; required ones are
    /// tested where they are read.
    /// </summary>
    private static readonly HashSet<string> StatementKeys = ["id", "actor", "verb", "object", "result", "context", "timestamp", "stored", "authority", "version", "attachments"];
    private static readonly HashSet<string> AgentKeys = ["objectType", "name", "mbox", "mbox_sha1sum", "openid", "account"];
    private static readonly HashSet<string> ActivityKeys = ["objectType", "id", "definition"];
    /// <summary>
    /// Activity looks further into name, description, type and extensions; the other names here are
    /// only permitted.
    /// </summary>
    private static readonly HashSet<string> DefinitionKeys = ["name", "description", "type", "moreInfo", "extensions", "interactionType", "correctResponsesPattern", "choices", "scale", "source", "target", "steps"];
    private static readonly HashSet<string> ResultKeys = ["score", "success", "completion", "response", "duration", "extensions"];
    private static readonly HashSet<string> ScoreKeys = ["scaled", "raw", "min", "max"];
    private static readonly HashSet<string> ContextKeys = ["registration", "instructor", "team", "contextActivities", "revision", "platform", "language", "statement", "extensions"];
    private static readonly HashSet<string> ContextActivityKeys = ["parent", "grouping", "category", "other"];

    /// <summary>
    /// Lower-case hex only: the third group must start with 1 to 8 and the fourth with 8, 9, a or
    /// b. The same UUID in capitals is reported.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{8}-[0-9a-f]{4}-[1-8][0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$")]
    private static partial Regex UuidPattern();

    /// <summary>
    /// Accepts "en" and "en-US"; "en_US" fails because subtags must be joined by a hyphen.
    /// </summary>
    [GeneratedRegex("^[A-Za-z]{2,3}(-[A-Za-z0-9]{2,8})*$")]
    private static partial Regex LanguageTag();

    /// <summary>
    /// Tests the shape only, and the zone is mandatory: "2024-05-01T10:00:00Z" matches, and without
    /// the Z it does not.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d{2}-\d{2}T\d{2}:\d{2}:\d{2}(\.\d+)?(Z|[+-]\d{2}:\d{2})$")]
    private static partial Regex Iso8601();

    /// <summary>
    /// A root that is not an object ends the check with a single fault, since nothing below could
    /// be read. Otherwise the checks run on after a fault, so one call can report several.
    /// </summary>
    public static List<string> Check(JsonNode? statement)
    {
        var faults = new List<string>();
        if (statement is not JsonObject s) { faults.Add("$: a statement is an object"); return faults; }
        // The property patterns below treat a null like an absent property, so an optional
        // property set to null would pass them unnoticed. This walk over the whole tree is what
        // reports such nulls outside extensions.
        NoNulls(s, "$", faults, inExtension: false);
        Only(s, StatementKeys, "$", faults);
        // The id is optional here: absence passes, and only a present value must be a UUID.
        if (s["id"] is { } id && !IsUuid(id)) faults.Add("$.id: not a UUID");
        // Actor, verb and object are the required parts, so a missing one and one of the wrong
        // JSON type get the same fault.
        if (s["actor"] is JsonObject actor) Agent(actor, "$.actor", faults); else faults.Add("$.actor: required object");
        if (s["verb"] is JsonObject verb)
        {
            Only(verb, ["id", "display"], "$.verb", faults);
            if (!IsIri(verb["id"])) faults.Add("$.verb.id: not an absolute IRI");
            if (verb["display"] is { } d) LanguageMap(d, "$.verb.display", faults);
        }
        else faults.Add("$.verb: required object");
        if (s["object"] is JsonObject obj) Activity(obj, "$.object", faults); else faults.Add("$.object: required object");
        if (s["result"] is { } result) Result(result, faults);
        if (s["context"] is { } context) Context(context, faults);
        // The pattern checks the form and the parse checks that the date exists:
        // "2024-02-30T10:00:00Z" fits the pattern but fails to parse. The kind is tested first,
        // because reading a number as a string would throw.
        if (s["timestamp"] is { } ts && !(ts.GetValueKind() == System.Text.Json.JsonValueKind.String && Iso8601().IsMatch(ts.GetValue<string>())
                                            && DateTimeOffset.TryParse(ts.GetValue<string>(), CultureInfo.InvariantCulture, DateTimeStyles.None, out _)))
            faults.Add("$.timestamp: not an ISO 8601 date-time with a time zone");
        // An absent version passes; a present one must be a string such as "1.0.3".
        if (s["version"] is { } v && !(v.GetValueKind() == System.Text.Json.JsonValueKind.String && v.GetValue<string>().StartsWith("1.0.", StringComparison.Ordinal)))
            faults.Add("$.version: must be 1.0.x");
        return faults;
    }

    private static void Agent(JsonObject a, string path, List<string> faults)
    {
        Only(a, AgentKeys, path, faults);
        if (a["objectType"] is { } t && Text(t) != "Agent") faults.Add(path + ".objectType: must be Agent");
        // Counts keys, not usable values, so an mbox set to null still counts as one. Zero
        // identifiers and two identifiers are both faults.
        var ifis = new[] { "mbox", "mbox_sha1sum", "openid", "account" }.Count(k => a.ContainsKey(k));
        if (ifis != 1) faults.Add(path + ": exactly one inverse functional identifier, found " + ifis);
        if (a["account"] is { } acc)
        {
            if (acc is not JsonObject account) { faults.Add(path + ".account: an object"); return; }
            Only(account, ["homePage", "name"], path + ".account", faults);
            // The pattern covers both schemes as one test, so an ftp address is reported, as are a
            // missing home page and one that is not a string.
            if (!(Text(account["homePage"]) is { } hp && Uri.TryCreate(hp, UriKind.Absolute, out var u) && u.Scheme is "http" or "https"))
                faults.Add(path + ".account.homePage: not an IRL");
            if (string.IsNullOrEmpty(Text(account["name"]))) faults.Add(path + ".account.name: required string");
        }
    }

    /// <summary>
    /// Serves both the statement's object and the entries of contextActivities, which is why the
    /// path is passed in.
    /// </summary>
    private static void Activity(JsonObject o, string path, List<string> faults)
    {
        Only(o, ActivityKeys, path, faults);
        if (o["objectType"] is { } t && Text(t) != "Activity") faults.Add(path + ".objectType: this export's objects are Activities");
        if (!IsIri(o["id"])) faults.Add(path + ".id: not an absolute IRI");
        if (o["definition"] is { } def)
        {
            // This return ends the whole method, which loses nothing while the definition is the
            // last thing checked. Put a new check on the activity itself above this block.
            if (def is not JsonObject d) { faults.Add(path + ".definition: an object"); return; }
            Only(d, DefinitionKeys, path + ".definition", faults);
            if (d["name"] is { } n) LanguageMap(n, path + ".definition.name", faults);
            if (d["description"] is { } ds) LanguageMap(ds, path + ".definition.description", faults);
            if (d["type"] is { } ty && !IsIri(ty)) faults.Add(path + ".definition.type: not an absolute IRI");
            if (d["extensions"] is { } ex) Extensions(ex, path + ".definition.extensions", faults);
        }
    }

    /// <summary>
    /// Checks the optional result. The score comes last because its early return leaves the method;
    /// a check added after it would be skipped for a malformed score.
    /// </summary>
    private static void Result(JsonNode node, List<string> faults)
    {
        if (node is not JsonObject r) { faults.Add("$.result: an object"); return; }
        Only(r, ResultKeys, "$.result", faults);
        foreach (var b in new[] { "success", "completion" })
            if (r[b] is { } x && x.GetValueKind() is not (System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False))
                faults.Add("$.result." + b + ": a boolean");
        if (r["response"] is { } resp && resp.GetValueKind() != System.Text.Json.JsonValueKind.String) faults.Add("$.result.response: a string");
        if (r["extensions"] is { } ex) Extensions(ex, "$.result.extensions", faults);
        if (r["score"] is { } sc)
        {
            if (sc is not JsonObject score) { faults.Add("$.result.score: an object"); return; }
            Only(score, ScoreKeys, "$.result.score", faults);
            // Yields null for an absent property as well as for one that is not a number, so the
            // range checks below can skip both.
            double? N(string k) => score[k] is { } v && v.GetValueKind() == System.Text.Json.JsonValueKind.Number ? v.GetValue<double>() : null;
            // Walks the keys that are present, so a score given as "5" is reported here while an
            // absent one is not.
            foreach (var k in score.Select(p => p.Key))
                if (N(k) is null) faults.Add("$.result.score." + k + ": a number");
            var (scaled, raw, min, max) = (N("scaled"), N("raw"), N("min"), N("max"));
            // Both ends are allowed, and a null scaled matches neither side of the pattern.
            if (scaled is < -1 or > 1) faults.Add("$.result.score.scaled: from -1 to 1");
            // Equal bounds are a fault too: min 0 with max 0 is reported.
            if (min is { } lo && max is { } hi && !(lo < hi)) faults.Add("$.result.score: min below max");
            // Each bound applies only if it is present, and the bounds themselves are allowed:
            // with max 10, raw 10 passes and raw 11 is reported.
            if (raw is { } rw && ((min is { } a && rw < a) || (max is { } b && rw > b))) faults.Add("$.result.score.raw: between min and max");
        }
    }

    /// <summary>
    /// Checks the optional context. As in Result, the part with an early return, contextActivities,
    /// stays last.
    /// </summary>
    private static void Context(JsonNode node, List<string> faults)
    {
        if (node is not JsonObject c) { faults.Add("$.context: an object"); return; }
        Only(c, ContextKeys, "$.context", faults);
        if (c["registration"] is { } reg && !IsUuid(reg)) faults.Add("$.context.registration: not a UUID");
        if (c["platform"] is { } p && p.GetValueKind() != System.Text.Json.JsonValueKind.String) faults.Add("$.context.platform: a string");
        if (c["language"] is { } l && !(Text(l) is { } lt && LanguageTag().IsMatch(lt))) faults.Add("$.context.language: a language tag");
        if (c["extensions"] is { } ex) Extensions(ex, "$.context.extensions", faults);
        if (c["contextActivities"] is { } ca)
        {
            if (ca is not JsonObject acts) { faults.Add("$.context.contextActivities: an object"); return; }
            Only(acts, ContextActivityKeys, "$.context.contextActivities", faults);
            foreach (var (k, v) in acts)
            {
                // A single activity is treated as a list of one, so its faults carry the index
                // [0]. A null value becomes a list holding null and is reported as not an
                // Activity.
                var items = v is JsonArray arr ? arr.ToList() : [v];
                for (var i = 0; i < items.Count; i++)
                    if (items[i] is JsonObject a) Activity(a, "$.context.contextActivities." + k + "[" + i + "]", faults);
                    else faults.Add("$.context.contextActivities." + k + "[" + i + "]: an Activity");
            }
        }
    }

    /// <summary>
    /// Only the keys are tested, each of which must parse as an absolute URI; the values may have
    /// any JSON type.
    /// </summary>
    private static void Extensions(JsonNode node, string path, List<string> faults)
    {
        if (node is not JsonObject ex) { faults.Add(path + ": an object"); return; }
        foreach (var key in ex.Select(p => p.Key))
            if (!Uri.TryCreate(key, UriKind.Absolute, out _)) faults.Add(path + ": key \"" + key + "\" is not an absolute IRI");
    }

    /// <summary>
    /// An empty map is a fault, as is anything that is not an object. Each entry then needs a
    /// language tag as key and a string as value.
    /// </summary>
    private static void LanguageMap(JsonNode node, string path, List<string> faults)
    {
        if (node is not JsonObject map || map.Count == 0) { faults.Add(path + ": a language map"); return; }
        foreach (var (k, v) in map)
        {
            if (!LanguageTag().IsMatch(k)) faults.Add(path + ": \"" + k + "\" is not a language tag");
            if (v is null || v.GetValueKind() != System.Text.Json.JsonValueKind.String) faults.Add(path + "." + k + ": a string");
        }
    }

    /// <summary>
    /// Reports unknown names only; it says nothing of missing ones.
    /// </summary>
    private static void Only(JsonObject o, HashSet<string> allowed, string path, List<string> faults)
    {
        foreach (var key in o.Select(p => p.Key))
            if (!allowed.Contains(key)) faults.Add(path + "." + key + ": not a property xAPI allows here");
    }

    /// <summary>
    /// Once the walk passes a key named "extensions", inExtension stays true for everything beneath
    /// it, so nulls nested there are accepted at any depth. Strings, numbers and booleans match no
    /// case and end the descent.
    /// </summary>
    private static void NoNulls(JsonNode? node, string path, List<string> faults, bool inExtension)
    {
        switch (node)
        {
            case null:
                if (!inExtension) faults.Add(path + ": null is not allowed");
                break;
            case JsonObject o:
                foreach (var (k, v) in o) NoNulls(v, path + "." + k, faults, inExtension || k == "extensions");
                break;
            case JsonArray a:
                for (var i = 0; i < a.Count; i++) NoNulls(a[i], path + "[" + i + "]", faults, inExtension);
                break;
        }
    }

    /// <summary>
    /// Gives null for a missing node, a JSON null and any value that is not a string, so callers
    /// can reject all three with one test and no exception.
    /// </summary>
    private static string? Text(JsonNode? n) => n is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.String ? v.GetValue<string>() : null;

    private static bool IsUuid(JsonNode n) => Text(n) is { } s && UuidPattern().IsMatch(s);

    /// <summary>
    /// The space test is separate because Uri.TryCreate accepts and escapes spaces. Relative text
    /// such as "verbs/done" fails the absolute parse.
    /// </summary>
    private static bool IsIri(JsonNode? n) => Text(n) is { } s && Uri.TryCreate(s, UriKind.Absolute, out var u) && u.Scheme.Length > 0 && !s.Contains(' ');
}
