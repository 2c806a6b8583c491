/*
 * Runs the built game as a separate process on a temporary folder that a test has first spoiled,
 * then checks its exit code and what it printed. RunGame starts it through dotnet and returns
 * both; the last test goes through GameWindow.Run instead and also reads the log file left in the
 * folder. xUnit makes a new instance for every test case, so cases share no folder, and Dispose
 * deletes it once write permission is back.
 */
using System.Diagnostics;
using VelmoPool.Flow;
using VelmoPool.Tests.Window;

namespace VelmoPool.Tests.Files;

/// <summary>The built game started on a data folder it cannot use: a clear message and its own exit code, no trace.</summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("velmo-data-").FullName;

    public void Dispose()
    {
        // The read-only test takes write permission away, and without it entries inside the folder
        // could not be deleted. Windows has no such modes, and the call throws there.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>Runs the game with no display: a refused data folder is found before any window is opened.</summary>
    private static (int ExitCode, string Output) RunGame(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "VelmoPool.dll"));
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.Environment.Remove("DISPLAY");
        using var process = Process.Start(start)!;
        // Both pipes are drained while the game runs: a child that fills a pipe nobody reads
        // blocks on its write and would never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(1)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The game did not exit within a minute.");
        }
        // Errors follow the standard output as one block, not in the order they were printed, so
        // the tests search this text rather than compare it whole.
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    [Theory]
    [InlineData("a file as the data folder", "is a file, not a folder")]
    [InlineData("prefs.json a folder", "prefs.json is a folder, not a file")]
    [InlineData("SavedGame.json a folder", "SavedGame.json is a folder, not a file")]
    [InlineData("Backend.db a folder", "Backend.db is a folder, not a file")]
    public void A_data_folder_the_game_cannot_use_stops_it_with_a_message_and_exit_code_3(string setup, string problem)
    {
        var dataDir = folder;
        if (setup == "a file as the data folder")
        {
            dataDir = Path.Combine(folder, "not-a-folder");
            File.WriteAllText(dataDir, "x");
        }
        else
        {
            // The first word of the case name is the file name: "prefs.json a folder" creates a
            // directory called prefs.json where the game expects a file.
            Directory.CreateDirectory(Path.Combine(folder, setup.Split(' ')[0]));
        }

        var (code, output) = RunGame("--data-dir", dataDir);

        Assert.Equal(GameFiles.DataFolderExitCode, code);
        Assert.Contains("Velmo Pool cannot keep its settings, progress and account here: ", output, StringComparison.Ordinal);
        Assert.Contains(problem, output, StringComparison.Ordinal);
        // Lines of a .NET stack trace start with three spaces and "at", so finding none shows the
        // problem was reported without a trace.
        Assert.DoesNotContain("   at ", output, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_read_only_data_folder_stops_the_game_with_a_message_and_exit_code_3()
    {
        Skip.If(Environment.UserName == "root", "root writes into read-only folders");
        Skip.If(OperatingSystem.IsWindows(), "folder modes are a Unix matter");
        // Read and execute still let the game enter and list the folder, so only writing fails.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);

        var (code, output) = RunGame("--data-dir", folder);

        Assert.Equal(GameFiles.DataFolderExitCode, code);
        Assert.Contains($"{folder} cannot be written", output, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", output, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_warning_about_the_settings_file_reaches_the_log_file()
    {
        Skip.If(GameWindow.UnavailableReason != null, GameWindow.UnavailableReason);
        // SoundState is a bare number, while Login_Type is an object with a type and a value; the
        // warning is expected for the first.
        File.WriteAllText(Path.Combine(folder, "prefs.json"), "{ \"SoundState\": 7, \"Login_Type\": {\"type\": \"string\", \"value\": \"\"} }");

        var (code, output) = GameWindow.Run("--data-dir", folder, "--screenshot", Path.Combine(folder, "shot.png"), "--frames", "2");

        Assert.True(code == 0, output);
        var log = File.ReadAllText(Path.Combine(folder, GameFiles.LogFileName));
        Assert.Contains($"Settings file {Path.Combine(folder, "prefs.json")}: the value of 'SoundState' is not a typed value; set it aside.", log, StringComparison.Ordinal);
    }
}
