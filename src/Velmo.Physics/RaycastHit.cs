using System.Numerics;

namespace Velmo.Physics;

/// <summary>The first thing a ray or a swept sphere met.</summary>
public struct RaycastHit
{
    /// <summary>The body that was hit, or <see cref="BodyId.None"/> when a static shape was.</summary>
    public BodyId Body { get; internal set; }

    /// <summary>The static shape that was hit, or <see cref="ShapeId.None"/> when a body was.</summary>
    public ShapeId Shape { get; internal set; }

    /// <summary>What the world holds for the hit body or shape (its component in the engine, or a standalone user's value).</summary>
    public object? UserData { get; internal set; }

    /// <summary>The point of the hit surface that was touched.</summary>
    public Vector3 Point { get; internal set; }

    /// <summary>Unit normal of the hit surface, pointing from it towards the swept sphere's centre (towards the ray's origin side).</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>How far the ray or the sphere's centre travelled before the hit, m.</summary>
    public float Distance { get; internal set; }
}
