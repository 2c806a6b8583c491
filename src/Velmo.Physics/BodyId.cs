namespace Velmo.Physics;

/// <summary>A handle to a moving body of a <see cref="PhysicsWorld"/>. Handles of removed bodies stop being valid.</summary>
public readonly record struct BodyId(int Index, int Generation)
{
    /// <summary>The handle that names no body.</summary>
    public static BodyId None => new(-1, 0);

    public bool IsNone => Index < 0;
}
