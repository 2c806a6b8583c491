using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Cue;
using VelmoPool.Flow;
using VelmoPool.Hud;
using VelmoPool.Match;
using VelmoPool.Screens;

namespace VelmoPool.UI;

/// <summary>
/// Esc as a desktop player expects it, on every screen: it answers the top-most thing first. A pop-up is closed the
/// way its close button would (one without a close button waits for an answer); then the statistics panel, the spin
/// menu and the pause panel close; in a running match with nothing open, it pauses. A text field being edited keeps
/// Esc for itself (it puts its text back).
/// </summary>
public sealed class EscapeKey : Component
{
    private bool fieldWasFocused;

    public override void Update()
    {
        // The field gives up its focus when it handles Esc, in this same frame: whether it had the key is decided by
        // how the last frame ended.
        bool pressed = Engine.Input.GetKeyDown(Key.Escape);
        if (pressed && !fieldWasFocused)
            Answer();
    }

    public override void LateUpdate() =>
        fieldWasFocused = Engine.FindSystem<EventSystem>()?.CurrentSelectedGameObject?.GetComponent<InputField>() is { IsFocused: true };

    /// <summary>What one press of Esc does on the screen as it is now; false when it does nothing.</summary>
    public static bool Answer()
    {
        // Behind the fade the screen is on its way out: nothing on it is to be opened or closed any more.
        if (PoolSceneManager.Instance is { IsLoading: true })
            return false;
        if (PopupManager.Instance is { } popups)
        {
            if (popups.popupHandler is { IsDestroyed: false, IsFinished: false, IsHiding: false } popup && popup.GameObject.ActiveInHierarchy)
                return Press(popup.closeBtn);
            if (popups.loadingPrefab is { ActiveInHierarchy: true })
                return false;
            var stats = popups.PanelLayer?.GetComponentInChildren<StatsViewer>(includeInactive: true);
            if (stats is { IsShown: true })
            {
                stats.ShowUserStatsPanel(false);
                return true;
            }
        }
        if (GameObject.FindObjectOfType<SpinMenu>() is { IsShown: true } spin)
        {
            spin.HideMenu();
            return true;
        }
        if (GameObject.FindObjectOfType<PauseUI>() is { } pause)
        {
            if (pause.IsShown)
            {
                pause.CloseBtn_OnClick();
                return true;
            }
            if (GameObject.FindObjectOfType<GameUI>() is { } hud && hud.poolManager is { IsGameConcluded: false, IsGamePaused: false })
            {
                hud.PauseBtn_OnClick();
                return true;
            }
        }
        return false;
    }

    private static bool Press(Button? button)
    {
        if (button == null || !button.GameObject.ActiveInHierarchy || !button.IsInteractable())
            return false;
        button.OnClick.Invoke();
        return true;
    }
}
