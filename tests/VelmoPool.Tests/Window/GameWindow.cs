using System.Diagnostics;

namespace VelmoPool.Tests.Window;

/// <summary>
/// Starts the built game in a real window (under Xvfb when there is no display) and waits for it to exit. One game
/// window at a time: two xvfb-run started together can choose the same display, and the second then fails to start.
/// </summary>
public static class GameWindow
{
    private static readonly object OneAtATime = new();

    public static string? UnavailableReason
    {
        get
        {
            if (HasDisplay || FindXvfbRun() != null)
                return null;
            return "no display and no xvfb-run (apt-get install xvfb)";
        }
    }

    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static (int ExitCode, string Output) Run(params string[] gameArgs) => RunOnScreen(null, gameArgs);

    /// <summary>Runs the game on an Xvfb screen of the given size (or on the display there is).</summary>
    public static (int ExitCode, string Output) RunOnScreen(string? xvfbScreen, params string[] gameArgs) => Start(xvfbScreen ?? "1280x720x24", gameArgs, withDisplay: true);

    /// <summary>Runs the game with no display at all: DISPLAY and WAYLAND_DISPLAY removed, no Xvfb.</summary>
    public static (int ExitCode, string Output) RunWithoutDisplay(params string[] gameArgs) => Start(null, gameArgs, withDisplay: false);

    private static (int ExitCode, string Output) Start(string? xvfbScreen, string[] gameArgs, bool withDisplay)
    {
        lock (OneAtATime)
            return RunAlone(xvfbScreen, gameArgs, withDisplay);
    }

    private static (int ExitCode, string Output) RunAlone(string? xvfbScreen, string[] gameArgs, bool withDisplay)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "VelmoPool.dll");
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (!withDisplay)
        {
            start.FileName = "dotnet";
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        else if (HasDisplay)
        {
            start.FileName = "dotnet";
        }
        else
        {
            start.FileName = FindXvfbRun()!;
            // The search for a free display starts at a number of its own, away from other test runs on the machine.
            var first = Random.Shared.Next(100, 30000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            foreach (var a in new[] { "-a", "-n", first, "-s", $"-screen 0 {xvfbScreen}", "dotnet" })
                start.ArgumentList.Add(a);
        }
        start.ArgumentList.Add(game);
        foreach (var a in gameArgs)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The game did not exit within two minutes.");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    private static string? FindXvfbRun() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(dir => Path.Combine(dir, "xvfb-run"))
            .FirstOrDefault(File.Exists);
}
