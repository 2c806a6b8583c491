using Velmo.Services.Backend;
using Velmo.Services.Http;
using Velmo.Tests.Shared;

namespace VelmoPool.Server.Tests;

/// <summary>The server's social login: it asks the provider whose a token is, and believes nothing else the game says.</summary>
public sealed class SocialLoginServerTests : IDisposable
{
    private readonly ServerUnderTest server;
    private readonly StandInSocialProvider provider;

    public SocialLoginServerTests()
    {
        // The lambda captures the variable, not its value, which breaks the circle between the
        // two: the provider may ask for the time only after the last line of the constructor has
        // set the clock.
        ManualClock? clock = null;
        provider = new StandInSocialProvider(() => clock!.GetUtcNow());
        server = new ServerUnderTest(
            ("Social:BaseAddress", provider.BaseAddress.AbsoluteUri),
            ("Social:AppId", StandInSocialProvider.AppId),
            ("Social:AppSecret", StandInSocialProvider.AppSecret));
        clock = server.Clock;
    }

    public void Dispose()
    {
        // The server calls the provider, so it is stopped first.
        server.Dispose();
        provider.Dispose();
    }

    [Fact]
    public async Task A_vouched_token_makes_the_account_then_finds_it_and_the_secret_is_never_logged()
    {
        using var backend = server.Backend();
        var first = await backend.LoginWithSocialTokenAsync(new("VelmoPool", provider.Mint("1001"), CreateAccount: true));
        Assert.True(first.IsSuccess, first.Error?.ErrorReport());
        Assert.True(first.Value.NewlyCreated);
        // Using the ticket shows that a social login opens a session other calls accept.
        var data = await backend.UpdateDisplayNameAsync(first.Value.SessionTicket, new UpdateDisplayNameRequest("1001"));
        Assert.True(data.IsSuccess, data.Error?.ErrorReport());

        // Creation is still allowed here, so only recognising the user can give the same player id
        // with NewlyCreated false.
        var again = await backend.LoginWithSocialTokenAsync(new("VelmoPool", provider.Mint("1001"), CreateAccount: true));
        Assert.Equal((first.Value.PlayerId, false), (again.Value.PlayerId, again.Value.NewlyCreated));
        // Shows that the server really asked the provider about the token.
        Assert.Contains(provider.Requests, r => r.StartsWith("GET /v1/debug_token", StringComparison.Ordinal));
        Assert.DoesNotContain(server.Logged.Lines, l => l.Contains(StandInSocialProvider.AppSecret, StringComparison.Ordinal));
    }

    /// <summary>
    /// Attribute arguments must be constants, while tokens need the running provider, so each case
    /// names a kind and the test makes the token from it.
    /// </summary>
    public enum Refused { Forged, Expired, Revoked, OtherApp, Empty }

    [Theory]
    [InlineData(Refused.Forged)]
    [InlineData(Refused.Expired)]
    [InlineData(Refused.Revoked)]
    [InlineData(Refused.OtherApp)]
    [InlineData(Refused.Empty)]
    public async Task A_token_the_provider_does_not_vouch_for_answers_401_and_makes_nothing(Refused kind)
    {
        // A forged token was never minted by the provider, and the one for another app is genuine
        // but minted for app id 7777.
        var token = kind switch
        {
            Refused.Forged => "tok-" + Guid.NewGuid().ToString("N"),
            Refused.Expired => ExpiredToken(),
            Refused.Revoked => RevokedToken(),
            Refused.OtherApp => provider.Mint("1001", appId: "7777"),
            _ => "",
        };
        // The token goes into the JSON unescaped, so it must not contain quotes or backslashes.
        var body = $$"""{"TitleId":"VelmoPool","AccessToken":"{{token}}","CreateAccount":true}""";
        var (status, answer) = await server.PostRawAsync(BackendRoutes.LoginWithSocialToken, body);
        Assert.Equal(401, status);
        Assert.Contains(nameof(BackendErrorCode.InvalidSocialToken), answer);
        // The same token goes through the game's client as well, to check that the answer is
        // turned back into the right error code.
        using var backend = server.Backend();
        var viaGame = await backend.LoginWithSocialTokenAsync(new("VelmoPool", token, CreateAccount: true));
        Assert.Equal(BackendErrorCode.InvalidSocialToken, viaGame.Error?.Code);
        // Both requests asked for account creation, so an empty table shows that the refusal came
        // before anything was stored.
        Assert.Equal(0, server.StoredRows("players"));
    }

    [Fact]
    public async Task A_server_without_a_provider_has_no_social_login()
    {
        // This server gets no social settings. The token is one the provider would vouch for, so
        // the 501 comes from the missing setup and not from a bad token.
        using var plain = new ServerUnderTest();
        var (status, answer) = await plain.PostRawAsync(BackendRoutes.LoginWithSocialToken,
            $$"""{"TitleId":"VelmoPool","AccessToken":"{{provider.Mint("1001")}}","CreateAccount":true}""");
        Assert.Equal(501, status);
        Assert.Contains(nameof(BackendErrorCode.SocialLoginUnavailable), answer);
    }

    [Theory]
    [InlineData("http://127.0.0.1:9/v1/", "4242", null, "app secret")]
    [InlineData("not an address", "4242", "s3cret-value", "Social:BaseAddress")]
    public async Task A_half_configured_social_login_stops_the_start_with_the_reason(string address, string appId, string? secret, string reason)
    {
        // Only the folder of the in-process server is borrowed. WebApplicationFactory starts its
        // host on first use, and this test never gets that far.
        var args = new List<string> { "--data-dir", server.Folder, "--Social:BaseAddress", address, "--Social:AppId", appId };
        if (secret != null)
            args.AddRange(new[] { "--Social:AppSecret", secret });
        var failed = await Assert.ThrowsAsync<InvalidOperationException>(() => ServerProcess.StartAsync(args.ToArray()));
        Assert.Contains("The Velmo Pool server cannot start: ", failed.Message);
        Assert.Contains(reason, failed.Message);
        // The message includes the output of the process, so this also covers what the server
        // printed while failing.
        if (secret != null)
            Assert.DoesNotContain(secret, failed.Message);
    }

    private string ExpiredToken()
    {
        // Valid for 10 minutes and then aged by 11, without any waiting.
        var token = provider.Mint("1001", TimeSpan.FromMinutes(10));
        server.Clock.Advance(TimeSpan.FromMinutes(11));
        return token;
    }

    private string RevokedToken()
    {
        var token = provider.Mint("1001");
        provider.Revoke(token);
        return token;
    }
}
