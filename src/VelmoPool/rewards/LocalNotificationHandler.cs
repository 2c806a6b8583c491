using System.Globalization;
using Velmo.Engine;
using Velmo.Services.Notifications;
using VelmoPool.Core;
using VelmoPool.UI;

namespace VelmoPool.Rewards;

/// <summary>
/// Announces the next timed reward. The notification is due <see cref="FireAfterSec"/> seconds after a claim: while
/// the game runs it is delivered when that time has passed (counted in real frame time, like the countdown); when
/// the game was closed at that time, it is delivered at the next start. <see cref="Deliver"/> shows it: the
/// desktop's notification service where there is one, else the in-game banner.
/// </summary>
public sealed class LocalNotificationHandler : SingletonMonoBehavior<LocalNotificationHandler>
{
    public const string AlertBody = RewardNotification.AlertBody;
    public const string ContentTitle = RewardNotification.Title;
    public const string TickerText = RewardNotification.TickerText;
    public const string AlertAction = RewardNotification.AlertAction;
    public const string LargeIcon = "icon.png";
    public const string SoundName = "sound.mp3";
    public const string UserInfoKey = RewardNotification.UserInfoKey;
    public const string UserInfoValue = RewardNotification.UserInfoValue;

    /// <summary>Local key of the due time of the scheduled notification, so the next start knows of it.</summary>
    public const string k_scheduledFireDate = "RewardNotificationFireDate";

    public int FireAfterSec = 14400;

    public TimeProvider Clock = RewardClock.Current;

    /// <summary>Shows a due notification: on the desktop where it has a notification service, else on the game's banner.</summary>
    public Action<LocalNotification>? Deliver;

    /// <summary>The game's own banner, for notifications the desktop cannot show.</summary>
    public NotificationBanner? Banner;

    private LocalNotification? scheduled;
    private TimeSpan untilDue;

    /// <summary>The notification waiting to be delivered, or null.</summary>
    public LocalNotification? Scheduled => scheduled;

    public override void Awake()
    {
        base.Awake();
        if (!IsLiveInstance)
            return;
        DontDestroyOnLoad(GameObject);
    }

    public override void Start()
    {
        if (!PlayerPrefs.HasKey(k_scheduledFireDate))
            return;
        var fireDate = RewardCountdown.Parse(PlayerPrefs.GetString(k_scheduledFireDate));
        var now = Clock.GetUtcNow();
        if (fireDate is not { } due || due - now > TimeSpan.FromSeconds(FireAfterSec))
        {
            // Unreadable, or further off than a claim ever sets (the clock was set back): due one period from now.
            SchedualeLocalNotification();
            return;
        }
        scheduled = CreateNotification(0, null) with { FireDate = due };
        untilDue = due - now;
        if (untilDue <= TimeSpan.Zero)
            Fire();
    }

    public override void Update()
    {
        if (scheduled == null)
            return;
        untilDue -= TimeSpan.FromSeconds(Engine.Time.UnscaledDeltaTime);
        if (untilDue <= TimeSpan.Zero)
            Fire();
    }

    public void SchedualeLocalNotification()
    {
        scheduled = CreateNotification(FireAfterSec, null);
        untilDue = TimeSpan.FromSeconds(FireAfterSec);
        PlayerPrefs.SetString(k_scheduledFireDate, RewardCountdown.Format(scheduled.FireDate));
        PlayerPrefs.Save();
    }

    public void CancelAllLocalNotifications()
    {
        scheduled = null;
        PlayerPrefs.DeleteKey(k_scheduledFireDate);
        PlayerPrefs.Save();
    }

    public LocalNotification CreateNotification(int delaySeconds, TimeSpan? repeat) => new(
        ContentTitle,
        AlertBody,
        TickerText,
        AlertAction,
        LargeIcon,
        SoundName,
        new Dictionary<string, string> { [UserInfoKey] = UserInfoValue },
        Clock.GetUtcNow() + TimeSpan.FromSeconds(delaySeconds),
        repeat);

    private void Fire()
    {
        var due = scheduled!;
        CancelAllLocalNotifications();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Reward notification due at {0} delivered.", RewardCountdown.Format(due.FireDate)));
        Deliver?.Invoke(due);
    }
}
