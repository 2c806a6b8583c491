using System.Diagnostics;
using System.Globalization;
using Velmo.Engine;
using Velmo.Engine.Raylib;
using VelmoPool.Hud;
using VelmoPool.Match;
using VelmoPool.Scenes;

namespace VelmoPool.Bench;

/// <summary>
/// The real window playing a seeded match between two computer players for a fixed time, at 1280×720 and at
/// 1920×1080: process CPU time per frame (the renderer's threads included, which is where a software rasteriser
/// spends it) and the 99th percentile of the frame interval. Each size runs in a fresh child process under Xvfb, so
/// the window, its textures and the rasteriser start from nothing and the sizes never share a GL context.
/// </summary>
public sealed class WindowFrameBenchmark : IBenchmark
{
    private const string ChildVariable = "VELMO_WINDOW_FRAME_SIZE";
    private const string BenchScene = "Bench Match";
    private const string ResultPrefix = "window-frame-child:";
    private const double WarmupSeconds = 5;
    private const double MeasuredSeconds = 30;

    public string Name => "window-frame";
    public string Description => "the window playing a computer-against-computer match: CPU per frame at 720p and 1080p, p99 frame time";

    public void Run(BenchReport report)
    {
        if (Environment.GetEnvironmentVariable(ChildVariable) is { Length: > 0 } size)
        {
            RunChild(size);
            return;
        }
        var small = RunSize(1280, 720);
        var large = RunSize(1920, 1080);
        if (small == null || large == null)
            return;
        report.Figure("cpu-ms-720p", small.Value.CpuMs, "ms/frame");
        report.Figure("cpu-ms-1080p", large.Value.CpuMs, "ms/frame");
        report.Figure("p99-ms-720p", small.Value.P99Ms, "ms");
        report.Figure("p99-ms-1080p", large.Value.P99Ms, "ms");
        report.Figure("fps-720p", small.Value.Fps, "frames/s");
        report.Figure("fps-1080p", large.Value.Fps, "frames/s");
        // Turns begun while measuring: each one aims, strikes and rolls, so a run that shows none measured a still table.
        report.Figure("turns-720p", small.Value.Shots, "turns");
        report.Figure("turns-1080p", large.Value.Shots, "turns");
        // Allocated on the main thread (engine, game and renderer) per frame while the match plays.
        report.Figure("allocated-720p", small.Value.Bytes, "bytes/frame");
        // The share of frames that changed the picture and were drawn; the others left the screen as it was.
        report.Figure("drawn-720p", small.Value.Drawn * 100, "%");
    }

    private readonly record struct Result(double CpuMs, double P99Ms, double Fps, int Shots, double Bytes, double Drawn);

    private static Result? RunSize(int width, int height)
    {
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "xvfb-run")).FirstOrDefault(File.Exists);
        if (xvfb != null)
        {
            // A screen of its own, larger than the largest window, so a desktop's own size never limits the window.
            start.FileName = xvfb;
            foreach (var a in new[] { "-a", "-s", "-screen 0 1920x1200x24", self })
                start.ArgumentList.Add(a);
        }
        else if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            start.FileName = self;
        }
        else
        {
            Console.Error.WriteLine("window-frame needs xvfb-run (apt-get install xvfb) or a display.");
            return null;
        }
        // Under `dotnet run` the process is the app host; under `dotnet VelmoPool.Bench.dll` it is dotnet itself.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            start.ArgumentList.Add(typeof(WindowFrameBenchmark).Assembly.Location);
        start.ArgumentList.Add("window-frame");
        start.Environment[ChildVariable] = FormattableString.Invariant($"{width}x{height}");
        using var child = Process.Start(start)!;
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            child.Kill(entireProcessTree: true);
            Console.Error.WriteLine($"window-frame at {width}×{height} did not finish within three minutes.");
            return null;
        }
        var line = stdout.Result.Split('\n').FirstOrDefault(l => l.StartsWith(ResultPrefix, StringComparison.Ordinal));
        if (child.ExitCode != 0 || line == null)
        {
            Console.Error.WriteLine($"window-frame at {width}×{height} failed (exit code {child.ExitCode}):");
            Console.Error.WriteLine(stdout.Result + stderr.Result);
            return null;
        }
        var parts = line[ResultPrefix.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => double.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        return new Result(parts[0], parts[1], parts[2], (int)parts[3], parts[4], parts[5]);
    }

    private static void RunChild(string size)
    {
        var wh = size.Split('x');
        int width = int.Parse(wh[0], CultureInfo.InvariantCulture), height = int.Parse(wh[1], CultureInfo.InvariantCulture);
        var data = Directory.CreateTempSubdirectory("velmo-window-frame-").FullName;
        try
        {
            var engine = new Engine(new EngineOptions { DataFolder = data, RandomSeed = 14 });
            GameScenes.RegisterAll(engine.Scenes);
            engine.Scenes.Register(BenchScene, BuildBotMatch);
            using var window = new RaylibHost(engine, new WindowOptions { Width = width, Height = height });
            if (!window.Open())
                Environment.Exit(1);
            engine.Scenes.LoadScene(BenchScene);
            var meter = new GameObject("Frame Meter").AddComponent<FrameMeter>();
            GameObject.DontDestroyOnLoad(meter.GameObject);
            window.Run();
            engine.Shutdown();
            if (meter.Frames == 0)
                Environment.Exit(1);
            Console.WriteLine(FormattableString.Invariant(
                $"{ResultPrefix} {meter.CpuMsPerFrame:0.###} {meter.P99Ms:0.###} {meter.Frames / MeasuredSeconds:0.#} {meter.Shots} {meter.BytesPerFrame:0} {meter.DrawnShare:0.###}"));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The offline match as a player opens it, with the computer in both seats so that it plays itself.</summary>
    private static void BuildBotMatch()
    {
        GameManager.IsFirstTimeTut = false;
        PoolManager_Local.isAgainstAI = true;
        var driver = GameLocalScene.Build(tutorial: false);
        driver.playerPrefab = GameLocalScene.Computer;
    }

    /// <summary>Counts frames and process CPU time over the measured stretch after the warm-up, then closes the window.</summary>
    private sealed class FrameMeter : Component
    {
        private readonly List<double> intervals = new();
        private double firstFrame = -1, startedAt = -1, lastFrame;
        private TimeSpan cpuAtStart;
        private long allocatedAtStart, drawnAtStart;

        public int Frames { get; private set; }
        public int Shots { get; private set; }
        public double BytesPerFrame { get; private set; }
        public double DrawnShare { get; private set; }

        private long Drawn => (Engine.Renderer as RaylibRenderer)?.FramesDrawn ?? 0;
        private int turnsAtStart;
        public double CpuMsPerFrame { get; private set; }
        public double P99Ms { get; private set; }

        public override void Update()
        {
            double now = Engine.WallClockSeconds;
            if (firstFrame < 0)
                firstFrame = now;
            if (startedAt < 0)
            {
                if (now - firstFrame < WarmupSeconds)
                    return;
                startedAt = lastFrame = now;
                cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
                turnsAtStart = TurnsPlayed();
                allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
                drawnAtStart = Drawn;
                return;
            }
            intervals.Add((now - lastFrame) * 1000.0);
            lastFrame = now;
            if (now - startedAt < MeasuredSeconds)
                return;
            Frames = intervals.Count;
            Shots = TurnsPlayed() - turnsAtStart;
            BytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart) / (double)Frames;
            DrawnShare = (Drawn - drawnAtStart) / (double)Frames;
            CpuMsPerFrame = (Process.GetCurrentProcess().TotalProcessorTime - cpuAtStart).TotalMilliseconds / Frames;
            intervals.Sort();
            P99Ms = intervals[Math.Min(intervals.Count - 1, (int)Math.Ceiling(intervals.Count * 0.99) - 1)];
            Engine.RequestQuit();
        }

        private int TurnsPlayed() => Engine.FindObjectOfType<PoolManager_Local>()?.turns.Count ?? 0;
    }
}
