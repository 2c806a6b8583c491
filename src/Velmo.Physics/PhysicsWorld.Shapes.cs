using System.Numerics;

namespace Velmo.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// A static segment from <paramref name="a"/> to <paramref name="b"/> with a radius: a cushion nose is a horizontal
    /// one at the nose height with radius 0, a rounded jaw point a vertical one.
    /// </summary>
    public ShapeId CreateCapsule(Vector3 a, Vector3 b, double radius, int layer = 0, object? userData = null)
    {
        CheckFinite(a, "Capsule start");
        CheckFinite(b, "Capsule end");
        CheckRadius(radius, allowZero: true);
        CheckLayer(layer);
        var s = new ShapeData { Kind = ShapeKind.Capsule, A = Double3.From(a), B = Double3.From(b), Radius = radius, Layer = layer };
        var d = s.B - s.A;
        s.Length = d.Length();
        s.Axis = s.Length > 0 ? d / s.Length : Double3.Zero;
        var r = new Double3(radius, radius, radius);
        s.Bounds = new Aabb(Min(s.A, s.B) - r, Max(s.A, s.B) + r);
        return AddShape(s, userData);
    }

    /// <summary>A static sphere, or a spherical trigger volume.</summary>
    public ShapeId CreateSphere(Vector3 centre, double radius, int layer = 0, bool isTrigger = false, object? userData = null)
    {
        CheckFinite(centre, "Sphere centre");
        CheckRadius(radius, allowZero: false);
        CheckLayer(layer);
        var s = new ShapeData { Kind = ShapeKind.Sphere, A = Double3.From(centre), Radius = radius, Layer = layer, IsTrigger = isTrigger };
        var r = new Double3(radius, radius, radius);
        s.Bounds = new Aabb(s.A - r, s.A + r);
        return AddShape(s, userData);
    }

    /// <summary>
    /// The cloth: the horizontal rectangle at height <paramref name="top"/> from (minX, minZ) to (maxX, maxZ), with holes.
    /// A ball with gravity whose centre is over it, and not over a hole, rests on it and feels its friction.
    /// </summary>
    public ShapeId CreateSurface(double top, double minX, double minZ, double maxX, double maxZ, ReadOnlySpan<SurfaceHole> holes, int layer = 0, object? userData = null)
    {
        if (!double.IsFinite(top) || !double.IsFinite(minX) || !double.IsFinite(minZ) || !double.IsFinite(maxX) || !double.IsFinite(maxZ) || maxX <= minX || maxZ <= minZ)
            throw new ArgumentException("A surface needs a finite height and a finite rectangle with max above min.");
        foreach (var h in holes)
            if (!double.IsFinite(h.X) || !double.IsFinite(h.Z) || !double.IsFinite(h.Radius) || h.Radius <= 0)
                throw new ArgumentException($"A hole needs a finite centre and a radius above zero, got {h}.", nameof(holes));
        CheckLayer(layer);
        var s = new ShapeData
        {
            Kind = ShapeKind.Surface,
            A = new Double3(0, top, 0),
            MinX = minX,
            MaxX = maxX,
            MinZ = minZ,
            MaxZ = maxZ,
            Holes = holes.ToArray(),
            Layer = layer,
        };
        s.Bounds = new Aabb(new Double3(minX, top, minZ), new Double3(maxX, top, maxZ));
        return AddShape(s, userData);
    }

    /// <summary>A trigger volume shaped as an oriented box: centre, half extents along its own axes, rotation.</summary>
    public ShapeId CreateBoxTrigger(Vector3 centre, Vector3 halfExtents, Quaternion rotation, int layer = 0, object? userData = null)
    {
        CheckFinite(centre, "Box centre");
        CheckFinite(halfExtents, "Box half extents");
        if (halfExtents.X < 0 || halfExtents.Y < 0 || halfExtents.Z < 0)
            throw new ArgumentOutOfRangeException(nameof(halfExtents), halfExtents, "A box's half extents cannot be negative.");
        CheckLayer(layer);
        var q = Quaternion.Normalize(rotation);
        var s = new ShapeData
        {
            Kind = ShapeKind.Box,
            IsTrigger = true,
            A = Double3.From(centre),
            HalfExtents = Double3.From(halfExtents),
            AxisX = Double3.From(Vector3.Transform(Vector3.UnitX, q)),
            AxisY = Double3.From(Vector3.Transform(Vector3.UnitY, q)),
            AxisZ = Double3.From(Vector3.Transform(Vector3.UnitZ, q)),
            Layer = layer,
        };
        var ext = new Double3(
            Math.Abs(s.AxisX.X) * s.HalfExtents.X + Math.Abs(s.AxisY.X) * s.HalfExtents.Y + Math.Abs(s.AxisZ.X) * s.HalfExtents.Z,
            Math.Abs(s.AxisX.Y) * s.HalfExtents.X + Math.Abs(s.AxisY.Y) * s.HalfExtents.Y + Math.Abs(s.AxisZ.Y) * s.HalfExtents.Z,
            Math.Abs(s.AxisX.Z) * s.HalfExtents.X + Math.Abs(s.AxisY.Z) * s.HalfExtents.Y + Math.Abs(s.AxisZ.Z) * s.HalfExtents.Z);
        s.Bounds = new Aabb(s.A - ext, s.A + ext);
        return AddShape(s, userData);
    }

    /// <summary>A trigger volume shaped as an upright cylinder standing on <paramref name="baseCentre"/>.</summary>
    public ShapeId CreateCylinderTrigger(Vector3 baseCentre, double radius, double height, int layer = 0, object? userData = null)
    {
        CheckFinite(baseCentre, "Cylinder base");
        CheckRadius(radius, allowZero: false);
        if (!double.IsFinite(height) || height < 0)
            throw new ArgumentOutOfRangeException(nameof(height), height, "A cylinder's height must be a finite number of metres, 0 or more.");
        CheckLayer(layer);
        var s = new ShapeData { Kind = ShapeKind.Cylinder, IsTrigger = true, A = Double3.From(baseCentre), Radius = radius, Layer = layer };
        s.B = s.A + new Double3(0, height, 0);
        s.Bounds = new Aabb(s.A - new Double3(radius, 0, radius), s.B + new Double3(radius, 0, radius));
        return AddShape(s, userData);
    }

    public void DestroyShape(ShapeId id)
    {
        ref var s = ref Shape(id);
        s.Alive = false;
        shapeUser[id.Index] = null;
        freeShapes.Push(id.Index);
        ForgetShape(id.Index);
        staticsDirty = true;
        edits++;
        for (int i = 0; i < bodyCount; i++)
            if (bodies[i].Alive && !bodies[i].Kinematic)
            {
                bodies[i].Placed = true;
                Wake(ref bodies[i]);
            }
    }

    public bool IsValid(ShapeId id) =>
        id.Index >= 0 && id.Index < shapeCount && shapes[id.Index].Alive && shapes[id.Index].Generation == id.Generation;

    internal ref ShapeData Shape(ShapeId id)
    {
        if (!IsValid(id))
            throw new ArgumentException($"The shape handle {id} does not name a shape of this world (removed, or never made here).", nameof(id));
        return ref shapes[id.Index];
    }

    public ShapeKind GetShapeKind(ShapeId id) => Shape(id).Kind;

    public bool IsTrigger(ShapeId id) => Shape(id).IsTrigger;

    public int GetLayer(ShapeId id) => Shape(id).Layer;

    public object? GetUserData(ShapeId id) => IsValid(id) ? shapeUser[id.Index] : null;

    public void SetUserData(ShapeId id, object? value)
    {
        Shape(id);
        shapeUser[id.Index] = value;
    }

    private ShapeId AddShape(ShapeData s, object? userData)
    {
        int index = freeShapes.Count > 0 ? freeShapes.Pop() : shapeCount++;
        if (index >= shapes.Length)
        {
            Array.Resize(ref shapes, shapes.Length * 2);
            Array.Resize(ref shapeUser, shapes.Length);
        }
        s.Alive = true;
        s.Generation = shapes[index].Generation + 1;
        shapes[index] = s;
        shapeUser[index] = userData;
        staticsDirty = true;
        edits++;
        // Bodies resting where the statics changed look at their support and overlaps again.
        for (int i = 0; i < bodyCount; i++)
            if (bodies[i].Alive && !bodies[i].Kinematic)
            {
                bodies[i].Placed = true;
                if (s.Kind == ShapeKind.Surface)
                    Wake(ref bodies[i]);
            }
        return new ShapeId(index, s.Generation);
    }

    private void EnsureStatics()
    {
        if (!staticsDirty)
            return;
        staticsDirty = false;
        staticsStamp++;
        solidGrid.Build(shapes, shapeCount, static s => !s.IsTrigger && s.Kind is ShapeKind.Capsule or ShapeKind.Sphere);
        triggerGrid.Build(shapes, shapeCount, static s => s.IsTrigger);
        surfaces.Clear();
        triggerTotal = 0;
        for (int i = 0; i < shapeCount; i++)
        {
            if (!shapes[i].Alive)
                continue;
            if (shapes[i].Kind == ShapeKind.Surface)
                surfaces.Add(i);
            if (shapes[i].IsTrigger)
                triggerTotal++;
        }
    }

    /// <summary>Changes whenever the statics do: room measured under another stamp is measured again.</summary>
    private int staticsStamp;

    /// <summary>How far around a body a room measure looks, m: beyond this there is always room enough.</summary>
    private const double RoomProbe = 0.15;

    /// <summary>How far, m, a body moves from where its room was measured before a room too tight is measured again.</summary>
    private const double RoomRemeasure = 0.03;

    /// <summary>
    /// Whether the body, anywhere within <paramref name="travel"/> of where it is now, is sure to stay clear of every
    /// shape of the grid (by the room measured earlier, or measured again here). A shape found by a box query around the
    /// body is at most this close; distances only shrink by as much as the body moves.
    /// </summary>
    private bool HasRoom(ref BodyData b, StaticGrid grid, bool triggers, double travel)
    {
        ref var at = ref triggers ? ref b.TriggerRoomAt : ref b.SolidRoomAt;
        ref double room = ref triggers ? ref b.TriggerRoom : ref b.SolidRoom;
        ref int stamp = ref triggers ? ref b.TriggerRoomStamp : ref b.SolidRoomStamp;
        // A margin over the searches' own tolerances, so a shape the search could just find is never skipped.
        const double margin = 1e-6;
        double spare = room - margin - travel;
        if (stamp == staticsStamp)
        {
            double moved2 = (b.Position - at).LengthSquared();
            if (spare > 0 && moved2 < spare * spare)
                return true;
            // Measured close by and still too tight (a ball along a cushion): measuring again here would find about
            // as little, so let the search look.
            if (moved2 < RoomRemeasure * RoomRemeasure)
                return false;
        }
        var reach = new Double3(b.Radius + RoomProbe, b.Radius + RoomProbe, b.Radius + RoomProbe);
        grid.Query(new Aabb(b.Position - reach, b.Position + reach), shapes);
        double least = RoomProbe;
        foreach (int s in grid.Found)
            least = Math.Min(least, ContactGeometry.Distance(shapes[s], b.Position) - b.Radius);
        at = b.Position;
        room = least;
        stamp = staticsStamp;
        return travel < room - margin;
    }

    private static Double3 Min(Double3 a, Double3 b) => new(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Min(a.Z, b.Z));

    private static Double3 Max(Double3 a, Double3 b) => new(Math.Max(a.X, b.X), Math.Max(a.Y, b.Y), Math.Max(a.Z, b.Z));
}
