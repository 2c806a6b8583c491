/*
 * Drives the match rules with calls that normal play does not make, and checks that each leaves
 * one outcome. Three of the tests play on a BotTable, whose host steps the game while its driver
 * keeps the list of turns and the table records those judged. The last opens the local game scene
 * instead and checks which table look is drawn for a chosen game type.
 */
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.Physics;
using VelmoPool.Art;
using VelmoPool.Match;
using VelmoPool.Players;
using VelmoPool.Scenes;
using VelmoPool.Tables;
using VelmoPool.Tests.Computer;
using VelmoPool.Tests.OfflineMatch;
using VelmoPool.UI;

namespace VelmoPool.Tests.Guards;

/// <summary>Messages a peer could send that no screen does: each is refused or has one outcome only.</summary>
public sealed class RuleGuardTests
{
    [Fact]
    public void A_second_end_of_turn_while_the_shot_is_judged_starts_no_second_judgement()
    {
        using var t = new BotTable(start: false);
        using var capture = Log.Capture();
        var shooter = t.Bot("1");
        t.StartTurn(shooter);
        shooter.TakeShot(0.6f);
        // The shot has already ended this turn. Calling the driver by hand delivers a second end
        // of turn while that shot still waits for its judgement.
        t.Driver.OnTurnTaken(shooter, timeFoul: false);

        Assert.True(t.RunUntilJudged());
        // Well inside the next player's thinking time: a second judgement would have come by now.
        t.Host.RunFor(Player_AI.ThinkDelay * 0.8f);

        // One judged turn and one opened after it make two. A second judgement would show as
        // another entry in Judged or as a third turn.
        var judged = Assert.Single(t.Judged);
        Assert.Same(t.Driver.turns[0], judged);
        Assert.Equal(2, t.Driver.turns.Count);
        Assert.Empty(t.Driver.turns[1].PocketedBalls);
        Assert.Contains("The turn has ended already; its shot is judged once.", capture.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_ball_in_the_collector_that_meets_a_pocket_again_is_not_pocketed_twice()
    {
        using var t = new BotTable(start: false);
        var (first, second) = (t.Bot("1"), t.Bot("2"));
        var ball = t.Ball(3);
        var pocket = GameObject.FindGameObjectsWithTag(Pocket.PocketTag)[0].GetComponent<Collider>()!;

        t.StartTurn(first);
        ball.HandleTriggerEnter(pocket, isServer: true);
        Assert.True(t.Host.RunUntil(() => !ball.IsPocketing, 20f), "the ball never reached the collector");
        Assert.Contains(3, t.Driver.turns[^1].PocketedBalls);
        // Kept so that a second ride to the collector would show as a changed position.
        var resting = ball.Transform.Position;

        // A new turn begins with its own empty list, so a ball counted twice would appear there
        // and not be hidden among the first turn's balls.
        t.StartTurn(second);
        ball.HandleTriggerEnter(pocket, isServer: true);
        t.Host.Steps(5);

        Assert.False(ball.IsPocketing);
        Assert.Empty(t.Driver.turns[^1].PocketedBalls);
        Assert.Equal(resting, ball.Transform.Position);
    }

    /// <summary>
    /// NaN fails every ordered comparison, so a check made only of "below the minimum" and "above
    /// the maximum" would let it through.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void The_computer_refuses_a_strength_that_is_not_a_number_before_the_strike(float strength)
    {
        using var t = new BotTable(start: false);
        using var capture = Log.Capture();
        var bot = t.Bot("1");
        // A short clock bounds the wait at the end of the test, where the turn must still finish
        // after the refused shot.
        bot.CueController!.MaxTimePerMove = 3f;
        t.StartTurn(bot);

        bot.TakeShot(strength);
        t.Host.Step();

        Assert.False(bot.IsTurnTaken);
        Assert.Equal(Vector3.Zero, t.Ball(0).Body!.Velocity);
        Assert.Contains(capture.Messages(LogLevel.Warning), m => m.StartsWith("The computer's shot strength", StringComparison.Ordinal));
        // The turn still ends: the computer's own shot or the clock.
        Assert.True(t.RunUntilJudged());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_chosen_game_types_table_look_wins_over_the_players_table_when_it_has_one(bool gameTypeHasLook)
    {
        // The last cloth design is used because the fallback look is the first one. The NotSame
        // check below makes sure the two differ, as the test could not tell them apart otherwise.
        int gameCloth = GameArt.ClothDesigns.Count - 1;
        using var scene = new OpenedScene(GameScenes.GameLocal, 0.5f, () => GameTypeSelection.SetSelectedGame(new GameType
        {
            Table_Name = "stake",
            TableSprite = gameTypeHasLook ? GameArt.Table(gameCloth) : null,
            TableBgSprite = gameTypeHasLook ? GameArt.Cloth(gameCloth) : null,
        }));
        var table = GameObject.FindObjectOfType<Table>()!;
        // No account is logged in: the player's table is the catalogue's first.
        var playersOwn = VelmoPool.Account.PlayerInfo.Instance!.GetSelectedTable()?.TableSprite ?? GameArt.Table(0);
        Assert.NotSame(GameArt.Table(gameCloth), playersOwn);

        Assert.Same(gameTypeHasLook ? GameArt.Table(gameCloth) : playersOwn, table.tableRenderer!.Sprite);
        Assert.NotNull(table.tableBgRenderer);
        // Without a look of its own the game type leaves the cloth empty: the fallback replaces
        // the table picture only.
        Assert.Same(gameTypeHasLook ? GameArt.Cloth(gameCloth) : null, table.tableBgRenderer!.Sprite);
    }
}
