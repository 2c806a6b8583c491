using Velmo.Engine;

namespace VelmoPool.Account;

/// <summary>What a match knows of a player: the opponent's is filled by the networked player.</summary>
public sealed class UserStatsData
{
    public string PlayerId = string.Empty;
    public string UserName = string.Empty;
    public Sprite? UserAvatar;

    /// <summary>The player's "StatsData" text.</summary>
    public string UserStats = string.Empty;

    /// <summary>Experience as decimal text.</summary>
    public string UserXp = string.Empty;
    public string UsedCueId = string.Empty;
}

/// <summary>A made-up profile that lets the computer opponent pass for an online player; every value is text.</summary>
public sealed class BotProfile
{
    public string PlayerName = string.Empty;
    public string GamesWon = string.Empty;
    public string TotalCoinsWon = string.Empty;
    public string WinningRate = string.Empty;
    public string TotalBallsPotted = string.Empty;
    public string WinStreak = string.Empty;
    public string PlayerId = string.Empty;
    public string UserLevel = string.Empty;
}
