/*
 * Pins two pure rules of LeaderboardRules: which title-data values switch the event on or off, and
 * how the time left until a reset is written. Each row passes literal inputs and compares the
 * result, where null means no decision or no countdown.
 */
using VelmoPool.Leaderboard;

namespace VelmoPool.Tests.Leaderboard;

public sealed class LeaderboardRulesTests
{
    [Theory]
    [InlineData("1", true)]
    [InlineData("True", true)]
    [InlineData("true", false)]
    [InlineData("0", false)]
    [InlineData(" 1", false)]
    [InlineData(null, null)]
    public void Only_1_and_True_run_the_event_and_a_missing_switch_decides_nothing(string? value, bool? runs)
    {
        // The null row leaves the key out altogether, so it tests a missing entry and not an entry
        // holding null.
        var data = value == null ? new Dictionary<string, string>() : new Dictionary<string, string> { [LeaderboardRules.EventKey] = value };
        Assert.Equal(runs, LeaderboardRules.EventRuns(data));
    }

    /// <summary>
    /// With exactly 24 hours left the text is still 1d 00h 00m, but with 20 hours left, or after
    /// the reset, the result is null.
    /// </summary>
    [Theory]
    [InlineData("2026-12-28T22:00:00Z", "2026-12-25T17:55:00Z", "3d 04h 05m")]
    // The reset's minutes and seconds are dropped before counting.
    [InlineData("2026-12-28T22:59:59Z", "2026-12-25T18:00:00Z", "3d 04h 00m")]
    [InlineData("2027-01-01T00:00:00Z", "2026-12-01T00:00:00Z", "31d 00h 00m")]
    [InlineData("2027-01-01T00:00:00Z", "2026-12-31T00:00:00Z", "1d 00h 00m")]
    // Another offset on the device's clock is the same moment.
    [InlineData("2027-01-01T00:00:00Z", "2026-12-29T02:30:00+02:00", "2d 23h 30m")]
    [InlineData("2027-01-01T00:00:00Z", "2026-12-31T04:00:00Z", null)]
    [InlineData("2027-01-01T00:00:00Z", "2027-01-01T04:00:00Z", null)]
    public void The_countdown_counts_whole_days_hours_and_minutes_and_leaves_the_last_day_alone(string reset, string now, string? shown) =>
        Assert.Equal(shown, LeaderboardRules.Countdown(DateTimeOffset.Parse(reset), DateTimeOffset.Parse(now)));
}
