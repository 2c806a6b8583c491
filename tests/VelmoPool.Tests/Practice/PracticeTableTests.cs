/*
 * Checks the practice table in metres, with the cloth in the XZ plane: where a ball may be put,
 * dragging one, saving and loading layouts, and the trajectory aid. Table loads the practice scene
 * on a headless host and converts between ball numbers, world positions and screen points. The aid
 * test copies the prediction, plays the same strike in the engine and uses DistanceToPath to
 * require that the predicted points lie on the path really taken.
 */
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.Physics;
using Velmo.Physics;
using VelmoPool.Cue;
using VelmoPool.Match;
using VelmoPool.Scenes;
using VelmoPool.Tables;

namespace VelmoPool.Tests.Practice;

public sealed class PracticeTableTests
{
    /// <summary>
    /// Ball radius in metres, and so also the height of a ball's centre when it lies on the cloth.
    /// </summary>
    private const float R = 0.028575f;

    private sealed class Table : IDisposable
    {
        public HeadlessHost Host { get; } = new();
        public PracticeManager Manager => GameObject.FindObjectOfType<PracticeManager>()!;

        public Table()
        {
            GameScenes.RegisterAll(Host.Engine.Scenes);
            Host.Engine.Scenes.LoadScene(PracticeScene.Name);
            Host.RunFor(0.5f);
        }

        public Vector3 At(int number) => Manager.GetBall(number)!.Transform.Position;

        public Vector2 OnScreen(Vector3 p) => Camera.Main!.WorldToScreenPoint(p);

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The second argument works as half extents: the cloth reaches x = 1.2 and z = 0.6 either way
    /// from the centre, as the cushion cases below rely on.
    /// </summary>
    private static readonly Bounds Cloth = new(Vector3.Zero, new Vector3(1.2f, 0.1f, 0.6f));

    /// <summary>
    /// A centre may come no nearer to a cushion than R: x = 1.2 - 0.028575 = 1.171425 is allowed,
    /// while 1.2 - R / 2 = 1.1857 is refused though the centre is still over the cloth. NaN has a
    /// case of its own because comparisons with it are false, so a test that only looks for
    /// "outside" would let it pass.
    /// </summary>
    public static TheoryData<float, float, bool> Places() => new()
    {
        { 0f, 0f, true },                       // open cloth
        { 0.3f, 0f, true },                     // exactly touching the ball at (0.3 + 2R, 0)
        { 0.3f + R, 0f, false },                // half over that ball
        { 1.2f - R, 0f, true },                 // against the cushion
        { 1.2f - R * 0.5f, 0f, false },         // centre on the cloth but the ball over the cushion
        { 0f, -0.7f, false },                   // off the table
        { float.NaN, 0f, false },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_ball_goes_down_only_inside_the_cushions_and_clear_of_the_others(float x, float z, bool allowed)
    {
        // Placed so that x = 0.3 leaves exactly 2R between the centres, which counts as clear, and
        // x = 0.3 + R leaves only R.
        var others = new[] { new Vector3(0.3f + 2f * R, R, 0f) };
        Assert.Equal(allowed, PracticeLayouts.CanPlace(Cloth, new Vector3(x, R, z), R, others));
    }

    [Fact]
    public void A_ball_is_picked_up_and_put_down_by_dragging_it_and_refused_onto_another()
    {
        using var t = new Table();
        var two = t.Manager.GetBall(2)!;
        var from = t.At(2);
        // Keeps the ball's height, so that the screen point projected from it matches a spot in
        // the plane the ball is dragged in.
        var to = new Vector3(from.X - 0.3f, from.Y, from.Z + 0.1f);
        t.Host.Drag(t.OnScreen(from), t.OnScreen(to), frames: 8);
        t.Host.Steps(2);
        Assert.True(Vector3.Distance(to, t.At(2)) < 0.005f, $"ball 2 is at {t.At(2)}, not {to}");
        Assert.True(t.Manager.players[0].CueController!.IsActive, "the cue comes back once the ball is down");

        var onOne = t.At(1);
        // Ball 1's own position, so the centres would coincide.
        Assert.False(t.Manager.TryPlace(two, onOne));
        Assert.True(Vector3.Distance(to, t.At(2)) < 0.005f, "a refused place leaves the ball where it was");
    }

    [Fact]
    public void A_saved_layout_comes_back_and_a_damaged_slot_changes_nothing()
    {
        using var t = new Table();
        var folder = Application.PersistentDataPath;
        Assert.True(t.Manager.TryPlace(t.Manager.GetBall(1)!, new Vector3(-0.4f, R, 0.2f)));
        Assert.True(t.Manager.TryPlace(t.Manager.CueBall!, new Vector3(-0.8f, R, -0.1f)));
        var saved = t.Manager.CurrentLayout();
        t.Manager.SaveLayout(1);
        // Moves ball 1 off its saved place, so that only a load that works can bring it back
        // there.
        Assert.True(t.Manager.TryPlace(t.Manager.GetBall(1)!, new Vector3(0.5f, R, -0.3f)));

        Assert.True(t.Manager.LoadLayout(1));
        t.Host.RunFor(0.5f);
        foreach (var b in saved)
            Assert.True(Vector3.Distance(new Vector3(b.X, R, b.Z), t.At(b.Number)) < 1e-4f, $"ball {b.Number} is at {t.At(b.Number)}");

        var damaged = PracticeLayouts.PathOf(folder, 2);
        // JSON cut off before a value, as a half-written file would be. The load must fail with a
        // message, leave the balls alone and leave these bytes in the file.
        File.WriteAllText(damaged, "{\"version\":1,\"balls\":[{\"number\":1,\"x\":");
        var before = t.Manager.CurrentLayout();
        Assert.False(t.Manager.LoadLayout(2));
        Assert.Contains("Layout 2 could not be read", t.Manager.LayoutMessage);
        t.Host.RunFor(0.2f);
        Assert.Equal(before, t.Manager.CurrentLayout());
        Assert.Equal("{\"version\":1,\"balls\":[{\"number\":1,\"x\":", File.ReadAllText(damaged));

        // Saving over the damaged slot keeps its old bytes aside.
        t.Manager.SaveLayout(2);
        Assert.True(PracticeLayouts.TryLoad(folder, 2, out var reread, out _));
        // The refused load changed nothing, so what is saved and read back is still the layout
        // from before it.
        Assert.Equal(before, reread);
        Assert.True(File.Exists(damaged + ".corrupt"));
    }

    [Theory]
    [InlineData(1, 0f, 0f, 0f)]          // full ball, no spin
    [InlineData(1, 0.6f, 0f, 0f)]        // half ball to one side: the cue ball goes on to a cushion
    [InlineData(1, -0.5f, 0f, 0.8f)]     // thin the other way with top spin
    [InlineData(2, 0.2f, 0.7f, -0.8f)]   // the far ball, side and back spin
    public void The_aid_shows_where_the_real_shot_goes(int target, float cut, float side, float vertical)
    {
        using var t = new Table();
        // One physics step a frame, so that the real path is sampled at every step and its corners are not cut.
        t.Host.FrameTime = Time.FixedDeltaTime;
        var cue = t.Manager.players[0].CueController!;
        // Aim beside the target ball's centre by `cut` ball widths, across the line of aim.
        var cueAt = t.At(0);
        var ball = t.At(target);
        var line = Vector3.Normalize(ball - cueAt);
        // Horizontal and of unit length, since the line of aim is level; for a line along +X it
        // points to -Z.
        var across = Vector3.Cross(Vector3.UnitY, line);
        // One ball width is 2R = 0.05715 m, so a cut of 0.6 aims 0.0343 m beside the centre. Below
        // one width the cue ball still meets the target.
        var aimAt = ball + across * (cut * 2f * R);
        for (int i = 0; i < 8; i++)
            cue.LookAt(aimAt);
        cue.SetKnobPosition(new Vector2(side, vertical));
        t.Host.Steps(2);

        var aid = t.Manager.aid!;
        int simulations = aid.Simulations;
        t.Host.Steps(5);
        Assert.Equal(simulations, aid.Simulations);   // an aim at rest is not simulated again
        var shown = aid.Prediction;
        // Copied before the strike, so that the comparison does not depend on what the aid does
        // with its own lists during the shot.
        var predicted = new TrajectoryPrediction { FirstBall = shown.FirstBall, FirstContact = shown.FirstContact, FirstCushion = shown.FirstCushion };
        predicted.CuePath.AddRange(shown.CuePath);
        predicted.ObjectPath.AddRange(shown.ObjectPath);
        Assert.True(predicted.CuePath.Count > 2);
        // Taken at the aid's own resting power and before the strike, so that the real shot starts
        // with the velocity and spin the prediction assumed.
        var (velocity, spin) = cue.StrikeAt(TrajectoryAid.RestingPower);
        var cueBall = t.Manager.CueBall!;
        var body = cueBall.GetComponent<Rigidbody>()!;

        // The real shot, frame by frame in the engine: where the cue ball goes, which ball moves first and where that one goes.
        var cuePath = new List<Vector3> { cueBall.Transform.Position };
        var objectPath = new List<Vector3>();
        // Balls must be without the cue ball here, or that one would be found as the first to
        // move.
        var starts = t.Manager.Balls.ToDictionary(b => b, b => b.Transform.Position);
        Ball? first = null;
        cue.HitCueBall(velocity, spin);
        // Runs for the aid's own time horizon, so the real path covers the whole span the
        // prediction can.
        for (int frame = 0; frame * t.Host.FrameTime < TrajectoryAid.MaxSeconds; frame++)
        {
            t.Host.Step();
            cuePath.Add(cueBall.Transform.Position);
            // A hundredth of a millimetre separates a struck ball from numerical jitter. Once set,
            // first stays, so balls hit later do not replace it.
            first ??= t.Manager.Balls.FirstOrDefault(b => Vector3.Distance(starts[b], b.Transform.Position) > 1e-5f);
            if (first != null)
                objectPath.Add(first.Transform.Position);
        }
        Assert.NotNull(first);
        Assert.Equal(target, first.BallNumber);
        Assert.Equal(first.GetComponent<Rigidbody>()!.Body, predicted.FirstBall);
        Assert.NotNull(predicted.FirstContact);
        Assert.True(predicted.ObjectPath.Count > 2, "the ball hit first has a path of its own");
        Assert.True(DistanceToPath(predicted.FirstContact.Value, cuePath) < 1e-4f);
        // Checked one way only: each predicted point must lie within 0.1 mm of the real path, but
        // the prediction may have fewer points than the real path has frames.
        foreach (var p in predicted.CuePath)
            Assert.True(DistanceToPath(p, cuePath) < 1e-4f, $"the aid's cue-ball point {p} is {DistanceToPath(p, cuePath):0.0000} m from the real path");
        foreach (var p in predicted.ObjectPath)
            Assert.True(DistanceToPath(p, objectPath) < 1e-4f, $"the aid's object-ball point {p} is {DistanceToPath(p, objectPath):0.0000} m from the real path");
    }

    /// <summary>
    /// Shortest distance from p to the line through the path's points, taken segment by segment.
    /// For a segment from (0,0,0) to (2,0,0) and p = (3,0,1), s = 6 / 4 is clamped to 1 and the
    /// distance is that to the end point, 1.414. A path of fewer than two points gives
    /// float.MaxValue, which fails any tolerance.
    /// </summary>
    private static float DistanceToPath(Vector3 p, List<Vector3> path)
    {
        float best = float.MaxValue;
        for (int i = 1; i < path.Count; i++)
        {
            var a = path[i - 1];
            var ab = path[i] - a;
            float len = ab.LengthSquared();
            // A ball at rest repeats its position, which makes a segment of length zero; s = 0
            // then avoids dividing zero by zero.
            float s = len > 0f ? Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f) : 0f;
            best = MathF.Min(best, Vector3.Distance(p, a + ab * s));
        }
        return best;
    }
}
