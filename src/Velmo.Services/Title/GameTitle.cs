using Velmo.Services.Backend;

namespace Velmo.Services.Title;

/// <summary>
/// Velmo Pool's own title configuration as the game ships it in its Content folder: read the same way by the
/// embedded backend inside the game and by the game server, so both serve the same title data and statistics.
/// </summary>
public static class GameTitle
{
    public const string TitleId = "VelmoPool";

    public const string TitleDataFile = "TitleData.json";

    /// <summary>The title data the game reads; a configuration without one of them is refused.</summary>
    public static readonly IReadOnlyList<string> TitleDataKeys =
        new[] { "AB_Version", "AB_Link", "Asset_Name", "Enable_Ads", "Enable_RewardedAds", "MonthlyEvent_Availability" };

    /// <summary>Reads a title configuration file; problems are an <see cref="InvalidDataException"/> naming the file and field.</summary>
    public static BackendSettings Load(string titleFile) => BackendTitleConfig.Load(titleFile, TitleDataKeys);

    /// <summary>The configuration in <paramref name="contentFolder"/> (a game's or the server's Content folder).</summary>
    public static BackendSettings LoadFrom(string contentFolder) => Load(Path.Combine(contentFolder, TitleDataFile));
}
