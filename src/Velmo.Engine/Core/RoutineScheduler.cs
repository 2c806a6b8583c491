/*
 * Runs iterator bodies as routines: Start runs a body up to its first wait, and the Resume
 * methods, called at their points of the frame, move on the routines whose wait is over. Advance
 * steps a body with MoveNext, and Park turns the yielded value into a wait kind stored on the
 * Coroutine. Finish marks a routine done, drops it from the live list and runs on the routines
 * that waited for it. The list and the scratch buffer are shared by all calls without a lock.
 */
using System.Collections;

namespace Velmo.Engine;

/// <summary>Runs routines and resumes each in the frame phase its wait belongs to.</summary>
internal sealed class RoutineScheduler
{
    // Frame times arrive as floats; without a little slack a 0.3 s wait in 0.1 s frames would take four frames.
    private const double TimeTolerance = 1e-6;

    private readonly List<Coroutine> live = new();
    /// <summary>
    /// Scratch copy of the live list, kept between passes so that a frame normally allocates
    /// nothing. It can be longer than the live count, so only the first n slots of a pass count.
    /// </summary>
    private Coroutine[] buffer = Array.Empty<Coroutine>();

    public int Count => live.Count;

    /// <summary>
    /// The body runs before this returns, so the coroutine handed back may already be done. It
    /// joins the list before Advance because Finish has to be able to take it out again.
    /// </summary>
    public Coroutine Start(Component owner, IEnumerator body, Coroutine? parent)
    {
        var co = new Coroutine(owner, body, parent);
        live.Add(co);
        Advance(co);
        return co;
    }

    public void Stop(Coroutine co)
    {
        if (co.IsDone)
            return;
        // A nested routine started by yielding an enumerator belongs to its parent and stops with it.
        foreach (var child in live.ToArray())
            if (child.Parent == co && !child.IsDone)
                Stop(child);
        // Being stopped counts as an end for routines waiting on this one: they go on instead of
        // hanging.
        Finish(co, resumeWaiters: true);
    }

    public void StopAllOf(Component owner)
    {
        if (live.Count == 0)
            return;
        // Loops over a copy because Finish changes the list, and checks IsDone again because
        // finishing one routine can run others to their end. Nested routines share their parent's
        // owner, so the owner test finds them too.
        foreach (var co in live.ToArray())
            if (co.Owner == owner && !co.IsDone)
                Finish(co, resumeWaiters: true);
    }

    public void ResumeAfterFixedStep(Engine engine) => ResumeWhere(engine, static (co, e) => co.Kind == Coroutine.WaitKind.FixedStep);

    /// <summary>
    /// A routine that yielded null in frame 7 is due once the count reaches 8, so it cannot run
    /// twice in one frame. A 0.3 s wait begun at 1.0 is due from 1.299999. Routines waiting on
    /// another routine are never due here; Finish resumes them.
    /// </summary>
    public void ResumeAfterUpdate(Engine engine) => ResumeWhere(engine, static (co, e) => co.Kind switch
    {
        Coroutine.WaitKind.NextFrame => co.YieldFrame < e.Time.FrameCount,
        Coroutine.WaitKind.ScaledTime => e.Time.Time >= co.ResumeAt - TimeTolerance,
        Coroutine.WaitKind.RealTime => e.Time.RealtimeSinceStartup >= co.ResumeAt - TimeTolerance,
        Coroutine.WaitKind.Custom => !co.Custom!.KeepWaiting,
        _ => false,
    });

    public void ResumeAtEndOfFrame(Engine engine) => ResumeWhere(engine, static (co, e) => co.Kind == Coroutine.WaitKind.EndOfFrame);

    private void ResumeWhere(Engine engine, Func<Coroutine, Engine, bool> due)
    {
        int n = live.Count;
        if (n == 0)
            return;
        if (buffer.Length < n)
            buffer = new Coroutine[n * 2];
        // The pass covers just the routines alive now; one started by a resumed body waits for a
        // later pass.
        live.CopyTo(buffer);
        for (int i = 0; i < n; i++)
        {
            var co = buffer[i];
            buffer[i] = null!;
            // An earlier routine in this pass may have stopped this one. A routine on an inactive
            // object keeps its wait, and since ResumeAt is an absolute time, a timed wait can run
            // out meanwhile.
            if (co.IsDone || !co.Owner.GameObject.ActiveInHierarchy)
                continue;
            bool ready;
            try
            {
                ready = due(co, engine);
            }
            catch (Exception ex)
            {
                // A condition that throws ends its routine, otherwise it would be reported again
                // on each pass.
                engine.ReportHookException(ex, $"wait condition of a routine on '{co.Owner.GameObject.Name}'");
                Finish(co, resumeWaiters: true);
                continue;
            }
            if (ready)
                Advance(co);
        }
    }

    private void Advance(Coroutine co)
    {
        var engine = co.Owner.Engine;
        while (!co.IsDone)
        {
            bool more;
            try
            {
                more = co.Body.MoveNext();
            }
            catch (Exception ex)
            {
                engine.ReportHookException(ex, $"routine {co.Body.GetType().Name} on '{co.Owner.GameObject.Name}'");
                Finish(co, resumeWaiters: true);
                return;
            }
            if (co.IsDone)
                return; // stopped from inside its own body
            if (!more)
            {
                Finish(co, resumeWaiters: true);
                return;
            }
            // True means there is nothing to wait for, such as a coroutine already done, so the
            // body goes on in the same frame.
            if (!Park(co, co.Body.Current, engine))
                return;
        }
    }

    /// <summary>Records what the routine waits for. Returns true when it can go on at once.</summary>
    private bool Park(Coroutine co, object? yielded, Engine engine)
    {
        var time = engine.Time;
        co.Custom = null;
        co.WaitingFor = null;
        switch (yielded)
        {
            case null:
                co.Kind = Coroutine.WaitKind.NextFrame;
                co.YieldFrame = time.FrameCount;
                return false;
            case WaitForSeconds w:
                co.Kind = Coroutine.WaitKind.ScaledTime;
                co.ResumeAt = time.Time + w.Seconds;
                return false;
            case WaitForSecondsRealtime w:
                co.Kind = Coroutine.WaitKind.RealTime;
                co.ResumeAt = time.RealtimeSinceStartup + w.Seconds;
                return false;
            case WaitForEndOfFrame:
                co.Kind = Coroutine.WaitKind.EndOfFrame;
                return false;
            case WaitForFixedUpdate:
                co.Kind = Coroutine.WaitKind.FixedStep;
                return false;
            case Coroutine other:
                return WaitOn(co, other);
            case IEnumerator nested:
                // Start runs the nested body to its first wait. If it ends without waiting, WaitOn
                // returns true and the parent loses no frame.
                return WaitOn(co, Start(co.Owner, nested, parent: co));
            case CustomYieldInstruction custom:
                if (!custom.KeepWaiting)
                    return true;
                co.Kind = Coroutine.WaitKind.Custom;
                co.Custom = custom;
                return false;
            default:
                // Anything else (a number, say) waits one frame.
                co.Kind = Coroutine.WaitKind.NextFrame;
                co.YieldFrame = time.FrameCount;
                return false;
        }
    }

    private static bool WaitOn(Coroutine co, Coroutine other)
    {
        if (other.IsDone)
            return true;
        co.Kind = Coroutine.WaitKind.Routine;
        co.WaitingFor = other;
        (other.Waiters ??= new List<Coroutine>()).Add(co);
        return false;
    }

    private void Finish(Coroutine co, bool resumeWaiters)
    {
        if (co.IsDone)
            return;
        co.IsDone = true;
        live.Remove(co);
        if (!resumeWaiters || co.Waiters == null)
            return;
        var waiters = co.Waiters;
        // The list is detached before the loop, since resumed routines run code that may come back
        // into the scheduler.
        co.Waiters = null;
        foreach (var w in waiters)
            if (!w.IsDone && w.WaitingFor == co && w.Owner.GameObject.ActiveInHierarchy)
            {
                w.WaitingFor = null;
                w.Kind = Coroutine.WaitKind.Running;
                // Runs the waiter inside this call, so a chain unwinds at once: if A waits on B
                // and B on C, the end of C can finish B and then A in the same frame.
                Advance(w);
            }
    }
}
