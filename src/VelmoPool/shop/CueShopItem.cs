using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Art;
using VelmoPool.Core;
using VelmoPool.Hud;
using VelmoPool.UI;

namespace VelmoPool.Shop;

/// <summary>
/// One cue's row in the cue shop: its picture, name and price, four meters for power, spin, aim and time, and either
/// the buy button (not owned) or the select button (owned). The buttons report the cue's id to the shop screen.
/// </summary>
public sealed class CueShopItem : Component
{
    public enum SelectButtonOptions
    {
        SELECT_ENABLED = 0,
        SELECT_DISABLED = 1,
        SELECTED = 2,
    }

    public Text? nameTxt;
    public Image? image;
    public Text? priceTxt;
    public Meter? powerMeter;
    public Meter? spinMeter;
    public Meter? aimMeter;
    public Meter? timeMeter;

    /// <summary>Shown while the cue is not owned.</summary>
    public GameObject? buyOptions;

    /// <summary>Shown while the cue is owned.</summary>
    public GameObject? boughtDetails;

    public Button? selectBtn;
    public Button? buyBtn;
    public Sprite? selectSpriteEnabled;
    public Sprite? selectSpriteDisabled;
    public Sprite? selectedSprite;
    public string cueId = string.Empty;

    /// <summary>The select button's word: "SELECT" while it can be chosen, nothing on the tick of the cue in use.</summary>
    public Text? selectLabel;
    public Action<string, Button?>? buyBtnAction;
    public Action<string, Button?>? selectBtnAction;

    public override void Awake()
    {
        buyBtn?.OnClick.AddListener(OnBuyBtnPressed);
        selectBtn?.OnClick.AddListener(OnSelectBtnPressed);
    }

    public void Init(string id, string name, Sprite? sprite, int price)
    {
        cueId = id;
        SetName(name);
        SetImage(sprite);
        SetPrice(price);
    }

    public void SetName(string name)
    {
        if (nameTxt != null)
            nameTxt.Value = name;
    }

    public void SetImage(Sprite? sprite)
    {
        if (image != null)
            image.Sprite = sprite;
    }

    public void SetPrice(int price)
    {
        if (priceTxt != null)
            priceTxt.Value = Formatter.FormatCash(price);
    }

    /// <summary>Fills the meters with the cue's fractions of the catalogue's best (each meter clamps to its range).</summary>
    public void SetStats(float power, float spin, float aim, float time)
    {
        powerMeter?.SetFillAmount(power);
        spinMeter?.SetFillAmount(spin);
        aimMeter?.SetFillAmount(aim);
        timeMeter?.SetFillAmount(time);
    }

    public void ShowBuyOptions(bool show)
    {
        buyOptions?.SetActive(show);
        boughtDetails?.SetActive(!show);
    }

    /// <summary>The select button's look and whether it can be pressed; a value outside the three changes nothing.</summary>
    public void SetSelectBtnOption(SelectButtonOptions option)
    {
        if (selectBtn == null)
            return;
        (Sprite? Sprite, bool Pressable)? look = option switch
        {
            SelectButtonOptions.SELECT_ENABLED => (selectSpriteEnabled, true),
            SelectButtonOptions.SELECT_DISABLED => (selectSpriteDisabled, false),
            SelectButtonOptions.SELECTED => (selectedSprite, false),
            _ => null,
        };
        if (look is not { } chosen)
            return;
        if (selectBtn.TargetGraphic is Image face)
            face.Sprite = chosen.Sprite;
        selectBtn.Interactable = chosen.Pressable;
        if (selectLabel != null)
            selectLabel.Value = option == SelectButtonOptions.SELECTED ? string.Empty : SelectLabel;
    }

    public void SetBuyBtnAction(Action<string, Button?>? action) => buyBtnAction = action;

    public void SetSelectBtnAction(Action<string, Button?>? action) => selectBtnAction = action;

    public void OnBuyBtnPressed()
    {
        AudioManager.Instance?.PlayBtnSound();
        buyBtnAction?.Invoke(cueId, buyBtn);
    }

    public void OnSelectBtnPressed()
    {
        AudioManager.Instance?.PlayBtnSound();
        selectBtnAction?.Invoke(cueId, selectBtn);
    }

    // ---- the row as the shop shows it -----------------------------------------------------

    public const float RowWidth = 860f;
    public const float RowHeight = 150f;
    public const int MeterPoints = 5;
    public const string BuyLabel = "BUY";
    public const string OwnedLabel = "OWNED";
    public const string SelectLabel = "SELECT";

    /// <summary>A cue row, <see cref="RowWidth"/> by <see cref="RowHeight"/>, centred in <paramref name="parent"/>.</summary>
    public static CueShopItem Create(RectTransform parent)
    {
        var card = UiBuilder.Card(parent, "Cue Shop Item", new Vector2(RowWidth, RowHeight));
        var row = card.RectTransform;

        var picture = UiBuilder.Node("Cue Picture", row);
        picture.Place(Vector2.Zero, new Vector2(24, 22), new Vector2(460, 460f * 36f / 1024f));
        var cueImage = picture.GameObject.AddComponent<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });

        var name = UiBuilder.Label(row, "Name", string.Empty, 24f, UiTheme.TextPrimary, TextAlign.Left, bold: true, box: new Vector2(300, 34));
        name.RectTransform.Place(Vector2.Zero, new Vector2(24, 52), new Vector2(300, 34));

        var meters = new Meter[4];
        string[] labels = { "POWER", "SPIN", "AIM", "TIME" };
        for (int i = 0; i < meters.Length; i++)
            meters[i] = ShotControls.CreateMeter(row, labels[i], MeterPoints, new Vector2(24 + (i % 2) * 270, 94 + (i / 2) * 26));

        var buy = UiBuilder.Node("Buy Options", row);
        buy.Place(new Vector2(1, 0.5f), new Vector2(-28, 0), new Vector2(176, 110));
        var coin = UiBuilder.Node("Coin", buy);
        coin.Place(Vector2.Zero, new Vector2(8, 8), new Vector2(34, 34));
        coin.GameObject.AddComponent<Image>(i => { i.Sprite = GameArt.Coin; i.RaycastTarget = false; });
        var price = UiBuilder.Label(buy, "Price", string.Empty, 24f, UiTheme.Gold, TextAlign.Left, bold: true, box: new Vector2(120, 34));
        price.RectTransform.Place(Vector2.Zero, new Vector2(50, 8), new Vector2(120, 34));
        var (buyButton, _) = UiBuilder.Button(buy, "Buy Button", BuyLabel, UiTheme.Positive, new Vector2(176, 52));
        buyButton.RectTransform.Place(Vector2.Zero, new Vector2(0, 56), new Vector2(176, 52));

        var bought = UiBuilder.Node("Bought Details", row);
        bought.Place(new Vector2(1, 0.5f), new Vector2(-28, 0), new Vector2(176, 110));
        var owned = UiBuilder.Label(bought, "Owned", OwnedLabel, 18f, UiTheme.TextSecondary, TextAlign.Center, bold: true, box: new Vector2(176, 34));
        owned.RectTransform.Place(Vector2.Zero, new Vector2(0, 8), new Vector2(176, 34));
        var selectRect = UiBuilder.Node("Select Button", bought);
        selectRect.Place(Vector2.Zero, new Vector2(0, 56), new Vector2(176, 52));
        var selectFace = selectRect.GameObject.AddComponent<Image>(i => i.Sprite = SelectArt.Enabled.Value);
        var selectButton = selectRect.GameObject.AddComponent<Button>(b =>
        {
            b.TargetGraphic = selectFace;
            // Its faces say themselves whether it can be pressed; the tick of the cue in use stays bright.
            b.Colors = UiBuilder.ButtonColors with { Disabled = Color.White };
            b.PressedScale = 0.95f;
        });
        var selectText = SelectWord(selectRect);
        ShopUI.AddBusyMark(buyButton);
        ShopUI.AddBusyMark(selectButton);
        bought.GameObject.SetActive(false);

        return row.GameObject.AddComponent<CueShopItem>(c =>
        {
            c.nameTxt = name;
            c.image = cueImage;
            c.priceTxt = price;
            c.powerMeter = meters[0];
            c.spinMeter = meters[1];
            c.aimMeter = meters[2];
            c.timeMeter = meters[3];
            c.buyOptions = buy.GameObject;
            c.boughtDetails = bought.GameObject;
            c.selectBtn = selectButton;
            c.buyBtn = buyButton;
            c.selectSpriteEnabled = SelectArt.Enabled.Value;
            c.selectSpriteDisabled = SelectArt.Disabled.Value;
            c.selectedSprite = SelectArt.Selected.Value;
            c.selectLabel = selectText;
        });
    }

    /// <summary>The word on a select button, over its face.</summary>
    public static Text SelectWord(RectTransform button)
    {
        var label = UiBuilder.Label(button, "Select Label", SelectLabel, UiTheme.ButtonTextSize, UiTheme.TextPrimary, TextAlign.Center, bold: true, box: button.SizeDelta);
        label.RectTransform.Stretch(8, 0, 8, 4);
        label.ShadowColor = new Color(0, 0, 0, 90);
        label.MinFontSize = 14;
        return label;
    }

    /// <summary>The select button's face for an owned item that can be chosen, or one that cannot.</summary>
    public static Sprite SelectFace(bool enabled) => enabled ? SelectArt.Enabled.Value : SelectArt.Disabled.Value;

    /// <summary>The select button's face for the item in use.</summary>
    public static Sprite SelectedFace => SelectArt.Selected.Value;

    /// <summary>The select button's three faces: a green "select", a grey one that cannot be pressed, and a gold tick for the cue in use.</summary>
    private static class SelectArt
    {
        public static readonly Lazy<Sprite> Enabled = new(() => Face("Select Enabled", new Color(40, 200, 110), tick: false));
        public static readonly Lazy<Sprite> Disabled = new(() => Face("Select Disabled", new Color(104, 118, 148, 150), tick: false));
        public static readonly Lazy<Sprite> Selected = new(() => Face("Selected", new Color(255, 184, 40), tick: true));

        private static Sprite Face(string name, Color color, bool tick)
        {
            const int w = 176, h = 52;
            var c = new PixelCanvas(w, h);
            c.Fill(Shape.Box(new Rect(1, 1, w - 2, h - 2), 16f), color);
            c.Fill(Shape.Box(new Rect(6, 4, w - 12, h / 2f - 4), 12f), new Color(255, 255, 255, 40));
            // The faces that can be chosen carry the word "SELECT" as a label; the one in use a tick.
            if (tick)
                c.Fill(Shape.Line(new Vector2(w / 2f - 16, h / 2f), new Vector2(w / 2f - 4, h / 2f + 11), 7f).Union(Shape.Line(new Vector2(w / 2f - 4, h / 2f + 11), new Vector2(w / 2f + 18, h / 2f - 12), 7f)), Color.White);
            return Sprite.Whole(c.ToTexture(name, mipmaps: true));
        }
    }
}
