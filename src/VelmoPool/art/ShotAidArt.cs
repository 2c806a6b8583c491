using System.Numerics;
using Velmo.Engine;

namespace VelmoPool.Art;

/// <summary>The aiming aids: ghost balls, guideline pieces and the cue-ball spin picture with its dot.</summary>
internal static class ShotAidArt
{
    /// <summary>The ghost ball where the cue ball will touch: a pale disc with a bright rim, drawn at the cue ball's size.</summary>
    public static Texture GhostBall(bool allowed)
    {
        const int size = 128;
        var c = new PixelCanvas(size, size);
        var centre = c.Centre;
        float r = size / 2f - 3f;
        var tint = allowed ? new Color(255, 255, 255) : new Color(255, 70, 70);
        c.Fill(Shape.Circle(centre, r), Paints.Radial(centre, r, (0f, tint.WithAlpha(0.10f)), (0.75f, tint.WithAlpha(0.22f)), (1f, tint.WithAlpha(0.38f))));
        c.Fill(Shape.Ring(centre, r - 3f, 5f), tint.WithAlpha(0.95f));
        c.Fill(Shape.Ring(centre, r - 11f, 2f), tint.WithAlpha(0.35f));
        if (!allowed)
        {
            float arm = r * 0.5f;
            var cross = Shape.Line(centre - new Vector2(arm), centre + new Vector2(arm), 14f)
                .Union(Shape.Line(centre + new Vector2(-arm, arm), centre + new Vector2(arm, -arm), 14f));
            c.Fill(cross.Grow(3f), new Color(90, 0, 0), 0.5f, softness: 3f);
            c.Fill(cross, new Color(235, 40, 40));
            c.Fill(cross.Grow(-4f), new Color(255, 120, 110));
        }
        return c.ToTexture(allowed ? "Ghost Ball Allowed" : "Ghost Ball Restricted", mipmaps: true);
    }

    /// <summary>A piece of guideline running along +x: a bright core with a soft glow; stretch it along x.</summary>
    public static Texture GuideLine()
    {
        var c = new PixelCanvas(64, 16);
        c.Fill(Shape.Box(new Rect(-8, 2, 80, 12)), new Color(255, 255, 255, 70), softness: 5f);
        c.Fill(Shape.Box(new Rect(-8, 6, 80, 4)), new Color(255, 255, 255, 245));
        return c.ToTexture("Guide Line");
    }

    /// <summary>One dot of a dotted guideline, tiling along +x.</summary>
    public static Texture GuideDots()
    {
        var c = new PixelCanvas(32, 16);
        c.Fill(Shape.Circle(new Vector2(16, 8), 6f), new Color(255, 255, 255, 80), softness: 4f);
        c.Fill(Shape.Circle(new Vector2(16, 8), 4f), Color.White);
        return c.ToTexture("Guide Dots");
    }

    /// <summary>An arrow head pointing to +x, for the end of a direction line.</summary>
    public static Texture GuideArrow()
    {
        var c = new PixelCanvas(48, 48);
        var head = Shape.Polygon(new(40, 24), new(10, 8), new(18, 24), new(10, 40)).Grow(1.5f);
        c.Fill(head.Translate(new Vector2(1, 2)), new Color(0, 0, 0, 110), softness: 4f);
        c.Fill(head, Color.White);
        return c.ToTexture("Guide Arrow", mipmaps: true);
    }

    /// <summary>The large cue-ball picture of the spin knob: a lit ivory ball with an aiming cross and rings.</summary>
    public static Texture SpinBall()
    {
        const int size = 256;
        var c = new PixelCanvas(size, size);
        var centre = c.Centre;
        float r = size / 2f - 6f;
        c.Fill(Shape.Circle(centre + new Vector2(0, 4), r + 2f), new Color(0, 0, 0, 120), softness: 8f);
        var ball = Shape.Circle(centre, r);
        c.Fill(ball, Paints.Radial(centre - new Vector2(r * 0.32f, r * 0.38f), r * 1.55f,
            (0f, new Color(255, 255, 252)), (0.45f, new Color(240, 236, 224)), (0.85f, new Color(196, 190, 176)), (1f, new Color(150, 146, 136))));
        var guide = new Color(120, 126, 140, 150);
        c.Fill(Shape.Ring(centre, r * 0.5f, 2f), guide);
        c.Fill(Shape.Ring(centre, r * 0.86f, 2f), guide.WithAlpha(0.35f));
        c.Fill(Shape.Box(centre, new Vector2(r * 1.7f, 2f), 1f, 0f), guide);
        c.Fill(Shape.Box(centre, new Vector2(2f, r * 1.7f), 1f, 0f), guide);
        c.Fill(Shape.Circle(centre - new Vector2(r * 0.38f, r * 0.42f), r * 0.26f), new Color(255, 255, 255, 150), softness: r * 0.22f);
        c.Fill(Shape.Ring(centre, r - 1.5f, 3f), new Color(110, 106, 98, 160));
        return c.ToTexture("Spin Ball", mipmaps: true);
    }

    /// <summary>The red dot that marks where the cue tip meets the ball.</summary>
    public static Texture SpinDot()
    {
        const int size = 64;
        var c = new PixelCanvas(size, size);
        var centre = c.Centre;
        float r = size / 2f - 6f;
        c.Fill(Shape.Circle(centre + new Vector2(0, 2), r + 1f), new Color(0, 0, 0, 140), softness: 5f);
        c.Fill(Shape.Circle(centre, r), Color.White);
        c.Fill(Shape.Circle(centre, r - 5f), Paints.Radial(centre - new Vector2(r * 0.3f, r * 0.35f), r * 1.3f,
            (0f, new Color(255, 110, 110)), (0.5f, new Color(222, 30, 42)), (1f, new Color(140, 10, 20))));
        c.Fill(Shape.Ellipse(centre - new Vector2(r * 0.25f, r * 0.38f), new Vector2(r * 0.34f, r * 0.2f), -20f), new Color(255, 255, 255, 150), softness: 3f);
        return c.ToTexture("Spin Dot", mipmaps: true);
    }
}
