using System.Diagnostics;
using Velmo.Engine;
using VelmoPool.Tests.Net;

namespace VelmoPool.Bench;

/// <summary>
/// The networked match as a host runs it. One seeded match over LiteNetLib on 127.0.0.1, played shot by shot through
/// the real cue controls: the host engine's frame time per second of match, and the message bytes each way. Then
/// more and more matches hosted side by side in one process (each with its client on the in-memory network, whose
/// frames are not counted): the host frames of all matches summed per frame, until one such frame exceeds 16 ms.
/// </summary>
public sealed class NetMatchBenchmark : IBenchmark
{
    private const int MaxShots = 40;
    private const double FrameBudgetMs = 16;
    private const int MaxMatches = 64;

    public string Name => "net-match";
    public string Description => "networked match: host frame time per match second, bytes/s each way over LiteNetLib on loopback, concurrent hosted matches under a 16 ms frame";

    public void Run(BenchReport report)
    {
        OneMatch(report);
        Concurrent(report);
    }

    private static void OneMatch(BenchReport report)
    {
        using var m = new NetMatch(seed: 19, liteNet: true);
        m.StartMatch();
        int frames0 = m.Frames;
        var host0 = m.HostStepTime;
        var tap = m.ClientTap!;
        long sent0 = tap.Sent.Sum(p => (long)p.Length), received0 = tap.Received.Sum(p => (long)p.Length);
        var random = new RandomSource(19);
        int shots = 0;
        while (shots < MaxShots && !m.HostDevice.Driver!.IsGameConcluded)
        {
            m.PlayAimedShot(random);
            m.SettleTurn();
            shots++;
        }
        double matchSeconds = (m.Frames - frames0) * NetMatch.Frame;
        double hostMs = (m.HostStepTime - host0).TotalMilliseconds;
        report.Figure("shots", shots, "shots");
        report.Figure("match-seconds", matchSeconds, "s");
        report.Figure("host-frame-time-per-match-second", hostMs / matchSeconds, "ms/s");
        report.Figure("client-to-host", (tap.Sent.Sum(p => (long)p.Length) - sent0) / matchSeconds, "bytes/s");
        report.Figure("host-to-client", (tap.Received.Sum(p => (long)p.Length) - received0) / matchSeconds, "bytes/s");
    }

    private static void Concurrent(BenchReport report)
    {
        int lastUnder = 0;
        for (int n = 1; n <= MaxMatches; n *= 2)
        {
            var (worst, p99, strikes, gen2) = HostFrames(n);
            report.Figure($"matches-{n}.strikes", strikes, "shots");
            report.Figure($"matches-{n}.gen2-collections", gen2, "collections");
            report.Figure($"matches-{n}.worst-host-frame", worst, "ms");
            report.Figure($"matches-{n}.p99-host-frame", p99, "ms");
            if (worst > FrameBudgetMs)
                break;
            lastUnder = n;
        }
        report.Figure("concurrent-matches-under-16ms", lastUnder, "matches");
    }

    /// <summary>
    /// <paramref name="n"/> matches, each breaking and then playing aimed shots for six seconds of match time; the
    /// worst and the 99th-percentile sum of the host frames of all matches in one frame.
    /// </summary>
    private static (double Worst, double P99, int Strikes, int Gen2) HostFrames(int n)
    {
        var matches = Enumerable.Range(0, n).Select(i => new NetMatch(seed: 100 + i)).ToList();
        try
        {
            foreach (var m in matches)
                m.StartMatch();
            var randoms = matches.Select((_, i) => new RandomSource(500 + i)).ToList();
            var frameMs = new List<double>();
            int strikes = 0, gen2 = GC.CollectionCount(2);
            for (int frame = 0; frame < 6 * 60; frame++)
            {
                // A strike is a dozen frames of one match's own (the pull of the power strip): those frames are
                // not a frame of all matches, so a frame in which any match strikes is left out of the figures.
                bool struck = false;
                for (int i = 0; i < n; i++)
                {
                    if (ReadyToShoot(matches[i]))
                    {
                        matches[i].Strike(randoms[i]);
                        struck = true;
                        strikes++;
                    }
                }
                double sum = 0;
                foreach (var m in matches)
                {
                    var before = m.HostStepTime;
                    m.Step();
                    sum += (m.HostStepTime - before).TotalMilliseconds;
                }
                if (!struck)
                    frameMs.Add(sum);
            }
            // The first second holds the engines' warm-up (first use of every code path); a running host is past it.
            var steady = frameMs.Skip(30).Order().ToList();
            return (steady[^1], steady[(int)(steady.Count * 0.99)], strikes, GC.CollectionCount(2) - gen2);
        }
        finally
        {
            foreach (var m in matches)
                m.Dispose();
        }
    }

    private static bool ReadyToShoot(NetMatch m)
    {
        var host = m.HostDevice.Driver;
        var client = m.ClientDevice.Driver;
        if (host == null || client == null || host.IsGameConcluded || host.turns.Count != client.turns.Count)
            return false;
        return m.Devices.Count(d => d.Driver?.CurrentPlayer is { } p && p == d.Me && p.CueController is { IsActive: true }) == 1;
    }
}
