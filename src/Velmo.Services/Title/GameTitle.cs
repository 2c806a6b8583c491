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

    public const string CueCatalogueFile = "Cues.json";
    public const string TableCatalogueFile = "Tables.json";

    /// <summary>
    /// Reads a title configuration file with the ids of the cue and table catalogues in <paramref name="catalogueFolder"/>
    /// (account writes may name only those items). Problems are an <see cref="InvalidDataException"/> naming the
    /// file and field.
    /// </summary>
    public static BackendSettings Load(string titleFile, string catalogueFolder) =>
        BackendTitleConfig.Load(titleFile, TitleDataKeys,
            BackendTitleConfig.LoadCatalogueIds(Path.Combine(catalogueFolder, CueCatalogueFile), "cues"),
            BackendTitleConfig.LoadCatalogueIds(Path.Combine(catalogueFolder, TableCatalogueFile), "tables"));

    /// <summary>The configuration in <paramref name="contentFolder"/> (a game's or the server's Content folder).</summary>
    public static BackendSettings LoadFrom(string contentFolder) => Load(Path.Combine(contentFolder, TitleDataFile), contentFolder);
}
