using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.Physics;
using Velmo.Physics;
using VelmoPool.Core;
using VelmoPool.Cue;
using VelmoPool.Match;
using VelmoPool.Tables;

namespace VelmoPool.Players;

/// <summary>Reads the game's table into the plain view the planner works on.</summary>
public static class AiTableViews
{
    /// <summary>The table of <paramref name="pm"/> now, with the range of <paramref name="cue"/>; none without a cue ball in play.</summary>
    public static AiTableView? Of(PoolManager pm, CueController cue)
    {
        // A ball placed by hand this frame reaches the physics only at the next step: take it in before copying.
        Physics.SyncTransforms();
        if (pm.PlayTableOrNull() is not { } table)
            return null;
        var area = table.PlayingAreaBounds;
        var balls = new BodyId[16];
        float radius = 0f;
        var down = pm.PocketedBalls;
        for (int n = 0; n < 16; n++)
        {
            balls[n] = BodyId.None;
            if (!GameManager.TryGetBall(n, out var ball) || ball.Body is not { } rb || rb.Body.IsNone || ball.IsPocketing)
                continue;
            if (n != BallNumbers.CueBall && down.Contains(n))
                continue;
            var p = ball.Transform.Position;
            // A ball moved out of play (parked off the table) is no part of the shot.
            if (p.X < area.Min.X || p.X > area.Max.X || p.Z < area.Min.Z || p.Z > area.Max.Z || p.Y < 0f)
                continue;
            balls[n] = rb.Body;
            radius = ball.Radius;
        }
        if (balls[BallNumbers.CueBall].IsNone)
            return null;
        var pockets = Pockets();
        return new AiTableView
        {
            World = Physics.World,
            Balls = balls,
            Pockets = pockets,
            Radius = radius,
            AreaMin = new Vector2(area.Min.X, area.Min.Z),
            AreaMax = new Vector2(area.Max.X, area.Max.Z),
            MinStrength = cue.MinStrength,
            MaxStrength = cue.MaxStrength,
            MaxSpin = cue.MaxSpin,
            Step = Time.FixedDeltaTime,
        };
    }

    /// <summary>
    /// The pockets in play, each with its hole and its mouth: a ball sent at the hole centre of a corner clips the jaw,
    /// one sent through the middle of the mouth drops. The mouths come from the table's layout, placed where the
    /// pocket volumes stand.
    /// </summary>
    public static List<AiPocket> Pockets()
    {
        var layout = PoolTableGeometry.NineFoot.Layout(Physics.World.Material);
        var pockets = new List<AiPocket>();
        foreach (var go in GameObject.FindGameObjectsWithTag(Pocket.PocketTag).OrderBy(g => g.Transform.Position.X).ThenBy(g => g.Transform.Position.Z))
        {
            var hole = go.Transform.Position;
            var nearest = layout.Pockets.MinBy(p => Vector2.Distance(new(p.HoleCentre.X, p.HoleCentre.Z), new(hole.X, hole.Z)))!;
            var offset = (hole - nearest.HoleCentre) with { Y = 0 };
            pockets.Add(new AiPocket(hole, nearest.MouthCentre + offset));
        }
        return pockets;
    }

    private static Tables.Table? PlayTableOrNull(this PoolManager pm) => ((IBallMatch)pm).PlayTable;
}

/// <summary>Where Hard puts a ball in hand: straight behind a ball it may play, on the line into a pocket.</summary>
public static class AiBallInHand
{
    /// <summary>Distances behind the ghost ball tried, m: close first, then further back for a smoother stroke.</summary>
    private static readonly float[] Backs = { 0.25f, 0.45f, 0.12f };

    /// <summary>A clear spot for the cue ball with a straight pot ahead; none when no such spot is found.</summary>
    public static Vector3? Choose(PoolManager pm, Player player, bool behindHeadString)
    {
        Physics.SyncTransforms();
        var cueBall = pm.CueBall;
        if (cueBall == null || ((IBallMatch)pm).PlayTable is not { } table)
            return null;
        float r = cueBall.Radius;
        var area = behindHeadString ? table.HeadStringAreaBounds : table.PlayingAreaBounds;
        var world = Physics.World;
        var pockets = AiTableViews.Pockets();
        var down = pm.PocketedBalls;
        var group = player.ballType;
        var options = new List<(float Length, Vector3 Spot)>();
        for (int n = 1; n < 16; n++)
        {
            if (down.Contains(n) || !GameManager.TryGetBall(n, out var ball))
                continue;
            var type = BallNumbers.TypeOf(n);
            if (group == BallType.UNKNOWN ? type == BallType.EIGHT : type != group)
                continue;
            var at = ball.Transform.Position with { Y = r };
            foreach (var pocket in pockets)
            {
                var line = (pocket.Mouth - at) with { Y = 0 };
                float toPocket = line.Length();
                if (toPocket < 1e-4f)
                    continue;
                line /= toPocket;
                var contact = at - line * r;
                if (!world.SphereCast(contact, r, line, AiTargetSearch.PotReach, PhysicsWorld.DefaultRaycastLayers, out var pot)
                    || pot.GameObject is not { Tag: Pocket.AIPocketDetectorTag })
                    continue;
                foreach (float back in Backs)
                {
                    var spot = at - line * (2f * r + back);
                    if (spot.X < area.Min.X + r || spot.X > area.Max.X - r || spot.Z < area.Min.Z + r || spot.Z > area.Max.Z - r)
                        continue;
                    if (pm.BallOverlapsOtherBalls(cueBall, spot, 0.1f))
                        continue;
                    if (!world.SphereCast(spot, r, line, AiTargetSearch.AimReach, PhysicsWorld.DefaultRaycastLayers, out var first)
                        || first.GameObject != ball.GameObject)
                        continue;
                    options.Add((toPocket + back, spot));
                    break;
                }
            }
        }
        return options.Count == 0 ? null : options.OrderBy(o => o.Length).First().Spot;
    }
}
