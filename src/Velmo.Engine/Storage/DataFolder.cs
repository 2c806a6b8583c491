namespace Velmo.Engine;

/// <summary>The folder where the game keeps its settings, saved progress, account database and log.</summary>
public static class DataFolder
{
    public const string AppFolderName = "VelmoPool";

    /// <summary>The --data-dir folder when given, else $XDG_DATA_HOME/VelmoPool, else ~/.local/share/VelmoPool.</summary>
    public static string Resolve(string? overrideFolder)
    {
        if (!string.IsNullOrWhiteSpace(overrideFolder))
            return Path.GetFullPath(overrideFolder);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, AppFolderName);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", AppFolderName);
    }

    /// <summary>
    /// Why <paramref name="folder"/> cannot hold the game's data, or null when it can: it must be a folder (made when
    /// missing) that takes new files, and each of <paramref name="files"/> in it must be absent or a file that can be
    /// written.
    /// </summary>
    public static string? FindProblem(string folder, IEnumerable<string> files)
    {
        if (File.Exists(folder))
            return $"{folder} is a file, not a folder";
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, $".write-test-{Environment.ProcessId}-{Guid.NewGuid():N}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"{folder} cannot be written ({ex.Message.TrimEnd('.')})";
        }
        foreach (var name in files)
        {
            var path = Path.Combine(folder, name);
            if (Directory.Exists(path))
                return $"{path} is a folder, not a file";
            if (!File.Exists(path))
                continue;
            try
            {
                using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete))
                {
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return $"{path} cannot be written ({ex.Message.TrimEnd('.')})";
            }
        }
        return null;
    }

    internal static string Prepare(string? overrideFolder)
    {
        var folder = Resolve(overrideFolder);
        Directory.CreateDirectory(folder);
        return folder;
    }
}

/// <summary>Facts about the running application, for game code.</summary>
public static class Application
{
    /// <summary>The data folder of the current engine.</summary>
    public static string PersistentDataPath => Engine.Current.DataFolder;

    public static bool IsHeadless => Engine.Current.IsHeadless;

    public static void Quit() => Engine.Current.RequestQuit();
}
