using System.Text.Json;
using System.Text.Json.Serialization;

namespace VelmoPool.Bundles;

/// <summary>One picture of a bundle: its entry name in the zip, its size in bytes and its SHA-256 in hexadecimal.</summary>
public sealed record BundlePicture(string File, long Bytes, string Sha256);

/// <summary>
/// "manifest.json" at the top of a content bundle: which asset and version the bundle is, and the small and the
/// large event banner it holds.
/// </summary>
public sealed record BundleManifest(string Asset, string Version, BundlePicture Small, BundlePicture Large)
{
    public const string FileName = "manifest.json";

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = false,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        AllowTrailingCommas = false,
    };

    /// <summary>The manifest in <paramref name="json"/>; a clear <see cref="BadBundleException"/> for anything else.</summary>
    public static BundleManifest Parse(ReadOnlySpan<byte> json)
    {
        BundleManifest? manifest;
        try
        {
            manifest = JsonSerializer.Deserialize<BundleManifest>(json, Options);
        }
        catch (JsonException ex)
        {
            throw new BadBundleException("The bundle's manifest is not valid: " + ex.Message);
        }
        if (manifest is null || manifest.Small is null || manifest.Large is null
            || string.IsNullOrWhiteSpace(manifest.Asset) || string.IsNullOrWhiteSpace(manifest.Version))
            throw new BadBundleException("The bundle's manifest needs Asset, Version, Small and Large.");
        foreach (var picture in new[] { manifest.Small, manifest.Large })
        {
            if (string.IsNullOrEmpty(picture.File) || picture.Bytes <= 0 || picture.Sha256 is not { Length: 64 } || !picture.Sha256.All(Uri.IsHexDigit))
                throw new BadBundleException($"The bundle's manifest describes a picture badly (\"{picture.File}\"): each needs File, Bytes above 0 and a SHA-256 of 64 hexadecimal digits.");
        }
        if (string.Equals(manifest.Small.File, manifest.Large.File, StringComparison.Ordinal))
            throw new BadBundleException("The bundle's manifest names the same file for both pictures.");
        return manifest;
    }

    public string ToJson() => JsonSerializer.Serialize(this, new JsonSerializerOptions { WriteIndented = true });
}

/// <summary>A downloaded or stored bundle the game will not use, with the reason in words a developer can act on.</summary>
public sealed class BadBundleException(string message) : Exception(message);
