/*
 * Keeps the engine's lists of objects and components and runs the parts of a frame that work on
 * them. GameObject registers itself and its components here, and Step then calls RunStarts,
 * ForEachLive, RenderFrame and RunDeferredDestroys in that order. Hooks may create, disable or
 * destroy objects while a pass is running, so the hook passes walk copies and check each
 * component's state when its turn comes. A hook that throws is reported and the pass goes on.
 * Destroy requests wait in a queue until the end of the frame, while DestroyAllImmediate acts at
 * once.
 */
namespace Velmo.Engine;

public sealed partial class Engine
{
    // Every live component in creation order; hooks run in this order.
    private readonly List<Component> components = new();
    /// <summary>
    /// Components whose Start has not run yet. Inactive or disabled ones stay here until a frame
    /// finds them enabled.
    /// </summary>
    private readonly List<Component> unstarted = new();
    private readonly List<GameObject> roots = new();
    private readonly List<PendingDestroy> pendingDestroys = new();
    private readonly List<Renderer> renderers = new();
    /// <summary>
    /// Reused by each hook pass to avoid an allocation per pass; it only grows.
    /// </summary>
    private Component[] componentBuffer = Array.Empty<Component>();
    /// <summary>
    /// Depth of nested suspensions; creation hooks are held back while it is above 0.
    /// </summary>
    private int creationSuspension;
    private readonly List<GameObject> createdWhileSuspended = new();
    private long nextSequence;

    internal RoutineScheduler Routines { get; } = new();

    public IReadOnlyList<GameObject> RootObjects => roots;
    public int ComponentCount => components.Count;

    internal long NextSequence() => nextSequence++;

    internal void RegisterRoot(GameObject go)
    {
        if (!roots.Contains(go))
            roots.Add(go);
    }

    /// <summary>
    /// DestroyNow calls this for children as well as roots; removing an object that is not listed
    /// does nothing.
    /// </summary>
    internal void UnregisterRoot(GameObject go) => roots.Remove(go);

    /// <summary>
    /// AddComponent calls this before its configure callback and RefreshState, so lookups can
    /// already find the component during both.
    /// </summary>
    internal void RegisterComponent(Component c)
    {
        components.Add(c);
        unstarted.Add(c);
        if (c is Renderer r)
            renderers.Add(r);
    }

    internal void UnregisterComponent(Component c)
    {
        components.Remove(c);
        unstarted.Remove(c);
        if (c is Renderer r)
            renderers.Remove(r);
    }

    /// <summary>
    /// While suspended, new objects run no hooks; when the outermost suspension ends, every object made meanwhile
    /// gets its creation and enable hooks in order. Templates and scene builds use this so a whole tree exists
    /// before any of its components wakes up.
    /// </summary>
    public IDisposable SuspendCreationHooks()
    {
        creationSuspension++;
        return new Resume(this);
    }

    internal bool CreationSuspended => creationSuspension > 0;

    internal void NoteCreatedWhileSuspended(GameObject go) => createdWhileSuspended.Add(go);

    private sealed class Resume(Engine engine) : IDisposable
    {
        private bool done;

        public void Dispose()
        {
            // A second Dispose must not lower the count again, or it would end a suspension that
            // someone else still holds.
            if (done)
                return;
            done = true;
            // With two nested suspensions, the inner Dispose lowers 2 to 1 and returns; the outer
            // one reaches 0 and runs the hooks.
            if (--engine.creationSuspension > 0)
                return;
            // Copied and cleared first, because the hooks run below may open a new suspension and
            // add to this list. Objects they create outside one get their hooks directly, as the
            // count is already 0.
            var made = engine.createdWhileSuspended.ToArray();
            engine.createdWhileSuspended.Clear();
            foreach (var go in made)
                if (!go.IsDestroyed)
                    go.RefreshComponentStates();
        }
    }

    /// <summary>
    /// The span is a view of the shared buffer, so it holds only until the next call overwrites it.
    /// Growth doubles the need with a floor of 16: 5 components get 16 slots, 20 get 40.
    /// </summary>
    private Span<Component> ComponentsSnapshot()
    {
        if (componentBuffer.Length < components.Count)
            componentBuffer = new Component[Math.Max(16, components.Count * 2)];
        components.CopyTo(componentBuffer);
        return componentBuffer.AsSpan(0, components.Count);
    }

    /// <summary>
    /// Components added by a hook are not in the snapshot and wait for the next pass; one disabled
    /// by an earlier hook is skipped.
    /// </summary>
    private void ForEachLive(Action<Component> hook, string hookName, bool requireStarted = true)
    {
        var snapshot = ComponentsSnapshot();
        for (int i = 0; i < snapshot.Length; i++)
        {
            var c = snapshot[i];
            // Clears the slot so the long-lived buffer does not keep a removed component
            // reachable.
            snapshot[i] = null!;
            if (!c.IsActiveAndEnabled || (requireStarted && !c.Started))
                continue;
            try
            {
                hook(c);
            }
            catch (Exception ex)
            {
                ReportHookException(ex, $"{c.GetType().Name}.{hookName} on '{c.GameObject.Name}'");
            }
        }
    }

    private void RunStarts()
    {
        if (unstarted.Count == 0)
            return;
        // Works on a copy, so components added by a Start wait for the next frame's run.
        var batch = unstarted.ToArray();
        foreach (var c in batch)
        {
            if (c.Started || c.IsDestroyed || !c.IsActiveAndEnabled)
                continue;
            // Marked and delisted before the call, so a Start that throws is not tried again.
            c.Started = true;
            unstarted.Remove(c);
            try
            {
                c.Start();
            }
            catch (Exception ex)
            {
                ReportHookException(ex, $"{c.GetType().Name}.Start on '{c.GameObject.Name}'");
            }
        }
    }

    // ---- destruction ---------------------------------------------------------------------

    private readonly record struct PendingDestroy(object Target, double AtTime);

    /// <summary>Queues the destruction of an object or component for the end of the frame, or <paramref name="delay"/> scaled seconds later.</summary>
    internal void ScheduleDestroy(object target, float delay)
    {
        // NaN would fail the comparison below and destroy without delay, and positive infinity
        // would never fall due.
        if (!float.IsFinite(delay))
            throw new ArgumentOutOfRangeException(nameof(delay), delay, "Destroy delay must be finite.");
        // At time 10 a delay of 2.5 gives 12.5. Zero or less gives negative infinity, which is due
        // at the next run whatever the clock says.
        double at = delay > 0 ? Time.Time + delay : double.NegativeInfinity;
        pendingDestroys.Add(new PendingDestroy(target, at));
    }

    private void RunDeferredDestroys()
    {
        if (pendingDestroys.Count == 0)
            return;
        // The small tolerance keeps rounding in the summed frame times from postponing a destroy
        // by a frame.
        double now = Time.Time + 1e-6;
        // A plain loop, not a capturing lambda: a closure over these locals would be allocated on every frame.
        var due = new List<object>();
        // Compacts in place, keeping order: if the second of three entries is due, the third moves
        // to index 1, kept ends at 2 and one tail entry is cut.
        int kept = 0;
        for (int i = 0; i < pendingDestroys.Count; i++)
        {
            var p = pendingDestroys[i];
            if (p.AtTime > now)
                pendingDestroys[kept++] = p;
            else
                due.Add(p.Target);
        }
        pendingDestroys.RemoveRange(kept, pendingDestroys.Count - kept);
        // Runs after the queue is settled, so destroys requested by these hooks are appended and
        // wait for the next run.
        foreach (var target in due)
        {
            switch (target)
            {
                // An object queued twice, or already destroyed with its parent, matches no case
                // and is skipped.
                case GameObject go when !go.IsDestroyed:
                    go.DestroyNow();
                    break;
                case Component c when !c.IsDestroyed:
                    c.GameObject.RemoveComponentNow(c);
                    break;
            }
        }
    }

    internal void DestroyAllImmediate(bool includeKept)
    {
        // Iterates a copy because DestroyNow removes the object from roots.
        foreach (var go in roots.ToArray())
            if (includeKept || !go.KeptOnLoad)
                go.DestroyNow();
        // Requests for surviving objects stay queued. The cast relies on targets being only
        // GameObjects or Components.
        pendingDestroys.RemoveAll(p => p.Target is GameObject g ? g.IsDestroyed : ((Component)p.Target).IsDestroyed);
    }

    // ---- lookups -------------------------------------------------------------------------

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        // Goes in creation order and also finds components that have not started.
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.IsActiveAndEnabled))
                return t;
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.IsActiveAndEnabled))
                found.Add(t);
        return found;
    }

    /// <summary>The first active object with this name, searching every tree depth-first.</summary>
    public GameObject? Find(string name)
    {
        foreach (var root in roots)
        {
            var hit = FindIn(root, go => go.Name == name);
            if (hit != null)
                return hit;
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var root in roots)
        {
            var hit = FindIn(root, go => go.Tag == tag);
            if (hit != null)
                return hit;
        }
        return null;
    }

    public List<GameObject> FindGameObjectsWithTag(string tag)
    {
        var found = new List<GameObject>();
        foreach (var root in roots)
            CollectIn(root, go => go.Tag == tag, found);
        return found;
    }

    /// <summary>
    /// Tests an object before its children. An inactive object ends the search of its branch, since
    /// nothing below it can be active.
    /// </summary>
    private static GameObject? FindIn(GameObject go, Func<GameObject, bool> match)
    {
        if (!go.ActiveInHierarchy)
            return null;
        if (match(go))
            return go;
        foreach (var child in go.Transform.Children)
        {
            var hit = FindIn(child.GameObject, match);
            if (hit != null)
                return hit;
        }
        return null;
    }

    /// <summary>
    /// Unlike FindIn, it goes on into the children of a match.
    /// </summary>
    private static void CollectIn(GameObject go, Func<GameObject, bool> match, List<GameObject> into)
    {
        if (!go.ActiveInHierarchy)
            return;
        if (match(go))
            into.Add(go);
        foreach (var child in go.Transform.Children)
            CollectIn(child.GameObject, match, into);
    }

    // ---- rendering -----------------------------------------------------------------------

    private readonly List<Renderer> drawList = new();

    /// <summary>Cameras between OnEnable and OnDisable, in the order they were enabled.</summary>
    internal List<Camera> EnabledCameras { get; } = new();

    /// <summary>
    /// List.Sort is not stable, so Sequence breaks ties and keeps equal renderers from swapping
    /// between frames. In one space, order 0 draws before order 5.
    /// </summary>
    private static readonly Comparison<Renderer> DrawOrder = static (a, b) =>
    {
        // The enum compared as its number: Enum.CompareTo would box both values on every comparison.
        int bySpace = ((int)a.Space).CompareTo((int)b.Space);
        if (bySpace != 0)
            return bySpace;
        int byOrder = a.SortingOrder.CompareTo(b.SortingOrder);
        return byOrder != 0 ? byOrder : a.Sequence.CompareTo(b.Sequence);
    };

    private void RenderFrame(IRenderer renderer)
    {
        drawList.Clear();
        // A renderer added after this frame's RunStarts is not started yet and first draws next
        // frame.
        foreach (var r in renderers)
            if (r.IsActiveAndEnabled && r.Started)
                drawList.Add(r);
        drawList.Sort(DrawOrder);
        foreach (var r in drawList)
        {
            try
            {
                r.Render(renderer);
            }
            catch (Exception ex)
            {
                ReportHookException(ex, $"{r.GetType().Name}.Render on '{r.GameObject.Name}'");
            }
        }
        // The renderer goes in as an argument: a lambda capturing it would be allocated on every frame.
        foreach (var s in SystemsSnapshot())
            Guard(s, "Render", renderer, static (sys, r) => sys.Render(r));
    }
}
