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

    /// <summary>
    /// The scene built in place of one whose building failed; it reads <see cref="LastFailure"/> to say why. With none
    /// set, a failed scene is only logged and the screen stays empty.
    /// </summary>
    public string? FailureScene { get; set; }

    /// <summary>The last scene that could not be built, and why; null while every scene has been built.</summary>
    public SceneFailure? LastFailure { get; private set; }

    private void LoadNow(string name)
    {
        engine.DestroyAllImmediate(includeKept: false);
        ActiveSceneName = name;
        try
        {
            using (engine.SuspendCreationHooks())
                builders[name]();
        }
        catch (Exception ex)
        {
            ReportFailure(name, ex);
            return;
        }
        SceneLoaded?.Invoke(name);
    }

    /// <summary>
    /// A scene that could not be built, by its builder or by a part that builds later (a screen finished on a later
    /// frame): logged once, its half-built objects removed, and <see cref="FailureScene"/> shown instead.
    /// </summary>
    public void ReportFailure(string scene, Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        // Bad data (a damaged file) is said in its message; anything else is a fault whose trace belongs in the log.
        Log.Error(error is BadDataException
            ? $"The scene \"{scene}\" cannot be built: {error.Message}"
            : $"The scene \"{scene}\" cannot be built: {error}");
        LastFailure = new SceneFailure(scene, error);
        if (FailureScene == null || scene == FailureScene || !builders.ContainsKey(FailureScene))
        {
            if (!engine.InFrame)
                engine.DestroyAllImmediate(includeKept: false);
            return;
        }
        if (engine.InFrame)
        {
            pendingLoad = FailureScene;
            return;
        }
        LoadNow(FailureScene);
    }
}

/// <summary>A scene whose building failed, and the exception that stopped it.</summary>
public sealed record SceneFailure(string Scene, Exception Error);

/// <summary>The current engine's scenes, for game code.</summary>
public static class Scenes
{
    public static void LoadScene(string name) => Engine.Current.Scenes.LoadScene(name);
    public static string ActiveSceneName => Engine.Current.Scenes.ActiveSceneName;
}
