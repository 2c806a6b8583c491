using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Velmo.Engine;

namespace VelmoPool.Art;

/// <summary>
/// Keeps what the game paints and synthesises for itself (pictures, sounds) in the data folder, so that the next start
/// reads it back instead of making it again: making everything takes seconds, reading it a small part of one.
/// <para>
/// Everything lives under a folder named after <see cref="Version"/>, a digest of the game's code and of its fonts: a
/// build whose art code changed makes everything afresh, and the folders of other versions are removed. Each file
/// holds one picture or sound with the SHA-256 of its data. A file that is too large, cut short, not one of ours, of
/// another kind or key, or whose data does not match its digest is made again and rewritten, never used. Until
/// <see cref="Open"/> is called (tests, tools), nothing is read or written and everything is made as before.
/// </para>
/// </summary>
public static class ArtCache
{
    public const string FolderName = "ArtCache";
    public const string FileExtension = ".art";

    /// <summary>Larger than any picture the engine allows (64 M pixels of 4 bytes) plus its header: anything bigger is not ours.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024 * 4 + 64 * 1024;

    private const int MaxPixels = 64 * 1024 * 1024;
    private const int MaxSamples = 64 * 1024 * 1024;
    private const byte PictureKind = 1;
    private const byte SoundKind = 2;

    private static readonly byte[] Magic = "VPART\u0001\r\n"u8.ToArray();
    private static readonly Lazy<string> CodeVersion = new(ComputeVersion);
    private static volatile string? folder;

    /// <summary>The digest that names the folder of this build's art (hex, 16 characters).</summary>
    public static string Version => CodeVersion.Value;

    /// <summary>The folder art is kept in, or null while the cache is closed.</summary>
    public static string? Folder => folder;

    /// <summary>Keeps art under <paramref name="dataFolder"/> from now on and removes that of other versions.</summary>
    public static void Open(string dataFolder)
    {
        var root = Path.Combine(dataFolder, FolderName);
        var mine = Path.Combine(root, Version);
        try
        {
            Directory.CreateDirectory(mine);
            folder = mine;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The art cache in {mine} cannot be used ({e.Message}); pictures and sounds are made at every start.");
            folder = null;
            return;
        }
        foreach (var other in Directory.EnumerateDirectories(root))
        {
            if (string.Equals(Path.GetFileName(other), Version, StringComparison.Ordinal))
                continue;
            try
            {
                Directory.Delete(other, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The art of another version of the game in {other} could not be removed ({e.Message}).");
            }
        }
    }

    /// <summary>Stops reading and writing (what a run without <see cref="Open"/> does).</summary>
    public static void Close() => folder = null;

    /// <summary>The picture kept under <paramref name="key"/>, else what <paramref name="paint"/> paints (then kept).</summary>
    public static Texture GetOrPaint(string key, Func<Texture> paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        if (folder is not { } dir)
            return paint();
        var path = PathOf(dir, key);
        if (Read(path, key, PictureKind) is { } kept)
            return kept.ToTexture();
        var painted = paint();
        Write(path, key, Entry.Of(painted));
        return painted;
    }

    /// <summary>
    /// <see cref="GetOrPaint"/> for a sprite that shows its whole picture round its centre; any other sprite is painted
    /// every time (its cut and pivot are not kept).
    /// </summary>
    public static Sprite GetOrPaintSprite(string key, Func<Sprite> paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        if (folder is not { } dir)
            return paint();
        var path = PathOf(dir, key);
        if (Read(path, key, PictureKind) is { } kept)
            return Sprite.Whole(kept.ToTexture());
        var painted = paint();
        if (painted.Texture is { } texture && painted == Sprite.Whole(texture))
            Write(path, key, Entry.Of(texture));
        return painted;
    }

    /// <summary>The sound kept under <paramref name="key"/>, else what <paramref name="render"/> synthesises (then kept).</summary>
    public static AudioClip GetOrRender(string key, Func<AudioClip> render)
    {
        ArgumentNullException.ThrowIfNull(render);
        if (folder is not { } dir)
            return render();
        var path = PathOf(dir, key);
        if (Read(path, key, SoundKind) is { } kept)
            return kept.ToClip();
        var rendered = render();
        Write(path, key, Entry.Of(rendered));
        return rendered;
    }

    /// <summary>
    /// A picture made on first use, shown whole round its centre, and kept under the place in the code that asks
    /// for it (the caller's file, line and expression, plus <paramref name="index"/> for a list made on one line).
    /// </summary>
    public static Lazy<Sprite> Whole(Func<Texture> paint, int index = 0,
        [CallerArgumentExpression(nameof(paint))] string what = "", [CallerFilePath] string file = "", [CallerLineNumber] int line = 0)
    {
        var key = KeyOf(what, file, line, index);
        return new Lazy<Sprite>(() => Sprite.Whole(GetOrPaint(key, paint)));
    }

    /// <summary>A key for the art made at a place in the code: file name, line, expression and index.</summary>
    public static string KeyOf(string what, string file, int line, int index = 0) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Path.GetFileName(file)}:{line}:{index}:{what}");

    /// <summary>The file of <paramref name="key"/>: keys are free text, file names a digest of it.</summary>
    public static string PathOf(string dir, string key) =>
        Path.Combine(dir, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)))[..32] + FileExtension);

    // One kept picture or sound: A and B are width and height, or sample rate and sample count.
    private sealed record Entry(byte Kind, string Name, int A, int B, byte Flags, byte[]? Bytes, Texture? Texture, AudioClip? Clip)
    {
        public static Entry Of(Texture t) => new(PictureKind, t.Name, t.Width, t.Height, (byte)((t.Smooth ? 1 : 0) | (t.Mipmaps ? 2 : 0)), null, t, null);

        public static Entry Of(AudioClip c) => new(SoundKind, c.Name, c.SampleRate, c.Samples.Length, 0, null, null, c);

        public Span<byte> Data => Texture != null ? MemoryMarshal.AsBytes(Texture.Pixels.AsSpan())
            : Clip != null ? MemoryMarshal.AsBytes(Clip.Samples.AsSpan())
            : Bytes;

        public Texture ToTexture()
        {
            var texture = new Texture(Name, A, B) { Smooth = (Flags & 1) != 0, Mipmaps = (Flags & 2) != 0 };
            Bytes.AsSpan().CopyTo(MemoryMarshal.AsBytes(texture.Pixels.AsSpan()));
            texture.MarkChanged();
            return texture;
        }

        public AudioClip ToClip()
        {
            var samples = new float[B];
            Bytes.AsSpan().CopyTo(MemoryMarshal.AsBytes(samples.AsSpan()));
            return new AudioClip(Name, A, samples);
        }
    }

    private static Entry? Read(string path, string key, byte kind)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                return null;
            if (info.Length > MaxFileBytes)
                return Damaged(path, key, "it is larger than anything the game makes");
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            using var reader = new BinaryReader(file, Encoding.UTF8, leaveOpen: true);
            if (!reader.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic))
                return Damaged(path, key, "it is not an art file of this game");
            if (reader.ReadString() != key || reader.ReadByte() != kind)
                return Damaged(path, key, "it holds something else");
            string name = reader.ReadString();
            int a = reader.ReadInt32(), b = reader.ReadInt32();
            byte flags = reader.ReadByte();
            var digest = reader.ReadBytes(32);
            long length = kind == PictureKind
                ? (a > 0 && b > 0 && (long)a * b <= MaxPixels ? (long)a * b * 4 : -1)
                : (a is >= 8000 and <= 192000 && b is > 0 and <= MaxSamples ? (long)b * 4 : -1);
            if (length < 0 || digest.Length != 32)
                return Damaged(path, key, "its size is not one the game makes");
            var bytes = new byte[length];
            using (var inflate = new ZLibStream(file, CompressionMode.Decompress, leaveOpen: true))
            {
                inflate.ReadExactly(bytes);
                if (inflate.Read(stackalloc byte[1]) != 0)
                    return Damaged(path, key, "it holds more than it says");
            }
            if (!SHA256.HashData(bytes).AsSpan().SequenceEqual(digest))
                return Damaged(path, key, "its data does not match its checksum");
            return new Entry(kind, name, a, b, flags, bytes, null, null);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            return Damaged(path, key, e.Message);
        }
    }

    private static Entry? Damaged(string path, string key, string why)
    {
        Log.Warning($"The kept art \"{key}\" ({Path.GetFileName(path)}) is damaged ({why}); it is made again.");
        return null;
    }

    private static void Write(string path, string key, Entry entry)
    {
        var temporary = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp");
        try
        {
            using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                using (var writer = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true))
                {
                    writer.Write(Magic);
                    writer.Write(key);
                    writer.Write(entry.Kind);
                    writer.Write(entry.Name);
                    writer.Write(entry.A);
                    writer.Write(entry.B);
                    writer.Write(entry.Flags);
                    writer.Write(SHA256.HashData(entry.Data));
                }
                using (var deflate = new ZLibStream(file, CompressionLevel.Fastest, leaveOpen: true))
                    deflate.Write(entry.Data);
            }
            // A crash between the two leaves only the temporary file: the kept file is whole or absent.
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The art \"{key}\" could not be kept ({e.Message}); it is made again at the next start.");
            try
            {
                File.Delete(temporary);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    // The game's code (its module id changes with every change to it) and the fonts its numbers and labels are cut from.
    private static string ComputeVersion()
    {
        using var digest = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        digest.AppendData(typeof(ArtCache).Assembly.ManifestModule.ModuleVersionId.ToByteArray());
        Span<byte> length = stackalloc byte[8];
        foreach (var font in new[] { GameFonts.Regular.FilePath, GameFonts.Bold.FilePath })
        {
            var bytes = File.Exists(font) ? File.ReadAllBytes(font) : Array.Empty<byte>();
            BinaryPrimitives.WriteInt64LittleEndian(length, bytes.Length);
            digest.AppendData(length);
            digest.AppendData(bytes);
        }
        return Convert.ToHexStringLower(digest.GetHashAndReset())[..16];
    }
}
