/*
 * Builds the cue rows and keeps their buttons in step with the account. Start fills the rows from
 * cuesList, so that list, the template and shopUI must be set before it runs. A press comes back
 * to BuyCue or SelectCue with the cue's id; they check it against the account and hand a
 * ShopChange to ShopUI.WriteChange. The rows are refreshed only in that call's success callback,
 * so a failed write leaves them as they were.
 */
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.UI;

namespace VelmoPool.Shop;

/// <summary>
/// The cue tab: a row per cue of the catalogue with its meters and price, and buy or select on each row. A purchase
/// or selection shows as done only once the account holds it.
/// </summary>
public sealed class CuesShopUI : Component
{
    public const string BuyFailedLog = "Buy Cue Data add error ";
    public const string SelectFailedLog = "Select Cue Data add error ";

    public Template? cueItemPrefab;
    public Transform? cuesHolder;
    public CuesList cuesList = new();
    public ShopUI? shopUI;
    public List<CueStats> cues = new();
    public List<CueShopItem> cueUIHandlers = new();

    /// <summary>Raised after a purchase has changed the coin balance; the balance display listens while it is enabled.</summary>
    public static event Action? CoinBalanceChangedCueShop
    {
        // Current is resolved at each call, so a handler must be removed under the same game
        // session it was added in.
        add => ShopEvent<CuesShopUI>.Current.Add(value);
        remove => ShopEvent<CuesShopUI>.Current.Remove(value);
    }

    private IShopAccount? Account => shopUI?.Account;

    public override void Start() => LoadCues();

    public void LoadCues()
    {
        cues = cuesList.Cues.ToList();
        cueUIHandlers.Clear();
        foreach (var cue in cues)
        {
            if (cueItemPrefab == null)
                break;
            var row = Instantiate(cueItemPrefab, cuesHolder);
            // The search includes inactive objects, so a row whose item starts hidden is still
            // found. A row without one gets no data and no button updates.
            if (row.GetComponentInChildren<CueShopItem>(includeInactive: true) is not { } item)
                continue;
            cueUIHandlers.Add(item);
            item.Init(cue.CueId, cue.CueName, cue.CueSprite, cue.Price);
            item.SetStats(cuesList.GetCueRelativePower(cue), cuesList.GetCueRelativeSpin(cue), cuesList.GetCueRelativeAim(cue), cuesList.GetCueRelativeTime(cue));
        }
        // Both updates walk cueUIHandlers, so they run after the loop has filled it.
        UpdateCuesBuyOptions();
        UpdateCuesSelectOptions();
    }

    public void UpdateCuesBuyOptions()
    {
        foreach (var item in cueUIHandlers)
        {
            // Assigning replaces the previous action, so repeated refreshes never make one press
            // buy twice.
            item.SetBuyBtnAction(BuyCue);
            item.ShowBuyOptions(!CheckCueOwnStatus(item.cueId));
        }
    }

    public void UpdateCuesSelectOptions()
    {
        var selected = GetSelectedCue();
        foreach (var item in cueUIHandlers)
        {
            // Ownership is tested before selection, so a selected id the account does not own
            // still shows as disabled.
            if (!CheckCueOwnStatus(item.cueId))
            {
                item.SetSelectBtnOption(CueShopItem.SelectButtonOptions.SELECT_DISABLED);
                continue;
            }
            if (item.cueId == selected)
            {
                item.SetSelectBtnOption(CueShopItem.SelectButtonOptions.SELECTED);
                continue;
            }
            item.SetSelectBtnOption(CueShopItem.SelectButtonOptions.SELECT_ENABLED);
            item.SetSelectBtnAction(SelectCue);
        }
    }

    /// <summary>
    /// Without an account each cue counts as not owned, and its row offers the buy button.
    /// </summary>
    public bool CheckCueOwnStatus(string CueId) => Account?.IsCueOwned(CueId) ?? false;

    public string GetSelectedCue() => Account?.SelectedCue ?? string.Empty;

    public void BuyCue(string cueId, Button? PressedBtn)
    {
        // The network is checked last, only when there is an account and no write is under way.
        if (shopUI is not { Account: { } account, IsWriting: false } shop || !NetworkAvailable())
            return;
        if (account.IsCueOwned(cueId) || cuesList.GetCue(cueId) is not { } cue)
            return;
        int balance = account.CoinBalance;
        // A balance equal to the price is enough: 500 coins buy a 500-coin cue and leave 0. With
        // 300 coins the pop-up asks for the missing 200.
        if (balance < cue.Price)
        {
            shop.ShowInsufficientCoins(cue.Price, balance);
            return;
        }
        // The new balance and the owned cue travel in one change, so neither is stored without the
        // other. Buying does not select the cue; the select refresh turns its button from disabled
        // to enabled.
        shop.WriteChange(new ShopChange { CoinBalance = balance - cue.Price, OwnedCue = cueId }, ShopUI.BusyMarkOf(PressedBtn), BuyFailedLog, () =>
        {
            UpdateCuesBuyOptions();
            UpdateCuesSelectOptions();
            ShopEvent<CuesShopUI>.Current.Raise();
        });
    }

    public void SelectCue(string cueId, Button? PressedBtn)
    {
        if (shopUI is not { Account: { } account, IsWriting: false } shop || !NetworkAvailable())
            return;
        if (account.SelectedCue == cueId || !account.IsCueOwned(cueId))
            return;
        shop.WriteChange(new ShopChange { SelectedCue = cueId }, ShopUI.BusyMarkOf(PressedBtn), SelectFailedLog, UpdateCuesSelectOptions);
    }

    /// <summary>
    /// With no PopupManager the network counts as available.
    /// </summary>
    private static bool NetworkAvailable() => PopupManager.Instance?.CheckNetworkAvailability() ?? true;
}
