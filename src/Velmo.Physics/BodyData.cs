namespace Velmo.Physics;

/// <summary>What a ball on the cloth is doing; each has its own closed-form motion until its phase ends.</summary>
internal enum Motion : byte
{
    /// <summary>Not moving: at rest, asleep, kinematic or a body without mass to move.</summary>
    Still,
    /// <summary>On the cloth with its contact point slipping: friction μs·m·g against the slip.</summary>
    Sliding,
    /// <summary>On the cloth, rolling without slip: rolling resistance μr·m·g against the motion.</summary>
    Rolling,
    /// <summary>On the cloth, not moving but turning about the vertical axis.</summary>
    Spinning,
    /// <summary>Off the cloth: gravity only (or nothing, with gravity off).</summary>
    Flying,
}

/// <summary>What ends a body's current phase.</summary>
internal enum PhaseEnd : byte
{
    None,
    SlideToRoll,
    RollToStop,
    /// <summary>The centre passes over a pocket hole or off the cloth's edge.</summary>
    Drop,
    /// <summary>A falling body reaches the cloth.</summary>
    Land,
}

/// <summary>One body of the world: state in doubles, the current phase, and step bookkeeping. Hot data only.</summary>
internal struct BodyData
{
    public Double3 Position;
    public Double3 Velocity;
    public Double3 AngularVelocity;
    public double Qx, Qy, Qz, Qw;

    /// <summary>Sphere radius, m; 0 for a body without a shape.</summary>
    public double Radius;
    public double Mass, InvMass, InvInertia;
    public double MaxAngularSpeed;
    public int Layer;
    public int Generation;

    public bool Alive;
    public bool Kinematic;
    public bool UseGravity;
    public bool Sleeping;
    /// <summary>Resting on a cloth surface: its centre is at the cloth's height plus its radius and friction acts.</summary>
    public bool Supported;
    /// <summary>Put somewhere by hand since the last step: its support is looked at again and overlaps are pushed apart.</summary>
    public bool Placed;
    /// <summary>Its position or rotation changed during the last step.</summary>
    public bool Moved;
    /// <summary>The cloth shape a supported body rests on.</summary>
    public int Surface;

    // The phase, valid from the world's current time within the step.
    public Motion Motion;
    public PhaseEnd PhaseEndKind;
    /// <summary>Seconds left in the current phase from the body's present state; infinite when nothing ends it.</summary>
    public double PhaseLeft;
    /// <summary>The state was changed from outside the simulation: work out the phase again before moving on.</summary>
    public bool NeedsPhase;
    public Double3 Accel;
    /// <summary>Angular acceleration about the horizontal axes, rad/s²; the vertical spin has <see cref="SpinDecel"/>.</summary>
    public Double3 AngularAccel;
    /// <summary>Rate at which spin about the vertical axis falls towards zero, rad/s².</summary>
    public double SpinDecel;

    // Bookkeeping of one step.
    /// <summary>Where the straight piece of path tested against trigger volumes began.</summary>
    public Double3 ChordStart;
    /// <summary>Rotation vector turned through during the step, rad (world axes).</summary>
    public Double3 Turn;
    /// <summary>Accelerations from forces to apply over the next step, m/s² and rad/s².</summary>
    public Double3 PendingAccel, PendingAngularAccel;

    // Room around the body, so that searches that cannot find anything are skipped: every solid shape (and every
    // trigger volume) was at least this far (m, gap to the ball's surface) from where it was measured, as long as the
    // statics are the ones of that stamp.
    public Double3 SolidRoomAt, TriggerRoomAt;
    public double SolidRoom, TriggerRoom;
    public int SolidRoomStamp, TriggerRoomStamp;

    public readonly bool HasShape => Radius > 0;
    public readonly bool IsDynamic => Alive && !Kinematic && InvMass > 0;
    public readonly bool IsMoving => IsDynamic && !Sleeping && Motion != Motion.Still;
}
