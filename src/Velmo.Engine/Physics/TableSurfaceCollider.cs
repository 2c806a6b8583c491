using System.Numerics;

namespace Velmo.Engine.Physics;

/// <summary>
/// The cloth: a horizontal rectangle of <see cref="Size"/> (x along the table, y across it, m) centred on the object,
/// at the object's height, with round holes where the balls drop into the pockets. Balls with gravity rest on it.
/// </summary>
public sealed class TableSurfaceCollider : Collider
{
    private Vector2 size = new(2.54f, 1.27f);
    private SurfaceHole[] holes = Array.Empty<SurfaceHole>();

    public Vector2 Size
    {
        get => size;
        set
        {
            CheckPositive(value.X, nameof(Size));
            CheckPositive(value.Y, nameof(Size));
            size = value;
            Refresh();
        }
    }

    /// <summary>The holes, with centres relative to the object's position (x and z, m).</summary>
    public IReadOnlyList<SurfaceHole> Holes => holes;

    public void SetHoles(IEnumerable<SurfaceHole> value)
    {
        holes = value.ToArray();
        Refresh();
    }

    internal override ShapeId CreateShape(PhysicsWorld world)
    {
        var p = Transform.Position;
        var worldHoles = new SurfaceHole[holes.Length];
        for (int i = 0; i < holes.Length; i++)
            worldHoles[i] = holes[i] with { X = holes[i].X + p.X, Z = holes[i].Z + p.Z };
        return world.CreateSurface(p.Y, p.X - size.X / 2, p.Z - size.Y / 2, p.X + size.X / 2, p.Z + size.Y / 2, worldHoles, GameObject.Layer, this);
    }
}
