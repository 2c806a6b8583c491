/*
 * Assembles the screen in one pass as a tree of UI nodes under a single canvas and returns the
 * PreGameUI that drives it. Build lays out the background, headline, cards, pot and banner, then
 * hands PreGameUI the parts it has to fill, and last connects the back button and sets the
 * starting visibility. BuildCard does the same for one player, ending in a MatchMakerPlayerUI. The
 * animation clips, the chime and the two coin templates are static and outlive a single build.
 * Card names tie the pieces together: a card's node and the coins bound for it carry the same
 * PreGameUI constant.
 */
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Account;
using VelmoPool.Art;
using VelmoPool.Net;
using VelmoPool.Shop;
using VelmoPool.UI;

namespace VelmoPool.Scenes;

/// <summary>
/// Builds the versus screen over the match: a dimmed lounge with the two players' cards, "VS" and the pot between
/// them, the search headline, the "match found" banner and a back button; the payout's coins fly above it all.
/// </summary>
public static class PreGameScreen
{
    /// <summary>Over the HUD, under the pause panel and the pop-ups.</summary>
    public const int CanvasOrder = 850;

    public const string MatchFoundBannerText = "MATCH FOUND";
    public const string PotLabel = "POT";
    public const string WinnerLabel = "WINNER";

    /// <summary>
    /// Both cards use this size, and the accent stripe and name box take their widths from it. The
    /// vertical offsets inside BuildCard are plain numbers worked out for a height of 430, so a new
    /// height means revisiting them.
    /// </summary>
    private static readonly Vector2 CardSize = new(360, 430);
    private const float AvatarSize = 176f;

    /// <summary>
    /// Named after the trigger constant of MatchMakerPlayerUI rather than a literal, so the clip
    /// and the component that receives its Animator cannot drift apart. The number starts at 1.35
    /// times its size and settles to 1 in 0.22 seconds; there is no alpha track, so it stays
    /// readable throughout.
    /// </summary>
    public static AnimationClip PrizePopClip { get; } = new(MatchMakerPlayerUI.AnimateTrigger)
    {
        Scale = new[]
        {
            new Keyframe<Vector2>(0, new Vector2(1.35f)),
            new Keyframe<Vector2>(0.22f, Vector2.One, Ease.OutBack),
        },
    };

    /// <summary>
    /// Grows from 0.4 to full size in 0.35 seconds, while the fade is over after 0.15, so the
    /// overshoot of OutBack is seen at full opacity.
    /// </summary>
    public static AnimationClip BannerClip { get; } = new("Banner Pop")
    {
        Scale = new[]
        {
            new Keyframe<Vector2>(0, new Vector2(0.4f)),
            new Keyframe<Vector2>(0.35f, Vector2.One, Ease.OutBack),
        },
        Alpha = new[] { new Keyframe<float>(0, 0), new Keyframe<float>(0.15f, 1) },
    };

    /// <summary>A short rising two-note chime: someone is at the table.</summary>
    public static AudioClip MatchFoundSound => FoundChime.Value;

    /// <summary>
    /// Rendered on the first read of MatchFoundSound, which happens when a card is built; later
    /// reads get the same clip. The cache key has to stay unique among the sounds and pictures kept
    /// in ArtCache.
    /// </summary>
    private static readonly Lazy<AudioClip> FoundChime = new(() => ArtCache.GetOrRender("PreGame:Match Found", () =>
    {
        var s = Synth.Buffer(0.7f);
        // Each of the two notes is a pair of partials twelve note numbers apart, with the upper
        // one weaker: 76 with 88 at 0, then 81 with 93 at 0.12. The second pair being higher is
        // what makes the chime rise.
        Synth.AddPartial(s, 0f, Synth.Note(76), 0.5f, 0.25f);
        Synth.AddPartial(s, 0f, Synth.Note(88), 0.15f, 0.15f);
        Synth.AddPartial(s, 0.12f, Synth.Note(81), 0.55f, 0.35f);
        Synth.AddPartial(s, 0.12f, Synth.Note(93), 0.18f, 0.2f);
        return new AudioClip("Match Found", Synth.SampleRate, Synth.FinishOneShot(s, 0.7f));
    }));

    /// <summary>The coin that flies to this device's card, or to the opponent's.</summary>
    public static Template CoinTo(string card) => card == PreGameUI.ThisPlayerCardName ? ThisPlayerCoin : OtherPlayerCoin;

    /// <summary>
    /// These two templates are handed out both by CoinTo and by Build. CoinTo compares with this
    /// player's card name alone, so any other string yields the opponent's coin.
    /// </summary>
    private static readonly Template ThisPlayerCoin = new("Coin To This Player", go => BuildCoin(go, PreGameUI.ThisPlayerCardName));
    private static readonly Template OtherPlayerCoin = new("Coin To Other Player", go => BuildCoin(go, PreGameUI.OtherPlayerCardName));

    private static void BuildCoin(GameObject go, string card)
    {
        var rt = RectTransform.Of(go);
        // Starts in the middle of its parent; the Coins layer below is stretched over the root
        // with a centred pivot, so that is the middle of the screen.
        rt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(58, 58));
        go.AddComponent<Image>(i =>
        {
            i.Sprite = GameArt.Coin;
            i.PreserveAspect = true;
            i.RaycastTarget = false;
        });
        go.AddComponent<AutoMoveAndRotate>(m =>
        {
            // The card's name travels with the coin as its arrival type, which is how a coin of
            // one player is told from a coin of the other. 540 degrees a second about the vertical
            // axis is one and a half turns a second.
            m.ArrivalType = card;
            m.rotateDegreesPerSecond = new Vector3andSpace { value = new Vector3(0, 540, 0), space = Space.Self };
            // The payout plays on after a pause of the game's time: it is the result, not the match.
            m.ignoreTimescale = true;
        });
    }

    /// <param name="shown">Shown from the start (the networked match's search), else hidden until a result.</param>
    public static PreGameUI Build(bool shown)
    {
        var canvas = UiBuilder.Canvas("PreGame Canvas", CanvasOrder);
        var root = UiBuilder.Root(canvas);
        root.Stretch();

        var dim = UiBuilder.Node("Lounge", root);
        // Negative insets push the dim layer 4 units past each edge of the root, so no bright line
        // of the table shows along the border. Its alpha of 250 out of 255 lets almost nothing
        // through.
        dim.Stretch(-4, -4, -4, -4);
        dim.GameObject.AddComponent<Image>(i => i.Color = new Color(7, 16, 24, 250));
        var lamp = UiBuilder.Node("Lamp", root);
        lamp.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(1500, 900));
        lamp.GameObject.AddComponent<Image>(i =>
        {
            i.Sprite = UiSprites.Glow;
            i.Color = new Color(40, 170, 120, 70);
            // The lamp is decoration 1500 units wide, so it must not take presses meant for what
            // lies around it.
            i.RaycastTarget = false;
        });

        var title = UiBuilder.Label(root, "Title", "VELMO POOL", 26, UiTheme.TextSecondary, bold: true, box: new Vector2(500, 36));
        title.CharacterSpacing = 6;
        title.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(500, 36));
        // Empty at first; PreGameUI receives the label as headlineTxt and supplies the words.
        var headline = UiBuilder.Label(root, "Headline", string.Empty, 40, UiTheme.TextPrimary, bold: true, box: new Vector2(900, 56));
        headline.ShadowColor = UiTheme.TextShadow;
        headline.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 66), new Vector2(900, 56));
        var rule = UiBuilder.Card(root, "Rule", new Vector2(90, 4), UiTheme.Gold, 2);
        rule.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 128), new Vector2(90, 4));

        // Null when no PlayerInfo exists, for instance when the scene is opened by itself. The
        // null is passed on to both cards, whose list field accepts it.
        var avatars = PlayerInfo.Instance?.avatarsList;
        // Centres at -340 and 340 with cards 360 wide put the inner edges at -160 and 160. That
        // leaves a gap of 320 for the "VS" (240 wide) and the pot (220 wide), so wider cards need
        // larger offsets.
        var me = BuildCard(root, PreGameUI.ThisPlayerCardName, new Vector2(-340, 40), UiTheme.Secondary, avatars);
        var other = BuildCard(root, PreGameUI.OtherPlayerCardName, new Vector2(340, 40), UiTheme.Danger, avatars);

        var vs = UiBuilder.Label(root, "VS", "VS", 96, UiTheme.Gold, bold: true, box: new Vector2(240, 120));
        vs.ShadowColor = new Color(0, 0, 0, 150);
        vs.ShadowOffset = new Vector2(0, 5);
        vs.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(240, 120));

        var pot = UiBuilder.Card(root, "Pot", new Vector2(220, 118), new Color(0, 0, 0, 120), 22);
        pot.OutlineWidth = 2f;
        pot.OutlineColor = new Color(255, 200, 80, 90);
        // With y growing downward, "VS" reaches from -80 to 40 and the pot from 53 to 171, which
        // keeps them 13 units apart.
        pot.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 112), new Vector2(220, 118));
        var potLabel = UiBuilder.Label(pot.RectTransform, "Pot Label", PotLabel, 18, UiTheme.Gold, bold: true, box: new Vector2(200, 24));
        potLabel.CharacterSpacing = 4;
        potLabel.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(200, 24));
        var chips = UiBuilder.Node("Chips", pot.RectTransform, new Vector2(64, 64));
        chips.Place(new Vector2(0, 1), new Vector2(16, -12), new Vector2(64, 64));
        chips.GameObject.AddComponent<Image>(i => { i.Sprite = GameArt.CoinStack; i.PreserveAspect = true; i.RaycastTarget = false; });
        // The chips end 80 units from the pot's left edge and this box begins at 82 (220 - 14 -
        // 124). A long sum therefore cannot widen the box; it may shrink from size 38 down to 18
        // instead.
        var total = UiBuilder.Label(pot.RectTransform, "Total", "0", 38, UiTheme.Gold, bold: true, box: new Vector2(124, 60));
        total.MinFontSize = 18;
        total.ShadowColor = UiTheme.TextShadow;
        total.RectTransform.Place(new Vector2(1, 1), new Vector2(-14, -14), new Vector2(124, 60));

        var banner = UiBuilder.Card(root, "Match Found", new Vector2(420, 66), UiTheme.Positive, 33);
        banner.OutlineWidth = 3;
        banner.OutlineColor = new Color(255, 255, 255, 120);
        banner.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(420, 66));
        var bannerText = UiBuilder.Label(banner.RectTransform, "Text", MatchFoundBannerText, 34, UiTheme.TextPrimary, bold: true, box: new Vector2(400, 60));
        bannerText.CharacterSpacing = 3;
        bannerText.ShadowColor = new Color(0, 0, 0, 90);
        bannerText.RectTransform.Stretch();
        banner.GameObject.AddComponent<CanvasGroup>();
        // Runs on real time, so the banner still pops if the game's time scale is zero.
        banner.GameObject.AddComponent<Animator>(a =>
        {
            a.UseUnscaledTime = true;
            a.AddClip(BannerClip);
        });

        var back = UiBuilder.IconButton(root, "Back", GameIcon.Back, UiTheme.Secondary, 64);
        back.RectTransform.Place(Vector2.Zero, new Vector2(28, 24), new Vector2(64, 64));

        // Created after the other children of the root, which places the flying coins above the
        // cards and the pot.
        var coins = UiBuilder.Node("Coins", root);
        coins.Stretch();
        coins.Pivot = new Vector2(0.5f, 0.5f);

        // From here on PreGameUI owns the screen's behaviour; it gets objects where it has to show
        // or hide something, and labels where it has to write.
        var ui = canvas.GameObject.AddComponent<PreGameUI>(p =>
        {
            p.thisPlayerUI = me;
            p.otherPlayerUI = other;
            p.OnStakeChips = pot.GameObject;
            p.TotalCoinsText = total;
            p.CoinsParent = coins;
            p.headlineTxt = headline;
            p.matchFoundBanner = banner.GameObject;
            p.RepeatedCoins.ThisPlayer.ThisPlayerCoin = ThisPlayerCoin;
            p.RepeatedCoins.OtherPlayer.OtherPlayerCoin = OtherPlayerCoin;
        });
        // Needs the component made just above, so the button is connected here and not where it is
        // laid out.
        back.OnClick.AddListener(ui.BackBtn_OnClick);
        // Hidden only after everything is connected. The caller gets the component in either case
        // and can show the canvas through it later.
        if (!shown)
            canvas.GameObject.SetActive(false);
        return ui;
    }

    /// <summary>
    /// Builds one player's card around the given centre and returns its driver. The name becomes
    /// the node's name, and the accent colours only the stripe. Avatar, name and prize start empty
    /// and are filled through MatchMakerPlayerUI.
    /// </summary>
    private static MatchMakerPlayerUI BuildCard(RectTransform root, string name, Vector2 at, Color accent, AvatarsList? avatars)
    {
        var card = UiBuilder.Panel(root, name, CardSize).RectTransform;
        card.Place(new Vector2(0.5f, 0.5f), at, CardSize);
        var stripe = UiBuilder.Card(card, "Accent", new Vector2(CardSize.X - 60, 6), accent, 3);
        stripe.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(CardSize.X - 60, 6));

        var glow = UiBuilder.Node("Winner Glow", card);
        // Centre at 140 from the card's top (-40 + 180), close to the avatar's centre at 145, so
        // the light spreads evenly around the face.
        glow.Place(new Vector2(0.5f, 0), new Vector2(0, -40), new Vector2(360, 360));
        glow.GameObject.AddComponent<Image>(i =>
        {
            i.Sprite = UiSprites.Glow;
            i.Color = new Color(255, 196, 60, 150);
            i.RaycastTarget = false;
        });
        // The avatars are rounded tiles: a gold frame of the same shape holds them.
        var ring = UiBuilder.Card(card, "Frame", new Vector2(AvatarSize + 14, AvatarSize + 14), UiTheme.Gold, 34);
        ring.RaycastTarget = false;
        ring.OutlineWidth = 2;
        ring.OutlineColor = new Color(255, 236, 170, 200);
        ring.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(AvatarSize + 14, AvatarSize + 14));
        var face = UiBuilder.Node("Avatar", card);
        // The frame is 14 larger than the avatar and begins at 50, so the avatar begins at 57 to
        // leave 7 units of gold on each side. Change the 14 and this offset together.
        face.Place(new Vector2(0.5f, 0), new Vector2(0, 57), new Vector2(AvatarSize, AvatarSize));
        var avatar = face.GameObject.AddComponent<Image>(i =>
        {
            i.Color = Color.White;
            i.PreserveAspect = true;
            i.RaycastTarget = false;
        });

        // Covers 30 to 76 from the top and so overlaps the frame, which begins at 50. It is
        // created after the avatar in order to lie across it.
        var ribbon = UiBuilder.Card(card, "Winner Ribbon", new Vector2(200, 46), UiTheme.Gold, 23);
        ribbon.OutlineWidth = 2;
        ribbon.OutlineColor = new Color(255, 240, 200, 200);
        ribbon.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(200, 46));
        var ribbonText = UiBuilder.Label(ribbon.RectTransform, "Text", WinnerLabel, 24, new Color(60, 36, 0), bold: true, box: new Vector2(190, 40));
        ribbonText.CharacterSpacing = 3;
        ribbonText.RectTransform.Stretch();

        // The frame ends at 240 and the name box runs from 258 to 302; names too long for size 30
        // may shrink to 16.
        var nameTxt = UiBuilder.Label(card, "Name", string.Empty, 30, UiTheme.TextPrimary, bold: true, box: new Vector2(CardSize.X - 40, 44));
        nameTxt.MinFontSize = 16;
        nameTxt.ShadowColor = UiTheme.TextShadow;
        nameTxt.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 258), new Vector2(CardSize.X - 40, 44));

        var prize = UiBuilder.Card(card, "Prize", new Vector2(220, 64), new Color(0, 0, 0, 120), 32);
        prize.OutlineWidth = 1.5f;
        prize.OutlineColor = new Color(255, 200, 80, 70);
        prize.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -34), new Vector2(220, 64));
        var coin = UiBuilder.Node("Coin", prize.RectTransform, new Vector2(52, 52));
        coin.Place(new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(52, 52));
        coin.GameObject.AddComponent<Image>(i => { i.Sprite = GameArt.Coin; i.PreserveAspect = true; i.RaycastTarget = false; });
        var prizeTxt = UiBuilder.Label(prize.RectTransform, "Value", string.Empty, 30, UiTheme.Gold, bold: true, box: new Vector2(150, 56));
        prizeTxt.MinFontSize = 14;
        prizeTxt.ShadowColor = UiTheme.TextShadow;
        prizeTxt.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(150, 56));
        // Sits on the number alone, so the pop scales the amount and leaves the coin and the dark
        // plate still.
        var pop = prizeTxt.GameObject.AddComponent<Animator>(a =>
        {
            a.UseUnscaledTime = true;
            a.AddClip(PrizePopClip);
        });

        // One source serves both audio fields below, so a volume change or a stop made through one
        // of them also affects the other.
        var source = card.GameObject.AddComponent<AudioSource>();
        return card.GameObject.AddComponent<MatchMakerPlayerUI>(m =>
        {
            m.avatarImg = avatar;
            m.nameTxt = nameTxt;
            // The glow and the ribbon are left active here; showing them for the winner alone is
            // up to MatchMakerPlayerUI, which gets them as one list.
            m.winningElements = new List<GameObject> { glow.GameObject, ribbon.GameObject };
            m.prizeHolder = prize.GameObject;
            m.prizeValueTxt = prizeTxt;
            m.prizeAnim = pop;
            m.avatarsList = avatars;
            m.tickSound = GameSounds.TimerTick;
            m.matchFoundSound = MatchFoundSound;
            m.matchWinSound = GameSounds.Win;
            m.audioSrc = source;
            m.audioSrcMatchWin = source;
        });
    }
}
