using System.Numerics;
using Velmo.Engine;
using VelmoPool.Art;

namespace VelmoPool.Tests.Art;

public class BallArtTests
{
    private static readonly Color Ink = new(18, 18, 22);

    public static TheoryData<int> ObjectBalls() => new(Enumerable.Range(1, 15));

    [Theory]
    [MemberData(nameof(ObjectBalls))]
    public void A_face_has_its_colour_a_stripe_or_solid_body_and_two_number_circles_with_ink(int number)
    {
        var face = GameArt.BallFace(number);
        var colour = BallPalette.ColorOf(number);

        // On the band between the numbers: the ball's colour, striped or solid.
        AssertNear(colour, At(face, Vector3.UnitX));
        AssertNear(colour, At(face, -Vector3.UnitX));
        // At the poles of the stripe axis: ivory caps on stripes, colour on solids.
        AssertNear(BallPalette.IsStripe(number) ? BallPalette.Ivory : colour, At(face, -Vector3.UnitZ));
        AssertNear(BallPalette.IsStripe(number) ? BallPalette.Ivory : colour, At(face, Vector3.UnitZ));

        foreach (float side in new[] { 1f, -1f })
        {
            var circle = Around(face, Vector3.UnitY * side, BallFaces.NumberCircleAngle * 0.95f);
            Assert.Contains(circle, c => Near(c, BallPalette.Ivory));
            Assert.Contains(circle, c => Near(c, Ink));
            // Just outside the circle the ball's colour returns (or a stripe's ivory cap, which the band's edge nears there).
            Assert.All(Around(face, Vector3.UnitY * side, BallFaces.NumberCircleAngle * 1.06f, ring: true),
                c => Assert.True(Near(c, colour) || (BallPalette.IsStripe(number) && Near(c, BallPalette.Ivory)), $"{c} beside the circle"));
        }
    }

    [Fact]
    public void The_cue_ball_is_ivory_with_a_red_dot_on_each_of_its_six_axes()
    {
        var face = GameArt.BallFace(0);
        foreach (var axis in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
            AssertNear(BallPalette.CueDot, At(face, axis));
        AssertNear(BallPalette.Ivory, At(face, Vector3.Normalize(new Vector3(1, 1, 1))));
        Assert.DoesNotContain(Around(face, Vector3.UnitY, 0.5f), c => Near(c, Ink));
    }

    // World axes as the table camera sees them: x to the right, z down the screen, y up towards the camera.
    [Theory]
    [InlineData(1, 'x', 0, "number")]
    [InlineData(1, 'x', 1, "colour")]
    [InlineData(1, 'x', -1, "colour")]
    [InlineData(1, 'x', 2, "number")]
    [InlineData(9, 'x', 1, "ivory")]
    [InlineData(9, 'z', 1, "colour")]
    [InlineData(8, 'y', 2, "number")]
    [InlineData(0, 'x', 1, "ivory")]
    public void Turning_the_ball_turns_its_pattern_under_the_camera(int number, char axis, int quarterTurns, string expectedAtCentre)
    {
        var about = axis switch { 'x' => Vector3.UnitX, 'y' => Vector3.UnitY, _ => Vector3.UnitZ };
        var q = Quaternion.CreateFromAxisAngle(about, quarterTurns * MathF.PI / 2f);
        var target = new Texture("Test Ball", 64, 64);
        BallShading.Render(target, GameArt.BallFace(number), q);

        // Lit colours: compare hue by channel ratios, and ink by darkness, in the middle of the disc; the lamp's
        // highlight falls there too and takes up to a fifth of it.
        var centre = Disc(target, 0.3f);
        bool inked = centre.Any(c => c.R + c.G + c.B < 150);
        int coloured = centre.Count(c => Hue(c, BallPalette.ColorOf(number)));
        int white = centre.Count(c => c.B > 170 && Math.Abs(c.R - c.B) < 40);
        switch (expectedAtCentre)
        {
            case "number":
                Assert.True(inked && white > centre.Count / 3, $"ink {inked}, white {white} of {centre.Count}");
                break;
            case "colour":
                Assert.True(!inked && coloured > centre.Count * 0.75, $"ink {inked}, coloured {coloured} of {centre.Count}");
                break;
            default:
                Assert.True(!inked && white > centre.Count * 0.75, $"ink {inked}, white {white} of {centre.Count}");
                break;
        }
    }

    [Fact]
    public void The_rasteriser_fills_a_round_disc_with_a_soft_rim_and_leaves_the_corners_clear()
    {
        var target = new Texture("Test Ball", 48, 48);
        BallShading.Render(target, GameArt.BallFace(5), Quaternion.Identity);
        var p = target.Pixels;

        Assert.All(new[] { target[0, 0], target[47, 0], target[0, 47], target[47, 47], target[6, 6] }, c => Assert.Equal(0, c.A));
        Assert.Equal(255, target[24, 24].A);
        Assert.Equal(255, target[24, 2].A);
        Assert.Contains(p, c => c.A is > 20 and < 235);
        // The disc's area is πr² to within the rim's one-pixel ramp.
        float area = p.Sum(c => c.A / 255f);
        Assert.InRange(area, MathF.PI * 24 * 24 * 0.97f, MathF.PI * 24 * 24 * 1.03f);
        // Lit from the upper left: that side of the ball is brighter than the lower right.
        Assert.True(Brightness(target[14, 14]) > Brightness(target[34, 34]) + 60);
    }

    [Fact]
    public void Repainting_a_ball_allocates_nothing()
    {
        var target = new Texture("Test Ball", 48, 48);
        var face = GameArt.BallFace(12);
        BallShading.Render(target, face, Quaternion.Identity);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 16; i++)
            BallShading.Render(target, face, Quaternion.CreateFromAxisAngle(Vector3.UnitX, i * 0.3f));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData(0.1f, 0.2f)]
    [InlineData(0.9f, 0.7f)]
    [InlineData(0.5f, 0.01f)]
    public void Texel_coordinates_and_directions_are_inverse(float u, float v)
    {
        var back = BallFaces.TexelOf(BallFaces.Direction(u, v));
        Assert.Equal(u, back.X, 4);
        Assert.Equal(v, back.Y, 4);
    }

    private static Color At(Texture face, Vector3 direction)
    {
        var t = BallFaces.TexelOf(Vector3.Normalize(direction));
        return face[Math.Min(face.Width - 1, (int)(t.X * face.Width)), Math.Min(face.Height - 1, (int)(t.Y * face.Height))];
    }

    /// <summary>Texels within <paramref name="angle"/> radians of an axis (or only near that angle, as a ring).</summary>
    private static List<Color> Around(Texture face, Vector3 axis, float angle, bool ring = false)
    {
        var found = new List<Color>();
        for (int y = 0; y < face.Height; y++)
        {
            for (int x = 0; x < face.Width; x++)
            {
                var d = BallFaces.Direction((x + 0.5f) / face.Width, (y + 0.5f) / face.Height);
                float a = MathF.Acos(Math.Clamp(Vector3.Dot(d, axis), -1f, 1f));
                if (ring ? MathF.Abs(a - angle) < 0.012f : a < angle)
                    found.Add(face[x, y]);
            }
        }
        return found;
    }

    private static List<Color> Disc(Texture t, float radiusFraction)
    {
        float r = t.Width / 2f;
        var found = new List<Color>();
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
                if (Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r)) < r * radiusFraction)
                    found.Add(t[x, y]);
        return found;
    }

    /// <summary>
    /// Same hue as <paramref name="reference"/> whatever the light: shading scales the colour and the lamp's highlight
    /// adds white, so the channels above the smallest one keep the reference's proportions.
    /// </summary>
    private static bool Hue(Color c, Color reference)
    {
        static (float R, float G, float B) Chroma(Color k)
        {
            int min = Math.Min(k.R, Math.Min(k.G, k.B));
            float sum = k.R + k.G + k.B - 3 * min + 1f;
            return ((k.R - min) / sum, (k.G - min) / sum, (k.B - min) / sum);
        }
        var (r, g, b) = Chroma(c);
        var (rr, rg, rb) = Chroma(reference);
        return Math.Abs(r - rr) < 0.08f && Math.Abs(g - rg) < 0.08f && Math.Abs(b - rb) < 0.08f;
    }

    private static int Brightness(Color c) => c.R + c.G + c.B;

    private static bool Near(Color a, Color b) => Math.Abs(a.R - b.R) <= 14 && Math.Abs(a.G - b.G) <= 14 && Math.Abs(a.B - b.B) <= 14;

    private static void AssertNear(Color expected, Color actual) => Assert.True(Near(expected, actual), $"expected {expected}, got {actual}");
}
