using System.Diagnostics;
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.Physics;
using Velmo.Physics;
using VelmoPool.Tables;

namespace VelmoPool.Cue;

/// <summary>
/// What the current aim would do, found by playing the shot on a copy of the table's physics world: the cue ball's
/// path through its first contact and on to its first cushion (spin and all), and the path of the ball it hits first.
/// </summary>
public sealed class TrajectoryPrediction
{
    public List<Vector3> CuePath { get; } = new();
    public List<Vector3> ObjectPath { get; } = new();

    /// <summary>The body the cue ball touches first, if it touches a ball before it stops.</summary>
    public BodyId FirstBall { get; set; } = BodyId.None;

    /// <summary>Where the cue ball's centre is when it first touches a ball.</summary>
    public Vector3? FirstContact { get; set; }

    /// <summary>Where the cue ball's centre is when it first meets a cushion after leaving the cue.</summary>
    public Vector3? FirstCushion { get; set; }

    public int Steps { get; set; }

    public void Clear()
    {
        CuePath.Clear();
        ObjectPath.Clear();
        FirstBall = BodyId.None;
        FirstContact = FirstCushion = null;
        Steps = 0;
    }
}

/// <summary>
/// The practice table's trajectory aid. It simulates only when the shot changes (cue ball, direction, power or spin),
/// on one reused copy of the world, for at most <see cref="MaxSeconds"/> of table time, so that following the aim
/// costs nothing while the aim rests and a bounded amount when it moves.
/// </summary>
public sealed class TrajectoryAid : Renderer
{
    /// <summary>The longest stretch of table time one prediction plays.</summary>
    public const float MaxSeconds = 3f;

    /// <summary>The power the aid shows while the strip is not pulled: a medium shot.</summary>
    public const float RestingPower = 0.5f;

    /// <summary>How long the cue ball's path goes on after its first cushion.</summary>
    private const float AfterCushionSeconds = 0.35f;

    private static readonly Color CueLine = new(255, 255, 255, 215);
    private static readonly Color ObjectLine = new(255, 214, 64, 215);

    private readonly PhysicsWorld copy = new() { OrientEveryStep = true };
    private (Vector3 Cue, Vector3 Velocity, Vector3 Spin)? shown;

    public CueController? cue;

    /// <summary>Whether the aid is on; the practice table's switch sets it.</summary>
    public bool Shown { get; set; } = true;

    public TrajectoryPrediction Prediction { get; } = new();

    /// <summary>Predictions made so far, and the time the last one took.</summary>
    public int Simulations { get; private set; }

    public TimeSpan LastCost { get; private set; }

    public TrajectoryAid() => SortingOrder = 5;

    public override void LateUpdate()
    {
        if (!Shown || cue is not { IsActive: true } c || c.CueBall is not { } ball || ball.GetComponent<Rigidbody>() is not { } body || !Physics.World.IsValid(body.Body))
        {
            shown = null;
            Prediction.Clear();
            return;
        }
        var (velocity, spin) = c.StrikeAt(c.StripWouldFire ? c.StripValue : RestingPower);
        var key = (ball.Transform.Position, velocity, spin);
        if (shown == key)
            return;
        shown = key;
        var watch = Stopwatch.StartNew();
        Physics.SyncTransforms();
        var rules = new BallRestRules(ball.stopThreshold, ball.stopThresholdAngular);
        Predict(Physics.World, copy, body.Body, velocity, spin, Time.FixedDeltaTime, Prediction, rules);
        LastCost = watch.Elapsed;
        Simulations++;
    }

    /// <summary>
    /// Plays a strike of <paramref name="velocity"/> (a change of velocity) and <paramref name="spin"/> on the cue
    /// ball <paramref name="cueBody"/> in <paramref name="scratch"/>, made a copy of <paramref name="world"/>, in
    /// steps of <paramref name="dt"/> as the game does, and writes what happens into <paramref name="into"/>.
    /// </summary>
    public static void Predict(PhysicsWorld world, PhysicsWorld scratch, BodyId cueBody, Vector3 velocity, Vector3 spin, float dt, TrajectoryPrediction into, BallRestRules rules)
    {
        into.Clear();
        scratch.CopyFrom(world);
        scratch.WakeUp(cueBody);
        scratch.AddForce(cueBody, velocity, ForceMode.VelocityChange);
        scratch.SetAngularVelocity(cueBody, spin);
        into.CuePath.Add(scratch.GetPosition(cueBody));
        int maxSteps = (int)MathF.Ceiling(MaxSeconds / dt);
        int stopAt = maxSteps;
        bool cueDone = false, objectDone = false;
        for (int step = 1; step <= maxSteps; step++)
        {
            rules.Apply(scratch, cueBody);
            if (!into.FirstBall.IsNone)
                rules.Apply(scratch, into.FirstBall);
            scratch.Step(dt);
            into.Steps = step;
            foreach (var e in scratch.ContactEvents)
            {
                if (e.IsWithBody && into.FirstBall.IsNone && (e.Body == cueBody || e.OtherBody == cueBody))
                {
                    into.FirstBall = e.Body == cueBody ? e.OtherBody : e.Body;
                    into.FirstContact = scratch.GetPosition(cueBody);
                    into.ObjectPath.Add(scratch.GetPosition(into.FirstBall));
                }
                else if (e.Body == cueBody && !e.IsWithBody && into.FirstCushion == null && IsCushion(scratch, e.OtherShape))
                {
                    into.FirstCushion = scratch.GetPosition(cueBody);
                    stopAt = step + (int)MathF.Ceiling(AfterCushionSeconds / dt);
                }
                else if (!into.FirstBall.IsNone && e.Body == into.FirstBall && !e.IsWithBody && IsCushion(scratch, e.OtherShape) && !objectDone)
                {
                    // The object ball's path ends at its first cushion: where it goes from there is a second prediction.
                    into.ObjectPath.Add(scratch.GetPosition(into.FirstBall));
                    objectDone = true;
                }
            }
            if (!cueDone)
            {
                var p = scratch.GetPosition(cueBody);
                AddPoint(into.CuePath, p);
                cueDone = step >= stopAt || HasFinished(scratch, cueBody);
            }
            if (!into.FirstBall.IsNone && !objectDone)
            {
                AddPoint(into.ObjectPath, scratch.GetPosition(into.FirstBall));
                objectDone = HasFinished(scratch, into.FirstBall);
            }
            if (cueDone && (into.FirstBall.IsNone || objectDone))
                break;
        }
    }

    /// <summary>A ball's path is over once it rests or drops into a pocket.</summary>
    private static bool HasFinished(PhysicsWorld world, BodyId body) =>
        world.IsSleeping(body) || world.GetVelocity(body).LengthSquared() < 1e-6f || world.GetPosition(body).Y < 0f;

    private static bool IsCushion(PhysicsWorld world, ShapeId shape) => world.GetUserData(shape) is CushionCollider or JawCollider;

    /// <summary>Keeps a point every few millimetres: enough for a smooth curve, few enough to draw.</summary>
    private static void AddPoint(List<Vector3> path, Vector3 p)
    {
        if (path.Count == 0 || Vector3.DistanceSquared(path[^1], p) > 0.004f * 0.004f)
            path.Add(p);
    }

    public override void Render(IRenderer renderer)
    {
        if (Camera.Main is not { } camera || Prediction.CuePath.Count < 2)
            return;
        DrawPath(renderer, camera, Prediction.CuePath, CueLine);
        if (Prediction.ObjectPath.Count >= 2)
            DrawPath(renderer, camera, Prediction.ObjectPath, ObjectLine);
        float r = camera.WorldToScreenLength(0.028575f);
        if (Prediction.FirstContact is { } contact)
            renderer.DrawRing(camera.WorldToScreenPoint(contact), r - 2f, r, 0f, 360f, CueLine);
        if (Prediction.FirstCushion is { } cushion)
            renderer.DrawCircle(camera.WorldToScreenPoint(cushion), 4f, CueLine);
    }

    private static void DrawPath(IRenderer renderer, Camera camera, List<Vector3> path, Color color)
    {
        // Dashes that fade along the path: the near part of the prediction matters most.
        var previous = camera.WorldToScreenPoint(path[0]);
        for (int i = 1; i < path.Count; i++)
        {
            var next = camera.WorldToScreenPoint(path[i]);
            if ((i / 3) % 2 == 0)
            {
                float fade = 1f - 0.6f * i / path.Count;
                renderer.DrawLine(previous, next, 3f, color.WithAlpha((byte)(color.A * fade)));
            }
            previous = next;
        }
        renderer.DrawCircle(camera.WorldToScreenPoint(path[^1]), 5f, color);
    }
}
