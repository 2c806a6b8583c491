namespace Velmo.Engine.UI;

/// <summary>
/// The root of a widget tree: draws every active graphic below it in hierarchy order (a parent before its children,
/// siblings in order) and takes part in the event dispatch's hit testing. Canvases are drawn, and hit-tested in
/// reverse, by <see cref="Renderer.SortingOrder"/> and then creation order, so a higher order is on top. A nested
/// canvas draws its own subtree with its own order.
/// </summary>
public sealed class Canvas : Renderer
{
    public Canvas() => Space = RenderSpace.Screen;

    internal long CreationSequence => Sequence;

    /// <summary>A canvas without a rectangle of its own gets one that fills the canvas.</summary>
    public override void Awake()
    {
        if (GetComponent<RectTransform>() == null)
            GameObject.AddComponent<RectTransform>().Stretch();
    }

    public override void OnEnable() => Engine.GetSystem<EventSystem>().Register(this);

    public override void OnDisable() => Engine.FindSystem<EventSystem>()?.Unregister(this);

    public override void Render(IRenderer renderer) => RenderNode(renderer, GameObject, 1f, isRoot: true);

    private static void RenderNode(IRenderer renderer, GameObject go, float alpha, bool isRoot)
    {
        if (!go.ActiveSelf)
            return;
        if (!isRoot && go.GetComponent<Canvas>() is { Enabled: true })
            return;
        var group = go.GetComponent<CanvasGroup>();
        if (group is { Enabled: true })
            alpha *= group.Alpha;
        if (alpha <= 0f)
            return;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic { IsActiveAndEnabled: true } g)
                g.Draw(renderer, alpha);
        var mask = go.GetComponent<RectMask>();
        bool clipping = mask is { IsActiveAndEnabled: true };
        if (clipping)
            renderer.PushClip(mask!.RectTransform.ScreenRect);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            RenderNode(renderer, children[i].GameObject, alpha, isRoot: false);
        if (clipping)
            renderer.PopClip();
    }
}

/// <summary>Fades a widget and everything inside it, and can make it ignore the pointer or stop its controls.</summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;

    /// <summary>Opacity 0..1, multiplied down the tree; 0 skips drawing (but not hit testing, see <see cref="BlocksRaycasts"/>).</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsNaN(value) ? throw new ArgumentException("Alpha must be a number.") : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When false, controls inside ignore the pointer (they still block what lies beneath).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, nothing inside is hit by the pointer: presses go to whatever lies beneath.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>False when this object or an ancestor carries an enabled, non-interactable group.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<CanvasGroup>() is { Enabled: true, Interactable: false })
                return false;
        return true;
    }
}

/// <summary>Clips drawing and pointer hits of everything inside the widget to its rectangle (scroll views use it).</summary>
public sealed class RectMask : Component
{
    public RectTransform RectTransform => RectTransform.Of(GameObject);
}
