namespace Velmo.Physics;

/// <summary>
/// The step, in named stages: changes from outside are taken in, the step's events (impacts and phase ends) are handled
/// in time order with every body moved on by its closed form between them, the next search is planned, resting
/// contacts are settled, and each body's step is finished (triggers along its path, its turn, sleep), then the
/// trigger volumes left and the pairs parted are noted.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Most events (impacts and phase changes) one step handles before it settles the rest by pushing bodies apart.</summary>
    public const int MaxEventsPerStep = 4096;

    private enum EventKind
    {
        None,
        Phase,
        BodyBody,
        BodyShape,
    }

    /// <summary>A body and what it touches: another body (Other ≥ 0, with Body &lt; Other) or a shape (Other = ~shape index).</summary>
    private readonly record struct PairKey(int Body, int Other);

    /// <summary>How far into the step being taken the world has come, s, and where the step ends.</summary>
    private double now;
    private double stepEnd;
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

        TakeOutsideChanges(dt);
        bool quiet = StillQuiet();
        var (eventful, overflow) = quiet ? (false, false) : HandleEvents();
        AdvanceAll(stepEnd - now);
        now = stepEnd;
        PlanNextSearch(quiet, eventful, overflow, dt);
        SettleRestingContacts(overflow);
        FinishBodies();
        UpdateTriggerExits();
        UpdateTouching();
        SimulatedTime += dt;
    }

    /// <summary>forces applied and bodies placed or changed from outside since the last step.</summary>
    private void TakeOutsideChanges(double dt)
    {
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
    }

    /// <summary>Whether a quiet stretch found earlier still holds for this step: nothing was changed from outside since, no contact rests, no event is due.</summary>
    private bool StillQuiet()
    {
        if (edits != quietEdits)
            quietHorizon = 0;
        return edits == quietEdits && !restedLastStep && SimulatedTime + stepEnd <= quietUntil;
    }

    /// <summary>the step's events in time order, every body moved on to each; false, false when the step has none.</summary>
    private (bool Eventful, bool Overflow) HandleEvents()
    {
        bool eventful = false;
        while (true)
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
                return (eventful, false);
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
                if (!overflowReported)
                {
                    overflowReported = true;
                    Warning?.Invoke($"Physics step needed more than {MaxEventsPerStep} events; the rest of it was settled by pushing bodies apart.");
                }
                return (eventful, true);
            }
        }
    }

    /// <summary>how far the next search looks, and whether the next steps may skip it.</summary>
    private void PlanNextSearch(bool quiet, bool eventful, bool overflow, double dt)
    {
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
    }

    /// <summary>each body's step finished: the trigger volumes along its path, its turn, and sleep once it is still.</summary>
    private void FinishBodies()
    {
        bool everyStep = OrientEveryStep;
        for (int i = 0; i < bodyCount; i++)
        {
            ref var b = ref bodies[i];
            if (!b.Alive)
                continue;
            if (b.Moved && b.HasShape)
                TestTriggers(i);
            // A drawn world shows every step's orientation; a world of its own turns its balls once they have gathered a
            // good part of a turn (and at every change of motion), which no one can tell apart.
            if (everyStep || b.Turn.LengthSquared() > DeferredTurn * DeferredTurn)
                ApplyTurn(ref b);
            if (b.IsDynamic && !b.Sleeping && b.Velocity.IsZero && b.AngularVelocity.IsZero && (b.Supported || !b.UseGravity))
            {
                b.Sleeping = true;
                b.Motion = Motion.Still;
            }
        }
    }
}
