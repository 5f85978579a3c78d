/*
 * Exercises rig components one at a time on bare game objects: cooldown, accessories, events,
 * mind, default properties, scene activity and layouts. Tests that create objects open a
 * RigRuntime first and dispose it at the end, and those that check warnings start a LogCapture
 * before the call that logs. Where components depend on each other or on assigned fields, the
 * object is kept inactive until all is in place and is then activated, so that its start-up code
 * finds a complete setup.
 */
using Halden;
using Vantor.Engine;
using Vantor.Engine.Timeline;
using Xunit;

namespace Vantor.Tests.Patient;

[Collection("App")]
public sealed class RigComponentTests
{
    [Fact]
    public void ASecondCooldownReplacesTheFirst()
    {
        using var rt = new RigRuntime();
        var cd = new GameObject("c").AddComponent<CharacterCooldown>();
        var fired = new List<string>();
        cd.BeginCooldown(1f, () => fired.Add("first"));
        // Half of the first cooldown has passed, so its callback is still pending when the second
        // begins.
        rt.Host.StepSeconds(0.5f);
        var second = Time.time;
        cd.BeginCooldown(1f, () => fired.Add("second@" + (Time.time - second).ToString("F1", System.Globalization.CultureInfo.InvariantCulture)));
        // Runs past both due times, 0.5 s and 1 s from here, so a surviving first callback would
        // show up in the list.
        rt.Host.StepSeconds(2f);
        Assert.Equal(new[] { "second@1.0" }, fired);
    }

    [Fact]
    public void AccessoriesSwitchTheFirstOfASharedIdAndWarnAboutMissingOnes()
    {
        using var rt = new RigRuntime();
        using var log = LogCapture.Start();
        var acc = new GameObject("c").AddComponent<CharacterAccessories>();
        // The list is still empty: an unknown id is logged and does not throw.
        acc.Activate("Collar");
        Assert.Contains("Cannot Activate: Collar because it's not in the accessories list.", log.Messages);
        var a = new GameObject("a");
        var b = new GameObject("b");
        a.SetActive(false);
        b.SetActive(false);
        // Order matters here, since Activate is expected to switch the first entry with the id and
        // leave the second alone.
        acc._accessories.Add(new CharacterAccessory("Collar", a));
        acc._accessories.Add(new CharacterAccessory("Collar", b));
        acc.Activate("Collar");
        Assert.True(a.activeSelf);
        Assert.False(b.activeSelf);
        acc.Deactivate("Mask");
        Assert.Contains("Cannot Deactivate: Mask because it's not in the accessories list.", log.Messages);
        // Switched on by hand, so that DeactivateAll must also reach the duplicate that Activate
        // passes over.
        b.SetActive(true);
        acc.DeactivateAll();
        Assert.False(a.activeSelf || b.activeSelf);
    }

    /// <summary>
    /// Names are matched with case, so "onrespirationin" raises nothing, just like an unknown name.
    /// </summary>
    [Theory]
    [InlineData("OnRespirationIn", "in")]
    [InlineData("OnRespirationInHold", "inHold")]
    [InlineData("OnRespirationOut", "out")]
    [InlineData("OnRespirationOutHold", "outHold")]
    [InlineData("OnFaceIdleFinish", "face")]
    [InlineData("OnSetStateOfMind", "mind:Stupor")]
    [InlineData("OnTriggerAnimationStart", "start")]
    [InlineData("OnTriggerAnimationFinish", "finish")]
    [InlineData("onrespirationin", "")]
    [InlineData("Unknown", "")]
    public void TriggerEventRaisesTheEventItNames(string eventName, string expected)
    {
        using var rt = new RigRuntime();
        var go = new GameObject("Infant");
        go.SetActive(false);
        var mind = go.AddComponent<CharacterMind>();
        go.AddComponent<CharacterRespiration>();
        var events = go.AddComponent<CharacterEvents>();
        go.SetActive(true);
        // Set before the listeners are added, so "mind:Stupor" can come only from TriggerEvent.
        mind.SetStateOfMind(CharacterMindState.Stupor);
        var raised = new List<string>();
        events.OnRespirationIn.AddListener(() => raised.Add("in"));
        events.OnRespirationInHold.AddListener(() => raised.Add("inHold"));
        events.OnRespirationOut.AddListener(() => raised.Add("out"));
        events.OnRespirationOutHold.AddListener(() => raised.Add("outHold"));
        events.OnFaceIdleFinish.AddListener(() => raised.Add("face"));
        events.OnSetStateOfMind.AddListener(s => raised.Add("mind:" + s));
        events.OnTriggerAnimationStart.AddListener(() => raised.Add("start"));
        events.OnTriggerAnimationFinish.AddListener(() => raised.Add("finish"));
        events.TriggerEvent(eventName);
        // Joining all that was raised also catches an extra event fired beside the expected one.
        Assert.Equal(expected, string.Join(",", raised));
        // Raising the event by name only announces the state; it leaves the mind as it was.
        Assert.Equal(CharacterMindState.Stupor, mind.StateOfMind);
    }

    [Fact]
    public void SettingTheSameMindAgainIsAnnouncedTwiceThroughTheEvents()
    {
        using var rt = new RigRuntime();
        var go = new GameObject("Infant");
        go.SetActive(false);
        var mind = go.AddComponent<CharacterMind>();
        var events = go.AddComponent<CharacterEvents>();
        go.SetActive(true);
        var seen = 0;
        events.OnSetStateOfMind.AddListener(_ => seen++);
        mind.SetStateOfMind(CharacterMindState.Calm);
        mind.SetStateOfMind(CharacterMindState.Calm);
        // Each call announces, even when the value does not change.
        Assert.Equal(2, seen);
        // A disabled mind ignores the call, so the state stays Calm.
        mind.enabled = false;
        mind.SetStateOfMind(CharacterMindState.Agitated);
        Assert.Equal(CharacterMindState.Calm, mind.StateOfMind);
    }

    [Fact]
    public void ANewPropertiesRecordIsAHappyPatientBreathingNormally()
    {
        var p = new CharacterProperties();
        Assert.Equal((CharacterMindState.Happy, RespirationType.Normal, 22u, EyelidState.Open, false), (p.StateOfMind, p.RespirationType, p.RespirationRate, p.EyelidsStartingState, p.UseBlinking));
    }

    [Fact]
    public void SceneActivityOutOfRangeWarnsAndLayoutsActivateByCameraName()
    {
        using var rt = new RigRuntime();
        using var log = LogCapture.Start();
        var activity = new GameObject("Scene").AddComponent<SceneActivityController>();
        activity.SetActiveTime(-1);
        Assert.Contains("SceneActivityController.SetActiveTime: Index -1 is out of bounds, dude!.", log.Messages);

        var patient = new GameObject("Infant").transform;
        var medic = new GameObject("Medic").transform;
        var holder = new GameObject("Layouts");
        // Held inactive while the root bones, guides and layout list are filled in; activating it
        // runs the setup that hasSetup reports.
        holder.SetActive(false);
        var layouts = holder.AddComponent<SceneLayoutController>();
        layouts.patientRootBone = patient;
        layouts.medicRootBone = medic;
        var model = new GameObject("Model", holder.transform);
        new GameObject("Camera_Guide", model.transform).transform.position = new System.Numerics.Vector3(1, 2, 3);
        // The patient's root is expected to land on this guide's position when the layout is
        // activated.
        new GameObject("Infant_CHI_Guide", model.transform).transform.position = new System.Numerics.Vector3(0, 1, 0);
        new GameObject("Medic_Guide", model.transform).transform.position = new System.Numerics.Vector3(-1, 0, 0);
        var vc = new GameObject("VC Side", holder.transform).AddComponent<Vantor.Engine.Rendering.VirtualCamera>();
        layouts._layouts.Add(new SceneLayout { VirtualCamera = vc, LayoutFBX = model });
        holder.SetActive(true);
        Assert.True(layouts._layouts[0].hasSetup);
        // Setup leaves the layout's camera off until that layout is chosen.
        Assert.False(vc.gameObject.activeSelf);
        layouts.Activate("VC Side");
        Assert.True(vc.gameObject.activeSelf);
        Assert.Equal(new System.Numerics.Vector3(0, 1, 0), patient.position);
        // Cleared so that the next check passes only if activating the same layout places the
        // patient again.
        patient.position = default;
        layouts.ActivateByIndex(0); // the active layout again: camera off and on, skeletons placed again
        Assert.Equal(new System.Numerics.Vector3(0, 1, 0), patient.position);
        // An unknown name leaves the current layout active.
        layouts.Activate("Nothing");
        Assert.Equal("VC Side", layouts.ActiveLayoutName);
    }
}
