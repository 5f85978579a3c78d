/*
 * Tests what the two write endpoints answer and what they leave in the database: duplicates,
 * malformed bodies, size limits, uploads that overlap live events, a failing database and the
 * contents of the log. Each test starts its own collector through Start, so counts begin at zero.
 * It then posts bodies built by Sample and compares both the answer and the rows, through
 * CountsAsync or an opened store. Tests whose result could depend on the database run on SQLite
 * and on PostgreSQL; the cluster comes from the "Postgres" collection, whose classes xUnit does
 * not run in parallel.
 */
using System.Net;
using _Halden_;
using Vantor.Engine;
using Xunit;

namespace Vantor.Collector.Tests;

/// <summary>POST /events and POST /upload, on SQLite and on a real PostgreSQL.</summary>
[Collection("Postgres")]
public sealed class EndpointTests(PgCluster pg)
{
    /// <summary>
    /// Passes the cluster along for SQLite too, so tests need not tell the backends apart. The
    /// extra arguments are settings in name and value pairs, such as "--MaxEventBytes", "2000".
    /// </summary>
    private Task<CollectorServer> Start(Backend b, params string[] extra) => CollectorServer.StartAsync(b, pg, extra);

    [SkippableTheory]
    [InlineData(Backend.Sqlite)]
    [InlineData(Backend.Postgres)]
    public async Task An_event_is_stored_once_however_often_it_is_posted(Backend backend)
    {
        await using var c = await Start(backend);
        var e = Sample.Event("medic-1", Sample.Session, Sample.Session + 5, VantorEvent.FLASHCARD_START, ("Flashcard set", "Training Questions"));
        // A repeat is answered as a success just like the first post, so a sender that retries
        // after a lost answer does not see an error.
        for (var i = 0; i < 3; i++)
        {
            var r = await c.PostAsync("/events", Sample.Body(e));
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            Assert.True(Sample.Answer(await r.Content.ReadAsStringAsync()).GetProperty("didSucceed").GetBoolean());
        }
        // Each identifying field on its own makes another event: the same session ID on another device (user),
        // another type, another timestamp, other details.
        var others = new[]
        {
            Sample.Event("medic-2", Sample.Session, Sample.Session + 5, VantorEvent.FLASHCARD_START, ("Flashcard set", "Training Questions")),
            Sample.Event("medic-1", Sample.Session, Sample.Session + 5, VantorEvent.FLASHCARD_EXIT, ("Flashcard set", "Training Questions")),
            Sample.Event("medic-1", Sample.Session, Sample.Session + 6, VantorEvent.FLASHCARD_START, ("Flashcard set", "Training Questions")),
            Sample.Event("medic-1", Sample.Session, Sample.Session + 5, VantorEvent.FLASHCARD_START, ("Flashcard set", "Testing Questions")),
            Sample.Event("medic-1", Sample.Session + 1, Sample.Session + 5, VantorEvent.FLASHCARD_START, ("Flashcard set", "Training Questions")),
        };
        foreach (var o in others) Assert.Equal(HttpStatusCode.OK, (await c.PostAsync("/events", Sample.Body(o))).StatusCode);
        // The second round posts the same five again; without it, only the first event would have
        // been tested for duplicates.
        foreach (var o in others) Assert.Equal(HttpStatusCode.OK, (await c.PostAsync("/events", Sample.Body(o))).StatusCode);

        var (events, sessions, _) = await c.CountsAsync();
        // The first event plus the five variants make six, although thirteen posts were sent.
        Assert.Equal(6, events);
        Assert.Equal(3, sessions); // (medic-1, S), (medic-2, S), (medic-1, S+1)
        await using var db = c.Store.Open();
        // Single throws unless exactly one row matches. The test on InfoJson is needed because the
        // "Testing Questions" variant agrees in all the other fields.
        var stored = db.Events.Single(x => x.UserId == "medic-1" && x.Type == VantorEvent.FLASHCARD_START && x.Timestamp == Sample.Session + 5 && x.SessionId == Sample.Session && x.InfoJson.Contains("Training"));
        Assert.Equal(("LinuxPlayer", "0.1.0", "live"), (stored.Platform, stored.Version, stored.Source));
        // The details are stored as compact JSON, a list of key and value objects; the exact text
        // is compared, so a change of format or property order shows up here.
        Assert.Equal("[{\"key\":\"Flashcard set\",\"value\":\"Training Questions\"}]", stored.InfoJson);
    }

    /// <summary>
    /// Pairs a body with a fragment of the expected reason. The rows separate text that is not JSON
    /// or has the wrong shape, such as a timestamp of "soon", from JSON that parses but lacks a
    /// required field. The bare null belongs to the second kind: it is valid JSON but yields no
    /// event.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "", "empty" },
        { "{\"type\": \"SESSION_START\", ", "not an event as JSON" },
        { "[1, 2]", "not an event as JSON" },
        { "null", "null" },
        { "{\"type\":\"SESSION_START\",\"timestamp\":1,\"sessionID\":1}", "no userID" },
        { "{\"timestamp\":1,\"userID\":\"u\",\"sessionID\":1}", "no type" },
        { "{\"type\":\"SESSION_START\",\"timestamp\":\"soon\",\"userID\":\"u\",\"sessionID\":1}", "not an event as JSON" },
        { "{\"type\":\"SESSION_START\",\"timestamp\":1,\"userID\":\"u\",\"sessionID\":1,\"info\":[null]}", "info[0] is null" },
    };

    [SkippableTheory]
    [MemberData(nameof(Malformed))]
    public async Task A_malformed_event_is_refused_with_a_reason_and_nothing_is_stored(string body, string reason)
    {
        await using var c = await Start(Backend.Sqlite);
        var r = await c.PostAsync("/events", body);
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        var answer = Sample.Answer(await r.Content.ReadAsStringAsync());
        Assert.False(answer.GetProperty("didSucceed").GetBoolean());
        Assert.Contains(reason, answer.GetProperty("response").GetString());
        // No session row may remain either, even where the body named a user and a session.
        Assert.Equal((0, 0, 0), await c.CountsAsync());
    }

    [SkippableFact]
    public async Task Bodies_over_the_set_size_are_refused_413()
    {
        // Lowers both limits, so that small bodies can exceed them. They are separate settings, so
        // each endpoint is tested against its own.
        await using var c = await Start(Backend.Sqlite, "--MaxEventBytes", "2000", "--MaxUploadBytes", "5000");
        // The 3000 characters of the one value exceed the 2000 bytes by themselves, whatever the
        // rest of the event adds.
        var big = Sample.Event("medic-1", Sample.Session, Sample.Session + 1, VantorEvent.SCENARIO_ACTION, ("Scenario name", new string('x', 3000)));
        var r = await c.PostAsync("/events", Sample.Body(big));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, r.StatusCode);
        Assert.False(Sample.Answer(await r.Content.ReadAsStringAsync()).GetProperty("didSucceed").GetBoolean());

        var upload = Sample.Upload("medic-1", Sample.Journey("medic-1", Sample.Session, answers: 30));
        // Makes sure that the sample really is over the limit; if the sample shrank, the test
        // would otherwise fail in a misleading place.
        Assert.True(upload.Length > 5000);
        r = await c.PostAsync("/upload", upload, "application/octet-stream");
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, r.StatusCode);
        Assert.False(Sample.Answer(await r.Content.ReadAsStringAsync()).GetProperty("didSucceed").GetBoolean());

        // Under the limit both are taken.
        var small = Sample.Event("medic-1", Sample.Session, Sample.Session + 1, VantorEvent.SCENARIO_ACTION, ("Scenario name", "Infant CHI"));
        Assert.Equal(HttpStatusCode.OK, (await c.PostAsync("/events", Sample.Body(small))).StatusCode);
        // One event and its session, no upload: the two refused bodies left nothing behind.
        Assert.Equal((1, 1, 0), await c.CountsAsync());
    }

    [SkippableTheory]
    [InlineData(Backend.Sqlite)]
    [InlineData(Backend.Postgres)]
    public async Task An_upload_stores_every_session_once_alongside_what_was_posted_live(Backend backend)
    {
        await using var c = await Start(backend);
        var first = Sample.Journey("medic-1", Sample.Session);
        var second = Sample.Journey("medic-1", Sample.Session + 3_600_000, answers: 5, right: 5);
        // A session without events still has to be stored and counted, which is why three sessions
        // are expected below.
        var empty = Sample.SessionOf("medic-1", Sample.Session + 7_200_000);
        // Half of the first session arrived live before the upload.
        foreach (var e in first.vantorEvents.Take(4)) Assert.Equal(HttpStatusCode.OK, (await c.PostAsync("/events", Sample.Body(e))).StatusCode);

        var body = Sample.Upload("medic-1", first, second, empty);
        var r = await c.PostAsync("/upload", body, "application/octet-stream");
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        // The answer is what the application parses: its own record, its own serializer.
        var answer = Json.Deserialize<GoogleResponse>(await r.Content.ReadAsStringAsync());
        Assert.True(answer.didSucceed);
        var total = first.vantorEvents.Count + second.vantorEvents.Count;
        // The answer gives every event in the upload and, in brackets, those not stored before:
        // with 20 events in total it would read "20 events (16 new)", because four came live. The
        // three sessions include the one that the live posts had already created.
        Assert.Equal("stored 3 sessions with " + total + " events (" + (total - 4) + " new)", answer.response);
        Assert.Equal((total, 3, 1), await c.CountsAsync());

        // The same upload again (the application resends a current session whole) adds nothing.
        r = await c.PostAsync("/upload", body, "application/octet-stream");
        Assert.True(Json.Deserialize<GoogleResponse>(await r.Content.ReadAsStringAsync()).didSucceed);
        // Events and sessions stay the same, but the upload count rises to 2: each accepted upload
        // is recorded, even if it brings nothing new.
        Assert.Equal((total, 3, 2), await c.CountsAsync());

        await using var db = c.Store.Open();
        // The source tells how an event first arrived. The four live rows keep theirs although the
        // upload contained them twice.
        Assert.Equal(4, db.Events.Count(e => e.Source == "live"));
        Assert.Equal(total - 4, db.Events.Count(e => e.Source == "upload"));
    }

    /// <summary>
    /// Pairs an upload with a fragment of the expected reason. The last row wraps a session of
    /// medic-2 in an upload by medic-1: both parts are well formed, but the user IDs have to agree.
    /// </summary>
    public static TheoryData<string, string> BadUploads => new()
    {
        { "", "empty" },
        { "{\"userID\":\"medic-1\",\"userSessions\":[", "not an upload as JSON" },
        { "{\"userSessions\":[]}", "no userID" },
        { "{\"userID\":\"medic-1\"}", "no userSessions" },
        // The first session is sound; the second's event is not: none of it may be kept.
        { Sample.Upload("medic-1", Sample.Journey("medic-1", Sample.Session)).Replace("\"userSessions\": [", "\"userSessions\": [{\"timestamp\":1,\"ID\":1,\"userID\":\"medic-1\",\"vantorEvents\":[{\"type\":\"\",\"userID\":\"medic-1\"}]},"), "has no type" },
        { Sample.Upload("medic-1", Sample.Journey("medic-2", Sample.Session)), "another user ID" },
    };

    [SkippableTheory]
    [MemberData(nameof(BadUploads))]
    public async Task An_upload_that_does_not_parse_answers_didSucceed_false_and_stores_nothing(string body, string reason)
    {
        await using var c = await Start(Backend.Sqlite);
        var r = await c.PostAsync("/upload", body, "application/octet-stream");
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        // The answer is read with the application's own type and serializer, because a refusal has
        // to be just as readable to it as a success.
        var answer = Json.Deserialize<GoogleResponse>(await r.Content.ReadAsStringAsync());
        Assert.False(answer.didSucceed);
        Assert.Contains(reason, answer.response);
        // An upload is kept whole or not at all, so a sound session in a refused upload must not
        // appear either.
        Assert.Equal((0, 0, 0), await c.CountsAsync());
    }

    [SkippableTheory]
    [InlineData(Backend.Sqlite)]
    [InlineData(Backend.Postgres)]
    public async Task A_database_that_fails_is_answered_didSucceed_false_never_success(Backend backend)
    {
        await using var c = await Start(backend);
        // The table is dropped after the collector has started, so the schema was in place and the
        // failure occurs while a request is being handled.
        await using (var db = c.Store.Open())
            await Microsoft.EntityFrameworkCore.RelationalDatabaseFacadeExtensions.ExecuteSqlRawAsync(db.Database, "DROP TABLE \"Events\"");
        var e = Sample.Event("medic-1", Sample.Session, Sample.Session + 1, VantorEvent.SESSION_START);
        // Sends the same event by both routes, since each has to turn the database error into an
        // answer of its own.
        foreach (var (path, body) in new[] { ("/events", Sample.Body(e)), ("/upload", Sample.Upload("medic-1", Sample.SessionOf("medic-1", Sample.Session, e))) })
        {
            var r = await c.PostAsync(path, body);
            Assert.Equal(HttpStatusCode.InternalServerError, r.StatusCode);
            var answer = Json.Deserialize<GoogleResponse>(await r.Content.ReadAsStringAsync());
            Assert.False(answer.didSucceed);
            Assert.Contains("could not be stored", answer.response);
        }
        // The Uploads table still exists, so the upload could have been recorded there. Zero rows
        // show that the record is not kept when its events cannot be stored.
        await using (var db = c.Store.Open())
            Assert.Equal(0, db.Uploads.Count());
    }

    [SkippableFact]
    public async Task The_log_names_the_user_but_no_text_the_learner_gave()
    {
        await using var c = await Start(Backend.Sqlite);
        // Both texts start with PRIVATE, so one search at the end finds either of them.
        var e = Sample.Event("medic-77", Sample.Session, Sample.Session + 1, VantorEvent.SJT_QUESTION_ANSWERED,
            ("SJT question", "PRIVATE-QUESTION-TEXT"), ("hits", "PRIVATE-ANSWER-TEXT"));
        await c.PostAsync("/events", Sample.Body(e));
        await c.PostAsync("/upload", Sample.Upload("medic-77", Sample.SessionOf("medic-77", Sample.Session, e)), "application/octet-stream");
        // Removing the closing quote makes the JSON malformed while the learner's text is still in
        // it. This takes the error path, where a parser message could carry part of the body into
        // the log.
        await c.PostAsync("/events", Sample.Body(e).Replace("PRIVATE-ANSWER-TEXT\"", "PRIVATE-ANSWER-TEXT"));
        // Reading the timeline and the export handles the stored text as well, so these requests
        // are made before the log is examined.
        await c.Client.GetStringAsync("/learners/medic-77");
        await c.Client.GetStringAsync("/export/events.csv");

        var log = c.Logs.All;
        // Finding the user ID proves that the capture works; with an empty log the next check
        // would pass without meaning anything.
        Assert.Contains("medic-77", log);
        Assert.DoesNotContain("PRIVATE", log);
    }
}
