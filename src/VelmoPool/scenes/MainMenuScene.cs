using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Account;
using VelmoPool.Art;
using VelmoPool.Flow;
using VelmoPool.Hud;
using VelmoPool.Leaderboard;
using VelmoPool.Players;
using VelmoPool.Rating;
using VelmoPool.Rewards;
using VelmoPool.Screens;
using VelmoPool.UI;

namespace VelmoPool.Scenes;

/// <summary>
/// The main menu: the profile strip with level and coins along the top, the ways to play down the left, and the
/// online game types (stakes) on the right. The strip holds the canvas's left edge and the coins and buttons its
/// right; the title takes the room between them; both panels reach down to the bottom and the stakes panel to the
/// right edge, laying its cards out in as many columns as fit (scrolling when they need more rows than fit).
/// </summary>
public static class MainMenuScene
{
    public const string Name = "MainMenu";
    private static readonly Vector2 OptionSize = new(344, 74);
    private static readonly Vector2 CardSize = new(242, 210);
    private const float CardGap = 16f;
    private const float PanelTop = 132f, PanelBottom = 20f;

    /// <summary>Four hours between timed rewards, as the reward notification says.</summary>
    public const float RewardPeriodSeconds = 4 * 3600f;

    /// <summary>Visits to the menu before the rating dialog first shows, and the step by which "Later" puts it off.</summary>
    public const int RemindRating = 5;

    [SceneBuilder(Name)]
    public static void Build()
    {
        new GameObject("Loader").AddComponent<Loader>(l => l.Settings = StartupSettings.Load());
        new GameObject("Backdrop").AddComponent<MenuBackdrop>();

        var canvas = UiBuilder.Canvas("Main Menu", 0);
        var root = UiBuilder.Root(canvas);
        root.Stretch();
        var countdown = root.GameObject.AddComponent<TimedRewards>(t => t.maxTime = RewardPeriodSeconds);
        var menu = root.GameObject.AddComponent<MainMenuUI>(m =>
        {
            m.timedRewards = countdown;
            m.SupportEmail = GameLinks.SupportEmail;
            m.SocialPageLink = GameLinks.SocialPage;
            m.TableProperties = GameTypeSelection.Load();
            m.soundOnSprite = MainMenuUI.SoundSprite(true);
            m.soundOffSprite = MainMenuUI.SoundSprite(false);
        });

        ProfileStrip(root, menu);
        TopRight(root, menu);
        Options(root, menu);
        GameTypes(root, menu);
        var leaderboard = LeaderboardPanel.Build(root);
        LeaderboardRow(root, leaderboard);

        // Over the whole menu, shown by itself when the visit count says so.
        var rating = RateGame.Create(root);
        rating.link = GameLinks.StoreListing;
        rating.remindRating = RemindRating;
        root.GameObject.AddComponent<RatingGameManager>(r => r.rateGame = rating);
    }

    private static void ProfileStrip(RectTransform root, MainMenuUI menu)
    {
        var strip = UiBuilder.Card(root, "Profile", new Vector2(440, 96), new Color(0, 0, 0, 90), radius: 24);
        strip.RectTransform.Place(Vector2.Zero, new Vector2(28, 20), new Vector2(440, 96));
        strip.OutlineWidth = 1.5f;
        strip.OutlineColor = new Color(255, 255, 255, 28);
        var s = strip.RectTransform;

        var pictureRt = UiBuilder.Node("Profile Image", s, new Vector2(80, 80));
        pictureRt.Place(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(80, 80));
        var picture = pictureRt.GameObject.AddComponent<Image>(i => i.PreserveAspect = true);
        var pictureBtn = pictureRt.GameObject.AddComponent<Button>(b =>
        {
            b.TargetGraphic = picture;
            b.Colors = UiBuilder.ButtonColors with { Normal = Color.White };
            b.PressedScale = 0.94f;
        });

        var name = UiBuilder.Label(s, "Player Name", string.Empty, 24, UiTheme.TextPrimary, TextAlign.Left, bold: true, box: new Vector2(270, 32));
        name.RectTransform.Place(Vector2.Zero, new Vector2(102, 12), new Vector2(270, 32));
        name.MinFontSize = 14;
        name.ShadowColor = UiTheme.TextShadow;

        var badgeRt = UiBuilder.Node("Level Badge", s, new Vector2(44, 44));
        badgeRt.Place(Vector2.Zero, new Vector2(98, 44), new Vector2(44, 44));
        var badge = badgeRt.GameObject.AddComponent<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });
        var level = UiBuilder.Label(badgeRt, "Level Text", "1", 18, UiTheme.TextPrimary, TextAlign.Center, bold: true, box: new Vector2(44, 44));
        level.RectTransform.Stretch();
        level.ShadowColor = new Color(0, 0, 0, 160);

        var track = UiBuilder.Card(s, "Xp Track", new Vector2(230, 14), UiTheme.TrackFill, radius: 7);
        track.RectTransform.Place(Vector2.Zero, new Vector2(150, 52), new Vector2(230, 14));
        var fillRt = UiBuilder.Node("Xp Slider", track.RectTransform);
        fillRt.Stretch(2, 2, 2, 2);
        var fill = fillRt.GameObject.AddComponent<Image>(i =>
        {
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Horizontal;
            i.CornerRadius = 5;
            i.Color = UiTheme.Gold;
            i.RaycastTarget = false;
        });
        var xp = UiBuilder.Label(s, "Xp Text", string.Empty, 13, UiTheme.TextSecondary, TextAlign.Left, box: new Vector2(230, 18));
        xp.RectTransform.Place(Vector2.Zero, new Vector2(150, 68), new Vector2(230, 18));

        var edit = UiBuilder.IconButton(s, "Edit Profile", GameIcon.Settings, UiTheme.Secondary, 40);
        edit.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-12, -16), new Vector2(40, 40));
        var editIcon = edit.Transform.Find("Icon")!.GameObject.GetComponent<Image>()!;
        editIcon.Sprite = MenuArt.Icon(MenuIcon.Pencil);
        edit.OnClick.AddListener(menu.EditProfileBtn_OnClick);

        menu.profileImg = picture;
        menu.profileBtn = pictureBtn;
        menu.PlayerNameText = name;
        menu.LevelBadge = badge;
        menu.LevelText = level;
        menu.XPSlider = fill;
        menu.XpText = xp;
    }

    private static void TopRight(RectTransform root, MainMenuUI menu)
    {
        // Between the profile strip (ending at 468) and the coins (starting 364 from the right edge), shrinking to fit.
        var titleArea = UiBuilder.Node("Title Area", root);
        titleArea.AnchorMin = Vector2.Zero;
        titleArea.AnchorMax = new Vector2(1, 0);
        titleArea.Pivot = new Vector2(0.5f, 0);
        titleArea.OffsetMin = new Vector2(484, 30);
        titleArea.OffsetMax = new Vector2(-380, 84);
        var title = UiBuilder.Label(titleArea, "Title", "VELMO POOL", 34, UiTheme.TextPrimary, TextAlign.Center, bold: true, box: new Vector2(320, 46));
        title.RectTransform.Stretch(0, 0, 0, 8);
        title.MinFontSize = 22;
        title.CharacterSpacing = 3f;
        title.ShadowColor = new Color(0, 0, 0, 140);
        var rule = UiBuilder.Card(titleArea, "Title Rule", new Vector2(90, 4), UiTheme.Gold, radius: 2);
        rule.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(90, 4));

        var balance = MenuWidgets.CoinPill(root, new Vector2(1, 0), new Vector2(-164, 36), new Vector2(200, 58));
        var coins = balance.RectTransform.ParentRect!.GameObject.AddComponent<CoinBalanceUI>(c => c.balanceTxt = balance);
        menu.CoinBalance = coins;

        var sound = UiBuilder.IconButton(root, "Sound", GameIcon.SoundOn, UiTheme.Secondary, 56);
        sound.RectTransform.Place(new Vector2(1, 0), new Vector2(-92, 37), new Vector2(56, 56));
        menu.soundBtnImg = sound.Transform.Find("Icon")!.GameObject.GetComponent<Image>();
        sound.OnClick.AddListener(menu.SoundBtn_OnClick);

        var leave = UiBuilder.IconButton(root, "Switch User", GameIcon.Close, UiTheme.Neutral, 56);
        leave.RectTransform.Place(new Vector2(1, 0), new Vector2(-28, 37), new Vector2(56, 56));
        leave.Transform.Find("Icon")!.GameObject.GetComponent<Image>()!.Sprite = MenuArt.Icon(MenuIcon.SwitchUser);
        leave.OnClick.AddListener(menu.SwitchUser);
    }

    private static void Options(RectTransform root, MainMenuUI menu)
    {
        var panel = UiBuilder.Panel(root, "Options Panel", new Vector2(396, 568)).RectTransform;
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = new Vector2(0, 1);
        panel.Pivot = Vector2.Zero;
        panel.OffsetMin = new Vector2(28, PanelTop);
        panel.OffsetMax = new Vector2(28 + 396, -PanelBottom);
        MenuWidgets.Heading(panel, "Play", new Vector2(28, 24), 300);

        var scroll = UiBuilder.ScrollView(panel, "Options", new Vector2(368, 500), out var content, spacing: 10, padding: 4);
        scroll.RectTransform.Stretch(14, 56, 14, 12);
        scroll.GetComponent<Image>()!.Color = Color.Clear;
        menu.optionsScrollRect = scroll;

        Button Row(string name, string title, string subtitle, Sprite icon, Color accent) =>
            MenuWidgets.OptionRow(content, name, title, subtitle, icon, accent, OptionSize);

        Row("Bot Match", "Play vs Computer", "A free game against the computer", MenuArt.Icon(MenuIcon.Computer), UiTheme.Positive)
            .OnClick.AddListener(menu.BotMatchBtn_OnClick);
        AiDifficultyPicker.Build(content, new Vector2(OptionSize.X, 46));
        Row("Pass And Play", "Pass and Play", "Two players, one table", MenuArt.Icon(MenuIcon.PassAndPlay), UiTheme.Secondary)
            .OnClick.AddListener(menu.PassNPlayBtn_OnClick);
        var lan = Row("Lan Match", "Local Network", "Play someone on your network", MenuArt.Icon(MenuIcon.Network), new Color(0, 170, 190));
        lan.OnClick.AddListener(menu.LanMatchBtn_OnClick);
        // The free coins come right after the ways to play: a player should see the countdown without scrolling.
        var reward = Row("Timed Reward", "Free Coins", TimedRewardRow.ReadyLine, MenuArt.Icon(MenuIcon.Gift), UiTheme.Gold);
        reward.OnClick.AddListener(menu.TimedRewardBtn_OnClick);
        RewardRow(reward, menu);
        var shop = Row("Shop", "Shop", "Cues and table cloths", MenuArt.Icon(MenuIcon.Shop), new Color(226, 120, 40));
        shop.OnClick.AddListener(() => menu.ShopBtn_OnClick(1));
        var board = Row("Leaderboard Row", "Leaderboard", "This month's top players", MenuArt.Icon(MenuIcon.Trophy), new Color(214, 160, 20));
        board.GameObject.AddComponent<LeaderboardRowSwitch>();
        Row("Edit Profile Row", "Edit Profile", "Your name and picture", MenuArt.Icon(MenuIcon.Person), new Color(150, 100, 230))
            .OnClick.AddListener(menu.EditProfileBtn_OnClick);
        Row("Support Mail", "Contact Support", "Write to us about anything", MenuArt.Icon(MenuIcon.Mail), UiTheme.Neutral)
            .OnClick.AddListener(menu.OpenEmailBody);
        Row("Social Page", "Community", "News and players on the web", MenuArt.Icon(MenuIcon.Globe), UiTheme.Neutral)
            .OnClick.AddListener(menu.OpenFacebookURL);
        Row("More Games", "More Games", "Other games by the makers", MenuArt.Icon(MenuIcon.MoreGames), UiTheme.Neutral)
            .OnClick.AddListener(menu.MoreGamesBtn_OnClick);
        menu.LanMatchBtn = lan;
        menu.ShopBtn = shop;
    }

    /// <summary>The leaderboard row opens the panel, which sits over the whole menu.</summary>
    private static void LeaderboardRow(RectTransform root, LeaderboardMenu leaderboard)
    {
        var row = root.GameObject.GetComponentsInChildren<LeaderboardRowSwitch>(includeInactive: true).Single();
        row.GetComponent<Button>()!.OnClick.AddListener(() =>
        {
            AudioManager.Instance?.PlayBtnSound();
            leaderboard.Panel!.SetActive(true);
        });
    }

    /// <summary>The free-coins row's countdown line and the gold glow round it while the reward waits.</summary>
    private static void RewardRow(Button row, MainMenuUI menu)
    {
        var rt = Velmo.Engine.UI.RectTransform.Of(row.GameObject);
        var glowRt = UiBuilder.Node("Reward Glow", rt);
        glowRt.Stretch(-3, -3, -3, -3);
        glowRt.Transform.SetSiblingIndex(0);
        var glow = glowRt.GameObject.AddComponent<Image>(i =>
        {
            i.Color = Color.Clear;
            i.CornerRadius = 21;
            i.OutlineWidth = 3f;
            i.OutlineColor = UiTheme.Gold with { A = 0 };
            i.RaycastTarget = false;
        });
        row.GameObject.AddComponent<TimedRewardRow>(r =>
        {
            r.countdown = menu.timedRewards;
            r.subtitle = rt.Transform.Find("Subtitle")?.GameObject.GetComponent<Text>();
            r.look = row.GetComponent<OptionRowLook>();
            r.glow = glow;
        });
    }

    private static void GameTypes(RectTransform root, MainMenuUI menu)
    {
        var panel = UiBuilder.Panel(root, "Game Types Panel", new Vector2(816, 568)).RectTransform;
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.One;
        panel.Pivot = Vector2.Zero;
        panel.OffsetMin = new Vector2(436, PanelTop);
        panel.OffsetMax = new Vector2(-28, -PanelBottom);
        MenuWidgets.Heading(panel, "Play Online", new Vector2(32, 24), 400);
        var sub = UiBuilder.Label(panel, "Subtitle", "Pick your stake: the winner takes the entry fee and earns experience.", 15, UiTheme.TextSecondary, TextAlign.Left, box: new Vector2(700, 22));
        sub.RectTransform.Place(Vector2.Zero, new Vector2(32, 50), new Vector2(700, 22));

        // The cards scroll inside the panel's lower part; the grid lays them out for the panel's width.
        var view = UiBuilder.Node("Stakes View", panel);
        view.Stretch(8, 100, 8, 10);
        view.GameObject.AddComponent<RectMask>();
        var list = UiBuilder.Node("List Tables", view);
        // Hung from the view's top edge; the grid sets its height.
        list.AnchorMin = Vector2.Zero;
        list.AnchorMax = new Vector2(1, 0);
        list.Pivot = new Vector2(0.5f, 0);
        list.SizeDelta = Vector2.Zero;
        view.GameObject.AddComponent<ScrollRect>(sr => { sr.Content = list; sr.Horizontal = false; });
        menu.ListTables = list.GameObject;
        var cards = new List<RectTransform>();
        for (int i = 0; i < menu.TableProperties.Count; i++)
            cards.Add(MenuWidgets.GameTypeEntry(list, menu.TableProperties[i], CardSize).RectTransform());
        var grid = list.GameObject.AddComponent<CardGrid>(g =>
        {
            g.cards = cards;
            g.cardSize = CardSize;
            g.gap = CardGap;
            g.maxColumns = 3;
        });

        // The tutorial hints: a note over the first stake and an arrow bobbing towards it.
        // The note covers the subtitle while it shows.
        var hint = UiBuilder.Card(panel, "Tut Helper Panel", new Vector2(470, 36), new Color(255, 184, 40), radius: 18);
        hint.RectTransform.Place(Vector2.Zero, new Vector2(24, 44), new Vector2(470, 36));
        var hintText = UiBuilder.Label(hint.RectTransform, "Text", "New here? Your first game is a quick tutorial. Start here!", 15, new Color(40, 24, 0), TextAlign.Center, bold: true, box: new Vector2(460, 30));
        hintText.RectTransform.Stretch(8, 0, 8, 0);
        hintText.MinFontSize = 10;
        menu.TutHelperPanel = hint.GameObject;

        // Over the first card, wherever the grid puts it.
        var arrowRt = UiBuilder.Node("Animated Arrow", panel, new Vector2(30, 30));
        arrowRt.Place(Vector2.Zero, new Vector2(0, 80), new Vector2(30, 30));
        grid.marker = arrowRt;
        arrowRt.GameObject.AddComponent<Image>(i => { i.Sprite = ShotControlArt.TutorialArrow; i.PreserveAspect = true; i.RaycastTarget = false; i.Color = UiTheme.Gold; });
        arrowRt.GameObject.AddComponent<Animator>(a =>
        {
            a.AddClip(new AnimationClip("Bob")
            {
                Loop = true,
                Position = new[] { new Keyframe<Vector2>(0, Vector2.Zero), new Keyframe<Vector2>(0.45f, new Vector2(0, 6), Ease.InOutQuad), new Keyframe<Vector2>(0.9f, Vector2.Zero, Ease.InOutQuad) },
            });
        }).GameObject.AddComponent<ArrowStarter>();
        menu.AnimatedArrow = arrowRt.GameObject;
    }

    private static RectTransform RectTransform(this Component c) => Velmo.Engine.UI.RectTransform.Of(c.GameObject);
}

/// <summary>
/// Lays cards of one size out in rows, as many columns as the rectangle's width holds (up to <see cref="maxColumns"/>),
/// the grid centred; sets the rectangle's height to the rows it needs, so a scroll view round it scrolls them. Runs
/// again whenever the width changes (a resized window). <see cref="marker"/>, when set, is kept over the first card.
/// </summary>
public sealed class CardGrid : Component
{
    public List<RectTransform> cards = new();
    public Vector2 cardSize;
    public float gap = 16f;
    public int maxColumns = 3;
    public RectTransform? marker;

    private float laidOutFor = float.NaN;

    public int Columns { get; private set; }

    public override void Start() => Layout();

    public override void LateUpdate() => Layout();

    private void Layout()
    {
        var rt = Velmo.Engine.UI.RectTransform.Of(GameObject);
        float width = rt.Size.X;
        if (width == laidOutFor)
            return;
        laidOutFor = width;
        Columns = Math.Clamp((int)((width + gap) / (cardSize.X + gap)), 1, Math.Max(1, maxColumns));
        int rows = (cards.Count + Columns - 1) / Columns;
        float gridWidth = Columns * cardSize.X + (Columns - 1) * gap;
        float left = (width - gridWidth) / 2f;
        for (int i = 0; i < cards.Count; i++)
            cards[i].Place(Vector2.Zero, new Vector2(left + i % Columns * (cardSize.X + gap), i / Columns * (cardSize.Y + gap)), cardSize);
        rt.SetSizeWithCurrentAnchors(1, Math.Max(0, rows * cardSize.Y + (rows - 1) * gap));
        if (marker != null && cards.Count > 0)
        {
            var first = cards[0].ScreenRect;
            var parent = marker.ParentRect?.ScreenRect ?? Screen.Rect;
            var at = new Vector2(first.Center.X - parent.X - marker.SizeDelta.X / 2f, marker.AnchoredPosition.Y);
            // A bobbing marker moves about its rest position; the rest position is what follows the card.
            if (marker.GetComponent<Animator>() is { } bob)
                bob.RestPosition = at with { Y = bob.RestPosition.Y };
            marker.AnchoredPosition = at;
        }
    }
}

/// <summary>Starts the arrow's bobbing whenever the arrow is shown.</summary>
public sealed class ArrowStarter : Component
{
    public override void OnEnable() => GetComponent<Animator>()?.Play("Bob");
}
