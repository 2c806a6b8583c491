using Velmo.Engine;
using Velmo.Engine.Physics;
using Velmo.Physics;
using VelmoPool.Account;
using VelmoPool.Match;
using VelmoPool.Shop;
using VelmoPool.Tables;

namespace VelmoPool.Players;

/// <summary>
/// A person playing an offline match on this machine: against the computer (the tutorial included) or either seat
/// of pass and play. It puts its name and avatar on its card, holds the account's cue, opens the aiming input for its
/// turns and closes it after; in the tutorial it lets the player shoot only along a potting line.
/// </summary>
public sealed class Player_Local : Player
{
    public const string PassAndPlayName = "PLAYER ";

    /// <summary>How far the tutorial's aim check looks for the object ball, and then from it for a pocket, m.</summary>
    public const float AimCheckReach = 100f;
    public const float PotCheckReach = 50f;

    public Ball? CueBall;

    public override void Start()
    {
        base.Start();
        poolManager?.AddPlayer(this);
        ui = playerId switch
        {
            "1" => gameUI?.player1UI,
            "2" => gameUI?.player2UI,
            _ => null,
        };

        var info = PlayerInfo.Instance;
        PlayerAvatar? avatar;
        if (PoolManager_Local.isAgainstAI)
        {
            NetworkplayerName = AccountName();
            avatar = info?.SelectedAvatar ?? info?.DefaultAvatar;
        }
        else
        {
            NetworkplayerName = PassAndPlayName + playerId;
            avatar = info?.DefaultAvatar;
        }
        if (avatar != null)
            NetworkplayerAvatarId = avatar.AvatarId;
        ui?.SetNameTxt(playerName);
        if (avatar != null)
            ui?.SetAvatar(avatar.AvatarSprite);

        CreateCue();
        if (!GameManager.IsOfflineMode)
        {
            gameUI?.player1UI?.SetOnlickListner(true, true, false);
            if (info?.AiModeLaunched == true)
                gameUI?.player2UI?.SetOnlickListner(false, true, true);
        }
        // The aim check of the tutorial needs the cue ball in every mode, offline play chosen at start-up included.
        CueBall = poolManager?.CueBall;
    }

    // Only while the player aims: after the strike the aim is stale, and the controls must stay off while the balls roll.
    public override void Update()
    {
        if (GameManager.IsFirstTimeTut && CueController is { IsActive: true })
            SearchForPocketHole();
    }

    public override void TakeTurn()
    {
        base.TakeTurn();
        inputManager?.Unlock();
    }

    public override void EndTurn(bool timeFoul)
    {
        base.EndTurn(timeFoul);
        inputManager?.Lock();
        gameUI?.cueSlider?.ResetSlider();
    }

    /// <summary>
    /// The tutorial's aim check, the computer's pot test applied to the player's own aim: the shooting controls are on
    /// only while the aim meets a ball that would run on into a pocket. An aim that meets nothing changes nothing.
    /// </summary>
    public void SearchForPocketHole()
    {
        var ball = CueBall is { IsDestroyed: false } b ? b : CueBall = poolManager?.CueBall;
        if (ball == null || CueController is not { } cueController)
            return;
        float r = ball.Radius;
        if (!Physics.SphereCast(ball.Transform.Position, r, cueController.ShotDirection, AimCheckReach, PhysicsWorld.DefaultRaycastLayers, out var first))
            return;
        bool pots = first.Collider?.Tag == Ball.BallTag
            && Physics.SphereCast(first.Point, r, -first.Normal, PotCheckReach, PhysicsWorld.DefaultRaycastLayers, out var second)
            && second.Collider?.Tag == PoolTableBuilder.PocketDetectorTag;
        gameUI?.EnableControls(pots);
    }

    /// <summary>The account's name; before any account exists, the name kept on this machine, else the seat's name.</summary>
    private string AccountName()
    {
        var name = BackendManager.Instance?.PlayerName;
        if (string.IsNullOrEmpty(name))
            name = PlayerInfo.Instance?.PlayerName;
        return string.IsNullOrEmpty(name) ? PassAndPlayName + playerId : name;
    }
}
