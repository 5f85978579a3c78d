using System.Text;
using _Halden_;
using Vantor.Engine;
using Xunit;

namespace Vantor.Tests.UserData;

/// <summary>
/// The session file as the session writer keeps it: byte for byte what serialising the whole session gives,
/// after any number of events, after a kill at any point of a write (once the next start has mended it), and
/// after the upload moved it away.
/// </summary>
[Collection("App")]
public sealed class SessionFileTests : IDisposable
{
    private readonly UserStoreFixture _store = new();

    public void Dispose()
    {
        SessionWriter.KillAt = null;
        SessionWriter.KillInsideAppendAfter = null;
        UserFiles.BeforeRename = null;
        _store.Dispose();
    }

    private static VantorEvent Event(int i)
    {
        var evt = new VantorEvent { type = VantorEvent.GCS_STIMULI };
        evt.addInfo("Patient", i.ToString(Culture.Content));
        evt.addInfo("Stimulus", "Pain \"sharp\"\nline two ü ]}},");
        return evt;
    }

    private static byte[] Serialised(UserSession session, bool indented) =>
        Encoding.UTF8.GetBytes(Json.Serialize(new UserSessionOutput { userSession = session }, indented));

    /// <summary>The signed-in user's only session file, once everything recorded is written.</summary>
    private string SessionPath()
    {
        DataManager.Instance.FlushSessionFile();
        return Assert.Single(_store.SessionFiles("A"));
    }

    /// <summary>A new process on the same data folder: the start-up mends what a killed writer left.</summary>
    private static DataManager Restart()
    {
        DataManager.ResetForTests();
        return DataManager.Instance;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AfterEveryEventTheFileIsTheWholeSessionSerialised(bool indented)
    {
        Application.Overrides.DevelopmentBuild = indented;
        var dm = DataManager.Instance;
        dm.createUser("A");
        var checkAt = new HashSet<int> { 1, 2, 3, 10, 200 };
        for (var i = 1; i <= 200; i++)
        {
            dm.addEvent(Event(i));
            if (!checkAt.Contains(i)) continue;
            Assert.Equal(Serialised(dm.currentUserSession!, indented), File.ReadAllBytes(SessionPath()));
        }

        // Events recorded in a burst go into the file together and give the same bytes.
        for (var i = 0; i < 50; i++) dm.addEvent(Event(1000 + i));
        Assert.Equal(Serialised(dm.currentUserSession!, indented), File.ReadAllBytes(SessionPath()));
        Assert.Empty(Directory.GetFiles(_store.UserFolder("A"), "*.tmp"));
    }

    [Fact]
    public void AMissingOrChangedFileIsWrittenWholeAgain()
    {
        var dm = DataManager.Instance;
        dm.createUser("A");
        dm.addEvent(Event(1));
        var path = SessionPath();

        File.Delete(path);
        dm.addEvent(Event(2));
        Assert.Equal(Serialised(dm.currentUserSession!, false), File.ReadAllBytes(SessionPath()));

        // Someone else's edit: the writer does not append to a file it did not leave that way.
        File.WriteAllText(path, "{}");
        dm.addEvent(Event(3));
        Assert.Equal(Serialised(dm.currentUserSession!, false), File.ReadAllBytes(SessionPath()));
        Assert.Equal(4, UserStoreFixture.ReadSession(path).vantorEvents.Count);
    }

    [Fact]
    public void AFailedWriteIsReportedAndTheNextEventWritesEverything()
    {
        var dm = DataManager.Instance;
        dm.createUser("A");
        var path = SessionPath();
        File.Delete(path);
        using var log = LogCapture.Start();
        UserFiles.BeforeRename = _ => throw new IOException("No space left on device");
        try
        {
            dm.addEvent(Event(1));
            var failure = Assert.Throws<IOException>(dm.FlushSessionFile);
            Assert.Contains("No space left on device", failure.Message);
        }
        finally
        {
            UserFiles.BeforeRename = null;
        }
        Assert.False(File.Exists(path));
        // The writer's failure is told on the main thread: in the log and on screen.
        MainThread.Drain();
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(path, StringComparison.Ordinal));
        Assert.Contains(_Halden_.UI.Notice.Raised, n => n.Message.Contains("No space left on device", StringComparison.Ordinal) ||
                                                        n.Message.Contains("disk is full", StringComparison.Ordinal));

        dm.addEvent(Event(2));
        Assert.Equal(Serialised(dm.currentUserSession!, false), File.ReadAllBytes(SessionPath()));
        Assert.Equal(3, dm.currentUserSession!.vantorEvents.Count);
    }

    [Fact]
    public void TheUploadReadsAndMovesTheFilesWhileTheWriterHolds()
    {
        var dm = DataManager.Instance;
        dm.createUser("A");
        for (var i = 0; i < 20; i++) dm.addEvent(Event(i));
        var path = Path.Combine(_store.UserFolder("A"), "sessions", dm.currentUserSession!.timestamp + ".json");
        var moved = Path.Combine(_store.UserFolder("A"), "uploaded_sessions", Path.GetFileName(path));
        Directory.CreateDirectory(Path.GetDirectoryName(moved)!);

        using (dm.HoldSessionWrites())
        {
            // everything recorded before the hold is in the file, and nothing changes it while held
            var read = File.ReadAllBytes(path);
            Assert.Equal(Serialised(dm.currentUserSession!, false), read);
            dm.addEvent(Event(99));
            Thread.Sleep(50);
            Assert.Equal(read, File.ReadAllBytes(path));
            File.Move(path, moved);
        }

        // the moved file keeps what was read; the live session comes back whole with the event recorded meanwhile
        Assert.Equal(21, UserStoreFixture.ReadSession(moved).vantorEvents.Count);
        Assert.Equal(Serialised(dm.currentUserSession!, false), File.ReadAllBytes(SessionPath()));
        Assert.Equal(22, dm.currentUserSession!.vantorEvents.Count);
    }

    public static TheoryData<string, bool> KillPoints()
    {
        var data = new TheoryData<string, bool>();
        foreach (var point in Enum.GetNames<SessionWritePoint>())
        {
            data.Add(point, false);
            data.Add(point, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(KillPoints))]
    public void AKillAtAWritePointLeavesAFileWithEveryEarlierEvent(string pointName, bool indented)
    {
        var point = Enum.Parse<SessionWritePoint>(pointName);
        Application.Overrides.DevelopmentBuild = indented;
        var dm = DataManager.Instance;
        dm.createUser("A");
        dm.addEvent(Event(1));
        dm.addEvent(Event(2));
        var path = SessionPath();
        var before = dm.currentUserSession!.vantorEvents.Select(e => Json.Serialize(e)).ToList();

        // An append hits the append points; a change of form rewrites the file whole and hits the others.
        var whole = point is SessionWritePoint.MarkerWritten or SessionWritePoint.WholeFileWritten or SessionWritePoint.WholeFileRenamed;
        if (whole) Application.Overrides.DevelopmentBuild = !indented;
        if (point == SessionWritePoint.MarkerWritten)
        {
            // the marker of this file already exists: the first write of a new session writes one
            Thread.Sleep(2);
            dm.createUserSession(dm.currentUser!);
        }
        SessionWriter.KillAt = p => p == point;
        dm.addEvent(Event(3));
        Assert.False(DataManager.DrainSessionWrites());

        Restart();

        // The file that was being written parses, holds every event of before, and the event being written once
        // its write completed; and it is exactly what the serialiser writes for what it holds. A new session
        // whose first write was cut short has no file at all.
        Assert.Equal(path, Assert.Single(_store.SessionFiles("A")));
        var session = UserStoreFixture.ReadSession(path);
        var held = session.vantorEvents.Select(e => Json.Serialize(e)).ToList();
        var completed = point is SessionWritePoint.WholeFileRenamed or SessionWritePoint.Appended or SessionWritePoint.AppendFlushed;
        Assert.Equal(before.Count + (completed ? 1 : 0), held.Count);
        Assert.Equal(before, held.Take(before.Count));
        var form = File.ReadAllText(path).Contains('\n');
        Assert.Equal(Serialised(session, form), File.ReadAllBytes(path));
        Assert.Empty(Directory.GetFiles(_store.UserFolder("A"), "*" + SessionWriter.MarkerSuffix));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AKillInsideAnAppendIsMendedAtTheNextStart(bool indented)
    {
        Application.Overrides.DevelopmentBuild = indented;
        // Every cut near the ends of the append (where what is left of the old closing meets the new bytes, and
        // where the new closing starts) and a spread of cuts inside the event.
        var appended = AppendLength(indented);
        var cuts = Enumerable.Range(0, appended + 1).Where(c => c < 40 || c > appended - 40 || c % 13 == 0);
        foreach (var cut in cuts)
        {
            DataManager.ResetForTests();
            if (Directory.Exists(_store.UsersFolder)) Directory.Delete(_store.UsersFolder, true);
            var dm = DataManager.Instance;
            dm.createUser("A");
            dm.addEvent(Event(1));
            dm.addEvent(Event(2));
            var path = SessionPath();
            var whole = File.ReadAllBytes(path);

            SessionWriter.KillInsideAppendAfter = cut;
            dm.addEvent(Event(3));
            Assert.False(DataManager.DrainSessionWrites());
            var broken = File.ReadAllBytes(path);
            var withThird = Serialised(dm.currentUserSession!, indented);

            Restart();

            var mended = File.ReadAllBytes(path);
            // Every cut keeps the three earlier events: the file as it was, or, when the cut fell after the new
            // event's last byte, the file with it.
            if (mended.Length == withThird.Length) Assert.Equal(withThird, mended);
            else Assert.True(whole.AsSpan().SequenceEqual(mended), "cut " + cut + ": " + Encoding.UTF8.GetString(mended));
            // The bytes cut off are kept outside the sessions folder, and nothing else was lost.
            var cutFiles = Directory.Exists(CutFolder) ? Directory.GetFiles(CutFolder) : Array.Empty<string>();
            if (broken.AsSpan().SequenceEqual(mended))
            {
                Assert.Empty(cutFiles);
                continue;
            }
            var close = mended.Length - CommonPrefix(mended, broken);
            var kept = mended.AsSpan(0, mended.Length - close);
            if (broken.Length > kept.Length)
                Assert.Equal(broken.AsSpan(kept.Length).ToArray(), File.ReadAllBytes(Assert.Single(cutFiles)));
            Assert.Single(_store.SessionFiles("A"));
        }
    }

    private string CutFolder => Path.Combine(_store.UserFolder("A"), SessionWriter.CutFolderName);

    private static int CommonPrefix(byte[] a, byte[] b) => a.AsSpan().CommonPrefixLength(b);

    /// <summary>How many bytes the third event's append writes in that form.</summary>
    private static int AppendLength(bool indented)
    {
        var session = new UserSession { timestamp = 1, ID = 1, userID = "A" };
        session.vantorEvents.Add(Event(1));
        session.vantorEvents.Add(Event(2));
        var two = Serialised(session, indented).Length;
        session.vantorEvents.Add(Event(3));
        var three = Serialised(session, indented).Length;
        return three - two + SessionLayout.Closing(indented).CloseAfter(2).Length;
    }

    public static TheoryData<string, bool, int> Cuts => new()
    {
        // where the file ends, the form, how many whole events remain
        { "inside the closing brackets", false, 3 },
        { "inside the closing brackets", true, 3 },
        { "right after an event", false, 3 },
        { "right after a separator", true, 2 },
        { "inside the last event", false, 2 },
        { "inside the last event", true, 2 },
        { "inside the first event", true, 0 },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void StartUpMendsAFileCutShort(string where, bool indented, int remaining)
    {
        var folder = _store.UserFolder("A");
        Directory.CreateDirectory(Path.Combine(folder, "sessions"));
        var session = new UserSession { timestamp = 1_700_000_000_000, ID = 1_700_000_000_000, userID = "A" };
        for (var i = 1; i <= 3; i++) session.vantorEvents.Add(Event(i));
        var full = Serialised(session, indented);
        var closing = SessionLayout.Closing(indented).CloseAfter(3).Length;
        var lastEvent = Encoding.UTF8.GetBytes(Json.Serialize(session.vantorEvents[^1], indented)).Length;
        var length = where switch
        {
            "inside the closing brackets" => full.Length - 2,
            "right after an event" => full.Length - closing,
            "right after a separator" => Array.LastIndexOf(full, (byte)',', full.Length - closing - lastEvent) + 1,
            "inside the last event" => full.Length - closing - 10,
            "inside the first event" => Array.IndexOf(full, (byte)'[') + 12,
            _ => throw new ArgumentException(where),
        };
        var path = Path.Combine(folder, "sessions", session.timestamp + ".json");
        File.WriteAllBytes(path, full.AsSpan(0, length).ToArray());
        File.WriteAllText(path.Replace("sessions" + Path.DirectorySeparatorChar, "") + SessionWriter.MarkerSuffix, "");
        // an untouched cut file without a marker is not this program's doing and is left alone
        var foreign = Path.Combine(_store.UserFolder("B"), "sessions", "5.json");
        Directory.CreateDirectory(Path.GetDirectoryName(foreign)!);
        File.WriteAllText(foreign, "{\"userSession\":{");
        using var log = LogCapture.Start();

        _ = DataManager.Instance;

        var mended = UserStoreFixture.ReadSession(path);
        Assert.Equal(remaining, mended.vantorEvents.Count);
        Assert.Equal(session.vantorEvents.Take(remaining).Select(e => Json.Serialize(e)), mended.vantorEvents.Select(e => Json.Serialize(e)));
        Assert.Equal(Serialised(mended, indented), File.ReadAllBytes(path));
        var kept = Serialised(mended, indented).Length - SessionLayout.Closing(indented).CloseAfter(remaining).Length;
        if (length > kept)
            Assert.Equal(full.AsSpan(kept, length - kept).ToArray(), File.ReadAllBytes(Assert.Single(Directory.GetFiles(CutFolder))));
        Assert.Empty(Directory.GetFiles(folder, "*" + SessionWriter.MarkerSuffix));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(path, StringComparison.Ordinal));
        Assert.Equal("{\"userSession\":{", File.ReadAllText(foreign));

        // A second start finds nothing left to do.
        var again = File.ReadAllBytes(path);
        Restart();
        Assert.Equal(again, File.ReadAllBytes(path));
    }
}
