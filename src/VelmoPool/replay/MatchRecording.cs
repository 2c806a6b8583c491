using System.Numerics;
using System.Security.Cryptography;
using Velmo.Net;
using VelmoPool.Core;
using VelmoPool.Match;

namespace VelmoPool.Replay;

/// <summary>
/// Where the sixteen balls stand: for each ball number, whether it is on the table and where its centre is. Balls
/// off the table (pocketed, or the cue ball waiting for the ball in hand) keep no position.
/// </summary>
public sealed class BallLayout
{
    public const int BallCount = BallNumbers.Count;

    private readonly Vector3?[] places = new Vector3?[BallCount];

    public Vector3? this[int ballNumber]
    {
        get => places[ballNumber];
        set => places[ballNumber] = value;
    }

    public bool SameBitsAs(BallLayout other)
    {
        for (int n = 0; n < BallCount; n++)
        {
            if (places[n].HasValue != other.places[n].HasValue)
                return false;
            if (places[n] is { } a && other.places[n] is { } b && !SameBits(a, b))
                return false;
        }
        return true;
    }

    /// <summary>The same balls on the table, each within <paramref name="distance"/> of its place here.</summary>
    public bool IsNear(BallLayout other, float distance)
    {
        for (int n = 0; n < BallCount; n++)
        {
            if (places[n].HasValue != other.places[n].HasValue)
                return false;
            if (places[n] is { } a && other.places[n] is { } b && Vector3.Distance(a, b) > distance)
                return false;
        }
        return true;
    }

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    public override string ToString() =>
        string.Join("; ", Enumerable.Range(0, BallCount).Where(n => places[n].HasValue).Select(n => $"{n}@{places[n]!.Value}"));

    /// <summary>A 16-bit mask of the balls on the table, then three floats for each of them.</summary>
    public void Write(NetworkWriter writer)
    {
        ushort mask = 0;
        for (int n = 0; n < BallCount; n++)
            if (places[n].HasValue)
                mask |= (ushort)(1 << n);
        writer.WriteUInt16(mask);
        for (int n = 0; n < BallCount; n++)
            if (places[n] is { } p)
                writer.WriteVector3(p);
    }

    public static BallLayout Read(NetworkReader reader)
    {
        var layout = new BallLayout();
        ushort mask = reader.ReadUInt16();
        for (int n = 0; n < BallCount; n++)
        {
            if ((mask & (1 << n)) == 0)
                continue;
            var p = reader.ReadVector3();
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z) || p.Length() > MatchRecording.MaxDistance)
                throw new InvalidDataException($"Ball {n} stands at {p}, off any table.");
            layout.places[n] = p;
        }
        return layout;
    }
}

/// <summary>One shot of a match: who played it, from which table, with which strike, and what came of it.</summary>
public sealed class RecordedShot
{
    /// <summary>Seat of the shooter: 0 for the first registered player, 1 for the second.</summary>
    public int Seat { get; set; }

    /// <summary>The balls as they stood when the cue struck (the cue ball where the player put it).</summary>
    public BallLayout Before { get; set; } = new();

    /// <summary>The strike; none when the shot clock ran out before the player struck.</summary>
    public ShotStrike? Strike { get; set; }

    /// <summary>What the table reported: first contact, rails, pots.</summary>
    public ShotRecord Record { get; set; } = new();

    public MoveType Verdict { get; set; }

    /// <summary>The balls once everything rested and the shot was judged.</summary>
    public BallLayout After { get; set; } = new();

    public bool TimeFoul => Strike == null;
}

/// <summary>
/// A whole match as a replay keeps it: when it was played, the two seats, every shot from the break to the last,
/// and the winner. The rack is the break's table. Written as a small versioned binary form; anything read back is
/// checked before it is trusted.
/// </summary>
public sealed class MatchRecording
{
    /// <summary>The form written now. A replay keeps its strikes, not its ball paths: a later physics would play them
    /// differently, so a file of another version is refused rather than shown wrong.</summary>
    public const byte Version = 1;

    public const int MaxShots = 1000;
    public const float MaxDistance = 2000f;
    private static readonly byte[] Magic = "VPMR"u8.ToArray();
    private const int DigestBytes = 16;

    public DateTime PlayedAtUtc { get; set; }

    /// <summary>Names at the two seats, in order of registration.</summary>
    public string[] Names { get; } = { string.Empty, string.Empty };

    public List<RecordedShot> Shots { get; } = new();

    /// <summary>Seat of the winner; none while the match is unfinished.</summary>
    public int? WinnerSeat { get; set; }

    public BallLayout? Rack => Shots.Count > 0 ? Shots[0].Before : null;

    public string? WinnerName => WinnerSeat is { } s ? Names[s] : null;

    /// <summary>"VPMR", the version, a digest of the rest (the first 16 bytes of its SHA-256), then the match.</summary>
    public byte[] ToBytes()
    {
        var body = new NetworkWriter();
        WriteBody(body);
        var payload = body.ToArray();
        var bytes = new byte[Magic.Length + 1 + DigestBytes + payload.Length];
        Magic.CopyTo(bytes, 0);
        bytes[Magic.Length] = Version;
        SHA256.HashData(payload).AsSpan(0, DigestBytes).CopyTo(bytes.AsSpan(Magic.Length + 1));
        payload.CopyTo(bytes, Magic.Length + 1 + DigestBytes);
        return bytes;
    }

    /// <summary>The match in <paramref name="bytes"/>; an <see cref="InvalidDataException"/> says in plain words what is wrong.</summary>
    public static MatchRecording FromBytes(ReadOnlySpan<byte> bytes)
    {
        int known = Math.Min(bytes.Length, Magic.Length);
        if (!bytes[..known].SequenceEqual(Magic.AsSpan(0, known)))
            throw new InvalidDataException("This is not a Velmo Pool replay.");
        if (bytes.Length < Magic.Length + 1 + DigestBytes)
            throw new InvalidDataException("This replay is damaged or incomplete.");
        byte version = bytes[Magic.Length];
        if (version != Version)
            throw new InvalidDataException($"This replay was saved by another version of the game (format {version}; this game plays format {Version}).");
        var digest = bytes.Slice(Magic.Length + 1, DigestBytes);
        var payload = bytes[(Magic.Length + 1 + DigestBytes)..].ToArray();
        if (!SHA256.HashData(payload).AsSpan(0, DigestBytes).SequenceEqual(digest))
            throw new InvalidDataException("This replay is damaged or incomplete.");
        var reader = new NetworkReader(payload);
        try
        {
            var recording = ReadBody(reader);
            if (reader.Remaining != 0)
                throw new InvalidDataException($"This replay has {reader.Remaining} bytes after its end.");
            return recording;
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("This replay is damaged or incomplete.");
        }
    }

    private const byte FinishedFlag = 1;

    private void WriteBody(NetworkWriter w)
    {
        if (Shots.Count > MaxShots)
            throw new InvalidOperationException($"A replay holds at most {MaxShots} shots, not {Shots.Count}.");
        w.WriteInt32((int)(PlayedAtUtc.Ticks >> 32));
        w.WriteInt32((int)(PlayedAtUtc.Ticks & 0xFFFFFFFF));
        foreach (var name in Names)
            MatchWire.WriteText(w, name, MatchState.MaxNameBytes, "player name");
        w.WriteByte((byte)(WinnerSeat is null ? 0 : FinishedFlag));
        w.WriteByte((byte)(WinnerSeat ?? 0));
        w.WritePackedUInt32((uint)Shots.Count);
        foreach (var shot in Shots)
        {
            w.WriteByte((byte)shot.Seat);
            shot.Before.Write(w);
            w.WriteBool(shot.Strike.HasValue);
            if (shot.Strike is { } strike)
                strike.Write(w);
            shot.Record.Write(w);
            w.WriteByte((byte)shot.Verdict);
            shot.After.Write(w);
        }
    }

    private static MatchRecording ReadBody(NetworkReader r)
    {
        var m = new MatchRecording();
        long ticks = ((long)r.ReadInt32() << 32) | (uint)r.ReadInt32();
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
            throw new InvalidDataException("This replay's date is not a date.");
        m.PlayedAtUtc = new DateTime(ticks, DateTimeKind.Utc);
        for (int i = 0; i < m.Names.Length; i++)
            m.Names[i] = MatchWire.ReadText(r, MatchState.MaxNameBytes, "player name");
        byte flags = MatchWire.ReadFlags(r, FinishedFlag, "replay");
        int winner = r.ReadByte();
        if (winner > 1)
            throw new InvalidDataException($"Seat {winner} is not a seat at the table.");
        m.WinnerSeat = (flags & FinishedFlag) != 0 ? winner : null;
        uint count = r.ReadPackedUInt32();
        if (count > MaxShots)
            throw new InvalidDataException($"A replay of {count} shots is longer than the {MaxShots} a match can hold.");
        for (int i = 0; i < count; i++)
        {
            var shot = new RecordedShot();
            int seat = r.ReadByte();
            if (seat > 1)
                throw new InvalidDataException($"Seat {seat} is not a seat at the table.");
            shot.Seat = seat;
            shot.Before = BallLayout.Read(r);
            shot.Strike = r.ReadBool() ? ShotStrike.Read(r) : null;
            shot.Record = ShotRecord.Read(r);
            byte verdict = r.ReadByte();
            if (!Enum.IsDefined((MoveType)verdict))
                throw new InvalidDataException($"Verdict {verdict} is not a verdict of this game.");
            shot.Verdict = (MoveType)verdict;
            shot.After = BallLayout.Read(r);
            m.Shots.Add(shot);
        }
        return m;
    }
}
