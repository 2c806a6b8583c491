using Velmo.Net;
using VelmoPool.Core;

namespace VelmoPool.Match;

/// <summary>A place at the table: the id of the player sitting there, the name shown, and the group that player plays.</summary>
public readonly record struct MatchSeat(string PlayerId, string Name, BallType Group);

/// <summary>
/// The match in plain values, as the judgement reads it and as a peer would receive it: who sits at the table and
/// with which group, whose shot it is, how many turns have started, whether the ball is in hand, which object balls
/// are down, and whether the game is over.
/// </summary>
public sealed class MatchState
{
    public const int MaxSeats = 2;
    public const int MaxPlayerIdBytes = 64;
    public const int MaxNameBytes = 256;

    /// <summary>At most two seats, in order of registration.</summary>
    public List<MatchSeat> Seats { get; } = new();

    /// <summary>Id of the player on the shot; empty before the first turn.</summary>
    public string ShooterId { get; set; } = string.Empty;

    /// <summary>Turns started in this match.</summary>
    public int TurnNumber { get; set; }

    /// <summary>The player on the shot may place the cue ball.</summary>
    public bool BallInHand { get; set; }

    public bool IsConcluded { get; set; }

    /// <summary>Object balls pocketed so far in the match, in order, without the cue ball.</summary>
    public List<int> PocketedBalls { get; } = new();

    public MatchSeat? Shooter
    {
        get
        {
            foreach (var seat in Seats)
                if (seat.PlayerId == ShooterId)
                    return seat;
            return null;
        }
    }

    /// <summary>
    /// The seat that is not on the shot: the second when the shooter's id is the first seat's, the first when it is the
    /// second's, none otherwise or with fewer than two seats.
    /// </summary>
    public MatchSeat? Waiting
    {
        get
        {
            if (Seats.Count < 2)
                return null;
            if (ShooterId == Seats[0].PlayerId)
                return Seats[1];
            if (ShooterId == Seats[1].PlayerId)
                return Seats[0];
            return null;
        }
    }

    private const byte BallInHandFlag = 1, ConcludedFlag = 2;

    /// <summary>
    /// Wire form: seat count, each seat's id, name and group (a byte); the shooter's id; the turn number (packed); a
    /// flags byte (ball in hand 1, concluded 2); the pocketed object balls.
    /// </summary>
    public void Write(NetworkWriter writer)
    {
        if (Seats.Count > MaxSeats)
            throw new InvalidOperationException($"A match has at most {MaxSeats} seats, not {Seats.Count}.");
        if (TurnNumber < 0)
            throw new InvalidOperationException($"Turn number {TurnNumber} is out of range.");
        writer.WriteByte((byte)Seats.Count);
        foreach (var seat in Seats)
        {
            MatchWire.WriteText(writer, seat.PlayerId, MaxPlayerIdBytes, "player id");
            MatchWire.WriteText(writer, seat.Name, MaxNameBytes, "player name");
            MatchWire.WriteGroup(writer, seat.Group);
        }
        MatchWire.WriteText(writer, ShooterId, MaxPlayerIdBytes, "shooter's id");
        writer.WritePackedUInt32((uint)TurnNumber);
        writer.WriteByte((byte)((BallInHand ? BallInHandFlag : 0) | (IsConcluded ? ConcludedFlag : 0)));
        MatchWire.WriteBalls(writer, PocketedBalls);
    }

    public static MatchState Read(NetworkReader reader)
    {
        var state = new MatchState();
        int seats = reader.ReadByte();
        if (seats > MaxSeats)
            throw new InvalidDataException($"A match has at most {MaxSeats} seats, not {seats}.");
        for (int i = 0; i < seats; i++)
        {
            string id = MatchWire.ReadText(reader, MaxPlayerIdBytes, "player id");
            if (state.Seats.Any(s => s.PlayerId == id))
                throw new InvalidDataException($"Two seats have the player id \"{id}\".");
            string name = MatchWire.ReadText(reader, MaxNameBytes, "player name");
            state.Seats.Add(new MatchSeat(id, name, MatchWire.ReadGroup(reader)));
        }
        state.ShooterId = MatchWire.ReadText(reader, MaxPlayerIdBytes, "shooter's id");
        uint turn = reader.ReadPackedUInt32();
        if (turn > int.MaxValue)
            throw new InvalidDataException($"Turn number {turn} is out of range.");
        state.TurnNumber = (int)turn;
        byte flags = MatchWire.ReadFlags(reader, BallInHandFlag | ConcludedFlag, "match state");
        state.BallInHand = (flags & BallInHandFlag) != 0;
        state.IsConcluded = (flags & ConcludedFlag) != 0;
        // The cue ball goes back on the table; only object balls stay down.
        MatchWire.ReadBalls(reader, state.PocketedBalls, 1, "pocketed balls");
        return state;
    }
}
