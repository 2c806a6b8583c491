namespace Velmo.Services.Analytics;

/// <summary>One thing that happened in the game, as the makers' analytics count it. Time is UTC.</summary>
public sealed record AnalyticsEvent(string Name, DateTimeOffset Time, IReadOnlyDictionary<string, string> Parameters);

/// <summary>Sends a batch of events to wherever they are counted; true once the receiver has kept all of them.</summary>
public interface IAnalyticsUploader
{
    Task<bool> UploadAsync(IReadOnlyList<AnalyticsEvent> batch, CancellationToken ct);
}
