/*
 * Tests whether the medic's gestures reach the infant, first with single points and then with the
 * drawn surfaces. AtRest builds the rig, activates the layout and puts both figures at rest; Pose
 * then samples one gesture at a chosen second, and Goal derives the target's world position from
 * the infant's bones. The theory measures from a palm or fingertip point to that goal. The fact
 * uses signed distances from glove vertices to the infant, negative inside, and gathers its
 * failures so that one run reports them all.
 */
using System.Numerics;
using Halden;
using Vantor.Engine;
using Vantor.Engine.Rendering;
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

    private static readonly string[] Gestures =
    {
        "Medic_Touch", "Medic_Pain_Trapezius", "Medic_Pain_NailBed", "Medic_Calm_Stroke", "Medic_Visual_Hand", "Medic_Visual_Light", "Medic_Sound_Clap", "Medic_Sound_Speak",
    };

    private static VirtualPatientRig AtRest(RigRuntime rt)
    {
        var rig = VirtualPatientRig.Build();
        rt.Host.StepFrames(2);
        // Activating a layout places the skeletons, so it comes before any position is measured.
        rig.Layouts.Activate("VC Side");
        foreach (var d in rig.InfantPlayers.Values.Concat(rig.MedicPlayers.Values)) d.Stop();
        rig.InfantPlayers[rig.Library.infant.rest].Evaluate();
        rig.MedicPlayers[rig.Library.medic.rest].Evaluate();
        foreach (var shape in InfantModel.BlendShapes) rig.InfantParts.Head.SetBlendShapeWeight(shape, 0);
        return rig;
    }

    /// <summary>
    /// Offsets inside At are in the bone's own space, while the lift is along world up. The last
    /// arm serves "temple" and also any name not listed.
    /// </summary>
    private static Vector3 Goal(VirtualPatientRig rig, string target)
    {
        var infant = rig.Infant.transform;
        Vector3 At(string path, Vector3 local) => infant.Find(path)!.TransformPoint(local);
        var up = Vector3.UnitY;
        return target switch
        {
            "upper arm" => At(ArmL, new Vector3(0, -0.05f, 0)) + up * 0.035f,
            "trapezius" => Vector3.Lerp(At(Chest + "/Shoulder.L", Vector3.Zero), At(Chest + "/Neck", Vector3.Zero), 0.35f) + up * 0.03f,
            "fingernails" => At(ArmL + "/Forearm.L/Hand.L", new Vector3(0, -0.05f, 0)) + up * 0.012f,
            "crown" => At(Head, new Vector3(-0.06f, 0.1f, 0)) + up * 0.03f,
            _ => At(Head, new Vector3(-0.055f, 0.06f, 0.03f)) + up * 0.03f,
        };
    }

    private static void Pose(VirtualPatientRig rig, string gesture, double time)
    {
        // Returns the medic to rest first, so that parts the gesture has no track for do not keep
        // the pose of the previous gesture.
        rig.MedicPlayers[rig.Library.medic.rest].Evaluate();
        var player = rig.MedicPlayers["Rig/Timelines/Medic/" + gesture];
        // Evaluate samples the timeline at the time just set; no frame has to be stepped.
        player.time = time;
        player.Evaluate();
    }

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
        var rig = AtRest(rt);
        Pose(rig, gesture, time);
        var goal = Goal(rig, target);
        var hand = rig.Medic.transform.Find(HandR)!;
        // Both contact points are given in the hand bone's local space and follow the posed hand
        // into the world.
        var point = hand.TransformPoint(contact == "palm" ? MedicModel.PalmPoint : MedicModel.FingertipPoint);
        Assert.True(Vector3.Distance(point, goal) < 0.03f, $"{gesture} at {time}s: the {contact} is {Vector3.Distance(point, goal):0.000} m from the {target}");
    }

    /// <summary>
    /// The drawn glove against the drawn infant (skin and clothing, skinned and shaped as the renderer draws them):
    /// at each contact moment the glove touches the surface at the anchor with the fingertips within a centimetre of
    /// it, and no glove vertex is more than a few millimetres inside the infant then or at any moment of any gesture.
    /// </summary>
    [Fact]
    public void TheDrawnGloveRestsOnTheSkinAndNeverEntersIt()
    {
        using var rt = new RigRuntime();
        var rig = AtRest(rt);
        // Built once, after the infant is posed. Pose evaluates medic timelines only, so the same
        // surface serves each gesture; inactive garments are left out.
        var probe = new SurfaceProbe(rig.InfantParts.Skinned.Where(s => s.gameObject.activeInHierarchy));
        var glove = rig.Medic.transform.Find("Body/GlovesMesh")!.GetComponent<SkinnedMeshRenderer>()!;
        // The right glove's fingertips: vertices beyond the finger's last joint, in the hand bone's bind space.
        var handBone = Array.IndexOf(glove.bones!, rig.Medic.transform.Find(HandR));
        // Bones and bind poses share an index. This matrix takes a mesh vertex into the hand
        // bone's space as it was at binding.
        var bindPose = glove.sharedMesh!.bindposes[handBone];
        var bind = glove.sharedMesh.vertices;
        // X above 0 keeps one side of the mesh, and Y below -0.125 keeps what lies over 12.5 cm
        // along the hand's negative Y axis. The result holds vertex indices, which are used on the
        // posed vertices below.
        var tips = Enumerable.Range(0, bind.Length).Where(i => bind[i].X > 0 && Vector3.Transform(bind[i], bindPose).Y < -0.125f).ToArray();
        // Guards the Min calls below, which throw on an empty sequence.
        Assert.NotEmpty(tips);

        var failures = new List<string>();
        foreach (var (gesture, time, target) in new (string, double, string)[]
                 {
                     ("Medic_Touch", 1.0, "upper arm"), ("Medic_Touch", 2.2, "upper arm"), ("Medic_Pain_Trapezius", 1.0, "trapezius"), ("Medic_Pain_Trapezius", 2.0, "trapezius"),
                     ("Medic_Pain_NailBed", 1.0, "fingernails"), ("Medic_Pain_NailBed", 2.0, "fingernails"), ("Medic_Calm_Stroke", 0.9, "crown"), ("Medic_Calm_Stroke", 1.6, "temple"),
                 })
        {
            Pose(rig, gesture, time);
            var fingertips = target is "trapezius" or "fingernails";
            // Goal includes a lift along world up, so the anchor is the surface point nearest to
            // it.
            var anchor = probe.Signed(Goal(rig, target), 0.06f).Nearest;
            var world = SurfaceProbe.WorldVertices(glove);
            // Vertices inside the infant have negative distances and therefore count as touching
            // too.
            var touching = world.Select(v => (probe.Signed(v, 0.012f).Distance, v)).Where(x => x.Distance < 0.002f).ToList();
            var tip = tips.Select(i => probe.Signed(world[i], 0.03f).Distance).Min();
            // Differs from tip, which is the gap to the nearest skin anywhere; this one is the
            // distance to the intended spot.
            var tipToAnchor = tips.Select(i => Vector3.Distance(world[i], anchor)).Min();
            // Tested first, because the branch after it takes a Min over the same list.
            if (touching.Count == 0) failures.Add($"{gesture} at {time}s: the glove does not touch the infant");
            // A fingertip lands on its spot; a palm laid over a curved limb or head rests on it along a line, so it may
            // touch a little way from the spot.
            else if (touching.Min(x => Vector3.Distance(x.v, anchor)) > (fingertips ? 0.015f : 0.035f)) failures.Add($"{gesture} at {time}s: the glove touches {touching.Min(x => Vector3.Distance(x.v, anchor)):0.000} m from the {target}");
            if (tip > 0.01f) failures.Add($"{gesture} at {time}s: the fingertips are {tip:0.000} m off the skin");
            if (fingertips && tipToAnchor > 0.015f) failures.Add($"{gesture} at {time}s: the fingertips are {tipToAnchor:0.000} m from the {target}");
        }
        foreach (var gesture in Gestures)
        {
            var duration = rig.MedicPlayers["Rig/Timelines/Medic/" + gesture].duration;
            var deepest = (Depth: 0f, Time: 0.0);
            // The small slack lets the accumulated 0.05 steps still reach the end: a 2 s gesture
            // is sampled at 41 moments.
            for (var t = 0.0; t <= duration + 1e-9; t += 0.05)
            {
                Pose(rig, gesture, t);
                // The lowest signed distance, negated: -0.004 gives a depth of 0.004. A glove
                // wholly outside gives a negative depth, which never replaces the starting 0.
                var depth = -SurfaceProbe.WorldVertices(glove).Min(v => probe.Signed(v, 0.012f).Distance);
                if (depth > deepest.Depth) deepest = (depth, t);
            }
            if (deepest.Depth > 0.003f) failures.Add($"{gesture}: the glove is {deepest.Depth * 1000:0.0} mm (or more: depths are read to about a centimetre) inside the infant at {deepest.Time:0.00}s");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
