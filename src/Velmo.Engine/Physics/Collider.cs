namespace Velmo.Engine.Physics;

/// <summary>
/// Base of every collision shape on a scene object. A trigger reports entries but never pushes. A collider joins its
/// engine's <see cref="PhysicsSystem"/> world when enabled and leaves it when disabled or destroyed. A static collider takes
/// its object's pose at the first physics step after it is enabled (so a builder may place the object after adding
/// the collider); move it later by calling <see cref="SyncTransform"/>.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value)
                return;
            isTrigger = value;
            Refresh();
        }
    }

    /// <summary>The world this collider is registered with while enabled.</summary>
    public PhysicsWorld? World { get; private set; }

    /// <summary>The engine's physics system that holds <see cref="World"/> while this collider is enabled.</summary>
    internal PhysicsSystem? Owner { get; private set; }

    /// <summary>The world's handle of this collider's static shape; none while it is disabled or is a body's sphere.</summary>
    public ShapeId Shape { get; internal set; } = ShapeId.None;

    public sealed override void OnEnable()
    {
        Owner = Engine.GetSystem<PhysicsSystem>();
        World = Owner.World;
        Owner.RegisterCollider(this);
    }

    public sealed override void OnDisable()
    {
        Owner?.UnregisterCollider(this);
        World = null;
        Owner = null;
    }

    /// <summary>Takes the object's current pose, layer and this collider's settings into the world again.</summary>
    public void SyncTransform() => Refresh();

    /// <summary>Re-registers after a change of shape settings; a disabled collider picks them up when enabled.</summary>
    protected void Refresh()
    {
        if (World == null)
            return;
        Owner!.UnregisterCollider(this);
        Owner.RegisterCollider(this);
    }

    /// <summary>Makes this collider's static shape in the world from the object's current pose.</summary>
    internal abstract ShapeId CreateShape(PhysicsWorld world);

    /// <summary>The larger of the object's world scale factors, which scales radii.</summary>
    internal float ScaleFactor()
    {
        var s = Transform.LossyScale;
        return Math.Max(Math.Abs(s.X), Math.Max(Math.Abs(s.Y), Math.Abs(s.Z)));
    }

    internal static float CheckPositive(float value, string name)
    {
        if (!float.IsFinite(value) || value <= 0)
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be a finite number of metres, above zero.");
        return value;
    }

    internal static float CheckNonNegative(float value, string name)
    {
        if (!float.IsFinite(value) || value < 0)
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be a finite number of metres, 0 or more.");
        return value;
    }
}
