using System.Numerics;

namespace Velmo.Physics;

/// <summary>What a new body starts with. The defaults make a ball of the world's material at rest at the origin.</summary>
public struct BodyDefinition
{
    public BodyDefinition()
    {
    }

    public Vector3 Position { get; set; } = Vector3.Zero;
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public Vector3 Velocity { get; set; } = Vector3.Zero;
    public Vector3 AngularVelocity { get; set; } = Vector3.Zero;

    /// <summary>Sphere radius, m; null takes the material's ball radius; 0 makes a body without a shape, which touches nothing.</summary>
    public double? Radius { get; set; }

    /// <summary>Mass, kg; null takes the material's ball mass.</summary>
    public double? Mass { get; set; }

    public int Layer { get; set; } = 0;
    public bool UseGravity { get; set; } = true;
    public bool IsKinematic { get; set; } = false;
    public float MaxAngularVelocity { get; set; } = PhysicsWorld.DefaultMaxAngularVelocity;
    public object? UserData { get; set; }
}
