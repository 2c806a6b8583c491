using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Art;
using VelmoPool.Cue;
using VelmoPool.Hud;
using VelmoPool.Match;
using VelmoPool.UI;

namespace VelmoPool.Scenes;

/// <summary>
/// Builds the match screen's HUD on its own canvases: the aiming surface at the bottom, the top band with both
/// players' cards, the prize, the pause button and the spin indicator, the power strip at the left edge, the spin
/// menu over everything, and the toast above that. The band stays above the table (y &lt; <see cref="BandHeight"/>),
/// laid out for the match camera, which puts the table's centre <see cref="TableCentreDrop"/> pixels below the
/// screen's. Player 1's card, the pause button and the power strip hold the canvas's left edge, player 2's card and
/// the spin indicator its right edge, the prize its middle, so a window of any shape keeps them round the table.
/// </summary>
public static class MatchHud
{
    public const int TouchCanvasOrder = 0;
    public const int HudCanvasOrder = 10;
    public const int SpinMenuCanvasOrder = 20;
    public const int ToastCanvasOrder = 30;

    public const float BandHeight = 92f;
    public const float ToastFromBottom = 5f;
    public const float ToastHeight = 42f;
    public const float TableCentreDrop = 21f;
    public const int BallSlotCount = 7;

    private const float ScreenWidth = IRenderer.ReferenceWidth;
    private const float BandMiddle = BandHeight / 2f;

    // Card layout for player 1, in reference pixels from the screen's left edge; player 2's is its mirror image.
    private const float MedallionCentreX = 134f;
    private const float MedallionSize = MatchHudArt.MedallionSize * MatchHudArt.SliceScale;
    private const float PlateRight = 424f;
    private const float PlateHeight = 62f;
    private const float ContentLeft = 184f;
    private const float SlotSize = 27f;
    private const float SlotGap = 3f;
    private const float TrayInset = 4f;

    private const float CornerButtonCentreX = 44f;
    private const float PauseSize = 60f;
    private const float SpinSize = 64f;

    /// <summary>The spin indicator is built 104 pixels wide; the band shows it smaller.</summary>
    private const float SpinScale = SpinSize / 104f;

    private static readonly Color Gold = new(255, 206, 96);
    private static readonly Color OnTurnGlow = new(98, 214, 255, 230);

    public static GameUI Build()
    {
        var touch = UiBuilder.Root(UiBuilder.Canvas("Touch Canvas", TouchCanvasOrder));
        InputManager.CreateTouchSurface(touch);

        var hudCanvas = UiBuilder.Canvas("HUD Canvas", HudCanvasOrder);
        var hud = UiBuilder.Root(hudCanvas);
        BandShade(hud);
        var player1 = PlayerCard(hud, "Player 1 Card", mirrored: false);
        var player2 = PlayerCard(hud, "Player 2 Card", mirrored: true);
        var prize = PrizeDisplay(hud);
        var pause = PauseButton(hud);
        var spinButton = SpinButton(hud);
        var slider = ShotControls.CreatePowerSlider(hud, new Vector2(16f, TableCentreDrop));

        var menu = ShotControls.CreateSpinMenu(UiBuilder.Root(UiBuilder.Canvas("Spin Menu Canvas", SpinMenuCanvasOrder)));
        // On the floor strip under the table's bottom rail, where no ball can be: over the cloth it hid balls.
        var toast = Toast.Create(UiBuilder.Root(UiBuilder.Canvas("Toast Canvas", ToastCanvasOrder)), fromBottom: ToastFromBottom, height: ToastHeight);

        var gameUI = hudCanvas.GameObject.AddComponent<GameUI>(g =>
        {
            g.player1UI = player1;
            g.player2UI = player2;
            g.prizeTxt = prize;
            g.prizeBadge = prize.RectTransform.ParentRect?.GameObject;
            g.cueSlider = slider;
            g.spinKnobBtn = spinButton;
            g.spinMenu = menu;
            g.spinKnob = menu.spinKnob;
            g.toastHandler = toast;
            g.pauseButton = pause;
            g.emptyBallSprite = GameArt.EmptyBall;
            g.ballSprites = Enumerable.Range(0, GameArt.BallCount).Select(GameArt.HudBall).ToList();
        });
        pause.OnClick.AddListener(gameUI.PauseBtn_OnClick);
        TutorialHintLine(hud, gameUI);
        return gameUI;
    }

    /// <summary>The lesson's instructions, on the floor strip under the table's bottom rail.</summary>
    private static void TutorialHintLine(RectTransform hud, GameUI gameUI)
    {
        var label = UiBuilder.Label(hud, "Tutorial Hint", string.Empty, 19f, new Color(255, 236, 190), bold: true, box: new Vector2(1000, 34));
        label.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(1000, 34));
        label.RaycastTarget = false;
        label.GameObject.SetActive(false);
        hud.GameObject.AddComponent<TutorialHint>(h =>
        {
            h.label = label;
            h.gameUI = gameUI;
        });
    }

    /// <summary>A shade from the top edge fading out at the band's foot, so the cards read against the carpet.</summary>
    private static void BandShade(RectTransform hud)
    {
        var shade = UiBuilder.Node("Band Shade", hud);
        shade.AnchorMin = Vector2.Zero;
        shade.AnchorMax = new Vector2(1f, 0f);
        shade.Pivot = new Vector2(0.5f, 0f);
        shade.AnchoredPosition = Vector2.Zero;
        shade.SizeDelta = new Vector2(0f, BandHeight);
        shade.GameObject.AddComponent<Image>(i => { i.Sprite = MatchHudArt.BandShade; i.RaycastTarget = false; });
    }

    private static PlayerUI PlayerCard(RectTransform hud, string name, bool mirrored)
    {
        // A 16:9-wide frame held at its own edge of the canvas: the card's pieces are laid out inside it.
        var card = UiBuilder.Node(name, hud);
        card.Place(mirrored ? new Vector2(1f, 0f) : Vector2.Zero, Vector2.Zero, new Vector2(ScreenWidth, IRenderer.ReferenceHeight));
        var dimmable = new List<DimmableGraphic>();

        // From the medallion's middle to the plate's far end, so the medallion sits on the plate's rounded end.
        var plateRect = Span(MedallionCentreX, PlateRight, BandMiddle - PlateHeight / 2f, PlateHeight, mirrored);
        var glow = Sliced(card, "On Turn Glow", MatchHudArt.CardGlow, MatchHudArt.PlateBorder, plateRect, OnTurnGlow, MatchHudArt.PlatePadding);
        dimmable.Add(Dimmable(glow, Color.Clear));
        var plate = Sliced(card, "Plate", MatchHudArt.CardPlate, MatchHudArt.PlateBorder, plateRect, Color.White, MatchHudArt.PlatePadding);
        // A press on the card is not an aim.
        plate.RaycastTarget = true;
        dimmable.Add(Dimmable(plate, Color.FromFloats(0.72f, 0.72f, 0.72f)));

        var nameText = UiBuilder.Label(card, "Name", string.Empty, 19f, UiTheme.TextPrimary, mirrored ? TextAlign.Right : TextAlign.Left, bold: true);
        Place(nameText.RectTransform, Span(ContentLeft, PlateRight - 16f, BandMiddle - 29f, 26f, mirrored));
        nameText.MinFontSize = 13f;
        nameText.CharacterSpacing = 0.5f;
        nameText.ShadowColor = new Color(0, 0, 0, 150);
        dimmable.Add(Dimmable(nameText));

        float rowWidth = BallSlotCount * SlotSize + (BallSlotCount - 1) * SlotGap;
        float trayLeft = ContentLeft - TrayInset;
        var trayRect = Span(trayLeft, trayLeft + rowWidth + 2 * TrayInset, BandMiddle - 3f, SlotSize + 2 * TrayInset - 2f, mirrored);
        Sliced(card, "Ball Tray", MatchHudArt.SlotTray, MatchHudArt.TrayBorder, trayRect, Color.White);
        var slots = new List<Image>();
        for (int i = 0; i < BallSlotCount; i++)
        {
            // Slots run left to right on both cards, as the remaining-ball row is filled in ascending order.
            float x = mirrored
                ? ScreenWidth - (trayLeft + rowWidth + 2 * TrayInset) + TrayInset + i * (SlotSize + SlotGap)
                : ContentLeft + i * (SlotSize + SlotGap);
            var slot = UiBuilder.Node($"Ball Slot {i + 1}", card);
            slot.Place(Vector2.Zero, new Vector2(x, trayRect.Center.Y - SlotSize / 2f), new Vector2(SlotSize, SlotSize));
            var image = slot.GameObject.AddComponent<Image>(img => { img.Sprite = GameArt.EmptyBall; img.RaycastTarget = false; });
            dimmable.Add(Dimmable(image));
            slots.Add(image);
        }

        var (avatar, timer) = Medallion(card, mirrored ? ScreenWidth - MedallionCentreX : MedallionCentreX);
        dimmable.Add(Dimmable(avatar));

        return card.GameObject.AddComponent<PlayerUI>(ui =>
        {
            ui.nameTxt = nameText;
            ui.avatarImg = avatar;
            ui.avatarBtn = avatar.GameObject.AddComponent<Button>(b => b.TargetGraphic = avatar);
            ui.timer = timer;
            ui.ballImages = slots;
            ui.dimmableObjects = dimmable;
        });
    }

    /// <summary>The avatar in its round window, the shot-clock ring round it and the ring's glassy highlight, drawn in that order.</summary>
    private static (Image Avatar, Match.Timer Timer) Medallion(RectTransform card, float centreX)
    {
        var holder = UiBuilder.Node("Medallion", card);
        holder.Place(new Vector2(0, 0), new Vector2(centreX - MedallionSize / 2f, BandMiddle - MedallionSize / 2f), new Vector2(MedallionSize, MedallionSize));

        // Wide enough to reach under the gold bead; its corners hide under the frame.
        float window = MedallionSize * MatchHudArt.AvatarWindow + 3f;
        var avatarRect = UiBuilder.Node("Avatar", holder);
        avatarRect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(window, window));
        var avatar = avatarRect.GameObject.AddComponent<Image>(i => i.Sprite = MatchHudArt.AvatarPlaceholder);

        var frame = UiBuilder.Node("Frame", holder);
        frame.Stretch();
        frame.GameObject.AddComponent<Image>(i => { i.Sprite = MatchHudArt.AvatarMedallion; i.RaycastTarget = false; });

        var ring = UiBuilder.Node("Timer", holder);
        ring.Stretch(1f, 1f, 1f, 1f);
        var ringImage = ring.GameObject.AddComponent<Image>(i =>
        {
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Radial360;
            i.FillAmount = 0f;
            i.RingThickness = (MedallionSize / 2f - 1f) * (1f - MatchHudArt.RingInner);
            i.RaycastTarget = false;
        });
        var tick = ring.GameObject.AddComponent<AudioSource>(a => a.Clip = GameSounds.TimerTick);
        var timer = ring.GameObject.AddComponent<Match.Timer>(t =>
        {
            t.timerImg = ringImage;
            t.audioSrc = tick;
        });
        ringImage.Color = timer.normalColor;

        var gloss = UiBuilder.Node("Ring Gloss", holder);
        gloss.Stretch();
        gloss.GameObject.AddComponent<Image>(i => { i.Sprite = MatchHudArt.RingGloss; i.RaycastTarget = false; });
        return (avatar, timer);
    }

    /// <summary>The coin and the amount the winner takes, on a gold-rimmed plate in the middle of the band.</summary>
    private static Text PrizeDisplay(RectTransform hud)
    {
        const float width = 168f, left = (ScreenWidth - width) / 2f;
        var root = UiBuilder.Node("Prize", hud);
        root.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(ScreenWidth, IRenderer.ReferenceHeight));
        var plate = Sliced(root, "Plate", MatchHudArt.PrizePlate, MatchHudArt.PlateBorder, new Rect(left, BandMiddle - PlateHeight / 2f, width, PlateHeight), Color.White, MatchHudArt.PlatePadding);
        plate.RaycastTarget = true;

        var coin = UiBuilder.Node("Coin", root);
        coin.Place(Vector2.Zero, new Vector2(left + 12f, BandMiddle - 20f), new Vector2(40, 40));
        coin.GameObject.AddComponent<Image>(i => { i.Sprite = GameArt.Coin; i.RaycastTarget = false; });

        var caption = UiBuilder.Label(root, "Caption", "PRIZE", 12f, Gold.WithAlpha(0.85f), TextAlign.Left, bold: true);
        Place(caption.RectTransform, new Rect(left + 60f, BandMiddle - 22f, width - 72f, 16f));
        caption.CharacterSpacing = 2.5f;

        var amount = UiBuilder.Label(root, "Amount", string.Empty, 25f, new Color(255, 244, 214), TextAlign.Left, bold: true);
        Place(amount.RectTransform, new Rect(left + 59f, BandMiddle - 7f, width - 70f, 30f));
        amount.MinFontSize = 14f;
        amount.ShadowColor = new Color(0, 0, 0, 160);
        return amount;
    }

    private static Button PauseButton(RectTransform hud)
    {
        var rt = UiBuilder.Node("Pause Button", hud);
        rt.Place(Vector2.Zero, new Vector2(CornerButtonCentreX - PauseSize / 2f, BandMiddle - PauseSize / 2f), new Vector2(PauseSize, PauseSize));
        // The face sprite has a shadow border; the round face itself fills about seven eighths of it.
        var face = rt.GameObject.AddComponent<Image>(i => { i.Sprite = MatchHudArt.RoundButton; i.RaycastPadding = 6f; });
        var icon = UiBuilder.Node("Icon", rt);
        icon.Stretch(PauseSize * 0.3f, PauseSize * 0.3f, PauseSize * 0.3f, PauseSize * 0.3f);
        icon.GameObject.AddComponent<Image>(i => { i.Sprite = GameArt.Icon(GameIcon.Pause); i.PreserveAspect = true; i.RaycastTarget = false; });
        return rt.GameObject.AddComponent<Button>(b =>
        {
            b.TargetGraphic = face;
            b.Colors = UiBuilder.ButtonColors;
            b.PressedScale = 0.9f;
        });
    }

    private static SpinKnobButton SpinButton(RectTransform hud)
    {
        // Built about its top-right corner so the smaller scale keeps it in the band's corner.
        float right = ScreenWidth - CornerButtonCentreX + SpinSize / 2f;
        var button = ShotControls.CreateSpinButton(hud, new Vector2(1, 0), new Vector2(right - ScreenWidth, BandMiddle - SpinSize / 2f));
        var rt = RectTransform.Of(button.GameObject);
        rt.Scale = new Vector2(SpinScale);
        // Its caption would sit below the band, and at this size the ball and dot say enough.
        rt.Transform.Find("Label")?.GameObject.SetActive(false);
        return button;
    }

    /// <summary>A sliced piece over <paramref name="face"/>, grown by the shadow its sprite carries outside the face.</summary>
    private static Image Sliced(RectTransform parent, string name, Sprite sprite, SliceBorder border, Rect face, Color color, float spritePadding = 0f)
    {
        var rt = UiBuilder.Node(name, parent);
        Place(rt, face.Inflate(spritePadding * MatchHudArt.SliceScale));
        return rt.GameObject.AddComponent<Image>(i =>
        {
            i.Sprite = sprite;
            i.Type = ImageType.Sliced;
            i.SliceBorder = border;
            i.SliceScale = MatchHudArt.SliceScale;
            i.Color = color;
            i.RaycastTarget = false;
        });
    }

    private static DimmableGraphic Dimmable(Graphic graphic, Color? dimColor = null) =>
        graphic.GameObject.AddComponent<DimmableGraphic>(d =>
        {
            d.graphic = graphic;
            if (dimColor is { } dim)
                d.dimColor = dim;
        });

    /// <summary>A rectangle from <paramref name="left"/> to <paramref name="right"/> on player 1's side, or its mirror image.</summary>
    private static Rect Span(float left, float right, float top, float height, bool mirrored) =>
        mirrored ? new Rect(ScreenWidth - right, top, right - left, height) : new Rect(left, top, right - left, height);

    private static void Place(RectTransform rt, Rect rect) => rt.Place(Vector2.Zero, rect.Position, rect.Size);
}
