using System.Collections;
using System.Numerics;
using Velmo.Engine;
using VelmoPool.Core;
using VelmoPool.Match;
using VelmoPool.Tables;

namespace VelmoPool.Replay;

/// <summary>
/// Plays a saved match again through the real match: the balls stand as they were racked, two replay players take
/// the turns the rules give them and play the saved strikes, and the match judges every shot as it did the first
/// time. Where a shot comes out otherwise than saved (another physics, a doctored file), the replay stops there and
/// says so.
/// </summary>
public sealed class ReplayMatchDriver : PoolManager
{
    public const string DivergedMessage = "This replay no longer matches the game's physics; it stops here.";

    public MatchRecording? Recording;
    public Template? playerPrefab;

    /// <summary>Seconds between both players being ready and the break.</summary>
    public float StartDelay = 0.5f;

    /// <summary>Seconds a replay player waits on the table before it strikes.</summary>
    public float ShotPause = 0.8f;

    /// <summary>
    /// How far, m, a ball may come to rest from where it rested in the saved match. Zero asks for the same bits, which a
    /// replay gives at any frame rate and speed: the balls roll by the physics step alone. The replay screen still
    /// allows a hair, because a ball dropping into a pocket runs to the collector frame by frame and a window's frames
    /// come as they come; and before each strike every ball is put back exactly where the saved match had it, so a hair
    /// never grows over the shots that follow.
    /// </summary>
    public float Tolerance;

    private int nextShot;

    /// <summary>Shots judged so far, with what the replay gave: the verdict and the balls at rest.</summary>
    public List<(MoveType Verdict, BallLayout After)> Replayed { get; } = new();

    /// <summary>Set when a shot came out otherwise than saved: which shot (from 1) and what differed.</summary>
    public string? Divergence { get; private set; }

    /// <summary>Every saved shot is played and the match ended as saved (or the saved match was unfinished and is played out).</summary>
    public bool IsFinished { get; private set; }

    public event Action? Finished;

    public int ShotsPlayed => nextShot;

    public override void Awake()
    {
        base.Awake();
        TurnJudged += CompareWithSaved;
    }

    public override void Start()
    {
        gameUI?.SetPrize(0);
        if (OpenChatButton != null)
            OpenChatButton.SetActive(false);
        CreateBalls();
        if (Recording?.Rack is { } rack)
            for (int n = 0; n < BallLayout.BallCount; n++)
                if (rack[n] is { } at && GetBall(n) is { } ball)
                    ball.PlaceAt(at);
        for (int seat = 0; seat < 2 && playerPrefab != null; seat++)
        {
            var player = Instantiate(playerPrefab).GetComponent<Player>();
            if (player == null)
                continue;
            player.NetworkplayerId = (seat + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            player.NetworkplayerName = Recording?.Names[seat] ?? string.Empty;
        }
    }

    public override void CreateBalls()
    {
        if (cueBallPrefab != null)
            Instantiate(cueBallPrefab);
        foreach (var template in ballPrefabs)
            Instantiate(template);
    }

    public override void OnPlayerReady()
    {
        if (players.Count >= 2 && players.All(p => p.IsReady) && turns.Count == 0)
            StartCoroutine(StartGameCo());
    }

    private IEnumerator StartGameCo()
    {
        yield return new WaitForSeconds(StartDelay);
        if (Recording is not { Shots.Count: > 0 } recording)
        {
            Finish();
            yield break;
        }
        base.StartGame();
        TakeTurn(players[recording.Shots[0].Seat], ballInHand: true, isBreak: true);
    }

    public override void TakeTurn(Player player, bool ballInHand, bool isBreak)
    {
        base.TakeTurn(player, ballInHand, isBreak);
        if (CueBall is { } cue)
        {
            cue.SetLayer(Ball.CueBallLayer);
            cue.SetGravity(true);
        }
        gameUI?.EnableControls(false);
        player.TakeTurn();
        gameUI?.ResetSpin();
    }

    /// <summary>The next saved shot for <paramref name="player"/>, or none when the replay ends here.</summary>
    public RecordedShot? TakeNextShot(Player player)
    {
        if (Divergence != null || IsFinished || Recording == null)
            return null;
        if (nextShot >= Recording.Shots.Count)
        {
            Finish();
            return null;
        }
        var shot = Recording.Shots[nextShot];
        if (!ReferenceEquals(players[shot.Seat], player))
        {
            Diverge($"shot {nextShot + 1} was saved for {Recording.Names[shot.Seat]}, but the rules gave the turn to {player.playerName}");
            return null;
        }
        nextShot++;
        return shot;
    }

    public override void OnTurnTaken(Player player, bool timeFoul)
    {
        base.OnTurnTaken(player, timeFoul);
        ProcessTurn(timeFoul);
    }

    private void CompareWithSaved(Turn turn)
    {
        var after = MatchRecorder.Layout(this);
        Replayed.Add((turn.MoveType, after));
        if (Recording == null || Replayed.Count > Recording.Shots.Count)
            return;
        var saved = Recording.Shots[Replayed.Count - 1];
        if (saved.Verdict != turn.MoveType)
            Diverge($"shot {Replayed.Count} was judged {turn.MoveType}, saved as {saved.Verdict}");
        else if (Tolerance <= 0f ? !saved.After.SameBitsAs(after) : !saved.After.IsNear(after, Tolerance))
            Diverge($"after shot {Replayed.Count} the balls rest elsewhere than saved");
    }

    private void Diverge(string what)
    {
        if (Divergence != null)
            return;
        Divergence = what;
        Log.Warning($"Replay stopped: {what}.");
        ShowMsgLocal(DivergedMessage);
        Finish();
    }

    public override void ConcludeGame(Player? winner)
    {
        if (IsGameConcluded)
            return;
        base.ConcludeGame(winner);
        if (Recording != null && nextShot < Recording.Shots.Count)
            Diverge($"the match ended after shot {nextShot}, the saved one went on to shot {Recording.Shots.Count}");
        Finish();
    }

    private void Finish()
    {
        if (IsFinished)
            return;
        IsFinished = true;
        Finished?.Invoke();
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
}

/// <summary>A seat of a replayed match: on each of its turns it puts the cue ball where it stood, aims and plays the saved strike.</summary>
public sealed class ReplayPlayer : Player
{
    public override bool IsComputer => true;

    public override void Start()
    {
        base.Start();
        poolManager?.AddPlayer(this);
        if (gameUI != null)
        {
            ui = playerId == "1" ? gameUI.player1UI : gameUI.player2UI;
            ui?.SetNameTxt(playerName);
            // The file keeps names, not pictures: the computer gets its own, a person the seat's default one.
            ui?.SetAvatar(playerName == Players.Player_AI.BotName
                ? Account.PlayerInfo.Instance?.BotAvatar.AvatarSprite
                : Art.GameArt.Avatar(playerId == "1" ? 0 : 1));
        }
        CreateCue();
        if (CueController == null)
            ReportReady();
    }

    public override void TakeTurn()
    {
        base.TakeTurn();
        inputManager?.Lock();
        StartCoroutine(PlayCo());
    }

    public override void TakeBallInHand(bool behindHeadString) { }

    public override void EndBallInHand() => HasBallInHand = false;

    private IEnumerator PlayCo()
    {
        var driver = poolManager as ReplayMatchDriver;
        var shot = driver?.TakeNextShot(this);
        if (shot == null)
            yield break;
        // The cue ball where the player put it (a time foul keeps where it was dragged to), every other ball exactly
        // where it stood then.
        for (int n = 0; n < BallLayout.BallCount; n++)
            if (shot.Before[n] is { } at && poolManager?.GetBall(n) is { } ball && ball.Transform.Position != at)
                ball.PlaceAt(at);
        var cueBall = poolManager?.CueBall;
        if (shot.Strike is { } planned && cueBall != null && CueController is { } cue)
        {
            var aim = cueBall.Transform.Position + Vector3.Normalize(planned.Force with { Y = 0f });
            for (int i = 0; i < 4; i++)
                cue.LookAt(aim);
        }
        // The strike lands in a frame's update, after the placement has been taken in, as a player's does.
        yield return new WaitForSeconds(driver?.ShotPause ?? 0.8f);
        if (shot.Strike is not { } strike)
        {
            EndTurn(timeFoul: true);
            yield break;
        }
        if (CueController is { } c)
            c.HitCueBall(strike.Force, strike.AngularVelocity);
        else if (cueBall?.Body is { } body)
        {
            body.WakeUp();
            body.AddForce(strike.Force, Velmo.Physics.ForceMode.VelocityChange);
            body.AngularVelocity = strike.AngularVelocity;
        }
        EndTurn(timeFoul: false);
    }
}

/// <summary>The seat template of a replayed match.</summary>
public static class ReplaySeats
{
    public static Template Player { get; } = new("Replay Player", go => go.AddComponent<ReplayPlayer>(p => p.cuePrefab = Cue.CueTemplates.Cue));
}
