using System.Numerics;
using Velmo.Engine;
using VelmoPool.Art;

namespace VelmoPool.Hud;

/// <summary>
/// The pictures of the shooting controls that the art catalogue does not hold: the power strip's frame and glow, the
/// stick standing upright, the meter's points and the tutorial's arrow and highlight. Painted once, on first use.
/// </summary>
internal static class ShotControlArt
{
    public const int StripWidth = 88;
    public const int StripHeight = 440;
    public const float GrooveWidth = 44f;
    public const float GrooveInset = 18f;

    private static readonly Lazy<Sprite> Frame = ArtCache.Whole(() => PaintFrame());
    private static readonly Lazy<Sprite> Glow = ArtCache.Whole(() => PaintGlow());
    private static readonly Lazy<Sprite> Stick = ArtCache.Whole(() => Upright(GameArt.Cue(1).Texture!));
    private static readonly Lazy<Sprite> PointFilled = ArtCache.Whole(() => PaintPoint(filled: true));
    private static readonly Lazy<Sprite> PointEmpty = ArtCache.Whole(() => PaintPoint(filled: false));
    private static readonly Lazy<Sprite> Arrow = ArtCache.Whole(() => PaintArrow());
    private static readonly Lazy<Sprite> Highlight = ArtCache.Whole(() => PaintHighlight());
    private static readonly Lazy<Sprite> Switch = ArtCache.Whole(() => PaintSwitchOn());

    /// <summary>The strip's body: a dark glass panel with a groove for the stick and a power scale (88×440).</summary>
    public static Sprite PowerFrame => Frame.Value;

    /// <summary>The groove's warm glow, yellow at the top to red at full pull; its alpha follows the power.</summary>
    public static Sprite PowerGlow => Glow.Value;

    /// <summary>A cue stick standing upright, tip at the top (36×1024).</summary>
    public static Sprite UprightStick => Stick.Value;

    public static Sprite MeterPointFilled => PointFilled.Value;
    public static Sprite MeterPointEmpty => PointEmpty.Value;

    /// <summary>Two chevrons pointing down: "pull the stick" (64×96).</summary>
    public static Sprite TutorialArrow => Arrow.Value;

    /// <summary>A glowing gold outline that fits round the strip with a 16-pixel border (120×472).</summary>
    public static Sprite TutorialHighlight => Highlight.Value;

    /// <summary>A switch in its "on" look: a green track with the white knob at the right (80×40).</summary>
    public static Sprite SwitchOn => Switch.Value;

    private static Texture PaintFrame()
    {
        var c = new PixelCanvas(StripWidth, StripHeight);
        var outer = new Rect(2, 2, StripWidth - 4, StripHeight - 4);
        c.Fill(Shape.Box(outer, 24f).Translate(new Vector2(0, 2)), new Color(0, 0, 0, 120), softness: 4f);
        c.Fill(Shape.Box(outer, 24f), Paints.Vertical(outer.Y, outer.YMax,
            (0f, new Color(52, 60, 82, 240)), (0.5f, new Color(30, 35, 50, 240)), (1f, new Color(18, 21, 32, 240))));
        c.Fill(Shape.Box(outer, 24f).Subtract(Shape.Box(outer.Inflate(-1.5f), 22.5f)), Paints.Vertical(outer.Y, outer.YMax,
            (0f, new Color(255, 255, 255, 90)), (0.4f, new Color(255, 255, 255, 30)), (1f, new Color(255, 255, 255, 14))));

        var groove = GrooveRect;
        c.Fill(Shape.Box(groove.Inflate(2f), 20f), new Color(255, 255, 255, 26));
        c.Fill(Shape.Box(groove, 18f), Paints.Vertical(groove.Y, groove.YMax, (0f, new Color(6, 8, 13)), (1f, new Color(12, 14, 22))));
        // Inner shadow along the groove's top edge makes it read as cut into the panel.
        c.Fill(Shape.Box(groove, 18f).Subtract(Shape.Box(groove, 18f).Translate(new Vector2(0, 5))), new Color(0, 0, 0, 160), softness: 4f);

        // The power scale on both sides of the groove: a long mark every quarter, short ones between.
        for (int i = 0; i <= 20; i++)
        {
            float y = groove.Y + 14f + (groove.Height - 28f) * i / 20f;
            bool major = i % 5 == 0;
            float length = major ? 8f : 4f;
            var mark = new Color(255, 255, 255, (byte)(major ? 110 : 55));
            c.Fill(Shape.Line(new Vector2(groove.X - 5f - length, y), new Vector2(groove.X - 5f, y), major ? 2f : 1.4f), mark);
            c.Fill(Shape.Line(new Vector2(groove.XMax + 5f, y), new Vector2(groove.XMax + 5f + length, y), major ? 2f : 1.4f), mark);
        }
        return c.ToTexture("Power Frame", mipmaps: true);
    }

    /// <summary>The groove in the frame's pixels; the glow and the stick live inside it.</summary>
    public static Rect GrooveRect => new((StripWidth - GrooveWidth) / 2f, GrooveInset, GrooveWidth, StripHeight - 2 * GrooveInset);

    private static Texture PaintGlow()
    {
        var groove = GrooveRect;
        var c = new PixelCanvas((int)groove.Width, (int)groove.Height);
        var area = new Rect(0, 0, c.Width, c.Height);
        var heat = Paints.Vertical(0, c.Height,
            (0f, new Color(255, 246, 170)), (0.3f, new Color(255, 200, 60)), (0.65f, new Color(255, 128, 36)), (1f, new Color(244, 52, 46)));
        c.Fill(Shape.Box(area.Inflate(-2f), 17f), heat, opacity: 0.8f, softness: 5f);
        c.Fill(Shape.Box(area.Inflate(-7f), 12f), heat, opacity: 1f, softness: 6f);
        // A pale core down the middle, where the light is strongest.
        c.Fill(Shape.Box(new Rect(area.Center.X - 5f, 10f, 10f, area.Height - 20f), 5f), new Color(255, 252, 230), opacity: 0.55f, softness: 6f);
        return c.ToTexture("Power Glow", mipmaps: true);
    }

    /// <summary>The horizontal stick turned a quarter round so its tip points up; the light then comes from the left.</summary>
    private static Texture Upright(Texture lying)
    {
        var standing = new Texture(lying.Name + " Upright", lying.Height, lying.Width) { Mipmaps = true };
        for (int y = 0; y < standing.Height; y++)
            for (int x = 0; x < standing.Width; x++)
                standing[x, y] = lying[lying.Width - 1 - y, x];
        standing.MarkChanged();
        return standing;
    }

    private static Texture PaintPoint(bool filled)
    {
        const int w = 30, h = 16;
        var c = new PixelCanvas(w, h);
        var pill = new Rect(1, 1, w - 2, h - 2);
        if (filled)
        {
            c.Fill(Shape.Box(pill, 7f), Paints.Vertical(pill.Y, pill.YMax,
                (0f, new Color(150, 240, 120)), (0.5f, new Color(70, 196, 74)), (1f, new Color(34, 130, 52))));
            c.Fill(Shape.Box(new Rect(pill.X + 4, pill.Y + 2, pill.Width - 8, 4), 2f), new Color(255, 255, 255, 120), softness: 1.5f);
            c.Fill(Shape.Box(pill, 7f).Subtract(Shape.Box(pill.Inflate(-1f), 6f)), new Color(20, 80, 30, 160));
        }
        else
        {
            c.Fill(Shape.Box(pill, 7f), Paints.Vertical(pill.Y, pill.YMax, (0f, new Color(10, 12, 18, 220)), (1f, new Color(34, 38, 52, 220))));
            c.Fill(Shape.Box(pill, 7f).Subtract(Shape.Box(pill.Inflate(-1f), 6f)), new Color(255, 255, 255, 40));
        }
        return c.ToTexture(filled ? "Meter Point Filled" : "Meter Point Empty", mipmaps: true);
    }

    private static Texture PaintArrow()
    {
        const int w = 64, h = 96;
        var c = new PixelCanvas(w, h);
        for (int i = 0; i < 2; i++)
        {
            float top = 12f + i * 34f;
            var chevron = Shape.Line(new Vector2(12, top), new Vector2(32, top + 22), 11f)
                .Union(Shape.Line(new Vector2(32, top + 22), new Vector2(52, top), 11f));
            c.Fill(chevron.Translate(new Vector2(0, 3)), new Color(0, 0, 0, 110), softness: 4f);
            c.Fill(chevron, Paints.Vertical(top - 6, top + 28, (0f, new Color(255, 246, 170)), (1f, new Color(250, 196, 40))), opacity: i == 0 ? 0.7f : 1f);
        }
        return c.ToTexture("Tutorial Arrow", mipmaps: true);
    }

    private static Texture PaintHighlight()
    {
        const int w = StripWidth + 32, h = StripHeight + 32;
        var c = new PixelCanvas(w, h);
        var frame = new Rect(16, 16, StripWidth, StripHeight);
        var gold = new Color(255, 206, 60);
        c.Fill(Shape.Box(frame.Inflate(6f), 30f).Subtract(Shape.Box(frame.Inflate(-2f), 22f)), gold.WithAlpha(0.45f), softness: 10f);
        c.Fill(Shape.Box(frame.Inflate(3f), 27f).Subtract(Shape.Box(frame.Inflate(0.5f), 24.5f)), gold);
        return c.ToTexture("Tutorial Highlight", mipmaps: true);
    }

    private static Texture PaintSwitchOn()
    {
        const int w = 80, h = 40;
        var c = new PixelCanvas(w, h);
        var track = new Rect(0, 0, w, h);
        c.Fill(Shape.Box(track, 20f), Paints.Vertical(0, h, (0f, new Color(96, 214, 96)), (1f, new Color(40, 150, 58))));
        c.Fill(Shape.Box(track, 20f).Subtract(Shape.Box(track.Inflate(-1.5f), 18.5f)), new Color(255, 255, 255, 70));
        var knob = new Vector2(w - 20f, h / 2f);
        c.Fill(Shape.Circle(knob + new Vector2(0, 2), 15f), new Color(0, 0, 0, 90), softness: 4f);
        c.Fill(Shape.Circle(knob, 15f), Paints.Vertical(knob.Y - 15f, knob.Y + 15f, (0f, Color.White), (1f, new Color(222, 228, 236))));
        return c.ToTexture("Switch On", mipmaps: true);
    }
}
