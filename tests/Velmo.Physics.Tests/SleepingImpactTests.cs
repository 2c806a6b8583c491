using System.Numerics;

namespace Velmo.Physics.Tests;

public class SleepingImpactTests
{
    // The pair sweep names first the ball whose swept box starts further towards −x. A ball at rest named first used
    // to keep sleeping with the velocity of the hit, so it never moved and never came to rest.
    [Theory]
    [InlineData(-0.04)]
    [InlineData(0.04)]
    public void A_ball_asleep_wakes_when_hit_from_either_side(double offset)
    {
        var t = TableWorld.OpenCloth();
        var resting = t.Ball(0, 0);
        var moving = t.Ball(offset, 0.4, velocity: new Vector3(0, 0, -1.5f));
        t.Run(0.1);
        Assert.True(t.World.IsSleeping(resting));
        t.RunUntilRest();
        Assert.True(t.World.GetPosition(resting).Z < -0.1f, "the struck ball should roll on after the hit");
        Assert.True(t.World.GetVelocity(resting) == Vector3.Zero && t.World.IsSleeping(resting));
        Assert.True(t.World.IsSleeping(moving));
    }
}
