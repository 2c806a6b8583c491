using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;

namespace VelmoPool.Art;

/// <summary>
/// The pieces of the match screen's top band: the players' card plates, the medallion that frames an avatar inside
/// its shot-clock ring, the tray of the remaining-ball row, the prize plate and the round corner buttons. Painted at
/// twice the size they are shown (<see cref="SliceScale"/>), so they stay crisp on large windows.
/// </summary>
internal static class MatchHudArt
{
    /// <summary>Reference pixels per sprite pixel for every sliced piece here.</summary>
    public const float SliceScale = 0.5f;

    /// <summary>Sprite pixels of soft shadow painted outside a plate's face, on every side.</summary>
    public const float PlatePadding = 24f;

    /// <summary>Diameter of the avatar medallion in sprite pixels; shown at <see cref="SliceScale"/>.</summary>
    public const int MedallionSize = 176;

    /// <summary>Radii, as fractions of the medallion's radius: the avatar's round window, and the clock ring's inner edge.</summary>
    public const float AvatarWindow = 0.655f;
    public const float RingInner = 0.845f;

    private const float PlateRadius = 62f;
    private static readonly Color Navy = new(30, 37, 56), NavyDeep = new(13, 16, 26);
    private static readonly Color GoldLight = new(255, 226, 150), Gold = new(214, 164, 72), GoldDark = new(120, 82, 30);

    private static readonly Lazy<Sprite> Plate = ArtCache.Whole(() => PaintPlate("Hud Card Plate", goldRim: false));
    private static readonly Lazy<Sprite> PrizePlateSprite = ArtCache.Whole(() => PaintPlate("Hud Prize Plate", goldRim: true));
    private static readonly Lazy<Sprite> Glow = ArtCache.Whole(() => PaintGlow());
    private static readonly Lazy<Sprite> Medallion = ArtCache.Whole(() => PaintMedallion());
    private static readonly Lazy<Sprite> Gloss = ArtCache.Whole(() => PaintRingGloss());
    private static readonly Lazy<Sprite> Tray = ArtCache.Whole(() => PaintSlotTray());
    private static readonly Lazy<Sprite> Button = ArtCache.Whole(() => PaintRoundButton());
    private static readonly Lazy<Sprite> Shade = ArtCache.Whole(() => PaintBandShade());
    private static readonly Lazy<Sprite> Nobody = ArtCache.Whole(() => PaintAvatarPlaceholder());

    /// <summary>A card's plate: dark blue glass with a lit upper rim and a soft shadow (sliced by <see cref="PlateBorder"/>).</summary>
    public static Sprite CardPlate => Plate.Value;

    /// <summary>The prize's plate: the card's glass with a gold rim.</summary>
    public static Sprite PrizePlate => PrizePlateSprite.Value;

    /// <summary>Slice borders of both plates, shadow padding included.</summary>
    public static SliceBorder PlateBorder => new(PlatePadding + PlateRadius + 2f);

    /// <summary>A white outline with a soft outer glow, the card plate's shape; tinted, it marks the player on turn.</summary>
    public static Sprite CardGlow => Glow.Value;

    /// <summary>The frame round an avatar: covers the picture's corners outside its round window, with the clock ring's groove outside.</summary>
    public static Sprite AvatarMedallion => Medallion.Value;

    /// <summary>A glassy highlight over the clock ring, drawn above the ring's colour.</summary>
    public static Sprite RingGloss => Gloss.Value;

    /// <summary>The sunk pill the remaining balls sit in (sliced by <see cref="TrayBorder"/>).</summary>
    public static Sprite SlotTray => Tray.Value;

    public static SliceBorder TrayBorder => new(30f);

    /// <summary>A round dark-glass button face with a lit rim (128×128); the icon goes on top.</summary>
    public static Sprite RoundButton => Button.Value;

    /// <summary>A plain head-and-shoulders outline (128×128) shown until the player's own avatar arrives.</summary>
    public static Sprite AvatarPlaceholder => Nobody.Value;

    /// <summary>Black fading from the top of the screen to nothing (8×256): lifts the top band off the floor.</summary>
    public static Sprite BandShade => Shade.Value;

    private static Texture PaintPlate(string name, bool goldRim)
    {
        // The face is 2 × radius + a stretchable middle; the padding holds the shadow.
        float pad = PlatePadding, r = PlateRadius;
        int w = (int)(2 * (pad + r) + 16), h = (int)(2 * (pad + r) + 16);
        var c = new PixelCanvas(w, h);
        var face = new Rect(pad, pad, w - 2 * pad, h - 2 * pad);
        var body = Shape.Box(face, r);
        c.Fill(body.Translate(new Vector2(0, 7)), new Color(0, 0, 0, 150), softness: 20f);
        c.Fill(body, Paints.Vertical(face.Y, face.YMax, (0f, Navy.WithAlpha(0.96f)), (0.55f, new Color(20, 25, 40, 245)), (1f, NavyDeep.WithAlpha(0.97f))));
        // A faint sheen over the upper half, as on curved glass.
        var sheen = Shape.Box(new Rect(face.X + 10, face.Y + 6, face.Width - 20, face.Height * 0.42f), r - 8);
        c.Fill(sheen, Paints.Vertical(face.Y, face.Y + face.Height * 0.45f, (0f, new Color(255, 255, 255, 26)), (1f, new Color(255, 255, 255, 0))), softness: 4f);
        var rim = body.Subtract(Shape.Box(face.Inflate(-3f), r - 3f));
        if (goldRim)
        {
            c.Fill(rim, Paints.Vertical(face.Y, face.YMax, (0f, GoldLight), (0.5f, Gold), (1f, GoldDark)));
            c.Fill(Shape.Box(face.Inflate(-3f), r - 3f).Subtract(Shape.Box(face.Inflate(-5f), r - 5f)), new Color(0, 0, 0, 110));
        }
        else
        {
            c.Fill(rim, Paints.Vertical(face.Y, face.YMax, (0f, new Color(255, 255, 255, 84)), (0.5f, new Color(255, 255, 255, 22)), (1f, new Color(255, 255, 255, 12))));
        }
        return c.ToTexture(name, mipmaps: true);
    }

    private static Texture PaintGlow()
    {
        float pad = PlatePadding, r = PlateRadius;
        int w = (int)(2 * (pad + r) + 16), h = w;
        var c = new PixelCanvas(w, h);
        var face = new Rect(pad, pad, w - 2 * pad, h - 2 * pad);
        var body = Shape.Box(face, r);
        var outline = body.Subtract(Shape.Box(face.Inflate(-4f), r - 4f));
        c.Fill(body.Grow(6f).Subtract(body.Grow(-2f)), new Color(255, 255, 255, 110), softness: 14f);
        c.Fill(outline, Color.White);
        return c.ToTexture("Hud Card Glow", mipmaps: true);
    }

    private static Texture PaintMedallion()
    {
        int size = MedallionSize;
        var c = new PixelCanvas(size, size);
        var m = c.Centre;
        float outer = size / 2f - 1f;
        float window = outer * AvatarWindow, ringIn = outer * RingInner;
        c.Fill(Shape.Circle(m + new Vector2(0, 4), outer), new Color(0, 0, 0, 130), softness: 10f);
        var frame = Shape.Circle(m, outer).Subtract(Shape.Circle(m, window));
        c.Fill(frame, Paints.Linear(m - new Vector2(outer * 0.6f, outer), m + new Vector2(outer * 0.6f, outer), (0f, new Color(46, 54, 78)), (1f, new Color(16, 19, 30))));
        // The clock ring's groove: sunk, with its shadow on the upper inside.
        var groove = Shape.Ring(m, (ringIn + outer) / 2f, outer - ringIn);
        c.Fill(groove, new Color(7, 9, 15));
        c.Fill(groove.Intersect(Shape.Circle(m + new Vector2(0, 5), ringIn + 2f).Subtract(Shape.Circle(m, ringIn + 1f))), new Color(0, 0, 0, 180), softness: 3f);
        // A gold bead round the avatar's window.
        var bead = Shape.Ring(m, window + 3.5f, 7f);
        c.Fill(bead, Paints.Linear(m - new Vector2(window, window), m + new Vector2(window, window), (0f, GoldLight), (0.45f, Gold), (1f, GoldDark)));
        c.Fill(Shape.Ring(m, window + 0.5f, 1.5f), new Color(0, 0, 0, 150));
        c.Fill(Shape.Ring(m, outer - 1f, 2f), new Color(255, 255, 255, 40));
        return c.ToTexture("Hud Avatar Medallion", mipmaps: true);
    }

    private static Texture PaintRingGloss()
    {
        int size = MedallionSize;
        var c = new PixelCanvas(size, size);
        var m = c.Centre;
        float outer = size / 2f - 1f, ringIn = outer * RingInner;
        var band = Shape.Ring(m, (ringIn + outer) / 2f, outer - ringIn - 1f);
        // Light from the upper left: a bright streak on that side of the ring, a faint one opposite.
        c.Fill(band.Intersect(Shape.Circle(m + new Vector2(-outer * 0.55f, -outer * 0.65f), outer * 0.75f)), new Color(255, 255, 255, 110), softness: 18f);
        c.Fill(band.Intersect(Shape.Circle(m + new Vector2(outer * 0.7f, outer * 0.75f), outer * 0.5f)), new Color(255, 255, 255, 36), softness: 16f);
        c.Fill(Shape.Ring(m, ringIn + 1f, 2f), new Color(0, 0, 0, 90));
        return c.ToTexture("Hud Ring Gloss", mipmaps: true);
    }

    private static Texture PaintSlotTray()
    {
        const int w = 120, h = 64;
        const float r = 30f;
        var c = new PixelCanvas(w, h);
        var rect = new Rect(2, 2, w - 4, h - 4);
        var body = Shape.Box(rect, r);
        c.Fill(body, Paints.Vertical(rect.Y, rect.YMax, (0f, new Color(3, 4, 8, 235)), (1f, new Color(10, 12, 20, 220))));
        // Sunk: a shadow under the top edge and a light lip along the bottom.
        c.Fill(body.Subtract(body.Translate(new Vector2(0, 6))), new Color(0, 0, 0, 200), softness: 5f);
        c.Fill(body.Subtract(Shape.Box(rect.Inflate(-2f), r - 2f)).Intersect(Shape.Box(new Rect(0, h * 0.55f, w, h))), new Color(255, 255, 255, 46));
        return c.ToTexture("Hud Slot Tray", mipmaps: true);
    }

    private static Texture PaintRoundButton()
    {
        const int size = 128;
        var c = new PixelCanvas(size, size);
        var m = c.Centre;
        float r = size / 2f - 8f;
        c.Fill(Shape.Circle(m + new Vector2(0, 4), r), new Color(0, 0, 0, 150), softness: 10f);
        c.Fill(Shape.Circle(m, r), Paints.Vertical(m.Y - r, m.Y + r, (0f, new Color(50, 60, 88)), (0.55f, new Color(26, 32, 50)), (1f, new Color(14, 17, 28))));
        c.Fill(Shape.Ellipse(m - new Vector2(0, r * 0.45f), new Vector2(r * 0.7f, r * 0.38f)), new Color(255, 255, 255, 30), softness: 8f);
        c.Fill(Shape.Ring(m, r - 1.5f, 3f), Paints.Vertical(m.Y - r, m.Y + r, (0f, new Color(255, 255, 255, 110)), (0.6f, new Color(255, 255, 255, 30)), (1f, new Color(255, 255, 255, 16))));
        return c.ToTexture("Hud Round Button", mipmaps: true);
    }

    private static Texture PaintAvatarPlaceholder()
    {
        const int size = 128;
        var c = new PixelCanvas(size, size);
        c.Fill(Shape.Box(new Rect(0, 0, size, size)), Paints.Vertical(0, size, (0f, new Color(58, 68, 94)), (1f, new Color(30, 36, 54))));
        var figure = new Color(132, 146, 176);
        c.Fill(Shape.Circle(new Vector2(64, 50), 22f), figure);
        c.Fill(Shape.Ellipse(new Vector2(64, 120), new Vector2(44, 36)), figure);
        return c.ToTexture("Hud Avatar Placeholder", mipmaps: true);
    }

    private static Texture PaintBandShade()
    {
        const int w = 8, h = 256;
        var c = new PixelCanvas(w, h);
        c.Fill(Shape.Box(new Rect(-4, 0, w + 8, h)), p =>
        {
            float t = p.Y / h;
            // Smooth falloff, so no edge shows where the shade ends.
            float a = 0.78f * MathF.Pow(1f - t, 2.2f);
            return new Vector4(0.01f, 0.015f, 0.03f, a);
        });
        return c.ToTexture("Hud Band Shade");
    }
}
