using System.Numerics;

namespace Velmo.Physics.Tests;

public class BallImpactTests
{
    public enum Spin
    {
        Draw,
        Follow,
        Stun,
    }

    // A full-ball hit on an object ball 0.5 m away, cue ball struck at 2 m/s along +x (spin about −z is forward roll).
    // Back spin of 50.07 rad/s is what sliding friction wears down to exactly nothing over those 0.5 m: a stop shot.
    [Theory]
    [InlineData(Spin.Draw, 120.0)]
    [InlineData(Spin.Follow, -70.0)]
    [InlineData(Spin.Stun, 50.07)]
    public void FullBallHitDrawsFollowsOrStopsAsTheSpinSays(Spin kind, double spinAboutZ)
    {
        var t = TableWorld.OpenCloth();
        double r = t.R, gap = 0.5;
        var cue = t.Ball(0, 0, new Vector3(2, 0, 0), new Vector3(0, 0, (float)spinAboutZ));
        var target = t.Ball(gap + 2 * r, 0);
        double contactX = double.NaN;
        for (int i = 0; i < 2400 && double.IsNaN(contactX); i++)
        {
            t.World.Step(TableWorld.Step);
            if (t.World.ContactEvents.Length > 0)
                contactX = t.State(cue).Position.X;
        }
        Assert.False(double.IsNaN(contactX), "the cue ball never reached the object ball");
        t.RunUntilRest(120);
        double cueTravel = t.State(cue).Position.X - contactX;
        double objectTravel = t.State(target).Position.X - (gap + 2 * r);
        Assert.True(objectTravel > 1, $"object ball went {objectTravel} m");
        switch (kind)
        {
            case Spin.Draw:
                Assert.True(cueTravel < -0.3, $"draw came back only {-cueTravel} m");
                break;
            case Spin.Follow:
                Assert.True(cueTravel > 0.3, $"follow went on only {cueTravel} m");
                break;
            case Spin.Stun:
                Assert.True(Math.Abs(cueTravel) < 0.01, $"stop shot moved {cueTravel} m after the hit");
                break;
        }
        Assert.Equal(0, t.State(cue).Position.Z, 9);
    }

    // Equal balls, the cue ball without spin at impact (a stun hit): along the line of centres the speeds after are
    // (1 ± e)/2 of the approach, exactly, and nothing else changes.
    [Theory]
    [InlineData(0.5)]
    [InlineData(3)]
    [InlineData(12)]
    public void HeadOnStunHitSharesSpeedByRestitution(double speed)
    {
        var t = TableWorld.FrictionlessCloth();
        var cue = t.Ball(0, 0, new Vector3((float)speed, 0, 0));
        var target = t.Ball(2 * t.R + 0.01, 0);
        double v = t.State(cue).Velocity.X, e = t.M.BallRestitution;
        t.RunToFirstContact();
        Assert.Equal((1 + e) / 2 * v, t.State(target).Velocity.X, 9);
        Assert.Equal((1 - e) / 2 * v, t.State(cue).Velocity.X, 9);
        Assert.Equal(0, t.State(cue).AngularVelocity.Length(), 9);
        Assert.Equal(0, t.State(target).Velocity.Z, 12);
    }

    // The 90° rule: after a stun cut the two balls leave at nearly a right angle (restitution below 1 and the
    // friction between the balls make it a few degrees less), the object ball close to the line of centres, thrown a
    // little along the cue ball's path; momentum is shared, never made, and energy only lost. Near a full hit the cue
    // ball keeps (1 − e)/2 of its speed along the line of centres, which bends it further off the tangent line.
    [Theory]
    [InlineData(10, 76)]
    [InlineData(30, 83)]
    [InlineData(45, 84)]
    [InlineData(60, 84)]
    public void StunCutShotsSplitAtNearlyNinetyDegrees(double cutDegrees, double leastSplit)
    {
        var t = TableWorld.FrictionlessCloth();
        double r = t.R, cut = cutDegrees * Math.PI / 180;
        var cue = t.Ball(-0.05, 0, new Vector3(4, 0, 0));
        var target = t.Ball(2 * r * Math.Cos(cut), -2 * r * Math.Sin(cut));
        var momentumBefore = t.State(cue).Velocity;
        double energy = t.Energy();
        t.RunToFirstContact();
        var normal = t.World.ContactEvents[0].Normal;
        var lineOfCentres = new Double3(-normal.X, -normal.Y, -normal.Z);
        if (t.World.ContactEvents[0].Body != cue)
            lineOfCentres = -lineOfCentres;
        var vc = t.State(cue).Velocity;
        var vo = t.State(target).Velocity;
        double split = Math.Acos(Double3.Dot(vc, vo) / (vc.Length() * vo.Length())) * 180 / Math.PI;
        Assert.InRange(split, leastSplit, 90);
        double offLine = Math.Acos(Math.Min(1, Double3.Dot(vo.Normalized(), lineOfCentres))) * 180 / Math.PI;
        Assert.InRange(offLine, 0.5, 4);
        Assert.True(vo.Z > lineOfCentres.Z * vo.Length(), "throw carries the object ball towards the cue ball's side");
        Assert.Equal(momentumBefore.X, (vc + vo).X, 9);
        Assert.Equal(momentumBefore.Z, (vc + vo).Z, 9);
        Assert.True(t.Energy() < energy);
    }

    // A rolling cue ball hitting half the object ball is bent off its line by about 30° once its spin has taken
    // hold again (34° in the ideal elastic case), the rule players aim position by.
    [Fact]
    public void RollingHalfBallHitDeflectsTheCueBallAboutThirtyDegrees()
    {
        var t = TableWorld.OpenCloth();
        double r = t.R, v = 2;
        var cue = t.Ball(0, 0, new Vector3((float)v, 0, 0), new Vector3(0, 0, (float)(-v / r)));
        var target = t.Ball(1.0, r);
        t.RunToFirstContact();
        var contact = t.State(cue).Position;
        t.RunUntilRest(120);
        var travel = t.State(cue).Position - contact;
        double deflection = Math.Abs(Math.Atan2(travel.Z, travel.X)) * 180 / Math.PI;
        Assert.InRange(deflection, 27, 36);
        Assert.True(t.State(target).Position.Z > r, "the object ball goes to the far side of the line");
    }

    // A ball driven into a touching pair, along their line and at a slant: momentum is kept, no energy appears, the
    // far ball of the line leaves fastest, and the slanted blow spreads both balls of the pair apart.
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.6)]
    public void A_blow_into_a_touching_pair_is_shared_through_both_contacts(double slant)
    {
        var t = TableWorld.FrictionlessCloth();
        double r = t.R, hair = 2 * r * 1e-4;
        var c = t.Ball(0, 0);
        var b = t.Ball(2 * r + hair, 0);
        var farFirst = t.Ball(4 * r + 2 * hair, 0);
        var far = slant == 0 ? farFirst : t.Ball(2 * r + hair + (2 * r + hair) * 0.5, (2 * r + hair) * Math.Sqrt(3) / 2);
        if (slant != 0)
            t.World.DestroyBody(farFirst);
        var dir = new Vector3((float)Math.Cos(slant), 0, (float)Math.Sin(slant));
        // The striker starts a centimetre back along the line of its blow.
        var striker = t.Ball(-(2 * r + 0.01) * dir.X, -(2 * r + 0.01) * dir.Z, dir * 2f);
        var balls = new[] { striker, c, b, far };
        var before = balls.Aggregate(Vector3.Zero, (p, x) => p + t.World.GetVelocity(x));
        double energy = balls.Sum(x => 0.5 * t.World.GetVelocity(x).LengthSquared());
        t.Run(0.05);
        var after = balls.Aggregate(Vector3.Zero, (p, x) => p + t.World.GetVelocity(x));
        Assert.True(Vector3.Distance(before, after) < 1e-3f, $"momentum {before} became {after}");
        Assert.True(balls.Sum(x => 0.5 * t.World.GetVelocity(x).LengthSquared()) <= energy);
        if (slant == 0)
            Assert.True(t.World.GetVelocity(far).X > 0.8f * 2f, $"the far ball left at {t.World.GetVelocity(far)}");
        else
            Assert.True(t.World.GetVelocity(b).Length() > 0.1f && t.World.GetVelocity(far).Length() > 0.1f, "both balls of the pair move");
    }

    // Two balls on layers that ignore each other may overlap; when a shared impact takes in both (each touches the
    // struck ball), they must not push each other apart, or the overlap would turn into a burst of speed.
    [Fact]
    public void A_shared_impact_leaves_pairs_on_ignoring_layers_alone()
    {
        var t = TableWorld.FrictionlessCloth();
        t.World.IgnoreLayerCollision(1, 2);
        double r = t.R, d = 2 * r * 1.0001;
        var struck = t.Ball(0, 0);
        BodyId On(int layer, double x, double z) => t.World.CreateBody(new BodyDefinition
        {
            Position = new Vector3((float)x, (float)r, (float)z),
            Layer = layer,
        });
        // Both touch the struck ball and sit 1.4 radii from each other.
        double half = 0.7 * r, along = Math.Sqrt(d * d - half * half);
        var a = On(1, along, half);
        var c = On(2, along, -half);
        var striker = t.Ball(-(2 * r + 0.01), 0, new Vector3(2f, 0, 0));
        var balls = new[] { striker, struck, a, c };
        double energy = balls.Sum(x => 0.5 * t.World.GetVelocity(x).LengthSquared());
        t.Run(0.05);
        double after = balls.Sum(x => 0.5 * t.World.GetVelocity(x).LengthSquared());
        Assert.True(after <= energy, $"energy rose from {energy} to {after}");
    }
}
