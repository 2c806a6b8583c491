namespace Velmo.Services.Social;

/// <summary>
/// A social identity provider as the game uses it: the device-login flow of a desktop game (show a code and an
/// address, the player confirms in a browser, the game polls), the player's own profile, and look-ups of other users
/// for leaderboard rows. Every failure is a <see cref="SocialException"/>.
/// </summary>
public interface ISocialProvider
{
    Task<DeviceCode> RequestDeviceCodeAsync(CancellationToken cancellationToken = default);

    /// <summary>Polls until the player confirms, refuses, or the code expires; slows down when the provider asks.</summary>
    Task<SocialToken> WaitForTokenAsync(DeviceCode code, CancellationToken cancellationToken = default);

    Task<SocialProfile> GetMyProfileAsync(string accessToken, CancellationToken cancellationToken = default);

    /// <summary>Names and pictures of other users by id; ids the provider does not know are left out.</summary>
    Task<IReadOnlyDictionary<string, SocialProfile>> LookUpUsersAsync(string accessToken, IReadOnlyCollection<string> userIds, CancellationToken cancellationToken = default);

    /// <summary>The address of a user's square picture of about <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    Task<Uri> GetPictureUriAsync(string accessToken, string userId, int width, int height, CancellationToken cancellationToken = default);

    /// <summary>The picture's bytes (at most <paramref name="maxBytes"/>).</summary>
    Task<byte[]> DownloadPictureAsync(Uri pictureUri, long maxBytes, CancellationToken cancellationToken = default);
}

/// <summary>Asks the provider who an access token belongs to; the only source of a social user id the backend trusts.</summary>
public interface ISocialTokenVerifier
{
    /// <summary>The user the provider vouches for; throws <see cref="SocialException"/> with <see cref="SocialErrorKind.InvalidToken"/> otherwise.</summary>
    Task<VerifiedSocialToken> VerifyAsync(string accessToken, CancellationToken cancellationToken = default);
}
