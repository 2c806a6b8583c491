using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;

namespace VelmoPool.UI;

/// <summary>
/// A screen whose panels stand side by side as laid out for the 16:9 canvas (x measured from its left edge). On a
/// wider canvas the row stays together in the middle; on a narrower one the panels that are only extra
/// (<see cref="wideOnly"/>) step aside and the rest are centred, so nothing is cut at the window's edge. Runs again
/// whenever the canvas width changes.
/// </summary>
public sealed class PanelRow : Component
{
    /// <summary>Every widget of the row, each anchored at the canvas's top-left at its 16:9 place.</summary>
    public List<RectTransform> items = new();

    /// <summary>Panels shown only when the whole row fits.</summary>
    public List<RectTransform> wideOnly = new();

    private readonly Dictionary<RectTransform, float> homeX = new();
    private float laidOutFor = float.NaN;

    public override void Start() => Layout();

    public override void LateUpdate() => Layout();

    private void Layout()
    {
        float width = Screen.Width;
        if (width == laidOutFor)
            return;
        laidOutFor = width;
        foreach (var rt in items.Concat(wideOnly))
            if (!homeX.ContainsKey(rt))
                homeX[rt] = rt.AnchoredPosition.X;

        bool wide = width >= IRenderer.ReferenceWidth - 0.5f;
        foreach (var rt in wideOnly)
            rt.GameObject.SetActive(wide);
        float shift;
        if (wide)
        {
            shift = (width - IRenderer.ReferenceWidth) / 2f;
        }
        else
        {
            // Centre what is left: from the leftmost item's left edge to the rightmost item's right edge.
            float left = items.Min(rt => homeX[rt]);
            float right = items.Max(rt => homeX[rt] + rt.SizeDelta.X);
            shift = (width - (right - left)) / 2f - left;
        }
        foreach (var rt in items.Concat(wideOnly))
            rt.AnchoredPosition = rt.AnchoredPosition with { X = homeX[rt] + shift };
    }
}
