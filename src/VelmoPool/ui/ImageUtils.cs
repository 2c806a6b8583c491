using System.Numerics;
using Velmo.Engine;

namespace VelmoPool.UI;

public static class ImageUtils
{
    /// <summary>A sprite cut from the texture; when that is not possible, the empty sprite, so callers always get one.</summary>
    public static Sprite CreateSprite(Texture? texture, Rect rect, Vector2 pivot)
    {
        bool fits = texture != null
            && float.IsFinite(rect.X) && float.IsFinite(rect.Y) && float.IsFinite(rect.Width) && float.IsFinite(rect.Height)
            && rect.Width > 0 && rect.Height > 0
            && rect.X >= 0 && rect.Y >= 0 && rect.XMax <= texture.Width && rect.YMax <= texture.Height
            && float.IsFinite(pivot.X) && float.IsFinite(pivot.Y);
        return fits ? new Sprite(texture, rect, pivot) : Sprite.Empty;
    }
}
