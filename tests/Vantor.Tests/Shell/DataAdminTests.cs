/*
 * Tests the panel that lists users with session files and uploads each user's sessions as one
 * consolidated JSON body. Tests seed files in a temporary data folder, open a menu host on it,
 * click rows and run frames until the status settles. They then compare the request the local
 * server received, the user's sessions and uploaded_sessions folders, and the texts of the row.
 * LocalEndpoint gives a prepared answer, while RawHttpServer can also hold its answer back, so
 * that the panel can be checked during an upload.
 */
using System.Text;
using _Halden_;
using Vantor.Engine;
using Vantor.Engine.UI;
using Xunit;

namespace Vantor.Tests.Shell;

/// <summary>The data admin panel against a local upload endpoint on 127.0.0.1.</summary>
[Collection("App")]
public sealed class DataAdminTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vantor-admin-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// These two paths must match the layout the application uses under its data folder. Files move
    /// from the first to the second once an upload is confirmed, and the second need not exist
    /// before that.
    /// </summary>
    private string SessionsFolder(string id) => Path.Combine(_dir, "app_data", "users", id, "sessions");
    private string UploadedFolder(string id) => Path.Combine(_dir, "app_data", "users", id, "uploaded_sessions");

    /// <summary>A user folder with <paramref name="count"/> session files as earlier sittings leave them.</summary>
    private void SeedSessions(string id, int count, long firstTimestamp = 1_700_000_000_000)
    {
        // Created even when count is 0, which gives a user whose sessions folder is there but
        // empty.
        Directory.CreateDirectory(SessionsFolder(id));
        for (var i = 0; i < count; i++)
        {
            // One number serves as timestamp, session ID and file name, rising by one per file: a
            // count of 3 gives names ending in 000, 001 and 002. Seeding the same user again needs
            // another firstTimestamp, or files still in the folder are overwritten.
            var ts = firstTimestamp + i;
            var session = new UserSessionOutput { userSession = new UserSession { timestamp = ts, ID = ts, userID = id } };
            session.userSession.vantorEvents.Add(new VantorEvent { type = VantorEvent.SESSION_START, userID = id, sessionID = ts });
            File.WriteAllText(Path.Combine(SessionsFolder(id), ts + ".json"), Json.Serialize(session, indented: true));
        }
    }

    private MenuHost Admin(string endpoint, bool online = true) => new(o =>
    {
        // Removes the host's own value first, so that the one added next is the only Reachability
        // setting.
        o.Settings.RemoveAll(s => s.Key == "Reachability");
        o.Settings.Add(new("Reachability", online ? "LocalAreaNetwork" : "None"));
        o.Settings.Add(new(DataManager.UploadEndpointKey, endpoint));
    }, dataDir: _dir);

    /// <summary>
    /// Showing the panel builds its rows from the files on disk at that moment. Tests therefore
    /// call this again after files have changed, and must fetch their rows afresh afterwards.
    /// </summary>
    private static DataAdminScreen Open(MenuHost menu)
    {
        menu.Controller.Show(menu.Controller.dataAdminScreen);
        menu.Step();
        return menu.Controller.dataAdminScreen;
    }

    /// <summary>Touches the row and runs frames until the upload has finished (it blocks one frame).</summary>
    private static UserUploadButton Upload(MenuHost menu, string id)
    {
        var row = menu.Controller.dataAdminScreen.userUploadButtons.Single(b => b.buttonInfo.userID == id);
        menu.Click(row.rootElement);
        // The wait ends on any text but these two, so the helper suits an upload that has no other
        // one ahead of it in the queue. A timeout is not reported here: the row comes back with
        // its old text and the caller's status check fails.
        menu.Host.RunUntilReal(() => row.statusLabel.text is not ("UPLOAD" or "UPLOADING"), TimeSpan.FromSeconds(40));
        return row;
    }

    [Fact]
    public void Only_users_with_session_files_get_a_row()
    {
        SeedSessions("alpha", 2);
        SeedSessions("bravo", 0);
        // Two ways of having nothing to send: bravo has an empty sessions folder, charlie has no
        // sessions folder at all.
        Directory.CreateDirectory(Path.Combine(_dir, "app_data", "users", "charlie"));
        using var menu = Admin(LocalEndpoint.DeadUrl());
        var screen = Open(menu);

        var row = Assert.Single(screen.userUploadButtons);
        Assert.Equal("USER: alpha SESSIONS: 2 ", row.title.text);
        Assert.Equal(2, row.numSessions);
        Assert.Equal("UPLOAD", row.statusLabel.text);
        // One log line for each user folder, including the two that get no row, which shows that
        // they were visited and then left out.
        Assert.Equal(3, menu.Logs.Messages.Count(m => m.StartsWith("folderPath: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_successful_upload_posts_one_file_of_every_session_and_sets_them_aside()
    {
        SeedSessions("alpha", 3);
        using var endpoint = new LocalEndpoint("{\"response\":\"ok\",\"didSucceed\":true}");
        using var menu = Admin(endpoint.Url);
        Open(menu);

        var row = Upload(menu, "alpha");

        Assert.Equal("UPLOADED", row.statusLabel.text);
        // After success the row is disabled and loses its button look, so the same click cannot
        // send the data again.
        Assert.False(row.rootElement.enabledSelf);
        Assert.False(row.statusContainer.ClassListContains("roundedRectButton"));
        var request = Assert.Single(endpoint.Requests);
        Assert.Equal("application/octet-stream", request.ContentType);
        // The namespace is written out because plain UserData would here mean the namespace
        // Vantor.Tests.UserData.
        var sent = Json.Deserialize<_Halden_.UserData>(Encoding.UTF8.GetString(request.Body));
        Assert.Equal("alpha", sent.userID);
        // Sessions are expected in order of their timestamps, oldest first.
        Assert.Equal(new long[] { 1_700_000_000_000, 1_700_000_000_001, 1_700_000_000_002 }, sent.userSessions.Select(s => s.ID));
        Assert.Empty(Directory.GetFiles(SessionsFolder("alpha")));
        Assert.Equal(3, Directory.GetFiles(UploadedFolder("alpha")).Length);
        // the consolidated file stays beside the user's folders
        Assert.Single(Directory.GetFiles(Path.Combine(_dir, "app_data", "users", "alpha"), "alpha_CONSOLIDATED_*.json"));
        Assert.Contains(menu.Logs.Messages, m => m == "SUCCESSFULLY UPLOADED USER DATA userID: alpha");

        // the user has nothing left to send and leaves the list; new sessions alone go next time
        Open(menu);
        Assert.Empty(menu.Controller.dataAdminScreen.userUploadButtons);
        SeedSessions("alpha", 1, firstTimestamp: 1_800_000_000_000);
        Open(menu);
        Upload(menu, "alpha");
        // The second request may hold only the new session. The three set aside earlier are not
        // sent again, though they are still on disk.
        Assert.Equal(new long[] { 1_800_000_000_000 }, Json.Deserialize<_Halden_.UserData>(Encoding.UTF8.GetString(endpoint.Requests[1].Body)).userSessions.Select(s => s.ID));
        Assert.Equal(4, Directory.GetFiles(UploadedFolder("alpha")).Length);
    }

    [Fact]
    public void An_endpoint_that_did_not_store_the_upload_keeps_the_sessions()
    {
        SeedSessions("alpha", 2);
        // The endpoint does answer, but with didSucceed false. The upload is judged by that flag
        // and not by the arrival of a reply.
        using var endpoint = new LocalEndpoint("{\"response\":\"quota\",\"didSucceed\":false}");
        using var menu = Admin(endpoint.Url);
        Open(menu);

        var row = Upload(menu, "alpha");

        Assert.Equal("ERROR", row.statusLabel.text);
        Assert.True(row.rootElement.enabledSelf);
        Assert.Equal(new Color(1, 0, 0, 1), row.statusLabel.style.backgroundColor.value);
        Assert.Equal(2, Directory.GetFiles(SessionsFolder("alpha")).Length);
        // The folder for uploaded sessions is not even created, so a failed upload leaves the
        // user's files just as they were.
        Assert.False(Directory.Exists(UploadedFolder("alpha")));
        Assert.Contains(menu.Logs.Messages, m => m == "FAILED TO UPLOAD USER DATA FOR userID: alpha");
    }

    [Fact]
    public void An_upload_that_gets_no_answer_ends_in_ERROR()
    {
        SeedSessions("alpha", 1);
        // Nothing answers at this address, so this covers a failed connection and not a refusal by
        // the server.
        using var menu = Admin(LocalEndpoint.DeadUrl());
        Open(menu);

        var row = Upload(menu, "alpha");

        Assert.Equal("ERROR", row.statusLabel.text);
        Assert.Single(Directory.GetFiles(SessionsFolder("alpha")));
        // still clickable: the administrator can try again
        Assert.True(row.rootElement.enabledSelf);
    }

    [Fact]
    public void Unreadable_session_files_stay_named_beneath_the_row_and_the_readable_ones_go()
    {
        SeedSessions("alpha", 2);
        // Three kinds of unreadable file follow: JSON that breaks off, plain text, and well-formed
        // JSON whose session is null.
        var damaged = Path.Combine(SessionsFolder("alpha"), "1699999999999.json");
        File.WriteAllText(damaged, "{\"userSession\": {\"timestamp\": 16999");
        File.WriteAllText(Path.Combine(SessionsFolder("alpha"), "notes.txt"), "call the study team");
        File.WriteAllText(Path.Combine(SessionsFolder("alpha"), "1699999999998.json"), "{\"userSession\":null}");
        using var endpoint = new LocalEndpoint("{\"response\":\"ok\",\"didSucceed\":true}");
        using var menu = Admin(endpoint.Url);
        Open(menu);

        var row = Upload(menu, "alpha");

        Assert.Equal("UPLOADED", row.statusLabel.text);
        var sent = Json.Deserialize<_Halden_.UserData>(Encoding.UTF8.GetString(Assert.Single(endpoint.Requests).Body));
        Assert.Equal(new long[] { 1_700_000_000_000, 1_700_000_000_001 }, sent.userSessions.Select(s => s.ID));
        // The null session parses without an error, so it has to be left out on purpose or it
        // would travel as an empty entry.
        Assert.DoesNotContain(sent.userSessions, s => s is null);
        // the unreadable ones stay where they were, named in the log and beneath the row
        Assert.Equal(new[] { "1699999999998.json", "1699999999999.json", "notes.txt" },
            Directory.GetFiles(SessionsFolder("alpha")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Of the five files in the folder only the two that were sent are set aside, so nothing is
        // moved that the server has not received.
        Assert.Equal(2, Directory.GetFiles(UploadedFolder("alpha")).Length);
        Assert.Contains(menu.Logs.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(damaged));
        Assert.Contains(menu.Logs.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("notes.txt"));
        Assert.NotNull(row.subtitle);
        Assert.Equal(DisplayStyle.Flex, row.subtitle!.resolvedStyle.display);
        foreach (var name in new[] { "1699999999998.json", "1699999999999.json", "notes.txt" }) Assert.Contains(name, row.subtitle.text);
    }

    [Fact]
    public void Only_unreadable_session_files_end_in_ERROR_and_send_nothing()
    {
        Directory.CreateDirectory(SessionsFolder("alpha"));
        // The only file is cut-off JSON. The row still appears, because a user is listed for
        // having files, whether or not they can be read.
        File.WriteAllText(Path.Combine(SessionsFolder("alpha"), "1.json"), "{\"userSession\": {\"timestamp\": 16999");
        using var endpoint = new LocalEndpoint("{\"response\":\"ok\",\"didSucceed\":true}");
        using var menu = Admin(endpoint.Url);
        Open(menu);

        var row = Upload(menu, "alpha");

        Assert.Equal("ERROR", row.statusLabel.text);
        Assert.Contains("1.json", row.subtitle!.text);
        Assert.Empty(endpoint.Requests);
        // The upload stops before a consolidated file is written, so no empty one is left beside
        // the user's folders.
        Assert.Empty(Directory.GetFiles(Path.Combine(_dir, "app_data", "users", "alpha"), "*_CONSOLIDATED_*"));
    }

    [Fact]
    public void Without_a_network_the_panel_says_so_and_uploads_nothing()
    {
        SeedSessions("alpha", 1);
        using var endpoint = new LocalEndpoint("{\"response\":\"ok\",\"didSucceed\":true}");
        using var menu = Admin(endpoint.Url, online: false);
        var screen = Open(menu);

        // The click is made directly because the Upload helper waits for the status to change, and
        // here it must stay as it was.
        menu.Click(screen.userUploadButtons.Single().rootElement);
        menu.Host.StepSeconds(0.5f);

        var overlay = screen.rootElement!.Q(className: MenuOverlay.OverlayClass)!;
        Assert.Equal("Network not reachable. Check Wifi Availability", overlay.Q<Label>()!.text);
        Assert.Equal("UPLOAD", screen.userUploadButtons.Single().statusLabel.text);
        Assert.Empty(endpoint.Requests);
    }

    [Fact]
    public void Uploading_the_signed_in_learner_twice_replaces_the_set_aside_copy_of_the_open_session()
    {
        using var endpoint = new LocalEndpoint("{\"response\":\"ok\",\"didSucceed\":true}");
        using var menu = Admin(endpoint.Url);
        menu.SignIn("alpha");
        // Calls the data manager directly, which returns the result at once and leaves the panel
        // and its queue out of this test.
        Assert.True(DataManager.Instance.uploadUserFile("alpha"));
        // the open session's file comes back with its next event, holding every event so far
        DataManager.Instance.addEvent(new VantorEvent { type = VantorEvent.TOPIC_SELECTED });
        Assert.True(DataManager.Instance.uploadUserFile("alpha"));

        // Both uploads set aside a file of the same session and so of the same name. The later
        // copy must replace the earlier one, and it holds both events: the one from before the
        // first upload and the one added between the two.
        var setAside = Assert.Single(Directory.GetFiles(UploadedFolder("alpha")));
        Assert.Equal(2, Json.Deserialize<UserSessionOutput>(File.ReadAllText(setAside)).userSession.vantorEvents.Count);
        // Uploading must not sign the learner out or change the current user.
        Assert.Equal("alpha", DataManager.Instance.currentUser!.ID);
    }

    [Fact]
    public void An_upload_leaves_the_panel_running_one_row_at_a_time_and_a_second_click_starts_nothing()
    {
        SeedSessions("alpha", 2);
        SeedSessions("bravo", 1, firstTimestamp: 1_800_000_000_000);
        // With Hold set the server takes the request but does not answer until Release, which
        // keeps the upload in progress for as long as the test needs.
        using var server = new Vantor.Tests.UserData.RawHttpServer { Hold = true };
        using var menu = Admin(server.Url);
        var screen = Open(menu);
        var alpha = screen.userUploadButtons.Single(b => b.buttonInfo.userID == "alpha");
        var bravo = screen.userUploadButtons.Single(b => b.buttonInfo.userID == "bravo");

        menu.Click(alpha.rootElement);
        // Makes sure the upload is under way before the further clicks, which would otherwise test
        // a different state.
        Assert.True(menu.Host.RunUntilReal(() => server.Requests.Count == 1, TimeSpan.FromSeconds(10)));
        // the server holds its answer: frames go on, the row says so
        menu.Host.StepSeconds(1f);
        Assert.Equal(DataAdminScreen.UploadingText, alpha.statusLabel.text);
        // The second click on alpha must do nothing, and the click on bravo must only queue it.
        // The server therefore still has one request half a second later.
        menu.Click(alpha.rootElement);
        menu.Click(bravo.rootElement);
        menu.Host.StepSeconds(0.5f);
        Assert.Single(server.Requests);
        Assert.Equal(DataAdminScreen.WaitingText, bravo.statusLabel.text);
        menu.Step(10);
        menu.SaveScreenshot("admin-uploading-waiting");

        // the panel shown again while the uploads run follows them on its new rows
        Open(menu);
        // Opening the panel again has built new rows, so the old references no longer show what is
        // on screen.
        alpha = screen.userUploadButtons.Single(b => b.buttonInfo.userID == "alpha");
        bravo = screen.userUploadButtons.Single(b => b.buttonInfo.userID == "bravo");
        Assert.Equal(DataAdminScreen.UploadingText, alpha.statusLabel.text);
        Assert.Equal(DataAdminScreen.WaitingText, bravo.statusLabel.text);

        server.Release();
        // Waiting for bravo covers both rows, because it is sent after alpha has finished. The
        // order of the requests below confirms this.
        Assert.True(menu.Host.RunUntilReal(() => bravo.statusLabel.text == "UPLOADED", TimeSpan.FromSeconds(20)));
        Assert.Equal("UPLOADED", alpha.statusLabel.text);
        Assert.Equal(2, server.Requests.Count);
        Assert.Equal(new[] { "alpha", "bravo" }, server.Requests.Select(r => Json.Deserialize<_Halden_.UserData>(Encoding.UTF8.GetString(r.Body)).userID));
        // one consolidated file per user: the second click consolidated nothing
        Assert.Single(Directory.GetFiles(Path.Combine(_dir, "app_data", "users", "alpha"), "alpha_CONSOLIDATED_*.json"));
    }

    [Fact]
    public void Closing_the_panel_lets_the_upload_in_progress_finish()
    {
        SeedSessions("alpha", 2);
        using var server = new Vantor.Tests.UserData.RawHttpServer { Hold = true };
        using var menu = Admin(server.Url);
        var screen = Open(menu);
        menu.Click(screen.userUploadButtons.Single().rootElement);
        Assert.True(menu.Host.RunUntilReal(() => server.Requests.Count == 1, TimeSpan.FromSeconds(10)));

        // Leaves the panel while the server still holds its answer, so the upload has to complete
        // without the screen that started it.
        menu.Controller.Show(menu.Controller.settingsScreen);
        menu.Step();
        server.Release();

        // With the panel closed there is no row to read, so the files on disk show the end of the
        // upload. The folder is tested first because GetFiles throws when it does not exist.
        Assert.True(menu.Host.RunUntilReal(() => Directory.Exists(UploadedFolder("alpha")) && Directory.GetFiles(UploadedFolder("alpha")).Length == 2,
            TimeSpan.FromSeconds(20)));
        Assert.Empty(Directory.GetFiles(SessionsFolder("alpha")));
    }

    [Fact]
    public void A_failed_row_says_why_beneath_ERROR()
    {
        SeedSessions("alpha", 1);
        // The status and the body disagree on purpose: a 503 must count as a failure even though
        // the body claims success.
        using var server = new Vantor.Tests.UserData.RawHttpServer(503, "{\"didSucceed\":true}");
        using var menu = Admin(server.Url);
        Open(menu);

        var row = Upload(menu, "alpha");

        Assert.Equal("ERROR", row.statusLabel.text);
        Assert.Equal(DisplayStyle.Flex, row.subtitle!.resolvedStyle.display);
        Assert.Contains("503", row.subtitle.text);
        // Vertical positions grow downwards, so the reason has to start at or below the lower edge
        // of the status.
        Assert.True(row.subtitle.worldBound.y >= row.statusLabel.worldBound.yMax, "the reason sits beneath the status");
        menu.SaveScreenshot("admin-error-row");
    }

    [Fact]
    public void The_panel_without_learners_says_so()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "app_data", "users", "charlie"));
        using var menu = Admin(LocalEndpoint.DeadUrl());
        var screen = Open(menu);

        Assert.Empty(screen.userUploadButtons);
        var empty = screen.rootElement!.Q<Label>("dataAdminEmpty");
        Assert.NotNull(empty);
        Assert.Equal(DataAdminScreen.NoUsersText, empty!.text);
        // A height above zero shows that the text takes up room on screen and is not merely
        // present in the tree.
        Assert.True(empty.worldBound.height > 0);
    }
}
