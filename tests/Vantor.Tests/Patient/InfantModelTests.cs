/*
 * Checks the built infant rig by measuring it: hierarchy paths, blend shapes, mesh budgets, lids,
 * lips, gaze, pupils, fontanelle and scalp. Each test starts from Rig(), which builds the rig in a
 * runtime of its own and leaves it in the rest pose; the test then sets a shape weight or a face
 * control and measures the result. Hit casts rays at the triangles of DrawMesh, Direction aims
 * them, and DarkCentre counts dark texture pixels. The rig lives only as long as its runtime, so
 * the caller must hold and dispose the one it gets back.
 */
using System.Numerics;
using Halden;
using Vantor.Engine;
using Vantor.Engine.Rendering;
using Xunit;

namespace Vantor.Tests.Patient;

/// <summary>The baked infant as the rig's contract and a clinician's eye need it.</summary>
[Collection("App")]
public sealed class InfantModelTests
{
    private const string Head = "Hips/Spine/Chest/Neck/Head";

    private static (RigRuntime Rt, VirtualPatientRig Rig) Rig()
    {
        var rt = new RigRuntime();
        var rig = VirtualPatientRig.Build();
        rt.Host.StepFrames(2);
        // Players stop before the rest timeline is evaluated, so that none still running can write
        // over the pose on a later frame.
        foreach (var d in rig.InfantPlayers.Values.Concat(rig.MedicPlayers.Values)) d.Stop();
        rig.InfantPlayers[rig.Library.infant.rest].Evaluate();
        // Comes after Evaluate because timelines can carry blend shape tracks, which could undo an
        // earlier zeroing.
        foreach (var shape in InfantModel.BlendShapes) rig.InfantParts.Head.SetBlendShapeWeight(shape, 0);
        return (rt, rig);
    }

    [Fact]
    public void TheRigKeepsItsPathsShapesAndBudgets()
    {
        var (rt, rig) = Rig();
        // Declared with using, `_` is a real variable and not a discard: it disposes the runtime
        // when the test ends, also after a failed assertion.
        using var _ = rt;
        var infant = rig.Infant.transform;
        foreach (var path in new[]
                 {
                     "Hips/Spine/Chest/ChestMesh", "Hips/Spine/BellyMesh", Head + "/HeadMesh", Head + "/Jaw", Head + "/Eye.L", Head + "/Eye.R",
                     Head + "/Eyes_Anchor", Head + "/Mouth_Anchor", Head + "/Fontanelle_Anchor", "Hips/Spine/Chest/Chest_Front_Anchor",
                     "Hips/Spine/Chest/Shoulder.L/UpperArm.L/Forearm.L/Hand.L", "Hips/Spine/Chest/Shoulder.R/UpperArm.R/Forearm.R/Hand.R",
                     "Hips/Thigh.L/Shin.L/Foot.L", "Hips/Thigh.R/Shin.R/Foot.R",
                 })
            Assert.True(infant.Find(path) is not null, "missing " + path);
        var mesh = rig.InfantParts.Head.sharedMesh!;
        // Index 0 is a valid shape, hence >= 0.
        foreach (var shape in InfantModel.BlendShapes.Concat(new[] { "Coo", "FontanelleBulge", "FontanelleSunken", "ScalpSwelling" }))
            Assert.True(mesh.GetBlendShapeIndex(shape) >= 0, "no blend shape " + shape);
        // Every timeline track names a transform or blend shape the rig has.
        foreach (var (player, character) in rig.InfantPlayers.Values.Select(p => (p, infant)).Concat(rig.MedicPlayers.Values.Select(p => (p, rig.Medic.transform))))
            foreach (var track in ((Vantor.Engine.Timeline.TimelineAsset)player.playableAsset!).tracks)
                Assert.True(character.Find(track.path) is not null, player.name + " binds " + track.path);

        var skinned = Renderer.All.OfType<SkinnedMeshRenderer>().ToList();
        // A mesh at the limit of 65535 vertices has 65534 as its highest index, which still fits a
        // ushort.
        Assert.All(skinned, s => Assert.True(s.sharedMesh!.vertexCount <= ushort.MaxValue, s.name + " exceeds 16-bit indices"));
        // The pattern rejects a null bone array as well as an empty one.
        Assert.All(skinned.Where(s => s.transform.IsChildOf(infant)), s => Assert.True(s.bones is { Length: > 0 }, s.name + " is not skinned"));
        // The budget covers every renderer in the scene, not the infant alone; one without a
        // DrawMesh counts as zero.
        var triangles = Renderer.All.Sum(r => r.DrawMesh?.triangleCount ?? 0);
        Assert.True(triangles <= 40000, "the scene draws " + triangles + " triangles");
    }

    [Fact]
    public void ClosedLidsCoverTheEyeballAndOpenOnesShowIt()
    {
        var (rt, rig) = Rig();
        using var _ = rt;
        var skin = rig.InfantParts.Head;
        foreach (var side in new[] { "L", "R" })
        {
            var eye = rig.Infant.transform.Find(Head + "/Eye." + side)!;
            // Hit works on raw vertices, so the ray's origin and axes are all brought into the
            // skin's local space.
            var centre = skin.transform.InverseTransformPoint(eye.position);
            // A direction is found by transforming two points 1 cm apart and subtracting;
            // normalising removes the length and any uniform scale.
            var forward = Vector3.Normalize(skin.transform.InverseTransformPoint(eye.position + eye.forward * 0.01f) - centre);
            var up = Vector3.Normalize(skin.transform.InverseTransformPoint(eye.position + eye.up * 0.01f) - centre);
            var right = Vector3.Cross(up, forward);

            skin.SetBlendShapeWeight("EyelidClose." + side, 0);
            // The ray leaves the eye's centre through the pupil. No hit passes, and so does a
            // surface more than 5 cm away, which is too far off to be a lid.
            Assert.True(Hit(skin.DrawMesh!, centre, forward) is null or > 0.05f, side + ": an open eye's pupil is covered at " + Hit(skin.DrawMesh!, centre, forward));
            // The open lids still sit over the top and bottom of the ball, outside it.
            foreach (var el in new[] { 40f, -40f })
            {
                var d = Hit(skin.DrawMesh!, centre, Direction(forward, up, right, 0, el));
                // A null distance fails this pattern too, so a ray that meets no lid is reported
                // like one outside the 8 mm band around the ball.
                Assert.True(d is > InfantModel.EyeRadius and < InfantModel.EyeRadius + 0.008f, $"{side}: no lid over the ball at {el} degrees ({d})");
            }

            skin.SetBlendShapeWeight("EyelidClose." + side, 100);
            // Seven azimuths by five elevations give 35 rays for each eye.
            for (var az = -30f; az <= 30f; az += 10f)
                for (var el = -20f; el <= 20f; el += 10f)
                {
                    var d = Hit(skin.DrawMesh!, centre, Direction(forward, up, right, az, el));
                    Assert.True(d is > InfantModel.EyeRadius and < InfantModel.EyeRadius + 0.008f, $"{side}: the closed lid leaves the ball bare at ({az}, {el}): {d}");
                }
            skin.SetBlendShapeWeight("EyelidClose." + side, 0);
        }
    }

    [Fact]
    public void TheClosedMouthIsOneSurfaceAndTheOpenOneShowsItsCavity()
    {
        var (rt, rig) = Rig();
        using var _ = rt;
        var skin = rig.InfantParts.Head;
        var head = rig.Infant.transform.Find(Head)!;
        var mouth = skin.transform.InverseTransformPoint(rig.Infant.transform.Find(Head + "/Mouth_Anchor")!.position);
        // Turns a world direction into the skin's local space, again as the difference of two
        // transformed points.
        Vector3 Local(Vector3 d) => Vector3.Normalize(skin.transform.InverseTransformPoint(head.position + d * 0.01f) - skin.transform.InverseTransformPoint(head.position));
        var back = Local(-head.forward);
        var up = Local(head.up);
        var right = Local(head.right);
        // Depth of the first surface behind the lips along rays from in front of the mouth, over a grid across it.
        float Depth(float x, float y) => Hit(skin.DrawMesh!, mouth - back * 0.03f + right * x + up * y, back) ?? float.PositiveInfinity;

        // Cleared before sampling, because the grid below is also the baseline for the depth of
        // the open mouth.
        foreach (var shape in new[] { "MouthOpen", "Cry", "Grimace", "Smile", "Coo" }) skin.SetBlendShapeWeight(shape, 0);
        var rest = new float[9, 13];
        // Rows step 1 mm upwards from -4 to 4 mm and columns 1.5 mm across from -9 to 9 mm, so
        // rest[2, 6] lies at x = 0, y = -2 mm.
        for (var i = 0; i < 9; i++)
            for (var j = 0; j < 13; j++) rest[i, j] = Depth(-0.009f + j * 0.0015f, -0.004f + i * 0.001f);
        // Closed, the lips meet: no step in depth anywhere across the parting, as a slit or gap would leave.
        for (var i = 0; i < 9; i++)
            for (var j = 0; j < 13; j++)
            {
                // A missed ray fails here as well: infinity minus a finite depth is infinite, and
                // infinity minus infinity is NaN, which is not below any limit.
                if (i > 0) Assert.True(MathF.Abs(rest[i, j] - rest[i - 1, j]) < 0.001f, $"a step of {rest[i, j] - rest[i - 1, j]} m across the closed lips at ({i}, {j})");
                if (j > 0) Assert.True(MathF.Abs(rest[i, j] - rest[i, j - 1]) < 0.001f, $"a step of {rest[i, j] - rest[i, j - 1]} m along the closed lips at ({i}, {j})");
            }

        // Open, the lips part over the cavity, and the view through them never runs out through the head.
        skin.SetBlendShapeWeight("MouthOpen", 100);
        // Goes down the middle of the mouth in 1 mm steps, from 4 mm above the anchor to 20 mm
        // below it.
        var column = Enumerable.Range(0, 25).Select(k => Depth(0, 0.004f - k * 0.001f)).ToArray();
        // Subtracting the closed depth cancels the 3 cm the rays start in front of the mouth. One
        // missed ray makes this infinite, and the limit below then fails.
        var deepest = column.Max() - rest[2, 6];
        // Pairs each sample with the next, 24 pairs in all: neighbours at 0.030 and 0.034 give a
        // step of 0.004, enough to count as a lip edge.
        var edge = column.Zip(column.Skip(1)).Max(p => MathF.Abs(p.Second - p.First));
        // A stretched skin deepens smoothly; parted lips stand over the cavity behind them, a step of millimetres.
        Assert.True(edge > 0.002f, "no lip edge stands over a cavity in the open mouth: the largest step in depth is " + edge + " m");
        Assert.True(deepest < 0.03f, "the open mouth looks " + deepest + " m deep, through the head");
        skin.SetBlendShapeWeight("MouthOpen", 0);
    }

    [Fact]
    public void PupilsGazeFontanelleAndScalpAnswerTheirControls()
    {
        var (rt, rig) = Rig();
        using var _ = rt;
        var face = rig.Infant.GetComponent<InfantFace>()!;
        face.SetPupils(PupilSize.Dilated, PupilSize.Pinpoint);
        // The count is an area, so a factor of 4 means about twice the diameter while both pupils
        // fit in the counted region.
        Assert.True(DarkCentre(rig.InfantParts.EyeLeft!.material!.mainTexture!) > 4 * DarkCentre(rig.InfantParts.EyeRight!.material!.mainTexture!),
            "a dilated pupil is much larger than a pinpoint one");

        // Gaze: the eyes turn towards a point to the infant's right, and no further than their limit.
        var eye = rig.Infant.transform.Find(Head + "/Eye.R")!;
        var head = rig.Infant.transform.Find(Head)!;
        face.LookAt(head.TransformPoint(new Vector3(0.3f, 0.08f, 0.3f)));
        // The conjugate of a unit quaternion is its inverse, so this is the eye's forward in head
        // space, where +Z is straight ahead.
        Vector3 Look() => Vector3.Transform(eye.forward, Quaternion.Conjugate(head.rotation));
        var look = Look();
        // X above 0.4 needs a turn of at least about 24 degrees, and Z above 0.7 keeps it under
        // about 46.
        Assert.True(look.X > 0.4f && look.Z > 0.7f, "the eye looks along " + look);
        // Seen from the head's origin this point is about 89 degrees to the side, so the limit has
        // to act.
        face.LookAt(head.TransformPoint(new Vector3(1f, 0.08f, 0.01f)));
        Assert.True(MathF.Atan2(Look().X, Look().Z) * MathUtil.Rad2Deg <= InfantFace.MaxYaw + 0.5f, "the eye turns past its limit: " + Look());
        face.LookAt(null);
        Assert.True(Vector3.Distance(Look(), Vector3.UnitZ) < 1e-4f, "straight ahead again: " + Look());

        var skin = rig.InfantParts.Head;
        var anchor = skin.transform.InverseTransformPoint(rig.Infant.transform.Find(Head + "/Fontanelle_Anchor")!.position);
        // Height of the tallest vertex within 4 mm of the anchor, seen from above. Max throws on
        // an empty sequence, so the mesh needs a vertex in that circle.
        float Top() => skin.DrawMesh!.vertices.Where(v => Vector2.Distance(new Vector2(v.X, v.Z), new Vector2(anchor.X, anchor.Z)) < 0.004f).Max(v => v.Y);
        var flat = Top();
        face.SetFontanelle(100);
        var bulging = Top();
        face.SetFontanelle(-100);
        var sunken = Top();
        Assert.True(bulging > flat + 0.002f && sunken < flat - 0.002f, $"fontanelle flat {flat}, bulging {bulging}, sunken {sunken}");
        face.SetFontanelle(0);
        // ToArray takes a copy, so the swelling cannot change the baseline. The fontanelle is back
        // at 0 first, which leaves the swelling as the one control that differs.
        var before = skin.DrawMesh!.vertices.ToArray();
        face.SetScalpSwelling(100);
        var moved = skin.DrawMesh!.vertices.Zip(before).Max(p => Vector3.Distance(p.First, p.Second));
        Assert.True(moved > 0.005f, "the scalp swelling raises the scalp by " + moved);
    }

    /// <summary>
    /// Azimuth turns towards right and elevation towards up: (0, 40) gives 0.77 f + 0.64 up. The
    /// three axes must be perpendicular unit vectors.
    /// </summary>
    private static Vector3 Direction(Vector3 f, Vector3 up, Vector3 right, float az, float el)
    {
        var a = az * MathUtil.Deg2Rad;
        var e = el * MathUtil.Deg2Rad;
        return Vector3.Normalize(f * MathF.Cos(a) * MathF.Cos(e) + right * MathF.Sin(a) * MathF.Cos(e) + up * MathF.Sin(e));
    }

    /// <summary>Distance along the ray to the nearest triangle, or null.</summary>
    private static float? Hit(Mesh mesh, Vector3 origin, Vector3 dir)
    {
        // This is the Möller–Trumbore test, run on every triangle. Both faces count, which the
        // rays starting inside the eyeball or head rely on, and dir must have unit length for d to
        // be a distance.
        float? best = null;
        var v = mesh.vertices;
        var t = mesh.triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            var e1 = b - a;
            var e2 = c - a;
            var p = Vector3.Cross(dir, e2);
            var det = Vector3.Dot(e1, p);
            // A determinant near zero means a ray parallel to the triangle or a triangle without
            // area; dividing by it would give meaningless numbers.
            if (MathF.Abs(det) < 1e-12f) continue;
            var inv = 1 / det;
            var s = origin - a;
            var u = Vector3.Dot(s, p) * inv;
            if (u < 0 || u > 1) continue;
            var q = Vector3.Cross(s, e1);
            var w = Vector3.Dot(dir, q) * inv;
            // u and w are barycentric coordinates. Points on an edge are accepted, so a ray does
            // not slip between two triangles that share it.
            if (w < 0 || u + w > 1) continue;
            var d = Vector3.Dot(e2, q) * inv;
            // Surfaces behind the origin have a negative d and are passed over.
            if (d > 0 && (best is null || d < best)) best = d;
        }
        return best;
    }

    private static int DarkCentre(Texture2D texture)
    {
        using var bmp = SkiaSharp.SKBitmap.FromImage(texture.Image);
        var n = 0;
        // Looks at the middle third each way, pixels 100 to 199 of 300, to leave out dark pixels
        // near the border.
        for (var y = bmp.Height / 3; y < bmp.Height * 2 / 3; y++)
            for (var x = bmp.Width / 3; x < bmp.Width * 2 / 3; x++)
                if (bmp.GetPixel(x, y).Red < 20) n++;
        return n;
    }
}
