/*
 * Turns a title's JSON file into the `BackendSettings` a backend starts with, and refuses the
 * whole file at the first problem found. `Load` reads the file and hands its text to `Parse`,
 * which checks the root and then lets one reader per section check and copy its part.
 * `LoadCatalogueIds` is a separate entry: its lists can be passed back in as the cue and table
 * ids. No state is kept between calls, and the readers share the helpers that fetch a text field
 * and word an error.
 */
using System.Text.Json;

namespace Velmo.Services.Backend;

/// <summary>
/// Reads a title's backend configuration from a JSON file: its id, its title data (text values) and the statistics
/// it keeps. Any problem is an <see cref="InvalidDataException"/> naming the file and the field.
/// </summary>
/// <example>
/// { "TitleId": "VelmoPool",
///   "TitleData": { "Enable_Ads": "1" },
///   "Statistics": [ { "Name": "MonthlyXp", "Aggregation": "Sum", "Reset": "Monthly" } ] }
/// </example>
public static class BackendTitleConfig
{
    /// <summary>
    /// Comments in the JSON are skipped; the other options keep their defaults, so a trailing comma
    /// is still a syntax error.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip };

    /// <param name="requiredTitleKeys">Title-data keys the game reads; a file without one of them is refused.</param>
    /// <param name="cueIds">The ids of the game's cue catalogue, which account writes may name; null or empty: any.</param>
    /// <param name="tableIds">The ids of the game's table catalogue, likewise.</param>
    public static BackendSettings Load(string path, IReadOnlyCollection<string> requiredTitleKeys,
        IEnumerable<string>? cueIds = null, IEnumerable<string>? tableIds = null)
    {
        string text;
        try
        {
            // A missing file or folder also ends up in the catch below, because those exceptions
            // derive from `IOException`.
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: cannot be read ({ex.Message}).", ex);
        }
        return Parse(text, path, requiredTitleKeys, cueIds, tableIds);
    }

    /// <summary>
    /// Takes text already in memory; `fileName` only labels the error messages and is never opened.
    /// </summary>
    public static BackendSettings Parse(string json, string fileName, IReadOnlyCollection<string> requiredTitleKeys,
        IEnumerable<string>? cueIds = null, IEnumerable<string>? tableIds = null)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, Options);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{fileName}: not valid JSON ({ex.Message}).", ex);
        }

        // The elements read below belong to the document and are unusable once it is disposed, so
        // everything returned is copied into strings and collections inside this block.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw Problem(fileName, "(file)", "must hold a JSON object");
            // Unknown names are refused because "Statistics" may be left out: a misspelt
            // "Statistic" would otherwise load as a title that keeps none. The match is
            // case-sensitive, so "titleId" is refused too.
            foreach (var property in root.EnumerateObject())
                if (property.Name is not ("TitleId" or "TitleData" or "Statistics"))
                    throw Problem(fileName, property.Name, "is not a known field (TitleId, TitleData, Statistics)");

            var titleId = Text(root, "TitleId", fileName, "TitleId");
            if (string.IsNullOrWhiteSpace(titleId))
                throw Problem(fileName, "TitleId", "must not be empty");
            // Title data is read before statistics, so a file with faults in both reports the
            // title-data one. Null id lists become empty sets, which mean "not checked", and ids
            // compare by exact case.
            return new BackendSettings
            {
                TitleId = titleId,
                TitleData = ReadTitleData(root, fileName, requiredTitleKeys),
                Statistics = ReadStatistics(root, fileName),
                CueIds = new HashSet<string>(cueIds ?? Array.Empty<string>(), StringComparer.Ordinal),
                TableIds = new HashSet<string>(tableIds ?? Array.Empty<string>(), StringComparer.Ordinal),
            };
        }
    }

    /// <summary>
    /// The item ids of one of the game's catalogue files (Content/Cues.json: list "cues", Content/Tables.json: list
    /// "tables"), for a backend that runs apart from the game and checks the items account writes name. Only the ids
    /// are read; the game itself checks the rest of the file.
    /// </summary>
    public static IReadOnlyList<string> LoadCatalogueIds(string path, string listName)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: cannot be read ({ex.Message}).", ex);
        }
        // Only `JsonException` is translated here; the `InvalidDataException` that `Problem`
        // builds passes through with its field name intact.
        try
        {
            using var document = JsonDocument.Parse(text, Options);
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty(listName, out var list) || list.ValueKind != JsonValueKind.Array)
                throw Problem(path, listName, "must be a list of items");
            var ids = new List<string>();
            int index = 0;
            foreach (var item in list.EnumerateArray())
            {
                // Names the item by its position from 0, so a fault in the second cue reads
                // "cues[1]" or "cues[1].id".
                var field = $"{listName}[{index++}]";
                if (item.ValueKind != JsonValueKind.Object)
                    throw Problem(path, field, "must be an object with an id");
                var id = Text(item, "id", path, field + ".id");
                if (id.Length == 0)
                    throw Problem(path, field + ".id", "must not be empty");
                ids.Add(id);
            }
            // Ids keep the order of the file, and an empty list is a valid answer.
            return ids;
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{path}: not valid JSON ({ex.Message}).", ex);
        }
    }

    /// <summary>
    /// Builds the title data with case-sensitive keys and then checks that each required key
    /// arrived. Unlike "Statistics", the section itself must be present, even when nothing is
    /// required.
    /// </summary>
    private static Dictionary<string, string> ReadTitleData(JsonElement root, string fileName, IReadOnlyCollection<string> required)
    {
        if (!root.TryGetProperty("TitleData", out var section) || section.ValueKind != JsonValueKind.Object)
            throw Problem(fileName, "TitleData", "must be an object of text values");
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var property in section.EnumerateObject())
        {
            var field = "TitleData." + property.Name;
            if (!BackendRules.IsValidKeyName(property.Name))
                throw Problem(fileName, field, $"is not a valid key (1 to {BackendRules.MaxKeyLength} letters, digits, '_', '-' or '.')");
            // Numbers and booleans are not converted: 1 is refused where "1" is accepted.
            if (property.Value.ValueKind != JsonValueKind.String)
                throw Problem(fileName, field, "must be a text value (in quotes)");
            // A JSON object may repeat a name and the enumeration yields both entries, so the
            // second is caught here instead of silently replacing the first.
            if (!data.TryAdd(property.Name, property.Value.GetString()!))
                throw Problem(fileName, field, "appears twice");
        }
        // Runs after the whole section is read, since keys may come in any order. Only presence
        // counts: a required key with an empty text passes.
        foreach (var key in required)
            if (!data.ContainsKey(key))
                throw Problem(fileName, "TitleData." + key, "is missing");
        return data;
    }

    /// <summary>
    /// An absent section gives an empty list, while one that is present but not a list, null
    /// included, is an error.
    /// </summary>
    private static List<StatisticDefinition> ReadStatistics(JsonElement root, string fileName)
    {
        var statistics = new List<StatisticDefinition>();
        if (!root.TryGetProperty("Statistics", out var section))
            return statistics;
        if (section.ValueKind != JsonValueKind.Array)
            throw Problem(fileName, "Statistics", "must be a list");
        int index = 0;
        foreach (var item in section.EnumerateArray())
        {
            var at = $"Statistics[{index++}]";
            if (item.ValueKind != JsonValueKind.Object)
                throw Problem(fileName, at, "must be an object with Name, Aggregation and Reset");
            var name = Text(item, "Name", fileName, at + ".Name");
            if (!BackendRules.IsValidKeyName(name))
                throw Problem(fileName, at + ".Name", "is not a valid statistic name");
            // Names compare by exact case, so "MonthlyXp" and "monthlyxp" count as two statistics.
            // The scan covers the entries accepted so far, which puts the error on the later of
            // two equal names.
            if (statistics.Any(s => s.Name == name))
                throw Problem(fileName, at + ".Name", $"'{name}' appears twice");
            var aggregation = Choice<StatisticAggregation>(item, "Aggregation", fileName, at);
            var reset = Choice<StatisticResetPeriod>(item, "Reset", fileName, at);
            statistics.Add(new StatisticDefinition(name, aggregation, reset));
        }
        return statistics;
    }

    /// <summary>
    /// Maps a text field to an enum member by its exact name: "Sum" is accepted for "Aggregation",
    /// while "sum", "0" and " Sum" are refused with the list of allowed names.
    /// </summary>
    private static T Choice<T>(JsonElement item, string property, string fileName, string at) where T : struct, Enum
    {
        var field = at + "." + property;
        var text = Text(item, property, fileName, field);
        // Only the exact names: Enum.TryParse would also take numbers and padded text.
        if (!Enum.GetNames<T>().Contains(text, StringComparer.Ordinal))
            throw Problem(fileName, field, $"must be one of {string.Join(", ", Enum.GetNames<T>())} (got \"{text}\")");
        return Enum.Parse<T>(text);
    }

    /// <summary>
    /// Returns a required text field of an object. `property` is the name looked up and `field` the
    /// full path for the message, such as "Name" and "Statistics[0].Name". An empty text is
    /// returned as it is, so callers that need content check for it themselves.
    /// </summary>
    private static string Text(JsonElement obj, string property, string fileName, string field)
    {
        if (!obj.TryGetProperty(property, out var value))
            throw Problem(fileName, field, "is missing");
        if (value.ValueKind != JsonValueKind.String)
            throw Problem(fileName, field, "must be a text value (in quotes)");
        // Cannot be null here: a JSON null has its own value kind and was refused above.
        return value.GetString()!;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so the `throw` stands at the call and the
    /// compiler knows the path ends there. With "title.json", "TitleId" and "is missing" the
    /// message is: title.json: "TitleId" is missing.
    /// </summary>
    private static InvalidDataException Problem(string fileName, string field, string problem) =>
        new($"{fileName}: \"{field}\" {problem}.");
}
