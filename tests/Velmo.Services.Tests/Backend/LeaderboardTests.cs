/*
 * Checks how posted statistics turn into ranked boards: order, paging, the window around one
 * player, monthly periods and refused requests. Each test gets a fresh BackendFixture, whose clock
 * and database the helpers share. Player logs in and names an account, Post sends a value for it,
 * and Page or Around reads the board back, which Rows flattens to one line of text for comparison.
 * Values are posted before a board is read, and the clock is moved by hand where time decides the
 * result.
 */
using Velmo.Services.Backend;

namespace Velmo.Services.Tests.Backend;

public sealed class LeaderboardTests : IDisposable
{
    private readonly BackendFixture backend = new();

    public void Dispose() => backend.Dispose();

    /// <summary>
    /// The display name is set because Rows prints it. The custom id is "device-" plus the name, so
    /// a test can log the same player in again after moving the clock.
    /// </summary>
    private async Task<LoginResult> Player(string name)
    {
        var login = await backend.Login("device-" + name);
        Assert.True((await backend.Core.UpdateDisplayNameAsync(login.SessionTicket, new UpdateDisplayNameRequest(name))).IsSuccess);
        return login;
    }

    /// <summary>
    /// Hands back the raw result without asserting success, so that callers can also check a
    /// refusal.
    /// </summary>
    private async Task<BackendResult<UpdateStatisticsResult>> Post(LoginResult who, string statistic, int value) =>
        await backend.Core.UpdatePlayerStatisticsAsync(who.SessionTicket, new UpdateStatisticsRequest(new[] { new StatisticUpdate(statistic, value) }));

    private async Task<LeaderboardResult> Page(LoginResult who, int start, int count, string statistic = BackendFixture.MonthlyXp)
    {
        var result = await backend.Core.GetLeaderboardAsync(who.SessionTicket, new GetLeaderboardRequest(statistic, start, count));
        Assert.True(result.IsSuccess, result.Error?.ErrorReport());
        return result.Value;
    }

    private async Task<LeaderboardResult> Around(LoginResult who, int count)
    {
        var result = await backend.Core.GetLeaderboardAroundPlayerAsync(who.SessionTicket, new GetLeaderboardAroundPlayerRequest(BackendFixture.MonthlyXp, count));
        Assert.True(result.IsSuccess, result.Error?.ErrorReport());
        return result.Value;
    }

    /// <summary>
    /// One entry reads position:name=value, with positions counted from zero, so the leader of the
    /// six players is "0:F=600".
    /// </summary>
    private static string Rows(LeaderboardResult page) => string.Join(" ", page.Leaderboard.Select(e => $"{e.Position}:{e.DisplayName}={e.StatValue}"));

    /// <summary>Six players: F 600, E 500, D 400, C 300, B 200 and A 100 (A posted 40 then 60).</summary>
    private async Task<Dictionary<string, LoginResult>> SixPlayers()
    {
        var players = new Dictionary<string, LoginResult>();
        foreach (var (name, xp) in new[] { ("A", 40), ("B", 200), ("C", 300), ("D", 400), ("E", 500), ("F", 600) })
        {
            players[name] = await Player(name);
            Assert.True((await Post(players[name], BackendFixture.MonthlyXp, xp)).IsSuccess);
            // Each player posts a minute after the one before, so no two share a time of posting.
            backend.Clock.Advance(TimeSpan.FromMinutes(1));
        }
        // The monthly statistic adds up: 40 and then 60 give 100, which keeps A in last place
        // behind B with 200.
        Assert.Equal(100, (await Post(players["A"], BackendFixture.MonthlyXp, 60)).Value.Statistics[0].Value);
        return players;
    }

    [Fact]
    public async Task Pages_rank_the_highest_first_and_count_positions_from_the_start_asked_for()
    {
        var p = await SixPlayers();
        Assert.Equal("0:F=600 1:E=500 2:D=400", Rows(await Page(p["A"], 0, 3)));
        // Five rows are asked for from position 3 but only three are left, so the page is short.
        // Position 6 lies just past the end and gives an empty page, not an error.
        Assert.Equal("3:C=300 4:B=200 5:A=100", Rows(await Page(p["A"], 3, 5)));
        Assert.Empty((await Page(p["A"], 6, 5)).Leaderboard);
    }

    [Fact]
    public async Task Equal_values_rank_by_who_reached_the_value_first()
    {
        // Late gets its account first but posts second, so a ranking by account age would fail
        // here. Five seconds between the posts settle the tie.
        var late = await Player("Late");
        var early = await Player("Early");
        await Post(early, BackendFixture.MonthlyXp, 50);
        backend.Clock.Advance(TimeSpan.FromSeconds(5));
        await Post(late, BackendFixture.MonthlyXp, 50);

        Assert.Equal("0:Early=50 1:Late=50", Rows(await Page(late, 0, 10)));
    }

    /// <summary>
    /// The window keeps its size when it meets an end of the board. D at position 2 with three rows
    /// gets 1 to 3; F at 0 would start at -1 and is moved to 0 to 2; A at 5 would end at 6 and is
    /// moved to 3 to 5. Ten rows are more than the board has, so C sees all six.
    /// </summary>
    [Theory]
    [InlineData("F", 1, "0:F=600")]
    [InlineData("D", 3, "1:E=500 2:D=400 3:C=300")]
    [InlineData("F", 3, "0:F=600 1:E=500 2:D=400")]
    [InlineData("A", 3, "3:C=300 4:B=200 5:A=100")]
    [InlineData("C", 10, "0:F=600 1:E=500 2:D=400 3:C=300 4:B=200 5:A=100")]
    public async Task Around_the_player_centres_the_window_on_the_player_within_the_board(string who, int count, string expected)
    {
        var p = await SixPlayers();
        Assert.Equal(expected, Rows(await Around(p[who], count)));
    }

    [Fact]
    public async Task A_player_without_a_record_this_month_stands_last_at_zero()
    {
        var p = await SixPlayers();
        var newcomer = await Player("New");
        // The newcomer gets a place after the six recorded players without having posted. The row
        // exists only in the player's own window: the plain page below still counts six.
        Assert.Equal("6:New=0", Rows(await Around(newcomer, 1)));
        Assert.Equal("5:A=100 6:New=0", Rows(await Around(newcomer, 2)));
        Assert.Equal(6, (await Page(p["A"], 0, 100)).Leaderboard.Count);
    }

    [Fact]
    public async Task A_monthly_statistic_starts_again_in_the_new_month_and_keeps_the_old_month()
    {
        var p = await SixPlayers();
        var december = await Page(p["A"], 0, 10);
        Assert.Equal("2026-12", december.Period);
        Assert.Equal(new DateTimeOffset(2027, 1, 1, 0, 0, 0, TimeSpan.Zero), december.NextReset);

        // This is exactly the instant given as NextReset, so the boundary itself already belongs
        // to January. The player logs in again because the earlier ticket may have run out by
        // then.
        backend.Clock.Now = new DateTimeOffset(2027, 1, 1, 0, 0, 0, TimeSpan.Zero);
        var login = await backend.Login("device-A");
        Assert.Equal(30, (await Post(login, BackendFixture.MonthlyXp, 30)).Value.Statistics[0].Value);
        var january = await Page(login, 0, 10);

        Assert.Equal("2027-01", january.Period);
        Assert.Equal("0:A=30", Rows(january));
        Assert.Equal(new DateTimeOffset(2027, 2, 1, 0, 0, 0, TimeSpan.Zero), january.NextReset);
        // Six December rows, one for each player although A posted twice, plus A's January row
        // make seven.
        Assert.Equal(7, backend.Query("SELECT * FROM statistics WHERE name = 'MonthlyXp'").Count);
    }

    [Fact]
    public async Task A_maximum_statistic_keeps_the_best_value_and_never_resets()
    {
        var login = await Player("Breaker");
        await Post(login, BackendFixture.BestBreak, 5);
        await Post(login, BackendFixture.BestBreak, 3);
        // Sixty days always cross a month boundary, so a monthly statistic would have started
        // anew. The new login replaces a ticket that has run out in the meantime.
        backend.Clock.Advance(TimeSpan.FromDays(60));
        login = await backend.Login("device-Breaker");
        var page = await Page(login, 0, 10, BackendFixture.BestBreak);
        Assert.Equal("0:Breaker=5", Rows(page));
        Assert.Equal("all", page.Period);
        Assert.Null(page.NextReset);
    }

    [Fact]
    public async Task An_update_that_would_overflow_or_names_an_unknown_statistic_changes_nothing()
    {
        var login = await Player("Big");
        await Post(login, BackendFixture.MonthlyXp, int.MaxValue - 1);

        // The total stands at int.MaxValue - 1, so adding 2 passes the limit by one. The valid
        // BestBreak update comes first in the same request and must be dropped too, which shows
        // that a request is applied as a whole or not at all.
        var overflow = await backend.Core.UpdatePlayerStatisticsAsync(login.SessionTicket, new UpdateStatisticsRequest(new[]
        {
            new StatisticUpdate(BackendFixture.BestBreak, 9),
            new StatisticUpdate(BackendFixture.MonthlyXp, 2),
        }));
        var unknown = await Post(login, "NoSuchStatistic", 1);

        Assert.Equal(BackendErrorCode.StatisticValueOutOfRange, overflow.Error!.Code);
        Assert.Equal(BackendErrorCode.UnknownStatistic, unknown.Error!.Code);
        // A single row is left, so neither BestBreak nor the unknown name was stored. The value is
        // compared as a long because SQLite integers are read back in that type.
        Assert.Equal(new object?[] { BackendFixture.MonthlyXp, (long)int.MaxValue - 1 }, Assert.Single(backend.Query("SELECT name, value FROM statistics")));
    }

    /// <summary>
    /// The range cases sit one step outside what is allowed: a start below zero, a count of zero
    /// and a count one above the maximum.
    /// </summary>
    [Theory]
    [InlineData(BackendFixture.MonthlyXp, -1, 10, BackendErrorCode.InvalidLeaderboardRange)]
    [InlineData(BackendFixture.MonthlyXp, 0, 0, BackendErrorCode.InvalidLeaderboardRange)]
    [InlineData(BackendFixture.MonthlyXp, 0, BackendRules.MaxLeaderboardResults + 1, BackendErrorCode.InvalidLeaderboardRange)]
    [InlineData("Unknown", 0, 10, BackendErrorCode.UnknownStatistic)]
    public async Task Bad_leaderboard_requests_are_refused(string statistic, int start, int count, BackendErrorCode expected)
    {
        var login = await Player("Asker");
        var page = await backend.Core.GetLeaderboardAsync(login.SessionTicket, new GetLeaderboardRequest(statistic, start, count));
        Assert.Equal(expected, page.Error!.Code);
    }
}
