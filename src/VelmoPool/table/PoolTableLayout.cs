using System.Numerics;

using Velmo.Engine;
using Velmo.Engine.Physics;
using Velmo.Physics;

namespace VelmoPool.Tables;

/// <summary>Where a pocket is, seen from the head end of the table (−x) looking towards the foot (+x); left is −z.</summary>
public enum PocketPlace
{
    HeadLeft,
    HeadRight,
    SideLeft,
    SideRight,
    FootLeft,
    FootRight,
}

/// <summary>One pocket of a laid-out table; points are on the cloth (y = 0) relative to the table's centre.</summary>
/// <param name="MouthCentre">Middle of the line between the two jaw points.</param>
/// <param name="MouthWidth">Distance between the jaw points, m.</param>
/// <param name="Axis">Unit horizontal direction from the table into the pocket.</param>
/// <param name="HoleCentre">Centre of the hole a ball drops through.</param>
/// <param name="HoleRadius">Radius of that hole, m.</param>
public sealed record PocketLayout(
    PocketPlace Place,
    bool IsCorner,
    Vector3 MouthCentre,
    float MouthWidth,
    Vector3 Axis,
    Vector3 JawPointA,
    Vector3 JawPointB,
    Vector3 HoleCentre,
    float HoleRadius);

/// <summary>A cushion nose: a segment at the nose height. A facing is the short piece that lines a pocket's throat.</summary>
public readonly record struct CushionSegment(Vector3 Start, Vector3 End, bool IsFacing);

/// <summary>A rounded jaw point: an upright post at <see cref="Centre"/> (on the cloth) of the given radius.</summary>
public readonly record struct JawPost(Vector3 Centre, float Radius);

/// <summary>
/// A table's cushions, jaws, holes and spots worked out from its <see cref="PoolTableGeometry"/> for one ball size.
/// Everything is relative to the table's centre on the cloth; x runs along the length (head at −x), z across.
/// </summary>
public sealed class PoolTableLayout
{
    internal PoolTableLayout(PoolTableGeometry g, PhysicsMaterial m)
    {
        Geometry = g;
        BallRadius = m.BallRadius;
        NoseHeight = m.CushionNoseHeight;
        double lift = NoseHeight - BallRadius;
        if (Math.Abs(lift) >= BallRadius)
            throw new ArgumentException("The cushion nose must meet the ball: its height must lie within one radius of the ball's centre.");
        // Horizontal distance from a ball's centre to a nose it touches: the nose meets the ball off its equator.
        NoseReach = Math.Sqrt(BallRadius * BallRadius - lift * lift);
        if (g.JawRounding + NoseReach - BallRadius < 0)
            throw new ArgumentException($"Jaw rounding must be at least {BallRadius - NoseReach:0.####} m for this ball and nose height.");
        double hx = g.Length / 2, hz = g.Width / 2;
        HeadSpot = new Vector3((float)(-g.Length / 4), 0, 0);
        FootSpot = new Vector3((float)(g.Length / 4), 0, 0);
        PlayingAreaMin = new Vector3((float)-hx, 0, (float)-hz);
        PlayingAreaMax = new Vector3((float)hx, 0, (float)hz);
        ClothMin = PlayingAreaMin - new Vector3((float)g.ClothMargin, 0, (float)g.ClothMargin);
        ClothMax = PlayingAreaMax + new Vector3((float)g.ClothMargin, 0, (float)g.ClothMargin);

        var pockets = new List<PocketLayout>();
        var cushions = new List<CushionSegment>();
        var jaws = new List<JawPost>();
        // Tangent points where each rail's straight nose ends, keyed by the jaw; rails are joined up after the pockets.
        var railEnds = new Dictionary<(int rail, int end), Vector2>();
        foreach (int sz in new[] { -1, 1 })
        {
            foreach (int sx in new[] { -1, 1 })
            {
                // Corner pocket at (sx·hx, sz·hz): one jaw on the long rail (z = sz·hz), one on the short rail (x = sx·hx).
                double a = g.CornerMouth / Math.Sqrt(2);
                var pLong = new Vector2d(sx * (hx - a), sz * hz);
                var pShort = new Vector2d(sx * hx, sz * (hz - a));
                double turn = (180 - g.CornerFacingAngle) * Math.PI / 180;
                var jLong = Jaw(pLong, new Vector2d(sx, 0), new Vector2d(sx * Math.Cos(turn), sz * Math.Sin(turn)), g.CornerFacingLength, cushions, jaws);
                var jShort = Jaw(pShort, new Vector2d(0, sz), new Vector2d(sx * Math.Sin(turn), sz * Math.Cos(turn)), g.CornerFacingLength, cushions, jaws);
                railEnds[(LongRail(sz, sx), sx)] = jLong;
                railEnds[(ShortRail(sx), sz)] = jShort;
                var mouth = (pLong + pShort) * 0.5;
                var axis = new Vector2d(sx, sz) * (1 / Math.Sqrt(2));
                var hole = mouth + axis * (g.CornerShelf + g.CornerHoleRadius);
                var place = (sx, sz) switch
                {
                    (-1, -1) => PocketPlace.HeadLeft,
                    (-1, 1) => PocketPlace.HeadRight,
                    (1, -1) => PocketPlace.FootLeft,
                    _ => PocketPlace.FootRight,
                };
                pockets.Add(new PocketLayout(place, true, mouth.On(0), (float)g.CornerMouth, axis.On(0), pLong.On(0), pShort.On(0), hole.On(0), (float)g.CornerHoleRadius));
            }
            {
                // Side pocket at (0, sz·hz) between the two halves of the long rail.
                double s = g.SideMouth / 2;
                double turn = (180 - g.SideFacingAngle) * Math.PI / 180;
                var pHead = new Vector2d(-s, sz * hz);
                var pFoot = new Vector2d(s, sz * hz);
                var jHead = Jaw(pHead, new Vector2d(1, 0), new Vector2d(Math.Cos(turn), sz * Math.Sin(turn)), g.SideFacingLength, cushions, jaws);
                var jFoot = Jaw(pFoot, new Vector2d(-1, 0), new Vector2d(-Math.Cos(turn), sz * Math.Sin(turn)), g.SideFacingLength, cushions, jaws);
                railEnds[(LongRail(sz, -1), 1)] = jHead;
                railEnds[(LongRail(sz, 1), -1)] = jFoot;
                var mouth = new Vector2d(0, sz * hz);
                var axis = new Vector2d(0, sz);
                var hole = mouth + axis * (g.SideShelf + g.SideHoleRadius);
                pockets.Add(new PocketLayout(sz < 0 ? PocketPlace.SideLeft : PocketPlace.SideRight, false, mouth.On(0), (float)g.SideMouth, axis.On(0), pHead.On(0), pFoot.On(0), hole.On(0), (float)g.SideHoleRadius));
            }
        }
        // The six straight noses: four halves of the long rails, two short rails.
        foreach (int sz in new[] { -1, 1 })
            foreach (int half in new[] { -1, 1 })
            {
                int rail = LongRail(sz, half);
                cushions.Add(Nose(railEnds[(rail, -1)], railEnds[(rail, 1)]));
            }
        foreach (int sx in new[] { -1, 1 })
            cushions.Add(Nose(railEnds[(ShortRail(sx), -1)], railEnds[(ShortRail(sx), 1)]));
        Pockets = pockets.OrderBy(p => p.Place).ToArray();
        Cushions = cushions;
        Jaws = jaws;
    }

    // Rails are numbered so that each straight nose is found by its two ends (−1 = lower coordinate end).
    private static int LongRail(int sz, int half) => (sz < 0 ? 0 : 2) + (half < 0 ? 0 : 1);

    private static int ShortRail(int sx) => sx < 0 ? 4 : 5;

    private CushionSegment Nose(Vector2 a, Vector2 b) =>
        new(new Vector3(a.X, (float)NoseHeight, a.Y), new Vector3(b.X, (float)NoseHeight, b.Y), false);

    /// <summary>
    /// Rounds the jaw point <paramref name="point"/>, where a rail's nose running along <paramref name="rail"/> turns into
    /// a facing running along <paramref name="facing"/>: adds the post and the facing, returns where the rail's straight
    /// nose must stop.
    /// </summary>
    private Vector2 Jaw(Vector2d point, Vector2d rail, Vector2d facing, double facingLength, List<CushionSegment> cushions, List<JawPost> jaws)
    {
        double rho = Geometry.JawRounding;
        var back = rail * -1;
        double inside = Math.Acos(Math.Clamp(back.Dot(facing), -1, 1));
        double half = inside / 2;
        double toTangent = rho / Math.Tan(half);
        var centre = point + (back + facing).Normalized() * (rho / Math.Sin(half));
        var railEnd = point + back * toTangent;
        var facingStart = point + facing * toTangent;
        var facingEnd = point + facing * facingLength;
        // An upright post touches a ball at its equator; the rounded nose would touch it at the nose height, NoseReach
        // out from the centre. A post of this radius puts the ball's centre exactly where the rounded nose would.
        jaws.Add(new JawPost(centre.On(0), (float)(rho + NoseReach - BallRadius)));
        cushions.Add(new CushionSegment(facingStart.On(NoseHeight), facingEnd.On(NoseHeight), true));
        return new Vector2((float)railEnd.X, (float)railEnd.Y);
    }

    public PoolTableGeometry Geometry { get; }
    public double BallRadius { get; }
    public double NoseHeight { get; }

    /// <summary>Horizontal distance from the centre of a ball touching a cushion nose to that nose, m.</summary>
    public double NoseReach { get; }

    /// <summary>The cue ball's starting point, a quarter of the length from the head end.</summary>
    public Vector3 HeadSpot { get; }

    /// <summary>Where the apex ball of the rack stands, a quarter of the length from the foot end.</summary>
    public Vector3 FootSpot { get; }

    public Vector3 Centre => Vector3.Zero;
    public Vector3 PlayingAreaMin { get; }
    public Vector3 PlayingAreaMax { get; }
    public Vector3 ClothMin { get; }
    public Vector3 ClothMax { get; }

    /// <summary>The six pockets in <see cref="PocketPlace"/> order.</summary>
    public IReadOnlyList<PocketLayout> Pockets { get; }
    public IReadOnlyList<CushionSegment> Cushions { get; }
    public IReadOnlyList<JawPost> Jaws { get; }

    public IEnumerable<SurfaceHole> Holes => Pockets.Select(p => new SurfaceHole(p.HoleCentre.X, p.HoleCentre.Z, p.HoleRadius));

    private readonly record struct Vector2d(double X, double Y)
    {
        public static Vector2d operator +(Vector2d a, Vector2d b) => new(a.X + b.X, a.Y + b.Y);
        public static Vector2d operator *(Vector2d a, double s) => new(a.X * s, a.Y * s);
        public double Dot(Vector2d o) => X * o.X + Y * o.Y;
        public Vector2d Normalized() => this * (1 / Math.Sqrt(X * X + Y * Y));
        public Vector3 On(double y) => new((float)X, (float)y, (float)Y);
    }
}
