using Microsoft.Extensions.Configuration;
using Velmo.Services.Backend;
using Velmo.Services.Title;

namespace VelmoPool.Server;

/// <summary>
/// What the server is started with, from the command line (<c>--postgres</c>, <c>--data-dir</c>,
/// <c>--title-config</c>), the configuration files or the environment. Read once at start.
/// </summary>
public sealed class ServerSettings
{
    /// <summary>
    /// The largest request body taken, in bytes. The largest legal request writes 100 values of 65,536 characters;
    /// as UTF-8 JSON that is at most about 39 MB even if every character had to be escaped, so 64 MiB refuses
    /// nothing legal and still stops a runaway upload.
    /// </summary>
    public const long DefaultMaxBodyBytes = 64L << 20;

    public const int DefaultLoginsPerMinute = 60;

    public const string DatabaseFileName = "Accounts.db";

    /// <summary>The PostgreSQL connection string, or null for the SQLite file in <see cref="DataFolder"/>.</summary>
    public string? PostgresConnectionString { get; init; }

    public required string DataFolder { get; init; }

    public required string TitleConfigPath { get; init; }

    public long MaxBodyBytes { get; init; } = DefaultMaxBodyBytes;

    /// <summary>Login attempts one client address may make in a minute; more answer 429.</summary>
    public int LoginsPerMinute { get; init; } = DefaultLoginsPerMinute;

    public string SqlitePath => Path.Combine(DataFolder, DatabaseFileName);

    public static ServerSettings From(IConfiguration configuration)
    {
        var postgres = First(configuration["postgres"], configuration.GetConnectionString("Postgres"), Environment.GetEnvironmentVariable("VELMO_POSTGRES"));
        return new ServerSettings
        {
            PostgresConnectionString = postgres,
            DataFolder = Path.GetFullPath(First(configuration["data-dir"]) ?? DefaultDataFolder()),
            TitleConfigPath = Path.GetFullPath(First(configuration["title-config"]) ?? Path.Combine(AppContext.BaseDirectory, "Content", GameTitle.TitleDataFile)),
            MaxBodyBytes = Positive(configuration, "Server:MaxBodyBytes", DefaultMaxBodyBytes, long.MaxValue),
            LoginsPerMinute = (int)Positive(configuration, "Server:LoginsPerMinute", DefaultLoginsPerMinute, int.MaxValue),
        };
    }

    /// <summary>$XDG_DATA_HOME/VelmoPoolServer, else ~/.local/share/VelmoPoolServer.</summary>
    public static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, "VelmoPoolServer");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "VelmoPoolServer");
    }

    private static string? First(params string?[] values) => values.FirstOrDefault(v => !string.IsNullOrWhiteSpace(v));

    private static long Positive(IConfiguration configuration, string key, long fallback, long max)
    {
        var text = configuration[key];
        if (string.IsNullOrWhiteSpace(text))
            return fallback;
        if (!long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var value) || value < 1 || value > max)
            throw new InvalidDataException($"The setting {key} must be a whole number from 1 to {max} (got \"{text}\").");
        return value;
    }
}
