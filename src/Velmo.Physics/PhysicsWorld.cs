using System.Numerics;

namespace Velmo.Physics;

/// <summary>
/// Our rigid-body world, made for balls on a pool table. Bodies are spheres that slide, roll, spin and fly
/// in closed form between events; static shapes are cushion noses, jaw points, the cloth and trigger volumes.
/// <para>
/// A world is driven by <see cref="Step(double)"/> and read through handles and
/// <see cref="ContactEvents"/>/<see cref="TriggerEvents"/>, which is how shots are simulated ahead. In a game the
/// engine's physics system owns one world that the physics components register with; it steps that world in the
/// engine's fixed step and delivers contact and trigger callbacks after every system has simulated.
/// </para>
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Default spin limit, rad/s: far above any spin a cue gives (a ball rolling at 20 m/s turns at 700 rad/s).</summary>
    public const float DefaultMaxAngularVelocity = 1000f;

    /// <summary>A layer mask with every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>The layers that casts look at by default: all but layer 2, which is kept for objects that casts ignore.</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    private PhysicsMaterial material = PhysicsMaterial.Standard;

    internal BodyData[] bodies = new BodyData[16];
    internal object?[] bodyUser = new object?[16];
    internal int bodyCount;
    private readonly Stack<int> freeBodies = new();

    internal ShapeData[] shapes = new ShapeData[16];
    internal object?[] shapeUser = new object?[16];
    internal int shapeCount;
    private readonly Stack<int> freeShapes = new();
    private bool staticsDirty = true;
    private readonly StaticGrid solidGrid = new();
    private readonly StaticGrid triggerGrid = new();
    private readonly List<int> surfaces = new();
    private int triggerTotal;

    /// <summary>For each layer, the layers it collides with, one bit each.</summary>
    private readonly uint[] layerCollides = Enumerable.Repeat(uint.MaxValue, 32).ToArray();

    private readonly List<ContactEvent> contactEvents = new(64);
    private readonly List<TriggerEvent> triggerEvents = new(32);

    public PhysicsWorld()
    {
    }

    /// <summary>
    /// When set, every step applies each body's gathered turn to its orientation, so that a drawn ball turns smoothly;
    /// otherwise a body turns once it has gathered a good part of a turn (and at every change of motion), which
    /// no one can tell apart in a world nobody watches.
    /// </summary>
    public bool OrientEveryStep { get; set; }

    /// <summary>Told when a step had to give up on exact events (more than <see cref="MaxEventsPerStep"/> of them); once per world.</summary>
    public event Action<string>? Warning;

    /// <summary>Set by the owner of a world that others read through (the engine's): it is never overwritten by <see cref="CopyFrom"/>.</summary>
    internal bool IsOwned { get; set; }

    /// <summary>Run before every query, so the owner can bring in bodies it moved since the last step.</summary>
    internal Action? QuerySync { get; set; }

    private void BeforeQuery() => QuerySync?.Invoke();

    /// <summary>The owner changed a body behind the world's back: what the world knew about the time ahead no longer holds.</summary>
    internal void NoteEdit() => edits++;

    /// <summary>The constants of the ball-and-cloth model that every body and shape of this world uses.</summary>
    public PhysicsMaterial Material
    {
        get => material;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            value.Validate();
            material = value;
            edits++;
            for (int i = 0; i < bodyCount; i++)
                bodies[i].NeedsPhase = true;
        }
    }

    /// <summary>Contacts that began during the last <see cref="Step(double)"/>, in the order they happened.</summary>
    public ReadOnlySpan<ContactEvent> ContactEvents => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(contactEvents);

    /// <summary>Trigger entries of the last <see cref="Step(double)"/>, in the order they happened.</summary>
    public ReadOnlySpan<TriggerEvent> TriggerEvents => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(triggerEvents);

    /// <summary>How many bodies are awake and free to move; 0 means everything rests.</summary>
    public int AwakeBodyCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < bodyCount; i++)
                if (bodies[i].IsDynamic && !bodies[i].Sleeping)
                    n++;
            return n;
        }
    }

    /// <summary>Seconds of simulated time this world has been stepped through.</summary>
    public double SimulatedTime { get; private set; }

    // ---- collision matrix ----------------------------------------------------------------

    /// <summary>Makes bodies and shapes of the two layers pass through each other (or collide again): contacts and triggers alike.</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        edits++;
        if (ignore)
        {
            layerCollides[layer1] &= ~(1u << layer2);
            layerCollides[layer2] &= ~(1u << layer1);
        }
        else
        {
            layerCollides[layer1] |= 1u << layer2;
            layerCollides[layer2] |= 1u << layer1;
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return (layerCollides[layer1] & (1u << layer2)) == 0;
    }

    internal bool LayersCollide(int a, int b) => (layerCollides[a] & (1u << b)) != 0;

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is a number from 0 to 31.");
    }

    // ---- bodies --------------------------------------------------------------------------

    public BodyId CreateBody(in BodyDefinition definition)
    {
        double radius = definition.Radius ?? material.BallRadius;
        double mass = definition.Mass ?? material.BallMass;
        CheckFinite(definition.Position, "Position");
        CheckFinite(definition.Velocity, "Velocity");
        CheckFinite(definition.AngularVelocity, "AngularVelocity");
        CheckRadius(radius, allowZero: true);
        CheckMass(mass);
        CheckLayer(definition.Layer);
        CheckMaxAngular(definition.MaxAngularVelocity);
        edits++;
        int index = freeBodies.Count > 0 ? freeBodies.Pop() : bodyCount++;
        if (index >= bodies.Length)
        {
            Array.Resize(ref bodies, bodies.Length * 2);
            Array.Resize(ref bodyUser, bodies.Length);
        }
        int generation = bodies[index].Generation + 1;
        var q = Quaternion.Normalize(definition.Rotation);
        bodies[index] = new BodyData
        {
            Alive = true,
            Generation = generation,
            Position = Double3.From(definition.Position),
            Velocity = Double3.From(definition.Velocity),
            AngularVelocity = Double3.From(definition.AngularVelocity),
            Qx = q.X,
            Qy = q.Y,
            Qz = q.Z,
            Qw = q.W,
            Radius = radius,
            Layer = definition.Layer,
            UseGravity = definition.UseGravity,
            Kinematic = definition.IsKinematic,
            MaxAngularSpeed = definition.MaxAngularVelocity,
            Placed = true,
            NeedsPhase = true,
            PhaseLeft = double.PositiveInfinity,
        };
        SetMassProperties(ref bodies[index], mass);
        bodies[index].AngularVelocity = ClampSpin(bodies[index].AngularVelocity, bodies[index].MaxAngularSpeed);
        bodyUser[index] = definition.UserData;
        bodiesVersion++;
        return new BodyId(index, generation);
    }

    public void DestroyBody(BodyId id)
    {
        ref var b = ref Edit(id);
        b.Alive = false;
        bodyUser[id.Index] = null;
        ForgetBody(id.Index);
        freeBodies.Push(id.Index);
    }

    public bool IsValid(BodyId id) =>
        id.Index >= 0 && id.Index < bodyCount && bodies[id.Index].Alive && bodies[id.Index].Generation == id.Generation;

    /// <summary>A body about to be changed from outside the simulation: what the world knew about the time ahead no longer holds.</summary>
    private ref BodyData Edit(BodyId id)
    {
        edits++;
        return ref Body(id);
    }

    internal ref BodyData Body(BodyId id)
    {
        if (!IsValid(id))
            throw new ArgumentException($"The body handle {id} does not name a body of this world (removed, or never made here).", nameof(id));
        return ref bodies[id.Index];
    }

    public object? GetUserData(BodyId id) => IsValid(id) ? bodyUser[id.Index] : null;

    public void SetUserData(BodyId id, object? value)
    {
        Body(id);
        bodyUser[id.Index] = value;
    }

    public Vector3 GetPosition(BodyId id) => Body(id).Position.ToVector3();

    /// <summary>Puts the body somewhere by hand. Overlaps it makes are pushed apart at the next step, without adding speed.</summary>
    public void SetPosition(BodyId id, Vector3 position)
    {
        CheckFinite(position, "Position");
        ref var b = ref Edit(id);
        b.Position = Double3.From(position);
        b.Placed = true;
        Wake(ref b);
    }

    public Quaternion GetRotation(BodyId id)
    {
        var (x, y, z, w) = Turned(Body(id));
        return new Quaternion((float)x, (float)y, (float)z, (float)w);
    }

    public void SetRotation(BodyId id, Quaternion rotation)
    {
        if (!float.IsFinite(rotation.X) || !float.IsFinite(rotation.Y) || !float.IsFinite(rotation.Z) || !float.IsFinite(rotation.W) || rotation.LengthSquared() < 1e-12f)
            throw new ArgumentException($"Rotation must be a finite, non-zero quaternion, got {rotation}.", nameof(rotation));
        ref var b = ref Body(id);
        var q = Quaternion.Normalize(rotation);
        b.Turn = Double3.Zero;
        b.Qx = q.X;
        b.Qy = q.Y;
        b.Qz = q.Z;
        b.Qw = q.W;
    }

    public Vector3 GetVelocity(BodyId id) => Body(id).Velocity.ToVector3();

    /// <summary>Sets the velocity, m/s. On the cloth a downward part is taken by the cloth and an upward part lifts the ball off it.</summary>
    public void SetVelocity(BodyId id, Vector3 velocity)
    {
        CheckFinite(velocity, "Velocity");
        ref var b = ref Edit(id);
        b.Velocity = Double3.From(velocity);
        AfterVelocityChange(ref b);
    }

    public Vector3 GetAngularVelocity(BodyId id) => Body(id).AngularVelocity.ToVector3();

    /// <summary>Sets the angular velocity, rad/s about world axes; it is cut to the body's maximum angular speed.</summary>
    public void SetAngularVelocity(BodyId id, Vector3 angularVelocity)
    {
        CheckFinite(angularVelocity, "AngularVelocity");
        ref var b = ref Edit(id);
        b.AngularVelocity = ClampSpin(Double3.From(angularVelocity), b.MaxAngularSpeed);
        AfterVelocityChange(ref b);
    }

    /// <summary>Adds a force (see <see cref="ForceMode"/>) through the centre of the body.</summary>
    public void AddForce(BodyId id, Vector3 force, ForceMode mode = ForceMode.Force)
    {
        CheckFinite(force, "Force");
        ref var b = ref Edit(id);
        if (!b.IsDynamic)
            return;
        var f = Double3.From(force);
        switch (mode)
        {
            case ForceMode.Force:
                b.PendingAccel += f * b.InvMass;
                break;
            case ForceMode.Acceleration:
                b.PendingAccel += f;
                break;
            case ForceMode.Impulse:
                b.Velocity += f * b.InvMass;
                break;
            case ForceMode.VelocityChange:
                b.Velocity += f;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown force mode.");
        }
        AfterVelocityChange(ref b);
    }

    /// <summary>Adds a torque about the centre: N·m for <see cref="ForceMode.Force"/> and N·m·s for <see cref="ForceMode.Impulse"/>; rad/s² and rad/s for the other two.</summary>
    public void AddTorque(BodyId id, Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        CheckFinite(torque, "Torque");
        ref var b = ref Edit(id);
        if (!b.IsDynamic)
            return;
        var t = Double3.From(torque);
        switch (mode)
        {
            case ForceMode.Force:
                b.PendingAngularAccel += t * b.InvInertia;
                break;
            case ForceMode.Acceleration:
                b.PendingAngularAccel += t;
                break;
            case ForceMode.Impulse:
                b.AngularVelocity = ClampSpin(b.AngularVelocity + t * b.InvInertia, b.MaxAngularSpeed);
                break;
            case ForceMode.VelocityChange:
                b.AngularVelocity = ClampSpin(b.AngularVelocity + t, b.MaxAngularSpeed);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown force mode.");
        }
        AfterVelocityChange(ref b);
    }

    /// <summary>
    /// Adds a force at a world point: besides moving the body it turns it by (point − centre) × force. A cue tip's
    /// impulse given below the centre this way puts back spin on the ball.
    /// </summary>
    public void AddForceAtPosition(BodyId id, Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        CheckFinite(position, "Position");
        CheckFinite(force, "Force");
        ref var b = ref Edit(id);
        var arm = Double3.From(position) - b.Position;
        var torque = Double3.Cross(arm, Double3.From(force));
        AddForce(id, force, mode);
        AddTorque(id, torque.ToVector3(), mode);
    }

    public bool IsSleeping(BodyId id) => Body(id).Sleeping;

    /// <summary>Stops the body and lets it sleep: it keeps its place until something hits it or it is given motion.</summary>
    public void Sleep(BodyId id)
    {
        ref var b = ref Edit(id);
        b.Velocity = Double3.Zero;
        b.AngularVelocity = Double3.Zero;
        b.PendingAccel = b.PendingAngularAccel = Double3.Zero;
        b.Sleeping = true;
        b.Motion = Motion.Still;
    }

    public void WakeUp(BodyId id) => Wake(ref Edit(id));

    public bool IsKinematic(BodyId id) => Body(id).Kinematic;

    /// <summary>A kinematic body is moved only by hand; it pushes dynamic bodies as if it had infinite mass and nothing moves it.</summary>
    public void SetKinematic(BodyId id, bool kinematic)
    {
        ref var b = ref Edit(id);
        if (b.Kinematic == kinematic)
            return;
        b.Kinematic = kinematic;
        b.Motion = Motion.Still;
        b.Placed = true;
        Wake(ref b);
    }

    public bool GetUseGravity(BodyId id) => Body(id).UseGravity;

    /// <summary>With gravity off a body leaves the cloth's support: it moves at its velocity, without friction.</summary>
    public void SetUseGravity(BodyId id, bool useGravity)
    {
        ref var b = ref Edit(id);
        if (b.UseGravity == useGravity)
            return;
        b.UseGravity = useGravity;
        if (!useGravity)
            b.Supported = false;
        b.Placed = true;
        Wake(ref b);
    }

    public int GetLayer(BodyId id) => Body(id).Layer;

    public void SetLayer(BodyId id, int layer)
    {
        CheckLayer(layer);
        Edit(id).Layer = layer;
    }

    public float GetMass(BodyId id) => (float)Body(id).Mass;

    public void SetMass(BodyId id, double mass)
    {
        CheckMass(mass);
        SetMassProperties(ref Edit(id), mass);
    }

    public float GetRadius(BodyId id) => (float)Body(id).Radius;

    /// <summary>Sets the sphere's radius, m; 0 leaves the body without a shape.</summary>
    public void SetRadius(BodyId id, double radius)
    {
        CheckRadius(radius, allowZero: true);
        ref var b = ref Edit(id);
        b.Radius = radius;
        bodiesVersion++;
        SetMassProperties(ref b, b.Mass);
        b.Placed = true;
        Wake(ref b);
    }

    public float GetMaxAngularVelocity(BodyId id) => (float)Body(id).MaxAngularSpeed;

    public void SetMaxAngularVelocity(BodyId id, float maxAngularVelocity)
    {
        CheckMaxAngular(maxAngularVelocity);
        ref var b = ref Edit(id);
        b.MaxAngularSpeed = maxAngularVelocity;
        b.AngularVelocity = ClampSpin(b.AngularVelocity, b.MaxAngularSpeed);
    }

    private static void SetMassProperties(ref BodyData b, double mass)
    {
        b.Mass = mass;
        b.InvMass = 1 / mass;
        // A solid sphere: I = 2/5·m·R². A body without a shape does not turn from contacts; give it a unit radius's inertia.
        double r = b.Radius > 0 ? b.Radius : 1;
        b.InvInertia = 1 / (0.4 * mass * r * r);
    }

    private void AfterVelocityChange(ref BodyData b)
    {
        if (b.Supported)
        {
            if (b.Velocity.Y > 0)
                b.Supported = false;
            else
                b.Velocity = b.Velocity.WithY(0);
        }
        Wake(ref b);
    }

    internal static void Wake(ref BodyData b)
    {
        if (!b.Alive)
            return;
        b.Sleeping = false;
        // A new phase is worked out at the next step (or at once, inside one).
        b.Motion = Motion.Still;
        b.PhaseEndKind = PhaseEnd.None;
        b.PhaseLeft = double.PositiveInfinity;
        b.NeedsPhase = true;
    }

    internal static Double3 ClampSpin(Double3 w, double max)
    {
        double l2 = w.LengthSquared();
        return l2 > max * max ? w * (max / Math.Sqrt(l2)) : w;
    }

    internal static void CheckFinite(Vector3 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException($"{what} must be finite, got {v}.", what);
    }

    private static void CheckRadius(double radius, bool allowZero)
    {
        if (!double.IsFinite(radius) || radius < 0 || (!allowZero && radius == 0))
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "A radius must be a finite number of metres, above zero.");
    }

    private static void CheckMass(double mass)
    {
        if (!double.IsFinite(mass) || mass <= 0)
            throw new ArgumentOutOfRangeException(nameof(mass), mass, "A mass must be a finite number of kilograms, above zero.");
    }

    private static void CheckMaxAngular(float max)
    {
        if (float.IsNaN(max) || max < 0)
            throw new ArgumentOutOfRangeException(nameof(max), max, "A maximum angular velocity must be 0 or more rad/s.");
    }
}
