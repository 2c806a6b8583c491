/*
 * Finds the next moment at which the motion of the bodies changes, either by a phase running out
 * or by an impact. FindEarliest first takes the soonest phase end, which bounds the time to
 * search, then has BuildBounds make and sort boxes for that window, and tests body pairs and then
 * solid shapes. Each event found lowers limit, so the later tests search a shorter time. The order
 * array survives between calls to keep the sorting cheap. The solid grid is read as EnsureStatics
 * last built it, so that must have run after a change of shapes.
 */
namespace Velmo.Physics;

/// <summary>The scheduler of events: the earliest impact or phase end ahead, found by sweep and prune over the bodies' swept bounds and the static grid.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Indices of the live bodies with a shape, sorted by the MinX of their boxes; only the first
    /// orderCount entries count.
    /// </summary>
    private int[] order = new int[16];
    private int orderCount;
    /// <summary>
    /// Indexed by body, not by place in order. Only entries whose body is listed in order are
    /// fresh.
    /// </summary>
    private Aabb[] boxes = new Aabb[16];

    /// <summary>
    /// limit is an absolute time on the same clock as now. The ref arguments change only when
    /// something earlier than limit turns up, so the caller's values stand otherwise; other is not
    /// written for a phase end.
    /// </summary>
    private void FindEarliest(ref double limit, ref EventKind kind, ref int a, ref int other)
    {
        for (int i = 0; i < bodyCount; i++)
        {
            ref readonly var b = ref bodies[i];
            if (b.Alive && b.Motion != Motion.Still && !b.Sleeping && now + b.PhaseLeft < limit)
            {
                limit = now + b.PhaseLeft;
                kind = EventKind.Phase;
                a = i;
            }
        }
        // Position, velocity and acceleration describe a body only until its phase ends, so no
        // impact is looked for past the earliest end. If that is already due, there is nothing
        // left to search.
        double window = limit - now;
        if (window <= 0)
            return;
        BuildBounds(window);

        for (int oi = 0; oi < orderCount; oi++)
        {
            int i = order[oi];
            ref readonly var bi = ref bodies[i];
            bool movingI = bi.Motion != Motion.Still && !bi.Sleeping && bi.IsDynamic;
            ref readonly var boxI = ref boxes[i];
            for (int oj = oi + 1; oj < orderCount; oj++)
            {
                int j = order[oj];
                ref readonly var boxJ = ref boxes[j];
                // Boxes are sorted by MinX, so each later one starts at least as far right and
                // cannot overlap either.
                if (boxJ.MinX > boxI.MaxX)
                    break;
                ref readonly var bj = ref bodies[j];
                bool movingJ = bj.Motion != Motion.Still && !bj.Sleeping && bj.IsDynamic;
                if (!movingI && !movingJ)
                    continue;
                if (boxJ.MinY > boxI.MaxY || boxJ.MaxY < boxI.MinY || boxJ.MinZ > boxI.MaxZ || boxJ.MaxZ < boxI.MinZ)
                    continue;
                if (!LayersCollide(bi.Layer, bj.Layer) || !(bi.IsDynamic || bj.IsDynamic))
                    continue;
                // Resting pairs are parted by SettleRestingContacts; taken as impacts, they could
                // be found again and again at no distance.
                if (IsResting(i, j))
                    continue;
                var p = bi.Position - bj.Position;
                // Relative motion reduces two moving balls to a point against one sphere of the
                // summed radii. A body that is not moving counts as still, whatever its fields
                // hold.
                var v = (movingI ? bi.Velocity : Double3.Zero) - (movingJ ? bj.Velocity : Double3.Zero);
                var acc = (movingI ? bi.Accel : Double3.Zero) - (movingJ ? bj.Accel : Double3.Zero);
                double t = ContactGeometry.PointTime(p, v, acc, bi.Radius + bj.Radius, limit - now);
                if (!double.IsNaN(t) && now + t < limit)
                {
                    limit = now + t;
                    kind = EventKind.BodyBody;
                    a = i;
                    other = j;
                }
            }
        }

        for (int oi = 0; oi < orderCount; oi++)
        {
            int i = order[oi];
            ref var b = ref bodies[i];
            if (b.Motion == Motion.Still || b.Sleeping || !b.IsDynamic)
                continue;
            double w = limit - now;
            // The travel is an upper bound, speed times time plus half the acceleration times time
            // squared: 2 m/s and 1 m/s² over 0.1 s give 0.205 m. A body with more room than that
            // cannot reach a solid shape before limit.
            if (HasRoom(ref b, solidGrid, triggers: false, b.Velocity.Length() * w + 0.5 * b.Accel.Length() * w * w))
                continue;
            // Must come after HasRoom, which may run its own query on this grid and replace Found.
            // The box was built for the first window, so it still covers the shorter time now
            // left.
            solidGrid.Query(boxes[i], shapes);
            foreach (int s in solidGrid.Found)
            {
                ref readonly var sh = ref shapes[s];
                // Shapes are keyed by their complement to keep them apart from bodies: shape 0
                // becomes -1, shape 3 becomes -4.
                if (!LayersCollide(b.Layer, sh.Layer) || IsResting(i, ~s))
                    continue;
                // The solid grid is built from capsules and spheres alone, so whatever is not a
                // capsule here is a sphere centred on A.
                double t = sh.Kind == ShapeKind.Capsule
                    ? ContactGeometry.CapsuleTime(b.Position, b.Velocity, b.Accel, b.Radius, sh, limit - now)
                    : ContactGeometry.PointTime(b.Position - sh.A, b.Velocity, b.Accel, b.Radius + sh.Radius, limit - now);
                if (!double.IsNaN(t) && now + t < limit)
                {
                    limit = now + t;
                    kind = EventKind.BodyShape;
                    a = i;
                    other = s;
                }
            }
        }
    }

    /// <summary>Bounds of every body with a shape over the window (swept for moving ones), sorted along x for sweep and prune.</summary>
    private void BuildBounds(double window)
    {
        if (boxes.Length < bodyCount)
            Array.Resize(ref boxes, Math.Max(bodyCount, boxes.Length * 2));
        if (order.Length < bodyCount)
            Array.Resize(ref order, Math.Max(bodyCount, order.Length * 2));
        // Keep last call's order where it still holds: it is nearly sorted, so the insertion sort below is cheap.
        int n = 0;
        for (int k = 0; k < orderCount; k++)
        {
            int i = order[k];
            // Compacts in place: n never passes k, so no unread entry is overwritten.
            if (i < bodyCount && bodies[i].Alive && bodies[i].HasShape)
                order[n++] = i;
        }
        // The kept entries are distinct shaped bodies, so an equal count means that none is
        // missing. Otherwise a body has joined, and the list is rebuilt in index order.
        if (n != CountShaped())
        {
            n = 0;
            for (int i = 0; i < bodyCount; i++)
                if (bodies[i].Alive && bodies[i].HasShape)
                    order[n++] = i;
        }
        orderCount = n;
        for (int k = 0; k < n; k++)
        {
            int i = order[k];
            ref readonly var b = ref bodies[i];
            // The extra slop keeps bodies that barely touch from being pruned by rounding.
            double r = b.Radius + ContactGeometry.Slop;
            // The same test of moving as in FindEarliest; if the two differed, a body could leave
            // its box during the window and its impact be missed.
            if (b.Motion != Motion.Still && !b.Sleeping && b.IsDynamic)
            {
                SweptRange(b.Position.X, b.Velocity.X, b.Accel.X, window, out double x0, out double x1);
                double y0 = b.Position.Y, y1 = y0;
                // A ball on the cloth keeps its height.
                if (b.Velocity.Y != 0 || b.Accel.Y != 0)
                    SweptRange(b.Position.Y, b.Velocity.Y, b.Accel.Y, window, out y0, out y1);
                SweptRange(b.Position.Z, b.Velocity.Z, b.Accel.Z, window, out double z0, out double z1);
                boxes[i] = new Aabb { MinX = x0 - r, MaxX = x1 + r, MinY = y0 - r, MaxY = y1 + r, MinZ = z0 - r, MaxZ = z1 + r };
            }
            else
            {
                var p = b.Position;
                boxes[i] = new Aabb { MinX = p.X - r, MaxX = p.X + r, MinY = p.Y - r, MaxY = p.Y + r, MinZ = p.Z - r, MaxZ = p.Z + r };
            }
        }
        for (int k = 1; k < n; k++)
        {
            int item = order[k];
            double key = boxes[item].MinX;
            int j = k - 1;
            while (j >= 0 && boxes[order[j]].MinX > key)
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = item;
        }
    }

    /// <summary>
    /// The count holds for one value of bodiesVersion, so that must change whenever a body gains or
    /// loses its shape or its life. Starting the stamp at -1 forces a count on the first call.
    /// </summary>
    private int shapedCountCache = -1;
    private int shapedVersion = -1;
    private int bodiesVersion;

    private int CountShaped()
    {
        if (shapedVersion == bodiesVersion)
            return shapedCountCache;
        int c = 0;
        for (int i = 0; i < bodyCount; i++)
            if (bodies[i].Alive && bodies[i].HasShape)
                c++;
        shapedCountCache = c;
        shapedVersion = bodiesVersion;
        return c;
    }

    /// <summary>
    /// Range of p + vt + at²/2 from 0 to t. The extremes lie at the ends or where the speed passes
    /// through zero: p 0, v 1, a -2 and t 1 ends back at 0 but turns at 0.5, giving 0 to 0.25.
    /// </summary>
    private static void SweptRange(double p, double v, double a, double t, out double min, out double max)
    {
        double end = p + v * t + 0.5 * a * t * t;
        min = Math.Min(p, end);
        max = Math.Max(p, end);
        if (a != 0)
        {
            double turn = -v / a;
            if (turn > 0 && turn < t)
            {
                double mid = p + v * turn + 0.5 * a * turn * turn;
                min = Math.Min(min, mid);
                max = Math.Max(max, mid);
            }
        }
    }
}
