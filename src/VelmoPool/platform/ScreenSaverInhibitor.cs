using System.Runtime.InteropServices;
using Velmo.Engine;

namespace VelmoPool.Platform;

/// <summary>
/// Holds the freedesktop screen-saver inhibition over the session bus through the system's libdbus. The desktop
/// ends the inhibition by itself when the connection closes, so a game that crashes never leaves the screen awake.
/// Bus calls run off the main thread, one at a time, so a slow or absent desktop service never stalls a frame.
/// </summary>
public sealed class ScreenSaverInhibitor : IScreenSleepInhibitor, IDisposable
{
    private const string Service = "org.freedesktop.ScreenSaver";
    private const string ObjectPath = "/org/freedesktop/ScreenSaver";
    private const string ApplicationName = "Velmo Pool";
    private const string Reason = "A game of pool is open";
    private const int CallTimeoutMs = 2000;

    private readonly object gate = new();
    private Task queue = Task.CompletedTask;
    private IntPtr connection;
    private uint cookie;
    private bool unavailable;

    public void Inhibit() => Enqueue(InhibitNow);

    public void Release() => Enqueue(ReleaseNow);

    /// <summary>Lets the desktop go, waiting a moment for the bus so a closing game says goodbye properly.</summary>
    public void Dispose()
    {
        Enqueue(() =>
        {
            ReleaseNow();
            if (connection != IntPtr.Zero)
            {
                DBus.dbus_connection_close(connection);
                DBus.dbus_connection_unref(connection);
                connection = IntPtr.Zero;
            }
        });
        Task last;
        lock (gate)
            last = queue;
        last.Wait(TimeSpan.FromSeconds(1));
    }

    private void Enqueue(Action work)
    {
        lock (gate)
            queue = queue.ContinueWith(_ => Guarded(work), TaskScheduler.Default);
    }

    private void Guarded(Action work)
    {
        if (unavailable)
            return;
        try
        {
            work();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            unavailable = true;
            Log.Info("The screen may dim during play: this system has no libdbus to ask the desktop to stay awake.");
        }
        catch (Exception ex)
        {
            // Off the main thread nothing else would see it; the screen's sleep is not worth more than a line.
            unavailable = true;
            Log.Warning("The screen may dim during play: asking the desktop to stay awake failed (" + ex.Message + ").");
        }
    }

    private void InhibitNow()
    {
        if (cookie != 0 || !Connect())
            return;
        using var call = new DBusCall(connection, "Inhibit");
        call.AppendString(ApplicationName);
        call.AppendString(Reason);
        if (call.Send(out var reply, out var error) && DBusCall.ReadUInt32(reply, out var value))
            cookie = value;
        else
            Log.Info("The screen may dim during play: the desktop did not accept the request to stay awake (" + error + ").");
        DBusCall.Unref(reply);
    }

    private void ReleaseNow()
    {
        if (cookie == 0 || connection == IntPtr.Zero)
            return;
        using var call = new DBusCall(connection, "UnInhibit");
        call.AppendUInt32(cookie);
        call.Send(out var reply, out _);
        DBusCall.Unref(reply);
        cookie = 0;
    }

    private bool Connect()
    {
        if (connection != IntPtr.Zero)
            return true;
        var address = SessionBusAddress();
        if (address == null)
        {
            unavailable = true;
            return false;
        }
        var error = new DBus.Error();
        DBus.dbus_error_init(ref error);
        var c = DBus.dbus_connection_open_private(address, ref error);
        if (c == IntPtr.Zero || !DBus.dbus_bus_register(c, ref error))
        {
            Log.Info("The screen may dim during play: the desktop's session bus could not be reached (" + DBus.Message(ref error) + ").");
            DBus.dbus_error_free(ref error);
            if (c != IntPtr.Zero)
            {
                DBus.dbus_connection_close(c);
                DBus.dbus_connection_unref(c);
            }
            unavailable = true;
            return false;
        }
        // The game decides when it ends, not the bus.
        DBus.dbus_connection_set_exit_on_disconnect(c, false);
        connection = c;
        return true;
    }

    /// <summary>The session bus of this login, without starting one (libdbus's autolaunch would spawn a daemon).</summary>
    private static string? SessionBusAddress()
    {
        var address = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        if (!string.IsNullOrWhiteSpace(address))
            return address;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && File.Exists(Path.Combine(runtime, "bus")))
            return "unix:path=" + Path.Combine(runtime, "bus");
        return null;
    }

    /// <summary>One method call on the screen saver's interface.</summary>
    private sealed class DBusCall : IDisposable
    {
        private const int TypeString = 's';
        private const int TypeUInt32 = 'u';

        private readonly IntPtr connection;
        private readonly IntPtr message;
        private readonly IntPtr iterator = Marshal.AllocHGlobal(DBus.IteratorSize);
        private readonly List<IntPtr> texts = new();
        private readonly List<IntPtr> cells = new();

        public DBusCall(IntPtr connection, string method)
        {
            this.connection = connection;
            message = DBus.dbus_message_new_method_call(Service, ObjectPath, Service, method);
            if (message == IntPtr.Zero)
                throw new InvalidOperationException("libdbus could not make a message.");
            DBus.dbus_message_iter_init_append(message, iterator);
        }

        public void AppendString(string value)
        {
            var text = Marshal.StringToCoTaskMemUTF8(value);
            texts.Add(text);
            var cell = Marshal.AllocHGlobal(IntPtr.Size);
            cells.Add(cell);
            Marshal.WriteIntPtr(cell, text);
            DBus.dbus_message_iter_append_basic(iterator, TypeString, cell);
        }

        public void AppendUInt32(uint value)
        {
            var cell = Marshal.AllocHGlobal(sizeof(uint));
            cells.Add(cell);
            Marshal.WriteInt32(cell, unchecked((int)value));
            DBus.dbus_message_iter_append_basic(iterator, TypeUInt32, cell);
        }

        public bool Send(out IntPtr reply, out string problem)
        {
            var error = new DBus.Error();
            DBus.dbus_error_init(ref error);
            reply = DBus.dbus_connection_send_with_reply_and_block(connection, message, CallTimeoutMs, ref error);
            problem = reply == IntPtr.Zero ? DBus.Message(ref error) : string.Empty;
            DBus.dbus_error_free(ref error);
            return reply != IntPtr.Zero;
        }

        public static bool ReadUInt32(IntPtr reply, out uint value)
        {
            value = 0;
            var iter = Marshal.AllocHGlobal(DBus.IteratorSize);
            var cell = Marshal.AllocHGlobal(8);
            try
            {
                if (!DBus.dbus_message_iter_init(reply, iter) || DBus.dbus_message_iter_get_arg_type(iter) != TypeUInt32)
                    return false;
                DBus.dbus_message_iter_get_basic(iter, cell);
                value = unchecked((uint)Marshal.ReadInt32(cell));
                return value != 0;
            }
            finally
            {
                Marshal.FreeHGlobal(cell);
                Marshal.FreeHGlobal(iter);
            }
        }

        public static void Unref(IntPtr reply)
        {
            if (reply != IntPtr.Zero)
                DBus.dbus_message_unref(reply);
        }

        public void Dispose()
        {
            DBus.dbus_message_unref(message);
            Marshal.FreeHGlobal(iterator);
            // libdbus copied every appended value into the message.
            foreach (var text in texts)
                Marshal.FreeCoTaskMem(text);
            foreach (var cell in cells)
                Marshal.FreeHGlobal(cell);
        }
    }

    /// <summary>
    /// The few libdbus calls the inhibition needs; no variadic ones, which P/Invoke cannot call safely. dbus_bool_t is
    /// a 32-bit integer, hence the 4-byte boolean marshalling.
    /// </summary>
    private static class DBus
    {
        private const string Library = "libdbus-1.so.3";

        /// <summary>DBusMessageIter is an opaque block of 72 bytes on 64-bit systems; room to spare.</summary>
        public const int IteratorSize = 256;

        [StructLayout(LayoutKind.Sequential)]
        public struct Error
        {
            public IntPtr Name;
            public IntPtr Message;
            public uint Flags;
            public IntPtr Padding;
        }

        public static string Message(ref Error error) =>
            error.Message == IntPtr.Zero ? "no reason given" : Marshal.PtrToStringUTF8(error.Message) ?? "no reason given";

        [DllImport(Library)] public static extern void dbus_error_init(ref Error error);
        [DllImport(Library)] public static extern void dbus_error_free(ref Error error);
        [DllImport(Library)] public static extern IntPtr dbus_connection_open_private([MarshalAs(UnmanagedType.LPUTF8Str)] string address, ref Error error);
        [DllImport(Library)][return: MarshalAs(UnmanagedType.Bool)] public static extern bool dbus_bus_register(IntPtr connection, ref Error error);
        [DllImport(Library)] public static extern void dbus_connection_set_exit_on_disconnect(IntPtr connection, [MarshalAs(UnmanagedType.Bool)] bool exit);
        [DllImport(Library)] public static extern void dbus_connection_close(IntPtr connection);
        [DllImport(Library)] public static extern void dbus_connection_unref(IntPtr connection);
        [DllImport(Library)] public static extern IntPtr dbus_message_new_method_call([MarshalAs(UnmanagedType.LPUTF8Str)] string destination, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, [MarshalAs(UnmanagedType.LPUTF8Str)] string iface, [MarshalAs(UnmanagedType.LPUTF8Str)] string method);
        [DllImport(Library)] public static extern void dbus_message_unref(IntPtr message);
        [DllImport(Library)] public static extern void dbus_message_iter_init_append(IntPtr message, IntPtr iter);
        [DllImport(Library)][return: MarshalAs(UnmanagedType.Bool)] public static extern bool dbus_message_iter_append_basic(IntPtr iter, int type, IntPtr value);
        [DllImport(Library)][return: MarshalAs(UnmanagedType.Bool)] public static extern bool dbus_message_iter_init(IntPtr message, IntPtr iter);
        [DllImport(Library)] public static extern int dbus_message_iter_get_arg_type(IntPtr iter);
        [DllImport(Library)] public static extern void dbus_message_iter_get_basic(IntPtr iter, IntPtr value);
        [DllImport(Library)] public static extern IntPtr dbus_connection_send_with_reply_and_block(IntPtr connection, IntPtr message, int timeoutMs, ref Error error);
    }
}
