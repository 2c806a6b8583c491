/*
 * Builds one outgoing message in a byte array that grows on demand, with Position as both the
 * write cursor and the length of the message. Each write makes room through Ensure, stores its
 * bytes at Position and moves it on; the composite writes (vectors, strings, arrays) are built
 * from the primitive ones. The Patch methods go back over bytes already written and leave Position
 * alone. Reset starts the next message in the same array, so a finished message must be sent or
 * copied before the writer is used again.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Velmo.Net;

/// <summary>Writes the wire encodings: packed unsigned integers, little-endian fixed sizes, length-prefixed UTF-8.</summary>
public sealed class NetworkWriter
{
    public const int MaxStringBytes = 32767;

    private byte[] buffer = new byte[256];

    public int Position { get; private set; }

    /// <summary>
    /// A view of the live array, not a copy: writes after a Reset overwrite what it shows, and
    /// growth leaves it on the old array.
    /// </summary>
    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, Position);

    public ReadOnlyMemory<byte> WrittenMemory => buffer.AsMemory(0, Position);

    public byte[] ToArray() => Written.ToArray();

    /// <summary>
    /// Only the cursor moves; the array keeps its grown size and its old bytes, which Written hides
    /// until they are overwritten.
    /// </summary>
    public void Reset() => Position = 0;

    public void WriteByte(byte value)
    {
        Ensure(1);
        buffer[Position++] = value;
    }

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    /// <summary>1 to 5 bytes: the value itself up to 240, then marker bytes 241–251 followed by the rest.</summary>
    public void WritePackedUInt32(uint value)
    {
        if (value <= 240)
        {
            WriteByte((byte)value);
        }
        else if (value <= 2287)
        {
            // The marker holds the high part: 1000 gives 760, so 243 (2 + 241) then 248. The top
            // value 2287 gives 248 then 255, leaving 249 free for the next form.
            WriteByte((byte)((value - 240) / 256 + 241));
            WriteByte((byte)((value - 240) % 256));
        }
        else if (value <= 67823)
        {
            WriteByte(249);
            // High byte first, unlike the 250 and 251 forms below. Subtracting 2288 makes the
            // range fit 16 bits exactly: 67823 becomes 65535.
            WriteByte((byte)((value - 2288) / 256));
            WriteByte((byte)((value - 2288) % 256));
        }
        else if (value <= 0xFFFFFF)
        {
            WriteByte(250);
            WriteByte((byte)value);
            WriteByte((byte)(value >> 8));
            WriteByte((byte)(value >> 16));
        }
        else
        {
            WriteByte(251);
            WriteByte((byte)value);
            WriteByte((byte)(value >> 8));
            WriteByte((byte)(value >> 16));
            WriteByte((byte)(value >> 24));
        }
    }

    public void WriteInt32(int value)
    {
        // Must come before the span is taken, because growing replaces the array.
        Ensure(4);
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(Position), value);
        Position += 4;
    }

    public void WriteUInt16(ushort value)
    {
        Ensure(2);
        BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(Position), value);
        Position += 2;
    }

    public void WriteSingle(float value)
    {
        Ensure(4);
        BinaryPrimitives.WriteSingleLittleEndian(buffer.AsSpan(Position), value);
        Position += 4;
    }

    public void WriteDouble(double value)
    {
        Ensure(8);
        BinaryPrimitives.WriteDoubleLittleEndian(buffer.AsSpan(Position), value);
        Position += 8;
    }

    /// <summary>Overwrites two bytes already written, for a length known only after what follows it.</summary>
    public void PatchUInt16(int at, ushort value)
    {
        if (at < 0 || at + 2 > Position)
            throw new ArgumentOutOfRangeException(nameof(at), $"Position {at} is not inside the {Position} bytes written.");
        BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(at), value);
    }

    public void PatchByte(int at, byte value)
    {
        if (at < 0 || at >= Position)
            throw new ArgumentOutOfRangeException(nameof(at), $"Position {at} is not inside the {Position} bytes written.");
        buffer[at] = value;
    }

    public void WriteVector2(Vector2 v)
    {
        WriteSingle(v.X);
        WriteSingle(v.Y);
    }

    public void WriteVector3(Vector3 v)
    {
        WriteSingle(v.X);
        WriteSingle(v.Y);
        WriteSingle(v.Z);
    }

    public void WriteQuaternion(Quaternion q)
    {
        WriteSingle(q.X);
        WriteSingle(q.Y);
        WriteSingle(q.Z);
        WriteSingle(q.W);
    }

    /// <summary>Length (16 bits) then UTF-8 bytes; an absent string goes out as the empty one.</summary>
    public void WriteString(string? value)
    {
        value ??= string.Empty;
        int count = Encoding.UTF8.GetByteCount(value);
        // Checked before anything is written, so a refused string leaves the message unchanged;
        // the limit also keeps the cast to ushort lossless.
        if (count > MaxStringBytes)
            throw new InvalidDataException($"A string of {count} UTF-8 bytes is too long to send (the limit is {MaxStringBytes}).");
        WriteUInt16((ushort)count);
        Ensure(count);
        Position += Encoding.UTF8.GetBytes(value, buffer.AsSpan(Position));
    }

    /// <summary>Count (16 bits) then each element packed; an absent array goes out as an empty one.</summary>
    public void WriteIntArray(int[]? values)
    {
        values ??= Array.Empty<int>();
        if (values.Length > ushort.MaxValue)
            throw new InvalidDataException($"An array of {values.Length} elements is too long to send.");
        WriteUInt16((ushort)values.Length);
        // Negative elements wrap to large unsigned values and take five bytes: -1 goes out as 251
        // and four bytes of 255.
        foreach (var v in values)
            WritePackedUInt32(unchecked((uint)v));
    }

    private void Ensure(int more)
    {
        if (Position + more <= buffer.Length)
            return;
        // Doubling keeps repeated small writes from copying each time; the other term covers one
        // large write, such as 600 bytes onto a full 256, which gives 856.
        Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Position + more));
    }
}
