using System.Globalization;

namespace Velmo.Services.Backend;

/// <summary>
/// The formats of the account keys the game reads back as numbers, statistics or catalogue items. A value the game
/// could not read (a sign, a space, a counter past int, an item the catalogue does not have) would corrupt the
/// account for good, so the backend refuses it before anything is written, whoever sends it.
/// </summary>
public static class AccountValueFormats
{
    public const string CoinBalance = "CoinBalance";
    public const string UserXp = "UserXp";
    public const string StatsData = "StatsData";
    public const string CueOwnStatus = "CueOwnStatus";
    public const string TableOwnStatus = "TableOwnStatus";
    public const string SelectedCue = "SelectedCue";
    public const string SelectedTable = "SelectedTable";

    /// <summary>Why <paramref name="value"/> is not a valid value of <paramref name="key"/>; null when it is, or when the key has no fixed format.</summary>
    public static string? Problem(string key, string value, BackendSettings settings)
    {
        switch (key)
        {
            case CoinBalance or UserXp:
                return IsCounter(value) ? null : "not a whole number from 0 to 2147483647 in plain decimal digits";
            case StatsData:
                return IsStatsData(value) ? null : "not six quoted fields: five whole numbers and a history of 0s and 1s";
            case SelectedCue:
                return ItemProblem(value, settings.CueIds, "cue");
            case SelectedTable:
                return ItemProblem(value, settings.TableIds, "table");
        }
        if (key.StartsWith(CueOwnStatus, StringComparison.Ordinal))
            return OwnStatusProblem(key[CueOwnStatus.Length..], value, settings.CueIds, "cue");
        if (key.StartsWith(TableOwnStatus, StringComparison.Ordinal))
            return OwnStatusProblem(key[TableOwnStatus.Length..], value, settings.TableIds, "table");
        return null;
    }

    /// <summary>Plain decimal digits that fit in an int: no sign, no spaces, no grouping.</summary>
    public static bool IsCounter(string value) =>
        value.Length > 0 && value.All(char.IsAsciiDigit) && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out _);

    /// <summary>'played';'won';'lost';'coins won';'balls potted';'history', the history only of '0' and '1'.</summary>
    public static bool IsStatsData(string value)
    {
        var fields = value.Split(';');
        if (fields.Length != 6)
            return false;
        for (int i = 0; i < fields.Length; i++)
        {
            var field = fields[i];
            if (field.Length < 2 || field[0] != '\'' || field[^1] != '\'')
                return false;
            var inner = field[1..^1];
            if (i < 5 ? !IsCounter(inner) : !inner.All(c => c is '0' or '1'))
                return false;
        }
        return true;
    }

    private static string? ItemProblem(string id, IReadOnlySet<string> catalogue, string kind)
    {
        if (id.Length == 0)
            return $"names no {kind}";
        return catalogue.Count == 0 || catalogue.Contains(id) ? null : $"'{id}' is not a {kind} of the catalogue";
    }

    private static string? OwnStatusProblem(string id, string value, IReadOnlySet<string> catalogue, string kind) =>
        value != "1" ? "an owned item is marked \"1\", nothing else" : ItemProblem(id, catalogue, kind);
}
