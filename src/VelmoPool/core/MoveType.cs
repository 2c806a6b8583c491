namespace VelmoPool.Core;

/// <summary>The verdict on one shot.</summary>
public enum MoveType
{
    /// <summary>The player on the shot wins the game.</summary>
    WIN = 0,
    /// <summary>The player on the shot loses the game.</summary>
    LOSS = 1,
    /// <summary>The opponent gets the turn with the ball in hand.</summary>
    FOUL = 2,
    /// <summary>A legal pot: the same player shoots again.</summary>
    SCORED = 3,
    /// <summary>A legal shot without a pot: the turn passes without ball in hand.</summary>
    NOT_SCORED = 4,
}
