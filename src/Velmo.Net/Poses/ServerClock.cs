namespace Velmo.Net.Poses;

/// <summary>
/// This device's estimate of the server's clock, fed with the server time stamp of every pose snapshot and the
/// local time it arrived. Jitter only ever makes a packet late, so the estimate follows the earliest arrivals
/// (the largest server-minus-local offset seen) and lets that offset sink slowly so a drifting clock is
/// followed. The time it gives never steps backwards and changes its rate by at most <see cref="MaxSlew"/>, so
/// everything rendered from it moves smoothly. One clock serves every pose buffer of a connection, so all balls
/// are shown at the same moment.
/// </summary>
public sealed class ServerClock
{
    /// <summary>How fast the estimated offset may sink, in seconds per second, to follow clock drift.</summary>
    public const double DriftAllowance = 0.001;

    /// <summary>The largest change of the clock's rate while it catches up with a new estimate (5 %).</summary>
    public const double MaxSlew = 0.05;

    private double targetOffset;
    private double appliedOffset;
    private double lastObservedLocal;
    private double lastLocal;
    private double lastServer;
    private bool synchronised;
    private bool started;

    public bool IsSynchronised => synchronised;

    /// <summary>Records that a packet stamped <paramref name="serverTime"/> arrived at <paramref name="localTime"/> (both seconds).</summary>
    public void Observe(double serverTime, double localTime)
    {
        if (!double.IsFinite(serverTime) || !double.IsFinite(localTime))
            return;
        double offset = serverTime - localTime;
        if (!synchronised)
        {
            targetOffset = appliedOffset = offset;
            lastObservedLocal = localTime;
            synchronised = true;
            return;
        }
        double elapsed = Math.Max(0, localTime - lastObservedLocal);
        lastObservedLocal = Math.Max(lastObservedLocal, localTime);
        targetOffset = Math.Max(targetOffset - DriftAllowance * elapsed, offset);
    }

    /// <summary>The server time at <paramref name="localTime"/>: monotonic, and slewed smoothly towards the estimate.</summary>
    public double ServerTimeAt(double localTime)
    {
        if (!synchronised)
            throw new InvalidOperationException("The server clock has not seen a packet yet.");
        if (!started)
        {
            started = true;
            appliedOffset = targetOffset;
            lastLocal = localTime;
            lastServer = localTime + appliedOffset;
            return lastServer;
        }
        double elapsed = Math.Max(0, localTime - lastLocal);
        double step = MaxSlew * elapsed;
        appliedOffset += Math.Clamp(targetOffset - appliedOffset, -step, step);
        lastLocal = Math.Max(lastLocal, localTime);
        lastServer = Math.Max(lastServer, localTime + appliedOffset);
        return lastServer;
    }
}
