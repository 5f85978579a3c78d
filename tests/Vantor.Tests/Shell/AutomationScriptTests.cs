using _Halden_;
using Vantor.Engine;
using Vantor.Engine.Automation;
using Xunit;

namespace Vantor.Tests.Shell;

/// <summary>The scripts in tests/Vantor.Tests/Scripts, run by the automation driver against the real main menu.</summary>
[Collection("App")]
public sealed class AutomationScriptTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vantor-script-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A script of tests/Vantor.Tests/Scripts, found above the test assembly.</summary>
    internal static string ScriptPath(string name)
    {
        // Walks from the build output folder up to the root, so the depth of that folder does not
        // matter.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "tests", "Vantor.Tests", "Scripts", name);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("no script " + name + " above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void A_new_learner_opens_both_first_presentations_and_unlocks_the_GCS_practice()
    {
        var standIn = new CompanionStandIn(_dir);
        using var menu = new MenuHost(o => o.Settings.Add(new(CompanionProcess.CompanionCommandKey, standIn.ScriptPath)),
            dataDir: Path.Combine(_dir, "data"));
        var output = new List<string>();
        var driver = AutomationDriver.Load(ScriptPath("learn-presentations.json"));
        driver.Output = output.Add;
        driver.QuitOnFinish = false;
        EngineLoop.Director = driver;

        // The frame cap makes a stuck script end in the Finished assertion below, with its output
        // lines as the message.
        var code = menu.Host.Run(maxFrames: 20_000);

        Assert.True(driver.Finished, "the script did not finish: " + string.Join("\n", output));
        Assert.True(code == 0, driver.Failure);
        Assert.Equal(2, standIn.Starts().Count);
        var progress = DataManager.Instance.currentUser!.appProgressData.completedTopicActivities;
        Assert.Equal(new[] { Curriculum.PrimaryAssessment, Curriculum.EstablishBaseline }, progress);
        Assert.Equal(2, menu.CountEvents(VantorEvent.TOPIC_ACTIVITY_COMPLETED));
    }
}
