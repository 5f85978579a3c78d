using System.Numerics;
using Vantor.Engine.Desktop.Rendering;
using Vantor.Engine.Rendering;
using Xunit;

namespace Vantor.Engine.Tests.Rendering;

/// <summary>The 3D view's pace while only slow motion runs, and the pose overlays read from the last drawn frame.</summary>
[Collection("Engine")]
public sealed class WorldPacingTests
{
    [Fact]
    public void IdleFramesComeAtTheIdleRateAndInputOrACameraMoveDrawsEveryFrame()
    {
        var pacing = new WorldPacing(20);
        bool Step(double t, bool moved = false)
        {
            var due = pacing.Due(t, moved);
            if (due) pacing.DrawnAt(t);
            return due;
        }

        // At 60 frames per second for half a second, idle: every third frame.
        var idle = Enumerable.Range(0, 30).Count(i => Step(10 + i / 60.0));
        Assert.Equal(10, idle);
        // Input: every frame for a second after it, then idle again.
        pacing.InputAt(20);
        Assert.Equal(60, Enumerable.Range(0, 60).Count(i => Step(20 + i / 60.0)));
        Assert.Equal(10, Enumerable.Range(0, 30).Count(i => Step(21.01 + i / 60.0)));
        // A moving camera: every frame.
        Assert.Equal(30, Enumerable.Range(0, 30).Count(i => Step(30 + i / 60.0, moved: true)));
        // Rate 0: every frame.
        var always = new WorldPacing(0);
        Assert.True(always.Due(1, false) && always.Due(1.001, false));
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 19.1.7, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData(null, false)]
    public void SoftwareRenderersAreRecognised(string? renderer, bool software) =>
        Assert.Equal(software, WorldPacing.IsSoftware(renderer));

    [Fact]
    public void OverlaysProjectWithThePoseLastDrawn()
    {
        using var rt = new TestRuntime();
        var go = new GameObject("cam");
        var camera = go.AddComponent<Camera>();
        camera.aspect = 1.6f;
        var point = new Vector3(0.2f, 0.1f, 3f);
        // Nothing drawn yet: the live projection.
        Assert.Equal(camera.WorldToViewportPoint(point), camera.WorldToDrawnViewportPoint(point));
        Camera? seen = null;
        camera.Drawn += c => seen = c;
        camera.RecordDrawn();
        Assert.Same(camera, seen);
        var drawn = camera.WorldToViewportPoint(point);
        // The camera moves on, the picture does not: the drawn projection stays with the picture.
        go.transform.position = new Vector3(0.5f, 0, 0);
        camera.fieldOfView = 60;
        Assert.NotEqual(drawn, camera.WorldToViewportPoint(point));
        Assert.Equal(drawn, camera.WorldToDrawnViewportPoint(point));
        camera.RecordDrawn();
        Assert.Equal(camera.WorldToViewportPoint(point), camera.WorldToDrawnViewportPoint(point));
        Assert.Equal(2, camera.drawnFrames);
    }
}
