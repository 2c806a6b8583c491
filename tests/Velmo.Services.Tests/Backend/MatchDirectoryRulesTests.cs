/*
 * Checks which requests and callers a backend core turns away at its match directory, and what the
 * relay tokens in its answers admit, using a SQLite file in a temporary folder and a clock that
 * moves only when told to. The xUnit runner builds a new instance for each test case, so the cases
 * share no folder, store or clock. A test logs its players in through Login and hands their
 * session tickets to the directory calls; the two theories go through Call, which reduces the five
 * differently typed answers to their error alone.
 */
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Time.Testing;
using Velmo.Services.Backend;
using Velmo.Services.Matchmaking;

namespace Velmo.Services.Tests.Backend;

/// <summary>The directory's checks of requests and callers, and the tokens it writes, on the embedded store.</summary>
public sealed class MatchDirectoryRulesTests : IDisposable
{
    /// <summary>
    /// Well formed, but never created by a test, so it passes the format check on match ids and the
    /// answer depends on what is stored.
    /// </summary>
    private const string SomeMatch = "0f8fad5b-d9cb-469f-a165-70867728950e";
    /// <summary>
    /// The random suffix keeps test cases that run at the same time apart. Nothing in this class
    /// creates the folder; opening the store has to, because SQLite does not make missing
    /// directories.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "velmo-directory-rules-" + Guid.NewGuid().ToString("N"));
    private readonly FakeTimeProvider clock = new(new DateTimeOffset(2026, 12, 22, 18, 0, 0, TimeSpan.Zero));
    private readonly BackendCore core;

    /// <summary>
    /// These settings include relays, unlike BackendFixture.Settings, under which the directory
    /// calls answer MatchmakingUnavailable.
    /// </summary>
    public MatchDirectoryRulesTests() =>
        core = new BackendCore(SqliteBackendStore.Open(Path.Combine(folder, "account.db")), MatchDirectoryContractTests.Settings, clock);

    public void Dispose()
    {
        // The order matters: the core lets go of the store first, then the pools are cleared,
        // because Microsoft.Data.Sqlite keeps pooled connections open after disposal and an open
        // file cannot be deleted on Windows.
        core.Dispose();
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The last argument lets the login create the account, so a custom id needs no setup and two
    /// different ids give two players.
    /// </summary>
    private async Task<string> Login(BackendCore backend, string customId) =>
        (await backend.LoginWithCustomIdAsync(new LoginWithCustomIdRequest(BackendFixture.TitleId, customId, true))).Value.SessionTicket;

    /// <summary>One directory call by name, its arguments as text: the error it answers, or null.</summary>
    private static async Task<BackendError?> Call(BackendCore backend, string ticket, string call, string text, int number = 0, int size = 10) => call switch
    {
        "list" => (await backend.ListMatchesAsync(ticket, new ListMatchesRequest(text, number, size))).Error,
        "create" => (await backend.CreateMatchAsync(ticket, new CreateMatchRequest(text, number))).Error,
        "join" => (await backend.JoinMatchAsync(ticket, new JoinMatchRequest(text))).Error,
        "leave" => (await backend.LeaveMatchAsync(ticket, new LeaveMatchRequest(text))).Error,
        "renew" => (await backend.RenewMatchAsync(ticket, new RenewMatchRequest(text))).Error,
        _ => throw new ArgumentOutOfRangeException(nameof(call)),
    };

    /// <summary>
    /// Each row breaks one rule; arguments the call does not use are 0. Number is the page for
    /// "list" and the match size for "create". The name ending in a newline matters because $ in a
    /// .NET regex also matches before a final newline. The braced id and the id without hyphens are
    /// forms Guid.Parse accepts, so these rows hold the rule to the plain hyphenated form.
    /// </summary>
    public static TheoryData<string, string, int, int, string> BadRequests() => new()
    {
        // call, name or match id, page or size, page size, the field named
        { "list", "", 0, 10, "Name" },
        { "list", "Bronze Lounge", 0, 10, "Name" },
        { "list", "Bronze_Lounge\n", 0, 10, "Name" },
        { "list", new string('x', 65), 0, 10, "Name" },
        { "list", "Bronze_Lounge", -1, 10, "Page" },
        { "list", "Bronze_Lounge", 0, 0, "PageSize" },
        { "list", "Bronze_Lounge", 0, 11, "PageSize" },
        { "create", "Bronze_Lounge", 1, 0, "Size" },
        { "create", "Bronze_Lounge", 3, 0, "Size" },
        { "create", "../etc", 2, 0, "Name" },
        { "join", "not-a-match", 0, 0, "MatchId" },
        { "join", "{" + SomeMatch + "}", 0, 0, "MatchId" },
        { "leave", "", 0, 0, "MatchId" },
        { "renew", SomeMatch.Replace("-", ""), 0, 0, "MatchId" },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task A_malformed_request_is_refused_naming_its_field_and_stores_nothing(string call, string text, int number, int size, string field)
    {
        var ticket = await Login(core, "ana");

        var error = await Call(core, ticket, call, text, number, size);

        Assert.Equal(BackendErrorCode.InvalidRequest, error?.Code);
        Assert.True(error!.Details.ContainsKey(field), error.ErrorReport());
        // Ben's list would show a match that a refused create had stored under the good name, as
        // the rows with size 1 or 3 could. Page size 10 is the largest accepted, since 11 is
        // refused above.
        Assert.Empty((await core.ListMatchesAsync(await Login(core, "ben"), new ListMatchesRequest("Bronze_Lounge", 0, 10))).Value.Matches);
    }

    [Theory]
    [InlineData("list")]
    [InlineData("create")]
    [InlineData("join")]
    [InlineData("leave")]
    [InlineData("renew")]
    public async Task Every_call_needs_a_valid_ticket_and_a_backend_with_relays(string call)
    {
        // The arguments are valid for each call, so the refusal can only come from the ticket or
        // the missing relays.
        var text = call is "list" or "create" ? "Bronze_Lounge" : SomeMatch;
        int number = call == "create" ? 2 : 0;
        // A second core on its own database file. It is disposed when the test method ends, before
        // Dispose deletes the folder that holds both files.
        using var withoutRelays = new BackendCore(SqliteBackendStore.Open(Path.Combine(folder, "plain.db")), BackendFixture.Settings, clock);

        var forged = await Call(core, new string('A', 43), call, text, number);
        var expired = await Login(core, "ana");
        // Only the ticket issued before this jump expires. The login on the core without relays
        // comes after it, so that call has a fresh ticket and fails for want of relays.
        clock.Advance(TimeSpan.FromHours(25));
        var late = await Call(core, expired, call, text, number);
        var unavailable = await Call(withoutRelays, await Login(withoutRelays, "ana"), call, text, number);

        Assert.Equal(BackendErrorCode.InvalidSessionTicket, forged?.Code);
        Assert.Equal(BackendErrorCode.SessionTicketExpired, late?.Code);
        Assert.Equal(BackendErrorCode.MatchmakingUnavailable, unavailable?.Code);
    }

    [Fact]
    public async Task A_host_cannot_take_a_guest_seat_and_no_one_but_the_host_renews()
    {
        var (ana, ben) = (await Login(core, "ana"), await Login(core, "ben"));
        var match = (await core.CreateMatchAsync(ana, new CreateMatchRequest("Bronze_Lounge", 2))).Value;

        var ownJoin = await core.JoinMatchAsync(ana, new JoinMatchRequest(match.MatchId));
        // Ben gets the same code as for a match that does not exist, so the answer does not tell
        // him that the match is there.
        var strangerRenews = await core.RenewMatchAsync(ben, new RenewMatchRequest(match.MatchId));
        var unknownJoin = await core.JoinMatchAsync(ben, new JoinMatchRequest(SomeMatch));
        // Leaving is not an error when there is nothing to leave: the call succeeds and reports
        // Left as false.
        var unknownLeave = await core.LeaveMatchAsync(ben, new LeaveMatchRequest(SomeMatch));

        Assert.Equal(BackendErrorCode.InvalidRequest, ownJoin.Error!.Code);
        Assert.Equal(BackendErrorCode.MatchNotFound, strangerRenews.Error!.Code);
        Assert.Equal(BackendErrorCode.MatchNotFound, unknownJoin.Error!.Code);
        Assert.False(unknownLeave.Value.Left);
        // Seat 0 is the host's, so seat 1 is the only guest seat in a match of two. Ben getting it
        // shows that Ana's refused join did not use it up.
        Assert.Equal(1, (await core.JoinMatchAsync(ben, new JoinMatchRequest(match.MatchId))).Value.Seat);
    }

    [Fact]
    public async Task Each_seat_token_admits_that_seat_of_that_match_for_the_token_lifetime_and_only_under_the_relays_secret()
    {
        var (ana, ben) = (await Login(core, "ana"), await Login(core, "ben"));
        var host = (await core.CreateMatchAsync(ana, new CreateMatchRequest("Bronze_Lounge", 2))).Value;
        var guest = (await core.JoinMatchAsync(ben, new JoinMatchRequest(host.MatchId))).Value;
        // The clock stands still from the create to this read, so both tokens must expire at
        // exactly now plus the default lifetime and the claims can be compared for equality.
        var now = clock.GetUtcNow();
        var secret = MatchDirectoryContractTests.Secret;

        Assert.True(RelayTicket.TryVerify(secret, host.RelayToken, now, out var hostClaims));
        Assert.True(RelayTicket.TryVerify(secret, guest.RelayToken, now, out var guestClaims));
        Assert.Equal(new RelayTicketClaims(Guid.Parse(host.MatchId), 0, now + MatchmakingSettings.DefaultTokenLifetime), hostClaims);
        Assert.Equal(new RelayTicketClaims(Guid.Parse(host.MatchId), 1, now + MatchmakingSettings.DefaultTokenLifetime), guestClaims);
        // The same bytes in reverse order keep the length right and make only the key wrong.
        Assert.False(RelayTicket.TryVerify(secret.Reverse().ToArray(), guest.RelayToken, now, out _));
        // The end of the lifetime is exclusive: a token checked at its exact expiry time is
        // already refused.
        Assert.False(RelayTicket.TryVerify(secret, guest.RelayToken, now + MatchmakingSettings.DefaultTokenLifetime, out _));
    }
}
