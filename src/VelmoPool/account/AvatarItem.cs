using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;

namespace VelmoPool.Account;

/// <summary>One cell of the avatar carousel: grows towards the centre and darkens from the side away from it.</summary>
public sealed class AvatarItem : Component
{
    public Image? avatarImg;
    public Image? alphaRight;
    public Image? alphaLeft;

    /// <summary>Size factors of a cell one cell away from the centre and at the centre.</summary>
    public float minSize = 0.62f;
    public float maxSize = 1f;

    public RectTransform? rectTransform;
    public Vector2 startingSize;

    public override void Awake()
    {
        rectTransform = RectTransform.Of(GameObject);
        startingSize = rectTransform.SizeDelta;
    }

    public void Init(Sprite sprite)
    {
        SetImage(sprite);
        SetSize(0f);
        SetLeftAlpha(0f);
        SetRightAlpha(0f);
    }

    public void SetImage(Sprite sprite)
    {
        if (avatarImg != null)
            avatarImg.Sprite = sprite;
    }

    /// <summary>0 is the smallest size, 1 full size; any other multiplier leaves the size as it is.</summary>
    public void SetSize(float multiplier)
    {
        if (multiplier < 0f || multiplier > 1f || rectTransform == null)
            return;
        rectTransform.SizeDelta = startingSize * (minSize + (maxSize - minSize) * multiplier);
    }

    public void SetLeftAlpha(float alpha) => SetAlpha(alphaLeft, alpha);

    public void SetRightAlpha(float alpha) => SetAlpha(alphaRight, alpha);

    private static void SetAlpha(Image? overlay, float alpha)
    {
        if (overlay != null)
            overlay.Color = overlay.Color with { A = (byte)MathF.Round(Math.Clamp(alpha, 0f, 1f) * 255f) };
    }
}
