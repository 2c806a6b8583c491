using System.Numerics;
using Velmo.Engine.UI;

namespace VelmoPool.Hud;

/// <summary>The small spin indicator of the match screen: a cue-ball picture whose dot shows the chosen spin. A tap opens the spin menu.</summary>
public sealed class SpinKnobButton : InteractableMonoBehavior, IPointerDownHandler, IPointerUpHandler
{
    public Image? bgImg;
    public Image? knobImg;
    public float margin;

    public Action? Released { get; set; }

    // Taking the press is what makes the release come back to this widget; the press itself does nothing.
    public void OnPointerDown(PointerEventData eventData)
    {
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (isInteractable)
            Released?.Invoke();
    }

    public void SetKnobPosition(Vector2 position) => PlaceDot(bgImg, knobImg, position, margin);

    public override void SetInteraction(bool interactable)
    {
        base.SetInteraction(interactable);
        TintPicture(bgImg, knobImg);
    }
}
