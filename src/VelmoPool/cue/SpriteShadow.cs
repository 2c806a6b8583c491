using System.Numerics;
using Velmo.Engine;

namespace VelmoPool.Cue;

/// <summary>
/// The soft shadow a sprite held above the cloth throws on it: the same picture, dark and see-through, a little away
/// from the lamp. It follows the sprite's picture, size, turn and opacity.
/// </summary>
public sealed class SpriteShadow : Renderer
{
    public SpriteRenderer? source;

    /// <summary>Where the shadow falls from the sprite, m on the table.</summary>
    public Vector2 offset = new(0.012f, 0.018f);

    /// <summary>Shadow darkness for a fully opaque sprite.</summary>
    public byte alpha = 90;

    public override void Render(IRenderer renderer)
    {
        if (source is not { IsActiveAndEnabled: true, Sprite: { Texture: { } texture } sprite } || Camera.Main is not { } camera)
            return;
        var at = source.Transform.Position + new Vector3(offset.X, 0f, offset.Y);
        var centre = camera.WorldToScreenPoint(at);
        var size = source.Size * camera.PixelsPerUnit;
        var e = EulerMath.ToEuler(source.Transform.Rotation);
        var tint = new Color(0, 0, 0, (byte)(alpha * source.Color.A / 255));
        renderer.DrawTexture(texture, sprite.Rect, new Rect(centre.X, centre.Y, size.X, size.Y), size / 2f, -e.Y, tint);
    }
}
