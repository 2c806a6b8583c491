/*
 * Checks how experience turns into a level and a progress bar, how the win streak and win rate are
 * worked out, and which level tables are refused. The progress tests call GetCurrentLevel on an
 * XpManager first and then read XpDifference from the same object, so the order of those two steps
 * matters. One of them uses a small table of its own, and the others use the shipped one. The
 * refusal tests pass JSON text through ContentFile.Parse to ReadLevels and compare the whole error
 * message.
 */
using VelmoPool.Account;
using VelmoPool.Core;

namespace VelmoPool.Tests.Flow;

public sealed class LevelTests
{
    /// <summary>
    /// A fresh manager for each call, so the XpDifference left by one case cannot reach another.
    /// </summary>
    private static XpManager Shipped() => new() { Levels = XpManager.LoadLevels() };

    [Theory]
    [InlineData(0, 1, 0f)] // the first row needs 0; the bar is 0 of the second row's 40
    [InlineData(39, 1, 39f / 40f)]
    [InlineData(40, 2, 40f / 130f)] // exactly a requirement: that row is the level
    [InlineData(129, 2, 129f / 130f)]
    [InlineData(24349, 39, 24349f / 24350f)]
    [InlineData(24350, 40, 1f)] // the last level's bar is full
    [InlineData(1_000_000, 40, 1f)]
    [InlineData(-5, 1, 0f)] // never written by the game; counts as none
    public void Experience_gives_the_last_level_reached_and_the_fraction_of_the_next_requirement(int xp, int level, float fraction)
    {
        var levels = Shipped();

        var info = levels.GetCurrentLevel(xp);

        Assert.Equal(level, info.Number);
        Assert.Equal((Level)level, info.Level);
        Assert.Equal(fraction, levels.XpDifference, 5);
    }

    [Fact]
    public void The_bar_is_a_fraction_of_the_next_requirement_not_of_the_gap_between_two()
    {
        var levels = new XpManager
        {
            Levels = new[]
            {
                new LevelInfo { RequiredXp = 0, Level = Level.One },
                new LevelInfo { RequiredXp = 100, Level = Level.Two },
                new LevelInfo { RequiredXp = 250, Level = Level.Three },
            },
        };

        // 150 lies between 100 and 250, so the level is Two. The bar is 150 / 250 = 0.6; measured
        // over the gap it would be 50 / 150, about 0.33.
        Assert.Equal(Level.Two, levels.GetCurrentLevel(150).Level);
        Assert.Equal(0.6f, levels.XpDifference, 5);
    }

    [Fact]
    public void The_shipped_table_has_forty_named_levels_from_zero_upwards_each_with_a_badge()
    {
        var levels = XpManager.LoadLevels();

        Assert.Equal(40, levels.Length);
        Assert.Equal(Enumerable.Range(1, 40), levels.Select(l => l.Number));
        Assert.Equal(0, levels[0].RequiredXp);
        // Zipping the list with itself shifted by one pairs each level with the next. The
        // comparison is strict, so two levels with equal requirements fail.
        Assert.All(levels.Zip(levels.Skip(1)), p => Assert.True(p.Second.RequiredXp > p.First.RequiredXp));
        Assert.All(levels, l => Assert.False(string.IsNullOrEmpty(l.LevelName)));
        Assert.All(levels, l => Assert.NotNull(l.LevelSprite?.Texture));
        // ToString returns the enum member's name, so these spellings are part of what is checked,
        // and renaming a member breaks the test.
        Assert.Equal("Ninteen", ((Level)19).ToString());
        Assert.Equal("Fourty", ((Level)40).ToString());
    }

    [Theory]
    [InlineData("", "0")]
    [InlineData("000", "0")]
    [InlineData("111", "3")]
    [InlineData("1101110", "3")]
    [InlineData("0110", "2")]
    public void The_win_streak_is_the_longest_run_of_wins(string history, string streak) =>
        Assert.Equal(streak, XpManager.CalculateWinStreak(history));

    /// <summary>
    /// With no games played there is nothing to divide by, so a text takes the place of a
    /// percentage; 0 wins out of 4 is still a real "0 %".
    /// </summary>
    [Theory]
    [InlineData(0, 0, "Not Enough Info")]
    [InlineData(2, 3, "66.66667 %")]
    [InlineData(1, 3, "33.33334 %")] // the float 1/3 × 100 is 33.333336
    [InlineData(1, 2, "50 %")]
    [InlineData(3, 3, "100 %")]
    [InlineData(0, 4, "0 %")]
    public void The_win_rate_is_a_percentage_to_seven_figures(int won, int played, string text) =>
        Assert.Equal(text, XpManager.WinRateCal(won, played));

    public static TheoryData<string, string> BadTables()
    {
        // Builds a table of forty entries from one row pattern, enough to pass the count rule, so
        // that the rule broken by the pattern is the one reported. Messages count from 0: giving
        // level 5 the 30 that level 4 already has is reported as levels[4]. A badge of 9 is wrong
        // in all forty rows, and the first is named.
        string Rows(Func<int, string> row) => "{ \"levels\": [" + string.Join(",", Enumerable.Range(1, 40).Select(row)) + "] }";
        return new()
        {
            { Rows(l => $"{{ \"level\": {l}, \"requiredXp\": {l * 10}, \"badge\": 1 }}"), "Content/Levels.json: levels[0].requiredXp must be 0: the first level is where every player starts (found 10)" },
            { Rows(l => $"{{ \"level\": {l}, \"requiredXp\": {(l == 5 ? 30 : (l - 1) * 10)}, \"badge\": 1 }}"), "Content/Levels.json: levels[4].requiredXp must be above the level before (30; found 30)" },
            { Rows(l => $"{{ \"level\": {(l == 2 ? 3 : l)}, \"requiredXp\": {(l - 1) * 10}, \"badge\": 1 }}"), "Content/Levels.json: levels[1].level must be 2: levels are listed in order (found 3)" },
            { Rows(l => $"{{ \"level\": {l}, \"requiredXp\": {(l - 1) * 10}, \"badge\": 9 }}"), "Content/Levels.json: levels[0].badge must be from 1 to 8 (found 9)" },
            { "{ \"levels\": [ { \"level\": 1, \"requiredXp\": 0, \"badge\": 1 } ] }", "Content/Levels.json: levels must hold at least 40 entries (found 1)" },
        };
    }

    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_level_table_that_breaks_a_rule_is_refused_naming_the_field(string json, string message)
    {
        var error = Assert.Throws<ContentException>(() => XpManager.ReadLevels(ContentFile.Parse("Content/Levels.json", json)));
        Assert.Equal(message, error.Message);
    }
}
