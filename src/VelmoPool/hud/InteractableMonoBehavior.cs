using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;

namespace VelmoPool.Hud;

/// <summary>Base of the spin widgets: a switch that turns a widget off for the turn, and the colours it shows then.</summary>
public abstract class InteractableMonoBehavior : Component
{
    public bool isInteractable = true;
    public Color normalColor = Color.White;
    public Color disabledColor = Color.White;

    public virtual void SetInteraction(bool interactable) => isInteractable = interactable;

    /// <summary>Colours the ball picture and its dot for the widget's state.</summary>
    protected void TintPicture(Image? ball, Image? dot)
    {
        var color = isInteractable ? normalColor : disabledColor;
        if (ball != null)
            ball.Color = color;
        if (dot != null)
            dot.Color = color;
    }

    /// <summary>Moves the dot, a child of the ball picture anchored at its centre, to a spin point of the unit disc.</summary>
    protected static void PlaceDot(Image? ball, Image? dot, Vector2 spin, float margin)
    {
        if (ball == null || dot == null)
            return;
        dot.RectTransform.AnchoredPosition = SpinDisc.DotOffset(spin, ball.RectTransform.Size, margin);
    }
}
