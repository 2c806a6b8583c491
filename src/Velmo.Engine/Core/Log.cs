namespace Velmo.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogEntry(LogLevel Level, string Message, DateTime Utc);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The game's log. Lines go to every attached sink (console, the log file in the data folder) and to any capture
/// opened in the current flow of execution, which is how tests assert exact log lines.
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static ILogSink[] sinks = Array.Empty<ILogSink>();
    private static readonly AsyncLocal<LogCapture?> capture = new();

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message ?? string.Empty, DateTime.UtcNow);
        foreach (var sink in Volatile.Read(ref sinks))
        {
            try
            {
                sink.Write(entry);
            }
            catch (IOException)
            {
                // A full disk or a closed console must not take the game down with it.
            }
        }
        capture.Value?.Add(entry);
    }

    public static void AddSink(ILogSink sink)
    {
        lock (gate)
            sinks = sinks.Append(sink).ToArray();
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (gate)
            sinks = sinks.Where(s => s != sink).ToArray();
        (sink as IDisposable)?.Dispose();
    }

    /// <summary>Captures every line logged from here on in this flow (and the tasks it starts) until disposed.</summary>
    public static LogCapture Capture()
    {
        var c = new LogCapture(capture.Value);
        capture.Value = c;
        return c;
    }

    internal static void EndCapture(LogCapture c)
    {
        if (capture.Value == c)
            capture.Value = c.Outer;
    }
}

/// <summary>The lines logged while it was open.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> entries = new();

    internal LogCapture(LogCapture? outer) => Outer = outer;

    internal LogCapture? Outer { get; }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (entries)
                return entries.ToArray();
        }
    }

    public IEnumerable<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    public bool Contains(LogLevel level, string message) => Entries.Any(e => e.Level == level && e.Message == message);

    internal void Add(in LogEntry entry)
    {
        lock (entries)
            entries.Add(entry);
        Outer?.Add(entry);
    }

    public void Dispose() => Log.EndCapture(this);
}

public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; init; } = LogLevel.Info;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel)
            return;
        var writer = entry.Level == LogLevel.Error ? Console.Error : Console.Out;
        writer.WriteLine($"{Tag(entry.Level)} {entry.Message}");
    }

    internal static string Tag(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warning]",
        LogLevel.Error => "[error]",
        _ => "[info]",
    };
}

/// <summary>Appends log lines to a file, one per line, with a UTC time stamp.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;
    private readonly object gate = new();
    private bool disposed;

    public FileLogSink(string path)
    {
        Path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public string Path { get; }

    public void Write(in LogEntry entry)
    {
        // Another thread may have taken the list of sinks just before this one was detached and closed.
        lock (gate)
            if (!disposed)
                writer.WriteLine($"{entry.Utc:yyyy-MM-ddTHH:mm:ss.fffZ} {ConsoleLogSink.Tag(entry.Level)} {entry.Message}");
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            writer.Dispose();
        }
    }
}
