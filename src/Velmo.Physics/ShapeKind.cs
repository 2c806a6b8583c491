namespace Velmo.Physics;

/// <summary>The geometry of a static shape.</summary>
public enum ShapeKind
{
    /// <summary>A segment with a radius. A cushion nose is a horizontal one of radius 0; a rounded jaw point is a vertical one.</summary>
    Capsule,
    Sphere,
    /// <summary>The cloth: a horizontal rectangle with round holes where balls drop into the pockets.</summary>
    Surface,
    /// <summary>An oriented box; trigger volumes only.</summary>
    Box,
    /// <summary>A cylinder with a vertical axis; trigger volumes only.</summary>
    Cylinder,
}
