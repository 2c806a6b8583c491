namespace Velmo.Physics;

/// <summary>
/// The closed-form motion of a ball between events. On the cloth the contact point's slip u = v + ω × (−R·ŷ)
/// decides: while it slips, friction μs·m·g acts against it in a fixed direction, so v and ω change linearly and
/// u shrinks at (7/2)·μs·g until the ball rolls; a rolling ball slows at μr·g along its path with ω locked to v.
/// Spin about the vertical falls at its own constant rate. Off the cloth only gravity acts.
/// </summary>
internal static class BallMotion
{
    /// <summary>Slip speed, m/s, below which a ball counts as rolling; only rounding leaves slips this small.</summary>
    public const double RollingSlip = 1e-12;

    /// <summary>Velocity of the contact point with the cloth, horizontal.</summary>
    public static Double3 Slip(in BodyData b) =>
        new(b.Velocity.X + b.Radius * b.AngularVelocity.Z, 0, b.Velocity.Z - b.Radius * b.AngularVelocity.X);

    /// <summary>Locks the horizontal spin to rolling without slip: ωx = vz/R, ωz = −vx/R.</summary>
    public static void LockToRolling(ref BodyData b)
    {
        b.AngularVelocity = new Double3(b.Velocity.Z / b.Radius, b.AngularVelocity.Y, -b.Velocity.X / b.Radius);
    }

    /// <summary>Works out the phase of a supported ball from its state: acceleration, angular acceleration and end time.</summary>
    public static void BeginSupportedPhase(ref BodyData b, PhysicsMaterial m)
    {
        b.Velocity = b.Velocity.WithY(0);
        b.SpinDecel = m.SpinDeceleration(b.Radius);
        var u = Slip(b);
        double slip = u.Length();
        if (slip > RollingSlip)
        {
            var dir = u / slip;
            double mu = m.SlidingFriction * m.Gravity;
            b.Motion = Motion.Sliding;
            b.Accel = dir * -mu;
            // Torque of the friction force about the centre, divided by I = 2/5·m·R².
            b.AngularAccel = new Double3(2.5 * mu * dir.Z / b.Radius, 0, -2.5 * mu * dir.X / b.Radius);
            b.PhaseEndKind = PhaseEnd.SlideToRoll;
            b.PhaseLeft = 2 * slip / (7 * mu);
            return;
        }
        LockToRolling(ref b);
        double speed = b.Velocity.Length();
        if (speed > 0)
        {
            double decel = m.RollingFriction * m.Gravity;
            var dir = b.Velocity / speed;
            b.Motion = Motion.Rolling;
            b.Accel = dir * -decel;
            b.AngularAccel = new Double3(b.Accel.Z / b.Radius, 0, -b.Accel.X / b.Radius);
            b.PhaseEndKind = decel > 0 ? PhaseEnd.RollToStop : PhaseEnd.None;
            b.PhaseLeft = decel > 0 ? speed / decel : double.PositiveInfinity;
            return;
        }
        b.Velocity = Double3.Zero;
        b.AngularVelocity = new Double3(0, b.AngularVelocity.Y, 0);
        b.Accel = Double3.Zero;
        b.AngularAccel = Double3.Zero;
        b.Motion = b.AngularVelocity.Y != 0 ? Motion.Spinning : Motion.Still;
        b.PhaseEndKind = PhaseEnd.None;
        b.PhaseLeft = double.PositiveInfinity;
    }

    public static void BeginFlyingPhase(ref BodyData b, PhysicsMaterial m)
    {
        b.Accel = b.UseGravity ? new Double3(0, -m.Gravity, 0) : Double3.Zero;
        b.AngularAccel = Double3.Zero;
        b.SpinDecel = 0;
        b.Motion = b.Accel.IsZero && b.Velocity.IsZero && b.AngularVelocity.IsZero ? Motion.Still : Motion.Flying;
        b.PhaseEndKind = PhaseEnd.None;
        b.PhaseLeft = double.PositiveInfinity;
    }

    /// <summary>Moves a ball on through <paramref name="dt"/> seconds of its current phase.</summary>
    public static void Advance(ref BodyData b, double dt)
    {
        if (dt <= 0 || b.Motion == Motion.Still)
            return;
        b.Position += b.Velocity * dt + b.Accel * (0.5 * dt * dt);
        b.Velocity += b.Accel * dt;
        var w0 = b.AngularVelocity;
        double turnX = w0.X * dt + 0.5 * b.AngularAccel.X * dt * dt;
        double turnZ = w0.Z * dt + 0.5 * b.AngularAccel.Z * dt * dt;
        double wy = w0.Y, turnY;
        if (b.SpinDecel > 0 && wy != 0)
        {
            double mag = Math.Abs(wy);
            double stop = mag / b.SpinDecel;
            double run = Math.Min(dt, stop);
            turnY = Math.CopySign(mag * run - 0.5 * b.SpinDecel * run * run, wy);
            wy = dt >= stop ? 0 : Math.CopySign(mag - b.SpinDecel * dt, wy);
        }
        else
        {
            turnY = wy * dt;
        }
        b.AngularVelocity = new Double3(w0.X + b.AngularAccel.X * dt, wy, w0.Z + b.AngularAccel.Z * dt);
        b.Turn += new Double3(turnX, turnY, turnZ);
        b.PhaseLeft -= dt;
        b.Moved = true;
    }
}
