using System.Collections;
using Velmo.Engine;
using VelmoPool.Account;
using VelmoPool.Core;

namespace VelmoPool.Rewards;

/// <summary>
/// The timed reward's countdown in the main menu: counting down one period from the last claim, then claimable until
/// the player claims. Within a run it counts real frame time, so moving the clock while the game runs changes
/// nothing; across runs <see cref="RewardCountdown"/> compares the saved claim with the clock.
/// </summary>
public sealed class TimedRewards : Component
{
    public const string TIMED_REWARDS_TIME = "TimedRewardsTime";
    public const string FMT = RewardCountdown.FMT;

    /// <summary>Seconds of one period.</summary>
    public float maxTime = 3600f;

    /// <summary>Seconds a new player waits for the first reward.</summary>
    public float FirstRewardDelay = 3f;

    public TimeSpan timer;
    public DateTimeOffset lastRewardTime;
    public bool canClaim;
    public List<int> rewards = new();

    /// <summary>Where "now" comes from when the countdown starts.</summary>
    public TimeProvider Clock = RewardClock.Current;

    private DateTimeOffset? now;

    /// <summary>The reward was claimable when the countdown started: it became ready while the game was closed.</summary>
    public bool WasReadyAtStart { get; private set; }

    /// <summary>Raised when the countdown reaches zero.</summary>
    public static event Action? onCanClaim
    {
        add => Events.CanClaim += value;
        remove => Events.CanClaim -= value;
    }

    /// <summary>Raised with the reward index when the player claims; the main menu credits the coins.</summary>
    public static event Action<int>? onClaimPrize
    {
        add => Events.ClaimPrize += value;
        remove => Events.ClaimPrize -= value;
    }

    private static CountdownEvents Events => GameSession.Current.Part<CountdownEvents>();

    private TimeSpan Period => TimeSpan.FromSeconds(maxTime);

    /// <summary>The countdown has read its saved time and knows what "now" is.</summary>
    public bool IsRunning => now.HasValue;

    public override void Start() => StartCoroutine(CountdownStart());

    private IEnumerator CountdownStart()
    {
        yield return null;
        now = Clock.GetLocalNow();
        var saved = PlayerPrefs.HasKey(TIMED_REWARDS_TIME) ? RewardCountdown.Parse(PlayerPrefs.GetString(TIMED_REWARDS_TIME)) : null;
        if (saved is { } last)
            lastRewardTime = last;
        timer = RewardCountdown.Remaining(saved, now.Value, Period);
        // The frame's own check raises the event; the reward waited while the game was closed.
        WasReadyAtStart = saved.HasValue && timer <= TimeSpan.Zero;
        if (!SaveData.Instance.IsFristRewardClaimed)
        {
            SaveData.Instance.IsFristRewardClaimed = true;
            SaveLoad.SaveProgress();
            yield return new WaitForSecondsRealtime(FirstRewardDelay);
            Reset();
        }
    }

    public override void Update()
    {
        if (now is not { } current)
            return;
        var frame = TimeSpan.FromSeconds(Engine.Time.UnscaledDeltaTime);
        now = current + frame;
        if (canClaim)
            return;
        timer -= frame;
        if (timer > TimeSpan.Zero)
        {
            SaveLastRewardTime();
            return;
        }
        timer = TimeSpan.Zero;
        canClaim = true;
        Events.CanClaim?.Invoke();
    }

    /// <summary>Claims the reward when it can be claimed; the period starts again at once.</summary>
    public void ClaimReward(int rewardIndex)
    {
        if (!canClaim || now is null)
            return;
        timer = Period;
        canClaim = false;
        // Kept on disk at once: a game closed straight after the claim still remembers it.
        SaveLastRewardTime();
        PlayerPrefs.Save();
        Events.ClaimPrize?.Invoke(rewardIndex);
    }

    /// <summary>Makes the reward claimable now: the first reward of a new player, or a claim whose coins did not reach the account.</summary>
    public void Reset()
    {
        PlayerPrefs.DeleteKey(TIMED_REWARDS_TIME);
        PlayerPrefs.Save();
        canClaim = true;
        timer = TimeSpan.Zero;
        Events.CanClaim?.Invoke();
    }

    public int GetReward(int index) => rewards[index];

    private void SaveLastRewardTime()
    {
        if (now is not { } current)
            return;
        lastRewardTime = current - (Period - timer);
        PlayerPrefs.SetString(TIMED_REWARDS_TIME, RewardCountdown.Format(lastRewardTime));
    }

    private sealed class CountdownEvents
    {
        public Action? CanClaim;
        public Action<int>? ClaimPrize;
    }
}
