using Velmo.Engine;

namespace VelmoPool.Core;

/// <summary>
/// What one run of the game keeps beside its scenes: the match-wide switches, the ball registry, the choices a match
/// is launched with, the saved progress, the long-lived managers and the auto-aim event. The ball registry and the
/// chosen game type belong to folders above this one and are kept as its parts (see <see cref="Part{T}"/>). There is
/// one per engine, so a host and a client engine in one process, or two matches on two threads, each play with their
/// own.
/// <para>
/// The game reads it through class-wide names (<c>GameManager</c>'s switches, the managers'
/// <c>Instance</c>, <c>PoolManager_Local.isAgainstAI</c>, <see cref="SaveData.Instance"/>, ...). Each stands
/// for the session of the current engine: the engine of the calling thread, which is the one made last on the thread,
/// the one whose frame is running, or the one last made current with <see cref="Engine.MakeCurrent"/>. Code that
/// drives two engines on one thread makes each current before it touches that engine's game from outside a frame.
/// </para>
/// </summary>
public sealed class GameSession : EngineSystem
{
    [ThreadStatic] private static GameSession? lastFound;

    private readonly Dictionary<Type, Component> managers = new();
    private readonly Dictionary<Type, object> parts = new();

    /// <summary>The session of the current engine; throws when the thread has none.</summary>
    public static GameSession Current => Of(Engine.Current);

    /// <summary>The session of the current engine, or null on a thread without an engine.</summary>
    public static GameSession? CurrentOrNull => Engine.CurrentOrNull is { } engine ? Of(engine) : null;

    /// <summary>The session of <paramref name="engine"/>, made on first use.</summary>
    public static GameSession Of(Engine engine)
    {
        // The game asks many times a frame, nearly always for the same engine.
        var found = lastFound;
        if (found != null && found.Engine == engine)
            return found;
        return lastFound = engine.GetSystem<GameSession>();
    }

    // The match-wide switches (see GameManager for who sets and reads each).
    public float WaitBeforeBot { get; set; }
    public bool IsAutoAim { get; set; }
    public bool IslocalPlayerTurn { get; set; }
    public bool Allow_Bto { get; set; }
    public bool Bto_Enabled { get; set; }
    public string Bto_Name { get; set; } = string.Empty;
    public bool IsOfflineMode { get; set; }
    public bool IsFirstTimeTut { get; set; }

    // How the next match is launched: set by the scene manager's and the main menu's start operations.
    public bool IsAgainstAI { get; set; } = true;
    public bool IsOnline { get; set; }

    /// <summary>The folder the content files are read from: Content/ beside the game, unless a test points elsewhere.</summary>
    public string ContentFolder { get; set; } = ContentFile.ShippedFolder;

    private SaveData saveData = new();

    /// <summary>The saved progress record; callers make a fresh one and load it before they change and save a flag.</summary>
    public SaveData SaveData
    {
        get => saveData;
        set => saveData = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Raised by a tap on the table while auto-aim is on; every enabled cue listens.</summary>
    public event AutoAimDelegate? PerformAutoAim;

    public void RaisePerformAutoAim() => PerformAutoAim?.Invoke();

    /// <summary>
    /// The session's own <typeparamref name="T"/>, made on first use: how the folders above keep per-engine state
    /// (the ball registry, the chosen game type) here without the session knowing their types.
    /// </summary>
    public T Part<T>() where T : class, new()
    {
        if (!parts.TryGetValue(typeof(T), out var part))
            parts[typeof(T)] = part = new T();
        return (T)part;
    }

    /// <summary>The live manager of type <typeparamref name="T"/>, or null while none is registered.</summary>
    public T? Manager<T>() where T : Component =>
        managers.TryGetValue(typeof(T), out var live) && !live.IsDestroyed ? (T)live : null;

    /// <summary>Makes <paramref name="manager"/> the live one of its type unless another lives; true when it is.</summary>
    public bool TryRegisterManager<T>(T manager) where T : Component
    {
        ArgumentNullException.ThrowIfNull(manager);
        var live = Manager<T>();
        if (live == null)
        {
            managers[typeof(T)] = manager;
            return true;
        }
        return live == manager;
    }

    /// <summary>Forgets <paramref name="manager"/> if it is the live one of its type.</summary>
    public void UnregisterManager<T>(T manager) where T : Component
    {
        if (managers.TryGetValue(typeof(T), out var live) && live == manager)
            managers.Remove(typeof(T));
    }
}
