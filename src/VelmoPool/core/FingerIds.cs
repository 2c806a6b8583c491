using Velmo.Engine.UI;

namespace VelmoPool.Core;

/// <summary>
/// Finger ids as the controls and the cue compare them. The event dispatch calls the mouse −1, but −1 is what the
/// power slider and the spin knob hold when no finger drags them; so the mouse is finger 0, like the first touch on a
/// phone, and touches keep their own ids.
/// </summary>
public static class FingerIds
{
    public const int Mouse = 0;

    public static int Of(PointerEventData eventData) => Of(eventData.PointerId);

    public static int Of(int dispatchPointerId) => dispatchPointerId == EventSystem.MousePointerId ? Mouse : dispatchPointerId;
}
