using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vantor.Collector.Ingest;

/// <summary>One event as the application posts it (its record's fields, by their own names).</summary>
public sealed class EventBody
{
    public string? type { get; set; }
    public long timestamp { get; set; }
    public string? platform { get; set; }
    public string? userID { get; set; }
    public string? version { get; set; }
    public bool isControlGroup { get; set; }
    public List<InfoPair?>? info { get; set; }
    public long sessionID { get; set; }
}

public sealed class InfoPair
{
    public string? key { get; set; }
    public string? value { get; set; }
}

/// <summary>A session inside an upload.</summary>
public sealed class SessionBody
{
    public long timestamp { get; set; }
    public long ID { get; set; }
    public string? userID { get; set; }
    public List<EventBody?>? vantorEvents { get; set; }
}

/// <summary>The consolidated upload: every session of one learner.</summary>
public sealed class UploadBody
{
    public string? userID { get; set; }
    public List<SessionBody?>? userSessions { get; set; }
}

/// <summary>An event checked and reduced to what is stored, with its identity.</summary>
public sealed record IncomingEvent(
    string UserId, long SessionId, long Timestamp, string Type, string Platform, string Version, bool IsControlGroup, string InfoJson)
{
    public string DedupeKey { get; } = Identity(UserId, SessionId, Timestamp, Type, InfoJson);

    /// <summary>SHA-256 over the identifying fields, each length-prefixed so that no two field lists give one text.</summary>
    public static string Identity(string userId, long sessionId, long timestamp, string type, string infoJson)
    {
        var sb = new StringBuilder();
        foreach (var part in new[] { userId, sessionId.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     timestamp.ToString(System.Globalization.CultureInfo.InvariantCulture), type, infoJson })
            sb.Append(part.Length).Append(':').Append(part).Append('\n');
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }
}

public sealed record IncomingSession(string UserId, long SessionId, long Timestamp, List<IncomingEvent> Events);

/// <summary>A body that cannot be stored, with the reason the sender is told.</summary>
public sealed class BodyException(string reason) : Exception(reason);

/// <summary>Reads the application's JSON bodies strictly enough that nothing half-formed is stored.</summary>
public static class BodyReader
{
    private static readonly JsonSerializerOptions Options = new()
    {
        // The application writes its field names exactly; other spellings are not its bodies.
        PropertyNameCaseInsensitive = false,
        AllowTrailingCommas = false,
        ReadCommentHandling = JsonCommentHandling.Disallow,
        NumberHandling = JsonNumberHandling.Strict,
        MaxDepth = 16,
    };

    private static readonly JsonSerializerOptions InfoWriter = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static IncomingEvent ReadEvent(ReadOnlySpan<byte> utf8)
    {
        var body = Parse<EventBody>(utf8, "an event");
        return Check(body, "the event", expectedUser: null);
    }

    public static (string UserId, List<IncomingSession> Sessions) ReadUpload(ReadOnlySpan<byte> utf8)
    {
        var body = Parse<UploadBody>(utf8, "an upload");
        if (string.IsNullOrEmpty(body.userID)) throw new BodyException("the upload has no userID");
        if (body.userSessions is null) throw new BodyException("the upload has no userSessions array");
        var sessions = new List<IncomingSession>();
        for (var i = 0; i < body.userSessions.Count; i++)
        {
            var s = body.userSessions[i] ?? throw new BodyException("userSessions[" + i + "] is null");
            var where = "userSessions[" + i + "]";
            // A session's own user is the uploaded learner; a mismatch is a damaged or foreign file.
            if (s.userID is not null && s.userID != body.userID)
                throw new BodyException(where + " belongs to another user ID than the upload's");
            if (s.vantorEvents is null) throw new BodyException(where + " has no vantorEvents array");
            var events = new List<IncomingEvent>(s.vantorEvents.Count);
            for (var j = 0; j < s.vantorEvents.Count; j++)
            {
                var e = s.vantorEvents[j] ?? throw new BodyException(where + ".vantorEvents[" + j + "] is null");
                events.Add(Check(e, where + ".vantorEvents[" + j + "]", body.userID));
            }
            sessions.Add(new IncomingSession(body.userID, s.ID, s.timestamp, events));
        }
        return (body.userID, sessions);
    }

    private static T Parse<T>(ReadOnlySpan<byte> utf8, string what) where T : class
    {
        if (utf8.IsEmpty) throw new BodyException("the body is empty; expected " + what + " as JSON");
        try
        {
            return JsonSerializer.Deserialize<T>(utf8, Options) ?? throw new BodyException("the body is JSON null; expected " + what);
        }
        catch (JsonException e)
        {
            // The parser's message names the position and the kind of fault, not the content around it.
            throw new BodyException("the body is not " + what + " as JSON: " + e.Message);
        }
    }

    private static IncomingEvent Check(EventBody e, string where, string? expectedUser)
    {
        if (string.IsNullOrEmpty(e.type)) throw new BodyException(where + " has no type");
        if (string.IsNullOrEmpty(e.userID)) throw new BodyException(where + " has no userID");
        if (expectedUser is not null && e.userID != expectedUser)
            throw new BodyException(where + " belongs to another user ID than the upload's");
        var pairs = new List<InfoPair>();
        if (e.info is not null)
        {
            for (var k = 0; k < e.info.Count; k++)
            {
                var p = e.info[k] ?? throw new BodyException(where + ".info[" + k + "] is null");
                pairs.Add(new InfoPair { key = p.key ?? "", value = p.value ?? "" });
            }
        }
        var infoJson = JsonSerializer.Serialize(pairs, InfoWriter);
        return new IncomingEvent(e.userID, e.sessionID, e.timestamp, e.type, e.platform ?? "", e.version ?? "", e.isControlGroup, infoJson);
    }

    public static List<InfoPair> Info(string infoJson) =>
        JsonSerializer.Deserialize<List<InfoPair>>(infoJson) ?? [];
}
