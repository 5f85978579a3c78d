/*
 * Generates a repeatable load and measures how a collector copes with it. Body makes the same
 * event for the same client and number, which lets RunAsync post the events and afterwards work
 * out the keys that should be stored. The Outcome holds the counts, times and keys for the caller
 * to check.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Vantor.Collector.Tests;

/// <summary>
/// Concurrent learners' devices posting events to a collector on loopback: a fixed number of posts (bounded),
/// each client in its own order, with a share of posts repeated as a device that retries would.
/// </summary>
public static class Load
{
    public sealed record Outcome(int Posts, int Refused, TimeSpan Elapsed, double[] LatenciesMs, HashSet<string> Keys)
    {
        /// <summary>
        /// Counts distinct events, not posts: 11,000 posts of 10,000 events in 10 seconds make
        /// 1,000 per second.
        /// </summary>
        public double EventsPerSecond => Keys.Count / Elapsed.TotalSeconds;
        /// <summary>
        /// Takes the nearest rank, with p as a share above 0 and up to 1. For ten latencies and p =
        /// 0.5 the rank is 5, so index 4 is returned. No latencies give 0.
        /// </summary>
        public double Percentile(double p)
        {
            var sorted = LatenciesMs.Order().ToArray();
            return sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
        }
    }

    /// <summary>The body of event number <paramref name="i"/> of client <paramref name="client"/>, as the application writes it.</summary>
    public static string Body(int client, int i)
    {
        var user = "load-" + client.ToString("00");
        var session = 1_766_000_000_000L + client; // millisecond session IDs, one per device
        // Events are 7 ms apart, so two with the same question still differ in time. Question IDs
        // run from 200 to 219 and start over, and every third answer is wrong.
        var e = Sample.Event(user, session, session + i * 7L, _Halden_.VantorEvent.FLASHCARD_QUESTION_ANSWERED,
            ("Flashcard set", "Training Questions"), ("Flashcard question ID", (200 + i % 20).ToString()),
            ("Flashcard answer", i % 3 == 0 ? "Red" : "Purple"), ("Flashcard answer is correct", i % 3 == 0 ? "False" : "True"));
        return Sample.Body(e);
    }

    public static async Task<Outcome> RunAsync(string baseUrl, int clients, int eventsPerClient, double repeatShare, string? key = null)
    {
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
        using var http = new HttpClient(handler) { BaseAddress = new Uri(baseUrl), Timeout = TimeSpan.FromSeconds(60) };
        // Each client fills only its own slot, so the lists need no lock; the shared refused
        // counter is raised with Interlocked.
        var latencies = new List<double>[clients];
        var refused = 0;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
        {
            latencies[c] = new List<double>();
            // Seeded with the client number, so each run repeats the same events at the same
            // places.
            var random = new System.Random(c);
            var order = new List<int>(Enumerable.Range(0, eventsPerClient));
            var repeats = (int)Math.Round(eventsPerClient * repeatShare);
            // Puts a copy of a random event at a random place, so the copy may go out before or
            // after the event's own turn.
            for (var r = 0; r < repeats; r++) order.Insert(random.Next(order.Count + 1), random.Next(eventsPerClient));
            foreach (var i in order)
            {
                var content = new ByteArrayContent(Encoding.UTF8.GetBytes(Body(c, i)));
                content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                using var request = new HttpRequestMessage(HttpMethod.Post, "/events") { Content = content };
                if (key is not null) request.Headers.Add("X-Study-Key", key);
                var t = Stopwatch.GetTimestamp();
                using var response = await http.SendAsync(request);
                var text = await response.Content.ReadAsStringAsync();
                latencies[c].Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                // Refused means an error status or an answer that says it did not succeed. The
                // status is tested first, so the body of an error need not be JSON. A failed
                // connection throws and ends the run.
                if (!response.IsSuccessStatusCode || !JsonDocument.Parse(text).RootElement.GetProperty("didSucceed").GetBoolean())
                    Interlocked.Increment(ref refused);
            }
        }));
        clock.Stop();
        var keys = new HashSet<string>();
        // Built with the collector's own reader, after the clock has stopped, so this work does
        // not count in the elapsed time.
        for (var c = 0; c < clients; c++)
            for (var i = 0; i < eventsPerClient; i++)
                keys.Add(Ingest.BodyReader.ReadEvent(Encoding.UTF8.GetBytes(Body(c, i))).DedupeKey);
        return new Outcome(latencies.Sum(l => l.Count), refused, clock.Elapsed, latencies.SelectMany(l => l).ToArray(), keys);
    }
}
