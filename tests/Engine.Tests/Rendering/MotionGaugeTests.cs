using System.Numerics;
using Vantor.Engine.Desktop.Rendering;
using Vantor.Engine.Rendering;
using Xunit;

namespace Vantor.Engine.Tests.Rendering;

/// <summary>
/// The 3D view's pace follows what moves: the gauge reads bones and shape weights in screen pixels a second, and
/// the pacing draws slow motion at the rate it needs and fast motion every frame.
/// </summary>
[Collection("Engine")]
public sealed class MotionGaugeTests
{
    private const double Frame = 1 / 60.0;

    /// <summary>A two-bone strip 5 units in front of a camera, with a shape that lifts the tip by 1 unit.</summary>
    private static (Camera Camera, SkinnedMeshRenderer Skin, Transform Root) Scene()
    {
        Screen.SetSize(1280, 800);
        var camera = new GameObject("Camera").AddComponent<Camera>();
        var mesh = new Mesh { name = "Strip" };
        mesh.SetGeometry(new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 2, 0) }, new Vector2[3], new[] { 0, 1, 2 });
        Matrix4x4.Invert(Matrix4x4.CreateTranslation(0, 1, 0), out var bindTip);
        mesh.SetSkin(new[] { new BoneWeight(0, 1), new BoneWeight(0, 0.5f, 1, 0.5f), new BoneWeight(1, 1) }, new[] { Matrix4x4.Identity, bindTip });
        mesh.AddBlendShapeFrame("Lift", 100, new[] { Vector3.Zero, Vector3.Zero, new Vector3(1, 0, 0) });
        var go = new GameObject("Character");
        var root = new GameObject("Root", go.transform).transform;
        var tip = new GameObject("Tip", root).transform;
        tip.localPosition = new Vector3(0, 1, 0);
        var skin = new GameObject("Skin", go.transform).AddComponent<SkinnedMeshRenderer>();
        skin.sharedMesh = mesh;
        skin.bones = new[] { root, tip };
        // In front of the camera, whichever way its axis points.
        go.transform.position = camera.WorldToViewportPoint(new Vector3(0, 0, 5)).Z > 0 ? new Vector3(0, 0, 5) : new Vector3(0, 0, -5);
        return (camera, skin, root);
    }

    [Fact]
    public void Bones_and_shape_weights_are_measured_in_screen_pixels_a_second()
    {
        using var rt = new TestRuntime();
        var (camera, skin, root) = Scene();
        var gauge = new MotionGauge();
        Assert.Equal(0f, gauge.Sample(camera, 0));
        Assert.Equal(0f, gauge.Sample(camera, Frame));

        // The root bone (and the tip with it) moves sideways by 0.01 units a frame.
        var before = camera.WorldToScreenPoint(root.position);
        root.localPosition += new Vector3(0.01f, 0, 0);
        var after = camera.WorldToScreenPoint(root.position);
        var expected = Vector2.Distance(new Vector2(before.X, before.Y), new Vector2(after.X, after.Y)) / Frame;
        var speed = gauge.Sample(camera, 2 * Frame);
        Assert.InRange(speed, expected * 0.99, expected * 1.01);
        Assert.True(expected > 10, "the test's move is visible: " + expected);
        Assert.Equal(0f, gauge.Sample(camera, 3 * Frame));

        // The shape going from 0 to 10 % in a frame moves the tip by 0.1 units: about that many pixels at its depth.
        skin.SetBlendShapeWeight("Lift", 10);
        var depth = camera.WorldToViewportPoint(skin.transform.position).Z;
        var perUnit = 800 / (2 * depth * MathF.Tan(camera.fieldOfView * MathF.PI / 360));
        var shaped = gauge.Sample(camera, 4 * Frame);
        Assert.InRange(shaped, 0.1 * perUnit / Frame * 0.99, 0.1 * perUnit / Frame * 1.01);
    }

    [Theory]
    [InlineData(0f, 6f)]      // still (nothing is redrawn then anyway) or barely moving: the fewest frames
    [InlineData(8f, 6f)]      // breathing
    [InlineData(30f, 15f)]    // idle movements: a step of 2 pixels
    [InlineData(58f, 29f)]
    [InlineData(62f, 0f)]     // past 30 frames a second of need: every frame
    [InlineData(400f, 0f)]    // a gesture, a kick
    public void The_rate_follows_the_speed(float pixelsPerSecond, float rate) =>
        Assert.Equal(rate, new WorldPacing(30).RateFor(pixelsPerSecond));

    [Fact]
    public void Breathing_is_drawn_a_few_times_a_second_and_a_gesture_every_frame()
    {
        var pacing = new WorldPacing(30);
        int Drawn(double from, int frames, Func<int, float> speed)
        {
            var n = 0;
            for (var i = 0; i < frames; i++)
            {
                var t = from + i * Frame;
                if (!pacing.Due(t, false, speed(i))) continue;
                pacing.DrawnAt(t);
                n++;
            }
            return n;
        }

        // A second of breathing (8 px/s): 6 frames, give or take the first.
        Assert.InRange(Drawn(10, 60, _ => 8f), 6, 7);
        // A second of a gesture (300 px/s): all 60.
        Assert.Equal(60, Drawn(20, 60, _ => 300f));
        // A burst of 6 fast frames is followed from its second frame (5 drawn) and held for the 12 slow frames after
        // it; the breathing frame before it is due too. Then the pace drops back to the breathing's.
        Assert.InRange(Drawn(25, 60, _ => 8f), 6, 7);
        Assert.Equal(1 + 5 + 12, Drawn(30, 1 + 6 + 12, i => i is >= 1 and <= 6 ? 300f : 8f));
        Assert.InRange(Drawn(30.5, 60, _ => 8f), 6, 7);
        // A pose that jumps in one frame (a timeline starting or looping) is not followed at the full rate.
        Assert.InRange(Drawn(35, 60, i => i == 20 ? 3000f : 8f), 6, 7);
        // Input still draws every frame, whatever moves.
        pacing.InputAt(40);
        Assert.Equal(30, Drawn(40, 30, _ => 0f));
    }
}
