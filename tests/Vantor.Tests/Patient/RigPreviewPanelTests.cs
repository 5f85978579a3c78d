/*
 * Opens the rig preview in the headless application and drives its side panel with scripted
 * clicks, checking what the panel shows and what the rig does. RigReady tells when the controller
 * has its rig, and Run hands JSON steps to LearnerActions. Both Run calls act on the same live
 * scene, so later steps rely on the state left by earlier ones.
 */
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
        using var app = AppHarness.Start(new AppHarness.Setup { TempPrefix = "vantor-rigpreview-", Open = RigPreviewScene.Path, Ready = RigReady, SettleFrames = 0 });
        var host = app.Host;
        Assert.True(host.RunUntil(RigReady, 10), "the preview did not load");
        host.StepFrames(3);
        var preview = Component.FindObjectOfType<RigPreviewController>()!;
        var rig = preview.Rig!;
        // 360 panel units of 1280 at scale 1: the camera keeps the remaining 920 pixels.
        Assert.Equal(920f / 1280f, rig.MainCamera.rect.width, 3);

        // Clicks come before the expect steps, which read the labels and classes those clicks
        // leave behind.
        Run(host, """{ "click": "Chip_Agitated" }""", """{ "click": "Chip_Deep" }""", """{ "click": "RateUp" }""", """{ "click": "Chip_VC_Head" }""",
            """{ "click": "Play_Medic_Touch" }""", """{ "expect": { "target": "Rate", "text": "32 /min" } }""",
            """{ "expect": { "target": "Play_Medic_Touch", "hasClass": "rig-entry--on" } }""",
            """{ "expect": { "target": "Chip_Agitated", "hasClass": "rig-chip--on" } }""");
        Assert.Equal(CharacterMindState.Agitated, rig.Infant.GetComponent<CharacterMind>()!.StateOfMind);
        Assert.Equal((RespirationType.Deep, 32u), (preview.Properties.RespirationType, preview.Properties.RespirationRate));
        Assert.Equal("VC Head", preview.ActiveLayout);
        Assert.Equal(("Medic_Touch", PlayState.Playing), (preview.Playing!.name, preview.Playing.state));

        // The stopped entry is checked by counting elements with both that name and the "on"
        // class, and expecting none.
        Run(host, """{ "click": "Chip_Collar" }""", """{ "click": "StopTimeline" }""",
            """{ "expect": { "target": { "name": "Play_Medic_Touch", "class": "rig-entry--on" }, "count": 0 } }""");
        Assert.True(rig.InfantParts.Props["CervicalCollar"].activeSelf);
        // Playing still refers to the stopped player, so its state is compared and not a null
        // reference.
        Assert.NotEqual(PlayState.Playing, preview.Playing.state);
    }

    /// <summary>
    /// A missing controller and one whose rig is not built yet both give false.
    /// </summary>
    private static bool RigReady() => Component.FindObjectOfType<RigPreviewController>()?.Rig is not null;

    private static void Run(HeadlessHost host, params string[] steps) => LearnerActions.Drive(host, "rigpreview", steps, maxFrames: 600);
}
