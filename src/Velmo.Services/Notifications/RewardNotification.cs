namespace Velmo.Services.Notifications;

/// <summary>The notification that tells the player the timed reward is ready to claim.</summary>
public static class RewardNotification
{
    public const string Title = "Velmo Pool";
    public const string AlertBody = "Hurry Up! Your 4 Hours Reward is ready";
    public const string TickerText = "Your 4 Hours Reward is ready";
    public const string AlertAction = "Claim Reward Now!";

    /// <summary>The user info a tap on the notification would carry back to the game.</summary>
    public const string UserInfoKey = "data";
    public const string UserInfoValue = "reminder_reward";

    public static DesktopNotification Create() => new(Title, AlertBody);
}
