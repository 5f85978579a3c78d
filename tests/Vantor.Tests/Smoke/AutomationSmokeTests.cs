/*
 * Starts the application in a process of its own with a JSON list of steps, and judges the run
 * from outside by its exit code, its captured output and the pictures it leaves. Each test writes
 * its script into a temporary folder and launches through AppProcess, either headless or in a
 * window under xvfb-run. The exit codes relied on are 0 when every step passed and 3 when a step
 * failed.
 */
using Xunit;
using Xunit.Abstractions;

namespace Vantor.Tests.Smoke;

/// <summary>The command line's automation mode, run as a learner's machine would run it.</summary>
public sealed class AutomationSmokeTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case, theory rows included, gets
    /// its own folder and fixed names such as gallery.png cannot collide.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("vantor-automate-").FullName;

    public void Dispose()
    {
        // A file still held open raises IOException, which is swallowed so that leftover temporary
        // files do not turn a passed test into a failure.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string Script(string json)
    {
        // Six hex digits of a GUID keep several scripts in one folder apart, as in
        // script-3fa9c1.json.
        var path = Path.Combine(_dir, "script-" + Guid.NewGuid().ToString("N")[..6] + ".json");
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// SHOT is a placeholder each test replaces with its own picture path. Replace is
    /// case-sensitive, so the "screenshot" key beside it is left alone.
    /// </summary>
    private const string GalleryScript =
        """
        {"steps": [
          {"until": "Primary", "timeout": 2},
          {"type": {"into": "UserId", "text": "medic-42"}},
          {"expect": {"log": "UIGallery: ID: medic-42"}},
          {"click": {"class": "chip", "index": 1}},
          {"expect": {"target": "Status", "text": "PRACTICE chosen"}},
          {"expect": {"target": "Disabled", "enabled": false}},
          {"screenshot": "SHOT"}
        ]}
        """;

    [Fact]
    public void AScriptDrivesTheHeadlessApplicationAndExits0()
    {
        var shot = Path.Combine(_dir, "gallery.png");
        // The path lands inside a JSON string, where a single backslash starts an escape: C:\tmp
        // would be read with a tab in it. Paths with forward slashes pass through unchanged.
        var script = Script(GalleryScript.Replace("SHOT", shot.Replace("\\", "\\\\")));
        var r = AppProcess.Run(new[] { "--headless", "--scene", "Scenes/UIGallery", "--automate", script, "--data-dir", _dir }, TimeSpan.FromMinutes(2));
        output.WriteLine(r.Stdout + r.Stderr);
        Assert.Equal(0, r.ExitCode);
        Assert.True(File.Exists(shot));
    }

    [Fact]
    public void AFailingStepExits3NamingTheStep()
    {
        // The passing frames step comes first so that the failing expectation is step 2, counted
        // from one.
        var script = Script("""{"steps": [{"frames": 2}, {"expect": {"target": "Title", "text": "Not the title"}}]}""");
        var r = AppProcess.Run(new[] { "--headless", "--scene", "Scenes/UIGallery", "--automate", script, "--data-dir", _dir }, TimeSpan.FromMinutes(2));
        output.WriteLine(r.Stdout + r.Stderr);
        Assert.Equal(3, r.ExitCode);
        Assert.Contains("2", r.Stdout + r.Stderr);
        Assert.Contains("Not the title", r.Stdout + r.Stderr);
    }

    [Fact]
    public void TheSameScriptRunsInTheWindow()
    {
        // Without xvfb-run the test fails in CI, so the window is not silently left untested
        // there. Elsewhere it returns early, which xUnit reports as passed with the note in its
        // output.
        if (!AppProcess.OnPath("xvfb-run"))
        {
            Assert.False(AppProcess.IsCi, "CI must run the window test: install xvfb");
            output.WriteLine("Skipped: no xvfb-run on this machine.");
            return;
        }
        var shot = Path.Combine(_dir, "gallery-window.png");
        var script = Script(GalleryScript.Replace("SHOT", shot.Replace("\\", "\\\\")));
        var r = AppProcess.Run(new[] { "--scene", "Scenes/UIGallery", "--automate", script, "--data-dir", _dir }, TimeSpan.FromMinutes(2), underXvfb: true);
        output.WriteLine(r.Stdout + r.Stderr);
        Assert.Equal(0, r.ExitCode);
        Assert.True(File.Exists(shot));
    }

    /// <summary>
    /// A screenshot step pictures the state at its own step in both hosts: three steps apart, the entry panel with
    /// the typed ID, the welcome panel and the topics are three different pictures, each written before the step
    /// says so.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_screenshot_step_shows_the_state_at_its_step(bool headless)
    {
        // Only the window row depends on xvfb-run; the headless row runs on every machine.
        if (!headless && !AppProcess.OnPath("xvfb-run"))
        {
            Assert.False(AppProcess.IsCi, "CI must run the window test: install xvfb");
            output.WriteLine("Skipped: no xvfb-run on this machine.");
            return;
        }
        // Gives the path already escaped for JSON. The checks further down rebuild the plain path
        // from the same name to open the file.
        string Shot(string name) => Path.Combine(_dir, name + ".png").Replace("\\", "\\\\");
        // The placeholders are replaced together with their quotes, so a capital A, B or C
        // elsewhere in the script would not be touched.
        var script = Script("""
            {"steps": [
              {"until": "userIDInputField", "timeout": 5},
              {"type": {"into": "userIDInputField", "text": "medic-042"}},
              {"screenshot": "A"},
              {"click": "enterInfoSaveButton"},
              {"screenshot": "B"},
              {"click": "introContinueButton"},
              {"screenshot": "C"}
            ]}
            """.Replace("\"A\"", "\"" + Shot("entry") + "\"").Replace("\"B\"", "\"" + Shot("welcome") + "\"").Replace("\"C\"", "\"" + Shot("topics") + "\""));
        var args = new List<string> { "--automate", script, "--data-dir", Path.Combine(_dir, "data") };
        if (headless) args.Add("--headless");
        var r = AppProcess.Run(args, TimeSpan.FromMinutes(2), underXvfb: !headless);
        output.WriteLine(r.Stdout + r.Stderr);
        Assert.Equal(0, r.ExitCode);

        // ReadAllBytes throws when a file is missing, so this also proves that all three pictures
        // were written.
        var pictures = new[] { "entry", "welcome", "topics" }.Select(n => File.ReadAllBytes(Path.Combine(_dir, n + ".png"))).ToList();
        // A screenshot taken too late, after the following click had been handled, would match the
        // next picture byte for byte. Comparing neighbours catches that.
        Assert.False(pictures[0].SequenceEqual(pictures[1]), "the entry picture shows the next step");
        Assert.False(pictures[1].SequenceEqual(pictures[2]), "the welcome picture shows the next step");
        Assert.All(new[] { "entry", "welcome", "topics" }, n => Assert.True(Shots.DistinctColours(Path.Combine(_dir, n + ".png"), 4) >= 8, n + " is blank"));
    }

    /// <summary>The README's automation example is a script that runs: taken from the README as it stands.</summary>
    [Fact]
    public void The_READMEs_automation_example_runs()
    {
        var readme = File.ReadAllText(Path.Combine(AppProcess.RepoRoot(), "README.md"));
        var section = readme.IndexOf("## Automation scripts", StringComparison.Ordinal);
        Assert.True(section >= 0, "the README has no automation section");
        // The example starts just past the seven characters of the opening fence and ends at the
        // next fence: an opening fence at 500 gives a start of 507. The line break left at the
        // front is harmless whitespace in JSON.
        var start = readme.IndexOf("```json", section, StringComparison.Ordinal) + "```json".Length;
        var end = readme.IndexOf("```", start, StringComparison.Ordinal);
        // Becomes the working folder of the run, so that the relative names, script.json here and
        // the picture path in the example, resolve inside the temporary folder.
        var work = Path.Combine(_dir, "work");
        Directory.CreateDirectory(work);
        File.WriteAllText(Path.Combine(work, "script.json"), readme[start..end]);

        var r = AppProcess.RunProgram("dotnet", new[] { AppProcess.AppDll, "--headless", "--data-dir", Path.Combine(_dir, "data"), "--automate", "script.json" },
            work, TimeSpan.FromMinutes(2));
        output.WriteLine(r.Stdout + r.Stderr);
        Assert.Equal(0, r.ExitCode);
        // The test creates no out folder, so the run itself has to make it. Renaming the picture
        // in the README example means changing this path too.
        Assert.True(Shots.DistinctColours(Path.Combine(work, "out", "welcome.png"), 4) >= 8, "the example's picture is blank");
    }
}
