/*
 * Pins down the normal life of the user store: first start, restoring the last learner, switching
 * learners, ID rules, progress and the form of session files. Tests seed a UserStoreFixture, make
 * DataManager.Instance start on first access, call it as the app would and compare memory, log and
 * disk. Seeding and log capture therefore come before that first access. Session files are written
 * by a separate writer, so tests reach them through the fixture's methods, which wait for it;
 * progress files are read directly after the call that changes them.
 */
using _Halden_;
using Vantor.Engine;
using Xunit;

namespace Vantor.Tests.UserData;

[Collection("App")]
public sealed class UserStoreTests : IDisposable
{
    private readonly UserStoreFixture _store = new();

    public void Dispose() => _store.Dispose();

    private static VantorEvent Event(string type) => new() { type = type };

    [Fact]
    public void FirstRunHasNoUserAndDiscardsEvents()
    {
        using var log = LogCapture.Start();
        var dm = DataManager.Instance;
        Assert.Null(dm.currentUser);
        Assert.Null(dm.currentUserSession);
        Assert.True(Directory.Exists(_store.UsersFolder));

        var evt = Event(VantorEvent.TOPIC_SELECTED);
        dm.addEvent(evt);
        Assert.Contains("TOPIC_SELECTED DISCARDED AS currentUserSession IS NULL", log.Messages);
        Assert.Equal("LinuxPlayer", evt.platform); // stamped even when dropped
        Assert.Equal("NO USERID", evt.userID);
        Assert.Empty(Directory.GetDirectories(_store.UsersFolder));
    }

    [Fact]
    public void ThePreferredUserIsRestoredWithASilentSession()
    {
        _store.SeedUser("medic7", "{\"completedTopicActivities\":[\"LEARN: Primary assessment\"],\"lastCompletedSJTIndex\":2}");
        _store.SeedPreference(DataManager.CURRENT_USER_ID_KEY, "medic7");
        using var log = LogCapture.Start();

        var dm = DataManager.Instance;
        Assert.Equal("medic7", dm.currentUser!.ID);
        Assert.Equal("medic7", dm.currentUserSession!.userID);
        Assert.Equal(dm.currentUserSession.timestamp, dm.currentUserSession.ID);
        Assert.Empty(dm.currentUserSession.vantorEvents);     // no SESSION_START on restore
        Assert.Empty(_store.SessionFiles("medic7"));            // and nothing written yet
        Assert.Equal(2, dm.currentUser.appProgressData.lastCompletedSJTIndex);
        Assert.Contains(log.Messages, m => m.StartsWith("File contents of " + _store.ProgressFile("medic7") + ": {", StringComparison.Ordinal));
        // Restoring writes the progress file back at once, although no session file exists yet.
        Assert.Contains("WROTE FILE: " + _store.ProgressFile("medic7"), log.Messages);
    }

    [Fact]
    public void APreferredUserWhoseFolderIsGoneIsForgotten()
    {
        _store.SeedPreference(DataManager.CURRENT_USER_ID_KEY, "ghost");
        using var log = LogCapture.Start();

        Assert.Null(DataManager.Instance.currentUser);
        Assert.Contains("ghostFOLDER NOT FOUND. DELETING CURRENT_USER_ID", log.Messages);
        PlayerPrefs.UseFile(_store.PrefsPath); // what the next run reads
        Assert.False(PlayerPrefs.HasKey(DataManager.CURRENT_USER_ID_KEY));
    }

    [Fact]
    public void ANewUserClosesTheOldSessionAndStartsItsOwn()
    {
        using var log = LogCapture.Start();
        var dm = DataManager.Instance;
        dm.createUser("B");
        var bSession = dm.currentUserSession!;
        dm.addEvent(Event(VantorEvent.TOPIC_SELECTED));
        Thread.Sleep(2); // two sessions in one millisecond would share a file name
        dm.createUser("A");

        var bEvents = UserStoreFixture.ReadSession(Assert.Single(_store.SessionFiles("B"))).vantorEvents.Select(e => e.type);
        // Creating A closes B's session, which adds SESSION_END to B's file; A's own file holds
        // SESSION_START alone.
        Assert.Equal(new[] { "SESSION_START", "TOPIC_SELECTED", "SESSION_END" }, bEvents);
        var aSession = UserStoreFixture.ReadSession(Assert.Single(_store.SessionFiles("A")));
        Assert.Equal("SESSION_START", Assert.Single(aSession.vantorEvents).type);
        Assert.Equal("A", aSession.userID);
        Assert.NotEqual(bSession.ID, aSession.ID);
        // The closing event must carry B's session ID even though it is recorded while A is being
        // created.
        Assert.Equal(bSession.ID, bSession.vantorEvents[^1].sessionID);
        Assert.Contains("A CREATED", log.Messages);

        PlayerPrefs.UseFile(_store.PrefsPath);
        Assert.Equal("A", PlayerPrefs.GetString(DataManager.CURRENT_USER_ID_KEY));
    }

    [Fact]
    public void ReenteringAnExistingUserStartsASessionWithoutStartEvent()
    {
        var dm = DataManager.Instance;
        dm.createUser("A");
        Thread.Sleep(2);
        Assert.True(dm.checkForExistingUser("A"));
        dm.loadExistingUser("A");
        dm.createUserSession(dm.currentUser!);
        // createUserSession leaves no file until an event is recorded, so there is still only the
        // one from createUser.
        Assert.Single(_store.SessionFiles("A"));

        dm.addEvent(Event(VantorEvent.OBJECTIVE_SELECTED));
        var files = _store.SessionFiles("A");
        Assert.Equal(2, files.Length);
        Assert.Equal(2, dm.getNumSessionsForUser("A"));
        // SessionFiles sorts by name, and the names are millisecond times of equal length, so the
        // later session comes second. Its single event shows that no SESSION_START was added.
        Assert.Equal("OBJECTIVE_SELECTED", Assert.Single(UserStoreFixture.ReadSession(files[1]).vantorEvents).type);
    }

    /// <summary>
    /// Joined to the users folder, some of these lead elsewhere: /abs replaces the whole path, and
    /// ../users comes back to the users folder itself, which exists. The ID has to be judged as a
    /// name, since a look at the disk alone would accept it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/abs")]
    [InlineData("../users")]
    public void IdsThatAreNotOneFileNameAreRefused(string id)
    {
        var dm = DataManager.Instance;
        Assert.False(DataManager.IsValidUserID(id));
        Assert.False(dm.checkForExistingUser(id));
        Assert.Throws<ArgumentException>(() => dm.createUser(id));
        Assert.Throws<ArgumentException>(() => dm.initUser(id));
        // Counting sessions answers 0 for a refused ID, while creating or loading one throws.
        Assert.Equal(0, dm.getNumSessionsForUser(id));
        Assert.Null(dm.currentUser);
        Assert.Empty(Directory.GetFileSystemEntries(_store.UsersFolder));
        // Looks one level up as well, so that a folder made through .. would be found.
        Assert.Equal(new[] { _store.UsersFolder }, Directory.GetFileSystemEntries(Path.Combine(_store.Dir, "app_data")));
    }

    [Theory]
    [InlineData("medic 7")]
    [InlineData("Ünal-2")]
    [InlineData("a.b")]
    public void OrdinaryIdsAreAccepted(string id)
    {
        DataManager.Instance.createUser(id);
        Assert.True(File.Exists(_store.ProgressFile(id)));
    }

    [Fact]
    public void ARefusedPreferenceIsForgottenLikeAMissingFolder()
    {
        // The target really exists, so a check for the folder alone would accept ../outside; it
        // has to be refused as an ID.
        Directory.CreateDirectory(Path.Combine(_store.Dir, "app_data", "outside"));
        _store.SeedPreference(DataManager.CURRENT_USER_ID_KEY, "../outside");
        Assert.Null(DataManager.Instance.currentUser);
        Assert.False(PlayerPrefs.HasKey(DataManager.CURRENT_USER_ID_KEY));
    }

    [Fact]
    public void TheHighestCompletedSjtIsKept()
    {
        var dm = DataManager.Instance;
        dm.createUser("A");
        dm.addCompletedSJT(3);
        // A lower index after 3 must not pull the value back, in memory or on disk.
        dm.addCompletedSJT(2);
        Assert.Equal(3, dm.currentUser!.appProgressData.lastCompletedSJTIndex);
        var onDisk = Json.Deserialize<UserAppProgressData>(File.ReadAllText(_store.ProgressFile("A")));
        Assert.Equal(3, onDisk.lastCompletedSJTIndex);
    }

    [Fact]
    public void ThePendingActivityIsMarkedEachTimeItFinishes()
    {
        var dm = DataManager.Instance;
        dm.createUser("A");
        dm.SavePendingTopic(); // nothing pending yet
        Assert.Empty(dm.currentUser!.appProgressData.completedTopicActivities);

        dm.PendingTopic = dm.getTopicData()[2];
        dm.SavePendingTopic();
        // Saving does not clear PendingTopic, so the second call records the same activity again
        // and the duplicate stays in the list.
        dm.SavePendingTopic();
        var onDisk = Json.Deserialize<UserAppProgressData>(File.ReadAllText(_store.ProgressFile("A")));
        Assert.Equal(new[] { "PRACTICE: SKILL STATION: GCS", "PRACTICE: SKILL STATION: GCS" }, onDisk.completedTopicActivities);
        var last = dm.currentUserSession!.vantorEvents[^1];
        Assert.Equal("TOPIC_ACTIVITY_COMPLETED", last.type);
        Assert.Equal(("Topic name", "PRACTICE: SKILL STATION: GCS"), (last.info[0].key, last.info[0].value));
        // SESSION_START and two completions make 3; the first SavePendingTopic, with nothing
        // pending, added no event.
        Assert.Equal(3, dm.currentUserSession.vantorEvents.Count);
    }

    [Fact]
    public void TheCurriculumFollowsTheControlGroupSwitchWhenBuilt()
    {
        var dm = DataManager.Instance;
        // getTopicData applies the switch as it stands at the call: with it on, entry 9 loses its
        // one prerequisite while entry 10 keeps its own.
        Assert.Single(dm.getTopicData()[9].prerequisites);
        AppPrefs.ControlGroupOptionEnabled = true;
        Assert.Empty(dm.getTopicData()[9].prerequisites);
        Assert.Single(dm.getTopicData()[10].prerequisites);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SessionFilesAreWhatTheSerialiserWrites(bool development)
    {
        Application.Overrides.DevelopmentBuild = development;
        var dm = DataManager.Instance;
        dm.createUser("A 'quoted' & ü");
        for (var i = 0; i < 3; i++)
        {
            var evt = Event(VantorEvent.GCS_STIMULI);
            evt.addInfo("Stimulus", "Pain\nline two ü");
            dm.addEvent(evt);
        }
        // SessionFiles waits for the writer before listing, so the direct read sees the finished
        // text.
        var text = File.ReadAllText(Assert.Single(_store.SessionFiles("A 'quoted' & ü")));
        var expected = Json.Serialize(new UserSessionOutput { userSession = dm.currentUserSession! }, development);
        Assert.Equal(expected, text);
        // The line break inside the Stimulus value is escaped in JSON, so a raw one can come only
        // from the indented form that development builds write.
        Assert.Equal(development, text.Contains('\n'));

        // A switch of build kind mid-session rewrites the whole file in the other form.
        Application.Overrides.DevelopmentBuild = !development;
        dm.addEvent(Event(VantorEvent.GCS_EXIT));
        Assert.Equal(Json.Serialize(new UserSessionOutput { userSession = dm.currentUserSession! }, !development),
            File.ReadAllText(_store.SessionFiles("A 'quoted' & ü")[0]));
    }

    [Fact]
    public void AnEmptyProgressFileMeansFreshProgress()
    {
        _store.SeedUser("A", "");
        using var log = LogCapture.Start();
        DataManager.Instance.initUser("A");
        Assert.Contains("WE SHOULDN'T GET HERE BUT WE DO", log.Messages);
        // An empty file is taken as fresh progress and not as damage; initUser writes the defaults
        // back, where the index starts at -1.
        Assert.Equal(-1, Json.Deserialize<UserAppProgressData>(File.ReadAllText(_store.ProgressFile("A"))).lastCompletedSJTIndex);
    }
}
