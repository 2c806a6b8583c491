namespace VelmoPool.Account;

/// <summary>
/// The six statistics of a player, as "StatsData" holds them: the account's own, an opponent's, a leaderboard
/// entry's. <see cref="BackendDataFormat"/> reads and writes the stored text.
/// </summary>
/// <param name="MatchResultHistory">One character per finished game, oldest first: "1" a win, "0" a loss.</param>
public sealed record StatsDataSplit(int GamesPlayed, int GamesWon, int GamesLost, int TotalCoinsWon, int TotalBallsPotted, string MatchResultHistory)
{
    /// <summary>A player with no games.</summary>
    public static StatsDataSplit None { get; } = new(0, 0, 0, 0, 0, string.Empty);
}
