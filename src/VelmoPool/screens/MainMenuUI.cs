using Velmo.Engine;
using Velmo.Engine.UI;
using Velmo.Services.Analytics;
using Velmo.Services.Links;
using VelmoPool.Account;
using VelmoPool.Ads;
using VelmoPool.Art;
using VelmoPool.Core;
using VelmoPool.Flow;
using VelmoPool.Match;
using VelmoPool.Rating;
using VelmoPool.Rewards;
using VelmoPool.Shop;
using VelmoPool.UI;

namespace VelmoPool.Screens;

/// <summary>
/// The main menu: the account's coins, level and picture, the sound switch, the game-type list with its
/// affordability and tutorial rules, and the buttons that start the other kinds of match or open other screens.
/// Buttons of screens the game does not have yet stay disabled.
/// </summary>
public sealed class MainMenuUI : Component
{
    public const string OnlineSoonStatus = "Online play opens soon";
    public const string TutorialFirstStatus = "Play the tutorial first";
    public const string NeedCoinsStatus = "Need {0} coins";
    public const string OfflinePlayerName = "Offline player";
    public const string ClickEventLog = "Click Event ";

    public Image? profileImg;
    public Button? profileBtn;
    public Image? soundBtnImg;
    public Sprite? soundOnSprite;
    public Sprite? soundOffSprite;
    public ScrollRect? optionsScrollRect;
    public GameObject? ListTables;
    public AvatarsList? avatarsList;
    public IReadOnlyList<PlayerAvatar> avatars = Array.Empty<PlayerAvatar>();
    public List<GameTypeDetails> TableProperties = new();
    public CoinBalanceUI? CoinBalance;

    /// <summary>The possible coin amounts of the timed reward.</summary>
    public int[] RandomDailyReward = { 100, 200, 300 };
    public Image? XPSlider;
    public Text? LevelText;
    public Image? LevelBadge;
    public Text? XpText;
    public Text? PlayerNameText;
    public int CustomCoins;
    public GameObject? TutHelperPanel;
    public GameObject? AnimatedArrow;

    /// <summary>Where the support mail goes, and the game's social page.</summary>
    public string SupportEmail = string.Empty;
    public string SocialPageLink = string.Empty;

    /// <summary>The version the support mail names.</summary>
    public static string AppVersion => typeof(MainMenuUI).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";

    /// <summary>The free-coins countdown.</summary>
    public TimedRewards? timedRewards;

    public const string ClaimFailedLog = "Data add error ";

    /// <summary>Buttons that need a scene of their own, enabled once the build has that scene.</summary>
    public Button? ShopBtn, LanMatchBtn;

    public override void Awake()
    {
        avatarsList ??= PlayerInfo.Instance?.avatarsList;
        avatars = avatarsList?.Avatars ?? Array.Empty<PlayerAvatar>();
        if (AdsManager.Instance is { } ads)
        {
            ads.CacheRewardedVideo(AdPlacements.LevelComplete);
            ads.CacheInterstitial(AdPlacements.HomeScreen);
        }
        PopupManager.Instance?.ShowLoader(false);
        AnalyticsManager.Log(AnalyticsEvents.GameAwake);
        AudioManager.Instance?.PlayMainIntroSound();
    }

    public override void OnEnable() => TimedRewards.onClaimPrize += OnClaimPrizeTimedRewards;

    public override void OnDisable() => TimedRewards.onClaimPrize -= OnClaimPrizeTimedRewards;

    public override void Start()
    {
        if (PlayerInfo.Instance is { } info)
        {
            info.AiModeLaunched = false;
            info.LanModeLaunched = false;
            info.WaitBeforeBot = GameSession.Current.WaitBeforeBot;
        }
        if (GameTypeSelection.SelectedGame is { } selected)
        {
            selected.IsOnline_Table = false;
            selected.TableSprite = null;
        }
        GameSession.Current.Bto_Enabled = false;
        PoolSceneManager.IsOnline = false;

        ListTables?.SetActive(true);
        UpdateProfileImg();
        UpdateSoundBtn();
        ScrollOptionsTo(0f);
        var scenes = PoolSceneManager.Instance;
        if (ShopBtn != null)
            ShopBtn.Interactable = scenes?.IsSceneAvailable(scenes.shopSceneName) ?? false;
        if (LanMatchBtn != null)
            LanMatchBtn.Interactable = scenes?.IsSceneAvailable(scenes.lanLobbySceneName) ?? false;

        Initialize_GameTypeDetails();
        CalculateLevel();
        if (PlayerNameText != null)
        {
            PlayerNameText.Value = StatsViewer.LocalName(BackendManager.Instance);
        }
        if (profileBtn != null)
        {
            profileBtn.OnClick.RemoveAllListeners();
            profileBtn.OnClick.AddListener(ProfileBtn_OnClick);
        }
        ShowAccountNotice();
    }

    /// <summary>What happened to the account database on the way in (recovered, or not found), once.</summary>
    private static void ShowAccountNotice()
    {
        if (PopupManager.Instance is not { } popups || BackendManager.Instance?.TakeNotice() is not { } notice)
            return;
        popups.ShowPopup(notice.Heading, notice.Message, AccountNoticeOkLabel, string.Empty, () =>
        {
            AudioManager.Instance?.PlayBtnSound();
            popups.HidePopup();
        }, null, null);
    }

    public const string AccountNoticeOkLabel = "OK";

    /// <summary>
    /// Wires the game-type buttons: an entry the balance cannot pay is disabled; while the tutorial is pending only
    /// the first can be chosen (it starts the tutorial); otherwise an entry needs the online match. An entry
    /// without a button ends the list, and the tutorial hints are then not shown.
    /// </summary>
    public void Initialize_GameTypeDetails()
    {
        int balance = BackendManager.Instance?.CoinBalance ?? 0;
        bool tutorial = GameSession.Current.IsFirstTimeTut;
        var scenes = PoolSceneManager.Instance;
        bool online = scenes?.IsSceneAvailable(scenes.onlineMatchSceneName) ?? false;
        for (int i = 0; i < TableProperties.Count; i++)
        {
            var entry = TableProperties[i];
            if (entry.Btn_Onclick is not { } button)
                return;
            var (id, fee, win, lose, table, background) = (entry.Table_ID, entry.Enterence_Fee, entry.Winning_Xp, entry.Losing_Xp, entry.TableSprite, entry.TableBgSprite);
            bool affordable = balance >= fee;
            bool open = tutorial ? i == 0 : online;
            string status = !affordable ? string.Format(System.Globalization.CultureInfo.InvariantCulture, NeedCoinsStatus, Formatter.FormatCash(fee))
                : !open ? (tutorial ? TutorialFirstStatus : OnlineSoonStatus)
                : GameTypeCard.PlayStatus;
            var card = button.GetComponent<GameTypeCard>();
            if (card != null)
                card.Show(affordable && open, status);
            else
                button.Interactable = affordable && open;
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => Table_Onclick(id, fee, win, lose, table, background));
        }
        TutHelperPanel?.SetActive(tutorial);
        AnimatedArrow?.SetActive(tutorial);
    }

    public void Table_Onclick(string Table_ID, int fee, int winningXp, int losingXp, Sprite? tableSprite, Sprite? tableBgSprite)
    {
        AudioManager.Instance?.PlayBtnSound();
        string parameter = (Table_ID.Length > 0 ? Table_ID[..1] : string.Empty) + "_" + BackendDataFormat.Decimal(fee);
        if (Table_ID.Length > 0)
            AnalyticsManager.Log(now => AnalyticsEvents.TableChosen(Table_ID, fee, now));
        Log.Info(ClickEventLog + parameter);
        GameTypeSelection.SetSelectedGame(new GameType
        {
            Table_Name = Table_ID,
            Enterence_Fee = fee,
            WinningXp = winningXp,
            LosingXp = losingXp,
            IsOnline_Table = true,
            TableSprite = tableSprite,
            TableBgSprite = tableBgSprite,
        });
        if (GameSession.Current.IsFirstTimeTut)
        {
            BotMatchBtn_OnClick();
            return;
        }
        AnalyticsManager.Log(AnalyticsEvents.MultiplayerGameInitiated);
        if (CheckNetworkAvailability())
        {
            PoolSceneManager.Instance?.StartOnlineMatch();
            AudioManager.Instance?.StopMainIntroSound();
        }
    }

    /// <summary>Level number, badge and the bar's fraction of the account's experience.</summary>
    public void CalculateLevel()
    {
        if (XpManager.Instance is not { } levels)
            return;
        int xp = BackendManager.Instance?.UserXp ?? 0;
        var level = levels.GetCurrentLevel(xp);
        if (LevelText != null)
            LevelText.Value = BackendDataFormat.Decimal(level.Number);
        if (LevelBadge != null)
            LevelBadge.Sprite = level.LevelSprite;
        if (XPSlider != null)
            XPSlider.FillAmount = levels.XpDifference;
        if (XpText != null)
        {
            int next = Array.IndexOf(levels.Levels, level) + 1;
            XpText.Value = next < levels.Levels.Length
                ? $"{BackendDataFormat.Decimal(xp)} / {BackendDataFormat.Decimal(levels.Levels[next].RequiredXp)} XP"
                : $"{BackendDataFormat.Decimal(xp)} XP · top level";
        }
    }

    /// <summary>The picture of the stored avatar id; the catalogue's default for an id it does not have.</summary>
    public void UpdateProfileImg()
    {
        if (profileImg == null || avatarsList == null)
            return;
        profileImg.Sprite = (avatarsList.GetAvatar(Prefs.PlayerAvatarId) ?? avatarsList.DefaultAvatar).AvatarSprite;
    }

    public void UpdateSoundBtn()
    {
        if (soundBtnImg != null)
            soundBtnImg.Sprite = Prefs.IsSoundOn ? soundOnSprite : soundOffSprite;
    }

    /// <summary>Scrolls the options list: 0 is its first option, 1 its last.</summary>
    public void ScrollOptionsTo(float position)
    {
        if (optionsScrollRect != null)
            optionsScrollRect.VerticalNormalizedPosition = 1f - position;
    }

    /// <summary>One of <see cref="RandomDailyReward"/>, uniformly; kept as <see cref="CustomCoins"/>.</summary>
    public int GetCustomRewardCoins()
    {
        CustomCoins = RandomDailyReward[Engine.Random.Range(0, RandomDailyReward.Length)];
        return CustomCoins;
    }

    /// <summary>
    /// The free-coins row: claims the timed reward when it is ready. Without a network the reward stays waiting and
    /// the connection pop-up says why.
    /// </summary>
    public void TimedRewardBtn_OnClick()
    {
        AudioManager.Instance?.PlayBtnSound();
        if (timedRewards is not { canClaim: true } countdown)
            return;
        if (PopupManager.Instance is { } popups && !popups.CheckNetworkAvailability())
            return;
        countdown.ClaimReward(0);
    }

    public void OnClaimPrizeTimedRewards(int rewardIndex) => ClaimReward(GetCustomRewardCoins());

    /// <summary>
    /// Credits a timed reward: the coins are written to the account, and only then shown, followed by a home-screen
    /// interstitial and the notification of the next reward. A failed write leaves the balance as it was and the
    /// reward waiting to be claimed again.
    /// </summary>
    public void ClaimReward(int coins)
    {
        var popups = PopupManager.Instance;
        if (popups != null && !popups.CheckNetworkAvailability())
            return;
        if (BackendManager.Instance is not { } account)
            return;
        popups?.ShowLoader(true);
        int balance = account.CoinBalance + coins;
        account.UpdateUserData(new Dictionary<string, string> { [BackendDataFormat.k_coinBalance] = BackendDataFormat.Decimal(balance) }, () =>
        {
            account.CoinBalance = balance;
            AnalyticsManager.Log(AnalyticsEvents.FourHourBonusCollected);
            popups?.ShowLoader(false);
            CoinBalance?.UpdateBalanceTxt();
            RewardClaimed?.Invoke(coins);
            AdsManager.Instance?.ShowInterstitial(AdPlacements.HomeScreen);
            if (LocalNotificationHandler.Instance is { } notifications)
            {
                notifications.CancelAllLocalNotifications();
                notifications.SchedualeLocalNotification();
            }
        }, error =>
        {
            Log.Error(ClaimFailedLog + error.Message);
            popups?.ShowLoader(false);
            timedRewards?.Reset();
            popups?.ShowNoConnection(() => PoolSceneManager.Instance?.RestartScene(), () => PoolSceneManager.Instance?.StartBotMatch());
        });
    }

    /// <summary>Runs with the coins of a timed reward once the account holds them.</summary>
    public Action<int>? RewardClaimed;

    /// <summary>
    /// True when the machine reports a network; otherwise "Connection Problem" with "Dismiss" (this screen again)
    /// and "Play Offline" (a free match against the computer).
    /// </summary>
    public bool CheckNetworkAvailability()
    {
        var popups = PopupManager.Instance;
        if (popups == null || popups.IsInternetReachable())
            return true;
        popups.ShowNoConnection(() => PoolSceneManager.Instance?.RestartScene(), () => PoolSceneManager.Instance?.StartBotMatch());
        return false;
    }

    public void ProfileBtn_OnClick()
    {
        AudioManager.Instance?.PlayBtnSound();
        PopupManager.Instance?.UserStats.ShowStats(true, true, false);
    }

    public void SoundBtn_OnClick()
    {
        AudioManager.Instance?.ToggleSound();
        AudioManager.Instance?.PlayBtnSound();
        UpdateSoundBtn();
    }

    public void BotMatchBtn_OnClick()
    {
        AudioManager.Instance?.StopMainIntroSound();
        AudioManager.Instance?.PlayBtnSound();
        if (GameSession.Current.IsFirstTimeTut)
            PoolSceneManager.Instance?.StartFirstTimeTutorial();
        else
            PoolSceneManager.Instance?.StartBotMatch();
    }

    /// <summary>
    /// A pass-and-play match for two on this machine. While the tutorial is pending the lesson comes first, as it
    /// does for every other match: the match rules read the tutorial switch, so a two-player match started then
    /// would skip the rack and end at the first pot with the lesson's dialog.
    /// </summary>
    public void PassNPlayBtn_OnClick()
    {
        AudioManager.Instance?.PlayBtnSound();
        if (GameSession.Current.IsFirstTimeTut)
        {
            AudioManager.Instance?.StopMainIntroSound();
            PoolSceneManager.Instance?.StartFirstTimeTutorial();
        }
        else
            PoolSceneManager.Instance?.StartPassNPlayMatch();
    }

    public void ShopBtn_OnClick(int tabIndex)
    {
        AudioManager.Instance?.PlayBtnSound();
        if (PlayerInfo.Instance is { } info)
            info.ShopTabIndex = tabIndex;
        PoolSceneManager.Instance?.GoToShop();
        AnalyticsManager.Log(AnalyticsEvents.UserEnteredShop);
    }

    /// <summary>Mail to support, with the game's version and the account id in the body.</summary>
    public void OpenEmailBody()
    {
        AudioManager.Instance?.PlayBtnSound();
        Log.Info(EmailAddressLog + SupportEmail);
        var link = MailtoLink.Build(new[] { SupportEmail }, GameLinks.SupportSubject, GameLinks.SupportBody(AppVersion, BackendManager.Instance?.BackendUserId));
        if (link != null)
            LinkOpening.Open(link);
    }

    public const string EmailAddressLog = "Email Adress ";

    public void OpenFacebookURL()
    {
        AudioManager.Instance?.PlayBtnSound();
        LinkOpening.Open(SocialPageLink);
    }

    public void MoreGamesBtn_OnClick()
    {
        AudioManager.Instance?.PlayBtnSound();
        if (AppStoreManager.Instance is { } store)
            store.OpenMoreGames();
        else
            LinkOpening.Open(GameLinks.MoreGames);
    }

    public void LanMatchBtn_OnClick()
    {
        AudioManager.Instance?.PlayBtnSound();
        PoolSceneManager.Instance?.GoToLanLobby();
    }

    public void EditProfileBtn_OnClick()
    {
        AudioManager.Instance?.PlayBtnSound();
        PoolSceneManager.Instance?.GoToEditProfile();
    }

    public const string SwitchUserHeading = "Switch User";
    public const string SwitchUserMessage = "Log out and go back to the start screen? Your account stays on this computer: \"Play as Guest\" opens it again.";
    public const string SwitchUserLabel = "Switch User";
    public const string CancelLabel = "Cancel";

    /// <summary>Asks first, then forgets how the player logged in and returns to the start-up screen to choose again.</summary>
    public void SwitchUser()
    {
        AudioManager.Instance?.PlayBtnSound();
        if (PopupManager.Instance is not { } popups)
        {
            SwitchUserNow();
            return;
        }
        popups.Confirm(SwitchUserHeading, SwitchUserMessage, CancelLabel, SwitchUserLabel, SwitchUserNow);
    }

    private static void SwitchUserNow()
    {
        PlayerPrefs.DeleteKey(BackendManager.k_loginType);
        PlayerPrefs.Save();
        BackendManager.Instance?.ForgetAccount();
        // The social session goes with the account; the start-up screen makes a fresh, logged-out one.
        FacebookManager.Instance?.destroy();
        PoolSceneManager.Instance?.GoToSplash();
    }

    /// <summary>The icon sprite of the sound button for a switch state.</summary>
    public static Sprite SoundSprite(bool on) => GameArt.Icon(on ? GameIcon.SoundOn : GameIcon.SoundOff);
}
