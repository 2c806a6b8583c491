namespace Velmo.Physics;

/// <summary>A handle to a static shape of a <see cref="PhysicsWorld"/>: a cushion, a jaw, the cloth, a trigger volume.</summary>
public readonly record struct ShapeId(int Index, int Generation)
{
    /// <summary>The handle that names no shape.</summary>
    public static ShapeId None => new(-1, 0);

    public bool IsNone => Index < 0;
}
