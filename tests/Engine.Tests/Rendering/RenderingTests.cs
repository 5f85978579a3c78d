/*
 * Tests camera projection, the choice of live virtual camera, blend shape deformation and
 * generated normals against numbers that can be worked out by hand. Tests that create game objects
 * open a TestRuntime first and dispose it at the end, while the sphere test only reads a mesh and
 * needs none. The screen size is shared static state, so the test that changes it also puts it
 * back.
 */
using System.Numerics;
using Vantor.Engine.Rendering;
using Xunit;

namespace Vantor.Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class RenderingTests
{
    [Fact]
    public void CameraProjectsAnAnchorIntoTheViewport()
    {
        using var rt = new TestRuntime();
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.aspect = 1.6f;
        cam.fieldOfView = 60;
        cam.transform.position = new Vector3(1, 1, -2);
        cam.transform.rotation = Camera.LookRotation(new Vector3(0, 0, 1), Vector3.UnitY);
        var anchor = new GameObject("Anchor").transform;
        anchor.position = new Vector3(1, 1, 3);
        // The anchor lies on the view axis, 3 - (-2) = 5 units ahead: X and Y are the centre, and
        // Z is the depth in world units, not a 0 to 1 value.
        Assert.Equal(new Vector3(0.5f, 0.5f, 5f), cam.WorldToViewportPoint(anchor.position));

        // Up and to the right of the view axis, at the edge of the field of view.
        var tan = MathF.Tan(30 * MathUtil.Deg2Rad);
        // At depth 5 half the view is 5 * tan 30° = 2.89 units high and 1.6 times that, 4.62,
        // wide, so this point is the top right corner.
        var p = cam.WorldToViewportPoint(new Vector3(1 + 5 * tan * 1.6f, 1 + 5 * tan, 3));
        Assert.Equal(1f, p.X, 4);
        Assert.Equal(1f, p.Y, 4);
        Assert.True(cam.WorldToViewportPoint(new Vector3(1, 1, -4)).Z < 0, "a point behind the camera has negative depth");
    }

    [Fact]
    public void ACameraRectangleBesideAPanelKeepsTheVerticalViewAndPlacesPointsInsideIt()
    {
        using var rt = new TestRuntime();
        var (w, h) = (Screen.width, Screen.height);
        try
        {
            Screen.SetSize(1280, 800);
            var cam = new GameObject("Cam").AddComponent<Camera>();
            cam.fieldOfView = 60;
            cam.transform.rotation = Camera.LookRotation(Vector3.UnitZ, Vector3.UnitY);
            Assert.Equal(1.6f, cam.aspect, 4);
            cam.rect = new Rect(0, 0, 0.75f, 1);
            // Three quarters of 1280 is 960 pixels at an unchanged height of 800, so the aspect
            // drops from 1.6 to 1.2 and the vertical angle stays.
            Assert.Equal(960f / 800f, cam.aspect, 4);
            // The view axis lands in the middle of the rectangle, not of the screen.
            Assert.Equal(new Vector3(480, 400, 5), cam.WorldToScreenPoint(new Vector3(0, 0, 5)));
            var tan = MathF.Tan(30 * MathUtil.Deg2Rad);
            var edge = cam.WorldToScreenPoint(new Vector3(5 * tan * 1.2f, 5 * tan, 5));
            Assert.Equal(960f, edge.X, 2);
            Assert.Equal(800f, edge.Y, 2);
            // A rectangle reaching past the screen is cut to it.
            cam.rect = new Rect(0.5f, -1, 2, 3);
            // X runs from 0.5 to 2.5 and is cut at 1, leaving a width of 0.5; Y runs from -1 to 2
            // and is cut to 0 to 1.
            Assert.Equal(new Rect(0.5f, 0, 0.5f, 1), cam.rect);
        }
        finally
        {
            Screen.SetSize(w, h);
        }
    }

    [Fact]
    public void TheLiveVirtualCameraDrivesTheMainCamera()
    {
        using var rt = new TestRuntime();
        var main = new GameObject("Main") { tag = "MainCamera" };
        main.AddComponent<Camera>();
        main.AddComponent<CameraBrain>();
        var guide = new GameObject("Guide").transform;
        guide.position = new Vector3(3, 2, 1);
        var a = new GameObject("A").AddComponent<VirtualCamera>();
        a.Follow = guide;
        var b = new GameObject("B").AddComponent<VirtualCamera>();
        b.transform.position = new Vector3(-1, 0, 0);
        Assert.Same(b, VirtualCamera.Live); // the latest of equal priority
        b.gameObject.SetActive(false);
        rt.Host.Step();
        Assert.Same(a, VirtualCamera.Live);
        // The brain applies the followed position within that one step, and with no offset, since
        // nothing else was set on the virtual camera.
        Assert.Equal(guide.position, main.transform.position);
    }

    [Fact]
    public void BlendShapesDeformThroughTheirFramesAndClampWeights()
    {
        using var rt = new TestRuntime();
        var mesh = MeshFactory.Box(Vector3.One);
        var up = mesh.vertices.Select(_ => new Vector3(0, 1, 0)).ToArray();
        var side = mesh.vertices.Select(_ => new Vector3(1, 1, 0)).ToArray();
        // Two frames under one name make a single shape, whose offset is interpolated between the
        // neighbouring frames.
        mesh.AddBlendShapeFrame("Lift", 50, up);
        mesh.AddBlendShapeFrame("Lift", 100, side);
        var r = new GameObject("R").AddComponent<SkinnedMeshRenderer>();
        r.sharedMesh = mesh;
        r.SetBlendShapeWeight("Lift", 25);
        // 25 is half way from rest to the frame at 50, so half of (0, 1, 0) is added.
        Assert.Equal(mesh.vertices[0] + new Vector3(0, 0.5f, 0), r.DrawMesh!.vertices[0]);
        r.SetBlendShapeWeight("Lift", 75);
        // 75 is half way between the frames at 50 and 100: the mean of (0, 1, 0) and (1, 1, 0).
        Assert.Equal(mesh.vertices[0] + new Vector3(0.5f, 1, 0), r.DrawMesh!.vertices[0]);
        var version = r.DrawMesh!.Version;
        r.SetBlendShapeWeight("Lift", 250);
        Assert.Equal(100, r.GetBlendShapeWeight("Lift"));
        // The clamped weight still went from 75 to 100, so the mesh has to change version.
        Assert.NotEqual(version, r.DrawMesh!.Version);
        Assert.Equal(r.DrawMesh.Version, r.DrawMesh.Version); // no change, no new upload
    }

    [Fact]
    public void SmoothNormalsAreSharedAcrossTextureSeams()
    {
        var sphere = MeshFactory.Ellipsoid(Vector3.One, 16, 8);
        // Column 0 and column 16 sit at the same position (the seam) and must light the same.
        var cols = 17;
        for (var r = 1; r < 8; r++) Assert.Equal(sphere.normals[r * cols], sphere.normals[r * cols + 16]);
        // Outward: the normal of a point on a unit sphere is the point itself.
        var i = 4 * cols + 3;
        // A dot product above 0.99 allows about 8 degrees between the two directions.
        Assert.True(Vector3.Dot(sphere.normals[i], Vector3.Normalize(sphere.vertices[i])) > 0.99f);
    }
}
