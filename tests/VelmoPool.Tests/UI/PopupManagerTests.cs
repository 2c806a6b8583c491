/*
 * Tests the pop-up manager: the pop-up's buttons and reuse, the two loading indicators and the
 * connection check. The constructor builds a host with an audio manager and a pop-up manager for
 * each test case. Show requests a pop-up whose buttons write to a shared list, Press clicks them
 * by screen position, and the tests read that list to see which presses arrived. Game time has to
 * run between a request and a press, because showing and hiding are spread over frames.
 */
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.UI;

namespace VelmoPool.Tests.UI;

public class PopupManagerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly PopupManager popups;
    private readonly List<string> actions = new();

    public PopupManagerTests()
    {
        // Created first, so that button presses have a manager to play their click sound, which
        // the connection test looks for.
        GameObject.Instantiate(AudioManager.Template);
        popups = GameObject.Instantiate(PopupManager.Template).GetComponent<PopupManager>()!;
        // One frame, so that both managers have done their start-up work before a test uses them.
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Read anew on each use, because a pop-up can be destroyed and replaced within a test.
    /// </summary>
    private PopupHandler Handler => popups.popupHandler!;

    /// <summary>
    /// Counts what exists in the engine rather than what the manager remembers, so a forgotten
    /// second pop-up would be found.
    /// </summary>
    private List<PopupHandler> LivePopups() => host.Engine.FindObjectsOfType<PopupHandler>();

    /// <summary>
    /// A flag set to false passes null as the action, which is how a caller leaves that button out.
    /// </summary>
    private void Show(string heading, bool positive, bool negative, bool close) =>
        popups.ShowPopup(heading, "Message", "Yes", "No",
            positive ? () => actions.Add("positive") : null,
            negative ? () => actions.Add("negative") : null,
            close ? () => actions.Add("close") : null);

    /// <summary>
    /// Clicks the centre of the button through the host's pointer instead of invoking its action,
    /// so a button that takes no input fails the test.
    /// </summary>
    private void Press(Button button) => host.Click(button.RectTransform.ScreenRect.Center);

    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    [InlineData(true, true, true)]
    public void Buttons_without_an_action_are_hidden_and_a_lone_button_sits_in_the_middle(bool positive, bool negative, bool close)
    {
        Show("Heading", positive, negative, close);
        host.RunFor(0.5f);

        Assert.Equal(positive, Handler.positiveBtn!.GameObject.ActiveSelf);
        Assert.Equal(negative, Handler.negativeBtn!.GameObject.ActiveSelf);
        Assert.Equal(close, Handler.closeBtn!.GameObject.ActiveSelf);
        float panelCentre = Handler.Transform.Find("Panel")!.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center.X;
        // True when exactly one of the two main buttons is shown. The case with the close button
        // alone skips the centring check.
        if (positive != negative)
        {
            var lone = positive ? Handler.positiveBtn : Handler.negativeBtn;
            Assert.Equal(0f, lone.RectTransform.AnchoredPosition.X);
            // The anchored position is relative, so the centre on screen is also compared with the
            // panel's, to three decimals.
            Assert.Equal(panelCentre, lone.RectTransform.ScreenRect.Center.X, 3);
        }
        // With both shown, the negative button must end to the left of where the positive one
        // begins.
        if (positive && negative)
            Assert.True(Handler.negativeBtn.RectTransform.ScreenRect.XMax < Handler.positiveBtn.RectTransform.ScreenRect.X);
    }

    [Fact]
    public void A_request_while_a_popup_is_up_reuses_it_and_lays_its_buttons_out_afresh()
    {
        Show("First", positive: true, negative: false, close: false);
        host.RunFor(0.5f);
        var first = popups.popup;

        Show("Second", positive: true, negative: true, close: true);
        host.RunFor(0.5f);

        Assert.Same(first, popups.popup);
        Assert.Single(LivePopups());
        Assert.Equal("Second", Handler.headingTxt!.Value);
        Assert.True(Handler.negativeBtn!.GameObject.ActiveSelf);
        // The first request left this button alone in the middle. After the second it must have
        // moved aside for the negative one.
        Assert.NotEqual(0f, Handler.positiveBtn!.RectTransform.AnchoredPosition.X);

        Press(Handler.negativeBtn);
        Press(Handler.closeBtn!);
        // The pop-up stays up after a press, since closing is left to the action. That is why two
        // buttons can be pressed in a row here.
        Assert.Equal(new[] { "negative", "close" }, actions);
        Assert.Single(LivePopups());
    }

    [Fact]
    public void Hiding_destroys_the_popup_at_the_end_of_its_clip_and_a_request_during_the_hide_keeps_it()
    {
        Show("Bye", positive: true, negative: false, close: false);
        host.RunFor(0.5f);
        popups.HidePopup();
        // One frame into the hide the pop-up must still exist. It goes once the clip has ended,
        // within the next half second.
        host.Step();
        Assert.Single(LivePopups());
        host.RunFor(0.5f);
        Assert.Empty(LivePopups());

        Show("Again", positive: true, negative: false, close: false);
        host.RunFor(0.5f);
        var again = popups.popup;
        Assert.NotNull(again);
        popups.HidePopup();
        // Three frames put the new request in the middle of the hide.
        host.Steps(3);
        Show("Changed my mind", positive: true, negative: false, close: false);
        // A full second is longer than the hide takes, so a destruction that was still pending
        // would have happened by now.
        host.RunFor(1f);

        Assert.Same(again, popups.popup);
        Assert.False(again!.IsDestroyed);
        Assert.Equal("Changed my mind", Handler.headingTxt!.Value);
        Press(Handler.positiveBtn!);
        Assert.Equal(new[] { "positive" }, actions);
    }

    [Fact]
    public void A_popup_on_its_way_out_takes_no_presses()
    {
        Show("Once", positive: true, negative: false, close: false);
        host.RunFor(0.5f);
        var button = Handler.positiveBtn!;
        // The position is noted while the pop-up is fully shown. The click then lands there right
        // after the hide is requested, with no frame run in between.
        var at = button.RectTransform.ScreenRect.Center;
        popups.HidePopup();

        host.Click(at);

        Assert.Empty(actions);
    }

    /// <summary>
    /// Progress outside 0 to 1 is clamped before it is shown, so 1.7 reads 100.0 % and fills the
    /// bar to 1. The text keeps one decimal: 0.33333 reads 33.3 %.
    /// </summary>
    [Theory]
    [InlineData(0.25f, "25.0 %")]
    [InlineData(0f, "0.0 %")]
    [InlineData(1f, "100.0 %")]
    [InlineData(0.33333f, "33.3 %")]
    [InlineData(1.7f, "100.0 %")]
    public void The_download_indicator_shows_the_bar_and_the_percentage(float progress, string text)
    {
        popups.ShowDownloadLoader(true, progress);

        Assert.True(popups.downloadingPrefab!.ActiveSelf);
        Assert.Equal(text, popups.ProgressText!.Value);
        Assert.Equal(Math.Clamp(progress, 0, 1), popups.ProgressBar!.FillAmount, 5);

        popups.ShowDownloadLoader(false, progress);
        Assert.False(popups.downloadingPrefab.ActiveSelf);
    }

    [Fact]
    public void The_loader_covers_the_screen_and_catches_presses_while_shown()
    {
        popups.ShowLoader(true);
        host.Step();
        Assert.True(popups.loadingPrefab!.ActiveSelf);
        Assert.True(EventSystem.Current.IsPointerOverGameObject());
        // A second point near the left edge shows that the loader catches the pointer across the
        // screen, not just where it was before.
        host.MoveMouse(new Vector2(5, 715));
        Assert.True(EventSystem.Current.IsPointerOverGameObject());

        popups.ShowLoader(false);
        Assert.False(EventSystem.Current.IsPointerOverGameObject());
    }

    [Theory]
    [InlineData("Dismiss")]
    [InlineData("Play Offline")]
    public void Without_a_network_time_stops_and_either_button_leads_to_the_main_menu_at_normal_time(string label)
    {
        // Registers a bare scene under the menu's name, so that the buttons have somewhere to
        // lead.
        host.Engine.Scenes.Register(PopupManager.MainMenuScene, () => new GameObject("Main Menu"));
        // The check asks this delegate, so the result does not depend on the machine's real
        // connection.
        popups.IsInternetReachable = () => false;

        Assert.False(popups.CheckNetworkAvailability());
        // Game time is stopped from here on, yet the pop-up must still appear and accept a press.
        Assert.Equal(0f, host.Engine.Time.TimeScale);
        host.RunFor(0.5f);
        Assert.Equal("Connection Problem", Handler.headingTxt!.Value);
        Assert.Equal("There Is No Active Internet Connection", Handler.msgTxt!.Value);
        Assert.Equal("Dismiss", Handler.positiveBtnTxt!.Value);
        Assert.Equal("Play Offline", Handler.negativeBtnTxt!.Value);
        Assert.False(Handler.closeBtn!.GameObject.ActiveSelf);

        Press(label == "Dismiss" ? Handler.positiveBtn! : Handler.negativeBtn!);
        host.RunFor(0.5f);

        Assert.Equal(PopupManager.MainMenuScene, host.Engine.Scenes.ActiveSceneName);
        // Leaving for the menu has to restore the time scale, or the menu would stay frozen.
        Assert.Equal(1f, host.Engine.Time.TimeScale);
        Assert.Contains("Button Click", host.Audio.Played);
        Assert.Empty(LivePopups());
        // The manager itself must survive the scene change, although its pop-up is gone.
        Assert.Same(popups, PopupManager.Instance);
    }

    [Fact]
    public void With_a_network_the_check_passes_and_shows_nothing()
    {
        popups.IsInternetReachable = () => true;

        Assert.True(popups.CheckNetworkAvailability());

        Assert.Null(popups.popup);
        // A passed check must leave time running, since a failed one sets the scale to 0.
        Assert.Equal(1f, host.Engine.Time.TimeScale);
    }
}
