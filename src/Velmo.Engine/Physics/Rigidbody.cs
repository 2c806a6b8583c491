using System.Numerics;

namespace Velmo.Engine.Physics;

/// <summary>
/// Makes its object a moving body of the engine's <see cref="PhysicsWorld"/>; a <see cref="SphereCollider"/> on the same
/// object is its shape. The world reads the object's transform at the start of every physics step (so moving a ball
/// by its transform places it there) and writes position and rotation back after the step.
/// Values set while the component is disabled are kept and given to the body when it is enabled.
/// </summary>
public sealed class Rigidbody : Component
{
    private Vector3 velocity;
    private Vector3 angularVelocity;
    private float mass = (float)PhysicsMaterial.Standard.BallMass;
    private float maxAngularVelocity = PhysicsWorld.DefaultMaxAngularVelocity;
    private bool useGravity = true;
    private bool isKinematic;

    /// <summary>The world's handle of this body while the component is enabled.</summary>
    public BodyId Body { get; internal set; } = BodyId.None;

    /// <summary>The world this body is in while the component is enabled.</summary>
    public PhysicsWorld? World { get; internal set; }

    /// <summary>The engine's physics system that holds <see cref="World"/> while this component is enabled.</summary>
    internal PhysicsSystem? Owner { get; private set; }

    /// <summary>The sphere that is this body's shape, if the object has an enabled one.</summary>
    public SphereCollider? Shape { get; internal set; }

    // What the world last wrote to the transform: a transform that differs was moved by hand.
    internal Vector3 WrittenPosition;
    internal Quaternion WrittenRotation;
    internal Vector3 CentreOffset;

    private bool InWorld => World != null && World.IsValid(Body);

    /// <summary>Velocity, m/s. A NaN or infinite value is refused.</summary>
    public Vector3 Velocity
    {
        get => InWorld ? World!.GetVelocity(Body) : velocity;
        set
        {
            PhysicsWorld.CheckFinite(value, nameof(Velocity));
            velocity = value;
            if (InWorld)
                World!.SetVelocity(Body, value);
        }
    }

    /// <summary>Angular velocity, rad/s about world axes (a ball rolling along +x turns about −z). Cut to <see cref="MaxAngularVelocity"/>.</summary>
    public Vector3 AngularVelocity
    {
        get => InWorld ? World!.GetAngularVelocity(Body) : angularVelocity;
        set
        {
            PhysicsWorld.CheckFinite(value, nameof(AngularVelocity));
            angularVelocity = value;
            if (InWorld)
                World!.SetAngularVelocity(Body, value);
        }
    }

    /// <summary>Largest angular speed the body may have, rad/s.</summary>
    public float MaxAngularVelocity
    {
        get => maxAngularVelocity;
        set
        {
            if (float.IsNaN(value) || value < 0)
                throw new ArgumentOutOfRangeException(nameof(MaxAngularVelocity), value, "A maximum angular velocity must be 0 or more rad/s.");
            maxAngularVelocity = value;
            if (InWorld)
                World!.SetMaxAngularVelocity(Body, value);
        }
    }

    /// <summary>Mass, kg.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0)
                throw new ArgumentOutOfRangeException(nameof(Mass), value, "A mass must be a finite number of kilograms, above zero.");
            mass = value;
            if (InWorld)
                World!.SetMass(Body, value);
        }
    }

    /// <summary>With gravity off the body leaves the cloth's support and moves at its velocity without friction.</summary>
    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (InWorld)
                World!.SetUseGravity(Body, value);
        }
    }

    /// <summary>A kinematic body moves only by its transform; it pushes balls and nothing pushes it.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            isKinematic = value;
            if (InWorld)
                World!.SetKinematic(Body, value);
        }
    }

    public bool IsSleeping => InWorld && World!.IsSleeping(Body);

    /// <summary>Position of the body's centre, from the last physics step (or as placed since). Setting it places the body.</summary>
    public Vector3 Position
    {
        get => InWorld ? World!.GetPosition(Body) - CentreOffset : Transform.Position;
        set
        {
            PhysicsWorld.CheckFinite(value, nameof(Position));
            Transform.Position = value;
            if (InWorld)
            {
                World!.SetPosition(Body, value + CentreOffset);
                WrittenPosition = Transform.Position;
            }
        }
    }

    public Quaternion Rotation
    {
        get => InWorld ? World!.GetRotation(Body) : Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            if (InWorld)
            {
                World!.SetRotation(Body, value);
                WrittenRotation = Transform.Rotation;
            }
        }
    }

    /// <summary>Stops the body and lets it sleep until something hits it or it is given motion.</summary>
    public void Sleep()
    {
        velocity = angularVelocity = Vector3.Zero;
        if (InWorld)
            World!.Sleep(Body);
    }

    public void WakeUp()
    {
        if (InWorld)
            World!.WakeUp(Body);
    }

    /// <summary>
    /// Adds a force through the centre. A cue strike is <c>AddForce(velocity, ForceMode.VelocityChange)</c>. While the
    /// component is disabled only impulses and velocity changes are kept (as velocity); forces over a step are dropped.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        PhysicsWorld.CheckFinite(force, nameof(force));
        if (InWorld)
            World!.AddForce(Body, force, mode);
        else if (mode is ForceMode.VelocityChange)
            velocity += force;
        else if (mode is ForceMode.Impulse)
            velocity += force / mass;
    }

    /// <summary>Adds a force at a world point, which also turns the body: an impulse below the centre gives back spin.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        PhysicsWorld.CheckFinite(force, nameof(force));
        PhysicsWorld.CheckFinite(position, nameof(position));
        if (InWorld)
            World!.AddForceAtPosition(Body, force, position, mode);
    }

    /// <summary>Adds a torque; see <see cref="PhysicsWorld.AddTorque"/> for the units of each mode.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        PhysicsWorld.CheckFinite(torque, nameof(torque));
        if (InWorld)
            World!.AddTorque(Body, torque, mode);
    }

    public override void OnEnable()
    {
        Owner = Engine.GetSystem<PhysicsSystem>();
        World = Owner.World;
        Owner.RegisterRigidbody(this);
    }

    public override void OnDisable()
    {
        if (World == null)
            return;
        if (InWorld)
        {
            velocity = World.GetVelocity(Body);
            angularVelocity = World.GetAngularVelocity(Body);
        }
        Owner!.UnregisterRigidbody(this);
        World = null;
        Owner = null;
    }

    internal BodyDefinition Definition(Vector3 position, Quaternion rotation, float radius) => new()
    {
        Position = position,
        Rotation = rotation,
        Velocity = velocity,
        AngularVelocity = angularVelocity,
        Radius = radius,
        Mass = mass,
        Layer = GameObject.Layer,
        UseGravity = useGravity,
        IsKinematic = isKinematic,
        MaxAngularVelocity = maxAngularVelocity,
        UserData = this,
    };
}
