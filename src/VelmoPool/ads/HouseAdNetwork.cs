using Velmo.Engine;
using VelmoPool.Account;

namespace VelmoPool.Ads;

/// <summary>
/// The game's own ad network: its ads are the game's cues and tables, shown in motion on a full-screen ad of a fixed
/// length. Loading takes <see cref="LoadSeconds"/> of real time (the creative is built from the catalogue then) and
/// fails with "NoFill" when the catalogue has nothing to show; a shown ad is used up and must be loaded again.
/// </summary>
public sealed class HouseAdNetwork : Component, IAdNetwork
{
    public const string NoFill = "NoFill";
    public const string NotLoaded = "NotLoaded";
    public const string AlreadyShowing = "AlreadyShowing";

    public float LoadSeconds = 0.4f;
    public float InterstitialSeconds = 5f;

    /// <summary>An interstitial's close button shows after this many seconds.</summary>
    public float InterstitialCloseAfter = 3f;

    public float RewardedVideoSeconds = 15f;

    /// <summary>The coins the network itself offers for a watched video (the match drivers pay their own amount).</summary>
    public int RewardedVideoCoins = 50;

    private readonly Dictionary<(AdKind, string), HouseAdCreative?> loaded = new();
    private readonly List<(AdKind Kind, string Placement, float Left)> loading = new();
    private HouseAdScreen? showing;
    private int nextCreative;

    public event Action<string>? InterstitialLoaded;
    public event Action<string, string>? InterstitialFailed;
    public event Action<string>? InterstitialClosed;
    public event Action<string>? RewardedVideoLoaded;
    public event Action<string, int>? RewardedVideoCompleted;
    public event Action<string>? RewardedVideoSkipped;
    public event Action<string, string>? RewardedVideoFailed;

    /// <summary>The ad on screen, or null.</summary>
    public HouseAdScreen? Showing => showing is { IsDestroyed: false } ? showing : null;

    public bool IsInterstitialLoaded(string placement) => loaded.ContainsKey((AdKind.Interstitial, placement));

    public bool IsRewardedVideoLoaded(string placement) => loaded.ContainsKey((AdKind.RewardedVideo, placement));

    public void LoadInterstitial(string placement) => Load(AdKind.Interstitial, placement);

    public void LoadRewardedVideo(string placement) => Load(AdKind.RewardedVideo, placement);

    public void ShowInterstitial(string placement) => Show(AdKind.Interstitial, placement);

    public void ShowRewardedVideo(string placement) => Show(AdKind.RewardedVideo, placement);

    private void Load(AdKind kind, string placement)
    {
        if (loaded.ContainsKey((kind, placement)) || loading.Any(l => l.Kind == kind && l.Placement == placement))
            return;
        loading.Add((kind, placement, LoadSeconds));
    }

    public override void Update()
    {
        float dt = Engine.Time.UnscaledDeltaTime;
        for (int i = loading.Count - 1; i >= 0; i--)
        {
            var (kind, placement, left) = loading[i];
            left -= dt;
            if (left > 0f)
            {
                loading[i] = (kind, placement, left);
                continue;
            }
            loading.RemoveAt(i);
            Finish(kind, placement);
        }
    }

    private void Finish(AdKind kind, string placement)
    {
        var creative = NextCreative();
        if (creative == null)
        {
            Fail(kind, placement, NoFill);
            return;
        }
        loaded[(kind, placement)] = creative;
        if (kind == AdKind.Interstitial)
            InterstitialLoaded?.Invoke(placement);
        else
            RewardedVideoLoaded?.Invoke(placement);
    }

    private void Show(AdKind kind, string placement)
    {
        if (Showing != null)
        {
            Fail(kind, placement, AlreadyShowing);
            return;
        }
        if (!loaded.Remove((kind, placement), out var creative) || creative == null)
        {
            Fail(kind, placement, NotLoaded);
            return;
        }
        bool rewarded = kind == AdKind.RewardedVideo;
        showing = HouseAdScreen.Create(creative, rewarded,
            rewarded ? RewardedVideoSeconds : InterstitialSeconds,
            rewarded ? 0f : InterstitialCloseAfter,
            watchedToEnd =>
            {
                showing = null;
                if (!rewarded)
                    InterstitialClosed?.Invoke(placement);
                else if (watchedToEnd)
                    RewardedVideoCompleted?.Invoke(placement, RewardedVideoCoins);
                else
                    RewardedVideoSkipped?.Invoke(placement);
            });
    }

    private void Fail(AdKind kind, string placement, string error)
    {
        if (kind == AdKind.Interstitial)
            InterstitialFailed?.Invoke(placement, error);
        else
            RewardedVideoFailed?.Invoke(placement, error);
    }

    /// <summary>The catalogue's cues and tables in turn, so each ad shows the next item.</summary>
    private HouseAdCreative? NextCreative()
    {
        var creatives = HouseAdCreative.FromCatalogue(PlayerInfo.Instance);
        if (creatives.Count == 0)
            return null;
        return creatives[nextCreative++ % creatives.Count];
    }

    private enum AdKind
    {
        Interstitial,
        RewardedVideo,
    }
}
