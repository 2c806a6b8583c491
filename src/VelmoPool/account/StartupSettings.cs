/*
 * Turns the start-up JSON into an immutable record and refuses default ids that the catalogues do
 * not hold. Loading reads the file and the three catalogues, then cross-checks them before
 * returning. The new-account values are then copied to the account manager in a separate step.
 */
using VelmoPool.Core;
using VelmoPool.Shop;

namespace VelmoPool.Account;

/// <summary>The start-up screen's configured values, from Content/StartupSettings.json.</summary>
public sealed record StartupSettings
{
    public const string FileName = "StartupSettings.json";

    /// <summary>
    /// These initial values serve a record built directly; reading the file assigns every property,
    /// so they do not stand in for missing keys.
    /// </summary>
    public int InitialCoinBalance { get; init; } = 1000;
    public int InitialUserXp { get; init; }
    public string DefaultAvatarId { get; init; } = "avatar_01";
    public string DefaultCueId { get; init; } = "cue_classic";
    public string DefaultTableId { get; init; } = "table_green";
    public float WaitBeforeBot { get; init; } = 10f;
    public bool Allow_Bto { get; init; } = true;
    public bool ClearSavedData { get; init; }

    /// <summary>
    /// Reads the file and all three catalogues again on each call, as nothing is cached here.
    /// </summary>
    public static StartupSettings Load() =>
        Read(ContentFile.Load(FileName), Catalogue.LoadAvatars(), Catalogue.LoadCues(), Catalogue.LoadTables());

    /// <summary>Reads the file and checks that every default id names an item of its catalogue.</summary>
    public static StartupSettings Read(ContentFile file, AvatarsList avatars, CuesList cues, TablesList tables)
    {
        var root = file.Root;
        // Only ClearSavedData is tested for presence first, so leaving it out gives false. The bot
        // wait is in seconds, limited to 0 through 600.
        var settings = new StartupSettings
        {
            InitialCoinBalance = root.Integer("initialCoinBalance", min: 0),
            InitialUserXp = root.Integer("initialUserXp", min: 0),
            DefaultAvatarId = root.String("defaultAvatarId"),
            DefaultCueId = root.String("defaultCueId"),
            DefaultTableId = root.String("defaultTableId"),
            WaitBeforeBot = root.Number("waitBeforeBot", min: 0f, max: 600f),
            Allow_Bto = root.Bool("Allow_Bto"),
            ClearSavedData = root.Has("ClearSavedData") && root.Bool("ClearSavedData"),
        };
        // The id checks run after the whole record is read, and the first unknown id throws,
        // naming its key and the catalogue searched.
        if (avatars.GetAvatar(settings.DefaultAvatarId) == null)
            throw new ContentException(file.Name, "defaultAvatarId", $"names \"{settings.DefaultAvatarId}\", which is not an avatar of {Catalogue.AvatarsFile}");
        if (cues.GetCue(settings.DefaultCueId) == null)
            throw new ContentException(file.Name, "defaultCueId", $"names \"{settings.DefaultCueId}\", which is not a cue of {Catalogue.CuesFile}");
        if (tables.GetTable(settings.DefaultTableId) == null)
            throw new ContentException(file.Name, "defaultTableId", $"names \"{settings.DefaultTableId}\", which is not a table of {Catalogue.TablesFile}");
        return settings;
    }

    /// <summary>Gives the account manager the first values of a new account.</summary>
    public void ApplyTo(BackendManager manager)
    {
        // Copies just the balance, experience, cue and table; the avatar id, bot wait and two
        // flags must be read from the record itself.
        manager.InitialCoinBalance = InitialCoinBalance;
        manager.InitialUserXp = InitialUserXp;
        manager.DefaultCueId = DefaultCueId;
        manager.DefaultTableId = DefaultTableId;
    }
}
