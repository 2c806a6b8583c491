using System.Numerics;
using Velmo.Engine;
using VelmoPool.Art;
using VelmoPool.Core;
using VelmoPool.Cue;
using VelmoPool.Match;

namespace VelmoPool.Tests.Aiming;

public sealed class GuideLineTests
{
    private static readonly Vector3 CueAt = new(-0.5f, 0f, 0.1f);
    private static readonly Vector3 ObjectAt = new(0.1f, 0f, 0.1f);

    /// <summary>A table with the cue ball and ball 5 (a solid) and ball 12 (a stripe) on it, the rest parked.</summary>
    private static AimMatch Table()
    {
        var m = new AimMatch();
        m.ParkAllBut(5, 12);
        m.Place((0, CueAt.X, CueAt.Z), (5, ObjectAt.X, ObjectAt.Z), (12, ObjectAt.X, -0.4f));
        return m;
    }

    private static void AimAt(AimMatch m, Vector3 point)
    {
        m.Cue1.AutoAimAt(point);
        // The guideline follows the aim in the cue's next frame.
        m.Host.Step();
    }

    private static float Length(SpriteRenderer? line) => line is { Enabled: true } ? line.Size.X : -1f;

    // The cut angle between the aim and the line of centres at the contact.
    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(60f)]
    public void A_ball_the_player_may_hit_gets_the_ghost_ball_and_both_balls_paths(float cut)
    {
        using var m = Table();
        float r = m.Ball(0).Radius;
        var ball = m.Pos(5);
        // The ghost-ball aim for that cut: the cue ball comes along +x and touches where the line of centres
        // leaves at the cut angle.
        float c = cut * MathF.PI / 180f;
        var centres = new Vector3(MathF.Cos(c), 0f, MathF.Sin(c));
        var ghost = ball - centres * 2f * r;
        m.Place((0, ghost.X - 0.5f, ghost.Z));
        AimAt(m, ghost);
        var g = m.Cue1.GuideLine!;
        float aimLength = m.Cue1.AimLength;

        Assert.True(g.IsGhostBallShown && g.IsGhostBallAllowed);
        Assert.True(Vector3.Distance(ghost, g.ghostBall!.Transform.Position) < 1e-3f);
        Assert.Equal(Vector3.Distance(m.Pos(0), ghost), Length(g.lineMainRenderer), 3);
        Assert.Equal(aimLength * MathF.Sin(c), Length(g.lineSourceRenderer), 3);
        Assert.Equal(aimLength, Length(g.lineTargetRenderer), 3);
        // The object ball's line starts at the ball and runs on along the line of centres.
        var target = g.lineTarget!.Transform.Position;
        Assert.True(Vector3.Distance(ball + centres * aimLength / 2f, target) < 1e-3f);
        Assert.Equal(CueTemplates.AccuracyRotationSpeed, m.Cue1.CueRotationSpeed);
    }

    [Fact]
    public void A_cushion_ahead_gets_the_ghost_ball_against_it_no_direction_lines_and_coarse_aiming()
    {
        using var m = Table();
        AimAt(m, m.Pos(0) - new Vector3(0f, 0f, 1f));
        var g = m.Cue1.GuideLine!;

        Assert.True(g.IsGhostBallShown && g.IsGhostBallAllowed);
        Assert.Equal(-1f, Length(g.lineSourceRenderer));
        Assert.Equal(-1f, Length(g.lineTargetRenderer));
        Assert.True(Length(g.lineMainRenderer) > 0.3f);
        Assert.Equal(1f, m.Cue1.CueRotationSpeed);
        // The ghost ball sits against the top cushion, straight up the table from the cue ball.
        var ghost = g.ghostBall!.Transform.Position;
        Assert.True(ghost.Z < m.Pos(0).Z - 0.5f && MathF.Abs(ghost.X - m.Pos(0).X) < 1e-3f);
    }

    [Fact]
    public void A_ball_of_the_other_group_gets_the_restricted_ghost_ball_and_leaves_the_aiming_speed_as_it_was()
    {
        using var m = Table();
        m.P1.ballType = BallType.SOLID;
        var g = m.Cue1.GuideLine!;

        AimAt(m, m.Pos(5));
        Assert.Equal(CueTemplates.AccuracyRotationSpeed, m.Cue1.CueRotationSpeed);
        AimAt(m, m.Pos(12));
        Assert.True(g.IsGhostBallShown);
        Assert.False(g.IsGhostBallAllowed);
        Assert.Same(GameArt.GhostBallRestricted, g.ghostBallRenderer!.Sprite);
        Assert.Equal(-1f, Length(g.lineSourceRenderer));
        Assert.Equal(-1f, Length(g.lineTargetRenderer));
        Assert.True(Length(g.lineMainRenderer) > 0.3f);
        Assert.Equal(CueTemplates.AccuracyRotationSpeed, m.Cue1.CueRotationSpeed);

        AimAt(m, m.Pos(0) - new Vector3(0f, 0f, 1f));
        AimAt(m, m.Pos(12));
        Assert.False(g.IsGhostBallAllowed);
        Assert.Equal(1f, m.Cue1.CueRotationSpeed);
    }

    [Fact]
    public void Nothing_along_the_aim_hides_the_whole_guideline()
    {
        using var m = Table();
        AimAt(m, m.Pos(5));
        // Where a pocketed cue ball waits, far above the table: nothing lies within reach of a cast from there.
        m.Ball(0).SetGravity(false);
        m.Ball(0).PlaceAt(Tables.Ball.ParkedCueBallPosition);
        m.Host.Step();
        var g = m.Cue1.GuideLine!;

        Assert.False(g.IsGhostBallShown);
        Assert.All(new[] { g.lineMainRenderer, g.lineSourceRenderer, g.lineTargetRenderer }, l => Assert.False(l!.Enabled));
    }

    [Fact]
    public void The_pieces_are_made_once_follow_the_aim_every_frame_and_go_with_the_turn()
    {
        using var m = Table();
        int pieces = GameObject.FindObjectsOfType<SpriteRenderer>(includeInactive: true).Count;
        var g = m.Cue1.GuideLine!;
        var main = g.lineMain;
        var lengths = new HashSet<float>();
        for (int i = 0; i < 30; i++)
        {
            m.Host.Input.AddWheel(4f);
            m.Host.Step();
            lengths.Add(MathF.Round(Length(g.lineMainRenderer), 3));
        }
        Assert.True(lengths.Count > 5, "the main line did not follow the turning aim");
        Assert.Equal(pieces, GameObject.FindObjectsOfType<SpriteRenderer>(includeInactive: true).Count);
        Assert.Same(main, g.lineMain);

        // The turn ends: the cue and its guideline go.
        m.P1.EndTurn(timeFoul: false);
        m.Host.Step();
        Assert.False(g.IsGhostBallShown);
        Assert.False(g.lineMainRenderer!.Enabled);
        Assert.False(m.Cue1.cueSpriteRenderer!.IsActiveAndEnabled);
    }

    [Fact]
    public void A_cue_the_local_player_does_not_control_is_drawn_see_through_with_its_guideline()
    {
        using var m = Table();
        m.Cue1.SetCueOpacity(m.Cue1.disabledOpacity);
        var g = m.Cue1.GuideLine!;
        byte alpha = (byte)MathF.Round(0.6f * 255f);
        Assert.Equal(alpha, m.Cue1.cueSpriteRenderer!.Color.A);
        Assert.All(new[] { g.lineMainRenderer, g.lineSourceRenderer, g.lineTargetRenderer, g.ghostBallRenderer }, r =>
        {
            Assert.Equal(alpha, r!.Color.A);
            Assert.Equal(g.lineMainRenderer!.Color with { A = 0 }, r.Color with { A = 0 });
        });
    }
}
