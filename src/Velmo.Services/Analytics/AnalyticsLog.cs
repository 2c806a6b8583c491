using System.Globalization;
using System.Text;
using System.Text.Json;
using Velmo.Engine;

namespace Velmo.Services.Analytics;

/// <summary>
/// The game's analytics events, one JSON object a line in a file of the data folder. Each line carries a sequence
/// number; a second small file holds the number of the last event the server has kept, so a restart neither sends an
/// event twice nor forgets one. The file stays under <see cref="MaxBytes"/>: when an append passes it, the file is
/// rewritten without the events already sent, and if what is left still fills more than half of it (a server out of
/// reach for long), the oldest unsent events are dropped with a warning. A damaged line is skipped when read.
/// </summary>
public sealed class AnalyticsLog
{
    public const string FileName = "analytics.jsonl";
    public const string SentFileName = "analytics.sent";
    public const long DefaultMaxBytes = 1024 * 1024;

    private readonly object gate = new();
    private readonly string path;
    private readonly string sentPath;
    private readonly TimeProvider clock;
    private long lastSequence;
    private long lastSent;

    public AnalyticsLog(string dataFolder, TimeProvider? clock = null, long maxBytes = DefaultMaxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1024);
        path = Path.Combine(dataFolder, FileName);
        sentPath = Path.Combine(dataFolder, SentFileName);
        this.clock = clock ?? TimeProvider.System;
        MaxBytes = maxBytes;
        lock (gate)
        {
            try
            {
                Open();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Appending still works; events already in the file may then be sent again.
                Velmo.Engine.Log.Warning("The analytics file could not be read: " + ex.Message);
            }
        }
    }

    public long MaxBytes { get; }

    public string FilePath => path;

    /// <summary>How many events are kept that the server has not confirmed.</summary>
    public int PendingCount
    {
        get
        {
            lock (gate)
                return ReadLines().Count(e => e.Sequence > lastSent);
        }
    }

    /// <summary>Logs an event that happens now.</summary>
    public bool Log(string name, IReadOnlyDictionary<string, string>? parameters = null) =>
        Append(new AnalyticsEvent(name, clock.GetUtcNow(), parameters ?? new Dictionary<string, string>()));

    /// <summary>
    /// Appends the event; false (and a warning in the game's log) when the file cannot be written. Never throws: an
    /// analytics line is not worth a frame.
    /// </summary>
    public bool Append(AnalyticsEvent analyticsEvent)
    {
        ArgumentNullException.ThrowIfNull(analyticsEvent);
        ArgumentException.ThrowIfNullOrEmpty(analyticsEvent.Name);
        lock (gate)
        {
            try
            {
                var line = Encode(lastSequence + 1, analyticsEvent);
                File.AppendAllText(path, line + "\n", Utf8);
                lastSequence++;
                if (new FileInfo(path).Length > MaxBytes)
                    Compact();
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Velmo.Engine.Log.Warning("An analytics event was not kept: " + ex.Message);
                return false;
            }
        }
    }

    /// <summary>Up to <paramref name="max"/> of the oldest events the server has not confirmed, in order.</summary>
    internal IReadOnlyList<LoggedEvent> ReadPending(int max)
    {
        lock (gate)
            return ReadLines().Where(e => e.Sequence > lastSent).Take(max).ToList();
    }

    /// <summary>Every event still in the file, sent or not, in order.</summary>
    public IReadOnlyList<AnalyticsEvent> ReadAll()
    {
        lock (gate)
            return ReadLines().Select(e => e.Event).ToList();
    }

    /// <summary>Remembers that the server has kept every event up to and including <paramref name="sequence"/>.</summary>
    internal void MarkSent(long sequence)
    {
        lock (gate)
        {
            if (sequence <= lastSent)
                return;
            WriteAtomically(sentPath, sequence.ToString(CultureInfo.InvariantCulture));
            lastSent = sequence;
        }
    }

    private void Open()
    {
        lastSent = ReadSent();
        long highest = 0;
        foreach (var e in ReadLines())
            highest = Math.Max(highest, e.Sequence);
        lastSequence = Math.Max(highest, lastSent);
        // A line torn by a crash must not swallow the next one.
        if (File.Exists(path) && EndsWithoutNewline())
            File.AppendAllText(path, "\n", Utf8);
    }

    private bool EndsWithoutNewline()
    {
        using var stream = File.OpenRead(path);
        if (stream.Length == 0)
            return false;
        stream.Seek(-1, SeekOrigin.End);
        return stream.ReadByte() != '\n';
    }

    private long ReadSent()
    {
        if (!File.Exists(sentPath))
            return 0;
        var text = File.ReadAllText(sentPath).Trim();
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value))
            return value;
        // Sending some events twice is better than losing them; the file is written whole, so this is rare.
        Velmo.Engine.Log.Warning($"The analytics send mark \"{sentPath}\" is damaged; the events in the file will be sent again.");
        return 0;
    }

    private void Compact()
    {
        var keep = ReadLines().Where(e => e.Sequence > lastSent).ToList();
        var lines = keep.Select(e => Encode(e.Sequence, e.Event)).ToList();
        long bytes = lines.Sum(l => (long)Utf8.GetByteCount(l) + 1);
        int drop = 0;
        while (drop < lines.Count && bytes > MaxBytes / 2)
            bytes -= Utf8.GetByteCount(lines[drop++]) + 1;
        if (drop > 0)
            Velmo.Engine.Log.Warning($"The analytics file was full of unsent events: the {drop} oldest were dropped.");
        var text = new StringBuilder();
        foreach (var line in lines.Skip(drop))
            text.Append(line).Append('\n');
        WriteAtomically(path, text.ToString());
    }

    private IEnumerable<LoggedEvent> ReadLines()
    {
        if (!File.Exists(path))
            yield break;
        foreach (var line in File.ReadLines(path, Utf8))
        {
            if (Decode(line) is { } e)
                yield return e;
        }
    }

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private static string Encode(long sequence, AnalyticsEvent e)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("seq", sequence);
            json.WriteString("name", e.Name);
            json.WriteString("time", e.Time.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture));
            json.WriteStartObject("parameters");
            foreach (var (key, value) in e.Parameters)
                json.WriteString(key, value);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return Utf8.GetString(buffer.ToArray());
    }

    /// <summary>The event on the line, or null for a line that is not one (torn, edited, or from elsewhere).</summary>
    private static LoggedEvent? Decode(string line)
    {
        if (string.IsNullOrWhiteSpace(line))
            return null;
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("seq", out var seq) || !seq.TryGetInt64(out var sequence) || sequence < 1
                || !root.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(name.GetString())
                || !root.TryGetProperty("time", out var time) || time.ValueKind != JsonValueKind.String
                || !DateTimeOffset.TryParseExact(time.GetString(), "O", CultureInfo.InvariantCulture, DateTimeStyles.None, out var when)
                || !root.TryGetProperty("parameters", out var parameters) || parameters.ValueKind != JsonValueKind.Object)
                return null;
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in parameters.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String)
                    return null;
                values[p.Name] = p.Value.GetString()!;
            }
            return new LoggedEvent(sequence, new AnalyticsEvent(name.GetString()!, when, values));
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static void WriteAtomically(string target, string text)
    {
        var temporary = target + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write))
        {
            stream.Write(Utf8.GetBytes(text));
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, target, overwrite: true);
    }
}

/// <summary>An event as kept in the file, with its place in the order of events.</summary>
internal sealed record LoggedEvent(long Sequence, AnalyticsEvent Event);
