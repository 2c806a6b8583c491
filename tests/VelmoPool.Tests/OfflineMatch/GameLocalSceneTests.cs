/*
 * Opens the game's own scenes on a headless engine and checks what they show once running: the
 * seats, the break, the HUD, the stored settings and the tutorial lesson. OpenedScene does the
 * setup in a fixed order: create the engine, run the caller's preparation, register the scenes,
 * load one and run it for a given time. Static switches and stored preferences therefore belong in
 * the preparation callback. The tests then find the scene's components by type, act on them, and
 * read the result after further frames where needed.
 */
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Core;
using VelmoPool.Cue;
using VelmoPool.Match;
using VelmoPool.Players;
using VelmoPool.Scenes;
using VelmoPool.Screens;

namespace VelmoPool.Tests.OfflineMatch;

/// <summary>A real game scene opened on a headless engine of its own, so its switches start as a run of the game's do.</summary>
internal sealed class OpenedScene : IDisposable
{
    /// <summary>
    /// The initialiser runs before the constructor's body, so an engine already exists when the
    /// callback writes switches or PlayerPrefs.
    /// </summary>
    public HeadlessHost Host { get; } = new();

    /// <param name="before">Runs once the engine exists and before the scene loads (switches, stored settings).</param>
    public OpenedScene(string scene, float seconds, Action? before = null)
    {
        before?.Invoke();
        GameScenes.RegisterAll(Host.Engine.Scenes);
        Host.Engine.Scenes.LoadScene(scene);
        Host.RunFor(seconds);
    }

    /// <summary>
    /// Searched for on each read and not cached, so it follows a reload of the scene.
    /// </summary>
    public PoolManager_Local Driver => GameObject.FindObjectOfType<PoolManager_Local>()!;

    /// <summary>Presses "Start" on the tutorial's welcome pop-up and lets the lesson begin.</summary>
    public void StartLesson()
    {
        // Calls the button's listeners directly, without a pointer. The scene must have run long
        // enough for the welcome pop-up to exist, or the lookup throws.
        VelmoPool.UI.PopupManager.Instance!.popupHandler!.positiveBtn!.OnClick.Invoke();
        Host.RunFor(0.5f);
    }

    public void Dispose() => Host.Dispose();
}

public sealed class GameLocalSceneTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_offline_match_scene_seats_both_players_and_starts_the_break(bool againstComputer)
    {
        using var scene = new OpenedScene(GameScenes.GameLocal, 1.5f, () => PoolManager_Local.isAgainstAI = againstComputer);
        var driver = scene.Driver;
        Assert.Equal(2, driver.players.Count);
        Assert.Equal(againstComputer, driver.players[1] is Player_AI);
        // The run of 1.5 seconds covers the half-second wait before the break, and Assert.Single
        // also fails if a second turn has begun.
        var turn = Assert.Single(driver.turns);
        Assert.True(turn.IsBreak);
        // The hint label belongs to the lesson and must stay hidden in an ordinary match.
        Assert.False(GameObject.FindObjectOfType<TutorialHint>()!.label!.GameObject.ActiveInHierarchy);
        Assert.True(turn.Player!.HasBallInHand);
        // Fifteen numbered balls and the cue ball.
        Assert.Equal(16, GameManager.BallsCount);
    }

    [Fact]
    public void The_turn_toast_shows_below_everywhere_a_ball_can_be_and_a_free_match_shows_no_prize()
    {
        using var scene = new OpenedScene(GameScenes.GameLocal, 1.5f, () => PoolManager_Local.isAgainstAI = true);
        var hud = scene.Driver.gameUI!;
        var toast = hud.toastHandler!;
        Assert.True(toast.holder!.ActiveInHierarchy);
        Assert.EndsWith("'s turn. ", toast.text!.Value);

        var layout = VelmoPool.Tables.PoolTableGeometry.NineFoot.Layout(scene.Host.Engine.GetSystem<Velmo.Engine.Physics.PhysicsSystem>().World.Material);
        var camera = Camera.Main!;
        // The cloth's four corners: the two given ones, and the two made by swapping their X
        // values.
        var places = new List<System.Numerics.Vector3>
        {
            layout.ClothMin, layout.ClothMax, layout.ClothMin with { X = layout.ClothMax.X }, layout.ClothMax with { X = layout.ClothMin.X },
        };
        // A ball can also drop into a pocket beyond the cloth, so the far edge of each hole
        // counts. Math.Sign pushes the point away from the table's middle: a hole at Z -0.6 with
        // radius 0.06 gives -0.66. A hole at Z 0 is not moved.
        foreach (var pocket in layout.Pockets)
            places.Add(pocket.HoleCentre + new System.Numerics.Vector3(0, 0, Math.Sign(pocket.HoleCentre.Z) * (float)pocket.HoleRadius));
        // Screen Y grows downwards, so the largest value is the lowest point on the screen.
        float lowestBall = places.Max(p => camera.WorldToScreenPoint(p).Y);
        var pill = RectTransform.Of(toast.holder).ScreenRect;
        // The pill's Y is its top edge, so the toast has to fit between the lowest ball position
        // and the bottom of the reference screen.
        Assert.True(pill.Y >= lowestBall, $"the toast's top ({pill.Y:0}) is over the table (down to {lowestBall:0})");
        Assert.True(pill.Y + pill.Height <= IRenderer.ReferenceHeight, "the toast runs off the screen");

        // A free match starts with the badge hidden; setting a prize is what brings it up.
        Assert.False(hud.prizeBadge!.ActiveInHierarchy);
        hud.SetPrize(200);
        Assert.True(hud.prizeBadge.ActiveInHierarchy);
        Assert.Equal("200", hud.prizeTxt!.Value);
    }

    [Fact]
    public void The_hud_runs_the_breakers_shot_clock_and_the_state_shows_the_break_with_the_ball_in_hand()
    {
        using var scene = new OpenedScene(GameScenes.GameLocal, 1.5f, () => PoolManager_Local.isAgainstAI = false);
        var driver = scene.Driver;
        scene.Host.RunFor(10f);
        var breaker = driver.players[0];
        var ring = breaker.ui!.timer!;
        float total = breaker.CueController!.MaxTimePerMove;
        // The clock starts with the turn, not with the scene: 11.5 seconds run in total less about
        // half a second of waiting gives roughly 11.
        Assert.InRange(driver.GlobalTimer, 9f, 11.5f);
        // The ring drains as time passes, compared to one decimal place. With a limit of 30
        // seconds, for example, 11 seconds used would leave 1 - 11/30, about 0.6.
        Assert.Equal(1f - driver.GlobalTimer / total, ring.TimerImage!.FillAmount, 1);
        Assert.Equal(ring.normalColor, ring.TimerImage.Color);
        // The waiting player's ring stays empty, as only the shooter's clock runs.
        Assert.Equal(0f, driver.players[1].ui!.timer!.TimerImage!.FillAmount);

        var state = driver.State;
        Assert.Equal((breaker.playerId, 1, true, false), (state.ShooterId, state.TurnNumber, state.BallInHand, state.IsConcluded));
        Assert.Equal(new[] { "1", "2" }, state.Seats.Select(s => s.PlayerId));
        // No ball has been potted, so neither seat has a group yet.
        Assert.All(state.Seats, s => Assert.Equal(BallType.UNKNOWN, s.Group));
    }

    [Fact]
    public void The_match_applies_the_stored_settings_and_its_pause_panel_changes_and_stores_them()
    {
        using var scene = new OpenedScene(GameScenes.GameLocal, 0.5f, () =>
        {
            // Written before the load, because the scene takes these values over as it starts.
            PlayerPrefs.SetInt(GameSettings.AutoAimKey, 1);
            PlayerPrefs.SetFloat(GameSettings.SensitivityKey, 2f);
        });
        Assert.True(GameManager.IsAutoAim);
        var input = GameObject.FindObjectOfType<InputManager>()!;
        Assert.Equal(2f, input.sensitivityTouch);

        // The settings sit on a pause panel that is still closed, so the search has to include
        // inactive objects.
        var settings = GameObject.FindObjectOfType<GameSettings>(includeInactive: true)!;
        settings.AutoAimToggler!.IsOn = false;
        Assert.False(GameManager.IsAutoAim);
        // The default of -1 differs from the expected 0, so a missing key cannot pass as a stored
        // "off".
        Assert.Equal(0, PlayerPrefs.GetInt(GameSettings.AutoAimKey, -1));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_click_on_the_players_avatar_opens_the_statistics_panel_unless_playing_offline(bool offline)
    {
        using var scene = new OpenedScene(GameScenes.GameLocal, 1f, () => GameManager.IsOfflineMode = offline);
        var hud = GameObject.FindObjectOfType<GameUI>()!;
        // Offline, the avatar gets no listener at all, so the click below has nothing to call.
        Assert.Equal(offline ? 0 : 1, hud.player1UI!.avatarBtn!.OnClick.ListenerCount);
        // The computer of a free match has no profile to show.
        Assert.Equal(0, hud.player2UI!.avatarBtn!.OnClick.ListenerCount);
        scene.Host.Click(RectTransform.Of(hud.player1UI.avatarBtn.GameObject).ScreenRect.Center);
        scene.Host.Step();
        var panel = GameObject.FindObjectOfType<VelmoPool.Screens.StatsViewer>(includeInactive: true);
        // The pattern is false for a null panel as well, so the offline case accepts a panel that
        // is absent or merely hidden.
        Assert.Equal(!offline, panel is { IsShown: true });
    }
}

public sealed class TutorialSceneTests
{
    [Fact]
    public void Starting_the_tutorial_swings_the_first_players_cue_and_lights_the_power_strip()
    {
        using var scene = new OpenedScene(GameScenes.GameLocalTutorial, 1f, () => GameManager.IsFirstTimeTut = true);
        var driver = scene.Driver;
        var popup = VelmoPool.UI.PopupManager.Instance!.popupHandler!;
        Assert.Equal("Tutorial", popup.headingTxt!.Value);
        Assert.Equal("Welcome! Before we find you an opponent, we will teach you the controls. Just follow the instructions.", popup.msgTxt!.Value);
        var cue = driver.players[0].CueController!;
        // Taken before the lesson starts, so the change seen afterwards comes from starting it and
        // not from the scene's opening second.
        var before = cue.Transform.Rotation;
        scene.StartLesson();
        Assert.NotEqual(before, cue.Transform.Rotation);
        Assert.True(driver.gameUI!.cueSlider!.TutHighlighter!.ActiveSelf);
    }

    [Fact]
    public void The_lesson_table_offers_a_pot_from_where_the_cue_ball_starts_and_only_along_potting_lines()
    {
        using var scene = new OpenedScene(GameScenes.GameLocalTutorial, 1f, () => GameManager.IsFirstTimeTut = true);
        scene.StartLesson();
        var driver = scene.Driver;
        var cue = driver.players[0].CueController!;
        var slider = driver.gameUI!.cueSlider!;
        var hint = GameObject.FindObjectOfType<TutorialHint>()!.label!;
        // Potting and non-potting balls alternate, so the strip has to switch off again as well as
        // on; a strip that stays in one state fails.
        foreach (var (ball, pots) in new[] { (1, true), (8, false), (9, true), (5, false) })
        {
            // Aims at the point where the cue ball would send this ball towards its nearest
            // pocket, then gives the scene 0.2 seconds to react.
            cue.AutoAimAt(LessonShots.GhostBall(driver.GetBall(ball)!));
            scene.Host.RunFor(0.2f);
            Assert.True(pots == slider.IsShown, $"aimed at the {ball}: power strip {(slider.IsShown ? "on" : "off")}");
            Assert.True(hint.GameObject.ActiveInHierarchy);
            // The hint stays visible either way and only its text changes: pull when the line pots
            // a ball, aim when it does not.
            Assert.Equal(pots ? TutorialHint.PullText : TutorialHint.AimText, hint.Value);
        }
    }
}
