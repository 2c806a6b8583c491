using System.Numerics;
using Velmo.Engine.Physics;
using Velmo.Physics;
using VelmoPool.Tables;
using VelmoPool.Core;

namespace VelmoPool.Match;

/// <summary>
/// The first-time lesson's table: the 1 and the 9 sit a quarter of a metre out from the two side pockets, on lines
/// into them that lean twenty degrees towards the head end, so that from the head spot, where the cue ball starts,
/// each is a short cut of about thirty-five degrees: the aims that pot it span about a degree (from the corner
/// pockets, at three times the distance, they spanned a sixth of that), and the cue ball glances away towards the
/// middle of the table instead of following the ball in. The other thirteen stand in a loose triangle behind the foot
/// spot, well clear of both shots, with the eight in its middle.
/// </summary>
public static class LessonLayout
{
    /// <summary>How far out from its pocket's mouth each lesson ball sits, m.</summary>
    public const float PocketDistance = 0.25f;

    /// <summary>How far the lesson ball's line into its side pocket leans towards the head end, degrees.</summary>
    public const float EntryAngle = 20f;

    /// <summary>The cluster's apex, as a fraction of the way from the foot spot to the foot rail's nose.</summary>
    public const float ClusterApex = 0.18f;

    /// <summary>Positions for balls 1 to 15 (index 0 is the 1), centres at <paramref name="radius"/> above the cloth.</summary>
    public static Vector3[] Places(PoolTableLayout layout, float radius)
    {
        var places = new Vector3[15];
        Vector3 OutFrom(PocketPlace place)
        {
            var pocket = layout.Pockets[(int)place];
            float a = EntryAngle * MathF.PI / 180f;
            // The ball's way into the pocket: the pocket's axis, leaned so that the ball comes from the head end.
            var travel = pocket.Axis * MathF.Cos(a) + new Vector3(MathF.Sin(a), 0, 0);
            var at = pocket.MouthCentre - travel * PocketDistance;
            return new Vector3(at.X, radius, at.Z);
        }
        places[0] = OutFrom(PocketPlace.SideLeft);
        places[8] = OutFrom(PocketPlace.SideRight);

        var footSpot = layout.FootSpot;
        float footRailX = layout.PlayingAreaMax.X;
        var apex = new Vector3(footSpot.X + ClusterApex * (footRailX - footSpot.X), radius, footSpot.Z);
        // The rack's places without its two back corners: thirteen, the eight keeps the middle of the third row.
        var cluster = RackLayout.Places(apex, radius * 1.06f)
            .Where(p => !(p.Row == 4 && (p.Place == 0 || p.Place == 4)))
            .ToList();
        var rest = new Queue<int>(Enumerable.Range(2, 14).Where(n => n != 9 && n != BallNumbers.EightBall));
        foreach (var (row, place, position) in cluster)
        {
            int number = (row, place) == (2, 1) ? BallNumbers.EightBall : rest.Dequeue();
            places[number - 1] = position with { Y = radius };
        }
        return places;
    }
}
