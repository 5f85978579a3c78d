/*
 * Checks how the static PlayerPrefs store loads, changes and saves its JSON file, and how it
 * starts when that file is damaged. A call to UseFile(path) stands for a process start: it drops
 * what is in memory and reads the disk, so a second call with the same path shows what was really
 * written. Because the store is static, the class joins the xUnit collection "Engine", whose tests
 * do not run in parallel with one another, and tests that attach a file themselves finish with
 * UseFile(null). Two tests start from a TestRuntime and use the preferences it sets up.
 */
using Xunit;

namespace Vantor.Engine.Tests.Runtime;

[Collection("Engine")]
public sealed class PrefsTests
{
    [Fact]
    public void ValuesSurviveARestart()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        PlayerPrefs.UseFile(path);
        PlayerPrefs.SetInt("Unlock", 1);
        PlayerPrefs.SetString("CURRENT_USER_ID", "medic-7");
        // Set and deleted before the same save, so the key must leave no trace in the file.
        PlayerPrefs.SetString("gone", "x");
        PlayerPrefs.DeleteKey("gone");
        PlayerPrefs.Save();

        PlayerPrefs.UseFile(path); // a new process reads the file afresh
        Assert.Equal(1, PlayerPrefs.GetInt("Unlock"));
        Assert.Equal("medic-7", PlayerPrefs.GetString("CURRENT_USER_ID"));
        Assert.False(PlayerPrefs.HasKey("gone"));
        // A missing key yields the caller's default, here 5; without one, GetInt falls back to 0,
        // as the next line shows for a value of the wrong type.
        Assert.Equal(5, PlayerPrefs.GetInt("missing", 5));
        Assert.Equal(0, PlayerPrefs.GetInt("CURRENT_USER_ID")); // a string is not an integer
        PlayerPrefs.UseFile(null);
    }

    [Fact]
    public void HostShutdownSavesPreferences()
    {
        string dataDir;
        using (var rt = new TestRuntime())
        {
            dataDir = rt.DataDir;
            PlayerPrefs.SetInt("Cheat", 1); // never saved explicitly
            // The host is disposed by hand while rt is still in scope, so the file can be read
            // back from its data directory before the using block ends.
            rt.Host.Dispose();
            // Attaching the file again discards the value in memory, so the 1 read next can only
            // come from what the shutdown wrote.
            PlayerPrefs.UseFile(Path.Combine(dataDir, "prefs.json"));
            Assert.Equal(1, PlayerPrefs.GetInt("Cheat"));
        }
        PlayerPrefs.UseFile(null);
    }

    [Fact]
    public void ACrashBeforeTheRenameKeepsTheGoodFile()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        PlayerPrefs.UseFile(path);
        PlayerPrefs.SetString("k", "good");
        PlayerPrefs.Save();
        var good = File.ReadAllText(path);

        PlayerPrefs.SetString("k", "new");
        // The hook throws at the last moment before the new content would take the place of
        // prefs.json. It is static, so the finally below must clear it or later saves would fail
        // too.
        AtomicFile.BeforeRename = _ => throw new IOException("simulated crash");
        // Save lets the exception through to its caller, so a failed save is not silent.
        try { Assert.Throws<IOException>(PlayerPrefs.Save); }
        finally { AtomicFile.BeforeRename = null; }

        Assert.Equal(good, File.ReadAllText(path));
        // no temporary file left behind: the file and its last-good copy only
        Assert.Equal(new[] { "prefs.json", "prefs.json" + PlayerPrefs.LastGoodSuffix },
            Directory.GetFiles(dir.Path).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal));
        PlayerPrefs.UseFile(path);
        Assert.Equal("good", PlayerPrefs.GetString("k"));
        PlayerPrefs.UseFile(null);
    }

    /// <summary>
    /// The three contents fail in different ways: broken syntax, valid JSON whose root is an array
    /// and not an object, and no content at all. No save has happened here, so there is no
    /// last-good copy to restore and the store must start empty.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void ACorruptFileGivesDefaultsAndIsKeptAside(string content)
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, content);
        // Capture starts before UseFile because the warning is logged during the load.
        using var log = LogCapture.Start();
        PlayerPrefs.UseFile(path);
        Assert.False(PlayerPrefs.HasKey("Unlock"));
        Assert.True(File.Exists(path + ".corrupt"));
        Assert.Equal(content, File.ReadAllText(path + ".corrupt"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(path));
        PlayerPrefs.UseFile(null);
    }

    /// <summary>
    /// A value becomes an integer only if it fits an int: 99999999999 is above 2147483647, so it
    /// stays text. "Name=" stores an empty string, which is different from a missing key.
    /// </summary>
    [Theory]
    [InlineData("Unlock=1", true, 1, null)]
    [InlineData("Unlock=-3", true, -3, null)]
    [InlineData("CURRENT_USER_ID=medic 9", false, 0, "medic 9")]
    [InlineData("Name=", false, 0, "")]
    [InlineData("Big=99999999999", false, 0, "99999999999")]
    public void CommandLinePrefsStoreIntegersWhenTheyAreIntegers(string arg, bool isInt, int intValue, string? text)
    {
        // Splits at the first '=', so "Unlock=-3" gives the key "Unlock" and the value "-3", and
        // "Name=" gives an empty value.
        using var rt = new TestRuntime(o => o.Prefs.Add(new KeyValuePair<string, string>(arg[..arg.IndexOf('=')], arg[(arg.IndexOf('=') + 1)..])));
        var key = arg[..arg.IndexOf('=')];
        // The defaults int.MinValue and "absent" match none of the expected values, so a key that
        // was not stored, or was stored as the other type, cannot pass by accident.
        if (isInt) Assert.Equal(intValue, PlayerPrefs.GetInt(key, int.MinValue));
        else Assert.Equal(text, PlayerPrefs.GetString(key, "absent"));
    }

    /// <summary>How the file on disk is broken when the store starts.</summary>
    public enum Damage { NotJson, Truncated, NotAnObject, Empty, Unreadable }

    /// <summary>
    /// Replaces the file at path with one kind of damage. The old file is deleted first because a
    /// folder cannot be created where a file of that name exists.
    /// </summary>
    private static void Break(string path, Damage damage)
    {
        if (File.Exists(path)) File.Delete(path);
        switch (damage)
        {
            case Damage.NotJson: File.WriteAllText(path, "{ not json"); break;
            // The cut falls inside the second key, after one complete pair. Without a last-good
            // copy the test still expects ControlGroupOption to be absent, so the readable
            // beginning must not be salvaged.
            case Damage.Truncated: File.WriteAllText(path, "{\"ControlGroupOption\": 1, \"Unl"); break;
            case Damage.NotAnObject: File.WriteAllText(path, "[1, 2]"); break;
            case Damage.Empty: File.WriteAllText(path, ""); break;
            // a folder in its place: opening it fails as a file without read permission does, even for root
            case Damage.Unreadable: Directory.CreateDirectory(path); break;
        }
    }

    /// <summary>
    /// Pairs each Damage value with and without a last-good copy, ten cases in all. A new enum
    /// member is picked up here by itself, but it also needs a case in Break, or the file would
    /// merely be missing.
    /// </summary>
    public static TheoryData<Damage, bool> DamageCases()
    {
        var data = new TheoryData<Damage, bool>();
        foreach (var damage in Enum.GetValues<Damage>())
        {
            data.Add(damage, true);
            data.Add(damage, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(DamageCases))]
    public void A_damaged_file_is_restored_from_the_last_good_copy_or_reported(Damage damage, bool hasLastGood)
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        PlayerPrefs.UseFile(path);
        PlayerPrefs.SetInt("ControlGroupOption", 1);
        PlayerPrefs.SetString("CURRENT_USER_ID", "medic-3");
        PlayerPrefs.Save();
        // One save leaves both prefs.json and its last-good copy, so the copy has to be removed to
        // get the case with nothing to restore.
        if (!hasLastGood) File.Delete(path + PlayerPrefs.LastGoodSuffix);
        Break(path, damage);
        using var log = LogCapture.Start();

        PlayerPrefs.UseFile(path); // the next start: never throws

        if (hasLastGood)
        {
            Assert.Equal(1, PlayerPrefs.GetInt("ControlGroupOption"));
            Assert.Equal("medic-3", PlayerPrefs.GetString("CURRENT_USER_ID"));
            // LoadProblem is set only when settings were lost; a successful restore leaves it
            // null, although the log still gets a warning.
            Assert.Null(PlayerPrefs.LoadProblem);
        }
        else
        {
            Assert.False(PlayerPrefs.HasKey("ControlGroupOption"));
            Assert.Contains("Settings", PlayerPrefs.LoadProblem);
        }
        // Holds for both outcomes; the level may be higher than Warning, so only the lower bound
        // is checked.
        Assert.Contains(log.Lines, l => l.Level >= LogLevel.Warning && l.Message.Contains(path));
        // With Unreadable a folder stands at the path, so the checks on the kept file and on
        // writing again cover the other four kinds.
        if (damage != Damage.Unreadable)
        {
            // the damaged file is kept aside, and the store writes a good file again
            Assert.True(File.Exists(path + PlayerPrefs.CorruptSuffix));
            PlayerPrefs.SetInt("Cheat", 1);
            PlayerPrefs.Save();
            PlayerPrefs.UseFile(path);
            Assert.Equal(1, PlayerPrefs.GetInt("Cheat"));
            // The save must write the restored values along with the new key: 1 comes back if
            // there was a copy, and GetInt's default 0 if there was none.
            Assert.Equal(hasLastGood ? 1 : 0, PlayerPrefs.GetInt("ControlGroupOption"));
        }
        PlayerPrefs.UseFile(null);
    }

    [Fact]
    public void Every_corruption_keeps_its_own_numbered_copy()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        // The texts differ so that the check at the end can tell which corruption landed in which
        // copy.
        var contents = new[] { "{ first", "{ second", "{ third" };
        foreach (var content in contents)
        {
            File.WriteAllText(path, content);
            PlayerPrefs.UseFile(path);
        }
        // The first copy has the bare suffix, and later ones add .1 and .2 in order of occurrence;
        // an existing copy is not overwritten.
        Assert.Equal(contents, new[] { "", ".1", ".2" }.Select(n => File.ReadAllText(path + PlayerPrefs.CorruptSuffix + n)));
        PlayerPrefs.UseFile(null);
    }

    [Fact]
    public void Temporary_files_of_dead_processes_are_removed_at_start_and_others_stay()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        int deadPid;
        // Runs the command "true", which exits at once, to get a process id that was real but no
        // longer belongs to a running process.
        using (var gone = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("true") { UseShellExecute = false })!)
        {
            gone.WaitForExit();
            deadPid = gone.Id;
        }
        // Temporary names are a dot, the file name, the id of the writing process and ".tmp"; the
        // id tells a leftover from a file still in use.
        var stale = dir.File(".prefs.json." + deadPid + ".tmp");
        // This process is alive, so its file could belong to a save in progress and must stay. The
        // file in the next line does not follow the name pattern and is not the store's to delete.
        var ours = dir.File(".prefs.json." + Environment.ProcessId + ".tmp");
        var unrelated = dir.File(".notes.tmp");
        foreach (var f in new[] { stale, ours, unrelated }) File.WriteAllText(f, "half");

        PlayerPrefs.UseFile(path);

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(ours));
        Assert.True(File.Exists(unrelated));
        PlayerPrefs.UseFile(null);
    }

    [Fact]
    public void Deleting_a_saved_key_is_written_and_DeleteAll_empties_the_file()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        PlayerPrefs.UseFile(path);
        PlayerPrefs.SetString("CURRENT_USER_ID", "medic-7");
        PlayerPrefs.SetInt("Unlock", 1);
        PlayerPrefs.SetInt("Cheat", 1);
        PlayerPrefs.Save();

        PlayerPrefs.UseFile(path);
        // The key is already on disk, so this delete has to reach the file; the reload after the
        // save would otherwise bring the key back.
        PlayerPrefs.DeleteKey("CURRENT_USER_ID");
        PlayerPrefs.Save();
        PlayerPrefs.UseFile(path);
        Assert.False(PlayerPrefs.HasKey("CURRENT_USER_ID"));
        Assert.Equal(1, PlayerPrefs.GetInt("Unlock"));

        PlayerPrefs.DeleteAll();
        // DeleteAll works in memory at once; the save and reload below check the file separately.
        Assert.False(PlayerPrefs.HasKey("Unlock"));
        PlayerPrefs.Save();
        PlayerPrefs.UseFile(path);
        Assert.False(PlayerPrefs.HasKey("Unlock"));
        Assert.False(PlayerPrefs.HasKey("Cheat"));
        PlayerPrefs.UseFile(null);
    }

    [Fact]
    public void The_file_is_read_once_so_unsaved_changes_are_not_undone()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, "{\"Unlock\": 0, \"CURRENT_USER_ID\": \"medic-1\"}");
        PlayerPrefs.UseFile(path);
        // Neither change is saved, so both exist only in memory while the file keeps the old
        // values.
        PlayerPrefs.SetInt("Unlock", 1);
        PlayerPrefs.DeleteKey("CURRENT_USER_ID");
        // another writer changes the file meanwhile: this run's values stand until it saves
        File.WriteAllText(path, "{\"Unlock\": 0, \"CURRENT_USER_ID\": \"other\"}");
        Assert.Equal(1, PlayerPrefs.GetInt("Unlock"));
        Assert.False(PlayerPrefs.HasKey("CURRENT_USER_ID"));
        // A deleted key must act as missing and give the fallback, not the "medic-1" that was
        // loaded or the "other" now on disk.
        Assert.Equal("fallback", PlayerPrefs.GetString("CURRENT_USER_ID", "fallback"));
        PlayerPrefs.UseFile(null);
    }
}
