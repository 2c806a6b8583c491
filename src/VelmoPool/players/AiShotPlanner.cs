using System.Numerics;
using Velmo.Engine.Physics;
using Velmo.Physics;
using VelmoPool.Core;
using VelmoPool.Cue;
using VelmoPool.Match;
using VelmoPool.Tables;

namespace VelmoPool.Players;

/// <summary>What a candidate shot tries to do.</summary>
public enum AiShotKind
{
    /// <summary>The object ball straight into a pocket.</summary>
    Pot,

    /// <summary>The object ball off one cushion into a pocket.</summary>
    Bank,

    /// <summary>A legal hit that leaves the opponent as little as possible.</summary>
    Safety,
}

/// <summary>A strike the planner may play: the cue ball's change of velocity (direction × speed) and its new spin.</summary>
public readonly record struct AiShot(AiShotKind Kind, int Target, Vector3 Direction, float Speed, Vector3 Spin);

/// <summary>A candidate played on a copy of the table: what the judgement said, where the cue ball stopped, its score.</summary>
public sealed record AiShotOutcome(AiShot Shot, ShotVerdict Verdict, ShotRecord Record, Vector3 CueBallAt, int ShooterShotsLeft, int OpponentShotsLeft, float Score)
{
    /// <summary>The shot fouls or loses the game.</summary>
    public bool IsFoul => Verdict.MoveType is MoveType.FOUL or MoveType.LOSS;
}

/// <summary>A pocket: the centre of its hole and the middle of its mouth, on the cloth.</summary>
public readonly record struct AiPocket(Vector3 Hole, Vector3 Mouth)
{
    /// <summary>Where an object ball is sent: through the mouth, or a little deeper, halfway to the hole.</summary>
    public Vector3 Target(int k) => k == 0 ? Mouth : (Mouth + Hole) / 2f;
}

/// <summary>
/// The table as the planner reads it, taken from the game on the main thread: the bodies of the balls in play by
/// number, the pockets' hole centres and the cue's range.
/// </summary>
public sealed class AiTableView
{
    public required PhysicsWorld World { get; init; }

    /// <summary>Body of each ball in play, by number (0 the cue ball); <see cref="BodyId.None"/> for balls out of play.</summary>
    public required BodyId[] Balls { get; init; }

    public required IReadOnlyList<AiPocket> Pockets { get; init; }
    public required float Radius { get; init; }

    /// <summary>The cloth's playing area: where the cue ball's centre may be, x and z.</summary>
    public required Vector2 AreaMin { get; init; }

    public required Vector2 AreaMax { get; init; }
    public float MinStrength { get; init; } = 0.5f;
    public float MaxStrength { get; init; } = 6.5f;
    public float MaxSpin { get; init; } = 52f;

    /// <summary>The physics step the game runs, s: the copy steps the same way so that it ends where the table will.</summary>
    public float Step { get; init; } = 1f / 120f;
}

/// <summary>
/// The Hard computer's look-ahead. It lists candidate shots (each ball it may play into each pocket at a few powers
/// and spins, banks off one cushion, safeties), plays each on a copy of the table with the real physics until every
/// ball rests, judges the result with the real shot judgement and scores it: a win above all, a foul or a loss far
/// below anything fair, a pot by how many straight pots the cue ball leaves for the next shot, a safety by how few it
/// leaves the opponent. The work is done in slices (<see cref="Advance"/>) so a frame never waits for all of it; the
/// number of simulations is capped, so the result depends only on the table and never on the machine's speed.
/// </summary>
public sealed class AiShotPlanner
{
    /// <summary>Simulations one decision may use at most: a few seconds of wall time even on a slow machine.</summary>
    public const int DefaultBudget = 160;

    /// <summary>Straight pots with a sharper cut than this are not tried, degrees.</summary>
    public const float MaxCutDegrees = 78f;

    /// <summary>Cuts up to this count as a shot left for the next turn, degrees.</summary>
    public const float LeaveCutDegrees = 60f;

    /// <summary>Longest shot the copy is played for, simulated seconds.</summary>
    public const float MaxShotSeconds = 30f;

    private const float WinScore = 100_000f, LossScore = -100_000f, FoulScore = -10_000f, PotScore = 1_000f;
    private const float ShotLeftScore = 120f, OpponentShotScore = 150f;

    /// <summary>
    /// Game steps the copy takes at once. The physics finds every impact in continuous time, whatever the step, so a
    /// longer step changes only how often the balls' per-frame rule (no lift, a crawl is a stop) is applied.
    /// </summary>
    public int StepsPerLook { get; init; } = 4;

    /// <summary>The balls' stop thresholds (m/s, rad/s): below them the game sets a ball still.</summary>
    public float StopSpeed { get; init; } = 0.005f;

    public float StopSpin { get; init; } = 0.15f;

    private readonly AiTableView table;
    private readonly MatchState state;
    private readonly BallType group;
    private readonly PhysicsWorld basis = new();
    private readonly PhysicsWorld sim = new();
    private readonly Dictionary<int, string> shapeTags = new();
    private readonly int[] ballOfBody;
    private readonly List<AiShot> queue = new();
    private readonly List<AiShotOutcome> outcomes = new();
    private int next;
    private Phase phase = Phase.Pots;

    private enum Phase
    {
        Pots,
        Banks,
        Safeties,
        Done,
    }

    /// <param name="table">The table now; its world is copied at once, so the game may go on stepping afterwards.</param>
    /// <param name="state">The match before the shot, the planner's player on the shot.</param>
    /// <param name="budget">Simulations at most.</param>
    public AiShotPlanner(AiTableView table, MatchState state, int budget = DefaultBudget)
    {
        if (budget < 1)
            throw new ArgumentOutOfRangeException(nameof(budget), budget, "The planner needs at least one simulation.");
        if (table.Balls.Length != 16 || table.Balls[BallNumbers.CueBall].IsNone)
            throw new ArgumentException("The planner needs the sixteen ball slots with the cue ball in play.", nameof(table));
        this.table = table;
        this.state = state;
        Budget = budget;
        group = state.Shooter?.Group ?? BallType.UNKNOWN;
        basis.CopyFrom(table.World);
        int maxIndex = table.Balls.Max(b => b.Index);
        ballOfBody = Enumerable.Repeat(-1, maxIndex + 1).ToArray();
        for (int n = 0; n < 16; n++)
            if (!table.Balls[n].IsNone)
                ballOfBody[table.Balls[n].Index] = n;
        AddPots(basis, queue);
        if (queue.Count == 0)
            NextPhase();
    }

    public int Budget { get; }

    /// <summary>Candidates played so far.</summary>
    public int Simulations => outcomes.Count;

    public bool IsDone => phase == Phase.Done;

    /// <summary>Every candidate played, in the order it was played.</summary>
    public IReadOnlyList<AiShotOutcome> Outcomes => outcomes;

    /// <summary>The best candidate played so far (the first of equals); none before the first.</summary>
    public AiShotOutcome? Best { get; private set; }

    /// <summary>Plays up to <paramref name="simulations"/> more candidates; true when the planning is over.</summary>
    public bool Advance(int simulations)
    {
        for (int k = 0; k < simulations && phase != Phase.Done; k++)
        {
            if (outcomes.Count >= Budget)
            {
                phase = Phase.Done;
                break;
            }
            while (next >= queue.Count && phase != Phase.Done)
                NextPhase();
            if (phase == Phase.Done)
                break;
            var outcome = Play(queue[next++]);
            outcomes.Add(outcome);
            if (Best == null || outcome.Score > Best.Score)
                Best = outcome;
            if (next >= queue.Count)
                NextPhase();
        }
        return phase == Phase.Done;
    }

    /// <summary>Plans to the end at once.</summary>
    public AiShotOutcome? Run()
    {
        while (!Advance(Budget))
        {
        }
        return Best;
    }

    /// <summary>
    /// Moves on once a phase's candidates are played: banks only when no straight pot worked, safeties only when
    /// nothing potted at all.
    /// </summary>
    private void NextPhase()
    {
        queue.Clear();
        next = 0;
        bool potted = Best is { Verdict.MoveType: MoveType.SCORED or MoveType.WIN };
        switch (phase)
        {
            case Phase.Pots when !potted:
                phase = Phase.Banks;
                AddBanks(queue);
                break;
            case Phase.Banks when !potted:
                phase = Phase.Safeties;
                AddSafeties(queue);
                break;
            default:
                phase = Phase.Done;
                break;
        }
    }

    // ---- candidates ----------------------------------------------------------------------

    /// <summary>The balls the player on the shot may aim at: its group, the eight when that is its group, any but the eight on an open table.</summary>
    private IEnumerable<int> Targets(BallType forGroup)
    {
        for (int n = 1; n < 16; n++)
        {
            if (table.Balls[n].IsNone)
                continue;
            var type = BallNumbers.TypeOf(n);
            if (forGroup == BallType.UNKNOWN ? type != BallType.EIGHT : type == forGroup)
                yield return n;
        }
    }

    private void AddPots(PhysicsWorld world, List<AiShot> into)
    {
        var cue = world.GetPosition(table.Balls[BallNumbers.CueBall]);
        var pots = new List<(float Cut, int Ball, Vector3 Aim, float Distance)>();
        foreach (int n in Targets(group))
            foreach (var pocket in table.Pockets)
                for (int k = 0; k < 2; k++)
                    if (StraightPot(world, cue, n, pocket.Target(k), MaxCutDegrees) is { } pot)
                        pots.Add((pot.Cut, n, pot.Aim, pot.Distance));
        // The easiest cuts first: within the budget they are the ones worth trying with every power and spin. The middle
        // pace is tried with follow and draw too, for the cue ball's way on.
        foreach (var (_, n, aim, distance) in pots.OrderBy(p => p.Cut).ThenBy(p => p.Ball))
        {
            AddVariants(into, AiShotKind.Pot, n, aim, distance, new[] { 0.55f }, new[] { 0f, 0.5f, -0.5f });
            AddVariants(into, AiShotKind.Pot, n, aim, distance, new[] { 0.35f, 0.8f }, new[] { 0f });
        }
    }

    private void AddBanks(List<AiShot> into)
    {
        var cue = basis.GetPosition(table.Balls[BallNumbers.CueBall]);
        float r = table.Radius;
        // Lines a ball's centre meets a cushion along: one radius in from the playing area's edges.
        float minX = table.AreaMin.X + r, maxX = table.AreaMax.X - r, minZ = table.AreaMin.Y + r, maxZ = table.AreaMax.Y - r;
        var banks = new List<(float Cut, int Ball, Vector3 Aim, float Distance)>();
        foreach (int n in Targets(group))
        {
            var at = basis.GetPosition(table.Balls[n]);
            foreach (var pocket in table.Pockets)
            {
                var h = pocket.Mouth with { Y = at.Y };
                var mirrored = new[]
                {
                    h with { X = 2 * minX - h.X }, h with { X = 2 * maxX - h.X }, h with { Z = 2 * minZ - h.Z }, h with { Z = 2 * maxZ - h.Z },
                };
                foreach (var image in mirrored)
                {
                    var line = image - at;
                    if (line.LengthSquared() < 1e-6f)
                        continue;
                    line = Vector3.Normalize(line);
                    var ghost = at - line * 2f * r;
                    var approach = ghost - cue;
                    float d = approach.Length();
                    if (d < r)
                        continue;
                    approach /= d;
                    float cut = Degrees(approach, line);
                    if (cut > 70f || !FirstBallHit(basis, cue, approach, n))
                        continue;
                    banks.Add((cut, n, approach, d));
                }
            }
        }
        foreach (var (_, n, aim, distance) in banks.OrderBy(b => b.Cut).ThenBy(b => b.Ball).Take(16))
            AddVariants(into, AiShotKind.Bank, n, aim, distance, new[] { 0.55f, 0.8f }, new[] { 0f });
    }

    /// <summary>Full and thin hits on every ball it may play, softly, so that the cue ball and the ball stay where they stop.</summary>
    private void AddSafeties(List<AiShot> into)
    {
        var cue = basis.GetPosition(table.Balls[BallNumbers.CueBall]);
        float r = table.Radius;
        var safeties = new List<(float Distance, int Ball, Vector3 Aim)>();
        foreach (int n in Targets(group))
        {
            var at = basis.GetPosition(table.Balls[n]);
            var to = at - cue;
            float d = to.Length();
            if (d < 2f * r)
                continue;
            var dir = to / d;
            var side = Vector3.Cross(Vector3.UnitY, dir);
            // The cue ball's centre passing 0, ±1 and ±1.6 radii off the object ball's centre: full, half and thin hits.
            foreach (float offset in new[] { 0f, 1f, -1f, 1.6f, -1.6f })
            {
                var aim = Vector3.Normalize(at + side * offset * r - cue);
                if (FirstBallHit(basis, cue, aim, n))
                    safeties.Add((d, n, aim));
            }
        }
        // When nothing can be hit directly, kick at every legal ball off one cushion.
        if (safeties.Count == 0)
            foreach (int n in Targets(group))
            {
                var at = basis.GetPosition(table.Balls[n]);
                float minX = table.AreaMin.X + r, maxX = table.AreaMax.X - r, minZ = table.AreaMin.Y + r, maxZ = table.AreaMax.Y - r;
                foreach (var image in new[] { at with { X = 2 * minX - at.X }, at with { X = 2 * maxX - at.X }, at with { Z = 2 * minZ - at.Z }, at with { Z = 2 * maxZ - at.Z } })
                    safeties.Add(((image - cue).Length(), n, Vector3.Normalize((image - cue) with { Y = 0 })));
            }
        foreach (var (distance, n, aim) in safeties.OrderBy(s => s.Distance).ThenBy(s => s.Ball))
            AddVariants(into, AiShotKind.Safety, n, aim, distance, new[] { 0.2f, 0.32f, 0.5f }, new[] { 0f });
    }

    private void AddVariants(List<AiShot> into, AiShotKind kind, int target, Vector3 aim, float distance, float[] powers, float[] spins)
    {
        var right = Vector3.Cross(Vector3.UnitY, aim);
        foreach (float power in powers)
        {
            // Longer shots need more pace for the same result at the ball: half a table's length is the reference.
            float strength = Math.Clamp(power * (0.75f + 0.5f * Math.Min(distance, 1.5f)), 0.05f, 1f);
            float speed = table.MinStrength + (table.MaxStrength - table.MinStrength) * strength;
            foreach (float knob in spins)
                into.Add(new AiShot(kind, target, aim, speed, CueStrike.Spin(strength, new Vector2(0, knob), table.MaxSpin, right)));
        }
    }

    /// <summary>
    /// A straight pot of ball <paramref name="n"/> into the pocket at <paramref name="hole"/> seen from
    /// <paramref name="cue"/>: the aim at the ghost ball, its cut and length, when the cue ball meets that ball first
    /// and the ball's line to the pocket is open.
    /// </summary>
    private (Vector3 Aim, float Cut, float Distance)? StraightPot(PhysicsWorld world, Vector3 cue, int n, Vector3 hole, float maxCut)
    {
        float r = table.Radius;
        var at = world.GetPosition(table.Balls[n]);
        var line = (hole - at) with { Y = 0 };
        if (line.LengthSquared() < 1e-8f)
            return null;
        line = Vector3.Normalize(line);
        var ghost = at - line * 2f * r;
        var approach = (ghost - cue) with { Y = 0 };
        float d = approach.Length();
        if (d < 0.5f * r)
            return null;
        approach /= d;
        float cut = Degrees(approach, line);
        if (cut > maxCut || !FirstBallHit(world, cue, approach, n))
            return null;
        var contact = at - line * r;
        if (!world.SphereCast(contact, r, line, AiTargetSearch.PotReach, PhysicsWorld.DefaultRaycastLayers, out var pot) || TagOf(world, pot) != Pocket.AIPocketDetectorTag)
            return null;
        return (approach, cut, d);
    }

    private bool FirstBallHit(PhysicsWorld world, Vector3 from, Vector3 aim, int n) =>
        world.SphereCast(from, table.Radius, aim, AiTargetSearch.AimReach, PhysicsWorld.DefaultRaycastLayers, out var hit)
        && !hit.Body.IsNone && BallOf(hit.Body) == n;

    private string? TagOf(PhysicsWorld world, in RaycastHit hit)
    {
        if (hit.Shape.IsNone)
            return null;
        return ShapeTag(world, hit.Shape);
    }

    private string? ShapeTag(PhysicsWorld world, ShapeId shape)
    {
        if (!shapeTags.TryGetValue(shape.Index, out var tag))
        {
            tag = world.GetUserData(shape) is Collider c ? c.Tag : null;
            shapeTags[shape.Index] = tag ?? string.Empty;
        }
        return tag;
    }

    private int BallOf(BodyId body) => body.Index >= 0 && body.Index < ballOfBody.Length ? ballOfBody[body.Index] : -1;

    private static float Degrees(Vector3 a, Vector3 b) => MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f)) * 180f / MathF.PI;

    // ---- playing a candidate -------------------------------------------------------------

    /// <summary>Plays <paramref name="shot"/> on a fresh copy of the table to rest, judges and scores it.</summary>
    public AiShotOutcome Play(AiShot shot)
    {
        sim.CopyFrom(basis);
        var cueBody = table.Balls[BallNumbers.CueBall];
        // The strike as the cue gives it: a change of velocity and a new spin.
        sim.WakeUp(cueBody);
        sim.AddForce(cueBody, shot.Direction * shot.Speed, ForceMode.VelocityChange);
        sim.SetAngularVelocity(cueBody, shot.Spin);
        var record = new ShotRecord();
        var recorder = new ShotRecorder();
        recorder.Begin(record);
        Span<bool> dropped = stackalloc bool[16];
        float dt = table.Step * StepsPerLook;
        int steps = (int)(MaxShotSeconds / dt);
        for (int i = 0; i < steps; i++)
        {
            sim.Step(dt);
            var contacts = sim.ContactEvents;
            for (int k = 0; k < contacts.Length; k++)
            {
                var e = contacts[k];
                int a = BallOf(e.Body);
                if (a < 0)
                    continue;
                if (e.IsWithBody)
                {
                    int b = BallOf(e.OtherBody);
                    if (b < 0)
                        continue;
                    if (a == BallNumbers.CueBall)
                        recorder.CueBallTouched(b);
                    else if (b == BallNumbers.CueBall)
                        recorder.CueBallTouched(a);
                }
                else if (ShapeTag(sim, e.OtherShape) == Ball.RailTag)
                {
                    recorder.RailTouched(a);
                }
            }
            var triggers = sim.TriggerEvents;
            for (int k = 0; k < triggers.Length; k++)
            {
                var e = triggers[k];
                int a = BallOf(e.Body);
                if (a < 0 || dropped[a] || ShapeTag(sim, e.Trigger) != Pocket.PocketTag)
                    continue;
                dropped[a] = true;
                recorder.Pocketed(a);
            }
            // A dropped ball leaves the table: the game takes it along the pocket's path, out of every other ball's way.
            for (int n = 0; n < 16; n++)
                if (dropped[n] && sim.IsValid(table.Balls[n]))
                    sim.DestroyBody(table.Balls[n]);
            // The balls' own rule, once a frame in the game: no lift off the cloth, a crawl is a stop.
            if (SettleAsTheBallsDo())
                break;
        }
        var verdict = ShotJudgement.Judge(state, record);
        var cueAt = dropped[BallNumbers.CueBall] ? new Vector3(float.NaN) : sim.GetPosition(cueBody);
        int mine = 0, theirs = 0;
        float score;
        switch (verdict.MoveType)
        {
            case MoveType.WIN:
                score = WinScore;
                break;
            case MoveType.LOSS:
                score = LossScore;
                break;
            case MoveType.FOUL:
                score = FoulScore;
                break;
            case MoveType.SCORED:
                mine = dropped[BallNumbers.CueBall] ? 0 : ShotsLeft(cueAt, verdict.ShooterGroup, dropped);
                score = PotScore + ShotLeftScore * Math.Min(mine, 4) + record.PocketedBalls.Count;
                break;
            default:
                theirs = ShotsLeft(cueAt, verdict.WaitingGroup, dropped);
                score = -OpponentShotScore * Math.Min(theirs, 4) + (shot.Kind == AiShotKind.Safety ? 0f : 10f);
                break;
        }
        return new AiShotOutcome(shot, verdict, record, cueAt, mine, theirs, score);
    }

    /// <summary>The balls' own rule on the copy; true when every ball in play is at rest, as the rest test sees it.</summary>
    private bool SettleAsTheBallsDo()
    {
        var rules = new BallRestRules(StopSpeed, StopSpin);
        bool allAtRest = true;
        for (int n = 0; n < 16; n++)
            allAtRest &= rules.Apply(sim, table.Balls[n]);
        return allAtRest;
    }

    /// <summary>Straight pots open from <paramref name="cue"/> for a player of <paramref name="forGroup"/> on the copy at rest.</summary>
    private int ShotsLeft(Vector3 cue, BallType forGroup, ReadOnlySpan<bool> dropped)
    {
        int count = 0;
        foreach (int n in Targets(forGroup))
        {
            if (dropped[n])
                continue;
            foreach (var pocket in table.Pockets)
                if (StraightPot(sim, cue, n, pocket.Mouth, LeaveCutDegrees) != null)
                {
                    count++;
                    break;
                }
        }
        return count;
    }
}
