/*
 * Starts a collector on each backend, lets Load post from 20 clients at once, with and without
 * repeats, and compares the stored keys with those Load worked out.
 */
using Microsoft.EntityFrameworkCore;
using Xunit;
using Xunit.Abstractions;

namespace Vantor.Collector.Tests;

/// <summary>Twenty devices posting ten thousand events at once: none lost, none stored twice.</summary>
[Collection("Postgres")]
public sealed class LoadTests(PgCluster pg, ITestOutputHelper output)
{
    [SkippableTheory]
    [InlineData(Backend.Sqlite, 0.0)]
    [InlineData(Backend.Sqlite, 0.1)]
    [InlineData(Backend.Postgres, 0.0)]
    [InlineData(Backend.Postgres, 0.1)]
    public async Task Concurrent_clients_lose_no_event_and_store_none_twice(Backend backend, double repeated)
    {
        await using var c = await CollectorServer.StartAsync(backend, pg);
        var outcome = await Load.RunAsync(c.Url, clients: 20, eventsPerClient: 500, repeatShare: repeated);
        output.WriteLine($"{backend}, {repeated:P0} repeated: {outcome.Posts} posts in {outcome.Elapsed.TotalSeconds:F1} s");

        // Twenty clients send 500 events each. With a share of 0.1 each repeats 50, so 11,000
        // posts must still leave 10,000 rows.
        Assert.Equal(10_000 + (int)(10_000 * repeated), outcome.Posts);
        Assert.Equal(0, outcome.Refused);
        await using var db = c.Store.Open();
        var stored = await db.Events.Select(e => e.DedupeKey).ToListAsync();
        Assert.Equal(10_000, stored.Count);
        // Equal sets alone would hide a duplicate; the row count above rules that out.
        Assert.True(outcome.Keys.SetEquals(stored), "the stored events are exactly the ones posted");
        Assert.Equal(20, await db.Sessions.CountAsync());
    }
}
