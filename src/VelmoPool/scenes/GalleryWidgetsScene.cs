/*
 * Builds a screen of sample widgets entirely in code, with fixed pixel offsets, and animates parts
 * of it. Build makes the managers it needs, lays out a top bar and three panels, and creates one
 * toast that is shared by the device buttons and the tour. The pop-up, download and loader
 * routines are static and are used both by the buttons and by GalleryTour, which plays them in
 * sequence after its Start. FillDemo moves three images handed to it while the panel is built, and
 * GalleryBackdrop paints the background. Nodes made later are drawn over earlier ones, so the
 * order of creation matters.
 */
using System.Collections;
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Art;
using VelmoPool.Core;
using VelmoPool.Hud;
using VelmoPool.Match;
using VelmoPool.UI;

namespace VelmoPool.Scenes;

/// <summary>
/// Development scene with every widget and device: buttons, switch, sliders, text field, rich text, fills, a list,
/// the pop-up, toasts, the download indicator and the loading overlay. It tours the devices once by itself
/// (pop-up, then download, then loader) so screenshots taken at different frames show each of them.
/// </summary>
public static class GalleryWidgetsScene
{
    /// <summary>
    /// Has to stay a const, because an attribute argument must be known at compile time.
    /// </summary>
    public const string Name = "Gallery Widgets";

    [SceneBuilder(Name, DevelopmentOnly = true)]
    public static void Build()
    {
        // Creates the managers when no earlier scene has left one, so the gallery can be opened by
        // itself. Without them the buttons would still work, but silently and with no pop-up or
        // loader, since later uses go through a null check.
        if (AudioManager.Instance == null)
            GameObject.Instantiate(AudioManager.Template);
        if (PopupManager.Instance == null)
            GameObject.Instantiate(PopupManager.Template);

        // The backdrop is made first so that it lies behind the rest, and it is no raycast target,
        // so it takes no pointer input.
        var canvas = UiBuilder.Canvas("Gallery Widgets", 0);
        var root = UiBuilder.Root(canvas);
        var backdrop = UiBuilder.Node("Backdrop", root);
        backdrop.Stretch();
        backdrop.GameObject.AddComponent<GalleryBackdrop>().RaycastTarget = false;

        TopBar(root);
        // The panels keep 20 between them: the first spans 40 to 440, the second 460 to 860, the
        // third 880 to 1240. Changing one width means moving the panels to its right.
        var controls = Column(root, "Controls", 40, 400);
        BuildControls(controls);
        var list = Column(root, "Leaderboard", 460, 400);
        BuildList(list);
        var devices = Column(root, "Devices", 880, 360);
        // Made last so it is drawn over the panels.
        var toast = Toast.Create(root, fromBottom: 64f);
        BuildDevices(devices, toast);

        // The tour gets the same toast as the device buttons, so messages from both go through one
        // Toast.
        root.GameObject.AddComponent<GalleryTour>(t => t.Toast = toast);
    }

    /// <summary>
    /// The first argument of Place picks the anchor: zero is the top left, (1, 0) the top right,
    /// where a negative x moves the item inward. The sound button thus takes 40 to 92 from the
    /// right edge, and the coin card starts at 112, leaving a gap of 20.
    /// </summary>
    private static void TopBar(RectTransform root)
    {
        var title = UiBuilder.Label(root, "Title", "Widget Gallery", 34, UiTheme.TextPrimary, TextAlign.Left, bold: true, box: new Vector2(500, 50));
        title.RectTransform.Place(Vector2.Zero, new Vector2(44, 22), new Vector2(500, 50));
        title.ShadowColor = UiTheme.TextShadow;
        var subtitle = UiBuilder.Label(root, "Subtitle", "Every control and device of the game's screens", UiTheme.SmallSize, UiTheme.TextSecondary, TextAlign.Left, box: new Vector2(600, 28));
        subtitle.RectTransform.Place(Vector2.Zero, new Vector2(46, 68), new Vector2(600, 28));

        var coins = UiBuilder.Card(root, "Coins", new Vector2(170, 48), new Color(0, 0, 0, 90), radius: 24);
        coins.RectTransform.Place(new Vector2(1, 0), new Vector2(-112, 30), new Vector2(170, 48));
        var coinRt = UiBuilder.Node("Coin", coins.RectTransform);
        coinRt.Place(new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(38, 38));
        var coin = coinRt.GameObject.AddComponent<Image>();
        coin.Sprite = GameArt.Coin;
        coin.PreserveAspect = true;
        coin.RaycastTarget = false;
        var amount = UiBuilder.Label(coins.RectTransform, "Amount", Formatter.FormatCash(125_400), 24, UiTheme.Gold, TextAlign.Center, bold: true, box: new Vector2(110, 40));
        amount.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(110, 40));

        var sound = UiBuilder.IconButton(root, "Sound", SoundOn() ? GameIcon.SoundOn : GameIcon.SoundOff, UiTheme.Secondary, 52);
        sound.RectTransform.Place(new Vector2(1, 0), new Vector2(-40, 28), new Vector2(52, 52));
        // Relies on IconButton giving its image a child named "Icon". If that name changed, Find
        // would give null and building the scene would fail here.
        var icon = sound.Transform.Find("Icon")!.GameObject.GetComponent<Image>()!;
        sound.OnClick.AddListener(() =>
        {
            // The toggle comes before the click sound, so the sound is requested under the new
            // setting. The icon is then read back from the preference instead of being flipped,
            // which keeps it right even if no AudioManager was there to toggle.
            AudioManager.Instance?.ToggleSound();
            AudioManager.Instance?.PlayBtnSound();
            icon.Sprite = GameArt.Icon(SoundOn() ? GameIcon.SoundOn : GameIcon.SoundOff);
        });
    }

    private static bool SoundOn() => Prefs.IsSoundOn;

    /// <summary>
    /// Returns the panel's own rectangle, so callers place their content relative to the panel. The
    /// heading covers y 22 to 52, which is why content starts at 64 or 70. Margins of 28 on both
    /// sides leave width - 56: 344 in a panel 400 wide, the width used for the sliders and the text
    /// field.
    /// </summary>
    private static RectTransform Column(RectTransform root, string heading, float x, float width)
    {
        var panel = UiBuilder.Panel(root, heading, new Vector2(width, 560)).RectTransform;
        panel.Place(Vector2.Zero, new Vector2(x, 118), new Vector2(width, 560));
        var label = UiBuilder.Label(panel, "Heading", heading.ToUpperInvariant(), 20, UiTheme.Gold, TextAlign.Left, bold: true, box: new Vector2(width - 56, 30));
        label.RectTransform.Place(Vector2.Zero, new Vector2(28, 22), new Vector2(width - 56, 30));
        label.CharacterSpacing = 2f;
        return panel;
    }

    /// <summary>
    /// The running y is the top of the current row: 70, 154, 240, 332, then 428 for the text field.
    /// The caption under the field ends at 516, inside the panel's 560, so about 40 is left for
    /// further rows or larger steps.
    /// </summary>
    private static void BuildControls(RectTransform panel)
    {
        float y = 70;
        var (play, _) = UiBuilder.Button(panel, "Play", "PLAY", UiTheme.Positive, new Vector2(170, 64));
        play.RectTransform.Place(Vector2.Zero, new Vector2(28, y), new Vector2(170, 64));
        play.OnClick.AddListener(Click);
        var (shop, _) = UiBuilder.Button(panel, "Shop", "SHOP", UiTheme.Secondary, new Vector2(170, 64));
        shop.RectTransform.Place(new Vector2(1, 0), new Vector2(-28, y), new Vector2(170, 64));
        shop.OnClick.AddListener(Click);

        y += 84;
        var (locked, _) = UiBuilder.Button(panel, "Locked", "LOCKED", UiTheme.Gold, new Vector2(140, 56));
        locked.RectTransform.Place(Vector2.Zero, new Vector2(28, y), new Vector2(140, 56));
        locked.Interactable = false;
        RowLabel(panel, "Auto aim", new Vector2(186, y + 14));
        var autoAim = UiBuilder.Switch(panel, "Auto Aim", on: true);
        autoAim.RectTransform.Place(new Vector2(1, 0), new Vector2(-28, y + 6), new Vector2(84, 44));
        // The new state is discarded: the switch plays a click and changes no game setting.
        autoAim.OnValueChanged.AddListener(_ => Click());

        y += 86;
        RowLabel(panel, "Sensitivity", new Vector2(28, y));
        var sensValue = UiBuilder.Label(panel, "Sensitivity Value", "1.6", 22, UiTheme.TextPrimary, TextAlign.Right, bold: true, box: new Vector2(80, 30));
        sensValue.RectTransform.Place(new Vector2(1, 0), new Vector2(-28, y), new Vector2(80, 30));
        var sensitivity = UiBuilder.Slider(panel, "Sensitivity", 344, 0.2f, 3f, wholeNumbers: false);
        sensitivity.RectTransform.Place(Vector2.Zero, new Vector2(28, y + 34), new Vector2(344, 40));
        // The invariant culture keeps a point as the decimal mark on any system. The label was
        // created with "1.6", matching the value set next, so the two agree whether or not setting
        // Value raises the event.
        sensitivity.OnValueChanged.AddListener(v => sensValue.Value = v.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
        sensitivity.Value = 1.6f;

        y += 92;
        RowLabel(panel, "Rounds", new Vector2(28, y));
        var roundsValue = UiBuilder.Label(panel, "Rounds Value", "3", 22, UiTheme.TextPrimary, TextAlign.Right, bold: true, box: new Vector2(80, 30));
        roundsValue.RectTransform.Place(new Vector2(1, 0), new Vector2(-28, y), new Vector2(80, 30));
        var rounds = UiBuilder.Slider(panel, "Rounds", 344, 1, 9, wholeNumbers: true, accent: UiTheme.Gold);
        rounds.RectTransform.Place(Vector2.Zero, new Vector2(28, y + 34), new Vector2(344, 40));
        // The cast cuts off fractions, so 2.9 would show as 2; wholeNumbers on the slider is what
        // keeps the label and the handle in step.
        rounds.OnValueChanged.AddListener(v => roundsValue.Value = ((int)v).ToString(System.Globalization.CultureInfo.InvariantCulture));
        rounds.Value = 3;

        y += 96;
        var name = UiBuilder.InputField(panel, "Player Name", "Enter your name", new Vector2(344, 56));
        name.RectTransform.Place(Vector2.Zero, new Vector2(28, y), new Vector2(344, 56));
        // Takes the limit from Formatter, which also formats the finished name below, so a change
        // of the constant reaches this field too.
        name.CharacterLimit = Formatter.NAME_MAX_LENGTH;
        name.Text = "Velmo Shark";
        var saved = UiBuilder.Label(panel, "Saved", "Press Enter to keep a name", UiTheme.SmallSize, UiTheme.TextMuted, TextAlign.Left, box: new Vector2(344, 26));
        saved.RectTransform.Place(Vector2.Zero, new Vector2(30, y + 62), new Vector2(344, 26));
        // Ending an edit changes the caption alone; the name is not written to the account or the
        // preferences here.
        name.OnEndEdit.AddListener(v => saved.Value = $"Kept: <b><color=#FFFFFF>{Formatter.FormatName(v)}</color></b>");
    }

    /// <summary>
    /// The text doubles as the node's name, so rewording a label also renames its node.
    /// </summary>
    private static void RowLabel(RectTransform panel, string text, Vector2 at)
    {
        var label = UiBuilder.Label(panel, text, text, 22, UiTheme.TextSecondary, TextAlign.Left, box: new Vector2(200, 30));
        label.RectTransform.Place(Vector2.Zero, at, new Vector2(200, 30));
    }

    /// <summary>
    /// The order is the ranking and the length sets the number of rows. The first entry is shown as
    /// the player's own row and matches the name preset in the text field.
    /// </summary>
    private static readonly string[] Names =
    {
        "Velmo Shark", "Cue Ball Carla", "Break King", "Side Pocket", "Eight Ball Eddie", "Rail Runner", "Chalk Master",
        "Bank Shot Ben", "Lucky Lola", "Corner Queen", "Topspin Tom", "Felt Phantom", "Jump Shot Jo", "Masse Max",
        "Cushion Kid", "Striped Sam", "Solid Sue", "Rack Attack", "Drawback Dan", "Pocket Rocket",
    };

    /// <summary>
    /// Twenty rows of 58 need at least 1160 in a view 400 high, so there is plenty to scroll. The
    /// rows themselves are not placed here; their position is left to the scroll content they are
    /// added to.
    /// </summary>
    private static void BuildList(RectTransform panel)
    {
        var scroll = UiBuilder.ScrollView(panel, "List", new Vector2(352, 400), out var content);
        scroll.RectTransform.Place(Vector2.Zero, new Vector2(24, 64), new Vector2(352, 400));
        for (int i = 0; i < Names.Length; i++)
        {
            bool me = i == 0;
            var row = UiBuilder.Card(content, $"Row {i + 1}", new Vector2(0, 58), me ? new Color(255, 184, 40, 46) : UiTheme.Card, radius: 12);
            var rank = UiBuilder.Label(row.RectTransform, "Rank", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 22, i < 3 ? UiTheme.Gold : UiTheme.TextSecondary, TextAlign.Center, bold: true, box: new Vector2(40, 30));
            rank.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(40, 30));
            var avatarRt = UiBuilder.Node("Avatar", row.RectTransform);
            avatarRt.Place(new Vector2(0, 0.5f), new Vector2(50, 0), new Vector2(42, 42));
            var avatar = avatarRt.GameObject.AddComponent<Image>();
            // The remainder reuses avatars when there are more rows than designs: with 8 designs,
            // the ninth row (i = 8) would show design 0 again. It needs at least one design, as a
            // count of zero would throw.
            avatar.Sprite = GameArt.Avatar(i % GameArt.AvatarDesigns.Count);
            avatar.RaycastTarget = false;
            var who = UiBuilder.Label(row.RectTransform, "Name", Names[i], 20, UiTheme.TextPrimary, TextAlign.Left, bold: me, box: new Vector2(124, 30));
            who.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(102, 0), new Vector2(124, 30));
            who.MinFontSize = 14;
            // Dividing by the rank gives falling scores that fit the order of the names: 980,000,
            // then 490,000, down to 49,000 in row 20. The f suffix makes it a float division.
            var score = UiBuilder.Label(row.RectTransform, "Coins", Formatter.FormatCash(980_000f / (i + 1)), 20, UiTheme.Gold, TextAlign.Right, bold: true, box: new Vector2(70, 30));
            score.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(70, 30));
        }
        var hint = UiBuilder.Label(panel, "Hint", "Drag or use the wheel to scroll", UiTheme.SmallSize, UiTheme.TextMuted, TextAlign.Center, box: new Vector2(352, 26));
        // Anchored to the bottom centre, so a negative y moves the label up. The countdown sits
        // above it at -58, covering 468 to 502, just below the list's end at 464.
        hint.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(352, 26));
        var countdown = UiBuilder.Label(panel, "Countdown", "Season ends in <b><size=26><color=FFB828>3d 04h 12m</color></size></b>", 20, UiTheme.TextSecondary, TextAlign.Center, box: new Vector2(352, 34));
        countdown.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -58), new Vector2(352, 34));
    }

    /// <summary>
    /// The toast also serves as the host for the coroutines started by the buttons, since this
    /// static class is no component and cannot run them itself. The rows again follow a running y.
    /// </summary>
    private static void BuildDevices(RectTransform panel, Toast toast)
    {
        float y = 70;
        var (popup, _) = UiBuilder.Button(panel, "Popup", "POP-UP", UiTheme.Positive, new Vector2(146, 58));
        popup.RectTransform.Place(Vector2.Zero, new Vector2(28, y), new Vector2(146, 58));
        popup.OnClick.AddListener(() =>
        {
            Click();
            ShowDemoPopup();
        });
        var (toastButton, _) = UiBuilder.Button(panel, "Toast", "TOAST", UiTheme.Secondary, new Vector2(146, 58));
        toastButton.RectTransform.Place(new Vector2(1, 0), new Vector2(-28, y), new Vector2(146, 58));
        toastButton.OnClick.AddListener(() =>
        {
            Click();
            toast.ShowToast("Nice shot! The 7 ball is down", 2f);
        });
        y += 74;
        var (loader, _) = UiBuilder.Button(panel, "Loader", "LOADER", UiTheme.Gold, new Vector2(146, 58));
        loader.RectTransform.Place(Vector2.Zero, new Vector2(28, y), new Vector2(146, 58));
        loader.OnClick.AddListener(() =>
        {
            Click();
            toast.StartCoroutine(LoaderFor(1.5f));
        });
        var (download, _) = UiBuilder.Button(panel, "Download", "DOWNLOAD", UiTheme.Neutral, new Vector2(146, 58));
        download.RectTransform.Place(new Vector2(1, 0), new Vector2(-28, y), new Vector2(146, 58));
        download.OnClick.AddListener(() =>
        {
            Click();
            toast.StartCoroutine(DownloadOver(2.5f));
        });

        y += 92;
        var caption = UiBuilder.Label(panel, "Fills", "Fills", 20, UiTheme.TextSecondary, TextAlign.Left, box: new Vector2(200, 28));
        caption.RectTransform.Place(Vector2.Zero, new Vector2(28, y), new Vector2(200, 28));
        y += 40;

        var ringBack = UiBuilder.Node("Timer", panel, new Vector2(120, 120));
        ringBack.Place(Vector2.Zero, new Vector2(34, y), new Vector2(120, 120));
        // Track and ring share the same box and thickness, so the faint full circle shows wherever
        // the moving ring has run down. The avatar's inset of 16 clears the 9 of the ring and
        // leaves 7 between them.
        var track = ringBack.GameObject.AddComponent<Image>();
        track.Type = ImageType.Filled;
        track.FillMethod = FillMethod.Radial360;
        track.RingThickness = 9;
        track.Color = new Color(255, 255, 255, 30);
        var ringRt = UiBuilder.Node("Ring", ringBack);
        ringRt.Stretch();
        var ring = ringRt.GameObject.AddComponent<Image>();
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.RingThickness = 9;
        ring.Color = UiTheme.Positive;
        var avatarRt = UiBuilder.Node("Avatar", ringBack);
        avatarRt.Stretch(16, 16, 16, 16);
        var avatar = avatarRt.GameObject.AddComponent<Image>();
        avatar.Sprite = GameArt.Avatar(3);
        avatar.RaycastTarget = false;

        // The offsets line the three samples up by their middles: with y at 276, the ring's centre
        // is at 336, the bar's at 276 - 14 + 75 = 337 and the pie's at 276 + 20 + 40 = 336.
        var barBack = UiBuilder.Card(panel, "Power", new Vector2(44, 150), UiTheme.TrackFill, radius: 14);
        barBack.RectTransform.Place(Vector2.Zero, new Vector2(190, y - 14), new Vector2(44, 150));
        var barRt = UiBuilder.Node("Fill", barBack.RectTransform);
        barRt.Stretch(5, 5, 5, 5);
        var bar = barRt.GameObject.AddComponent<Image>();
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Vertical;
        bar.CornerRadius = 9;
        bar.Color = UiTheme.Gold;

        var pieRt = UiBuilder.Node("Pie", panel, new Vector2(80, 80));
        pieRt.Place(Vector2.Zero, new Vector2(258, y + 20), new Vector2(80, 80));
        var pie = pieRt.GameObject.AddComponent<Image>();
        pie.Type = ImageType.Filled;
        // Same fill method as the ring, but with no RingThickness set, which is what makes it a
        // solid pie.
        pie.FillMethod = FillMethod.Radial360;
        pie.Color = UiTheme.Secondary;

        panel.GameObject.AddComponent<FillDemo>(d =>
        {
            d.Ring = ring;
            d.Bar = bar;
            d.Pie = pie;
        });

        y += 170;
        var rich = UiBuilder.Label(panel, "Rich Text", "<b>Rich text</b> with <color=#FFB828>colour</color>, <size=30>size</size> and <b><color=#28C86E>bold</color></b> runs that wrap inside their box.", 20, UiTheme.TextSecondary, TextAlign.Left, box: new Vector2(304, 80));
        rich.RectTransform.Place(Vector2.Zero, new Vector2(28, y), new Vector2(304, 80));
        rich.Wrap = true;
        rich.VerticalAlignment = VerticalAlign.Top;
    }

    /// <summary>
    /// With no PopupManager the whole call is skipped, so the callbacks can use popups without a
    /// check of their own. All three do the same, so the pop-up closes however it is answered.
    /// </summary>
    internal static void ShowDemoPopup()
    {
        var popups = PopupManager.Instance;
        popups?.ShowPopup("Rematch?", "Your opponent wants another game. Play again for <b><color=#FFB828>500</color></b> coins?", "PLAY", "NOT NOW",
            () =>
            {
                Click();
                popups.HidePopup();
            },
            () =>
            {
                Click();
                popups.HidePopup();
            },
            () =>
            {
                Click();
                popups.HidePopup();
            });
    }

    private static void Click() => AudioManager.Instance?.PlayBtnSound();

    /// <summary>
    /// Waits in real time, so a changed or stopped game clock does not hold the overlay up. The
    /// manager is looked up again after the wait because it may be gone by then.
    /// </summary>
    internal static IEnumerator LoaderFor(float seconds)
    {
        PopupManager.Instance?.ShowLoader(true);
        yield return new WaitForSecondsRealtime(seconds);
        PopupManager.Instance?.ShowLoader(false);
    }

    /// <summary>
    /// Progress is elapsed time over the total: 1 second into 2.5 gives 0.4. The loop usually ends
    /// just short of full, so 1 is sent explicitly and held for 0.4 seconds before hiding, making
    /// the call last about seconds + 0.4. With zero seconds the loop, and so the division, is
    /// skipped.
    /// </summary>
    internal static IEnumerator DownloadOver(float seconds)
    {
        float start = Time.RealtimeSinceStartup;
        while (Time.RealtimeSinceStartup - start < seconds)
        {
            PopupManager.Instance?.ShowDownloadLoader(true, (Time.RealtimeSinceStartup - start) / seconds);
            yield return null;
        }
        PopupManager.Instance?.ShowDownloadLoader(true, 1f);
        yield return new WaitForSecondsRealtime(0.4f);
        PopupManager.Instance?.ShowDownloadLoader(false, 1f);
    }
}

/// <summary>Shows the devices one after another, once: pop-up and toasts, then a download, then the loader.</summary>
internal sealed class GalleryTour : Component
{
    /// <summary>
    /// May be null: the tour then leaves out its two messages and runs the rest unchanged.
    /// </summary>
    public Toast? Toast { get; set; }

    public override void Start() => StartCoroutine(Tour());

    /// <summary>
    /// Rough times for picking screenshot frames: pop-up from 0.05 to 3.05 seconds, download from
    /// 4.05 to 6.95, loader from 7.45 to 8.95. Changing one wait shifts all that follows.
    /// </summary>
    private IEnumerator Tour()
    {
        yield return new WaitForSecondsRealtime(0.05f);
        GalleryWidgetsScene.ShowDemoPopup();
        Toast?.ShowToast("Welcome to the widget gallery", 2.5f);
        Toast?.ShowToast("Toasts queue up and take turns", 2.5f);
        yield return new WaitForSecondsRealtime(3f);
        // Runs even if the user has already closed the pop-up, so HidePopup must bear being called
        // twice.
        PopupManager.Instance?.HidePopup();
        yield return new WaitForSecondsRealtime(1f);
        // Yielding the routine, instead of starting it separately, makes the tour wait for the
        // download to finish before the loader comes up.
        yield return GalleryWidgetsScene.DownloadOver(2.5f);
        yield return new WaitForSecondsRealtime(0.5f);
        yield return GalleryWidgetsScene.LoaderFor(1.5f);
    }
}

/// <summary>Keeps the fill samples moving: a turn timer running down, a power bar pumping, a pie filling.</summary>
internal sealed class FillDemo : Component
{
    /// <summary>
    /// The images may be null independently; Update skips a missing one and still moves the others.
    /// </summary>
    public Image? Ring { get; set; }
    public Image? Bar { get; set; }
    public Image? Pie { get; set; }

    public override void Update()
    {
        float t = Time.RealtimeSinceStartup;
        if (Ring != null)
        {
            // Runs from 1 down towards 0 every 8 seconds, then jumps back. At t = 10 it is 1 - 2/8
            // = 0.75, green; at t = 14 it is 0.25, gold; at t = 15 it is 0.125, the danger colour.
            // The colour changes fall 5.2 and 6.8 seconds into a round.
            float f = 1f - (t % 8f) / 8f;
            Ring.FillAmount = f;
            Ring.Color = f > 0.35f ? UiTheme.Positive : f > 0.15f ? UiTheme.Gold : UiTheme.Danger;
        }
        // The inner part maps the sine from -1..1 to 0..1, the outer to 0.2..1, so the bar never
        // empties. One full swing takes 2π / 1.6, about 3.9 seconds.
        if (Bar != null)
            Bar.FillAmount = 0.2f + 0.8f * (0.5f + 0.5f * MathF.Sin(t * 1.6f));
        // Fills once in 4 seconds with a head start of 0.3, and the remainder wraps it: t = 2
        // gives 0.8, t = 3 gives 1.05, which becomes 0.05.
        if (Pie != null)
            Pie.FillAmount = (t * 0.25f + 0.3f) % 1f;
    }
}

/// <summary>The gallery's background: deep blue-green with a soft light in the middle, like a lamp over a table.</summary>
internal sealed class GalleryBackdrop : Graphic
{
    protected override void OnDraw(IRenderer renderer, Rect rect, float alpha)
    {
        // The base gradient has to come first, or it would cover the light. The light fades to the
        // same colour with zero opacity, so it blends out without a rim of another tint. Its size
        // follows the rectangle: for 1280 by 720 the centre is at (640, 252) and the radius is
        // 704, reaching past both sides.
        renderer.DrawRectangleGradient(rect, new Color(16, 40, 52), new Color(6, 12, 22));
        renderer.DrawCircleGradient(new Vector2(rect.Center.X, rect.Y + rect.Height * 0.35f), rect.Width * 0.55f, new Color(34, 96, 92, 120), new Color(34, 96, 92, 0));
    }
}
