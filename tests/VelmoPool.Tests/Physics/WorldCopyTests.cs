using System.Numerics;
using Velmo.Physics;
using Velmo.Physics.Tests;

namespace VelmoPool.Tests.Physics;

public class WorldCopyTests
{
    // The computer opponent's look-ahead: copy the table, play a shot in the copy. The copy ends exactly where the
    // real table will when the same shot is played on it, and the real table is not touched meanwhile.
    [Fact]
    public void AShotSimulatedInACopyMatchesTheRealTableAndLeavesItAlone()
    {
        var (t, _, balls) = RobustnessTests.Rack();
        t.World.SetVelocity(balls[0], new Vector3(3, 0, 0.4f));
        t.Run(0.5);
        var copy = new PhysicsWorld();
        copy.CopyFrom(t.World);
        var before = balls.Select(t.World.GetPosition).ToArray();

        copy.SetVelocity(balls[3], new Vector3(0, 0, -2));
        for (int i = 0; i < 600; i++)
            copy.Step(TableWorld.Step);
        Assert.Equal(before, balls.Select(t.World.GetPosition).ToArray());

        t.World.SetVelocity(balls[3], new Vector3(0, 0, -2));
        t.Run(5);
        Assert.Equal(balls.Select(t.World.GetPosition), balls.Select(copy.GetPosition));
        Assert.Equal(balls.Select(t.World.GetVelocity), balls.Select(copy.GetVelocity));
    }

    [Fact]
    public void CopyingAgainIntoTheSameWorldAllocatesNothing()
    {
        var (t, _, _) = RobustnessTests.Rack();
        var copy = new PhysicsWorld();
        copy.CopyFrom(t.World);
        Assert.Equal(0, SteadyAllocation.Bytes(() =>
        {
            for (int i = 0; i < 10; i++)
                copy.CopyFrom(t.World);
        }));
    }
}
