using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Rating;
using VelmoPool.UI;

namespace VelmoPool.Tests.Economy;

public sealed class RatingTests : IDisposable
{
    private readonly AccountGame game = new();
    private readonly List<string> opened = new();

    public void Dispose() => game.Dispose();

    private RateGame Dialog => game.Host.Engine.FindObjectOfType<RateGame>(includeInactive: true)!;

    /// <summary>A run on the main menu whose link opener records what it was asked to open (or can open nothing).</summary>
    private void OpenMenu(bool canOpen = true, Action? before = null)
    {
        game.Run();
        LinkOpening.Current.Opener = canOpen ? address => { opened.Add(address); return true; } : null;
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
        Assert.Equal(0f, Time.TimeScale);

        game.Click(PopupManager.Instance!.popupHandler!.positiveBtn!);
        Assert.Equal(new[] { "https://velmopool.example/store" }, opened);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1, PlayerPrefs.GetInt("IsStoreListingVisited"));

        for (int launch = 0; launch < 4; launch++)
        {
            OpenMenu();
            Assert.Null(game.Popup());
        }
    }

    [Fact]
    public void Without_a_program_to_open_links_the_player_is_given_the_address_and_asked_again_later()
    {
        OpenMenu(canOpen: false);
        OpenMenu(canOpen: false);
        OpenMenu(canOpen: false);
        game.Click(PopupManager.Instance!.popupHandler!.positiveBtn!);
        game.Host.RunFor(0.5f);

        Assert.Equal(("Cannot Open Link", "This computer has no program to open it with. The address is:\n\nhttps://velmopool.example/store"), (game.Popup()!.Value.Heading, game.Popup()!.Value.Message));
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
            AnalyticsManager.Current.Sink = (name, key, value) => reported.Add($"{name} {key}={value}");
        });
        Assert.True(Dialog.IsShown);
        Assert.False(Dialog.acceptButton!.Interactable);

        game.Click(Dialog.starButton[stars - 1]);
        Assert.Equal(Enumerable.Range(1, 5).Select(s => s <= stars), Dialog.starButton.Select(b => b.Transform.Find("Filled")!.GameObject.ActiveSelf));
        game.Click(Dialog.acceptButton);

        Assert.Equal(next == "store", Dialog.ratingMarketPanel!.ActiveSelf);
        Assert.Equal(next == "feedback", Dialog.feedBackPanel!.ActiveSelf);
        if (next == "store")
        {
            game.Click(game.Find<Button>("Open Store Button"));
            Assert.Equal(new[] { "https://velmopool.example/store" }, opened);
            Assert.Equal(new[] { $"rate_app rate_app={stars}", "rate_type rate_type=Rated and open Google Play" }, reported);
        }
        else
        {
            // No mail service on this run: the form says so and cannot be sent.
            Assert.False(Dialog.sendButton!.Interactable);
            Assert.Equal("Mail is not set up on this computer; the form cannot be sent.", Dialog.feedbackStatus!.Value);
            game.Click(game.Find<Button>("Cancel Button"));
        }
        Assert.False(Dialog.IsShown);
        Assert.Equal(1, PlayerPrefs.GetInt(RateGame.k_isAppRated));
        OpenMenu();
        Assert.False(Dialog.IsShown);
    }

    [Fact]
    public void Later_puts_the_dialog_off_by_the_remind_step()
    {
        OpenMenu(before: () => PlayerPrefs.SetInt(RatingGameManager.k_gameOpenCounter, 4));
        Assert.True(Dialog.IsShown);
        game.Click(game.Find<Button>("Later Button"));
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
    public void The_feedback_form_mails_the_rating_and_the_text_and_closes_once_sent(bool delivered)
    {
        FeedbackMail? sent = null;
        OpenMenu(before: () => PlayerPrefs.SetInt(RatingGameManager.k_gameOpenCounter, 4));
        Dialog.SendFeedback = (mail, ok, failed) =>
        {
            sent = mail;
            if (delivered)
                ok();
            else
                failed("the mail server refused the login");
        };
        game.Click(Dialog.starButton[1]);
        game.Click(Dialog.acceptButton!);
        Dialog.userMail!.Text = "ann@example.org";
        Dialog.userMessage!.Text = "More tables, please";
        using var capture = Log.Capture();
        game.Click(Dialog.sendButton!);

        Assert.Equal(("game@velmopool.example", "feedback@velmopool.example", "Feedback Mail (ann@example.org)"), (sent!.From, sent.To, sent.Subject));
        Assert.Contains("\nUser mail: ann@example.org\n", sent.Body);
        Assert.Contains("\nUser Rate: 2\n", sent.Body);
        Assert.EndsWith("\nMore tables, please\n" + new string('-', 58) + "\n", sent.Body);
        Assert.Equal(!delivered, Dialog.IsShown);
        Assert.Equal(delivered, capture.Messages(LogLevel.Info).Contains("Mail send:\n" + sent.Body));
        if (!delivered)
            Assert.Equal(("The mail could not be sent. Check the connection and try again.", true), (Dialog.feedbackStatus!.Value, Dialog.sendButton!.Interactable));
    }

    [Fact]
    public void The_feedback_body_lays_out_the_facts_between_rules_of_58_dashes()
    {
        var rule = new string('-', 58);
        var body = FeedbackMail.BuildBody("ann@example.org", "Line one", 3, new FeedbackMail.AppFacts("Velmo", "Velmo Pool", "com.velmo.pool", "1.2", "10.0.1", "en-GB", "Unix"));

        Assert.Equal(
            "Hi\nThis is a feedback message sent from your application.\n\nFeedback Data:\n" + rule +
            "\nUser mail: ann@example.org\nCompany Name: Velmo\nProduct Name: Velmo Pool\nBundle Identifier: com.velmo.pool" +
            "\nApplication Build Version: 1.2\nEngine Version: 10.0.1\nDevice System Language: en-GB\nPlatform: Unix\nUser Rate: 3\n" +
            rule + "\n\nFeedback Message:\n" + rule + "\nLine one\n" + rule + "\n", body);
    }

    [Fact]
    public void The_support_row_opens_a_mail_to_support_with_the_version_and_account_id()
    {
        OpenMenu();
        game.Host.Engine.FindObjectOfType<VelmoPool.Screens.MainMenuUI>()!.ScrollOptionsTo(1f);
        game.Host.Step();
        game.Click(game.Find<Button>("Support Mail"));

        var mail = Assert.Single(opened);
        Assert.StartsWith("mailto:support@velmopool.example?subject=User%20Support&body=App%20Version%20%3A%20", mail);
        Assert.EndsWith("%20User%20ID%20%3A%20" + game.Account.BackendUserId, mail);
    }
}
