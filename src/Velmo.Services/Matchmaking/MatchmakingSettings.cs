namespace Velmo.Services.Matchmaking;

/// <summary>
/// What the match directory needs: the relays it seats matches on and the secret it signs their tokens with (the
/// relays check them with the same one), and how long listings and tokens last. The secret never appears in text
/// this type makes.
/// </summary>
public sealed class MatchmakingSettings
{
    public static readonly TimeSpan DefaultMatchLifetime = TimeSpan.FromSeconds(30);
    public static readonly TimeSpan DefaultTokenLifetime = TimeSpan.FromMinutes(10);

    private readonly byte[] relaySecret;

    /// <exception cref="ArgumentException">No relay, a secret shorter than <see cref="RelayTicket.MinSecretBytes"/>, or a lifetime that is not positive.</exception>
    public MatchmakingSettings(IReadOnlyList<RelayEndpoint> relays, ReadOnlySpan<byte> relaySecret, TimeSpan? matchLifetime = null, TimeSpan? tokenLifetime = null)
    {
        ArgumentNullException.ThrowIfNull(relays);
        if (relays.Count == 0)
            throw new ArgumentException("The match directory needs at least one relay.", nameof(relays));
        if (relaySecret.Length < RelayTicket.MinSecretBytes)
            throw new ArgumentException($"A relay secret has at least {RelayTicket.MinSecretBytes} bytes.", nameof(relaySecret));
        MatchLifetime = matchLifetime ?? DefaultMatchLifetime;
        TokenLifetime = tokenLifetime ?? DefaultTokenLifetime;
        if (MatchLifetime <= TimeSpan.Zero || TokenLifetime <= TimeSpan.Zero)
            throw new ArgumentException("Match and token lifetimes must be positive.");
        Relays = relays.ToArray();
        this.relaySecret = relaySecret.ToArray();
    }

    public IReadOnlyList<RelayEndpoint> Relays { get; }

    public ReadOnlySpan<byte> RelaySecret => relaySecret;

    /// <summary>How long a match stays listed after its creation or its host's last renewal (the host renews about every 10 s).</summary>
    public TimeSpan MatchLifetime { get; }

    /// <summary>How long a seat's relay token admits its holder after the directory gave it out.</summary>
    public TimeSpan TokenLifetime { get; }

    public override string ToString() => $"relays {string.Join(", ", Relays)}, match lifetime {MatchLifetime.TotalSeconds:0.#} s, token lifetime {TokenLifetime.TotalMinutes:0.#} min";
}
