using System.Numerics;
using Velmo.Engine.Physics;
using Velmo.Physics;
using VelmoPool.Tables;

namespace VelmoPool.Players;

/// <summary>What the computer's aim line shows it in one frame of its target search.</summary>
public enum AiLook
{
    /// <summary>No ball it may target: the sweep goes on at normal speed.</summary>
    Nothing,

    /// <summary>A ball it may target but not yet pot: the sweep goes on at accuracy speed.</summary>
    Candidate,

    /// <summary>The search ends: the computer shoots along this aim.</summary>
    Target,
}

/// <summary>
/// One target search of the computer opponent: its working values (the degrees swept in this revolution, the
/// revolutions completed, the sense of the sweep) and the look along the aim line that decides each frame whether
/// the search ends. The first revolution looks for a pot, the second takes any candidate, the third the first ball.
/// </summary>
public sealed class AiTargetSearch
{
    /// <summary>How far the aim line is swept from the cue ball, m: past any table.</summary>
    public const float AimReach = 100f;

    /// <summary>How far the object ball's path is swept towards a pocket, m.</summary>
    public const float PotReach = 50f;

    private readonly PhysicsWorld world;
    private readonly Func<Ball, bool> isCandidate;

    /// <param name="world">The world whose colliders the sweeps meet.</param>
    /// <param name="rotationDir">+1 or −1: the sense in which the cue turns.</param>
    /// <param name="isCandidate">Whether the computer may aim at a ball this turn.</param>
    public AiTargetSearch(PhysicsWorld world, int rotationDir, Func<Ball, bool> isCandidate)
    {
        if (rotationDir is not (1 or -1))
            throw new ArgumentOutOfRangeException(nameof(rotationDir), rotationDir, "The sweep turns one way or the other: +1 or −1.");
        this.world = world;
        this.isCandidate = isCandidate;
        RotationDir = rotationDir;
    }

    public int RotationDir { get; }

    /// <summary>Degrees swept in the current revolution.</summary>
    public float TotalAngleRotated { get; private set; }

    /// <summary>Revolutions completed.</summary>
    public int RoundTripCount { get; private set; }

    /// <summary>The ball the aim line met in the last look, if it met one first.</summary>
    public Ball? LastBall { get; private set; }

    /// <summary>Sweeps the cue ball along <paramref name="aim"/> and says whether to shoot, slow down or sweep on.</summary>
    public AiLook Look(Vector3 cueBallCentre, float radius, Vector3 aim)
    {
        LastBall = null;
        if (!world.SphereCast(cueBallCentre, radius, aim, AimReach, PhysicsWorld.DefaultRaycastLayers, out var hit)
            || hit.GameObject is not { Tag: Ball.BallTag } hitObject)
            return AiLook.Nothing;
        var ball = hitObject.GetComponent<Ball>();
        LastBall = ball;
        if (RoundTripCount >= 2)
            return AiLook.Target;
        if (ball == null || !isCandidate(ball))
            return AiLook.Nothing;
        if (RoundTripCount == 1 || WouldPot(world, hit, radius))
            return AiLook.Target;
        return AiLook.Candidate;
    }

    /// <summary>Counts a step of the sweep; a full turn starts the next revolution.</summary>
    public void Turn(float angle)
    {
        TotalAngleRotated += angle;
        if (TotalAngleRotated >= 360f)
        {
            TotalAngleRotated = 0f;
            RoundTripCount++;
        }
    }

    /// <summary>
    /// The pot test: the object ball leaves the contact along the line of centres (opposite to the hit normal); it
    /// would drop when a sweep of its size along that line meets a pot detector before anything else. The sweep
    /// starts at the contact point, inside the object ball, so that ball itself is not reported.
    /// </summary>
    public static bool WouldPot(PhysicsWorld world, in RaycastHit ballHit, float radius) =>
        world.SphereCast(ballHit.Point, radius, -ballHit.Normal, PotReach, PhysicsWorld.DefaultRaycastLayers, out var pot)
        && pot.GameObject is { Tag: Pocket.AIPocketDetectorTag };
}
