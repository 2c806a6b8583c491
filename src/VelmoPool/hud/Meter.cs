using Velmo.Engine;
using Velmo.Engine.UI;

namespace VelmoPool.Hud;

/// <summary>A row of points, filled from the left, that shows a fraction: a cue's power, spin, aim or time.</summary>
public sealed class Meter : Component
{
    public Image?[] pointImages = Array.Empty<Image?>();
    public Sprite? pointSpriteEmpty;
    public Sprite? pointSpriteFilled;

    public void SetFillAmount(float amount)
    {
        int filled = MeterFill.FilledPoints(amount, pointImages.Length);
        for (int i = 0; i < pointImages.Length; i++)
        {
            if (pointImages[i] is { } point)
                point.Sprite = i < filled ? pointSpriteFilled : pointSpriteEmpty;
        }
    }
}
