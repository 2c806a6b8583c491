/*
 * Times the computer's target search apart from play. Run lays out one seeded table per seed and
 * hands Decide a start direction, a turning sense and a candidate test. Decide alternates a look
 * along the aim with a turn of that aim until the search reports a target, and returns the number
 * of turns. Run gathers times and turn counts over the tables and reports them at the end. No
 * engine frame is stepped during a search, so the balls stay put and frame counts become seconds
 * only by multiplying with FrameTime.
 */
using System.Diagnostics;
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.Physics;
using Velmo.Physics;
using VelmoPool.Core;
using VelmoPool.Match;
using VelmoPool.Players;
using VelmoPool.Tables;
using VelmoPool.Tests.Computer;

namespace VelmoPool.Bench;

/// <summary>
/// The computer's thinking on its own: whole target searches run back to back on random tables, frame step after
/// frame step as in play but without waiting for the frames, so the figure is the processor time of the sweeps.
/// </summary>
public sealed class AiDecisionBenchmark : IBenchmark
{
    private const int Tables = 60;
    private const int Repeats = 5;
    private const float FrameTime = 1f / 60f;

    public string Name => "ai-decision";
    public string Description => "one whole target search of the computer (every frame's sweeps, no waiting): CPU time, decisions per second, frames";

    public void Run(BenchReport report)
    {
        var perDecision = new List<double>();
        var frames = new List<double>();
        long looks = 0;
        double lookSeconds = 0;
        for (int seed = 1; seed <= Tables; seed++)
        {
            using var t = new BotTable(seed: seed, start: false);
            var bot = t.Bot("1");
            AiShotLayouts.LayOut(t, bot, new RandomSource(seed));
            var cue = t.Ball(0);
            var centre = cue.Transform.Position;
            float r = cue.Radius;
            var d = t.Driver;
            var down = d.PocketedBalls;
            int solids = d.GetBallsOfType(down, BallType.SOLID).Count;
            int stripes = d.GetBallsOfType(down, BallType.STRIPED).Count;
            // The pocketed counts are taken once per table and captured here, which holds because
            // no ball moves while the searches run.
            Func<Ball, bool> candidate = b => AiTargetRules.IsCandidate(bot.ballType, b.Type, solids, stripes, d.IsBallAllowed(bot, b));
            var random = new RandomSource(seed);
            var world = Physics.World;
            // The result is dropped: one search per table runs before the stopwatch, so first-use
            // costs stay out of the samples.
            Decide(world, centre, r, Vector3.UnitX, 1, candidate);
            for (int k = 0; k < Repeats; k++)
            {
                float start = random.Range(0f, 360f);
                var aim = Vector3.Transform(Vector3.UnitX, Quaternion.CreateFromAxisAngle(Vector3.UnitY, start * MathF.PI / 180f));
                int dir = random.Range(0, 2) == 0 ? -1 : 1;
                var clock = Stopwatch.StartNew();
                int n = Decide(world, centre, r, aim, dir, candidate);
                double s = clock.Elapsed.TotalSeconds;
                perDecision.Add(s * 1e6);
                frames.Add(n);
                // A search looks once more than it turns, because the final look returns before
                // turning: a target seen at once gives n = 0 but still one look.
                looks += n + 1;
                lookSeconds += s;
            }
        }
        report.Figure("cpu-per-decision.median", Median(perDecision), "us");
        report.Figure("cpu-per-decision.max", perDecision.Max(), "us");
        report.Figure("decisions-per-second", perDecision.Count / (perDecision.Sum() / 1e6), "decisions/s");
        report.Figure("cpu-per-frame-look", lookSeconds * 1e6 / looks, "us");
        report.Figure("search-frames.median", Median(frames), "frames");
        report.Figure("search-seconds.mean", frames.Average() * FrameTime, "s");
        report.Figure("thinking-seconds.mean", frames.Average() * FrameTime + 2 * Player_AI.ThinkDelay, "s");
    }

    /// <summary>
    /// Runs a search to its end the way the computer's routine does, turning an aim vector instead of the cue; the
    /// number of frame steps it took.
    /// </summary>
    private static int Decide(PhysicsWorld world, Vector3 centre, float radius, Vector3 aim, int dir, Func<Ball, bool> candidate)
    {
        var search = new AiTargetSearch(world, dir, candidate);
        int steps = 0;
        while (true)
        {
            var look = search.Look(centre, radius, aim);
            // The step cap ends a search that never meets a target; it returns 100,001, which the
            // caller counts like any other result.
            if (look == AiLook.Target || steps > 100_000)
                return steps;
            // Speeds are in degrees per second, and the last look picks the one for the next step,
            // so the step size can change from frame to frame.
            float speed = look == AiLook.Candidate ? BotTemplate.RotationSpeedAccuracy : BotTemplate.RotationSpeedNormal;
            float angle = FrameTime * speed;
            aim = Vector3.Transform(aim, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * dir * MathF.PI / 180f));
            // The search is told the unsigned angle, having received the direction in its
            // constructor; it must match the turn just given to the aim.
            search.Turn(angle);
            steps++;
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        // With an even count this is the upper of the two middle values: 300 samples give index
        // 150. The list must not be empty.
        return sorted[sorted.Count / 2];
    }
}
