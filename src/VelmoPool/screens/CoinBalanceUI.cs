/*
 * Writes the account's coin balance into a text widget at start and on either shop's change event,
 * reading the account afresh each time.
 */
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Account;
using VelmoPool.Core;
using VelmoPool.Shop;

namespace VelmoPool.Screens;

/// <summary>Shows the account's coin balance in its short form (12.3K), again whenever a shop purchase changes it.</summary>
public sealed class CoinBalanceUI : Component
{
    public Text? balanceTxt;

    public override void OnEnable()
    {
        CuesShopUI.CoinBalanceChangedCueShop += UpdateBalanceTxt;
        TablesShopUI.CoinBalanceChangedTableShop += UpdateBalanceTxt;
    }

    /// <summary>
    /// The shop events are static, so a handler left attached would outlive this screen.
    /// </summary>
    public override void OnDisable()
    {
        CuesShopUI.CoinBalanceChangedCueShop -= UpdateBalanceTxt;
        TablesShopUI.CoinBalanceChangedTableShop -= UpdateBalanceTxt;
    }

    public override void Start() => UpdateBalanceTxt();

    public void UpdateBalanceTxt()
    {
        // With no account manager the balance shows as zero.
        if (balanceTxt != null)
            balanceTxt.Value = Formatter.FormatCash(BackendManager.Instance?.CoinBalance ?? 0);
    }
}
