/*
 * Creates the leaderboard's scene objects in code and hands their references to the components
 * that run them. Build makes the full-screen root and the panel's parts, then passes these to a
 * LeaderboardMenu, along with Row as the factory for entries. The root's active flag is the
 * panel's open or closed state: the close button, the backdrop and Esc clear it, and ShowOnEnable
 * starts the arrival clip when it is set. Closing destroys nothing, so the same objects serve the
 * next showing.
 */
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Art;
using VelmoPool.UI;

namespace VelmoPool.Leaderboard;

/// <summary>
/// Lays the leaderboard panel out over the whole screen: the event's large banner, the countdown and the small
/// banner down the left, the ranked list on the right. Built hidden; showing it the first time loads it.
/// </summary>
public static class LeaderboardPanel
{
    public const string Heading = "Monthly Leaderboard";
    public const string Subheading = "Every win this month adds its experience. The board starts again each month.";
    public const string NoRecordsLine = "No wins yet this month. Win a game and take first place!";
    public const string EndsInCaption = "EVENT ENDS IN";
    /// <summary>What the countdown says on the last day, when it is no longer counted in days.</summary>
    public const string LastDayLine = "<b><size=20><color=FFFFFF>less than a day</color></size></b>";

    /// <summary>
    /// The offsets in Build are literal numbers that fit these sizes, so a changed banner height
    /// means moving what lies below it. Down the left column the large banner ends at 104 + 300 =
    /// 404, the countdown card runs from 416 to 500 and the small banner from 512 to 632, within
    /// the height of 640.
    /// </summary>
    public static readonly Vector2 PanelSize = new(1160, 640);
    public static readonly Vector2 LargeBannerSize = new(380, 300);
    public static readonly Vector2 SmallBannerSize = new(380, 120);
    /// <summary>
    /// Used by Row and by the holder of the player's own row, which adds 16 for the space around
    /// it: 64 + 16 = 80.
    /// </summary>
    private const float RowHeight = 64f;

    /// <summary>
    /// The returned menu sits on the root object, so activating that object opens the panel.
    /// </summary>
    public static LeaderboardMenu Build(RectTransform parent)
    {
        var root = UiBuilder.Node("Leaderboard", parent);
        root.Stretch();
        var dim = UiBuilder.Backdrop(root, "Dim");
        root.GameObject.AddComponent<CanvasGroup>();
        // Unscaled time keeps the arrival clip moving even when the game's time scale is zero. The
        // clip has to be added here because ShowOnEnable later plays it by name.
        var anim = root.GameObject.AddComponent<Animator>(a => { a.UseUnscaledTime = true; a.AddClip(PopupTemplates.ShowClip); });
        var panel = UiBuilder.Panel(root, "Panel", PanelSize).RectTransform;

        var trophyRt = UiBuilder.Node("Top Logo", panel, new Vector2(52, 52));
        trophyRt.Place(Vector2.Zero, new Vector2(36, 26), new Vector2(52, 52));
        trophyRt.GameObject.AddComponent<Image>(i => { i.Sprite = MenuArt.Icon(MenuIcon.Trophy); i.PreserveAspect = true; i.Color = UiTheme.Gold; i.RaycastTarget = false; });
        var title = UiBuilder.Label(panel, "Heading", Heading, UiTheme.HeadingSize, UiTheme.TextPrimary, TextAlign.Left, bold: true, box: new Vector2(700, 44));
        title.RectTransform.Place(Vector2.Zero, new Vector2(100, 22), new Vector2(700, 44));
        title.ShadowColor = UiTheme.TextShadow;
        var sub = UiBuilder.Label(panel, "Subheading", Subheading, 16, UiTheme.TextSecondary, TextAlign.Left, box: new Vector2(900, 24));
        sub.RectTransform.Place(Vector2.Zero, new Vector2(100, 64), new Vector2(900, 24));

        var close = UiBuilder.IconButton(panel, "CloseButton", GameIcon.Close, UiTheme.Danger, 52);
        close.RectTransform.Place(new Vector2(1, 0), new Vector2(14, -14), new Vector2(52, 52));
        close.RectTransform.Pivot = new Vector2(1, 0);

        var large = Banner(panel, "Event Image Large", LargeBannerSize, new Vector2(36, 104));
        var resetCard = UiBuilder.Card(panel, "Reset Panel", new Vector2(380, 84), new Color(0, 0, 0, 90), radius: 18);
        resetCard.RectTransform.Place(Vector2.Zero, new Vector2(36, 416), new Vector2(380, 84));
        resetCard.OutlineWidth = 1.5f;
        resetCard.OutlineColor = UiTheme.Gold with { A = 90 };
        var endsIn = UiBuilder.Label(resetCard.RectTransform, "Caption", EndsInCaption, 14, UiTheme.Gold, TextAlign.Center, bold: true, box: new Vector2(360, 22));
        endsIn.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(360, 22));
        endsIn.CharacterSpacing = 2f;
        // Starts with the last-day line because LeaderboardRules.Countdown gives null below one
        // whole day, which leaves the text as it stands. With 23 hours left this wording remains;
        // with 3 days left there is a countdown to put in its place.
        var reset = UiBuilder.Label(resetCard.RectTransform, "Reset Text", LastDayLine, 20, UiTheme.TextPrimary, TextAlign.Center, bold: true, box: new Vector2(360, 34));
        reset.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 38), new Vector2(360, 34));
        // The card starts hidden; the menu receives it as ResetPanel.
        resetCard.GameObject.SetActive(false);
        var small = Banner(panel, "Event Image Small", SmallBannerSize, new Vector2(36, 512));

        // The left column ends at 36 + 380 = 416, so the list starts 28 further on. Its width is
        // what remains before a right margin of 36: 1160 - 444 - 36 = 680.
        float listX = 444, listWidth = PanelSize.X - listX - 36;
        Caption(panel, "RANK", new Vector2(listX + 14, 108), 60, TextAlign.Left);
        Caption(panel, "PLAYER", new Vector2(listX + 134, 108), 200, TextAlign.Left);
        // Placed from the list's right edge: the caption starts 190 before it and is 170 wide, so
        // its text ends 20 short of the edge.
        Caption(panel, "MONTHLY XP", new Vector2(listX + listWidth - 190, 108), 170, TextAlign.Right);
        var scroll = UiBuilder.ScrollView(panel, "Entries", new Vector2(listWidth, 396), out var content, spacing: 8, padding: 8);
        scroll.RectTransform.Place(Vector2.Zero, new Vector2(listX, 136), new Vector2(listWidth, 396));
        // The player's own place stays in sight under the list, however long the list is.
        var own = UiBuilder.Node("Own Row", panel, new Vector2(listWidth, RowHeight + 16));
        // The list ends at 136 + 396 = 532, so this holder starts 6 below it and ends at 538 + 80
        // = 618.
        own.Place(Vector2.Zero, new Vector2(listX, 538), new Vector2(listWidth, RowHeight + 16));
        var ownLayout = own.GameObject.AddComponent<VerticalLayoutGroup>();
        ownLayout.Padding = new SliceBorder(8, 8, 18, 8);
        ownLayout.FitHeight = false;

        // The spinner and the no-records line are children of the scroll view itself, not of its
        // content, so they stay centred and are not laid out among the rows. Both start hidden.
        var spinnerRt = UiBuilder.Node("Loader", scroll.RectTransform, new Vector2(64, 64));
        spinnerRt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64));
        spinnerRt.GameObject.AddComponent<LoadingSpinner>(s => s.Color = UiTheme.Gold);
        spinnerRt.GameObject.SetActive(false);
        var none = UiBuilder.Label(scroll.RectTransform, "No Record", NoRecordsLine, 20, UiTheme.TextSecondary, TextAlign.Center, box: new Vector2(listWidth - 40, 60));
        none.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(listWidth - 40, 60));
        none.GameObject.SetActive(false);

        // Added after the parts exist, because the callback hands over references to them.
        var menu = root.GameObject.AddComponent<LeaderboardMenu>(m =>
        {
            m.Panel = root.GameObject;
            m.ScrollRect = scroll;
            m.LeaderboardEntryParent = content;
            m.OwnRowParent = own;
            // A method rather than a ready-made object: each call builds a new row under the
            // parent it is given.
            m.EntryPrefab = Row;
            m.Loader = spinnerRt.GameObject;
            m.NoRecordImage = none.GameObject;
            m.ResetTexts = new List<Text> { reset };
            m.ResetPanel = resetCard.GameObject;
            m.TopLogo = trophyRt.GameObject;
            m.EventImageSmall = small;
            m.EventImageLarge = large;
        });
        // Must sit on the root, since its OnEnable has to run when the root is activated and its
        // Esc answer switches off its own object.
        root.GameObject.AddComponent<ShowOnEnable>(s => s.anim = anim);
        close.OnClick.AddListener(() =>
        {
            AudioManager.Instance?.PlayBtnSound();
            root.GameObject.SetActive(false);
        });
        // A click on the backdrop closes the panel as the close button does, but without the
        // button sound.
        dim.GameObject.AddComponent<Button>().OnClick.AddListener(() => root.GameObject.SetActive(false));
        root.GameObject.SetActive(false);
        return menu;
    }

    /// <summary>One row: the rank in its disc, the picture, the name and the score.</summary>
    public static LeaderboardEntry Row(RectTransform parent)
    {
        // The width of 600 is only a starting size. The parts hold to the left or right edge, and
        // the name stretches between them, so the row can take another width.
        var rt = UiBuilder.Node("Entry", parent, new Vector2(600, RowHeight));
        var face = rt.GameObject.AddComponent<Image>(i => { i.Color = UiTheme.Card; i.CornerRadius = 16; });
        rt.GameObject.AddComponent<Button>(b =>
        {
            b.TargetGraphic = face;
            b.Colors = new ColorBlock(new Color(255, 255, 255, 220), Color.White, new Color(210, 210, 210), new Color(255, 255, 255, 120), 0.08f);
            b.PressedScale = 0.98f;
        });

        var discRt = UiBuilder.Node("Rank Disc", rt, new Vector2(44, 44));
        discRt.Place(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(44, 44));
        // The disc and the picture ignore raycasts, which leaves taps on them to the row's button.
        var disc = discRt.GameObject.AddComponent<Image>(i => { i.Sprite = UiSprites.Circle; i.Color = new Color(255, 255, 255, 30); i.RaycastTarget = false; });
        var rank = UiBuilder.Label(discRt, "Position", string.Empty, 20, UiTheme.TextPrimary, TextAlign.Center, bold: true, box: new Vector2(44, 44));
        rank.RectTransform.Stretch();
        rank.MinFontSize = 11;
        rank.ShadowColor = new Color(0, 0, 0, 120);

        var pictureRt = UiBuilder.Node("Picture", rt, new Vector2(48, 48));
        pictureRt.Place(new Vector2(0, 0.5f), new Vector2(72, 0), new Vector2(48, 48));
        var picture = pictureRt.GameObject.AddComponent<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });

        var name = UiBuilder.Label(rt, "Name", string.Empty, 21, UiTheme.TextPrimary, TextAlign.Left, bold: true, box: new Vector2(300, 30));
        // Anchored to both sides so that the name's width follows the row's: it starts at 134,
        // just after the picture's end at 72 + 48 = 120, and stops 200 before the right edge. A
        // row 600 wide leaves 266 for it. The offsets of -15 and 15 make it 30 high.
        name.RectTransform.AnchorMin = new Vector2(0, 0.5f);
        name.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        name.RectTransform.Pivot = new Vector2(0, 0.5f);
        name.RectTransform.OffsetMin = new Vector2(134, -15);
        name.RectTransform.OffsetMax = new Vector2(-200, 15);
        name.MinFontSize = 13;

        var score = UiBuilder.Label(rt, "Score", string.Empty, 24, UiTheme.Gold, TextAlign.Right, bold: true, box: new Vector2(150, 32));
        score.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-56, 0), new Vector2(150, 32));
        score.MinFontSize = 13;
        var unit = UiBuilder.Label(rt, "Unit", "XP", 14, UiTheme.TextMuted, TextAlign.Left, bold: true, box: new Vector2(34, 22));
        unit.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-16, 2), new Vector2(34, 22));

        var loaderRt = UiBuilder.Node("Loader", rt, new Vector2(30, 30));
        loaderRt.Place(new Vector2(1, 0.5f), new Vector2(-212, 0), new Vector2(30, 30));
        loaderRt.GameObject.AddComponent<LoadingSpinner>(s => { s.Color = UiTheme.Gold; s.Thickness = 4f; });
        // Hidden at first; the entry receives it as its Loader.
        loaderRt.GameObject.SetActive(false);

        return rt.GameObject.AddComponent<LeaderboardEntry>(e =>
        {
            e.BGImage = face;
            e.userPictureImage = picture;
            e.userPositionText = rank;
            e.userPositionDisc = disc;
            e.userNameText = name;
            e.userScoreText = score;
            e.Loader = loaderRt.GameObject;
        });
    }

    /// <summary>
    /// Returns the inner image, not the frame, so the caller can change or hide the picture while
    /// the frame stays. The picture keeps its proportions, so the frame's dark fill can show beside
    /// it.
    /// </summary>
    private static Image Banner(RectTransform panel, string name, Vector2 size, Vector2 at)
    {
        // A frame that is there before the banner arrives, so the layout does not jump when it fades in.
        var frame = UiBuilder.Card(panel, name + " Frame", size, new Color(0, 0, 0, 70), radius: 18);
        frame.RectTransform.Place(Vector2.Zero, at, size);
        var rt = UiBuilder.Node(name, frame.RectTransform);
        rt.Stretch();
        return rt.GameObject.AddComponent<Image>(i => { i.PreserveAspect = true; i.CornerRadius = 18; i.RaycastTarget = false; });
    }

    private static void Caption(RectTransform panel, string text, Vector2 at, float width, TextAlign align)
    {
        // The text doubles as the object's name.
        var label = UiBuilder.Label(panel, text, text, 13, UiTheme.TextMuted, align, bold: true, box: new Vector2(width, 20));
        label.RectTransform.Place(Vector2.Zero, at, new Vector2(width, 20));
        label.CharacterSpacing = 1.5f;
    }
}

/// <summary>Plays the pop-up's arrival each time the panel is shown; Esc closes it, after a profile opened over it.</summary>
public sealed class ShowOnEnable : Component, IEscapeAnswer
{
    public Animator? anim;

    /// <summary>
    /// Does nothing while no animator is set.
    /// </summary>
    public override void OnEnable() => anim?.Play(PopupTemplates.ShowClipName);

    int IEscapeAnswer.EscapeRank => EscapeKey.Menus;

    bool? IEscapeAnswer.AnswerEscape()
    {
        // Tests the whole hierarchy, so a panel whose parent is inactive gives no answer either,
        // even if its own flag is still set.
        if (!GameObject.ActiveInHierarchy)
            return null;
        GameObject.SetActive(false);
        return true;
    }
}
