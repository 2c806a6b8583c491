using System.IO.Compression;
using System.Security.Cryptography;
using Velmo.Engine;

namespace VelmoPool.Bundles;

/// <summary>A picture of a bundle as it is stored (the PNG bytes) and as it is drawn (the decoded pixels).</summary>
public sealed record BannerPicture(byte[] Encoded, Texture Texture);

/// <summary>The two event banners out of a checked bundle.</summary>
public sealed record BundleContents(BundleManifest Manifest, BannerPicture Small, BannerPicture Large);

/// <summary>
/// Reads a content bundle: a zip with <see cref="BundleManifest.FileName"/> and the two pictures it names. Every
/// entry is checked before anything is used: a name that is not a plain file name (a folder, "..", a rooted path,
/// anything that would land outside the cache folder), too many or too large entries, a size or checksum that
/// differs from the manifest, and a picture that does not decode all refuse the whole bundle.
/// </summary>
public static class ContentBundle
{
    /// <summary>The checked contents of <paramref name="zip"/>, which must be the asset <paramref name="assetName"/>.</summary>
    public static BundleContents Read(byte[] zip, string assetName, string cacheFolder, BundleLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(zip);
        limits ??= BundleLimits.Default;
        if (zip.LongLength > limits.MaxDownloadBytes)
            throw new BadBundleException($"The bundle is {zip.LongLength} bytes; at most {limits.MaxDownloadBytes} are taken.");
        ZipArchive archive;
        try
        {
            archive = new ZipArchive(new MemoryStream(zip, writable: false), ZipArchiveMode.Read);
        }
        catch (InvalidDataException ex)
        {
            throw new BadBundleException("The bundle is not a zip file: " + ex.Message);
        }
        using (archive)
        {
            if (archive.Entries.Count > limits.MaxEntries)
                throw new BadBundleException($"The bundle holds {archive.Entries.Count} entries; at most {limits.MaxEntries} are taken.");
            var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
            foreach (var entry in archive.Entries)
            {
                if (!StaysInside(cacheFolder, entry.FullName))
                    throw new BadBundleException($"The bundle's entry \"{entry.FullName}\" is not a plain file name; it would leave the cache folder.");
                if (!entries.TryAdd(entry.FullName, entry))
                    throw new BadBundleException($"The bundle holds \"{entry.FullName}\" twice.");
            }
            if (!entries.TryGetValue(BundleManifest.FileName, out var manifestEntry))
                throw new BadBundleException($"The bundle has no {BundleManifest.FileName}.");
            var manifest = BundleManifest.Parse(ReadEntry(manifestEntry, limits.MaxManifestBytes));
            if (!string.Equals(manifest.Asset, assetName, StringComparison.Ordinal))
                throw new BadBundleException($"The bundle is the asset \"{manifest.Asset}\", not \"{assetName}\".");
            return new BundleContents(manifest, Picture(entries, manifest.Small, cacheFolder, limits), Picture(entries, manifest.Large, cacheFolder, limits));
        }
    }

    /// <summary>True when <paramref name="name"/> is one plain file name that resolves directly inside <paramref name="folder"/>.</summary>
    public static bool StaysInside(string folder, string name)
    {
        if (string.IsNullOrEmpty(name) || name is "." or ".." || name.IndexOfAny(['/', '\\', ':', '\0']) >= 0 || Path.IsPathRooted(name))
            return false;
        var root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar);
        var full = Path.GetFullPath(Path.Combine(root, name));
        return string.Equals(Path.GetDirectoryName(full), root, StringComparison.Ordinal);
    }

    /// <summary>Decodes a PNG (or another picture stb_image reads) into a texture, refusing what is broken or too large.</summary>
    public static Texture Decode(string name, byte[] encoded, int maxSide)
    {
        try
        {
            var info = StbImageSharp.ImageInfo.FromStream(new MemoryStream(encoded, writable: false));
            if (info is not { } header)
                throw new BadBundleException($"The picture \"{name}\" is not a picture the game can read.");
            if (header.Width <= 0 || header.Height <= 0 || header.Width > maxSide || header.Height > maxSide)
                throw new BadBundleException($"The picture \"{name}\" is {header.Width}×{header.Height} pixels; each side may be at most {maxSide}.");
            var image = StbImageSharp.ImageResult.FromMemory(encoded, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            var texture = new Texture(name, image.Width, image.Height) { Mipmaps = true };
            var data = image.Data;
            for (int i = 0; i < texture.Pixels.Length; i++)
                texture.Pixels[i] = new Color(data[4 * i], data[4 * i + 1], data[4 * i + 2], data[4 * i + 3]);
            return texture;
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException or OverflowException or EndOfStreamException)
        {
            throw new BadBundleException($"The picture \"{name}\" does not decode: {ex.Message}");
        }
    }

    private static BannerPicture Picture(Dictionary<string, ZipArchiveEntry> entries, BundlePicture described, string cacheFolder, BundleLimits limits)
    {
        if (!StaysInside(cacheFolder, described.File))
            throw new BadBundleException($"The manifest's picture \"{described.File}\" is not a plain file name; it would leave the cache folder.");
        if (!entries.TryGetValue(described.File, out var entry))
            throw new BadBundleException($"The bundle has no \"{described.File}\", which its manifest names.");
        if (described.Bytes > limits.MaxPictureBytes)
            throw new BadBundleException($"The picture \"{described.File}\" is {described.Bytes} bytes; at most {limits.MaxPictureBytes} are taken.");
        var bytes = ReadEntry(entry, described.Bytes);
        if (bytes.LongLength != described.Bytes)
            throw new BadBundleException($"The picture \"{described.File}\" is {bytes.LongLength} bytes, not the {described.Bytes} of the manifest.");
        if (!string.Equals(Convert.ToHexStringLower(SHA256.HashData(bytes)), described.Sha256, StringComparison.OrdinalIgnoreCase))
            throw new BadBundleException($"The picture \"{described.File}\" does not match its checksum in the manifest.");
        return new BannerPicture(bytes, Decode(described.File, bytes, limits.MaxPictureSide));
    }

    /// <summary>The entry's bytes, never more than <paramref name="max"/>: a zip's own sizes can lie, so the count is what was read.</summary>
    private static byte[] ReadEntry(ZipArchiveEntry entry, long max)
    {
        try
        {
            using var stream = entry.Open();
            using var copy = new MemoryStream();
            var buffer = new byte[81920];
            int read;
            while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (copy.Length + read > max)
                    throw new BadBundleException($"The bundle's entry \"{entry.FullName}\" is larger than the {max} bytes it may be.");
                copy.Write(buffer, 0, read);
            }
            return copy.ToArray();
        }
        catch (InvalidDataException ex)
        {
            throw new BadBundleException($"The bundle's entry \"{entry.FullName}\" cannot be read: {ex.Message}");
        }
    }
}
