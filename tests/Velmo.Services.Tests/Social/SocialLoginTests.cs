/*
 * Exercises the social login from both ends: the client that obtains a token by device code, and
 * the verifier and backends that decide whether to believe one. The provider scripts the login's
 * course, mints tokens and logs requests, so tests can also assert what was not sent. Client waits
 * go through an injected delay that only records them. TokenFor supplies good and bad tokens to
 * the verifier and embedded backend tests alike, so both face the same cases.
 */
using Velmo.Services.Backend;
using Velmo.Services.Social;
using Velmo.Services.Tests.Backend;
using Velmo.Tests.Shared;

namespace Velmo.Services.Tests.Social;

/// <summary>The device login, profile, look-ups and the backend's token check, against a stand-in provider on loopback.</summary>
public sealed class SocialLoginTests : IDisposable
{
    private readonly StandInSocialProvider provider = new();
    private readonly List<TimeSpan> waits = new();
    private readonly GraphSocialClient client;

    public SocialLoginTests()
    {
        // The delay notes the requested wait and completes at once, so polling runs at full speed
        // and the waits can be checked as numbers. For a cancelled token it returns a cancelled
        // task, as Task.Delay would.
        client = new GraphSocialClient(new SocialSettings(provider.BaseAddress, StandInSocialProvider.AppId, StandInSocialProvider.ClientToken),
            delay: (wait, ct) =>
            {
                waits.Add(wait);
                return ct.IsCancellationRequested ? Task.FromCanceled(ct) : Task.CompletedTask;
            });
    }

    public void Dispose()
    {
        client.Dispose();
        provider.Dispose();
    }

    /// <summary>
    /// The defaults match the provider, so a test that passes another secret changes that one thing
    /// only.
    /// </summary>
    private GraphTokenVerifier Verifier(string secret = StandInSocialProvider.AppSecret) =>
        new(provider.BaseAddress, StandInSocialProvider.AppId, secret);

    [Fact]
    public async Task Device_login_waits_as_told_then_reads_the_profile_picture_and_other_users()
    {
        provider.AddUser("1001", "Maya");
        provider.AddUser("2002", "Ravi");
        // The token comes on the fourth poll, after two pending answers and one slow_down. A wait
        // precedes each poll, so four waits are recorded, and the added five seconds first show in
        // the last: 2 + 5 = 7.
        provider.NextLogin = new StandInSocialProvider.Script("1001", Pending: 2, SlowDowns: 1, Interval: 2);

        var code = await client.RequestDeviceCodeAsync();
        Assert.StartsWith("ABC", code.UserCode);
        Assert.Equal(provider.VerificationUri, code.VerificationUri);
        var token = await client.WaitForTokenAsync(code);
        // Two polls pending at the given interval, one "slow_down", and the next poll waits five seconds longer.
        Assert.Equal(new[] { 2, 2, 2, 7 }, waits.Select(w => (int)w.TotalSeconds));

        var me = await client.GetMyProfileAsync(token.AccessToken);
        Assert.Equal(("1001", "Maya"), (me.UserId, me.FirstName));
        var picture = await client.DownloadPictureAsync(me.PictureUri!, 64 * 1024);
        Assert.Equal(StandInSocialProvider.Png(8, 8, 40, 90, 200), picture);
        // The same picture that fitted in 64 KiB exceeds a limit of 16 bytes, and the download
        // must fail rather than return a cut-off image.
        await Assert.ThrowsAsync<SocialException>(() => client.DownloadPictureAsync(me.PictureUri!, 16));

        // One known user, one the provider does not have and one malformed id. The bad ones are
        // left out of the result and do not make the whole look-up fail.
        var rows = await client.LookUpUsersAsync(token.AccessToken, new[] { "2002", "9999", "bad/id" });
        Assert.Equal("Ravi", Assert.Single(rows).Value.FirstName);
        // The token went in the header only.
        Assert.DoesNotContain(provider.Requests, r => r.Contains(token.AccessToken, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("denied", 0, SocialErrorKind.Denied)]
    [InlineData("expired", 1, SocialErrorKind.Expired)]
    // A provider that never stops saying "pending": the game gives up once the code's lifetime has been waited out.
    [InlineData("pending", 0, SocialErrorKind.Expired)]
    public async Task A_login_that_does_not_end_in_a_token_says_why(string outcome, int pending, SocialErrorKind expected)
    {
        // A lifetime of five seconds polled every second leaves room for at most five waits, which
        // is the bound checked at the end. In the expired row the provider says so itself after
        // one pending answer; in the pending row the client has to count.
        provider.NextLogin = new StandInSocialProvider.Script("1001", Pending: pending, Outcome: outcome, ExpiresIn: 5, Interval: 1);
        var code = await client.RequestDeviceCodeAsync();
        var error = await Assert.ThrowsAsync<SocialException>(() => client.WaitForTokenAsync(code));
        Assert.Equal(expected, error.Kind);
        Assert.True(waits.Count <= 5, $"polled {waits.Count} times for a code of five seconds");
    }

    [Fact]
    public async Task Cancelling_stops_the_polling()
    {
        // This login would stay pending, so a token cannot arrive and end the wait before
        // cancellation does.
        provider.NextLogin = new StandInSocialProvider.Script("1001", Outcome: "pending");
        var code = await client.RequestDeviceCodeAsync();
        using var cancel = new CancellationTokenSource();
        // Cancelled before the wait begins, so not even a first poll may reach the provider; the
        // request log confirms it below.
        cancel.Cancel();
        var error = await Assert.ThrowsAsync<SocialException>(() => client.WaitForTokenAsync(code, cancel.Token));
        // Cancellation surfaces as a SocialException with its own kind, not as an
        // OperationCanceledException, so callers need only one catch.
        Assert.Equal(SocialErrorKind.Cancelled, error.Kind);
        Assert.DoesNotContain(provider.Requests, r => r.Contains("login_status", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_wrong_client_token_or_unreachable_provider_is_an_unavailable_provider()
    {
        using var wrong = new GraphSocialClient(new SocialSettings(provider.BaseAddress, StandInSocialProvider.AppId, "not-it"));
        Assert.Equal(SocialErrorKind.Unavailable, (await Assert.ThrowsAsync<SocialException>(() => wrong.RequestDeviceCodeAsync())).Kind);
        // Nothing is expected to listen on this loopback port, so the connection itself fails.
        // That must give the same kind as a provider that answers but rejects the client token.
        using var nobody = new GraphSocialClient(new SocialSettings(new Uri("http://127.0.0.1:9/v1/"), StandInSocialProvider.AppId));
        Assert.Equal(SocialErrorKind.Unavailable, (await Assert.ThrowsAsync<SocialException>(() => nobody.RequestDeviceCodeAsync())).Kind);
    }

    public enum TokenCase { Issued, Forged, Expired, Revoked, OtherApp }

    [Theory]
    [InlineData(TokenCase.Issued, null)]
    [InlineData(TokenCase.Forged, SocialErrorKind.InvalidToken)]
    [InlineData(TokenCase.Expired, SocialErrorKind.InvalidToken)]
    [InlineData(TokenCase.Revoked, SocialErrorKind.InvalidToken)]
    [InlineData(TokenCase.OtherApp, SocialErrorKind.InvalidToken)]
    public async Task The_verifier_believes_only_what_the_provider_vouches_for(TokenCase kind, SocialErrorKind? expected)
    {
        var token = TokenFor(kind, "1001");
        using var verifier = Verifier();
        // A null expectation marks the row whose token must be accepted; the other rows must
        // throw.
        if (expected == null)
        {
            var verified = await verifier.VerifyAsync(token);
            // The verifier reports both the user and the app the token was issued for. The app
            // matters because a genuine token from another app is refused.
            Assert.Equal(("1001", StandInSocialProvider.AppId), (verified.UserId, verified.AppId));
            return;
        }
        Assert.Equal(expected, (await Assert.ThrowsAsync<SocialException>(() => verifier.VerifyAsync(token))).Kind);
    }

    [Fact]
    public async Task A_wrong_app_secret_is_the_servers_fault_not_the_players()
    {
        using var verifier = Verifier("wrong-secret");
        // The token is genuine, so only the secret can cause the failure. Unavailable rather than
        // InvalidToken keeps a server misconfiguration from being blamed on the player.
        var error = await Assert.ThrowsAsync<SocialException>(() => verifier.VerifyAsync(provider.Mint("1001")));
        Assert.Equal(SocialErrorKind.Unavailable, error.Kind);
    }

    [Fact]
    public async Task The_backend_makes_the_social_account_once_and_finds_it_again()
    {
        using var store = new BackendFixture();
        using var verifier = Verifier();
        // Opens a database file of its own beside the fixture's, sharing the fixture's settings
        // and clock but adding a verifier.
        using var core = new BackendCore(SqliteBackendStore.Open(store.DatabasePath + ".social"), BackendFixture.Settings, store.Clock, verifier);

        var first = await core.LoginWithSocialTokenAsync(new(BackendFixture.TitleId, provider.Mint("1001"), CreateAccount: true));
        Assert.True(first.IsSuccess, first.Error?.ErrorReport());
        Assert.True(first.Value.NewlyCreated);
        // A newly minted token for the same user with creation switched off: success shows that
        // the account is found by the verified user id, not by the token.
        var again = await core.LoginWithSocialTokenAsync(new(BackendFixture.TitleId, provider.Mint("1001"), CreateAccount: false));
        Assert.Equal((first.Value.PlayerId, false), (again.Value.PlayerId, again.Value.NewlyCreated));
        var other = await core.LoginWithSocialTokenAsync(new(BackendFixture.TitleId, provider.Mint("2002"), CreateAccount: true));
        Assert.NotEqual(first.Value.PlayerId, other.Value.PlayerId);
        // The token is valid but its user has never logged in, so without CreateAccount the answer
        // is AccountNotFound and not a token error.
        var unknown = await core.LoginWithSocialTokenAsync(new(BackendFixture.TitleId, provider.Mint("3003"), CreateAccount: false));
        Assert.Equal(BackendErrorCode.AccountNotFound, unknown.Error!.Code);
        // A guest whose custom id is the social user id is a different account.
        var guest = await core.LoginWithCustomIdAsync(new(BackendFixture.TitleId, "1001", CreateAccount: true));
        Assert.NotEqual(first.Value.PlayerId, guest.Value.PlayerId);
    }

    [Theory]
    [InlineData(TokenCase.Forged)]
    [InlineData(TokenCase.Expired)]
    [InlineData(TokenCase.Revoked)]
    [InlineData(TokenCase.OtherApp)]
    public async Task The_embedded_backend_refuses_a_token_the_provider_does_not_vouch_for(TokenCase kind)
    {
        using var store = new BackendFixture();
        using var verifier = Verifier();
        using var embedded = new EmbeddedBackend(store.DatabasePath + ".social", () => BackendFixture.Settings, store.Clock, verifier);
        var token = TokenFor(kind, "1001");

        var login = await embedded.LoginWithSocialTokenAsync(new(BackendFixture.TitleId, token, CreateAccount: true));
        // The verifier throws for such a token, whereas the backend returns the refusal as an
        // error result.
        Assert.Equal(BackendErrorCode.InvalidSocialToken, login.Error!.Code);
        // The report may end up in logs or on screen, so it must not carry the token itself.
        Assert.DoesNotContain(token, login.Error.ErrorReport(), StringComparison.Ordinal);
        // Nothing was made: the genuine owner's first login still creates the account.
        var genuine = await embedded.LoginWithSocialTokenAsync(new(BackendFixture.TitleId, provider.Mint("1001"), CreateAccount: true));
        Assert.True(genuine.Value.NewlyCreated);
    }

    [Fact]
    public async Task Without_a_provider_there_is_no_social_login()
    {
        using var store = new BackendFixture();
        // The token is one the provider would vouch for, so the refusal can only come from the
        // backend having no verifier. The log check below confirms that no token check was
        // attempted.
        var login = await store.Core.LoginWithSocialTokenAsync(new(BackendFixture.TitleId, provider.Mint("1001"), CreateAccount: true));
        Assert.Equal(BackendErrorCode.SocialLoginUnavailable, login.Error!.Code);
        Assert.DoesNotContain(provider.Requests, r => r.Contains("debug_token", StringComparison.Ordinal));
    }

    /// <summary>
    /// Forged was never minted, so the provider does not know it. Expired is minted with a lifetime
    /// of minus five seconds and is already over when used. The last arm takes OtherApp: a genuine
    /// token, but issued to app 7777.
    /// </summary>
    private string TokenFor(TokenCase kind, string userId) => kind switch
    {
        TokenCase.Issued => provider.Mint(userId),
        TokenCase.Forged => "tok-" + Guid.NewGuid().ToString("N"),
        TokenCase.Expired => provider.Mint(userId, TimeSpan.FromSeconds(-5)),
        TokenCase.Revoked => Revoked(provider.Mint(userId)),
        _ => provider.Mint(userId, appId: "7777"),
    };

    /// <summary>
    /// Hands back the same token after revoking it, so that the switch above can use it as an
    /// expression.
    /// </summary>
    private string Revoked(string token)
    {
        provider.Revoke(token);
        return token;
    }
}
