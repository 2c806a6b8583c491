using System.Diagnostics;
using System.Numerics;
using Velmo.Engine;
using VelmoPool.Cue;
using VelmoPool.Match;
using VelmoPool.Scenes;

namespace VelmoPool.Bench;

/// <summary>
/// The practice table's trajectory aid while the aim sweeps: every frame turns the cue a little, so every frame
/// predicts again (the dearest case; an aim at rest costs nothing). Figures: the time of one prediction and the
/// whole frame with it, against a frame with the aid switched off.
/// </summary>
public sealed class PracticeAidBenchmark : IBenchmark
{
    private const int Frames = 600;

    public string Name => "practice-aid";
    public string Description => "trajectory aid on the practice table with the aim turning every frame: prediction time, frame time with and without the aid";

    public void Run(BenchReport report)
    {
        using var host = new HeadlessHost();
        GameScenes.RegisterAll(host.Engine.Scenes);
        host.Engine.Scenes.LoadScene(PracticeScene.Name);
        host.RunFor(0.5f);
        var manager = GameObject.FindObjectOfType<PracticeManager>()!;
        var aid = manager.aid!;
        var cue = manager.players[0].CueController!;

        var predictions = new List<double>();
        var steps = new List<double>();
        int before = aid.Simulations;
        double withAid = Sweep(host, cue, () =>
        {
            predictions.Add(aid.LastCost.TotalMilliseconds);
            steps.Add(aid.Prediction.Steps);
        });
        int made = aid.Simulations - before;
        aid.Shown = false;
        double withoutAid = Sweep(host, cue, () => { });

        report.Figure("predictions-per-frame", (double)made / Frames, "");
        predictions.Sort();
        steps.Sort();
        report.Figure("predict-median", predictions[predictions.Count / 2], "ms");
        report.Figure("predict-p99", predictions[(int)(predictions.Count * 0.99)], "ms");
        report.Figure("predict-steps-median", steps[steps.Count / 2], "steps");
        report.Figure("frame-with-aid", withAid, "ms");
        report.Figure("frame-without-aid", withoutAid, "ms");
    }

    private static double Sweep(HeadlessHost host, CueController cue, Action afterFrame)
    {
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++)
        {
            cue.RotateCue(0.6f);
            host.Step();
            afterFrame();
        }
        return clock.Elapsed.TotalMilliseconds / Frames;
    }
}
