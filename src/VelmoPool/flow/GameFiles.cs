using Velmo.Engine;
using VelmoPool.Account;

namespace VelmoPool.Flow;

/// <summary>The files the game keeps in its data folder.</summary>
public static class GameFiles
{
    public const string LogFileName = "VelmoPool.log";

    /// <summary>The slots of the last finished matches' replays, "Replay-01.vpreplay" to "Replay-20.vpreplay".</summary>
    public static IReadOnlyList<string> ReplayFileNames => replayFileNames;

    public const int ReplaySlots = 20;

    private static readonly string[] replayFileNames =
        Enumerable.Range(1, ReplaySlots).Select(i => "Replay-" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ".vpreplay").ToArray();

    /// <summary>Every file the game writes in the data folder; each must be absent or writable before the game starts.</summary>
    public static readonly IReadOnlyList<string> InDataFolder = new[]
    {
        KeyValueStore.FileName, SaveLoad.FileName, BackendManager.DatabaseFileName, LogFileName,
        Velmo.Services.Analytics.AnalyticsLog.FileName, Velmo.Services.Analytics.AnalyticsLog.SentFileName,
    }.Concat(ReplayFileNames).ToArray();

    /// <summary>Exit code of a start refused because the data folder cannot hold the game's data.</summary>
    public const int DataFolderExitCode = 3;
}
