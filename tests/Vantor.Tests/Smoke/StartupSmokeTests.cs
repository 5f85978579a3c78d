/*
 * Launches the application as a separate process with short command lines and checks how it
 * starts, draws and refuses. Good runs must exit 0 and leave a picture with enough distinct
 * colours not to be blank. A refused command line exits 2, while a data folder or display that
 * cannot be had exits 1, each with a message on standard error. Window cases run under xvfb-run
 * where it exists; most of them return early without it, or fail if the machine is CI.
 */
using SkiaSharp;
using Xunit;
using Xunit.Abstractions;

namespace Vantor.Tests.Smoke;

public sealed class StartupSmokeTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vantor-smoke-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Keeps the second argument the same for the headless and the window picture, so the threshold
    /// of 16 colours means the same in both tests.
    /// </summary>
    private static int DistinctColours(string png) => Shots.DistinctColours(png, 2);

    [Fact]
    public void HeadlessRunExitsCleanlyAndWritesAFrame()
    {
        var shot = Path.Combine(_dir, "headless.png");
        var r = AppProcess.Run(new[] { "--headless", "--frames", "60", "--data-dir", _dir, "--screenshot", shot }, TimeSpan.FromMinutes(2));
        output.WriteLine(r.Stderr);
        Assert.Equal(0, r.ExitCode);
        Assert.True(DistinctColours(shot) >= 16, "the headless frame is blank");
        // The log is expected under the folder given as --data-dir, which shows that the option
        // reached the application.
        Assert.True(File.Exists(Path.Combine(_dir, "logs", "vantor.log")));
    }

    /// <summary>
    /// The first value is the exit code and the rest form the command line: the second row runs as
    /// --size big --data-dir followed by the temporary folder.
    /// </summary>
    [Theory]
    [InlineData(2, "--frobnicate")]
    [InlineData(2, "--size", "big")]
    [InlineData(2, "--headless", "--scene", "Scenes/Nowhere", "--frames", "1")]
    public void BadCommandLinesPrintUsageAndExit2(int expected, params string[] args)
    {
        var r = AppProcess.Run(args.Append("--data-dir").Append(_dir), TimeSpan.FromMinutes(1));
        Assert.Equal(expected, r.ExitCode);
        Assert.Contains("vantor:", r.Stderr);
    }

    /// <summary>
    /// A picture that cannot be written and a setting that does not exist or does not parse are refused before
    /// the first frame, in both hosts, with a line naming them.
    /// </summary>
    [Theory]
    [InlineData("--headless", "screenshot")]
    [InlineData("--headless", "FrameCap=abc")]
    [InlineData("--headless", "FrameCap=-1")]
    [InlineData("--headless", "Msaa=maybe")]
    [InlineData("--headless", "NoSuchSetting=1")]
    [InlineData("--window", "screenshot")]
    [InlineData("--window", "FrameCap=abc")]
    public void AnUnwritableScreenshotOrABadSettingExits2NamingIt(string host, string fault)
    {
        // A plain file stands where a folder would be needed, so nothing can be created beneath
        // it. Unlike a permission, this holds for an administrator account as well.
        var blocker = Path.Combine(_dir, "plain-file");
        File.WriteAllText(blocker, "");
        var args = new List<string> { "--frames", "1", "--data-dir", Path.Combine(_dir, "data") };
        // The --window value is only a label for the theory row and is not passed on; leaving out
        // --headless is what selects the window.
        if (host == "--headless") args.Add("--headless");
        string named;
        if (fault == "screenshot")
        {
            named = Path.Combine(blocker, "shot.png");
            args.AddRange(new[] { "--screenshot", named });
        }
        else
        {
            // The message has to name the key, not the value: FrameCap=-1 is looked for as
            // FrameCap. In the screenshot case it has to name the whole path.
            named = fault[..fault.IndexOf('=')];
            args.AddRange(new[] { "--setting", fault });
        }
        // These rows are not skipped without xvfb-run. The application is then started directly,
        // and it must still refuse with 2 before it gets as far as a missing display, which would
        // exit 1.
        var r = AppProcess.Run(args, TimeSpan.FromMinutes(1), underXvfb: host == "--window" && AppProcess.OnPath("xvfb-run"));
        output.WriteLine(r.Stderr);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("vantor: ", r.Stderr);
        Assert.Contains(named, r.Stderr);
        // The .NET runtime prints this text when a process dies of an uncaught exception, so its
        // absence shows the refusal was handled.
        Assert.DoesNotContain("Unhandled exception", r.Stderr);
    }

    [Fact]
    public void ADataFolderThatCannotBeCreatedExits1NamingIt()
    {
        var blocker = Path.Combine(_dir, "plain-file");
        File.WriteAllText(blocker, "");
        // The command line itself is well formed and only the folder cannot be made, hence exit
        // code 1 and not 2.
        var target = Path.Combine(blocker, "data");
        var r = AppProcess.Run(new[] { "--headless", "--frames", "1", "--data-dir", target }, TimeSpan.FromMinutes(1));
        Assert.Equal(1, r.ExitCode);
        Assert.Contains(target, r.Stderr);
    }

    [Fact]
    public void TheWindowOpensAndDrawsUnderXvfb()
    {
        // Either xvfb-run or an existing DISPLAY is enough here. When both are present, xvfb-run
        // is used, and the real display serves only as the fallback.
        if (!AppProcess.OnPath("xvfb-run") && Environment.GetEnvironmentVariable("DISPLAY") is null)
        {
            Assert.False(AppProcess.IsCi, "CI must run the window test: install xvfb");
            output.WriteLine("Skipped: no display and no xvfb-run on this machine.");
            return;
        }
        var shot = Path.Combine(_dir, "window.png");
        var useXvfb = AppProcess.OnPath("xvfb-run");
        var r = AppProcess.Run(new[] { "--frames", "30", "--screenshot", shot, "--data-dir", _dir }, TimeSpan.FromMinutes(2), underXvfb: useXvfb);
        output.WriteLine(r.Stderr);
        Assert.Equal(0, r.ExitCode);
        Assert.True(File.Exists(shot), "no screenshot was written");
        var colours = DistinctColours(shot);
        output.WriteLine("distinct colours: " + colours);
        Assert.True(colours >= 16, "the window's frame is blank (" + colours + " colours)");
    }

    [Fact]
    public void AWindowAskedSmallerThanTheMinimumOpensAtTheMinimum()
    {
        if (!AppProcess.OnPath("xvfb-run"))
        {
            Assert.False(AppProcess.IsCi, "CI must run the window test: install xvfb");
            return;
        }
        var shot = Path.Combine(_dir, "small.png");
        var r = AppProcess.Run(new[] { "--frames", "10", "--size", "800x500", "--screenshot", shot, "--data-dir", _dir }, TimeSpan.FromMinutes(2), underXvfb: true);
        // Standard error is the assertion message, so a failed launch explains itself in the test
        // report.
        Assert.True(r.ExitCode == 0, r.Stderr);
        using var bitmap = SkiaSharp.SKBitmap.Decode(shot);
        // The picture has the size of the window, which makes it the measure: 800 must have been
        // raised to 1024 and 500 to 640.
        Assert.Equal((1024, 640), (bitmap.Width, bitmap.Height));
    }
}

/// <summary>
/// Covers the opposite of the window tests: a Linux machine with nothing to draw on must get exit
/// code 1 and a readable message. On other systems the test returns at once and counts as passed.
/// </summary>
public sealed class NoDisplayTests
{
    [Fact]
    public void WithoutADisplayTheWindowIsAClearErrorNotACrash()
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("vantor-nodisplay-").FullName;
        try
        {
            // X11 and Wayland are found through separate variables, so both are overridden.
            // Otherwise a developer's own desktop would let the window open and the run would
            // succeed.
            var r = AppProcess.Run(new[] { "--frames", "1", "--data-dir", dir }, TimeSpan.FromMinutes(1),
                env: new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" });
            Assert.Equal(1, r.ExitCode);
            Assert.Contains("no display", r.Stderr);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
