/*
 * Runs the server against real PostgreSQL databases. Two tests put two servers on one database and
 * send related calls through both, so logins, writes and matches made on one must hold on the
 * other. They take a new database on the shared cluster from NewDatabaseAsync. The outage test
 * starts a cluster of its own, stops and restarts it under a running server, and follows the
 * status codes through each phase.
 */
using System.Globalization;
using Velmo.Services.Backend;
using Velmo.Services.Http;
using Velmo.TestSupport;

namespace VelmoPool.Server.Tests;

/// <summary>The server on PostgreSQL (the tests' private cluster): several server processes on one database, and the database going away.</summary>
public sealed class PostgresServerTests
{
    /// <summary>
    /// Each call makes another database on the shared cluster, so tests don't see each other's
    /// rows.
    /// </summary>
    private static async Task<string> NewDatabaseAsync()
    {
        var postgres = await PostgresServer.SharedAsync();
        return postgres.ConnectionString(await postgres.CreateDatabaseAsync("server"));
    }

    [Fact]
    public async Task Two_servers_on_one_database_honour_each_others_logins_and_keep_every_interleaved_write()
    {
        var database = await NewDatabaseAsync();
        using var one = new ServerUnderTest(("postgres", database));
        using var two = new ServerUnderTest(("postgres", database));
        using var viaOne = one.Backend();
        using var viaTwo = two.Backend();

        var login = (await viaOne.LoginWithCustomIdAsync(new LoginWithCustomIdRequest("VelmoPool", "guest", true))).Value;
        var read = await viaTwo.GetUserDataAsync(login.SessionTicket, new GetUserDataRequest());
        Assert.True(read.IsSuccess, read.Error?.ErrorReport());
        Assert.Equal(login.PlayerId, read.Value.PlayerId);

        // Forty writers, alternating between the two servers: each writes its own key and adds 1 to one statistic.
        const int Writers = 40;
        // The tasks are all started before any is awaited, so the writes of both servers overlap
        // on one player's data. A server that read, changed and wrote back without guarding
        // against the other would lose a key or an addition.
        var results = await Task.WhenAll(Enumerable.Range(0, Writers).Select(async n =>
        {
            var backend = n % 2 == 0 ? viaOne : viaTwo;
            var key = "Key" + n.ToString(CultureInfo.InvariantCulture);
            var write = await backend.UpdateUserDataAsync(login.SessionTicket, new UpdateUserDataRequest(
                new Dictionary<string, string> { [key] = "v" }, UserDataPermission.Private));
            var add = await backend.UpdatePlayerStatisticsAsync(login.SessionTicket, new UpdateStatisticsRequest(new[] { new StatisticUpdate("MonthlyXp", 1) }));
            // Gives null when both calls succeeded, otherwise the first error's text, so a failed
            // assertion shows what the server reported.
            return (write.Error ?? add.Error)?.ErrorReport();
        }));
        Assert.All(results, Assert.Null);

        var data = (await viaOne.GetUserDataAsync(login.SessionTicket, new GetUserDataRequest())).Value.Data;
        // Both sides are sorted because the order in which keys come back doesn't matter here,
        // only that all forty, Key0 to Key39, are present.
        Assert.Equal(Enumerable.Range(0, Writers).Select(n => "Key" + n.ToString(CultureInfo.InvariantCulture)).Order(), data.Keys.Order());
        var board = (await viaTwo.GetLeaderboardAsync(login.SessionTicket, new GetLeaderboardRequest("MonthlyXp", 0, 10))).Value;
        // Forty additions of 1 must make exactly 40; a lower total would mean one server overwrote
        // the other's update.
        Assert.Equal(Writers, Assert.Single(board.Leaderboard).StatValue);
    }

    [Fact]
    public async Task Two_servers_on_one_database_share_the_match_directory()
    {
        var database = await NewDatabaseAsync();
        // Both servers get the same relay list and the same secret, so a seat issued by either
        // carries a token that verifies with that one secret.
        var relays = ("Relay:Endpoints", "127.0.0.1:47801,127.0.0.1:47802");
        var secret = ("Relay:Secret", MatchmakingServerTests.SecretText);
        using var one = new ServerUnderTest(("postgres", database), relays, secret);
        using var two = new ServerUnderTest(("postgres", database), relays, secret);
        using var viaOne = one.Backend();
        using var viaTwo = two.Backend();
        var ana = (await viaOne.LoginWithCustomIdAsync(new LoginWithCustomIdRequest("VelmoPool", "ana", true))).Value.SessionTicket;
        var ben = (await viaTwo.LoginWithCustomIdAsync(new LoginWithCustomIdRequest("VelmoPool", "ben", true))).Value.SessionTicket;
        var cy = (await viaOne.LoginWithCustomIdAsync(new LoginWithCustomIdRequest("VelmoPool", "cy", true))).Value.SessionTicket;
        var page = new ListMatchesRequest(MatchmakingServerTests.Table, 0, 10);

        var host = (await viaOne.CreateMatchAsync(ana, new CreateMatchRequest(MatchmakingServerTests.Table, 2))).Value;
        var seen = (await viaTwo.ListMatchesAsync(ben, page)).Value.Matches;
        var guest = (await viaTwo.JoinMatchAsync(ben, new JoinMatchRequest(host.MatchId))).Value;
        var third = await viaOne.JoinMatchAsync(cy, new JoinMatchRequest(host.MatchId));
        // Ana logged in and created the match through the first server, yet the second accepts her
        // ticket and her renewal, so neither may depend on the first server's memory.
        var renewed = await viaTwo.RenewMatchAsync(ana, new RenewMatchRequest(host.MatchId));
        var next = (await viaTwo.CreateMatchAsync(cy, new CreateMatchRequest(MatchmakingServerTests.Table, 2))).Value;

        Assert.Equal(host.MatchId, Assert.Single(seen).MatchId);
        Assert.Equal((1, host.RelayHost, host.RelayPort), (guest.Seat, guest.RelayHost, guest.RelayPort));
        Assert.Equal(BackendErrorCode.MatchFull, third.Error!.Code);
        Assert.True(renewed.IsSuccess, renewed.Error?.ErrorReport());
        // Only the full match has to be missing; Cy's new match has a free seat, so the list need
        // not be empty.
        Assert.DoesNotContain((await viaOne.ListMatchesAsync(cy, page)).Value.Matches, m => m.MatchId == host.MatchId);
        // The second server counts the first one's match: the next match goes on the other relay.
        Assert.Equal((47801, 47802), (host.RelayPort, next.RelayPort));
        // The guest's seat came from the second server, so its clock is the one the token is
        // checked against.
        Assert.True(Velmo.Services.Matchmaking.RelayTicket.TryVerify(MatchmakingServerTests.Secret, guest.RelayToken, two.Clock.GetUtcNow(), out var claims));
        Assert.Equal((Guid.Parse(host.MatchId), (byte)1), (claims.MatchId, claims.Seat));
    }

    [Fact]
    public async Task A_stopped_database_answers_503_meanwhile_and_the_running_server_recovers_when_it_is_back()
    {
        // A private cluster is needed because stopping the shared one would break other tests that
        // use it.
        await using var postgres = await PostgresServer.StartNewAsync();
        var database = postgres.ConnectionString(await postgres.CreateDatabaseAsync("outage"));
        using var server = new ServerUnderTest(("postgres", database));
        using var backend = server.Backend();
        using var http = server.CreateClient();
        var login = (await backend.LoginWithCustomIdAsync(new LoginWithCustomIdRequest("VelmoPool", "guest", true))).Value;
        Assert.Equal(200, (int)(await http.GetAsync(BackendRoutes.Health)).StatusCode);

        await postgres.StopAsync();
        Assert.Equal(503, (int)(await http.GetAsync(BackendRoutes.Health)).StatusCode);
        // The ticket is still good, so the answer has to be 503 and not one that blames the login.
        // The raw post shows the status itself, while the write below shows the error code the
        // game's client gets.
        var (status, body) = await server.PostRawAsync(BackendRoutes.GetUserData, "{}", "Bearer " + login.SessionTicket);
        Assert.Equal(503, status);
        var write = await backend.UpdateUserDataAsync(login.SessionTicket, new UpdateUserDataRequest(
            new Dictionary<string, string> { ["CoinBalance"] = "5" }, UserDataPermission.Public));
        Assert.Equal(503, ApiErrors.StatusOf(write.Error!.Code));
        Assert.Equal(BackendErrorCode.ServiceUnavailable, write.Error.Code);

        await postgres.StartAsync();
        // The same server, client and ticket are used again with no new login and no retry. The
        // first call after the restart must succeed, so connections cut by the stop must not
        // surface as an error, and the session must have outlived the outage.
        var again = await backend.UpdateUserDataAsync(login.SessionTicket, new UpdateUserDataRequest(
            new Dictionary<string, string> { ["CoinBalance"] = "6" }, UserDataPermission.Public));
        Assert.True(again.IsSuccess, again.Error?.ErrorReport());
        Assert.Equal(200, (int)(await http.GetAsync(BackendRoutes.Health)).StatusCode);
        Assert.Equal("6", (await backend.GetUserDataAsync(login.SessionTicket, new GetUserDataRequest())).Value.Data["CoinBalance"].Value);
    }
}
