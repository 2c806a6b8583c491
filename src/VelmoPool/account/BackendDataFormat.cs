using System.Globalization;

namespace VelmoPool.Account;

/// <summary>
/// The account's user-data keys and the text formats of their values: the one place they are defined. Every value
/// is text; whole numbers are decimal with no grouping, whatever the machine's language.
/// </summary>
public static class BackendDataFormat
{
    public const string k_playerName = "PlayerName";
    public const string k_coinBalance = "CoinBalance";
    public const string k_userXp = "UserXp";
    public const string k_statsData = "StatsData";
    public const string k_cueOwnStatus = "CueOwnStatus";
    public const string k_selectedCue = "SelectedCue";
    public const string k_tableOwnStatus = "TableOwnStatus";
    public const string k_selectedTable = "SelectedTable";

    /// <summary>The value of an ownership key of an owned item; any other value, or no key, means not owned.</summary>
    public const string Owned = "1";

    public static string CueOwnStatusKey(string cueId) => k_cueOwnStatus + cueId;

    public static string TableOwnStatusKey(string tableId) => k_tableOwnStatus + tableId;

    public static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A stored whole number; no text or an empty one counts as 0.</summary>
    public static bool TryParseDecimal(string? text, out int value)
    {
        if (string.IsNullOrEmpty(text))
        {
            value = 0;
            return true;
        }
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>'played';'won';'lost';'coins won';'balls potted';'history' — a new account is '0';'0';'0';'0';'0';''.</summary>
    public static string BuildStatsData(StatsDataSplit stats) => string.Join(";",
        Quote(Decimal(stats.GamesPlayed)), Quote(Decimal(stats.GamesWon)), Quote(Decimal(stats.GamesLost)),
        Quote(Decimal(stats.TotalCoinsWon)), Quote(Decimal(stats.TotalBallsPotted)), Quote(stats.MatchResultHistory));

    /// <summary>Splits on ";" and drops every "'" of the first six pieces; false when there are fewer or a counter is not a number.</summary>
    public static bool TryParseStatsData(string? text, out StatsDataSplit stats)
    {
        stats = StatsDataSplit.None;
        var pieces = (text ?? string.Empty).Split(';');
        if (pieces.Length < 6)
            return false;
        var counters = new int[5];
        for (int i = 0; i < 5; i++)
            if (!int.TryParse(pieces[i].Replace("'", string.Empty), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out counters[i]))
                return false;
        stats = new StatsDataSplit(counters[0], counters[1], counters[2], counters[3], counters[4], pieces[5].Replace("'", string.Empty));
        return true;
    }

    private static string Quote(string text) => "'" + text + "'";
}
