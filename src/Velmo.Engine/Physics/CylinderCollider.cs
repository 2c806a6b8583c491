using System.Numerics;

namespace Velmo.Engine.Physics;

/// <summary>An upright cylinder trigger volume of <see cref="Radius"/> and <see cref="Height"/>, standing on <see cref="Center"/>.</summary>
public sealed class CylinderCollider : Collider
{
    private float radius = 0.05f;
    private float height = 0.1f;
    private Vector3 center;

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

    /// <summary>Centre of the cylinder's base, in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            PhysicsWorld.CheckFinite(value, nameof(Center));
            center = value;
            Refresh();
        }
    }

    internal override ShapeId CreateShape(PhysicsWorld world)
    {
        if (!IsTrigger)
            throw new InvalidOperationException($"The cylinder on '{Name}' must be a trigger: solid table parts are cushions and jaws.");
        return world.CreateCylinderTrigger(Transform.TransformPoint(center), radius * ScaleFactor(), height * Transform.LossyScale.Y, GameObject.Layer, this);
    }
}
