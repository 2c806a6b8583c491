using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Velmo.Net;

/// <summary>Reads what <see cref="NetworkWriter"/> wrote. Input is hostile: every read checks the bytes are there.</summary>
public sealed class NetworkReader
{
    private ReadOnlyMemory<byte> data;

    public NetworkReader(ReadOnlyMemory<byte> data) => this.data = data;

    public NetworkReader()
    {
    }

    /// <summary>Points this reader at other bytes, so one reader serves every message in turn.</summary>
    public void Reset(ReadOnlyMemory<byte> bytes)
    {
        data = bytes;
        Position = 0;
    }

    public int Position { get; private set; }
    public int Remaining => data.Length - Position;

    public byte ReadByte() => Take(1)[0];

    public bool ReadBool() => ReadByte() != 0;

    public uint ReadPackedUInt32()
    {
        byte a0 = ReadByte();
        if (a0 <= 240)
            return a0;
        if (a0 <= 248)
            return 240u + 256u * (a0 - 241u) + ReadByte();
        if (a0 == 249)
        {
            var b = Take(2);
            return 2288u + 256u * b[0] + b[1];
        }
        if (a0 == 250)
        {
            var b = Take(3);
            return b[0] | (uint)b[1] << 8 | (uint)b[2] << 16;
        }
        if (a0 == 251)
            return BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        throw new InvalidDataException($"Byte {a0} does not start a packed number.");
    }

    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    public Quaternion ReadQuaternion() => new(ReadSingle(), ReadSingle(), ReadSingle(), ReadSingle());

    public Vector2 ReadVector2() => new(ReadSingle(), ReadSingle());

    public Vector3 ReadVector3() => new(ReadSingle(), ReadSingle(), ReadSingle());

    public string ReadString()
    {
        int count = ReadUInt16();
        if (count > NetworkWriter.MaxStringBytes)
            throw new InvalidDataException($"A string of {count} bytes is longer than allowed.");
        return Encoding.UTF8.GetString(Take(count));
    }

    /// <summary>
    /// Reads a string like <see cref="ReadString()"/>, but hands back <paramref name="current"/> itself when the bytes
    /// spell the same text, so a state update that repeats what a variable already holds allocates nothing.
    /// </summary>
    public string ReadString(string? current)
    {
        int count = ReadUInt16();
        if (count > NetworkWriter.MaxStringBytes)
            throw new InvalidDataException($"A string of {count} bytes is longer than allowed.");
        var bytes = Take(count);
        if (current != null && SpellsTheSame(bytes, current))
            return current;
        return Encoding.UTF8.GetString(bytes);
    }

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static bool SpellsTheSame(ReadOnlySpan<byte> bytes, string text)
    {
        // Each char takes one to three UTF-8 bytes (a surrogate pair four for two), so lengths far apart differ.
        if (text.Length > bytes.Length || bytes.Length > text.Length * 3)
            return false;
        const int StackLimit = 512;
        byte[]? rented = null;
        Span<byte> buffer = bytes.Length <= StackLimit
            ? stackalloc byte[StackLimit]
            : (rented = System.Buffers.ArrayPool<byte>.Shared.Rent(text.Length * 3));
        try
        {
            return StrictUtf8.TryGetBytes(text, buffer, out int written) && buffer[..written].SequenceEqual(bytes);
        }
        catch (EncoderFallbackException)
        {
            return false; // a lone surrogate has no UTF-8 form of its own: the bytes cannot be this text
        }
        finally
        {
            if (rented != null)
                System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public int[] ReadIntArray()
    {
        int count = ReadUInt16();
        // Each element takes at least one byte: a count beyond what is left is a lie, not a reason to allocate.
        if (count > Remaining)
            throw new InvalidDataException($"An array of {count} elements cannot fit in the {Remaining} bytes left.");
        var values = new int[count];
        for (int i = 0; i < count; i++)
            values[i] = unchecked((int)ReadPackedUInt32());
        return values;
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count > Remaining)
            throw new EndOfStreamException($"Message ends early: {count} bytes wanted at position {Position}, {Remaining} left.");
        var span = data.Span.Slice(Position, count);
        Position += count;
        return span;
    }
}
