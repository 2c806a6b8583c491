/*
 * Shows that a running core survives the loss of its PostgreSQL server: calls answer
 * ServiceUnavailable instead of throwing, and the same core and session ticket work again after a
 * restart. The test starts its own server because stopping the shared one would break other tests.
 */
using Velmo.Services.Backend;
using Velmo.TestSupport;

namespace Velmo.Services.Tests.Backend;

/// <summary>PostgreSQL going away and coming back under a running core: a server of its own, stopped and started.</summary>
public sealed class PostgresOutageTests
{
    [Fact]
    public async Task Calls_answer_unavailable_while_the_database_is_down_and_work_again_when_it_is_back()
    {
        await using var server = await PostgresServer.StartNewAsync();
        // Npgsql waits at most three seconds for a connection, so calls to the stopped server fail
        // quickly.
        var connection = server.TcpConnectionString(await server.CreateDatabaseAsync("outage")) + ";Timeout=3";
        using var core = new BackendCore(await PostgresBackendStore.OpenAsync(connection), BackendFixture.Settings);
        var login = (await core.LoginWithCustomIdAsync(new LoginWithCustomIdRequest(BackendFixture.TitleId, "ana", true))).Value;
        var coins = new UpdateUserDataRequest(new Dictionary<string, string> { ["CoinBalance"] = "100" }, UserDataPermission.Public);
        Assert.True((await core.UpdateUserDataAsync(login.SessionTicket, coins)).IsSuccess);

        await server.StopAsync();
        // A read, a write and a new login are each tried, since every kind of call must report the
        // outage.
        var whileDown = new[]
        {
            (await core.GetUserDataAsync(login.SessionTicket, new GetUserDataRequest())).Error?.Code,
            (await core.UpdateUserDataAsync(login.SessionTicket, coins with { Data = new Dictionary<string, string> { ["CoinBalance"] = "200" } })).Error?.Code,
            (await core.LoginWithCustomIdAsync(new LoginWithCustomIdRequest(BackendFixture.TitleId, "ben", true))).Error?.Code,
        };
        await server.StartAsync();
        var back = await core.GetUserDataAsync(login.SessionTicket, new GetUserDataRequest());

        Assert.All(whileDown, code => Assert.Equal(BackendErrorCode.ServiceUnavailable, code));
        Assert.True(back.IsSuccess, back.Error?.ErrorReport());
        // Still the balance from before the stop: the refused write of 200 left nothing behind.
        Assert.Equal("100", back.Value.Data["CoinBalance"].Value);
    }
}
