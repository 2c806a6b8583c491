/*
 * Runs the built game as a separate process through GameWindow and judges it from outside, by exit
 * code, console output and the files it leaves behind. Each test points the game's data and
 * screenshots into its own temporary folder where it needs them, and PngImage decodes the
 * pictures. Tests that need a window are skipped when neither a display nor xvfb-run is available.
 */
namespace VelmoPool.Tests.Window;

public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so no test sees another's preferences, log or
    /// screenshots.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("velmo-window-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [SkippableFact]
    public void The_game_opens_its_window_renders_the_title_screen_and_saves_a_screenshot()
    {
        Skip.If(GameWindow.UnavailableReason != null, GameWindow.UnavailableReason);
        var shot = Path.Combine(folder, "title.png");
        var (code, output) = GameWindow.Run("--screenshot", shot, "--frames", "10", "--data-dir", Path.Combine(folder, "data"));
        Assert.True(code == 0, $"exit code {code}: {output}");
        Assert.True(File.Exists(shot), output);

        var png = PngImage.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        var colours = new HashSet<(byte, byte, byte)>();
        int white = 0;
        // Every second pixel in both directions is sampled, 640 * 360 = 230400 in all, and the
        // thresholds below count samples, not pixels.
        for (int y = 0; y < png.Height; y += 2)
            for (int x = 0; x < png.Width; x += 2)
            {
                var p = png[x, y];
                colours.Add(p);
                if (p is { R: > 240, G: > 240, B: > 240 })
                    white++;
            }
        Assert.True(colours.Count > 500, $"only {colours.Count} colours: the picture looks blank");
        Assert.True(white > 2000, "no title text was drawn");
        Assert.True(File.Exists(Path.Combine(folder, "data", "VelmoPool.log")));
    }

    [SkippableFact]
    public void Bad_options_are_refused_with_the_usage()
    {
        Skip.If(GameWindow.UnavailableReason != null, GameWindow.UnavailableReason);
        var (code, output) = GameWindow.Run("--frames", "zero");
        Assert.Equal(2, code);
        Assert.Contains("--frames needs a whole number", output);
        Assert.Contains("Usage: VelmoPool", output);
    }

    /// <summary>
    /// A plain Fact, because this run removes the display variables itself and so needs no display
    /// or Xvfb.
    /// </summary>
    [Fact]
    public void Without_a_display_the_game_says_so_and_exits_with_its_own_code()
    {
        var data = Path.Combine(folder, "data");
        var (code, output) = GameWindow.RunWithoutDisplay("--data-dir", data);
        Assert.True(code == GameArguments.NoDisplayExitCode, $"exit code {code}: {output}");
        Assert.Contains("No display was found: the DISPLAY environment variable is not set.", output);
        // The message must be the game's own, not an error from the windowing library.
        Assert.DoesNotContain("GLFW", output);
        Assert.Contains("No display was found", File.ReadAllText(Path.Combine(data, "VelmoPool.log")));
    }

    [SkippableFact]
    public void The_window_opens_at_the_size_it_was_left_at_and_keeps_it_for_the_next_start()
    {
        Skip.If(GameWindow.UnavailableReason != null, GameWindow.UnavailableReason);
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        // Seeds a size other than the 1280x720 the first test expects, so a match can only come
        // from these preferences.
        File.WriteAllText(Path.Combine(data, "prefs.json"), """
            { "WindowWidth": { "type": "int", "value": 1152 }, "WindowHeight": { "type": "int", "value": 648 } }
            """);
        var shot = Path.Combine(folder, "kept.png");
        // The screen is larger than the stored window, leaving room for it; the size applies only
        // under Xvfb, as an existing display is used as it is.
        var (code, output) = GameWindow.RunOnScreen("1600x900x24", "--screenshot", shot, "--frames", "5", "--data-dir", data);
        Assert.True(code == 0, $"exit code {code}: {output}");
        var png = PngImage.Load(shot);
        Assert.Equal((1152, 648), (png.Width, png.Height));

        var prefs = new Velmo.Engine.KeyValueStore(Path.Combine(data, "prefs.json"));
        // The fallback of -1 tells a missing key from a stored 0, so this also proves that the
        // game wrote WindowFullScreen, which the seeded file lacks.
        Assert.Equal((1152, 648, 0), (prefs.GetInt("WindowWidth"), prefs.GetInt("WindowHeight"), prefs.GetInt("WindowFullScreen", -1)));
        Assert.True(prefs.HasKey("WindowX") && prefs.HasKey("WindowY"), "the window's place was not kept");
    }
}
