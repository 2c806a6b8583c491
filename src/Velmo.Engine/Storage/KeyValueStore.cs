/*
 * Loads typed settings from a JSON file into a dictionary when constructed, then answers reads and
 * writes from memory until a save is asked for. Setters and deletes only change the dictionary and
 * raise a dirty flag, which the save checks to skip needless writes and clears once the file is
 * written. Damaged content does not stop loading: an unusable file is moved aside, and a single
 * bad entry is dropped after the file is copied. Game code goes through the static class at the
 * end, which forwards to the current engine's store.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmo.Engine;

/// <summary>
/// Small local settings under string keys, each a string, an int or a float. Kept in memory and written as one JSON
/// file by <see cref="Save"/> (atomically). A key holds one type: reading it as another type gives the default.
/// </summary>
public sealed class KeyValueStore
{
    public const string FileName = "prefs.json";

    /// <summary>Largest settings file read; a few dozen small values take a few kilobytes.</summary>
    public const long MaxFileBytes = 1 << 20;

    private enum Kind { String, Int, Float }

    /// <summary>
    /// Only the field that matches Kind carries the value; the others stay null or 0, so record
    /// equality compares just the type and the value. An int 1 and a float 1 are therefore
    /// different entries.
    /// </summary>
    private readonly record struct Entry(Kind Kind, string? Text, int Int, float Float);

    /// <summary>
    /// Ordinal comparison makes keys case-sensitive: "Volume" and "volume" are two settings.
    /// </summary>
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    /// <summary>
    /// True while memory holds changes the file lacks.
    /// </summary>
    private bool dirty;

    /// <summary>
    /// Reads the file at once, so FilePath must be set before Load; an I/O error while reading
    /// reaches the caller.
    /// </summary>
    public KeyValueStore(string path)
    {
        FilePath = path;
        Load();
    }

    public string FilePath { get; }

    /// <summary>
    /// True whatever type the key holds, so a typed getter may still return its default.
    /// </summary>
    public bool HasKey(string key) => entries.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    /// <summary>
    /// Null is stored as an empty string, which keeps Text non-null for every string entry, as
    /// GetString relies on.
    /// </summary>
    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, value ?? string.Empty, 0, 0));

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, null, value, 0));

    public void SetFloat(string key, float value)
    {
        // JSON has no NaN or infinity, so such a value would otherwise only fail later, while
        // saving.
        if (!float.IsFinite(value))
            throw new ArgumentOutOfRangeException(nameof(value), value, $"'{key}' must be a finite number.");
        Set(key, new Entry(Kind.Float, null, 0, value));
    }

    /// <summary>
    /// The |= keeps an earlier unsaved change pending when the key was absent.
    /// </summary>
    public void DeleteKey(string key) => dirty |= entries.Remove(key);

    public void DeleteAll()
    {
        // The count has to be read before Clear empties the dictionary.
        dirty |= entries.Count > 0;
        entries.Clear();
    }

    /// <summary>Writes the store to its file when anything changed since the last save.</summary>
    public void Save()
    {
        // A missing file is written even when nothing changed.
        if (!dirty && File.Exists(FilePath))
            return;
        var root = new JsonObject();
        // Sorting makes the file's text independent of the order in which keys were set.
        foreach (var (key, e) in entries.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            // The type is stored beside the value because a float 1 is written as plain 1 and
            // would be indistinguishable from an int.
            root[key] = e.Kind switch
            {
                Kind.String => new JsonObject { ["type"] = "string", ["value"] = e.Text },
                Kind.Int => new JsonObject { ["type"] = "int", ["value"] = e.Int },
                _ => new JsonObject { ["type"] = "float", ["value"] = e.Float },
            };
        }
        AtomicFile.WriteAllText(FilePath, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        // Reached only when the write succeeded; after an exception the flag stays set and the
        // next save tries again.
        dirty = false;
    }

    /// <summary>
    /// <see cref="Save"/> for the running game: a file that cannot be written is logged, and the game goes on with
    /// the settings in memory.
    /// </summary>
    public bool TrySave()
    {
        try
        {
            Save();
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings could not be saved to {FilePath}: {ex.Message}");
            return false;
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Setting an equal value leaves the flag alone and so causes no write.
        if (entries.TryGetValue(key, out var old) && old == entry)
            return;
        entries[key] = entry;
        dirty = true;
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
            return;
        // The size is checked before reading, so an oversized file is never pulled into memory;
        // exactly 1,048,576 bytes still passes.
        long length = new FileInfo(FilePath).Length;
        if (length > MaxFileBytes)
        {
            var aside = AtomicFile.KeepCorrupt(FilePath);
            Log.Warning($"Settings file {FilePath} is too large ({length} bytes; at most {MaxFileBytes}); kept it as {aside} and started with default settings.");
            return;
        }
        JsonObject root;
        try
        {
            // Valid JSON that is not an object, such as an array or null, is turned into a
            // JsonException to share the handling of malformed text.
            root = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject
                ?? throw new JsonException("the file does not hold a JSON object");
        }
        catch (JsonException ex)
        {
            var aside = AtomicFile.KeepCorrupt(FilePath);
            Log.Warning($"Settings file {FilePath} is damaged ({ex.Message}); kept it as {aside} and started with default settings.");
            return;
        }

        // One bad value costs that value only: the guest id and the stored login survive a bad key beside them.
        var bad = new List<string>();
        foreach (var (key, node) in root)
        {
            if (TryParseEntry(key, node, out var entry, out var problem))
            {
                entries[key] = entry;
                continue;
            }
            bad.Add(key);
            Log.Warning($"Settings file {FilePath}: the value of '{key}' {problem}; set it aside.");
        }
        if (bad.Count == 0)
            return;
        // The copy must be made now, since the next save rewrites the file without the bad
        // entries.
        var copy = AtomicFile.KeepCopy(FilePath);
        Log.Warning($"Settings file {FilePath} had {bad.Count} bad value(s); kept the file as it was as {copy} and every other setting.");
        // Lets the next save write the cleaned file, so later loads don't report and copy the same
        // bad values again.
        dirty = true;
    }

    private static bool TryParseEntry(string key, JsonNode? node, out Entry entry, out string problem)
    {
        entry = default;
        problem = string.Empty;
        try
        {
            if (node is not JsonObject obj || obj["type"] is not JsonValue typeNode || !typeNode.TryGetValue(out string? type) || obj["value"] is not JsonValue value)
            {
                problem = "is not a typed value";
                return false;
            }
            switch (type)
            {
                case "string" when value.TryGetValue(out string? text):
                    entry = new Entry(Kind.String, text, 0, 0);
                    return true;
                // A value such as 2.5 or 3000000000 does not fit an int, fails this guard and
                // falls to the "not a valid" case below.
                case "int" when value.TryGetValue(out int i):
                    entry = new Entry(Kind.Int, null, i, 0);
                    return true;
                // A number too large for a float, such as 1e39, can parse as infinity, hence the
                // finite check.
                case "float" when value.TryGetValue(out float f) && float.IsFinite(f):
                    entry = new Entry(Kind.Float, null, 0, f);
                    return true;
                case "string" or "int" or "float":
                    problem = $"is not a valid {type}";
                    return false;
                default:
                    problem = $"has the unknown type '{type}'";
                    return false;
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or OverflowException)
        {
            problem = $"cannot be read ({ex.Message})";
            return false;
        }
    }
}

/// <summary>The current engine's key-value store, for game code.</summary>
public static class PlayerPrefs
{
    /// <summary>
    /// Looked up on each call, so it follows whichever engine is current.
    /// </summary>
    private static KeyValueStore Store => Engine.Current.Prefs;

    public static bool HasKey(string key) => Store.HasKey(key);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    /// <summary>
    /// The result is dropped: a failed write is only logged, and the changes stay pending.
    /// </summary>
    public static void Save() => Store.TrySave();
}
