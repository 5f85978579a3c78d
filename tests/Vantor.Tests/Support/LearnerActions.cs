using System.Text.Json;
using Vantor.Engine;
using Vantor.Engine.Automation;
using Vantor.Engine.UI;
using Xunit;

namespace Vantor.Tests;

/// <summary>
/// What the test hosts do as a learner, in one place: a click on an element and a run of automation steps. A click
/// here is the automation driver's click on that element (the element enabled, scrolled into view, and the pointer
/// at its centre landing on it rather than on an overlay), so a click from a test and one from a script are one.
/// </summary>
public static class LearnerActions
{
    /// <summary>
    /// Lays out what the last call changed, then has the automation driver press and release the pointer at the
    /// element's centre through the panel's hit testing, and runs one frame. Fails the test when the element is
    /// disabled or covered.
    /// </summary>
    public static void Click(HeadlessHost host, VisualElement e)
    {
        host.StepFrames(1);
        var refused = AutomationDriver.Click(e);
        Assert.True(refused is null, refused);
        host.StepFrames(1);
    }

    /// <summary>
    /// Runs automation steps (JSON text, the same driver as --automate) to their end, at most <paramref name="maxFrames"/>
    /// frames, and fails the test with the driver's reason.
    /// </summary>
    public static void Drive(HeadlessHost host, string name, IEnumerable<string> steps, int maxFrames = 60 * 60)
    {
        var driver = AutomationDriver.FromJson("{ \"steps\": [" + string.Join(",", steps) + "] }", name);
        driver.Output = _ => { };
        driver.QuitOnFinish = false;
        EngineLoop.Director = driver;
        try
        {
            for (var i = 0; i < maxFrames && !driver.Finished; i++) host.Step();
        }
        finally { EngineLoop.Director = null; }
        Assert.True(driver.Finished, "the steps did not finish");
        Assert.True(driver.ExitCode == 0, driver.Failure);
    }

    /// <summary>Steps given as objects, serialised as the driver reads them.</summary>
    public static void Drive(HeadlessHost host, string name, IEnumerable<object> steps, int maxFrames = 60 * 60) =>
        Drive(host, name, steps.Select(s => JsonSerializer.Serialize(s)), maxFrames);

    /// <summary>
    /// Runs a whole automation script through the host's own run loop (as --automate does, so clips that play in real
    /// time play out) and fails the test when the script does not finish, with the driver's reason and output.
    /// Returns the run's exit code.
    /// </summary>
    public static int RunScript(HeadlessHost host, AutomationDriver driver, int maxFrames = 50_000_000)
    {
        var output = new List<string>();
        driver.Output = output.Add;
        driver.QuitOnFinish = false;
        EngineLoop.Director = driver;
        int code;
        try { code = host.Run(maxFrames: maxFrames); }
        finally { EngineLoop.Director = null; }
        Assert.True(driver.Finished, "the script did not finish: " + driver.Failure + "\n" + string.Join("\n", output));
        return code;
    }
}
