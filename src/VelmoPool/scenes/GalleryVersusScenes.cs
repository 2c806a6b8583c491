using System.Collections;
using Velmo.Engine;
using VelmoPool.Account;
using VelmoPool.Core;
using VelmoPool.Flow;
using VelmoPool.Match;
using VelmoPool.Net;
using VelmoPool.UI;

namespace VelmoPool.Scenes;

/// <summary>
/// Development screens of the versus screen, opened only with --scene, each driven through the game's own code to
/// one moment worth looking at: the online search, the guest found when nobody came, the local-network host waiting,
/// its result, a disguised match's payout and the forfeit warning of a staked match.
/// </summary>
public static class GalleryVersusScenes
{
    public const string SearchName = "Gallery Versus Search";
    public const string FoundName = "Gallery Versus Found";
    public const string LanHostName = "Gallery Versus LAN Host";
    public const string LanResultName = "Gallery Versus LAN Result";
    public const string PayoutName = "Gallery Versus Payout";
    public const string ForfeitName = "Gallery Versus Forfeit";

    private static readonly GameType Bronze = new() { Table_Name = "Bronze Lounge", Enterence_Fee = 500, WinningXp = 40, LosingXp = 10, IsOnline_Table = true };

    [SceneBuilder(SearchName, DevelopmentOnly = true)]
    public static void BuildSearch() => Stage(() => BuildOnline(waitBeforeBot: 600f));

    [SceneBuilder(FoundName, DevelopmentOnly = true)]
    public static void BuildFound() => Stage(() =>
    {
        var screen = BuildOnline(waitBeforeBot: 1f);
        // The guest stays on screen to be looked at instead of the computer match starting.
        if (screen.otherPlayerUI != null)
            screen.otherPlayerUI.StartBotMatch = () => { };
    });

    /// <summary>The whole way when nobody comes: the search, the guest, then the disguised match against the computer.</summary>
    [SceneBuilder(NobodyComesName, DevelopmentOnly = true)]
    public static void BuildNobodyComes() => Stage(() => BuildOnline(waitBeforeBot: 3f));

    public const string NobodyComesName = "Gallery Versus Nobody Comes";

    private static PreGameUI BuildOnline(float waitBeforeBot)
    {
        PoolSceneManager.IsOnline = true;
        GameTypeSelection.SetSelectedGame(Bronze);
        PlayerInfo.Instance!.WaitBeforeBot = waitBeforeBot;
        GameNetScene.Build();
        return GameObject.FindObjectOfType<PreGameUI>()!;
    }

    [SceneBuilder(LanHostName, DevelopmentOnly = true)]
    public static void BuildLanHost() => Stage(() => HostOnLoopback(0));

    /// <summary>
    /// The host of a local-network match on loopback port <see cref="LanPort"/>; once "Gallery Versus LAN Guest" (a
    /// second window) has joined and the break is on, the host's player is named the winner, and both show the result.
    /// </summary>
    [SceneBuilder(LanResultName, DevelopmentOnly = true)]
    public static void BuildLanResult() => Stage(() => HostOnLoopback(LanPort), () => GameObject.FindObjectOfType<CustomNetworkManager>()?.StartCoroutine(ConcludeOnceStarted()));

    [SceneBuilder(LanGuestName, DevelopmentOnly = true)]
    public static void BuildLanGuest() => Stage(() =>
    {
        PoolSceneManager.IsOnline = false;
        PlayerInfo.Instance!.LanModeLaunched = true;
        GameTypeSelection.SetSelectedGame(new GameType { Table_Name = "Local" });
        var manager = GameNetScene.Build();
        manager.StartClient(Velmo.Net.Transport.LiteNetTransport.Connect("127.0.0.1", LanPort));
    });

    public const string LanGuestName = "Gallery Versus LAN Guest";
    public const int LanPort = 47931;

    private static IEnumerator ConcludeOnceStarted()
    {
        PoolManager_Net? pm = null;
        while (pm is not { turns.Count: > 0, ThisPlayer: not null })
        {
            yield return null;
            pm = GameObject.FindObjectOfType<PoolManager_Net>();
        }
        yield return new WaitForSeconds(1f);
        pm.ConcludeGame(pm.ThisPlayer);
    }

    private static void HostOnLoopback(int port)
    {
        PoolSceneManager.IsOnline = false;
        PlayerInfo.Instance!.LanModeLaunched = true;
        GameTypeSelection.SetSelectedGame(new GameType { Table_Name = "Local" });
        var manager = GameNetScene.Build();
        manager.StartHost(Velmo.Net.Transport.LiteNetTransport.Listen(System.Net.IPAddress.Loopback, port));
    }

    // The managers wake once the scene is built: the screen is put together after them, at the first frame.
    private static void Stage(Action build, Action? later = null)
    {
        new GameObject("Loader").AddComponent<Loader>(l => l.Settings = StartupSettings.Load());
        new GameObject("Versus Stager").AddComponent<Stager>(s =>
        {
            s.Build = build;
            s.Act = later;
        });
    }

    [SceneBuilder(PayoutName, DevelopmentOnly = true)]
    public static void BuildPayout() => DisguisedMatch(driver => driver.ConcludeGame(driver.players[0]));

    [SceneBuilder(ForfeitName, DevelopmentOnly = true)]
    public static void BuildForfeit() => DisguisedMatch(driver =>
    {
        // As after a few shots: the break is done.
        driver.NetworkturnCount = 2;
        driver.gameUI?.PauseBtn_OnClick();
        GameObject.FindObjectOfType<PauseUI>()?.QuitBtn_OnClick();
    });

    /// <summary>Signs in this data folder's guest, then plays a disguised match against "Guest4817" until <paramref name="act"/>.</summary>
    private static void DisguisedMatch(Action<PoolManager_Local> act)
    {
        new GameObject("Loader").AddComponent<Loader>(l => l.Settings = StartupSettings.Load());
        var stager = new GameObject("Versus Stager").AddComponent<DisguisedStager>(s => s.Act = act);
        GameObject.DontDestroyOnLoad(stager.GameObject);
    }

    /// <summary>Builds the screen at its first frame and runs its action a second later.</summary>
    private sealed class Stager : Component
    {
        public Action? Build;
        public Action? Act;

        public override void Start() => StartCoroutine(Run());

        private IEnumerator Run()
        {
            // This data folder's guest, so that the player's own card shows the account's name.
            var account = BackendManager.Instance!;
            account.LoginGuest();
            while (!account.IsDataInitialized)
                yield return null;
            Build?.Invoke();
            yield return new WaitForSeconds(1f);
            Act?.Invoke();
        }
    }

    private sealed class DisguisedStager : Component
    {
        public Action<PoolManager_Local>? Act;

        public override void Start() => StartCoroutine(Run());

        private IEnumerator Run()
        {
            var account = BackendManager.Instance!;
            account.LoginGuest();
            while (!account.IsDataInitialized)
                yield return null;
            var info = PlayerInfo.Instance!;
            info.AiModeLaunched = true;
            info.AIBotName = "Guest4817";
            info.AIBotAvatar = info.avatarsList.Avatars[3].AvatarSprite;
            GameTypeSelection.SetSelectedGame(Bronze);
            GameManager.IsFirstTimeTut = false;
            PoolManager_Local.isAgainstAI = true;
            Engine.Scenes.LoadScene(SceneNames.GameLocal);
            PoolManager_Local? driver = null;
            while (driver is not { turns.Count: > 0 })
            {
                yield return null;
                driver = FindObjectOfType<PoolManager_Local>();
            }
            yield return new WaitForSeconds(0.5f);
            Act?.Invoke(driver);
            Destroy(GameObject);
        }
    }
}
