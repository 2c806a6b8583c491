using System.Globalization;
using System.Runtime.ExceptionServices;
using System.Text;
using Velmo.Engine;
using VelmoPool.Core;
using VelmoPool.Match;
using VelmoPool.Scenes;
using VelmoPool.Tests.Computer;
using VelmoPool.Tests.OfflineMatch;
using VelmoPool.UI;

namespace VelmoPool.Tests.Session;

/// <summary>
/// Two engines in one process, as a host and a client of a networked match will be: each plays with its own
/// switches, balls and managers, whether they run on two threads or take turns on one.
/// </summary>
public sealed class TwoEnginesTests
{
    /// <summary>Game seconds a computer match may take: several times the longest seen.</summary>
    private const float MatchLimit = 3600f;

    [Fact]
    public void Two_offline_matches_on_two_threads_at_once_end_exactly_as_each_does_alone()
    {
        int[] seeds = { 5, 6 };
        var alone = seeds.Select(PlayToTheEnd).ToArray();
        Assert.NotEqual(alone[0], alone[1]);

        var together = new string[seeds.Length];
        var failures = new ExceptionDispatchInfo?[seeds.Length];
        using var start = new Barrier(seeds.Length);
        var threads = seeds.Select((seed, i) => new Thread(() =>
        {
            try
            {
                start.SignalAndWait();
                together[i] = PlayToTheEnd(seed);
            }
            catch (Exception ex)
            {
                failures[i] = ExceptionDispatchInfo.Capture(ex);
            }
        })).ToArray();
        foreach (var t in threads)
            t.Start();
        foreach (var t in threads)
            t.Join();

        foreach (var failure in failures)
            failure?.Throw();
        Assert.Equal(alone, together);
    }

    [Fact]
    public void A_host_and_a_client_engine_taking_turns_on_one_thread_each_register_sixteen_balls_of_their_own()
    {
        using var host = new OpenedScene(GameScenes.GameLocal, 0.5f);
        using var client = new OpenedScene(GameScenes.GameLocal, 0.5f);
        // Each engine is current while it steps; outside a frame the test makes the one it reads current.
        for (int frame = 0; frame < 60; frame++)
        {
            host.Host.Step();
            client.Host.Step();
        }

        foreach (var side in new[] { host, client })
        {
            side.Host.Engine.MakeCurrent();
            Assert.Equal(16, GameManager.BallsCount);
            Assert.Equal(Enumerable.Range(0, 16), GameManager.Balls.Keys.Order());
            Assert.All(GameManager.Balls.Values, ball => Assert.Same(side.Host.Engine, ball.Engine));
            Assert.Same(side.Host.Engine, PopupManager.Instance!.Engine);
            Assert.Single(side.Driver.turns);
        }

        host.Host.Engine.MakeCurrent();
        GameManager.IsAutoAim = true;
        client.Host.Engine.MakeCurrent();
        Assert.False(GameManager.IsAutoAim);
    }

    /// <summary>A whole computer-against-computer match; what it left: every verdict, the winner and where each ball lies.</summary>
    private static string PlayToTheEnd(int seed)
    {
        using var t = new BotTable(seed: seed);
        Assert.True(t.Host.RunUntil(() => t.Driver.IsGameConcluded, MatchLimit), $"seed {seed}: no end after {t.Driver.turns.Count} turns");
        var record = new StringBuilder();
        record.AppendJoin(' ', t.Judged.Select(turn => turn.MoveType)).AppendLine();
        record.Append("frames ").Append(t.Host.Engine.Time.FrameCount).AppendLine();
        for (int n = 0; n < 16; n++)
        {
            var p = t.Ball(n).Transform.Position;
            // Bit for bit: the same inputs give the same result on the same machine.
            record.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{n}: {p.X:R} {p.Y:R} {p.Z:R}"));
        }
        return record.ToString();
    }
}
