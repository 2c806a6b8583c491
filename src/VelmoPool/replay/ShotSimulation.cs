using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.Physics;
using Velmo.Physics;
using VelmoPool.Core;
using VelmoPool.Match;
using VelmoPool.Tables;

namespace VelmoPool.Replay;

/// <summary>The table at the moment the cue struck: a standalone copy of the match's world and what its handles stand for.</summary>
public sealed class ShotSnapshot
{
    public ShotSnapshot(PhysicsWorld world, BodyId[] balls, HashSet<ShapeId> pockets, HashSet<ShapeId> rails, ShotStrike strike)
    {
        World = world;
        Balls = balls;
        Pockets = pockets;
        Rails = rails;
        Strike = strike;
    }

    public PhysicsWorld World { get; }

    /// <summary>Body of each ball number on the table; <see cref="BodyId.None"/> for a ball that is down.</summary>
    public BodyId[] Balls { get; }

    public HashSet<ShapeId> Pockets { get; }
    public HashSet<ShapeId> Rails { get; }
    public ShotStrike Strike { get; }

    /// <summary>
    /// Copies the match's world as it stands (the cue ball where the player put it) before the strike lands. Balls down
    /// in the collector stay out of the shot.
    /// </summary>
    public static ShotSnapshot Take(PoolManager match, ShotStrike strike)
    {
        Physics.SyncTransforms();
        var world = new PhysicsWorld { OrientEveryStep = true };
        world.CopyFrom(Physics.World);
        var balls = new BodyId[BallNumbers.Count];
        var down = match.PocketedBalls;
        for (int n = 0; n < balls.Length; n++)
        {
            var ball = match.GetBall(n);
            bool onTable = ball?.Body != null && !down.Contains(n) && !(n == BallNumbers.CueBall && ball.Transform.Position == Ball.ParkedCueBallPosition);
            balls[n] = onTable ? ball!.Body!.Body : BodyId.None;
        }
        var pockets = new HashSet<ShapeId>();
        foreach (var pocket in GameObject.FindObjectsOfType<Pocket>())
            foreach (var c in pocket.GameObject.GetComponents<Collider>())
                pockets.Add(c.Shape);
        var rails = new HashSet<ShapeId>();
        foreach (var rail in GameObject.FindGameObjectsWithTag(Ball.RailTag))
            foreach (var c in rail.GetComponents<Collider>())
                rails.Add(c.Shape);
        return new ShotSnapshot(world, balls, pockets, rails, strike);
    }
}

/// <summary>Where every ball of a shot is at one physics step: position and turn; none once a ball is down.</summary>
public readonly record struct BallPose(Vector3 Position, Quaternion Rotation);

/// <summary>A shot played again: the poses of every step from the strike to rest, and what the table reported.</summary>
public sealed class ShotPlayback
{
    public ShotPlayback(float step) => Step = step;

    /// <summary>Seconds between two frames.</summary>
    public float Step { get; }

    /// <summary>Frame 0 is the table at the strike; one frame per physics step after it.</summary>
    public List<BallPose?[]> Frames { get; } = new();

    public ShotRecord Record { get; } = new();

    public float Duration => Frames.Count <= 1 ? 0f : (Frames.Count - 1) * Step;

    /// <summary>Where the balls rest at the end.</summary>
    public BallPose?[] Last => Frames[^1];
}

/// <summary>
/// Plays a shot again in a copy of the world taken at the strike, step by step at the game's physics step, with the
/// same touches the match gives its balls before every step (nothing leaves the cloth upwards, creeping balls stop). The
/// match's own world is never touched. A ball that drops is taken out of the copy.
/// </summary>
public static class ShotSimulation
{
    /// <summary>Longest shot played again, s: far beyond any shot the table allows.</summary>
    public const float MaxSeconds = 120f;

    /// <summary>Plays the shot of <paramref name="snapshot"/> at physics steps of <paramref name="step"/> seconds.</summary>
    public static ShotPlayback Run(ShotSnapshot snapshot, float step)
    {
        var world = new PhysicsWorld { OrientEveryStep = true };
        world.CopyFrom(snapshot.World);
        var balls = (BodyId[])snapshot.Balls.Clone();
        var playback = new ShotPlayback(step);
        var recorder = new ShotRecorder();
        recorder.Begin(playback.Record);
        playback.Frames.Add(Poses(world, balls));

        var cue = balls[BallNumbers.CueBall];
        if (!cue.IsNone)
        {
            world.WakeUp(cue);
            world.AddForce(cue, snapshot.Strike.Force, ForceMode.VelocityChange);
            world.SetAngularVelocity(cue, snapshot.Strike.AngularVelocity);
        }
        int maxSteps = (int)(MaxSeconds / step);
        for (int s = 0; s < maxSteps; s++)
        {
            TouchUp(world, balls);
            world.Step(step);
            foreach (var e in world.ContactEvents)
            {
                int n = NumberOf(balls, e.Body);
                if (n < 0)
                    continue;
                if (e.IsWithBody)
                {
                    int other = NumberOf(balls, e.OtherBody);
                    if (n == BallNumbers.CueBall && other > 0)
                        recorder.CueBallTouched(other);
                    else if (other == BallNumbers.CueBall && n > 0)
                        recorder.CueBallTouched(n);
                }
                else if (snapshot.Rails.Contains(e.OtherShape) && world.IsValid(e.Body))
                {
                    recorder.RailTouched(n);
                    // The match's ball takes its rail damping through its body's velocity, read and written back in single
                    // precision; done the same here, the copy keeps step with the match.
                    world.SetVelocity(e.Body, world.GetVelocity(e.Body) * RailDamping);
                }
            }
            foreach (var e in world.TriggerEvents)
            {
                int n = NumberOf(balls, e.Body);
                if (n < 0 || !snapshot.Pockets.Contains(e.Trigger))
                    continue;
                recorder.Pocketed(n);
                world.DestroyBody(e.Body);
                balls[n] = BodyId.None;
            }
            playback.Frames.Add(Poses(world, balls));
            if (AllRest(world, balls))
                break;
        }
        return playback;
    }

    private static int NumberOf(BodyId[] balls, BodyId body)
    {
        for (int n = 0; n < balls.Length; n++)
            if (balls[n] == body && !body.IsNone)
                return n;
        return -1;
    }

    private static BallPose?[] Poses(PhysicsWorld world, BodyId[] balls)
    {
        var poses = new BallPose?[balls.Length];
        for (int n = 0; n < balls.Length; n++)
            if (!balls[n].IsNone && world.IsValid(balls[n]))
                poses[n] = new BallPose(world.GetPosition(balls[n]), world.GetRotation(balls[n]));
        return poses;
    }

    /// <summary>What every ball does to itself before each step of a match: no lift off the cloth, creep and spin below the thresholds cut.</summary>
    private static void TouchUp(PhysicsWorld world, BodyId[] balls)
    {
        foreach (var id in balls)
            Rules.Apply(world, id);
    }

    private static readonly BallRestRules Rules = BallRestRules.Default;
    private const float RailDamping = 1f;

    private static bool AllRest(PhysicsWorld world, BodyId[] balls)
    {
        foreach (var id in balls)
        {
            if (id.IsNone || !world.IsValid(id))
                continue;
            if (world.GetVelocity(id).Length() > Rules.StopSpeed || world.GetAngularVelocity(id).Length() > Rules.StopSpin)
                return false;
        }
        return true;
    }
}
