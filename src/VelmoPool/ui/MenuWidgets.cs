/*
 * Builds the menus' widgets as node trees under a parent the caller passes in, and hands back the
 * part the caller works with next: a text, a button or a card. The builders lay things out and
 * style them, but attach no click handlers. Later changes go through the returned object:
 * OptionRowLook follows the row button's Interactable flag frame by frame, while a GameTypeCard
 * changes when its Show is called. Positions are an anchor plus an offset, with y growing
 * downwards, so offsets from a right or bottom edge are negative.
 */
using System.Globalization;
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Art;
using VelmoPool.Core;

namespace VelmoPool.UI;

/// <summary>The menus' own widgets: option rows, game-type cards, the coin pill, the level strip and section headings.</summary>
public static class MenuWidgets
{
    public const string ComingSoon = "Coming soon";

    /// <summary>A section heading in small spaced capitals with a gold rule under it.</summary>
    public static Text Heading(RectTransform parent, string text, Vector2 position, float width)
    {
        // The node's name keeps the caller's spelling, while the shown text is upper-cased by
        // invariant rules, so the result does not depend on the player's system language.
        var label = UiBuilder.Label(parent, text + " Heading", text.ToUpperInvariant(), 16, UiTheme.Gold, TextAlign.Left, bold: true, box: new Vector2(width, 24));
        label.RectTransform.Place(Vector2.Zero, position, new Vector2(width, 24));
        label.CharacterSpacing = 2f;
        return label;
    }

    /// <summary>
    /// A wide row button: an accent disc with the glyph, a bold title and a line under it. A row whose screen does
    /// not exist yet is disabled and says so.
    /// </summary>
    public static Button OptionRow(RectTransform parent, string name, string title, string subtitle, Sprite icon, Color accent, Vector2 size)
    {
        var rt = UiBuilder.Node(name, parent, size);
        var face = rt.GameObject.AddComponent<Image>(i =>
        {
            i.Color = new Color(255, 255, 255, 20);
            i.CornerRadius = 18;
            i.OutlineWidth = 1.5f;
            i.OutlineColor = new Color(255, 255, 255, 30);
        });
        var button = rt.GameObject.AddComponent<Button>(b =>
        {
            b.TargetGraphic = face;
            b.Colors = new ColorBlock(new Color(255, 255, 255, 200), Color.White, new Color(200, 200, 200), new Color(255, 255, 255, 90), 0.08f);
            b.PressedScale = 0.97f;
        });
        // Has to be added before OptionRowLook is set up at the end, which fetches this group to
        // dim the whole row at once.
        rt.GameObject.AddComponent<CanvasGroup>();
        // The disc follows the row's height, with 10 pixels free above and below. A row of 340 by
        // 72 gets a disc of 52, a text start of 12 + 52 + 14 = 78 and a text width of 340 - 78 -
        // 12 = 250.
        float disc = size.Y - 20;
        var discRt = UiBuilder.Node("Icon Disc", rt, new Vector2(disc, disc));
        discRt.Place(new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(disc, disc));
        discRt.GameObject.AddComponent<Image>(i => { i.Sprite = UiSprites.Circle; i.Color = accent; i.RaycastTarget = false; });
        var glyph = UiBuilder.Node("Icon", discRt);
        // Insets of 22 percent on four sides leave the glyph 56 percent of the disc, about 29
        // pixels in a disc of 52.
        glyph.Stretch(disc * 0.22f, disc * 0.22f, disc * 0.22f, disc * 0.22f);
        glyph.GameObject.AddComponent<Image>(i => { i.Sprite = icon; i.PreserveAspect = true; i.RaycastTarget = false; });
        float textX = 12 + disc + 14;
        var titleText = UiBuilder.Label(rt, "Title", title, 21, UiTheme.TextPrimary, TextAlign.Left, bold: true, box: new Vector2(size.X - textX - 12, 28));
        // Measured from the row's middle, the title covers -25 to 3 and the subtitle 3 to 25. They
        // touch, so a change to one line's height or offset means moving the other.
        titleText.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(textX, -11), new Vector2(size.X - textX - 12, 28));
        titleText.MinFontSize = 14;
        var sub = UiBuilder.Label(rt, "Subtitle", subtitle, 14, UiTheme.TextSecondary, TextAlign.Left, box: new Vector2(size.X - textX - 12, 22));
        sub.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(textX, 14), new Vector2(size.X - textX - 12, 22));
        sub.MinFontSize = 10;
        // Line keeps the real subtitle, because the look overwrites the shown text while the
        // button is disabled and needs it back afterwards. The row is disabled by setting
        // Interactable on the returned button.
        rt.GameObject.AddComponent<OptionRowLook>(l => { l.Button = button; l.Group = rt.GameObject.GetComponent<CanvasGroup>(); l.Subtitle = sub; l.Line = subtitle; });
        return button;
    }

    /// <summary>One game type: the table's cloth, its name, the entry fee and the experience a win brings.</summary>
    public static GameTypeCard GameTypeEntry(RectTransform parent, GameTypeDetails details, Vector2 size)
    {
        var rt = UiBuilder.Node(details.Table_ID, parent, size);
        var face = rt.GameObject.AddComponent<Image>(i =>
        {
            i.Color = new Color(255, 255, 255, 22);
            i.CornerRadius = 20;
            i.OutlineWidth = 1.5f;
            i.OutlineColor = new Color(255, 255, 255, 36);
        });
        var button = rt.GameObject.AddComponent<Button>(b =>
        {
            b.TargetGraphic = face;
            b.Colors = new ColorBlock(new Color(255, 255, 255, 210), Color.White, new Color(200, 200, 200), new Color(255, 255, 255, 130), 0.08f);
            b.PressedScale = 0.97f;
        });
        var group = rt.GameObject.AddComponent<CanvasGroup>();

        var thumbRt = UiBuilder.Node("Table", rt, new Vector2(size.X - 24, 92));
        // The upper parts are stacked by fixed offsets from the top: picture 12 to 104, name 108
        // to 136, fee and experience 142 to 174. The status takes the lowest 30 pixels, so a card
        // under 204 high would make them overlap.
        thumbRt.Place(new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(size.X - 24, 92));
        thumbRt.GameObject.AddComponent<Image>(i => { i.Sprite = details.Thumbnail; i.PreserveAspect = true; i.RaycastTarget = false; });

        var name = UiBuilder.Label(rt, "Name", details.DisplayName, 20, UiTheme.TextPrimary, TextAlign.Center, bold: true, box: new Vector2(size.X - 20, 28));
        name.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 108), new Vector2(size.X - 20, 28));
        name.MinFontSize = 13;
        name.ShadowColor = UiTheme.TextShadow;

        var fee = UiBuilder.Card(rt, "Fee", new Vector2(118, 32), new Color(0, 0, 0, 110), radius: 16);
        fee.RectTransform.Place(new Vector2(0, 0), new Vector2(14, 142), new Vector2(118, 32));
        var coin = UiBuilder.Node("Coin", fee.RectTransform, new Vector2(24, 24));
        coin.Place(new Vector2(0, 0.5f), new Vector2(5, 0), new Vector2(24, 24));
        coin.GameObject.AddComponent<Image>(i => { i.Sprite = GameArt.Coin; i.PreserveAspect = true; i.RaycastTarget = false; });
        var feeText = UiBuilder.Label(fee.RectTransform, "Amount", Formatter.FormatCash(details.Enterence_Fee), 18, UiTheme.Gold, TextAlign.Center, bold: true, box: new Vector2(84, 28));
        feeText.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-6, 0), new Vector2(84, 28));
        feeText.MinFontSize = 11;

        var xp = UiBuilder.Label(rt, "Winning Xp", "+" + details.Winning_Xp.ToString(CultureInfo.InvariantCulture) + " XP", 17, new Color(140, 210, 255), TextAlign.Right, bold: true, box: new Vector2(size.X - 150, 32));
        // The fee pill ends at 14 + 118 = 132 from the left. A width of size.X - 150 set 14 in
        // from the right starts at 136, which leaves 4 pixels between them; the card must be wider
        // than 150.
        xp.RectTransform.Place(new Vector2(1, 0), new Vector2(-14, 142), new Vector2(size.X - 150, 32));
        xp.MinFontSize = 11;

        // Stays empty until GameTypeCard.Show is called, which also sets its colour.
        var status = UiBuilder.Label(rt, "Status", string.Empty, 15, UiTheme.Positive, TextAlign.Center, bold: true, box: new Vector2(size.X - 20, 22));
        status.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(size.X - 20, 22));
        status.MinFontSize = 10;

        // Written back into the caller's entry, since an entry without a button ends the game-type
        // list. Building a second card for the same details replaces the first card's button here.
        details.Btn_Onclick = button;
        return rt.GameObject.AddComponent<GameTypeCard>(c =>
        {
            c.Button = button;
            c.Status = status;
            c.Group = group;
        });
    }

    /// <summary>A dark pill with the coin and the balance; returns the balance text.</summary>
    public static Text CoinPill(RectTransform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        // A radius of half the height rounds the ends into semicircles, and the coin, 8 smaller
        // than the height and 4 from the left, follows that curve.
        var pill = UiBuilder.Card(parent, "Coin Balance", size, new Color(0, 0, 0, 110), radius: size.Y / 2);
        pill.RectTransform.Place(anchor, position, size);
        pill.OutlineWidth = 1.5f;
        pill.OutlineColor = new Color(255, 200, 80, 60);
        var coin = UiBuilder.Node("Coin", pill.RectTransform, new Vector2(size.Y - 8, size.Y - 8));
        coin.Place(new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(size.Y - 8, size.Y - 8));
        coin.GameObject.AddComponent<Image>(i => { i.Sprite = GameArt.Coin; i.PreserveAspect = true; i.RaycastTarget = false; });
        var amount = UiBuilder.Label(pill.RectTransform, "Balance", "0", 26, UiTheme.Gold, TextAlign.Center, bold: true, box: new Vector2(size.X - size.Y - 8, size.Y - 6));
        // The width is chosen so that the text starts where the coin ends. In a pill of 180 by 48
        // the coin covers 4 to 44, and the text is 124 wide and ends at 168, so it starts at 44
        // too.
        amount.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(size.X - size.Y - 8, size.Y - 6));
        amount.MinFontSize = 14;
        amount.ShadowColor = UiTheme.TextShadow;
        return amount;
    }
}

/// <summary>Keeps an option row's look in step with its button: dimmed and marked "Coming soon" while disabled.</summary>
public sealed class OptionRowLook : Component
{
    public Button? Button;
    public CanvasGroup? Group;
    public Text? Subtitle;
    /// <summary>
    /// Read when the button turns enabled. A new value set while the row is already enabled does
    /// not show until the button has been disabled and enabled again.
    /// </summary>
    public string Line = string.Empty;
    /// <summary>
    /// The button state last applied. Null means none yet, so the first pass sets the look
    /// whichever state the button starts in.
    /// </summary>
    private bool? shown;

    public override void LateUpdate()
    {
        // Leaves shown untouched, so the look is still applied in full once a button is assigned.
        if (Button == null)
            return;
        bool on = Button.Interactable;
        // Alpha and subtitle are written on a change of state, not every frame, so a text set from
        // elsewhere lasts until the next change.
        if (shown == on)
            return;
        shown = on;
        if (Group != null)
            Group.Alpha = on ? 1f : 0.5f;
        if (Subtitle != null)
            Subtitle.Value = on ? Line : MenuWidgets.ComingSoon;
    }
}
