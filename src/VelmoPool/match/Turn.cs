using VelmoPool.Core;
using VelmoPool.Tables;

namespace VelmoPool.Match;

/// <summary>
/// One turn of the match: the player on the shot, the record of what the shot did, and the verdict. The record and the
/// player's id are plain data; <see cref="Player"/> is the component on the seat, for the drivers and the HUD.
/// </summary>
public sealed class Turn
{
    public Turn(Player? player, bool isBreak)
    {
        Player = player;
        PlayerId = player?.playerId ?? string.Empty;
        Record = new ShotRecord { IsBreak = isBreak };
    }

    /// <summary>The seat on the shot; a computer standing in for a departed player takes over the seat's turn.</summary>
    public Player? Player { get; internal set; }

    /// <summary>Id of the player on the shot when the turn began.</summary>
    public string PlayerId { get; }

    public ShotRecord Record { get; }

    public bool IsBreak
    {
        get => Record.IsBreak;
        set => Record.IsBreak = value;
    }

    /// <summary>Balls the cue ball touched, each once, in order of first contact; element 0 is the first ball hit.</summary>
    public List<int> BallsHitByCueBall => Record.BallsHitByCueBall;

    /// <summary>Balls (the cue ball included) that touched a rail, each once, in order of first contact.</summary>
    public List<int> CushionedBalls => Record.CushionedBalls;

    /// <summary>Balls that fell into a pocket, each once, in order.</summary>
    public List<int> PocketedBalls => Record.PocketedBalls;

    public MoveType MoveType { get; set; }

    /// <summary>Some ball touched a rail after the cue ball had touched a ball.</summary>
    public bool BallsHitRailsAfterContact
    {
        get => Record.BallsHitRailsAfterContact;
        set => Record.BallsHitRailsAfterContact = value;
    }

    public bool IsCueBallPocketed => PocketedBalls.Contains(BallNumbers.CueBall);
    public bool IsEightBallPocketed => PocketedBalls.Contains(BallNumbers.EightBall);

    public void AddToBallsHitByCueBall(Ball ball) => Record.AddToBallsHitByCueBall(ball.BallNumber);
    public void AddToCushionedBalls(Ball ball) => Record.AddToCushionedBalls(ball.BallNumber);
    public void AddToPocketedBalls(Ball ball) => Record.AddToPocketedBalls(ball.BallNumber);

    public void AddToBallsHitByCueBall(int ballNumber) => Record.AddToBallsHitByCueBall(ballNumber);
    public void AddToCushionedBalls(int ballNumber) => Record.AddToCushionedBalls(ballNumber);
    public void AddToPocketedBalls(int ballNumber) => Record.AddToPocketedBalls(ballNumber);

    public void SetMoveType(MoveType type) => MoveType = type;
}
