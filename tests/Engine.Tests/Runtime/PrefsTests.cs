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
        PlayerPrefs.SetString("gone", "x");
        PlayerPrefs.DeleteKey("gone");
        PlayerPrefs.Save();

        PlayerPrefs.UseFile(path); // a new process reads the file afresh
        Assert.Equal(1, PlayerPrefs.GetInt("Unlock"));
        Assert.Equal("medic-7", PlayerPrefs.GetString("CURRENT_USER_ID"));
        Assert.False(PlayerPrefs.HasKey("gone"));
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
            rt.Host.Dispose();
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
        AtomicFile.BeforeRename = _ => throw new IOException("simulated crash");
        try { Assert.Throws<IOException>(PlayerPrefs.Save); }
        finally { AtomicFile.BeforeRename = null; }

        Assert.Equal(good, File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(dir.Path)); // no temporary file left behind
        PlayerPrefs.UseFile(path);
        Assert.Equal("good", PlayerPrefs.GetString("k"));
        PlayerPrefs.UseFile(null);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void ACorruptFileGivesDefaultsAndIsKeptAside(string content)
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, content);
        using var log = LogCapture.Start();
        PlayerPrefs.UseFile(path);
        Assert.False(PlayerPrefs.HasKey("Unlock"));
        Assert.True(File.Exists(path + ".corrupt"));
        Assert.Equal(content, File.ReadAllText(path + ".corrupt"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(path));
        PlayerPrefs.UseFile(null);
    }

    [Theory]
    [InlineData("Unlock=1", true, 1, null)]
    [InlineData("Unlock=-3", true, -3, null)]
    [InlineData("CURRENT_USER_ID=medic 9", false, 0, "medic 9")]
    [InlineData("Name=", false, 0, "")]
    [InlineData("Big=99999999999", false, 0, "99999999999")]
    public void CommandLinePrefsStoreIntegersWhenTheyAreIntegers(string arg, bool isInt, int intValue, string? text)
    {
        using var rt = new TestRuntime(o => o.Prefs.Add(new KeyValuePair<string, string>(arg[..arg.IndexOf('=')], arg[(arg.IndexOf('=') + 1)..])));
        var key = arg[..arg.IndexOf('=')];
        if (isInt) Assert.Equal(intValue, PlayerPrefs.GetInt(key, int.MinValue));
        else Assert.Equal(text, PlayerPrefs.GetString(key, "absent"));
    }
}
