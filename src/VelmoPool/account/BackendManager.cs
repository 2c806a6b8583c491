using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Velmo.Engine;
using Velmo.Services.Backend;
using Velmo.Services.Http;
using Velmo.Services.Title;
using VelmoPool.Core;
using VelmoPool.Flow;
using VelmoPool.Platform;
using VelmoPool.UI;
using static VelmoPool.Account.BackendDataFormat;

namespace VelmoPool.Account;

/// <summary>
/// Holds the player's account for the whole run and talks to the game backend: the guest login, the first data of
/// a new account, reading the account into the fields below, the title data with the ad switches, statistics and
/// leaderboard pages. Every call is answered on the main thread; a failed call is logged and its flow stops there.
/// Other parts change the fields in memory first and then write the changed keys back through
/// <see cref="UpdateUserData"/>.
/// </summary>
public sealed class BackendManager : SingletonMonoBehavior<BackendManager>
{
    public const string k_uniqueIdentifier = "unique_identifier";
    public const string k_loginType = "Login_Type";
    public const string LoginTypeGuest = "Guest";
    public const string LoginTypeFacebook = "Facebook";

    /// <summary>The embedded backend's file in the data folder.</summary>
    public const string DatabaseFileName = "Backend.db";

    /// <summary>The title data the game reads; the embedded backend's file must define each of them.</summary>
    public static IReadOnlyList<string> TitleDataKeys => GameTitle.TitleDataKeys;

    // ---- configured on the scene object --------------------------------------------------

    public string GameTitleId = "VelmoPool";

    /// <summary>The first values of a new account (the start-up settings).</summary>
    public int InitialCoinBalance = 1000;
    public int InitialUserXp;
    public string DefaultCueId = string.Empty;
    public string DefaultTableId = string.Empty;

    /// <summary>Where the desktop's stable machine id is looked for, in order.</summary>
    public IReadOnlyList<string> MachineIdFiles = new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" };

    /// <summary>Runs once a login has loaded the account and read the title data; the start-up flow opens the main menu here.</summary>
    public Action? LoggedIn;

    // ---- the account ---------------------------------------------------------------------

    public string? BackendUserId;

    /// <summary>The user data as last read, or as confirmed by the last successful write; null before either.</summary>
    public Dictionary<string, UserDataRecord>? GlobalData;

    /// <summary>The account's "SelectedCue", or "" when there is no account data or it names none.</summary>
    public static string SelectedCueId() =>
        Instance?.GlobalData is { } data && data.TryGetValue(BackendDataFormat.k_selectedCue, out var record) ? record.Value ?? string.Empty : string.Empty;

    public int CoinBalance;
    public int UserXp;
    public string PlayerName = string.Empty;
    public bool IsDataInitialized;
    public string StatsData = string.Empty;

    /// <summary>The account's six statistics; the six names below read and change them one at a time.</summary>
    public StatsDataSplit Statistics { get; set; } = StatsDataSplit.None;

    public int GamesPlayed { get => Statistics.GamesPlayed; set => Statistics = Statistics with { GamesPlayed = value }; }
    public int GamesWon { get => Statistics.GamesWon; set => Statistics = Statistics with { GamesWon = value }; }
    public int GamesLost { get => Statistics.GamesLost; set => Statistics = Statistics with { GamesLost = value }; }
    public int TotalCoinsWon { get => Statistics.TotalCoinsWon; set => Statistics = Statistics with { TotalCoinsWon = value }; }
    public int TotalBallsPotted { get => Statistics.TotalBallsPotted; set => Statistics = Statistics with { TotalBallsPotted = value }; }

    /// <summary>One character per finished game, oldest first: "1" a win, "0" a loss.</summary>
    public string MatchResultHistory { get => Statistics.MatchResultHistory; set => Statistics = Statistics with { MatchResultHistory = value ?? string.Empty }; }

    public bool Enable_Ads;
    public bool Enable_RewardedAds;

    /// <summary>The whole title data of the last login, for the content bundles and the leaderboard.</summary>
    public TitleDataResult? TitleResult;

    private BackendClient? client;
    private BackendAnalyticsUploader? analyticsUploader;
    private bool analyticsStarted;
    private EmbeddedBackend? embedded;

    /// <summary>How the login in progress logs in, and for a social one the provider's name and user id.</summary>
    private string loginType = LoginTypeGuest;
    private string socialName = string.Empty;
    private string socialId = string.Empty;
    private bool recoveryReported;

    /// <summary>What the player must be told about the account database after the last login; the main menu shows it once.</summary>
    public AccountNotice? PendingNotice { get; private set; }

    /// <summary>The pending notice, which is then gone.</summary>
    public AccountNotice? TakeNotice()
    {
        var notice = PendingNotice;
        PendingNotice = null;
        return notice;
    }

    /// <summary>
    /// The backend connection: the game server of <see cref="BackendAddress"/> when one is set, else the embedded
    /// SQLite backend in the data folder, unless a connection was given.
    /// </summary>
    public BackendClient Client
    {
        get => client ??= OpenBackend();
        set => client = value;
    }

    /// <summary>The game server the account is on; null for the embedded backend (or a connection given from outside).</summary>
    public Uri? ServerAddress { get; private set; }

    public override void Awake()
    {
        base.Awake();
        if (Instance == this)
            DontDestroyOnLoad(GameObject);
    }

    public override void Start() => Client.TitleId = GameTitleId;

    public override void OnDestroy()
    {
        base.OnDestroy();
        client?.Dispose();
    }

    private BackendClient OpenBackend()
    {
        if (GameSession.Current.Part<BackendAddress>().Choose() is { } server)
        {
            ServerAddress = server;
            Log.Info($"Game backend: the game server at {server}");
            var http = new HttpBackendService(server);
            analyticsUploader = new BackendAnalyticsUploader(http);
            return new BackendClient(http, Engine.MainThread, ownsService: true) { TitleId = GameTitleId };
        }

        var database = Path.Combine(Engine.DataFolder, DatabaseFileName);
        // The catalogue's ids go with the title configuration, so the backend refuses a write that names an item the
        // game does not have. Read by the same code as the game server's.
        var contentFolder = ContentFile.Folder;
        embedded = new EmbeddedBackend(database, () => GameTitle.LoadFrom(contentFolder), socialVerifier: SocialLoginSettings.EmbeddedVerifier());
        return new BackendClient(embedded, Engine.MainThread, ownsService: true) { TitleId = GameTitleId };
    }

    /// <summary>
    /// Forgets the logged-in account held in memory (Switch User): what the next player sees until they log in again
    /// is the start-up values, never the last player's name, coins or statistics. Nothing stored is touched.
    /// </summary>
    public void ForgetAccount()
    {
        BackendUserId = null;
        // Events from now on wait for the next player's login instead of counting for this one.
        if (analyticsUploader != null)
            analyticsUploader.SessionTicket = null;
        GlobalData = null;
        CoinBalance = 0;
        UserXp = 0;
        PlayerName = string.Empty;
        IsDataInitialized = false;
        StatsData = string.Empty;
        Statistics = StatsDataSplit.None;
        TitleResult = null;
    }

    // ---- guest login ---------------------------------------------------------------------

    /// <summary>Logs in with this machine's custom id, creating the account on its first login.</summary>
    public void LoginGuest()
    {
        var customId = StoredGuestId();
        if (string.IsNullOrEmpty(customId))
        {
            customId = AndroidUnique();
            PlayerPrefs.SetString(k_uniqueIdentifier, customId);
            // Saved at once: a random id lost in a crash would leave the account it made unreachable.
            PlayerPrefs.Save();
        }

        loginType = LoginTypeGuest;
        Client.TitleId = GameTitleId;
        Client.LoginWithCustomId(customId, createAccount: true, OnGuestLoggedIn, error =>
        {
            Log.Error("Error logging in player with custom ID: ");
            Log.Error(error.Message);
        });
    }

    // ---- social login --------------------------------------------------------------------

    /// <summary>The last social login's error, for the start-up screen to show; null after a success.</summary>
    public BackendError? SocialLoginError { get; private set; }

    /// <summary>
    /// Logs in with the provider's access token; the backend asks the provider whose it is. A new account gets
    /// <paramref name="name"/> as its "PlayerName" and the provider's user id as its display name.
    /// </summary>
    public void LoginWithFacebook(string accessToken, string name, string userId)
    {
        ArgumentException.ThrowIfNullOrEmpty(accessToken);
        loginType = LoginTypeFacebook;
        socialName = string.IsNullOrWhiteSpace(name) ? userId : name.Trim();
        socialId = userId;
        SocialLoginError = null;
        Client.TitleId = GameTitleId;
        Client.LoginWithSocialToken(accessToken, createAccount: true, OnGuestLoggedIn, error =>
        {
            SocialLoginError = error;
            Log.Error("Error logging in player with Facebook: " + error.Message);
        });
    }

    /// <summary>The local key where a stored guest id the backend cannot take is kept, so that it is never lost.</summary>
    public const string k_invalidUniqueIdentifier = "unique_identifier_invalid";

    /// <summary>
    /// The stored guest id, mended when it picked up spaces or a line break around it (an edited settings file);
    /// one that cannot be mended is kept under <see cref="k_invalidUniqueIdentifier"/> and a new one is made, since
    /// the backend would refuse it on every try.
    /// </summary>
    private static string StoredGuestId()
    {
        var stored = PlayerPrefs.GetString(k_uniqueIdentifier);
        if (stored.Length == 0 || BackendRules.IsValidCustomId(stored))
            return stored;
        var trimmed = stored.Trim();
        if (BackendRules.IsValidCustomId(trimmed))
        {
            Log.Warning("The stored guest id had spaces or line breaks around it; using it without them.");
            PlayerPrefs.SetString(k_uniqueIdentifier, trimmed);
            PlayerPrefs.Save();
            return trimmed;
        }
        Log.Warning($"The stored guest id is not a valid id; kept it under '{k_invalidUniqueIdentifier}' and made this machine's id again.");
        PlayerPrefs.SetString(k_invalidUniqueIdentifier, stored);
        PlayerPrefs.DeleteKey(k_uniqueIdentifier);
        return string.Empty;
    }

    /// <summary>
    /// The guest custom id of this machine and data folder. On the desktop: a digest of the system's machine id, so
    /// the same account is found again after a reinstall and the machine id itself never leaves the machine; a
    /// random id where the system has none. A data folder other than the default one is a guest of its own: two
    /// copies of the game on one machine, each with its own --data-dir, are two players to a server.
    /// </summary>
    public string AndroidUnique() => DeviceIdFrom(MachineIdFiles, Engine.DataFolder);

    private const long MaxMachineIdBytes = 4096;

    /// <param name="dataFolder">The game's data folder; the default folder (or none) gives the id every earlier
    /// version of the game made there, so a guest who lost the stored id still finds the account it had.</param>
    internal static string DeviceIdFrom(IEnumerable<string> machineIdFiles, string? dataFolder = null)
    {
        foreach (var path in machineIdFiles)
        {
            string machineId;
            try
            {
                // A machine id is 32 hexadecimal digits; anything much larger is not one.
                if (new FileInfo(path) is not { Exists: true, Length: <= MaxMachineIdBytes })
                    continue;
                machineId = File.ReadAllText(path).Trim();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            if (machineId.Length == 0)
                continue;
            var seed = "VelmoPool guest:" + machineId;
            if (dataFolder != null && !IsDefaultDataFolder(dataFolder))
                seed += "\n" + Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataFolder));
            return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(seed)));
        }
        return Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
    }

    private static bool IsDefaultDataFolder(string folder) =>
        string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)), Path.TrimEndingDirectorySeparator(DataFolder.Resolve(null)), StringComparison.Ordinal);

    private void OnGuestLoggedIn(LoginResult login)
    {
        BackendUserId = login.PlayerId;
        SendAnalyticsAs(login);
        NoteDatabaseState(login.NewlyCreated);
        if (login.NewlyCreated)
        {
            Log.Info(loginType == LoginTypeFacebook ? "(new Facebook account)" : "(new account)");
            CreateGuestAccount();
            return;
        }
        Client.GetUserData(new GetUserDataRequest(login.PlayerId), OnGuestDataRead, error => Log.Error("Data Get error " + error.Message));
    }

    private void OnGuestDataRead(UserDataResult result)
    {
        var data = result.Data;
        // An account whose creation was cut short (the game closed, a write failed) is finished now instead of
        // being used without its first data.
        if (!data.TryGetValue(k_playerName, out var name))
        {
            Log.Warning("The account has no player name yet; finishing its creation.");
            CreateGuestAccount();
            return;
        }
        if (!data.ContainsKey(k_coinBalance))
        {
            Log.Warning("The account has no first data yet; finishing its creation.");
            SetGuestDisplayName(name.Value);
            return;
        }

        PlayerName = name.Value;
        // A returning social player goes by the account's name, which may have been changed since the first login.
        if (loginType == LoginTypeFacebook && FacebookManager.Instance is { } facebook)
            facebook.MyFbName = name.Value;
        GetPlayerDataRequest(data);
        RememberLogin();
        IsDataInitialized = true;
        ClientGetContentTitleData(() => LoggedIn?.Invoke());
    }

    /// <summary>On a game server the kept analytics events go there, sent as the player who logged in last.</summary>
    private void SendAnalyticsAs(LoginResult login)
    {
        if (analyticsUploader == null)
            return;
        analyticsUploader.SessionTicket = login.SessionTicket;
        if (!analyticsStarted && PlatformServices.Current is { } platform)
        {
            analyticsStarted = true;
            platform.StartAnalyticsUpload(analyticsUploader);
        }
    }

    /// <summary>
    /// A damaged database that was recovered, or a stored login whose account is not in the database any more
    /// (the file deleted or emptied): the player hears of it, in the main menu, instead of finding a new account.
    /// </summary>
    private void NoteDatabaseState(bool newlyCreated)
    {
        if (embedded?.Recovery is { } recovery && !recoveryReported)
        {
            recoveryReported = true;
            PendingNotice = AccountNotice.Recovered(recovery, newlyCreated);
            return;
        }
        if (newlyCreated && PlayerPrefs.GetString(k_loginType) == LoginTypeGuest && ServerAddress is { } server)
        {
            Log.Warning($"No account for this machine was found on the game server at {server}; a new guest account is made.");
            PendingNotice = AccountNotice.NotFoundOnServer(server);
            return;
        }
        if (newlyCreated && PlayerPrefs.GetString(k_loginType) == LoginTypeGuest)
        {
            Log.Warning($"No account for this machine was found in {Path.Combine(Engine.DataFolder, DatabaseFileName)}; a new guest account is made.");
            PendingNotice = AccountNotice.NotFound();
        }
    }

    /// <summary>The next start logs in the same way by itself; kept on disk at once, so a killed run still remembers it.</summary>
    private void RememberLogin()
    {
        PlayerPrefs.SetString(k_loginType, loginType);
        PlayerPrefs.Save();
    }

    private void CreateGuestAccount()
    {
        var guestName = loginType == LoginTypeFacebook ? socialName : "Guest" + Decimal(Engine.Random.Range(0, 100000001));
        var write = new Dictionary<string, string>(StringComparer.Ordinal) { [k_playerName] = guestName };
        Client.UpdateUserData(new UpdateUserDataRequest(write, UserDataPermission.Public),
            _ => SetGuestDisplayName(guestName),
            error => Log.Error("Data update error " + error.Message));
    }

    private void SetGuestDisplayName(string guestName)
    {
        // A social account is known on the backend by the provider's user id; its name lives in "PlayerName".
        var displayName = loginType == LoginTypeFacebook ? socialId : guestName;
        Client.UpdateDisplayName(new UpdateDisplayNameRequest(displayName), _ =>
        {
            Log.Info("Title Display name updated successfully");
            PlayerName = guestName;
            InitializeValuesFirstTime(() =>
            {
                RememberLogin();
                IsDataInitialized = true;
                ClientGetContentTitleData(() => LoggedIn?.Invoke());
            });
        }, error => Log.Error("Title Display name not updated: " + error.Code));
    }

    // ---- first data of a new account -----------------------------------------------------

    /// <summary>Writes a new account's first coins, experience, default cue and table and statistics in one write.</summary>
    public void InitializeValuesFirstTime(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        // A new account starts from no games, even when another account was played earlier in this run.
        Statistics = StatsDataSplit.None;
        var stats = BuildStatsData();
        var write = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [k_coinBalance] = Decimal(InitialCoinBalance),
            [k_userXp] = Decimal(InitialUserXp),
            [CueOwnStatusKey(DefaultCueId)] = Owned,
            [k_selectedCue] = DefaultCueId,
            [TableOwnStatusKey(DefaultTableId)] = Owned,
            [k_selectedTable] = DefaultTableId,
            [k_statsData] = stats,
        };
        Client.UpdateUserData(new UpdateUserDataRequest(write, UserDataPermission.Public), _ =>
        {
            StatsData = stats;
            SequenceInitialValues();
            onComplete();
            Log.Info("All Initial data added");
        }, error => Log.Error("All initial Data add error " + error.Message));
    }

    /// <summary>Fills the account with the configured first values, with no service call (also offline play).</summary>
    public void SequenceInitialValues()
    {
        var now = DateTimeOffset.UtcNow;
        UserDataRecord Record(string value) => new(value, UserDataPermission.Public, now);
        GlobalData = new Dictionary<string, UserDataRecord>(StringComparer.Ordinal)
        {
            [k_coinBalance] = Record(Decimal(InitialCoinBalance)),
            [CueOwnStatusKey(DefaultCueId)] = Record(Owned),
            [k_selectedCue] = Record(DefaultCueId),
            [TableOwnStatusKey(DefaultTableId)] = Record(Owned),
            [k_selectedTable] = Record(DefaultTableId),
            [k_userXp] = Record(Decimal(InitialUserXp)),
        };
        CoinBalance = InitialCoinBalance;
        // Experience too, so a later write cannot carry another account's experience into this one.
        UserXp = InitialUserXp;
    }

    // ---- reading the account -------------------------------------------------------------

    /// <summary>Keeps <paramref name="data"/> as <see cref="GlobalData"/> and copies the known keys into the fields.</summary>
    public void GetPlayerDataRequest(IReadOnlyDictionary<string, UserDataRecord> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        GlobalData = new Dictionary<string, UserDataRecord>(data, StringComparer.Ordinal);
        if (data.TryGetValue(k_coinBalance, out var coins))
            CoinBalance = ReadDecimal(k_coinBalance, coins.Value, CoinBalance);
        if (data.TryGetValue(k_userXp, out var xp))
            UserXp = ReadDecimal(k_userXp, xp.Value, UserXp);
        if (data.TryGetValue(k_statsData, out var stats))
        {
            if (TryParseStatsData(stats.Value, out var parsed))
            {
                StatsData = stats.Value;
                Statistics = parsed;
            }
            else
            {
                Log.Warning($"Account data \"{k_statsData}\" holds \"{Shorten(stats.Value)}\", not six statistics; the statistics stay as they were.");
            }
        }
    }

    private static int ReadDecimal(string key, string? text, int current)
    {
        if (TryParseDecimal(text, out var value))
            return value;
        Log.Warning($"Account data \"{key}\" holds \"{Shorten(text)}\", not a whole number; it stays {Decimal(current)}.");
        return current;
    }

    private static string Shorten(string? text) => text is { Length: > 80 } ? text[..80] + "…" : text ?? string.Empty;

    /// <summary>Reads all title data; applies the ad switches; with a callback, keeps the result and calls it.</summary>
    public void ClientGetContentTitleData(Action? callback)
    {
        Client.GetTitleData(new GetTitleDataRequest(), result =>
        {
            var data = result.Data;
            Log.Info(data.TryGetValue("AB_Version", out var version) ? "AB_Version: " + version : "No AB_Version");
            if (data.TryGetValue("Enable_Ads", out var ads) && data.TryGetValue("Enable_RewardedAds", out var rewarded))
            {
                Enable_Ads = ads == "1";
                Enable_RewardedAds = rewarded == "1";
            }
            if (callback == null)
                return;
            Log.Info("Title data received");
            TitleResult = result;
            callback();
        }, error => Log.Error("Got error getting titleData:\n" + error.ErrorReport()));
    }

    // ---- writing the account back --------------------------------------------------------

    /// <summary>The "StatsData" text of the six statistics fields.</summary>
    public string BuildStatsData() =>
        BackendDataFormat.BuildStatsData(Statistics);

    /// <summary>The stored text of the fields behind "CoinBalance", "UserXp" and "StatsData", for a write of those keys.</summary>
    public Dictionary<string, string> AccountValues(params string[] keys)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in keys)
        {
            values[key] = key switch
            {
                k_coinBalance => Decimal(CoinBalance),
                k_userXp => Decimal(UserXp),
                k_statsData => BuildStatsData(),
                _ => throw new ArgumentException($"\"{key}\" is not held in a field; give its value directly.", nameof(keys)),
            };
        }
        return values;
    }

    /// <summary>
    /// Writes changed keys with public permission. On success they are copied into <see cref="GlobalData"/> and
    /// <paramref name="onSuccess"/> runs; on failure nothing is rolled back and <paramref name="onError"/> runs
    /// (the caller logs its own text).
    /// </summary>
    public void UpdateUserData(IReadOnlyDictionary<string, string> changed, Action? onSuccess, Action<BackendError> onError)
    {
        ArgumentNullException.ThrowIfNull(changed);
        ArgumentNullException.ThrowIfNull(onError);
        var written = new Dictionary<string, string>(changed, StringComparer.Ordinal);
        Client.UpdateUserData(new UpdateUserDataRequest(written, UserDataPermission.Public), _ =>
        {
            var now = DateTimeOffset.UtcNow;
            GlobalData ??= new Dictionary<string, UserDataRecord>(StringComparer.Ordinal);
            foreach (var (key, value) in written)
                GlobalData[key] = new UserDataRecord(value, UserDataPermission.Public, now);
            onSuccess?.Invoke();
        }, onError);
    }

    // ---- statistics and leaderboards -----------------------------------------------------

    public void UpdateStatistics(string statisticName, int value, Action? onSuccess)
    {
        var request = new UpdateStatisticsRequest(new[] { new StatisticUpdate(statisticName, value) });
        Client.UpdatePlayerStatistics(request, _ =>
        {
            onSuccess?.Invoke();
            Log.Info(string.Format(CultureInfo.InvariantCulture, "UpdateStatistics => Success! (Statistic '{0}', value {1}) updated Suceesffully", statisticName, value));
        }, error => BackendErrorCallback("UpdateStatistics", error));
    }

    /// <param name="startPosition">The first position of the page, counting from 0.</param>
    public void GetLeaderboard(string statisticName, int maxResultsCount, Action<LeaderboardResult> onSuccess, int startPosition)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        Client.GetLeaderboard(new GetLeaderboardRequest(statisticName, startPosition, maxResultsCount), result =>
        {
            onSuccess(result);
            Log.Info("leaderboard.GetLeaderboard => Success!");
        }, error => BackendErrorCallback("leaderboard.GetLeaderboard", error));
    }

    /// <summary>Hides the loading overlay and logs a failed call: the label, " => ", the message, then a line per detail.</summary>
    public void BackendErrorCallback(string label, BackendError error)
    {
        ArgumentNullException.ThrowIfNull(error);
        PopupManager.Instance?.ShowLoader(false);
        if (string.IsNullOrEmpty(error.Message))
        {
            Log.Error("The backend service gave no error message.");
            return;
        }
        var entry = new StringBuilder().Append(label).Append(" => ").Append(error.Message).Append("\r\n");
        foreach (var (key, texts) in error.Details)
            entry.AppendFormat(CultureInfo.InvariantCulture, "{0} => {1}\r\n", key, string.Join(" | ", texts));
        Log.Error(entry.ToString());
    }
}
