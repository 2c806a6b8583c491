using System.Numerics;
using Velmo.Engine;

namespace VelmoPool.Art;

/// <summary>
/// The ball-return tray beside the table, seen from above and painted along +x: a walnut body matching the rails,
/// a leather-lined channel with chrome lips, a brass stop at the start (where the first ball rests) and the dark
/// mouth at the end where balls come out from under the table. Measured in metres; painted at
/// <see cref="PixelsPerMetre"/>.
/// </summary>
internal static class CollectorArt
{
    public const float PixelsPerMetre = 720f;

    public const float BallRadius = 0.05715f / 2f;

    /// <summary>Width of the channel the balls roll in, and of the whole body.</summary>
    public const float ChannelWidth = 0.068f;
    public const float BodyWidth = 0.118f;

    /// <summary>Body beyond the first ball's far edge (the stop), and beyond the entry point (the mouth).</summary>
    public const float StopLength = 0.026f;
    public const float MouthLength = 0.075f;

    /// <summary>Room for the shadow round the body.</summary>
    public const float Padding = 0.022f;

    private static readonly Color WoodDark = new(58, 28, 12), WoodLight = new(150, 88, 44);
    private static readonly Color BrassLight = new(255, 232, 160), Brass = new(206, 156, 64), BrassDark = new(110, 72, 24);

    /// <summary>The picture's size in metres for a channel of <paramref name="length"/> metres between the first ball's centre and the entry.</summary>
    public static Vector2 SizeFor(float length) => new(length + BallRadius + StopLength + MouthLength + 2 * Padding, BodyWidth + 2 * Padding);

    /// <summary>How far along +x from the picture's left edge the first ball's centre lies, in metres.</summary>
    public const float FirstBallFromStart = Padding + StopLength + BallRadius;

    public static Texture Paint(float length, int seed)
    {
        var sizeM = SizeFor(length);
        int w = (int)MathF.Ceiling(sizeM.X * PixelsPerMetre), h = (int)MathF.Ceiling(sizeM.Y * PixelsPerMetre);
        float k = PixelsPerMetre;
        var c = new PixelCanvas(w, h);
        float midY = h / 2f;
        var body = new Rect(Padding * k, Padding * k, w - 2 * Padding * k, BodyWidth * k);
        var bodyShape = Shape.Box(body, BodyWidth * k * 0.32f);

        // Shadow on the floor, thrown down and to the right by the lamp.
        c.Fill(bodyShape.Translate(new Vector2(5, 7)), new Color(0, 0, 0, 170), softness: 14f);

        var grain = new Noise(seed, 64);
        float bodyHalf = body.Height / 2f;
        c.Fill(bodyShape, p =>
        {
            float across = p.Y - midY;
            float g = grain.Fractal(p.X * 0.004f, p.Y * 0.12f + grain.At(p.X * 0.01f, 2f) * 1.4f, 4);
            float ring = 0.5f + 0.5f * MathF.Sin(p.Y * 0.45f + g * 9f);
            var col = Vector4.Lerp(Paints.ToVector(WoodDark), Paints.ToVector(WoodLight), 0.22f + 0.55f * g + 0.14f * ring);
            // Rounded top: lit along the upper edge, falling off towards the lower one.
            float t = across / bodyHalf;
            float light = 0.95f - 0.28f * t - 0.25f * t * t * t * t;
            return new Vector4(col.X * light, col.Y * light, col.Z * light, 1f);
        });
        c.Fill(bodyShape.Subtract(bodyShape.Grow(-2f)), new Color(255, 220, 180, 60));

        // The channel, from the stop (a round end about the first ball) to the open mouth.
        float chHalf = ChannelWidth * k / 2f;
        float stopX = (Padding + StopLength) * k;
        float mouthX = (Padding + StopLength + BallRadius + length) * k;
        var channel = Shape.Box(new Rect(stopX, midY - chHalf, body.XMax - stopX + chHalf, chHalf * 2), chHalf).Intersect(bodyShape.Grow(-4f));
        // Chrome lips: a bright band round the channel's edge.
        var lip = channel.Grow(3.5f).Intersect(bodyShape.Grow(-1.5f));
        c.Fill(lip.Translate(new Vector2(1, 2)), new Color(0, 0, 0, 120), softness: 3f);
        c.Fill(lip, Paints.Vertical(midY - chHalf - 4, midY + chHalf + 4,
            (0f, new Color(250, 252, 255)), (0.25f, new Color(150, 158, 170)), (0.5f, new Color(230, 234, 240)), (0.75f, new Color(110, 116, 128)), (1f, new Color(200, 204, 212))));
        c.Fill(channel, Paints.Vertical(midY - chHalf, midY + chHalf,
            (0f, new Color(20, 14, 12)), (0.4f, new Color(44, 30, 24)), (0.65f, new Color(50, 36, 28)), (1f, new Color(26, 18, 14))));
        // Stitching down the middle of the leather lining.
        for (float x = stopX + chHalf; x < mouthX; x += 9f)
            c.Fill(Shape.Line(new Vector2(x, midY), new Vector2(x + 4f, midY), 1.4f), new Color(120, 92, 62, 120));
        // The upper lip throws its shadow into the channel.
        c.Fill(channel.Subtract(channel.Translate(new Vector2(0, 7))), new Color(0, 0, 0, 160), softness: 6f);

        // The mouth: the channel dives under the table here.
        var mouth = Shape.Box(new Rect(mouthX, midY - chHalf, body.XMax - mouthX, chHalf * 2)).Intersect(channel);
        c.Fill(mouth, Paints.Linear(new Vector2(mouthX - 6f, 0), new Vector2(mouthX + MouthLength * k * 0.7f, 0), (0f, new Color(0, 0, 0, 0)), (0.45f, new Color(0, 0, 0, 200)), (1f, new Color(0, 0, 0, 250))), softness: 2f);

        // A brass stop plate where the row of balls begins.
        var stop = Shape.Box(new Rect(stopX - 5f, midY - chHalf - 1f, 7f, chHalf * 2 + 2f), 3f);
        c.Fill(stop.Translate(new Vector2(2, 2)), new Color(0, 0, 0, 120), softness: 3f);
        c.Fill(stop, Paints.Vertical(midY - chHalf, midY + chHalf, (0f, BrassLight), (0.5f, Brass), (1f, BrassDark)));

        // Brass screw heads at both ends, as a real fitting is fixed.
        float screwY = (body.Y + midY - chHalf - 3.5f) / 2f;
        foreach (float x in new[] { body.X + 16f, body.XMax - 16f })
        {
            foreach (float y in new[] { screwY, h - screwY })
            {
                var head = new Vector2(x, y);
                c.Fill(Shape.Circle(head + new Vector2(0.8f, 1.2f), 4f), new Color(0, 0, 0, 120), softness: 2f);
                c.Fill(Shape.Circle(head, 3.6f), Paints.Linear(head - new Vector2(3, 3), head + new Vector2(3, 3), (0f, BrassLight), (0.5f, Brass), (1f, BrassDark)));
                c.Fill(Shape.Line(head - new Vector2(2.2f, -1.2f), head + new Vector2(2.2f, -1.2f), 1f), BrassDark.WithAlpha(0.8f));
            }
        }
        return c.ToTexture("Ball Collector Tray", mipmaps: true);
    }
}
