using Vantor.Collector.Tests;

// Posts 10,000 events from 20 concurrent loopback clients (and again with 10 % of posts repeated) to a collector
// on SQLite and on a throwaway PostgreSQL that syncs to disk, and reports events stored per second and the
// latency of a post. Run: dotnet run -c Release --project bench/Collector.Bench [-- --rounds N]
var rounds = args.Length >= 2 && args[0] == "--rounds" && int.TryParse(args[1], out var n) ? n : 3;
using var pg = PgCluster.Create(fsync: true);
if (pg.Unavailable is not null || pg.StartError is not null)
    Console.Error.WriteLine("PostgreSQL not measured: " + (pg.Unavailable ?? pg.StartError));

Console.WriteLine($"{"backend",-9} {"repeated",8} {"round",5} {"posts",6} {"stored",6} {"seconds",8} {"events/s",9} {"p50 ms",7} {"p99 ms",7} {"max ms",7}");
foreach (var backend in new[] { Backend.Sqlite, Backend.Postgres })
{
    if (backend == Backend.Postgres && (pg.Unavailable is not null || pg.StartError is not null)) continue;
    foreach (var repeated in new[] { 0.0, 0.1 })
    {
        for (var round = 0; round <= rounds; round++)
        {
            await using var c = await CollectorServer.StartAsync(backend, pg, "--Logging:LogLevel:Default", "Warning");
            var o = await Load.RunAsync(c.Url, clients: 20, eventsPerClient: 500, repeatShare: repeated);
            var stored = (await c.CountsAsync()).Events;
            // Round 0 warms up the JIT and the connection pools; it is not reported.
            if (round == 0) continue;
            Console.WriteLine($"{backend,-9} {repeated,8:P0} {round,5} {o.Posts,6} {stored,6} {o.Elapsed.TotalSeconds,8:F2} {o.EventsPerSecond,9:F0} {o.Percentile(0.50),7:F1} {o.Percentile(0.99),7:F1} {o.LatenciesMs.Max(),7:F1}");
            if (stored != 10_000 || o.Refused != 0) { Console.Error.WriteLine("lost or duplicated events: " + stored + " stored, " + o.Refused + " refused"); return 1; }
        }
    }
}
return 0;
