using System.Numerics;

namespace Velmo.Engine;

/// <summary>
/// A sprite lying flat on the table (seen from the top-down camera): centred on the object's position, sized in
/// world units, turned with the object's rotation about the vertical axis.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    /// <summary>Width (along x) and depth (along z) in world units.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    public Color Color { get; set; } = Color.White;

    /// <summary>The footprint on the table, as world-space bounds at the object's height.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var p = Transform.Position;
            return new Bounds(p, new Vector3(Size.X / 2f, 0f, Size.Y / 2f));
        }
    }

    public override void Render(IRenderer renderer)
    {
        if (Sprite is not { Texture: { } texture } sprite || Camera.Main is not { } camera || Color.A == 0)
            return;
        var centre = camera.WorldToScreenPoint(Transform.Position);
        var size = Size * camera.PixelsPerUnit;
        // Yaw about +y turns +x towards −z; on screen (z down) that is counter-clockwise, so the angle is negated.
        var e = EulerMath.ToEuler(Transform.Rotation);
        var dest = new Rect(centre.X, centre.Y, size.X, size.Y);
        renderer.DrawTexture(texture, sprite.Rect, dest, size / 2f, -e.Y, Color);
    }
}
