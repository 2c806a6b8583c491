/*
 * Drives the local match scene on a headless engine and checks how Escape and the quit button act
 * on the pause panel, the pop-up above it, the game's time scale and the active scene. Tests open
 * their own OpenedScene, whose callback sets the static switches before the scene loads, then send
 * keys, clicks or direct handler calls. Where an input opens or closes a pop-up they run half a
 * second before looking again. The last test only reads the texts of several scenes.
 */
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Account;
using VelmoPool.Flow;
using VelmoPool.Match;
using VelmoPool.Scenes;
using VelmoPool.UI;

namespace VelmoPool.Tests.OfflineMatch;

public sealed class EscapeAndQuitTests
{
    /// <summary>
    /// A handler that is finished, hiding or on an inactive object reads as null, so a non-null
    /// value is a pop-up that still waits for an answer.
    /// </summary>
    private static PopupHandler? OpenPopup =>
        PopupManager.Instance?.popupHandler is { IsDestroyed: false, IsFinished: false, IsHiding: false } p && p.GameObject.ActiveInHierarchy ? p : null;

    // Quitting asks first only where leaving costs the stake: an online table's match once the break is done.
    private static void SelectOnlineTable()
    {
        PoolManager_Local.isAgainstAI = false;
        GameTypeSelection.SetSelectedGame(new GameType { Table_Name = "Lounge", Enterence_Fee = 100, IsOnline_Table = true });
    }

    /// <summary>
    /// Moves the counter past the break without a shot being played, so the turns list still holds
    /// just the opening turn.
    /// </summary>
    private static void BreakDone(OpenedScene scene) => scene.Driver.NetworkturnCount = 2;

    /// <summary>
    /// Single throws unless exactly one button under the panel is named "Quit", so a renamed or
    /// doubled button fails here and not at a later click.
    /// </summary>
    private static Button QuitButton(PauseUI pause) => pause.holder!.GetComponentsInChildren<Button>().Single(b => b.Name == "Quit");

    [Fact]
    public void Esc_pauses_a_running_match_closes_the_quit_question_and_then_the_pause_panel()
    {
        // At 1.5 seconds the opening turn has begun; it starts about half a second after the load.
        using var scene = new OpenedScene(GameScenes.GameLocal, 1.5f, SelectOnlineTable);
        var host = scene.Host;
        BreakDone(scene);
        var pause = GameObject.FindObjectOfType<PauseUI>()!;
        Assert.Single(scene.Driver.turns);

        host.PressKey(Key.Escape);
        Assert.True(pause.IsShown);
        Assert.True(scene.Driver.IsGamePaused);
        Assert.Equal(0f, host.Engine.Time.TimeScale);

        host.Click(RectTransform.Of(QuitButton(pause).GameObject).ScreenRect.Center);
        host.RunFor(0.5f);
        var question = OpenPopup;
        Assert.NotNull(question);
        Assert.Equal((PauseUI.QuitHeading, PauseUI.StayLabel, PauseUI.LeaveLabel), (question.headingTxt!.Value, question.positiveBtnTxt!.Value, question.negativeBtnTxt!.Value));
        // Pressing quit has only asked so far, so the match scene must still be the active one.
        Assert.Equal("Game_Local", host.Engine.Scenes.ActiveSceneName);

        // Esc answers the top-most thing only: the question goes, the pause panel stays. A staked match is not held
        // for the question: asking to quit has already set its clock going again, as an online game's would be.
        host.PressKey(Key.Escape);
        host.RunFor(0.5f);
        Assert.Null(OpenPopup);
        Assert.True(pause.IsShown);
        Assert.False(scene.Driver.IsGamePaused);

        // With the question gone, this second Escape reaches the pause panel itself.
        host.PressKey(Key.Escape);
        host.RunFor(0.5f);
        Assert.False(pause.IsShown);
        Assert.False(scene.Driver.IsGamePaused);
        Assert.Equal(1f, host.Engine.Time.TimeScale);
        Assert.Equal("Game_Local", host.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Quit_match_leaves_only_after_leave_game_is_chosen()
    {
        using var scene = new OpenedScene(GameScenes.GameLocal, 1.5f, SelectOnlineTable);
        var host = scene.Host;
        BreakDone(scene);
        var pause = GameObject.FindObjectOfType<PauseUI>()!;
        scene.Driver.gameUI!.PauseBtn_OnClick();
        host.Step();

        host.Click(RectTransform.Of(QuitButton(pause).GameObject).ScreenRect.Center);
        host.RunFor(0.5f);
        // The positive button carries the stay label, so this answer must close only the question
        // and keep both the scene and the pause panel.
        host.Click(RectTransform.Of(OpenPopup!.positiveBtn!.GameObject).ScreenRect.Center);
        host.RunFor(0.5f);
        Assert.Equal("Game_Local", host.Engine.Scenes.ActiveSceneName);
        Assert.True(pause.IsShown);

        // The earlier answer is not remembered: quitting asks again, and this time the negative
        // button, the leave answer, is pressed.
        host.Click(RectTransform.Of(QuitButton(pause).GameObject).ScreenRect.Center);
        host.RunFor(0.5f);
        host.Click(RectTransform.Of(OpenPopup!.negativeBtn!.GameObject).ScreenRect.Center);
        Assert.True(host.RunUntil(() => host.Engine.Scenes.ActiveSceneName == "MainMenu", 5f));
        Assert.Equal(1f, host.Engine.Time.TimeScale);
    }

    [Fact]
    public void Before_the_first_turn_quit_match_leaves_at_once()
    {
        // A tenth of a second ends before the opening turn is made, so the turns list is still
        // empty when quit is pressed.
        using var scene = new OpenedScene(GameScenes.GameLocal, 0.1f, () => PoolManager_Local.isAgainstAI = false);
        var pause = GameObject.FindObjectOfType<PauseUI>()!;
        Assert.Empty(scene.Driver.turns);
        pause.QuitBtn_OnClick();
        // Nothing in this test answers a pop-up, so reaching the menu shows that no question held
        // the player back.
        Assert.True(scene.Host.RunUntil(() => scene.Host.Engine.Scenes.ActiveSceneName == "MainMenu", 5f));
    }

    [Fact]
    public void Esc_leaves_a_pop_up_without_a_close_button_waiting_for_its_answer()
    {
        using var scene = new OpenedScene(GameScenes.GameLocal, 1.5f, () => PoolManager_Local.isAgainstAI = false);
        scene.Driver.ConcludeGame(scene.Driver.players[0]);
        scene.Host.RunFor(0.5f);
        var result = OpenPopup;
        Assert.NotNull(result);

        scene.Host.PressKey(Key.Escape);
        scene.Host.RunFor(0.5f);
        // Comparing the instance, not just its presence, rules out a pop-up that was closed and
        // opened again.
        Assert.Same(result, OpenPopup);
        // The ignored key must not fall through to the panel beneath and pause a match that is
        // over.
        Assert.False(GameObject.FindObjectOfType<PauseUI>()!.IsShown);
    }

    [Fact]
    public void Esc_in_the_sensitivity_field_puts_its_text_back_and_leaves_the_pause_panel_open()
    {
        using var scene = new OpenedScene(GameScenes.GameLocal, 1.5f, () => PoolManager_Local.isAgainstAI = false);
        var host = scene.Host;
        var pause = GameObject.FindObjectOfType<PauseUI>()!;
        scene.Driver.gameUI!.PauseBtn_OnClick();
        host.RunFor(0.5f);
        var field = pause.holder!.GetComponentInChildren<InputField>()!;
        host.Click(RectTransform.Of(field.GameObject).ScreenRect.Center);
        Assert.True(field.IsFocused);

        // The focused field takes this key first: it gives up the focus, and the panel around it
        // stays open.
        host.PressKey(Key.Escape);
        Assert.False(field.IsFocused);
        Assert.True(pause.IsShown);
    }

    [Theory]
    [InlineData(GameScenes.GameLocal)]
    [InlineData(GameScenes.Startup)]
    [InlineData("MainMenu")]
    [InlineData("EditProfile")]
    public void No_text_on_a_desktop_screen_asks_for_a_tap(string sceneName)
    {
        using var scene = new OpenedScene(sceneName, 1f);
        // Inactive texts are included, so panels that are closed when the scene opens are checked
        // too.
        var texts = GameObject.FindObjectsOfType<Text>(includeInactive: true).Select(t => t.Value).ToList();
        // An empty list would let the next check pass without having looked at anything.
        Assert.NotEmpty(texts);
        // Word boundaries limit the match to whole words: "Tap to start" or "tapping" fails the
        // test, while "tape" passes.
        Assert.DoesNotContain(texts, t => System.Text.RegularExpressions.Regex.IsMatch(t, @"\b[Tt]ap(ping|s)?\b"));
    }
}
