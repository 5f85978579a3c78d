/*
 * Checks that user data survives a write that dies, a damaged progress file and a completion with
 * nothing to record. The tests work on a UserStoreFixture, so files go to a temporary folder, and
 * they drive DataManager.Instance directly. The first access to Instance is the store's start, so
 * files and preferences that a start should find are seeded before it. Static hooks in UserFiles
 * and SessionWriter imitate the process dying during a write.
 */
using _Halden_;
using Vantor.Engine;
using Xunit;

namespace Vantor.Tests.UserData;

[Collection("App")]
public sealed class UserStoreMendTests : IDisposable
{
    private readonly UserStoreFixture _store = new();

    /// <summary>
    /// The hooks are static, so they are cleared before the fixture shuts the store down; left set,
    /// they could break writes in later tests.
    /// </summary>
    public void Dispose()
    {
        UserFiles.BeforeRename = null;
        SessionWriter.KillInsideAppendAfter = null;
        _store.Dispose();
    }

    [Fact]
    public void AWriteThatDiesMidwayKeepsThePreviousFiles()
    {
        var dm = DataManager.Instance;
        dm.createUser("A");
        dm.addCompletedSJT(1);
        var session = Assert.Single(_store.SessionFiles("A"));
        var sessionBefore = UserStoreFixture.ReadText(session);
        var progressBefore = File.ReadAllText(_store.ProgressFile("A"));

        // The process "dies" after the new content is written aside and before it replaces the file. The failed
        // write is reported, not thrown into the activity that recorded the event.
        UserFiles.BeforeRename = temp => throw new IOException("killed");
        dm.addCompletedSJT(4);
        Assert.Contains(_Halden_.UI.Notice.Raised, n => n.Message.Contains("killed", StringComparison.Ordinal));
        UserFiles.BeforeRename = null;
        // The session file is written by the session writer: it "dies" half-way through adding the event, and
        // the next start finds the file as it was.
        SessionWriter.KillInsideAppendAfter = 40;
        dm.addEvent(new VantorEvent { type = VantorEvent.GCS_EXIT });
        Assert.False(DataManager.DrainSessionWrites());
        // Shows that the append really left a partial change on disk; without this the later
        // comparison could pass with nothing to mend.
        Assert.NotEqual(sessionBefore, File.ReadAllText(session));
        // Dropping the instance and reading it again stands in for a restart, during which the
        // session file is put back as it was.
        DataManager.ResetForTests();
        _ = DataManager.Instance;

        Assert.Equal(sessionBefore, File.ReadAllText(session));
        Assert.Equal(progressBefore, File.ReadAllText(_store.ProgressFile("A")));
        Assert.Single(_store.SessionFiles("A")); // no half-written file among the sessions
        Assert.Equal(1, DataManager.Instance.getNumSessionsForUser("A"));
    }

    [Fact]
    public void AProgressFileThatIsNotJsonIsSetAsideAndSignInCompletes()
    {
        _store.SeedUser("A", "{\"completedTopicActivities\":[\"LEARN: Primary");
        using var log = LogCapture.Start();

        DataManager.Instance.initUser("A");

        var aside = _store.ProgressFile("A") + ".corrupt";
        Assert.Equal("{\"completedTopicActivities\":[\"LEARN: Primary", File.ReadAllText(aside));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(aside, StringComparison.Ordinal));
        var dm = DataManager.Instance;
        Assert.Equal("A", dm.currentUser!.ID);
        Assert.Empty(dm.currentUser.appProgressData.completedTopicActivities);
        Assert.Empty(Json.Deserialize<UserAppProgressData>(File.ReadAllText(_store.ProgressFile("A"))).completedTopicActivities);
        // Loads the preferences from disk again, so the check sees what was saved and not what is
        // only in memory.
        PlayerPrefs.UseFile(_store.PrefsPath);
        Assert.Equal("A", PlayerPrefs.GetString(DataManager.CURRENT_USER_ID_KEY));
    }

    [Fact]
    public void ACorruptProgressFileDoesNotStopStartUp()
    {
        _store.SeedUser("A", "not json at all");
        _store.SeedPreference(DataManager.CURRENT_USER_ID_KEY, "A");
        var dm = DataManager.Instance;
        Assert.Equal("A", dm.currentUser!.ID);
        Assert.NotNull(dm.currentUserSession);
    }

    [Fact]
    public void Completing_an_activity_with_nobody_signed_in_or_with_no_activity_changes_nothing()
    {
        var dm = DataManager.Instance;
        var topic = new TopicActivityData("PRACTICE: SKILL STATION:Broselow Tape", "PRACTICESKILL STATION:Broselow Tape");
        dm.PendingTopic = topic;
        // With no learner, a valid topic and null must both be ignored without creating a folder.
        // After createUser, null is still ignored and only the real topic reaches the file.
        dm.SavePendingTopic();
        dm.addCompletedTopic(topic);
        dm.addCompletedTopic(null);
        Assert.Empty(Directory.GetFileSystemEntries(_store.UsersFolder));

        dm.createUser("A");
        dm.addCompletedTopic(null);
        Assert.Empty(dm.currentUser!.appProgressData.completedTopicActivities);
        dm.addCompletedTopic(topic);
        Assert.Equal(new[] { topic.name }, Json.Deserialize<UserAppProgressData>(File.ReadAllText(_store.ProgressFile("A"))).completedTopicActivities);
    }
}
