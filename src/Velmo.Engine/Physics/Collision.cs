using System.Numerics;

namespace Velmo.Engine.Physics;

/// <summary>What one body learns when a contact with another collider begins.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    public GameObject GameObject => Collider.GameObject;
    public string Tag => Collider.GameObject.Tag;
    public Vector3 Point { get; }
    /// <summary>Unit normal pointing from the other collider towards this body.</summary>
    public Vector3 Normal { get; }
    /// <summary>Velocity of this body relative to the other at the moment of impact, m/s.</summary>
    public Vector3 RelativeVelocity { get; }
}
