/*
 * Tests ContentBundle.Read on zips held in memory: one good bundle, a table of spoilt ones and one
 * good bundle under lowered limits. A refusal must be a BadBundleException whose message holds the
 * expected words, so each case fails for its own reason and not for some other. BundleFiles makes
 * the pictures, manifests and zips; Zipped makes the one zip without a manifest.
 */
using System.Text;
using VelmoPool.Bundles;

namespace VelmoPool.Tests.Bundles;

public sealed class ContentBundleTests : IDisposable
{
    /// <summary>
    /// A fresh folder for each test case, because xUnit makes a new instance each time and disposes
    /// it afterwards.
    /// </summary>
    private readonly string cache = Directory.CreateTempSubdirectory("velmo-bundle-").FullName;

    public void Dispose() => Directory.Delete(cache, recursive: true);

    [Fact]
    public void A_good_bundle_gives_both_pictures_decoded_with_their_bytes()
    {
        var contents = ContentBundle.Read(BundleFiles.Good("3", (200, 20, 30), (10, 120, 240)), BundleFiles.Asset, cache);

        Assert.Equal("3", contents.Manifest.Version);
        Assert.Equal((24, 8), (contents.Small.Texture.Width, contents.Small.Texture.Height));
        Assert.Equal((24, 20), (contents.Large.Texture.Width, contents.Large.Texture.Height));
        Assert.Equal(new Velmo.Engine.Color(200, 20, 30, 255), contents.Small.Texture[5, 3]);
        // The last pixel of the 24 × 20 picture, so the decoding has to reach the very end.
        Assert.Equal(new Velmo.Engine.Color(10, 120, 240, 255), contents.Large.Texture[23, 19]);
        // Encoded holds the picture still packed, with the same length as the manifest gives,
        // beside the decoded texture.
        Assert.Equal(contents.Manifest.Small.Bytes, contents.Small.Encoded.Length);
    }

    /// <summary>
    /// Each row holds a label for the failure message, the bundle and a part of the expected
    /// reason.
    /// </summary>
    public static TheoryData<string, byte[], string> BadBundles()
    {
        var small = BundleFiles.Png(4, 4, (1, 2, 3));
        var large = BundleFiles.Png(4, 4, (4, 5, 6));
        // Version and default asset are valid, so a case changes just what it is about; the last
        // parameter serves the row with another asset.
        string Manifest(BundlePicture s, BundlePicture l, string asset = BundleFiles.Asset) => new BundleManifest(asset, "3", s, l).ToJson();
        // Fits small and large exactly. Rows that use it unchanged are therefore refused for their
        // entries, not for the manifest.
        var good = Manifest(BundleFiles.Describe("EventSmall.png", small), BundleFiles.Describe("EventLarge.png", large));
        var notPng = Encoding.ASCII.GetBytes("this is no picture at all");
        // Cuts off the 12-byte IEND chunk and the 4-byte checksum of the picture data. Its row
        // describes the cut bytes themselves, so size and hash agree and only decoding can fail.
        var truncated = small[..^16];
        // The order of checks shows in the reasons: nine added bytes would spoil the checksum too,
        // yet the size is reported, so the size has to be checked first. The row without a
        // manifest uses Zipped because BundleFiles.Zip puts one in.
        return new TheoryData<string, byte[], string>
        {
            { "traversal entry", BundleFiles.Zip(good, ("EventSmall.png", small), ("EventLarge.png", large), ("../../evil.sh", notPng)), "\"../../evil.sh\" is not a plain file name" },
            { "entry in a folder", BundleFiles.Zip(good, ("EventSmall.png", small), ("EventLarge.png", large), ("sub/x.png", small)), "\"sub/x.png\" is not a plain file name" },
            { "rooted entry", BundleFiles.Zip(good, ("EventSmall.png", small), ("EventLarge.png", large), ("/etc/passwd", small)), "\"/etc/passwd\" is not a plain file name" },
            { "manifest naming a path outside", BundleFiles.Zip(Manifest(BundleFiles.Describe("../EventSmall.png", small), BundleFiles.Describe("EventLarge.png", large)), ("EventLarge.png", large)), "\"../EventSmall.png\" is not a plain file name" },
            { "not a picture", BundleFiles.Zip(Manifest(BundleFiles.Describe("EventSmall.png", notPng), BundleFiles.Describe("EventLarge.png", large)), ("EventSmall.png", notPng), ("EventLarge.png", large)), "\"EventSmall.png\" is not a picture the game can read" },
            { "cut-off picture", BundleFiles.Zip(Manifest(BundleFiles.Describe("EventSmall.png", truncated), BundleFiles.Describe("EventLarge.png", large)), ("EventSmall.png", truncated), ("EventLarge.png", large)), "\"EventSmall.png\" does not decode" },
            { "checksum differs", BundleFiles.Zip(good, ("EventSmall.png", large), ("EventLarge.png", large)), "\"EventSmall.png\" does not match its checksum" },
            { "larger than the manifest says", BundleFiles.Zip(good, ("EventSmall.png", small.Concat(new byte[9]).ToArray()), ("EventLarge.png", large)), "\"EventSmall.png\" is larger than the" },
            { "manifest not JSON", BundleFiles.Zip("{ nope", ("EventSmall.png", small)), "manifest is not valid" },
            { "manifest with unknown field", BundleFiles.Zip(good.Replace("\"Asset\"", "\"Extra\": 1, \"Asset\""), ("EventSmall.png", small), ("EventLarge.png", large)), "manifest is not valid" },
            { "manifest without pictures", BundleFiles.Zip("{ \"Asset\": \"LeaderboardBanners\", \"Version\": \"3\" }"), "needs Asset, Version, Small and Large" },
            { "another asset", BundleFiles.Zip(Manifest(BundleFiles.Describe("EventSmall.png", small), BundleFiles.Describe("EventLarge.png", large), "OtherBanners"), ("EventSmall.png", small), ("EventLarge.png", large)), "is the asset \"OtherBanners\", not \"LeaderboardBanners\"" },
            { "no manifest", Zipped(("EventSmall.png", small)), "has no manifest.json" },
            { "not a zip", notPng, "is not a zip file" },
        };
    }

    [Theory]
    [MemberData(nameof(BadBundles))]
    public void A_bad_bundle_is_refused_with_its_reason(string fault, byte[] zip, string reason)
    {
        var error = Assert.Throws<BadBundleException>(() => ContentBundle.Read(zip, BundleFiles.Asset, cache));
        // The label is put in front of the real message, so a failure shows which row gave the
        // wrong reason.
        Assert.True(error.Message.Contains(reason, StringComparison.Ordinal), $"{fault}: {error.Message}");
        Assert.Empty(Directory.EnumerateFileSystemEntries(Path.GetDirectoryName(cache)!, "evil.sh"));
    }

    [Theory]
    [InlineData(nameof(BundleLimits.MaxDownloadBytes), "at most 100 are taken")]
    [InlineData(nameof(BundleLimits.MaxEntries), "holds 3 entries; at most 2")]
    [InlineData(nameof(BundleLimits.MaxPictureBytes), "at most 20 are taken")]
    [InlineData(nameof(BundleLimits.MaxPictureSide), "each side may be at most 10")]
    public void A_bundle_over_a_limit_is_refused(string limit, string reason)
    {
        // The same good bundle serves all four cases, so the lowered limit is the one cause of the
        // refusal.
        var zip = BundleFiles.Good("3", (1, 1, 1), (2, 2, 2));
        // Each case lowers one limit below what the bundle needs: it has 3 entries (manifest and
        // two pictures), pictures 24 wide, and PNG files whose signature and header alone take 33
        // bytes. The last arm takes whatever is not named above, so a new limit needs its own arm.
        var limits = limit switch
        {
            nameof(BundleLimits.MaxDownloadBytes) => new BundleLimits { MaxDownloadBytes = 100 },
            nameof(BundleLimits.MaxEntries) => new BundleLimits { MaxEntries = 2 },
            nameof(BundleLimits.MaxPictureBytes) => new BundleLimits { MaxPictureBytes = 20 },
            _ => new BundleLimits { MaxPictureSide = 10 },
        };
        var error = Assert.Throws<BadBundleException>(() => ContentBundle.Read(zip, BundleFiles.Asset, cache, limits));
        Assert.Contains(reason, error.Message);
    }

    /// <summary>
    /// Packs the entries alone, unlike BundleFiles.Zip, which puts a manifest in front.
    /// </summary>
    private static byte[] Zipped(params (string Name, byte[] Bytes)[] entries)
    {
        var zip = new MemoryStream();
        using (var archive = new System.IO.Compression.ZipArchive(zip, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, bytes) in entries)
            {
                // Closed at the end of each turn, because the archive refuses a new entry while
                // another is open.
                using var s = archive.CreateEntry(name).Open();
                s.Write(bytes);
            }
        return zip.ToArray();
    }
}
