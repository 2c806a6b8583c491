namespace Velmo.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Most events (impacts and phase changes) one step handles before it settles the rest by pushing bodies apart.</summary>
    public const int MaxEventsPerStep = 4096;

    /// <summary>A touching pair counts as parted once the gap between them is wider than this, m.</summary>
    private const double ContactBreakGap = 2e-5;

    /// <summary>How far from the cloth's height a placed ball may be and still be set down on it, m.</summary>
    private const double PlacementTolerance = 1e-4;

    private enum EventKind
    {
        None,
        Phase,
        BodyBody,
        BodyShape,
    }

    /// <summary>A body and what it touches: another body (Other ≥ 0, with Body &lt; Other) or a shape (Other = ~shape index).</summary>
    private readonly record struct PairKey(int Body, int Other);

    private readonly List<PairKey> touching = new(64);
    private readonly List<PairKey> resting = new(32);
    private readonly List<PairKey> inside = new(32);

    private double now;
    private double stepEnd;
    private int[] order = new int[16];
    private int orderCount;
    private Aabb[] boxes = new Aabb[16];
    private bool overflowReported;

    /// <summary>Longest stretch, s, that a quiet table is looked through for its next event.</summary>
    private const double MaxQuietHorizon = 0.25;

    /// <summary>Changes made from outside the simulation (placing, striking, layers, statics): each makes the world look again.</summary>
    private int edits;

    /// <summary>Until this simulated time nothing happens (no impact, no phase change), as long as <see cref="edits"/> is still <see cref="quietEdits"/>.</summary>
    private double quietUntil = double.NegativeInfinity;
    private int quietEdits = -1;
    private bool restedLastStep;

    /// <summary>How far past the step the next search looks: it doubles over quiet steps and halves at an event.</summary>
    private double quietHorizon;

    /// <summary>Events handled by the last step: impacts and phase changes.</summary>
    public int LastStepEvents { get; private set; }

    /// <summary>Advances the world by <paramref name="dt"/> seconds. Contact and trigger events of the step are read afterwards.</summary>
    public void Step(double dt)
    {
        if (!(dt >= 0) || !double.IsFinite(dt))
            throw new ArgumentOutOfRangeException(nameof(dt), dt, "A physics step must be a finite, non-negative number of seconds.");
        contactEvents.Clear();
        triggerEvents.Clear();
        LastStepEvents = 0;
        if (dt == 0)
            return;
        EnsureStatics();
        resting.Clear();
        now = 0;
        stepEnd = dt;

        bool anyPlaced = false, anyNeedsPhase = false;
        for (int i = 0; i < bodyCount; i++)
        {
            ref var b = ref bodies[i];
            if (!b.Alive)
                continue;
            b.Moved = false;
            b.ChordStart = b.Position;
            if (!b.PendingAccel.IsZero || !b.PendingAngularAccel.IsZero)
            {
                b.Velocity += b.PendingAccel * dt;
                b.AngularVelocity = ClampSpin(b.AngularVelocity + b.PendingAngularAccel * dt, b.MaxAngularSpeed);
                b.PendingAccel = b.PendingAngularAccel = Double3.Zero;
                AfterVelocityChange(ref b);
            }
            anyPlaced |= b.Placed;
            anyNeedsPhase |= b.NeedsPhase;
        }
        if (anyPlaced)
        {
            for (int i = 0; i < bodyCount; i++)
                if (bodies[i].Alive && bodies[i].Placed)
                    Settle(i);
        }
        // A phase carries over from step to step; only a body changed from outside (or placed) needs a new one.
        if (anyPlaced || anyNeedsPhase)
        {
            for (int i = 0; i < bodyCount; i++)
            {
                ref var b = ref bodies[i];
                if (b.NeedsPhase && b.IsDynamic && !b.Sleeping)
                {
                    b.ChordStart = b.Position;
                    BeginPhase(i);
                }
            }
        }

        bool overflow = false;
        // A quiet stretch found earlier still holds if nothing was changed from outside since and no contact rests.
        if (edits != quietEdits)
            quietHorizon = 0;
        bool quiet = edits == quietEdits && !restedLastStep && SimulatedTime + stepEnd <= quietUntil;
        bool eventful = false;
        while (!quiet)
        {
            // Look further ahead than the step while the table is quiet: the next steps need not look again.
            double limit = now + Math.Max(stepEnd - now, eventful ? 0 : quietHorizon);
            double horizon = limit;
            var kind = EventKind.None;
            int a = -1, other = -1;
            FindEarliest(ref limit, ref kind, ref a, ref other);
            if (kind == EventKind.None || limit > stepEnd)
            {
                quietUntil = SimulatedTime + (kind == EventKind.None ? horizon : limit);
                break;
            }
            eventful = true;
            AdvanceAll(limit - now);
            now = limit;
            switch (kind)
            {
                case EventKind.Phase:
                    EndPhase(a);
                    break;
                case EventKind.BodyBody:
                    CollideBodies(a, other);
                    break;
                case EventKind.BodyShape:
                    CollideShape(a, other);
                    break;
            }
            if (++LastStepEvents >= MaxEventsPerStep)
            {
                overflow = true;
                if (!overflowReported)
                {
                    overflowReported = true;
                    Log.Warning($"Physics step needed more than {MaxEventsPerStep} events; the rest of it was settled by pushing bodies apart.");
                }
                break;
            }
        }
        AdvanceAll(stepEnd - now);
        now = stepEnd;
        if (eventful || overflow)
        {
            quietUntil = double.NegativeInfinity;
            // An event makes the next one likelier soon: look half as far next time.
            quietHorizon *= 0.5;
        }
        else if (!quiet)
        {
            quietHorizon = Math.Min(MaxQuietHorizon, Math.Max(2 * quietHorizon, 2 * dt));
        }
        quietEdits = edits;
        restedLastStep = resting.Count > 0;

        SettleRestingContacts(overflow);
        bool inEngine = InEngine;
        for (int i = 0; i < bodyCount; i++)
        {
            ref var b = ref bodies[i];
            if (!b.Alive)
                continue;
            if (b.Moved && b.HasShape)
                TestTriggers(i);
            // The engine shows every step's orientation; a world of its own turns its balls once they have gathered a
            // good part of a turn (and at every change of motion), which no one can tell apart.
            if (inEngine || b.Turn.LengthSquared() > DeferredTurn * DeferredTurn)
                ApplyTurn(ref b);
            if (b.IsDynamic && !b.Sleeping && b.Velocity.IsZero && b.AngularVelocity.IsZero && (b.Supported || !b.UseGravity))
            {
                b.Sleeping = true;
                b.Motion = Motion.Still;
            }
        }
        UpdateTriggerExits();
        UpdateTouching();
        SimulatedTime += dt;
    }

    // ---- phases --------------------------------------------------------------------------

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
        double reachX = Math.Abs(v.X) * window + 0.5 * Math.Abs(acc.X) * window * window;
        double reachZ = Math.Abs(v.Z) * window + 0.5 * Math.Abs(acc.Z) * window * window;
        double best = double.NaN;
        foreach (var h in s.Holes!)
        {
            if (Math.Abs(p.X - h.X) > h.Radius + reachX || Math.Abs(p.Z - h.Z) > h.Radius + reachZ)
                continue;
            var rel = new Double3(p.X - h.X, 0, p.Z - h.Z);
            double t = Quartic.SquaredDistance(rel, v, acc, h.Radius).FirstClosing(0, double.IsNaN(best) ? window : best, allowImmediate: true);
            if (!double.IsNaN(t))
                best = t;
        }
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
            if (gap <= 0)
                continue;
            double t = new Quartic(gap, b.Velocity.Y, 0.5 * b.Accel.Y, 0, 0).FirstClosing(0, double.IsNaN(best) ? window : best, allowImmediate: false);
            if (double.IsNaN(t))
                continue;
            double x = b.Position.X + b.Velocity.X * t, z = b.Position.Z + b.Velocity.Z * t;
            if (!ContactGeometry.OverSurface(s, x, z))
                continue;
            best = t;
            found = si;
        }
        if (found >= 0)
        {
            b.PhaseLeft = best;
            b.PhaseEndKind = PhaseEnd.Land;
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
                b.AngularVelocity = new Double3(0, b.AngularVelocity.Y, 0);
                break;
            case PhaseEnd.Drop:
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

    // ---- the earliest event --------------------------------------------------------------

    private void FindEarliest(ref double limit, ref EventKind kind, ref int a, ref int other)
    {
        for (int i = 0; i < bodyCount; i++)
        {
            ref readonly var b = ref bodies[i];
            if (b.Alive && b.Motion != Motion.Still && !b.Sleeping && now + b.PhaseLeft < limit)
            {
                limit = now + b.PhaseLeft;
                kind = EventKind.Phase;
                a = i;
            }
        }
        double window = limit - now;
        if (window <= 0)
            return;
        BuildBounds(window);

        for (int oi = 0; oi < orderCount; oi++)
        {
            int i = order[oi];
            ref readonly var bi = ref bodies[i];
            bool movingI = bi.Motion != Motion.Still && !bi.Sleeping && bi.IsDynamic;
            ref readonly var boxI = ref boxes[i];
            for (int oj = oi + 1; oj < orderCount; oj++)
            {
                int j = order[oj];
                ref readonly var boxJ = ref boxes[j];
                if (boxJ.MinX > boxI.MaxX)
                    break;
                ref readonly var bj = ref bodies[j];
                bool movingJ = bj.Motion != Motion.Still && !bj.Sleeping && bj.IsDynamic;
                if (!movingI && !movingJ)
                    continue;
                if (boxJ.MinY > boxI.MaxY || boxJ.MaxY < boxI.MinY || boxJ.MinZ > boxI.MaxZ || boxJ.MaxZ < boxI.MinZ)
                    continue;
                if (!LayersCollide(bi.Layer, bj.Layer) || !(bi.IsDynamic || bj.IsDynamic))
                    continue;
                if (IsResting(i, j))
                    continue;
                var p = bi.Position - bj.Position;
                var v = (movingI ? bi.Velocity : Double3.Zero) - (movingJ ? bj.Velocity : Double3.Zero);
                var acc = (movingI ? bi.Accel : Double3.Zero) - (movingJ ? bj.Accel : Double3.Zero);
                double t = ContactGeometry.PointTime(p, v, acc, bi.Radius + bj.Radius, limit - now);
                if (!double.IsNaN(t) && now + t < limit)
                {
                    limit = now + t;
                    kind = EventKind.BodyBody;
                    a = i;
                    other = j;
                }
            }
        }

        for (int oi = 0; oi < orderCount; oi++)
        {
            int i = order[oi];
            ref var b = ref bodies[i];
            if (b.Motion == Motion.Still || b.Sleeping || !b.IsDynamic)
                continue;
            double w = limit - now;
            if (HasRoom(ref b, solidGrid, triggers: false, b.Velocity.Length() * w + 0.5 * b.Accel.Length() * w * w))
                continue;
            solidGrid.Query(boxes[i], shapes);
            foreach (int s in solidGrid.Found)
            {
                ref readonly var sh = ref shapes[s];
                if (!LayersCollide(b.Layer, sh.Layer) || IsResting(i, ~s))
                    continue;
                double t = sh.Kind == ShapeKind.Capsule
                    ? ContactGeometry.CapsuleTime(b.Position, b.Velocity, b.Accel, b.Radius, sh, limit - now)
                    : ContactGeometry.PointTime(b.Position - sh.A, b.Velocity, b.Accel, b.Radius + sh.Radius, limit - now);
                if (!double.IsNaN(t) && now + t < limit)
                {
                    limit = now + t;
                    kind = EventKind.BodyShape;
                    a = i;
                    other = s;
                }
            }
        }
    }

    /// <summary>Bounds of every body with a shape over the window (swept for moving ones), sorted along x for sweep and prune.</summary>
    private void BuildBounds(double window)
    {
        if (boxes.Length < bodyCount)
            Array.Resize(ref boxes, Math.Max(bodyCount, boxes.Length * 2));
        if (order.Length < bodyCount)
            Array.Resize(ref order, Math.Max(bodyCount, order.Length * 2));
        // Keep last call's order where it still holds: it is nearly sorted, so the insertion sort below is cheap.
        int n = 0;
        for (int k = 0; k < orderCount; k++)
        {
            int i = order[k];
            if (i < bodyCount && bodies[i].Alive && bodies[i].HasShape)
                order[n++] = i;
        }
        if (n != CountShaped())
        {
            n = 0;
            for (int i = 0; i < bodyCount; i++)
                if (bodies[i].Alive && bodies[i].HasShape)
                    order[n++] = i;
        }
        orderCount = n;
        for (int k = 0; k < n; k++)
        {
            int i = order[k];
            ref readonly var b = ref bodies[i];
            double r = b.Radius + ContactGeometry.Slop;
            if (b.Motion != Motion.Still && !b.Sleeping && b.IsDynamic)
            {
                SweptRange(b.Position.X, b.Velocity.X, b.Accel.X, window, out double x0, out double x1);
                double y0 = b.Position.Y, y1 = y0;
                // A ball on the cloth keeps its height.
                if (b.Velocity.Y != 0 || b.Accel.Y != 0)
                    SweptRange(b.Position.Y, b.Velocity.Y, b.Accel.Y, window, out y0, out y1);
                SweptRange(b.Position.Z, b.Velocity.Z, b.Accel.Z, window, out double z0, out double z1);
                boxes[i] = new Aabb { MinX = x0 - r, MaxX = x1 + r, MinY = y0 - r, MaxY = y1 + r, MinZ = z0 - r, MaxZ = z1 + r };
            }
            else
            {
                var p = b.Position;
                boxes[i] = new Aabb { MinX = p.X - r, MaxX = p.X + r, MinY = p.Y - r, MaxY = p.Y + r, MinZ = p.Z - r, MaxZ = p.Z + r };
            }
        }
        for (int k = 1; k < n; k++)
        {
            int item = order[k];
            double key = boxes[item].MinX;
            int j = k - 1;
            while (j >= 0 && boxes[order[j]].MinX > key)
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = item;
        }
    }

    private int shapedCountCache = -1;
    private int shapedVersion = -1;
    private int bodiesVersion;

    private int CountShaped()
    {
        if (shapedVersion == bodiesVersion)
            return shapedCountCache;
        int c = 0;
        for (int i = 0; i < bodyCount; i++)
            if (bodies[i].Alive && bodies[i].HasShape)
                c++;
        shapedCountCache = c;
        shapedVersion = bodiesVersion;
        return c;
    }

    private static void SweptRange(double p, double v, double a, double t, out double min, out double max)
    {
        double end = p + v * t + 0.5 * a * t * t;
        min = Math.Min(p, end);
        max = Math.Max(p, end);
        if (a != 0)
        {
            double turn = -v / a;
            if (turn > 0 && turn < t)
            {
                double mid = p + v * turn + 0.5 * a * turn * turn;
                min = Math.Min(min, mid);
                max = Math.Max(max, mid);
            }
        }
    }

    // ---- impacts -------------------------------------------------------------------------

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

    private bool IsResting(int i, int other)
    {
        if (resting.Count == 0)
            return false;
        var key = other >= 0 ? new PairKey(Math.Min(i, other), Math.Max(i, other)) : new PairKey(i, other);
        return resting.Contains(key);
    }

    /// <summary>A body that takes a real impact leaves its resting contacts: they are looked at again as possible impacts.</summary>
    private void ReleaseResting(int i)
    {
        for (int k = resting.Count - 1; k >= 0; k--)
            if (resting[k].Body == i || resting[k].Other == i)
                resting.RemoveAt(k);
    }

    // ---- settling: placements and resting contacts ---------------------------------------

    /// <summary>A body put somewhere by hand: set it on the cloth if it is there, and push it out of what it overlaps.</summary>
    private void Settle(int i)
    {
        ref var b = ref bodies[i];
        b.Placed = false;
        b.NeedsPhase = true;
        // Where it was put is looked at for trigger volumes at the end of the step, as if it had moved there.
        b.Moved = true;
        b.Supported = false;
        if (b.IsDynamic && b.HasShape && b.UseGravity && b.Velocity.Y <= 0)
        {
            foreach (int si in surfaces)
            {
                ref readonly var s = ref shapes[si];
                double rest = s.A.Y + b.Radius;
                if (Math.Abs(b.Position.Y - rest) <= PlacementTolerance && ContactGeometry.OverSurface(s, b.Position.X, b.Position.Z) && LayersCollide(b.Layer, s.Layer))
                {
                    b.Position = b.Position.WithY(rest);
                    b.Velocity = b.Velocity.WithY(0);
                    b.Supported = true;
                    b.Surface = si;
                    break;
                }
            }
        }
        if (!b.HasShape)
            return;
        for (int pass = 0; pass < 4; pass++)
        {
            bool pushed = false;
            for (int j = 0; j < bodyCount; j++)
            {
                if (j == i || !bodies[j].Alive || !bodies[j].HasShape || !LayersCollide(b.Layer, bodies[j].Layer))
                    continue;
                pushed |= PushApartBodies(i, j, placedOnly: true);
            }
            if (b.IsDynamic)
            {
                var r = new Double3(b.Radius, b.Radius, b.Radius);
                EnsureStatics();
                solidGrid.Query(new Aabb(b.Position - r, b.Position + r), shapes);
                foreach (int s in solidGrid.Found)
                    if (LayersCollide(b.Layer, shapes[s].Layer))
                        pushed |= PushOutOfShape(i, s, removeApproach: false);
            }
            if (!pushed)
                break;
        }
    }

    /// <summary>
    /// Moves two overlapping bodies apart along their line of centres, keeping balls on the cloth at their height.
    /// A placed body moves alone against one that was not placed; speeds are not changed.
    /// </summary>
    private bool PushApartBodies(int i, int j, bool placedOnly)
    {
        ref var a = ref bodies[i];
        ref var b = ref bodies[j];
        var d = a.Position - b.Position;
        bool flat = a.Supported || b.Supported;
        if (flat)
            d = d.Horizontal;
        double dist = d.Length();
        double overlap = a.Radius + b.Radius - dist;
        if (overlap <= ContactGeometry.Slop)
            return false;
        var n = dist > 0 ? d / dist : new Double3(1, 0, 0);
        double wa = a.IsDynamic ? 1 : 0, wb = b.IsDynamic ? 1 : 0;
        if (placedOnly && a.IsDynamic)
            wb = 0;
        if (wa + wb == 0)
            return false;
        double share = overlap / (wa + wb);
        a.Position += n * (share * wa);
        b.Position -= n * (share * wb);
        if (wa > 0)
            Disturbed(ref a);
        if (wb > 0)
            Disturbed(ref b);
        return true;
    }

    /// <summary>Moves a ball out of a static shape it overlaps (horizontally when it rests on the cloth).</summary>
    private bool PushOutOfShape(int i, int s, bool removeApproach)
    {
        ref var b = ref bodies[i];
        ref readonly var sh = ref shapes[s];
        var c = sh.Kind == ShapeKind.Capsule ? ContactGeometry.ClosestOnAxis(sh, b.Position) : sh.A;
        var d = b.Position - c;
        double reach = b.Radius + sh.Radius;
        if (d.Length() >= reach - ContactGeometry.Slop)
            return false;
        if (b.Supported && reach * reach > d.Y * d.Y && d.Horizontal.Length() > 0)
        {
            var h = d.Horizontal;
            double hl = h.Length();
            double target = Math.Sqrt(reach * reach - d.Y * d.Y);
            b.Position += h * ((target - hl) / hl);
        }
        else
        {
            double l = d.Length();
            var n = l > 0 ? d / l : Double3.UnitY;
            b.Position += n * (reach - l);
        }
        if (removeApproach)
        {
            var n = (b.Position - c).Normalized();
            double vn = Double3.Dot(b.Velocity, n);
            if (vn < 0)
            {
                b.Velocity -= n * vn;
                KeepOnCloth(ref b);
            }
        }
        Disturbed(ref b);
        return true;
    }

    /// <summary>
    /// Pairs left in resting contact during the step may have sunk into each other by the little their friction pushed
    /// them; part them and take away the closing speed. After an overflowing step every pair is looked at.
    /// </summary>
    private void SettleRestingContacts(bool everything)
    {
        if (everything)
        {
            for (int i = 0; i < bodyCount; i++)
            {
                if (!bodies[i].Alive || !bodies[i].HasShape)
                    continue;
                for (int j = i + 1; j < bodyCount; j++)
                    if (bodies[j].Alive && bodies[j].HasShape && LayersCollide(bodies[i].Layer, bodies[j].Layer))
                        PartResting(i, j);
                if (!bodies[i].IsDynamic)
                    continue;
                var r = new Double3(bodies[i].Radius, bodies[i].Radius, bodies[i].Radius);
                solidGrid.Query(new Aabb(bodies[i].Position - r, bodies[i].Position + r), shapes);
                foreach (int s in solidGrid.Found)
                    if (LayersCollide(bodies[i].Layer, shapes[s].Layer))
                        PushOutOfShape(i, s, removeApproach: true);
            }
            return;
        }
        foreach (var key in resting)
        {
            if (key.Other >= 0)
                PartResting(key.Body, key.Other);
            else
                PushOutOfShape(key.Body, ~key.Other, removeApproach: true);
        }
    }

    private void PartResting(int i, int j)
    {
        if (!PushApartBodies(i, j, placedOnly: false))
            return;
        ref var a = ref bodies[i];
        ref var b = ref bodies[j];
        double invA = a.IsDynamic ? a.InvMass : 0, invB = b.IsDynamic ? b.InvMass : 0;
        var n = (a.Position - b.Position).Normalized();
        double vn = Double3.Dot(a.Velocity - b.Velocity, n);
        if (vn < 0 && invA + invB > 0)
        {
            double j0 = -vn / (invA + invB);
            a.Velocity += n * (j0 * invA);
            b.Velocity -= n * (j0 * invB);
            KeepOnCloth(ref a);
            KeepOnCloth(ref b);
        }
    }

    // ---- triggers and touching pairs -----------------------------------------------------

    /// <summary>Looks along the body's path since its last cut for trigger volumes it entered, then starts a new piece.</summary>
    private void TestTriggers(int i)
    {
        ref var b = ref bodies[i];
        var start = b.ChordStart;
        var end = b.Position;
        b.ChordStart = end;
        if (triggerTotal == 0)
            return;
        // Every point of the chord is within this of its end.
        if (HasRoom(ref b, triggerGrid, triggers: true, (start - end).Length()))
            return;
        var r = new Double3(b.Radius, b.Radius, b.Radius);
        triggerGrid.Query(new Aabb(Min(start, end) - r, Max(start, end) + r), shapes);
        foreach (int s in triggerGrid.Found)
        {
            ref readonly var sh = ref shapes[s];
            if (!LayersCollide(b.Layer, sh.Layer))
                continue;
            var key = new PairKey(i, s);
            if (inside.Contains(key))
                continue;
            if (double.IsNaN(ContactGeometry.SweepFraction(sh, start, end, b.Radius)))
                continue;
            inside.Add(key);
            triggerEvents.Add(new TriggerEvent(new BodyId(i, b.Generation), new ShapeId(s, sh.Generation)));
        }
    }

    private void UpdateTriggerExits()
    {
        for (int k = inside.Count - 1; k >= 0; k--)
        {
            var (i, s) = (inside[k].Body, inside[k].Other);
            ref readonly var b = ref bodies[i];
            ref readonly var sh = ref shapes[s];
            if (!b.Alive || !sh.Alive || !LayersCollide(b.Layer, sh.Layer) || ContactGeometry.Distance(sh, b.Position) > b.Radius + 1e-6)
                inside.RemoveAt(k);
        }
    }

    private void UpdateTouching()
    {
        for (int k = touching.Count - 1; k >= 0; k--)
        {
            var key = touching[k];
            ref readonly var b = ref bodies[key.Body];
            double gap;
            if (key.Other >= 0)
            {
                ref readonly var o = ref bodies[key.Other];
                gap = b.Alive && o.Alive ? (b.Position - o.Position).Length() - b.Radius - o.Radius : double.PositiveInfinity;
            }
            else
            {
                ref readonly var sh = ref shapes[~key.Other];
                gap = b.Alive && sh.Alive ? ContactGeometry.Distance(sh, b.Position) - b.Radius : double.PositiveInfinity;
            }
            if (gap > ContactBreakGap)
                touching.RemoveAt(k);
        }
    }

    private void ForgetBody(int i)
    {
        bodiesVersion++;
        touching.RemoveAll(k => k.Body == i || k.Other == i);
        resting.RemoveAll(k => k.Body == i || k.Other == i);
        inside.RemoveAll(k => k.Body == i);
    }

    private void ForgetShape(int s)
    {
        touching.RemoveAll(k => k.Other == ~s);
        resting.RemoveAll(k => k.Other == ~s);
        inside.RemoveAll(k => k.Other == s);
    }

    /// <summary>
    /// Sine and cosine of half a step's turn. A rolling ball turns less than a radian in most steps, where the series
    /// (to the 12th power, off by under 1e-12) costs a fraction of the library's call; larger turns use the library.
    /// </summary>
    private static (double Sin, double Cos) HalfTurnSinCos(double x)
    {
        if (Math.Abs(x) > 0.8)
            return Math.SinCos(x);
        double x2 = x * x;
        double sin = x * (1 - x2 / 6 * (1 - x2 / 20 * (1 - x2 / 42 * (1 - x2 / 72 * (1 - x2 / 110 * (1 - x2 / 156))))));
        double cos = 1 - x2 / 2 * (1 - x2 / 12 * (1 - x2 / 30 * (1 - x2 / 56 * (1 - x2 / 90 * (1 - x2 / 132 * (1 - x2 / 182))))));
        return (sin, cos);
    }

    /// <summary>Longest turn, rad, that a world of its own gathers before it turns a ball's orientation.</summary>
    private const double DeferredTurn = 1.5;

    /// <summary>Turns the body's orientation through the rotation vector it gathered since it was last turned.</summary>
    private static void ApplyTurn(ref BodyData b)
    {
        if (b.Turn.IsZero)
            return;
        (b.Qx, b.Qy, b.Qz, b.Qw) = Turned(b);
        b.Turn = Double3.Zero;
        b.Moved = true;
    }

    /// <summary>The body's orientation once the turn it has gathered is taken.</summary>
    internal static (double X, double Y, double Z, double W) Turned(in BodyData b)
    {
        var t = b.Turn;
        double angle = t.Length();
        if (angle == 0)
            return (b.Qx, b.Qy, b.Qz, b.Qw);
        var (sin, c) = HalfTurnSinCos(0.5 * angle);
        double s = sin / angle;
        double dx = t.X * s, dy = t.Y * s, dz = t.Z * s;
        // World-frame turn first applied after the current orientation: q' = dq · q.
        double x = c * b.Qx + dx * b.Qw + dy * b.Qz - dz * b.Qy;
        double y = c * b.Qy + dy * b.Qw + dz * b.Qx - dx * b.Qz;
        double z = c * b.Qz + dz * b.Qw + dx * b.Qy - dy * b.Qx;
        double w = c * b.Qw - dx * b.Qx - dy * b.Qy - dz * b.Qz;
        double inv = 1 / Math.Sqrt(x * x + y * y + z * z + w * w);
        return (x * inv, y * inv, z * inv, w * inv);
    }
}
