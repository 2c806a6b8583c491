/*
 * Fixes the order in which one engine frame runs queued work, input, component hooks, systems and
 * coroutines. Recorder and RecordingSystem can write into one shared list, so the order of its
 * strings is the order of calls across both. Clearing that list between frames lets each frame be
 * compared by itself. The remaining tests cover waking under an inactive parent, waking of a
 * template tree, and a hook that throws.
 */
using System.Collections;
using Velmo.Engine;

namespace Velmo.Engine.Tests.Core;

public class FrameOrderTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Must be set in the AddComponent callback: Awake writes to it during that call, and a
        /// null list would throw there.
        /// </summary>
        public List<string> Log = null!;
        public override void Awake() => Log.Add("Awake");
        public override void OnEnable() => Log.Add("OnEnable");
        public override void Start()
        {
            Log.Add("Start");
            // Each routine waits once and logs once, so its label marks the exact point in the
            // frame where that kind of wait resumes.
            StartCoroutine(Waits(new WaitForFixedUpdate(), "after physics step"));
            StartCoroutine(Waits(null, "next frame"));
            StartCoroutine(Waits(new WaitForEndOfFrame(), "end of frame"));
        }
        public override void FixedUpdate() => Log.Add("FixedUpdate");
        public override void Update() => Log.Add("Update");
        public override void LateUpdate() => Log.Add("LateUpdate");
        public override void OnDisable() => Log.Add("OnDisable");
        public override void OnDestroy() => Log.Add("OnDestroy");
        public override void OnApplicationPause(bool paused) => Log.Add($"Pause {paused}");

        private IEnumerator Waits(object? wait, string label)
        {
            yield return wait;
            Log.Add(label);
        }
    }

    private sealed class RecordingSystem : EngineSystem
    {
        public List<string> Log = new();
        public override void DispatchInput() => Log.Add("Input");
        public override void Simulate(float dt) => Log.Add("Simulate");
        public override void DispatchEvents() => Log.Add("Contacts");
    }

    [Fact]
    public void One_frame_runs_every_stage_in_order()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var system = new RecordingSystem { Log = log };
        host.Engine.AddSystem(system);
        var go = new GameObject("recorder");
        go.AddComponent<Recorder>(r => r.Log = log);
        Assert.Equal(new[] { "Awake", "OnEnable" }, log);

        log.Clear();
        // Posted between frames, this runs first in the next one, ahead of input.
        host.Engine.MainThread.Post(() => log.Add("Queued result"));
        host.Step(1f / 60f); // two fixed steps of 1/120 s
        // Start comes before the first fixed step, so the routine waiting for physics resumes
        // after that step and is finished by the second. The null wait does not show up until the
        // next frame.
        Assert.Equal(new[]
        {
            "Queued result", "Input", "Start",
            "FixedUpdate", "Simulate", "Contacts", "after physics step",
            "FixedUpdate", "Simulate", "Contacts",
            "Update", "LateUpdate", "end of frame",
        }, log);

        log.Clear();
        host.Step(1f / 60f);
        // Start is not repeated, and the null wait resumes between Update and LateUpdate.
        Assert.Equal(new[]
        {
            "Input", "FixedUpdate", "Simulate", "Contacts", "FixedUpdate", "Simulate", "Contacts",
            "Update", "next frame", "LateUpdate",
        }, log);

        log.Clear();
        // The pause hook runs inside this call, whereas Destroy only marks the object. The frame
        // that follows still runs its stages, and OnDisable and OnDestroy come after LateUpdate.
        host.Engine.SetApplicationPaused(true);
        GameObject.Destroy(go);
        Assert.Equal(new[] { "Pause True" }, log);
        host.Step();
        Assert.Equal(new[]
        {
            "Pause True", "Input", "FixedUpdate", "Simulate", "Contacts", "FixedUpdate", "Simulate", "Contacts",
            "Update", "LateUpdate", "OnDisable", "OnDestroy",
        }, log);
    }

    [Fact]
    public void Inactive_objects_wake_when_activated_and_disabling_runs_the_disable_hook()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var parent = new GameObject("parent");
        parent.SetActive(false);
        // The child is active itself; only its parent holds back Awake and OnEnable.
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        var recorder = child.AddComponent<Recorder>(r => r.Log = log);
        Assert.Empty(log);

        parent.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, log);

        // Switching Enabled off and on repeats the enable and disable hooks but not Awake, which
        // runs once.
        recorder.Enabled = false;
        recorder.Enabled = true;
        parent.SetActive(false);
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "OnEnable", "OnDisable" }, log);
        host.Step();
        // Start waits for a frame, and the object was inactive again before the first one came.
        Assert.DoesNotContain("Start", log);
    }

    [Fact]
    public void A_template_tree_wakes_only_after_it_is_complete()
    {
        using var host = new HeadlessHost();
        string? seenChild = null;
        var template = new Template("Rack", root =>
        {
            // Added before the child exists: if Awake ran here, Transform.Find would return
            // nothing and seenChild would stay null.
            root.AddComponent<LooksForChild>(c => c.Found = name => seenChild = name);
            var child = new GameObject("Apex");
            child.Transform.SetParent(root.Transform);
        });
        var made = GameObject.Instantiate(template);
        Assert.Equal("Rack", made.Name);
        Assert.Equal("Apex", seenChild);
    }

    private sealed class LooksForChild : Component
    {
        public Action<string?> Found = _ => { };
        public override void Awake() => Found(Transform.Find("Apex")?.Name);
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_frame_goes_on()
    {
        // Strict is off because a hook is meant to throw in this test.
        using var host = new HeadlessHost { Strict = false };
        using var capture = Log.Capture();
        var log = new List<string>();
        new GameObject("bad").AddComponent<Throws>();
        new GameObject("good").AddComponent<Recorder>(r => r.Log = log);
        host.Step();
        // Update in the log shows that the good object's hook still ran in the frame where the
        // other one threw.
        Assert.Contains("Update", log);
        Assert.Contains(capture.Messages(LogLevel.Error), m => m.StartsWith("Throws.Update on 'bad' failed", StringComparison.Ordinal));
        Assert.Single(host.Engine.HookExceptions);
    }

    private sealed class Throws : Component
    {
        public override void Update() => throw new InvalidOperationException("boom");
    }
}
