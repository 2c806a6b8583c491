/*
 * Builds the match HUD without a match and checks its wiring, its layout on the reference canvas,
 * the dimming of the player cards and which presses reach the aiming input. The constructor builds
 * the HUD and runs one frame; each test then switches controls or cards by hand, steps the host so
 * that movement can finish, and reads screen rectangles, colours or recorded input pictures.
 */
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Art;
using VelmoPool.Core;
using VelmoPool.Cue;
using VelmoPool.Match;
using VelmoPool.Scenes;
using VelmoPool.Tests.Cue;

namespace VelmoPool.Tests.Hud;

public sealed class MatchHudTests : IDisposable
{
    /// <summary>
    /// In canvas pixels. It serves as the height the power strip must be centred on and as a press
    /// that lands on the table.
    /// </summary>
    private static readonly Vector2 TableCentre = new(640, 381);

    private readonly HeadlessHost host = new();
    private readonly GameUI ui;
    private int pauses;

    /// <summary>
    /// The test framework makes a new instance for each test, so no HUD state carries over. The
    /// host is a field initialiser and therefore exists before the HUD's objects are built.
    /// </summary>
    public MatchHudTests()
    {
        ui = MatchHud.Build();
        // The pause button only works once a pause panel is there to open.
        ui.ShowPauseUI = () => pauses++;
        host.Step();
    }

    public void Dispose() => host.Dispose();

    private PlayerUI[] Cards => new[] { ui.player1UI!, ui.player2UI! };

    [Fact]
    public void Every_field_is_wired_and_the_band_stays_above_the_table()
    {
        Assert.All(new object?[] { ui.prizeTxt, ui.cueSlider, ui.spinKnobBtn, ui.spinMenu, ui.toastHandler, ui.pauseButton }, Assert.NotNull);
        Assert.Same(ui.spinMenu!.spinKnob, ui.spinKnob);
        Assert.False(ui.spinMenu.IsShown);
        Assert.Equal(Enumerable.Range(0, GameArt.BallCount).Select(GameArt.HudBall), ui.ballSprites);
        Assert.Same(GameArt.EmptyBall, ui.GetEmptyBallSprite());
        foreach (var card in Cards)
        {
            Assert.Equal(MatchHud.BallSlotCount, card.ballImages.Count);
            Assert.All(card.ballImages, slot => Assert.Same(GameArt.EmptyBall, slot.Sprite));
            var ring = card.timer!.TimerImage!;
            Assert.Equal((ImageType.Filled, FillMethod.Radial360), (ring.Type, ring.FillMethod));
            Assert.Same(GameSounds.TimerTick, card.timer.audioSrc!.Clip);
            Assert.Same(card.timer.GameObject, card.timer.audioSrc.GameObject);
            // The ring is round the avatar.
            Assert.True(ring.RectTransform.ScreenRect.Contains(card.avatarImg!.RectTransform.ScreenRect.Center));
        }
        ui.SetPrize(12500);
        Assert.Equal("12.5K", ui.prizeTxt!.Value);

        var slider = ui.cueSlider!;
        // A function and not a value, because the strip slides in and out: each call reads where
        // it is now.
        var strip = () => slider.bgImg!.RectTransform.ScreenRect;
        var band = new List<Graphic>();
        foreach (var g in GameObject.FindObjectsOfType<Graphic>())
        {
            // The power strip shares the HUD's root but stands beside the table, below the band,
            // so the height limit must not apply to it.
            bool inSlider = g.Transform.Root == ui.Transform && IsUnder(g.Transform, slider.Transform);
            if (g.Transform.Root == ui.Transform && !inSlider)
                band.Add(g);
        }
        // Screen y grows downwards, so YMax is the lower edge of a graphic.
        Assert.All(band, g => Assert.True(g.RectTransform.ScreenRect.YMax <= MatchHud.BandHeight, $"{g.GameObject.Name} reaches y {g.RectTransform.ScreenRect.YMax}"));
        var p1 = ui.player1UI!.avatarImg!.RectTransform.ScreenRect.Center.X;
        var p2 = ui.player2UI!.avatarImg!.RectTransform.ScreenRect.Center.X;
        // The canvas is 1280 wide here, so 640 is its middle.
        Assert.True(p1 < 640 && p2 > 640, $"player 1's avatar at x {p1}, player 2's at {p2}");
        var spin = ui.spinKnobBtn!.bgImg!.RectTransform.ScreenRect;
        Assert.True(spin.X > 640 && spin.XMax <= IRenderer.ReferenceWidth, $"spin button at {spin}");

        // Hidden from the first frame; out at the left edge, level with the table's centre, once a turn enables it.
        host.Steps(30);
        Assert.True(strip().XMax <= 0f || !slider.GameObject.ActiveInHierarchy, $"a hidden strip at {strip()}");
        ui.EnableControls(true);
        host.Steps(30);
        Assert.True(strip().X >= 0f && strip().XMax < 120f, $"strip at {strip()}");
        Assert.Equal(TableCentre.Y, strip().Center.Y, 1f);

        host.Click(ui.pauseButton!.RectTransform.ScreenRect.Center);
        Assert.Equal(1, pauses);
    }

    [Fact]
    public void A_waiting_players_card_greys_out_and_the_player_on_turn_shows_in_full_colour()
    {
        static Graphic[] Shown(PlayerUI card) => card.ballImages.Cast<Graphic>().Append(card.nameTxt!).Append(card.avatarImg!).ToArray();
        // Mean of the three colour channels times alpha, scaled to 0..1, so darkening and fading
        // both count. Opaque white gives 765 * 255 / 195075 = 1; white at alpha 128 gives about
        // 0.5.
        static float Brightness(Graphic g) => (g.Color.R + g.Color.G + g.Color.B) * g.Color.A / (3f * 255f * 255f);
        // The strongest alpha among the card's glow images. A card without a glow image also gives
        // 0, so the checks for more than 150 are what prove that the glow is there.
        static int GlowOf(PlayerUI card) => card.dimmableObjects!.Max(d => d.graphic is Image i && i.Sprite == MatchHudArt.CardGlow ? i.Color.A : 0);

        // Every card starts dimmed.
        foreach (var card in Cards)
        {
            Assert.All(Shown(card), g => Assert.True(Brightness(g) <= 0.55f, $"{g.GameObject.Name} at {Brightness(g)}"));
            Assert.Equal(0, GlowOf(card));
        }

        ui.player1UI!.UnDimUI();
        Assert.All(Shown(ui.player1UI), g => Assert.True(Brightness(g) > 0.9f, $"{g.GameObject.Name} at {Brightness(g)}"));
        Assert.True(GlowOf(ui.player1UI) > 150);
        Assert.All(Shown(ui.player2UI!), g => Assert.True(Brightness(g) <= 0.55f));
        Assert.Equal(0, GlowOf(ui.player2UI!));

        ui.player1UI.DimUI();
        ui.player2UI!.UnDimUI();
        Assert.Equal(0, GlowOf(ui.player1UI));
        Assert.True(GlowOf(ui.player2UI) > 150);
    }

    [Fact]
    public void A_press_on_a_control_or_a_card_never_starts_aiming_a_press_on_the_table_does()
    {
        // Controls must be on, or a press could fail to aim for that reason alone. The 30 steps
        // let the strip slide out before its centre is read for the list below.
        ui.EnableControls(true);
        host.Steps(30);
        var input = GameObject.FindObjectOfType<InputManager>()!;
        var recorder = new GameObject("Recorder").AddComponent<PictureRecorder>(r => r.Input = input);
        var presses = new (string What, Vector2 At)[]
        {
            ("power strip", ui.cueSlider!.bgImg!.RectTransform.ScreenRect.Center),
            ("spin button", ui.spinKnobBtn!.bgImg!.RectTransform.ScreenRect.Center),
            ("pause button", ui.pauseButton!.RectTransform.ScreenRect.Center),
            ("player 1's name", ui.player1UI!.nameTxt!.RectTransform.ScreenRect.Center),
            ("player 2's balls", ui.player2UI!.ballImages[3].RectTransform.ScreenRect.Center),
            ("prize", ui.prizeTxt!.RectTransform.ScreenRect.Center),
        };
        foreach (var (what, at) in presses)
        {
            recorder.Pictures.Clear();
            host.Click(at);
            // All is true for an empty list, so the count is checked first: a recorder that saw
            // nothing must not pass.
            Assert.True(recorder.Pictures.Count > 0 && recorder.Pictures.All(p => p.State != TouchState.START), $"a press on the {what} started aiming");
        }

        recorder.Pictures.Clear();
        // The counter-check: with the same recorder, a press on the table does give a START.
        host.Click(TableCentre);
        Assert.Contains(recorder.Pictures, p => p.State == TouchState.START);
    }

    private static bool IsUnder(Transform t, Transform ancestor)
    {
        // The walk begins at the transform itself, so an object counts as being under itself. It
        // ends at the root, whose Parent is null.
        for (var at = t; at != null; at = at.Parent)
            if (at == ancestor)
                return true;
        return false;
    }
}
