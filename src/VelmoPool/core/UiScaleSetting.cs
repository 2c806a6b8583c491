using Velmo.Engine;

namespace VelmoPool.Core;

/// <summary>The UI scale as a setting: stored in the prefs and shown by asking the window for the matching size.</summary>
public static class UiScaleSetting
{
    /// <summary>The window size for a UI scale in percent: the 1280×720 design at that scale.</summary>
    public static (int Width, int Height) WindowSizeFor(int percent)
    {
        int p = Math.Clamp(percent, Prefs.MinUiScale, Prefs.MaxUiScale);
        return ((int)Screen.Reference.X * p / 100, (int)Screen.Reference.Y * p / 100);
    }

    /// <summary>The scale after <paramref name="percent"/> in the settings' cycle: up by one step, and from the largest back to 100 %.</summary>
    public static int Next(int percent) => percent + Prefs.UiScaleStep > Prefs.MaxUiScale ? Prefs.MinUiScale : percent + Prefs.UiScaleStep;

    public static void Choose(int percent)
    {
        Prefs.UiScale = percent;
        PlayerPrefs.Save();
        Engine.Current.RequestedWindowSize = WindowSizeFor(Prefs.UiScale);
    }

    public static string Label(int percent) => FormattableString.Invariant($"{percent} %");
}
