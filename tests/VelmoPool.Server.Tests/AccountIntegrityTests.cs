/*
 * Runs a server with real accounts and checks the borders between them. The tests log in through
 * the server helper, write and read through the typed client, and post raw requests where the HTTP
 * status or a body the client would not build matters. They cover reading another player's data,
 * bad tickets, malformed values and the login limit, and each looks afterwards at what was in fact
 * stored.
 */
using Velmo.Services.Backend;

namespace VelmoPool.Server.Tests;

/// <summary>Two real accounts over HTTP: what one player's ticket lets it read and write of the other's account.</summary>
public sealed class AccountIntegrityTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test case, so every case has a
    /// server of its own and accounts do not leak between them.
    /// </summary>
    private readonly ServerUnderTest server = new();

    public void Dispose() => server.Dispose();

    private static UpdateUserDataRequest Write(string key, string value, UserDataPermission permission) =>
        new(new Dictionary<string, string> { [key] = value }, permission);

    [Fact]
    public async Task A_player_reads_only_the_public_data_of_another_and_writes_only_its_own()
    {
        using var backend = server.Backend();
        var ann = await server.LoginAsync("ann");
        var bob = await server.LoginAsync("bob");
        await backend.UpdateUserDataAsync(bob.SessionTicket, Write("PlayerName", "Bob", UserDataPermission.Public));
        // One public and one private entry, so a reply that leaked the private one would show it.
        await backend.UpdateUserDataAsync(bob.SessionTicket, Write("Secret", "bob's", UserDataPermission.Private));

        // With no keys named, the private entry is left out without any error.
        var seen = (await backend.GetUserDataAsync(ann.SessionTicket, new GetUserDataRequest(bob.PlayerId))).Value;
        Assert.Equal(bob.PlayerId, seen.PlayerId);
        Assert.Equal(new[] { "PlayerName" }, seen.Data.Keys);
        // Naming the private key does not help: the call still succeeds, with nothing in it, so
        // Ann cannot tell from the data that the key exists.
        var asked = (await backend.GetUserDataAsync(ann.SessionTicket, new GetUserDataRequest(bob.PlayerId, new[] { "Secret" }))).Value;
        Assert.Empty(asked.Data);

        // A write carries no player: with Ann's ticket it lands in Ann's account, whatever it holds.
        await backend.UpdateUserDataAsync(ann.SessionTicket, Write("PlayerName", "Bob", UserDataPermission.Public));
        // A request without a player id reads the ticket's own account, private entries included.
        // Sorting by key makes the comparison independent of dictionary order.
        var bobs = (await backend.GetUserDataAsync(bob.SessionTicket, new GetUserDataRequest())).Value;
        Assert.Equal(new[] { ("PlayerName", "Bob"), ("Secret", "bob's") }, bobs.Data.OrderBy(p => p.Key).Select(p => (p.Key, p.Value.Value)));
        Assert.Equal("Bob", (await backend.GetUserDataAsync(ann.SessionTicket, new GetUserDataRequest())).Value.Data["PlayerName"].Value);
    }

    [Fact]
    public async Task A_forged_or_expired_ticket_answers_401_and_changes_nothing()
    {
        using var backend = server.Backend();
        var ann = await server.LoginAsync("ann");
        await backend.UpdateUserDataAsync(ann.SessionTicket, Write("CoinBalance", "10", UserDataPermission.Public));

        // A ticket of the right shape that the server never gave out: one character of Ann's changed.
        var forged = (ann.SessionTicket[0] == 'A' ? "B" : "A") + ann.SessionTicket[1..];
        var refused = await backend.UpdateUserDataAsync(forged, Write("CoinBalance", "99999", UserDataPermission.Public));
        Assert.Equal(BackendErrorCode.InvalidSessionTicket, refused.Error!.Code);
        // Posted raw, because the typed client turns the status into an error code and the number
        // itself is wanted here.
        Assert.Equal(401, (await server.PostRawAsync("/user-data/get", "{}", "Bearer " + forged)).Status);

        // Moves the server's clock past the ticket's lifetime. The answer then differs from the
        // forged case: the ticket is known but too old, which tells a player to log in again.
        server.Clock.Advance(TimeSpan.FromHours(25));
        var expired = await backend.UpdateUserDataAsync(ann.SessionTicket, Write("CoinBalance", "99999", UserDataPermission.Public));
        Assert.Equal(BackendErrorCode.SessionTicketExpired, expired.Error!.Code);
        var (status, body) = await server.PostRawAsync("/user-data/get", "{}", "Bearer " + ann.SessionTicket);
        Assert.Equal(401, status);
        Assert.Contains("\"SessionTicketExpired\"", body);

        // The same custom id leads back to the same account. Its balance is still 10, so neither
        // the forged nor the expired write of 99999 got through.
        var again = await server.LoginAsync("ann");
        Assert.Equal("10", (await backend.GetUserDataAsync(again.SessionTicket, new GetUserDataRequest())).Value.Data["CoinBalance"].Value);
    }

    /// <summary>
    /// A negative number, digits with letters behind them, an exponent form and a cue that does not
    /// exist.
    /// </summary>
    [Theory]
    [InlineData("CoinBalance", "-5")]
    [InlineData("CoinBalance", "12abc")]
    [InlineData("UserXp", "1e5")]
    [InlineData("SelectedCue", "cue_unknown")]
    public async Task A_malformed_account_value_answers_400_and_nothing_of_its_write_is_kept(string key, string value)
    {
        using var backend = server.Backend();
        var ann = await server.LoginAsync("ann");
        await backend.UpdateUserDataAsync(ann.SessionTicket, Write("CoinBalance", "1000", UserDataPermission.Public));

        // The bad value travels with a valid PlayerName. If entries were stored one at a time, the
        // name would stay behind; the write has to succeed or fail as a whole.
        var body = $"{{\"data\":{{\"PlayerName\":\"Ann\",\"{key}\":\"{value}\"}},\"permission\":\"Public\"}}";
        var (status, answer) = await server.PostRawAsync("/user-data/update", body, "Bearer " + ann.SessionTicket);

        Assert.Equal(400, status);
        Assert.Contains(key, answer);
        var data = (await backend.GetUserDataAsync(ann.SessionTicket, new GetUserDataRequest())).Value.Data;
        Assert.Equal(new[] { ("CoinBalance", "1000") }, data.Select(p => (p.Key, p.Value.Value)));
    }

    [Fact]
    public async Task Logins_past_the_limit_answer_429_while_other_calls_go_on()
    {
        using var limited = new ServerUnderTest(("Server:LoginsPerMinute", "3"));
        using var backend = limited.Backend();
        // Three logins use up the limit of 3. Ann counts twice, and the count is not kept per
        // player: carl is refused on his first try.
        var first = await limited.LoginAsync("ann");
        await limited.LoginAsync("ann");
        await limited.LoginAsync("bob");

        var (status, body) = await limited.PostRawAsync("/login/custom-id", "{\"titleId\":\"VelmoPool\",\"customId\":\"carl\",\"createAccount\":true}");
        Assert.Equal(429, status);
        Assert.Contains("Too many login attempts", body);
        // Only ann and bob have rows, so the refused login created no account although it asked
        // for one.
        Assert.Equal(2, limited.StoredRows("players"));
        var refused = await backend.LoginWithCustomIdAsync(new LoginWithCustomIdRequest("VelmoPool", "carl", true));
        // The client reports status 429 as the service being unavailable.
        Assert.Equal(BackendErrorCode.ServiceUnavailable, refused.Error!.Code);
        // The limit covers logins only; a ticket given out earlier goes on working.
        Assert.True((await backend.GetUserDataAsync(first.SessionTicket, new GetUserDataRequest())).IsSuccess);
    }
}
