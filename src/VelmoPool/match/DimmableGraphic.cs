/*
 * Switches a graphic between two stored colours; Awake must run first, as it finds the graphic and
 * records its normal colour.
 */
using Velmo.Engine;
using Velmo.Engine.UI;

namespace VelmoPool.Match;

/// <summary>A HUD graphic that greys out while its player waits.</summary>
public sealed class DimmableGraphic : Component
{
    public Color dimColor = Color.FromFloats(0.5f, 0.5f, 0.5f, 1f);
    public Color normalColor = Color.White;
    public Graphic? graphic;

    public override void Awake()
    {
        graphic ??= GetComponent<Graphic>();
        // Replaces any normalColor set earlier; later colour changes on the graphic are lost at
        // UnDim.
        if (graphic != null)
            normalColor = graphic.Color;
    }

    public void Dim()
    {
        if (graphic != null)
            graphic.Color = dimColor;
    }

    public void UnDim()
    {
        if (graphic != null)
            graphic.Color = normalColor;
    }
}
