using System.Numerics;
using Velmo.Engine;

namespace VelmoPool.Art;

/// <summary>
/// Paints a ball's surface as an equirectangular texture (longitude across, latitude down). The pattern is defined on
/// the sphere in the ball's own axes and baked texel by texel, so circles stay round on the ball:
/// <list type="bullet">
/// <item>the two number circles are centred on +Y and −Y (at the identity orientation +Y faces the camera above the table);</item>
/// <item>a stripe is the band |z| &lt; <see cref="StripeHalfWidth"/> around the Z axis, so it runs left–right under the upright number;</item>
/// <item>the cue ball carries six small red dots on ±X, ±Y and ±Z, so its roll and spin are visible from any side.</item>
/// </list>
/// Texel (u, v) in 0..1 is the direction with polar angle θ = v·π from −Z and longitude φ = (u − ½)·2π from +Y
/// towards +X: the texture's centre is +Y and its top edge is −Z, so the middle of the picture reads like the ball
/// seen from above at the identity orientation.
/// </summary>
public static class BallFaces
{
    public const int Width = 512;
    public const int Height = 256;

    /// <summary>
    /// Half-height of a stripe on the unit sphere (as a z coordinate). A real stripe is wide: this band covers 72 % of
    /// the ball, so even with a white cap straight up the stripe's colour rings half the disc seen from above.
    /// </summary>
    public const float StripeHalfWidth = 0.72f;

    /// <summary>Angular radius of a number circle, in radians (its chord is 0.56 of the ball's radius: large enough to read at the table's scale).</summary>
    public static readonly float NumberCircleAngle = MathF.Asin(0.56f);

    private const float CueDotAngle = 0.13f;
    private const int GlyphSize = 128;

    /// <summary>The unit direction in ball axes of texel coordinates (u, v) in 0..1.</summary>
    public static Vector3 Direction(float u, float v)
    {
        float theta = v * MathF.PI, phi = (u - 0.5f) * 2f * MathF.PI;
        float s = MathF.Sin(theta);
        return new Vector3(s * MathF.Sin(phi), s * MathF.Cos(phi), -MathF.Cos(theta));
    }

    /// <summary>Texel coordinates (u, v) in 0..1 of a unit direction in ball axes; the inverse of <see cref="Direction"/>.</summary>
    public static Vector2 TexelOf(Vector3 d)
    {
        float u = MathF.Atan2(d.X, d.Y) / (2f * MathF.PI) + 0.5f;
        float v = MathF.Acos(Math.Clamp(-d.Z, -1f, 1f)) / MathF.PI;
        return new Vector2(u, v);
    }

    /// <summary>Angular radius of a number circle in the readable set: its chord is 0.66 of the ball's radius.</summary>
    public static readonly float ReadableCircleAngle = MathF.Asin(0.66f);

    /// <summary>The readable set's white rings inside a stripe, as z on the unit sphere: centre and half-width of each.</summary>
    public const float ReadableRingAt = 0.4f;

    public const float ReadableRingHalfWidth = 0.07f;

    /// <summary>Angular width of the dark rim round a readable number circle and along a readable stripe's edges.</summary>
    private const float ReadableRim = 0.045f;

    internal static Texture Paint(int number, TrueTypeOutlines font) => Paint(number, font, BallSet.Classic);

    internal static Texture Paint(int number, TrueTypeOutlines font, BallSet set)
    {
        bool readable = set == BallSet.Readable;
        var texture = new Texture(readable ? $"Readable Ball Face {number}" : $"Ball Face {number}", Width, Height) { Smooth = true, Mipmaps = true };
        var colour = Paints.ToVector(BallPalette.ColorOf(number, set));
        var ivory = Paints.ToVector(readable ? Color.White : BallPalette.Ivory);
        var dot = Paints.ToVector(BallPalette.CueDot);
        var ink = Paints.ToVector(readable ? new Color(0, 0, 0) : new Color(18, 18, 22));
        bool stripe = BallPalette.IsStripe(number);
        float[]? glyph = number == 0 ? null : NumberGlyph(number, font, readable);
        // One texel spans π/Height radians of latitude: the anti-aliasing ramp of every edge.
        float ramp = MathF.PI / Height;
        float circleAngle = readable ? ReadableCircleAngle : NumberCircleAngle;
        float cosCircle = MathF.Cos(circleAngle);
        float glyphHalf = MathF.Tan(circleAngle) * (readable ? 0.8f : 0.86f);
        float stripeEdge = MathF.Asin(StripeHalfWidth);

        for (int y = 0; y < Height; y++)
        {
            float v = (y + 0.5f) / Height;
            for (int x = 0; x < Width; x++)
            {
                var d = Direction((x + 0.5f) / Width, v);
                Vector4 c;
                if (number == 0)
                {
                    c = ivory;
                    float nearest = MathF.Acos(Math.Clamp(MathF.Max(MathF.Abs(d.X), MathF.Max(MathF.Abs(d.Y), MathF.Abs(d.Z))), -1f, 1f));
                    c = Paints.Lerp(c, dot, Edge(CueDotAngle - nearest, ramp));
                }
                else
                {
                    c = colour;
                    if (stripe)
                    {
                        // Distance from the band's edge measured along the sphere.
                        float latitude = MathF.Asin(Math.Clamp(MathF.Abs(d.Z), 0f, 1f));
                        float beyond = latitude - stripeEdge;
                        if (readable)
                        {
                            // Two white rings through the band and a dark line along each edge: a stripe reads by its pattern.
                            float ring = ReadableRingHalfWidth - MathF.Abs(MathF.Abs(d.Z) - ReadableRingAt);
                            c = Paints.Lerp(c, ivory, Edge(ring, ramp));
                            c = Paints.Lerp(c, ivory, Edge(beyond, ramp));
                            c = Paints.Lerp(c, ink, Edge(ReadableRim / 2f - MathF.Abs(beyond), ramp));
                        }
                        else
                        {
                            c = Paints.Lerp(c, ivory, Edge(beyond, ramp));
                        }
                    }
                    float toAxis = MathF.Acos(Math.Clamp(MathF.Abs(d.Y), 0f, 1f));
                    if (readable)
                        c = Paints.Lerp(c, ink, Edge(circleAngle + ReadableRim - toAxis, ramp));
                    float inCircle = Edge(circleAngle - toAxis, ramp);
                    if (inCircle > 0f)
                    {
                        var face = ivory;
                        if (MathF.Abs(d.Y) > cosCircle * 0.9f)
                        {
                            // Gnomonic projection onto the circle's tangent plane: right is +X, down is +Z on the +Y side;
                            // on the −Y side down is −Z, so that number reads upright after a half turn about X.
                            float ay = MathF.Abs(d.Y);
                            float lx = d.X / ay, ly = (d.Y > 0 ? d.Z : -d.Z) / ay;
                            float g = SampleGlyph(glyph!, lx / glyphHalf, ly / glyphHalf);
                            face = Paints.Lerp(face, ink, g);
                        }
                        c = Paints.Lerp(c, face, inCircle);
                    }
                }
                texture.Pixels[y * Width + x] = Paints.ToColor(c with { W = 1f });
            }
        }
        texture.MarkChanged();
        return texture;
    }

    private static float Edge(float inside, float ramp) => Math.Clamp(inside / ramp + 0.5f, 0f, 1f);

    /// <summary>The number as coverage on a square of <see cref="GlyphSize"/> pixels spanning −1..1.</summary>
    private static float[] NumberGlyph(int number, TrueTypeOutlines font, bool large = false)
    {
        var text = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var canvas = new PixelCanvas(GlyphSize, GlyphSize);
        float cap = GlyphSize * (text.Length == 1 ? 0.56f : 0.5f) * (large ? 1.12f : 1f);
        var outline = font.CentredText(text, canvas.Centre, cap, widthScale: text.Length == 1 ? 1f : 0.8f, letterSpacing: -GlyphSize * 0.015f);
        canvas.Fill(Shape.Path(outline), Color.White);
        // A 6 and a 9 are each other upside down: a bar under the number says which way up it reads, as on real balls.
        if (number is 6 or 9)
            canvas.Fill(Shape.Box(new Vector2(GlyphSize / 2f, canvas.Centre.Y + cap * 0.5f + GlyphSize * 0.09f), new Vector2(cap * 0.62f, GlyphSize * 0.06f), GlyphSize * 0.02f, 0f), Color.White);
        var coverage = new float[GlyphSize * GlyphSize];
        for (int y = 0; y < GlyphSize; y++)
            for (int x = 0; x < GlyphSize; x++)
                coverage[y * GlyphSize + x] = canvas[x, y].W;
        return coverage;
    }

    private static float SampleGlyph(float[] glyph, float x, float y)
    {
        float px = (x * 0.5f + 0.5f) * GlyphSize - 0.5f, py = (y * 0.5f + 0.5f) * GlyphSize - 0.5f;
        if (px < 0 || py < 0 || px >= GlyphSize - 1 || py >= GlyphSize - 1)
            return 0f;
        int x0 = (int)px, y0 = (int)py;
        float fx = px - x0, fy = py - y0;
        int i = y0 * GlyphSize + x0;
        float top = glyph[i] + (glyph[i + 1] - glyph[i]) * fx;
        float bottom = glyph[i + GlyphSize] + (glyph[i + GlyphSize + 1] - glyph[i + GlyphSize]) * fx;
        return top + (bottom - top) * fy;
    }
}
