/*
 * Paints the button glyphs as white shapes on a clear square canvas. Paint asks Glyph for one
 * combined outline, fills it once and turns the canvas into a mipmapped texture; Speaker and Wave
 * supply the parts of the sound icons. GameArt.Icon reaches this through a lazy array indexed by
 * the enum's value, so a picture is painted on first use.
 */
using System.Numerics;
using Velmo.Engine;

namespace VelmoPool.Art;

/// <summary>The small white glyphs of the game's buttons; the UI tints them and puts them on its buttons.</summary>
public enum GameIcon
{
    /// <summary>
    /// Values must run from 0 without gaps: GameArt sizes its array by the number of members, casts
    /// each index back to GameIcon and puts that index in the cache key.
    /// </summary>
    SoundOn,
    SoundOff,
    Pause,
    Play,
    Chat,
    Back,
    Previous,
    Next,
    Settings,
    Close,
    Home,
}

internal static class IconArt
{
    public const int Size = 96;

    public static Texture Paint(GameIcon icon)
    {
        var c = new PixelCanvas(Size, Size);
        var shape = Glyph(icon);
        c.Fill(shape, Color.White);
        return c.ToTexture($"Icon {icon}", mipmaps: true);
    }

    private static Shape Glyph(GameIcon icon)
    {
        // Glyphs are laid out as offsets from the centre (48, 48), with y growing downwards.
        var m = new Vector2(Size / 2f);
        switch (icon)
        {
            case GameIcon.SoundOn:
                return Speaker(new Vector2(-12, 0)).Union(Wave(new Vector2(-6, 0), 20f)).Union(Wave(new Vector2(-6, 0), 34f));
            case GameIcon.SoundOff:
                var x = new Vector2(22, 0);
                return Speaker(new Vector2(-16, 0))
                    .Union(Shape.Line(m + x + new Vector2(-13, -13), m + x + new Vector2(13, 13), 8f))
                    .Union(Shape.Line(m + x + new Vector2(-13, 13), m + x + new Vector2(13, -13), 8f));
            case GameIcon.Pause:
                return Shape.Box(m + new Vector2(-13, 0), new Vector2(16, 52), 4f, 0f).Union(Shape.Box(m + new Vector2(13, 0), new Vector2(16, 52), 4f, 0f));
            case GameIcon.Play:
                // The corners' x offsets (-14, 26, -14) average about -0.7, so the triangle's
                // centre of mass, not its bounding box, sits near the middle.
                return Shape.Polygon(m + new Vector2(-14, -26), m + new Vector2(26, 0), m + new Vector2(-14, 26)).Grow(4f);
            case GameIcon.Chat:
                var bubble = Shape.Box(m + new Vector2(0, -4), new Vector2(68, 50), 16f, 0f)
                    .Union(Shape.Polygon(m + new Vector2(-20, 14), m + new Vector2(-26, 34), m + new Vector2(-4, 18)).Grow(1f));
                // Cuts three holes at x = 32, 48 and 64, after the tail has joined the bubble.
                for (int i = -1; i <= 1; i++)
                    bubble = bubble.Subtract(Shape.Circle(m + new Vector2(i * 16, -4), 5f));
                return bubble;
            case GameIcon.Back:
                return Shape.Line(m + new Vector2(-22, 0), m + new Vector2(26, 0), 10f)
                    .Union(Shape.Line(m + new Vector2(-24, 0), m + new Vector2(-4, -20), 10f))
                    .Union(Shape.Line(m + new Vector2(-24, 0), m + new Vector2(-4, 20), 10f));
            case GameIcon.Previous:
                return Shape.Line(m + new Vector2(8, -24), m + new Vector2(-12, 0), 11f).Union(Shape.Line(m + new Vector2(-12, 0), m + new Vector2(8, 24), 11f));
            case GameIcon.Next:
                return Shape.Line(m + new Vector2(-8, -24), m + new Vector2(12, 0), 11f).Union(Shape.Line(m + new Vector2(12, 0), m + new Vector2(-8, 24), 11f));
            case GameIcon.Settings:
                var gear = Shape.Circle(m, 24f);
                for (int i = 0; i < 8; i++)
                {
                    float a = i * 45f;
                    var dir = new Vector2(MathF.Cos(a * MathF.PI / 180f), MathF.Sin(a * MathF.PI / 180f));
                    // Box takes its angle in degrees, the cosine and sine radians. Each tooth
                    // spans radii 20 to 34, so it overlaps the 24-pixel disc and leaves no gap.
                    gear = gear.Union(Shape.Box(m + dir * 27f, new Vector2(14, 14), 3f, a));
                }
                return gear.Subtract(Shape.Circle(m, 10f));
            case GameIcon.Close:
                return Shape.Line(m + new Vector2(-22, -22), m + new Vector2(22, 22), 11f).Union(Shape.Line(m + new Vector2(-22, 22), m + new Vector2(22, -22), 11f));
            case GameIcon.Home:
                var roof = Shape.Polygon(m + new Vector2(0, -32), m + new Vector2(34, -2), m + new Vector2(-34, -2)).Grow(2f);
                var house = Shape.Box(new Rect(m.X - 24, m.Y - 8, 48, 38), 3f);
                // The door ends at y = 80, past the wall's foot at 78, so it is open at the
                // bottom.
                return roof.Union(house).Subtract(Shape.Box(new Rect(m.X - 7, m.Y + 10, 14, 22), 2f));
            default:
                // A new member without a case ends here when first painted, which also makes
                // GameArt.GenerateAll fail.
                throw new ArgumentOutOfRangeException(nameof(icon), icon, null);
        }
    }

    private static Shape Speaker(Vector2 offset)
    {
        var m = new Vector2(Size / 2f) + offset;
        return Shape.Box(m + new Vector2(-12, 0), new Vector2(16, 26), 3f, 0f)
            .Union(Shape.Polygon(m + new Vector2(-6, -13), m + new Vector2(14, -30), m + new Vector2(14, 30), m + new Vector2(-6, 13)).Grow(1.5f));
    }

    /// <summary>An arc of sound to the right of the speaker.</summary>
    private static Shape Wave(Vector2 offset, float radius)
    {
        var m = new Vector2(Size / 2f) + offset;
        // The wedge opens about 37 degrees either side of +x and ends 60 pixels out, so larger
        // rings would be clipped.
        var wedge = Shape.Polygon(m, m + new Vector2(60, -46), m + new Vector2(60, 46));
        return Shape.Ring(m, radius, 7f).Intersect(wedge);
    }
}
