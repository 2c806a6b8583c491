/*
 * Paints two gold coin pictures by layering filled shapes on a fresh PixelCanvas and turning the
 * result into a texture. Order matters throughout: shadows go down first, then bodies, then relief
 * and glints, each fill covering what lies under it. Both pictures take their star outline from
 * the same point generator and share the gold colours; no other state is kept between calls.
 */
using System.Numerics;
using Velmo.Engine;

namespace VelmoPool.Art;

/// <summary>Gold coins: a single coin seen face on, and a small stack of coins seen from the side.</summary>
internal static class CoinArt
{
    private static readonly Color GoldLight = new(255, 232, 120), Gold = new(244, 186, 36), GoldDark = new(176, 110, 12), GoldDeep = new(120, 70, 8);

    public static Texture Coin()
    {
        const int size = 128;
        var c = new PixelCanvas(size, size);
        var m = c.Centre;
        // The 4 pixel margin leaves r at 60 and gives the soft shadow, set 3 pixels lower, some
        // room inside the square.
        float r = size / 2f - 4f;
        c.Fill(Shape.Circle(m + new Vector2(0, 3), r), new Color(0, 0, 0, 90), softness: 5f);
        c.Fill(Shape.Circle(m, r), Paints.Linear(m - new Vector2(r, r), m + new Vector2(r, r), (0f, GoldLight), (0.5f, Gold), (1f, GoldDark)));
        // Milled rim: small notches all round.
        for (int i = 0; i < 48; i++)
        {
            float a = i * MathF.PI * 2f / 48f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            c.Fill(Shape.Line(m + dir * (r - 5f), m + dir * (r - 1f), 1.6f), GoldDark.WithAlpha(0.5f));
        }
        float inner = r * 0.78f;
        // This gradient runs against the rim's, dark at the upper left, so the middle looks
        // sunken. The next disc is 3 pixels smaller and leaves only a thin ring of it showing.
        c.Fill(Shape.Circle(m, inner), Paints.Linear(m - new Vector2(inner, inner), m + new Vector2(inner, inner), (0f, GoldDark), (1f, GoldLight)));
        c.Fill(Shape.Circle(m, inner - 3f), Paints.Linear(m - new Vector2(inner, inner), m + new Vector2(inner, inner), (0f, new Color(255, 220, 90)), (1f, new Color(226, 158, 22))));
        var star = Star(m + new Vector2(0, 2), inner * 0.62f, inner * 0.27f);
        // The dark copy shifted down right and the pale copy shifted up left must precede the star
        // itself, which hides all but their edges and so looks raised.
        c.Fill(star.Translate(new Vector2(2, 3)), GoldDeep.WithAlpha(0.55f), softness: 2f);
        c.Fill(star.Translate(new Vector2(-1, -1)), new Color(255, 250, 210));
        c.Fill(star, Paints.Linear(m - new Vector2(0, inner), m + new Vector2(0, inner), (0f, new Color(255, 236, 140)), (1f, new Color(236, 168, 28))));
        c.Fill(Shape.Ellipse(m - new Vector2(r * 0.35f, r * 0.45f), new Vector2(r * 0.35f, r * 0.16f), -35f), new Color(255, 255, 255, 120), softness: 8f);
        return c.ToTexture("Coin", mipmaps: true);
    }

    public static Texture CoinStack()
    {
        const int size = 160;
        var c = new PixelCanvas(size, size);
        float rx = 56f, ry = 22f, thickness = 13f;
        var baseCentre = new Vector2(size / 2f, size - 34f);
        c.Fill(Shape.Ellipse(baseCentre + new Vector2(4, 10), new Vector2(rx + 6, ry + 4)), new Color(0, 0, 0, 100), softness: 8f);
        const int count = 6;
        // Runs from the bottom coin up, so each coin covers the top face of the one beneath.
        // Centres rise by one thickness: 126, 113, down to y = 61 for the sixth.
        for (int i = 0; i < count; i++)
        {
            // Stacked a little untidily, as real coins sit.
            var centre = baseCentre + new Vector2(MathF.Sin(i * 2.1f) * 4f, -i * thickness);
            // Two ellipses joined by a box give the outline of a short upright cylinder.
            var side = Shape.Ellipse(centre, new Vector2(rx, ry)).Union(Shape.Box(new Rect(centre.X - rx, centre.Y - thickness, rx * 2, thickness)))
                .Union(Shape.Ellipse(centre - new Vector2(0, thickness), new Vector2(rx, ry)));
            c.Fill(side, Paints.Linear(centre - new Vector2(rx, 0), centre + new Vector2(rx, 0), (0f, GoldDark), (0.3f, Gold), (0.55f, GoldLight), (1f, GoldDeep)));
            for (int k = -10; k <= 10; k++)
            {
                float x = centre.X + k * rx / 11f;
                // Drop from the ellipse's centre to its front edge at this x, so the ridges follow
                // the curve: 22 at k = 0, about 9.2 at k = ±10. Dividing by 11 keeps the outermost
                // ridges inside the silhouette.
                float dy = ry * MathF.Sqrt(MathF.Max(0f, 1f - MathF.Pow(k / 11f, 2f)));
                c.Fill(Shape.Line(new Vector2(x, centre.Y - thickness + dy + 1f), new Vector2(x, centre.Y + dy - 1f), 1.2f), GoldDeep.WithAlpha(0.35f));
            }
            var top = centre - new Vector2(0, thickness);
            c.Fill(Shape.Ellipse(top, new Vector2(rx, ry)), Paints.Linear(top - new Vector2(rx, ry), top + new Vector2(rx, ry), (0f, GoldLight), (0.6f, Gold), (1f, GoldDark)));
            c.Fill(Shape.Ellipse(top, new Vector2(rx * 0.78f, ry * 0.78f)).Subtract(Shape.Ellipse(top, new Vector2(rx * 0.74f, ry * 0.74f))), GoldDark.WithAlpha(0.6f));
            if (i == count - 1)
            {
                var squashed = StarPoints(top, rx * 0.42f, ry * 0.42f, 0.43f);
                c.Fill(Shape.Polygon(squashed).Translate(new Vector2(1, 1.5f)), GoldDeep.WithAlpha(0.5f), softness: 1.5f);
                c.Fill(Shape.Polygon(squashed), new Color(255, 236, 150));
                c.Fill(Shape.Ellipse(top - new Vector2(rx * 0.3f, ry * 0.35f), new Vector2(rx * 0.35f, ry * 0.22f)), new Color(255, 255, 255, 110), softness: 6f);
            }
        }
        return c.ToTexture("Coin Stack", mipmaps: true);
    }

    private static Shape Star(Vector2 centre, float outer, float inner) => Shape.Polygon(StarPoints(centre, outer, outer, inner / outer));

    /// <summary>
    /// Separate radii let the star be flattened to match a coin seen at a slant. Points step by 36°
    /// from the top, even ones outer and odd ones scaled by innerRatio; i = 5 is the notch straight
    /// below the centre.
    /// </summary>
    private static Vector2[] StarPoints(Vector2 centre, float rx, float ry, float innerRatio)
    {
        var points = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2f + i * MathF.PI / 5f;
            float k = i % 2 == 0 ? 1f : innerRatio;
            points[i] = centre + new Vector2(MathF.Cos(a) * rx * k, MathF.Sin(a) * ry * k);
        }
        return points;
    }
}
