/*
 * Pins down how Engine.Current moves between engines that share a thread. Creating an engine,
 * stepping it or calling MakeCurrent puts it in charge, and shutting engines down leaves the
 * thread to one still alive or to none. Witness notes the current engine from inside a frame,
 * while the tests read it from outside. A last test checks that unseeded engines get different
 * random sequences.
 */
using Velmo.Engine;

namespace Velmo.Engine.Tests.Core;

/// <summary>Which engine answers for the thread when two live on it, as a host and a client engine of one match will.</summary>
public class CurrentEngineTests
{
    private sealed class Witness : Component
    {
        public List<Engine> Seen { get; } = new();
        public override void Update() => Seen.Add(Engine.Current);
    }

    [Fact]
    public void Each_engine_is_current_in_its_own_frames_and_the_last_one_stepped_stays_current_until_another_is_made_current()
    {
        using var first = new HeadlessHost();
        // A new GameObject joins the current engine, so each witness must be made before the next
        // host takes over.
        var inFirst = new GameObject("Witness").AddComponent<Witness>();
        using var second = new HeadlessHost();
        var inSecond = new GameObject("Witness").AddComponent<Witness>();
        Assert.Same(second.Engine, Engine.Current);

        for (int frame = 0; frame < 3; frame++)
        {
            first.Engine.Step(1f / 60f);
            Assert.Same(first.Engine, Engine.Current);
            second.Engine.Step(1f / 60f);
        }

        Assert.All(inFirst.Seen, e => Assert.Same(first.Engine, e));
        Assert.All(inSecond.Seen, e => Assert.Same(second.Engine, e));
        // Assert.All passes on an empty list, so the counts prove that each witness really ran in
        // all three frames.
        Assert.Equal((3, 3), (inFirst.Seen.Count, inSecond.Seen.Count));
        first.Engine.MakeCurrent();
        Assert.Same(first.Engine, Engine.Current);
    }

    [Fact]
    public void An_engine_that_shuts_down_leaves_the_thread_to_the_engine_current_before_or_to_none()
    {
        var first = new HeadlessHost();
        var second = new HeadlessHost();
        first.Engine.MakeCurrent();

        second.Dispose();
        Assert.Same(first.Engine, Engine.CurrentOrNull);

        first.Dispose();
        Assert.Null(Engine.CurrentOrNull);
    }

    [Fact]
    public void Engines_started_together_without_a_seed_draw_different_numbers()
    {
        // Two copies of the game started in the same millisecond must not, say, make up the same guest name.
        var folders = new[] { Path.Combine(Path.GetTempPath(), "velmo-seed-" + Guid.NewGuid().ToString("N")), Path.Combine(Path.GetTempPath(), "velmo-seed-" + Guid.NewGuid().ToString("N")) };
        try
        {
            // No seed is given, and ToArray creates both engines before either draws, which keeps
            // their start times close together.
            var engines = folders.Select(f => new Engine(new EngineOptions { DataFolder = f, Headless = true })).ToArray();
            // Six draws from a range of ten million make an accidental match practically
            // impossible.
            var draws = engines.Select(e => string.Join(",", Enumerable.Range(0, 6).Select(_ => e.Random.Range(0, 10000000)))).ToArray();
            foreach (var engine in engines.Reverse())
                engine.Shutdown();
            Assert.NotEqual(draws[0], draws[1]);
        }
        finally
        {
            foreach (var folder in folders.Where(Directory.Exists))
                Directory.Delete(folder, recursive: true);
        }
    }
}
