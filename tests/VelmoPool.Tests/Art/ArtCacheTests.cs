/*
 * Sends pictures and sounds through the on-disk art cache and checks that they come back equal,
 * that a spoilt file is replaced with one warning, and that opening and closing decide what stays
 * on disk. Paint draws a fixed pattern and counts its calls, so an unchanged count means the
 * picture was read, not made. Damage is done straight to the file that FileOf names. Two of the
 * damaging helpers rely on byte offsets from the header layout, so a change of file format has to
 * be carried over to them.
 */
using Velmo.Engine;
using VelmoPool.Art;

namespace VelmoPool.Tests.Art;

/// <summary>
/// The art cache over a data folder of its own; each test closes it again, so other tests paint as before. The cache is
/// one for the whole process, so these run alone: a test painting game art meanwhile would write into the folder.
/// </summary>
[Collection(ArtCacheCollection.Name)]
public sealed class ArtCacheTests : IDisposable
{
    /// <summary>
    /// The random part gives each test an empty folder, as xUnit creates a new instance per test.
    /// </summary>
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "velmo-art-" + Guid.NewGuid().ToString("N"));
    private int paints;

    public ArtCacheTests() => ArtCache.Open(dataFolder);

    public void Dispose()
    {
        // Closed before the folder goes, so the process-wide cache is not left open on a deleted
        // path.
        ArtCache.Close();
        Directory.Delete(dataFolder, recursive: true);
    }

    private Texture Paint()
    {
        paints++;
        // Unequal sides and unequal flags make a swap of width and height, or of the two settings,
        // visible after reading back.
        var t = new Texture("Test Picture", 37, 21) { Mipmaps = true, Smooth = false };
        // The largest x is 36 and the largest y is 20, giving at most 252 in red and 220 in green
        // and at least 219 in alpha, so no cast wraps. Each channel follows its own formula, which
        // exposes channels stored in the wrong order.
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
                t[x, y] = new Color((byte)(x * 7), (byte)(y * 11), (byte)(x ^ y), (byte)(255 - x));
        t.MarkChanged();
        return t;
    }

    /// <summary>
    /// Needs an open cache, as the folder is taken to be non-null.
    /// </summary>
    private string FileOf(string key) => ArtCache.PathOf(ArtCache.Folder!, key);

    [Fact]
    public void A_picture_painted_once_is_read_back_on_the_next_start_with_its_pixels_and_settings()
    {
        var painted = ArtCache.GetOrPaint("picture", Paint);
        var kept = ArtCache.GetOrPaint("picture", Paint);

        Assert.Equal(1, paints);
        // A separate object shows that the second picture was built from the file and not handed
        // out again from memory.
        Assert.NotSame(painted, kept);
        Assert.Equal((painted.Name, painted.Width, painted.Height, painted.Mipmaps, painted.Smooth), (kept.Name, kept.Width, kept.Height, kept.Mipmaps, kept.Smooth));
        Assert.Equal(painted.Pixels, kept.Pixels);
        Assert.StartsWith(Path.Combine(dataFolder, ArtCache.FolderName, ArtCache.Version), FileOf("picture"));
    }

    [Fact]
    public void A_sound_is_kept_with_its_rate_and_samples()
    {
        int renders = 0;
        AudioClip Render()
        {
            renders++;
            return new AudioClip("Test Sound", 44100, Enumerable.Range(0, 3000).Select(i => MathF.Sin(i * 0.01f)).ToArray());
        }
        var made = ArtCache.GetOrRender("sound", Render);
        var kept = ArtCache.GetOrRender("sound", Render);

        Assert.Equal(1, renders);
        Assert.Equal((made.Name, made.SampleRate), (kept.Name, kept.SampleRate));
        Assert.Equal(made.Samples, kept.Samples);
    }

    /// <summary>
    /// Each row holds a name for the damage, the action that does it to the file at a path, and a
    /// phrase the warning must contain. The phrase is null where only the start of the warning is
    /// checked.
    /// </summary>
    public static TheoryData<string, Action<string>, string?> Damages => new()
    {
        { "cut short", path => { var b = File.ReadAllBytes(path); File.WriteAllBytes(path, b[..(b.Length / 2)]); }, null },
        { "one pixel changed", path => FlipLastPixelByte(path), "does not match its checksum" },
        { "its checksum changed", path => FlipDigestByte(path), "does not match its checksum" },
        { "compressed data broken", path => { var b = File.ReadAllBytes(path); b[^3] ^= 0xFF; File.WriteAllBytes(path, b); }, null },
        { "empty", path => File.WriteAllBytes(path, Array.Empty<byte>()), null },
        { "not ours", path => File.WriteAllText(path, "<html>not a picture</html>"), "not an art file" },
        { "larger than any picture", path => { using var f = File.OpenWrite(path); f.SetLength(ArtCache.MaxFileBytes + 1); }, "larger than anything" },
        { "another picture's file", path => File.Copy(ArtCache.PathOf(Path.GetDirectoryName(path)!, "other"), path, overwrite: true), "holds something else" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_painted_again_with_a_warning_and_rewritten(string damage, Action<string> spoil, string? reason)
    {
        // Provides the file that one of the damages copies over this picture's. It is also the
        // first of the three paints counted below: other, picture, and picture again after the
        // damage.
        ArtCache.GetOrPaint("other", Paint);
        var painted = ArtCache.GetOrPaint("picture", Paint);
        spoil(FileOf("picture"));

        // Starts after the first paints, so the single warning expected can only come from reading
        // the damaged file.
        using var capture = Log.Capture();
        var again = ArtCache.GetOrPaint("picture", Paint);
        Assert.Equal(3, paints);
        Assert.Equal(painted.Pixels, again.Pixels);
        var warning = Assert.Single(capture.Messages(LogLevel.Warning));
        Assert.StartsWith("The kept art \"picture\"", warning);
        if (reason != null)
            Assert.Contains(reason, warning);

        // Rewritten whole: the next start reads it without painting or warning.
        ArtCache.GetOrPaint("picture", Paint);
        Assert.True(paints == 3, $"after \"{damage}\" the repainted file was not kept");
        Assert.Single(capture.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Opening_removes_the_art_of_other_versions_and_a_closed_cache_writes_nothing()
    {
        var stale = Path.Combine(dataFolder, ArtCache.FolderName, "0123456789abcdef");
        Directory.CreateDirectory(stale);
        File.WriteAllText(Path.Combine(stale, "old" + ArtCache.FileExtension), "old art");
        // The constructor has already opened this folder. Opening it again is what must clear the
        // stale one, which was put there in between.
        ArtCache.Open(dataFolder);
        Assert.False(Directory.Exists(stale));

        ArtCache.Close();
        ArtCache.GetOrPaint("picture", Paint);
        ArtCache.GetOrPaint("picture", Paint);
        // With the cache closed nothing is kept between calls, so each of the two calls paints.
        Assert.Equal(2, paints);
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(dataFolder, ArtCache.FolderName), "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void The_game_art_made_from_the_cache_is_the_art_painted()
    {
        // A real picture through the game's own factory: the avatar portrait, painted here and read back.
        var key = ArtCache.KeyOf("avatar", "ArtCacheTests.cs", 1);
        var painted = ArtCache.GetOrPaint(key, () => AvatarArt.Paint(AvatarArt.Designs[0]));
        // A factory that throws turns a miss into a failure, so no paint counter is needed here.
        var kept = ArtCache.GetOrPaint(key, () => throw new InvalidOperationException("painted again"));
        Assert.Equal(painted.Pixels, kept.Pixels);
    }

    // The header of the test picture's file: magic (8), key "picture" (1 + 7), kind (1), name "Test Picture" (1 + 12),
    // width, height (4 + 4), flags (1), then the pixels' SHA-256 (32) and the compressed pixels.
    private const int DigestAt = 8 + 1 + 7 + 1 + 1 + 12 + 4 + 4 + 1;
    /// <summary>
    /// DigestAt adds up to 39, so the digest fills bytes 39 to 70 and the compressed pixels begin
    /// at 71. Both offsets hold only for the key "picture" and the name "Test Picture", whose
    /// lengths are part of the sum.
    /// </summary>
    private const int PixelsAt = DigestAt + 32;

    private static void FlipLastPixelByte(string path)
    {
        // Pixels changed but well compressed: only the digest can tell.
        var bytes = File.ReadAllBytes(path);
        using var input = new System.IO.Compression.ZLibStream(new MemoryStream(bytes, PixelsAt, bytes.Length - PixelsAt), System.IO.Compression.CompressionMode.Decompress);
        var pixels = new MemoryStream();
        input.CopyTo(pixels);
        var changed = pixels.ToArray();
        changed[^1] ^= 0x01;
        var output = new MemoryStream();
        // Header and digest are copied unchanged, so the stored digest still describes the pixels
        // before the flip.
        output.Write(bytes, 0, PixelsAt);
        // The compressor writes its last data and trailer when disposed, so this block has to end
        // before the output is turned into an array.
        using (var z = new System.IO.Compression.ZLibStream(output, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            z.Write(changed);
        File.WriteAllBytes(path, output.ToArray());
    }

    private static void FlipDigestByte(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // The reverse of the pixel damage: the pixels still decompress to what was painted, but
        // one bit of the digest kept for them is wrong.
        bytes[DigestAt] ^= 0x01;
        File.WriteAllBytes(path, bytes);
    }
}

/// <summary>
/// xUnit links a test class to this definition by the name alone, so both take it from the
/// constant; a mismatch would lose the setting that keeps these tests from running beside others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ArtCacheCollection
{
    public const string Name = "The art cache, alone";
}
