using Halden;
using Vantor.Engine;
using Vantor.Engine.Automation;
using Vantor.Engine.Timeline;
using Vantor.Engine.UI;
using Vantor.Scenes;
using Xunit;

namespace Vantor.Tests.Patient;

/// <summary>The preview's side panel drives the rig and keeps the picture beside it.</summary>
[Collection("App")]
public sealed class RigPreviewPanelTests
{
    [Fact]
    public void ThePanelDrivesTheRigAndTheCameraDrawsBesideIt()
    {
        Debug.EchoToConsole = false;
        var dir = Directory.CreateTempSubdirectory("vantor-rigpreview-").FullName;
        SceneRegistry.Register(RigPreviewScene.Path, () => new RigPreviewScene());
        using var host = HeadlessHost.Start(new EngineOptions { Headless = true, DataDir = dir, Width = 1280, Height = 800 }, RigPreviewScene.Path);
        try
        {
            Assert.True(host.RunUntil(() => Component.FindObjectOfType<RigPreviewController>()?.Rig is not null, 10), "the preview did not load");
            host.StepFrames(3);
            var preview = Component.FindObjectOfType<RigPreviewController>()!;
            var rig = preview.Rig!;
            // 360 panel units of 1280 at scale 1: the camera keeps the remaining 920 pixels.
            Assert.Equal(920f / 1280f, rig.MainCamera.rect.width, 3);

            Run(host, """{ "click": "Chip_Agitated" }""", """{ "click": "Chip_Deep" }""", """{ "click": "RateUp" }""", """{ "click": "Chip_VC_Head" }""",
                """{ "click": "Play_Medic_Touch" }""", """{ "expect": { "target": "Rate", "text": "32 /min" } }""",
                """{ "expect": { "target": "Play_Medic_Touch", "hasClass": "rig-entry--on" } }""",
                """{ "expect": { "target": "Chip_Agitated", "hasClass": "rig-chip--on" } }""");
            Assert.Equal(CharacterMindState.Agitated, rig.Infant.GetComponent<CharacterMind>()!.StateOfMind);
            Assert.Equal((RespirationType.Deep, 32u), (preview.Properties.RespirationType, preview.Properties.RespirationRate));
            Assert.Equal("VC Head", preview.ActiveLayout);
            Assert.Equal(("Medic_Touch", PlayState.Playing), (preview.Playing!.name, preview.Playing.state));

            Run(host, """{ "click": "Chip_Collar" }""", """{ "click": "StopTimeline" }""",
                """{ "expect": { "target": { "name": "Play_Medic_Touch", "class": "rig-entry--on" }, "count": 0 } }""");
            Assert.True(rig.InfantParts.Props["CervicalCollar"].activeSelf);
            Assert.NotEqual(PlayState.Playing, preview.Playing.state);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static void Run(HeadlessHost host, params string[] steps)
    {
        var driver = AutomationDriver.FromJson("{ \"steps\": [" + string.Join(",", steps) + "] }", "rigpreview");
        driver.QuitOnFinish = false;
        EngineLoop.Director = driver;
        try
        {
            for (var i = 0; i < 600 && !driver.Finished; i++) host.Step();
        }
        finally { EngineLoop.Director = null; }
        Assert.True(driver.Finished, "the steps did not finish");
        Assert.True(driver.Failure is null, driver.Failure);
    }
}
