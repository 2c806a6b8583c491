namespace Velmo.Engine;

/// <summary>
/// Scenes are builders registered by name. Loading one destroys the current scene's objects (not the ones kept
/// with DontDestroyOnLoad) and builds the new one. A load asked for inside a frame happens when the frame ends.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine engine;
    private readonly Dictionary<string, Action> builders = new(StringComparer.Ordinal);
    private string? pendingLoad;

    internal SceneManager(Engine engine) => this.engine = engine;

    /// <summary>Name of the scene that was built last; empty before the first load.</summary>
    public string ActiveSceneName { get; private set; } = string.Empty;

    public IEnumerable<string> RegisteredScenes => builders.Keys;

    /// <summary>Raised after a scene has been built and its objects have woken up, with the scene's name.</summary>
    public event Action<string>? SceneLoaded;

    public void Register(string name, Action build)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        builders[name] = build ?? throw new ArgumentNullException(nameof(build));
    }

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    public void LoadScene(string name)
    {
        if (!builders.ContainsKey(name))
            throw new ArgumentException($"There is no scene named \"{name}\".", nameof(name));
        if (engine.InFrame)
        {
            pendingLoad = name;
            return;
        }
        LoadNow(name);
    }

    internal void RunPendingLoad()
    {
        if (pendingLoad == null)
            return;
        var name = pendingLoad;
        pendingLoad = null;
        LoadNow(name);
    }

    private void LoadNow(string name)
    {
        engine.DestroyAllImmediate(includeKept: false);
        ActiveSceneName = name;
        using (engine.SuspendCreationHooks())
            builders[name]();
        SceneLoaded?.Invoke(name);
    }
}

/// <summary>The current engine's scenes, for game code.</summary>
public static class Scenes
{
    public static void LoadScene(string name) => Engine.Current.Scenes.LoadScene(name);
    public static string ActiveSceneName => Engine.Current.Scenes.ActiveSceneName;
}
