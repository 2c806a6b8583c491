using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmo.Engine;

namespace VelmoPool.Match;

/// <summary>Where one ball stands in a saved practice layout: its number and its centre on the cloth (x, z in metres).</summary>
public readonly record struct PlacedBall(int Number, float X, float Z);

/// <summary>
/// The practice table's rules for putting a ball down by hand, and its saved layouts: a few numbered slots, each a
/// small JSON file in the data folder, written atomically. A damaged slot is reported and left on disk as it is.
/// </summary>
public static class PracticeLayouts
{
    public const int SlotCount = 3;
    public const int FormatVersion = 1;
    private const long MaxFileBytes = 64 * 1024;

    /// <summary>
    /// Whether a ball of <paramref name="radius"/> may stand at <paramref name="at"/>: its whole cloth footprint inside
    /// <paramref name="cloth"/> (the area the cushions close in) and clear of every ball in <paramref name="others"/>.
    /// </summary>
    public static bool CanPlace(Bounds cloth, Vector3 at, float radius, IEnumerable<Vector3> others)
    {
        if (!float.IsFinite(at.X) || !float.IsFinite(at.Z))
            return false;
        if (at.X - radius < cloth.Min.X || at.X + radius > cloth.Max.X || at.Z - radius < cloth.Min.Z || at.Z + radius > cloth.Max.Z)
            return false;
        foreach (var other in others)
        {
            float dx = other.X - at.X, dz = other.Z - at.Z;
            if (dx * dx + dz * dz < 4f * radius * radius)
                return false;
        }
        return true;
    }

    /// <summary>The file of slot <paramref name="slot"/> (1..<see cref="SlotCount"/>) in <paramref name="dataFolder"/>.</summary>
    public static string PathOf(string dataFolder, int slot)
    {
        if (slot < 1 || slot > SlotCount)
            throw new ArgumentOutOfRangeException(nameof(slot), slot, $"Practice layouts have slots 1 to {SlotCount}.");
        return Path.Combine(dataFolder, "practice", $"layout-{slot}.json");
    }

    public static void Save(string dataFolder, int slot, IReadOnlyList<PlacedBall> balls)
    {
        var path = PathOf(dataFolder, slot);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var list = new JsonArray();
        foreach (var b in balls)
            list.Add(new JsonObject { ["number"] = b.Number, ["x"] = b.X, ["z"] = b.Z });
        var root = new JsonObject { ["version"] = FormatVersion, ["balls"] = list };
        // A damaged file in the slot is kept beside it rather than overwritten: what it held may still matter to someone.
        if (File.Exists(path) && !TryLoad(dataFolder, slot, out _, out _))
            AtomicFile.KeepCorrupt(path);
        AtomicFile.WriteAllText(path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>
    /// Reads slot <paramref name="slot"/>. False with a message for the player when the slot is empty or its file
    /// cannot be used; the file is never changed by reading it.
    /// </summary>
    public static bool TryLoad(string dataFolder, int slot, out List<PlacedBall> balls, out string message)
    {
        balls = new List<PlacedBall>();
        var path = PathOf(dataFolder, slot);
        if (!File.Exists(path))
        {
            message = $"Layout {slot} is empty.";
            return false;
        }
        try
        {
            if (new FileInfo(path).Length > MaxFileBytes)
                throw new FormatException("the file is too large");
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new FormatException("it does not hold a JSON object");
            int version = root["version"]?.GetValue<int>() ?? throw new FormatException("it has no version");
            if (version != FormatVersion)
                throw new FormatException($"it is in format {version}, this game reads format {FormatVersion}");
            var list = root["balls"] as JsonArray ?? throw new FormatException("it has no list of balls");
            var seen = new HashSet<int>();
            foreach (var node in list)
            {
                var item = node as JsonObject ?? throw new FormatException("a ball is not an object");
                int number = item["number"]?.GetValue<int>() ?? throw new FormatException("a ball has no number");
                float x = item["x"]?.GetValue<float>() ?? throw new FormatException($"ball {number} has no x");
                float z = item["z"]?.GetValue<float>() ?? throw new FormatException($"ball {number} has no z");
                if (number is < 0 or > 15 || !seen.Add(number))
                    throw new FormatException($"ball number {number} is out of range or repeated");
                if (!float.IsFinite(x) || !float.IsFinite(z))
                    throw new FormatException($"ball {number} has no finite place");
                balls.Add(new PlacedBall(number, x, z));
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            balls.Clear();
            message = $"Layout {slot} could not be read ({ex.Message}); the file is left as it was.";
            return false;
        }
        message = string.Format(CultureInfo.InvariantCulture, "Layout {0} loaded.", slot);
        return true;
    }
}
