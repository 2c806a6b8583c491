namespace Velmo.Physics;

/// <summary>Impacts: ball on ball (or the shared impact of touching balls), ball on a static shape, and the contact events they report.</summary>
public sealed partial class PhysicsWorld
{
    private void CollideBodies(int i, int j)
    {
        if (CollideCluster(i, j))
            return;
        ref var a = ref bodies[i];
        ref var b = ref bodies[j];
        var n = (a.Position - b.Position).Normalized();
        if (n.IsZero)
            n = new Double3(1, 0, 0);
        var relative = a.Velocity - b.Velocity;
        var sideA = ImpactSide.Of(a);
        var sideB = ImpactSide.Of(b);
        bool approaching = Impact.Solve(sideA, sideB, n, material.BallRestitution, material.BallFriction, material.RestingContactSpeed,
            out var impulse, out double jn, out bool isResting);
        if (!approaching)
        {
            // Touching and closing only through rounding: leave the pair to resting contact for this step.
            isResting = true;
        }
        else
        {
            Impact.Apply(ref a, sideA, n * -a.Radius, impulse);
            Impact.Apply(ref b, sideB, n * b.Radius, -impulse);
        }
        var key = new PairKey(Math.Min(i, j), Math.Max(i, j));
        if (isResting)
        {
            if (!resting.Contains(key))
                resting.Add(key);
        }
        else
        {
            ReleaseResting(i);
            ReleaseResting(j);
        }
        if (approaching)
            ReportBodyContact(i, j, n, relative, jn);
        a.Moved = true;
        // Either ball of the pair may be the one at rest: the event names whichever it found first.
        WakeForImpact(ref a);
        WakeForImpact(ref b);
        BeginPhase(i);
        BeginPhase(j);
        if (a.HasShape)
            TestTriggers(i);
        if (b.HasShape && b.IsDynamic)
            TestTriggers(j);
    }

    /// <summary>One contact event for a pair that starts touching (normal from <paramref name="j"/> to <paramref name="i"/>); none while it stays in touch.</summary>
    private void ReportBodyContact(int i, int j, Double3 n, Double3 relative, double impulse)
    {
        var key = new PairKey(Math.Min(i, j), Math.Max(i, j));
        if (touching.Contains(key))
            return;
        touching.Add(key);
        ref readonly var a = ref bodies[i];
        ref readonly var b = ref bodies[j];
        var point = b.Position + n * b.Radius;
        contactEvents.Add(new ContactEvent(
            new BodyId(i, a.Generation), new BodyId(j, b.Generation), ShapeId.None,
            point.ToVector3(), n.ToVector3(), relative.ToVector3(), (float)impulse));
    }

    private static void WakeForImpact(ref BodyData b)
    {
        if (b.Sleeping && b.IsDynamic)
        {
            b.Sleeping = false;
            b.ChordStart = b.Position;
        }
    }

    private void CollideShape(int i, int s)
    {
        ref var a = ref bodies[i];
        ref readonly var sh = ref shapes[s];
        var axisPoint = sh.Kind == ShapeKind.Capsule ? ContactGeometry.ClosestOnAxis(sh, a.Position) : sh.A;
        var n = (a.Position - axisPoint).Normalized();
        if (n.IsZero)
            n = Double3.UnitY;
        var relative = a.Velocity;
        var sideA = ImpactSide.Of(a);
        bool approaching;
        double jn;
        bool isResting;
        if (sideA.OnCloth)
        {
            // The cloth takes part in the impact: it holds the ball down and rubs while the cushion pushes.
            approaching = Impact.SolveCushion(sideA, n, material.CushionRestitution, material.CushionFriction, material.SlidingFriction,
                material.RestingContactSpeed, out var velocity, out var spin, out jn, out isResting);
            if (approaching)
            {
                a.Velocity = velocity;
                a.AngularVelocity = ClampSpin(spin, a.MaxAngularSpeed);
            }
        }
        else
        {
            approaching = Impact.Solve(sideA, new ImpactSide(Double3.Zero, Double3.Zero, 0, 0, sh.Radius, false), n,
                material.CushionRestitution, new FrictionLaw(material.CushionFriction), material.RestingContactSpeed,
                out var impulse, out jn, out isResting);
            if (approaching)
                Impact.Apply(ref a, sideA, n * -a.Radius, impulse);
        }
        if (!approaching)
            isResting = true;
        var key = new PairKey(i, ~s);
        if (isResting)
        {
            if (!resting.Contains(key))
                resting.Add(key);
        }
        else
        {
            ReleaseResting(i);
        }
        if (approaching && !touching.Contains(key))
        {
            touching.Add(key);
            var point = axisPoint + n * sh.Radius;
            contactEvents.Add(new ContactEvent(
                new BodyId(i, a.Generation), BodyId.None, new ShapeId(s, sh.Generation),
                point.ToVector3(), n.ToVector3(), relative.ToVector3(), (float)jn));
        }
        a.Moved = true;
        BeginPhase(i);
        TestTriggers(i);
    }

    /// <summary>A body moved or given speed outside its phase: it needs a new phase before it moves on.</summary>
    private static void Disturbed(ref BodyData b)
    {
        b.Moved = true;
        if (!b.IsDynamic)
            return;
        b.Sleeping = false;
        b.NeedsPhase = true;
    }

    /// <summary>The cloth takes any vertical part an impact gives a ball resting on it: balls in this game never jump.</summary>
    private static void KeepOnCloth(ref BodyData b)
    {
        if (b.Supported)
            b.Velocity = b.Velocity.WithY(0);
    }
}
