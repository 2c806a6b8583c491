using System.Globalization;

namespace VelmoPool.Rewards;

/// <summary>
/// The timed reward's rule across runs: how long is left of the period that began with the last claim. Instants are
/// compared as instants, so a change of time zone moves nothing; a clock set back before the last claim starts the
/// period again from now and never makes it longer than one period, so no setting of the clock gives a second claim
/// sooner than waiting would.
/// </summary>
public static class RewardCountdown
{
    /// <summary>Round-trip date and time with its offset from UTC.</summary>
    public const string FMT = "O";

    public static TimeSpan Remaining(DateTimeOffset? lastReward, DateTimeOffset now, TimeSpan period)
    {
        if (lastReward is not { } last)
            return period;
        var elapsed = now - last;
        if (elapsed < TimeSpan.Zero)
            return period;
        return elapsed >= period ? TimeSpan.Zero : period - elapsed;
    }

    public static string Format(DateTimeOffset time) => time.ToString(FMT, CultureInfo.InvariantCulture);

    /// <summary>A saved time, or null for text that is not one (an edited settings file): the countdown then starts a full period.</summary>
    public static DateTimeOffset? Parse(string? text) =>
        DateTimeOffset.TryParseExact(text, FMT, CultureInfo.InvariantCulture, DateTimeStyles.None, out var time) ? time : null;

    /// <summary>"3:59:12" for the time left; whole seconds, rounded up so the last second shows as 0:00:01.</summary>
    public static string Clock(TimeSpan left)
    {
        long seconds = Math.Max(0, (long)Math.Ceiling(left.TotalSeconds));
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}", seconds / 3600, seconds / 60 % 60, seconds % 60);
    }
}
