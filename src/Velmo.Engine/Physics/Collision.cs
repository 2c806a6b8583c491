using System.Numerics;

namespace Velmo.Engine.Physics;

/// <summary>
/// What one body learns when a contact with another collider begins. The physics world reuses these objects from
/// one callback to the next: read what you need during <c>OnCollisionEnter</c> and keep the values, not the object.
/// </summary>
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
    public Collider Collider { get; private set; }
    public GameObject GameObject => Collider.GameObject;
    public string Tag => Collider.GameObject.Tag;

    /// <summary>The other body, or null when the other collider is static (a cushion, a jaw).</summary>
    public Rigidbody? Rigidbody { get; private set; }

    public Vector3 Point { get; private set; }
    /// <summary>Unit normal pointing from the other collider towards this body.</summary>
    public Vector3 Normal { get; private set; }
    /// <summary>Velocity of this body relative to the other at the moment of impact, m/s.</summary>
    public Vector3 RelativeVelocity { get; private set; }

    /// <summary>Size of the normal impulse of the impact, N·s (how hard the hit was: sound volume, damage).</summary>
    public float Impulse { get; private set; }

    internal void Set(Collider collider, Rigidbody? rigidbody, Vector3 point, Vector3 normal, Vector3 relativeVelocity, float impulse)
    {
        Collider = collider;
        Rigidbody = rigidbody;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
        Impulse = impulse;
    }
}
