/*
 * Turns stored sessions and events into one in-memory LearnerView per learner. LearnerQueries
 * reads the rows untracked, and Build attaches events to their session and passes them through
 * Insights.Session, which sorts and labels them. Session rows decide who exists here: a user with
 * events but no session is not found. The view's derived properties are worked out again at each
 * read, so callers that need one repeatedly should keep it in a local.
 */
using Microsoft.EntityFrameworkCore;
using Vantor.Collector.Data;

namespace Vantor.Collector.Review;

/// <summary>
/// Events must be in time order, as Insights.Session returns them, because Start and End take the
/// first and last. With no events both fall back to the session's own timestamp, giving a length of
/// zero.
/// </summary>
public sealed record SessionView(long SessionId, long Timestamp, List<EventView> Events)
{
    public long Start => Events.Count > 0 ? Events[0].Row.Timestamp : Timestamp;
    public long End => Events.Count > 0 ? Events[^1].Row.Timestamp : Timestamp;
}

public sealed record ScorePoint(DateTimeOffset Time, string Activity, Score Score);

/// <summary>Everything known of one learner, as the page and the summary show it.</summary>
public sealed class LearnerView
{
    public required string UserId { get; init; }
    public required List<SessionView> Sessions { get; init; }

    /// <summary>
    /// Runs session by session, so events of overlapping sessions are not in overall time order;
    /// Completed and Scores sort for that reason.
    /// </summary>
    public IEnumerable<EventView> Events => Sessions.SelectMany(s => s.Events);
    public int EventCount => Sessions.Sum(s => s.Events.Count);
    /// <summary>
    /// The cast to a nullable type makes Min return null for a learner without events, where a
    /// plain DateTimeOffset would throw.
    /// </summary>
    public DateTimeOffset? FirstSeen => Events.Select(e => (DateTimeOffset?)e.Time).Min();
    public DateTimeOffset? LastSeen => Events.Select(e => (DateTimeOffset?)e.Time).Max();

    /// <summary>Time in the application: each session from its first to its last event.</summary>
    public TimeSpan TimeSpent => TimeSpan.FromMilliseconds(Sessions.Sum(s => Math.Max(0, s.End - s.Start)));

    /// <summary>The first completion of each curriculum activity.</summary>
    public Dictionary<string, DateTimeOffset> Completed
    {
        get
        {
            var done = new Dictionary<string, DateTimeOffset>();
            // Sorting first lets TryAdd keep the earliest completion; later repeats, and topic
            // names outside the curriculum, are ignored.
            foreach (var e in Events.Where(e => e.Row.Type == "TOPIC_ACTIVITY_COMPLETED").OrderBy(e => e.Row.Timestamp))
                if (Insights.CurriculumActivity(e["Topic name"]) is { } a) done.TryAdd(a, e.Time);
            return done;
        }
    }

    /// <summary>
    /// Oldest first, which Pages.Chart relies on for its time axis.
    /// </summary>
    public List<ScorePoint> Scores =>
        Events.Where(e => e.Score is not null).OrderBy(e => e.Row.Timestamp).Select(e => new ScorePoint(e.Time, ScoreLabel(e), e.Score!)).ToList();

    private static string ScoreLabel(EventView e) =>
        e.Row.Type == "FLASHCARD_FINAL_SCORE" && e["Flashcard set"] is { } set ? "Flashcards: " + set : e.Activity;

    /// <summary>Answers right and in all, by the family of the event that recorded them.</summary>
    public (int Right, int Total) Answers(string typePrefix)
    {
        // Events without a verdict are left out of both numbers: five matching events, three
        // judged and two of those right, give (2, 3).
        var judged = Events.Where(e => e.Row.Type.StartsWith(typePrefix, StringComparison.Ordinal) && e.Correct is not null).ToList();
        return (judged.Count(e => e.Correct == true), judged.Count);
    }
}

/// <summary>Reads learners back from the database.</summary>
public static class LearnerQueries
{
    public static async Task<List<string>> UserIdsAsync(CollectorDb db, CancellationToken token) =>
        await db.Sessions.AsNoTracking().Select(s => s.UserId).Distinct().OrderBy(u => u).ToListAsync(token);

    public static async Task<LearnerView?> LoadAsync(CollectorDb db, string userId, CancellationToken token)
    {
        var sessions = await db.Sessions.AsNoTracking().Where(s => s.UserId == userId).ToListAsync(token);
        if (sessions.Count == 0) return null;
        var rows = await db.Events.AsNoTracking().Where(e => e.UserId == userId).ToListAsync(token);
        return Build(userId, sessions, rows);
    }

    public static async Task<List<LearnerView>> LoadAllAsync(CollectorDb db, CancellationToken token)
    {
        var sessions = await db.Sessions.AsNoTracking().ToListAsync(token);
        var rows = await db.Events.AsNoTracking().ToListAsync(token);
        // A lookup returns an empty sequence for an absent key, so a learner with sessions but no
        // events still gets a view.
        var byUser = rows.ToLookup(r => r.UserId, StringComparer.Ordinal);
        return sessions.GroupBy(s => s.UserId, StringComparer.Ordinal).OrderBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => Build(g.Key, g.ToList(), byUser[g.Key].ToList())).ToList();
    }

    private static LearnerView Build(string userId, List<StoredSession> sessions, List<StoredEvent> rows)
    {
        // Events whose session id matches none of the learner's sessions drop out here, and
        // DistinctBy keeps repeated session rows from showing the same events twice.
        var bySession = rows.ToLookup(r => r.SessionId);
        var views = sessions.DistinctBy(s => s.SessionId)
            .Select(s => new SessionView(s.SessionId, s.Timestamp, Insights.Session(bySession[s.SessionId])))
            .OrderBy(s => s.Start).ToList();
        return new LearnerView { UserId = userId, Sessions = views };
    }
}
