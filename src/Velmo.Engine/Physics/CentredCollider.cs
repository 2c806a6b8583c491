using System.Numerics;

namespace Velmo.Engine.Physics;

/// <summary>A collider placed by an offset from its object: spheres, boxes and cylinders.</summary>
public abstract class CentredCollider : Collider
{
    private Vector3 center;

    /// <summary>
    /// The shape's reference point in the object's local space (a sphere's or box's centre, a cylinder's base centre).
    /// On a rigid body the offset is kept without turning with the ball.
    /// </summary>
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

    /// <summary>The reference point in the world.</summary>
    protected Vector3 WorldCenter => Transform.TransformPoint(center);
}
