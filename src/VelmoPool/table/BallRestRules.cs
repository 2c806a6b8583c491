using System.Numerics;
using Velmo.Physics;

namespace VelmoPool.Tables;

/// <summary>
/// What a ball does for itself on top of the physics, as <see cref="Ball"/> does before each physics step: it never
/// rises off the cloth, and a ball slower than the stop thresholds stops. Every copy of the table that must come out
/// as the match does (the computer's look-ahead, replays, the practice aid) applies these same rules.
/// </summary>
public readonly record struct BallRestRules(float StopSpeed, float StopSpin)
{
    /// <summary>The thresholds every ball of the game is made with.</summary>
    public static BallRestRules Default => new(0.005f, 0.15f);

    /// <summary>Applies the rules to one body of <paramref name="world"/>; true when it is then at rest (or not a moving ball at all).</summary>
    public bool Apply(PhysicsWorld world, BodyId body)
    {
        if (body.IsNone || !world.IsValid(body) || world.IsKinematic(body))
            return true;
        var v = world.GetVelocity(body);
        if (v.Y > 0f)
            world.SetVelocity(body, v = v with { Y = 0f });
        if (v.Length() <= StopSpeed && v != Vector3.Zero)
            world.SetVelocity(body, v = Vector3.Zero);
        var w = world.GetAngularVelocity(body);
        if (w.Length() <= StopSpin && w != Vector3.Zero)
            world.SetAngularVelocity(body, w = Vector3.Zero);
        return v.Length() <= StopSpeed && w.Length() <= StopSpin;
    }
}
