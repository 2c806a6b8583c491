namespace VelmoPool;

/// <summary>The game's log file in the data folder.</summary>
public static class GameLog
{
    public const string FileName = "VelmoPool.log";
}
