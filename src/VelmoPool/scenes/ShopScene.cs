/*
 * Builds the shop scene in code: Build creates the ShopUI first, because the buttons, the tab bar
 * and both tab panels need it, then lays out the top row and fills the two panels. ShopUI holds
 * the tab state and gets its ways out of the scene as callbacks. CuesTab and TablesTab each end by
 * adding their own component, which receives a scroll content, an item template and the player's
 * list to fill it from. The tabs' order, cues then tables, is shared by the panels, the button
 * faces and the labels, and tab numbers count from 1.
 */
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Account;
using VelmoPool.Art;
using VelmoPool.Flow;
using VelmoPool.Screens;
using VelmoPool.Shop;
using VelmoPool.UI;

namespace VelmoPool.Scenes;

/// <summary>
/// The shop: the title, the tab bar with its arrows, the coins and the close button along the top, and under them
/// one panel per tab: the cue rows in a scrolling list, or the table thumbnails down the left beside a large preview
/// with its price and buy or select.
/// </summary>
public static class ShopScene
{
    public const string Name = "Shop";
    /// <summary>
    /// Serves as the name of the button's node as it stands, and as its caption in capitals.
    /// </summary>
    public const string CuesTabLabel = "Cues";
    public const string TablesTabLabel = "Tables";
    public const string InsufficientCoinsHeading = "Not Enough Coins";
    public const string InsufficientCoinsMessage = "You do not have enough coins for this yet. Win matches or claim your free coins to get there.";

    /// <summary>
    /// The tab bar occupies 84 to 144 from the top, so the panels begin 6 units below it.
    /// </summary>
    private const float PanelTop = 150f;
    private static readonly Vector2 TabSize = new(190, 56);

    /// <summary>
    /// Found by reflection in GameScenes.RegisterAll, which throws at registration if this method
    /// gains a parameter or a return value, or if another builder claims the same name.
    /// </summary>
    [SceneBuilder(Name)]
    public static void Build()
    {
        new GameObject("Loader").AddComponent<Loader>(l => l.Settings = StartupSettings.Load());
        new GameObject("Backdrop").AddComponent<MenuBackdrop>();

        var canvas = UiBuilder.Canvas("Shop", 0);
        var root = UiBuilder.Root(canvas);
        root.Stretch();
        var scenes = PoolSceneManager.Instance;
        // Stands on the root so that the one component spans the top row and both panels.
        var shop = root.GameObject.AddComponent<ShopUI>(s =>
        {
            // Without a BackendManager the account stays null and the shop is still built.
            s.Account = BackendManager.Instance is { } account ? new ShopAccount(account) : null;
            // Reopens the tab PlayerInfo remembers; without one it is 1, the cues.
            s.ShopTabIndex = PlayerInfo.Instance?.ShopTabIndex ?? 1;
            s.insufficientCoinsHeading = InsufficientCoinsHeading;
            s.insufficientCoinsMsg = InsufficientCoinsMessage;
            s.tabSpriteActive = TabArt.Active.Value;
            s.tabSpriteInactive = TabArt.Inactive.Value;
            // The callbacks look up the scene manager when they are called, not while the scene is
            // built, and do nothing if there is none at that moment.
            s.OpenMainMenu = () => PoolSceneManager.Instance?.GoToMainMenu();
            s.ReloadShop = () => PoolSceneManager.Instance?.RestartScene();
            s.PlayOffline = () => PoolSceneManager.Instance?.StartBotMatch();
        });

        var title = UiBuilder.Label(root, "Title", "Shop", 34, UiTheme.TextPrimary, TextAlign.Left, bold: true, box: new Vector2(300, 46));
        title.RectTransform.Place(Vector2.Zero, new Vector2(40, 26), new Vector2(300, 46));
        title.ShadowColor = UiTheme.TextShadow;
        var rule = UiBuilder.Card(root, "Title Rule", new Vector2(72, 4), UiTheme.Gold, radius: 2);
        rule.RectTransform.Place(Vector2.Zero, new Vector2(42, 76), new Vector2(72, 4));

        var balance = MenuWidgets.CoinPill(root, new Vector2(1, 0), new Vector2(-100, 30), new Vector2(200, 58));
        // CoinPill returns the label, and the component belongs on the pill around it, hence the
        // step up to the parent. The pill ends 100 units from the right edge and the close button
        // takes up 28 to 84, leaving 16 between them.
        balance.RectTransform.ParentRect!.GameObject.AddComponent<CoinBalanceUI>(c => c.balanceTxt = balance);
        var close = UiBuilder.IconButton(root, "Close", GameIcon.Close, UiTheme.Neutral, 56);
        close.RectTransform.Place(new Vector2(1, 0), new Vector2(-28, 31), new Vector2(56, 56));
        close.OnClick.AddListener(shop.CloseBtn_OnClick);

        var cuesTab = Panel(root, "Cues Tab");
        var tablesTab = Panel(root, "Tables Tab");
        // Both arrays must keep the same order, since position 0 in each belongs to tab number 1.
        // They are set after the component is created because TabBar needs the ShopUI for its
        // listeners.
        shop.tabs = new[] { cuesTab.GameObject, tablesTab.GameObject };
        shop.tabBtnImages = TabBar(root, shop);

        CuesTab(cuesTab, shop);
        TablesTab(tablesTab, shop);
    }

    /// <summary>
    /// Gives an empty panel that follows the size of the root. The anchors span the whole root, so
    /// the four offsets decide the final size: a root of 1280 by 720 gives 1224 by 550, the same as
    /// the size passed in.
    /// </summary>
    private static RectTransform Panel(RectTransform root, string name)
    {
        var panel = UiBuilder.Panel(root, name, new Vector2(1224, 550)).RectTransform;
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.One;
        panel.Pivot = Vector2.Zero;
        panel.OffsetMin = new Vector2(28, PanelTop);
        panel.OffsetMax = new Vector2(-28, -20);
        return panel;
    }

    /// <summary>
    /// Lays out the arrows and one button per label, and returns the button faces in label order so
    /// that ShopUI can swap their sprites.
    /// </summary>
    private static Image[] TabBar(RectTransform root, ShopUI shop)
    {
        var bar = UiBuilder.Node("Tab Bar", root, new Vector2(560, 60));
        bar.Place(new Vector2(0.5f, 0), new Vector2(0, 84), new Vector2(560, 60));
        var previous = UiBuilder.IconButton(bar, "Previous Tab", GameIcon.Previous, UiTheme.Secondary, 48);
        previous.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(48, 48));
        previous.OnClick.AddListener(shop.PreviousBtn_OnClick);
        var next = UiBuilder.IconButton(bar, "Next Tab", GameIcon.Next, UiTheme.Secondary, 48);
        next.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(0, 0), new Vector2(48, 48));
        next.OnClick.AddListener(shop.NextBtn_OnClick);

        var labels = new[] { CuesTabLabel, TablesTabLabel };
        var images = new Image[labels.Length];
        for (int i = 0; i < labels.Length; i++)
        {
            // A fresh copy for each pass, because the click listener below keeps the variable
            // itself. Had it captured i, both buttons would report the loop's final value instead
            // of 1 and 2.
            int number = i + 1;
            var rt = UiBuilder.Node(labels[i] + " Tab Button", bar, TabSize);
            // Centres the pair: -103 for the first and 103 for the second, with 16 between them.
            // The 0.5 holds for two tabs only; a third would land at 309, outside the bar's half
            // width of 280.
            rt.Place(new Vector2(0.5f, 0.5f), new Vector2((i - 0.5f) * (TabSize.X + 16), 0), TabSize);
            // Both faces start dark; the gold one is applied through the images this method
            // returns.
            var face = rt.GameObject.AddComponent<Image>(f => f.Sprite = TabArt.Inactive.Value);
            rt.GameObject.AddComponent<Button>(b =>
            {
                b.TargetGraphic = face;
                // A white tint leaves the sprite's own colours as drawn, which matters because
                // gold and dark come from the sprite.
                b.Colors = UiBuilder.ButtonColors with { Normal = Color.White };
                b.PressedScale = 0.96f;
            }).OnClick.AddListener(() => shop.Tab_OnClick(number));
            var label = UiBuilder.Label(rt, "Label", labels[i].ToUpperInvariant(), 20, UiTheme.TextPrimary, TextAlign.Center, bold: true, box: TabSize);
            // The 4 units kept free at the bottom lift the caption slightly above the middle of
            // the pill.
            label.RectTransform.Stretch(0, 0, 0, 4);
            label.CharacterSpacing = 2f;
            images[i] = face;
        }
        return images;
    }

    /// <summary>
    /// Only the empty list is made here; CuesShopUI creates the rows from the template inside the
    /// scroll content.
    /// </summary>
    private static void CuesTab(RectTransform panel, ShopUI shop)
    {
        var scroll = UiBuilder.ScrollView(panel, "Cues", new Vector2(1180, 520), out var content, spacing: 12, padding: 8);
        scroll.RectTransform.Stretch(18, 18, 18, 18);
        // Clears the scroll view's own background so that the panel shows through. The view has to
        // carry an Image, or this line fails.
        scroll.GetComponent<Image>()!.Color = Color.Clear;
        panel.GameObject.AddComponent<CuesShopUI>(c =>
        {
            c.cueItemPrefab = CueRow;
            c.cuesHolder = content.Transform;
            // An empty list stands in when there is no PlayerInfo, so the component never receives
            // null.
            c.cuesList = PlayerInfo.Instance?.cuesList ?? new CuesList();
            c.shopUI = shop;
        });
    }

    /// <summary>
    /// Held once for the class, while the builder inside runs for an instance's root object. The
    /// size is set before Create so that the row's content is laid out in a rectangle that already
    /// has its dimensions.
    /// </summary>
    private static readonly Template CueRow = new("Cue Row", root =>
    {
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(CueShopItem.RowWidth, CueShopItem.RowHeight);
        CueShopItem.Create(rt);
    });

    private static readonly Template TableThumbnail = new("Table Thumbnail", root =>
    {
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(TableShopItem.ItemWidth, TableShopItem.ItemHeight);
        TableShopItem.Create(rt);
    });

    /// <summary>
    /// Splits the panel into a fixed column of thumbnails, from 18 to 318 units, and a preview that
    /// takes the remaining width from 340 on.
    /// </summary>
    private static void TablesTab(RectTransform panel, ShopUI shop)
    {
        var scroll = UiBuilder.ScrollView(panel, "Tables", new Vector2(300, 520), out var content, spacing: 12, padding: 8);
        scroll.RectTransform.AnchorMin = Vector2.Zero;
        // Both anchors lie on the left edge and span the full height, so the horizontal offsets
        // are plain positions: 18 to 318 keeps the column 300 wide at any panel size, while its
        // height follows the panel.
        scroll.RectTransform.AnchorMax = new Vector2(0, 1);
        scroll.RectTransform.Pivot = Vector2.Zero;
        scroll.RectTransform.OffsetMin = new Vector2(18, 18);
        scroll.RectTransform.OffsetMax = new Vector2(18 + 300, -18);

        var preview = UiBuilder.Node("Preview", panel);
        preview.Stretch(340, 18, 18, 18);
        MenuWidgets.Heading(preview, "Preview", new Vector2(8, 4), 300);
        var name = UiBuilder.Label(preview, "Table Name", string.Empty, 28, UiTheme.TextPrimary, TextAlign.Left, bold: true, box: new Vector2(520, 38));
        name.RectTransform.Place(Vector2.Zero, new Vector2(8, 30), new Vector2(520, 38));
        name.ShadowColor = UiTheme.TextShadow;
        var pictureRt = UiBuilder.Node("Table Preview", preview);
        // Leaves room for the table's name, which ends at 68 from the top, and for the option bar,
        // which reaches 76 from the bottom. The picture keeps its proportions in what remains.
        pictureRt.Stretch(0, 76, 0, 92);
        var picture = pictureRt.GameObject.AddComponent<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });

        var buttonSize = new Vector2(240, 64);
        // Shares its place and size with the Bought Options bar below, so just one of the two may
        // be visible at a time.
        var buy = UiBuilder.Node("Buy Options", preview, new Vector2(520, 70));
        buy.Place(new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(520, 70));
        var coin = UiBuilder.Node("Coin", buy, new Vector2(40, 40));
        coin.Place(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(40, 40));
        coin.GameObject.AddComponent<Image>(i => { i.Sprite = GameArt.Coin; i.RaycastTarget = false; i.PreserveAspect = true; });
        var price = UiBuilder.Label(buy, "Price", string.Empty, 30, UiTheme.Gold, TextAlign.Left, bold: true, box: new Vector2(180, 44));
        // The coin ends at 80, the price runs from 90 to 270 and the button begins at 280 (520 -
        // 240), so a wider price box would run under the button.
        price.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(180, 44));
        price.ShadowColor = UiTheme.TextShadow;
        var (buyButton, _) = UiBuilder.Button(buy, "Buy Button", CueShopItem.BuyLabel, UiTheme.Positive, buttonSize);
        buyButton.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(0, 0), buttonSize);
        ShopUI.AddBusyMark(buyButton);

        var bought = UiBuilder.Node("Bought Options", preview, new Vector2(520, 70));
        bought.Place(new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(520, 70));
        var owned = UiBuilder.Label(bought, "Owned", CueShopItem.OwnedLabel, 20, UiTheme.TextSecondary, TextAlign.Left, bold: true, box: new Vector2(200, 40));
        owned.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(200, 40));
        owned.CharacterSpacing = 2f;
        var selectRt = UiBuilder.Node("Select Button", bought, buttonSize);
        selectRt.Place(new Vector2(1, 0.5f), new Vector2(0, 0), buttonSize);
        // Put together by hand instead of with UiBuilder.Button, because the face is a sprite that
        // TablesShopUI exchanges between the select and selected looks.
        var selectFace = selectRt.GameObject.AddComponent<Image>(i => i.Sprite = CueShopItem.SelectFace(enabled: true));
        var selectButton = selectRt.GameObject.AddComponent<Button>(b =>
        {
            b.TargetGraphic = selectFace;
            // Keeps the face untinted while the button is disabled, so its sprite alone tells the
            // state.
            b.Colors = UiBuilder.ButtonColors with { Disabled = Color.White };
            b.PressedScale = 0.95f;
        });
        var selectWord = CueShopItem.SelectWord(selectRt);
        ShopUI.AddBusyMark(selectButton);
        // The preview begins with the buy bar showing; TablesShopUI receives both bars and decides
        // from then on.
        bought.GameObject.SetActive(false);

        // Added last, since it needs nearly everything laid out above. The picture, name and price
        // are blank until it fills them for a table.
        panel.GameObject.AddComponent<TablesShopUI>(t =>
        {
            t.tableItemPrefab = TableThumbnail;
            t.tablesHolder = content.Transform;
            t.tablePreviewImage = picture;
            t.tablePreviewName = name;
            t.buyOptions = buy.GameObject;
            t.boughtOptions = bought.GameObject;
            t.buyBtn = buyButton;
            t.selectBtn = selectButton;
            t.selectSprite = CueShopItem.SelectFace(enabled: true);
            t.selectedSprite = CueShopItem.SelectedFace;
            t.selectLabel = selectWord;
            t.priceTxt = price;
            t.tablesList = PlayerInfo.Instance?.tablesList ?? new TablesList();
            t.shopUI = shop;
        });
    }

    /// <summary>The tab buttons' faces: a gold pill for the tab shown, a dark one for the others.</summary>
    private static class TabArt
    {
        /// <summary>
        /// Drawn on first use and then kept for the life of the program, so opening the shop again
        /// does not paint the faces anew.
        /// </summary>
        public static readonly Lazy<Sprite> Active = new(() => Face("Shop Tab Active", UiTheme.Gold, glow: true));
        public static readonly Lazy<Sprite> Inactive = new(() => Face("Shop Tab Inactive", new Color(255, 255, 255, 30), glow: false));

        private static Sprite Face(string name, Color color, bool glow)
        {
            int w = (int)TabSize.X, h = (int)TabSize.Y;
            var c = new PixelCanvas(w, h);
            // For a tab of 190 by 56 this is a box of 188 by 54 with a radius of 27, half its
            // height, which rounds the ends fully. The 1 pixel margin keeps the curve off the
            // texture's edge.
            c.Fill(Shape.Box(new Rect(1, 1, w - 2, h - 2), h / 2f - 1), color);
            // The highlight is a faint white band, 174 by 24 pixels, within the upper half, and
            // only the active face gets it.
            if (glow)
                c.Fill(Shape.Box(new Rect(8, 4, w - 16, h / 2f - 4), h / 4f), new Color(255, 255, 255, 60));
            return Sprite.Whole(c.ToTexture(name, mipmaps: true));
        }
    }
}
