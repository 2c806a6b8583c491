using VelmoPool.Tables;

namespace VelmoPool.Match;

/// <summary>The record of one shot: who shoots, what the cue ball touched, what hit a rail, what dropped, and the verdict.</summary>
public sealed class Turn
{
    public Turn(Player? player, bool isBreak)
    {
        Player = player;
        IsBreak = isBreak;
    }

    public Player? Player { get; set; }
    public bool IsBreak { get; set; }

    /// <summary>Balls the cue ball touched, each once, in order of first contact; element 0 is the first ball hit.</summary>
    public List<int> BallsHitByCueBall { get; set; } = new();

    /// <summary>Balls (the cue ball included) that touched a rail, each once, in order of first contact.</summary>
    public List<int> CushionedBalls { get; set; } = new();

    /// <summary>Balls that fell into a pocket, each once, in order.</summary>
    public List<int> PocketedBalls { get; set; } = new();

    public MoveType MoveType { get; set; }

    /// <summary>Some ball touched a rail after the cue ball had touched a ball.</summary>
    public bool BallsHitRailsAfterContact { get; set; }

    public bool IsCueBallPocketed => PocketedBalls.Contains(BallNumbers.CueBall);
    public bool IsEightBallPocketed => PocketedBalls.Contains(BallNumbers.EightBall);

    /// <summary>Hands the shot to another player (a Bto taking over).</summary>
    public void SetPlayer(Player player) => Player = player;

    public void AddToBallsHitByCueBall(Ball ball) => AddOnce(BallsHitByCueBall, ball.BallNumber);
    public void AddToCushionedBalls(Ball ball) => AddOnce(CushionedBalls, ball.BallNumber);
    public void AddToPocketedBalls(Ball ball) => AddOnce(PocketedBalls, ball.BallNumber);

    public void AddToBallsHitByCueBall(int ballNumber) => AddOnce(BallsHitByCueBall, ballNumber);
    public void AddToCushionedBalls(int ballNumber) => AddOnce(CushionedBalls, ballNumber);
    public void AddToPocketedBalls(int ballNumber) => AddOnce(PocketedBalls, ballNumber);

    public void SetMoveType(MoveType type) => MoveType = type;

    private static void AddOnce(List<int> list, int ballNumber)
    {
        if (!list.Contains(ballNumber))
            list.Add(ballNumber);
    }
}
