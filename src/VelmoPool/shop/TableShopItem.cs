/*
 * Shows one table as a pressable card and passes presses on without knowing what they lead to.
 * Create builds the card and wires its parts, Init then gives it an id, name and picture, and
 * SetClickAction supplies the receiver. A press travels from the Button through OnItemPressed to
 * that receiver, carrying the stored id. The card keeps no selected state of its own: its owner
 * calls ShowSelection on each change.
 */
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.UI;

namespace VelmoPool.Shop;

/// <summary>
/// One table's thumbnail in the table shop: its picture and name on a background that lights up for the selected
/// table. A press reports the table's id to the shop screen.
/// </summary>
public sealed class TableShopItem : Component
{
    public Text? nameTxt;
    public Image? image;
    public Image? bgImage;
    public Color bgClrSelected = Color.White;
    public Color bgClrNormal = Color.White;
    public string tableId = string.Empty;
    public Action<string>? clickAction;

    /// <summary>
    /// The Button has to sit on this same object; without one the card still displays but never
    /// reports a press.
    /// </summary>
    public override void Awake() => GetComponent<Button>()?.OnClick.AddListener(OnItemPressed);

    public void Init(string id, string name, Sprite? sprite)
    {
        tableId = id;
        SetName(name);
        SetImage(sprite);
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

    public void SetClickAction(Action<string>? action) => clickAction = action;

    public void ShowSelection(bool show)
    {
        if (bgImage != null)
            bgImage.Color = show ? bgClrSelected : bgClrNormal;
    }

    /// <summary>
    /// The id is read at press time, so calling Init again redirects later presses. With no action
    /// set, only the sound plays.
    /// </summary>
    public void OnItemPressed()
    {
        AudioManager.Instance?.PlayBtnSound();
        clickAction?.Invoke(tableId);
    }

    // ---- the thumbnail as the shop shows it -----------------------------------------------

    public const float ItemWidth = 260f;
    public const float ItemHeight = 190f;

    /// <summary>A table thumbnail, <see cref="ItemWidth"/> by <see cref="ItemHeight"/>, centred in <paramref name="parent"/>.</summary>
    public static TableShopItem Create(RectTransform parent)
    {
        var background = UiBuilder.Card(parent, "Table Shop Item", new Vector2(ItemWidth, ItemHeight), Color.White, radius: 16f);
        var item = background.RectTransform;
        item.GameObject.AddComponent<Button>(b =>
        {
            b.TargetGraphic = background;
            b.PressedScale = 0.97f;
        });
        var picture = UiBuilder.Node("Thumbnail", item);
        // The picture gets 236 by 126 of the 260 by 190 card: 12 units free on either side, and
        // height left over for the name.
        picture.Place(new Vector2(0.5f, 0f), new Vector2(0, 12), new Vector2(ItemWidth - 24, ItemHeight - 64));
        // The picture takes no pointer hits, so a press on it reaches the card behind, which is
        // the Button's target graphic.
        var thumbnail = picture.GameObject.AddComponent<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });
        var name = UiBuilder.Label(item, "Name", string.Empty, 20f, UiTheme.TextPrimary, TextAlign.Center, bold: true, box: new Vector2(ItemWidth - 24, 30));
        name.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(ItemWidth - 24, 30));
        return item.GameObject.AddComponent<TableShopItem>(t =>
        {
            t.nameTxt = name;
            t.image = thumbnail;
            t.bgImage = background;
            // Both background colours default to white, so without these two assignments selecting
            // a card would change nothing visible.
            t.bgClrNormal = UiTheme.Card;
            t.bgClrSelected = new Color(255, 184, 40, 150);
        });
    }
}
