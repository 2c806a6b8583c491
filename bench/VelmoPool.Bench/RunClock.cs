using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace VelmoPool.Bench;

/// <summary>
/// Wall time and processor time over one span of a benchmark. The processor time is the whole process's (every
/// thread, the runtime's compiler and collector included), so a rate per CPU second says what the work costs
/// whatever else shares the machine, and a rate per wall second says how long it took here, now.
/// </summary>
public sealed class RunClock
{
    private readonly Stopwatch wall = Stopwatch.StartNew();
    private readonly TimeSpan cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
    private double? wallSeconds, cpuSeconds;

    public static RunClock Start() => new();

    public void Stop()
    {
        wall.Stop();
        wallSeconds = wall.Elapsed.TotalSeconds;
        cpuSeconds = (Process.GetCurrentProcess().TotalProcessorTime - cpuAtStart).TotalSeconds;
    }

    public double WallSeconds => wallSeconds ?? throw new InvalidOperationException("Stop the clock first.");
    public double CpuSeconds => cpuSeconds ?? throw new InvalidOperationException("Stop the clock first.");

    /// <summary>
    /// Runs <paramref name="job"/> once on each of <paramref name="threads"/> threads of their own, started together,
    /// and returns the results in thread order; the first failure is rethrown once all have ended.
    /// </summary>
    public static T[] OnThreads<T>(int threads, Func<int, T> job)
    {
        var results = new T[threads];
        var failures = new ExceptionDispatchInfo?[threads];
        using var start = new Barrier(threads);
        var running = Enumerable.Range(0, threads).Select(i => new Thread(() =>
        {
            try
            {
                start.SignalAndWait();
                results[i] = job(i);
            }
            catch (Exception ex)
            {
                failures[i] = ExceptionDispatchInfo.Capture(ex);
            }
        })).ToArray();
        foreach (var t in running)
            t.Start();
        foreach (var t in running)
            t.Join();
        foreach (var failure in failures)
            failure?.Throw();
        return results;
    }
}
