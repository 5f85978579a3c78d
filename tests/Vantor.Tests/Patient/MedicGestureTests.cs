using System.Numerics;
using Halden;
using Vantor.Engine;
using Xunit;

namespace Vantor.Tests.Patient;

/// <summary>The medic's contact gestures land on the infant lying at rest in the "VC Side" layout.</summary>
[Collection("App")]
public sealed class MedicGestureTests
{
    private const string Chest = "Hips/Spine/Chest";
    private const string Head = Chest + "/Neck/Head";
    private const string ArmL = Chest + "/Shoulder.L/UpperArm.L";
    private const string HandR = Chest + "/Shoulder.R/UpperArm.R/Forearm.R/Hand.R";

    [Theory]
    [InlineData("Medic_Touch", 1.0, "palm", "upper arm")]
    [InlineData("Medic_Touch", 2.2, "palm", "upper arm")]
    [InlineData("Medic_Pain_Trapezius", 1.0, "fingertips", "trapezius")]
    [InlineData("Medic_Pain_NailBed", 1.0, "fingertips", "fingernails")]
    [InlineData("Medic_Calm_Stroke", 0.9, "palm", "crown")]
    [InlineData("Medic_Calm_Stroke", 1.6, "palm", "temple")]
    public void TheGlovedHandLandsOnTheInfant(string gesture, double time, string contact, string target)
    {
        using var rt = new RigRuntime();
        var rig = VirtualPatientRig.Build();
        rt.Host.StepFrames(2);
        rig.Layouts.Activate("VC Side");
        foreach (var d in rig.InfantPlayers.Values.Concat(rig.MedicPlayers.Values)) d.Stop();
        rig.InfantPlayers[rig.Library.infant.rest].Evaluate();
        rig.MedicPlayers[rig.Library.medic.rest].Evaluate();
        var player = rig.MedicPlayers["Rig/Timelines/Medic/" + gesture];
        player.time = time;
        player.Evaluate();

        var infant = rig.Infant.transform;
        Vector3 At(string path, Vector3 local) => infant.Find(path)!.TransformPoint(local);
        var up = Vector3.UnitY;
        var goal = target switch
        {
            "upper arm" => At(ArmL, new Vector3(0, -0.05f, 0)) + up * 0.035f,
            "trapezius" => Vector3.Lerp(At(Chest + "/Shoulder.L", Vector3.Zero), At(Chest + "/Neck", Vector3.Zero), 0.35f) + up * 0.03f,
            "fingernails" => At(ArmL + "/Forearm.L/Hand.L", new Vector3(0, -0.05f, 0)) + up * 0.012f,
            "crown" => At(Head, new Vector3(-0.06f, 0.1f, 0)) + up * 0.03f,
            _ => At(Head, new Vector3(-0.055f, 0.06f, 0.03f)) + up * 0.03f,
        };
        var hand = rig.Medic.transform.Find(HandR)!;
        var point = hand.TransformPoint(contact == "palm" ? MedicModel.PalmPoint : MedicModel.FingertipPoint);
        Assert.True(Vector3.Distance(point, goal) < 0.03f, $"{gesture} at {time}s: the {contact} is {Vector3.Distance(point, goal):0.000} m from the {target}");
    }
}
