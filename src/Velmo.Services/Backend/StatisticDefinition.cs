using System.Globalization;

namespace Velmo.Services.Backend;

/// <summary>How a posted value changes a player's statistic.</summary>
public enum StatisticAggregation
{
    /// <summary>Added to the value so far (a monthly total of winning experience).</summary>
    Sum,

    /// <summary>Kept when higher than the value so far.</summary>
    Max,

    /// <summary>Replaces the value so far.</summary>
    Last,
}

public enum StatisticResetPeriod
{
    Never,

    /// <summary>Starts from nothing on the first day of every month, at midnight UTC.</summary>
    Monthly,
}

/// <summary>A statistic the backend accepts. Values are kept per period, so a reset is only a new period key.</summary>
public sealed record StatisticDefinition(string Name, StatisticAggregation Aggregation, StatisticResetPeriod Reset)
{
    public const string AllTimePeriod = "all";

    /// <summary>The period a moment belongs to: "2026-12" for a monthly statistic, "all" otherwise.</summary>
    public string PeriodOf(DateTimeOffset now) => Reset switch
    {
        StatisticResetPeriod.Monthly => now.UtcDateTime.ToString("yyyy-MM", CultureInfo.InvariantCulture),
        _ => AllTimePeriod,
    };

    /// <summary>When the period of <paramref name="now"/> ends; null when it never does.</summary>
    public DateTimeOffset? NextResetAfter(DateTimeOffset now)
    {
        if (Reset != StatisticResetPeriod.Monthly)
            return null;
        var utc = now.UtcDateTime;
        return new DateTimeOffset(utc.Year, utc.Month, 1, 0, 0, 0, TimeSpan.Zero).AddMonths(1);
    }
}
