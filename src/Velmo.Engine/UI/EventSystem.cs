using System.Numerics;

namespace Velmo.Engine.UI;

/// <summary>
/// The one pointer-event dispatch. In the input stage of every frame it finds, for the mouse and for each finger,
/// the top-most widget under the pointer (canvases by sorting order, then creation order; inside a canvas the
/// last-drawn graphic first) and delivers enter and exit, pointer down, drag begin, drag, drag end, pointer up,
/// click and wheel to the handlers on that widget or its ancestors. It also holds the keyboard focus
/// (<see cref="CurrentSelectedGameObject"/>) and answers whether a pointer is over a widget.
/// </summary>
public sealed class EventSystem : EngineSystem
{
    public const int MousePointerId = -1;

    private readonly List<Canvas> canvases = new();
    private readonly Dictionary<int, PointerEventData> pointers = new();
    private readonly HashSet<int> touchesThisFrame = new();
    private readonly List<RaycastResult> hits = new();

    // Reused every frame, so that dispatching an idle pointer allocates nothing.
    private readonly List<Canvas> topFirst = new();
    private readonly List<PointerEventData> gonePointers = new();
    private readonly List<GameObject> hoverChain = new();
    private GameObject? selected;

    /// <summary>The dispatch of the current engine (made on first use).</summary>
    public static EventSystem Current => Engine.Current.GetSystem<EventSystem>();

    /// <summary>Reference pixels a pressed pointer must travel before a drag begins.</summary>
    public float DragThreshold { get; set; } = 8f;

    /// <summary>The object with keyboard focus (an input field being edited), or null.</summary>
    public GameObject? CurrentSelectedGameObject => selected is { IsDestroyed: false } ? selected : null;

    internal void Register(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
            canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    // ---- questions -----------------------------------------------------------------------

    /// <summary>Every widget under the point, the top-most first.</summary>
    public IReadOnlyList<RaycastResult> RaycastAll(Vector2 screenPoint)
    {
        var found = new List<RaycastResult>();
        foreach (var canvas in CanvasesTopFirst())
            CollectHits(canvas.GameObject, canvas, screenPoint, found, isRoot: true, firstOnly: false);
        return found;
    }

    /// <summary>The top-most widget under the point, or null.</summary>
    public RaycastResult? Raycast(Vector2 screenPoint)
    {
        hits.Clear();
        foreach (var canvas in CanvasesTopFirst())
        {
            CollectHits(canvas.GameObject, canvas, screenPoint, hits, isRoot: true, firstOnly: true);
            if (hits.Count > 0)
                return hits[0];
        }
        return null;
    }

    /// <summary>True when the pointer (the mouse by default, or the finger with this touch id) is over a widget now.</summary>
    public bool IsPointerOverGameObject(int pointerId = MousePointerId) => PointerOverGameObject(pointerId) != null;

    /// <summary>The top-most widget under the pointer now, or null (pointer outside the picture, finger not down).</summary>
    public GameObject? PointerOverGameObject(int pointerId = MousePointerId)
    {
        var input = Engine.Input;
        if (pointerId == MousePointerId)
            return input.MouseInside ? Raycast(input.MousePosition)?.GameObject : null;
        foreach (var touch in input.Touches)
            if (touch.Id == pointerId)
                return Raycast(touch.Position)?.GameObject;
        return null;
    }

    /// <summary>The state of a pointer the dispatch has seen, or null.</summary>
    public PointerEventData? GetPointer(int pointerId) => pointers.GetValueOrDefault(pointerId);

    /// <summary>Moves keyboard focus; the old holder is told first (an input field commits its text then).</summary>
    public void SetSelectedGameObject(GameObject? go)
    {
        var old = CurrentSelectedGameObject;
        if (old == go)
            return;
        selected = go;
        if (old != null)
            Send<IDeselectHandler>(old, h => h.OnDeselect());
        if (go != null && selected == go)
            Send<ISelectHandler>(go, h => h.OnSelect());
    }

    // ---- the input stage -----------------------------------------------------------------

    public override void DispatchInput()
    {
        var input = Engine.Input;
        var mouse = Pointer(MousePointerId);
        ProcessPointer(mouse, input.MousePosition, input.MouseInside,
            input.GetMouseButtonDown(MouseButton.Left), input.GetMouseButtonUp(MouseButton.Left),
            input.GetMouseButton(MouseButton.Left), input.WheelDelta, hover: true);

        touchesThisFrame.Clear();
        foreach (var touch in input.Touches)
        {
            touchesThisFrame.Add(touch.Id);
            var data = Pointer(touch.Id);
            ProcessPointer(data, touch.Position, inside: true, pressed: !data.IsPressed, released: false, held: true, wheel: 0, hover: true);
        }
        gonePointers.Clear();
        foreach (var data in pointers.Values)
            if (data.PointerId != MousePointerId && !touchesThisFrame.Contains(data.PointerId))
                gonePointers.Add(data);
        foreach (var data in gonePointers)
        {
            if (data.IsPressed)
                ProcessPointer(data, data.Position, inside: true, pressed: false, released: true, held: false, wheel: 0, hover: false);
            pointers.Remove(data.PointerId);
        }
    }

    private PointerEventData Pointer(int id)
    {
        if (!pointers.TryGetValue(id, out var data))
            pointers[id] = data = new PointerEventData(id);
        return data;
    }

    private void ProcessPointer(PointerEventData data, Vector2 position, bool inside, bool pressed, bool released, bool held, float wheel, bool hover)
    {
        data.Delta = data.Seen ? position - data.Position : Vector2.Zero;
        data.Position = position;
        data.Seen = true;
        data.ScrollDelta = wheel;
        var hit = inside ? Raycast(position) : null;
        data.PointerCurrentRaycast = hit;
        var over = hit?.GameObject;

        if (hover)
            UpdateHover(data, over);
        if (pressed)
            Press(data, hit);
        if (data.IsPressed)
            ProcessDrag(data);
        // A press and release inside one frame (a very quick tap) still counts as a click.
        if (released || (pressed && !held))
        {
            if (data.IsPressed)
                Release(data, over);
            if (!hover)
                UpdateHover(data, null);
        }
        if (wheel != 0 && over != null)
            Execute<IScrollHandler>(over, h => h.OnScroll(data));
    }

    private void Press(PointerEventData data, RaycastResult? hit)
    {
        data.IsPressed = true;
        data.EligibleForClick = true;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.Delta = Vector2.Zero;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = hit;
        var go = hit?.GameObject;

        var focus = go == null ? null : HandlerObject<ISelectHandler>(go);
        if (focus != CurrentSelectedGameObject)
            SetSelectedGameObject(focus);

        if (go == null)
        {
            data.PointerPress = null;
            data.PointerDrag = null;
            return;
        }
        data.PointerPress = Execute<IPointerDownHandler>(go, h => h.OnPointerDown(data)) ?? HandlerObject<IPointerClickHandler>(go);
        data.PointerDrag = HandlerObject<IDragHandler>(go);
        if (data.PointerDrag != null)
            Send<IInitializePotentialDragHandler>(data.PointerDrag, h => h.OnInitializePotentialDrag(data));
    }

    private void ProcessDrag(PointerEventData data)
    {
        var target = data.PointerDrag;
        if (target == null || !target.ActiveInHierarchy || data.Delta == Vector2.Zero)
            return;
        if (!data.Dragging && (!data.UseDragThreshold || Vector2.Distance(data.Position, data.PressPosition) >= DragThreshold))
        {
            Send<IBeginDragHandler>(target, h => h.OnBeginDrag(data));
            data.Dragging = true;
            // A press that turned into a drag is no longer a tap, whoever handles the drag.
            data.EligibleForClick = false;
        }
        if (!data.Dragging)
            return;
        if (data.PointerPress != null && data.PointerPress != target)
        {
            // Something else is being dragged (a scroll view under a button): the press is cancelled, no click.
            Send<IPointerUpHandler>(data.PointerPress, h => h.OnPointerUp(data));
            data.EligibleForClick = false;
            data.PointerPress = null;
        }
        Send<IDragHandler>(target, h => h.OnDrag(data));
    }

    private void Release(PointerEventData data, GameObject? over)
    {
        var press = data.PointerPress;
        if (press is { IsDestroyed: false })
        {
            Send<IPointerUpHandler>(press, h => h.OnPointerUp(data));
            var clickTarget = over == null ? null : HandlerObject<IPointerClickHandler>(over);
            if (data.EligibleForClick && clickTarget == press)
                Send<IPointerClickHandler>(press, h => h.OnPointerClick(data));
        }
        if (data.Dragging && data.PointerDrag is { IsDestroyed: false } dragged)
            Send<IEndDragHandler>(dragged, h => h.OnEndDrag(data));
        data.IsPressed = false;
        data.Dragging = false;
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.PointerDrag = null;
    }

    private void UpdateHover(PointerEventData data, GameObject? over)
    {
        hoverChain.Clear();
        for (var t = over?.Transform; t != null; t = t.Parent)
            hoverChain.Add(t.GameObject);
        if (over == data.PointerEnter && hoverChain.SequenceEqual(data.Hovered))
            return;
        ChangeHover(data, over, new List<GameObject>(hoverChain));
    }

    private void ChangeHover(PointerEventData data, GameObject? over, List<GameObject> chain)
    {
        foreach (var old in data.Hovered)
            if (!chain.Contains(old) && !old.IsDestroyed)
                Send<IPointerExitHandler>(old, h => h.OnPointerExit(data));
        for (int i = chain.Count - 1; i >= 0; i--)
            if (!data.Hovered.Contains(chain[i]))
                Send<IPointerEnterHandler>(chain[i], h => h.OnPointerEnter(data));
        data.Hovered.Clear();
        data.Hovered.AddRange(chain);
        data.PointerEnter = over;
    }

    // ---- delivery ------------------------------------------------------------------------

    /// <summary>The object itself, or its nearest ancestor, that has an active handler of type T.</summary>
    public static GameObject? HandlerObject<T>(GameObject go) where T : class
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            foreach (var c in t.GameObject.Components)
                if (c is T && c.IsActiveAndEnabled)
                    return t.GameObject;
        return null;
    }

    /// <summary>Delivers to the handlers of the object or its nearest ancestor that has one; returns that object.</summary>
    private GameObject? Execute<T>(GameObject go, Action<T> deliver) where T : class
    {
        var target = HandlerObject<T>(go);
        if (target != null)
            Send(target, deliver);
        return target;
    }

    /// <summary>Delivers to every active handler of type T on exactly this object.</summary>
    private void Send<T>(GameObject go, Action<T> deliver) where T : class
    {
        if (go.IsDestroyed)
            return;
        // A handler may add or remove components: deliver to the ones there now, from a pooled copy.
        var components = go.Components;
        int count = components.Count;
        var snapshot = System.Buffers.ArrayPool<Component>.Shared.Rent(count);
        try
        {
            for (int i = 0; i < count; i++)
                snapshot[i] = components[i];
            for (int i = 0; i < count; i++)
            {
                var c = snapshot[i];
                if (c is not T handler || !c.IsActiveAndEnabled)
                    continue;
                try
                {
                    deliver(handler);
                }
                catch (Exception ex)
                {
                    Engine.ReportHookException(ex, $"{c.GetType().Name}.{typeof(T).Name} on '{go.Name}'");
                }
            }
        }
        finally
        {
            System.Buffers.ArrayPool<Component>.Shared.Return(snapshot, clearArray: true);
        }
    }

    // ---- hit testing ---------------------------------------------------------------------

    private List<Canvas> CanvasesTopFirst()
    {
        var list = topFirst;
        list.Clear();
        foreach (var c in canvases)
            if (c.IsActiveAndEnabled && !c.IsDestroyed)
                list.Add(c);
        list.Sort(static (a, b) =>
        {
            int byOrder = b.SortingOrder.CompareTo(a.SortingOrder);
            return byOrder != 0 ? byOrder : b.CreationSequence.CompareTo(a.CreationSequence);
        });
        return list;
    }

    private static void CollectHits(GameObject go, Canvas canvas, Vector2 point, List<RaycastResult> into, bool isRoot, bool firstOnly)
    {
        if (!go.ActiveSelf)
            return;
        if (!isRoot && go.GetComponent<Canvas>() is { Enabled: true })
            return;
        if (go.GetComponent<CanvasGroup>() is { Enabled: true, BlocksRaycasts: false })
            return;
        var mask = go.GetComponent<RectMask>();
        bool childrenReachable = mask is not { IsActiveAndEnabled: true } || mask.RectTransform.ContainsScreenPoint(point);
        if (childrenReachable)
        {
            var children = go.Transform.Children;
            for (int i = children.Count - 1; i >= 0; i--)
            {
                CollectHits(children[i].GameObject, canvas, point, into, isRoot: false, firstOnly);
                if (firstOnly && into.Count > 0)
                    return;
            }
        }
        var components = go.Components;
        for (int i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true, RaycastTarget: true } g && g.HitTest(point))
            {
                into.Add(new RaycastResult(go, g, canvas, point));
                if (firstOnly)
                    return;
            }
        }
    }
}
