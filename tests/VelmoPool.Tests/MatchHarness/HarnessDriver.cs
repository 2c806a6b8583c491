/*
 * Drives the match manager's turn cycle without a scene or network. Start creates the balls, and
 * the second player to report ready opens the break. From then on TakeTurn starts the clock and
 * hands over the table, while OnTurnTaken stops the clock and passes the shot on for judging.
 * Verdicts, messages and the winner are collected on the way, so a test can read them after the
 * fact.
 */
using Velmo.Engine;
using VelmoPool.Match;
using VelmoPool.Tables;

namespace VelmoPool.Tests.MatchHarness;

/// <summary>
/// A match driver for tests: creates the balls from the scene's templates, racks them (unless told not to), and runs
/// the real turn cycle of the match manager — timer, ball in hand, shot processing, judgement, conclusion.
/// </summary>
public sealed class HarnessDriver : PoolManager
{
    public bool Rack = true;
    public List<string> Messages { get; } = new();

    /// <summary>What was shown on this device only (the result).</summary>
    public List<string> LocalMessages { get; } = new();
    public List<Turn> Judged { get; } = new();
    public Player? Winner { get; private set; }
    public int TutorialRestarts { get; private set; }
    public int TutorialCompletions { get; private set; }

    /// <summary>
    /// Subscribes after the base set-up, so that each judged turn lands in Judged in the order of
    /// judgement.
    /// </summary>
    public override void Awake()
    {
        base.Awake();
        TurnJudged += Judged.Add;
        TutorialFouled += () => TutorialRestarts++;
        TutorialCompleted += () => TutorialCompletions++;
    }

    public override void Start()
    {
        CreateBalls();
        if (Rack)
            RackBalls();
    }

    public override void CreateBalls()
    {
        if (cueBallPrefab != null)
            Instantiate(cueBallPrefab);
        foreach (var template in ballPrefabs)
            Instantiate(template);
    }

    /// <summary>
    /// Waits for two ready players, and the check for no turns keeps a repeated ready report from
    /// starting a second game.
    /// </summary>
    public override void OnPlayerReady()
    {
        if (players.Count == 2 && players.All(p => p.IsReady) && turns.Count == 0)
            StartGame();
    }

    public override void StartGame()
    {
        base.StartGame();
        TakeTurn(players[0], ballInHand: true, isBreak: true);
    }

    /// <summary>
    /// The cue ball gets its layer and gravity back first, because ball in hand may then place it;
    /// the player's own turn begins last, with the clock already running.
    /// </summary>
    public override void TakeTurn(Player player, bool ballInHand, bool isBreak)
    {
        base.TakeTurn(player, ballInHand, isBreak);
        if (CueBall is { } cue)
        {
            cue.SetLayer(Ball.CueBallLayer);
            cue.SetGravity(true);
        }
        SetTurnPlayerName(player.playerId);
        StartTimer(player);
        if (ballInHand)
            player.TakeBallInHand(isBreak);
        player.TakeTurn();
    }

    public override void OnTurnTaken(Player player, bool timeFoul)
    {
        base.OnTurnTaken(player, timeFoul);
        StopTimer();
        ProcessTurn(timeFoul);
    }

    public override void ShowMsg(string msg)
    {
        Messages.Add(msg);
        base.ShowMsg(msg);
    }

    /// <summary>
    /// The flag is read before the base call, so only the first conclusion sets the winner and adds
    /// a result line.
    /// </summary>
    public override void ConcludeGame(Player? winner)
    {
        if (!IsGameConcluded)
        {
            Winner = winner;
            LocalMessages.Add(winner == null ? "Game is draw!" : winner.playerName + " wins!");
        }
        base.ConcludeGame(winner);
    }
}
