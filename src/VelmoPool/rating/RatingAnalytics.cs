using Velmo.Services.Analytics;
using VelmoPool.Core;

namespace VelmoPool.Rating;

/// <summary>
/// The game's analytics events, per game session: the menus' events and the rating dialog's "rate_app" and
/// "rate_type". <see cref="Sink"/> keeps them (the analytics file in the data folder, once the desktop's services
/// are connected); <see cref="Clock"/> stamps them.
/// </summary>
public sealed class AnalyticsManager
{
    public Action<AnalyticsEvent>? Sink { get; set; }

    public TimeProvider Clock { get; set; } = TimeProvider.System;

    public static AnalyticsManager Current => GameSession.Current.Part<AnalyticsManager>();

    /// <summary>An event without parameters, happening now.</summary>
    public static void Log(string name) => Current.Sink?.Invoke(AnalyticsEvents.Plain(name, Current.Clock.GetUtcNow()));

    public static void Log(Func<DateTimeOffset, AnalyticsEvent> make) => Current.Sink?.Invoke(make(Current.Clock.GetUtcNow()));

    public static void ReportRateApp(int stars) => Log(now => AnalyticsEvents.AppRated(stars, now));

    public static void ReportRateType(string text) => Log(now => AnalyticsEvents.RatingOutcome(text, now));
}
