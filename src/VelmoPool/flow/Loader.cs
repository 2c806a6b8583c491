using Velmo.Engine;
using VelmoPool.Account;
using VelmoPool.Platform;
using VelmoPool.Ads;
using VelmoPool.Rating;
using VelmoPool.Rewards;
using VelmoPool.UI;

namespace VelmoPool.Flow;

/// <summary>
/// Present in every scene the game can open on: makes whichever long-lived managers are missing, so a scene opened
/// directly (--scene) finds the same managers as one reached through the start-up screen.
/// </summary>
public sealed class Loader : Component
{
    public Template sceneManagerPrefab = PoolSceneManager.Template;
    public Template audioManagerPrefab = AudioManager.Template;
    public Template popupManagerPrefab = PopupManager.Template;
    public Template xpManagerPrefab = XpManager.Template;

    /// <summary>The start-up settings the account manager takes its first-account values from.</summary>
    public StartupSettings Settings = new();

    /// <summary>The launch at which the game asks once for a store rating.</summary>
    public const int RatePopupAfterLaunches = 3;

    public override void Awake() => EnsureManagers();

    /// <summary>
    /// In the order scene manager, audio manager, player information, pop-up manager, then the account manager and
    /// the level table that the screens read, the reward notification's handler, the ads manager and the store-rating manager. The network session manager and game finder join this
    /// list with the parts that build them.
    /// </summary>
    public void EnsureManagers()
    {
        if (Missing(PoolSceneManager.Instance))
            Instantiate(sceneManagerPrefab);
        if (Missing(AudioManager.Instance))
            Instantiate(audioManagerPrefab);
        if (Missing(PlayerInfo.Instance))
            PlayerInfo.Create().SelectedTableId = SelectedTableOfAccount;
        if (Missing(PopupManager.Instance))
            Instantiate(popupManagerPrefab);
        if (Missing(BackendManager.Instance))
            new GameObject("BackendManager").AddComponent<BackendManager>(Settings.ApplyTo);
        if (Missing(XpManager.Instance))
            Instantiate(xpManagerPrefab);
        if (Missing(LocalNotificationHandler.Instance))
            CreateNotificationHandler();
        if (Missing(AdsManager.Instance))
            CreateAdsManager();
        if (Missing(AppStoreManager.Instance))
            new GameObject("AppStoreManager").AddComponent<AppStoreManager>(a =>
            {
                a.storeListingLink = GameLinks.StoreListing;
                a.moreGamesLink = GameLinks.MoreGames;
                a.showRatePopupAfterLaunches = RatePopupAfterLaunches;
            });
        // The window's game talks to the desktop; a headless engine (tests, tools) keeps to itself.
        if (!Engine.IsHeadless && PlatformServices.Current is { } services)
            ServiceWiring.Connect(services);
    }

    /// <summary>The reward notification's handler, delivering through the in-game banner it carries.</summary>
    private static void CreateNotificationHandler()
    {
        var go = new GameObject("LocalNotificationHandler");
        var banner = NotificationBanner.Create(go.Transform);
        go.AddComponent<LocalNotificationHandler>(n =>
        {
            n.Banner = banner;
            n.Deliver = due => banner.Show(due.Title, due.Body);
        });
    }

    /// <summary>The ads manager over the game's own house-ads network.</summary>
    private static void CreateAdsManager()
    {
        var go = new GameObject("AdsManager");
        var network = go.AddComponent<HouseAdNetwork>();
        go.AddComponent<AdsManager>(a => a.Network = network);
    }

    /// <summary>The account's "SelectedTable", for the player information's table lookup.</summary>
    public static string? SelectedTableOfAccount() =>
        BackendManager.Instance?.GlobalData is { } data && data.TryGetValue(BackendDataFormat.k_selectedTable, out var record) ? record.Value : null;

    // A manager left by an engine that has ended (an earlier test run) does not count.
    private bool Missing(Component? manager) => manager == null || manager.IsDestroyed || manager.Engine != Engine;
}
