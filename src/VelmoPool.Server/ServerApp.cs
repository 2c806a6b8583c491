using System.Diagnostics;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Velmo.Services.Backend;
using Velmo.Services.Title;
using VelmoPool.Relay;

namespace VelmoPool.Server;

/// <summary>
/// The game server: <see cref="BackendCore"/> over the store chosen at start, behind the backend's HTTP routes.
/// Everything that must hold across several server processes on one database (sessions, statistics, limits) lives
/// in the store; a process keeps only its configuration.
/// </summary>
public sealed class ServerApp
{
    public static WebApplication Build(string[] args)
    {
        var builder = WebApplication.CreateBuilder(args);
        // "--port N" as a short form of "--urls http://127.0.0.1:N".
        if (builder.Configuration["port"] is { Length: > 0 } port && string.IsNullOrEmpty(builder.Configuration["urls"]))
            builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

        var services = builder.Services;
        services.AddSingleton(sp => ServerSettings.From(sp.GetRequiredService<Microsoft.Extensions.Configuration.IConfiguration>()));
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton<IBackendStore>(sp => OpenStore(sp.GetRequiredService<ServerSettings>(), sp.GetRequiredService<ILogger<ServerApp>>()));
        services.AddSingleton(sp => new BackendCore(
            sp.GetRequiredService<IBackendStore>(),
            LoadTitle(sp.GetRequiredService<ServerSettings>()).WithMatchmaking(OpenDirectory(sp.GetRequiredService<ServerSettings>(), sp.GetRequiredService<ILogger<ServerApp>>())),
            sp.GetRequiredService<TimeProvider>(),
            SocialVerification.Open(sp)));
        services.AddSingleton<IBackendService>(sp => sp.GetRequiredService<BackendCore>());
        services.AddHostedService<EngineLogBridge>();

        services.AddOptions<KestrelServerOptions>().Configure<ServerSettings>((kestrel, settings) =>
        {
            kestrel.Limits.MaxRequestBodySize = settings.MaxBodyBytes;
            kestrel.AddServerHeader = false;
        });
        services.AddRateLimiter(limiter =>
        {
            limiter.AddPolicy(BackendEndpoints.LoginRateLimit, context =>
            {
                var settings = context.RequestServices.GetRequiredService<ServerSettings>();
                var address = context.Connection.RemoteIpAddress?.ToString() ?? "(no address)";
                return RateLimitPartition.GetFixedWindowLimiter(address, _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = settings.LoginsPerMinute,
                    Window = TimeSpan.FromMinutes(1),
                    QueueLimit = 0,
                });
            });
            limiter.OnRejected = async (rejected, _) =>
            {
                rejected.HttpContext.Response.Headers.RetryAfter = "60";
                await ApiErrors.WriteAsync(rejected.HttpContext, StatusCodes.Status429TooManyRequests,
                    BackendError.Of(BackendErrorCode.ServiceUnavailable, "Too many login attempts from this address; try again in a minute."));
            };
        });

        var app = builder.Build();
        app.Use(LogRequests);
        app.UseRouting();
        app.UseRateLimiter();
        BackendEndpoints.Map(app);
        BundleEndpoints.Map(app);
        return app;
    }

    /// <summary>Runs the server until it is stopped; 2 when its store or configuration cannot be opened.</summary>
    public static int Run(string[] args)
    {
        WebApplication app;
        try
        {
            app = Build(args);
            // Opened before the first request, so a bad database or configuration stops the start with its reason.
            app.Services.GetRequiredService<IBackendService>();
        }
        catch (Exception ex) when (ex is InvalidDataException or InvalidOperationException or IOException or UnauthorizedAccessException
                                       or System.Data.Common.DbException or StoreUnavailableException or ArgumentException)
        {
            Console.Error.WriteLine("The Velmo Pool server cannot start: " + ex.Message);
            return 2;
        }
        // The relay starts once the server listens: a test host built from this entry point stops at its start.
        app.Start();
        RelayServer? relay;
        try
        {
            relay = StartOwnRelay(app.Services.GetRequiredService<ServerSettings>());
        }
        catch (System.Net.Sockets.SocketException ex)
        {
            var port = app.Services.GetRequiredService<ServerSettings>().RelayListenPort;
            Console.Error.WriteLine($"The Velmo Pool server cannot start: its relay cannot listen on UDP port {port} ({ex.Message}); set Relay:ListenPort to a free port, or 0 for none.");
            app.StopAsync().GetAwaiter().GetResult();
            return 2;
        }
        // Announced once everything listens: whoever waits for this line may use the relay at once.
        AnnounceAddresses(app);
        using (relay)
            app.WaitForShutdown();
        return 0;
    }

    /// <summary>
    /// The server's own relay, on "Relay:ListenPort" of every address, admitting the tokens its directory signs; none
    /// when the port is 0 or there is no secret (then the directory is off, or seats matches on relays elsewhere).
    /// Only a server run as a process has one: servers built in a test process share its ports.
    /// </summary>
    private static RelayServer? StartOwnRelay(ServerSettings settings) =>
        settings is { RelayListenPort: > 0, RelaySecret: { } secret }
            ? RelayServer.Start(new RelayOptions { Secret = secret, Port = settings.RelayListenPort })
            : null;

    /// <summary>
    /// The title configuration, with the cue and table catalogues beside its file when it has them there, else the
    /// game's own catalogues shipped with the server.
    /// </summary>
    private static BackendSettings LoadTitle(ServerSettings settings)
    {
        var beside = Path.GetDirectoryName(settings.TitleConfigPath)!;
        bool hasCatalogues = File.Exists(Path.Combine(beside, GameTitle.CueCatalogueFile)) && File.Exists(Path.Combine(beside, GameTitle.TableCatalogueFile));
        return GameTitle.Load(settings.TitleConfigPath, hasCatalogues ? beside : Path.Combine(AppContext.BaseDirectory, "Content"));
    }

    /// <summary>The match directory's settings, with a line in the log saying what it seats matches on (never the secret).</summary>
    private static Velmo.Services.Matchmaking.MatchmakingSettings? OpenDirectory(ServerSettings settings, ILogger logger)
    {
        if (settings.Matchmaking is not { } directory)
        {
            logger.LogWarning("Match directory: off ({Reason}); matchmaking calls answer MatchmakingUnavailable", settings.MatchmakingOffReason);
            return null;
        }
        logger.LogInformation("Match directory: {Directory}; relay secret {Secret}", directory,
            settings.RelaySecretMadeAtStart ? "made at start, so only this server's own relay admits its players" : "from the settings");
        return directory;
    }

    private static IBackendStore OpenStore(ServerSettings settings, ILogger logger)
    {
        if (settings.PostgresConnectionString is { } postgres)
        {
            var where = new Npgsql.NpgsqlConnectionStringBuilder(postgres);
            // Every request runs the same few statements: prepared once per connection, the database plans them
            // once instead of on every call (about a quarter less database time per request under load).
            if (!where.ContainsKey("Max Auto Prepare"))
            {
                where.MaxAutoPrepare = 32;
                where.AutoPrepareMinUsages = 2;
            }
            var database = PostgresBackendStore.OpenAsync(where.ConnectionString).GetAwaiter().GetResult();
            // Host and database only: the connection string may hold a password.
            logger.LogInformation("Account store: PostgreSQL database {Database} on {Host}", where.Database ?? where.Username, where.Host);
            return database;
        }
        Directory.CreateDirectory(settings.DataFolder);
        var store = SqliteBackendStore.Open(settings.SqlitePath);
        logger.LogInformation("Account store: SQLite file {Path}", store.DatabasePath);
        return store;
    }

    /// <summary>Method, route, status and time of every request: never a header, a query or a body, which carry tickets and custom ids.</summary>
    private static async Task LogRequests(HttpContext context, RequestDelegate next)
    {
        long start = Stopwatch.GetTimestamp();
        try
        {
            await next(context);
        }
        finally
        {
            var logger = context.RequestServices.GetRequiredService<ILogger<ServerApp>>();
            if (logger.IsEnabled(LogLevel.Information))
            {
                var route = (context.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "(no route)";
                logger.LogInformation("{Method} {Route} {Status} {Milliseconds:0.0} ms", context.Request.Method, route,
                    context.Response.StatusCode, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        }
    }

    private static void AnnounceAddresses(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        if (addresses == null)
            return;
        foreach (var address in addresses)
            app.Logger.LogInformation("Velmo Pool server listening on {Address}", address);
    }
}

/// <summary>The backend core writes to the engine's log; on the server those lines go to the server's logging.</summary>
internal sealed class EngineLogBridge(ILogger<BackendCore> logger) : IHostedService, Velmo.Engine.ILogSink
{
    public Task StartAsync(CancellationToken cancellationToken)
    {
        Velmo.Engine.Log.AddSink(this);
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        Velmo.Engine.Log.RemoveSink(this);
        return Task.CompletedTask;
    }

    public void Write(in Velmo.Engine.LogEntry entry)
    {
        var level = entry.Level switch
        {
            Velmo.Engine.LogLevel.Error => LogLevel.Error,
            Velmo.Engine.LogLevel.Warning => LogLevel.Warning,
            _ => LogLevel.Information,
        };
        logger.Log(level, "{Message}", entry.Message);
    }
}
