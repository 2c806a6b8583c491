using Velmo.Engine;
using VelmoPool.Account;
using VelmoPool.Core;

namespace VelmoPool.Ads;

/// <summary>
/// Shows interstitials and rewarded videos from the ad network, under the account's title-data switches
/// (<see cref="BackendManager.Enable_Ads"/>, <see cref="BackendManager.Enable_RewardedAds"/>): with a switch off
/// nothing of that kind is shown or requested. Lives for the whole run; the match drivers listen to
/// <see cref="IAdNetwork.RewardedVideoCompleted"/> on <see cref="Network"/> themselves.
/// </summary>
public sealed class AdsManager : SingletonMonoBehavior<AdsManager>
{
    public const string InterstitialFailedLog = "Interstitial failed to load: ";

    public IAdNetwork? Network;

    private static bool AdsOn => BackendManager.Instance?.Enable_Ads ?? false;
    private static bool RewardedOn => BackendManager.Instance?.Enable_RewardedAds ?? false;

    public override void Awake()
    {
        base.Awake();
        if (IsLiveInstance)
            DontDestroyOnLoad(GameObject);
    }

    public override void OnEnable()
    {
        if (Network != null)
            Network.InterstitialFailed += OnInterstitialFailed;
    }

    public override void OnDisable()
    {
        if (Network != null)
            Network.InterstitialFailed -= OnInterstitialFailed;
    }

    private void OnInterstitialFailed(string placement, string error) => Log.Warning(InterstitialFailedLog + error);

    public void ShowInterstitial(string placement)
    {
        if (!AdsOn || Network == null)
            return;
        if (Network.IsInterstitialLoaded(placement))
            Network.ShowInterstitial(placement);
        else
            Network.LoadInterstitial(placement);
    }

    public void ShowRewardedVideo(string placement)
    {
        if (!RewardedOn || Network == null)
            return;
        if (Network.IsRewardedVideoLoaded(placement))
            Network.ShowRewardedVideo(placement);
        else
            Network.LoadRewardedVideo(placement);
    }

    /// <summary>True when a rewarded video is ready at the placement; otherwise starts loading one.</summary>
    public bool HasRewardedVideo(string placement)
    {
        if (!RewardedOn || Network == null)
            return false;
        if (Network.IsRewardedVideoLoaded(placement))
            return true;
        Network.LoadRewardedVideo(placement);
        return false;
    }

    public void CacheRewardedVideo(string placement)
    {
        if (RewardedOn && Network != null && !Network.IsRewardedVideoLoaded(placement))
            Network.LoadRewardedVideo(placement);
    }

    public void CacheInterstitial(string placement)
    {
        if (AdsOn && Network != null && !Network.IsInterstitialLoaded(placement))
            Network.LoadInterstitial(placement);
    }
}
