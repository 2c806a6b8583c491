namespace Velmo.Engine.Physics;

/// <summary>
/// A rounded jaw point, where a cushion turns into a pocket: an upright post of <see cref="Radius"/> from
/// <see cref="Bottom"/> to <see cref="Top"/> above the object's origin, with a rounded top.
/// </summary>
public sealed class JawCollider : Collider
{
    private float radius = 0.01f;
    private float bottom = -0.1f;
    private float top = 0.036f;

    /// <summary>Radius of the post, m, before the object's scale.</summary>
    public float Radius
    {
        get => radius;
        set
        {
            radius = CheckNonNegative(value, nameof(Radius));
            Refresh();
        }
    }

    /// <summary>Height of the post's foot, m: below the cloth, so that a ball dropping into the pocket still meets it.</summary>
    public float Bottom
    {
        get => bottom;
        set
        {
            bottom = CheckFinite(value, nameof(Bottom));
            Refresh();
        }
    }

    /// <summary>Height of the post's top, m: the cushion's nose height.</summary>
    public float Top
    {
        get => top;
        set
        {
            top = CheckFinite(value, nameof(Top));
            Refresh();
        }
    }

    internal override ShapeId CreateShape(PhysicsWorld world)
    {
        var origin = Transform.Position;
        return world.CreateCapsule(origin + new System.Numerics.Vector3(0, bottom, 0), origin + new System.Numerics.Vector3(0, top, 0), radius * ScaleFactor(), GameObject.Layer, this);
    }

    private static float CheckFinite(float value, string name)
    {
        if (!float.IsFinite(value))
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be a finite number of metres.");
        return value;
    }
}
