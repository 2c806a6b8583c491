using System.Runtime.InteropServices;

namespace Velmo.Engine.Raylib;

/// <summary>
/// Finds out, before the window is made, whether there is a desktop to open it on. Raylib's window library cannot
/// report a missing X display: its start-up fails and the process then crashes inside it.
/// </summary>
public sealed class DisplayProbe : IDisposable
{
    private IntPtr x11;
    private IntPtr connection;
    private IntPtr close;

    private DisplayProbe() { }

    /// <summary>Null when a window can be opened (or when this platform cannot be asked); else why not, for the player.</summary>
    public string? WhyNoDisplay { get; private init; }

    /// <summary>
    /// Asks the X server named by DISPLAY. The connection stays open until disposed: an X server whose last client
    /// leaves resets itself, and a window opened during that reset fails.
    /// </summary>
    public static DisplayProbe Check()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return new DisplayProbe();
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return new DisplayProbe { WhyNoDisplay = "No display was found: the DISPLAY environment variable is not set. Start the game from a graphical desktop session (or under Xvfb)." };
        var probe = new DisplayProbe();
        if (probe.Connect() == false)
        {
            probe.Dispose();
            return new DisplayProbe { WhyNoDisplay = $"No display was found: the X display \"{display}\" named by DISPLAY cannot be opened. Start the game from a graphical desktop session (or under Xvfb)." };
        }
        return probe;
    }

    /// <summary>Whether libX11 opens the display; null when libX11 itself is not there to ask.</summary>
    private unsafe bool? Connect()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out x11) && !NativeLibrary.TryLoad("libX11.so", out x11))
            return null;
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out close))
            return null;
        connection = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)open)(IntPtr.Zero);
        return connection != IntPtr.Zero;
    }

    public unsafe void Dispose()
    {
        if (connection != IntPtr.Zero)
            ((delegate* unmanaged[Cdecl]<IntPtr, int>)close)(connection);
        connection = IntPtr.Zero;
        if (x11 != IntPtr.Zero)
            NativeLibrary.Free(x11);
        x11 = IntPtr.Zero;
    }
}
