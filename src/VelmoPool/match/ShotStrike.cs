using System.Numerics;
using Velmo.Net;

namespace VelmoPool.Match;

/// <summary>A strike of the cue ball: its change of velocity (m/s) and the spin it is given (rad/s).</summary>
public readonly record struct ShotStrike(Vector3 Force, Vector3 AngularVelocity)
{
    /// <summary>Far above any cue's strength: a larger value cannot come from a real strike.</summary>
    public const float MaxSpeed = 100f;

    /// <summary>Far above any cue's spin, top and back spin included.</summary>
    public const float MaxSpin = 5000f;

    /// <summary>Wire form: the two vectors, three floats each.</summary>
    public void Write(NetworkWriter writer)
    {
        writer.WriteVector3(Force);
        writer.WriteVector3(AngularVelocity);
    }

    public static ShotStrike Read(NetworkReader reader)
    {
        var force = reader.ReadVector3();
        var spin = reader.ReadVector3();
        Check(force, MaxSpeed, "force");
        Check(spin, MaxSpin, "spin");
        return new ShotStrike(force, spin);
    }

    private static void Check(Vector3 v, float limit, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new InvalidDataException($"A strike's {what} is not a finite vector.");
        if (v.Length() > limit)
            throw new InvalidDataException($"A strike's {what} of {v.Length()} is beyond {limit}.");
    }
}
