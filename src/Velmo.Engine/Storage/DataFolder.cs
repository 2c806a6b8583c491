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
