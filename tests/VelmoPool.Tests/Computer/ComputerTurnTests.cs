/*
 * Plays single turns of the computer player on a headless table and checks the shot that comes
 * out: its timing, its power, the ball it meets and the verdict. A test builds a BotTable, lays
 * out the balls, sets the player's group where the choice depends on it, and only then starts the
 * turn. It next runs the host to the strike or to the verdict and reads the cue ball's body, the
 * judged turns and the player's search. Apart from the break, tables are built with start: false,
 * so the layout is the test's own. LinedUp and StripesOnly supply the two recurring layouts: an
 * easy pot, and a table with nothing for a solids player.
 */
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.Physics;
using Velmo.Physics;
using VelmoPool.Tables;
using VelmoPool.Account;
using VelmoPool.Core;
using VelmoPool.Match;
using VelmoPool.Players;

namespace VelmoPool.Tests.Computer;

public sealed class ComputerTurnTests
{
    [Fact]
    public void The_break_goes_straight_along_the_cue_after_two_seconds_with_most_of_the_power_and_no_spin()
    {
        using var t = new BotTable(seed: 4);
        // The wait ends when the first turn is listed, which is before the strike; the pause
        // measured below starts from here.
        t.Host.RunUntil(() => t.Driver.turns.Count == 1, 5f);
        var bot = t.Bot("1");
        Assert.True(t.Driver.CurrentTurn!.IsBreak);
        var cue = t.Ball(0);
        // Read before the strike, so the ball's direction is compared with the aim as it stood
        // when the turn opened.
        var aimBefore = bot.CueController!.Transform.Forward;
        float? waited = t.RunUntilStrike();

        Assert.NotNull(waited);
        // The 0.02 s either way is a little more than one frame of 1/60 s, as the strike can only
        // fall on a frame.
        Assert.InRange(waited!.Value, Player_AI.BreakDelay - 0.02f, Player_AI.BreakDelay + 0.02f);
        var c = bot.CueController;
        var v = cue.Body!.Velocity;
        // A share s of the power gives a speed of MinStrength + s × (MaxStrength − MinStrength),
        // so this range is 80 to 100 per cent. The 0.001 absorbs rounding.
        Assert.InRange(v.Length(), c.MinStrength + 0.8f * (c.MaxStrength - c.MinStrength) - 1e-3f, c.MaxStrength + 1e-3f);
        Assert.True(Vector3.Dot(Vector3.Normalize(v), aimBefore) > 0.99999f, "the break left the aim");
        // Height is dropped because the spot and the ball's centre may differ in it, and a tilted
        // direction would spoil the comparison. A dot product above 0.9999 allows about 0.8
        // degrees.
        var toFoot = Vector3.Normalize((t.Driver.PoolTable.FootSpot.Position - cue.Transform.Position) with { Y = 0 });
        Assert.True(Vector3.Dot(Vector3.Normalize(v), toFoot) > 0.9999f, "the opening aim is at the foot spot");
        Assert.Equal(Vector3.Zero, cue.Body.AngularVelocity);
        // The break takes the opening aim as it is, so no search object is ever made for it.
        Assert.Null(bot.Search);
    }

    [Fact]
    public void A_ball_in_line_with_a_pocket_is_potted_after_a_pause_a_search_and_a_pause_with_middling_power()
    {
        using var t = new BotTable(start: false);
        var bot = t.Bot("1");
        t.Remove(Enumerable.Range(1, 15).Where(n => n != 3).ToArray());
        // Both distances run along one diagonal from the corner: the 3 lies 0.3 from the pocket
        // and the cue ball 0.7 from it.
        var (ballAt, cueAt) = LinedUp(t, PocketPlace.FootRight, 0.3f, 0.4f);
        t.Place((3, ballAt), (0, cueAt));
        bot.ballType = BallType.SOLID;

        t.StartTurn(bot);
        float? waited = t.RunUntilStrike();

        Assert.NotNull(waited);
        // One pause comes before the search and one after it, so the wait has to exceed both
        // together.
        Assert.True(waited > 2 * Player_AI.ThinkDelay, $"the shot came after {waited} s");
        var c = bot.CueController!;
        var strike = t.Ball(0).Body!;
        Assert.InRange(strike.Velocity.Length(), c.MinStrength + 0.4f * (c.MaxStrength - c.MinStrength) - 1e-3f, c.MinStrength + 0.6f * (c.MaxStrength - c.MinStrength) + 1e-3f);
        Assert.Equal(Vector3.Zero, strike.AngularVelocity);
        Assert.True(t.RunUntilJudged());
        Assert.Equal(MoveType.SCORED, t.Judged[^1].MoveType);
        Assert.Equal(new[] { 3 }, t.Judged[^1].PocketedBalls);
        // Zero round trips means the pot was found before the sweep had gone once round.
        Assert.Equal(0, bot.Search!.RoundTripCount);
    }

    /// <summary>
    /// In the first case solids lead three to one, so the 5 must be met first although the 12 is
    /// the easy pot. In the second, stripes lead three to one and the 12 is right.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3, 9 }, 5)]
    [InlineData(new[] { 9, 10, 11, 1 }, 12)]
    public void On_an_open_table_after_uneven_pots_only_the_group_with_more_down_is_played(int[] down, int firstHit)
    {
        using var t = new BotTable(start: false);
        var bot = t.Bot("1");
        t.Pocket(bot, down);
        // The pocketed balls are left out of the removal, which leaves the 5 and the 12 as the
        // only object balls in play.
        t.Remove(Enumerable.Range(1, 15).Where(n => n is not (5 or 12) && !down.Contains(n)).ToArray());
        // The stripe sits straight in front of a corner; the solid waits near the other end of the table.
        var (stripeAt, cueAt) = LinedUp(t, PocketPlace.FootRight, 0.35f, 0.5f);
        t.Place((12, stripeAt), (0, cueAt), (5, new Vector3(-0.9f, 0, -0.2f)));
        // The pots have not given the player a group, so the choice of ball has to come from the
        // count of balls down.
        Assert.Equal(BallType.UNKNOWN, bot.ballType);

        t.StartTurn(bot);
        Assert.True(t.RunUntilJudged());

        Assert.Equal(firstHit, t.Judged[^1].BallsHitByCueBall[0]);
    }

    [Fact]
    public void On_an_open_table_the_eight_in_line_with_a_pocket_is_left_alone()
    {
        using var t = new BotTable(start: false);
        var bot = t.Bot("1");
        t.Remove(Enumerable.Range(1, 15).Where(n => n is not (5 or 8)).ToArray());
        var (eightAt, cueAt) = LinedUp(t, PocketPlace.FootRight, 0.35f, 0.5f);
        // The eight has the straight pot and the 5 the awkward place, so a choice by ease alone
        // would hit the eight first and fail the check below.
        t.Place((8, eightAt), (0, cueAt), (5, new Vector3(-0.9f, 0, -0.2f)));

        t.StartTurn(bot);
        Assert.True(t.RunUntilJudged());

        Assert.Equal(5, t.Judged[^1].BallsHitByCueBall[0]);
        Assert.NotEqual(MoveType.LOSS, t.Judged[^1].MoveType);
    }

    [Fact]
    public void With_no_ball_of_its_group_in_reach_it_sweeps_twice_round_and_shoots_at_the_first_ball_of_the_third()
    {
        using var t = new BotTable(start: false);
        var bot = t.Bot("1");
        bot.ballType = BallType.SOLID;
        StripesOnly(t);

        t.StartTurn(bot);
        float? waited = t.RunUntilStrike();
        Assert.True(t.RunUntilJudged());

        // Seconds for one full sweep: at 90 degrees a second it would be 4. The shot falls within
        // the third sweep, hence two to three sweeps plus the two pauses.
        float revolution = 360f / bot.cueRotationSpeedNormal;
        Assert.InRange(waited!.Value, 2 * Player_AI.ThinkDelay + 2 * revolution, 2 * Player_AI.ThinkDelay + 3 * revolution);
        Assert.Equal(2, bot.Search!.RoundTripCount);
        var turn = t.Judged[^1];
        // The player has solids, so meeting a stripe first is what makes this shot a foul.
        Assert.Equal(BallType.STRIPED, BallNumbers.TypeOf(turn.BallsHitByCueBall[0]));
        Assert.Equal(MoveType.FOUL, turn.MoveType);
    }

    [Fact]
    public void When_the_clock_runs_out_the_search_stops_and_no_shot_is_taken()
    {
        using var t = new BotTable(start: false);
        var bot = t.Bot("1");
        bot.ballType = BallType.SOLID;
        // The limit is set before the turn starts and is short enough to expire while the search
        // is still turning.
        bot.CueController!.MaxTimePerMove = 4f;
        StripesOnly(t);
        var cueAt = t.Ball(0).Transform.Position;
        Vector3? cueAtVerdict = null;
        // The assignment with ??= keeps the position at the first verdict, so a later move of the
        // cue ball cannot alter it.
        t.Driver.TurnJudged += _ => cueAtVerdict ??= t.Ball(0).Transform.Position;

        t.StartTurn(bot);
        Assert.True(t.RunUntilJudged());
        // The aim is noted at the verdict and compared after one more second; a sweep still
        // running would have turned it.
        float yawAtEnd = BotTable.AimYaw(bot);
        t.Host.RunFor(1f);

        var turn = t.Judged[^1];
        Assert.Equal(MoveType.FOUL, turn.MoveType);
        Assert.Empty(turn.BallsHitByCueBall);
        Assert.Equal(cueAt, cueAtVerdict);
        Assert.Equal(yawAtEnd, BotTable.AimYaw(bot));
        Assert.False(bot.HasBallInHand);
    }

    [Fact]
    public void In_a_disguised_match_the_sweep_stops_now_and_then_and_elsewhere_it_turns_every_frame()
    {
        // Both runs use the same seed and the same balls, so the disguise is the only difference
        // between them.
        var plain = SweepFrames(disguised: false, out float plainSeconds);
        var disguised = SweepFrames(disguised: true, out float disguisedSeconds);

        Assert.DoesNotContain(0f, plain);
        Assert.Contains(0f, disguised);
        Assert.True(disguisedSeconds > plainSeconds, $"disguised {disguisedSeconds} s, plain {plainSeconds} s");
        // Degrees turned in one frame at 60 frames a second.
        float step = BotTemplate.RotationSpeedNormal / 60f;
        Assert.All(plain, d => Assert.Equal(step, d, 3));
    }

    [Fact]
    public void Ball_in_hand_puts_the_cue_ball_at_once_clear_of_a_ball_on_the_centre_and_shows_no_marker()
    {
        using var t = new BotTable(start: false);
        var bot = t.Bot("1");
        var centre = t.Driver.PoolTable.CenterPoint.Position;
        t.Place((3, centre));

        t.StartTurn(bot, ballInHand: true);

        // The way out is one ball diameter widened by collisionCheckOffset, taken along +Z: a
        // radius of 0.03 and an offset of 0.1 would give 0.066.
        float step = 2f * t.Radius * (1f + bot.collisionCheckOffset);
        var at = t.Ball(0).Transform.Position;
        Assert.Equal(centre.X, at.X, 5);
        Assert.Equal(centre.Z + step, at.Z, 5);
        Assert.True(bot.HasBallInHand);
        Assert.False(t.Driver.BallInHandIndicator!.ActiveSelf);
        Assert.NotNull(t.RunUntilStrike());
        // The strike uses up the ball in hand.
        Assert.False(bot.HasBallInHand);
    }

    /// <summary>Per-frame turn of the aim (degrees) while a no-candidate search runs, and the seconds to the shot.</summary>
    private static List<float> SweepFrames(bool disguised, out float seconds)
    {
        // The player info has to be filled in through beforePlayers, ahead of the creation of the
        // players.
        using var t = new BotTable(seed: 7, start: false, beforePlayers: () =>
        {
            var info = PlayerInfo.Create();
            info.AiModeLaunched = disguised;
            info.AIBotName = "Guest_4821";
        });
        var bot = t.Bot("1");
        bot.ballType = BallType.SOLID;
        StripesOnly(t);
        t.StartTurn(bot);
        // Runs about three frames past the first pause, so the list starts with the sweep already
        // turning and not with frames at rest.
        t.Host.RunFor(Player_AI.ThinkDelay + 0.05f);
        var turned = new List<float>();
        float last = BotTable.AimYaw(bot);
        double start = t.Host.Engine.Time.RealtimeSinceStartup;
        var body = t.Ball(0).Body!;
        // The search has ended once the cue rests for the second pause; stop a frame into it.
        while (body.Velocity == Vector3.Zero && t.Host.Engine.Time.RealtimeSinceStartup - start < 40)
        {
            t.Host.Step();
            float yaw = BotTable.AimYaw(bot);
            // The remainder folds the difference into −180 to 180, so a step from 359 to 1 degree
            // counts as 2 and not 358. The sign is dropped.
            turned.Add(MathF.Abs(MathF.IEEERemainder(yaw - last, 360f)));
            last = yaw;
        }
        seconds = (float)(t.Host.Engine.Time.RealtimeSinceStartup - start);
        // The frames at rest after the last turn belong to the second pause and are cut off, so a
        // zero that remains is a stop within the sweep. If the aim never turned, the index is −1
        // and the list comes out empty.
        int end = turned.FindLastIndex(d => d > 0f);
        return turned.Take(end + 1).ToList();
    }

    /// <summary>A ball <paramref name="ballFromPocket"/> from a pocket and the cue ball behind it, all three in a line.</summary>
    private static (Vector3 Ball, Vector3 Cue) LinedUp(BotTable t, PocketPlace place, float ballFromPocket, float cueBehind)
    {
        var pocket = t.PocketCentre(place) with { Y = 0 };
        // The signs alone give the direction, so from a corner it is an exact diagonal: a pocket
        // at positive X and Z gives (−1, 0, −1) before normalising.
        var towardsCentre = Vector3.Normalize(new Vector3(-MathF.Sign(pocket.X), 0, -MathF.Sign(pocket.Z)));
        var ball = pocket + towardsCentre * ballFromPocket;
        return (ball, ball + towardsCentre * cueBehind);
    }

    /// <summary>Only three stripes on the table, well apart; every other ball out of play.</summary>
    private static void StripesOnly(BotTable t)
    {
        // The eight goes as well, so a player on solids finds no ball to aim at.
        t.Remove(Enumerable.Range(1, 15).Where(n => n is not (10 or 12 or 14)).ToArray());
        t.Place((10, new Vector3(0.8f, 0, 0.3f)), (12, new Vector3(-0.7f, 0, -0.4f)), (14, new Vector3(0.2f, 0, -0.5f)), (0, Vector3.Zero));
    }
}
