/*
 * Checks when the game asks the player for a rating and where each answer leads. Tests go through
 * OpenMenu, which starts a run, installs a recording link opener and opens the main menu. Saved
 * preferences carry over from run to run, so repeated calls act as successive launches. Two
 * questions are covered, the pop-up of the third launch and the star dialog that leads to the
 * store or to a feedback form, along with the support mail link. The tests click through the
 * screens, then compare preferences, opened addresses, analytics events or the mail a local SMTP
 * server received.
 */
using Velmo.Engine;
using Velmo.Engine.UI;
using Velmo.Services.Mail;
using Velmo.Services.Tests.Mail;
using VelmoPool.Flow;
using VelmoPool.Rating;
using VelmoPool.UI;

namespace VelmoPool.Tests.Economy;

public sealed class RatingTests : IDisposable
{
    private readonly AccountGame game = new();
    /// <summary>
    /// Collects addresses over all runs of one test, so comparing it with a single entry also
    /// proves that no earlier launch opened anything.
    /// </summary>
    private readonly List<string> opened = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Looked up afresh on each use because every OpenMenu builds a new menu. Inactive objects are
    /// included so that a closed dialog can still be found and asked for IsShown.
    /// </summary>
    private RateGame Dialog => game.Host.Engine.FindObjectOfType<RateGame>(includeInactive: true)!;

    /// <summary>A run on the main menu whose link opener records what it was asked to open (or can open nothing).</summary>
    private void OpenMenu(bool canOpen = true, Action? before = null)
    {
        game.Run();
        // A null opener stands for a computer that cannot open links; the recording one reports
        // success with an empty error text.
        LinkOpening.Current.Opener = canOpen ? address => { opened.Add(address); return Task.FromResult((true, string.Empty)); } : null;
        // Runs between the start of the run and the loading of the menu, so the counters and
        // services set here are in place when the menu decides what to ask.
        before?.Invoke();
        game.Open("MainMenu");
        game.Host.RunFor(0.5f);
    }

    [Fact]
    public void The_third_launch_asks_for_a_store_rating_until_the_store_page_was_opened()
    {
        OpenMenu();
        OpenMenu();
        Assert.Null(game.Popup());
        OpenMenu();
        Assert.Equal(("Enjoying Velmo Pool?", "Rate Now", "Not Now"), (game.Popup()!.Value.Heading, game.Popup()!.Value.Positive, game.Popup()!.Value.Negative));
        // The question pauses the game by setting the time scale to 0; answering it must bring the
        // scale back to 1.
        Assert.Equal(0f, Time.TimeScale);

        game.Click(PopupManager.Instance!.popupHandler!.positiveBtn!);
        Assert.Equal(new[] { "https://velmopool.example/store" }, opened);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1, PlayerPrefs.GetInt("IsStoreListingVisited"));

        // Four launches are more than the three that raised the question before, so a counter that
        // had merely started again would show the pop-up here.
        for (int launch = 0; launch < 4; launch++)
        {
            OpenMenu();
            Assert.Null(game.Popup());
        }
    }

    [Fact]
    public void The_launch_question_is_left_out_while_the_star_dialog_asks()
    {
        OpenMenu();
        OpenMenu();
        // This is the third launch, which would raise the pop-up, and the counter of 4 makes the
        // star dialog due on the same visit.
        OpenMenu(before: () => PlayerPrefs.SetInt(RatingGameManager.k_gameOpenCounter, 4));

        Assert.True(Dialog.IsShown);
        Assert.Null(game.Popup());
        // The time scale of 1 shows that no pop-up paused the game behind the dialog, and the
        // launch counter reads 0 afterwards.
        Assert.Equal((1f, 0), (Time.TimeScale, PlayerPrefs.GetInt("LaunchCounter")));
    }

    [Fact]
    public void Without_a_program_to_open_links_the_player_is_given_the_address_and_asked_again_later()
    {
        OpenMenu(canOpen: false);
        OpenMenu(canOpen: false);
        OpenMenu(canOpen: false);
        game.Click(PopupManager.Instance!.popupHandler!.positiveBtn!);
        // Gives the failed attempt some frames to report back, so that Popup() below reads the
        // notice with the address and not the rating question.
        game.Host.RunFor(0.5f);

        Assert.Equal(("Cannot Open Link", "This computer has no program to open it with.\n\nThe address is:\nhttps://velmopool.example/store"), (game.Popup()!.Value.Heading, game.Popup()!.Value.Message));
        // The visited mark is set only when the link really opened. Left at 0, it lets the
        // question come up again on a later launch.
        Assert.Equal(0, PlayerPrefs.GetInt("IsStoreListingVisited"));
    }

    [Theory]
    [InlineData(5, "store")]
    [InlineData(4, "store")]
    [InlineData(3, "feedback")]
    [InlineData(2, "feedback")]
    public void High_ratings_lead_to_the_store_and_low_ones_to_the_feedback_form(int stars, string next)
    {
        var reported = new List<string>();
        OpenMenu(before: () =>
        {
            PlayerPrefs.SetInt(RatingGameManager.k_gameOpenCounter, 4);
            // An event without parameters is recorded as its name and a trailing space, which is
            // why "game_awake " is expected below.
            AnalyticsManager.Current.Sink = e => reported.Add($"{e.Name} {string.Join(",", e.Parameters.Select(p => p.Key + "=" + p.Value))}");
        });
        Assert.True(Dialog.IsShown);
        // Accept stays off until a star is chosen, so a dialog cannot be answered without a
        // rating.
        Assert.False(Dialog.acceptButton!.Interactable);

        game.Click(Dialog.starButton[stars - 1]);
        // Choosing a star fills it and all those before it: for 4 stars the expected row is true,
        // true, true, true, false.
        Assert.Equal(Enumerable.Range(1, 5).Select(s => s <= stars), Dialog.starButton.Select(b => b.Transform.Find("Filled")!.GameObject.ActiveSelf));
        game.Click(Dialog.acceptButton);

        Assert.Equal(next == "store", Dialog.ratingMarketPanel!.ActiveSelf);
        Assert.Equal(next == "feedback", Dialog.feedBackPanel!.ActiveSelf);
        if (next == "store")
        {
            game.Click(game.Find<Button>("Open Store Button"));
            Assert.Equal(new[] { "https://velmopool.example/store" }, opened);
            Assert.Equal(new[] { "game_awake ", $"rate_app rate_app={stars}", "rate_type rate_type=Rated and open Google Play" }, reported);
        }
        else
        {
            // No mail service on this run: the form says so and cannot be sent.
            Assert.False(Dialog.sendButton!.Interactable);
            Assert.Equal("Mail is not set up on this computer; the form cannot be sent.", Dialog.feedbackStatus!.Value);
            game.Click(game.Find<Button>("Cancel Button"));
        }
        Assert.False(Dialog.IsShown);
        // Both ways out count as rated, even the feedback form closed with Cancel, so the next
        // menu visit must not ask again.
        Assert.Equal(1, PlayerPrefs.GetInt(RateGame.k_isAppRated));
        OpenMenu();
        Assert.False(Dialog.IsShown);
    }

    /// <summary>
    /// The counter starts at 4, so this visit is the fifth and shows the dialog. Putting it off
    /// stores 10 as the next visit to ask on: visits 6 to 9 stay quiet and the tenth asks again.
    /// </summary>
    [Fact]
    public void Later_puts_the_dialog_off_by_the_remind_step()
    {
        OpenMenu(before: () => PlayerPrefs.SetInt(RatingGameManager.k_gameOpenCounter, 4));
        Assert.True(Dialog.IsShown);
        // Esc answers as the Later button does.
        game.Host.PressKey(Key.Escape);
        Assert.False(Dialog.IsShown);
        Assert.Equal(10, PlayerPrefs.GetInt(RateGame.k_remindRating));
        for (int visit = 6; visit < 10; visit++)
        {
            OpenMenu();
            Assert.False(Dialog.IsShown, $"visit {visit}");
        }
        OpenMenu();
        Assert.True(Dialog.IsShown);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_feedback_form_mails_the_rating_and_the_text_through_the_mail_server_and_closes_once_sent(bool serverUp)
    {
        await using var server = await TestSmtpServer.StartAsync();
        // In the failing case the sender is given another port than the server's. The server still
        // runs, so its empty list of received mail can be checked.
        int port = serverUp ? server.Port : TestSmtpServer.FreePort();
        OpenMenu(before: () =>
        {
            PlayerPrefs.SetInt(RatingGameManager.k_gameOpenCounter, 4);
            ServiceWiring.ConnectMail(new EmailSender(new MailSettings
            {
                Host = "127.0.0.1",
                Port = port,
                Sender = TestSmtpServer.User,
                Password = TestSmtpServer.Password,
                FeedbackRecipient = "makers@velmo.test",
            }, server.Certificate));
        });
        // Index 1 is the second star, a low rating that leads to the feedback form and appears as
        // "User Rate: 2" in the mail.
        game.Click(Dialog.starButton[1]);
        game.Click(Dialog.acceptButton!);
        Assert.True(Dialog.sendButton!.Interactable);
        Dialog.userMail!.Text = "ann@example.org";
        Dialog.userMessage!.Text = "More tables, please";
        using var capture = Log.Capture();
        game.Click(Dialog.sendButton);
        // The mail server answers in its own time: frames run until the dialog hears back.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            game.Host.Step();
            return !Dialog.IsShown || Dialog.sendButton.Interactable;
        }, TimeSpan.FromSeconds(30)));

        Assert.Equal(!serverUp, Dialog.IsShown);
        if (!serverUp)
        {
            Assert.Empty(server.Received);
            Assert.Equal("The mail could not be sent. Check the connection and try again.", Dialog.feedbackStatus!.Value);
            Assert.Contains(capture.Messages(LogLevel.Error), m => m.StartsWith("Feedback mail not sent: ", StringComparison.Ordinal));
            return;
        }
        var mail = Assert.Single(server.Received);
        Assert.Equal(("makers@velmo.test", "Feedback Mail (ann@example.org)"), (mail.To.Mailboxes.Single().Address, mail.Subject));
        // Mail text travels with CRLF line ends, so they are made uniform before whole lines are
        // compared.
        var body = mail.TextBody!.ReplaceLineEndings("\n");
        Assert.Contains("\nUser mail: ann@example.org\n", body);
        Assert.Contains("\nUser Rate: 2\n", body);
        // The player's text stands alone between two rules of 58 dashes.
        Assert.Contains("\n" + new string('-', 58) + "\nMore tables, please\n" + new string('-', 58), body);
        Assert.Contains(capture.Messages(LogLevel.Info), m => m.StartsWith("Mail send:\nHi\n", StringComparison.Ordinal) && m.Contains("More tables, please", StringComparison.Ordinal));
        Assert.Equal(1, PlayerPrefs.GetInt(RateGame.k_isAppRated));
    }

    [Fact]
    public void The_support_row_opens_a_mail_to_support_with_the_version_and_account_id()
    {
        OpenMenu();
        // The options are scrolled to position 1 and a frame is run before the row is clicked, so
        // the click meets the list in its new place.
        game.Host.Engine.FindObjectOfType<VelmoPool.Screens.MainMenuUI>()!.ScrollOptionsTo(1f);
        game.Host.Step();
        game.Click(game.Find<Button>("Support Mail"));

        var mail = Assert.Single(opened);
        // Only the two ends of the address are compared. The version number between them may
        // change without breaking the test.
        Assert.StartsWith("mailto:support@velmopool.example?subject=User%20Support&body=App%20Version%20%3A%20", mail);
        Assert.EndsWith("%20User%20ID%20%3A%20" + game.Account.BackendUserId, mail);
    }
}
