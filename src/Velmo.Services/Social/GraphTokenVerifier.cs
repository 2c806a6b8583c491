using System.Net;
using System.Text.Json;

namespace Velmo.Services.Social;

/// <summary>
/// Asks the provider's token-debug endpoint, with the app's own credentials, whom an access token belongs to. A token
/// counts only when the provider says it is valid, was issued to this app, names a user and has not expired.
/// </summary>
public sealed class GraphTokenVerifier : ISocialTokenVerifier, IDisposable
{
    private readonly HttpClient http;
    private readonly bool ownsClient;
    private readonly Uri baseAddress;
    private readonly string appId;
    private readonly string appSecret;
    private readonly TimeProvider clock;

    /// <param name="appSecret">The app's secret; kept in memory only, never logged.</param>
    public GraphTokenVerifier(Uri baseAddress, string appId, string appSecret, HttpClient? client = null, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(baseAddress);
        ArgumentException.ThrowIfNullOrWhiteSpace(appId);
        ArgumentException.ThrowIfNullOrWhiteSpace(appSecret);
        this.baseAddress = baseAddress;
        this.appId = appId;
        this.appSecret = appSecret;
        ownsClient = client == null;
        http = client ?? new HttpClient { Timeout = GraphSocialClient.DefaultTimeout };
        this.clock = clock ?? TimeProvider.System;
    }

    public async Task<VerifiedSocialToken> VerifyAsync(string accessToken, CancellationToken cancellationToken = default)
    {
        if (string.IsNullOrWhiteSpace(accessToken) || accessToken.Length > 4096 || accessToken.Any(char.IsControl))
            throw Refused();
        using var answer = await GraphSocialClient.Send(http, baseAddress, HttpMethod.Get,
            "debug_token?input_token=" + Uri.EscapeDataString(accessToken), appId + "|" + appSecret, null, cancellationToken);
        if (answer.Status is not HttpStatusCode.OK)
        {
            // A refused app credential is the server's fault, not the player's: say so instead of blaming the token.
            if (answer.Status is HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden)
                throw GraphSocialClient.Unavailable("The provider refused the app's credentials.");
            throw answer.Status == HttpStatusCode.BadRequest ? Refused() : GraphSocialClient.Unavailable($"The provider answered {(int)answer.Status}.");
        }
        if (!answer.Json.RootElement.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object)
            throw GraphSocialClient.Unavailable("The provider's token answer has no data.");
        bool valid = data.TryGetProperty("is_valid", out var v) && v.ValueKind == JsonValueKind.True;
        var user = GraphSocialClient.Text(data, "user_id");
        var app = GraphSocialClient.Text(data, "app_id");
        if (!valid || !GraphSocialClient.IsPlainId(user) || !string.Equals(app, appId, StringComparison.Ordinal))
            throw Refused();
        DateTimeOffset? expires = GraphSocialClient.Number(data, "expires_at") is { } at and > 0 ? DateTimeOffset.FromUnixTimeSeconds(at) : null;
        if (expires is { } e && e <= clock.GetUtcNow())
            throw Refused();
        return new VerifiedSocialToken(user!, app!, expires);
    }

    private static SocialException Refused() =>
        new(SocialErrorKind.InvalidToken, "The provider does not vouch for this login token.");

    public void Dispose()
    {
        if (ownsClient)
            http.Dispose();
    }
}
