using System.Collections;
using System.Numerics;
using Velmo.Engine;
using VelmoPool.Account;
using VelmoPool.Ads;
using VelmoPool.Core;
using VelmoPool.Flow;
using VelmoPool.Tables;
using VelmoPool.UI;

namespace VelmoPool.Match;

/// <summary>
/// The match driver of every game played entirely on this machine: pass and play, a match against the computer,
/// and the first-time tutorial. It sets the table, creates the players, starts every turn and ends the game with
/// the re-match offer.
/// </summary>
public sealed class PoolManager_Local : PoolManager
{
    public const string SplashScene = "Startup";
    public const string MainMenuScene = "MainMenu";

    /// <summary>
    /// The computer plays the second seat (a bot match or the tutorial); pass and play when false. Set by the scene
    /// manager's start operations in the current engine's game session; true until one sets it.
    /// </summary>
    public static bool isAgainstAI
    {
        get => GameSession.Current.IsAgainstAI;
        set => GameSession.Current.IsAgainstAI = value;
    }

    public Template? playerPrefab;
    public Template? playerPrefabAI;

    /// <summary>When set the first registered player always breaks.</summary>
    public bool FirstTurnPlayer;

    /// <summary>The versus screen, hidden through the match and shown with a disguised match's result and payout.</summary>
    public IVersusScreen? postGameUI;

    /// <summary>Seconds between both players being ready and the break.</summary>
    public float StartDelay = 0.5f;

    private Coroutine? connectivity;

    public override void Awake()
    {
        base.Awake();
        TutorialFouled += RestartTutorial;
        TutorialCompleted += ShowTutorialCongratulations;
    }

    /// <summary>
    /// Matchmaking found nobody and put the computer in the seat under a made-up guest: the entry fee is at stake
    /// and the result counts, as in an online match.
    /// </summary>
    public static bool IsDisguisedMatch => isAgainstAI && !GameManager.IsFirstTimeTut && PlayerInfo.Instance is { AiModeLaunched: true };

    private int EntryFee => GameTypeSelection.SelectedGame?.Enterence_Fee ?? 0;

    public override void Start()
    {
        if (IsDisguisedMatch)
        {
            postGameUI?.HideUI();
            gameUI?.SetPrize(EntryFee);
            // The match counts as played from its start, whatever becomes of it.
            if (BackendManager.Instance is { } account)
            {
                account.GamesPlayed += 1;
                account.UpdateUserData(account.AccountValues(BackendDataFormat.k_statsData), null, _ => { });
            }
        }
        else
        {
            gameUI?.SetPrize(0);
            if (OpenChatButton != null)
                OpenChatButton.SetActive(false);
        }
        if (gameUI != null)
            gameUI.IsDisguisedMatch = () => IsDisguisedMatch;
        CreateBalls();
        if (GameManager.IsFirstTimeTut)
            ShowTutorialWelcome();
        else
            RackBalls();
        CreatePlayers();
        connectivity = StartCoroutine(FakePlayerConnectivity());
    }

    public override void CreateBalls()
    {
        if (cueBallPrefab != null)
        {
            var cue = Instantiate(cueBallPrefab);
            cue.Transform.Position = PoolTable.HeadSpot.Position with { Y = cue.GetComponent<Ball>()?.Radius ?? cue.Transform.Position.Y };
        }
        foreach (var template in ballPrefabs)
        {
            var ball = Instantiate(template);
            ball.Transform.Rotation = RandomRotation();
        }
    }

    private Quaternion RandomRotation()
    {
        var r = Engine.Random;
        return EulerMath.FromEuler(r.Range(0f, 360f), r.Range(0f, 360f), r.Range(0f, 360f));
    }

    public void CreatePlayers()
    {
        var first = playerPrefab == null ? null : Instantiate(playerPrefab);
        var secondTemplate = isAgainstAI ? playerPrefabAI : playerPrefab;
        var second = secondTemplate == null ? null : Instantiate(secondTemplate);
        first?.GetComponent<Player>()?.NetworkplayerId = "1";
        second?.GetComponent<Player>()?.NetworkplayerId = "2";
    }

    /// <summary>
    /// A disguised match must behave like an online one: every second of game time the connection is checked, and
    /// without one game time stops under the network pop-up. Any other match has nothing to watch and stops here.
    /// </summary>
    private IEnumerator FakePlayerConnectivity()
    {
        yield return new WaitForSeconds(1f);
        while (IsDisguisedMatch)
        {
            PopupManager.Instance?.CheckNetworkAvailability();
            yield return new WaitForSeconds(1f);
        }
        connectivity = null;
    }

    public override void OnPlayerReady()
    {
        if (players.Count >= 2 && players.All(p => p.IsReady) && turns.Count == 0)
            StartGame();
    }

    public override void StartGame() => StartCoroutine(StartGameCo(StartDelay));

    private IEnumerator StartGameCo(float delay)
    {
        yield return new WaitForSeconds(delay);
        base.StartGame();
        var breaker = !FirstTurnPlayer && isAgainstAI ? players[Engine.Random.Range(0, players.Count)] : players[0];
        TakeTurn(breaker, ballInHand: true, isBreak: true);
    }

    public override void TakeTurn(Player player, bool ballInHand, bool isBreak)
    {
        base.TakeTurn(player, ballInHand, isBreak);
        var accountName = BackendManager.Instance?.PlayerName;
        GameManager.IslocalPlayerTurn = !string.IsNullOrEmpty(accountName) && player.playerName == accountName || IsPersonOnThisMachine(player);
        if (CueBall is { } cue)
        {
            cue.SetLayer(Ball.CueBallLayer);
            cue.SetGravity(true);
        }
        if (!GameManager.IsFirstTimeTut)
            StartTimer(player);
        if (!player.IsComputer)
            gameUI?.EnableControls(true);
        if (ballInHand)
            player.TakeBallInHand(isBreak);
        player.TakeTurn();
        gameUI?.ResetSpin();
    }

    /// <summary>
    /// Offline, every person in the match plays on this machine; pass and play has two of them, whatever the account
    /// name (which only ever matches the first).
    /// </summary>
    private static bool IsPersonOnThisMachine(Player player) => !player.IsComputer;

    public override void OnTurnTaken(Player player, bool timeFoul)
    {
        base.OnTurnTaken(player, timeFoul);
        StopTimer();
        ProcessTurn(timeFoul);
    }

    public override void PauseGame()
    {
        base.PauseGame();
        Engine.Time.TimeScale = 0f;
    }

    public override void UnpauseGame()
    {
        base.UnpauseGame();
        Engine.Time.TimeScale = 1f;
    }

    public override void ConcludeGame(Player? winner)
    {
        if (IsGameConcluded)
            return;
        base.ConcludeGame(winner);
        if (IsDisguisedMatch)
        {
            SettleDisguisedMatch(winner);
            return;
        }
        // After a free match against the computer a player with an account may watch a video for bonus coins,
        // a share of the stake the bonus is reckoned on; the re-match offer follows either way.
        if (isAgainstAI && !GameManager.IsFirstTimeTut && BackendManager.Instance is { IsDataInitialized: true })
        {
            CalculatePercentageReward(FreeMatchBonusStake, isWin: winner is { IsComputer: false });
            afterBonus = () => ShowRematch(winner);
            if (Reward > 0 && ShowRewardedForBonus())
                return;
            afterBonus = null;
        }
        ShowRematch(winner);
    }

    private void ShowRematch(Player? winner)
    {
        var name = Formatter.FormatName(winner?.playerName);
        PopupManager.Instance?.ShowPopup(
            name + " wins!",
            name + " has won this match.\n\nWant a re-match?",
            "Re-match",
            "Quit",
            () =>
            {
                AudioManager.Instance?.PlayBtnSound();
                // The pop-up manager outlives the scene: the pop-up must not stay over the next match or menu.
                PopupManager.Instance?.HidePopup();
                LoadScene(Engine.Scenes.ActiveSceneName);
            },
            () =>
            {
                AudioManager.Instance?.PlayBtnSound();
                PopupManager.Instance?.HidePopup();
                QuitMatch();
            },
            null);
    }

    /// <summary>
    /// The result of a disguised match is paid like an online one: the fee moves, the statistics count it, and the
    /// versus screen shows the payout once the account has taken it.
    /// </summary>
    private void SettleDisguisedMatch(Player? winner)
    {
        if (connectivity != null)
        {
            StopCoroutine(connectivity);
            connectivity = null;
        }
        var popups = PopupManager.Instance;
        popups?.ShowLoader(true);
        if (popups != null)
            Screens.StatsViewer.Of(popups).ShowUserStatsPanel(false);
        postGameUI?.ShowUI();
        if (BackendManager.Instance is not { } account)
        {
            popups?.ShowLoader(false);
            return;
        }
        int fee = EntryFee;
        int winningXp = GameTypeSelection.SelectedGame?.WinningXp ?? 0;
        bool lost = winner == null || winner.playerName.Contains(PlayerInfo.Instance?.AIBotName ?? string.Empty, StringComparison.Ordinal);
        if (lost)
        {
            account.CoinBalance -= fee;
            account.GamesLost += 1;
        }
        else
        {
            account.CoinBalance += fee;
            account.UserXp += winningXp;
            account.GamesWon += 1;
            account.TotalCoinsWon += fee;
        }
        account.TotalBallsPotted += BallsPotted;
        account.MatchResultHistory += lost ? "0" : "1";
        account.UpdateUserData(
            account.AccountValues(BackendDataFormat.k_coinBalance, BackendDataFormat.k_userXp, BackendDataFormat.k_statsData),
            () =>
            {
                if (!lost)
                    Leaderboard.LeaderboardMenu.PostStatistics(winningXp);
                PopupManager.Instance?.ShowLoader(false);
                string stake = BackendDataFormat.Decimal(fee);
                var (winnerCard, loserCard) = lost ? (IVersusScreen.OtherPlayer, IVersusScreen.ThisPlayer) : (IVersusScreen.ThisPlayer, IVersusScreen.OtherPlayer);
                postGameUI?.MarkWinner(winnerCard, " + " + stake);
                postGameUI?.SetBetCoins(loserCard, " - " + stake);
                postGameUI?.SetHeadline(lost ? Formatter.FormatName(winner?.playerName) + " wins!" : IVersusScreen.YouWonHeadline);
                postGameUI?.StartDisburseCoin(winnerCard);
                CalculatePercentageReward(fee, isWin: !lost);
                // The offer waits for the coins to land: the player sees the pot go first.
                StartCoroutine(AfterRealtime(postGameUI?.PayoutSeconds ?? 0f, () => ShowRewardedForBonus()));
            },
            error =>
            {
                // The change stays in memory; the loader goes so that the screen's back button can be reached.
                Log.Error(BonusFailedLog + error.Message);
                PopupManager.Instance?.ShowLoader(false);
                PopupManager.Instance?.CheckNetworkAvailability();
            });
    }

    public const string BonusHeading = "Earn free coins!";
    public const string BonusMessage = "Watch a video to earn free bonus coins!";
    public const string WatchAdLabel = "Watch Ad";
    public const string SkipLabel = "Skip";
    public const string BonusFailedLog = "Data add error ";

    /// <summary>The stake a free match's video bonus is a share of (<see cref="PoolManager.PercentageRewardWin"/> or Loss).</summary>
    public int FreeMatchBonusStake = 100;

    private Action? afterBonus;

    private static IEnumerator AfterRealtime(float seconds, Action then)
    {
        if (seconds > 0f)
            yield return new WaitForSecondsRealtime(seconds);
        then();
    }

    /// <summary>
    /// Offers the rewarded video when one is ready at the level-complete placement (else asks for one to load and
    /// offers nothing); false when nothing was offered.
    /// </summary>
    public bool ShowRewardedForBonus()
    {
        if (AdsManager.Instance is not { } ads || !ads.HasRewardedVideo(AdPlacements.LevelComplete) || PopupManager.Instance is not { } popups)
            return false;
        popups.ShowPopup(BonusHeading, BonusMessage, WatchAdLabel, SkipLabel,
            () =>
            {
                AudioManager.Instance?.PlayBtnSound();
                popups.HidePopup();
                ads.ShowRewardedVideo(AdPlacements.LevelComplete);
            },
            () =>
            {
                AudioManager.Instance?.PlayBtnSound();
                popups.HidePopup();
                ContinueAfterBonus();
            },
            null);
        return true;
    }

    public override void OnEnable()
    {
        base.OnEnable();
        if (AdsManager.Instance?.Network is { } network)
        {
            network.RewardedVideoCompleted += DidCompleteRewardedVideo;
            network.RewardedVideoSkipped += OnRewardedVideoEnded;
            network.RewardedVideoFailed += OnRewardedVideoFailed;
        }
    }

    public override void OnDisable()
    {
        base.OnDisable();
        if (AdsManager.Instance?.Network is { } network)
        {
            network.RewardedVideoCompleted -= DidCompleteRewardedVideo;
            network.RewardedVideoSkipped -= OnRewardedVideoEnded;
            network.RewardedVideoFailed -= OnRewardedVideoFailed;
        }
    }

    /// <summary>The network reports a video watched to its end: the driver's own <see cref="PoolManager.Reward"/> is paid, whatever the network offers.</summary>
    public void DidCompleteRewardedVideo(string Location, int RewardCoins)
    {
        if (Location != AdPlacements.LevelComplete)
            return;
        AddCoinsForWatchingAd(ContinueAfterBonus, Reward);
        AdsManager.Instance?.CacheRewardedVideo(AdPlacements.LevelComplete);
    }

    private void OnRewardedVideoEnded(string placement)
    {
        if (placement == AdPlacements.LevelComplete)
            ContinueAfterBonus();
    }

    private void OnRewardedVideoFailed(string placement, string error) => OnRewardedVideoEnded(placement);

    private void ContinueAfterBonus()
    {
        var next = afterBonus;
        afterBonus = null;
        next?.Invoke();
    }

    /// <summary>
    /// Credits bonus coins: written to the account first, then shown. A failed write is logged and leaves the
    /// balance as the account holds it.
    /// </summary>
    public void AddCoinsForWatchingAd(Action? Callback, int Coins)
    {
        if (BackendManager.Instance is not { } account)
            return;
        var popups = PopupManager.Instance;
        popups?.HidePopup();
        int balance = account.CoinBalance + Coins;
        account.UpdateUserData(new Dictionary<string, string> { [BackendDataFormat.k_coinBalance] = BackendDataFormat.Decimal(balance) }, () =>
        {
            account.CoinBalance = balance;
            popups?.ShowPopup("+ " + BackendDataFormat.Decimal(Coins) + " Coins!",
                "You got bonus " + BackendDataFormat.Decimal(Coins) + " coins.\n\nNew balance: " + Formatter.FormatCash(balance),
                "OK", string.Empty,
                () =>
                {
                    AudioManager.Instance?.PlayBtnSound();
                    popups.HidePopup();
                    Callback?.Invoke();
                },
                null, null);
        }, error =>
        {
            Log.Error(BonusFailedLog + error.Message);
            Callback?.Invoke();
        });
    }

    /// <summary>Leaves the match: to the splash screen after offline play chosen at start-up, else to the main menu.</summary>
    public static void QuitMatch()
    {
        if (GameManager.IsOfflineMode)
        {
            GameManager.IsOfflineMode = false;
            LoadScene(SplashScene);
        }
        else
        {
            LoadScene(MainMenuScene);
        }
    }

    /// <summary>
    /// Loads a scene with the game running at normal speed (a paused match must not leave time stopped), behind the
    /// scene manager's fade when it is there.
    /// </summary>
    public static void LoadScene(string name)
    {
        var engine = Engine.Current;
        engine.Time.TimeScale = 1f;
        if (PoolSceneManager.Instance is { } scenes)
            scenes.LoadScene(name);
        else if (engine.Scenes.IsRegistered(name))
            engine.Scenes.LoadScene(name);
        else
            Log.Warning($"Scene \"{name}\" is not part of this build; staying here.");
    }

    /// <summary>The tutorial's reward for its percentage rewards (a win or a loss), in whole coins.</summary>
    public void CalculatePercentageReward(int Coins, bool isWin) =>
        Reward = (int)((isWin ? PercentageRewardWin : PercentageRewardLoss) * Coins) / 100;

    public const string TutorialHeading = "Tutorial";
    public const string TutorialWelcome = "Welcome! Before we find you an opponent, we will teach you the controls. Just follow the instructions.";
    public const string TutorialDoneHeading = "Congratulations";
    public const string TutorialDoneMessage = "You are ready for your first game.";

    private void ShowTutorialWelcome()
    {
        void Begin()
        {
            AudioManager.Instance?.PlayBtnSound();
            // The first player's cue shows how aiming works, and the power strip lights up.
            if (players.Count > 0 && players[0].CueController is { } cue)
            {
                cue.RandomRotateForTut(0.4f);
                cue.CueSliderHighlighter(true);
            }
            PopupManager.Instance?.HidePopup();
        }
        PopupManager.Instance?.ShowPopup(
            TutorialHeading,
            TutorialWelcome,
            "Start",
            "Exit",
            Begin,
            null,
            Begin);
    }

    private void RestartTutorial()
    {
        if (PoolSceneManager.Instance is { } scenes)
            scenes.StartFirstTimeTutorial();
        else
        {
            isAgainstAI = true;
            LoadScene(SceneNames.GameLocalTutorial);
        }
    }

    /// <summary>Seconds the first online match after the lesson searches before the computer stands in.</summary>
    public const float TutorialWaitBeforeBot = 7f;

    /// <summary>
    /// The lesson's "Play Now": an online match at the first table of the list, or the main menu when the balance
    /// cannot pay that table or the build has no online match.
    /// </summary>
    private static void PlayFirstOnlineMatch()
    {
        var first = GameTypeSelection.Load()[0];
        var scenes = PoolSceneManager.Instance;
        bool affordable = (BackendManager.Instance?.CoinBalance ?? 0) >= first.Enterence_Fee;
        if (scenes == null || !affordable || !scenes.IsSceneAvailable(scenes.onlineMatchSceneName))
        {
            LoadScene(MainMenuScene);
            return;
        }
        GameTypeSelection.SetSelectedGame(GameType.Online(first));
        Engine.Current.Time.TimeScale = 1f;
        scenes.StartOnlineMatch();
    }

    private void ShowTutorialCongratulations()
    {
        PopupManager.Instance?.ShowPopup(
            TutorialDoneHeading,
            TutorialDoneMessage,
            "Play Now",
            "Exit",
            () =>
            {
                AudioManager.Instance?.PlayBtnSound();
                if (PlayerInfo.Instance != null)
                    PlayerInfo.Instance.WaitBeforeBot = TutorialWaitBeforeBot;
                PlayFirstOnlineMatch();
                PopupManager.Instance?.HidePopup();
            },
            null,
            () =>
            {
                AudioManager.Instance?.PlayBtnSound();
                LoadScene(MainMenuScene);
                PopupManager.Instance?.HidePopup();
            });
    }
}
