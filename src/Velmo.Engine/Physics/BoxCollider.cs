/*
 * Keeps the box's full edge lengths and builds a trigger shape from them when the physics system
 * registers the collider. Setting the size on an enabled collider makes the shape again at once.
 */
using System.Numerics;

namespace Velmo.Engine.Physics;

/// <summary>An oriented box trigger volume of <see cref="Size"/> around <see cref="Center"/>, turned with its object.</summary>
public sealed class BoxCollider : CentredCollider
{
    private Vector3 size = Vector3.One;

    public BoxCollider() => IsTrigger = true;

    public Vector3 Size
    {
        get => size;
        set
        {
            // Zero passes; a rejected axis throws before the field changes, so the old size and
            // shape stay.
            CheckNonNegative(value.X, nameof(Size));
            CheckNonNegative(value.Y, nameof(Size));
            CheckNonNegative(value.Z, nameof(Size));
            size = value;
            Refresh();
        }
    }

    internal override ShapeId CreateShape(PhysicsWorld world)
    {
        if (!IsTrigger)
            throw new InvalidOperationException($"The box on '{Name}' must be a trigger: solid table parts are cushions and jaws.");
        // The world takes half of each scaled edge: size (2, 1, 1) under scale (1, 3, 1) gives (1,
        // 1.5, 0.5).
        return world.CreateBoxTrigger(WorldCenter, size * Transform.LossyScale * 0.5f, Transform.Rotation, GameObject.Layer, this);
    }
}
