namespace Velmo.Engine;

/// <summary>The clocks of one engine. Scaled time stops at a time scale of 0, and so do fixed steps.</summary>
public sealed class EngineTime
{
    private float timeScale = 1f;
    private double accumulator;
    private bool inFixedStep;

    /// <summary>Longest frame the game simulates; a longer stall is treated as this long so physics never spirals.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Seconds of simulated time per physics step.</summary>
    public float FixedDeltaTime { get; set; } = 1f / 120f;

    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (!(value >= 0) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be a finite number, 0 or more.");
            timeScale = value;
        }
    }

    /// <summary>Scaled seconds of the current frame (the fixed step length inside FixedUpdate).</summary>
    public float DeltaTime => inFixedStep ? FixedDeltaTime : FrameDeltaTime;

    public float FrameDeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start, at the start of this frame (the step's time inside FixedUpdate).</summary>
    public double Time => inFixedStep ? FixedTime : FrameTime;

    public double FrameTime { get; private set; }
    public double FixedTime { get; private set; }
    public double UnscaledTime { get; private set; }

    /// <summary>Real seconds since start, the sum of all frame times given to the engine.</summary>
    public double RealtimeSinceStartup => UnscaledTime;

    public long FrameCount { get; private set; }
    public bool InFixedTimeStep => inFixedStep;

    internal void BeginFrame(float dt)
    {
        FrameCount++;
        UnscaledDeltaTime = dt;
        UnscaledTime += dt;
        FrameDeltaTime = Math.Min(dt, MaximumDeltaTime) * timeScale;
        FrameTime += FrameDeltaTime;
        accumulator += FrameDeltaTime;
    }

    internal bool TryBeginFixedStep()
    {
        // A small tolerance keeps a 1/60 s frame at exactly two 1/120 s steps despite rounding.
        if (timeScale <= 0 || accumulator + 1e-7 < FixedDeltaTime)
            return false;
        accumulator -= FixedDeltaTime;
        FixedTime += FixedDeltaTime;
        inFixedStep = true;
        return true;
    }

    internal void EndFixedStep() => inFixedStep = false;
}

/// <summary>The current engine's clocks, for game code.</summary>
public static class Time
{
    private static EngineTime Clock => Engine.Current.Time;

    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float FixedDeltaTime => Clock.FixedDeltaTime;

    /// <summary>Scaled seconds since start.</summary>
    public static float Elapsed => (float)Clock.Time;

    public static float RealtimeSinceStartup => (float)Clock.RealtimeSinceStartup;
    public static long FrameCount => Clock.FrameCount;

    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }
}
