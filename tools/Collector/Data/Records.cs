namespace Vantor.Collector.Data;

/// <summary>One learner event, stored once whichever way it arrived (posted live or in an upload).</summary>
public sealed class StoredEvent
{
    public long Id { get; set; }

    /// <summary>
    /// SHA-256 (hex) of user ID, session ID, timestamp, type and info: the identity of an event. Session IDs are
    /// millisecond stamps that can collide across devices, so the session alone does not identify a learner's event.
    /// </summary>
    public string DedupeKey { get; set; } = "";

    public string UserId { get; set; } = "";
    public long SessionId { get; set; }
    public long Timestamp { get; set; }
    public string Type { get; set; } = "";
    public string Platform { get; set; } = "";
    public string Version { get; set; } = "";
    public bool IsControlGroup { get; set; }

    /// <summary>The event's details as a compact JSON array of {"key","value"} objects, in their order.</summary>
    public string InfoJson { get; set; } = "[]";

    /// <summary>When the collector stored it, milliseconds since the Unix epoch.</summary>
    public long ReceivedAt { get; set; }

    /// <summary>"live" (POST /events) or "upload" (POST /upload): the way it first arrived.</summary>
    public string Source { get; set; } = "";
}

/// <summary>A learner's session, known from its events or from an upload (an upload may hold empty sessions).</summary>
public sealed class StoredSession
{
    public long Id { get; set; }
    public string UserId { get; set; } = "";
    public long SessionId { get; set; }
    public long Timestamp { get; set; }
}

/// <summary>One committed consolidated upload.</summary>
public sealed class StoredUpload
{
    public long Id { get; set; }
    public string UserId { get; set; } = "";
    public long ReceivedAt { get; set; }
    public int Sessions { get; set; }
    public int Events { get; set; }
    public int NewEvents { get; set; }
}
