using System.Numerics;
using Velmo.Engine;
using VelmoPool.Core;
using VelmoPool.Match;
using VelmoPool.Shop;
using VelmoPool.Tests.MatchHarness;

namespace VelmoPool.Bench;

/// <summary>
/// Breaks as a player makes them, through the whole game (rack, table, balls, rail handling and the break's
/// judgement): full power with the starting cue and with the strongest cue of the catalogue, the cue ball put
/// somewhere along the head string and aimed at the apex ball within half a degree either way. Each break is its own
/// seeded match, so every rack is racked afresh.
/// </summary>
public sealed class BreakStatsBenchmark : IBenchmark
{
    private const int Breaks = 480;
    private const float AimSpread = 0.5f;

    public string Name => "break-stats";
    public string Description => $"{Breaks} full-power breaks per cue (starting, strongest): balls pocketed, share that pot, share that are legal";

    public void Run(BenchReport report)
    {
        var cues = Catalogue.LoadCues().Cues;
        var starting = cues.First(c => c.Price == 0);
        var strongest = cues.MaxBy(c => c.MaxStrength)!;
        Measure(report, "strongest", strongest.MaxStrength);
        Measure(report, "starting", starting.MaxStrength);
    }

    private static void Measure(BenchReport report, string cue, float speed)
    {
        int pocketed = 0, potting = 0, legal = 0;
        for (int k = 0; k < Breaks; k++)
        {
            var turn = Break(seed: 1000 + k, speed);
            int balls = turn.PocketedBalls.Count(n => n != BallNumbers.CueBall);
            pocketed += balls;
            if (balls > 0)
                potting++;
            if (turn.MoveType is not (MoveType.FOUL or MoveType.LOSS))
                legal++;
        }
        report.Figure("speed-" + cue, speed, "m/s");
        report.Figure("pocketed-mean-" + cue, pocketed / (double)Breaks, "balls");
        report.Figure("potting-share-" + cue, 100.0 * potting / Breaks, "%");
        report.Figure("legal-share-" + cue, 100.0 * legal / Breaks, "%");
    }

    private static Turn Break(int seed, float speed)
    {
        using var h = new Harness(seed: seed);
        var random = new RandomSource(seed);
        var area = h.Scene.Table.HeadStringAreaBounds;
        float r = h.Ball(0).Radius;
        // On the head string, anywhere across the table a hand can put it.
        var at = new Vector3(area.Max.X - r, r, random.Range(area.Min.Z + r, area.Max.Z - r));
        // The apex is the object ball nearest the head of the table.
        var apex = h.Driver.Balls.Where(b => b.BallNumber != BallNumbers.CueBall).MinBy(b => b.Transform.Position.X)!.Transform.Position;
        float aim = MathF.Atan2(apex.Z - at.Z, apex.X - at.X) + random.Range(-AimSpread, AimSpread) * MathF.PI / 180f;
        h.Play(() => new Strike(new Vector3(MathF.Cos(aim), 0, MathF.Sin(aim)) * speed, Vector3.Zero), at);
        return h.Driver.Judged[^1];
    }
}
