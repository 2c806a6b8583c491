/*
 * Checks the match directory from listing and joining to lapsing and closing, and the relay
 * settings behind it. The directory tests create a match for a host, seat a guest, and verify the
 * relay tokens with the same secret the server was given. The settings tests work at three levels:
 * an in-process server, ServerSettings alone, and a separate server process that reads its secret
 * from the environment. Several of them also check that the secret stays out of logs, output and
 * error messages.
 */
using Microsoft.Extensions.Configuration;
using Velmo.Services.Backend;
using Velmo.Services.Http;
using Velmo.Services.Matchmaking;

namespace VelmoPool.Server.Tests;

/// <summary>The match directory through the game's HTTP client and the real server, and the relay settings it is started with.</summary>
public sealed class MatchmakingServerTests
{
    public const string Table = "Bronze_Lounge";
    /// <summary>
    /// Thirty-two bytes, the least the settings accept, running from 255 down to 162 (255 - 31 *
    /// 3), so the cast to byte loses nothing. Keep it above SecretText: static initialisers run in
    /// textual order, and the other way round ToBase64String would be given null.
    /// </summary>
    public static readonly byte[] Secret = Enumerable.Range(0, 32).Select(i => (byte)(255 - i * 3)).ToArray();
    public static readonly string SecretText = Convert.ToBase64String(Secret);

    private static async Task<IReadOnlyList<MatchListing>> ListAsync(HttpBackendService backend, string ticket)
    {
        var list = await backend.ListMatchesAsync(ticket, new ListMatchesRequest(Table, 0, 10));
        // Success is asserted before Value is read, so a refused call fails the test with the
        // server's own error report.
        Assert.True(list.IsSuccess, list.Error?.ErrorReport());
        return list.Value.Matches;
    }

    private static async Task<MatchSeat> CreateAsync(HttpBackendService backend, string ticket)
    {
        var created = await backend.CreateMatchAsync(ticket, new CreateMatchRequest(Table, 2));
        Assert.True(created.IsSuccess, created.Error?.ErrorReport());
        return created.Value;
    }

    [Fact]
    public async Task Two_players_find_each_other_by_table_and_a_third_finds_the_match_full()
    {
        using var server = new ServerUnderTest(("Relay:Secret", SecretText), ("Relay:Endpoints", "127.0.0.1:47801"));
        using var backend = server.Backend();
        var (ana, ben, cy) = ((await server.LoginAsync("ana")).SessionTicket, (await server.LoginAsync("ben")).SessionTicket, (await server.LoginAsync("cy")).SessionTicket);

        Assert.Empty(await ListAsync(backend, ben));
        var host = await CreateAsync(backend, ana);
        var listed = Assert.Single(await ListAsync(backend, ben));
        var guest = await backend.JoinMatchAsync(ben, new JoinMatchRequest(listed.MatchId));
        // A full match is left out of the list, so once Ben holds the second of two seats neither
        // he nor Cy sees it. Cy can then try to join only with the id taken from the host's seat.
        var afterJoin = (await ListAsync(backend, ben), await ListAsync(backend, cy));
        var third = await backend.JoinMatchAsync(cy, new JoinMatchRequest(host.MatchId));
        // The client hands back an error code and not the HTTP status, so the same refused join is
        // posted by hand to read the 409.
        var (status, _) = await server.PostRawAsync(BackendRoutes.JoinMatch, $"{{\"matchId\":\"{host.MatchId}\"}}", "Bearer " + cy);
        var renewed = await backend.RenewMatchAsync(ana, new RenewMatchRequest(host.MatchId));

        Assert.Equal((host.MatchId, Table, 2, 1, server.Clock.GetUtcNow()), (listed.MatchId, listed.Name, listed.Size, listed.Players, listed.Created));
        Assert.True(guest.IsSuccess, guest.Error?.ErrorReport());
        Assert.Equal((0, 1), (host.Seat, guest.Value.Seat));
        Assert.All(new[] { host, guest.Value }, seat => Assert.Equal(("127.0.0.1", 47801), (seat.RelayHost, seat.RelayPort)));
        Assert.Empty(afterJoin.Item1);
        Assert.Empty(afterJoin.Item2);
        Assert.Equal(BackendErrorCode.MatchFull, third.Error!.Code);
        Assert.Equal(409, status);
        Assert.True(renewed.IsSuccess, renewed.Error?.ErrorReport());

        // Each token must verify against the shared secret at the server's own time and name the
        // match and the seat it was issued for: 0 for the host, 1 for the guest.
        var now = server.Clock.GetUtcNow();
        Assert.True(RelayTicket.TryVerify(Secret, host.RelayToken, now, out var hostClaims));
        Assert.True(RelayTicket.TryVerify(Secret, guest.Value.RelayToken, now, out var guestClaims));
        Assert.Equal((Guid.Parse(host.MatchId), (byte)0), (hostClaims.MatchId, hostClaims.Seat));
        Assert.Equal((Guid.Parse(host.MatchId), (byte)1), (guestClaims.MatchId, guestClaims.Seat));
        var log = string.Join("\n", server.Logged.Lines);
        Assert.DoesNotContain(host.RelayToken, log);
        Assert.DoesNotContain(guest.Value.RelayToken, log);
        Assert.DoesNotContain(SecretText, log);
    }

    [Fact]
    public async Task A_match_lapses_when_its_host_stops_renewing_and_closes_when_its_host_leaves()
    {
        using var server = new ServerUnderTest(("Relay:Secret", SecretText));
        using var backend = server.Backend();
        var (ana, ben) = ((await server.LoginAsync("ana")).SessionTicket, (await server.LoginAsync("ben")).SessionTicket);

        var lapsing = await CreateAsync(backend, ana);
        // Renewing restarts the match's lifetime. At 50 seconds the match is still listed because
        // only 25 have passed since the renewal; 5 more make 30, and it is gone. The lifetime must
        // therefore be longer than 25 seconds and no longer than 30, and a change to it means
        // changing these steps.
        server.Clock.Advance(TimeSpan.FromSeconds(25));
        Assert.True((await backend.RenewMatchAsync(ana, new RenewMatchRequest(lapsing.MatchId))).IsSuccess);
        server.Clock.Advance(TimeSpan.FromSeconds(25));
        Assert.Single(await ListAsync(backend, ben));
        server.Clock.Advance(TimeSpan.FromSeconds(5));
        Assert.Empty(await ListAsync(backend, ben));
        Assert.Equal(BackendErrorCode.MatchNotFound, (await backend.JoinMatchAsync(ben, new JoinMatchRequest(lapsing.MatchId))).Error!.Code);
        // A lapsed match must be gone from storage by now, not merely hidden from the list.
        Assert.Equal(0, server.StoredRows("matches"));

        var closing = await CreateAsync(backend, ana);
        // The host leaving ends the match for everyone: it can't be joined afterwards, and its
        // seats are removed from storage too.
        Assert.True((await backend.LeaveMatchAsync(ana, new LeaveMatchRequest(closing.MatchId))).Value.Left);
        Assert.Empty(await ListAsync(backend, ben));
        var late = await backend.JoinMatchAsync(ben, new JoinMatchRequest(closing.MatchId));
        Assert.Equal((BackendErrorCode.MatchNotFound, 404), (late.Error!.Code, ApiErrors.StatusOf(late.Error.Code)));
        Assert.Equal(0, server.StoredRows("match_seats"));
    }

    public static TheoryData<string[], string?, string> Configurations() => new()
    {
        // settings as key=value, the relay a match gets (null: directory off), what the start-up log says
        { Array.Empty<string>(), "127.0.0.1:47800", "secret made at start" },
        { new[] { "Relay:ListenPort=47900" }, "127.0.0.1:47900", "secret made at start" },
        { new[] { "Relay:ListenPort=47900", "Relay:Secret=" + SecretText }, "127.0.0.1:47900", "secret from the settings" },
        { new[] { "Relay:Endpoints=10.0.0.5:47800,10.0.0.6:47800", "Relay:Secret=" + SecretText }, "10.0.0.5:47800", "secret from the settings" },
        { new[] { "Relay:ListenPort=0" }, null, "Relay:ListenPort is 0 and Relay:Endpoints is empty" },
        { new[] { "Relay:Endpoints=10.0.0.5:47800" }, null, "no Relay:Secret or VELMO_RELAY_SECRET is set" },
    };

    [Theory]
    [MemberData(nameof(Configurations))]
    public async Task The_directory_seats_matches_on_the_configured_relays_or_is_off_and_says_why(string[] settings, string? relay, string logged)
    {
        // Cuts at the first equals sign only, because base64 text may end in one:
        // "Relay:Secret=abc=" becomes the key "Relay:Secret" and the value "abc=".
        using var server = new ServerUnderTest(settings.Select(s => (s[..s.IndexOf('=')], s[(s.IndexOf('=') + 1)..])).ToArray());
        using var backend = server.Backend();
        var ticket = (await server.LoginAsync("ana")).SessionTicket;

        var created = await backend.CreateMatchAsync(ticket, new CreateMatchRequest(Table, 2));
        var (status, _) = await server.PostRawAsync(BackendRoutes.ListMatches, "{\"name\":\"Bronze_Lounge\",\"page\":0,\"pageSize\":10}", "Bearer " + ticket);

        // With the directory off the login above still works; only the match calls are refused,
        // with 501.
        if (relay == null)
        {
            Assert.Equal(BackendErrorCode.MatchmakingUnavailable, created.Error?.Code);
            Assert.Equal(501, status);
        }
        else
        {
            Assert.True(created.IsSuccess, created.Error?.ErrorReport());
            Assert.Equal(relay, new RelayEndpoint(created.Value.RelayHost, created.Value.RelayPort).ToString());
            Assert.Equal(200, status);
        }
        Assert.Contains(server.Logged.Lines, l => l.Contains("Match directory: ", StringComparison.Ordinal) && l.Contains(logged, StringComparison.Ordinal));
        Assert.DoesNotContain(SecretText, string.Join("\n", server.Logged.Lines));
    }

    /// <summary>
    /// Each row sets a single key, so the reason can come only from that value. Port 0 is missing
    /// here because it is a legal setting that turns the server's own relay off, while -1 and 70000
    /// are outside the range.
    /// </summary>
    [Theory]
    [InlineData("Relay:Secret", "c2hvcnQ=", "has 5 bytes; it needs at least 32")]
    [InlineData("Relay:Secret", "this is not base64!", "is not base64")]
    [InlineData("Relay:Endpoints", "127.0.0.1:47801,relay-two", "\"relay-two\" is not host:port")]
    [InlineData("Relay:Endpoints", "127.0.0.1:99999", "is not a port from 1 to 65535")]
    [InlineData("Relay:ListenPort", "70000", "Relay:ListenPort must be a port")]
    [InlineData("Relay:ListenPort", "-1", "Relay:ListenPort must be a port")]
    public void A_relay_setting_that_cannot_be_read_is_refused_with_its_reason_and_never_the_secret(string key, string value, string reason)
    {
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { [key] = value }).Build();

        var refused = Assert.Throws<InvalidDataException>(() => ServerSettings.From(configuration));

        Assert.Contains(reason, refused.Message);
        // Only the secret has to stay out of the message; an endpoint that can't be read is quoted
        // in it, as "relay-two" is above.
        if (key == "Relay:Secret")
            Assert.DoesNotContain(value, refused.Message);
    }

    [Fact]
    public async Task A_server_process_takes_its_secret_from_the_environment_and_a_bad_one_stops_its_start()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmo-relay-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            var failed = await Assert.ThrowsAsync<InvalidOperationException>(() => ServerProcess.StartAsync(
                new Dictionary<string, string> { [ServerSettings.RelaySecretVariable] = "c2hvcnQ=" }, "--data-dir", folder));
            Assert.Contains("The Velmo Pool server cannot start: The relay secret (Relay:Secret or VELMO_RELAY_SECRET) has 5 bytes", failed.Message);

            using var server = await ServerProcess.StartAsync(
                new Dictionary<string, string> { [ServerSettings.RelaySecretVariable] = SecretText }, "--data-dir", folder, "--Relay:Endpoints", "127.0.0.1:47811");
            using var backend = server.Backend();
            var login = (await backend.LoginWithCustomIdAsync(new LoginWithCustomIdRequest("VelmoPool", "ana", true))).Value;
            var host = await CreateAsync(backend, login.SessionTicket);

            Assert.Equal(47811, host.RelayPort);
            // The separate process runs on real time, so the token is checked against the system
            // clock and not a test clock.
            Assert.True(RelayTicket.TryVerify(Secret, host.RelayToken, DateTimeOffset.UtcNow, out var claims));
            Assert.Equal(Guid.Parse(host.MatchId), claims.MatchId);
            Assert.DoesNotContain(SecretText, server.Output);
        }
        finally
        {
            // The server declared inside the try block is disposed before this runs, so its
            // process no longer needs the folder. The check covers a start that failed before the
            // folder was made.
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }
}
