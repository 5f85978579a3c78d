using System.Numerics;
using Vantor.Engine.Rendering;
using Xunit;

namespace Vantor.Engine.Tests.Rendering;

/// <summary>Linear-blend skinning of a small two-bone strip, with a blend shape applied before the bones.</summary>
[Collection("Engine")]
public sealed class SkinningTests
{
    /// <summary>Three vertices up the Y axis: one on the root bone, one shared half and half, one on the tip bone at y 1.</summary>
    private static (SkinnedMeshRenderer Renderer, Transform Root, Transform Tip) Strip()
    {
        var mesh = new Mesh { name = "Strip" };
        mesh.SetGeometry(new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 2, 0) }, new Vector2[3], new[] { 0, 1, 2 });
        var bindRoot = Matrix4x4.Identity;
        Matrix4x4.Invert(Matrix4x4.CreateTranslation(0, 1, 0), out var bindTip);
        mesh.SetSkin(new[] { new BoneWeight(0, 1), new BoneWeight(0, 0.5f, 1, 0.5f), new BoneWeight(1, 1) }, new[] { bindRoot, bindTip });
        mesh.AddBlendShapeFrame("Lift", 100, new[] { Vector3.Zero, Vector3.Zero, new Vector3(0, 0, 1) });
        var go = new GameObject("Character");
        var root = new GameObject("Root", go.transform).transform;
        var tip = new GameObject("Tip", root).transform;
        tip.localPosition = new Vector3(0, 1, 0);
        var r = new GameObject("Skin", go.transform).AddComponent<SkinnedMeshRenderer>();
        r.sharedMesh = mesh;
        r.bones = new[] { root, tip };
        return (r, root, tip);
    }

    [Fact]
    public void VerticesFollowTheirBonesBlendedByWeight()
    {
        using var rt = new TestRuntime();
        var (r, _, tip) = Strip();
        Assert.Equal(new Vector3(0, 2, 0), r.DrawMesh!.vertices[2]);

        // Bending the tip 90 degrees about Z swings the tip vertex round the joint; the shared one goes half way.
        tip.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var v = r.DrawMesh!.vertices;
        Assert.Equal(Vector3.Zero, v[0]);
        Assert.True(Vector3.Distance(v[2], new Vector3(-1, 1, 0)) < 1e-5f, "tip vertex at " + v[2]);
        Assert.True(Vector3.Distance(v[1], new Vector3(0, 1, 0)) < 1e-5f, "the joint's vertex stays at the joint: " + v[1]);

        // A blend shape moves the vertex in the bind pose, so its offset turns with the bone.
        r.SetBlendShapeWeight("Lift", 100);
        Assert.True(Vector3.Distance(r.DrawMesh!.vertices[2], new Vector3(-1, 1, 1)) < 1e-5f);
        tip.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        // Turned about X the shape's +Z offset points down -Y, and the tip lies along +Z.
        Assert.True(Vector3.Distance(r.DrawMesh!.vertices[2], new Vector3(0, 0, 1)) < 1e-5f, "at " + r.DrawMesh!.vertices[2]);
    }

    [Fact]
    public void TheDeformedMeshIsRebuiltOnlyWhenABoneOrAWeightMoved()
    {
        using var rt = new TestRuntime();
        var (r, root, _) = Strip();
        var first = r.DrawMesh!.Version;
        Assert.Equal(first, r.DrawMesh!.Version);
        root.localPosition = new Vector3(1, 0, 0);
        var moved = r.DrawMesh!.Version;
        Assert.NotEqual(first, moved);
        Assert.Equal(new Vector3(1, 2, 0), r.DrawMesh!.vertices[2]);
        Assert.Equal(moved, r.DrawMesh!.Version);
        r.SetBlendShapeWeight("Lift", 50);
        Assert.NotEqual(moved, r.DrawMesh!.Version);
    }

    [Fact]
    public void BoneWeightsMustNameABindPose()
    {
        var mesh = new Mesh();
        mesh.SetGeometry(new[] { Vector3.Zero }, new Vector2[1], Array.Empty<int>());
        Assert.Throws<ArgumentException>(() => mesh.SetSkin(new[] { new BoneWeight(2, 1) }, new[] { Matrix4x4.Identity }));
        Assert.Throws<ArgumentException>(() => mesh.SetSkin(Array.Empty<BoneWeight>(), new[] { Matrix4x4.Identity }));
    }
}
