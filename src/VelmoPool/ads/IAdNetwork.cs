namespace VelmoPool.Ads;

/// <summary>
/// An ad network as the game uses one: ads are loaded per placement before they can be shown, and every outcome
/// comes back as an event, on the main thread, the way a network's callbacks do.
/// </summary>
public interface IAdNetwork
{
    bool IsInterstitialLoaded(string placement);

    void LoadInterstitial(string placement);

    /// <summary>Shows a loaded interstitial; one that is not loaded reports <see cref="InterstitialFailed"/>.</summary>
    void ShowInterstitial(string placement);

    bool IsRewardedVideoLoaded(string placement);

    void LoadRewardedVideo(string placement);

    /// <summary>Plays a loaded rewarded video; one that is not loaded reports <see cref="RewardedVideoFailed"/>.</summary>
    void ShowRewardedVideo(string placement);

    /// <summary>An interstitial is ready to show at the placement.</summary>
    event Action<string>? InterstitialLoaded;

    /// <summary>An interstitial could not be loaded or shown: the placement and the error's name.</summary>
    event Action<string, string>? InterstitialFailed;

    /// <summary>The player closed an interstitial.</summary>
    event Action<string>? InterstitialClosed;

    event Action<string>? RewardedVideoLoaded;

    /// <summary>A rewarded video was watched to its end: the placement and the coins the network offers.</summary>
    event Action<string, int>? RewardedVideoCompleted;

    /// <summary>A rewarded video was closed before its end; nothing is earned.</summary>
    event Action<string>? RewardedVideoSkipped;

    /// <summary>A rewarded video could not be loaded or played: the placement and the error's name.</summary>
    event Action<string, string>? RewardedVideoFailed;
}
