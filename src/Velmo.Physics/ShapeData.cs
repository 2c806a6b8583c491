namespace Velmo.Physics;

/// <summary>A round hole in the cloth, where a ball whose centre passes over it drops into the pocket.</summary>
/// <param name="X">Centre along the table's length, m (world).</param>
/// <param name="Z">Centre across the table, m (world).</param>
/// <param name="Radius">Radius of the hole, m.</param>
public readonly record struct SurfaceHole(double X, double Z, double Radius);

internal struct Aabb
{
    public double MinX, MinY, MinZ, MaxX, MaxY, MaxZ;

    public Aabb(Double3 min, Double3 max)
    {
        MinX = min.X;
        MinY = min.Y;
        MinZ = min.Z;
        MaxX = max.X;
        MaxY = max.Y;
        MaxZ = max.Z;
    }

    public readonly bool Overlaps(in Aabb o) =>
        MinX <= o.MaxX && MaxX >= o.MinX && MinY <= o.MaxY && MaxY >= o.MinY && MinZ <= o.MaxZ && MaxZ >= o.MinZ;
}

/// <summary>One static shape of the world.</summary>
internal struct ShapeData
{
    public ShapeKind Kind;
    public bool Alive;
    public bool IsTrigger;
    public int Layer;
    public int Generation;

    /// <summary>Capsule start, sphere and box centre, cylinder base centre; for the cloth, any point of its top plane.</summary>
    public Double3 A;
    /// <summary>Capsule end; cylinder top centre.</summary>
    public Double3 B;
    public double Radius;

    /// <summary>Capsule axis (unit) and length.</summary>
    public Double3 Axis;
    public double Length;

    /// <summary>Box axes (unit, world) and half extents along them.</summary>
    public Double3 AxisX, AxisY, AxisZ, HalfExtents;

    /// <summary>The cloth's rectangle.</summary>
    public double MinX, MaxX, MinZ, MaxZ;
    public SurfaceHole[]? Holes;

    public Aabb Bounds;
}
