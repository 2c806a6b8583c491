using Velmo.Engine;
using Velmo.Services.Social;
using VelmoPool.Core;

namespace VelmoPool.Account;

/// <summary>
/// Which social provider the game offers a login with: environment variables first (VELMO_SOCIAL_BASE_ADDRESS,
/// VELMO_SOCIAL_APP_ID, VELMO_SOCIAL_CLIENT_TOKEN), then the settings keys "Social_BaseAddress", "Social_AppId" and
/// "Social_ClientToken". Without an app id and an address there is no social login and nothing of it shows.
/// </summary>
public static class SocialLoginSettings
{
    public const string BaseAddressKey = "Social_BaseAddress";
    public const string AppIdKey = "Social_AppId";
    public const string ClientTokenKey = "Social_ClientToken";

    /// <summary>
    /// The app secret the embedded backend checks tokens with, as a server does. Read from the environment only: the
    /// game never stores it.
    /// </summary>
    public const string AppSecretVariable = "VELMO_SOCIAL_APP_SECRET";

    public static SocialSettings? Current() =>
        SocialSettings.From(
            Pick("VELMO_SOCIAL_BASE_ADDRESS", BaseAddressKey),
            Pick("VELMO_SOCIAL_APP_ID", AppIdKey),
            Pick("VELMO_SOCIAL_CLIENT_TOKEN", ClientTokenKey));

    /// <summary>
    /// The embedded backend's token check: the one this run was given (<see cref="Setup"/>), else one with the app
    /// secret from the environment when a provider is configured, else none and the embedded backend has no social login.
    /// </summary>
    public static ISocialTokenVerifier? EmbeddedVerifier()
    {
        if (GameSession.Current.Part<Setup>().Verifier is { } given)
            return given;
        var secret = Environment.GetEnvironmentVariable(AppSecretVariable);
        if (Current() is not { } settings || string.IsNullOrWhiteSpace(secret))
            return null;
        return new GraphTokenVerifier(settings.BaseAddress, settings.AppId, secret.Trim());
    }

    /// <summary>What this run was given from outside, before the account manager opens its backend.</summary>
    public sealed class Setup
    {
        public ISocialTokenVerifier? Verifier { get; set; }
    }

    private static string? Pick(string variable, string key)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        return string.IsNullOrWhiteSpace(value) ? PlayerPrefs.GetString(key) : value;
    }
}
