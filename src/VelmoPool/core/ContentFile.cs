using System.Text.Json;
using System.Text.Json.Nodes;
using Velmo.Engine;

namespace VelmoPool.Core;

/// <summary>A designer-tuned JSON file in Content/ that does not hold what the game needs: which file, which field, why.</summary>
public sealed class ContentException(string file, string field, string problem)
    : BadDataException($"{file}: {field} {problem}")
{
    public string File { get; } = file;
    public string Field { get; } = field;
    public string Problem { get; } = problem;
}

/// <summary>Reads one JSON data asset from Content/ and checks each field as it is read.</summary>
public sealed class ContentFile
{
    private ContentFile(string name, JsonObject root)
    {
        Name = name;
        Root = new ContentObject(this, root, string.Empty);
    }

    /// <summary>The file's name relative to the game folder, e.g. "Content/Cues.json".</summary>
    public string Name { get; }

    public ContentObject Root { get; }

    /// <summary>Largest content file the game reads: the shipped ones are a few kilobytes.</summary>
    public const long MaxBytes = 1 << 20;

    /// <summary>Content/ beside the game.</summary>
    public static string ShippedFolder { get; } = System.IO.Path.Combine(AppContext.BaseDirectory, "Content");

    /// <summary>
    /// The folder the content files are read from: the current engine's (Content/ beside the game, unless a test
    /// points that engine elsewhere); the shipped folder on a thread without an engine.
    /// </summary>
    public static string Folder
    {
        get => GameSession.CurrentOrNull?.ContentFolder ?? ShippedFolder;
        set => GameSession.Current.ContentFolder = value;
    }

    public static string PathOf(string fileName) => System.IO.Path.Combine(Folder, fileName);

    public static ContentFile Load(string fileName) => Parse("Content/" + fileName, ReadText(fileName));

    public static ContentFile Parse(string name, string text)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            throw new ContentException(name, "the file", $"is not valid JSON ({ex.Message})");
        }
        return node is JsonObject obj ? new ContentFile(name, obj) : throw new ContentException(name, "the file", "must hold a JSON object");
    }

    private static string ReadText(string fileName)
    {
        var name = "Content/" + fileName;
        var path = PathOf(fileName);
        CheckReadable(name, path, MaxBytes);
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(name, "the file", $"cannot be read ({ex.Message})");
        }
    }

    /// <summary>Fails unless <paramref name="path"/> is a file of at most <paramref name="maxBytes"/>, named <paramref name="name"/> in the error.</summary>
    public static void CheckReadable(string name, string path, long maxBytes)
    {
        if (Directory.Exists(path))
            throw new ContentException(name, "the file", "is a folder, not a file");
        var info = new FileInfo(path);
        if (!info.Exists)
            throw new ContentException(name, "the file", "is missing");
        if (info.Length > maxBytes)
            throw new ContentException(name, "the file", $"is too large ({info.Length} bytes; at most {maxBytes})");
    }
}

/// <summary>One JSON object inside a content file; its accessors name the field path in every error.</summary>
public sealed class ContentObject
{
    private readonly ContentFile file;
    private readonly JsonObject node;

    internal ContentObject(ContentFile file, JsonObject node, string path)
    {
        this.file = file;
        this.node = node;
        Path = path;
    }

    public string Path { get; }

    private string FieldPath(string key) => Path.Length == 0 ? key : $"{Path}.{key}";

    private ContentException Bad(string key, string problem) => new(file.Name, FieldPath(key), problem);

    public bool Has(string key) => node.ContainsKey(key);

    public string String(string key, bool allowEmpty = false)
    {
        if (node[key] is not JsonValue v || !v.TryGetValue(out string? s))
            throw Bad(key, "must be a text");
        if (!allowEmpty && string.IsNullOrWhiteSpace(s))
            throw Bad(key, "must not be empty");
        return s;
    }

    public float Number(string key, float min = float.MinValue, float max = float.MaxValue)
    {
        if (node[key] is not JsonValue v || !v.TryGetValue(out double d) || !double.IsFinite(d))
            throw Bad(key, "must be a number");
        if (d < min || d > max)
            throw Bad(key, $"must be from {min} to {max} (found {d})");
        return (float)d;
    }

    public int Integer(string key, int min = int.MinValue, int max = int.MaxValue)
    {
        if (node[key] is not JsonValue v || !v.TryGetValue(out double d) || d != Math.Floor(d) || d < int.MinValue || d > int.MaxValue)
            throw Bad(key, "must be a whole number");
        if (d < min || d > max)
            throw Bad(key, $"must be from {min} to {max} (found {d})");
        return (int)d;
    }

    public bool Bool(string key)
    {
        if (node[key] is not JsonValue v || !v.TryGetValue(out bool b))
            throw Bad(key, "must be true or false");
        return b;
    }

    public IReadOnlyList<ContentObject> Array(string key, int minCount = 0)
    {
        if (node[key] is not JsonArray items)
            throw Bad(key, "must be a list");
        if (items.Count < minCount)
            throw Bad(key, $"must hold at least {minCount} entries (found {items.Count})");
        var list = new List<ContentObject>(items.Count);
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i] is not JsonObject obj)
                throw new ContentException(file.Name, $"{FieldPath(key)}[{i}]", "must be an object");
            list.Add(new ContentObject(file, obj, $"{FieldPath(key)}[{i}]"));
        }
        return list;
    }

    /// <summary>A value that must be one of <paramref name="allowed"/>, for names that refer to generated art.</summary>
    public string OneOf(string key, IReadOnlyCollection<string> allowed)
    {
        var s = String(key);
        return allowed.Contains(s) ? s : throw Bad(key, $"must be one of {string.Join(", ", allowed)} (found \"{s}\")");
    }

    /// <summary>Fails on the first repeated value of <paramref name="key"/> across <paramref name="items"/>.</summary>
    public static void RequireUnique(IReadOnlyList<ContentObject> items, string key)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in items)
        {
            var value = item.String(key);
            if (!seen.Add(value))
                throw item.Bad(key, $"repeats \"{value}\"; every entry needs its own");
        }
    }
}
