using Xunit;
using Xunit.Abstractions;

namespace Vantor.Tests.Smoke;

/// <summary>The command line's automation mode, run as a learner's machine would run it.</summary>
public sealed class AutomationSmokeTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vantor-automate-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string Script(string json)
    {
        var path = Path.Combine(_dir, "script-" + Guid.NewGuid().ToString("N")[..6] + ".json");
        File.WriteAllText(path, json);
        return path;
    }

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
        var script = Script(GalleryScript.Replace("SHOT", shot.Replace("\\", "\\\\")));
        var r = AppProcess.Run(new[] { "--headless", "--scene", "Scenes/UIGallery", "--automate", script, "--data-dir", _dir }, TimeSpan.FromMinutes(2));
        output.WriteLine(r.Stdout + r.Stderr);
        Assert.Equal(0, r.ExitCode);
        Assert.True(File.Exists(shot));
    }

    [Fact]
    public void AFailingStepExits3NamingTheStep()
    {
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
}
