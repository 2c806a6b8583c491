using Velmo.Engine;

namespace Velmo.Services.Analytics;

/// <summary>
/// Sends the log's unsent events in batches, oldest first, off the main thread. A batch the uploader refuses, fails
/// or does not finish in time stays in the log for the next try; the events behind it wait, so the order holds.
/// </summary>
public sealed class AnalyticsSender : IDisposable
{
    public const int DefaultBatchSize = 100;
    public static readonly TimeSpan DefaultUploadTimeout = TimeSpan.FromSeconds(15);

    private readonly AnalyticsLog log;
    private readonly IAnalyticsUploader uploader;
    private readonly TimeProvider clock;
    private readonly int batchSize;
    private readonly TimeSpan uploadTimeout;
    private readonly SemaphoreSlim oneAtATime = new(1, 1);
    private readonly CancellationTokenSource stopping = new();
    private ITimer? timer;

    public AnalyticsSender(AnalyticsLog log, IAnalyticsUploader uploader, TimeProvider? clock = null, int batchSize = DefaultBatchSize, TimeSpan? uploadTimeout = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(batchSize, 1);
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        this.uploader = uploader ?? throw new ArgumentNullException(nameof(uploader));
        this.clock = clock ?? TimeProvider.System;
        this.batchSize = batchSize;
        this.uploadTimeout = uploadTimeout ?? DefaultUploadTimeout;
    }

    /// <summary>Sends now, batch after batch, until nothing is left or a batch fails. True when nothing is left.</summary>
    public async Task<bool> FlushAsync(CancellationToken ct = default)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(ct, stopping.Token);
        try
        {
            await oneAtATime.WaitAsync(linked.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        try
        {
            return await SendAllAsync(linked.Token).ConfigureAwait(false);
        }
        finally
        {
            oneAtATime.Release();
        }
    }

    /// <summary>Sends every <paramref name="interval"/> on the clock's timer; a send still running is not doubled.</summary>
    public void Start(TimeSpan interval)
    {
        timer?.Dispose();
        timer = clock.CreateTimer(_ => _ = TickAsync(), null, interval, interval);
    }

    public void Dispose()
    {
        timer?.Dispose();
        stopping.Cancel();
    }

    private async Task TickAsync()
    {
        if (!await oneAtATime.WaitAsync(0).ConfigureAwait(false))
            return;
        try
        {
            await SendAllAsync(stopping.Token).ConfigureAwait(false);
        }
        finally
        {
            oneAtATime.Release();
        }
    }

    private async Task<bool> SendAllAsync(CancellationToken ct)
    {
        await Task.Yield();
        while (!ct.IsCancellationRequested)
        {
            var batch = log.ReadPending(batchSize);
            if (batch.Count == 0)
                return true;
            if (!await SendAsync(batch, ct).ConfigureAwait(false))
                return false;
            log.MarkSent(batch[^1].Sequence);
        }
        return false;
    }

    private async Task<bool> SendAsync(IReadOnlyList<LoggedEvent> batch, CancellationToken ct)
    {
        using var timeout = new CancellationTokenSource(uploadTimeout, clock);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(ct, timeout.Token);
        try
        {
            var events = batch.Select(e => e.Event).ToList();
            // An uploader that ignores its token still cannot hold the queue past the time-out.
            return await uploader.UploadAsync(events, linked.Token).WaitAsync(uploadTimeout, clock, ct).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is OperationCanceledException or TimeoutException && !ct.IsCancellationRequested)
        {
            Log.Warning($"Sending {batch.Count} analytics events timed out; they are kept for the next try.");
            return false;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        catch (Exception ex)
        {
            Log.Warning($"Sending {batch.Count} analytics events failed ({ex.Message}); they are kept for the next try.");
            return false;
        }
    }
}
