using Velmo.Engine;
using Velmo.Services.Analytics;
using Velmo.Services.Backend;

namespace Velmo.Services.Http;

/// <summary>
/// Sends the game's kept analytics events to the game server, as the logged-in player. Until there is a session
/// every batch waits; a batch the server refuses stays in the game's log with a warning, so nothing is lost.
/// </summary>
public sealed class BackendAnalyticsUploader(IBackendService backend) : IAnalyticsUploader
{
    private volatile string? sessionTicket;

    /// <summary>The session the events are sent with; null while nobody is logged in.</summary>
    public string? SessionTicket
    {
        get => sessionTicket;
        set => sessionTicket = value;
    }

    public async Task<bool> UploadAsync(IReadOnlyList<AnalyticsEvent> batch, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(batch);
        if (batch.Count == 0)
            return true;
        if (sessionTicket is not { } ticket)
            return false;
        var request = new SubmitAnalyticsEventsRequest(batch.Select(e => new AnalyticsEventData(e.Name, e.Time, e.Parameters)).ToList());
        var result = await backend.SubmitAnalyticsEventsAsync(ticket, request, ct).ConfigureAwait(false);
        if (result.IsSuccess)
            return result.Value.Accepted == batch.Count;
        if (result.Error!.Code != BackendErrorCode.ServiceUnavailable && result.Error.Code != BackendErrorCode.Cancelled)
            Log.Warning("The game server did not take the analytics events; they stay kept for the next try: " + result.Error.ErrorReport());
        return false;
    }
}
