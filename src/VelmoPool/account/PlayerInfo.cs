using Velmo.Engine;
using VelmoPool.Core;
using VelmoPool.Shop;

namespace VelmoPool.Account;

/// <summary>
/// The one place the rest of the game asks for the catalogues, the local player's avatar and the per-run mode flags
/// that carry a choice from one scene to the next. Lives for the whole run.
/// </summary>
public sealed class PlayerInfo : SingletonMonoBehavior<PlayerInfo>
{
    public AvatarsList avatarsList = new();
    public CuesList cuesList = new();
    public TablesList tablesList = new();

    public List<CueStats> cues = new();
    public List<TableProperties> tables = new();

    /// <summary>The current match against the computer is a paid game started by matchmaking.</summary>
    public bool AiModeLaunched;

    /// <summary>The local-network lobby was entered.</summary>
    public bool LanModeLaunched;

    public string AIBotName = string.Empty;
    public Sprite? AIBotAvatar;

    /// <summary>The shop tab to open on.</summary>
    public int ShopTabIndex = 1;

    /// <summary>Id of the player whose turn it is.</summary>
    public string PlayerWithTurn = string.Empty;

    // The start-up configuration's default until start-up reads the configured wait.
    private float waitBeforeBot = 10f;

    /// <summary>Where the account's selected table id comes from (the account data once logged in).</summary>
    public Func<string?> SelectedTableId { get; set; } = () => null;

    /// <summary>Seconds before matchmaking gives up on a human opponent.</summary>
    public float WaitBeforeBot
    {
        get => waitBeforeBot;
        set => waitBeforeBot = value;
    }

    public string PlayerName
    {
        get => Prefs.PlayerName;
        set => Prefs.PlayerName = value;
    }

    public string PlayerAvatarId
    {
        get => Prefs.PlayerAvatarId;
        set => Prefs.PlayerAvatarId = value;
    }

    public PlayerAvatar? SelectedAvatar => avatarsList.GetAvatar(PlayerAvatarId);
    public PlayerAvatar DefaultAvatar => avatarsList.DefaultAvatar;
    public PlayerAvatar BotAvatar => avatarsList.BotAvatar;

    public override void Awake()
    {
        base.Awake();
        if (Instance != this)
            return;
        cues = cuesList.cues.ToList();
        tables = tablesList.tables.ToList();
    }

    public PlayerAvatar? GetAvatar(string? id) => avatarsList.GetAvatar(id);

    public CueStats? GetCue(string? id) => cuesList.GetCue(id);

    public TableProperties? GetSelectedTable() => tablesList.GetTable(SelectedTableId());

    /// <summary>Makes the player information with the shipped catalogues; the loader calls it once per run.</summary>
    public static PlayerInfo Create()
    {
        var go = new GameObject("PlayerInfo");
        var info = go.AddComponent<PlayerInfo>(p =>
        {
            p.avatarsList = Catalogue.LoadAvatars();
            p.cuesList = Catalogue.LoadCues();
            p.tablesList = Catalogue.LoadTables();
        });
        DontDestroyOnLoad(go);
        return info;
    }
}
