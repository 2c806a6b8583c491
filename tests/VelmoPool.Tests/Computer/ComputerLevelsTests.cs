using System.Numerics;
using Velmo.Engine;
using VelmoPool.Core;
using VelmoPool.Match;
using VelmoPool.Players;
using VelmoPool.Scenes;
using VelmoPool.Screens;
using VelmoPool.Tables;
using VelmoPool.Tests.OfflineMatch;

namespace VelmoPool.Tests.Computer;

public sealed class ComputerLevelsTests
{
    /// <summary>A table for one Hard turn on solids: only the named balls in play, each at its spot.</summary>
    private static BotTable HardOnSolids(params (int Ball, Vector3 At)[] spots)
    {
        var t = new BotTable(start: false);
        var bot = t.Bot("1");
        bot.difficulty = AiDifficulty.Hard;
        bot.ballType = BallType.SOLID;
        t.Bot("2").ballType = BallType.STRIPED;
        t.PocketAllBut(bot, spots.Select(s => s.Ball).Where(n => n != 0).ToArray());
        t.Place(spots);
        Velmo.Engine.Physics.Physics.SyncTransforms();
        return t;
    }

    private static AiShotPlanner PlannerFor(BotTable t, Player_AI bot)
    {
        t.Driver.BeginTurn(bot, isBreak: false, ballInHand: false);
        return new AiShotPlanner(AiTableViews.Of(t.Driver, bot.CueController!)!, t.Driver.State);
    }

    // A straight pot, and cuts of about 30 degrees into a corner and a side pocket, all open: Hard plays, and the ball drops.
    [Theory]
    [InlineData(PocketPlace.FootRight, 0.6f, 0f)]
    [InlineData(PocketPlace.FootLeft, 0.5f, 0.3f)]
    [InlineData(PocketPlace.SideRight, 0.4f, -0.3f)]
    public void Hard_pots_an_open_shot_in_play(PocketPlace place, float back, float side)
    {
        var probe = new BotTable(start: false);
        var hole = probe.PocketCentre(place) with { Y = 0 };
        probe.Dispose();
        var ballAt = hole * 0.55f;
        var line = Vector3.Normalize(hole - ballAt);
        var across = Vector3.Cross(Vector3.UnitY, line);
        var cueAt = ballAt - line * back + across * side;
        using var t = HardOnSolids((0, cueAt), (3, ballAt), (11, new Vector3(-0.9f, 0, -0.4f)));
        var bot = t.Bot("1");

        t.StartTurn(bot);
        Assert.NotNull(t.RunUntilStrike());
        var planned = bot.PlannedShot!;
        var plannerAtStrike = bot.Planner!;
        Assert.True(t.RunUntilJudged());

        var turn = t.Judged[^1];
        Assert.Equal(MoveType.SCORED, turn.MoveType);
        Assert.Contains(3, turn.PocketedBalls);
        Assert.True(planned.Shot.Kind == AiShotKind.Pot, string.Join("\n", plannerAtStrike.Outcomes.Select(o => $"{o.Shot} {o.Verdict.MoveType} {string.Join(',', o.Record.PocketedBalls)} hit {o.Record.FirstContact} {o.Score}")));
        Assert.Equal(turn.PocketedBalls, planned.Record.PocketedBalls);
    }

    // With the ball in hand and the cue ball left where the only solid cannot be seen, Hard puts it behind a straight
    // pot and makes it.
    [Fact]
    public void Hard_places_a_ball_in_hand_behind_a_pot_and_makes_it()
    {
        using var t = HardOnSolids((0, new Vector3(-1.0f, 0, 0f)), (5, new Vector3(0.6f, 0, -0.2f)), (9, new Vector3(-0.9f, 0, 0f)), (10, new Vector3(-0.95f, 0, 0.06f)), (11, new Vector3(-0.95f, 0, -0.06f)));
        var bot = t.Bot("1");

        t.StartTurn(bot, ballInHand: true);
        Assert.NotNull(t.RunUntilStrike());
        var planned = bot.PlannedShot!;
        // A frame after the strike the cue ball is still on its line: the shot is full ball, straight through the five.
        var toBall = Vector3.Normalize((t.Ball(5).Transform.Position - t.Ball(0).Transform.Position) with { Y = 0 });
        Assert.True(Vector3.Dot(toBall, planned.Shot.Direction) > MathF.Cos(0.5f * MathF.PI / 180f), $"a cut: {planned.Shot.Direction} against {toBall}");
        Assert.True(t.RunUntilJudged());

        var turn = t.Judged[^1];
        Assert.Equal(MoveType.SCORED, turn.MoveType);
        Assert.Equal(new[] { 5 }, turn.PocketedBalls);
    }

    // The only solid lies snug on the far cushion behind a row of stripes: no straight pot or bank drops in any of the
    // planner's trials, so it turns to safeties and plays one its own trial shows to be fair, leaving the opponent no
    // more straight pots than any other fair safety it tried.
    [Fact]
    public void With_nothing_makeable_Hard_plays_a_fair_safety()
    {
        var spots = new List<(int, Vector3)> { (0, new Vector3(-0.9f, 0, 0f)), (4, new Vector3(0.55f, 0, 0.6f)) };
        int[] stripes = { 9, 10, 11, 12, 13, 14, 15 };
        for (int i = 0; i < stripes.Length; i++)
            spots.Add((stripes[i], new Vector3(0.2f + 0.062f * i, 0, 0.5f)));
        using var t = HardOnSolids(spots.ToArray());
        var bot = t.Bot("1");
        var planner = PlannerFor(t, bot);

        var best = planner.Run()!;

        Assert.DoesNotContain(planner.Outcomes, o => o.Shot.Kind != AiShotKind.Safety && o.Verdict.MoveType is MoveType.SCORED or MoveType.WIN);
        Assert.Contains(planner.Outcomes, o => o.Shot.Kind == AiShotKind.Safety);
        Assert.Equal(AiShotKind.Safety, best.Shot.Kind);
        Assert.False(best.IsFoul, best.Verdict.Foul);
        Assert.Equal(4, best.Record.FirstContact);
        if (best.Verdict.MoveType == MoveType.NOT_SCORED)
            Assert.Equal(planner.Outcomes.Where(o => !o.IsFoul).Min(o => o.OpponentShotsLeft), best.OpponentShotsLeft);
    }

    // Random tables of the potting bench's kind: whenever one of its trials is fair, the shot chosen is fair, and no trial
    // scores above the one chosen.
    [Theory]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(11)]
    [InlineData(19)]
    public void Hard_never_chooses_a_shot_its_trial_fouls_when_a_fair_one_exists(int seed)
    {
        using var t = new BotTable(seed: seed, start: false);
        var bot = t.Bot("1");
        bot.difficulty = AiDifficulty.Hard;
        RandomTable(t, bot, new RandomSource(seed));
        var planner = PlannerFor(t, bot);

        var best = planner.Run()!;

        Assert.NotEmpty(planner.Outcomes);
        if (planner.Outcomes.Any(o => !o.IsFoul))
            Assert.False(best.IsFoul, $"chose a foul ({best.Verdict.Foul}) over a fair shot");
        Assert.Equal(planner.Outcomes.Max(o => o.Score), best.Score);
    }

    // Two runs of the same seeded match, Hard against Normal, play the same shots to the same verdicts and table.
    [Fact]
    public void A_seeded_match_with_Hard_plays_the_same_way_twice()
    {
        static (List<string> Turns, List<Vector3> Balls) Play()
        {
            using var t = new BotTable(seed: 5);
            t.Bot("1").difficulty = AiDifficulty.Hard;
            var turns = new List<string>();
            while (turns.Count < 8 && !t.Driver.IsGameConcluded && t.RunUntilJudged())
            {
                var turn = t.Judged[^1];
                turns.Add($"{turn.PlayerId}:{turn.MoveType}:{string.Join(',', turn.PocketedBalls)}:{string.Join(',', turn.BallsHitByCueBall)}");
            }
            return (turns, Enumerable.Range(0, 16).Select(n => t.Ball(n).Transform.Position).ToList());
        }

        var first = Play();
        var second = Play();
        Assert.True(first.Turns.Count >= 4, string.Join(" | ", first.Turns));
        Assert.Contains(first.Turns, s => s.StartsWith("1:", StringComparison.Ordinal));
        Assert.Equal(first.Turns, second.Turns);
        Assert.Equal(first.Balls, second.Balls);
    }

    // The picker under "Play vs Computer" stores the level; the next match against the computer plays at it and shows it
    // on the computer's card.
    [Theory]
    [InlineData(AiDifficulty.Easy, "BOT (Easy)")]
    [InlineData(AiDifficulty.Normal, "BOT (Normal)")]
    [InlineData(AiDifficulty.Hard, "BOT (Hard)")]
    public void The_level_picked_in_the_menu_reaches_the_match(AiDifficulty level, string card)
    {
        using var scene = new OpenedScene("MainMenu", 0.5f, () => GameManager.IsFirstTimeTut = false);
        var picker = GameObject.FindObjectOfType<AiDifficultyPicker>()!;
        picker.buttons.Single(b => b.Level == level).Button.OnClick.Invoke();
        Assert.Equal((int)level, PlayerPrefs.GetInt(AiDifficultySetting.k_aiDifficulty, -1));

        GameObject.FindObjectOfType<MainMenuUI>()!.BotMatchBtn_OnClick();
        Assert.True(scene.Host.RunUntil(() => GameObject.FindObjectOfType<Player_AI>() != null, 10f));
        scene.Host.RunFor(0.5f);

        var bot = GameObject.FindObjectOfType<Player_AI>()!;
        Assert.Equal(level, bot.difficulty);
        Assert.Equal(card, bot.ui!.nameTxt!.Value);
        Assert.Equal("BOT", bot.playerName);
    }

    [Theory]
    [InlineData(0f, 90f, 90f)]
    [InlineData(90f, 0f, -90f)]
    [InlineData(170f, -170f, 20f)]
    [InlineData(-170f, 170f, -20f)]
    public void The_cue_turns_onto_the_planned_line_the_short_way(float fromDeg, float toDeg, float expected)
    {
        // Yaw counter-clockwise seen from above: +x turns towards −z.
        static Vector3 Dir(float deg) => new(MathF.Cos(deg * MathF.PI / 180f), 0, -MathF.Sin(deg * MathF.PI / 180f));
        Assert.Equal(expected, Player_AI.SignedYaw(Dir(fromDeg), Dir(toDeg)), 3);
    }

    /// <summary>Three solids and three stripes anywhere on the cloth, the computer on solids, the other balls down.</summary>
    private static void RandomTable(BotTable t, Player_AI bot, RandomSource random)
    {
        bot.ballType = BallType.SOLID;
        t.Bot("2").ballType = BallType.STRIPED;
        int[] keep = { 2, 4, 6, 10, 12, 14 };
        t.PocketAllBut(bot, keep);
        var area = t.Driver.PoolTable.PlayingAreaBounds;
        float r = t.Radius;
        var placed = new List<Vector3>();
        foreach (int n in keep.Prepend(BallNumbers.CueBall))
        {
            Vector3 at;
            do
                at = new Vector3(random.Range(area.Min.X + r, area.Max.X - r), r, random.Range(area.Min.Z + r, area.Max.Z - r));
            while (placed.Any(p => Vector3.Distance(p, at) < 2.2f * r));
            placed.Add(at);
            t.Ball(n).PlaceAt(at);
        }
        Velmo.Engine.Physics.Physics.SyncTransforms();
    }
}
