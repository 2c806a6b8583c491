using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.Physics;
using Velmo.Physics;
using VelmoPool.Core;
using VelmoPool.Match;
using VelmoPool.Players;
using VelmoPool.Tables;
using VelmoPool.Tests.Computer;

namespace VelmoPool.Bench;

/// <summary>
/// Tables laid out at random for one computer turn: the cue ball, three solids (the computer's group) and three
/// stripes anywhere on the cloth, the other balls already down. A solid is makeable when a straight pot exists
/// for it: the cue ball reaches the ghost-ball spot unhindered, the solid's line to a pocket's hole centre is clear
/// into that pocket, and the cut is at most 60 degrees.
/// </summary>
public static class AiShotLayouts
{
    public const float MaxCutDegrees = 60f;
    public static readonly int[] Solids = { 2, 4, 6 };
    public static readonly int[] Stripes = { 10, 12, 14 };

    /// <summary>Lays out the table for <paramref name="bot"/> on SOLID; true when at least one solid is makeable.</summary>
    public static bool LayOut(BotTable t, Player_AI bot, RandomSource random)
    {
        bot.ballType = BallType.SOLID;
        var keep = Solids.Concat(Stripes).ToArray();
        t.PocketAllBut(bot, keep);
        var area = t.Driver.PoolTable.PlayingAreaBounds;
        float r = t.Radius;
        var placed = new List<Vector3>();
        foreach (int n in keep.Prepend(BallNumbers.CueBall))
        {
            Vector3 at;
            do
                at = new Vector3(random.Range(area.Min.X, area.Max.X), r, random.Range(area.Min.Z, area.Max.Z));
            while (placed.Any(p => Vector3.Distance(p, at) < 2.2f * r));
            placed.Add(at);
            t.Ball(n).PlaceAt(at);
        }
        Physics.SyncTransforms();
        return Solids.Any(n => IsMakeable(t, n));
    }

    public static bool IsMakeable(BotTable t, int ballNumber)
    {
        var world = Physics.World;
        float r = t.Radius;
        var cue = t.Ball(0).Transform.Position;
        var ball = t.Ball(ballNumber);
        var at = ball.Transform.Position;
        foreach (var pocket in t.Scene.Physics.Pockets)
        {
            var hole = pocket.Layout.HoleCentre with { Y = r };
            var line = Vector3.Normalize(hole - at);
            var ghost = at - line * 2f * r;
            var approach = ghost - cue;
            if (approach.Length() < r)
                continue;
            float cut = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(approach), line), -1f, 1f)) * 180f / MathF.PI;
            if (cut > MaxCutDegrees)
                continue;
            if (!world.SphereCast(cue, r, approach, AiTargetSearch.AimReach, PhysicsWorld.DefaultRaycastLayers, out var first)
                || first.GameObject?.GetComponent<Ball>() != ball)
                continue;
            var contact = at - line * r;
            if (world.SphereCast(contact, r, line, AiTargetSearch.PotReach, PhysicsWorld.DefaultRaycastLayers, out var pot)
                && pot.GameObject is { Tag: Pocket.AIPocketDetectorTag })
                return true;
        }
        return false;
    }
}
