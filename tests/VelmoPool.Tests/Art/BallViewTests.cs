using System.Numerics;
using Velmo.Engine;
using VelmoPool.Art;

namespace VelmoPool.Tests.Art;

/// <summary>How a ball reads from above: the stripe's colour from every side, the number disc turned to the viewer.</summary>
public class BallViewTests
{
    public static TheoryData<int> Stripes() => new(Enumerable.Range(9, 7));

    /// <summary>Turns spread evenly over every way a ball can lie, with the stripe's white caps straight up among them.</summary>
    private static IEnumerable<Quaternion> Turns(int count)
    {
        yield return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        yield return Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        var random = new Random(14);
        for (int i = 0; i < count; i++)
        {
            // Uniform over rotations: a normalised four-dimensional Gaussian.
            var q = new Quaternion(Gauss(random), Gauss(random), Gauss(random), Gauss(random));
            yield return Quaternion.Normalize(q);
        }
    }

    private static float Gauss(Random r) =>
        MathF.Sqrt(-2f * MathF.Log(1f - r.NextSingle())) * MathF.Cos(2f * MathF.PI * r.NextSingle());

    [Theory]
    [MemberData(nameof(Stripes))]
    public void A_stripe_shows_its_colour_over_at_least_two_fifths_of_the_ball_from_any_side(int number)
    {
        var face = GameArt.BallFace(number);
        var target = new Texture("Test Ball", 40, 40);
        float worst = 1f;
        foreach (var turn in Turns(150))
        {
            BallShading.Render(target, face, BallView.Shown(number, turn));
            int covered = 0, coloured = 0;
            foreach (var c in target.Pixels)
            {
                if (c.A < 128)
                    continue;
                covered++;
                // The stripe's colour, however lit, is saturated; ivory, ink and the lamp's highlight are not.
                int max = Math.Max(c.R, Math.Max(c.G, c.B)), min = Math.Min(c.R, Math.Min(c.G, c.B));
                if (max > 0 && (max - min) / (float)max >= 0.3f)
                    coloured++;
            }
            worst = MathF.Min(worst, coloured / (float)covered);
        }
        Assert.True(worst >= 0.4f, $"ball {number}: its colour covers only {worst:P0} of the disc from its worst side");
    }

    [Fact]
    public void The_number_disc_is_drawn_facing_the_viewer_more_often_than_it_lies_so()
    {
        var turns = Turns(4000).ToList();
        const float readable = MathF.PI / 4f;
        int lies = turns.Count(q => BallView.AngleFromViewer(q, Vector3.UnitY) < readable);
        int drawn = turns.Count(q => BallView.AngleFromViewer(BallView.Shown(3, q), Vector3.UnitY) < readable);
        // From above a disc lies within 45° of the viewer for 1 − cos 45° ≈ 29 % of all turns.
        Assert.InRange(lies / (float)turns.Count, 0.26f, 0.32f);
        Assert.True(drawn >= turns.Count * 0.4f, $"drawn within 45° for {drawn} of {turns.Count} turns");
        Assert.All(turns, q => Assert.True(
            BallView.AngleFromViewer(BallView.Shown(3, q), Vector3.UnitY) <= BallView.AngleFromViewer(q, Vector3.UnitY) + 1e-4f));
    }

    [Theory]
    [InlineData(5)]
    [InlineData(8)]
    [InlineData(13)]
    public void A_rolling_ball_keeps_turning_smoothly_as_drawn(int number)
    {
        // Roll along a slanted heading, a degree at a time, through two whole turns.
        var axis = Vector3.Normalize(new Vector3(0.8f, 0f, 0.6f));
        var step = Quaternion.CreateFromAxisAngle(axis, MathF.PI / 180f);
        var q = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        var shown = BallView.Shown(number, q);
        for (int i = 0; i < 720; i++)
        {
            q = Quaternion.Normalize(step * q);
            var next = BallView.Shown(number, q);
            float moved = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(shown, next)), 0f, 1f)) * 180f / MathF.PI;
            // Never frozen (the ball would seem to slide), never a jump (it would seem to flick).
            Assert.InRange(moved, 0.15f, 2.5f);
            shown = next;
        }
    }

    [Fact]
    public void The_cue_ball_is_drawn_as_it_truly_lies()
    {
        foreach (var q in Turns(20))
            Assert.True(MathF.Abs(Quaternion.Dot(q, BallView.Shown(0, q))) > 0.99999f);
    }
}
