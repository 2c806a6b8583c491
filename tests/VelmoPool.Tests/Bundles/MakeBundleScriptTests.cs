/*
 * Runs the bundle script as a real bash process in a temporary folder and judges it by exit code,
 * printed text and the zip it leaves. The accepting test feeds the zip to ContentBundle.Read, so
 * script and game are held to one format. Both tests go through Run, which finds the script by
 * walking up from the test binaries and skips the test where zip or bash is missing.
 */
using System.Diagnostics;
using VelmoPool.Bundles;

namespace VelmoPool.Tests.Bundles;

/// <summary>tools/make-bundle.sh makes the bundles the game takes, and refuses what it would refuse.</summary>
public sealed class MakeBundleScriptTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets an empty folder and no case can
    /// find another's zip.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("velmo-make-bundle-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [SkippableFact]
    public void The_script_bundles_two_pictures_the_game_reads_back()
    {
        // The two pictures differ in height and colour, so a script that swapped them would fail
        // the checks below.
        File.WriteAllBytes(Path.Combine(folder, "small.png"), BundleFiles.Png(30, 10, (9, 99, 199)));
        File.WriteAllBytes(Path.Combine(folder, "large.png"), BundleFiles.Png(30, 24, (199, 99, 9)));

        // Nothing creates "out" beforehand, so the script has to make the output folder itself.
        var (code, output) = Run("small.png", "large.png", "5", "out/banners-5.zip");

        Assert.True(code == 0, output);
        var contents = ContentBundle.Read(File.ReadAllBytes(Path.Combine(folder, "out", "banners-5.zip")), BundleFiles.Asset, folder);
        Assert.Equal("5", contents.Manifest.Version);
        Assert.Equal(new Velmo.Engine.Color(9, 99, 199), contents.Small.Texture[0, 0]);
        Assert.Equal((30, 24), (contents.Large.Texture.Width, contents.Large.Texture.Height));
    }

    /// <summary>
    /// Each row spoils one argument and keeps the rest valid, so the expected reason can only come
    /// from that one.
    /// </summary>
    [SkippableTheory]
    [InlineData("notes.txt", "5", "is not a PNG file")]
    [InlineData("small.png", "5 ; rm", "the version is letters")]
    public void The_script_refuses_what_the_game_would_not_take(string small, string version, string reason)
    {
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "words");
        File.WriteAllBytes(Path.Combine(folder, "small.png"), BundleFiles.Png(3, 3, (1, 1, 1)));

        var (code, output) = Run(small, "small.png", version, "bad.zip");

        Assert.Equal(2, code);
        Assert.Contains(reason, output);
        Assert.False(File.Exists(Path.Combine(folder, "bad.zip")));
    }

    private (int Code, string Output) Run(params string[] arguments)
    {
        // Skip.If throws, and only the Skippable attributes turn that into a skipped test; under a
        // plain Fact it would count as a failure.
        Skip.If(!OnPath("zip") || !OnPath("bash"), "zip and bash are needed to build a bundle");
        var script = Path.Combine(RepositoryRoot(), "tools", "make-bundle.sh");
        var start = new ProcessStartInfo("bash") { WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList hands over each entry as one argument without shell parsing, so "5 ; rm"
        // reaches the script whole.
        start.ArgumentList.Add(script);
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        // One stream is read in the background while the other is read here; reading them in turn
        // could hang once the script filled the pipe nobody was emptying.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(30_000), "the script did not finish");
        return (process.ExitCode, output.Result + error);
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':').Any(dir => File.Exists(Path.Combine(dir, program)));

    /// <summary>
    /// Climbs from the test output folder until a parent holds tools/make-bundle.sh, so it does not
    /// depend on the build configuration's folder depth.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "tools", "make-bundle.sh")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException($"No tools/make-bundle.sh above {AppContext.BaseDirectory}.");
    }
}
