/*
 * Pins the small shared terms of the game: ball types and their numbers, enumeration values, the
 * lists a Turn keeps, the registry of balls in GameManager, and the short forms of names and coin
 * amounts. Most tests are plain tables of input and expected output. The registry test differs, as
 * it changes static state that outlives it and therefore has to remove its ball again.
 */
using Velmo.Engine;
using VelmoPool.Core;
using VelmoPool.Match;
using VelmoPool.Tables;

namespace VelmoPool.Tests.Match;

public class VocabularyTests
{
    /// <summary>
    /// The rows sit on the edges of each range, 1 to 7 for solids and 9 to 15 for stripes, with one
    /// number just outside at either end.
    /// </summary>
    [Theory]
    [InlineData(0, BallType.CUE)]
    [InlineData(1, BallType.SOLID)]
    [InlineData(7, BallType.SOLID)]
    [InlineData(8, BallType.EIGHT)]
    [InlineData(9, BallType.STRIPED)]
    [InlineData(15, BallType.STRIPED)]
    [InlineData(16, BallType.UNKNOWN)]
    [InlineData(-1, BallType.UNKNOWN)]
    public void A_ball_type_follows_from_its_number(int number, BallType expected) =>
        Assert.Equal(expected, BallNumbers.TypeOf(number));

    [Fact]
    public void The_enumerations_keep_their_wire_values()
    {
        // These numbers are sent between players, so reordering the members or inserting one would
        // make a peer read a different meaning from the same bytes.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, new[] { BallType.SOLID, BallType.STRIPED, BallType.EIGHT, BallType.CUE, BallType.UNKNOWN }.Select(t => (int)t));
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, new[] { MoveType.WIN, MoveType.LOSS, MoveType.FOUL, MoveType.SCORED, MoveType.NOT_SCORED }.Select(t => (int)t));
    }

    [Fact]
    public void A_turn_records_each_ball_once_in_order_of_first_contact()
    {
        var turn = new Turn(null, isBreak: true);
        Assert.True(turn.IsBreak);
        Assert.Equal(MoveType.WIN, turn.MoveType); // the zero value until judged
        // The repeated 5 and 3 are dropped and the first contacts keep their order, leaving 5, 3,
        // 9.
        foreach (var n in new[] { 5, 3, 5, 3, 9 })
            turn.AddToBallsHitByCueBall(n);
        turn.AddToPocketedBalls(0);
        turn.AddToPocketedBalls(0);
        turn.AddToCushionedBalls(0);
        Assert.Equal(new[] { 5, 3, 9 }, turn.BallsHitByCueBall);
        Assert.Equal(new[] { 0 }, turn.PocketedBalls);
        Assert.True(turn.IsCueBallPocketed);
        Assert.False(turn.IsEightBallPocketed);
        turn.AddToPocketedBalls(8);
        Assert.True(turn.IsEightBallPocketed);
    }

    /// <summary>
    /// Adds nothing of its own, so the name, type and text checked below come from Ball and the
    /// registry.
    /// </summary>
    private sealed class TestBall : Ball
    {
    }

    [Fact]
    public void The_registry_names_balls_and_forgets_removed_ones()
    {
        using var host = new HeadlessHost();
        var ball = new GameObject("ball").AddComponent<TestBall>(b => b.ballNumber = 8);
        // The registry is static, so the count of 1 below holds only if no other test has left a
        // ball behind; the finally block keeps that true even when an assertion fails.
        GameManager.AddBall(8, ball);
        try
        {
            Assert.Equal("BALL 8", ball.GameObject.Name);
            Assert.Same(ball, GameManager.GetBall(8));
            Assert.Equal(1, GameManager.BallsCount);
            Assert.Equal(BallType.EIGHT, ball.Type);
            Assert.Equal("8", ball.ToString());
        }
        finally
        {
            GameManager.RemoveBall(8);
        }
        // Removing a number that is already gone must do nothing, neither throwing nor pushing the
        // count below 0.
        GameManager.RemoveBall(8);
        Assert.Equal(0, GameManager.BallsCount);
    }

    /// <summary>
    /// Exactly 20 characters pass unchanged; at 25 the last five are cut without an ellipsis.
    /// </summary>
    [Theory]
    [InlineData("Short", "Short")]
    [InlineData("ExactlyTwentyChars!!", "ExactlyTwentyChars!!")]
    [InlineData("TwentyFiveCharactersLong!", "TwentyFiveCharacters")]
    [InlineData("", "")]
    public void Names_are_cut_to_twenty_characters(string name, string shown) =>
        Assert.Equal(shown, Formatter.FormatName(name));

    /// <summary>
    /// Amounts are shortened from 10000 by magnitude, so -25000 becomes -25K while -9999 stays
    /// whole. Thousands keep one decimal and millions two, without trailing zeros. The suffix is
    /// chosen before rounding: 999999 is 999.999 thousand, which rounds to 1000K and not 1M.
    /// Exactly one billion still counts in millions.
    /// </summary>
    [Theory]
    [InlineData(250f, "250")]
    [InlineData(5000f, "5000")]
    [InlineData(9999f, "9999")]
    [InlineData(10000f, "10K")]
    [InlineData(12345f, "12.3K")]
    [InlineData(999999f, "1000K")]
    [InlineData(1000000f, "1M")]
    [InlineData(1234567f, "1.23M")]
    [InlineData(1000000000f, "1000M")]
    [InlineData(2500000000f, "2.5B")]
    [InlineData(-25000f, "-25K")]
    [InlineData(-9999f, "-9999")]
    [InlineData(0f, "0")]
    public void Coin_amounts_use_the_short_form(float amount, string shown) =>
        Assert.Equal(shown, Formatter.FormatCash(amount));
}
