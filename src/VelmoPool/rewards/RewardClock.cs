using VelmoPool.Core;

namespace VelmoPool.Rewards;

/// <summary>The clock the timed reward and its notification read, per game session: the device clock unless a test sets another.</summary>
public sealed class RewardClock
{
    public TimeProvider Provider { get; set; } = TimeProvider.System;

    public static TimeProvider Current => GameSession.Current.Part<RewardClock>().Provider;

    public static void Use(TimeProvider provider) => GameSession.Current.Part<RewardClock>().Provider = provider ?? throw new ArgumentNullException(nameof(provider));
}
