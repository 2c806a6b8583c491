namespace Velmo.Services.Social;

/// <summary>What the player is shown to confirm the login in a browser, and how the game is to poll meanwhile.</summary>
/// <param name="Code">The device code the game polls with; never shown.</param>
/// <param name="UserCode">The short code the player types on the verification page.</param>
public sealed record DeviceCode(string Code, string UserCode, Uri VerificationUri, TimeSpan ExpiresIn, TimeSpan Interval);

/// <param name="AccessToken">A secret, never logged.</param>
public sealed record SocialToken(string AccessToken, DateTimeOffset? Expires);

/// <summary>A user as the provider shows them: id, first name and the address of a square picture.</summary>
public sealed record SocialProfile(string UserId, string FirstName, Uri? PictureUri);

/// <summary>What the provider vouches for about a token: whose it is, for which app, and until when.</summary>
public sealed record VerifiedSocialToken(string UserId, string AppId, DateTimeOffset? Expires);

public enum SocialErrorKind
{
    /// <summary>The player refused the login in the browser.</summary>
    Denied,

    /// <summary>The code ran out before the player confirmed it.</summary>
    Expired,

    /// <summary>The provider does not vouch for the token: forged, expired, revoked or for another app.</summary>
    InvalidToken,

    /// <summary>No answer, or one that is not the provider's.</summary>
    Unavailable,

    Cancelled,
}

/// <summary>A social call that did not give its answer, with a reason for people.</summary>
public sealed class SocialException(SocialErrorKind kind, string message, Exception? inner = null) : Exception(message, inner)
{
    public SocialErrorKind Kind { get; } = kind;
}
