/*
 * Draws the menus' level badges, white option glyphs and dark side shades in code. LevelBadge,
 * Icon and SideShade each look up a lazy sprite; its first read runs the matching Paint method,
 * which fills shapes on a PixelCanvas and turns the canvas into a mipmapped texture. Later reads
 * return the same sprite, so its users share it. Glyph and Person build shapes without colour, and
 * PaintIcon fills the result. The lazies are static, so no set-up call has to come first.
 */
using System.Numerics;
using Velmo.Engine;
using VelmoPool.Art;

namespace VelmoPool.UI;

/// <summary>The glyphs of the menu's options, painted white for the UI to tint.</summary>
public enum MenuIcon
{
    Computer,
    PassAndPlay,
    Network,
    Online,
    Shop,
    Gift,
    Mail,
    Globe,
    MoreGames,
    SwitchUser,
    Person,
    Pencil,
    Trophy,
}

/// <summary>
/// Pictures of the menus painted at first use: the level badges (one per tier of five levels) and the menu's option
/// glyphs, in the same hand as the game's other icons.
/// </summary>
public static class MenuArt
{
    /// <summary>
    /// PaintBadge reads TierColours[tier - 1], so a higher count needs a further colour pair there.
    /// Without it the new badge fails with an index error when it is first painted, not at
    /// start-up.
    /// </summary>
    public const int BadgeTiers = 8;
    /// <summary>
    /// Glyph draws with fixed pixel offsets from the centre of this square. A larger value would
    /// move the centre but leave the drawing at its old size, with wider margins.
    /// </summary>
    private const int IconSize = 96;
    private const int BadgeSize = 128;

    // Bronze, iron, silver, jade, gold, ruby, amethyst, diamond: a colour a player can tell apart at a glance.
    private static readonly (Color Light, Color Dark)[] TierColours =
    {
        (new(236, 160, 96), new(140, 74, 34)),
        (new(176, 188, 204), new(86, 98, 116)),
        (new(232, 238, 246), new(136, 150, 172)),
        (new(96, 226, 168), new(18, 122, 84)),
        (new(255, 214, 90), new(196, 120, 10)),
        (new(255, 110, 120), new(160, 20, 44)),
        (new(196, 146, 255), new(98, 44, 176)),
        (new(150, 236, 255), new(30, 128, 206)),
    };

    /// <summary>
    /// The range yields tiers 1 to 8, so tier t sits at index t - 1, the offset LevelBadge uses.
    /// </summary>
    private static readonly Lazy<Sprite>[] Badges = Enumerable.Range(1, BadgeTiers).Select(t => ArtCache.Whole(() => PaintBadge(t), index: t)).ToArray();
    /// <summary>
    /// Enum.GetValues sorts by value, and the members run from 0 to 12 without gaps, so a member's
    /// position equals its number. Icon indexes on that; explicit values with gaps would return the
    /// wrong glyph or run past the end.
    /// </summary>
    private static readonly Lazy<Sprite>[] Icons = Enum.GetValues<MenuIcon>().Select(i => ArtCache.Whole(() => PaintIcon(i), index: (int)i)).ToArray();

    /// <summary>The badge of a tier, 1 to <see cref="BadgeTiers"/>.</summary>
    public static Sprite LevelBadge(int tier)
    {
        if (tier < 1 || tier > BadgeTiers)
            throw new ArgumentOutOfRangeException(nameof(tier), tier, $"Badge tiers run from 1 to {BadgeTiers}.");
        return Badges[tier - 1].Value;
    }

    public static Sprite Icon(MenuIcon icon) => Icons[(int)icon].Value;

    /// <summary>A shade that is darkest at one side and clear at the other: the carousel's side overlays.</summary>
    public static Sprite SideShade(bool fromLeft) => fromLeft ? LeftShade.Value : RightShade.Value;

    private static readonly Lazy<Sprite> LeftShade = ArtCache.Whole(() => PaintShade(fromLeft: true));
    private static readonly Lazy<Sprite> RightShade = ArtCache.Whole(() => PaintShade(fromLeft: false));

    /// <summary>Matches the avatar pictures: a 160-pixel square with 28-pixel corners, shaded from one side.</summary>
    private static Texture PaintShade(bool fromLeft)
    {
        const int size = 160;
        var c = new PixelCanvas(size, size);
        c.Fill(Shape.Box(new Rect(0, 0, size, size), 28f), p =>
        {
            // Distance from the dark side as a fraction of the width: 0 at that edge, 1 at the
            // opposite one. Mirroring p.X makes both shades share one formula.
            float u = (fromLeft ? p.X : size - p.X) / size;
            // The factor 1.15 brings the shade to zero at u = 0.87, about 139 of the 160 pixels
            // across, and the clamp keeps the rest clear; unclamped, the squaring below would
            // darken it again. Halfway, a is 0.425 and the opacity 0.425 * 0.425 * 0.8, about
            // 0.14.
            float a = MathF.Max(0f, 1f - u * 1.15f);
            return new Vector4(0.02f, 0.03f, 0.06f, a * a * 0.8f);
        });
        return c.ToTexture(fromLeft ? "Side Shade Left" : "Side Shade Right", mipmaps: true);
    }

    /// <summary>A faceted shield: a hexagon with a bevelled rim and a lit upper half.</summary>
    private static Texture PaintBadge(int tier)
    {
        var (light, dark) = TierColours[tier - 1];
        var c = new PixelCanvas(BadgeSize, BadgeSize);
        var m = c.Centre;
        Shape Hexagon(float r)
        {
            var points = new Vector2[6];
            for (int i = 0; i < 6; i++)
            {
                // Corners lie 60 degrees apart. Starting at -90 puts the first one straight above
                // the centre, because y grows downwards: with r = 58 on the 128-pixel canvas it
                // lands at (64, 6).
                float a = (60f * i - 90f) * MathF.PI / 180f;
                points[i] = m + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            }
            return Shape.Polygon(points);
        }
        // The fills stack from back to front: soft shadow, rim, darker face, highlight, glints.
        // The face has to follow the rim, as it covers the middle and leaves a border of 12 to 14
        // pixels showing.
        c.Fill(Hexagon(58).Grow(3).Translate(new Vector2(0, 4)), new Color(0, 0, 0, 90), softness: 6f);
        c.Fill(Hexagon(58).Grow(3), Paints.Vertical(m.Y - 60, m.Y + 60, (0f, light), (1f, dark)));
        c.Fill(Hexagon(47), Paints.Vertical(m.Y - 48, m.Y + 48, (0f, Paints.Shade(dark, 0.9f)), (1f, Paints.Shade(dark, 0.55f))));
        // The box ends at the centre line, so the highlight stops in a hard edge across the
        // middle, which gives the faceted look.
        c.Fill(Hexagon(47).Intersect(Shape.Box(new Rect(0, 0, BadgeSize, m.Y), 0f)), new Color(255, 255, 255, 34));
        // A hexagon of radius 60 reaches just 52 pixels from the centre at the middle of its
        // sides, short of this ring's 56. The intersection therefore leaves six short arcs, one at
        // each corner.
        c.Fill(Shape.Ring(m, 56f, 2f).Intersect(Hexagon(60)), new Color(255, 255, 255, 60));
        return c.ToTexture($"Level Badge {tier}", mipmaps: true);
    }

    private static Texture PaintIcon(MenuIcon icon)
    {
        var c = new PixelCanvas(IconSize, IconSize);
        c.Fill(Glyph(icon), Color.White);
        return c.ToTexture($"Menu Icon {icon}", mipmaps: true);
    }

    /// <summary>
    /// A new MenuIcon member needs a case here, or its first use throws. The sections of a switch
    /// share one scope, so their local shapes need distinct names.
    /// </summary>
    private static Shape Glyph(MenuIcon icon)
    {
        var m = new Vector2(IconSize / 2f);
        Vector2 P(float x, float y) => m + new Vector2(x, y);
        switch (icon)
        {
            case MenuIcon.Computer:
                var screen = Shape.Box(new Rect(m.X - 34, m.Y - 30, 68, 44), 6f).Subtract(Shape.Box(new Rect(m.X - 26, m.Y - 22, 52, 28), 2f));
                return screen.Union(Shape.Box(P(0, 22), new Vector2(12, 12), 0f, 0f)).Union(Shape.Box(P(0, 30), new Vector2(40, 8), 4f, 0f));
            case MenuIcon.PassAndPlay:
                return Person(P(-14, 0), 1f).Union(Person(P(18, 4), 0.8f));
            case MenuIcon.Network:
                var dot = Shape.Circle(P(0, 24), 8f);
                // The wedge opens 45 degrees to either side of straight up from the dot, which
                // cuts both rings down to the arcs of a signal sign.
                var wedge = Shape.Polygon(P(0, 24), P(-60, -36), P(60, -36));
                return dot.Union(Shape.Ring(P(0, 24), 24f, 8f).Intersect(wedge)).Union(Shape.Ring(P(0, 24), 44f, 8f).Intersect(wedge));
            case MenuIcon.Online:
            case MenuIcon.Globe:
                // At 16 pixels above or below the centre, a circle of radius 32 is 27.7 wide to
                // each side, hence the ends at 27 for the two outer lines. Intersecting them with
                // the circle keeps their thickness inside the globe.
                var globe = Shape.Ring(m, 32f, 7f)
                    .Union(Shape.Ellipse(m, new Vector2(14, 32)).Subtract(Shape.Ellipse(m, new Vector2(8, 26))))
                    .Union(Shape.Line(P(-32, 0), P(32, 0), 6f))
                    .Union(Shape.Line(P(-27, -16), P(27, -16), 5f).Intersect(Shape.Circle(m, 32f)))
                    .Union(Shape.Line(P(-27, 16), P(27, 16), 5f).Intersect(Shape.Circle(m, 32f)));
                return icon == MenuIcon.Globe ? globe : globe.Intersect(Shape.Circle(m, 36f));
            case MenuIcon.Shop:
                var basket = Shape.Polygon(P(-34, -16), P(34, -16), P(26, 22), P(-26, 22)).Grow(2f);
                // Clipping at the basket's top edge keeps the upper half of the ring as the
                // handle. The slats are subtracted last, from the joined shape.
                return basket.Union(Shape.Ring(P(0, -16), 18f, 7f).Intersect(Shape.Box(new Rect(0, 0, IconSize, m.Y - 16), 0f)))
                    .Subtract(Shape.Line(P(-12, -4), P(-10, 12), 5f)).Subtract(Shape.Line(P(12, -4), P(10, 12), 5f)).Subtract(Shape.Line(P(0, -4), P(0, 12), 5f));
            case MenuIcon.Gift:
                var box = Shape.Box(new Rect(m.X - 28, m.Y - 6, 56, 36), 4f).Union(Shape.Box(new Rect(m.X - 32, m.Y - 20, 64, 16), 4f));
                var bow = Shape.Ellipse(P(-11, -28), new Vector2(12, 7), 30f).Union(Shape.Ellipse(P(11, -28), new Vector2(12, 7), -30f));
                // Cutting after the union lets the ribbon gap run through lid and box alike. The
                // 3-pixel slit separates the two, which overlap between -6 and -4.
                return box.Union(bow).Subtract(Shape.Box(new Rect(m.X - 4, m.Y - 22, 8, 54), 0f)).Subtract(Shape.Box(new Rect(m.X - 34, m.Y - 5, 68, 3), 0f));
            case MenuIcon.Mail:
                var envelope = Shape.Box(new Rect(m.X - 34, m.Y - 24, 68, 48), 6f);
                return envelope.Subtract(Shape.Line(P(-30, -20), P(0, 4), 6f)).Subtract(Shape.Line(P(30, -20), P(0, 4), 6f));
            case MenuIcon.MoreGames:
                var grid = Shape.Box(P(-15, -15), new Vector2(24, 24), 6f, 0f);
                // Tiles 24 wide with centres 15 from the middle leave a gap of 6 between
                // neighbours.
                return grid.Union(Shape.Box(P(15, -15), new Vector2(24, 24), 6f, 0f)).Union(Shape.Box(P(-15, 15), new Vector2(24, 24), 6f, 0f)).Union(Shape.Box(P(15, 15), new Vector2(24, 24), 6f, 0f));
            case MenuIcon.SwitchUser:
                var door = Shape.Box(new Rect(m.X - 32, m.Y - 32, 36, 64), 5f).Subtract(Shape.Box(new Rect(m.X - 24, m.Y - 24, 20, 48), 2f));
                return door.Union(Shape.Line(P(-6, 0), P(28, 0), 9f)).Union(Shape.Line(P(32, 0), P(18, -14), 9f)).Union(Shape.Line(P(32, 0), P(18, 14), 9f));
            case MenuIcon.Person:
                return Person(P(0, 2), 1.15f);
            case MenuIcon.Pencil:
                // The cut that marks off the pencil's end runs at right angles to the shaft: its
                // direction is (18, 18) against the shaft's (42, -42).
                return Shape.Line(P(-22, 22), P(20, -20), 16f).Union(Shape.Polygon(P(-30, 30), P(-27, 15), P(-15, 27)).Grow(1f)).Subtract(Shape.Line(P(12, -30), P(30, -12), 3f));
            case MenuIcon.Trophy:
                // The box clips the circle at y = -20, where the straight rim ends, so the bowl
                // continues the rim at nearly the same width.
                var cup = Shape.Box(new Rect(m.X - 20, m.Y - 30, 40, 10), 0f).Union(Shape.Circle(P(0, -18), 20f).Intersect(Shape.Box(new Rect(0, m.Y - 20, IconSize, 40), 0f)));
                var handles = Shape.Ring(P(-20, -14), 10f, 5f).Union(Shape.Ring(P(20, -14), 10f, 5f));
                return cup.Union(handles).Union(Shape.Box(P(0, 12), new Vector2(8, 16), 0f, 0f)).Union(Shape.Box(P(0, 24), new Vector2(34, 9), 3f, 0f));
            default:
                throw new ArgumentOutOfRangeException(nameof(icon), icon, null);
        }
    }

    /// <summary>Head and shoulders.</summary>
    private static Shape Person(Vector2 at, float scale)
    {
        var head = Shape.Circle(at + new Vector2(0, -14) * scale, 12f * scale);
        // The box ends at the ellipse's centre, so just its upper half stays, as shoulders with a
        // flat base. Its width of 80 is not scaled: shoulders reach 24 * scale to each side, so a
        // scale above about 1.66 would clip them.
        var body = Shape.Ellipse(at + new Vector2(0, 22) * scale, new Vector2(24, 18) * scale).Intersect(Shape.Box(new Rect(at.X - 40, at.Y, 80, 22 * scale), 0f));
        return head.Union(body);
    }
}
