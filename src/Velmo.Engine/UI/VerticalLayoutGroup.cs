using System.Numerics;

namespace Velmo.Engine.UI;

/// <summary>
/// Stacks the active children top to bottom with <see cref="Spacing"/> inside <see cref="Padding"/>, each child
/// stretched to the width and keeping its own height; with <see cref="FitHeight"/> the group takes the height of
/// its children (a scroll view's list). Arranges in LateUpdate, and whenever <see cref="Rebuild"/> is called.
/// </summary>
public sealed class VerticalLayoutGroup : Component
{
    public float Spacing { get; set; }

    /// <summary>Left, top, right and bottom insets in reference pixels.</summary>
    public SliceBorder Padding { get; set; }

    public bool FitHeight { get; set; } = true;

    public override void LateUpdate() => Rebuild();

    public void Rebuild()
    {
        float y = Padding.Top;
        bool any = false;
        foreach (var child in Transform.Children)
        {
            if (!child.GameObject.ActiveSelf)
                continue;
            var rt = child.GameObject.GetComponent<RectTransform>();
            if (rt == null)
                continue;
            if (any)
                y += Spacing;
            any = true;
            float h = rt.SizeDelta.Y;
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = new Vector2(1, 0);
            rt.Pivot = new Vector2(0.5f, 0);
            rt.SizeDelta = new Vector2(-(Padding.Left + Padding.Right), h);
            rt.AnchoredPosition = new Vector2((Padding.Left - Padding.Right) / 2f, y);
            y += h * rt.Scale.Y;
        }
        y += Padding.Bottom;
        if (FitHeight)
            RectTransform.Of(GameObject).SetSizeWithCurrentAnchors(1, y);
    }
}
