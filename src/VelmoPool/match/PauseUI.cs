using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Account;
using VelmoPool.Core;
using VelmoPool.UI;

namespace VelmoPool.Match;

/// <summary>The pause panel of a match: resume, close, or quit.</summary>
public sealed class PauseUI : Component, IEscapeAnswer
{
    public GameObject? holder;
    public AnimationClip? showClip;
    public AnimationClip? hideClip;
    public PoolManager? poolManager;
    private Animator? anim;

    public bool IsShown => holder is { ActiveSelf: true };

    public override void Awake() => anim = holder?.GetComponent<Animator>();

    // A networked match's driver arrives from the host after the panel is built.
    private PoolManager? Manager => poolManager ??= FindObjectOfType<PoolManager>(includeInactive: true);

    // Hidden at the start rather than at creation: what lives on the panel (the settings card applies the stored
    // settings when it is created) must wake first, and a scene's objects wake in the order they were made.
    public override void Start()
    {
        if (!askedToShow)
            holder?.SetActive(false);
    }

    private bool askedToShow;

    public void ShowPauseUI()
    {
        askedToShow = true;
        holder?.SetActive(true);
        if (anim != null && showClip != null)
            anim.Play(showClip.Name);
    }

    public void HidePauseUI()
    {
        if (anim != null && hideClip != null)
            anim.Play(hideClip.Name, HideAnim_OnEnded);
        else
            HideAnim_OnEnded();
    }

    public void HideAnim_OnEnded() => holder?.SetActive(false);

    public void PlaySwooshSound() => AudioManager.Instance?.PlaySwooshSound();

    public void ResumeBtn_OnClick() => Resume();

    public void CloseBtn_OnClick() => Resume();

    int IEscapeAnswer.EscapeRank => EscapeKey.Match;

    bool? IEscapeAnswer.AnswerEscape()
    {
        // The first pause panel in play answers: it closes, or pauses a running match.
        if (GameObject.FindObjectOfType<PauseUI>() != this)
            return null;
        if (IsShown)
        {
            CloseBtn_OnClick();
            return true;
        }
        if (GameObject.FindObjectOfType<GameUI>() is { } hud && hud.poolManager is { IsGameConcluded: false, IsGamePaused: false })
        {
            hud.PauseBtn_OnClick();
            return true;
        }
        return false;
    }

    private void Resume()
    {
        AudioManager.Instance?.PlayBtnSound();
        Manager?.UnpauseGame();
        HidePauseUI();
    }

    public const string QuitHeading = "Warning";
    public const string QuitMessage = "If you disconnect an active online game , This can result in loss of your ";
    public const string CoinsSuffix = " coins";
    public const string StayLabel = "Continue Playing";
    public const string LeaveLabel = "Leave Game";
    public const string ForfeitHeading = "Disconnected";
    public const string ForfeitMessage = "You disconnected an active online game , This has resulted in loss of your ";
    public const string DismissLabel = "Dismiss";
    public const string MainMenuLabel = "Main Menu";
    public const string ForfeitFailedHeading = "Forfeit Not Saved";
    public const string ForfeitFailedMessage = "Your forfeit could not be saved to your account. Check your connection; you are back at the main menu.";
    public const string FreeLeaveLog = "Legal Bot Disconnect";
    public const string WriteFailedLog = "Data add error ";

    /// <summary>Closes this device's side of a networked match (the scene that has one sets it).</summary>
    public Action? StopConnection { get; set; }

    private static int EntryFee => GameTypeSelection.SelectedGame?.Enterence_Fee ?? 0;

    /// <summary>
    /// Leaving the match. After offline play chosen at start-up it goes back to the splash screen. A match played for
    /// a stake, once its break is done, warns first that leaving costs the entry fee; anything else leaves at once,
    /// for free.
    /// </summary>
    public void QuitBtn_OnClick()
    {
        AudioManager.Instance?.PlayBtnSound();
        Manager?.UnpauseGame();
        if (GameManager.IsOfflineMode)
        {
            GameManager.IsOfflineMode = false;
            PoolManager_Local.LoadScene(PoolManager_Local.SplashScene);
            return;
        }
        if (PoolManager_Local.isAgainstAI)
            GameSession.Current.IsOnline = false;
        if (PoolManager_Local.IsDisguisedMatch)
        {
            GameSession.Current.IsOnline = true;
            // As an online game would not, a disguised one stands still while the player decides.
            Time.TimeScale = 0f;
        }
        else if (GameTypeSelection.SelectedGame is { IsOnline_Table: true })
        {
            GameSession.Current.IsOnline = true;
        }
        bool breakDone = Manager is { NetworkturnCount: > 1 };
        if (!breakDone || !GameSession.Current.IsOnline || PopupManager.Instance is not { } popups)
        {
            PoolManager_Local.LoadScene(PoolManager_Local.MainMenuScene);
            Log.Info(FreeLeaveLog);
            return;
        }
        void Stay()
        {
            AudioManager.Instance?.PlayBtnSound();
            popups.HidePopup();
        }
        popups.ShowPopup(QuitHeading, QuitMessage + BackendDataFormat.Decimal(EntryFee) + CoinsSuffix, StayLabel, LeaveLabel,
            Stay,
            () =>
            {
                AudioManager.Instance?.PlayBtnSound();
                popups.HidePopup();
                ExitAndDeductCoins();
            },
            Stay);
    }

    /// <summary>The forfeit: the connection closed, the entry fee lost and the loss counted, then the way to the main menu.</summary>
    public void ExitAndDeductCoins()
    {
        StopConnection?.Invoke();
        var popups = PopupManager.Instance;
        popups?.ShowLoader(true);
        if (popups != null)
            Screens.StatsViewer.Of(popups).ShowUserStatsPanel(false);
        if (BackendManager.Instance is not { } account)
        {
            popups?.ShowLoader(false);
            PoolManager_Local.LoadScene(PoolManager_Local.MainMenuScene);
            return;
        }
        int fee = EntryFee;
        account.CoinBalance -= fee;
        account.GamesLost += 1;
        account.MatchResultHistory += "0";
        account.UpdateUserData(account.AccountValues(BackendDataFormat.k_coinBalance, BackendDataFormat.k_statsData), () =>
        {
            popups?.ShowLoader(false);
            popups?.ShowPopup(ForfeitHeading, ForfeitMessage + BackendDataFormat.Decimal(fee) + CoinsSuffix, DismissLabel, MainMenuLabel,
                () =>
                {
                    AudioManager.Instance?.PlayBtnSound();
                    popups.HidePopup();
                    Time.TimeScale = 1f;
                    PoolManager_Local.LoadScene(PoolManager_Local.MainMenuScene);
                },
                () =>
                {
                    AudioManager.Instance?.PlayBtnSound();
                    popups.HidePopup();
                    PoolManager_Local.LoadScene(PoolManager_Local.MainMenuScene);
                },
                null);
        }, error =>
        {
            // The loss stays in memory; the player is told it is not saved and led out rather than left under the loader.
            Log.Error(WriteFailedLog + error.Message);
            popups?.ShowLoader(false);
            popups?.ShowPopup(ForfeitFailedHeading, ForfeitFailedMessage, MainMenuLabel, string.Empty,
                () =>
                {
                    AudioManager.Instance?.PlayBtnSound();
                    popups.HidePopup();
                },
                null, null);
            PoolManager_Local.LoadScene(PoolManager_Local.MainMenuScene);
        });
    }
}
