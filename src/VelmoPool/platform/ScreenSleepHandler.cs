using Velmo.Engine;

namespace VelmoPool.Platform;

/// <summary>Something that keeps the screen from dimming or sleeping while it holds.</summary>
public interface IScreenSleepInhibitor
{
    void Inhibit();
    void Release();
}

/// <summary>
/// While enabled the screen never dims or sleeps; when disabled the desktop's own setting applies again. On Linux
/// desktops it asks the desktop's screen saver (org.freedesktop.ScreenSaver) to hold off; a desktop without one, or
/// a run without a window, is left as it is.
/// </summary>
public sealed class ScreenSleepHandler : Component
{
    /// <summary>The desktop's inhibitor; none without a window. Replaced in tests.</summary>
    public IScreenSleepInhibitor? Inhibitor;

    public override void Awake()
    {
        if (Inhibitor == null && !Engine.IsHeadless && OperatingSystem.IsLinux())
            Inhibitor = new ScreenSaverInhibitor();
    }

    public override void OnEnable() => Inhibitor?.Inhibit();

    public override void OnDisable() => Inhibitor?.Release();

    public override void OnDestroy() => (Inhibitor as IDisposable)?.Dispose();
}
