using System.Numerics;

namespace Velmo.Engine.Physics;

/// <summary>
/// A straight cushion: the rubber's nose, a horizontal line at the nose height from <see cref="StartPoint"/> to
/// <see cref="EndPoint"/> (local points; their y is the nose height above the object). Balls meet it above their centre,
/// so an impact presses them onto the cloth and top, back and side spin change the rebound.
/// </summary>
public sealed class CushionCollider : Collider
{
    private Vector3 start;
    private Vector3 end = Vector3.UnitX;

    public Vector3 StartPoint
    {
        get => start;
        set
        {
            PhysicsWorld.CheckFinite(value, nameof(StartPoint));
            start = value;
            Refresh();
        }
    }

    public Vector3 EndPoint
    {
        get => end;
        set
        {
            PhysicsWorld.CheckFinite(value, nameof(EndPoint));
            end = value;
            Refresh();
        }
    }

    internal override ShapeId CreateShape(PhysicsWorld world) =>
        world.CreateCapsule(Transform.TransformPoint(start), Transform.TransformPoint(end), 0, GameObject.Layer, this);
}
