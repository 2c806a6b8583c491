/*
 * Ties the rigid bodies and colliders of scene objects to one physics world and keeps both sides
 * in step. A solid sphere beside a registered body becomes that body's shape; other colliders get
 * a static shape of their own. Simulate takes transform changes into the world, steps it and
 * writes moved bodies back; DispatchEvents then reads the events of that step, so it must run
 * after it. Changes made by hand are found by comparing a transform with the WrittenPosition and
 * WrittenRotation kept on its body.
 */
using System.Numerics;

namespace Velmo.Engine.Physics;

/// <summary>The engine's physics: the world its components register with, stepped in the fixed step, with callbacks.</summary>
public sealed class PhysicsSystem : EngineSystem
{
    private readonly PhysicsWorld world = new() { OrientEveryStep = true, IsOwned = true };
    private readonly List<Rigidbody> engineBodies = new();
    /// <summary>
    /// Static colliders whose shape was made at registration and is made once more at the next
    /// sync, when the object has its final place.
    /// </summary>
    private readonly List<Collider> posePending = new();
    /// <summary>
    /// Both objects are refilled for each contact, so dispatching allocates no new message; a
    /// handler that keeps one will see later contacts in it.
    /// </summary>
    private readonly Collision collisionForA = new(null!, default, default, default);
    private readonly Collision collisionForB = new(null!, default, default, default);

    /// <summary>
    /// When set (the default), a query first takes in bodies moved by their transforms since the last step, so a cast
    /// from a ball just placed by hand does not meet that ball where it was.
    /// </summary>
    public bool AutoSyncTransforms { get; set; } = true;

    public PhysicsSystem()
    {
        world.QuerySync = BeforeQuery;
        world.Warning += message => Log.Warning(message);
    }

    /// <summary>The world of this engine: what the components stand for, and what game code queries.</summary>
    public PhysicsWorld World => world;

    /// <summary>Reads the transforms of component bodies and the poses of newly enabled static colliders.</summary>
    public void SyncTransforms()
    {
        if (posePending.Count > 0)
        {
            // Poses of colliders enabled since the last step: their objects may have been placed after the component was added.
            for (int k = 0; k < posePending.Count; k++)
            {
                var c = posePending[k];
                // An entry can be out of date: a sphere enabled before its rigid body is queued
                // here, then loses its static shape when the body takes it over.
                if (c.World != world || c.Shape.IsNone)
                    continue;
                // The handle changes here, so a ShapeId read just after enabling is no longer
                // valid after the first sync.
                world.DestroyShape(c.Shape);
                c.Shape = c.CreateShape(world);
            }
            posePending.Clear();
        }
        for (int k = 0; k < engineBodies.Count; k++)
        {
            var rb = engineBodies[k];
            if (!world.IsValid(rb.Body))
                continue;
            ref var b = ref world.bodies[rb.Body.Index];
            var go = rb.GameObject;
            if (b.Layer != go.Layer)
            {
                b.Layer = go.Layer;
                world.NoteEdit();
            }
            var tr = go.Transform;
            var p = tr.Position;
            // Simulate stores what it wrote, so a difference means other code moved the object.
            // Without this test each sync would overwrite the body's double position with the
            // transform's rounded one and wake it.
            if (p != rb.WrittenPosition)
            {
                b.Position = Double3.From(p + rb.CentreOffset);
                b.Placed = true;
                world.NoteEdit();
                PhysicsWorld.Wake(ref b);
                rb.WrittenPosition = p;
            }
            // A turn by hand replaces the orientation only; unlike a move, it neither wakes the
            // body nor marks it as placed.
            var q = tr.Rotation;
            if (q != rb.WrittenRotation)
            {
                b.Turn = Double3.Zero;
                b.Qx = q.X;
                b.Qy = q.Y;
                b.Qz = q.Z;
                b.Qw = q.W;
                rb.WrittenRotation = q;
            }
        }
    }

    private void BeforeQuery()
    {
        if (AutoSyncTransforms)
            SyncTransforms();
    }

    public override void Simulate(float dt)
    {
        // Must come before the step, or a ball placed by hand would be simulated from its old
        // position.
        SyncTransforms();
        world.Step(dt);
        for (int k = 0; k < engineBodies.Count; k++)
        {
            var rb = engineBodies[k];
            if (!world.IsValid(rb.Body))
                continue;
            ref var b = ref world.bodies[rb.Body.Index];
            if (!b.Moved)
                continue;
            var tr = rb.Transform;
            // Takes off the offset that the sync adds: a body centre at y 0.03 with an offset of
            // 0.03 puts the object at y 0.
            tr.Position = b.Position.ToVector3() - rb.CentreOffset;
            tr.Rotation = new Quaternion((float)b.Qx, (float)b.Qy, (float)b.Qz, (float)b.Qw);
            // Read back from the transform, not copied from the body, so that rounding inside the
            // transform is not mistaken for a move by hand at the next sync.
            rb.WrittenPosition = tr.Position;
            rb.WrittenRotation = tr.Rotation;
        }
    }

    /// <summary>Contact-begin and trigger-enter callbacks of the last step, to every enabled component of both objects.</summary>
    public override void DispatchEvents()
    {
        for (int k = 0; k < world.ContactEvents.Length; k++)
        {
            var e = world.ContactEvents[k];
            // Handlers run inside this loop and may destroy or disable things, so each event's
            // handles are checked again. A body without a sphere gets no message.
            if (!world.IsValid(e.Body) || world.bodyUser[e.Body.Index] is not Rigidbody rbA || rbA.Shape is not { } colA)
                continue;
            Rigidbody? rbB = null;
            Collider? colB;
            if (e.IsWithBody)
            {
                rbB = world.IsValid(e.OtherBody) ? world.bodyUser[e.OtherBody.Index] as Rigidbody : null;
                colB = rbB?.Shape;
            }
            else
            {
                colB = world.IsValid(e.OtherShape) ? world.shapeUser[e.OtherShape.Index] as Collider : null;
            }
            // When the other side is gone, neither object hears of the contact.
            if (colB == null)
                continue;
            collisionForA.Set(colB, rbB, e.Point, e.Normal, e.RelativeVelocity, e.Impulse);
            DeliverCollision(rbA.GameObject, collisionForA);
            // The event is told from the first body's side, so the second gets normal and velocity
            // reversed: (0, 1, 0) becomes (0, -1, 0). The impulse is a size and stays.
            collisionForB.Set(colA, rbA, e.Point, -e.Normal, -e.RelativeVelocity, e.Impulse);
            DeliverCollision(colB.GameObject, collisionForB);
        }
        for (int k = 0; k < world.TriggerEvents.Length; k++)
        {
            var e = world.TriggerEvents[k];
            if (!world.IsValid(e.Body) || !world.IsValid(e.Trigger) || world.bodyUser[e.Body.Index] is not Rigidbody rb || rb.Shape is not { } bodyCollider)
                continue;
            if (world.shapeUser[e.Trigger.Index] is not Collider trigger)
                continue;
            DeliverTrigger(rb.GameObject, trigger);
            DeliverTrigger(trigger.GameObject, bodyCollider);
        }
    }

    /// <summary>
    /// The message is passed as an argument to a static lambda, so no closure is made per event.
    /// </summary>
    private void DeliverCollision(GameObject go, Collision collision) =>
        Deliver(go, collision, static (c, x) => c.OnCollisionEnter(x), nameof(Component.OnCollisionEnter));

    private void DeliverTrigger(GameObject go, Collider other) =>
        Deliver(go, other, static (c, x) => c.OnTriggerEnter(x), nameof(Component.OnTriggerEnter));

    /// <summary>Runs one physics message on every live component of the object; a throwing component does not stop the rest.</summary>
    private void Deliver<T>(GameObject go, T message, Action<Component, T> hook, string hookName)
    {
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            // Tested just before each call, so a component disabled by an earlier handler is
            // skipped.
            if (!c.IsActiveAndEnabled)
                continue;
            try
            {
                hook(c, message);
            }
            catch (Exception ex)
            {
                Engine.ReportHookException(ex, $"{c.GetType().Name}.{hookName} on '{go.Name}'");
            }
        }
    }

    // ---- registration --------------------------------------------------------------------

    internal void RegisterRigidbody(Rigidbody rb)
    {
        var tr = rb.Transform;
        var shape = rb.GetComponent<SphereCollider>();
        // Only an enabled, solid sphere already in this world is taken. Otherwise the body starts
        // with radius 0, and RegisterCollider attaches a solid sphere enabled later.
        if (shape != null && (!shape.IsActiveAndEnabled || shape.IsTrigger || shape.World != world))
            shape = null;
        // A sphere enabled before its body has a static shape of its own; left in place, the ball
        // would meet it.
        if (shape != null && !shape.Shape.IsNone)
        {
            world.DestroyShape(shape.Shape);
            shape.Shape = ShapeId.None;
        }
        rb.CentreOffset = shape?.Center ?? Vector3.Zero;
        var p = tr.Position;
        var q = tr.Rotation;
        rb.Body = world.CreateBody(rb.Definition(p + rb.CentreOffset, q, shape?.WorldRadius ?? 0));
        rb.Shape = shape;
        if (shape != null)
            shape.AttachedRigidbody = rb;
        // Starting values for the comparison in SyncTransforms: the object's own position, without
        // the centre offset.
        rb.WrittenPosition = p;
        rb.WrittenRotation = q;
        engineBodies.Add(rb);
    }

    internal void UnregisterRigidbody(Rigidbody rb)
    {
        engineBodies.Remove(rb);
        if (world.IsValid(rb.Body))
            world.DestroyBody(rb.Body);
        rb.Body = BodyId.None;
        var shape = rb.Shape;
        rb.Shape = null;
        if (shape != null)
        {
            shape.AttachedRigidbody = null;
            // Without its body the sphere stays as a static collider, where the ball was.
            if (shape.World == world && shape.IsActiveAndEnabled)
                shape.Shape = shape.CreateShape(world);
        }
    }

    internal void RegisterCollider(Collider c)
    {
        // Together with RegisterRigidbody this makes the order of enabling irrelevant: whichever
        // of sphere and body comes second does the joining. The sphere then has no static shape
        // and no pending pose.
        if (c is SphereCollider sphere && !sphere.IsTrigger)
        {
            var rb = sphere.GetComponent<Rigidbody>();
            if (rb != null && rb.World == world && world.IsValid(rb.Body))
            {
                rb.Shape = sphere;
                sphere.AttachedRigidbody = rb;
                rb.CentreOffset = sphere.Center;
                world.SetRadius(rb.Body, sphere.WorldRadius);
                world.SetPosition(rb.Body, rb.Transform.Position + sphere.Center);
                return;
            }
        }
        c.Shape = c.CreateShape(world);
        posePending.Add(c);
    }

    internal void UnregisterCollider(Collider c)
    {
        // Goes by the attachment, not by IsTrigger, because that setter changes its value before
        // it refreshes. A ball's sphere just made a trigger is still detached here, then
        // registered with a shape of its own.
        if (c is SphereCollider { AttachedRigidbody: { } rb } sphere)
        {
            sphere.AttachedRigidbody = null;
            rb.Shape = null;
            rb.CentreOffset = Vector3.Zero;
            // The body stays in the world with radius 0 until a sphere is attached again.
            if (world.IsValid(rb.Body))
                world.SetRadius(rb.Body, 0);
            return;
        }
        if (!c.Shape.IsNone && world.IsValid(c.Shape))
            world.DestroyShape(c.Shape);
        c.Shape = ShapeId.None;
        // Refresh unregisters before it registers, so this also keeps a collider from being queued
        // twice.
        posePending.Remove(c);
    }

}
