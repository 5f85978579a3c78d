using System.Numerics;

namespace Vantor.Engine.Rendering;

public enum LightType { Directional, Point }

/// <summary>A light of the 3D scene: directional lights shine along the object's forward axis.</summary>
public sealed class Light : MonoBehaviour
{
    private static readonly List<Light> Enabled = new();

    public LightType type { get; set; } = LightType.Directional;
    public Vector3 color { get; set; } = Vector3.One;
    public float intensity { get; set; } = 1f;
    /// <summary>Reach of a point light in metres.</summary>
    public float range { get; set; } = 5f;

    public static IReadOnlyList<Light> All => Enabled;

    /// <summary>The colour of light that reaches every surface.</summary>
    public static Vector3 Ambient { get; set; } = new(0.25f, 0.27f, 0.30f);

    protected override void OnEnable() => Enabled.Add(this);
    protected override void OnDisable() => Enabled.Remove(this);
}
