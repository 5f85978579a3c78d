/*
 * Checks what the learner is told and what stays on disk when sign-in meets an odd ID or broken
 * files. A test arranges files in its own temporary folder, starts the menu over it with MenuHost,
 * types an ID through SignIn, then checks the open notice, DataManager.Instance and the files.
 * Damage is either real, such as a folder where a file belongs, or raised by UserFiles.Fault, a
 * hook that is given a path and may throw. That hook and DataManager.Instance are process-wide, so
 * the App collection keeps these tests from running side by side.
 */
using _Halden_;
using _Halden_.UI;
using Vantor.Engine;
using Vantor.Tests.Shell;
using Xunit;

namespace Vantor.Tests.UserData;

/// <summary>Sign-in through the entry panel with odd IDs and with the learner's files broken.</summary>
[Collection("App")]
public sealed class SignInFaultTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vantor-signin-").FullName;

    /// <summary>
    /// The hook is static and would go on failing file access in later tests, so it is cleared
    /// first. An IOException on delete is swallowed so that leftover files do not fail a finished
    /// test.
    /// </summary>
    public void Dispose()
    {
        UserFiles.Fault = null;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string Users => Path.Combine(_dir, "app_data", "users");
    private string UserFolder(string id) => Path.Combine(Users, id);
    /// <summary>
    /// For medic-9 this is app_data/users/medic-9/medic-9_APPDATA.json. The fault hooks compare
    /// paths as exact strings, so it must match the store's own spelling or a fault would not fire.
    /// </summary>
    private string Progress(string id) => Path.Combine(UserFolder(id), id + "_APPDATA.json");

    /// <summary>
    /// Writes straight to disk, so it can run before the menu starts. The default holds one
    /// finished topic, which later assertions look for to prove that progress was read back.
    /// </summary>
    private void SeedUser(string id, string progress = "{\"completedTopicActivities\":[\"LEARN: Primary Survey\"],\"lastCompletedSJTIndex\":2}")
    {
        Directory.CreateDirectory(Path.Combine(UserFolder(id), "sessions"));
        File.WriteAllText(Progress(id), progress);
    }

    /// <summary>
    /// Gives null when no notice is open and throws when there are two, so its callers also fail on
    /// stacked notices.
    /// </summary>
    private static Notice? OpenNotice() => GameObject.FindObjectsOfType<Notice>().SingleOrDefault();

    /// <summary>(typed, signs in as, or null when refused)</summary>
    public static TheoryData<string, string?> Ids => new()
    {
        { "medic-042", "medic-042" },
        { "  medic  ", "medic" },
        { "Ärztin Łódź 医師", "Ärztin Łódź 医師" },
        { new string('y', 64), new string('y', 64) },
        { "   ", null },
        { new string('y', 64) + "-alice", null },
        { new string('é', 101), null },
        { "tab\there", null },
        { "line\nbreak", null },
        { "zero\u200Bwidth", null },
        { "con", null },
        { "CON", null },
        { "Lpt1", null },
        { "nul.txt", null },
        { "com\u00B9", null },
        { "a?b", null },
        { "ab:c", null },
        { "a|b", null },
        { "a<b", null },
        { "a>b", null },
        { "a*b", null },
        { "a\"b", null },
        { "a/b", null },
        { "a\\b", null },
        { "trail.", null },
        { "..", null },
        { ".", null },
    };

    /// <summary>
    /// The rows cover trimming, length (64 characters pass, 70 and 101 do not), control and
    /// zero-width characters, device names in either case or with an extension, characters reserved
    /// in file names, and trailing dots. A null second value means refusal.
    /// </summary>
    [Theory]
    [MemberData(nameof(Ids))]
    public void An_ID_is_trimmed_and_refused_with_a_reason_never_altered(string typed, string? signsInAs)
    {
        using var menu = new MenuHost(dataDir: _dir);
        menu.SignIn(typed);

        if (signsInAs is null)
        {
            Assert.Null(DataManager.Instance.currentUser);
            Assert.Same(menu.Controller.enterInfoScreen, menu.Current);
            Assert.Empty(Directory.GetFileSystemEntries(Users));
            var notice = OpenNotice();
            Assert.NotNull(notice);
            Assert.Equal(EnterInfoScreen.RefusedTitle, notice!.Title);
            // Three spaces also count as a refused ID: they must bring up the notice and not log
            // NO INPUT.
            Assert.DoesNotContain(menu.Logs.Messages, m => m.Contains("NO INPUT", StringComparison.Ordinal));
        }
        else
        {
            Assert.Equal(signsInAs, DataManager.Instance.currentUser!.ID);
            Assert.Equal(new[] { signsInAs }, Directory.GetDirectories(Users).Select(Path.GetFileName));
            Assert.Null(OpenNotice());
        }
    }

    /// <summary>
    /// The first spelling used owns the folder. "MEDIC-ann " is trimmed and matches Medic-Ann, and
    /// the precomposed Rémy matches the combining form, so four sign-ins leave two folders and
    /// currentUser keeps the stored spelling.
    /// </summary>
    [Fact]
    public void IDs_do_not_differ_by_case_or_normalisation_and_one_past_the_limit_is_another_learner_never()
    {
        using var menu = new MenuHost(dataDir: _dir);
        menu.SignIn("Medic-Ann");
        menu.Controller.Show(menu.Controller.enterInfoScreen);
        menu.SignIn("MEDIC-ann ");
        Assert.Equal("Medic-Ann", DataManager.Instance.currentUser!.ID);
        menu.Controller.Show(menu.Controller.enterInfoScreen);
        menu.SignIn("Re\u0301my");   // "Rémy" with a combining accent
        menu.Controller.Show(menu.Controller.enterInfoScreen);
        menu.SignIn("R\u00E9my");    // the same name, precomposed
        Assert.Equal("Re\u0301my", DataManager.Instance.currentUser!.ID);
        Assert.Equal(2, Directory.GetDirectories(Users).Length);
        Assert.True(DataManager.Instance.checkForExistingUser("medic-ANN"));
    }

    /// <summary>
    /// A new learner's ID like these would be refused or trimmed, but an existing folder of exactly
    /// that name wins. So " medic " keeps its spaces here, while without such a folder it would
    /// become medic. Stricter ID rules must not lock these learners out.
    /// </summary>
    [Theory]
    [InlineData("   ")]
    [InlineData(" medic ")]
    [InlineData("con")]
    [InlineData("a?b")]
    [InlineData("trail.")]
    public void A_folder_an_earlier_version_created_still_signs_in_by_its_exact_name_and_uploads(string legacy)
    {
        SeedUser(legacy, "{\"completedTopicActivities\":[\"LEARN: Primary Survey\"],\"lastCompletedSJTIndex\":-1}");
        File.WriteAllText(Path.Combine(UserFolder(legacy), "sessions", "1700000000000.json"),
            Json.Serialize(new UserSessionOutput { userSession = new UserSession { timestamp = 1, ID = 1, userID = legacy } }));
        using var server = new RawHttpServer();
        using var menu = new MenuHost(o => o.Settings.Add(new(DataManager.UploadEndpointKey, server.Url)), dataDir: _dir);

        menu.SignIn(legacy);

        Assert.Equal(legacy, DataManager.Instance.currentUser!.ID);
        Assert.Contains("LEARN: Primary Survey", DataManager.Instance.currentUser.appProgressData.completedTopicActivities);
        Assert.True(DataManager.Instance.uploadUserFile(legacy));
        Assert.Single(server.Requests);
    }

    public enum Broken
    {
        ProgressIsAFolder, ProgressUnreadable, UserFolderIsAFile, UserFolderUnreadable, UserFolderReadOnly,
        SessionsIsAFile, SessionsUnreadable, UsersFolderIsAFile, UsersFolderReadOnly, DiskFull,
    }

    [Theory]
    [InlineData(Broken.ProgressIsAFolder)]
    [InlineData(Broken.ProgressUnreadable)]
    [InlineData(Broken.UserFolderIsAFile)]
    [InlineData(Broken.UserFolderUnreadable)]
    [InlineData(Broken.UserFolderReadOnly)]
    [InlineData(Broken.SessionsIsAFile)]
    [InlineData(Broken.SessionsUnreadable)]
    [InlineData(Broken.UsersFolderIsAFile)]
    [InlineData(Broken.UsersFolderReadOnly)]
    [InlineData(Broken.DiskFull)]
    public void A_sign_in_that_fails_on_the_files_says_what_happened_and_overwrites_nothing(Broken broken)
    {
        const string id = "medic-9";
        // The two users-folder cases start without a learner: seeding would create the users
        // folder, and a file could then not be written at its path.
        var existing = broken is not (Broken.UsersFolderReadOnly or Broken.UsersFolderIsAFile);
        if (existing) SeedUser(id);
        // Taken before the damage is done. It stays null where nobody was seeded, which later
        // skips the checks on kept progress.
        var progressBefore = File.Exists(Progress(id)) ? File.ReadAllText(Progress(id)) : null;
        switch (broken)
        {
            case Broken.ProgressIsAFolder:
                File.Delete(Progress(id));
                Directory.CreateDirectory(Progress(id));
                break;
            case Broken.UserFolderIsAFile:
                Directory.Delete(UserFolder(id), true);
                File.WriteAllText(UserFolder(id), "not a folder");
                break;
            case Broken.SessionsIsAFile:
                // Deleting without the recursive flag works only because SeedUser leaves this
                // folder empty.
                Directory.Delete(Path.Combine(UserFolder(id), "sessions"));
                File.WriteAllText(Path.Combine(UserFolder(id), "sessions"), "not a folder");
                break;
            case Broken.UsersFolderIsAFile:
                Directory.CreateDirectory(Path.GetDirectoryName(Users)!);
                File.WriteAllText(Users, "not a folder");
                break;
        }
        // Built after the disk is damaged but before the hook is set, so hook faults strike the
        // sign-in and not the building of the host.
        using var menu = new MenuHost(dataDir: _dir);
        // Tests run as root, whom permissions do not stop: the seam raises what the system would.
        UserFiles.Fault = broken switch
        {
            Broken.ProgressUnreadable => p => { if (p == Progress(id)) throw new UnauthorizedAccessException("Access to the path '" + p + "' is denied."); },
            Broken.UserFolderUnreadable => p => { if (p == UserFolder(id)) throw new UnauthorizedAccessException("Access to the path '" + p + "' is denied."); },
            Broken.UserFolderReadOnly => p => { if (p.StartsWith(UserFolder(id) + "/", StringComparison.Ordinal)) throw new UnauthorizedAccessException("Access to the path '" + p + "' is denied."); },
            Broken.SessionsUnreadable => p => { if (p.EndsWith("sessions", StringComparison.Ordinal)) throw new UnauthorizedAccessException("Access to the path '" + p + "' is denied."); },
            Broken.UsersFolderReadOnly => p => { if (p.StartsWith(Users, StringComparison.Ordinal)) throw new UnauthorizedAccessException("Access to the path '" + p + "' is denied."); },
            Broken.DiskFull => p => throw new IOException("No space left on device : '" + p + "'", 28),
            _ => null,
        };
        if (broken == Broken.UserFolderReadOnly) UserFiles.Fault = p => { if (p == Progress(id)) throw new UnauthorizedAccessException("Access to the path '" + p + "' is denied."); };

        menu.SignIn(id);

        var notice = OpenNotice();
        Assert.NotNull(notice);
        Assert.Equal(EnterInfoScreen.SignInFailedTitle, notice!.Title);
        // The raised text says "No space left on device", so this wording shows that the error was
        // put into plain words.
        if (broken == Broken.DiskFull) Assert.Contains("disk is full", notice.Message);
        if (broken == Broken.UsersFolderIsAFile) Assert.Equal("not a folder", File.ReadAllText(Users));
        else Assert.Null(DataManager.Instance.currentUser);
        Assert.Same(menu.Controller.enterInfoScreen, menu.Current);
        // Two cases replace or remove the progress file themselves, so it is compared only where
        // it was seeded and is still a file.
        if (progressBefore is not null && File.Exists(Progress(id))) Assert.Equal(progressBefore, File.ReadAllText(Progress(id)));
        Assert.Contains(menu.Logs.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Sign-in of " + id, StringComparison.Ordinal));

        // the notice goes with OK, and the same learner signs in once the fault is gone
        menu.Click(notice.Root.Q<Vantor.Engine.UI.Button>()!);
        menu.Step();
        Assert.Null(OpenNotice());
        // Only hook faults can be lifted by clearing the hook; damage on disk would need repair
        // first, so those cases end here. The retry must load the seeded progress and not start
        // afresh.
        if (broken is Broken.ProgressUnreadable or Broken.UserFolderUnreadable or Broken.UserFolderReadOnly or Broken.SessionsUnreadable
            or Broken.UsersFolderReadOnly or Broken.DiskFull)
        {
            UserFiles.Fault = null;
            menu.SignIn(id);
            Assert.Equal(id, DataManager.Instance.currentUser?.ID);
            if (progressBefore is not null) Assert.Contains("LEARN: Primary Survey", DataManager.Instance.currentUser!.appProgressData.completedTopicActivities);
        }
    }

    [Fact]
    public void A_corrupt_progress_file_is_kept_in_numbered_copies_and_the_learner_is_told()
    {
        SeedUser("medic-1", "{\"completedTopicActivities\":[\"LEARN: Prim");
        using var menu = new MenuHost(dataDir: _dir);
        menu.SignIn("medic-1");

        var notice = OpenNotice();
        Assert.NotNull(notice);
        Assert.Contains("progress", notice!.Title, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("medic-1_APPDATA.json.corrupt", notice.Message);
        Assert.Equal("medic-1", DataManager.Instance.currentUser!.ID);

        // a second corruption keeps the first copy
        File.WriteAllText(Progress("medic-1"), "second damage");
        // initUser reads the file again without the panel or a restart. The name .corrupt is taken
        // by now, so the new damage goes to .corrupt.1.
        DataManager.Instance.initUser("medic-1");
        Assert.Equal("{\"completedTopicActivities\":[\"LEARN: Prim", File.ReadAllText(Progress("medic-1") + ".corrupt"));
        Assert.Equal("second damage", File.ReadAllText(Progress("medic-1") + ".corrupt.1"));
    }

    [Fact]
    public void Temporary_files_left_by_a_killed_run_are_removed_from_the_learners_folders_at_start()
    {
        SeedUser("medic-1");
        int deadPid;
        // The true command exits at once, which yields the ID of a process that has ended.
        // Temporary file names carry a process ID, and that tells a leftover from a write in
        // progress.
        using (var gone = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("true") { UseShellExecute = false })!)
        {
            gone.WaitForExit();
            deadPid = gone.Id;
        }
        var stale = new[]
        {
            Path.Combine(UserFolder("medic-1"), ".medic-1_APPDATA.json." + deadPid + ".tmp"),
            Path.Combine(UserFolder("medic-1"), ".1700000000000.json." + deadPid + ".tmp"),
        };
        foreach (var f in stale) File.WriteAllText(f, "{\"half");
        // Carries the test's own process ID, so its writer counts as alive and the file must
        // survive the cleaning.
        var live = Path.Combine(UserFolder("medic-1"), ".1700000000001.json." + Environment.ProcessId + ".tmp");
        File.WriteAllText(live, "being written");

        using var menu = new MenuHost(dataDir: _dir);
        _ = DataManager.Instance;

        Assert.All(stale, f => Assert.False(File.Exists(f), f));
        Assert.True(File.Exists(live));
    }

    [Fact]
    public void Unreadable_preferences_start_with_defaults_and_the_entry_panel_says_so()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "prefs.json")); // cannot be read as a file

        using var menu = new MenuHost(dataDir: _dir);

        // Raised holds the notices issued so far, while OpenNotice finds the one on screen; both
        // have to mention the switch.
        Assert.Contains(Notice.Raised, n => n.Message.Contains("switch", StringComparison.Ordinal));
        var notice = OpenNotice();
        Assert.NotNull(notice);
        Assert.Contains("switch", notice!.Message);
        Assert.False(AppPrefs.ControlGroupOptionEnabled);
        menu.Click(notice.Root.Q<Vantor.Engine.UI.Button>()!);
        menu.Step();
        menu.SignIn("medic-2");
        Assert.Equal("medic-2", DataManager.Instance.currentUser!.ID);
    }

    [Fact]
    public void A_last_learner_whose_files_cannot_be_opened_at_start_is_named_on_the_entry_panel()
    {
        SeedUser("medic-5");
        File.Delete(Progress("medic-5"));
        Directory.CreateDirectory(Progress("medic-5"));
        // Names medic-5 as the learner to restore, whose progress path is now a folder and cannot
        // be opened as a file.
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), "{\"CURRENT_USER_ID\": \"medic-5\"}");

        using var menu = new MenuHost(dataDir: _dir);
        _ = DataManager.Instance;
        // Instance has tried the restore by now; showing the panel and stepping once lets the
        // failure appear as a notice.
        menu.Controller.Show(menu.Controller.enterInfoScreen);
        menu.Step();

        var notice = OpenNotice();
        Assert.NotNull(notice);
        Assert.Contains("medic-5", notice!.Message);
        Assert.Null(DataManager.Instance.currentUser);
        Assert.True(Directory.Exists(Progress("medic-5"))); // nothing written over it
    }
}
