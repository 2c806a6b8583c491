using Velmo.Engine;
using VelmoPool.Flow;

namespace VelmoPool.Replay;

/// <summary>A saved match as the list shows it: the file, and either the match or why it cannot be played.</summary>
public sealed record ReplayEntry(string Path, MatchRecording? Recording, string? Problem)
{
    public bool IsPlayable => Recording != null;
}

/// <summary>
/// The last finished matches, one file each in the data folder, in a fixed ring of slots: a new match takes a free
/// slot, else the slot of the oldest match. A file that cannot be read is listed with the reason and left exactly as it
/// is; it never stops the others from listing or playing.
/// </summary>
public sealed class ReplayLibrary
{
    public const int Slots = GameFiles.ReplaySlots;

    /// <summary>Largest replay read: a long match of a few hundred shots is a few tens of kilobytes.</summary>
    public const long MaxFileBytes = 512 * 1024;

    /// <summary>First line of every replay file; the match follows on the second line in base 64.</summary>
    public const string Header = "Velmo Pool replay";

    public ReplayLibrary(string folder) => Folder = folder;

    public string Folder { get; }

    /// <summary>The names of the slot files, for the list of files the game keeps in its data folder.</summary>
    public static IReadOnlyList<string> FileNames => GameFiles.ReplayFileNames;

    /// <summary>Every saved match, the newest first; unreadable files last, each with its reason.</summary>
    public List<ReplayEntry> List()
    {
        var entries = new List<ReplayEntry>();
        foreach (var name in FileNames)
        {
            var path = Path.Combine(Folder, name);
            if (File.Exists(path) || Directory.Exists(path))
                entries.Add(Read(path));
        }
        return entries
            .OrderBy(e => e.IsPlayable ? 0 : 1)
            .ThenByDescending(e => e.Recording?.PlayedAtUtc ?? DateTime.MinValue)
            .ToList();
    }

    /// <summary>Reads one replay file; never throws for what is in the file.</summary>
    public static ReplayEntry Read(string path)
    {
        try
        {
            if (Directory.Exists(path))
                return new ReplayEntry(path, null, "This replay is a folder, not a file.");
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes)
                return new ReplayEntry(path, null, $"This replay is too large ({info.Length} bytes; a replay has at most {MaxFileBytes}).");
            var lines = File.ReadAllText(path).Split('\n');
            if (lines.Length < 2 || lines[0].TrimEnd('\r') != Header)
                return new ReplayEntry(path, null, "This is not a Velmo Pool replay.");
            byte[] bytes;
            try
            {
                bytes = Convert.FromBase64String(lines[1].Trim());
            }
            catch (FormatException)
            {
                return new ReplayEntry(path, null, "This replay is damaged or incomplete.");
            }
            return new ReplayEntry(path, MatchRecording.FromBytes(bytes), null);
        }
        catch (InvalidDataException ex)
        {
            return new ReplayEntry(path, null, ex.Message);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new ReplayEntry(path, null, $"This replay cannot be read ({ex.Message.TrimEnd('.')}).");
        }
    }

    /// <summary>Saves a finished match in a free slot or over the oldest saved match; the path, or none when it could not be written.</summary>
    public string? Save(MatchRecording recording)
    {
        var path = SlotFor();
        if (path == null)
        {
            Log.Warning("Every replay slot holds a file that cannot be read; the match is not saved.");
            return null;
        }
        try
        {
            AtomicFile.WriteAllText(path, Header + "\n" + Convert.ToBase64String(recording.ToBytes()) + "\n");
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The match replay could not be saved to {path}: {ex.Message}");
            return null;
        }
    }

    private string? SlotFor()
    {
        ReplayEntry? oldest = null;
        foreach (var name in FileNames)
        {
            var path = Path.Combine(Folder, name);
            if (!File.Exists(path) && !Directory.Exists(path))
                return path;
            var entry = Read(path);
            // An unreadable file stays as it is: it may be a match someone wants back.
            if (entry.Recording is { } r && (oldest == null || r.PlayedAtUtc < oldest.Recording!.PlayedAtUtc))
                oldest = entry;
        }
        return oldest?.Path;
    }
}
