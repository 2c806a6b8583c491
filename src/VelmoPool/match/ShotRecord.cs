using Velmo.Net;
using VelmoPool.Core;

namespace VelmoPool.Match;

/// <summary>
/// What one shot did, in plain numbers: the balls the cue ball touched, the balls that touched a rail, whether a rail
/// was touched after the first contact, the balls that dropped, and whether the shot clock ran out instead.
/// </summary>
public sealed class ShotRecord
{
    /// <summary><see cref="FirstContact"/> when the cue ball touched nothing.</summary>
    public const int NoBall = -1;

    public bool IsBreak { get; set; }

    /// <summary>Balls the cue ball touched, each once, in order of first contact; element 0 is the first ball hit.</summary>
    public List<int> BallsHitByCueBall { get; } = new();

    /// <summary>Balls (the cue ball included) that touched a rail, each once, in order of first contact.</summary>
    public List<int> CushionedBalls { get; } = new();

    /// <summary>Balls that fell into a pocket, each once, in order.</summary>
    public List<int> PocketedBalls { get; } = new();

    /// <summary>Some ball touched a rail after the cue ball had touched a ball.</summary>
    public bool BallsHitRailsAfterContact { get; set; }

    /// <summary>The shot clock ran out before the player struck.</summary>
    public bool TimeFoul { get; set; }

    public int FirstContact => BallsHitByCueBall.Count > 0 ? BallsHitByCueBall[0] : NoBall;

    public void AddToBallsHitByCueBall(int ballNumber) => AddOnce(BallsHitByCueBall, ballNumber);
    public void AddToCushionedBalls(int ballNumber) => AddOnce(CushionedBalls, ballNumber);
    public void AddToPocketedBalls(int ballNumber) => AddOnce(PocketedBalls, ballNumber);

    private static void AddOnce(List<int> list, int ballNumber)
    {
        if (!list.Contains(ballNumber))
            list.Add(ballNumber);
    }

    private const byte BreakFlag = 1, RailsAfterContactFlag = 2, TimeFoulFlag = 4;

    /// <summary>Wire form: a flags byte (break 1, rail after contact 2, time foul 4), then the three ball lists.</summary>
    public void Write(NetworkWriter writer)
    {
        writer.WriteByte((byte)((IsBreak ? BreakFlag : 0) | (BallsHitRailsAfterContact ? RailsAfterContactFlag : 0) | (TimeFoul ? TimeFoulFlag : 0)));
        MatchWire.WriteBalls(writer, BallsHitByCueBall);
        MatchWire.WriteBalls(writer, CushionedBalls);
        MatchWire.WriteBalls(writer, PocketedBalls);
    }

    public static ShotRecord Read(NetworkReader reader)
    {
        byte flags = MatchWire.ReadFlags(reader, BreakFlag | RailsAfterContactFlag | TimeFoulFlag, "shot record");
        var record = new ShotRecord
        {
            IsBreak = (flags & BreakFlag) != 0,
            BallsHitRailsAfterContact = (flags & RailsAfterContactFlag) != 0,
            TimeFoul = (flags & TimeFoulFlag) != 0,
        };
        MatchWire.ReadBalls(reader, record.BallsHitByCueBall, BallNumbers.CueBall, "balls hit by the cue ball");
        MatchWire.ReadBalls(reader, record.CushionedBalls, BallNumbers.CueBall, "cushioned balls");
        MatchWire.ReadBalls(reader, record.PocketedBalls, BallNumbers.CueBall, "pocketed balls");
        return record;
    }
}
