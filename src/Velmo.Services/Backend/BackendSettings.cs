using Velmo.Services.Matchmaking;

namespace Velmo.Services.Backend;

/// <summary>What one title's backend is configured with: its id, its title data, the statistics it keeps and its match directory.</summary>
public sealed class BackendSettings
{
    private MatchmakingSettings? matchmaking;

    public required string TitleId { get; init; }

    public IReadOnlyDictionary<string, string> TitleData { get; init; } = new Dictionary<string, string>(StringComparer.Ordinal);

    public IReadOnlyList<StatisticDefinition> Statistics { get; init; } = Array.Empty<StatisticDefinition>();

    /// <summary>
    /// How long a ticket stays valid without use. Each use in the second half of that time renews it, so a game
    /// left running keeps its session while a ticket that leaked and lies unused runs out.
    /// </summary>
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromHours(24);

    /// <summary>The cue ids of the game's catalogue: "CueOwnStatus" keys and "SelectedCue" name only these. Empty: not checked.</summary>
    public IReadOnlySet<string> CueIds { get; init; } = new HashSet<string>(StringComparer.Ordinal);

    /// <summary>The table ids of the game's catalogue, for "TableOwnStatus" keys and "SelectedTable". Empty: not checked.</summary>
    public IReadOnlySet<string> TableIds { get; init; } = new HashSet<string>(StringComparer.Ordinal);

    /// <summary>The match directory's relays and secret; without them every matchmaking call answers <see cref="BackendErrorCode.MatchmakingUnavailable"/>.</summary>
    public MatchmakingSettings? Matchmaking { get => matchmaking; init => matchmaking = value; }

    /// <summary>These settings with a match directory: a server adds its relays to the title configuration it loaded.</summary>
    public BackendSettings WithMatchmaking(MatchmakingSettings? directory)
    {
        var copy = (BackendSettings)MemberwiseClone();
        copy.matchmaking = directory;
        return copy;
    }
}
