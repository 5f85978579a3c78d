using System.Data.Common;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Storage;
using Vantor.Collector.Ingest;

namespace Vantor.Collector.Data;

public sealed record UploadOutcome(int Sessions, int Events, int NewEvents);

/// <summary>
/// Writes events so that each is stored once: the database's unique index on the event identity decides, so
/// concurrent posts of one event, and an upload of events already posted live, never make a second row.
/// </summary>
public sealed class EventStore(Func<CollectorDb> open, bool serializeWrites)
{
    // SQLite has one writer at a time; queueing writers here spares them the busy-retry loop.
    private readonly SemaphoreSlim _writer = new(1, 1);
    private const int RowsPerStatement = 100;

    public CollectorDb Open() => open();

    public async Task MigrateAsync(CancellationToken token)
    {
        await using var db = open();
        await db.Database.MigrateAsync(token);
        if (db.Database.IsSqlite())
        {
            // Readers (the review page, exports) then never block the writers, and a killed process leaves a
            // database that recovers to its last commit.
            await db.Database.ExecuteSqlRawAsync("PRAGMA journal_mode=WAL;", token);
        }
    }

    /// <summary>Stores one live event; true when it was new, false when it was already held.</summary>
    public async Task<bool> StoreEventAsync(IncomingEvent e, CancellationToken token)
    {
        if (serializeWrites) await _writer.WaitAsync(token);
        try
        {
            await using var db = open();
            await using var tx = await db.Database.BeginTransactionAsync(token);
            var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            await InsertSessionsAsync(db, [(e.UserId, e.SessionId, e.SessionId)], token);
            var added = await InsertEventsAsync(db, [e], "live", now, token);
            await tx.CommitAsync(token);
            return added == 1;
        }
        finally
        {
            if (serializeWrites) _writer.Release();
        }
    }

    /// <summary>
    /// Stores every session of an upload in one transaction: when this returns, all of it is committed; when it
    /// throws, none of it is.
    /// </summary>
    public async Task<UploadOutcome> StoreUploadAsync(string userId, IReadOnlyList<IncomingSession> sessions, CancellationToken token)
    {
        if (serializeWrites) await _writer.WaitAsync(token);
        try
        {
            await using var db = open();
            await using var tx = await db.Database.BeginTransactionAsync(token);
            var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            await InsertSessionsAsync(db, sessions.Select(s => (s.UserId, s.SessionId, s.Timestamp)).ToList(), token);
            var all = sessions.SelectMany(s => s.Events).ToList();
            var added = 0;
            for (var i = 0; i < all.Count; i += RowsPerStatement)
                added += await InsertEventsAsync(db, all.GetRange(i, Math.Min(RowsPerStatement, all.Count - i)), "upload", now, token);
            db.Uploads.Add(new StoredUpload { UserId = userId, ReceivedAt = now, Sessions = sessions.Count, Events = all.Count, NewEvents = added });
            await db.SaveChangesAsync(token);
            await tx.CommitAsync(token);
            return new UploadOutcome(sessions.Count, all.Count, added);
        }
        finally
        {
            if (serializeWrites) _writer.Release();
        }
    }

    private static async Task InsertSessionsAsync(CollectorDb db, IReadOnlyList<(string UserId, long SessionId, long Timestamp)> sessions, CancellationToken token)
    {
        foreach (var chunk in sessions.DistinctBy(s => (s.UserId, s.SessionId)).Chunk(RowsPerStatement))
        {
            await using var cmd = Command(db);
            var values = new List<string>();
            foreach (var s in chunk)
                values.Add("(" + Param(cmd, s.UserId) + ", " + Param(cmd, s.SessionId) + ", " + Param(cmd, s.Timestamp) + ")");
            cmd.CommandText = "INSERT INTO \"Sessions\" (\"UserId\", \"SessionId\", \"Timestamp\") VALUES " + string.Join(", ", values)
                + " ON CONFLICT (\"UserId\", \"SessionId\") DO NOTHING";
            await cmd.ExecuteNonQueryAsync(token);
        }
    }

    /// <summary>Inserts the events not yet held (by identity) and returns how many were new.</summary>
    private static async Task<int> InsertEventsAsync(CollectorDb db, IReadOnlyList<IncomingEvent> events, string source, long now, CancellationToken token)
    {
        var distinct = events.DistinctBy(e => e.DedupeKey).ToList();
        if (distinct.Count == 0) return 0;
        await using var cmd = Command(db);
        var values = new List<string>(distinct.Count);
        foreach (var e in distinct)
        {
            values.Add("(" + string.Join(", ",
                Param(cmd, e.DedupeKey), Param(cmd, e.UserId), Param(cmd, e.SessionId), Param(cmd, e.Timestamp), Param(cmd, e.Type),
                Param(cmd, e.Platform), Param(cmd, e.Version), Param(cmd, e.IsControlGroup), Param(cmd, e.InfoJson),
                Param(cmd, now), Param(cmd, source)) + ")");
        }
        cmd.CommandText = "INSERT INTO \"Events\" (\"DedupeKey\", \"UserId\", \"SessionId\", \"Timestamp\", \"Type\", \"Platform\", \"Version\", "
            + "\"IsControlGroup\", \"InfoJson\", \"ReceivedAt\", \"Source\") VALUES " + string.Join(", ", values)
            + " ON CONFLICT (\"DedupeKey\") DO NOTHING";
        return await cmd.ExecuteNonQueryAsync(token);
    }

    private static DbCommand Command(CollectorDb db)
    {
        var cmd = db.Database.GetDbConnection().CreateCommand();
        cmd.Transaction = db.Database.CurrentTransaction?.GetDbTransaction();
        return cmd;
    }

    /// <summary>Every value goes in as a parameter; the statement text holds only names the code wrote.</summary>
    private static string Param(DbCommand cmd, object value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = "@p" + cmd.Parameters.Count;
        p.Value = value;
        cmd.Parameters.Add(p);
        return p.ParameterName;
    }
}
