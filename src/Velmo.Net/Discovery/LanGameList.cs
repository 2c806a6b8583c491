namespace Velmo.Net.Discovery;

/// <summary>
/// The games heard on the local network, each with the time it expires. A repeated announcement only moves its
/// expiry; the clean-up runs at the first update and then every <see cref="timeout"/> seconds, so a game
/// disappears between one and two time-outs after its last announcement. Every field of a game is part of its
/// identity, so an announcement that differs in anything is another game and the old one expires.
/// Times are seconds on the caller's clock.
/// </summary>
public sealed class LanGameList
{
    private readonly Dictionary<LanConnectionInfo, double> connections = new();
    private double nextCleanUp = double.NegativeInfinity;

    public LanGameList(double timeout)
    {
        if (!double.IsFinite(timeout) || timeout <= 0)
            throw new ArgumentOutOfRangeException(nameof(timeout), "The time-out must be a positive number of seconds.");
        this.timeout = timeout;
    }

    public double timeout { get; }

    /// <summary>Raised with a new list of every game whenever a game is added or removed.</summary>
    public event Action<List<LanConnectionInfo>>? GamesListUpdated;

    public event Action<LanConnectionInfo>? GameAdded;
    public event Action<LanConnectionInfo>? GameRemoved;

    public IReadOnlyCollection<LanConnectionInfo> Games => connections.Keys;

    /// <summary>Notes an announcement of <paramref name="game"/> heard at <paramref name="now"/>.</summary>
    public void Heard(LanConnectionInfo game, double now)
    {
        bool known = connections.ContainsKey(game);
        connections[game] = now + timeout;
        if (known)
            return;
        GameAdded?.Invoke(game);
        ReportListUpdate();
    }

    /// <summary>Runs the clean-up when it is due: every game whose expiry is not later than now goes.</summary>
    public void Update(double now)
    {
        if (now < nextCleanUp)
            return;
        nextCleanUp = now + timeout;
        foreach (var game in connections.Keys.ToArray())
        {
            if (connections[game] > now)
                continue;
            connections.Remove(game);
            GameRemoved?.Invoke(game);
            ReportListUpdate();
        }
    }

    public void ReportListUpdate() => GamesListUpdated?.Invoke(connections.Keys.ToList());
}
