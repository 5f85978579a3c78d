/*
 * Tests the way from command line to running host: EngineOptions.Parse turns arguments into
 * options or an error text, HeadlessHost.Start applies them, and Application then reports the
 * result. An AppIdentity passed along supplies the application's name, log file and additional
 * options. Starting a host changes static state, so tests that call HeadlessHost.Start themselves
 * reset the overrides afterwards, while those using TestRuntime leave that to its disposal.
 */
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
        // Splitting at spaces makes each word one argument, so "--frames" alone lacks its value.
        // "--platform 11" is refused although 11 is the number of Android: a platform is given by
        // name.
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
        // The text is split at the equals sign into key and value. Single also proves that the
        // --setting pair did not end up among the preferences.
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
        // A plain file where a parent folder is expected makes creating the data folder fail
        // whatever rights the test's user has.
        var blocker = dir.File("file-not-folder");
        File.WriteAllText(blocker, "");
        var target = Path.Combine(blocker, "data");
        var e = Assert.Throws<StartupException>(() => HeadlessHost.Start(new EngineOptions { Headless = true, DataDir = target }));
        Assert.Equal(1, e.ExitCode);
        Assert.Contains(target, e.Message);
        // The failed start returned no host to dispose, so whatever it had already set is reset by
        // hand.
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
        // Cut at the first equals sign: "Reachability=Wifi" gives the key "Reachability" and the
        // value "Wifi". The keys are valid, so it is the value that makes the start fail.
        options.Settings.Add(new KeyValuePair<string, string>(setting[..setting.IndexOf('=')], setting[(setting.IndexOf('=') + 1)..]));
        Assert.Throws<StartupException>(() => HeadlessHost.Start(options));
        Settings.ResetOverrides();
        Application.ResetOverrides();
        EngineLoop.ResetAll();
    }

    [Fact]
    public void RuntimeSettingsOverrideTheDetectedFacts()
    {
        // The callback changes the options before the host starts; set later, they would come too
        // late for the start to apply them.
        using var rt = new TestRuntime(o =>
        {
            o.Settings.Add(new("DevelopmentBuild", "false"));
            o.Settings.Add(new("Reachability", "CarrierDataNetwork"));
            o.Platform = RuntimePlatform.WebGLPlayer;
        });
        Assert.False(Application.isDevelopmentBuild);
        // The setting uses a shorter name than the enum member: "CarrierDataNetwork" stands for
        // ReachableViaCarrierDataNetwork.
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
            // German formatting would swap the separators and give "1.234,5", so the strings
            // expected below appear only if Apply replaces the culture just set.
            Culture.Apply();
            Assert.Equal("42%", string.Format("{0:P0}", 0.42));
            Assert.Equal("1,234.5", 1234.5.ToString("N1"));
            Assert.Equal("7%", Culture.Format("{0:P0}", 0.07));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
            // Runs after the restore, so that later tests format with the content culture even if
            // the saved one was the machine's own.
            Culture.Apply();
        }
    }
}

[Collection("Engine")]
public sealed class IdentityTests
{
    private static readonly AppIdentity Sample = new("Sample", "SAMPLE_", "sample.log")
    {
        Options = new[] { new AppOption("--audit", "check the installation and exit") },
    };

    [Fact]
    public void AnApplicationsOwnOptionsAreReadAndListedInItsUsage()
    {
        var o = EngineOptions.Parse(new[] { "--headless", "--audit" }, Sample, out var error)!;
        Assert.Null(error);
        Assert.True(o.Has("--audit"));
        Assert.Same(Sample, o.Identity);
        Assert.StartsWith("Usage: Sample [options]", o.Usage);
        // The spaces are part of the check: names are padded to a common width so that the
        // descriptions line up, and --help comes last, after the application's own options.
        Assert.Contains("  --audit                  check the installation and exit", o.Usage);
        Assert.EndsWith("  --help                   print this text", o.Usage);

        // Without the identity that declares it, the same option is unknown and the error names
        // it.
        Assert.Null(EngineOptions.Parse(new[] { "--audit" }, out error));
        Assert.Contains("--audit", error);
    }

    [Fact]
    public void TheIdentityNamesTheLogFileAndTheStartUpLine()
    {
        using var dir = new TempDir();
        var options = new EngineOptions { Headless = true, DataDir = dir.Path, Identity = Sample };
        // Started and disposed at once: the start alone writes the line looked for, and the log is
        // read only after the host has ended.
        using (HeadlessHost.Start(options, openLogFile: true)) { }
        var log = File.ReadAllText(Path.Combine(dir.Path, "logs", "sample.log"));
        Assert.Contains("Sample ", log);
        Application.ResetOverrides();
        // The identity is static too and would otherwise stay "Sample" for the tests that follow.
        Application.Identity = AppIdentity.Unnamed;
    }

    /// <summary>The runtime's own text names no product: every name it shows comes from the identity passed in.</summary>
    [Fact]
    public void TheRuntimesStringLiteralsNameNoProduct()
    {
        // Climbs from the test's output folder to the one holding the solution; at the top of the
        // drive root becomes null and the assertion below fails.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Vantor.sln"))) root = root.Parent;
        Assert.NotNull(root);
        // Matches a quote, then ordinary characters or backslash pairs, then the closing quote, so
        // an escaped quote does not end the literal early.
        var literal = new System.Text.RegularExpressions.Regex("\"(?:[^\"\\\\\\n]|\\\\.)*\"");
        var offenders = new List<string>();
        foreach (var project in new[] { "src/Engine", "src/Engine.Desktop" })
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root!.FullName, project), "*.cs", SearchOption.AllDirectories))
        {
            // The obj folder holds files generated by the build, which may carry the project's
            // name.
            if (file.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar)) continue;
            var lines = File.ReadAllLines(file);
            for (var i = 0; i < lines.Length; i++)
                foreach (System.Text.RegularExpressions.Match m in literal.Matches(lines[i]))
                    if (m.Value.Contains("vantor", StringComparison.OrdinalIgnoreCase))
                        offenders.Add(Path.GetRelativePath(root.FullName, file) + ":" + (i + 1) + " " + m.Value);
        }
        // The joined list is the failure message, giving path, line and literal for each find.
        Assert.True(offenders.Count == 0, string.Join("\n", offenders));
    }
}
