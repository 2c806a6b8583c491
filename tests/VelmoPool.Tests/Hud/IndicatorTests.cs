/*
 * Checks the two cue-ball indicators. One test scans their textures pixel by pixel to see that the
 * ball stays uncovered and each quarter is marked; the other samples the marker's pulse step by
 * step and then switches it off and on.
 */
using System.Numerics;
using Velmo.Engine;
using VelmoPool.Art;
using VelmoPool.Scenes;

namespace VelmoPool.Tests.Hud;

public class IndicatorTests
{
    public static TheoryData<string, float> Indicators() => new()
    {
        { "drag ring", GameArt.CueBallDragRingSize },
        { "ball in hand", GameArt.BallInHandMarkerSize },
    };

    [Theory]
    [MemberData(nameof(Indicators))]
    public void The_indicators_leave_the_cue_ball_clear_and_mark_all_round_it(string which, float size)
    {
        var texture = (which == "drag ring" ? GameArt.CueBallDragRing : GameArt.BallInHandMarker).Texture!;
        float pixelsPerMetre = texture.Width / size;
        // The ball's radius, 0.0286 m, in texture pixels, to be compared with each pixel's
        // distance from the centre.
        float ball = 0.0286f * pixelsPerMetre;
        var centre = texture.Size / 2f;
        var opaque = new int[4];
        for (int y = 0; y < texture.Height; y++)
        {
            for (int x = 0; x < texture.Width; x++)
            {
                // The half pixel measures from the pixel's middle: pixel (0, 0) lies at (0.5,
                // 0.5).
                var d = new Vector2(x + 0.5f, y + 0.5f) - centre;
                if (texture[x, y].A <= 200)
                    continue;
                Assert.True(d.Length() > ball, $"{which}: an opaque pixel under the ball at {d}");
                // Picks the quarter: 1 for the right half plus 2 for the half with positive y. An
                // offset of (-5, 3) counts in quarter 2.
                opaque[(d.X >= 0 ? 1 : 0) + (d.Y >= 0 ? 2 : 0)]++;
            }
        }
        Assert.All(opaque, n => Assert.True(n > 20, $"{which}: opaque pixels by quarter {string.Join(", ", opaque)}"));
    }

    [Fact]
    public void The_ball_in_hand_marker_breathes_from_its_rest_look_and_back()
    {
        using var host = new HeadlessHost();
        var marker = new GameObject("Marker");
        var sprite = marker.AddComponent<SpriteRenderer>(s =>
        {
            s.Size = new Vector2(0.12f);
            s.Color = new Color(150, 230, 255, 200);
        });
        var pulse = marker.AddComponent<IndicatorPulse>(p => p.period = 1f);
        var sizes = new List<float>();
        var alphas = new List<byte>();
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            sizes.Add(sprite.Size.X);
            alphas.Add(sprite.Color.A);
        }
        // Steps sample the curve and can miss its exact peak, so 95% of the growth is enough.
        Assert.InRange(sizes.Max(), 0.12f * (1f + pulse.growth * 0.95f), 0.12f * (1f + pulse.growth) + 1e-5f);
        Assert.InRange(sizes.Min(), 0.12f - 1e-5f, 0.1205f);
        Assert.True(alphas.Min() < 200 * (1f - pulse.fade * 0.9f) && alphas.Last() > 195, $"alpha {alphas.Min()}..{alphas.Last()}");
        Assert.Equal((150, 230, 255), (sprite.Color.R, sprite.Color.G, sprite.Color.B));

        // Stops the pulse part-way, so the exact values below show that switching the marker off
        // and on restores its rest look.
        host.Steps(20);
        marker.SetActive(false);
        marker.SetActive(true);
        Assert.Equal(new Vector2(0.12f), sprite.Size);
        Assert.Equal(200, sprite.Color.A);
    }
}
