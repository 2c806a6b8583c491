namespace VelmoPool.Shop;

/// <summary>
/// The account as the shop sees it: the coins, what is owned and selected, and one write of a purchase or a
/// selection. <see cref="Write"/> changes nothing the shop reads until the backend has taken the write.
/// </summary>
public interface IShopAccount
{
    int CoinBalance { get; }

    bool IsCueOwned(string cueId);

    /// <summary>The selected cue's id, or "" when the account names none.</summary>
    string SelectedCue { get; }

    bool IsTableOwned(string tableId);

    /// <summary>The selected table's id, or "" when the account names none.</summary>
    string SelectedTable { get; }

    /// <summary>
    /// Writes <paramref name="change"/> to the account in one request. On success the account in memory holds it and
    /// <paramref name="onSuccess"/> runs; on failure nothing changes and <paramref name="onError"/> gets the service's message.
    /// </summary>
    void Write(ShopChange change, Action onSuccess, Action<string> onError);
}

/// <summary>What one purchase or selection writes: a new balance with an item now owned, or a new selection.</summary>
public sealed record ShopChange
{
    public int? CoinBalance { get; init; }
    public string? OwnedCue { get; init; }
    public string? SelectedCue { get; init; }
    public string? OwnedTable { get; init; }
    public string? SelectedTable { get; init; }
}
