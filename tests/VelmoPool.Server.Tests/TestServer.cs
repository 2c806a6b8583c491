/*
 * Hosts the server inside the test process and gives tests control of its settings, clock, log and
 * database file. ServerUnderTest only stores its settings when constructed; the first client
 * created makes the factory build the host, and ConfigureWebHost then applies the settings and
 * plugs in the ManualClock and the CapturedLog. Requests go through a new client each time, while
 * StoredRows goes past the server and reads the SQLite file itself.
 */
using System.Net.Http.Headers;
using System.Text;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Velmo.Services.Backend;
using Velmo.Services.Http;

namespace VelmoPool.Server.Tests;

/// <summary>A clock the tests move by hand.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset now = start;

    /// <summary>
    /// Only the date and time are replaced. Timestamps and timers of TimeProvider stay on real
    /// time, so Advance fires no timer.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => now;

    public void Advance(TimeSpan by) => now += by;
}

/// <summary>
/// The real server in this process, on its own SQLite file in a temporary folder, with a clock the test moves.
/// Settings are given as the command line would give them.
/// </summary>
public sealed class ServerUnderTest : WebApplicationFactory<Program>
{
    private readonly Dictionary<string, string> settings;

    public ServerUnderTest(params (string Key, string Value)[] settings)
    {
        Folder = Path.Combine(Path.GetTempPath(), "velmo-server-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        // A key given twice throws here.
        this.settings = settings.ToDictionary(s => s.Key, s => s.Value);
        // A data-dir from the caller wins over this one; StoredRows and Dispose use Folder either
        // way.
        this.settings.TryAdd("data-dir", Folder);
    }

    public string Folder { get; }

    /// <summary>Every line the server logged.</summary>
    public CapturedLog Logged { get; } = new();

    public ManualClock Clock { get; } = new(new DateTimeOffset(2026, 12, 10, 12, 0, 0, TimeSpan.Zero));

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        // Sets the test output folder as content root, in place of the project folder the factory
        // would look for.
        builder.UseContentRoot(AppContext.BaseDirectory);
        foreach (var (key, value) in settings)
            builder.UseSetting(key, value);
        // Test services are registered after the server's own, and the last registration of a type
        // is the one resolved, so the server gets this clock.
        builder.ConfigureTestServices(services => services.AddSingleton<TimeProvider>(Clock));
        builder.ConfigureLogging(logging => logging.AddProvider(Logged));
    }

    /// <summary>The game's HTTP client, talking to this server.</summary>
    public HttpBackendService Backend() => new(CreateClient(), ownsClient: true);

    /// <summary>
    /// Creates the account at the first use of an id and logs in to it afterwards. A failed login
    /// fails the test here, so callers get a usable ticket.
    /// </summary>
    public async Task<LoginResult> LoginAsync(string customId)
    {
        using var backend = Backend();
        var login = await backend.LoginWithCustomIdAsync(new LoginWithCustomIdRequest("VelmoPool", customId, CreateAccount: true));
        Assert.True(login.IsSuccess, login.Error?.ErrorReport());
        return login.Value;
    }

    /// <summary>A raw POST, for requests the game's client would never send.</summary>
    public async Task<(int Status, string Body)> PostRawAsync(string route, string? body, string? ticket = null, string mediaType = "application/json")
    {
        using var http = CreateClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, route);
        // A null body sends no content at all, which differs from an empty string with a media
        // type.
        if (body != null)
            request.Content = new StringContent(body, Encoding.UTF8, mediaType);
        // The value is sent as given, malformed or not, so the caller writes the "Bearer " scheme
        // itself.
        if (ticket != null)
            request.Headers.TryAddWithoutValidation("Authorization", ticket);
        using var answer = await http.SendAsync(request);
        return ((int)answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    /// <summary>How many rows a table of the server's SQLite file holds.</summary>
    public long StoredRows(string table)
    {
        // Read-only mode makes a missing file an error instead of creating an empty one.
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(Folder, ServerSettings.DatabaseFileName)};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        // SQL takes no parameter for a table name, so it is joined into the text.
        command.CommandText = "SELECT COUNT(*) FROM " + table;
        return (long)command.ExecuteScalar()!;
    }

    protected override void Dispose(bool disposing)
    {
        // The host must stop first, then the pools let go of the database file, and only then can
        // the folder be deleted.
        base.Dispose(disposing);
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Keeps the server's log lines (category and text) for tests to read.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    /// <summary>
    /// Server threads add lines while a test reads them, so each access locks this list.
    /// </summary>
    private readonly List<string> lines = new();

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines)
                return lines.ToArray();
        }
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    /// <summary>
    /// Leaves the lines in place, so they can still be read after the host has disposed its
    /// providers.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class Logger(CapturedLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// Accepts all levels; the filters of the logging setup still decide what gets this far.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Gives "category: text", with the exception after it if there is one. Tests match on
            // that prefix.
            lock (log.lines)
                log.lines.Add(category + ": " + formatter(state, exception) + (exception != null ? " " + exception : string.Empty));
        }
    }
}
