using Velmo.Engine;
using Velmo.Engine.UI;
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
        poolManager?.UnpauseGame();
        HidePauseUI();
    }

    public const string QuitHeading = "Quit Match";
    public const string QuitMessage = "Leave this match? The game so far will not be kept.";
    public const string StayLabel = "Continue Playing";
    public const string LeaveLabel = "Leave Game";

    /// <summary>Between the first turn and the result: leaving then throws a game away, so it is asked first.</summary>
    public bool IsMatchRunning => poolManager is { IsGameConcluded: false } manager && manager.turns.Count > 0;

    /// <summary>
    /// Leaving a match, after a confirmation while it is running. After offline play chosen at start-up it goes back
    /// to the splash screen; every match of this build is played for no stake, so it otherwise goes straight to the
    /// main menu at no cost.
    /// </summary>
    public void QuitBtn_OnClick()
    {
        AudioManager.Instance?.PlayBtnSound();
        if (!IsMatchRunning || PopupManager.Instance is not { } popups)
        {
            Leave();
            return;
        }
        popups.Confirm(QuitHeading, QuitMessage, StayLabel, LeaveLabel, Leave);
    }

    private void Leave()
    {
        poolManager?.UnpauseGame();
        if (GameManager.IsOfflineMode)
        {
            GameManager.IsOfflineMode = false;
            PoolManager_Local.LoadScene(PoolManager_Local.SplashScene);
            return;
        }
        PoolManager_Local.LoadScene(PoolManager_Local.MainMenuScene);
        Log.Info("Legal Bot Disconnect");
    }
}
