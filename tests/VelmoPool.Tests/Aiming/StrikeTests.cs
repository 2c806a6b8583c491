/*
 * Plays shots on a simulated table and checks the result: the strike itself, draw and follow, side
 * spin off a cushion, and a pull cut off by the shot clock. Most tests park the balls they do not
 * need, place the others, aim, set the spin if any, then pull and release the power strip. The
 * host then runs until ball positions or the driver's turns give the answer. Results come from
 * physics, so they are held to tolerances and thresholds rather than exact positions.
 */
using System.Numerics;
using Velmo.Engine.Physics;
using Velmo.Physics;
using VelmoPool.Tables;
using VelmoPool.Art;
using VelmoPool.Cue;
using VelmoPool.Match;

namespace VelmoPool.Tests.Aiming;

public sealed class StrikeTests
{
    [Fact]
    public void Letting_the_strip_go_strikes_along_the_aim_at_the_cues_speed_and_ends_the_turn()
    {
        using var m = new AimMatch();
        m.ParkAllBut();
        m.Place((0, -0.4f, 0f));
        m.Cue1.AutoAimAt(new Vector3(0.4f, 0f, -0.3f));
        m.Host.Step();
        // Read before the release, because the strike ends the turn and the direction is needed
        // afterwards for comparison.
        var aim = m.Cue1.ShotDirection;

        m.PullPower(0.6f);
        // Has to be read while the strip is held: letting go sets it back to 0, and the expected
        // speed is worked out from this value.
        float value = m.Power.Value;
        m.ReleasePower();

        var velocity = m.Ball(0).Body!.Velocity;
        float expected = CueStrike.Speed(value, m.Power.ignoreBelowValue, m.Cue1.MinStrength, m.Cue1.MaxStrength);
        // A frame's physics steps have run since the strike: the cloth has taken a little off.
        Assert.Equal(expected, velocity.Length(), expected * 0.03f);
        // A cosine above 0.9999 allows the ball to leave the aim by about 0.8 degrees.
        Assert.True(Vector3.Dot(Vector3.Normalize(velocity), aim) > 0.9999f);
        Assert.Contains(GameSounds.CueStrike.Name, m.Host.Audio.Played);
        Assert.False(m.Cue1.IsActive);
        Assert.Equal(0f, m.Power.Value);
        Assert.True(m.RunUntilJudged());
    }

    // A full-ball pot from half a metre: the knob's height decides where the cue ball goes after the contact.
    [Theory]
    [InlineData(-1f, -1)]   // knob pulled down: back spin draws the cue ball back
    [InlineData(1f, 1)]     // knob up: top spin follows through
    public void The_knob_gives_real_draw_and_follow_after_a_full_ball_hit(float knobY, int sense)
    {
        using var m = new AimMatch();
        m.ParkAllBut(1);
        var pocket = m.PocketCentre(PocketPlace.FootRight);
        // The point (0.6, 0, 0.05) only fixes the direction of approach. Object ball and cue ball
        // are both set back from the pocket along this one line, which makes the hit full.
        var toPocket = Vector3.Normalize(new Vector3(pocket.X, 0, pocket.Z) - new Vector3(0.6f, 0, 0.05f));
        var objectAt = pocket - toPocket * 0.45f;
        var cueAt = objectAt - toPocket * 0.5f;
        m.Place((1, objectAt.X, objectAt.Z), (0, cueAt.X, cueAt.Z));
        GameManager.IsAutoAim = true;
        m.Tap(m.Screen(m.Pos(1)));
        m.Host.Step();
        // The cue ball's centre at the moment of contact, two radii short of the object ball.
        // Along measures from here, positive towards the pocket, so draw comes out negative and
        // follow positive.
        var contact = m.Pos(1) - toPocket * (2f * m.Ball(0).Radius);
        float Along(Vector3 p) => Vector3.Dot(p - contact, toPocket);

        m.ChooseSpin(new Vector2(0f, knobY));
        Assert.Equal(new Vector2(0f, knobY), m.Hud.spinKnob!.Input);
        m.PullPower(0.6f);
        m.ReleasePower();
        float furthest = float.MinValue;
        Assert.True(m.Host.RunUntil(() =>
        {
            var p = m.Pos(0);
            // Positions ten metres or more from the origin are left out, so a ball taken off the
            // table cannot count as follow.
            if (p.Length() < 10f)
                furthest = MathF.Max(furthest, Along(p));
            return m.Driver.turns.Count > 1 || m.Driver.IsGameConcluded;
        }, timeout: 60f));

        Assert.Contains(1, m.Driver.turns[0].PocketedBalls);
        Assert.Equal(1, m.Driver.turns[0].BallsHitByCueBall[0]);
        // Draw is judged by where the ball is at the end. Follow is judged by the furthest point,
        // since the ball may run back from a cushion or drop before the turn is over.
        if (sense < 0)
            Assert.True(Along(m.Pos(0)) < -0.1f, $"the cue ball stopped {Along(m.Pos(0)):0.000} m from the contact");
        else
            Assert.True(furthest > 0.25f, $"the cue ball went only {furthest:0.000} m past the contact");
    }

    // Straight up the screen into the top cushion: side spin throws the rebound to the side of the knob.
    [Theory]
    [InlineData(1f, 1)]
    [InlineData(-1f, -1)]
    [InlineData(0f, 0)]
    public void Side_spin_throws_a_cushion_rebound_to_the_knobs_side(float knobX, int sense)
    {
        using var m = new AimMatch();
        m.ParkAllBut();
        m.Place((0, 0.3f, 0.1f));
        // The target has the same X as the ball, so the path runs along Z alone and a sideways
        // shift on the way back comes from the spin.
        m.Cue1.AutoAimAt(new Vector3(0.3f, 0f, -0.5f));
        m.Host.Step();
        m.ChooseSpin(new Vector2(knobX, 0f));
        var start = m.Pos(0);

        m.PullPower(0.4f);
        m.ReleasePower();
        bool hitCushion = false;
        // Stays null if the ball never gets back to its starting line, which the null check below
        // turns into a failure.
        float? sideways = null;
        m.Host.RunUntil(() =>
        {
            var p = m.Pos(0);
            // The shot leaves towards negative Z, so a positive Z speed means it has rebounded.
            // The flag stays set once the ball has turned.
            hitCushion |= m.Ball(0).Body!.Velocity.Z > 0.05f;
            if (hitCushion && p.Z >= start.Z)
                sideways = p.X - start.X;
            return sideways != null;
        }, timeout: 20f);

        Assert.NotNull(sideways);
        if (sense == 0)
            Assert.InRange(sideways!.Value, -0.01f, 0.01f);
        else
            Assert.True(sense * sideways!.Value > 0.03f, $"the rebound came back {sideways:0.000} m to the side");
    }

    [Fact]
    public void A_pull_held_past_the_shot_clock_fires_nothing_when_it_is_let_go()
    {
        using var m = new AimMatch();
        m.PullPower(0.7f);
        Assert.True(m.Host.RunUntil(() => m.Driver.CurrentPlayer == m.P2, timeout: 40f));
        // The turn ended on time: the strip is back at rest although the finger still holds it.
        Assert.Equal(0f, m.Power.Value);

        m.ReleasePower();
        // Gives a wrongly fired shot a second to show as a moving ball or a further turn.
        m.Host.RunFor(1f);

        Assert.True(m.Ball(0).IsAtRest);
        Assert.Equal(2, m.Driver.turns.Count);
        Assert.Same(m.P2, m.Driver.CurrentPlayer);
    }
}
