using System.Diagnostics;

namespace VelmoPool.Bench;

/// <summary>
/// How long the game takes from its launch to the first picture of the start screen (its buttons) and of a match,
/// on a fresh data folder and on the next start over the same folder. Each run is the real game in its window
/// (under Xvfb on a machine without a display), saving a screenshot and exiting: the start screen after its third
/// frame (the title shows first, the pictures are painted on the second, the buttons are drawn on the third), a
/// match opened directly after its second.
/// </summary>
public sealed class StartupBenchmark : IBenchmark
{
    private const int Rounds = 3;

    public string Name => "startup";
    public string Description => "launch to first frame of the start screen and of a match: fresh data folder, then a second start";

    public void Run(BenchReport report)
    {
        var game = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "VelmoPool.exe" : "VelmoPool");
        if (!File.Exists(game))
            throw new FileNotFoundException("The game is not built beside the benchmarks.", game);
        if (!OperatingSystem.IsWindows() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("startup: no display; run it under xvfb-run -a -s \"-screen 0 1280x720x24\".");
            return;
        }
        // The title alone is the window's and the runtime's own cost, which no cache changes.
        foreach (var (figure, scene, frames) in new[] { ("start-screen-title", (string?)null, 1), ("start-screen-buttons", null, 3), ("match", "Game_Local", 2) })
        {
            var first = new List<double>();
            var second = new List<double>();
            for (int round = 0; round < Rounds; round++)
            {
                var folder = Path.Combine(Path.GetTempPath(), "velmo-startup-" + Guid.NewGuid().ToString("N"));
                Directory.CreateDirectory(folder);
                try
                {
                    first.Add(Launch(game, folder, scene, frames));
                    second.Add(Launch(game, folder, scene, frames));
                }
                finally
                {
                    Directory.Delete(folder, recursive: true);
                }
            }
            report.Figure(figure + "-first-ms", Median(first), "ms");
            report.Figure(figure + "-second-ms", Median(second), "ms");
        }
    }

    private static double Launch(string game, string folder, string? scene, int frames)
    {
        var start = new ProcessStartInfo(game)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "--data-dir", folder, "--screenshot", Path.Combine(folder, "first-frame.png"), "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        if (scene != null)
        {
            start.ArgumentList.Add("--scene");
            start.ArgumentList.Add(scene);
        }
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("The game did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill();
            throw new TimeoutException("The game did not exit after its first frame.");
        }
        clock.Stop();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"The game exited with {process.ExitCode}: {output.Result}{errors.Result}");
        return clock.Elapsed.TotalMilliseconds;
    }

    private static double Median(List<double> samples)
    {
        samples.Sort();
        return samples[samples.Count / 2];
    }
}
