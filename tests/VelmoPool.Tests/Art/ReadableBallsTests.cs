/*
 * Checks that the readable ball colours stay apart for three simulated eyes and are painted as
 * wanted, then that the display settings work in a running game. Colours go from BallPalette
 * through an eye matrix into CIELAB in Lab, and ClosestPair reports the smallest distance; the
 * face checks sample a texture by direction through At and Around. The settings tests run a
 * headless game on a temporary folder, click widgets by name, then start a second game on the same
 * folder to see what was kept. GameArt.CurrentBallSet is static and outlives a game, so the ball
 * set test resets it itself.
 */
using System.Numerics;
using Velmo.Engine;
using VelmoPool.Art;
using VelmoPool.Core;
using VelmoPool.Match;
using VelmoPool.Scenes;
using VelmoPool.Tables;
using VelmoPool.UI;

namespace VelmoPool.Tests.Art;

public sealed class ReadableBallsTests
{
    // Colour-vision deficiency as a linear-RGB matrix (Machado, Oliveira and Fernandes 2009, severity 1).
    private static readonly float[,] Normal = { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } };
    /// <summary>
    /// Rows here and in the next matrix sum to about 1, so greys stay grey. The negative weights
    /// can push a saturated colour outside 0 to 1, which Lab clamps.
    /// </summary>
    private static readonly float[,] Protanopia = { { 0.152286f, 1.052583f, -0.204868f }, { 0.114503f, 0.786281f, 0.099216f }, { -0.003882f, -0.048116f, 1.051998f } };
    private static readonly float[,] Deuteranopia = { { 0.367322f, 0.860646f, -0.227968f }, { 0.280085f, 0.672501f, 0.047413f }, { -0.011820f, 0.042940f, 0.968881f } };

    /// <summary>The smallest CIELAB difference wanted between any two ball colours, as seen by each eye.</summary>
    private const float Distinct = 25f;

    public static TheoryData<string> Eyes() => new() { "normal", "protanopia", "deuteranopia" };

    /// <summary>
    /// A name that matches neither deficiency falls through to the identity matrix, so a misspelt
    /// eye would be tested as normal sight without an error.
    /// </summary>
    private static float[,] Eye(string name) => name switch { "protanopia" => Protanopia, "deuteranopia" => Deuteranopia, _ => Normal };

    [Theory]
    [MemberData(nameof(Eyes))]
    public void The_readable_colours_stay_apart_for_every_eye_where_the_classic_ones_need_not(string eye)
    {
        var (gap, a, b) = ClosestPair(BallSet.Readable, Eye(eye));
        Assert.True(gap >= Distinct, $"balls {a} and {b} are only {gap:0.0} apart for {eye}");
        // The classic set serves as a control: it has to fail the same threshold, or passing it
        // would prove nothing about the readable set. Normal sight is left out because nothing is
        // claimed about the classic colours there.
        if (eye != "normal")
        {
            var (classicGap, _, _) = ClosestPair(BallSet.Classic, Eye(eye));
            Assert.True(classicGap < Distinct, $"the classic set is {classicGap:0.0} apart for {eye}: the check tells nothing");
        }
    }

    public static TheoryData<int> ObjectBalls() => new(Enumerable.Range(1, 15));

    [Theory]
    [MemberData(nameof(ObjectBalls))]
    public void A_readable_stripe_carries_white_rings_a_solid_none_and_every_number_is_black_on_white(int number)
    {
        var face = GameArt.BallFace(number, BallSet.Readable);
        var colour = BallPalette.ColorOf(number, BallSet.Readable);
        // Along the band, at the height of the rings: white on a stripe, the ball's colour on a solid.
        var ring = At(face, new Vector3(MathF.Sqrt(1f - BallFaces.ReadableRingAt * BallFaces.ReadableRingAt), 0f, BallFaces.ReadableRingAt));
        // The ring sample is a unit vector whose height along Z is the ring's: at a height of 0.6,
        // X would be 0.8.
        if (BallPalette.IsStripe(number))
            Assert.True(Near(ring, Color.White), $"{ring} where a stripe's ring runs");
        else
            Assert.True(Near(ring, colour), $"{ring} where a solid shows its colour");
        // X is at right angles to both the number's axis (Y) and the rings' axis (Z), so the
        // ball's own colour must show there on stripes and solids alike.
        Assert.True(Near(At(face, Vector3.UnitX), colour));
        // The number disc is larger than the classic one, white, with black ink in it.
        var disc = Around(face, Vector3.UnitY, (BallFaces.NumberCircleAngle + BallFaces.ReadableCircleAngle) / 2f);
        // The circle lies halfway between the classic and the readable disc edge, and one white
        // sample among its 24 is enough.
        Assert.Contains(disc, c => Near(c, Color.White));
        // Without this the halfway circle would not lie outside the classic disc, and the white
        // found above would say nothing about size.
        Assert.True(BallFaces.ReadableCircleAngle > BallFaces.NumberCircleAngle);
        // Forty circles from the disc's centre out to 39/40 of its radius, 24 samples each, so
        // that thin strokes of the number are hit wherever they run.
        var inside = Enumerable.Range(0, 40).SelectMany(i => Around(face, Vector3.UnitY, BallFaces.ReadableCircleAngle * i / 40f)).ToList();
        Assert.Contains(inside, c => c.R < 40 && c.G < 40 && c.B < 40);
    }

    /// <summary>
    /// Compares the 36 pairs among balls 0 to 8 and returns the smallest distance with the two ball
    /// numbers, which the failure message names.
    /// </summary>
    private static (float Gap, int A, int B) ClosestPair(BallSet set, float[,] eye)
    {
        // The cue ball's ivory counts too: a pale ball must not pass for the cue ball.
        var numbers = Enumerable.Range(0, 9).ToArray();
        var lab = numbers.Select(n => Lab(BallPalette.ColorOf(n, set), eye)).ToArray();
        // Starting from the largest float lets the first pair replace it; on a tie the pair found
        // first stays.
        var best = (float.MaxValue, 0, 0);
        for (int i = 0; i < lab.Length; i++)
            for (int j = i + 1; j < lab.Length; j++)
            {
                // The straight-line distance between two Lab points is the plain CIELAB colour
                // difference, the unit Distinct is given in.
                float d = Vector3.Distance(lab[i], lab[j]);
                if (d < best.Item1)
                    best = (d, numbers[i], numbers[j]);
            }
        return best;
    }

    /// <summary>
    /// Turns sRGB bytes into linear light, applies the eye, then goes through XYZ to CIELAB as (L,
    /// a, b). White, 255 in each channel, gives about (100, 0, 0) and black gives 0 for L.
    /// </summary>
    private static Vector3 Lab(Color c, float[,] eye)
    {
        float[] l = { Linear(c.R), Linear(c.G), Linear(c.B) };
        var s = new float[3];
        // The eye matrices hold for linear light, so they come after Linear and before XYZ. Pure
        // blue under protanopia gives a red of -0.204868, which the clamp makes 0.
        for (int i = 0; i < 3; i++)
            s[i] = Math.Clamp(eye[i, 0] * l[0] + eye[i, 1] * l[1] + eye[i, 2] * l[2], 0f, 1f);
        // Linear sRGB to XYZ, with X and Z divided by the D65 white point; Y needs no division
        // because its weights already sum to 1.
        float x = (0.4124f * s[0] + 0.3576f * s[1] + 0.1805f * s[2]) / 0.95047f;
        float y = 0.2126f * s[0] + 0.7152f * s[1] + 0.0722f * s[2];
        float z = (0.0193f * s[0] + 0.1192f * s[1] + 0.9505f * s[2]) / 1.08883f;
        float fx = F(x), fy = F(y), fz = F(z);
        return new Vector3(116f * fy - 16f, 500f * (fx - fy), 200f * (fy - fz));

        static float Linear(byte v)
        {
            float c = v / 255f;
            // The sRGB curve is a straight line near black: byte 10 (0.0392) takes the line, byte
            // 11 (0.0431) the power.
            return c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
        }

        // Cube root with a straight line near zero; both branches give 6/29 at the threshold, so
        // there is no step between them.
        static float F(float t) => t > 216f / 24389f ? MathF.Cbrt(t) : (24389f / 27f * t + 16f) / 116f;
    }

    /// <summary>
    /// Allows 24 of 255 in each channel and ignores alpha.
    /// </summary>
    private static bool Near(Color a, Color b) => Math.Abs(a.R - b.R) <= 24 && Math.Abs(a.G - b.G) <= 24 && Math.Abs(a.B - b.B) <= 24;

    private static Color At(Texture face, Vector3 direction)
    {
        var t = BallFaces.TexelOf(Vector3.Normalize(direction));
        // The fractions scale to pixel indices, and a fraction of exactly 1 would land one past
        // the edge: at width 100 it gives 100, held to 99.
        return face[Math.Min(face.Width - 1, (int)(t.X * face.Width)), Math.Min(face.Height - 1, (int)(t.Y * face.Height))];
    }

    /// <summary>
    /// Samples 24 points, 15° apart, on the circle lying at the given angle (in radians) from the
    /// axis. The axis must have unit length, or the points would not lie at that angle.
    /// </summary>
    private static List<Color> Around(Texture face, Vector3 axis, float angle)
    {
        var list = new List<Color>();
        // A cross product with a nearly parallel vector is close to zero and cannot be normalised,
        // so an axis near Z is crossed with X instead. For the Y axis used here, side becomes X.
        var side = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX));
        var other = Vector3.Cross(axis, side);
        for (int k = 0; k < 24; k++)
        {
            float a = k * MathF.Tau / 24f;
            list.Add(At(face, axis * MathF.Cos(angle) + (side * MathF.Cos(a) + other * MathF.Sin(a)) * MathF.Sin(angle)));
        }
        return list;
    }
}

/// <summary>The settings change the ball pictures every scene draws: alone, so that no other test sees them change.</summary>
[Collection(ArtCacheCollection.Name)]
public sealed class DisplaySettingsTests
{
    /// <summary>
    /// Scenes must be registered before one can be loaded by name, and the pause UI exists only
    /// once the practice scene is up. The caller disposes the host; a second host on the same
    /// folder starts from what the first one stored.
    /// </summary>
    private static HeadlessHost PracticeWithSettingsOpen(string folder)
    {
        var host = new HeadlessHost(folder);
        GameScenes.RegisterAll(host.Engine.Scenes);
        host.Engine.Scenes.LoadScene(PracticeScene.Name);
        host.RunFor(0.3f);
        GameObject.FindObjectOfType<PauseUI>()!.ShowPauseUI();
        host.RunFor(1f);
        return host;
    }

    /// <summary>
    /// Clicks the middle of the widget's rectangle on screen, so the press goes through the game's
    /// input and not straight to a handler.
    /// </summary>
    private static void Press(HeadlessHost host, string widget) =>
        host.Click(GameObject.Find(widget)!.GetComponent<Velmo.Engine.UI.RectTransform>()!.ScreenRect.Center);

    [Fact]
    public void The_ball_set_switch_is_stored_reaches_the_table_and_the_hud_at_once_and_holds_at_the_next_start()
    {
        var folder = Directory.CreateTempSubdirectory("velmo-readable-").FullName;
        try
        {
            using (var host = PracticeWithSettingsOpen(folder))
            {
                var one = GameObject.FindObjectsOfType<BallRenderer>().Single(b => b.Number == 1);
                // Assert.Same compares references, so BallFace has to hand out one shared texture
                // per ball and set. The renderer found here is kept across the switch to show that
                // it changes its face without a reload.
                Assert.Same(GameArt.BallFace(1, BallSet.Classic), one.ShownFace);

                Press(host, "Readable Balls Switch");
                Assert.True(Prefs.ReadableBalls);
                Assert.Same(GameArt.BallFace(1, BallSet.Readable), one.ShownFace);
                var hud = GameObject.FindObjectOfType<GameUI>()!;
                Assert.Same(GameArt.HudBall(5, BallSet.Readable), hud.GetBallSprite(5));
            }
            // The static still holds Readable from the first game. Without this reset the checks
            // below would pass even if the stored setting were never read.
            GameArt.CurrentBallSet = BallSet.Classic;
            using (var again = PracticeWithSettingsOpen(folder))
            {
                Assert.Equal(BallSet.Readable, GameArt.CurrentBallSet);
                Assert.True(GameObject.Find("Readable Balls Switch")!.GetComponent<Velmo.Engine.UI.Toggle>()!.IsOn);
                var ball = GameObject.FindObjectsOfType<BallRenderer>().Single(b => b.Number == 3);
                Assert.Same(GameArt.BallFace(3, BallSet.Readable), ball.ShownFace);
            }
        }
        finally
        {
            GameArt.CurrentBallSet = BallSet.Classic;
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_ui_scale_button_steps_the_scale_asks_the_window_for_its_size_and_the_scale_is_kept()
    {
        var folder = Directory.CreateTempSubdirectory("velmo-scale-").FullName;
        try
        {
            using (var host = PracticeWithSettingsOpen(folder))
            {
                Assert.Null(host.Engine.RequestedWindowSize);
                Press(host, "UI Scale Button");
                Assert.Equal(125, Prefs.UiScale);
                // The window grows with the scale from 1280 × 720: 125 % asks for 1600 × 900, and
                // 150 % further down for 1920 × 1080.
                Assert.Equal((1600, 900), host.Engine.RequestedWindowSize);
                Assert.Equal("125 %", GameObject.Find("UI Scale Button")!.GetComponentInChildren<Velmo.Engine.UI.Text>()!.Value);
                // The scale climbs by 25 and wraps from 200 back to 100; six more presses end at
                // 150, the value the second game must show.
                foreach (int expected in new[] { 150, 175, 200, 100, 125, 150 })
                {
                    Press(host, "UI Scale Button");
                    Assert.Equal(expected, Prefs.UiScale);
                }
                Assert.Equal((1920, 1080), host.Engine.RequestedWindowSize);
            }
            using (var again = PracticeWithSettingsOpen(folder))
                Assert.Equal("150 %", GameObject.Find("UI Scale Button")!.GetComponentInChildren<Velmo.Engine.UI.Text>()!.Value);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(50, 100)]
    [InlineData(175, 175)]
    [InlineData(900, 200)]
    public void A_stored_ui_scale_outside_the_range_reads_as_the_nearer_end(int stored, int read)
    {
        using var host = new HeadlessHost();
        // The value goes straight into PlayerPrefs under its key, so the limiting to 100 to 200
        // has to happen when Prefs.UiScale is read.
        PlayerPrefs.SetInt(Prefs.k_uiScale, stored);
        Assert.Equal(read, Prefs.UiScale);
    }
}
