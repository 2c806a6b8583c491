using Velmo.Engine;
using VelmoPool.Account;

namespace VelmoPool.Flow;

/// <summary>The files the game keeps in its data folder.</summary>
public static class GameFiles
{
    public const string LogFileName = "VelmoPool.log";

    /// <summary>Every file the game writes in the data folder; each must be absent or writable before the game starts.</summary>
    public static readonly IReadOnlyList<string> InDataFolder = new[]
    {
        KeyValueStore.FileName, SaveLoad.FileName, BackendManager.DatabaseFileName, LogFileName,
        Velmo.Services.Analytics.AnalyticsLog.FileName, Velmo.Services.Analytics.AnalyticsLog.SentFileName,
    }.Concat(Replay.ReplayLibrary.FileNames).ToArray();

    /// <summary>Exit code of a start refused because the data folder cannot hold the game's data.</summary>
    public const int DataFolderExitCode = 3;
}
