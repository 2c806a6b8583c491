using System.Collections;
using System.Collections.ObjectModel;
using System.Numerics;
using Velmo.Engine;
using Velmo.Net;
using VelmoPool.Account;
using VelmoPool.Core;
using VelmoPool.Cue;
using VelmoPool.Tables;

namespace VelmoPool.Match;

/// <summary>
/// The match: two players, the turn history, the rack and the turn cycle — start a turn, wait for the shot,
/// wait until every ball rests, judge, then continue, swap or conclude — with the shot clock, the ball-in-hand
/// indicators and the overlap tests. The offline and the networked drivers derive from it.
/// </summary>
public abstract class PoolManager : NetworkBehaviour, IBallMatch, ICueMatch
{
    public const ulong TurnCountBit = 0x1;
    public const float BallRestCheckInterval = 0.25f;
    public const float ToastSeconds = 2f;

    public Tables.Table? table;
    public Template? cueBallPrefab;
    public List<Template> ballPrefabs = new();
    public PointGroup? ballCollectorPoints;
    public GameUI? gameUI;
    public Template? cueBallIndicatorPrefab;
    public Template? ballInHandIndicatorPrefab;
    public AudioClip? rackSound;
    public AudioClip? foulSound;

    /// <summary>Object balls pocketed in this match during the account player's own turns.</summary>
    public int BallsPotted { get; private set; }

    /// <summary>Seconds used on the running turn timer.</summary>
    public float GlobalTimer { get; private set; }

    public GameObject? OpenChatButton;
    public int Reward;
    public float PercentageRewardWin;
    public float PercentageRewardLoss;

    private readonly List<Player> seated = new();
    private List<Ball>? balls;
    public bool IsGamePaused;
    private int turnCount;
    private readonly List<Turn> history = new();
    private bool ballInHand;
    private Coroutine? timerCo;
    private GameObject? cueBallIndicator;
    private ObjectFollower? cueBallIndicatorFollower;
    private SpriteRenderer? cueBallIndicatorRenderer;
    private GameObject? ballInHandIndicator;
    private ObjectFollower? ballInHandIndicatorFollower;

    /// <summary>At most two players, in order of registration.</summary>
    public ReadOnlyCollection<Player> players { get; }

    /// <summary>Every turn of the match in order; the last one is the current turn.</summary>
    public ReadOnlyCollection<Turn> turns { get; }

    /// <summary>Set once by the conclusion; never cleared.</summary>
    public bool IsGameConcluded { get; private set; }

    /// <summary>Writes the table's contact and pocket events into the current turn's record.</summary>
    public ShotRecorder Shots { get; } = new();

    /// <summary>The match as plain values: the seats with their groups, the shot, the turn number, the ball in hand, the pots.</summary>
    public MatchState State
    {
        get
        {
            var state = new MatchState
            {
                ShooterId = CurrentPlayer?.playerId ?? string.Empty,
                TurnNumber = turnCount,
                BallInHand = ballInHand,
                IsConcluded = IsGameConcluded,
            };
            foreach (var p in seated)
                state.Seats.Add(new MatchSeat(p.playerId, p.playerName, p.ballType));
            state.PocketedBalls.AddRange(PocketedBalls);
            return state;
        }
    }

    public Tables.Table PoolTable => table ?? throw new InvalidOperationException("The match manager has no table configured.");

    public Ball? CueBall => GameManager.TryGetBall(BallNumbers.CueBall, out var ball) ? ball : null;

    public Turn? CurrentTurn => turns.Count == 0 ? null : turns[^1];

    bool IBallMatch.HasTurn => CurrentTurn != null;

    void IBallMatch.RailTouched(int ballNumber) => Shots.RailTouched(ballNumber);

    void IBallMatch.CueBallTouched(int otherBallNumber) => Shots.CueBallTouched(otherBallNumber);

    Tables.Table? IBallMatch.PlayTable => table;

    Tables.Table? ICueMatch.PlayTable => table;

    bool ICueMatch.IsGamePaused => IsGamePaused;

    void ICueMatch.CueStriking(Vector3 force, Vector3 angularVelocity) => Striking?.Invoke(new ShotStrike(force, angularVelocity));

    /// <summary>The cue is about to strike the cue ball on the current turn; the balls still stand as before the shot.</summary>
    public event Action<ShotStrike>? Striking;

    /// <summary>Raised once when the game ends, with the winner (none for a draw).</summary>
    public event Action<Player?>? Concluded;

    public Player? CurrentPlayer => CurrentTurn?.Player;

    public Player? WaitingPlayer
    {
        get
        {
            var current = CurrentPlayer;
            if (current == null || players.Count < 2)
                return null;
            if (current.playerId == players[0].playerId)
                return players[1];
            if (current.playerId == players[1].playerId)
                return players[0];
            return null;
        }
    }

    /// <summary>Every ball pocketed in this match so far, in turn order, without the cue ball.</summary>
    public List<int> PocketedBalls
    {
        get
        {
            var all = new List<int>();
            foreach (var t in turns)
                all.AddRange(t.PocketedBalls);
            // The cue ball can drop in several turns; it is back on the table each time, so none of its entries counts.
            all.RemoveAll(n => n == BallNumbers.CueBall);
            return all;
        }
    }

    public List<Transform> BallCollectorNodes => ballCollectorPoints?.nodes ?? new List<Transform>();

    /// <summary>Object balls 1 to 15 in number order, built once from the registry.</summary>
    public List<Ball> Balls
    {
        get
        {
            if (balls == null)
            {
                balls = new List<Ball>();
                for (int n = 1; n < GameManager.BallsCount; n++)
                    if (GameManager.TryGetBall(n, out var ball))
                        balls.Add(ball);
            }
            return balls;
        }
    }

    public int NetworkturnCount
    {
        get => turnCount;
        set => SetSyncVar(ref turnCount, value, TurnCountBit);
    }

    public override bool SerializeState(NetworkWriter writer, bool initialState)
    {
        if (initialState)
        {
            writer.WritePackedUInt32((uint)turnCount);
            return true;
        }
        ulong dirty = SyncVarDirtyBits;
        writer.WritePackedUInt32((uint)dirty);
        if ((dirty & TurnCountBit) == 0)
            return false;
        writer.WritePackedUInt32((uint)turnCount);
        return true;
    }

    public override void DeserializeState(NetworkReader reader, bool initialState)
    {
        if (initialState)
        {
            turnCount = (int)reader.ReadPackedUInt32();
            return;
        }
        ulong dirty = reader.ReadPackedUInt32();
        if ((dirty & TurnCountBit) != 0)
            turnCount = (int)reader.ReadPackedUInt32();
    }

    // ---- hooks the drivers fill in --------------------------------------------------------

    protected PoolManager()
    {
        players = seated.AsReadOnly();
        turns = history.AsReadOnly();
    }

    public override void Awake() => CreateUtils();

    public virtual void OnPlayerReady() { }

    public virtual void StartGame() => PlayRackSound();

    public virtual void CreateBalls() { }

    public virtual void SyncLastNodePosition(Vector3 Pos) { }

    public virtual void ShowMsg(string msg) => ShowMsgLocal(msg);

    public virtual void SetTurnPlayerName(string PlayerId)
    {
        if (PlayerInfo.Instance != null)
            PlayerInfo.Instance.PlayerWithTurn = PlayerId;
    }

    public virtual void PlayRackSound() => PlayOnce(rackSound);

    public virtual void PlayFoulSound() => PlayOnce(foulSound);

    public virtual void PauseGame()
    {
        if (!IsGamePaused)
            IsGamePaused = true;
    }

    public virtual void UnpauseGame()
    {
        if (IsGamePaused)
            IsGamePaused = false;
    }

    private void PlayOnce(AudioClip? clip)
    {
        if (clip != null)
            Engine.Audio.PlayOneShot(clip);
    }

    // ---- players --------------------------------------------------------------------------

    public void AddPlayer(Player player)
    {
        if (seated.Count <= 1 && !seated.Contains(player))
            seated.Add(player);
    }

    public int GetPlayerCount() => players.Count;

    public void RemovePlayer(Player player) => seated.Remove(player);

    /// <summary>The computer that stands in for a departed networked player; set by the networked scene.</summary>
    public Template? btoPrefab;

    /// <summary>Creates the stand-in computer under the departed player's id; null when the scene has none.</summary>
    public Player? Create_Bto(string PrePlayer_Id)
    {
        if (btoPrefab == null)
            return null;
        var player = Instantiate(btoPrefab).GetComponent<Player>();
        if (player != null)
            player.NetworkplayerId = PrePlayer_Id;
        return player;
    }

    /// <summary>
    /// The stand-in takes over the departed player's running turn, unless that player had already shot: the turn
    /// becomes the stand-in's, its clock goes on from the time used, and it starts a second later.
    /// </summary>
    public void ContineuTurn_Bto(bool TurnTaken)
    {
        if (TurnTaken || CurrentTurn is not { } turn || players.Count < 2)
            return;
        var bto = players[1];
        turn.Player = bto;
        bto.FillTimer = GlobalTimer;
        StartCoroutine(InvokeBtoTimerRoutine(bto, 1f));
    }

    private IEnumerator InvokeBtoTimerRoutine(Player player, float time)
    {
        yield return new WaitForSeconds(time);
        StartTimer(player);
        // The stand-in plays the turn it inherited: with its clock alone it would only run out into a time foul.
        if (player.IsComputer && !IsGameConcluded && CurrentTurn is { } turn && turn.Player == player && !player.IsTurnTaken)
        {
            if (ballInHand)
                player.TakeBallInHand(turn.IsBreak);
            player.TakeTurn();
        }
    }

    public Player? GetOtherPlayer(Player currentPlayer)
    {
        if (players.Count < 2)
            return null;
        return players[0].playerId == currentPlayer.playerId ? players[1] : players[0];
    }

    // ---- balls ----------------------------------------------------------------------------

    public Ball? GetBall(int ballNumber)
    {
        if (ballNumber < 0 || ballNumber > Balls.Count)
            return null;
        return ballNumber == 0 ? CueBall : Balls[ballNumber - 1];
    }

    public Ball? GetRandomBall(BallType type) => type switch
    {
        BallType.SOLID => GetBall(Engine.Random.Range(1, 8)),
        BallType.STRIPED => GetBall(Engine.Random.Range(9, 16)),
        BallType.EIGHT => GetBall(BallNumbers.EightBall),
        BallType.CUE => CueBall,
        _ => null,
    };

    public Ball? GetRandomBall() => GetRandomBall(Engine.Random.Range(0, 2) == 1 ? BallType.SOLID : BallType.STRIPED);

    public List<int> GetBallsOfType(IEnumerable<int> ballNumbers, BallType type) => ShotJudgement.GetBallsOfType(ballNumbers, type);

    public bool IsBallPocketed(Ball ball) => PocketedBalls.Contains(ball.BallNumber);

    public bool HaveBallsStopped(IEnumerable<Ball> list) => list.All(b => b.IsAtRest);

    public List<int> GetRemainingBalls(Player player) => ShotJudgement.GetRemainingBalls(player, PocketedBalls);

    public bool IsBallAllowed(Player player, Ball ball) => ShotJudgement.IsBallAllowed(player, ball);

    // ---- overlap tests --------------------------------------------------------------------

    public static bool DoBallsOverlap(Vector3 ball1Pos, float ball1Radius, Vector3 ball2Pos, float ball2Radius, float offset) =>
        Vector3.Distance(ball1Pos, ball2Pos) < (ball1Radius + ball2Radius) * (1f + offset);

    public bool BallOverlapsOtherBalls(Ball ball, Vector3 ballPos, float offset)
    {
        for (int n = 0; n <= Balls.Count; n++)
        {
            var other = GetBall(n);
            if (other == null || other == ball)
                continue;
            if (DoBallsOverlap(ballPos, ball.Radius, other.Transform.Position, other.Radius, offset))
                return true;
        }
        return false;
    }

    // ---- indicators -----------------------------------------------------------------------

    public void CreateUtils()
    {
        if (cueBallIndicatorPrefab != null)
        {
            cueBallIndicator = Instantiate(cueBallIndicatorPrefab);
            cueBallIndicatorFollower = cueBallIndicator.GetComponent<ObjectFollower>();
            cueBallIndicatorRenderer = cueBallIndicator.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
            cueBallIndicator.SetActive(false);
        }
        if (ballInHandIndicatorPrefab != null)
        {
            ballInHandIndicator = Instantiate(ballInHandIndicatorPrefab);
            ballInHandIndicatorFollower = ballInHandIndicator.GetComponent<ObjectFollower>();
            ballInHandIndicator.SetActive(false);
        }
    }

    public void EnableCueBallIndicator() => ShowIndicator(cueBallIndicator, cueBallIndicatorFollower, true);

    public void DisableCueBallIndicator() => ShowIndicator(cueBallIndicator, cueBallIndicatorFollower, false);

    public void EnableBallInHandIndicator() => ShowIndicator(ballInHandIndicator, ballInHandIndicatorFollower, true);

    public void DisableBallInHandIndicator() => ShowIndicator(ballInHandIndicator, ballInHandIndicatorFollower, false);

    private void ShowIndicator(GameObject? indicator, ObjectFollower? follower, bool show)
    {
        if (indicator == null)
            return;
        if (follower != null)
            follower.target = show ? CueBall?.Transform : null;
        indicator.SetActive(show);
    }

    public GameObject? CueBallIndicator => cueBallIndicator;
    public GameObject? BallInHandIndicator => ballInHandIndicator;

    /// <summary>Whether a world point on the table touches the cue ball (within the drag ring's reach).</summary>
    public bool IsCueBallSelected(Vector3 touchPosition)
    {
        if (cueBallIndicatorRenderer == null || CueBall == null)
            return false;
        var c = CueBall.Transform.Position;
        var flat = new Vector2(c.X - touchPosition.X, c.Z - touchPosition.Z);
        return flat.Length() <= cueBallIndicatorRenderer.Size.X / 2.7f;
    }

    // ---- messages -------------------------------------------------------------------------

    public void ShowMsgLocal(string msg) => gameUI?.ShowToast(msg, ToastSeconds);

    public void UpdateRemainingBalls()
    {
        CurrentPlayer?.UpdateBallImages(GetRemainingBalls(CurrentPlayer).ToArray());
        if (WaitingPlayer is { } waiting)
            waiting.UpdateBallImages(GetRemainingBalls(waiting).ToArray());
    }

    // ---- the rack -------------------------------------------------------------------------

    /// <summary>Puts the fifteen object balls in the triangle on the foot spot.</summary>
    public void RackBalls()
    {
        var order = RackLayout.AssignBalls(Engine.Random);
        var cue = CueBall;
        float r = cue?.Radius ?? Balls[0].Radius;
        var foot = PoolTable.FootSpot.Position;
        var places = RackLayout.RackedPlaces(new Vector3(foot.X, r, foot.Z), r, Engine.Random);
        for (int i = 0; i < places.Length; i++)
        {
            if (GetBall(order[i]) is { } ball)
                ball.PlaceAt(places[i]);
        }
    }

    // ---- turns ----------------------------------------------------------------------------

    /// <summary>Appends the new current turn; the table's events now go into its record.</summary>
    protected internal Turn BeginTurn(Player player, bool isBreak, bool ballInHand)
    {
        var turn = new Turn(player, isBreak);
        history.Add(turn);
        this.ballInHand = ballInHand;
        Shots.Begin(turn.Record);
        return turn;
    }

    /// <summary>A ball dropped during the current shot; the account player's own pots count for the statistics.</summary>
    public void BallPocketed(int ballNumber, string accountName)
    {
        // A drop told twice (the host's word, then the run finished here after a take-over) is one pot.
        bool again = Shots.Record?.PocketedBalls.Contains(ballNumber) == true;
        Shots.Pocketed(ballNumber);
        if (!again && ballNumber != BallNumbers.CueBall && CurrentPlayer is { } shooter
            && accountName.Length > 0 && shooter.playerName.Contains(accountName, StringComparison.Ordinal))
            BallsPotted++;
    }

    public virtual void TakeTurn(Player player, bool ballInHand, bool isBreak)
    {
        BeginTurn(player, isBreak, ballInHand);
        if (!GameManager.IsFirstTimeTut)
            ShowMsg(Formatter.FormatName(player.playerName) + "'s turn. ");
        player.UnDimUI();
        if (WaitingPlayer is { } waiting)
        {
            waiting.DimUI();
            waiting.ResetTimer();
        }
        NetworkturnCount = turnCount + 1;
    }

    public virtual void OnTurnTaken(Player player, bool timeFoul) => player.StopTimerSound();

    /// <summary>
    /// Judges the shot of the current turn once: a second end of the same turn (a repeated message from a peer, a
    /// timer running out while the balls still roll) is refused, or it would judge the next player's empty turn.
    /// </summary>
    public void ProcessTurn(bool timeFoul)
    {
        var turn = CurrentTurn;
        if (turn != null && ReferenceEquals(turn, judgedTurn))
        {
            Log.Warning("The turn has ended already; its shot is judged once.");
            return;
        }
        judgedTurn = turn;
        if (timeFoul)
            Shots.TimedOut();
        StartCoroutine(ProcessTurnCo(timeFoul));
    }

    private Turn? judgedTurn;

    /// <summary>The turn whose shot the processing has taken on last, if any.</summary>
    protected Turn? JudgedTurn => judgedTurn;

    public void ContinueTurn()
    {
        if (CurrentPlayer is { } player)
            TakeTurn(player, ballInHand: false, isBreak: false);
    }

    public void SwapTurns(bool ballInHand)
    {
        if (WaitingPlayer is { } player)
            TakeTurn(player, ballInHand, isBreak: false);
    }

    /// <summary>Raised when a shot's verdict is known, before the match acts on it; tests and tools wait for it.</summary>
    public event Action<Turn>? TurnJudged;

    /// <summary>A tutorial shot fouled: the tutorial starts again.</summary>
    public event Action? TutorialFouled;

    /// <summary>The tutorial shot went in and the progress is saved.</summary>
    public event Action? TutorialCompleted;

    /// <summary>
    /// Judges the current turn's shot from the match's state and announces and applies the verdict: the foul and its sound,
    /// the players' new groups, the open table's assignment.
    /// </summary>
    public MoveType CheckMove(Turn turn)
    {
        var verdict = ShotJudgement.Judge(State, turn.Record);
        ApplyVerdict(verdict);
        turn.SetMoveType(verdict.MoveType);
        return verdict.MoveType;
    }

    private void ApplyVerdict(ShotVerdict verdict)
    {
        if (verdict.IsFoul)
        {
            ShowMsg(verdict.Foul);
            PlayFoulSound();
        }
        if (CurrentPlayer is { } shooter && shooter.ballType != verdict.ShooterGroup)
            shooter.NetworkballType = verdict.ShooterGroup;
        if (WaitingPlayer is { } waiting && waiting.ballType != verdict.WaitingGroup)
            waiting.NetworkballType = verdict.WaitingGroup;
        if (verdict.GroupMessage.Length > 0)
            ShowMsg(verdict.GroupMessage);
    }

    protected IEnumerator ProcessTurnCo(bool timeFoul)
    {
        var turn = CurrentTurn;
        yield return WaitForBallsCo(BallRestCheckInterval);
        if (turn == null || !ReferenceEquals(turn, CurrentTurn))
            yield break;
        if (turn.Record.TimeFoul)
        {
            // The clock's foul is heard before it is read, and it refreshes no ball images.
            var timeVerdict = ShotJudgement.Judge(State, turn.Record);
            PlayFoulSound();
            ShowMsg(timeVerdict.Foul);
            ShowMsg(Formatter.FormatName(WaitingPlayer?.playerName) + " has the ball in hand.");
            turn.SetMoveType(timeVerdict.MoveType);
            TurnJudged?.Invoke(turn);
            SwapTurns(ballInHand: true);
            yield break;
        }

        var verdict = CheckMove(turn);
        var current = CurrentPlayer;
        var waiting = WaitingPlayer;
        TurnJudged?.Invoke(turn);
        switch (verdict)
        {
            case MoveType.WIN:
                ConcludeGame(current);
                break;
            case MoveType.LOSS:
                ConcludeGame(waiting);
                break;
            case MoveType.FOUL when GameManager.IsFirstTimeTut:
                Log.Info("Lets Try Again");
                TutorialFouled?.Invoke();
                break;
            case MoveType.FOUL:
                ShowMsg(Formatter.FormatName(waiting?.playerName) + " has the ball in hand.");
                SwapTurns(ballInHand: true);
                break;
            case MoveType.SCORED when GameManager.IsFirstTimeTut:
                CompleteTutorial();
                break;
            case MoveType.SCORED:
                ContinueTurn();
                break;
            case MoveType.NOT_SCORED when GameManager.IsFirstTimeTut:
                ContinueTurn();
                break;
            default:
                SwapTurns(ballInHand: false);
                break;
        }
        UpdateRemainingBalls();
    }

    /// <summary>Waits one physics step (the strike is then applied), then checks every quarter second that every ball rests.</summary>
    protected IEnumerator WaitForBallsCo(float checkInterval)
    {
        yield return new WaitForFixedUpdate();
        var list = new List<Ball>();
        for (int n = 0; n <= Balls.Count; n++)
            if (GetBall(n) is { } ball && !IsBallPocketed(ball))
                list.Add(ball);
        if (CueBall is { } cue)
            list.Add(cue);
        while (!HaveBallsStopped(list))
            yield return new WaitForSeconds(checkInterval);
    }

    private void CompleteTutorial()
    {
        SaveData.Instance = new SaveData();
        SaveLoad.LoadProgress();
        Log.Info("Ball Potted Show sucess dialog");
        GameManager.IsFirstTimeTut = false;
        SaveData.Instance.IsTutorialCompleted = true;
        SaveLoad.SaveProgress();
        TutorialCompleted?.Invoke();
    }

    // ---- the shot clock -------------------------------------------------------------------

    public void StartTimer(Player player)
    {
        StopTimer();
        timerCo = StartCoroutine(TimerCo(player));
    }

    public void StopTimer()
    {
        if (timerCo != null)
            StopCoroutine(timerCo);
        timerCo = null;
    }

    /// <summary>Every frame of a running shot clock: the player, the seconds used, and the share of the time left (1 to 0).</summary>
    public event Action<Player, float, float>? ShotClockTicked;

    private IEnumerator TimerCo(Player player)
    {
        float total = player.CueController?.MaxTimePerMove ?? 30f;
        float t = player.FillTimer;
        while (true)
        {
            yield return new WaitForEndOfFrame();
            if (t >= total)
            {
                player.FillTimer = 0f;
                timerCo = null;
                player.EndTurn(timeFoul: true);
                yield break;
            }
            ShotClockTicked?.Invoke(player, t, Math.Clamp(1f - t / total, 0f, 1f));
            t += Engine.Time.DeltaTime;
            GlobalTimer = t;
        }
    }

    // ---- the end --------------------------------------------------------------------------

    /// <summary>Shows the result once; later calls do nothing. The drivers then settle the match.</summary>
    public virtual void ConcludeGame(Player? winner)
    {
        if (IsGameConcluded)
            return;
        ShowMsgLocal(winner == null ? "Game is draw!" : winner.playerName + " wins!");
        IsGameConcluded = true;
        Concluded?.Invoke(winner);
    }
}
