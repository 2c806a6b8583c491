/*
 * Tests when coroutines resume, how they nest and what stops them. Make supplies a headless host,
 * with frames of 0.1 s by default, and a Runner component that owns the routines. It does not
 * dispose the host, so each test takes that over with a using declaration. The timing tests go
 * through Mark, which records the real time of resuming; the others count loop passes, log labels
 * or watch a flag.
 */
using System.Collections;
using Velmo.Engine;

namespace Velmo.Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// Empty on purpose: it only has to be a component on which coroutines can be started.
    /// </summary>
    private sealed class Runner : Component
    {
    }

    private static (HeadlessHost Host, Runner Runner) Make(float frame = 0.1f)
    {
        var host = new HeadlessHost(frameTime: frame);
        var runner = new GameObject("runner").AddComponent<Runner>();
        return (host, runner);
    }

    /// <summary>
    /// Waits once and adds one mark, so an empty list means the wait has not ended. Rounding to
    /// three decimals absorbs the error of summing frame times, so 0.3 can be compared exactly.
    /// </summary>
    private static IEnumerator Mark(object? wait, List<double> marks, Engine engine)
    {
        yield return wait;
        marks.Add(Math.Round(engine.Time.RealtimeSinceStartup, 3));
    }

    [Theory]
    [InlineData("scaled", 1.0, 0.5)]    // 0.5 scaled seconds at half speed take 1 s of real time
    [InlineData("real", 1.0, 1.0)]      // real seconds ignore the time scale
    [InlineData("frame", 0.1, 0.1)]     // null waits exactly one frame
    public void Waits_resume_when_their_time_has_come(string kind, double expectedRealTime, double seconds)
    {
        var (host, runner) = Make();
        using var _ = host;
        // Half speed applies to all three cases. Each 0.1 s frame adds 0.05 s of scaled time, so a
        // scaled wait of 0.5 s takes ten frames, or 1 s.
        host.Engine.Time.TimeScale = 0.5f;
        object? wait = kind switch
        {
            "scaled" => new WaitForSeconds((float)seconds),
            "real" => new WaitForSecondsRealtime((float)seconds),
            _ => null,
        };
        var marks = new List<double>();
        runner.StartCoroutine(Mark(wait, marks, host.Engine));
        // Running well past the expected time would also show a routine that resumed more than
        // once.
        host.RunFor(2f);
        Assert.Equal(new[] { expectedRealTime }, marks);
    }

    [Fact]
    public void Time_scale_zero_stops_scaled_waits_and_fixed_steps_but_not_real_time()
    {
        var (host, runner) = Make();
        using var _ = host;
        int fixedSteps = 0;
        runner.GameObject.AddComponent<CountsFixedSteps>(c => c.OnStep = () => fixedSteps++);
        host.Engine.Time.TimeScale = 0f;
        var scaled = new List<double>();
        var real = new List<double>();
        // Shorter than a single frame, so any scaled time leaking through would end this wait at
        // once.
        runner.StartCoroutine(Mark(new WaitForSeconds(0.05f), scaled, host.Engine));
        runner.StartCoroutine(Mark(new WaitForSecondsRealtime(0.3f), real, host.Engine));
        host.RunFor(1f);
        Assert.Empty(scaled);
        Assert.Equal(0, fixedSteps);
        Assert.Equal(0, host.Engine.Time.FrameTime);
        Assert.Equal(new[] { 0.3 }, real);

        // The held wait is not lost: one frame of 0.1 s at normal speed covers its 0.05 s and
        // brings fixed steps again.
        host.Engine.Time.TimeScale = 1f;
        host.Step();
        Assert.Single(scaled);
        Assert.True(fixedSteps > 0);
    }

    private sealed class CountsFixedSteps : Component
    {
        public Action OnStep = () => { };
        public override void FixedUpdate() => OnStep();
    }

    [Fact]
    public void Nested_routines_run_to_completion_before_the_parent_goes_on()
    {
        var (host, runner) = Make();
        using var _ = host;
        var order = new List<string>();
        IEnumerator Inner(string label)
        {
            order.Add(label + " begins");
            yield return new WaitForSeconds(0.2f);
            order.Add(label + " ends");
        }
        IEnumerator Outer()
        {
            // Yielding a bare enumerator runs it as part of this routine; below, the yielded value
            // is the handle of a routine started separately. The parent waits for both.
            yield return Inner("enumerator");
            var started = runner.StartCoroutine(Inner("started"));
            yield return started;
            order.Add("outer done");
        }
        var outer = runner.StartCoroutine(Outer());
        // StartCoroutine runs the body up to its first real wait before returning, so this holds
        // without a frame.
        Assert.Equal(new[] { "enumerator begins" }, order);
        host.RunFor(1f);
        Assert.Equal(new[] { "enumerator begins", "enumerator ends", "started begins", "started ends", "outer done" }, order);
        Assert.True(outer.IsDone);
    }

    [Fact]
    public void Stopping_a_routine_stops_it_and_the_routine_it_is_running()
    {
        var (host, runner) = Make();
        using var _ = host;
        int ticks = 0, innerTicks = 0;
        IEnumerator Inner()
        {
            while (true)
            {
                innerTicks++;
                yield return null;
            }
        }
        IEnumerator Ticker()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        var outer = runner.StartCoroutine(Ticker());
        // Inner is reached only through Wrap, so StopAllCoroutines must end the nested routine
        // along with its parent.
        runner.StartCoroutine(Wrap());
        IEnumerator Wrap()
        {
            yield return Inner();
        }
        host.Steps(3);
        runner.StopCoroutine(outer);
        int ticksAtStop = ticks;
        host.Steps(3);
        Assert.Equal(ticksAtStop, ticks);
        // One pass at the start and one per frame make 4 after three steps.
        Assert.True(innerTicks >= 4);

        runner.StopAllCoroutines();
        int innerAtStop = innerTicks;
        host.Steps(3);
        Assert.Equal(innerAtStop, innerTicks);
    }

    [Fact]
    public void A_routine_ends_with_its_object()
    {
        var (host, runner) = Make();
        using var _ = host;
        int ticks = 0;
        IEnumerator Ticker()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        runner.StartCoroutine(Ticker());
        host.Steps(2);
        GameObject.Destroy(runner.GameObject);
        // The object goes only when this frame ends and its routine may tick until then, so the
        // count is taken afterwards.
        host.Step();
        int atDestroy = ticks;
        host.Steps(3);
        Assert.Equal(atDestroy, ticks);
    }

    [Fact]
    public void WaitUntil_resumes_after_update_once_the_condition_holds()
    {
        var (host, runner) = Make();
        using var _ = host;
        bool flag = false, done = false;
        IEnumerator Body()
        {
            yield return new WaitUntil(() => flag);
            done = true;
        }
        runner.StartCoroutine(Body());
        host.Steps(3);
        Assert.False(done);
        // The lambda captures the variable, not its value, so the next check sees this change and
        // one step is enough.
        flag = true;
        host.Step();
        Assert.True(done);
    }
}
