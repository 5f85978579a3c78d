/*
 * Copies the target's world pose onto this object on every Update; while the component is inactive
 * or has no target, the object is left where it is.
 */
using System.Numerics;
using Vantor.Engine;

/// <summary>Keeps this object at its target's world position and rotation.</summary>
public sealed class ConstrainTransform : MonoBehaviour
{
    public Vector3 _adjustedPosition = Vector3.Zero;
    public Transform? Target;
    public Vector3 OffsetPosition;

    protected override void Update() => _updatePositionAndRotation();

    public void _updatePositionAndRotation()
    {
        if (!isActiveAndEnabled || Target is null) return;
        transform.position = Target.position;
        transform.rotation = Target.rotation;
    }
}
