using System.Collections;
using System.Numerics;
using Velmo.Engine;
using VelmoPool.Core;
using VelmoPool.Cue;
using VelmoPool.Tables;

namespace VelmoPool.Match;

/// <summary>
/// Practice on an open table: one person, a cue ball and a few object balls, no rules and no clock. Every shot is
/// followed by another; a scratched cue ball comes back in hand, and a cleared table is set up again. Between shots
/// any ball can be picked up and put down anywhere free on the cloth; a layout can be saved in one of a few slots and
/// set up again later; a trajectory aid shows where the cue ball and the ball it meets will go.
/// Keys: T switches the aid, Ctrl+1..3 saves a layout, 1..3 sets one up.
/// </summary>
public sealed class PracticeManager : PoolManager
{
    public const string PracticeMessage = "Practice: aim, set spin and shoot.";
    public const string TableClearedMessage = "Table cleared!";

    public Template? playerPrefab;

    /// <summary>A layout to set up when the practice table is next built (a loaded slot).</summary>
    public static List<PlacedBall>? PendingLayout { get; set; }

    public TrajectoryAid? aid;

    /// <summary>What the last save or load of a layout told the player.</summary>
    public string? LayoutMessage { get; private set; }

    private Ball? held;
    private InputManager? input;
    private bool resting;

    /// <summary>Where the object balls stand, as offsets from the foot spot in ball diameters (x, z).</summary>
    public static readonly Vector2[] Layout = { new(0f, 0f), new(-6f, -6f), new(-6f, 6f) };

    public override void Start()
    {
        aid ??= GameObject.AddComponent<TrajectoryAid>();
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
        if (PendingLayout is { } layout)
        {
            PendingLayout = null;
            // A ball that was off the table when the layout was saved stays at its usual spot.
            foreach (var placed in layout)
            {
                if (GetBall(placed.Number) is { } ball)
                    ball.PlaceAt(new Vector3(placed.X, ball.Radius, placed.Z));
            }
        }
    }

    /// <summary>The balls on the cloth now (not potted), with their places.</summary>
    public List<PlacedBall> CurrentLayout()
    {
        var list = new List<PlacedBall>();
        for (int n = 0; n <= Balls.Count; n++)
        {
            if (GetBall(n) is { } ball && (n == 0 ? !(CurrentTurn?.IsCueBallPocketed ?? false) : !IsBallPocketed(ball)))
                list.Add(new PlacedBall(n, ball.Transform.Position.X, ball.Transform.Position.Z));
        }
        return list;
    }

    /// <summary>Whether <paramref name="ball"/> may be put down at <paramref name="at"/>: inside the cushions, clear of the other balls on the cloth.</summary>
    public bool CanPlace(Ball ball, Vector3 at)
    {
        var others = new List<Vector3>();
        for (int n = 0; n <= Balls.Count; n++)
        {
            if (GetBall(n) is { } other && other != ball && (n == 0 || !IsBallPocketed(other)))
                others.Add(other.Transform.Position);
        }
        return PracticeLayouts.CanPlace(PoolTable.PlayingAreaBounds, at, ball.Radius, others);
    }

    /// <summary>Puts <paramref name="ball"/> down at <paramref name="at"/> (on the cloth) if the place is free; true when it moved.</summary>
    public bool TryPlace(Ball ball, Vector3 at)
    {
        var place = new Vector3(at.X, ball.Radius, at.Z);
        if (!CanPlace(ball, place))
            return false;
        ball.PlaceAt(place);
        return true;
    }

    public void SaveLayout(int slot)
    {
        if (!resting)
        {
            Tell("Wait for the balls to stop, then save the layout.");
            return;
        }
        try
        {
            PracticeLayouts.Save(Application.PersistentDataPath, slot, CurrentLayout());
            Tell($"Layout {slot} saved.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Tell($"Layout {slot} could not be saved: {ex.Message}");
        }
    }

    /// <summary>Sets the table up again with the balls of slot <paramref name="slot"/>; a slot that cannot be read changes nothing.</summary>
    public bool LoadLayout(int slot)
    {
        if (!PracticeLayouts.TryLoad(Application.PersistentDataPath, slot, out var balls, out string message))
        {
            Tell(message);
            Log.Warning(message);
            return false;
        }
        PendingLayout = balls;
        PoolManager_Local.LoadScene(Engine.Scenes.ActiveSceneName);
        return true;
    }

    private void Tell(string message)
    {
        LayoutMessage = message;
        ShowMsgLocal(message);
    }

    public override void Update()
    {
        var keys = Engine.Input;
        if (keys.GetKeyDown(Key.T) && aid != null)
        {
            aid.Shown = !aid.Shown;
            ShowMsgLocal(aid.Shown ? "Trajectory aid on." : "Trajectory aid off.");
        }
        for (int slot = 1; slot <= PracticeLayouts.SlotCount; slot++)
        {
            if (!keys.GetKeyDown(Key.D0 + slot))
                continue;
            if (keys.GetKey(Key.LeftControl) || keys.GetKey(Key.RightControl))
                SaveLayout(slot);
            else if (resting)
                LoadLayout(slot);
        }
        MoveBallsByHand();
    }

    /// <summary>Between shots a press on a ball picks it up; it follows the pointer over free cloth and stays where it is let go.</summary>
    private void MoveBallsByHand()
    {
        input ??= FindObjectOfType<InputManager>();
        if (!resting || players.Count == 0 || players[0].HasBallInHand || input == null || Camera.Main is not { } camera)
            return;
        var cue = players[0].CueController;
        var touch = camera.ScreenToWorldPoint(input.TouchPosition, 0f);
        if (held == null && input.State == TouchState.START)
        {
            held = BallUnder(touch);
            if (held != null)
            {
                cue?.Deactivate();
                gameUI?.EnableControls(false);
            }
        }
        if (held == null)
            return;
        TryPlace(held, touch);
        if (input.State is TouchState.END or TouchState.UNKNOWN)
        {
            held = null;
            cue?.Activate();
            gameUI?.EnableControls(true);
        }
    }

    /// <summary>The ball on the cloth under a table point, if any.</summary>
    public Ball? BallUnder(Vector3 point)
    {
        for (int n = 0; n <= Balls.Count; n++)
        {
            if (GetBall(n) is not { } ball || n > 0 && IsBallPocketed(ball))
                continue;
            var p = ball.Transform.Position;
            float dx = p.X - point.X, dz = p.Z - point.Z;
            if (dx * dx + dz * dz <= ball.Radius * ball.Radius * 1.2f)
                return ball;
        }
        return null;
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
        if (aid != null)
            aid.cue = player.CueController;
        resting = true;
    }

    public override void OnTurnTaken(Player player, bool timeFoul)
    {
        resting = false;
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
