/*
 * Plays staged shots on a full headless match and checks what the rules make of them. Each test
 * builds its own Harness, lays out the balls it needs, and calls Play, which strikes for whoever
 * is on turn and returns once the shot is judged. The checks then read the verdict, the messages,
 * the player next on turn and where the balls lie. Tests that are not about the break switch off
 * IsBreak on the first turn, since the driver opens each game with one.
 */
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.Physics;
using VelmoPool.Core;
using VelmoPool.Match;
using VelmoPool.Art;
using VelmoPool.Scenes;
using VelmoPool.Tables;

namespace VelmoPool.Tests.MatchHarness;

/// <summary>
/// Covers the ordinary course of a match: start, break, pot, miss, scratch, time-out and win.
/// Distances are in metres and speeds in metres per second.
/// </summary>
public sealed class MatchFlowTests
{
    private static Vector3 Pos(Harness h, int n) => h.Ball(n).Transform.Position;

    [Fact]
    public void The_game_starts_with_a_rack_and_the_breaker_holding_the_ball_behind_the_head_string()
    {
        using var h = new Harness();
        Assert.Equal(16, GameManager.BallsCount);
        Assert.Single(h.Driver.turns);
        var turn = h.Driver.CurrentTurn!;
        Assert.True(turn.IsBreak);
        Assert.Same(h.P1, turn.Player);
        Assert.True(h.P1.HasBallInHand);
        Assert.Equal(new[] { "Ava Lindqvist's turn. " }, h.Driver.Messages);
        var foot = h.Scene.Table.FootSpot.Position;
        // Single demands exactly one ball on the foot spot: a squared distance below 1e-6 means
        // within 1 mm, measured with the ball's height flattened to zero.
        Assert.Equal(foot.X, Pos(h, h.Driver.Balls.Single(b => Vector3.DistanceSquared(b.Transform.Position with { Y = 0 }, foot) < 1e-6f).BallNumber).X, 4);
        // The height is replaced by that of the area's centre, so only x and z decide whether the
        // cue ball is inside.
        Assert.True(h.Scene.Table.HeadStringAreaBounds.Contains(Pos(h, 0) with { Y = h.Scene.Table.HeadStringAreaBounds.Center.Y }));
    }

    [Fact]
    public void A_hard_break_is_judged_and_every_ball_stays_on_the_table_or_in_a_pocket()
    {
        using var h = new Harness(seed: 3);
        var apex = h.Scene.Table.FootSpot.Position;
        // The lambda runs at the moment of the strike, so it reads the cue ball's position then
        // and not when the shot is queued.
        var verdict = h.Play(() => Strike.Towards(Pos(h, 0), apex, 9f));
        Assert.Contains(verdict, new[] { MoveType.SCORED, MoveType.NOT_SCORED, MoveType.FOUL });
        var turn = h.Driver.Judged[0];
        Assert.True(turn.BallsHitByCueBall.Count > 0);
        // A break that is not a foul must have sent at least four balls to a cushion or pocketed
        // one.
        Assert.True(turn.CushionedBalls.Count >= 4 || turn.PocketedBalls.Count > 0 || verdict == MoveType.FOUL);
        var area = h.Scene.Table.PlayingAreaBounds;
        foreach (var ball in h.Driver.Balls.Append(h.Ball(0)))
        {
            var p = ball.Transform.Position;
            // On the table means within 5 cm of the playing area along x and within 2 mm of
            // resting height, so a ball that has jumped or sunk fails unless this turn pocketed
            // it.
            bool onTable = p.X > area.Min.X - 0.05f && p.X < area.Max.X + 0.05f && MathF.Abs(p.Y - ball.Radius) < 0.002f;
            bool pocketed = turn.PocketedBalls.Contains(ball.BallNumber);
            Assert.True(onTable || pocketed, $"ball {ball.BallNumber} ended at {p}");
            Assert.True(ball.IsAtRest);
        }
        // One turn is the judged break; the other is the turn that its judgement opened.
        Assert.Equal(2, h.Driver.turns.Count);
    }

    [Fact]
    public void A_pot_on_an_open_table_assigns_groups_keeps_the_turn_and_runs_the_ball_to_the_collector()
    {
        using var h = new Harness(rack: false);
        h.Driver.turns[0].IsBreak = false; // a plain shot on an open table
        h.ParkAllBut(3);
        var pocket = h.PocketCentre(PocketPlace.FootRight);
        // Ball 3 sits 0.35 m from the pocket on the diagonal, about 0.25 m away along both x and
        // z.
        var ballAt = pocket + Vector3.Normalize(new Vector3(-1, 0, -1)) * 0.35f;
        h.Place((3, ballAt.X, ballAt.Z));
        var dir = Vector3.Normalize(new Vector3(pocket.X - ballAt.X, 0, pocket.Z - ballAt.Z));
        // The cue ball goes another 0.4 m back on the same line, 0.75 m from the pocket, which
        // makes the pot dead straight.
        var cueAt = new Vector3(ballAt.X, h.Ball(0).Radius, ballAt.Z) - dir * 0.4f;

        // Back spin keeps the cue ball from following ball 3 into the pocket, which would turn the
        // score into a foul.
        var verdict = h.Play(() => Strike.DrawTowards(cueAt, pocket, 1.6f, h.Ball(0).Radius), placement: cueAt);

        Assert.Equal(MoveType.SCORED, verdict);
        Assert.Equal(new[] { 3 }, h.Driver.Judged[0].PocketedBalls);
        // Ball 3 is a solid, so the shooter gets solids and the opponent the other group without
        // having played.
        Assert.Equal((BallType.SOLID, BallType.STRIPED), (h.P1.ballType, h.P2.ballType));
        Assert.Contains("Ava Lindqvist takes SOLIDS.", h.Driver.Messages);
        Assert.Same(h.P1, h.Driver.CurrentPlayer);
        var top = MatchScene.CollectorTop;
        // Height is flattened, so this checks the spot in the collector to within 1 cm and not how
        // high the ball lies.
        Assert.True(Vector3.Distance(Pos(h, 3) with { Y = 0 }, top) < 0.01f, $"ball 3 rests at {Pos(h, 3)}");
        // A kinematic body is no longer moved by forces, so the collected ball stays put.
        Assert.True(h.Ball(3).Body!.IsKinematic);
    }

    [Fact]
    public void A_missed_ball_passes_the_turn_and_a_scratch_gives_the_ball_in_hand()
    {
        using var h = new Harness(rack: false);
        h.Driver.turns[0].IsBreak = false;
        h.ParkAllBut(5);
        h.Place((5, 0.6f, 0f));
        // The cue ball runs along z = 0.2 while ball 5 lies on z = 0 and the parked row on z =
        // 0.59, so it passes between them and also rebounds on a clear line.
        var cueAt = new Vector3(-0.4f, h.Ball(0).Radius, 0.2f);
        // Straight up the table, clear of ball 5: no ball struck.
        var verdict = h.Play(() => Strike.Towards(cueAt, cueAt + new Vector3(1, 0, 0), 1.2f), placement: cueAt);
        Assert.Equal(MoveType.FOUL, verdict);
        Assert.Contains("Cue ball did not strike another ball.", h.Driver.Messages);
        Assert.Contains("Bruno has the ball in hand.", h.Driver.Messages);
        Assert.Same(h.P2, h.Driver.CurrentPlayer);
        Assert.True(h.P2.HasBallInHand);

        // Bruno drives the cue ball into a corner pocket.
        var pocket = h.PocketCentre(PocketPlace.HeadLeft);
        // Half a metre from the pocket along the diagonal into the table, with nothing in between.
        var from = pocket + Vector3.Normalize(new Vector3(1, 0, 1)) * 0.5f;
        // The pocket centre has its own height, so y is set again to rest the cue ball on the
        // cloth.
        from.Y = h.Ball(0).Radius;
        verdict = h.Play(() => Strike.Towards(from, pocket, 1.5f), placement: from);
        Assert.Equal(MoveType.FOUL, verdict);
        Assert.Contains("Bruno potted the cue ball.", h.Driver.Messages);
        Assert.Same(h.P1, h.Driver.CurrentPlayer);
        Assert.True(h.P1.HasBallInHand);
        // Ball in hand has brought the cue ball back: it no longer counts as pocketed, and it has
        // left the spot where a potted cue ball waits.
        Assert.DoesNotContain(0, h.Driver.PocketedBalls);
        Assert.NotEqual(Ball.ParkedCueBallPosition, Pos(h, 0));
    }

    [Fact]
    public void Running_out_of_time_is_a_foul_that_hands_over_the_ball()
    {
        // No shot is queued, so only the two-second clock can end the turn.
        using var h = new Harness(timePerShot: 2f);
        Assert.True(h.RunUntilJudged());
        Assert.Contains("Ava Lindqvist ran out of time.", h.Driver.Messages);
        Assert.Contains("Bruno has the ball in hand.", h.Driver.Messages);
        Assert.Same(h.P2, h.Driver.CurrentPlayer);
        Assert.True(h.P2.HasBallInHand);
        // The engine time includes the harness's opening steps, hence a range: not before the two
        // seconds are up, and at most one second late.
        Assert.InRange(h.Host.Engine.Time.FrameTime, 2.0, 3.0);
    }

    /// <summary>
    /// Plays the winning case; the loss for an early eight is played in MatchFoulAndHudTests.
    /// </summary>
    [Fact]
    public void Potting_the_eight_on_ones_own_group_wins_and_early_loses()
    {
        using var h = new Harness(rack: false);
        h.Driver.turns[0].IsBreak = false;
        // The types are set by hand to start at the end of a match, with player 1 already on the
        // eight.
        h.P1.ballType = BallType.EIGHT;
        h.P2.ballType = BallType.STRIPED;
        // Enters balls 1 to 7 as pocketed in the turn under way, so that the turn history agrees
        // with player 1 having cleared the solids.
        foreach (var n in Enumerable.Range(1, 7))
            h.Driver.turns[0].AddToPocketedBalls(n);
        h.ParkAllBut(8);
        var pocket = h.PocketCentre(PocketPlace.FootLeft);
        // From this pocket the table lies towards lower x and higher z, so the signs differ from
        // those used for the FootRight pot.
        var ballAt = pocket + Vector3.Normalize(new Vector3(-1, 0, 1)) * 0.3f;
        h.Place((8, ballAt.X, ballAt.Z));
        var dir = Vector3.Normalize(new Vector3(pocket.X - ballAt.X, 0, pocket.Z - ballAt.Z));
        var cueAt = new Vector3(ballAt.X, h.Ball(0).Radius, ballAt.Z) - dir * 0.35f;

        Assert.Equal(MoveType.WIN, h.Play(() => Strike.DrawTowards(cueAt, pocket, 1.5f, h.Ball(0).Radius), placement: cueAt));
        Assert.Same(h.P1, h.Driver.Winner);
        Assert.True(h.Driver.IsGameConcluded);
    }
}

/// <summary>
/// Covers fouls by first contact and on the break, the loss on the eight, and the player cards.
/// SetUpPot gives the pots here a common straight layout.
/// </summary>
public sealed class MatchFoulAndHudTests
{
    private static Vector3 Pos(Harness h, int n) => h.Ball(n).Transform.Position;

    /// <summary>Lines ball <paramref name="n"/> up for a straight pot into <paramref name="place"/>; returns the cue ball's spot and the pocket.</summary>
    private static (Vector3 Cue, Vector3 Pocket) SetUpPot(Harness h, int n, PocketPlace place, Vector3 towardsCentre)
    {
        var pocket = h.PocketCentre(place);
        // The ball stands 0.3 m from the pocket towards the given direction; (-1, 0, -1) puts it
        // about 0.21 m away along each axis.
        var ballAt = pocket + Vector3.Normalize(towardsCentre) * 0.3f;
        h.Place((n, ballAt.X, ballAt.Z));
        var dir = Vector3.Normalize(new Vector3(pocket.X - ballAt.X, 0, pocket.Z - ballAt.Z));
        // Only the numbered ball has been moved so far. The cue ball's spot, 0.65 m from the
        // pocket on the same line, is returned for the caller to pass to Play as the placement.
        return (new Vector3(ballAt.X, h.Ball(0).Radius, ballAt.Z) - dir * 0.35f, pocket);
    }

    [Fact]
    public void A_soft_break_that_reaches_no_rails_is_an_illegal_break()
    {
        using var h = new Harness(seed: 5);
        // A tenth of the speed of the hard break: the rack is reached, but too few balls get to a
        // cushion.
        var verdict = h.Play(() => Strike.Towards(Pos(h, 0), h.Scene.Table.FootSpot.Position, 0.9f));
        Assert.Equal(MoveType.FOUL, verdict);
        Assert.Contains("Ava Lindqvist made an illegal break.", h.Driver.Messages);
        Assert.Same(h.P2, h.Driver.CurrentPlayer);
    }

    [Fact]
    public void Hitting_the_other_group_first_is_a_foul_and_potting_the_eight_early_loses()
    {
        using var h = new Harness(rack: false);
        h.Driver.turns[0].IsBreak = false;
        h.P1.ballType = BallType.STRIPED;
        h.P2.ballType = BallType.SOLID;
        h.ParkAllBut(2, 8);
        var (cue, pocket) = SetUpPot(h, 2, PocketPlace.FootRight, new Vector3(-1, 0, -1));
        // Ball 2 is a solid and the shooter is on stripes, so the first contact decides the
        // verdict, whether or not the ball drops.
        Assert.Equal(MoveType.FOUL, h.Play(() => Strike.DrawTowards(cue, pocket, 1.5f, h.Ball(0).Radius), placement: cue));
        Assert.Contains("Ava Lindqvist failed to hit a STRIPED ball.", h.Driver.Messages);
        Assert.Same(h.P2, h.Driver.CurrentPlayer);

        // Bruno, on solids with balls left, drops the eight.
        (cue, pocket) = SetUpPot(h, 8, PocketPlace.HeadLeft, new Vector3(1, 0, 1));
        // The lambda captures the reused variables cue and pocket. Reassigning them is harmless
        // because the first Play returned only after its strike had been made and judged.
        Assert.Equal(MoveType.LOSS, h.Play(() => Strike.DrawTowards(cue, pocket, 1.5f, h.Ball(0).Radius), placement: cue));
        Assert.Same(h.P1, h.Driver.Winner);
    }

    [Fact]
    public void The_cards_show_names_toasts_and_each_players_remaining_balls_after_the_groups_are_set()
    {
        using var h = new Harness(rack: false, withHud: true);
        h.Driver.turns[0].IsBreak = false;
        // The name is already there because the player's Start ran during the harness's opening
        // steps.
        Assert.Equal("Ava Lindqvist", h.P1.ui!.nameTxt!.Value);
        h.ParkAllBut(3);
        var (cue, pocket) = SetUpPot(h, 3, PocketPlace.FootRight, new Vector3(-1, 0, -1));
        Assert.Equal(MoveType.SCORED, h.Play(() => Strike.DrawTowards(cue, pocket, 1.6f, h.Ball(0).Radius), placement: cue));

        // Seven slots: the six solids still up in number order, then an empty one at the end where
        // the row has closed up after ball 3.
        var expectedSolids = new[] { 1, 2, 4, 5, 6, 7 }.Select(n => GameArt.HudBall(n)).Append(GameArt.EmptyBall);
        Assert.Equal(expectedSolids, h.P1.ui.ballImages.Select(i => i.Sprite));
        // Range(9, 7) yields 9 to 15, the full set of stripes, as none has been potted.
        Assert.Equal(Enumerable.Range(9, 7).Select(n => GameArt.HudBall(n)), h.P2.ui!.ballImages.Select(i => i.Sprite));
        h.Host.Step();
        // Scoring sends both messages in a row, so either may be the one on show after a single
        // step.
        Assert.Contains(h.Driver.gameUI!.toastHandler!.text!.Value, new[] { "Ava Lindqvist takes SOLIDS.", "Ava Lindqvist's turn. " });
    }
}
