using System.Numerics;
using Velmo.Engine.UI;
using VelmoPool.Core;

namespace VelmoPool.Hud;

/// <summary>
/// The large spin knob of the spin menu: the player drags the dot over the cue-ball picture to choose where the tip
/// meets the ball. <see cref="Input"/> is that choice, a point of the unit disc (x right, y up). The ball picture's
/// pivot is its centre, so its rim is at length 1.
/// </summary>
public sealed class SpinKnob : InteractableMonoBehavior, IPointerDownHandler, IInitializePotentialDragHandler, IDragHandler, IPointerUpHandler
{
    public Image? bgImg;
    public Image? knobImg;

    /// <summary>Fraction of the picture's size that keeps the dot inside the rim.</summary>
    public float margin;

    private Vector2 inputVector;
    private int pointerId = -1;

    public Action? Pressed { get; set; }
    public Action? Dragged { get; set; }
    public Action? Released { get; set; }

    public Vector2 Input => inputVector;

    /// <summary>The finger dragging the knob, or −1 when none.</summary>
    public int PointerId => pointerId;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!isInteractable)
            return;
        Drag(eventData);
        Pressed?.Invoke();
    }

    // The dot follows the finger from its first movement, not after the drag threshold.
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (isInteractable)
            Drag(eventData);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!isInteractable)
            return;
        try
        {
            Released?.Invoke();
        }
        finally
        {
            // Left holding the finger's id, the knob would keep that finger from aiming the cue.
            pointerId = -1;
        }
    }

    public void SetKnobPosition(Vector2 position) => PlaceDot(bgImg, knobImg, position, margin);

    public void Reset()
    {
        inputVector = Vector2.Zero;
        if (knobImg != null)
            knobImg.RectTransform.AnchoredPosition = Vector2.Zero;
        pointerId = -1;
    }

    public override void SetInteraction(bool interactable)
    {
        base.SetInteraction(interactable);
        TintPicture(bgImg, knobImg);
    }

    private void Drag(PointerEventData eventData)
    {
        if (bgImg != null
            && bgImg.RectTransform.ScreenPointToLocalPoint(eventData.Position, out var local)
            && SpinDisc.TryInputFromLocalPoint(local, bgImg.RectTransform.Size, out var spin))
        {
            inputVector = spin;
            pointerId = FingerIds.Of(eventData);
        }
        Dragged?.Invoke();
    }
}
