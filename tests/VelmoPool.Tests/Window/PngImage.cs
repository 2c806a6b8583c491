/*
 * Decodes a PNG file into a flat RGBA byte array so that tests can inspect single pixels. Load
 * checks the signature, walks the chunks, joins and inflates the image data, then undoes each
 * row's filter from top to bottom, since a row can depend on the one above. RGB input gets an
 * alpha of 255, so the indexer can count on four bytes per pixel.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace VelmoPool.Tests.Window;

/// <summary>Reads the 8-bit RGB and RGBA PNG files the game writes as screenshots.</summary>
public sealed class PngImage
{
    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // Rows are stored top to bottom without padding: at width 1280, pixel (2, 1) starts at
            // (1280 + 2) * 4 = 5128.
            int i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }
    }

    public static PngImage Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 8 || !bytes.AsSpan(0, 8).SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }))
            throw new InvalidDataException($"{path} is not a PNG file.");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        for (int at = 8; at + 8 <= bytes.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var data = bytes.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[12] != 0)
                    throw new InvalidDataException("Only 8-bit, non-interlaced PNG files are read here.");
                channels = data[9] switch
                {
                    2 => 3,
                    6 => 4,
                    _ => throw new InvalidDataException($"PNG colour type {data[9]} is not read here."),
                };
            }
            else if (type == "IDAT")
            {
                // The compressed stream may be split over several IDAT chunks at any byte, so the
                // pieces are joined before inflating.
                idat.Write(data);
            }
            // Steps over the length, type and checksum fields, four bytes each, plus the data.
            at += 12 + length;
        }
        idat.Position = 0;
        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
            z.CopyTo(inflated);
        var raw = inflated.ToArray();
        int stride = width * channels;
        var pixels = new byte[width * height * 4];
        // Starts as zeros, which is what the filters expect as the row above the first one.
        var prev = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            // Each row has one filter byte before its pixels: 1280 RGB pixels make a stride of
            // 3840, so row 1 starts at 3841.
            int rowStart = y * (stride + 1);
            byte filter = raw[rowStart];
            for (int i = 0; i < stride; i++)
            {
                // Left, above and upper-left bytes, taken from already restored values and one
                // whole pixel apart, so red is predicted from red; outside the image they count as
                // 0.
                int a = i >= channels ? line[i - channels] : 0;
                int b = prev[i];
                int c = i >= channels ? prev[i - channels] : 0;
                int x = raw[rowStart + 1 + i];
                // The cast keeps the sum modulo 256, as the format requires: 200 + 100 gives 44.
                line[i] = (byte)(filter switch
                {
                    0 => x,
                    1 => x + a,
                    2 => x + b,
                    3 => x + (a + b) / 2,
                    4 => x + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"PNG filter {filter} is unknown."),
                });
            }
            for (int px = 0; px < width; px++)
            {
                int o = (y * width + px) * 4;
                pixels[o] = line[px * channels];
                pixels[o + 1] = line[px * channels + 1];
                pixels[o + 2] = line[px * channels + 2];
                pixels[o + 3] = channels == 4 ? line[px * channels + 3] : (byte)255;
            }
            (prev, line) = (line, prev);
        }
        return new PngImage(width, height, pixels);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 12 the estimate is 18, the distances are 8, 2 and 6, and the result is 20.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
