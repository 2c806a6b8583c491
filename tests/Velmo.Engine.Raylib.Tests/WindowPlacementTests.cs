/*
 * Checks that a window placement survives saving and loading through a KeyValueStore file, that
 * unusable sizes give way to the defaults, and that FitTo adapts a placement to the monitor.
 */
namespace Velmo.Engine.Raylib.Tests;

public sealed class WindowPlacementTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no case sees another's file.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("velmo-placement-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Each call opens a new store on the same path, which is how the tests imitate a restart.
    /// </summary>
    private KeyValueStore Store() => new(Path.Combine(folder, KeyValueStore.FileName));

    [Fact]
    public void A_saved_placement_comes_back_after_a_restart_and_a_fresh_one_is_the_default_size_placed_by_the_desktop()
    {
        Assert.Equal(new WindowPlacement(1280, 720, null, null, false), WindowPlacement.Load(Store(), 1280, 720));

        var prefs = Store();
        new WindowPlacement(1440, 900, 120, 64, true).Save(prefs);
        prefs.Save();
        // The defaults passed here differ from the saved size, so the match can only come from the
        // file.
        Assert.Equal(new WindowPlacement(1440, 900, 120, 64, true), WindowPlacement.Load(Store(), 1280, 720));
    }

    [Theory]
    [InlineData(300, 900)]
    [InlineData(1440, -5)]
    public void A_size_below_the_readable_minimum_is_not_taken(int width, int height)
    {
        var prefs = Store();
        prefs.SetInt(WindowPlacement.k_windowWidth, width);
        prefs.SetInt(WindowPlacement.k_windowHeight, height);
        var placement = WindowPlacement.Load(prefs, 1280, 720);
        // One bad dimension discards both: 300 by 900 does not keep its height of 900.
        Assert.Equal((1280, 720), (placement.Width, placement.Height));
    }

    /// <summary>
    /// Pairs of saved and expected placement for a 1920 by 1080 monitor at the origin. In the last
    /// row -1200 + 1280 leaves 80 pixels visible, which is enough to keep the position.
    /// </summary>
    public static TheoryData<WindowPlacement, WindowPlacement> Fits() => new()
    {
        // Fits as it is.
        { new(1280, 720, 100, 80, false), new(1280, 720, 100, 80, false) },
        // Larger than the monitor: made the monitor's size.
        { new(2560, 1440, 0, 0, false), new(1920, 1080, 0, 0, false) },
        // Left on a second monitor that is gone: the desktop places it again.
        { new(1280, 720, 2100, 100, false), new(1280, 720, null, null, false) },
        // Title bar above the top edge.
        { new(1280, 720, 100, -40, true), new(1280, 720, null, null, true) },
        // Mostly off the left edge, but with enough of the title bar left to grab.
        { new(1280, 720, -1200, 10, false), new(1280, 720, -1200, 10, false) },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void A_placement_is_fitted_to_the_monitor_it_opens_on(WindowPlacement saved, WindowPlacement expected) =>
        Assert.Equal(expected, saved.FitTo(0, 0, 1920, 1080));

    [Fact]
    public void On_a_monitor_smaller_than_the_minimum_the_window_takes_the_whole_monitor()
    {
        // The monitor's size wins over the minimum here, so the window does not open larger than
        // the screen.
        var fitted = new WindowPlacement(1280, 720, null, null, false).FitTo(0, 0, 640, 480);
        Assert.Equal((640, 480), (fitted.Width, fitted.Height));
    }
}
