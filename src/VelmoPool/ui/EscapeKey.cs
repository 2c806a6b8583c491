using Velmo.Engine;
using Velmo.Engine.UI;

namespace VelmoPool.UI;

/// <summary>
/// Esc as a desktop player expects it, on every screen: it answers the top-most thing first. A pop-up is closed the
/// way its close button would (one without a close button waits for an answer); then the statistics panel, the spin
/// menu and the pause panel close; in a running match with nothing open, it pauses. A text field being edited keeps
/// Esc for itself (it puts its text back).
/// <para>
/// The pop-ups are this folder's own; the other parts of a screen that Esc answers say so through
/// <see cref="IEscapeAnswer"/>, each at its place in that order.
/// </para>
/// </summary>
public sealed class EscapeKey : Component
{
    /// <summary>Asked before the pop-ups: a screen on its way out.</summary>
    public const int BeforePopups = 0;

    /// <summary>Asked after an open pop-up: the panels of the pop-up layer (the statistics panel).</summary>
    public const int Panels = 1;

    /// <summary>Then the menus over the table (the spin menu).</summary>
    public const int Menus = 2;

    /// <summary>Last the match itself (the pause panel, or pausing the match).</summary>
    public const int Match = 3;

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
        var answers = GameObject.FindObjectsOfType<IEscapeAnswer>(includeInactive: true).OrderBy(a => a.EscapeRank).ToList();
        if (Ask(answers, rank => rank < Panels) is { } early)
            return early;
        if (PopupManager.Instance is { } popups)
        {
            if (popups.popupHandler is { IsDestroyed: false, IsFinished: false, IsHiding: false } popup && popup.GameObject.ActiveInHierarchy)
                return Press(popup.closeBtn);
            if (popups.loadingPrefab is { ActiveInHierarchy: true })
                return false;
        }
        return Ask(answers, rank => rank >= Panels) ?? false;
    }

    private static bool? Ask(List<IEscapeAnswer> answers, Func<int, bool> ranks)
    {
        foreach (var answer in answers)
            if (ranks(answer.EscapeRank) && answer.AnswerEscape() is { } done)
                return done;
        return null;
    }

    private static bool Press(Button? button)
    {
        if (button == null || !button.GameObject.ActiveInHierarchy || !button.IsInteractable())
            return false;
        button.OnClick.Invoke();
        return true;
    }
}

/// <summary>A part of a screen that Esc can close or act on; <see cref="EscapeKey"/> asks each in the order of its rank.</summary>
public interface IEscapeAnswer
{
    /// <summary>One of <see cref="EscapeKey.BeforePopups"/>, <see cref="EscapeKey.Panels"/>, <see cref="EscapeKey.Menus"/>, <see cref="EscapeKey.Match"/>.</summary>
    int EscapeRank { get; }

    /// <summary>What Esc does to this part now: null when it leaves the key to the next, else whether anything happened.</summary>
    bool? AnswerEscape();
}
