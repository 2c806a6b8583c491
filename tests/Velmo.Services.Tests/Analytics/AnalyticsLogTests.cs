/*
 * Checks that analytics events survive on disk as JSON lines: how they are written and read back,
 * which damage the reader tolerates, how the size limit is kept and what a failed write does. The
 * tests run a real AnalyticsLog over a temporary folder, and xUnit builds a new instance of the
 * class for each test, so no file carries over. Opening another log over the same folder plays the
 * part of a restart, because it can only know what reached the file.
 */
using System.Text.Json;
using Microsoft.Extensions.Time.Testing;
using Velmo.Engine;
using Velmo.Services.Analytics;

namespace Velmo.Services.Tests.Analytics;

public sealed class AnalyticsLogTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("velmo-analytics-").FullName;
    private readonly FakeTimeProvider clock = new(new DateTimeOffset(2026, 5, 4, 21, 30, 15, TimeSpan.Zero));

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Events_are_json_lines_with_name_utc_time_and_string_parameters()
    {
        var log = new AnalyticsLog(folder, clock);
        // 23:30:15 at +2 hours is the clock's own 21:30:15 UTC, so the assertions below show the
        // offset being normalised without the instant shifting.
        var local = new DateTimeOffset(2026, 5, 4, 23, 30, 15, TimeSpan.FromHours(2));

        log.Append(AnalyticsEvents.TableChosen("london", 500, local));
        log.Log(AnalyticsEvents.GameAwake);

        var lines = File.ReadAllLines(Path.Combine(folder, AnalyticsLog.FileName));
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("table_clicked", first.RootElement.GetProperty("name").GetString());
        Assert.Equal("2026-05-04T21:30:15.0000000+00:00", first.RootElement.GetProperty("time").GetString());
        Assert.Equal("l_500", first.RootElement.GetProperty("parameters").GetProperty("table_ID").GetString());
        var again = new AnalyticsLog(folder, clock).ReadAll();
        Assert.Equal(["table_clicked", "game_awake"], again.Select(e => e.Name));
        // DateTimeOffset equality compares instants and ignores the offset, so the zero offset
        // needs its own assertion.
        Assert.Equal(local, again[0].Time);
        Assert.Equal(TimeSpan.Zero, again[0].Time.Offset);
        Assert.Equal("l_500", again[0].Parameters["table_ID"]);
        Assert.Empty(again[1].Parameters);
    }

    [Fact]
    public void Damaged_lines_are_skipped_and_a_torn_last_line_does_not_swallow_the_next_event()
    {
        var log = new AnalyticsLog(folder, clock);
        log.Log(AnalyticsEvents.GameAwake);
        var file = Path.Combine(folder, AnalyticsLog.FileName);
        // Three kinds of damage: text that is not JSON, a time that does not parse, and a record
        // cut off mid-name with no line end. Plainly appending after the last would continue the
        // same line and lose the new event too.
        File.AppendAllText(file, "not json at all\n{\"seq\":5,\"name\":\"x\",\"time\":\"yesterday\",\"parameters\":{}}\n{\"seq\":6,\"name\":\"user_ente");

        var reopened = new AnalyticsLog(folder, clock);
        reopened.Log(AnalyticsEvents.UserEnteredShop);

        Assert.Equal(["game_awake", "user_entered_shop"], new AnalyticsLog(folder, clock).ReadAll().Select(e => e.Name));
        Assert.Equal(2, reopened.PendingCount);
    }

    [Fact]
    public void The_file_stays_bounded_sent_events_go_first_and_then_the_oldest_unsent_with_a_warning()
    {
        using var capture = Log.Capture();
        var log = new AnalyticsLog(folder, clock, maxBytes: 4096);
        // One record holds at least 60 characters of name and value, so 200 of them need over
        // 12,000 bytes against a limit of 4096, and trimming has to happen on the way.
        for (int i = 0; i < 200; i++)
        {
            log.Append(AnalyticsEvents.ServerDisconnected("event " + i, clock.GetUtcNow()));
            Assert.True(new FileInfo(log.FilePath).Length <= log.MaxBytes);
        }

        var kept = log.ReadAll().Select(e => e.Parameters["disconnection"]).ToList();
        Assert.Equal("this-server_client_disconnection_event 199", kept[^1]);
        Assert.True(kept.Count < 200);
        // What is kept is the newest, without gaps.
        int firstKept = 200 - kept.Count;
        // With 30 events kept, say, firstKept is 170 and the expected run is 170 to 199.
        Assert.Equal(Enumerable.Range(firstKept, kept.Count).Select(i => "this-server_client_disconnection_event " + i), kept);
        Assert.Contains(capture.Messages(LogLevel.Warning), m => m.StartsWith("The analytics file was full of unsent events: the ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_that_cannot_be_written_loses_the_event_with_a_warning_and_does_not_throw()
    {
        using var capture = Log.Capture();
        var log = new AnalyticsLog(folder, clock);
        // A directory standing at the log's path makes opening it as a file fail, without
        // depending on permissions.
        Directory.CreateDirectory(log.FilePath);

        Assert.False(log.Log(AnalyticsEvents.GameAwake));
        Assert.Contains(capture.Messages(LogLevel.Warning), m => m.StartsWith("An analytics event was not kept: ", StringComparison.Ordinal));
    }

    public static TheoryData<AnalyticsEvent, string, string, string> Shapes => new()
    {
        { AnalyticsEvents.TableChosen("9ball", 2500, Noon), "table_clicked", "table_ID", "9_2500" },
        { AnalyticsEvents.ServerDisconnected("Timeout", Noon), "on_server_disconnect", "disconnection", "this-server_client_disconnection_Timeout" },
        { AnalyticsEvents.ClientDisconnected("RemoteConnectionClose", Noon), "on_client_disconnect", "disconnection", "this-client_server_disconnection_RemoteConnectionClose" },
        { AnalyticsEvents.AppRated(4, Noon), "rate_app", "rate_app", "4" },
        { AnalyticsEvents.RatingOutcome("Rate later", Noon), "rate_type", "rate_type", "Rate later" },
    };

    /// <summary>
    /// Shapes can use this field although it is declared later, because its getter runs on access;
    /// as a field initialiser it would run first and see the default time.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_event_carries_its_name_and_parameter(AnalyticsEvent e, string name, string parameter, string value)
    {
        Assert.Equal(name, e.Name);
        Assert.Equal(new KeyValuePair<string, string>(parameter, value), Assert.Single(e.Parameters));
    }
}
