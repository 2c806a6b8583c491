using System.Collections;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Account;
using VelmoPool.Core;
using VelmoPool.Match;
using VelmoPool.UI;

namespace VelmoPool.Flow;

/// <summary>
/// The start-up screen's logic: loads the saved progress, checks the network, logs in the way the player did last
/// time or offers guest login and offline play, and sets the match-wide switches from its configured values.
/// </summary>
public sealed class Startup : Component
{
    public const string LoginFailedHeading = "Login Failed";
    public const string LoginFailedMessage = "Your account could not be loaded. Check the log for the reason, then try again.";
    public const string RetryLabel = "Try Again";

    public int initialCoinBalance = 1000;
    public int initialUserXp;

    public string defaultAvatarId = string.Empty;
    public string defaultCueId = string.Empty;
    public string defaultTableId = string.Empty;

    /// <summary>Seconds matchmaking waits before a computer opponent replaces a missing one.</summary>
    public float waitBeforeBot = 10f;
    public bool Allow_Bto;

    /// <summary>Present only when a social provider is configured.</summary>
    public Button? FacebookLoginBtn;

    /// <summary>The code and address of a social login in progress; present with <see cref="FacebookLoginBtn"/>.</summary>
    public DeviceLoginPanel? DeviceLogin;
    public Button? GuestLoginBtn;
    public Button? OfflineModeBtn;

    /// <summary>Development switch: deletes every local setting when the screen opens.</summary>
    public bool ClearSavedData;

    private bool loginRunning;
    private bool loggedIn;
    private bool facebookLogin;

    /// <summary>The first start-up component created in the current engine, while it lives.</summary>
    public static Startup? Instance => GameSession.CurrentOrNull?.Manager<Startup>();

    public void Configure(StartupSettings settings)
    {
        initialCoinBalance = settings.InitialCoinBalance;
        initialUserXp = settings.InitialUserXp;
        defaultAvatarId = settings.DefaultAvatarId;
        defaultCueId = settings.DefaultCueId;
        defaultTableId = settings.DefaultTableId;
        waitBeforeBot = settings.WaitBeforeBot;
        Allow_Bto = settings.Allow_Bto;
        ClearSavedData = settings.ClearSavedData;
    }

    public override void Awake()
    {
        GameSession.Of(Engine).TryRegisterManager(this);
        if (ClearSavedData)
            PlayerPrefs.DeleteAll();
        AddListners();
        SaveData.Instance = new SaveData();
        SaveLoad.LoadProgress();
        if (BackendManager.Instance is { } account)
        {
            account.InitialCoinBalance = initialCoinBalance;
            account.InitialUserXp = initialUserXp;
            account.DefaultCueId = defaultCueId;
            account.DefaultTableId = defaultTableId;
            account.LoggedIn = OnLoggedIn;
        }
        if (FacebookLoginBtn != null && FacebookManager.Instance is { } facebook)
            facebook.Changed = OnFacebookStage;
    }

    public override void OnDestroy()
    {
        GameSession.Of(Engine).UnregisterManager(this);
        if (BackendManager.Instance is { } account && account.LoggedIn == OnLoggedIn)
            account.LoggedIn = null;
        if (FacebookManager.Instance is { } facebook && facebook.Changed == OnFacebookStage)
            facebook.Changed = null;
    }

    public override void Start() => StartCoroutine(StartupRoutine());

    public override void Update()
    {
        // A login chain stops at its first failed call, with only a log line; when no call is left in flight and
        // no answer waits to run, the login has ended without reaching the menu.
        if (!loginRunning || loggedIn || BackendManager.Instance is not { } account)
            return;
        if (account.Client.WhenIdle().IsCompleted && Engine.MainThread.Pending == 0 && (FacebookManager.Instance?.WhenIdle().IsCompleted ?? true))
            OnLoginFailed();
    }

    public void AddListners()
    {
        if (FacebookLoginBtn != null)
        {
            FacebookLoginBtn.OnClick.RemoveAllListeners();
            FacebookLoginBtn.OnClick.AddListener(FBLogin_Onclick);
        }
        if (GuestLoginBtn != null)
        {
            GuestLoginBtn.OnClick.RemoveAllListeners();
            GuestLoginBtn.OnClick.AddListener(LoginGuest_Onclick);
        }
        if (OfflineModeBtn != null)
        {
            OfflineModeBtn.OnClick.RemoveAllListeners();
            OfflineModeBtn.OnClick.AddListener(PlayOfflineWithBot);
        }
    }

    private IEnumerator StartupRoutine()
    {
        if (!CheckNetworkAvailability())
            yield break;
        var lastLogin = PlayerPrefs.GetString(BackendManager.k_loginType, string.Empty);
        if (lastLogin == BackendManager.LoginTypeGuest)
            StartGuestLogin();
        // A Facebook player is asked to confirm again (the game keeps no access token); without a configured
        // provider such a player picks again from the buttons.
        else if (lastLogin == BackendManager.LoginTypeFacebook && FacebookLoginBtn != null)
            FacebookManager.Instance?.FBLogin();
        yield return new WaitForEndOfFrame();

        if (PlayerInfo.Instance is { } info)
        {
            info.WaitBeforeBot = waitBeforeBot;
            // The configured avatar is a first choice, not a reset: a picture the player chose (and that the
            // catalogue still has) stays.
            if (info.GetAvatar(info.PlayerAvatarId) == null)
                info.PlayerAvatarId = defaultAvatarId;
        }
        GameSession.Current.WaitBeforeBot = waitBeforeBot;
        GameSession.Current.Allow_Bto = Allow_Bto;
        GameSession.Current.IsOfflineMode = false;
        if (!SaveData.Instance.IsTutorialCompleted)
            GameSession.Current.IsFirstTimeTut = true;
    }

    /// <summary>The first data of a new account; the account manager writes it.</summary>
    public void InitializeValuesFirstTime(Action onComplete) => BackendManager.Instance?.InitializeValuesFirstTime(onComplete);

    /// <summary>Fills the account with the configured first values, with no service call.</summary>
    public void SequenceInitialValues() => BackendManager.Instance?.SequenceInitialValues();

    public void LoginGuest_Onclick()
    {
        AudioManager.Instance?.PlayBtnSound();
        if (loginRunning || !CheckNetworkAvailability())
            return;
        StartGuestLogin();
    }

    public void FBLogin_Onclick()
    {
        AudioManager.Instance?.PlayBtnSound();
        if (loginRunning || !CheckNetworkAvailability())
            return;
        FacebookManager.Instance?.FBLogin();
    }

    /// <summary>Follows the social login: the panel while the player confirms, the loader while the account loads.</summary>
    private void OnFacebookStage()
    {
        if (FacebookManager.Instance is not { } facebook)
            return;
        DeviceLogin?.Refresh();
        switch (facebook.Stage)
        {
            case SocialLoginStage.RequestingCode or SocialLoginStage.WaitingForPlayer:
                SetButtonsInteractable(false);
                break;
            case SocialLoginStage.LoggingIn:
                facebookLogin = true;
                loginRunning = true;
                SetButtonsInteractable(false);
                PopupManager.Instance?.ShowLoader(true);
                break;
            default:
                loginRunning = false;
                SetButtonsInteractable(true);
                PopupManager.Instance?.ShowLoader(false);
                break;
        }
    }

    /// <summary>
    /// A free, normal match against the computer with the configured first values and no account. The lesson is
    /// not part of it even when it is pending: it needs its own table and ends in the account's menu, which an
    /// offline player does not have. The saved progress keeps it pending for the first start with an account.
    /// </summary>
    public void PlayOfflineWithBot()
    {
        if (loginRunning)
            return;
        SequenceInitialValues();
        GameSession.Current.IsOfflineMode = true;
        GameSession.Current.IsFirstTimeTut = false;
        AudioManager.Instance?.PlayBtnSound();
        PoolSceneManager.Instance?.StartBotMatch();
    }

    /// <summary>
    /// True when the machine reports a network. Otherwise shows "Connection Problem" with "Dismiss" (this screen
    /// again) and "Play Offline", and returns false.
    /// </summary>
    public bool CheckNetworkAvailability()
    {
        var popups = PopupManager.Instance;
        if (popups == null || popups.IsInternetReachable())
            return true;
        popups.ShowNoConnection(() => PoolSceneManager.Instance?.RestartScene(), () => PlayOfflineWithBot());
        return false;
    }

    private void StartGuestLogin()
    {
        if (BackendManager.Instance is not { } account)
            return;
        loginRunning = true;
        facebookLogin = false;
        SetButtonsInteractable(false);
        PopupManager.Instance?.ShowLoader(true);
        account.LoginGuest();
    }

    private void OnLoggedIn()
    {
        loggedIn = true;
        loginRunning = false;
        PoolSceneManager.Instance?.GoToMainMenu();
    }

    private void OnLoginFailed()
    {
        loginRunning = false;
        SetButtonsInteractable(true);
        var popups = PopupManager.Instance;
        if (popups == null)
            return;
        popups.ShowLoader(false);
        popups.ShowPopup(LoginFailedHeading, LoginFailedMessage, RetryLabel, PopupManager.PlayOfflineLabel,
            () =>
            {
                AudioManager.Instance?.PlayBtnSound();
                popups.HidePopup();
                if (facebookLogin && FacebookManager.Instance is { } facebook)
                    facebook.InitializeSession();
                else
                    StartGuestLogin();
            },
            () =>
            {
                AudioManager.Instance?.PlayBtnSound();
                popups.HidePopup();
                PlayOfflineWithBot();
            },
            null);
    }

    private void SetButtonsInteractable(bool interactable)
    {
        if (GuestLoginBtn != null)
            GuestLoginBtn.Interactable = interactable;
        if (OfflineModeBtn != null)
            OfflineModeBtn.Interactable = interactable;
        if (FacebookLoginBtn != null)
            FacebookLoginBtn.Interactable = interactable;
    }
}
