using System.Numerics;

namespace Velmo.Engine;

/// <summary>
/// Runs an engine with no window, stepping it by a fixed frame time: the way tests and soak runs play the game,
/// at many times real speed. Hook exceptions fail the step unless <see cref="Strict"/> is turned off.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(string? dataFolder = null, int seed = 1, float frameTime = 1f / 60f)
    {
        OwnsDataFolder = dataFolder == null;
        dataFolder ??= Path.Combine(Path.GetTempPath(), "velmo-test-" + Guid.NewGuid().ToString("N"));
        FrameTime = frameTime;
        Engine = new Engine(new EngineOptions { DataFolder = dataFolder, Headless = true, RandomSeed = seed });
        Audio = (NullAudioDevice)Engine.Audio;
    }

    public Engine Engine { get; }
    public NullAudioDevice Audio { get; }
    public float FrameTime { get; set; }
    public bool OwnsDataFolder { get; }

    /// <summary>When true (the default), an exception in any hook or routine is rethrown at the end of the step.</summary>
    public bool Strict { get; set; } = true;

    public InputState Input => Engine.Input;

    public void Step() => Step(FrameTime);

    public void Step(float dt)
    {
        Engine.MakeCurrent();
        int before = Engine.HookExceptions.Count;
        Engine.Step(dt);
        if (Strict && Engine.HookExceptions.Count > before)
        {
            var errors = Engine.HookExceptions.Skip(before).ToArray();
            throw errors.Length == 1 ? new AggregateException("A hook failed during the step.", errors[0]) : new AggregateException("Hooks failed during the step.", errors);
        }
    }

    public void Steps(int frames)
    {
        for (int i = 0; i < frames; i++)
            Step();
    }

    /// <summary>Steps for at least <paramref name="seconds"/> of real (unscaled) time.</summary>
    public void RunFor(float seconds)
    {
        double end = Engine.Time.RealtimeSinceStartup + seconds - 1e-9;
        while (Engine.Time.RealtimeSinceStartup < end)
            Step();
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false if <paramref name="timeout"/> real seconds pass first.</summary>
    public bool RunUntil(Func<bool> condition, float timeout = 30f)
    {
        double end = Engine.Time.RealtimeSinceStartup + timeout;
        while (!condition())
        {
            if (Engine.Time.RealtimeSinceStartup >= end)
                return false;
            Step();
        }
        return true;
    }

    // ---- injected input ------------------------------------------------------------------

    public void MoveMouse(Vector2 position) => Input.SetMousePosition(position);

    public void PressMouse(Vector2 position, MouseButton button = MouseButton.Left)
    {
        Input.SetMousePosition(position);
        Input.SetMouseButton(button, true);
    }

    public void ReleaseMouse(Vector2 position, MouseButton button = MouseButton.Left)
    {
        Input.SetMousePosition(position);
        Input.SetMouseButton(button, false);
    }

    /// <summary>Presses at <paramref name="position"/>, steps a frame, releases, steps again.</summary>
    public void Click(Vector2 position)
    {
        PressMouse(position);
        Step();
        ReleaseMouse(position);
        Step();
    }

    /// <summary>Drags from one point to another over <paramref name="frames"/> frames, stepping each.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        PressMouse(from);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            MoveMouse(Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }
        ReleaseMouse(to);
        Step();
    }

    public void PressKey(Key key)
    {
        Input.SetKey(key, true);
        Step();
        Input.SetKey(key, false);
        Step();
    }

    public void Dispose()
    {
        Engine.Shutdown();
        if (OwnsDataFolder)
        {
            try
            {
                Directory.Delete(Engine.DataFolder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
