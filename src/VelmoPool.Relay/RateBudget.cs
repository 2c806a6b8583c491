namespace VelmoPool.Relay;

/// <summary>
/// A token bucket: <c>rate</c> a second refills it up to twice the rate, and each spend takes from it. A rate of 0
/// never runs out.
/// </summary>
internal sealed class RateBudget(double rate, long startTimestamp)
{
    private double available = 2 * rate;
    private long refilledAt = startTimestamp;

    /// <summary>
    /// Takes <paramref name="amount"/> at the time stamp <paramref name="now"/> (<paramref name="ticksPerSecond"/>
    /// ticks a second); false when too little is left.
    /// </summary>
    public bool TrySpend(double amount, long now, long ticksPerSecond)
    {
        if (rate <= 0)
            return true;
        if (now > refilledAt)
        {
            available = Math.Min(2 * rate, available + rate * (now - refilledAt) / ticksPerSecond);
            refilledAt = now;
        }
        if (available < amount)
            return false;
        available -= amount;
        return true;
    }
}
