/*
 * Checks single pieces of the match without playing a shot: contact records, the pocket routine,
 * cue-ball placement, lookup limits and the clock's colours. Where a match is needed, an unracked
 * Harness supplies it, and the test calls the piece directly with a made-up collision or a
 * coroutine it starts itself. The host is stepped only where a coroutine has to run to its end.
 */
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.Physics;
using VelmoPool.Core;
using VelmoPool.Match;
using VelmoPool.Scenes;
using VelmoPool.Tables;

namespace VelmoPool.Tests.MatchHarness;

public sealed class MatchPiecesTests
{
    /// <summary>
    /// Makes a contact with the given object's collider; the point and vectors are fixed fillers,
    /// since these tests depend only on what was touched.
    /// </summary>
    private static Collision Touch(Component other) => new(other.GetComponent<Collider>()!, Vector3.Zero, Vector3.UnitX, Vector3.UnitX);

    [Fact]
    public void Contacts_record_rails_and_first_hits_in_order_and_only_the_cue_ball_records_balls()
    {
        using var h = new Harness(rack: false);
        var turn = h.Driver.CurrentTurn!;
        var rail = h.Scene.Physics.Cushions[0];
        // The rail comes before any cue-ball contact, so the ball is recorded as cushioned but the
        // after-contact flag stays false.
        h.Ball(5).HandleCollisionEnter(Touch(rail), isServer: true);
        Assert.Equal(new[] { 5 }, turn.CushionedBalls);
        Assert.False(turn.BallsHitRailsAfterContact);

        // Two object balls meet; neither is the cue ball, so the hit list stays empty.
        h.Ball(5).HandleCollisionEnter(Touch(h.Ball(6)), isServer: true);
        Assert.Empty(turn.BallsHitByCueBall);

        // Touches 6, 2 and 6 again leave 6, 2: a repeat adds nothing and order is by first touch.
        // The rail that follows now counts as after contact.
        h.Ball(0).HandleCollisionEnter(Touch(h.Ball(6)), isServer: true);
        h.Ball(0).HandleCollisionEnter(Touch(h.Ball(2)), isServer: true);
        h.Ball(0).HandleCollisionEnter(Touch(h.Ball(6)), isServer: true);
        h.Ball(0).HandleCollisionEnter(Touch(rail), isServer: true);
        Assert.Equal(new[] { 6, 2 }, turn.BallsHitByCueBall);
        Assert.Equal(new[] { 5, 0 }, turn.CushionedBalls);
        Assert.True(turn.BallsHitRailsAfterContact);

        // A device that does not decide the shot plays the sound and records nothing.
        h.Ball(9).HandleCollisionEnter(Touch(rail), isServer: false);
        Assert.DoesNotContain(9, turn.CushionedBalls);
    }

    [Fact]
    public void Two_balls_pocketed_together_line_up_in_the_collector_one_diameter_and_a_bit_apart()
    {
        using var h = new Harness(rack: false);
        // Pairs of ball number and pocket index; two different pockets show that both routes end
        // in the one collector.
        foreach (var (n, p) in new[] { (3, 0), (4, 5) })
        {
            var pocket = h.Scene.Physics.Pockets[p];
            h.Ball(n).PlaceAt(pocket.Layout.HoleCentre + new Vector3(0, h.Ball(n).Radius, 0));
            // The routine is started by hand for both balls before the host steps, so the two run
            // side by side and must still get separate places.
            h.Ball(n).StartCoroutine(h.Ball(n).PocketCo(pocket.Trigger.GetComponent<Pocket>()));
        }
        // A ball's body turns kinematic once it is laid in the collector, which serves here as the
        // sign that it has arrived.
        Assert.True(h.Host.RunUntil(() => h.Ball(3).Body!.IsKinematic && h.Ball(4).Body!.IsKinematic, timeout: 10f));
        var a = h.Ball(3).Transform.Position;
        var b = h.Ball(4).Transform.Position;
        // 2.1 radii is 1.05 diameters, so neighbours lie close without touching.
        Assert.Equal(2.1f * h.Ball(3).Radius, MathF.Abs(a.Z - b.Z), 3);
        Assert.Equal(a.X, b.X, 3);
        // Each ball pushes the end of the path on by one spacing, so after two it is 4.2 radii
        // along z from the collector's top.
        Assert.Equal(MatchScene.CollectorTop.Z + 2 * 2.1f * h.Ball(3).Radius, h.Driver.BallCollectorNodes[^1].Position.Z, 3);
        Assert.True(h.Ball(3).IsAtRest && h.Ball(4).IsAtRest);
    }

    [Fact]
    public void A_pocketed_cue_ball_waits_far_off_the_table_at_rest()
    {
        using var h = new Harness(rack: false);
        var pocket = h.Scene.Physics.Pockets[2].Trigger.GetComponent<Pocket>()!;
        h.Ball(0).StartCoroutine(h.Ball(0).PocketCo(pocket));
        Assert.True(h.Host.RunUntil(() => !h.Ball(0).IsPocketing, timeout: 10f));
        // The extra steps give gravity or leftover speed a chance to move the ball, which must not
        // happen.
        h.Host.Steps(5);
        Assert.Equal(Ball.ParkedCueBallPosition, h.Ball(0).Transform.Position);
        Assert.True(h.Ball(0).IsAtRest);
    }

    [Fact]
    public void The_first_placement_slides_along_the_table_until_the_spot_is_clear()
    {
        using var h = new Harness(rack: false);
        var head = h.Scene.Table.HeadSpot.Position;
        float r = h.Ball(0).Radius;
        h.ParkAllBut(1);
        // Ball 1 blocks the head spot, the place tried first; the others are parked, so the next
        // place along is free.
        h.Place((1, head.X, head.Z));
        h.P1.PlaceCueBallAfterFoul(behindHeadString: true);
        var placed = h.Ball(0).Transform.Position;
        Assert.Equal(head.X, placed.X, 4);
        // One slide is 2.3 radii along z, just over the two radii at which balls touch, so a
        // single slide clears ball 1.
        Assert.Equal(head.Z + 2f * r * 1.15f, placed.Z, 4);
    }

    [Fact]
    public void Lookups_and_registrations_keep_their_limits()
    {
        using var h = new Harness(rack: false);
        var d = h.Driver;
        // Numbers 0 to 15 are valid; just outside either end the result is null and not an
        // exception.
        Assert.Null(d.GetBall(16));
        Assert.Null(d.GetBall(-1));
        Assert.Equal(15, d.GetBall(15)!.BallNumber);
        Assert.Same(h.Ball(0), d.GetBall(0));
        // With two players seated, a third is ignored without an error.
        d.AddPlayer(new GameObject("third").AddComponent<ScriptedPlayer>());
        Assert.Equal(2, d.GetPlayerCount());
        Assert.Same(h.P2, d.GetOtherPlayer(h.P1));
        h.P1.ballType = BallType.SOLID;
        // CUE and UNKNOWN are not groups a player can hold, so both calls leave SOLID in place.
        h.P1.AssignBalls(BallType.CUE);
        h.P1.AssignBalls(BallType.UNKNOWN);
        Assert.Equal(BallType.SOLID, h.P1.ballType);
        // The type has one ball, so the random pick is certain; a type without balls gives null.
        Assert.Equal(BallType.EIGHT, d.GetRandomBall(BallType.EIGHT)!.Type);
        Assert.Null(d.GetRandomBall(BallType.UNKNOWN));
    }

    /// <summary>
    /// The rows sit on the edges. Before 0.5 s the ring is white whatever the fill, even at 0.05.
    /// From then on 0.36 is normal, 0.35 and 0.16 are medium, and 0.15 is low, so each limit
    /// belongs to the lower band.
    /// </summary>
    [Theory]
    [InlineData(0.49f, 0.05f, "white")]
    [InlineData(0.5f, 0.9f, "normal")]
    [InlineData(10f, 0.36f, "normal")]
    [InlineData(10f, 0.35f, "medium")]
    [InlineData(10f, 0.16f, "medium")]
    [InlineData(10f, 0.15f, "low")]
    public void The_shot_clock_ring_changes_colour_as_time_runs_out(float elapsed, float fill, string expected)
    {
        var (normal, medium, low) = (Color.Green, Color.Yellow, Color.Red);
        var colour = TimerColors.For(elapsed, fill, normal, medium, low);
        Assert.Equal(expected switch { "white" => Color.White, "normal" => normal, "medium" => medium, _ => low }, colour);
        // IsLow must agree with the colour, so it is also false in the white opening with a fill
        // of 0.05.
        Assert.Equal(expected == "low", TimerColors.IsLow(elapsed, fill));
    }
}
