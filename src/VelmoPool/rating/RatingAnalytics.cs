using VelmoPool.Core;

namespace VelmoPool.Rating;

/// <summary>
/// The rating dialog's custom analytics events ("rate_app", "rate_type"), per game session; <see cref="Sink"/>
/// records them (the analytics log once it is wired in).
/// </summary>
public sealed class AnalyticsManager
{
    public const string RateAppEvent = "rate_app";
    public const string RateTypeEvent = "rate_type";

    /// <summary>Receives each event with its one parameter.</summary>
    public Action<string, string, object>? Sink { get; set; }

    public static AnalyticsManager Current => GameSession.Current.Part<AnalyticsManager>();

    public static void ReportRateApp(int stars) => Current.Sink?.Invoke(RateAppEvent, RateAppEvent, stars);

    public static void ReportRateType(string text) => Current.Sink?.Invoke(RateTypeEvent, RateTypeEvent, text);
}
