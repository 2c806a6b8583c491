using System.Numerics;
using Velmo.Engine;

namespace VelmoPool.Art;

/// <summary>
/// The room under the table, seen from above: a deep wine carpet with a faint gold trellis, lit by the lamp over the
/// table and falling into shadow towards the walls, with the table's own shadow round its frame. Centred on the
/// table; painted at the match camera's scale.
/// </summary>
internal static class LoungeArt
{
    public const float PixelsPerMetre = 360f;

    /// <summary>
    /// The floor's size in metres: enough to fill the match screen round the table on a 32:9 window and on a 4:3 one.
    /// Its edges fade into the room's dark, so a still taller window sees the floor end in shadow, not at a seam.
    /// </summary>
    public static readonly Vector2 Size = new(6.4f, 3.2f);

    /// <summary>The room's dark at the floor's edges: what the lamp leaves of the carpet there, close to the window's black.</summary>
    private static readonly Color Surround = new(9, 3, 4);

    private const float EdgeFade = 0.25f;

    private static readonly Vector3 Field = new(0.25f, 0.07f, 0.085f), FieldDeep = new(0.17f, 0.045f, 0.06f);
    private static readonly Vector3 Thread = new(0.50f, 0.36f, 0.20f);

    public static Texture Floor(TableLayout table, int seed)
    {
        int w = (int)(Size.X * PixelsPerMetre), h = (int)(Size.Y * PixelsPerMetre);
        var c = new PixelCanvas(w, h);
        var fibre = new Noise(seed, 256);
        var mottle = new Noise(seed + 1, 16);
        var tableHalf = new Vector2(table.PlayingLength / 2f + table.Border, table.PlayingWidth / 2f + table.Border);
        // The largest picture the game paints: shared over the cores so it does not hold up the start.
        c.GenerateInParallel(px =>
        {
            // Metres from the table's centre; x right, z down.
            var p = new Vector2((px.X - w / 2f) / PixelsPerMetre, (px.Y - h / 2f) / PixelsPerMetre);
            var colour = Carpet(p);
            float pile = 0.9f + 0.16f * fibre.Cell((int)px.X, (int)px.Y) + 0.1f * fibre.Fractal(px.X * 0.25f, px.Y * 0.25f, 2);
            // Low-frequency mottling keeps a large area from looking printed.
            colour *= pile * (0.9f + 0.2f * mottle.Fractal(px.X / w * 16f, px.Y / h * 16f, 3));
            colour *= Lamp(p) * TableShadow(p, tableHalf);
            float edge = MathF.Min(Size.X / 2f - MathF.Abs(p.X), Size.Y / 2f - MathF.Abs(p.Y));
            colour = Vector3.Lerp(new Vector3(Surround.R, Surround.G, Surround.B) / 255f, colour, Smooth(0f, EdgeFade, edge));
            return new Vector4(colour, 1f);
        });
        return c.ToTexture("Lounge Floor", mipmaps: true);
    }

    /// <summary>Two sets of diagonal lines with a small rosette in each diamond, woven a little brighter than the ground.</summary>
    private static Vector3 Carpet(Vector2 p)
    {
        const float pitch = 0.16f;
        float u = (p.X + p.Y) / pitch, v = (p.X - p.Y) / pitch;
        float line = MathF.Min(MathF.Abs(u - MathF.Round(u)), MathF.Abs(v - MathF.Round(v))) * pitch;
        float cu = u - MathF.Floor(u) - 0.5f, cv = v - MathF.Floor(v) - 0.5f;
        float middle = MathF.Sqrt(cu * cu + cv * cv) * pitch;
        var colour = Vector3.Lerp(Field, FieldDeep, Smooth(0f, 0.07f, middle));
        colour = Vector3.Lerp(Vector3.Lerp(colour, Thread, 0.45f), colour, Smooth(0.0025f, 0.005f, line));
        return Vector3.Lerp(Vector3.Lerp(colour, Thread, 0.4f), colour, Smooth(0.007f, 0.011f, middle));
    }

    /// <summary>The lamp's pool of light: bright round the table, dim towards the corners of the room.</summary>
    private static float Lamp(Vector2 p)
    {
        float d2 = (p.X / 1.75f) * (p.X / 1.75f) + (p.Y / 1.05f) * (p.Y / 1.05f);
        return 0.16f + 0.95f * MathF.Exp(-d2 * 1.2f);
    }

    /// <summary>Darkening close to the table's frame, offset down and right, away from the lamp.</summary>
    private static float TableShadow(Vector2 p, Vector2 tableHalf)
    {
        var q = Vector2.Abs(p - new Vector2(0.025f, 0.035f)) - tableHalf;
        float d = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f);
        return d <= 0f ? 0.2f : 1f - 0.8f * MathF.Exp(-d / 0.06f);
    }

    private static float Smooth(float from, float to, float x)
    {
        float t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
