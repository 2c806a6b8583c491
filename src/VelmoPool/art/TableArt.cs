using System.Numerics;
using Velmo.Engine;

namespace VelmoPool.Art;

/// <summary>
/// The table's measurements in metres as seen from above: the playing area (cushion nose to cushion nose), the
/// cushions, the wooden rails and the pockets. The defaults are those of the physics' nine-foot table: its pocket
/// mouths (between the jaw points), facing angles, hole radii and how far each hole sits behind its mouth.
/// <see cref="PixelsPerMetre"/> sets the picture's scale.
/// </summary>
public sealed record TableLayout
{
    /// <summary>A nine-foot table at the table camera's default scale of 400 pixels per metre.</summary>
    public static TableLayout Standard { get; } = new();

    public float PlayingLength { get; init; } = 2.54f;
    public float PlayingWidth { get; init; } = 1.27f;
    public float CushionWidth { get; init; } = 0.05f;
    public float RailWidth { get; init; } = 0.11f;
    public float CornerMouth { get; init; } = 0.114f;
    public float SideMouth { get; init; } = 0.127f;

    /// <summary>Angle in degrees inside the cushion rubber between the nose and a pocket's facing.</summary>
    public float CornerFacingAngle { get; init; } = 142f;

    public float SideFacingAngle { get; init; } = 104f;
    public float CornerHoleRadius { get; init; } = 0.06f;
    public float SideHoleRadius { get; init; } = 0.065f;

    /// <summary>Distance from the middle of a pocket's mouth to the centre of its hole, into the pocket.</summary>
    public float CornerHoleSetBack { get; init; } = 0.095f;

    public float SideHoleSetBack { get; init; } = 0.073f;
    public float PixelsPerMetre { get; init; } = 400f;

    public float Border => CushionWidth + RailWidth;
    public int PixelWidth => (int)MathF.Round((PlayingLength + 2f * Border) * PixelsPerMetre);
    public int PixelHeight => (int)MathF.Round((PlayingWidth + 2f * Border) * PixelsPerMetre);

    /// <summary>The playing area inside the picture, in pixels from its top-left corner.</summary>
    public Rect PlayingArea => new(Border * PixelsPerMetre, Border * PixelsPerMetre, PlayingLength * PixelsPerMetre, PlayingWidth * PixelsPerMetre);

    /// <summary>Centres of the six pocket holes in pixels: the four corners (top-left, top-right, bottom-left, bottom-right), then the two sides (top, bottom).</summary>
    public Vector2[] PocketCentres
    {
        get
        {
            var a = PlayingArea;
            float half = CornerMouth / MathF.Sqrt(2f) / 2f * PixelsPerMetre;
            float corner = CornerHoleSetBack * PixelsPerMetre / MathF.Sqrt(2f) - half;
            float side = SideHoleSetBack * PixelsPerMetre;
            return new[]
            {
                new Vector2(a.X - corner, a.Y - corner), new Vector2(a.XMax + corner, a.Y - corner),
                new Vector2(a.X - corner, a.YMax + corner), new Vector2(a.XMax + corner, a.YMax + corner),
                new Vector2(a.Center.X, a.Y - side), new Vector2(a.Center.X, a.YMax + side),
            };
        }
    }

    /// <summary>Hole radius of pocket <paramref name="index"/> of <see cref="PocketCentres"/>, in pixels.</summary>
    public float PocketRadius(int index) => (index < 4 ? CornerHoleRadius : SideHoleRadius) * PixelsPerMetre;

    /// <summary>The same table at another scale.</summary>
    public TableLayout AtScale(float pixelsPerMetre) => this with { PixelsPerMetre = pixelsPerMetre };
}

/// <summary>
/// Paints the table from above: felt, cushions with their shadow on the cloth, rails of grained wood with
/// mother-of-pearl diamonds, and six pockets with leather liners.
/// </summary>
internal static class TableArt
{
    private static readonly Color WoodDark = new(64, 30, 12), WoodLight = new(160, 96, 48);
    private static readonly Color Leather = new(30, 22, 18);

    /// <summary>The rails with their diamonds and the six pockets; the cloth and cushion area is left clear.</summary>
    public static PixelCanvas PaintFrame(TableLayout layout, int seed)
    {
        int w = layout.PixelWidth, h = layout.PixelHeight;
        float ppm = layout.PixelsPerMetre;
        var c = new PixelCanvas(w, h);
        var clothRect = layout.PlayingArea.Inflate(layout.CushionWidth * ppm);
        var outline = Shape.Box(new Rect(0, 0, w, h), ppm * 0.05f);
        var clothEdge = Shape.Box(clothRect);
        var wood = outline.Subtract(clothEdge);
        float rail = layout.RailWidth * ppm;

        // Wood: grain runs along each rail, so the side rails turn it by a quarter.
        var grain = new Noise(seed, 64);
        c.Fill(wood, p =>
        {
            bool side = p.X < clothRect.X || p.X > clothRect.XMax;
            float along = side ? p.Y : p.X, across = side ? p.X : p.Y;
            float g = grain.Fractal(along * 0.004f, across * 0.09f + grain.At(along * 0.01f, 1f) * 1.5f, 4);
            float ring = 0.5f + 0.5f * MathF.Sin(across * 0.35f + g * 9f);
            var col = Vector4.Lerp(Paints.ToVector(WoodDark), Paints.ToVector(WoodLight), 0.25f + 0.55f * g + 0.15f * ring);
            // Bevel: the rail rounds off towards both of its edges, with a varnish sheen along its crown.
            float toOuter = MathF.Min(MathF.Min(p.X, w - p.X), MathF.Min(p.Y, h - p.Y));
            float toInner = clothEdge.Distance(p);
            float bevel = MathF.Min(Math.Clamp(toOuter / (rail * 0.35f), 0f, 1f), Math.Clamp(toInner / (rail * 0.25f), 0f, 1f));
            float sheen = 0.16f * MathF.Exp(-MathF.Pow((toOuter / rail - 0.4f) / 0.18f, 2f));
            float light = (0.62f + 0.38f * MathF.Sqrt(bevel)) * (1f + sheen);
            return new Vector4(col.X * light, col.Y * light, col.Z * light, 1f);
        });
        c.Fill(outline.Subtract(outline.Grow(-3f)), new Color(255, 220, 180, 50));
        c.Fill(Shape.Box(clothRect.Inflate(3f)).Subtract(Shape.Box(clothRect)), new Color(30, 14, 6, 200));

        Diamonds(c, layout, clothRect);

        var pockets = layout.PocketCentres;
        for (int i = 0; i < pockets.Length; i++)
        {
            var m = pockets[i];
            float r = layout.PocketRadius(i);
            c.Fill(Shape.Circle(m, r * 1.32f).Intersect(wood.Grow(2f)), Paints.Radial(m, r * 1.32f, (0f, Leather), (0.78f, Leather), (0.9f, Paints.Shade(Leather, 2.8f)), (1f, Paints.Shade(Leather, 1.1f))));
            c.Fill(Shape.Circle(m, r), Paints.Radial(m + new Vector2(0, r * 0.2f), r, (0f, new Color(0, 0, 0)), (0.7f, new Color(8, 8, 10)), (1f, new Color(28, 26, 26))));
            c.Fill(Shape.Ring(m, r, 2f), new Color(0, 0, 0, 180));
        }
        return c;
    }

    /// <summary>The whole table: felt and cushions in <paramref name="cloth"/>, under the painted <paramref name="frame"/>.</summary>
    public static Texture PaintTable(TableLayout layout, ClothDesign cloth, PixelCanvas frame, int seed)
    {
        var c = new PixelCanvas(layout.PixelWidth, layout.PixelHeight);
        var play = layout.PlayingArea;
        var clothRect = play.Inflate(layout.CushionWidth * layout.PixelsPerMetre);
        var felt = ClothArt.Felt(cloth.Color, seed);
        var centre = play.Center;
        float reach = play.Width * 0.75f;
        c.Fill(Shape.Box(clothRect.Inflate(2f)), p =>
        {
            int tx = (int)p.X & (ClothArt.Size - 1), ty = (int)p.Y & (ClothArt.Size - 1);
            var f = felt[ty * ClothArt.Size + tx];
            // The lamp above lights the middle of the table a little more than its ends.
            float lamp = 1.08f - 0.22f * MathF.Pow(Vector2.Distance(p, centre) / reach, 2f);
            return new Vector4(f.R / 255f * lamp, f.G / 255f * lamp, f.B / 255f * lamp, 1f);
        });
        Cushions(c, layout, cloth.Color, clothRect);
        c.Draw(frame, 0, 0);
        return c.ToTexture($"Table {cloth.Name}", mipmaps: true);
    }

    private static void Cushions(PixelCanvas c, TableLayout layout, Color clothColor, Rect clothRect)
    {
        var play = layout.PlayingArea;
        float cw = layout.CushionWidth * layout.PixelsPerMetre;
        // Each cushion ends at the jaw points of its pockets, its facing running back into the rail at the facing angle.
        float ppm = layout.PixelsPerMetre;
        float cornerGap = layout.CornerMouth / MathF.Sqrt(2f) * ppm;
        float sideGap = layout.SideMouth / 2f * ppm;
        float cornerCut = cw / MathF.Tan((180f - layout.CornerFacingAngle) * MathF.PI / 180f);
        float sideCut = cw / MathF.Tan((180f - layout.SideFacingAngle) * MathF.PI / 180f);
        var cx = play.Center.X;
        var cushionShapes = new List<(Shape Shape, Vector2 Inward)>
        {
            (Cushion(new(play.X + cornerGap, play.Y), new(cx - sideGap, play.Y), new(0, -cw), cornerCut, sideCut), new(0, 1)),
            (Cushion(new(cx + sideGap, play.Y), new(play.XMax - cornerGap, play.Y), new(0, -cw), sideCut, cornerCut), new(0, 1)),
            (Cushion(new(play.X + cornerGap, play.YMax), new(cx - sideGap, play.YMax), new(0, cw), cornerCut, sideCut), new(0, -1)),
            (Cushion(new(cx + sideGap, play.YMax), new(play.XMax - cornerGap, play.YMax), new(0, cw), sideCut, cornerCut), new(0, -1)),
            (Cushion(new(play.X, play.Y + cornerGap), new(play.X, play.YMax - cornerGap), new(-cw, 0), cornerCut, cornerCut), new(1, 0)),
            (Cushion(new(play.XMax, play.Y + cornerGap), new(play.XMax, play.YMax - cornerGap), new(cw, 0), cornerCut, cornerCut), new(-1, 0)),
        };
        foreach (var (shape, inward) in cushionShapes)
        {
            // The shadow the cushion throws on the cloth.
            c.Fill(shape.Translate(inward * 5f), new Color(0, 0, 0, 90), softness: 7f);
        }
        var dark = Paints.ToVector(Paints.Shade(clothColor, 0.62f));
        var light = Paints.ToVector(Paints.Shade(clothColor, 1.18f));
        foreach (var (shape, inward) in cushionShapes)
        {
            c.Fill(shape, p =>
            {
                // 0 at the rail, 1 at the nose that the balls touch.
                float t = inward.X != 0
                    ? (inward.X > 0 ? (p.X - clothRect.X) / cw : (clothRect.XMax - p.X) / cw)
                    : (inward.Y > 0 ? (p.Y - clothRect.Y) / cw : (clothRect.YMax - p.Y) / cw);
                t = Math.Clamp(t, 0f, 1f);
                var col = Vector4.Lerp(dark, light, MathF.Pow(t, 0.7f));
                return col with { W = 1f };
            });
            c.Fill(shape.Subtract(shape.Grow(-1.5f)), new Color(255, 255, 255, 25));
        }
        c.Fill(Shape.Box(clothRect).Subtract(Shape.Box(clothRect.Inflate(-2f))), new Color(0, 0, 0, 120));
    }

    /// <summary>
    /// A cushion whose nose runs from <paramref name="a"/> to <paramref name="b"/>, reaching <paramref name="depth"/>
    /// towards the rail; its ends widen by <paramref name="cutA"/> and <paramref name="cutB"/> pixels at the rail.
    /// </summary>
    private static Shape Cushion(Vector2 a, Vector2 b, Vector2 depth, float cutA, float cutB)
    {
        var along = Vector2.Normalize(b - a);
        return Shape.Polygon(a, b, b + depth + along * cutB, a + depth - along * cutA);
    }

    private static void Diamonds(PixelCanvas c, TableLayout layout, Rect clothRect)
    {
        var play = layout.PlayingArea;
        float railMid = (clothRect.Y) / 2f;
        float size = layout.PixelsPerMetre * 0.014f;
        var spots = new List<Vector2>();
        for (int i = 1; i < 8; i++)
        {
            if (i == 4)
                continue;
            float x = play.X + play.Width * i / 8f;
            spots.Add(new Vector2(x, railMid));
            spots.Add(new Vector2(x, layout.PixelHeight - railMid));
        }
        for (int i = 1; i < 4; i++)
        {
            float y = play.Y + play.Height * i / 4f;
            spots.Add(new Vector2(clothRect.X / 2f, y));
            spots.Add(new Vector2(layout.PixelWidth - clothRect.X / 2f, y));
        }
        foreach (var s in spots)
        {
            var diamond = Shape.Polygon(s + new Vector2(0, -size), s + new Vector2(size * 0.62f, 0), s + new Vector2(0, size), s + new Vector2(-size * 0.62f, 0));
            c.Fill(diamond.Grow(1.5f), new Color(40, 18, 6, 180));
            c.Fill(diamond, Paints.Linear(s - new Vector2(size, size), s + new Vector2(size, size), (0f, new Color(255, 255, 250)), (0.5f, new Color(220, 228, 236)), (1f, new Color(170, 176, 190))));
        }
    }
}
