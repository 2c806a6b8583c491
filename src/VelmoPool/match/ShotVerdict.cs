using VelmoPool.Core;

namespace VelmoPool.Match;

/// <summary>
/// The judgement of one shot: the verdict, the foul announced (empty when the shot was fair), both players' groups
/// after the shot, and the announcement of an open table being assigned (empty when it was not).
/// </summary>
public readonly record struct ShotVerdict(MoveType MoveType, string Foul, BallType ShooterGroup, BallType WaitingGroup, string GroupMessage)
{
    public bool IsFoul => Foul.Length > 0;
}
