/*
 * Answers the shop's questions from the account data held in memory and turns a purchase or
 * selection into one backend update. Reads go through a single key lookup, so they reflect
 * whatever data the manager holds at that moment.
 */
using VelmoPool.Shop;
using static VelmoPool.Account.BackendDataFormat;

namespace VelmoPool.Account;

/// <summary>The shop's view of the logged-in account: reads <see cref="BackendManager.GlobalData"/> and writes through the backend.</summary>
public sealed class ShopAccount(BackendManager account) : IShopAccount
{
    public int CoinBalance => account.CoinBalance;

    public bool IsCueOwned(string cueId) => Value(CueOwnStatusKey(cueId)) == Owned;

    public string SelectedCue => Value(k_selectedCue) ?? string.Empty;

    public bool IsTableOwned(string tableId) => Value(TableOwnStatusKey(tableId)) == Owned;

    public string SelectedTable => Value(k_selectedTable) ?? string.Empty;

    /// <summary>
    /// Null when no account data is held or the key is absent, so ownership reads as false and a
    /// selection as an empty string.
    /// </summary>
    private string? Value(string key) => account.GlobalData is { } data && data.TryGetValue(key, out var record) ? record.Value : null;

    public void Write(ShopChange change, Action onSuccess, Action<string> onError)
    {
        ArgumentNullException.ThrowIfNull(change);
        // Only the parts of the change that are set become keys: a balance of 700 with an owned
        // cue sends two entries and leaves both selections out.
        var write = new Dictionary<string, string>(StringComparer.Ordinal);
        if (change.CoinBalance is { } coins)
            write[k_coinBalance] = Decimal(coins);
        if (change.OwnedCue is { } cue)
            write[CueOwnStatusKey(cue)] = Owned;
        if (change.SelectedCue is { } selectedCue)
            write[k_selectedCue] = selectedCue;
        if (change.OwnedTable is { } table)
            write[TableOwnStatusKey(table)] = Owned;
        if (change.SelectedTable is { } selectedTable)
            write[k_selectedTable] = selectedTable;
        account.UpdateUserData(write, () =>
        {
            // The balance in memory follows the account only once the backend holds the new one.
            if (change.CoinBalance is { } written)
                account.CoinBalance = written;
            // Runs after the balance is assigned, so the callback already reads the new amount.
            onSuccess();
        }, error => onError(error.Message));
    }
}
