using System.Numerics;
using Velmo.Engine.UI;

namespace Velmo.Engine.Tests.UI;

/// <summary>A headless engine with one canvas, and helpers to place widgets on it.</summary>
public sealed class UiFixture : IDisposable
{
    public UiFixture()
    {
        Host = new HeadlessHost();
        Canvas = MakeCanvas("Canvas", 0);
    }

    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }
    public EventSystem Events => Host.Engine.GetSystem<EventSystem>();

    public Canvas MakeCanvas(string name, int order)
    {
        var go = new GameObject(Host.Engine, name);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        return canvas;
    }

    /// <summary>A widget whose top-left corner is at <paramref name="x"/>, <paramref name="y"/> in reference space.</summary>
    public RectTransform Place(string name, float x, float y, float w, float h, Component? parent = null)
    {
        var rt = RectTransform.Create(name, RectTransform.Of((parent ?? Canvas).GameObject));
        rt.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return rt;
    }

    /// <summary>A widget placed relative to its parent's top-left corner, with an image that catches the pointer.</summary>
    public Image Box(string name, float x, float y, float w, float h, Component? parent = null)
    {
        var rt = Place(name, x, y, w, h, parent);
        return rt.GameObject.AddComponent<Image>();
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Writes down every pointer event its object receives, as "name:event".</summary>
public sealed class EventRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
{
    public List<string> Events { get; set; } = new();

    public void OnPointerDown(PointerEventData e) => Events.Add($"{Name}:down");
    public void OnPointerUp(PointerEventData e) => Events.Add($"{Name}:up");
    public void OnPointerClick(PointerEventData e) => Events.Add($"{Name}:click");
    public void OnBeginDrag(PointerEventData e) => Events.Add($"{Name}:begin");
    public void OnDrag(PointerEventData e) => Events.Add($"{Name}:drag");
    public void OnEndDrag(PointerEventData e) => Events.Add($"{Name}:end");
    public void OnPointerEnter(PointerEventData e) => Events.Add($"{Name}:enter");
    public void OnPointerExit(PointerEventData e) => Events.Add($"{Name}:exit");
}
