using Xunit;

namespace Vantor.Engine.Tests.Runtime;

public sealed class OptionsTests
{
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames 0")]
    [InlineData("--frames -5")]
    [InlineData("--frames ten")]
    [InlineData("--size 1280")]
    [InlineData("--size 10x10")]
    [InlineData("--size axb")]
    [InlineData("--pref novalue")]
    [InlineData("--pref =1")]
    [InlineData("--setting")]
    [InlineData("--platform Amiga")]
    [InlineData("--platform 11")]
    [InlineData("--data-dir")]
    public void MalformedCommandLinesAreRefused(string line)
    {
        Assert.Null(EngineOptions.Parse(line.Split(' '), out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        var o = EngineOptions.Parse(new[]
        {
            "--headless", "--data-dir", "/tmp/x", "--platform", "Android", "--pref", "Unlock=1", "--setting", "Reachability=None",
            "--frames", "30", "--screenshot", "out.png", "--size", "1920x1080", "--scene", "Scenes/UIGallery", "--no-ui",
        }, out var error)!;
        Assert.Null(error);
        Assert.True(o.Headless);
        Assert.True(o.NoUi);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal(RuntimePlatform.Android, o.Platform);
        Assert.Equal(new KeyValuePair<string, string>("Unlock", "1"), o.Prefs.Single());
        Assert.Equal("Reachability", o.Settings.Single().Key);
        Assert.Equal(30, o.Frames);
        Assert.Equal("out.png", o.Screenshot);
        Assert.Equal((1920, 1080), (o.Width, o.Height));
        Assert.Equal("Scenes/UIGallery", o.Scene);
    }

    [Theory]
    [InlineData(RuntimePlatform.OSXEditor, 0)]
    [InlineData(RuntimePlatform.WindowsEditor, 7)]
    [InlineData(RuntimePlatform.IPhonePlayer, 8)]
    [InlineData(RuntimePlatform.Android, 11)]
    [InlineData(RuntimePlatform.WebGLPlayer, 17)]
    public void PlatformValuesMatchThoseRecordedInEvents(RuntimePlatform platform, int value) =>
        Assert.Equal(value, (int)platform);
}

[Collection("Engine")]
public sealed class StartupTests
{
    [Fact]
    public void AnUnwritableDataFolderIsAClearErrorNamingIt()
    {
        using var dir = new TempDir();
        var blocker = dir.File("file-not-folder");
        File.WriteAllText(blocker, "");
        var target = Path.Combine(blocker, "data");
        var e = Assert.Throws<StartupException>(() => HeadlessHost.Start(new EngineOptions { Headless = true, DataDir = target }));
        Assert.Equal(1, e.ExitCode);
        Assert.Contains(target, e.Message);
        EngineLoop.ResetAll();
        Application.ResetOverrides();
    }

    [Theory]
    [InlineData("DevelopmentBuild=maybe")]
    [InlineData("Reachability=Wifi")]
    public void BadRuntimeSettingsAreRefused(string setting)
    {
        using var dir = new TempDir();
        var options = new EngineOptions { Headless = true, DataDir = dir.Path };
        options.Settings.Add(new KeyValuePair<string, string>(setting[..setting.IndexOf('=')], setting[(setting.IndexOf('=') + 1)..]));
        Assert.Throws<StartupException>(() => HeadlessHost.Start(options));
        Settings.ResetOverrides();
        Application.ResetOverrides();
        EngineLoop.ResetAll();
    }

    [Fact]
    public void RuntimeSettingsOverrideTheDetectedFacts()
    {
        using var rt = new TestRuntime(o =>
        {
            o.Settings.Add(new("DevelopmentBuild", "false"));
            o.Settings.Add(new("Reachability", "CarrierDataNetwork"));
            o.Platform = RuntimePlatform.WebGLPlayer;
        });
        Assert.False(Application.isDevelopmentBuild);
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, Application.internetReachability);
        Assert.Equal(RuntimePlatform.WebGLPlayer, Application.platform);
        Assert.Equal(rt.DataDir, Application.persistentDataPath);
    }

    [Fact]
    public void FormattingUsesTheContentCultureWhateverTheLocale()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Culture.Apply();
            Assert.Equal("42%", string.Format("{0:P0}", 0.42));
            Assert.Equal("1,234.5", 1234.5.ToString("N1"));
            Assert.Equal("7%", Culture.Format("{0:P0}", 0.07));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
            Culture.Apply();
        }
    }
}
