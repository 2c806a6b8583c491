/*
 * Shows a star dialog that moves through three panels sharing one backdrop: the stars, then either
 * the store question or the feedback form. Create builds the interface, wires the buttons and
 * leaves everything hidden; Init then compares the launch count with two stored preferences and
 * opens the star panel if a rating is due. The panels share ratedApp, which a star click sets and
 * AcceptRating reads to choose the next panel. Each way out hides all panels and stores either a
 * later launch threshold or the flag that keeps the dialog away.
 */
using System.Globalization;
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;
using Velmo.Services.Mail;
using VelmoPool.Art;
using VelmoPool.UI;

namespace VelmoPool.Rating;

/// <summary>
/// The star-rating dialog: five stars and Rate; four or more stars lead to the store page, fewer to a feedback form
/// whose text is mailed to the makers. "Later" puts the dialog off by <see cref="remindRating"/> more launches;
/// once it has been closed it does not come back.
/// </summary>
public sealed class RateGame : Component, IEscapeAnswer
{
    /// <summary>
    /// Holds an absolute launch count, the one from which the dialog is due, not the number of
    /// launches left.
    /// </summary>
    public const string k_remindRating = "remindRating";
    /// <summary>
    /// Set to 1 by every way out except Later, so it also covers a player who declined the store or
    /// cancelled the form. Renaming this key or the one above would lose the choices already stored
    /// on players' machines.
    /// </summary>
    public const string k_isAppRated = "isAppRated";
    /// <summary>
    /// This text and the three below are values reported to AnalyticsManager and are not shown to
    /// the player; changing one splits its statistics.
    /// </summary>
    public const string RatedAndOpenStore = "Rated and open Google Play";
    public const string RateLaterType = "Rate later";
    public const string RatedAndClose = "Rated and close";
    public const string RatedAndSendFeedback = "Rated and send Feedback";
    public const string MailSentLog = "Mail send:\n";
    public const string MailFailedLog = "Feedback mail not sent: ";
    public const string SendingLabel = "Sending…";
    /// <summary>
    /// The player sees this fixed line, while the actual reason goes only to the log.
    /// </summary>
    public const string MailFailedLine = "The mail could not be sent. Check the connection and try again.";
    public const string NoMailLine = "Mail is not set up on this computer; the form cannot be sent.";

    /// <summary>The store page opened for a high rating.</summary>
    public string link = string.Empty;

    /// <summary>The feedback's recipient. The sending account is the mail settings' (never in the code).</summary>
    public string mailTo = FeedbackSending.Current.Recipient;
    /// <summary>
    /// Serves twice: as the threshold until one has been stored, and as the step RateLater adds to
    /// it.
    /// </summary>
    public int remindRating = 5;
    public Button[] starButton = Array.Empty<Button>();
    public GameObject? mainPanel;
    public GameObject? BGPanel;
    public GameObject? ratingMarketPanel;
    public GameObject? feedBackPanel;
    public Button? acceptButton;
    public Button? sendButton;
    public Text? feedbackStatus;
    public InputField? userMail;
    public InputField? userMessage;
    /// <summary>
    /// Stars currently chosen: 0 for none, otherwise 1 to 5 from the buttons Create wires.
    /// </summary>
    public int ratedApp;

    public string CompanyName = "Velmo";
    public string ProductName = "Velmo Pool";
    public string BundleIdentifier = "com.velmo.pool";
    public string BuildVersion = typeof(RateGame).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";

    /// <summary>
    /// Sends the feedback mail and answers, on the main thread, null once it is sent or the reason it was not.
    /// None: mail is not set up and the form cannot send.
    /// </summary>
    public Action<MailMessage, Action<string?>>? SendFeedback = FeedbackSending.Current.Send;

    /// <summary>
    /// Tests the whole hierarchy, so a dialog under an inactive parent counts as not shown.
    /// AppStoreManager reads this to leave out its own question while the dialog is up.
    /// </summary>
    public bool IsShown => BGPanel is { ActiveInHierarchy: true };

    int IEscapeAnswer.EscapeRank => EscapeKey.Panels;

    // Esc answers as the panel's left button would: Later, No Thanks, Cancel.
    bool? IEscapeAnswer.AnswerEscape()
    {
        // Null means this dialog gave no answer to the key; true below means it used it.
        if (!IsShown)
            return null;
        // Relies on one panel being active at a time; the last branch stands for the feedback
        // form. RateLater plays the button sound itself but CloseWindow does not, so Esc is silent
        // on the other two panels.
        if (mainPanel is { ActiveSelf: true })
            RateLater();
        else if (ratingMarketPanel is { ActiveSelf: true })
            CloseWindow(true);
        else
            CloseWindow(false);
        return true;
    }

    /// <summary>
    /// Call it after Create, with the number of launches so far. With nothing stored the threshold
    /// is remindRating, so at 5 a count of 4 keeps the dialog hidden and a count of 5 opens it,
    /// unless the rated flag is set.
    /// </summary>
    public void Init(int launchCount)
    {
        int remind = PlayerPrefs.GetInt(k_remindRating, remindRating);
        bool rated = PlayerPrefs.GetInt(k_isAppRated, 0) == 1;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Game open: {0}, remind rating: {1}, is app rated: {2}", launchCount, remind, rated));
        if (launchCount >= remind && !rated)
        {
            ratedApp = 0;
            // Clears stars left from an earlier showing and disables Rate until one is chosen.
            RateApplication(0);
            mainPanel?.SetActive(true);
            BGPanel?.SetActive(true);
        }
        else
        {
            BGPanel?.SetActive(false);
            mainPanel?.SetActive(false);
        }
        // Runs on both paths, so that the star panel is the only one that can be open after Init.
        ratingMarketPanel?.SetActive(false);
        feedBackPanel?.SetActive(false);
    }

    /// <summary>
    /// Redraws the whole row from the number given, so a lower choice also clears stars. With 3,
    /// the stars at index 0 to 2 are filled and those at 3 and 4 are not.
    /// </summary>
    public void RateApplication(int stars)
    {
        ratedApp = stars;
        // With no star chosen Rate stays disabled, which keeps AcceptRating from being clicked
        // with a rating of 0.
        if (acceptButton != null)
            acceptButton.Interactable = stars >= 1;
        // The filled picture is the child of each star button. Every child is switched, so
        // anything else placed under a star would appear and vanish with it.
        for (int i = 0; i < starButton.Length; i++)
            foreach (var child in starButton[i].Transform.Children)
                child.GameObject.SetActive(i < stars);
    }

    public void AcceptRating()
    {
        AudioManager.Instance?.PlayBtnSound();
        AnalyticsManager.ReportRateApp(ratedApp);
        // 4 and 5 stars go to the store question, 1 to 3 to the feedback form. Neither path stores
        // anything yet; that happens when the next panel is left.
        if (ratedApp >= 4)
            ShowRateMarket();
        else
            ShowFeedBack();
    }

    public void ShowRateMarket()
    {
        mainPanel?.SetActive(false);
        ratingMarketPanel?.SetActive(true);
    }

    public void ShowFeedBack()
    {
        mainPanel?.SetActive(false);
        feedBackPanel?.SetActive(true);
        // Without a sender the form still opens, but Send is disabled and the status line says
        // why; Cancel remains the way out.
        if (sendButton != null)
            sendButton.Interactable = SendFeedback != null;
        if (feedbackStatus != null)
            feedbackStatus.Value = SendFeedback == null ? NoMailLine : string.Empty;
    }

    public void RateMarket()
    {
        AudioManager.Instance?.PlayBtnSound();
        AnalyticsManager.ReportRateType(RatedAndOpenStore);
        LinkOpening.Open(link);
        // Stored at once, without waiting for the outcome of the opening, which LinkOpening
        // handles on its own.
        PlayerPrefs.SetInt(k_isAppRated, 1);
        PlayerPrefs.Save();
        Hide();
    }

    public void RateLater()
    {
        AudioManager.Instance?.PlayBtnSound();
        AnalyticsManager.ReportRateType(RateLaterType);
        // Adds the step to the stored threshold, not to the current launch count: the first Later
        // moves 5 to 10, the next moves 10 to 15. The rated flag stays untouched, so Init can show
        // the dialog again.
        PlayerPrefs.SetInt(k_remindRating, PlayerPrefs.GetInt(k_remindRating, remindRating) + remindRating);
        PlayerPrefs.Save();
        Hide();
    }

    /// <summary>Mails the feedback form; the dialog closes once the mail is sent, and stays with the reason when it was not.</summary>
    public void SendMail()
    {
        AudioManager.Instance?.PlayBtnSound();
        // Copied to a local so that the sender checked here is the one called below, even if the
        // field changes in between.
        if (SendFeedback is not { } send)
            return;
        AnalyticsManager.ReportRateType(RatedAndSendFeedback);
        // Missing input fields count as empty text. Only the address is trimmed; the message goes
        // as typed. The invariant culture has an empty name, which is reported as "none set".
        var details = new FeedbackDetails(
            userMail?.Text.Trim() ?? string.Empty,
            userMessage?.Text ?? string.Empty,
            ratedApp,
            CompanyName,
            ProductName,
            BundleIdentifier,
            BuildVersion,
            Environment.Version.ToString(),
            CultureInfo.CurrentUICulture.Name is { Length: > 0 } language ? language : "none set",
            Environment.OSVersion.Platform.ToString());
        var mail = FeedbackMail.Create(details, mailTo);
        // Disabled before sending, so a second click cannot send the same mail while the first is
        // on its way; the failure path below enables it again.
        if (sendButton != null)
            sendButton.Interactable = false;
        if (feedbackStatus != null)
            feedbackStatus.Value = SendingLabel;
        // The answer can arrive after the player has cancelled. A success then only repeats the
        // hiding and the flag, and a failure changes the button and status line of a hidden panel.
        send(mail, problem =>
        {
            if (problem == null)
            {
                Log.Info(MailSentLog + mail.Body);
                // False, because this exit was already reported as feedback sent; true would add a
                // "Rated and close" report.
                CloseWindow(false);
                return;
            }
            Log.Error(MailFailedLog + problem);
            if (sendButton != null)
                sendButton.Interactable = true;
            if (feedbackStatus != null)
                feedbackStatus.Value = MailFailedLine;
        });
    }

    /// <summary>
    /// The argument decides only whether the close is reported to analytics. The rated flag is
    /// stored either way, so CloseWindow(false) also ends the reminders for good.
    /// </summary>
    public void CloseWindow(bool rated)
    {
        if (rated)
            AnalyticsManager.ReportRateType(RatedAndClose);
        Hide();
        PlayerPrefs.SetInt(k_isAppRated, 1);
        PlayerPrefs.Save();
    }

    /// <summary>
    /// Changes only what is visible; each caller stores its own preference.
    /// </summary>
    private void Hide()
    {
        BGPanel?.SetActive(false);
        mainPanel?.SetActive(false);
        ratingMarketPanel?.SetActive(false);
        feedBackPanel?.SetActive(false);
    }

    public const string Question = "How do you like Velmo Pool?";
    public const string StarsHint = "Click the stars to rate the game";
    public const string StoreQuestion = "Thank you! Would you tell others in the store?";
    public const string FeedbackQuestion = "What should we make better?";

    /// <summary>The dialog over the whole screen under <paramref name="parent"/>, hidden until <see cref="Init"/> shows it.</summary>
    public static RateGame Create(RectTransform parent)
    {
        var bgRt = UiBuilder.Node("Rate Game", parent);
        bgRt.Stretch();
        bgRt.GameObject.AddComponent<Image>(i => i.Color = UiTheme.Backdrop);
        var size = new Vector2(600, 420);

        // All three panels have the same size and the same centred place, so they would cover one
        // another if two were active.
        RectTransform Panel(string name, string heading)
        {
            var panel = UiBuilder.Panel(bgRt, name, size).RectTransform;
            panel.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
            var title = UiBuilder.Label(panel, "Heading", heading, 28, UiTheme.TextPrimary, TextAlign.Center, bold: true, box: new Vector2(540, 40));
            title.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 34), new Vector2(540, 40));
            title.ShadowColor = UiTheme.TextShadow;
            title.MinFontSize = 18;
            return panel;
        }

        // Adds a button at the panel's far edge: anchor 1 with a negative offset runs inward, as
        // anchor 0 with a positive one does. Callers pass x as -125 and 125; at a width of 230
        // that leaves a gap of 20 between the pair.
        Button Action(RectTransform panel, string name, string label, Color accent, float x)
        {
            var (button, _) = UiBuilder.Button(panel, name, label, accent, new Vector2(230, 64));
            button.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(x, -30), new Vector2(230, 64));
            return button;
        }

        var main = Panel("Main Panel", Question);
        var hint = UiBuilder.Label(main, "Hint", StarsHint, 17, UiTheme.TextSecondary, TextAlign.Center, box: new Vector2(540, 26));
        hint.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 84), new Vector2(540, 26));
        var stars = new Button[5];
        for (int i = 0; i < stars.Length; i++)
        {
            var starRt = UiBuilder.Node("Star " + (i + 1).ToString(CultureInfo.InvariantCulture), main, new Vector2(84, 84));
            // Index 2 sits in the middle, giving x values of -192, -96, 0, 96 and 192; stars 84
            // wide at steps of 96 leave gaps of 12.
            starRt.Place(new Vector2(0.5f, 0), new Vector2((i - 2) * 96, 130), new Vector2(84, 84));
            // The empty star stays visible and is the button's graphic; the filled one lies over
            // it as a child, and RateApplication switches it.
            var empty = starRt.GameObject.AddComponent<Image>(im => im.Sprite = StarArt.Empty.Value);
            stars[i] = starRt.GameObject.AddComponent<Button>(b => { b.TargetGraphic = empty; b.Colors = UiBuilder.ButtonColors with { Normal = Color.White }; b.PressedScale = 0.9f; });
            var filled = UiBuilder.Node("Filled", starRt);
            filled.Stretch();
            // Takes no raycasts, so that a click on a filled star still reaches the button
            // beneath.
            filled.GameObject.AddComponent<Image>(im => { im.Sprite = StarArt.Filled.Value; im.RaycastTarget = false; });
        }
        var later = Action(main, "Later Button", "Later", UiTheme.Neutral, -125);
        var accept = Action(main, "Rate Button", "Rate", UiTheme.Positive, 125);

        var market = Panel("Store Panel", StoreQuestion);
        var marketLine = UiBuilder.Label(market, "Line", "A rating in the store helps other players find the game.", 18, UiTheme.TextSecondary, TextAlign.Center, box: new Vector2(520, 60));
        marketLine.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(520, 60));
        marketLine.Wrap = true;
        var noThanks = Action(market, "No Thanks Button", "No Thanks", UiTheme.Neutral, -125);
        var openStore = Action(market, "Open Store Button", "Open Store", UiTheme.Gold, 125);

        var feedback = Panel("Feedback Panel", FeedbackQuestion);
        var mail = UiBuilder.InputField(feedback, "User Mail", "Your mail address", new Vector2(520, 56));
        mail.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(520, 56));
        mail.CharacterLimit = 120;
        var message = UiBuilder.InputField(feedback, "User Message", "Tell us what you would change", new Vector2(520, 56));
        message.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 166), new Vector2(520, 56));
        message.CharacterLimit = 500;
        var status = UiBuilder.Label(feedback, "Status", string.Empty, 15, UiTheme.TextMuted, TextAlign.Center, box: new Vector2(520, 44));
        status.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 232), new Vector2(520, 44));
        // The status texts are whole sentences, so the label must be able to break them.
        status.Wrap = true;
        var cancel = Action(feedback, "Cancel Button", "Cancel", UiTheme.Neutral, -125);
        var send = Action(feedback, "Send Button", "Send", UiTheme.Secondary, 125);

        // The component sits on the backdrop object itself, so BGPanel is its own GameObject and
        // Hide deactivates the dialog as well. Its mailTo and SendFeedback are read from
        // FeedbackSending as it is constructed, so mail must be set up before Create; later
        // changes there do not reach this dialog.
        var dialog = bgRt.GameObject.AddComponent<RateGame>(r =>
        {
            r.starButton = stars;
            r.mainPanel = main.GameObject;
            r.BGPanel = bgRt.GameObject;
            r.ratingMarketPanel = market.GameObject;
            r.feedBackPanel = feedback.GameObject;
            r.acceptButton = accept;
            r.sendButton = send;
            r.feedbackStatus = status;
            r.userMail = mail;
            r.userMessage = message;
        });
        for (int i = 0; i < stars.Length; i++)
        {
            // A copy for each pass, because the handlers run after the loop and would all share i,
            // which ends at 5; every star would then count as 6.
            int count = i + 1;
            stars[i].OnClick.AddListener(() =>
            {
                AudioManager.Instance?.PlayBtnSound();
                dialog.RateApplication(count);
            });
        }
        later.OnClick.AddListener(dialog.RateLater);
        accept.OnClick.AddListener(dialog.AcceptRating);
        // This handler and Cancel's play the sound themselves, since CloseWindow is silent; the
        // methods wired directly play their own.
        noThanks.OnClick.AddListener(() =>
        {
            AudioManager.Instance?.PlayBtnSound();
            dialog.CloseWindow(true);
        });
        openStore.OnClick.AddListener(dialog.RateMarket);
        cancel.OnClick.AddListener(() =>
        {
            AudioManager.Instance?.PlayBtnSound();
            dialog.CloseWindow(false);
        });
        send.OnClick.AddListener(dialog.SendMail);
        // Done last, once everything is built and wired; Init switches the backdrop and the star
        // panel back on.
        bgRt.GameObject.SetActive(false);
        main.GameObject.SetActive(false);
        market.GameObject.SetActive(false);
        feedback.GameObject.SetActive(false);
        return dialog;
    }

    /// <summary>The stars: a gold one and an outline for the stars not chosen.</summary>
    private static class StarArt
    {
        /// <summary>
        /// Painted on first use and then shared by all stars, so the canvas work is done once for
        /// each picture.
        /// </summary>
        public static readonly Lazy<Sprite> Filled = new(() => Paint("Star Filled", filled: true));
        public static readonly Lazy<Sprite> Empty = new(() => Paint("Star Empty", filled: false));

        private static Sprite Paint(string name, bool filled)
        {
            const int size = 96;
            var c = new PixelCanvas(size, size);
            var points = new Vector2[10];
            for (int i = 0; i < points.Length; i++)
            {
                // Ten points at steps of 36 degrees, starting at -90, alternate between radius 44
                // for the tips and 19 for the notches. Point 0 lands at (48, 6). The lower tips
                // reach only about 36 from the centre, so the added 2 moves the star nearer the
                // middle of the canvas.
                float angle = -MathF.PI / 2 + i * MathF.PI / 5;
                float radius = i % 2 == 0 ? 44f : 19f;
                points[i] = new Vector2(size / 2f + radius * MathF.Cos(angle), size / 2f + 2 + radius * MathF.Sin(angle));
            }
            var star = Shape.Polygon(points);
            // Both pictures fill the same shape; the empty star is a faint white area, not a drawn
            // line.
            c.Fill(star, filled ? UiTheme.Gold : new Color(255, 255, 255, 40));
            return Sprite.Whole(c.ToTexture(name, mipmaps: true));
        }
    }
}
