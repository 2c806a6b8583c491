using System.Numerics;
using Velmo.Engine;

namespace VelmoPool.Art;

/// <summary>Pictures of the remaining-ball rows: each ball seen face on, and the slot left by a potted ball.</summary>
internal static class HudArt
{
    public const int BallSize = 64;

    /// <summary>The ball with its number facing the viewer, lit as on the table.</summary>
    public static Texture Ball(int number, Texture face)
    {
        var texture = new Texture($"Hud Ball {number}", BallSize, BallSize) { Mipmaps = true };
        // A slight tilt shows the number a touch above centre, as a ball in a rack reads.
        BallShading.Render(texture, face, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.12f));
        texture.MarkChanged();
        return texture;
    }

    /// <summary>An empty, recessed slot with a dark bowl and a light lower lip.</summary>
    public static Texture EmptyBall()
    {
        var c = new PixelCanvas(BallSize, BallSize);
        var centre = c.Centre;
        float r = BallSize / 2f - 2f;
        c.Fill(Shape.Circle(centre, r), Paints.Vertical(centre.Y - r, centre.Y + r, (0f, new Color(255, 255, 255, 40)), (1f, new Color(255, 255, 255, 90))));
        c.Fill(Shape.Circle(centre, r - 2f), Paints.Radial(centre + new Vector2(0, r * 0.25f), r * 1.1f,
            (0f, new Color(40, 44, 54, 200)), (0.8f, new Color(18, 20, 26, 220)), (1f, new Color(6, 7, 10, 235))));
        c.Fill(Shape.Circle(centre, r - 2f).Subtract(Shape.Circle(centre + new Vector2(0, 5), r - 3f)), new Color(0, 0, 0, 150), softness: 3f);
        return c.ToTexture("Empty Ball", mipmaps: true);
    }
}
