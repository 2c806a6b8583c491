namespace Velmo.Services.Social;

/// <summary>
/// Where the social identity provider is and which app the game is to it. Nothing here is built in: without an app id
/// and a base address there is no social login at all.
/// </summary>
/// <param name="BaseAddress">The provider's Graph-style API root, such as https://graph.example/v19.0/.</param>
/// <param name="AppId">The app's public id.</param>
/// <param name="ClientToken">The app's client token for the device-login calls; public, it ships with the game.</param>
public sealed record SocialSettings(Uri BaseAddress, string AppId, string? ClientToken = null)
{
    /// <summary>Settings from loose text (preferences, command line); null when either part is missing or not an http(s) address.</summary>
    public static SocialSettings? From(string? baseAddress, string? appId, string? clientToken = null)
    {
        if (string.IsNullOrWhiteSpace(appId) || string.IsNullOrWhiteSpace(baseAddress))
            return null;
        if (!Uri.TryCreate(baseAddress.Trim(), UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            return null;
        return new SocialSettings(uri, appId.Trim(), string.IsNullOrWhiteSpace(clientToken) ? null : clientToken.Trim());
    }

    /// <summary>The app's token for calls made before a user has one: "appid|clienttoken", or the app id alone.</summary>
    internal string AppToken => ClientToken is { } token ? AppId + "|" + token : AppId;
}
