/*
 * Turns a body's current state into a motion with a known end, so a step can jump from event to
 * event. BeginPhase picks still, supported or flying motion, then FindDrop or FindLanding may set
 * when that motion ends and why, in PhaseLeft and PhaseEndKind. EndPhase applies that ending to
 * the state and begins the next phase from it, while AdvanceAll moves the bodies along in between.
 * Velocity, Supported and Sleeping must hold their new values before BeginPhase runs, since the
 * choice rests on them.
 */
namespace Velmo.Physics;

/// <summary>Phases of motion: each body moves by a closed form between events; a phase ends when the ball starts to roll, stops, leaves the cloth or lands.</summary>
public sealed partial class PhysicsWorld
{
    private void BeginPhase(int i)
    {
        ref var b = ref bodies[i];
        b.NeedsPhase = false;
        // The turn gathered so far was about the old axis: take it before the motion changes.
        ApplyTurn(ref b);
        if (!b.IsDynamic || b.Sleeping)
        {
            b.Motion = Motion.Still;
            b.PhaseEndKind = PhaseEnd.None;
            // An infinite time left keeps a still body from ever having the earliest phase end.
            b.PhaseLeft = double.PositiveInfinity;
            return;
        }
        if (b.Supported)
        {
            BallMotion.BeginSupportedPhase(ref b, material);
            if (b.Motion is Motion.Sliding or Motion.Rolling)
                FindDrop(ref b);
        }
        else
        {
            BallMotion.BeginFlyingPhase(ref b, material);
            if (b.UseGravity && b.HasShape)
                FindLanding(ref b);
        }
    }

    /// <summary>Longest look ahead for a drop or a landing, s; a phase that would last longer is looked at again then.</summary>
    private const double LookAhead = 1000;

    /// <summary>When, within its phase, a ball on the cloth first has its centre over a hole or past the cloth's edge.</summary>
    private void FindDrop(ref BodyData b)
    {
        double window = Math.Min(b.PhaseLeft, LookAhead);
        if (window <= 0)
            return;
        ref readonly var s = ref shapes[b.Surface];
        var p = b.Position;
        var v = b.Velocity;
        var acc = b.Accel;
        // Upper bound on travel along each axis, adding magnitudes so braking never lowers it: v =
        // 2, a = -0.5 over 3 s gives 6 + 2.25 = 8.25. Holes and edges beyond it are skipped
        // without solving.
        double reachX = Math.Abs(v.X) * window + 0.5 * Math.Abs(acc.X) * window * window;
        double reachZ = Math.Abs(v.Z) * window + 0.5 * Math.Abs(acc.Z) * window * window;
        double best = double.NaN;
        foreach (var h in s.Holes!)
        {
            if (Math.Abs(p.X - h.X) > h.Radius + reachX || Math.Abs(p.Z - h.Z) > h.Radius + reachZ)
                continue;
            var rel = new Double3(p.X - h.X, 0, p.Z - h.Z);
            // The search stops at the best time so far, so a later hole or edge can only replace
            // it by coming sooner.
            double t = Quartic.SquaredDistance(rel, v, acc, h.Radius).FirstClosing(0, double.IsNaN(best) ? window : best, allowImmediate: true);
            if (!double.IsNaN(t))
                best = t;
        }
        // Each gap is positive inside the cloth and shrinks towards its edge; the far edges flip
        // the signs of speed and acceleration to match. With MaxX = 2, x = 1.5 and v = 1, the gap
        // is 0.5 and its rate -1, so it closes after 0.5 s.
        Edge(p.X - s.MinX, v.X, acc.X, reachX, window, ref best);
        Edge(s.MaxX - p.X, -v.X, -acc.X, reachX, window, ref best);
        Edge(p.Z - s.MinZ, v.Z, acc.Z, reachZ, window, ref best);
        Edge(s.MaxZ - p.Z, -v.Z, -acc.Z, reachZ, window, ref best);
        if (!double.IsNaN(best))
        {
            b.PhaseLeft = best;
            b.PhaseEndKind = PhaseEnd.Drop;
        }
        else if (b.PhaseLeft > LookAhead)
        {
            b.PhaseLeft = LookAhead;
            // With no end kind, EndPhase changes no motion state and just begins a phase again,
            // which repeats the search from the new position.
            b.PhaseEndKind = PhaseEnd.None;
        }

        static void Edge(double gap, double v, double a, double reach, double window, ref double best)
        {
            if (gap > reach)
                return;
            double t = new Quartic(gap, v, 0.5 * a, 0, 0).FirstClosing(0, double.IsNaN(best) ? window : best, allowImmediate: true);
            if (!double.IsNaN(t))
                best = t;
        }
    }

    /// <summary>When a falling ball comes down onto cloth from above.</summary>
    private void FindLanding(ref BodyData b)
    {
        double window = LookAhead;
        double best = double.NaN;
        int found = -1;
        foreach (int si in surfaces)
        {
            ref readonly var s = ref shapes[si];
            if (!LayersCollide(b.Layer, s.Layer))
                continue;
            double gap = b.Position.Y - (s.A.Y + b.Radius);
            // Cloth level with the ball's underside or above it cannot be landed on from here.
            if (gap <= 0)
                continue;
            double t = new Quartic(gap, b.Velocity.Y, 0.5 * b.Accel.Y, 0, 0).FirstClosing(0, double.IsNaN(best) ? window : best, allowImmediate: false);
            if (double.IsNaN(t))
                continue;
            double x = b.Position.X + b.Velocity.X * t, z = b.Position.Z + b.Velocity.Z * t;
            if (!ContactGeometry.OverSurface(s, x, z))
                continue;
            // Set only after the ball proves to be over this surface at time t, so a plane it
            // passes beside does not shorten the search for the others.
            best = t;
            found = si;
        }
        if (found >= 0)
        {
            b.PhaseLeft = best;
            b.PhaseEndKind = PhaseEnd.Land;
            // Stored while the ball is still in flight, because EndPhase reads the landing height
            // from it.
            b.Surface = found;
        }
        else
        {
            b.PhaseLeft = LookAhead;
            b.PhaseEndKind = PhaseEnd.None;
        }
    }

    private void EndPhase(int i)
    {
        ref var b = ref bodies[i];
        switch (b.PhaseEndKind)
        {
            case PhaseEnd.SlideToRoll:
                BallMotion.LockToRolling(ref b);
                break;
            case PhaseEnd.RollToStop:
                b.Velocity = Double3.Zero;
                // Spin about the vertical axis outlives the roll; only the rolling part is
                // removed.
                b.AngularVelocity = new Double3(0, b.AngularVelocity.Y, 0);
                break;
            case PhaseEnd.Drop:
                // Velocity is kept, and clearing this makes BeginPhase below take the flying
                // branch.
                b.Supported = false;
                break;
            case PhaseEnd.Land:
                b.Position = b.Position.WithY(shapes[b.Surface].A.Y + b.Radius);
                b.Velocity = b.Velocity.WithY(0);
                b.Supported = true;
                break;
        }
        b.Moved = true;
        BeginPhase(i);
        if (b.HasShape)
            TestTriggers(i);
    }

    /// <summary>
    /// Nothing here compares dt with PhaseLeft, so the caller must not step past the earliest phase
    /// end.
    /// </summary>
    private void AdvanceAll(double dt)
    {
        if (dt <= 0)
            return;
        for (int i = 0; i < bodyCount; i++)
        {
            ref var b = ref bodies[i];
            if (b.Alive && b.Motion != Motion.Still && !b.Sleeping && !b.Kinematic)
                BallMotion.Advance(ref b, dt);
        }
    }
}
