using System.Globalization;
using Velmo.Services.Backend;
using Velmo.Services.Http;
using Velmo.TestSupport;

namespace VelmoPool.Server.Tests;

/// <summary>The server on PostgreSQL (the tests' private cluster): several server processes on one database, and the database going away.</summary>
public sealed class PostgresServerTests
{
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
        var results = await Task.WhenAll(Enumerable.Range(0, Writers).Select(async n =>
        {
            var backend = n % 2 == 0 ? viaOne : viaTwo;
            var key = "Key" + n.ToString(CultureInfo.InvariantCulture);
            var write = await backend.UpdateUserDataAsync(login.SessionTicket, new UpdateUserDataRequest(
                new Dictionary<string, string> { [key] = "v" }, UserDataPermission.Private));
            var add = await backend.UpdatePlayerStatisticsAsync(login.SessionTicket, new UpdateStatisticsRequest(new[] { new StatisticUpdate("MonthlyXp", 1) }));
            return (write.Error ?? add.Error)?.ErrorReport();
        }));
        Assert.All(results, Assert.Null);

        var data = (await viaOne.GetUserDataAsync(login.SessionTicket, new GetUserDataRequest())).Value.Data;
        Assert.Equal(Enumerable.Range(0, Writers).Select(n => "Key" + n.ToString(CultureInfo.InvariantCulture)).Order(), data.Keys.Order());
        var board = (await viaTwo.GetLeaderboardAsync(login.SessionTicket, new GetLeaderboardRequest("MonthlyXp", 0, 10))).Value;
        Assert.Equal(Writers, Assert.Single(board.Leaderboard).StatValue);
    }

    [Fact]
    public async Task A_stopped_database_answers_503_meanwhile_and_the_running_server_recovers_when_it_is_back()
    {
        await using var postgres = await PostgresServer.StartNewAsync();
        var database = postgres.ConnectionString(await postgres.CreateDatabaseAsync("outage"));
        using var server = new ServerUnderTest(("postgres", database));
        using var backend = server.Backend();
        using var http = server.CreateClient();
        var login = (await backend.LoginWithCustomIdAsync(new LoginWithCustomIdRequest("VelmoPool", "guest", true))).Value;
        Assert.Equal(200, (int)(await http.GetAsync(BackendRoutes.Health)).StatusCode);

        await postgres.StopAsync();
        Assert.Equal(503, (int)(await http.GetAsync(BackendRoutes.Health)).StatusCode);
        var (status, body) = await server.PostRawAsync(BackendRoutes.GetUserData, "{}", "Bearer " + login.SessionTicket);
        Assert.Equal(503, status);
        var write = await backend.UpdateUserDataAsync(login.SessionTicket, new UpdateUserDataRequest(
            new Dictionary<string, string> { ["CoinBalance"] = "5" }, UserDataPermission.Public));
        Assert.Equal(503, ApiErrors.StatusOf(write.Error!.Code));
        Assert.Equal(BackendErrorCode.ServiceUnavailable, write.Error.Code);

        await postgres.StartAsync();
        var again = await backend.UpdateUserDataAsync(login.SessionTicket, new UpdateUserDataRequest(
            new Dictionary<string, string> { ["CoinBalance"] = "6" }, UserDataPermission.Public));
        Assert.True(again.IsSuccess, again.Error?.ErrorReport());
        Assert.Equal(200, (int)(await http.GetAsync(BackendRoutes.Health)).StatusCode);
        Assert.Equal("6", (await backend.GetUserDataAsync(login.SessionTicket, new GetUserDataRequest())).Value.Data["CoinBalance"].Value);
    }
}
