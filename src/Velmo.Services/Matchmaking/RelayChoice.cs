namespace Velmo.Services.Matchmaking;

/// <summary>Which relay a new match goes on.</summary>
public static class RelayChoice
{
    /// <summary>
    /// The relay with the fewest open matches, counted in the shared database so that every server of one directory
    /// fills the relays evenly; among equals the first listed, so an operator's order decides where spare capacity goes
    /// first. Counts of relays no longer configured are ignored.
    /// </summary>
    public static RelayEndpoint LeastLoaded(IReadOnlyList<RelayEndpoint> relays, IReadOnlyDictionary<RelayEndpoint, int> openMatches)
    {
        if (relays.Count == 0)
            throw new ArgumentException("There is no relay to choose from.", nameof(relays));
        var best = relays[0];
        int fewest = openMatches.GetValueOrDefault(best);
        for (int i = 1; i < relays.Count; i++)
        {
            int load = openMatches.GetValueOrDefault(relays[i]);
            if (load < fewest)
                (best, fewest) = (relays[i], load);
        }
        return best;
    }
}
