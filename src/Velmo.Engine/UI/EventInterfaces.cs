namespace Velmo.Engine.UI;

// Pointer events go to the first component on the hit object, or on its ancestors, that implements the handler
// and is active and enabled (a button's label passes its presses to the button).

public interface IEventSystemHandler
{
}

public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}

/// <summary>Sent to the object that got the pointer down, when that pointer is released (wherever it is then).</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>Sent when a pointer is released over the same object it went down on, and no drag took it away.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>Sent at pointer down to the object that would be dragged; it may turn the drag threshold off.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

/// <summary>Sent every frame the pointer moves while dragging; <see cref="PointerEventData.Delta"/> is the movement.</summary>
public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}

/// <summary>Mouse wheel over the object; <see cref="PointerEventData.ScrollDelta"/> is positive away from the player.</summary>
public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}

/// <summary>Keyboard focus arrives (input fields).</summary>
public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect();
}

/// <summary>Keyboard focus leaves: a press elsewhere, or another object selected.</summary>
public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect();
}
