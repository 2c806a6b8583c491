namespace VelmoPool.Bundles;

/// <summary>
/// How large a bundle and its parts may be. Two banners are a few hundred kilobytes; the limits leave room for
/// sharper art and stop a wrong address (a video, an endless stream) or a zip bomb long before it costs anything.
/// </summary>
public sealed record BundleLimits
{
    public long MaxDownloadBytes { get; init; } = 8L << 20;
    public int MaxEntries { get; init; } = 8;
    public long MaxManifestBytes { get; init; } = 16 << 10;
    public long MaxPictureBytes { get; init; } = 4L << 20;
    public int MaxPictureSide { get; init; } = 4096;

    public static BundleLimits Default { get; } = new();
}
