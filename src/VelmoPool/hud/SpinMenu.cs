using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.UI;

namespace VelmoPool.Hud;

/// <summary>The spin menu: a dimmed screen holding the large spin knob. A tap on the background closes it.</summary>
public sealed class SpinMenu : InteractableMonoBehavior, IPointerDownHandler, IPointerUpHandler, IEscapeAnswer
{
    /// <summary>The menu's root object, shown and hidden as a whole.</summary>
    public GameObject? holder;

    public SpinKnob? spinKnob;

    public Action? Released { get; set; }

    public bool IsShown => holder is { ActiveSelf: true };

    public void ShowMenu() => holder?.SetActive(true);

    public void HideMenu() => holder?.SetActive(false);

    int IEscapeAnswer.EscapeRank => EscapeKey.Menus;

    bool? IEscapeAnswer.AnswerEscape()
    {
        // The first spin menu in play answers, shown or not.
        if (GameObject.FindObjectOfType<SpinMenu>() != this || !IsShown)
            return null;
        HideMenu();
        return true;
    }

    // Taking the press is what makes the release come back to the background; the press itself does nothing.
    public void OnPointerDown(PointerEventData eventData)
    {
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (isInteractable)
            Released?.Invoke();
    }
}
