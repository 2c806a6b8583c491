/*
 * Checks the text form in which an account's statistics are stored, and how BackendManager reads
 * stored data and writes it back. The first tests call BackendDataFormat alone; the later ones
 * hand records straight to a manager in a headless engine, with no backend involved, and look at
 * its fields, warnings and rebuilt text. The last test loads the shipped title data file.
 */
using Velmo.Engine;
using Velmo.Services.Backend;
using VelmoPool.Account;

namespace VelmoPool.Tests.Account;

public sealed class BackendDataFormatTests
{
    [Theory]
    [InlineData(0, 0, 0, 0, 0, "", "'0';'0';'0';'0';'0';''")]
    [InlineData(3, 2, 1, 500, 17, "101", "'3';'2';'1';'500';'17';'101'")]
    public void Statistics_are_six_quoted_fields_joined_by_semicolons(int played, int won, int lost, int coins, int potted, string history, string expected)
    {
        var stats = new StatsDataSplit(played, won, lost, coins, potted, history);
        Assert.Equal(expected, BackendDataFormat.BuildStatsData(stats));
        Assert.True(BackendDataFormat.TryParseStatsData(expected, out var back));
        Assert.Equal(stats, back);
    }

    [Theory]
    [InlineData("'3';'2';'1';'300';'17';'110'", true)]
    [InlineData("3;2;1;300;17;110;extra", true)]
    [InlineData("'3';'2';'1';'300';'17'", false)]
    [InlineData("'3';'two';'1';'300';'17';'110'", false)]
    [InlineData("", false)]
    public void Reading_statistics_needs_six_pieces_and_five_whole_numbers(string text, bool readable)
    {
        Assert.Equal(readable, BackendDataFormat.TryParseStatsData(text, out var stats));
        if (readable)
            Assert.Equal(new StatsDataSplit(3, 2, 1, 300, 17, "110"), stats);
    }

    /// <summary>
    /// The permission and time are fillers; no test here checks them.
    /// </summary>
    private static UserDataRecord Text(string value) => new(value, UserDataPermission.Public, DateTimeOffset.UnixEpoch);

    /// <summary>
    /// Columns are the stored data, then the expected coins, XP, statistics and warnings. The
    /// manager starts with 50, 7 and "1 1 0 10 4 1", so these values in a row mean "unchanged". An
    /// empty balance counts as 0 without a warning, while "12abc" keeps 50 and warns.
    /// </summary>
    public static TheoryData<Dictionary<string, string>, int, int, string, string[]> ReadData => new()
    {
        { new() { ["CoinBalance"] = "1200", ["UserXp"] = "340", ["StatsData"] = "'3';'2';'1';'300';'17';'110'" }, 1200, 340, "3 2 1 300 17 110", Array.Empty<string>() },
        { new() { ["CoinBalance"] = "80" }, 80, 7, "1 1 0 10 4 1", Array.Empty<string>() },
        { new() { ["CoinBalance"] = "" }, 0, 7, "1 1 0 10 4 1", Array.Empty<string>() },
        {
            new() { ["CoinBalance"] = "12abc", ["StatsData"] = "'3';'2'" }, 50, 7, "1 1 0 10 4 1",
            new[]
            {
                "Account data \"CoinBalance\" holds \"12abc\", not a whole number; it stays 50.",
                "Account data \"StatsData\" holds \"'3';'2'\", not six statistics; the statistics stay as they were.",
            }
        },
    };

    [Theory]
    [MemberData(nameof(ReadData))]
    public void Read_data_fills_the_fields_of_the_keys_present_and_bad_values_change_nothing(Dictionary<string, string> data, int coins, int xp, string stats, string[] warnings)
    {
        // Held for its lifetime only: the game object and its component are made while this engine
        // is alive.
        using var host = new HeadlessHost();
        var manager = new GameObject("account").AddComponent<BackendManager>(m =>
        {
            (m.CoinBalance, m.UserXp) = (50, 7);
            (m.GamesPlayed, m.GamesWon, m.GamesLost, m.TotalCoinsWon, m.TotalBallsPotted, m.MatchResultHistory) = (1, 1, 0, 10, 4, "1");
        });
        // Starts after the manager is set up, so only warnings from reading the data are compared.
        using var capture = Log.Capture();

        manager.GetPlayerDataRequest(data.ToDictionary(p => p.Key, p => Text(p.Value)));

        Assert.Equal(coins, manager.CoinBalance);
        Assert.Equal(xp, manager.UserXp);
        Assert.Equal(stats, $"{manager.GamesPlayed} {manager.GamesWon} {manager.GamesLost} {manager.TotalCoinsWon} {manager.TotalBallsPotted} {manager.MatchResultHistory}");
        // Rejected values keep their keys here: in the last row both are unreadable, yet both
        // remain in GlobalData.
        Assert.Equal(data.Keys.Order(), manager.GlobalData!.Keys.Order());
        Assert.Equal(warnings, capture.Messages(LogLevel.Warning));
    }

    [Theory]
    [InlineData("'0';'0';'0';'0';'0';''")]
    [InlineData("'3';'2';'1';'500';'17';'101'")]
    [InlineData("'-4';'2147483647';'0';'-2147483648';'12';'0110100111'")]
    public void A_stored_statistics_text_goes_back_byte_for_byte_after_a_match_changes_nothing(string stored)
    {
        using var host = new HeadlessHost();
        var manager = new GameObject("account").AddComponent<BackendManager>();
        manager.GetPlayerDataRequest(new Dictionary<string, UserDataRecord> { ["StatsData"] = Text(stored) });
        var written = manager.AccountValues("StatsData")["StatsData"];
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(stored), System.Text.Encoding.UTF8.GetBytes(written));
        // One game more is the same text with the one counter and the history changed.
        manager.GamesLost++;
        manager.MatchResultHistory += "0";
        // The expected text is cut from the stored one by hand, so the formatter is not checked
        // against itself.
        var parts = stored.Split(';');
        // Index 2 is the games lost: '1' becomes '2'. The row with int.MaxValue has it in games
        // won, so adding one does not overflow.
        parts[2] = "'" + (int.Parse(parts[2].Trim('\''), System.Globalization.CultureInfo.InvariantCulture) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + "'";
        // Drops the closing quote and adds the new result with a quote: '101' becomes '1010', and
        // '' becomes '0'.
        parts[5] = parts[5][..^1] + "0'";
        Assert.Equal(string.Join(";", parts), manager.BuildStatsData());
    }

    [Fact]
    public void The_shipped_title_data_file_is_valid_and_names_the_monthly_statistic()
    {
        var settings = BackendManagerFixture.ShippedSettings();
        Assert.Equal("VelmoPool", settings.TitleId);
        // Both sides are sorted, so order in the file is free, but a missing or extra key fails.
        Assert.Equal(BackendManager.TitleDataKeys.Order(), settings.TitleData.Keys.Order());
        // Name, aggregation and reset period must all match; the right name with another period is
        // not enough.
        Assert.Contains(new StatisticDefinition("MonthlyXp", StatisticAggregation.Sum, StatisticResetPeriod.Monthly), settings.Statistics);
    }
}
