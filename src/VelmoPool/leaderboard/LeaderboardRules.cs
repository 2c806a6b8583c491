using System.Globalization;

namespace VelmoPool.Leaderboard;

/// <summary>The leaderboard's small decisions: whether the monthly event runs, and the countdown to its reset.</summary>
public static class LeaderboardRules
{
    public const string EventKey = "MonthlyEvent_Availability";

    /// <summary>Whether the event runs by the title data: only "1" and "True" switch it on; null when the key is absent.</summary>
    public static bool? EventRuns(IReadOnlyDictionary<string, string>? titleData)
    {
        if (titleData == null || !titleData.TryGetValue(EventKey, out var value))
            return null;
        return value is "1" or "True";
    }

    /// <summary>
    /// The time left until <paramref name="nextReset"/> (taken to the whole hour) as "3d 04h 05m", or null when less
    /// than one whole day is left: the last day keeps whatever the countdown showed.
    /// </summary>
    public static string? Countdown(DateTimeOffset nextReset, DateTimeOffset now)
    {
        var hour = new DateTimeOffset(nextReset.Year, nextReset.Month, nextReset.Day, nextReset.Hour, 0, 0, nextReset.Offset);
        var remaining = hour - now;
        if (remaining < TimeSpan.FromDays(1))
            return null;
        return string.Create(CultureInfo.InvariantCulture, $"{(int)remaining.TotalDays}d {remaining.Hours:00}h {remaining.Minutes:00}m");
    }

    /// <summary>The countdown as every reset text shows it.</summary>
    public static string ResetMarkup(string countdown) => "<b><size=20><color=FFFFFF>" + countdown + "</color></size></b>";
}
