/*
 * Checks what DataManager does with a learner's sessions when the server, the disk or the address
 * fails it. An upload test usually seeds session files, points the endpoint setting at a
 * RawHttpServer, runs the upload, and then compares the outcome, the requests the server recorded
 * and the files left in the sessions folder. Settings and faults have to be in place before the
 * upload starts. Disk faults and the block on outgoing requests come in through static hooks on
 * UserFiles and WebRequest, while server faults are set on the server object.
 */
using System.Text;
using _Halden_;
using Vantor.Engine;
using Vantor.Platform;
using Xunit;

namespace Vantor.Tests.UserData;

/// <summary>Event posts and uploads against loopback servers that answer badly, late or never.</summary>
[Collection("App")]
public sealed class PostAndUploadFaultTests : IDisposable
{
    private readonly UserStoreFixture _store = new();

    public void Dispose() => _store.Dispose();

    /// <summary>
    /// An upload that succeeds moves files from the first folder to the second. The second may not
    /// exist before a move, so tests check for it before counting its files.
    /// </summary>
    private string Sessions(string id) => Path.Combine(_store.UserFolder(id), "sessions");
    private string Uploaded(string id) => Path.Combine(_store.UserFolder(id), "uploaded_sessions");

    /// <summary>
    /// Names follow the timestamps: a count of 2 gives 1700000000000.json and 1700000000001.json.
    /// Equal length makes name order the same as time order, and other tests rely on the second
    /// name.
    /// </summary>
    private void SeedSessions(string id, int count)
    {
        Directory.CreateDirectory(Sessions(id));
        for (var i = 0; i < count; i++)
        {
            var ts = 1_700_000_000_000 + i;
            var output = new UserSessionOutput { userSession = new UserSession { timestamp = ts, ID = ts, userID = id } };
            File.WriteAllText(Path.Combine(Sessions(id), ts + ".json"), Json.Serialize(output, indented: true));
        }
    }

    /// <summary>
    /// Records one event and returns the request it caused. The caller sets any other setting the
    /// post should reflect, such as the study key, before calling.
    /// </summary>
    private static RawHttpServer.Request PostOneEvent(RawHttpServer server)
    {
        Settings.Override(Endpoints.WebEventEndpointKey, server.Url);
        var dm = DataManager.Instance;
        dm.createUser("A");
        Application.Overrides.Platform = RuntimePlatform.OSXEditor; // posts whatever the switch says
        // Counted after createUser, so requests that have already arrived do not satisfy the wait.
        // The wait also needs no post in flight, so the last request is read when sending has come
        // to rest.
        var before = server.Requests.Count;
        dm.addEvent(new VantorEvent { type = VantorEvent.GCS_EXIT });
        Assert.True(UserStoreFixture.PumpUntil(() => server.Requests.Count > before && DataManager.PostsInFlight == 0, TimeSpan.FromSeconds(20)));
        return server.Requests[^1];
    }

    [Fact]
    public void An_event_post_carries_one_json_content_type_on_the_wire()
    {
        using var server = new RawHttpServer(200, "ok");
        var request = PostOneEvent(server);

        // The expected number is the length of a one-element array, so 1: a header sent twice
        // would give 2 here, as the server keeps repeated headers apart.
        Assert.Equal(new[] { "application/json; charset=utf-8" }.Length, request.Values("Content-Type").Count());
        var value = Assert.Single(request.Values("Content-Type"));
        // a value .NET's own strict parser accepts, naming one media type
        Assert.True(System.Net.Http.Headers.MediaTypeHeaderValue.TryParse(value, out var parsed), value);
        Assert.Equal("application/json", parsed!.MediaType);
        Assert.DoesNotContain(',', value);
        Assert.Empty(request.Values(Endpoints.StudyKeyHeader)); // no key set, no header
    }

    [Fact]
    public void The_study_key_goes_in_a_header_of_posts_and_uploads_and_nowhere_else()
    {
        const string key = "s3cret-study-key-77";
        Settings.Override(Endpoints.StudyKeyKey, key);
        using var server = new RawHttpServer();
        using var log = LogCapture.Start();

        var post = PostOneEvent(server);
        SeedSessions("B", 1);
        Settings.Override(DataManager.UploadEndpointKey, server.Url);
        Assert.True(DataManager.Instance.uploadUserFile("B"));
        // The upload has returned by now, so the last recorded request is the upload and no longer
        // the event post.
        var upload = server.Requests[^1];

        foreach (var request in new[] { post, upload })
        {
            Assert.Equal(key, Assert.Single(request.Values(Endpoints.StudyKeyHeader)));
            Assert.DoesNotContain(key, request.RequestLine);
            Assert.DoesNotContain(key, Encoding.UTF8.GetString(request.Body));
        }
        Assert.Equal("application/octet-stream", Assert.Single(upload.Values("Content-Type")));
        // The key must stay out of the log too, so both the engine's history and the captured
        // messages are searched.
        Assert.DoesNotContain(Debug.History, l => l.Message.Contains(key, StringComparison.Ordinal));
        Assert.DoesNotContain(log.Messages, m => m.Contains(key, StringComparison.Ordinal));
    }

    /// <summary>(status, answer text, counts as success)</summary>
    public static TheoryData<int, string, bool> Answers => new()
    {
        { 200, "{\"response\":\"ok\",\"didSucceed\":true}", true },
        { 201, "{\"didSucceed\":true}", true },
        { 500, "{\"response\":\"ok\",\"didSucceed\":true}", false },
        { 404, "{\"didSucceed\":true}", false },
        { 302, "{\"didSucceed\":true}", false },
        { 200, "{\"response\":\"quota\",\"didSucceed\":false}", false },
        { 200, "<html>maintenance</html>", false },
        { 200, "", false },
        { 200, "null", false },
    };

    /// <summary>
    /// Status and body must both agree. A 500 with didSucceed true fails on its status; a 200 with
    /// HTML, no text or a JSON null fails on its body.
    /// </summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public void Only_a_2xx_answer_with_didSucceed_moves_the_sessions(int status, string answer, bool success)
    {
        SeedSessions("A", 2);
        using var server = new RawHttpServer(status, answer);
        Settings.Override(DataManager.UploadEndpointKey, server.Url);

        var outcome = DataManager.Instance.UploadNow("A");

        Assert.Equal(success, outcome.succeeded);
        // One request on success and failure alike: a bad answer does not make UploadNow try again
        // by itself.
        Assert.Single(server.Requests);
        Assert.Equal(success ? 0 : 2, Directory.GetFiles(Sessions("A")).Length);
        // After a failure the folder may be missing, which counts as 0 files. The two counts add
        // up to 2 in either case, so no session is lost.
        Assert.Equal(success ? 2 : 0, Directory.Exists(Uploaded("A")) ? Directory.GetFiles(Uploaded("A")).Length : 0);
        if (!success) Assert.False(string.IsNullOrWhiteSpace(outcome.problem));
    }

    [Fact]
    public void A_session_that_records_events_while_its_upload_is_sent_stays_for_the_next_upload()
    {
        SeedSessions("A", 2);
        // The greatest name is the newest session, 1700000000001.json, which plays the one still
        // being recorded.
        var live = Directory.GetFiles(Sessions("A")).Max()!;
        var grown = new UserSessionOutput { userSession = Json.Deserialize<UserSessionOutput>(File.ReadAllText(live)).userSession };
        grown.userSession!.vantorEvents.Add(new VantorEvent { type = VantorEvent.GCS_EXIT });
        using var server = new RawHttpServer();
        // The server calls this after it has read the whole request and before it replies, so the
        // file changes after its old content was sent and before the upload learns of its success.
        server.Answer = _ =>
        {
            // the learner goes on while the upload is on its way
            File.WriteAllText(live, Json.Serialize(grown, indented: true));
            return (200, "{\"response\":\"ok\",\"didSucceed\":true}");
        };
        Settings.Override(DataManager.UploadEndpointKey, server.Url);

        var outcome = DataManager.Instance.UploadNow("A");

        Assert.True(outcome.succeeded);
        // Of the two files only the unchanged one is moved. Moving the grown one would set aside
        // an event the server never received.
        Assert.Equal(new[] { live }, Directory.GetFiles(Sessions("A")));
        Assert.Single(Json.Deserialize<UserSessionOutput>(File.ReadAllText(live)).userSession!.vantorEvents);
        Assert.Single(Directory.GetFiles(Uploaded("A")));
    }

    [Fact]
    public void A_server_that_never_answers_ends_the_upload_after_the_time_out()
    {
        SeedSessions("A", 1);
        // The server records the request but holds its reply, so the upload can only end through
        // its own time-out. Disposing the server releases the held handler.
        using var server = new RawHttpServer { Hold = true };
        Settings.Override(DataManager.UploadEndpointKey, server.Url);
        Settings.Override(DataManager.UploadTimeoutKey, "1");

        var outcome = DataManager.Instance.UploadNow("A");

        Assert.False(outcome.succeeded);
        Assert.Contains("no answer", outcome.problem);
        Assert.Single(Directory.GetFiles(Sessions("A")));
    }

    /// <summary>
    /// The first value blocks the whole target folder, so no file can be moved; the second blocks
    /// the name of one file only.
    /// </summary>
    public enum Fault { SetAsideFolderIsAFile, MoveRefused }

    [Theory]
    [InlineData(Fault.SetAsideFolderIsAFile)]
    [InlineData(Fault.MoveRefused)]
    public void A_stored_upload_whose_files_cannot_be_set_aside_is_a_failure(Fault fault)
    {
        SeedSessions("A", 2);
        if (fault == Fault.SetAsideFolderIsAFile) File.WriteAllText(Uploaded("A"), "in the way");
        // The default answer reports success, so a failed outcome can only come from moving the
        // files afterwards.
        using var server = new RawHttpServer();
        Settings.Override(DataManager.UploadEndpointKey, server.Url);
        if (fault == Fault.MoveRefused)
        {
            Directory.CreateDirectory(Uploaded("A"));
            // a file of that name in the way of the second move: a directory cannot be overwritten by a file
            Directory.CreateDirectory(Path.Combine(Uploaded("A"), "1700000000001.json"));
        }

        var outcome = DataManager.Instance.UploadNow("A");

        Assert.False(outcome.succeeded);
        Assert.Contains("set aside", outcome.problem);
        // The second file's target is blocked under both faults, so it must still be in the
        // sessions folder, where the next upload finds it.
        Assert.Contains("1700000000001.json", Directory.GetFiles(Sessions("A")).Select(Path.GetFileName));
    }

    /// <summary>
    /// The IDs with dots or a slash would lead out of the users folder or into a nested one.
    /// Learner A is seeded to show that such an ID neither sends nor moves another learner's
    /// sessions.
    /// </summary>
    [Theory]
    [InlineData("..")]
    [InlineData("../A")]
    [InlineData("a/b")]
    [InlineData("")]
    public void An_ID_that_is_no_folder_name_uploads_nothing(string id)
    {
        SeedSessions("A", 1);
        using var server = new RawHttpServer();
        Settings.Override(DataManager.UploadEndpointKey, server.Url);

        Assert.False(DataManager.Instance.uploadUserFile(id));
        Assert.Empty(server.Requests);
        Assert.Single(Directory.GetFiles(Sessions("A")));
    }

    [Fact]
    public void A_learner_without_a_sessions_folder_gets_one_and_the_upload_ends_cleanly()
    {
        // Only the learner's folder is made. The upload has to create the sessions folder itself,
        // and with nothing to send it reports no success and contacts no server.
        Directory.CreateDirectory(_store.UserFolder("A"));
        using var server = new RawHttpServer();
        Settings.Override(DataManager.UploadEndpointKey, server.Url);

        var outcome = DataManager.Instance.UploadNow("A");

        Assert.False(outcome.succeeded);
        Assert.True(Directory.Exists(Sessions("A")));
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void A_full_disk_while_consolidating_fails_the_upload_and_keeps_the_sessions()
    {
        SeedSessions("A", 1);
        using var server = new RawHttpServer();
        Settings.Override(DataManager.UploadEndpointKey, server.Url);
        // Throws only for the consolidated file, so other writes that pass the hook go through.
        UserFiles.Fault = path => { if (path.Contains("_CONSOLIDATED_")) throw new IOException("No space left on device", 28); };

        var outcome = DataManager.Instance.UploadNow("A");

        Assert.False(outcome.succeeded);
        Assert.Contains("disk is full", outcome.problem);
        // The consolidated file is written before anything is sent, so a failure there leaves the
        // server without a request and the sessions in place.
        Assert.Empty(server.Requests);
        Assert.Single(Directory.GetFiles(Sessions("A")));
    }

    [Fact]
    public void A_write_of_the_consolidated_file_that_dies_before_its_rename_sends_nothing_and_leaves_no_file()
    {
        SeedSessions("A", 2);
        using var server = new RawHttpServer();
        Settings.Override(DataManager.UploadEndpointKey, server.Url);
        // Called with the temporary path once that file is written but has not yet got its final
        // name, which is the moment a killed process would leave behind.
        UserFiles.BeforeRename = temp => { if (temp.Contains("_CONSOLIDATED_")) throw new IOException("killed"); };
        try
        {
            var outcome = DataManager.Instance.UploadNow("A");

            Assert.False(outcome.succeeded);
            Assert.Empty(server.Requests);
            Assert.Equal(2, Directory.GetFiles(Sessions("A")).Length);
            // The temporary name contains the same word, so the pattern finds a leftover temporary
            // file as well as a finished one.
            Assert.Empty(Directory.GetFiles(_store.UserFolder("A"), "*CONSOLIDATED*"));
        }
        finally
        {
            UserFiles.BeforeRename = null;
        }
    }

    [Fact]
    public void A_real_no_space_error_is_told_as_a_full_disk()
    {
        if (!File.Exists("/dev/full")) return; // Linux's always-full device; the seam above stands in elsewhere
        // The system may report the error at the write or only at the flush, so both are inside
        // the lambda.
        var e = Assert.ThrowsAny<IOException>(() =>
        {
            using var stream = new FileStream("/dev/full", FileMode.Open, FileAccess.Write);
            stream.Write(new byte[4096]);
            stream.Flush(flushToDisk: true);
        });
        Assert.True(DataManager.IsDiskFull(e), e.GetType() + " " + e.HResult + " " + e.Message);
        // The same exception type with another code must not count as a full disk, so the type
        // alone does not decide.
        Assert.False(DataManager.IsDiskFull(new IOException("Directory not empty", 39)));
    }

    /// <summary>(endpoint, refused)</summary>
    public static TheoryData<string, bool> Addresses => new()
    {
        { "http://127.0.0.1:9/exec", false },
        { "http://localhost:9/exec", false },
        { "http://[::1]:9/exec", false },
        { "https://upload.example.org/exec", false },
        { "http://upload.example.org/exec", true },
        { "http://203.0.113.20/exec", true },
        { "http://198.51.100.1:8080/exec", true },
        { "ftp://127.0.0.1/exec", true },
    };

    /// <summary>
    /// Plain http passes only to this machine's own addresses, and https passes to another host
    /// too. The ftp row is refused although it points at this machine, so the scheme counts as well
    /// as the host.
    /// </summary>
    [Theory]
    [MemberData(nameof(Addresses))]
    public void Plain_http_off_this_machine_is_refused_before_any_request(string endpoint, bool refused)
    {
        // Nothing is ever sent: the hook holds back every request that gets past the refusal.
        var contacted = new List<Uri>();
        // Returning false stops the request, so the upload fails on each row and only the count
        // tells a refused address from one let through. The lock covers calls from other threads.
        WebRequest.BeforeSend = uri => { lock (contacted) contacted.Add(uri); return false; };
        try
        {
            SeedSessions("A", 1);
            Settings.Override(DataManager.UploadEndpointKey, endpoint);
            using var log = LogCapture.Start();

            var outcome = DataManager.Instance.UploadNow("A");

            Assert.False(outcome.succeeded);
            Assert.Equal(refused ? 0 : 1, contacted.Count);
            if (refused) Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("refused", StringComparison.Ordinal));

            // a test network may allow plain http
            if (endpoint.StartsWith("http://", StringComparison.Ordinal))
            {
                Settings.Override(WebRequest.AllowPlainHttpKey, "true");
                DataManager.Instance.UploadNow("A");
                // The second upload adds one contact: a refused address goes from 0 to 1, an
                // accepted one from 1 to 2. The ftp row skips this, as the setting concerns plain
                // http.
                Assert.Equal(refused ? 1 : 2, contacted.Count);
            }
        }
        finally
        {
            // The hook is static and would hold back the requests of later tests.
            WebRequest.BeforeSend = null;
        }
    }
}
