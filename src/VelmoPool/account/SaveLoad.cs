using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmo.Engine;
using VelmoPool.Core;

namespace VelmoPool.Account;

/// <summary>Loads and saves <see cref="SaveData.Instance"/> as "SavedGame.json" in the data folder.</summary>
public static class SaveLoad
{
    public const string FileName = "SavedGame.json";

    private static readonly JsonSerializerOptions Pretty = new() { WriteIndented = true, IncludeFields = true };

    public static string GetSavePath() => Path.Combine(Application.PersistentDataPath, FileName);

    /// <summary>A copy of the current record with an empty digest: the text the digest is computed over.</summary>
    public static SaveData SaveObjectCreator()
    {
        var current = SaveData.Instance;
        return new SaveData(current.IsTutorialCompleted, current.AB_Version, current.IsFristRewardClaimed);
    }

    public static string SaveObjectJSON() => ToJson(SaveObjectCreator());

    /// <summary>SHA-256 of the UTF-8 bytes of the text, as 64 lowercase hexadecimal digits.</summary>
    public static string Sha256HashGenerator(string text) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text ?? string.Empty)));

    /// <summary>Largest save file read: the record is four short fields, well under a kilobyte.</summary>
    public const long MaxFileBytes = 64 * 1024;

    /// <summary>
    /// Stamps the current record with its digest and writes it, replacing the file atomically. A file that cannot be
    /// written is logged, and the game goes on with the progress in memory.
    /// </summary>
    public static void SaveProgress()
    {
        var current = SaveData.Instance;
        current.hashOfSaveData = Sha256HashGenerator(SaveObjectJSON());
        try
        {
            AtomicFile.WriteAllText(GetSavePath(), ToJson(current));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Progress could not be saved to {GetSavePath()}: {ex.Message}");
        }
    }

    public static void LoadProgress()
    {
        var path = GetSavePath();
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            Log.Info("New Game Creation Successful --> " + path);
            SaveProgress();
            return;
        }

        if (FindProblem(path) is { } problem)
        {
            StartNewProgress(path, problem);
            return;
        }

        var expected = Sha256HashGenerator(SaveObjectJSON());
        if (!string.Equals(expected, SaveData.Instance.hashOfSaveData, StringComparison.Ordinal))
        {
            SaveData.Instance = new SaveData();
            DeleteProgress();
            SaveProgress();
            Log.Warning("Save file modification detected, Resetting your progress !");
        }
        Log.Info("Game Load Successful --> " + path);
    }

    /// <summary>Why the file at <paramref name="path"/> cannot be read into the current record, or null once it has been.</summary>
    private static string? FindProblem(string path)
    {
        if (Directory.Exists(path))
            return "it is a folder, not a file";
        long length = new FileInfo(path).Length;
        if (length > MaxFileBytes)
            return $"it is too large ({length} bytes; at most {MaxFileBytes})";
        return TryApply(path, SaveData.Instance, out var problem) ? null : problem;
    }

    /// <summary>Keeps the damaged file (or folder) under a name of its own and starts new progress beside it.</summary>
    private static void StartNewProgress(string path, string problem)
    {
        SaveData.Instance = new SaveData();
        try
        {
            var aside = AtomicFile.KeepCorrupt(path);
            Log.Warning($"Save file {path} is damaged ({problem}); kept it as {aside} and started new progress.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Save file {path} is damaged ({problem}) and cannot be moved aside ({ex.Message}); playing on with new progress that is not saved.");
            return;
        }
        SaveProgress();
    }

    public static void DeleteProgress()
    {
        var path = GetSavePath();
        if (File.Exists(path))
            File.Delete(path);
    }

    private static string ToJson(SaveData data) => JsonSerializer.Serialize(data, Pretty);

    /// <summary>Overwrites the record's fields with those found in the file; fields the file lacks keep their values.</summary>
    private static bool TryApply(string path, SaveData into, out string problem)
    {
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is not JsonObject root)
            {
                problem = "it does not hold a JSON object";
                return false;
            }
            // Read everything first, so a bad field leaves the record as it was.
            bool tutorial = into.IsTutorialCompleted, reward = into.IsFristRewardClaimed;
            string hash = into.hashOfSaveData, version = into.AB_Version;
            if (root.TryGetPropertyValue(nameof(SaveData.IsTutorialCompleted), out var t))
                tutorial = t!.GetValue<bool>();
            if (root.TryGetPropertyValue(nameof(SaveData.hashOfSaveData), out var h))
                hash = h?.GetValue<string>() ?? string.Empty;
            if (root.TryGetPropertyValue(nameof(SaveData.AB_Version), out var v))
                version = v?.GetValue<string>() ?? string.Empty;
            if (root.TryGetPropertyValue(nameof(SaveData.IsFristRewardClaimed), out var r))
                reward = r!.GetValue<bool>();
            into.IsTutorialCompleted = tutorial;
            into.hashOfSaveData = hash;
            into.AB_Version = version;
            into.IsFristRewardClaimed = reward;
            problem = string.Empty;
            return true;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or NullReferenceException or IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return false;
        }
    }
}
