namespace Velmo.Engine.Raylib;

/// <summary>
/// The window's size and place on the desktop and whether it was full screen, kept in the local preferences so the
/// next start opens the window as the player left it. The size is the windowed one even while full screen, so
/// leaving full screen returns to it.
/// </summary>
public sealed record WindowPlacement(int Width, int Height, int? X, int? Y, bool FullScreen)
{
    public const string k_windowWidth = "WindowWidth";
    public const string k_windowHeight = "WindowHeight";
    public const string k_windowX = "WindowX";
    public const string k_windowY = "WindowY";
    public const string k_windowFullScreen = "WindowFullScreen";

    /// <summary>The smallest window every text of the game stays readable in: the canvas is shown at 0.78 there.</summary>
    public const int MinimumWidth = 800;
    public const int MinimumHeight = 600;

    /// <summary>What the preferences hold; the default size, placed by the desktop, when they hold nothing usable.</summary>
    public static WindowPlacement Load(KeyValueStore prefs, int defaultWidth, int defaultHeight)
    {
        int width = prefs.GetInt(k_windowWidth, defaultWidth), height = prefs.GetInt(k_windowHeight, defaultHeight);
        if (width < MinimumWidth || height < MinimumHeight)
            (width, height) = (Math.Max(defaultWidth, MinimumWidth), Math.Max(defaultHeight, MinimumHeight));
        int? x = prefs.HasKey(k_windowX) && prefs.HasKey(k_windowY) ? prefs.GetInt(k_windowX) : null;
        int? y = x.HasValue ? prefs.GetInt(k_windowY) : null;
        return new WindowPlacement(width, height, x, y, prefs.GetInt(k_windowFullScreen) == 1);
    }

    public void Save(KeyValueStore prefs)
    {
        prefs.SetInt(k_windowWidth, Width);
        prefs.SetInt(k_windowHeight, Height);
        if (X is { } x && Y is { } y)
        {
            prefs.SetInt(k_windowX, x);
            prefs.SetInt(k_windowY, y);
        }
        prefs.SetInt(k_windowFullScreen, FullScreen ? 1 : 0);
    }

    /// <summary>
    /// This placement made to fit a monitor at (<paramref name="monitorX"/>, <paramref name="monitorY"/>) of the given
    /// size: no larger than the monitor (nor smaller than the minimum), and a position dropped when the window's top
    /// edge would not be on it (a monitor unplugged since, a resolution made smaller), so the desktop places it.
    /// </summary>
    public WindowPlacement FitTo(int monitorX, int monitorY, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth < 1 || monitorHeight < 1)
            return this;
        int width = Math.Clamp(Width, Math.Min(MinimumWidth, monitorWidth), monitorWidth);
        int height = Math.Clamp(Height, Math.Min(MinimumHeight, monitorHeight), monitorHeight);
        int? x = X, y = Y;
        if (x is { } px && y is { } py)
        {
            // Enough of the title bar must be on the monitor to grab the window by it.
            const int grip = 64;
            bool onMonitor = px + width - grip >= monitorX && px + grip <= monitorX + monitorWidth
                && py >= monitorY && py + grip <= monitorY + monitorHeight;
            if (!onMonitor)
                (x, y) = (null, null);
        }
        return this with { Width = width, Height = height, X = x, Y = y };
    }
}
