/*
 * Kills a collector process while it is storing a large upload and checks that the database then
 * holds the whole upload or nothing of it. One test posts the upload itself, on both database
 * backends, and sends it again after a restart; the other lets the application upload and checks
 * that it keeps its files. Both ask CollectorProcess for the line that announces storing before
 * they start the upload, kill on that line, and open the database directly once the process has
 * gone.
 */
using System.Net.Http.Headers;
using System.Text;
using _Halden_;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Npgsql;
using Vantor.Collector.Data;
using Vantor.Engine;
using Xunit;

namespace Vantor.Collector.Tests;

/// <summary>A collector killed in the middle of storing an upload.</summary>
[Collection("Postgres")]
public sealed class FaultTests(PgCluster pg) : IDisposable
{
    /// <summary>
    /// Holds the SQLite database and the application's data. xUnit creates a new instance of the
    /// class for each test case, so no case sees the files of another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("collector-kill-").FullName;

    /// <summary>
    /// The pools are cleared first because pooled connections keep the SQLite file open, which can
    /// stop the folder from being deleted. A folder that still cannot be removed does not fail the
    /// test.
    /// </summary>
    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        NpgsqlConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Many sessions of many events: long enough to store that a kill lands while it is stored.</summary>
    private static UserSession[] BigSessions(string user, int sessions, int events)
    {
        var list = new UserSession[sessions];
        for (var s = 0; s < sessions; s++)
        {
            // Session IDs lie an hour apart and events 10 ms apart. With 300 events a session
            // spans 2,990 ms, so sessions do not overlap and each event has its own time.
            var id = Sample.Session + s * 3_600_000L;
            var evts = Enumerable.Range(0, events).Select(i => Sample.Event(user, id, id + i * 10L, VantorEvent.GCS_STIMULI,
                ("GCS patient number", (i % 4).ToString()), ("GCS stimuli", i % 2 == 0 ? "PAIN" : "SOUND"))).ToArray();
            list[s] = Sample.SessionOf(user, id, evts);
        }
        return list;
    }

    /// <summary>
    /// Null selects the SQLite file in the test's folder, otherwise the argument is a PostgreSQL
    /// connection string. The caller disposes the context.
    /// </summary>
    private CollectorDb Open(string? postgres) => postgres is null
        ? new SqliteCollectorDb(new DbContextOptionsBuilder<SqliteCollectorDb>().UseSqlite("Data Source=" + Path.Combine(_dir, "collector.db")).Options)
        : new PostgresCollectorDb(new DbContextOptionsBuilder<PostgresCollectorDb>().UseNpgsql(postgres).Options);

    [SkippableTheory]
    [InlineData(Backend.Sqlite)]
    [InlineData(Backend.Postgres)]
    public async Task Killed_during_an_upload_the_database_holds_all_of_it_or_none(Backend backend)
    {
        string? postgres = null;
        if (backend == Backend.Postgres)
        {
            // A server that is not installed skips the test, but one that is installed and did not
            // start fails it.
            Tools.Require(pg.Unavailable is null, pg.Unavailable ?? "");
            Assert.Null(pg.StartError);
            postgres = pg.NewDatabase();
        }
        const int sessions = 100, perSession = 300;
        var body = Encoding.UTF8.GetBytes(Sample.Upload("medic-k", BigSessions("medic-k", sessions, perSession)));

        using (var collector = new CollectorProcess(_dir, postgres))
        {
            // Has to be asked for before the post, since only lines printed from now on are seen.
            var storing = collector.Printed("sessions received, storing");
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
            var content = new ByteArrayContent(body);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            // Not awaited here, because the kill has to come while the request is still open.
            var post = http.PostAsync(collector.Url + "/upload", content);
            // WhenAny returns whichever task ends first, so a collector that never prints the line
            // fails the test after 30 seconds instead of hanging it.
            Assert.True(await Task.WhenAny(storing, Task.Delay(30_000)) == storing, "the collector never began to store the upload");
            collector.Kill();
            await Assert.ThrowsAnyAsync<HttpRequestException>(() => post); // no answer, so the device keeps its files
        }

        await using (var db = Open(postgres))
        {
            var (events, uploads, sessionsHeld) = (await db.Events.CountAsync(), await db.Uploads.CountAsync(), await db.Sessions.CountAsync());
            // The kill may land before or after the commit, so both outcomes are accepted: 0, 0, 0
            // or 30,000 events, 1 upload and 100 sessions. Anything between means the upload was
            // not stored in one transaction.
            Assert.True((events, uploads, sessionsHeld) == (0, 0, 0) || (events, uploads, sessionsHeld) == (sessions * perSession, 1, sessions),
                "after the kill the database holds a part of the upload: " + (events, uploads, sessionsHeld));
            // SQLite answers this check with the single row "ok" when the file is intact.
            if (postgres is null)
                Assert.Equal("ok", await db.Database.SqlQueryRaw<string>("PRAGMA integrity_check").ToListAsync().ContinueWith(t => t.Result.Single()));
        }

        // Restarted, the same upload (the device sends it again) is stored whole, each event once.
        using (var collector = new CollectorProcess(_dir, postgres))
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(120) };
            var content = new ByteArrayContent(body);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            var answer = Json.Deserialize<GoogleResponse>(await (await http.PostAsync(collector.Url + "/upload", content)).Content.ReadAsStringAsync());
            Assert.True(answer.didSucceed, answer.response);
        }
        await using (var db = Open(postgres))
        {
            // Holds for both outcomes of the kill: if the first upload was committed, the second
            // must add none of its 30,000 events again.
            Assert.Equal(sessions * perSession, await db.Events.CountAsync());
            Assert.Equal(sessions, await db.Sessions.CountAsync());
        }
    }

    [SkippableFact]
    public void The_application_whose_upload_is_cut_off_by_a_killed_collector_shows_ERROR_and_keeps_its_files()
    {
        const string user = "medic-kill";
        var appDir = Path.Combine(_dir, "app");
        var sessionsFolder = Path.Combine(appDir, "app_data", "users", user, "sessions");
        Directory.CreateDirectory(sessionsFolder);
        // Enough sessions that storing them outlasts the kill.
        foreach (var s in BigSessions(user, 60, 300))
            File.WriteAllText(Path.Combine(sessionsFolder, s.timestamp + ".json"), Json.Serialize(new UserSessionOutput { userSession = s }, indented: true));
        // Sorted, because GetFiles promises no order and the list is compared with a later one.
        var before = Directory.GetFiles(sessionsFolder).Select(Path.GetFileName).Order().ToArray();

        Tools.Result run;
        using (var collector = new CollectorProcess(Path.Combine(_dir, "db")))
        {
            var storing = collector.Printed("sessions received, storing");
            // AppRun.Run blocks until the application ends, so the kill is attached beforehand and
            // runs from the output of the collector.
            var killer = storing.ContinueWith(_ => collector.Kill(), TaskContinuationOptions.ExecuteSynchronously);
            run = AppRun.Run(AppRun.Script("upload-expect-error.json"), appDir, collector.Url);
            // False if the line was never printed or the kill threw, in which case the run proved
            // nothing.
            Assert.True(killer.IsCompletedSuccessfully, "the collector was not killed during the upload");
        }
        AppRun.Passed(run, AppRun.Script("upload-expect-error.json"));

        Assert.Equal(before, Directory.GetFiles(sessionsFolder).Select(Path.GetFileName).Order().ToArray());
        var uploaded = Path.Combine(appDir, "app_data", "users", user, "uploaded_sessions");
        Assert.True(!Directory.Exists(uploaded) || Directory.GetFiles(uploaded).Length == 0, "nothing was moved aside");
        Assert.Single(Directory.GetFiles(Path.Combine(appDir, "app_data", "users", user), user + "_CONSOLIDATED_*.json"));

        // This collector was given the subfolder "db" as its data folder, so Open, which looks
        // directly in the test's folder, would find the wrong file.
        var db = new SqliteCollectorDb(new DbContextOptionsBuilder<SqliteCollectorDb>().UseSqlite("Data Source=" + Path.Combine(_dir, "db", "collector.db")).Options);
        using (db)
        {
            var (events, uploads) = (db.Events.Count(), db.Uploads.Count());
            Assert.True((events, uploads) == (0, 0) || (events, uploads) == (60 * 300, 1), "a part of the upload was kept: " + (events, uploads));
        }
    }
}
