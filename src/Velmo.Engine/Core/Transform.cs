/*
 * Keeps a node of the scene tree: only the local position, rotation and scale are stored, and
 * world values are worked out by going up the Parent chain on each read. World setters go the
 * other way, turning the value into the parent's space before storing it. A parent's change
 * therefore shows in its descendants at once, with no cache to refresh, at a cost that grows with
 * depth. SetParent keeps the Parent link, the parent's child list and the engine's list of roots
 * in step.
 */
using System.Numerics;

namespace Velmo.Engine;

/// <summary>Position, Rotation and scale of a scene object, relative to its Parent. World values are derived on read.</summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPos;
    /// <summary>
    /// A default quaternion is all zeros, which is no rotation and which CheckFinite rejects, so
    /// the field has to start at identity.
    /// </summary>
    private Quaternion localRot = Quaternion.Identity;
    private Vector3 localScl = Vector3.One;

    internal Transform(GameObject go) => GameObject = go;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    /// <summary>
    /// This is the live list, not a copy: reparenting a child inside a foreach over it makes the
    /// loop throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public string Name => GameObject.Name;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent != null)
                t = t.Parent;
            return t;
        }
    }

    public Transform GetChild(int index) => children[index];

    public Vector3 LocalPosition
    {
        get => localPos;
        set => localPos = CheckFinite(value, nameof(LocalPosition));
    }

    public Quaternion LocalRotation
    {
        get => localRot;
        // Stored at unit length: (0, 0, 0, 2) becomes (0, 0, 0, 1). A rejected value throws before
        // the assignment, so the old rotation stays.
        set => localRot = Quaternion.Normalize(CheckFinite(value));
    }

    public Vector3 LocalScale
    {
        get => localScl;
        set => localScl = CheckFinite(value, nameof(LocalScale));
    }

    public Vector3 Position
    {
        get => Parent == null ? LocalPosition : Parent.TransformPoint(LocalPosition);
        set
        {
            CheckFinite(value, nameof(Position));
            // With an unrotated parent at (10, 0, 0) and scale 2, setting (14, 0, 0) stores a
            // local position of (2, 0, 0).
            LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get => Parent == null ? LocalRotation : Quaternion.Normalize(Parent.Rotation * LocalRotation);
        set
        {
            var q = Quaternion.Normalize(CheckFinite(value));
            // World rotation is parent * local, so the parent's inverse goes on the left. Under a
            // parent yawed 90 degrees, a world yaw of 120 is stored as 30.
            LocalRotation = Parent == null ? q : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * q);
        }
    }

    /// <summary>Rotation as Euler angles in degrees (x pitch, y yaw, z roll), applied in the order z, x, y.</summary>
    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(LocalRotation);
        set => LocalRotation = EulerMath.FromEuler(value);
    }

    /// <summary>
    /// Multiplies axis by axis and leaves rotation out, so it is only approximate when a rotated
    /// child sits under an unevenly scaled parent.
    /// </summary>
    public Vector3 LossyScale => Parent == null ? LocalScale : Parent.LossyScale * LocalScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            // System.Numerics uses row vectors, so the leftmost matrix applies first: scale,
            // rotation, translation, then the parent. With scale 2 and position (5, 0, 0), the
            // local point (1, 0, 0) lands on (7, 0, 0).
            var local = Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);
            return Parent == null ? local : local * Parent.LocalToWorldMatrix;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>
    /// Only rotation applies, so the length is kept; TransformPoint also scales and moves.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>
    /// The delta is along world axes, not the object's own.
    /// </summary>
    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Turns the object by Euler angles in degrees, about its own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = LocalRotation * EulerMath.FromEuler(eulerDegrees);

    /// <summary>Turns the object by <paramref name="degrees"/> about a world axis.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        // A quarter turn about +y through the origin takes (0, 0, 1) to (1, 0, 0). A zero axis
        // normalizes to NaN, and the Position setter then throws before anything has changed.
        Position = point + Vector3.Transform(Position - point, q);
        // The turn goes on the left to act about a world axis; Rotate puts it on the right to act
        // about the object's own.
        Rotation = q * Rotation;
    }

    /// <summary>Points the forward axis (+z) at <paramref name="target"/>, keeping <paramref name="worldUp"/> up.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var dir = target - Position;
        // Closer than a millionth of a unit there is no usable direction, so the rotation is left
        // alone.
        if (dir.LengthSquared() < 1e-12f)
            return;
        Rotation = EulerMath.LookRotation(Vector3.Normalize(dir), worldUp ?? Vector3.UnitY);
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == Parent)
            return;
        // The walk starts at newParent itself, so it also refuses this transform as its own
        // parent. A cycle would make Root and the world getters run without end.
        for (var t = newParent; t != null; t = t.Parent)
            if (t == this)
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant.");
        if (newParent != null && newParent.GameObject.Engine != GameObject.Engine)
            throw new InvalidOperationException("A transform can only be parented within the same engine.");
        // Read before relinking, because all of these depend on the current Parent chain.
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        bool wasActive = GameObject.ActiveInHierarchy;
        if (Parent != null)
            Parent.children.Remove(this);
        else
            GameObject.Engine.UnregisterRoot(GameObject);
        Parent = newParent;
        if (Parent != null)
            Parent.children.Add(this);
        else
            GameObject.Engine.RegisterRoot(GameObject);
        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = Parent?.LossyScale ?? Vector3.One;
            // A world scale of 6 under a parent scale of 2 becomes a local scale of 3.
            LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        // Skipped while creation is suspended, as when Template.Instantiate parents a root it is
        // still building.
        if (wasActive != GameObject.ActiveInHierarchy && !GameObject.Engine.CreationSuspended)
            GameObject.RefreshComponentStates();
    }

    /// <summary>A child by name, or by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Looks at direct children only, one level per path part, and the first in sibling
            // order wins when names repeat.
            foreach (var c in t.children)
                if (c.Name == part)
                {
                    next = c;
                    break;
                }
            if (next == null)
                return null;
            t = next;
        }
        return t;
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent == null)
            return;
        Parent.children.Remove(this);
        // The index counts after removal: in A, B, C, moving A to 1 gives B, A, C. Too large an
        // index puts it last.
        Parent.children.Insert(Math.Clamp(index, 0, Parent.children.Count), this);
    }

    public int GetSiblingIndex() => Parent?.children.IndexOf(this) ?? 0;

    /// <summary>
    /// Unlike SetParent, this touches neither the engine's roots nor component states, and the
    /// children keep their link to this transform.
    /// </summary>
    internal void DetachForDestroy()
    {
        Parent?.children.Remove(this);
        Parent = null;
    }

    /// <summary>
    /// Under a parent flattened to zero on an axis, the world scale is kept as the local one;
    /// dividing would give infinity or NaN, which LocalScale rejects.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;

    private static Vector3 CheckFinite(Vector3 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException($"{what} must be finite, got {v}.");
        return v;
    }

    private static Quaternion CheckFinite(Quaternion q)
    {
        if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W) || q.LengthSquared() < 1e-12f)
            throw new ArgumentException($"rotation must be a finite, non-zero quaternion, got {q}.");
        return q;
    }
}
