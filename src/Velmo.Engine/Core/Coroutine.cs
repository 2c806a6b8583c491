using System.Collections;

namespace Velmo.Engine;

/// <summary>Base of the things a routine can wait for.</summary>
public abstract class YieldInstruction
{
}

/// <summary>Waits the given seconds of scaled time: it never ends while the time scale is 0.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits the given seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until the end of the current frame, after rendering.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}

/// <summary>Waits until after the next physics step (and its contact callbacks).</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
}

/// <summary>A wait that is asked once per frame, after Update, whether it still holds.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

public sealed class WaitUntil(Func<bool> condition) : CustomYieldInstruction
{
    public override bool KeepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : CustomYieldInstruction
{
    public override bool KeepWaiting => condition();
}

/// <summary>A running routine. Yield it from another routine to wait until it ends.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal enum WaitKind { Running, NextFrame, ScaledTime, RealTime, EndOfFrame, FixedStep, Routine, Custom }

    internal Coroutine(Component owner, IEnumerator body, Coroutine? parent)
    {
        Owner = owner;
        Body = body;
        Parent = parent;
    }

    public Component Owner { get; }
    public bool IsDone { get; internal set; }

    internal IEnumerator Body { get; }
    internal Coroutine? Parent { get; }
    internal WaitKind Kind;
    internal double ResumeAt;
    internal long YieldFrame;
    internal Coroutine? WaitingFor;
    internal CustomYieldInstruction? Custom;
    internal List<Coroutine>? Waiters;

    internal static Coroutine Finished(Component owner) => new(owner, Array.Empty<object>().GetEnumerator(), null) { IsDone = true };
}
