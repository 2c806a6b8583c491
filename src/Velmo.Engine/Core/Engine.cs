using System.Diagnostics;

namespace Velmo.Engine;

/// <summary>Where the engine is inside <see cref="Engine.Step"/>; hooks can read it to know what they may do.</summary>
public enum FramePhase
{
    Idle,
    MainThreadQueue,
    Input,
    Start,
    FixedStep,
    Update,
    LateUpdate,
    Render,
    EndOfFrame,
}

/// <summary>
/// One running game: its objects, components, routines, time, scenes, storage and devices.
/// The window calls <see cref="Step"/> once per frame; tests do the same through <see cref="HeadlessHost"/>.
/// </summary>
public sealed partial class Engine
{
    [ThreadStatic] private static Engine? current;

    /// <summary>
    /// The engine of this thread. Game code reaches time, scenes, storage and devices through it. An engine becomes
    /// current when it is made, at the start of each of its frames and by <see cref="MakeCurrent"/>, and stays current
    /// until another engine becomes current or it shuts down; so with two engines on one thread each frame sees its own
    /// engine, and code outside a frame makes the engine it means current first.
    /// </summary>
    public static Engine Current => current ?? throw new InvalidOperationException(
        "No engine is running on this thread: create an Engine (or a HeadlessHost) before scene objects.");

    public static Engine? CurrentOrNull => current;

    public EngineTime Time { get; }
    public MainThreadQueue MainThread { get; } = new();
    public RandomSource Random { get; set; }
    public KeyValueStore Prefs { get; }
    public string DataFolder { get; }
    public SceneManager Scenes { get; }
    public InputState Input { get; } = new();
    public IRenderer? Renderer { get; set; }

    /// <summary>
    /// A window size (in pixels) the game asks for, such as a larger window for a larger UI; the window takes it on its
    /// next frame, as far as the monitor allows, and clears it. Headless nothing takes it.
    /// </summary>
    public (int Width, int Height)? RequestedWindowSize { get; set; }
    public IAudioDevice Audio { get; set; } = new NullAudioDevice();
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>The UI canvas in reference pixels: the window's shape, set by the window before each frame (see <see cref="Screen"/>).</summary>
    public System.Numerics.Vector2 CanvasSize
    {
        get => canvasSize;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || value.X < 1f || value.Y < 1f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The canvas needs a finite size of at least one pixel.");
            canvasSize = value;
        }
    }

    private System.Numerics.Vector2 canvasSize = Screen.Reference;

    /// <summary>Set when a host runs without a window (tests, soak runs); nothing is rendered.</summary>
    public bool IsHeadless { get; }

    public FramePhase Phase { get; private set; } = FramePhase.Idle;
    public bool InFrame => Phase != FramePhase.Idle;

    /// <summary>Exceptions thrown by hooks and routines. They are logged and the frame goes on; a strict host rethrows them.</summary>
    public List<Exception> HookExceptions { get; } = new();

    /// <summary>Raised when the application is asked to quit (window closed, Application.Quit).</summary>
    public bool QuitRequested { get; private set; }

    private readonly List<EngineSystem> systems = new();
    private readonly Stopwatch realClock = Stopwatch.StartNew();

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        IsHeadless = options.Headless;
        DataFolder = Velmo.Engine.DataFolder.Prepare(options.DataFolder);
        Time = new EngineTime { FixedDeltaTime = options.FixedDeltaTime };
        // Without a seed, one from the system's entropy: two copies of the game started in the same millisecond (a
        // clock seed) drew the same guest names.
        Random = new RandomSource(options.RandomSeed ?? System.Random.Shared.Next());
        current = this;
        Prefs = new KeyValueStore(Path.Combine(DataFolder, KeyValueStore.FileName));
        Scenes = new SceneManager(this);
    }

    /// <summary>Makes this the engine of the calling thread.</summary>
    public void MakeCurrent() => current = this;

    /// <summary>Seconds of wall-clock time since this engine was made; for measurements, never for game logic.</summary>
    public double WallClockSeconds => realClock.Elapsed.TotalSeconds;

    public void RequestQuit() => QuitRequested = true;

    // ---- systems -------------------------------------------------------------------------

    /// <summary>The engine-wide system of type T, made and registered on first use (physics world, UI event system).</summary>
    public T GetSystem<T>() where T : EngineSystem, new()
    {
        foreach (var s in systems)
            if (s is T found)
                return found;
        var made = new T();
        AddSystem(made);
        return made;
    }

    public T? FindSystem<T>() where T : EngineSystem
    {
        foreach (var s in systems)
            if (s is T found)
                return found;
        return null;
    }

    public void AddSystem(EngineSystem system)
    {
        if (systems.Contains(system))
            return;
        system.Attach(this);
        systems.Add(system);
        systems.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    // ---- the frame -----------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="dt"/> seconds of real time, in the documented frame order.</summary>
    public void Step(float dt)
    {
        if (InFrame)
            throw new InvalidOperationException("Engine.Step called from inside a frame.");
        if (!(dt >= 0) || float.IsInfinity(dt))
            throw new ArgumentOutOfRangeException(nameof(dt), dt, "Frame time must be a finite, non-negative number of seconds.");
        current = this;
        Time.BeginFrame(dt);

        Phase = FramePhase.MainThreadQueue;
        MainThread.Drain(this);

        Phase = FramePhase.Input;
        foreach (var s in SystemsSnapshot())
            Guard(s, "DispatchInput", static sys => sys.DispatchInput());

        Phase = FramePhase.Start;
        RunStarts();

        Phase = FramePhase.FixedStep;
        while (Time.TryBeginFixedStep())
        {
            RunFixedStep();
            Time.EndFixedStep();
        }

        Phase = FramePhase.Update;
        ForEachLive(static c => c.Update(), "Update");
        Routines.ResumeAfterUpdate(this);

        Phase = FramePhase.LateUpdate;
        ForEachLive(static c => c.LateUpdate(), "LateUpdate");

        Phase = FramePhase.Render;
        if (!IsHeadless && Renderer != null)
            RenderFrame(Renderer);

        Phase = FramePhase.EndOfFrame;
        Routines.ResumeAtEndOfFrame(this);
        RunDeferredDestroys();
        Phase = FramePhase.Idle;
        Scenes.RunPendingLoad();
        Input.EndFrame();
    }

    private void RunFixedStep()
    {
        ForEachLive(static c => c.FixedUpdate(), "FixedUpdate");
        float dt = Time.FixedDeltaTime;
        foreach (var s in SystemsSnapshot())
        {
            try
            {
                s.Simulate(dt);
            }
            catch (Exception ex)
            {
                ReportHookException(ex, $"{s.GetType().Name}.Simulate");
            }
        }
        foreach (var s in SystemsSnapshot())
            Guard(s, "DispatchEvents", static sys => sys.DispatchEvents());
        Routines.ResumeAfterFixedStep(this);
    }

    private EngineSystem[] systemBuffer = Array.Empty<EngineSystem>();

    private ReadOnlySpan<EngineSystem> SystemsSnapshot()
    {
        if (systemBuffer.Length < systems.Count)
            systemBuffer = new EngineSystem[systems.Count * 2];
        systems.CopyTo(systemBuffer);
        return systemBuffer.AsSpan(0, systems.Count);
    }

    private void Guard(EngineSystem system, string stage, Action<EngineSystem> action) =>
        Guard(system, stage, action, static (sys, a) => a(sys));

    /// <summary>Runs one stage of a system with an argument; a throwing system is reported and the frame goes on.</summary>
    private void Guard<T>(EngineSystem system, string stage, T argument, Action<EngineSystem, T> action)
    {
        try
        {
            action(system, argument);
        }
        catch (Exception ex)
        {
            ReportHookException(ex, $"{system.GetType().Name}.{stage}");
        }
    }

    internal void ReportHookException(Exception ex, string where)
    {
        HookExceptions.Add(ex);
        Log.Error($"{where} failed: {ex}");
    }

    /// <summary>Tells every live component that the application lost (true) or regained (false) focus.</summary>
    public void SetApplicationPaused(bool paused)
    {
        current = this;
        ForEachLive(c => c.OnApplicationPause(paused), "OnApplicationPause", requireStarted: false);
        if (paused)
            Prefs.TrySave();
    }

    /// <summary>Ends the game: every object is destroyed (their OnDisable and OnDestroy run) and the store is saved.</summary>
    public void Shutdown()
    {
        var previous = current;
        current = this;
        DestroyAllImmediate(includeKept: true);
        Prefs.TrySave();
        // An ended engine must not answer for the thread's next piece of work (a later test on a pooled thread);
        // another engine that was current stays so.
        current = previous == this ? null : previous;
    }
}

public sealed class EngineOptions
{
    /// <summary>The --data-dir folder; null means the platform's default data folder.</summary>
    public string? DataFolder { get; set; }
    public bool Headless { get; set; }
    public int? RandomSeed { get; set; }
    public float FixedDeltaTime { get; set; } = 1f / 120f;
}
