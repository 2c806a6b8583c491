using System.Collections;
using System.Numerics;
using Velmo.Engine;
using VelmoPool.Tables;

namespace VelmoPool.Match;

/// <summary>
/// Practice on an open table: one person, a cue ball and a few object balls, no rules and no clock. Every shot is
/// followed by another; a scratched cue ball comes back in hand, and a cleared table is set up again.
/// </summary>
public sealed class PracticeManager : PoolManager
{
    public const string PracticeMessage = "Practice: aim, set spin and shoot.";
    public const string TableClearedMessage = "Table cleared!";

    public Template? playerPrefab;

    /// <summary>Where the object balls stand, as offsets from the foot spot in ball diameters (x, z).</summary>
    public static readonly Vector2[] Layout = { new(0f, 0f), new(-6f, -6f), new(-6f, 6f) };

    public override void Start()
    {
        CreateBalls();
        if (playerPrefab != null)
            Instantiate(playerPrefab).GetComponent<Player>()?.NetworkplayerId = "1";
        ShowMsgLocal(PracticeMessage);
    }

    public override void CreateBalls()
    {
        if (cueBallPrefab != null)
            Instantiate(cueBallPrefab);
        for (int i = 0; i < Math.Min(Layout.Length, ballPrefabs.Count); i++)
            Instantiate(ballPrefabs[i]);
        SetUpBalls();
    }

    private void SetUpBalls()
    {
        var foot = PoolTable.FootSpot.Position;
        var head = PoolTable.HeadSpot.Position;
        if (CueBall is { } cue)
            cue.PlaceAt(new Vector3(head.X, cue.Radius, head.Z));
        for (int n = 1; n <= Balls.Count; n++)
        {
            var ball = Balls[n - 1];
            var at = Layout[n - 1] * 2f * ball.Radius;
            ball.PlaceAt(new Vector3(foot.X + at.X, ball.Radius, foot.Z + at.Y));
        }
    }

    public override void OnPlayerReady()
    {
        if (players.Count == 1 && players[0].IsReady && turns.Count == 0)
            TakeTurn(players[0], ballInHand: false, isBreak: false);
    }

    public override void TakeTurn(Player player, bool ballInHand, bool isBreak)
    {
        BeginTurn(player, isBreak, ballInHand);
        player.UnDimUI();
        GameManager.IslocalPlayerTurn = true;
        if (CueBall is { } cue)
        {
            cue.SetLayer(Ball.CueBallLayer);
            cue.SetGravity(true);
        }
        gameUI?.EnableControls(true);
        if (ballInHand)
            player.TakeBallInHand(false);
        player.TakeTurn();
        gameUI?.ResetSpin();
    }

    public override void OnTurnTaken(Player player, bool timeFoul)
    {
        base.OnTurnTaken(player, timeFoul);
        StartCoroutine(NextShotCo(player));
    }

    private IEnumerator NextShotCo(Player player)
    {
        yield return WaitForBallsCo(BallRestCheckInterval);
        bool scratched = CurrentTurn?.IsCueBallPocketed ?? false;
        if (Balls.All(IsBallPocketed))
        {
            ShowMsgLocal(TableClearedMessage);
            yield return new WaitForSeconds(1.5f);
            PoolManager_Local.LoadScene(Engine.Scenes.ActiveSceneName);
            yield break;
        }
        TakeTurn(player, ballInHand: scratched, isBreak: false);
    }
}
