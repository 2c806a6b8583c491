using Velmo.Net;
using VelmoPool.Core;

namespace VelmoPool.Match;

/// <summary>
/// The pieces the match's wire forms share. What arrives is treated as hostile: every count, number and flag is
/// checked against what a real match can hold before anything is built from it.
/// </summary>
internal static class MatchWire
{
    /// <summary>A list of ball numbers: a count byte, then one byte per ball.</summary>
    public static void WriteBalls(NetworkWriter writer, IReadOnlyList<int> balls)
    {
        if (balls.Count > BallNumbers.Count || balls.Any(n => n < 0 || n >= BallNumbers.Count))
            throw new InvalidOperationException($"[{string.Join(", ", balls)}] is not a list of this game's balls.");
        writer.WriteByte((byte)balls.Count);
        foreach (int n in balls)
            writer.WriteByte((byte)n);
    }

    /// <summary>Reads a ball list into <paramref name="into"/>: at most one entry per ball, numbers from <paramref name="lowest"/> to 15, none twice.</summary>
    public static void ReadBalls(NetworkReader reader, List<int> into, int lowest, string what)
    {
        int count = reader.ReadByte();
        int most = BallNumbers.Count - lowest;
        if (count > most)
            throw new InvalidDataException($"A list of {what} with {count} entries is longer than the {most} balls it can hold.");
        for (int i = 0; i < count; i++)
        {
            int n = reader.ReadByte();
            if (n < lowest || n >= BallNumbers.Count)
                throw new InvalidDataException($"Ball {n} in the {what} is not a ball of this game.");
            if (into.Contains(n))
                throw new InvalidDataException($"Ball {n} is listed twice in the {what}.");
            into.Add(n);
        }
    }

    public static byte ReadFlags(NetworkReader reader, int known, string what)
    {
        byte flags = reader.ReadByte();
        if ((flags & ~known) != 0)
            throw new InvalidDataException($"The {what} has flags {flags:X2} this game does not know.");
        return flags;
    }

    public static void WriteGroup(NetworkWriter writer, BallType group) => writer.WriteByte((byte)group);

    public static BallType ReadGroup(NetworkReader reader)
    {
        byte value = reader.ReadByte();
        if (!Enum.IsDefined((BallType)value))
            throw new InvalidDataException($"Group {value} is not a ball type.");
        return (BallType)value;
    }

    public static void WriteText(NetworkWriter writer, string text, int maxBytes, string what)
    {
        if (System.Text.Encoding.UTF8.GetByteCount(text) > maxBytes)
            throw new InvalidOperationException($"The {what} is longer than {maxBytes} bytes.");
        writer.WriteString(text);
    }

    /// <summary>A string no longer than <paramref name="maxBytes"/> UTF-8 bytes.</summary>
    public static string ReadText(NetworkReader reader, int maxBytes, string what)
    {
        string text = reader.ReadString();
        if (System.Text.Encoding.UTF8.GetByteCount(text) > maxBytes)
            throw new InvalidDataException($"The {what} is longer than {maxBytes} bytes.");
        return text;
    }
}
