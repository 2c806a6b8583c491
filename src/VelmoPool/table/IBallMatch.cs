using System.Numerics;
using Velmo.Engine;

namespace VelmoPool.Tables;

/// <summary>
/// What a ball tells the match it is played in, and asks of it: contacts and pots for the shot being recorded, the
/// path into the ball collector and the playing area it must stay on. The match manager answers it.
/// </summary>
public interface IBallMatch
{
    /// <summary>A turn is being played, so the ball's contacts count for its shot.</summary>
    bool HasTurn { get; }

    void RailTouched(int ballNumber);

    void CueBallTouched(int otherBallNumber);

    /// <summary>The ball dropped; <paramref name="accountName"/> decides whose pots count for the statistics.</summary>
    void BallPocketed(int ballNumber, string accountName);

    /// <summary>The points a pocketed ball rolls along to its place in the collector.</summary>
    List<Transform> BallCollectorNodes { get; }

    bool BallOverlapsOtherBalls(Ball ball, Vector3 ballPos, float offset);

    void SyncLastNodePosition(Vector3 position);

    /// <summary>The table of the match, when one is set up.</summary>
    Table? PlayTable { get; }
}
