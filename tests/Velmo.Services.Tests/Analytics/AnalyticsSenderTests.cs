/*
 * Checks that queued analytics events reach an uploader once and in order, through refusals,
 * exceptions, restarts, a hung request and the timer. Each test writes to a real AnalyticsLog in a
 * temporary folder, lets an AnalyticsSender flush it into one of the two fake uploaders below, and
 * compares what was accepted with what was logged. The log is the shared state: an event stays
 * pending there until an upload succeeds, so a new sender can take over from a failed one. Sender
 * timeouts and timers follow the fake clock, while the guards against a stuck test use real time.
 */
using Microsoft.Extensions.Time.Testing;
using Velmo.Services.Analytics;

namespace Velmo.Services.Tests.Analytics;

public sealed class AnalyticsSenderTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("velmo-analytics-").FullName;
    private readonly FakeTimeProvider clock = new(new DateTimeOffset(2026, 5, 4, 9, 0, 0, TimeSpan.Zero));

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task A_failing_uploader_keeps_every_event_for_the_next_try()
    {
        var log = new AnalyticsLog(folder, clock);
        log.Log(AnalyticsEvents.GameAwake);
        log.Log(AnalyticsEvents.UserEnteredShop);
        var refusing = new ScriptedUploader(_ => false);
        var throwing = new ScriptedUploader(_ => throw new HttpRequestException("connection refused"));

        Assert.False(await new AnalyticsSender(log, refusing).FlushAsync());
        Assert.False(await new AnalyticsSender(log, throwing).FlushAsync());
        var working = new ScriptedUploader(_ => true);
        // A new log over the same folder has only the file to go by, so this also shows that the
        // two failures left the events on disk.
        Assert.True(await new AnalyticsSender(new AnalyticsLog(folder, clock), working).FlushAsync());

        Assert.Equal(["game_awake", "user_entered_shop"], working.Accepted.Select(e => e.Name));
        Assert.Equal(0, new AnalyticsLog(folder, clock).PendingCount);
    }

    [Fact]
    public async Task A_flaky_uploader_across_restarts_gets_every_event_once_and_in_order()
    {
        int call = 0;
        // Calls 3, 6, 9 and so on are refused. The counter lives outside the runs, so the refusals
        // fall at different points of each run.
        var flaky = new ScriptedUploader(_ => ++call % 3 != 0);
        var logged = new List<string>();
        for (int run = 0; run < 5; run++)
        {
            // Each run is a game start: a new log over the same folder, a few events, a couple of sends.
            var log = new AnalyticsLog(folder, clock);
            using var sender = new AnalyticsSender(log, flaky, clock, batchSize: 7);
            for (int i = 0; i < 23; i++)
            {
                var detail = $"run {run} event {i}";
                logged.Add(detail);
                log.Append(AnalyticsEvents.ClientDisconnected(detail, clock.GetUtcNow()));
                // Flushes happen after events 9 and 19, so events 20 to 22 of a run are never
                // offered before it ends and must be picked up by a later sender.
                if (i % 10 == 9)
                    await sender.FlushAsync();
            }
        }
        var last = new AnalyticsSender(new AnalyticsLog(folder, clock), flaky, clock, batchSize: 7);
        // A refused batch makes the flush return false, and the call after a refused one is
        // accepted, so repeating the flush drains the log.
        while (!await last.FlushAsync())
        {
        }

        Assert.Equal(logged.Select(d => "this-client_server_disconnection_" + d), flaky.Accepted.Select(e => e.Parameters["disconnection"]));
        Assert.True(flaky.Refused > 0);
    }

    [Fact]
    public async Task An_upload_that_never_answers_times_out_and_play_goes_on_logging_meanwhile()
    {
        var log = new AnalyticsLog(folder, clock);
        log.Log(AnalyticsEvents.GameAwake);
        var hanging = new HangingUploader();
        using var sender = new AnalyticsSender(log, hanging, clock, uploadTimeout: TimeSpan.FromSeconds(15));

        var flush = sender.FlushAsync();
        // The clock may move only once the upload is under way; the ten real seconds merely stop a
        // broken sender from hanging the test.
        await hanging.Started.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(log.Log(AnalyticsEvents.FourHourBonusCollected));
        clock.Advance(TimeSpan.FromSeconds(15));

        Assert.False(await flush.WaitAsync(TimeSpan.FromSeconds(10)));
        // Both count as pending: the event in the abandoned batch and the one logged during the
        // upload.
        Assert.Equal(2, log.PendingCount);
        var working = new ScriptedUploader(_ => true);
        Assert.True(await new AnalyticsSender(log, working, clock).FlushAsync());
        Assert.Equal(["game_awake", "four_hour_bonus_collected"], working.Accepted.Select(e => e.Name));
    }

    [Fact]
    public async Task The_timer_sends_on_its_own()
    {
        var log = new AnalyticsLog(folder, clock);
        var uploader = new ScriptedUploader(_ => true);
        using var sender = new AnalyticsSender(log, uploader, clock);
        sender.Start(TimeSpan.FromSeconds(30));
        log.Log(AnalyticsEvents.MultiplayerGameInitiated);

        clock.Advance(TimeSpan.FromSeconds(30));
        // Advancing the clock fires the timer, but the send may finish on another thread, so the
        // test polls in real time. If the deadline passes, the assertion below reports the missing
        // event.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (log.PendingCount > 0 && DateTime.UtcNow < deadline)
            await Task.Delay(10);

        Assert.Equal(["multiplayer_game_initiated"], uploader.Accepted.Select(e => e.Name));
    }

    /// <summary>An uploader whose answer to each batch is decided by the test; keeps what it accepted.</summary>
    private sealed class ScriptedUploader(Func<IReadOnlyList<AnalyticsEvent>, bool> answer) : IAnalyticsUploader
    {
        public List<AnalyticsEvent> Accepted { get; } = new();

        public int Refused { get; private set; }

        /// <summary>
        /// The answer is asked for before anything is recorded, so a throwing script changes
        /// neither Accepted nor Refused. As the method is not async, that exception leaves the call
        /// itself and not a returned task.
        /// </summary>
        public Task<bool> UploadAsync(IReadOnlyList<AnalyticsEvent> batch, CancellationToken ct)
        {
            if (!answer(batch))
            {
                Refused++;
                return Task.FromResult(false);
            }
            Accepted.AddRange(batch);
            return Task.FromResult(true);
        }
    }

    /// <summary>A server that takes the request and never answers, and ignores being told to stop.</summary>
    private sealed class HangingUploader : IAnalyticsUploader
    {
        /// <summary>
        /// Asynchronous continuations keep the waiting test from resuming inside TrySetResult,
        /// before UploadAsync has returned its task.
        /// </summary>
        public TaskCompletionSource Started { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task<bool> UploadAsync(IReadOnlyList<AnalyticsEvent> batch, CancellationToken ct)
        {
            Started.TrySetResult();
            // Nothing completes this task and the token is ignored, so only a time limit in the
            // sender can end the wait.
            return new TaskCompletionSource<bool>().Task;
        }
    }
}
