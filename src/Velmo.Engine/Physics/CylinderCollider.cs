/*
 * Holds a radius and a height and turns them into a trigger shape when the physics system
 * registers the collider; changing either while enabled makes the shape again.
 */
using System.Numerics;

namespace Velmo.Engine.Physics;

/// <summary>An upright cylinder trigger volume of <see cref="Radius"/> and <see cref="Height"/>, standing on <see cref="Center"/>.</summary>
public sealed class CylinderCollider : CentredCollider
{
    private float radius = 0.05f;
    private float height = 0.1f;

    public CylinderCollider() => IsTrigger = true;

    public float Radius
    {
        get => radius;
        set
        {
            radius = CheckPositive(value, nameof(Radius));
            Refresh();
        }
    }

    public float Height
    {
        get => height;
        set
        {
            height = CheckNonNegative(value, nameof(Height));
            Refresh();
        }
    }

    internal override ShapeId CreateShape(PhysicsWorld world)
    {
        if (!IsTrigger)
            throw new InvalidOperationException($"The cylinder on '{Name}' must be a trigger: solid table parts are cushions and jaws.");
        // The radius follows the largest absolute scale axis, the height only Y: under scale (2,
        // 3, 1) the defaults give radius 0.15 and height 0.3. No rotation is passed, so the volume
        // does not tilt with its object.
        return world.CreateCylinderTrigger(WorldCenter, radius * ScaleFactor(), height * Transform.LossyScale.Y, GameObject.Layer, this);
    }
}
