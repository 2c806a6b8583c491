using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Core;
using VelmoPool.Hud;
using VelmoPool.UI;

namespace VelmoPool.Match;

/// <summary>The in-match HUD: both players' cards, the prize, the shot controls, the match toast and the ball sprites.</summary>
public sealed class GameUI : Component, IShotControlSet, IBallPictures
{
    /// <summary>The pause panel; until a driver brings one, the pause button stays disabled.</summary>
    public Component? pauseUI;
    public PlayerUI? player1UI;
    public PlayerUI? player2UI;
    public Text? prizeTxt;

    /// <summary>The whole prize plate; a match played for nothing does not show it.</summary>
    public GameObject? prizeBadge;
    public VelmoPool.Hud.Slider? cueSlider;
    public SpinKnobButton? spinKnobBtn;
    public SpinMenu? spinMenu;
    public SpinKnob? spinKnob;
    public Toast? toastHandler;
    public Button? pauseButton;
    public Sprite? emptyBallSprite;
    public List<Sprite> ballSprites = new();
    public PoolManager? poolManager;

    Hud.Slider? IShotControlSet.CueSlider => cueSlider;

    SpinKnobButton? IShotControlSet.SpinKnobButton => spinKnobBtn;

    SpinMenu? IShotControlSet.SpinMenu => spinMenu;

    SpinKnob? IShotControlSet.SpinKnob => spinKnob;

    /// <summary>Set by the offline driver in a disguised match, where the game keeps running behind the pause panel.</summary>
    public Func<bool> IsDisguisedMatch { get; set; } = () => false;

    /// <summary>Opens the pause panel; the driver that owns one sets it.</summary>
    public Action? ShowPauseUI { get; set; }

    public override void Awake() => poolManager ??= FindObjectOfType<PoolManager>(includeInactive: true);

    public override void Start()
    {
        EnableControls(false);
        if (pauseButton != null)
            pauseButton.Interactable = ShowPauseUI != null;
        poolManager ??= FindObjectOfType<PoolManager>(includeInactive: true);
        if (poolManager != null)
            poolManager.ShotClockTicked += ShowShotClock;
    }

    /// <summary>The shot clock on the player's card: the ring's fill and colour, and the tick once time is short.</summary>
    public void ShowShotClock(Player player, float elapsed, float fill)
    {
        if (player.ui?.timer is not { } timer)
            return;
        if (timer.TimerImage is { } image)
        {
            image.FillAmount = fill;
            image.Color = timer.ColorFor(elapsed, fill);
        }
        if (TimerColors.IsLow(elapsed, fill))
            timer.StartTickSound();
    }

    public void EnableControls(bool enable)
    {
        if (cueSlider != null)
        {
            if (enable)
                cueSlider.ShowSlider();
            else
                cueSlider.HideSlider();
        }
        spinKnobBtn?.SetInteraction(enable);
        spinMenu?.SetInteraction(enable);
        spinKnob?.SetInteraction(enable);
    }

    public void PauseBtn_OnClick()
    {
        AudioManager.Instance?.PlayBtnSound();
        if (ShowPauseUI == null)
            return;
        if (!IsDisguisedMatch())
            poolManager?.PauseGame();
        ShowPauseUI();
    }

    public void ShowBallSet(Art.BallSet set) => ballSprites = Enumerable.Range(0, Art.GameArt.BallCount).Select(n => Art.GameArt.HudBall(n, set)).ToList();

    public Sprite? GetBallSprite(int ballNumber) => ballNumber >= 0 && ballNumber < ballSprites.Count ? ballSprites[ballNumber] : null;

    public Sprite? GetEmptyBallSprite() => emptyBallSprite;

    public void ResetSpin()
    {
        spinKnob?.Reset();
        if (spinKnob != null)
            spinKnobBtn?.SetKnobPosition(spinKnob.Input);
        spinMenu?.HideMenu();
    }

    public void SetPrize(float prizeAmount)
    {
        if (prizeTxt != null)
            prizeTxt.Value = Formatter.FormatCash(prizeAmount);
        prizeBadge?.SetActive(prizeAmount > 0);
    }

    public void ShowToast(string message, float seconds) => toastHandler?.ShowToast(message, seconds);
}
