using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Velmo.Engine.Raylib;

/// <summary>
/// Keeps the native libraries under the window from writing to the console themselves. Raylib's messages go through
/// the game's log (warnings and errors only: its informational chatter is hundreds of lines at start); the sound
/// system's (ALSA's) own error printing is switched off, because on a machine without a sound card it prints some
/// forty lines where the game already says once that it runs silent.
/// </summary>
internal static class NativeLogs
{
    private static IntPtr alsa;

    public static unsafe void RouteRaylibLog()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetTraceLogCallback(&OnRaylibLog);
    }

    /// <summary>Installs a handler that drops ALSA's messages; the library stays loaded so the sound device shares it.</summary>
    public static unsafe void SilenceAlsa()
    {
        if (!OperatingSystem.IsLinux() || alsa != IntPtr.Zero)
            return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out alsa))
            return;
        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&IgnoreAlsaMessage);
    }

    // ALSA's handler is variadic; the extra arguments are never read, which the C calling convention allows.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void IgnoreAlsaMessage(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void OnRaylibLog(int level, sbyte* format, sbyte* args)
    {
        if (level < (int)TraceLogLevel.Warning)
            return;
        // Nothing may escape back into native code: an exception there ends the process.
        try
        {
            string message;
            try
            {
                message = Logging.GetLogMessage((IntPtr)format, (IntPtr)args);
            }
            catch (Exception)
            {
                message = new string(format);
            }
            Log.Write(level >= (int)TraceLogLevel.Error ? LogLevel.Error : LogLevel.Warning, "Raylib: " + message);
        }
        catch (Exception)
        {
        }
    }
}
