/*
 * Drives the server's player calls through the HTTP backend client and checks what comes back. One
 * long test walks a guest through login, user data, title data, statistics, leaderboards,
 * analytics and a second login, so its later steps lean on what the earlier ones stored. The
 * remaining tests check that refusals arrive as error codes, messages and details. The test
 * framework builds a new instance for each case, so every case gets its own server, which Dispose
 * ends.
 */
using Velmo.Services.Backend;

namespace VelmoPool.Server.Tests;

/// <summary>Every backend call through the game's HTTP client and the real server, as the game makes them.</summary>
public sealed class HttpBackendRoundTripTests : IDisposable
{
    private readonly ServerUnderTest server = new();

    public void Dispose() => server.Dispose();

    [Fact]
    public async Task Every_call_travels_and_answers_as_the_embedded_backend_does()
    {
        using var backend = server.Backend();
        var login = (await backend.LoginWithCustomIdAsync(new LoginWithCustomIdRequest("VelmoPool", "guest-one", true))).Value;
        Assert.True(login.NewlyCreated);
        Assert.Equal(43, login.SessionTicket.Length);
        var ticket = login.SessionTicket;

        var write = await backend.UpdateUserDataAsync(ticket, new UpdateUserDataRequest(
            new Dictionary<string, string> { ["PlayerName"] = "Ann ✓ 𝄞", ["CoinBalance"] = "1000" }, UserDataPermission.Public));
        Assert.Equal(2, write.Value.KeysWritten);
        await backend.UpdateUserDataAsync(ticket, new UpdateUserDataRequest(new Dictionary<string, string> { ["Secret"] = "s" }, UserDataPermission.Private));

        // Both writes are read back together, so the second must have added Secret without
        // dropping the two keys before it. The player name holds a check mark and a character that
        // takes two UTF-16 units, to show that such text survives the trip.
        var data = (await backend.GetUserDataAsync(ticket, new GetUserDataRequest())).Value;
        Assert.Equal(login.PlayerId, data.PlayerId);
        Assert.Equal("Ann ✓ 𝄞", data.Data["PlayerName"].Value);
        Assert.Equal(UserDataPermission.Private, data.Data["Secret"].Permission);
        Assert.Equal(server.Clock.GetUtcNow(), data.Data["CoinBalance"].LastUpdated);
        var some = (await backend.GetUserDataAsync(ticket, new GetUserDataRequest(Keys: new[] { "CoinBalance" }))).Value;
        Assert.Equal(new[] { "CoinBalance" }, some.Data.Keys);

        var title = (await backend.GetTitleDataAsync(ticket, new GetTitleDataRequest())).Value;
        Assert.Equal("1", title.Data["AB_Version"]);
        Assert.Equal("LeaderboardBanners", title.Data["Asset_Name"]);

        Assert.Equal("Ann", (await backend.UpdateDisplayNameAsync(ticket, new UpdateDisplayNameRequest("Ann"))).Value.DisplayName);
        var stats = (await backend.UpdatePlayerStatisticsAsync(ticket, new UpdateStatisticsRequest(new[] { new StatisticUpdate("MonthlyXp", 40) }))).Value;
        Assert.Equal(new StatisticValue("MonthlyXp", "2026-12", 40), Assert.Single(stats.Statistics));
        // Updates add to the stored value: 40 and then 2 give 42. The period 2026-12 is the month
        // of the server's clock, and the NextReset checked further down is the first instant of
        // the month after it.
        stats = (await backend.UpdatePlayerStatisticsAsync(ticket, new UpdateStatisticsRequest(new[] { new StatisticUpdate("MonthlyXp", 2) }))).Value;
        Assert.Equal(42, stats.Statistics[0].Value);

        // The ticket goes with each call, so the same client can also act for this second player.
        // With 50 against 42 the second player takes position 0 and the first position 1; the null
        // is the name the second player never set.
        var other = await server.LoginAsync("guest-two");
        await backend.UpdatePlayerStatisticsAsync(other.SessionTicket, new UpdateStatisticsRequest(new[] { new StatisticUpdate("MonthlyXp", 50) }));
        var page = (await backend.GetLeaderboardAsync(ticket, new GetLeaderboardRequest("MonthlyXp", 0, 10))).Value;
        Assert.Equal(new[] { (other.PlayerId, (string?)null, 0, 50), (login.PlayerId, "Ann", 1, 42) },
            page.Leaderboard.Select(e => (e.PlayerId, e.DisplayName, e.Position, e.StatValue)));
        Assert.Equal(new DateTimeOffset(2027, 1, 1, 0, 0, 0, TimeSpan.Zero), page.NextReset);
        // With room for one entry, the window around a player holds just that player's own row.
        var around = (await backend.GetLeaderboardAroundPlayerAsync(ticket, new GetLeaderboardAroundPlayerRequest("MonthlyXp", 1))).Value;
        Assert.Equal(login.PlayerId, Assert.Single(around.Leaderboard).PlayerId);

        var events = new SubmitAnalyticsEventsRequest(new[]
        {
            new AnalyticsEventData("match_end", server.Clock.GetUtcNow(), new Dictionary<string, string> { ["result"] = "win" }),
            new AnalyticsEventData("menu_open", server.Clock.GetUtcNow(), null),
        });
        Assert.Equal(2, (await backend.SubmitAnalyticsEventsAsync(ticket, events)).Value.Accepted);
        Assert.Equal(2, server.StoredRows("analytics_events"));

        // Creation is off this time, and the login succeeds because the first call already made
        // the account.
        var again = (await backend.LoginWithCustomIdAsync(new LoginWithCustomIdRequest("VelmoPool", "guest-one", false))).Value;
        Assert.Equal(login.PlayerId, again.PlayerId);
        Assert.False(again.NewlyCreated);
    }

    /// <summary>
    /// The first row fails only because creation is off. The other two allow creation, so their
    /// errors come from the title and the empty id alone.
    /// </summary>
    [Theory]
    [InlineData("VelmoPool", "no-such-guest", false, BackendErrorCode.AccountNotFound)]
    [InlineData("OtherTitle", "guest", true, BackendErrorCode.InvalidTitleId)]
    [InlineData("VelmoPool", "", true, BackendErrorCode.InvalidCustomId)]
    public async Task Errors_of_the_core_arrive_with_their_code_message_and_details(string title, string customId, bool create, BackendErrorCode code)
    {
        using var backend = server.Backend();
        var login = await backend.LoginWithCustomIdAsync(new LoginWithCustomIdRequest(title, customId, create));
        Assert.Equal(code, login.Error!.Code);
        Assert.False(string.IsNullOrEmpty(login.Error.Message));
    }

    [Fact]
    public async Task Details_name_the_field_that_was_wrong()
    {
        var login = await server.LoginAsync("guest");
        using var backend = server.Backend();
        var bad = await backend.UpdateUserDataAsync(login.SessionTicket, new UpdateUserDataRequest(
            new Dictionary<string, string> { ["bad key!"] = "1" }, UserDataPermission.Public));
        Assert.Equal(BackendErrorCode.InvalidKeyName, bad.Error!.Code);
        // Details is keyed by the offending name itself, so a caller that sends several keys can
        // tell which one was refused.
        Assert.Equal(new[] { "not a valid key name" }, bad.Error.Details["bad key!"]);
    }
}
