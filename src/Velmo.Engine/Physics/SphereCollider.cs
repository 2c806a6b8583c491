using System.Numerics;

namespace Velmo.Engine.Physics;

/// <summary>
/// A sphere. With a <see cref="Rigidbody"/> on the same object it is that body's shape (a ball); without one it is a
/// static sphere, or a spherical trigger volume. A trigger sphere is always static, even beside a rigid body.
/// </summary>
public sealed class SphereCollider : CentredCollider
{
    private float radius = (float)PhysicsMaterial.Standard.BallRadius;

    /// <summary>Radius, m, before the object's scale; the default is a regulation ball's.</summary>
    public float Radius
    {
        get => radius;
        set
        {
            radius = CheckPositive(value, nameof(Radius));
            Refresh();
        }
    }

    /// <summary>Radius in the world, m.</summary>
    public float WorldRadius => radius * ScaleFactor();

    /// <summary>The rigid body whose shape this sphere is, while both are enabled.</summary>
    public Rigidbody? AttachedRigidbody { get; internal set; }

    internal override ShapeId CreateShape(PhysicsWorld world) =>
        world.CreateSphere(WorldCenter, WorldRadius, GameObject.Layer, IsTrigger, this);
}
