using System.Numerics;

namespace Velmo.Engine.UI;

/// <summary>What the pointer hit: the graphic, its object, and the canvas it was found in.</summary>
public readonly record struct RaycastResult(GameObject GameObject, Graphic Graphic, Canvas Canvas, Vector2 ScreenPosition);

/// <summary>
/// One pointer (the mouse, or a finger) as the event dispatch tracks it, passed to every handler. Positions are in
/// canvas pixels (see Screen); the mouse has id <see cref="EventSystem.MousePointerId"/>, fingers their touch ids.
/// </summary>
public sealed class PointerEventData
{
    internal PointerEventData(int pointerId) => PointerId = pointerId;

    public int PointerId { get; }
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame, in reference pixels.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel turns this frame, positive away from the player.</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>The object under the pointer now, if any.</summary>
    public RaycastResult? PointerCurrentRaycast { get; internal set; }

    /// <summary>What was under the pointer when it went down.</summary>
    public RaycastResult? PointerPressRaycast { get; internal set; }

    /// <summary>The object that took the pointer down (and gets its up); null once a drag elsewhere took over.</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object that is dragged, or would be when the pointer moves far enough.</summary>
    public GameObject? PointerDrag { get; internal set; }

    /// <summary>The deepest object the pointer is over, for enter and exit.</summary>
    public GameObject? PointerEnter { get; internal set; }

    public bool IsPressed { get; internal set; }
    public bool Dragging { get; internal set; }

    /// <summary>False once the pointer dragged away: releasing then is no click.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>When false (set in OnInitializePotentialDrag), dragging starts with the first movement.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>Objects the pointer is inside, the deepest first: it has entered each.</summary>
    internal List<GameObject> Hovered { get; } = new();

    internal bool Seen;
}
