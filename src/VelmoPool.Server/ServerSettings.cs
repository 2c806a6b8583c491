using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Extensions.Configuration;
using Velmo.Services.Backend;
using Velmo.Services.Matchmaking;
using Velmo.Services.Title;

namespace VelmoPool.Server;

/// <summary>
/// What the server is started with, from the command line (<c>--postgres</c>, <c>--data-dir</c>,
/// <c>--title-config</c>, <c>--Relay:Endpoints</c>, …), the configuration files or the environment. Read once at start.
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

    /// <summary>The UDP port of the server's own relay unless "Relay:ListenPort" says otherwise (0: no relay of its own).</summary>
    public const int DefaultRelayListenPort = 47800;

    public const string RelaySecretVariable = "VELMO_RELAY_SECRET";

    /// <summary>The PostgreSQL connection string, or null for the SQLite file in <see cref="DataFolder"/>.</summary>
    public string? PostgresConnectionString { get; init; }

    public required string DataFolder { get; init; }

    public required string TitleConfigPath { get; init; }

    public long MaxBodyBytes { get; init; } = DefaultMaxBodyBytes;

    /// <summary>Login attempts one client address may make in a minute; more answer 429.</summary>
    public int LoginsPerMinute { get; init; } = DefaultLoginsPerMinute;

    public string SqlitePath => Path.Combine(DataFolder, DatabaseFileName);

    /// <summary>The UDP port the server's own relay listens on; 0 when the server runs none.</summary>
    public int RelayListenPort { get; init; } = DefaultRelayListenPort;

    /// <summary>
    /// The relays' shared secret: "Relay:Secret" or VELMO_RELAY_SECRET (base64, at least 32 bytes), or, for a server
    /// whose only relay is its own, one made at start. Null when there is none, and then the directory is off.
    /// </summary>
    public byte[]? RelaySecret { get; init; }

    /// <summary>True when <see cref="RelaySecret"/> was made at start: no other process knows it.</summary>
    public bool RelaySecretMadeAtStart { get; init; }

    /// <summary>The match directory's relays and secret, or null when it is off (<see cref="MatchmakingOffReason"/> says why).</summary>
    public MatchmakingSettings? Matchmaking { get; init; }

    public string MatchmakingOffReason { get; init; } = string.Empty;

    public static ServerSettings From(IConfiguration configuration)
    {
        var postgres = First(configuration["postgres"], configuration.GetConnectionString("Postgres"), Environment.GetEnvironmentVariable("VELMO_POSTGRES"));
        var relays = ReadRelays(configuration);
        return new ServerSettings
        {
            PostgresConnectionString = postgres,
            DataFolder = Path.GetFullPath(First(configuration["data-dir"]) ?? DefaultDataFolder()),
            TitleConfigPath = Path.GetFullPath(First(configuration["title-config"]) ?? Path.Combine(AppContext.BaseDirectory, "Content", GameTitle.TitleDataFile)),
            MaxBodyBytes = Positive(configuration, "Server:MaxBodyBytes", DefaultMaxBodyBytes, long.MaxValue),
            LoginsPerMinute = (int)Positive(configuration, "Server:LoginsPerMinute", DefaultLoginsPerMinute, int.MaxValue),
            RelayListenPort = relays.ListenPort,
            RelaySecret = relays.Secret,
            RelaySecretMadeAtStart = relays.SecretMadeAtStart,
            Matchmaking = relays.Directory,
            MatchmakingOffReason = relays.OffReason,
        };
    }

    /// <summary>
    /// "Relay:ListenPort", "Relay:Endpoints" (host:port, comma-separated; without them the server's own relay on
    /// 127.0.0.1) and the secret. A setting that cannot be read stops the start; its reason never quotes the secret.
    /// </summary>
    private static (int ListenPort, byte[]? Secret, bool SecretMadeAtStart, MatchmakingSettings? Directory, string OffReason) ReadRelays(IConfiguration configuration)
    {
        var portText = configuration["Relay:ListenPort"];
        int listenPort = DefaultRelayListenPort;
        if (!string.IsNullOrWhiteSpace(portText)
            && (!int.TryParse(portText.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out listenPort) || listenPort > 65535))
            throw new InvalidDataException($"The setting Relay:ListenPort must be a port from 1 to 65535, or 0 for no relay of the server's own (got \"{portText}\").");

        var relays = new List<RelayEndpoint>();
        foreach (var item in (configuration["Relay:Endpoints"] ?? string.Empty).Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (!RelayEndpoint.TryParse(item, out var endpoint, out var problem))
                throw new InvalidDataException("The setting Relay:Endpoints lists relays as host:port separated by commas: " + problem + ".");
            if (!relays.Contains(endpoint))
                relays.Add(endpoint);
        }
        bool external = relays.Count > 0;
        if (!external && listenPort > 0)
            relays.Add(new RelayEndpoint("127.0.0.1", listenPort));

        var secret = ReadSecret(First(configuration["Relay:Secret"], Environment.GetEnvironmentVariable(RelaySecretVariable)));
        bool made = secret == null && !external && listenPort > 0;
        if (made)
            secret = RandomNumberGenerator.GetBytes(RelayTicket.MinSecretBytes);

        string offReason = relays.Count == 0
            ? "there is no relay: Relay:ListenPort is 0 and Relay:Endpoints is empty"
            : secret == null
                ? $"Relay:Endpoints names relays but no Relay:Secret or {RelaySecretVariable} is set, and those relays must check tokens with the same secret"
                : string.Empty;
        return (listenPort, secret, made, offReason.Length == 0 ? new MatchmakingSettings(relays, secret) : null, offReason);
    }

    private static byte[]? ReadSecret(string? text)
    {
        if (text == null)
            return null;
        var buffer = new byte[text.Length];
        if (!Convert.TryFromBase64String(text.Trim(), buffer, out int length))
            throw new InvalidDataException($"The relay secret (Relay:Secret or {RelaySecretVariable}) is not base64.");
        if (length < RelayTicket.MinSecretBytes)
            throw new InvalidDataException($"The relay secret (Relay:Secret or {RelaySecretVariable}) has {length} bytes; it needs at least {RelayTicket.MinSecretBytes}.");
        return buffer[..length];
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
