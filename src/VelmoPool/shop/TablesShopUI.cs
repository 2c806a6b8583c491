/*
 * Runs the table tab around one piece of state, previewedTableId: the thumbnails' highlight, the
 * large preview, the price and the buttons all follow it. Start builds the thumbnails and previews
 * the account's selected table; a thumbnail press then moves the preview through ShowTable, which
 * ends in UpdateTableOptions. The buy and select buttons act on the previewed table and hand a
 * ShopChange to ShopUI.WriteChange. Ownership, selection and balance are read from the account on
 * each use and never cached here, so UpdateTableOptions must run again after a write.
 */
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Core;
using VelmoPool.UI;

namespace VelmoPool.Shop;

/// <summary>
/// The table tab: a thumbnail per table of the catalogue, a large preview of the one tapped with its price, and buy
/// or select for it. A purchase or selection shows as done only once the account holds it.
/// </summary>
public sealed class TablesShopUI : Component
{
    public const string BuyFailedLog = "Table Buy Data add error ";
    public const string SelectFailedLog = "Data add error ";

    public Template? tableItemPrefab;
    public Transform? tablesHolder;
    public Image? tablePreviewImage;
    public Text? tablePreviewName;
    public GameObject? buyOptions;
    public GameObject? boughtOptions;
    public Button? buyBtn;
    public Button? selectBtn;
    public Sprite? selectSprite;
    public Sprite? selectedSprite;

    /// <summary>The select button's word, gone on the tick of the table in use.</summary>
    public Text? selectLabel;
    public Text? priceTxt;
    public TablesList tablesList = new();
    public ShopUI? shopUI;
    public List<TableProperties> tables = new();
    public List<TableShopItem> tableUIHandlers = new();

    /// <summary>The table in the preview.</summary>
    public string previewedTableId = string.Empty;

    /// <summary>Raised after a purchase has changed the coin balance; the balance display listens while it is enabled.</summary>
    public static event Action? CoinBalanceChangedTableShop
    {
        // Handlers are kept by the current ShopEvent object rather than by a shop instance, so
        // listeners need no reference to this component.
        add => ShopEvent<TablesShopUI>.Current.Add(value);
        remove => ShopEvent<TablesShopUI>.Current.Remove(value);
    }

    private IShopAccount? Account => shopUI?.Account;

    public override void Awake()
    {
        buyBtn?.OnClick.AddListener(BuyBtn_OnClick);
        selectBtn?.OnClick.AddListener(SelectBtn_OnClick);
    }

    public override void Start()
    {
        // Thumbnails must exist before ShowTable runs, since it highlights only those already in
        // tableUIHandlers.
        LoadTables();
        ShowTable(GetSelectedTable());
    }

    public void LoadTables()
    {
        tables = tablesList.Tables.ToList();
        // Clears only the list: thumbnails already instantiated stay under tablesHolder, so a
        // second call would add another set beside them.
        tableUIHandlers.Clear();
        foreach (var table in tables)
        {
            if (tableItemPrefab == null)
                break;
            var thumbnail = Instantiate(tableItemPrefab, tablesHolder);
            // A template without a TableShopItem leaves its instance in the holder, but it gets no
            // data, highlight or click action.
            if (thumbnail.GetComponentInChildren<TableShopItem>(includeInactive: true) is not { } item)
                continue;
            tableUIHandlers.Add(item);
            item.Init(table.TableId, table.TableName, table.ThumbnailSprite);
            item.SetClickAction(TableItem_OnClick);
        }
    }

    public void TableItem_OnClick(string tableId) => ShowTable(tableId);

    /// <summary>
    /// An id missing from the catalogue, such as the empty one used when there is no account,
    /// clears the picture and name and shows a price of 0.
    /// </summary>
    public void ShowTable(string tableId)
    {
        previewedTableId = tableId;
        foreach (var item in tableUIHandlers)
            item.ShowSelection(item.tableId == tableId);
        var table = tablesList.GetTable(tableId);
        if (tablePreviewImage != null)
            tablePreviewImage.Sprite = table?.TableSprite;
        if (tablePreviewName != null)
            tablePreviewName.Value = table?.TableName ?? string.Empty;
        UpdateTableOptions();
    }

    public void UpdateTableOptions()
    {
        var table = tablesList.GetTable(previewedTableId);
        if (priceTxt != null)
            priceTxt.Value = Formatter.FormatCash(table?.Price ?? 0);
        // Without an account nothing counts as owned, so the buy options show.
        bool owned = CheckTableOwnStatus(previewedTableId);
        boughtOptions?.SetActive(owned);
        buyOptions?.SetActive(!owned);
        // The select button matters only for an owned table; otherwise its face, label and
        // interactable state stay as they last were.
        if (!owned || selectBtn == null)
            return;
        bool selected = previewedTableId == GetSelectedTable();
        if (selectBtn.TargetGraphic is Image face)
            face.Sprite = selected ? selectedSprite : selectSprite;
        // The table in use cannot be selected again, so its button shows the selected sprite, goes
        // inactive and loses its word.
        selectBtn.Interactable = !selected;
        if (selectLabel != null)
            selectLabel.Value = selected ? string.Empty : CueShopItem.SelectLabel;
    }

    public void BuyBtn_OnClick()
    {
        AudioManager.Instance?.PlayBtnSound();
        BuyTable(previewedTableId, buyBtn);
    }

    public void SelectBtn_OnClick()
    {
        AudioManager.Instance?.PlayBtnSound();
        SelectTable(previewedTableId, selectBtn);
    }

    public bool CheckTableOwnStatus(string tableId) => Account?.IsTableOwned(tableId) ?? false;

    public string GetSelectedTable() => Account?.SelectedTable ?? string.Empty;

    public void BuyTable(string tableId, Button? PressedBtn)
    {
        // Nothing starts without a shop and an account, while another write is running, or when
        // the network check fails. The network is checked last, so the earlier refusals never
        // reach PopupManager.
        if (shopUI is not { Account: { } account, IsWriting: false } shop || !NetworkAvailable())
            return;
        // Owned tables are refused here as well as by the hidden buy options, so a repeated call
        // cannot charge twice for a table the account already holds.
        if (account.IsTableOwned(tableId) || tablesList.GetTable(tableId) is not { } table)
            return;
        int balance = account.CoinBalance;
        // A price equal to the balance is accepted: 500 coins buy a 500 table and leave 0, while a
        // price of 501 is turned away with both figures.
        if (balance < table.Price)
        {
            shop.ShowInsufficientCoins(table.Price, balance);
            return;
        }
        // The balance is written as a total, not a difference: 500 coins and a price of 300 send
        // 200. It travels in the same change as the ownership, so neither is requested without the
        // other.
        shop.WriteChange(new ShopChange { CoinBalance = balance - table.Price, OwnedTable = tableId }, ShopUI.BusyMarkOf(PressedBtn), BuyFailedLog, () =>
        {
            // Refreshes whichever table is previewed when this callback runs, which need not be
            // the one bought.
            UpdateTableOptions();
            ShopEvent<TablesShopUI>.Current.Raise();
        });
    }

    public void SelectTable(string tableId, Button? PressedBtn)
    {
        if (shopUI is not { Account: { } account, IsWriting: false } shop || !NetworkAvailable())
            return;
        // Selecting the table in use would write nothing new, and a table has to be owned before
        // it can be selected.
        if (account.SelectedTable == tableId || !account.IsTableOwned(tableId))
            return;
        shop.WriteChange(new ShopChange { SelectedTable = tableId }, ShopUI.BusyMarkOf(PressedBtn), SelectFailedLog, UpdateTableOptions);
    }

    /// <summary>
    /// Without a PopupManager the network counts as available, so its absence does not block the
    /// shop.
    /// </summary>
    private static bool NetworkAvailable() => PopupManager.Instance?.CheckNetworkAvailability() ?? true;
}
