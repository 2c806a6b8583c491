using System.Numerics;
using Velmo.Engine.Physics;
using Velmo.Physics;
using VelmoPool.Tables;

namespace VelmoPool.Bench;

/// <summary>
/// The benchmark table: a standalone world with a nine-foot table, fifteen balls racked on the foot spot as the game
/// racks them (touching but for a hair of air) and the cue ball on the head spot.
/// </summary>
internal sealed class PhysicsBreakScene
{
    public const double Step = 1.0 / 120;

    public PhysicsWorld World { get; } = new();
    public PoolTableShapes Table { get; }
    public BodyId[] Balls { get; } = new BodyId[16];
    public int Pocketed { get; private set; }
    private readonly Vector3[] rack = new Vector3[16];

    public PhysicsBreakScene()
    {
        Table = PoolTableBuilder.AddTo(World);
        float r = (float)World.Material.BallRadius;
        var foot = Table.Layout.FootSpot;
        rack[0] = Table.Layout.HeadSpot + new Vector3(0, r, 0);
        int k = 1;
        for (int row = 0; row < 5; row++)
            for (int j = 0; j <= row; j++)
                rack[k++] = new Vector3(foot.X + VelmoPool.Match.RackLayout.RowSpacing * r * row, r, (j - row / 2f) * VelmoPool.Match.RackLayout.Spacing * r);
        for (int i = 0; i < 16; i++)
            Balls[i] = World.CreateBody(new BodyDefinition { Position = rack[i], UserData = i });
    }

    /// <summary>Puts every ball back in the rack at rest, pocketed ones included.</summary>
    public void Rerack()
    {
        for (int i = 0; i < 16; i++)
        {
            if (!World.IsValid(Balls[i]))
                Balls[i] = World.CreateBody(new BodyDefinition { Position = rack[i], UserData = i });
            World.SetPosition(Balls[i], rack[i]);
            World.SetRotation(Balls[i], Quaternion.Identity);
            World.Sleep(Balls[i]);
        }
        Pocketed = 0;
        World.Step(Step);
    }

    /// <summary>Strikes the cue ball at the apex ball with the aim turned by <paramref name="aimDegrees"/>.</summary>
    public void Strike(float speed, float aimDegrees)
    {
        float a = aimDegrees * MathF.PI / 180;
        World.SetVelocity(Balls[0], new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * speed);
    }

    /// <summary>Steps until every ball rests or is pocketed (a pocketed ball leaves the world); returns simulated seconds.</summary>
    public double RunUntilRest(double timeout = 120)
    {
        double t = 0;
        while (t < timeout)
        {
            World.Step(Step);
            t += Step;
            foreach (var e in World.TriggerEvents)
            {
                if (!World.IsValid(e.Body) || !IsPocket(e.Trigger))
                    continue;
                World.DestroyBody(e.Body);
                Pocketed++;
            }
            if (World.AwakeBodyCount == 0)
                return t;
        }
        return t;
    }

    private bool IsPocket(ShapeId s)
    {
        foreach (var p in Table.PocketTriggers)
            if (p == s)
                return true;
        return false;
    }
}
