namespace VelmoPool.Core;

/// <summary>The kind of a ball, and the group a player is assigned.</summary>
public enum BallType
{
    /// <summary>Balls 1 to 7; as a group, the player plays the solids.</summary>
    SOLID = 0,
    /// <summary>Balls 9 to 15; as a group, the player plays the stripes.</summary>
    STRIPED = 1,
    /// <summary>Ball 8; as a group, the player has cleared their balls and now plays the eight.</summary>
    EIGHT = 2,
    /// <summary>Ball 0; never a group.</summary>
    CUE = 3,
    /// <summary>Any other number; as a group, the table is still open.</summary>
    UNKNOWN = 4,
}

public static class BallNumbers
{
    public const int CueBall = 0;
    public const int EightBall = 8;
    public const int Count = 16;

    public static BallType TypeOf(int ballNumber) => ballNumber switch
    {
        0 => BallType.CUE,
        >= 1 and <= 7 => BallType.SOLID,
        8 => BallType.EIGHT,
        >= 9 and <= 15 => BallType.STRIPED,
        _ => BallType.UNKNOWN,
    };
}
