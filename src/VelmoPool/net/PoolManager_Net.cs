using System.Collections;
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;
using Velmo.Net;
using VelmoPool.Account;
using VelmoPool.Ads;
using VelmoPool.Core;
using VelmoPool.Match;
using VelmoPool.Screens;
using VelmoPool.Tables;
using VelmoPool.UI;

namespace VelmoPool.Net;

/// <summary>
/// The match driver of a networked match. On the host it racks, starts every turn, hands the cue ball to the
/// shooter, judges every shot and concludes; on every device it shows the turn, the toasts, the sounds and the
/// result the host sends, and settles this device's own account at the end.
/// </summary>
public sealed class PoolManager_Net : PoolManager
{
    public const string ClassName = "PoolManager_Net";

    public static readonly uint kRpcRpcHidePreGameUI = NetworkHash.Rpc(ClassName, nameof(RpcHidePreGameUI));
    public static readonly uint kRpcRpcTakeTurn = NetworkHash.Rpc(ClassName, nameof(RpcTakeTurn));
    public static readonly uint kRpcRpcStopTimer = NetworkHash.Rpc(ClassName, nameof(RpcStopTimer));
    public static readonly uint kRpcRpcSyncLastNodePosition = NetworkHash.Rpc(ClassName, nameof(RpcSyncLastNodePosition));
    public static readonly uint kRpcRpcShowMsg = NetworkHash.Rpc(ClassName, nameof(RpcShowMsg));
    public static readonly uint kRpcRpcPlayRackSound = NetworkHash.Rpc(ClassName, nameof(RpcPlayRackSound));
    public static readonly uint kRpcRpcPlayFoulSound = NetworkHash.Rpc(ClassName, nameof(RpcPlayFoulSound));
    public static readonly uint kRpcRpcConcludeGame = NetworkHash.Rpc(ClassName, nameof(RpcConcludeGame));
    public static readonly uint kRpcRpcConcludeGameDraw = NetworkHash.Rpc(ClassName, nameof(RpcConcludeGameDraw));
    public static readonly uint kRpcRpcSyncShotRecord = NetworkHash.Rpc(ClassName, nameof(RpcSyncShotRecord));

    /// <summary>An online match (true) or one on the local network (false); set before the scene loads.</summary>
    public static bool isOnline
    {
        get => GameSession.Current.IsOnline;
        set => GameSession.Current.IsOnline = value;
    }

    public Player_Net? ThisPlayer;

    /// <summary>The versus screen: up while the opponent is found, and again with the result.</summary>
    public PreGameUI? preGameUI;
    public int prizePerWin = 50;
    public float StartDelay = 1f;

    /// <summary>The received and the sent chat bubbles, each with its text.</summary>
    public GameObject? ReceiveChatObject;
    public Text? ReceiveChatText;
    public GameObject? ShowSentChatObject;
    public Text? SentChatText;

    /// <summary>Every toast this device showed, in order (the HUD shows one at a time).</summary>
    public List<string> Toasts { get; } = new();

    /// <summary>Set once this device has settled the result (or the draw).</summary>
    public bool IsSettled { get; private set; }

    private Coroutine? hideReceived;

    internal static void Register(NetworkRegistry registry)
    {
        registry.RegisterClass(ClassName, 0);
        void Rpc(uint id, string name, Action<PoolManager_Net, NetworkReader> body) => registry.RegisterClientRpc(id, name, body);
        Rpc(kRpcRpcHidePreGameUI, nameof(RpcHidePreGameUI), (m, _) => m.RpcHidePreGameUI());
        Rpc(kRpcRpcTakeTurn, nameof(RpcTakeTurn), (m, r) =>
        {
            uint player = r.ReadPackedUInt32();
            bool ballInHand = r.ReadBool();
            bool isBreak = r.ReadBool();
            m.RpcTakeTurn(player, ballInHand, isBreak);
        });
        Rpc(kRpcRpcStopTimer, nameof(RpcStopTimer), (m, _) => m.RpcStopTimer());
        Rpc(kRpcRpcSyncLastNodePosition, nameof(RpcSyncLastNodePosition), (m, r) => m.RpcSyncLastNodePosition(r.ReadVector3()));
        Rpc(kRpcRpcShowMsg, nameof(RpcShowMsg), (m, r) => m.RpcShowMsg(r.ReadString()));
        Rpc(kRpcRpcPlayRackSound, nameof(RpcPlayRackSound), (m, _) => m.RpcPlayRackSound());
        Rpc(kRpcRpcPlayFoulSound, nameof(RpcPlayFoulSound), (m, _) => m.RpcPlayFoulSound());
        Rpc(kRpcRpcConcludeGame, nameof(RpcConcludeGame), (m, r) => m.RpcConcludeGame(r.ReadPackedUInt32()));
        Rpc(kRpcRpcConcludeGameDraw, nameof(RpcConcludeGameDraw), (m, _) => m.RpcConcludeGameDraw());
        Rpc(kRpcRpcSyncShotRecord, nameof(RpcSyncShotRecord), (m, r) =>
        {
            int turn = (int)r.ReadPackedUInt32();
            m.RpcSyncShotRecord(turn, ShotRecord.Read(r));
        });
    }

    // ---- lifecycle -----------------------------------------------------------------------------

    /// <summary>The player still has the tutorial ahead: it comes back once this match is over.</summary>
    private bool tutorialAfterMatch;

    // A networked match is never the first-time tutorial: its judging would end the tutorial on a potted ball and
    // never pass the turn, and its hints and paused shot clock have no place against a person.
    public override void Awake()
    {
        preGameUI?.ShowUI();
        base.Awake();
        tutorialAfterMatch = GameSession.Current.IsFirstTimeTut;
        GameSession.Current.IsFirstTimeTut = false;
        // A new match is between people: the stand-in of the last one (left through the lobby, which does not reset
        // it as the main menu does) is over, or every call of this match would stay on this device.
        GameSession.Current.Bto_Enabled = false;
        Striking += _ => struckTurn = CurrentTurn;
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        if (tutorialAfterMatch && !SaveData.Instance.IsTutorialCompleted)
            GameSession.Current.IsFirstTimeTut = true;
    }

    public override void Start()
    {
        if (GameTypeSelection.SelectedGame is { } type)
            prizePerWin = type.Enterence_Fee;
        gameUI?.SetPrize(isOnline ? prizePerWin : 0);
        ReceiveChatObject?.SetActive(false);
        ShowSentChatObject?.SetActive(false);
        if (isServer)
        {
            CreateBalls();
            RackBalls();
        }
        StartCoroutine(BtoConnectivityCo());
    }

    /// <summary>Server: the sixteen balls, spawned at once so that the host's own client has them all before the rack.</summary>
    public override void CreateBalls()
    {
        var server = CustomNetworkManager.Find()?.Server;
        if (server == null)
            return;
        float r = (float)Velmo.Physics.PhysicsMaterial.Standard.BallRadius;
        server.Spawn(NetNames.BallTemplateName(0), position: PoolTable.HeadSpot.Position with { Y = r });
        for (int n = 1; n <= 15; n++)
        {
            var rnd = Engine.Random;
            var rotation = EulerMath.FromEuler(rnd.Range(0f, 360f), rnd.Range(0f, 360f), rnd.Range(0f, 360f));
            server.Spawn(NetNames.BallTemplateName(n), rotation: rotation);
        }
    }

    // ---- the start ----------------------------------------------------------------------------

    public override void OnPlayerReady()
    {
        if (!isServer)
            return;
        if (players.Count > 1 && players.All(p => p.IsReady) && turns.Count == 0 && !starting)
            StartGame();
    }

    private bool starting;

    public override void StartGame() => StartGame(() => players[0]);

    private void StartGame(Func<Player> breaker)
    {
        starting = true;
        StartCoroutine(StartGameCo(StartDelay, breaker));
    }

    private IEnumerator StartGameCo(float delay, Func<Player> breaker)
    {
        yield return new WaitForSeconds(delay);
        if (PopupManager.Instance is { } popups && !popups.CheckNetworkAvailability())
            yield break;
        base.StartGame();
        if (GameManager.Bto_Enabled)
        {
            // Nobody is left to tell: the game counts as played here, unless the host had already said so.
            if (!preGameHidden)
                RpcHidePreGameUI();
        }
        else
        {
            CallRpc(kRpcRpcHidePreGameUI, nameof(RpcHidePreGameUI), null);
        }
        TakeTurn(breaker(), ballInHand: true, isBreak: true);
    }

    private bool preGameHidden;

    /// <summary>Every device: the game counts as played from here.</summary>
    public void RpcHidePreGameUI()
    {
        preGameHidden = true;
        if (BackendManager.Instance is { } account)
        {
            account.GamesPlayed += 1;
            account.UpdateUserData(account.AccountValues(BackendDataFormat.k_statsData), null, _ => { });
        }
        preGameUI?.HideUI();
    }

    // ---- turns ---------------------------------------------------------------------------------

    public override void TakeTurn(Player player, bool ballInHand, bool isBreak)
    {
        base.TakeTurn(player, ballInHand, isBreak);
        StartCoroutine(TakeTurnCo(player, ballInHand, isBreak));
    }

    private IEnumerator TakeTurnCo(Player player, bool ballInHand, bool isBreak)
    {
        yield return null;
        if (GameManager.Bto_Enabled)
        {
            TakeTurn_Bto(player, ballInHand, isBreak);
            yield break;
        }
        var server = CustomNetworkManager.Find()?.Server;
        while (CueBall is Ball_Net { RestShownElsewhere: false })
            yield return null;
        if (server != null && CueBall?.NetIdentity is { } ball)
        {
            var shooter = player.NetIdentity?.Owner ?? server.LocalConnection;
            if (WaitingPlayer?.NetIdentity?.Owner is { } waiting && ball.Owner == waiting)
                server.RemoveAuthority(ball);
            if (shooter != null && server.Connections.Contains(shooter))
                server.AssignAuthority(ball, shooter);
        }
        CallRpc(kRpcRpcTakeTurn, nameof(RpcTakeTurn), w =>
        {
            w.WritePackedUInt32(player.netId);
            w.WriteBool(ballInHand);
            w.WriteBool(isBreak);
        });
    }

    public void RpcTakeTurn(uint playerNetId, bool ballInHand, bool isBreak)
    {
        if (CueBall is Ball_Net cue)
        {
            cue.ApplyLayer(Ball.CueBallLayer);
            cue.ApplyGravity(true);
        }
        var player = players.FirstOrDefault(p => p.netId == playerNetId);
        if (player == null)
        {
            Log.Error($"RpcTakeTurn for player {playerNetId}, who is not in this match.");
            return;
        }
        if (!isServer)
            BeginTurn(player, isBreak, ballInHand);
        StartTimer(player);
        if (player.isLocalPlayer)
        {
            gameUI?.EnableControls(true);
            if (ballInHand)
                player.TakeBallInHand(isBreak);
            player.TakeTurn();
        }
        GameManager.IslocalPlayerTurn = player.isLocalPlayer;
        gameUI?.ResetSpin();
        TurnStarted?.Invoke(player);
    }

    /// <summary>Raised on each device when a turn starts there (after the host's remote call).</summary>
    public event Action<Player>? TurnStarted;

    /// <summary>After a computer has taken over: the turn start on this device alone.</summary>
    private void TakeTurn_Bto(Player player, bool ballInHand, bool isBreak)
    {
        Log.Info(player.playerName + " Takes turn");
        GameManager.IslocalPlayerTurn = player.playerName == (BackendManager.Instance?.PlayerName ?? string.Empty);
        if (CueBall is Ball_Net cue)
        {
            cue.ApplyLayer(Ball.CueBallLayer);
            cue.ApplyGravity(true);
        }
        StartTimer(player);
        if (!player.IsComputer)
            gameUI?.EnableControls(true);
        if (ballInHand)
            player.TakeBallInHand(isBreak);
        player.TakeTurn();
        gameUI?.ResetSpin();
        TurnStarted?.Invoke(player);
    }

    public override void OnTurnTaken(Player player, bool timeFoul)
    {
        base.OnTurnTaken(player, timeFoul);
        if (GameManager.Bto_Enabled)
        {
            StopTimer();
            ProcessTurn(timeFoul);
        }
        else if (isServer)
        {
            CallRpc(kRpcRpcStopTimer, nameof(RpcStopTimer), null);
            ProcessTurn(timeFoul);
        }
    }

    public void RpcStopTimer() => StopTimer();

    // ---- the shot's record on every device ------------------------------------------------------

    /// <summary>The turn whose shot has been struck: on the host by its cue, elsewhere as the host's record says.</summary>
    private Turn? struckTurn;

    private (int Turn, int Hits, int Rails, int Pots, bool RailAfterContact, bool TimeFoul) recordSent;

    /// <summary>Whether the current turn's shot is under way or over: struck, or its clock ran out.</summary>
    public bool IsCurrentShotStruck => CurrentTurn is { } turn && (ReferenceEquals(turn, struckTurn) || turn.Record.TimeFoul);

    public override void Update()
    {
        base.Update();
        if (isServer && !GameManager.Bto_Enabled)
            SendShotRecordIfChanged();
    }

    /// <summary>
    /// The host tells the other device what the shot has done so far, once a frame when it has changed (and once at the
    /// strike): should the host go away mid-shot, that device finishes the shot with the whole story, not half of it.
    /// </summary>
    private void SendShotRecordIfChanged()
    {
        if (CurrentTurn is not { } turn || !(ReferenceEquals(turn, struckTurn) || turn.Record.TimeFoul))
            return;
        var r = turn.Record;
        var now = (turns.Count, r.BallsHitByCueBall.Count, r.CushionedBalls.Count, r.PocketedBalls.Count, r.BallsHitRailsAfterContact, r.TimeFoul);
        if (now == recordSent)
            return;
        recordSent = now;
        CallRpc(kRpcRpcSyncShotRecord, nameof(RpcSyncShotRecord), w =>
        {
            w.WritePackedUInt32((uint)turns.Count);
            r.Write(w);
        });
    }

    /// <summary>
    /// The host's record of the current shot: merged into this device's copy of the turn (each ball once, in the host's
    /// order). A record for another turn than this device's current one is stale and left out.
    /// </summary>
    public void RpcSyncShotRecord(int turnNumber, ShotRecord record)
    {
        if (isServer || CurrentTurn is not { } turn || turnNumber != turns.Count)
            return;
        struckTurn = turn;
        foreach (int n in record.BallsHitByCueBall)
            turn.AddToBallsHitByCueBall(n);
        foreach (int n in record.CushionedBalls)
            turn.AddToCushionedBalls(n);
        string account = BackendManager.Instance?.PlayerName ?? string.Empty;
        foreach (int n in record.PocketedBalls)
            if (!turn.PocketedBalls.Contains(n))
                BallPocketed(n, account);
        turn.BallsHitRailsAfterContact |= record.BallsHitRailsAfterContact;
        turn.Record.TimeFoul |= record.TimeFoul;
    }

    // ---- connectivity ----------------------------------------------------------------------------

    /// <summary>Seconds between two network checks of a match a computer finishes for the departed player.</summary>
    public const float ConnectivityInterval = 1f;

    private IEnumerator BtoConnectivityCo()
    {
        while (true)
        {
            yield return new WaitForSeconds(ConnectivityInterval);
            BtoConnectivity();
        }
    }

    /// <summary>
    /// A stand-in match is settled against the account at its end, so it needs the network: without it game time
    /// stops and "Connection Problem" shows. (The check waits on game time, so a stopped match is not asked again.)
    /// </summary>
    public void BtoConnectivity()
    {
        if (GameManager.Bto_Enabled)
            PopupManager.Instance?.CheckNetworkAvailability();
    }

    // ---- after a take-over ----------------------------------------------------------------------

    /// <summary>
    /// The other device has gone and <paramref name="bto"/> sits in its seat: this device carries the match on alone.
    /// The balls move by this device's physics from the newest state it has of them; a shot under way is finished here
    /// and judged from its record (the host's events so far, this device's own from now on); a game not yet started
    /// starts here, the departed host's seat breaking as the host would have.
    /// </summary>
    public void CarryOnAlone(Player departed, Player bto)
    {
        if (IsGameConcluded)
            return;
        var turn = CurrentTurn;
        foreach (var ball in FindObjectsOfType<Ball_Net>(includeInactive: true))
            ball.TakeOverFromHost(turn?.PocketedBalls.Contains(ball.BallNumber) == true);
        if (turn == null)
        {
            if (!starting)
                StartGame(() => isServer ? players[0] : bto);
            return;
        }
        bool departedOnTurn = turn.Player == departed;
        // The seat's turn is the stand-in's from here: whatever follows the shot follows for it.
        if (departedOnTurn)
            turn.Player = bto;
        if (ReferenceEquals(turn, JudgedTurn))
            return;
        if (departedOnTurn)
        {
            StopTimer();
            if (IsCurrentShotStruck || departed.IsTurnTaken)
                ProcessTurn(turn.Record.TimeFoul);
            else
                ContineuTurn_Bto(false);
            return;
        }
        // This device's own turn. The host may have gone before its strike or its turn end arrived. (Only the turn end
        // tells: the player's turn-taken flag is cleared on the host, not here.)
        if (ThisPlayer is not { } me || !ReferenceEquals(me.LastTurnEnd.Turn, turn))
            return;
        StopTimer();
        if (me.LastTurnEnd.TimeFoul)
        {
            ProcessTurn(true);
            return;
        }
        if (!IsCurrentShotStruck && me.CueController is CueController_Net cue && cue.StrikeHereIfUnconfirmed())
            struckTurn = turn;
        ProcessTurn(false);
    }

    // ---- messages and sounds --------------------------------------------------------------------

    public override void ShowMsg(string msg)
    {
        if (GameManager.Bto_Enabled)
            RpcShowMsg(msg);
        else
            CallRpc(kRpcRpcShowMsg, nameof(RpcShowMsg), w => w.WriteString(msg));
    }

    public void RpcShowMsg(string msg)
    {
        Toasts.Add(msg);
        ShowMsgLocal(msg);
    }

    public override void PlayRackSound()
    {
        if (GameManager.Bto_Enabled)
            base.PlayRackSound();
        else
            CallRpc(kRpcRpcPlayRackSound, nameof(RpcPlayRackSound), null);
    }

    public void RpcPlayRackSound() => base.PlayRackSound();

    public override void PlayFoulSound()
    {
        if (GameManager.Bto_Enabled)
            base.PlayFoulSound();
        else
            CallRpc(kRpcRpcPlayFoulSound, nameof(RpcPlayFoulSound), null);
    }

    public void RpcPlayFoulSound() => base.PlayFoulSound();

    public override void SyncLastNodePosition(Vector3 Pos)
    {
        Log.Info("SyncLastNodePosition Child");
        if (isServer)
            CallRpc(kRpcRpcSyncLastNodePosition, nameof(RpcSyncLastNodePosition), w => w.WriteVector3(Pos));
    }

    public void RpcSyncLastNodePosition(Vector3 Pos)
    {
        if (BallCollectorNodes.Count > 0)
            BallCollectorNodes[^1].Position = Pos;
    }

    // ---- chat bubbles -----------------------------------------------------------------------------

    /// <summary>Texts this device showed as received, in order.</summary>
    public List<string> ReceivedChats { get; } = new();

    public void ShowChatMsg(string Msg)
    {
        ReceivedChats.Add(Msg);
        if (ReceiveChatText != null)
            ReceiveChatText.Value = Msg;
        ReceiveChatObject?.SetActive(true);
        if (hideReceived != null)
            StopCoroutine(hideReceived);
        hideReceived = StartCoroutine(HideReceivedLater());
    }

    private IEnumerator HideReceivedLater()
    {
        yield return new WaitForSeconds(Player_Net.ChatSeconds);
        hideReceived = null;
        HideReceiveChatObject();
    }

    public void HideReceiveChatObject() => ReceiveChatObject?.SetActive(false);

    public void ShowSentChat(string text)
    {
        if (SentChatText != null)
            SentChatText.Value = text;
        ShowSentChatObject?.SetActive(true);
    }

    public void HideSentChat() => ShowSentChatObject?.SetActive(false);

    // ---- the end ----------------------------------------------------------------------------------

    public override void ConcludeGame(Player? winner)
    {
        if (GameManager.Bto_Enabled)
        {
            if (winner != null)
                ConcludeGameLocal_Bto(winner);
            else
                ConcludeGameDrawLocal();
            return;
        }
        if (isServer)
        {
            if (winner == null)
                CallRpc(kRpcRpcConcludeGameDraw, nameof(RpcConcludeGameDraw), null);
            else
                CallRpc(kRpcRpcConcludeGame, nameof(RpcConcludeGame), w => w.WritePackedUInt32(winner.netId));
        }
        else if (winner != null)
        {
            ConcludeGameLocal(winner.netId);
        }
        else
        {
            ConcludeGameDrawLocal();
        }
    }

    public void RpcConcludeGame(uint winnerNetId) => ConcludeGameLocal(winnerNetId);

    public void RpcConcludeGameDraw() => ConcludeGameDrawLocal();

    /// <summary>A player left before the break was over: nobody wins, nothing is settled.</summary>
    public void ConcludeGameDrawLocal()
    {
        if (IsGameConcluded)
            return;
        base.ConcludeGame(null);
        IsSettled = true;
        CustomNetworkManager.Find()?.ShowDisconnectPopup();
    }

    /// <summary>Each device settles its own account: on the local network nothing but the result is shown.</summary>
    public void ConcludeGameLocal(uint winnerNetId)
    {
        if (IsGameConcluded)
            return;
        if (isOnline && PopupManager.Instance is { } popups && !popups.CheckNetworkAvailability())
            return;
        ShowLoaderOverResult();
        var winner = players.FirstOrDefault(p => p.netId == winnerNetId);
        base.ConcludeGame(winner);
        Winner = winner;
        bool won = winner != null && winner == ThisPlayer;
        if (!isOnline)
        {
            IsSettled = true;
            preGameUI?.EnableTotalCoinsText(false);
            PopupManager.Instance?.ShowLoader(false);
            ShowResultScreen(won);
            (won ? preGameUI?.thisPlayerUI : preGameUI?.otherPlayerUI)?.MarkWinner(string.Empty);
            return;
        }
        Settle(won, xpOnLoss: 0, flyCoins: true);
    }

    /// <summary>
    /// The result of a match a computer finished for the departed player: settled like an online match wherever it
    /// was played, and a loss to the computer still earns the losing experience.
    /// </summary>
    public void ConcludeGameLocal_Bto(Player? winner)
    {
        if (IsGameConcluded)
            return;
        if (PopupManager.Instance is { } popups && !popups.CheckNetworkAvailability())
            return;
        ShowLoaderOverResult();
        base.ConcludeGame(winner);
        Winner = winner;
        bool btoWon = winner == null || winner.playerName.Contains(GameManager.Bto_Name, StringComparison.Ordinal);
        Settle(!btoWon, xpOnLoss: GameTypeSelection.SelectedGame?.LosingXp ?? 0, flyCoins: false);
    }

    private static void ShowLoaderOverResult()
    {
        if (PopupManager.Instance is not { } popups)
            return;
        popups.ShowLoader(true);
        StatsViewer.Of(popups).ShowUserStatsPanel(false);
    }

    private void Settle(bool won, int xpOnLoss, bool flyCoins)
    {
        var account = BackendManager.Instance;
        if (account == null)
        {
            PopupManager.Instance?.ShowLoader(false);
            return;
        }
        if (won)
        {
            account.CoinBalance += prizePerWin;
            account.UserXp += GameTypeSelection.SelectedGame?.WinningXp ?? 0;
            account.GamesWon += 1;
            account.TotalCoinsWon += prizePerWin;
            account.MatchResultHistory += "1";
        }
        else
        {
            account.CoinBalance -= prizePerWin;
            account.UserXp += xpOnLoss;
            account.GamesLost += 1;
            account.MatchResultHistory += "0";
        }
        account.TotalBallsPotted += BallsPotted;
        // The result stands in this device's memory whatever the write does; only a written result is shown.
        IsSettled = true;
        account.UpdateUserData(
            account.AccountValues(BackendDataFormat.k_coinBalance, BackendDataFormat.k_userXp, BackendDataFormat.k_statsData),
            () =>
            {
                // A written win counts on the monthly leaderboard with the game type's winning experience.
                if (won)
                    Leaderboard.LeaderboardMenu.PostStatistics(GameTypeSelection.SelectedGame?.WinningXp ?? 0);
                PopupManager.Instance?.ShowLoader(false);
                Reward = (int)((won ? PercentageRewardWin : PercentageRewardLoss) * prizePerWin) / 100;
                ShowResultScreen(won);
                string stake = BackendDataFormat.Decimal(prizePerWin);
                var (winnerCard, loserCard) = won ? (preGameUI?.thisPlayerUI, preGameUI?.otherPlayerUI) : (preGameUI?.otherPlayerUI, preGameUI?.thisPlayerUI);
                winnerCard?.MarkWinner("+ " + stake);
                loserCard?.SetBetCoins("- " + stake);
                if (flyCoins)
                    preGameUI?.StartDisburseCoin(won ? PreGameUI.ThisPlayerCardName : PreGameUI.OtherPlayerCardName);
                else
                    // No coins fly to count the prize up on the winner's card, so it shows the prize at once.
                    winnerCard?.ShowPrize("+ " + stake);
                ShowRewardedForBonus();
            },
            error =>
            {
                PopupManager.Instance?.ShowLoader(false);
                Log.Error(BonusFailedLog + error.Message);
                if (won)
                    PopupManager.Instance?.CheckNetworkAvailability();
            });
    }

    /// <summary>The other device is gone: this device settles the result it has decided on alone.</summary>
    public void ConcludeGameLocalAfterDisconnection(Player? winner)
    {
        if (winner == null)
            ConcludeGameDrawLocal();
        else
            ConcludeGameLocal(winner.netId);
    }

    /// <summary>The winner this device recorded.</summary>
    public Player? Winner { get; private set; }

    /// <summary>The versus screen comes back over the table with the result; its back button leaves the match.</summary>
    private void ShowResultScreen(bool won)
    {
        if (preGameUI == null)
            return;
        preGameUI.ShowUI();
        preGameUI.SetHeadline(won ? IVersusScreen.YouWonHeadline : Formatter.FormatName(Winner?.playerName) + " wins!");
    }

    // ---- the bonus video --------------------------------------------------------------------------

    public const string BonusHeading = "Earn free coins!";
    public const string BonusMessage = "Watch a video to earn free bonus coins!";
    public const string BonusFailedLog = "Data add error ";

    /// <summary>Offers the rewarded video when one is ready; otherwise asks for one to load and offers nothing.</summary>
    public void ShowRewardedForBonus()
    {
        if (AdsManager.Instance is not { } ads)
            return;
        if (!ads.HasRewardedVideo(AdPlacements.LevelComplete))
        {
            ads.CacheRewardedVideo(AdPlacements.LevelComplete);
            return;
        }
        PopupManager.Instance?.ShowPopup(BonusHeading, BonusMessage, "Watch Ad", "Skip",
            () =>
            {
                AudioManager.Instance?.PlayBtnSound();
                PopupManager.Instance?.HidePopup();
                ads.ShowRewardedVideo(AdPlacements.LevelComplete);
            },
            () =>
            {
                AudioManager.Instance?.PlayBtnSound();
                PopupManager.Instance?.HidePopup();
            },
            null);
    }

    public override void OnEnable()
    {
        base.OnEnable();
        if (AdsManager.Instance?.Network is { } network)
            network.RewardedVideoCompleted += DidCompleteRewardedVideo;
    }

    public override void OnDisable()
    {
        base.OnDisable();
        if (AdsManager.Instance?.Network is { } network)
            network.RewardedVideoCompleted -= DidCompleteRewardedVideo;
    }

    /// <summary>A watched video pays this driver's <see cref="PoolManager.Reward"/>, whatever the network offers.</summary>
    public void DidCompleteRewardedVideo(string Location, int RewardCoins)
    {
        if (Location != AdPlacements.LevelComplete)
            return;
        AddCoinsForWatchingAd(null, Reward);
        AdsManager.Instance?.CacheRewardedVideo(AdPlacements.LevelComplete);
    }

    public void AddCoinsForWatchingAd(Action? Callback, int Coins)
    {
        if (BackendManager.Instance is not { } account)
            return;
        account.CoinBalance += Coins;
        PopupManager.Instance?.HidePopup();
        account.UpdateUserData(account.AccountValues(BackendDataFormat.k_coinBalance), () =>
        {
            string coins = BackendDataFormat.Decimal(Coins);
            PopupManager.Instance?.ShowPopup("+ " + coins + " Coins!",
                "You got bonus " + coins + " coins.\n\nNew balance: " + Formatter.FormatCash(account.CoinBalance),
                "OK", string.Empty,
                () =>
                {
                    AudioManager.Instance?.PlayBtnSound();
                    PopupManager.Instance?.HidePopup();
                },
                null, null);
            Callback?.Invoke();
        }, error => Log.Error(BonusFailedLog + error.Message));
    }

    private void CallRpc(uint id, string name, Action<NetworkWriter>? args)
    {
        var w = StartRpc(id, name);
        if (w == null)
            return;
        args?.Invoke(w);
        SendRpc(w);
    }
}
