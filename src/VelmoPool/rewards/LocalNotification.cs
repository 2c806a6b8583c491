namespace VelmoPool.Rewards;

/// <summary>A local notification as the game asks for it: what it says and when it is due.</summary>
public sealed record LocalNotification(
    string Title,
    string Body,
    string Ticker,
    string ActionLabel,
    string LargeIcon,
    string Sound,
    IReadOnlyDictionary<string, string> UserInfo,
    DateTimeOffset FireDate,
    TimeSpan? Repeat);
