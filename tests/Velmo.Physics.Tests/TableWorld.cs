using System.Numerics;

namespace Velmo.Physics.Tests;

/// <summary>A standalone world with cloth and balls, stepped at the game's fixed step; the fixture of the dynamics tests.</summary>
internal sealed class TableWorld
{
    public const double Step = 1.0 / 120;

    public PhysicsWorld World { get; } = new();
    public PhysicsMaterial M => World.Material;
    public double R => M.BallRadius;

    /// <summary>An open cloth with no cushions, big enough that nothing leaves it (a 20 m/s roll goes about a kilometre).</summary>
    public static TableWorld OpenCloth()
    {
        var t = new TableWorld();
        t.World.CreateSurface(0, -3000, -3000, 3000, 3000, ReadOnlySpan<SurfaceHole>.Empty);
        return t;
    }

    /// <summary>
    /// A cloth without gravity: the cloth still holds the balls but its friction (μ·m·g) is zero, so what leaves an
    /// impact keeps going unchanged and can be compared with the closed forms of the impact alone.
    /// </summary>
    public static TableWorld FrictionlessCloth()
    {
        var t = OpenCloth();
        t.World.Material = t.World.Material with { Gravity = 0 };
        return t;
    }

    public BodyId Ball(double x, double z, Vector3? velocity = null, Vector3? spin = null) =>
        World.CreateBody(new BodyDefinition
        {
            Position = new Vector3((float)x, (float)R, (float)z),
            Velocity = velocity ?? Vector3.Zero,
            AngularVelocity = spin ?? Vector3.Zero,
        });

    public ref readonly BodyData State(BodyId id) => ref World.bodies[id.Index];

    public void Run(double seconds)
    {
        int n = (int)Math.Round(seconds / Step);
        for (int i = 0; i < n; i++)
            World.Step(Step);
    }

    /// <summary>Steps until the first contact begins.</summary>
    public void RunToFirstContact()
    {
        for (int i = 0; i < 2400; i++)
        {
            World.Step(Step);
            if (World.ContactEvents.Length > 0)
                return;
        }
        throw new InvalidOperationException("No contact happened.");
    }

    /// <summary>Steps until every body sleeps; returns the simulated time it took.</summary>
    public double RunUntilRest(double timeout = 60)
    {
        double t = 0;
        while (t < timeout)
        {
            bool moving = false;
            for (int i = 0; i < World.bodyCount; i++)
                if (World.bodies[i].Alive && World.bodies[i].IsDynamic && !World.bodies[i].Sleeping)
                    moving = true;
            if (!moving)
                return t;
            World.Step(Step);
            t += Step;
        }
        throw new TimeoutException($"Bodies still moving after {timeout} s.");
    }

    /// <summary>Kinetic (translation and spin) plus potential energy of every dynamic body, J.</summary>
    public double Energy()
    {
        double e = 0;
        for (int i = 0; i < World.bodyCount; i++)
        {
            ref readonly var b = ref World.bodies[i];
            if (!b.Alive || !b.IsDynamic)
                continue;
            double inertia = 0.4 * b.Mass * b.Radius * b.Radius;
            e += 0.5 * b.Mass * b.Velocity.LengthSquared() + 0.5 * inertia * b.AngularVelocity.LengthSquared() + b.Mass * M.Gravity * b.Position.Y;
        }
        return e;
    }
}
