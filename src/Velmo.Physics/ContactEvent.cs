using System.Numerics;

namespace Velmo.Physics;

/// <summary>
/// A contact that began during the last step: a body met another body or a static shape. It is reported once; the
/// pair counts as touching until the gap between them opens again.
/// </summary>
/// <param name="Normal">Unit normal from the other towards <paramref name="Body"/>.</param>
/// <param name="RelativeVelocity">Velocity of <paramref name="Body"/> relative to the other just before the impact, m/s.</param>
/// <param name="Impulse">Normal impulse of the impact, N·s.</param>
public readonly record struct ContactEvent(
    BodyId Body,
    BodyId OtherBody,
    ShapeId OtherShape,
    Vector3 Point,
    Vector3 Normal,
    Vector3 RelativeVelocity,
    float Impulse)
{
    public bool IsWithBody => !OtherBody.IsNone;
}
