/*
 * Builds bundles in memory for the tests, down to hand-written PNG files. Png assembles a picture
 * from chunks, Describe records a picture's size and hash for the manifest, and Zip packs a
 * manifest with entries; Good joins the three into a bundle that agrees with itself. Zip does not
 * compare its manifest with its entries, so a test can make them disagree on purpose.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using VelmoPool.Bundles;

namespace VelmoPool.Tests.Bundles;

/// <summary>Bundles and pictures made by the tests: real PNG files and zips, broken on purpose where a test asks.</summary>
public static class BundleFiles
{
    public const string Asset = "LeaderboardBanners";

    /// <summary>A width × height RGBA PNG filled with one colour.</summary>
    public static byte[] Png(int width, int height, (byte R, byte G, byte B) colour)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Each PNG row starts with a filter byte, 0 for unfiltered. A 4 × 4 picture is thus 4
            // × (1 + 16) = 68 bytes before packing.
            raw.WriteByte(0);
            for (int x = 0; x < width; x++)
                raw.Write([colour.R, colour.G, colour.B, 255]);
        }
        var packed = new MemoryStream();
        // Disposing the zlib stream writes its last block and checksum, so packed may be read only
        // after this; leaveOpen keeps it readable.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
            z.Write(raw.ToArray());
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // 8 bits per channel and colour type 6, RGBA. The last three bytes stay 0: standard
        // compression, standard filtering, no interlacing.
        header[8] = 8;
        header[9] = 6;
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Size and hash are taken from the bytes given, so zipping other bytes under the same name
    /// gives a mismatch.
    /// </summary>
    public static BundlePicture Describe(string file, byte[] bytes) =>
        new(file, bytes.Length, Convert.ToHexStringLower(SHA256.HashData(bytes)));

    /// <summary>A bundle of the given manifest text and entries, written as they stand.</summary>
    public static byte[] Zip(string manifest, params (string Name, byte[] Bytes)[] entries)
    {
        var zip = new MemoryStream();
        using (var archive = new ZipArchive(zip, ZipArchiveMode.Create, leaveOpen: true))
        {
            // The manifest goes in as the first entry, and names are written unchecked, so a test
            // can use one such as "../x".
            foreach (var (name, bytes) in entries.Prepend((BundleManifest.FileName, Encoding.UTF8.GetBytes(manifest))))
            {
                // A new archive allows one open entry at a time, so each stream is closed before
                // the next entry is created.
                using var stream = archive.CreateEntry(name).Open();
                stream.Write(bytes);
            }
        }
        // The zip's directory is written when the archive is disposed, so the bytes are taken
        // after the block.
        return zip.ToArray();
    }

    /// <summary>A good bundle of two pictures of the given colours (small 24×8, large 24×20).</summary>
    public static byte[] Good(string version, (byte, byte, byte) smallColour, (byte, byte, byte) largeColour)
    {
        var small = Png(24, 8, smallColour);
        var large = Png(24, 20, largeColour);
        var manifest = new BundleManifest(Asset, version, Describe("EventSmall.png", small), Describe("EventLarge.png", large)).ToJson();
        return Zip(manifest, ("EventSmall.png", small), ("EventLarge.png", large));
    }

    /// <summary>
    /// The length counts the data alone while the checksum covers type and data: IEND has length 0
    /// but a checksum over its four letters.
    /// </summary>
    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        png.Write(four);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc(typed));
        png.Write(four);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, bit by bit from the low end, starting from all ones and inverted
    /// at the end; for "IEND" it gives 0xAE426082.
    /// </summary>
    private static uint Crc(byte[] bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
