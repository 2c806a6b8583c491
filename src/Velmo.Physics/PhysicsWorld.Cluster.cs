namespace Velmo.Physics;

/// <summary>
/// Impacts among balls that touch: when a ball strikes a ball that is itself touching others (a rack, two frozen
/// balls), the impact is worked out for the whole group at once. Each pair of balls in the group pushes with a Hertzian
/// contact force (k·δ^1.5, loading; e²·k·δ^1.5 while unloading, which returns the energy share that the restitution
/// e gives), and the group's motion is stepped until every contact has let go, in steps fitted to the stiffest contact
/// (fractions of a microsecond as a fast contact begins, tens of microseconds while nothing pushes). Separate instantaneous
/// impacts would instead pass the whole blow from ball to ball like a Newton's cradle and leave the rest of a rack
/// standing; in a real rack the compression runs through every contact together and every ball moves.
/// Every pushing contact also rubs: friction with the balls' speed-dependent law acts against the slip of the two
/// surfaces (never more than stops it), so balls leaving a rack are thrown and turned as in a single impact.
/// The group's balls end where the stepping left them: the shared impact lasts well under a millisecond, so they move
/// by a fraction of a millimetre more than the world's clock says, and every pair that pushed leaves it separating.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Longest step of the shared impact's stepping, s: while no contact pushes and none is about to begin.</summary>
    private const double ClusterMaxStep = 20e-6;

    /// <summary>Shortest step, s: at the very start of a fast contact.</summary>
    private const double ClusterMinStep = 0.1e-6;

    /// <summary>
    /// A step is at most this share of a pushing contact's own time scale √(m/K) (K its stiffness at that depth), so
    /// the stiffest contact is followed in some hundred steps per swing; slow, soft contacts take long steps.
    /// </summary>
    private const double ClusterStepShare = 0.06;

    /// <summary>A loading contact deepens by at most this share in one step (of this depth at least, m: shallower, it pushes too little to matter).</summary>
    private const double ClusterDepthShare = 0.25;
    private const double ClusterDepthScale = 2e-5;

    /// <summary>How deep, m, a step may carry a pair into a contact that had not begun: its force there is negligible.</summary>
    private const double ClusterEntryDepth = 2e-6;

    /// <summary>Gap, m, that no pair closes within <see cref="ClusterMaxStep"/> (50 m/s would be needed).</summary>
    private const double ClusterFarGap = 1e-3;

    private const double ClusterMaxTime = 0.01;
    private const int ClusterMaxBalls = 24;

    /// <summary>How long every contact must have been apart before the shared impact ends, s.</summary>
    private const double ClusterQuietTime = 40e-6;

    /// <summary>
    /// Pairs closer than this (gap, m) are the ones the stepping looks at; the list is made again once any ball has
    /// moved half of it, so no pair that could touch is ever missed.
    /// </summary>
    private const double ClusterPairMargin = 2e-3;

    private readonly List<int> cluster = new(ClusterMaxBalls);
    /// <summary>
    /// One ball of the group as the stepping sees it: where it is (and where it was when the pairs were listed), its
    /// speed (and its speed before the impact), spin, radius and inverse mass and inertia, kept together so a pair's
    /// two balls are read in one go.
    /// </summary>
    private struct ClusterBall
    {
        public double X, Z, X0, Z0, Vx, Vz, Vx0, Vz0, Wx, Wy, Wz, R, Im, Ii;
    }

    private readonly ClusterBall[] cb = new ClusterBall[ClusterMaxBalls];
    private readonly double[] cImpulse = new double[ClusterMaxBalls * ClusterMaxBalls];
    private readonly double[] cLastDepth = new double[ClusterMaxBalls * ClusterMaxBalls];
    private readonly int[] cFirstOrder = new int[ClusterMaxBalls * ClusterMaxBalls];
    private readonly bool[] cCollide = new bool[ClusterMaxBalls * ClusterMaxBalls];
    private readonly int[] cNear = new int[ClusterMaxBalls * ClusterMaxBalls];
    /// <summary>The two balls of each listed pair, kept beside its index: the stepping reads them every step, and dividing the index out costs more.</summary>
    private readonly int[] cNearA = new int[ClusterMaxBalls * ClusterMaxBalls], cNearB = new int[ClusterMaxBalls * ClusterMaxBalls];
    private readonly double[] cNearD = new double[ClusterMaxBalls * ClusterMaxBalls];
    /// <summary>√depth of each listed pair in contact this step, worked out once for the step size and the force.</summary>
    private readonly double[] cNearRoot = new double[ClusterMaxBalls * ClusterMaxBalls];
    private int cNearCount;

    /// <summary>
    /// When the pair (i, j) is part of a group of three or more touching balls on the cloth, works out the impact for
    /// the group and returns true; otherwise changes nothing and returns false.
    /// </summary>
    private bool CollideCluster(int i, int j)
    {
        // A pair closing slower than a resting contact stays with the single impact, which settles it into rest.
        ref readonly var first = ref bodies[i];
        ref readonly var second = ref bodies[j];
        var line = (first.Position - second.Position).Normalized();
        if (-Double3.Dot(first.Velocity - second.Velocity, line) < Math.Max(material.RestingContactSpeed, 1e-9))
            return false;
        if (!GatherCluster(i, j))
            return false;
        int n = cluster.Count;
        double k = HertzStiffness();
        double e2 = material.BallRestitution * material.BallRestitution;
        var friction = material.BallFriction;
        bool rubs = friction.Sliding > 0 || friction.SlowExtra > 0;
        for (int c = 0; c < n; c++)
        {
            ref readonly var b = ref bodies[cluster[c]];
            cb[c].X = b.Position.X;
            cb[c].Z = b.Position.Z;
            cb[c].Vx = cb[c].Vx0 = b.Velocity.X;
            cb[c].Vz = cb[c].Vz0 = b.Velocity.Z;
            cb[c].R = b.Radius;
            cb[c].Im = b.InvMass;
            cb[c].Ii = b.InvInertia;
            cb[c].Wx = b.AngularVelocity.X;
            cb[c].Wy = b.AngularVelocity.Y;
            cb[c].Wz = b.AngularVelocity.Z;
        }
        Array.Clear(cImpulse, 0, n * n);
        Array.Clear(cLastDepth, 0, n * n);
        Array.Fill(cFirstOrder, -1, 0, n * n);
        // Only pairs whose layers collide push each other, as in a single impact.
        for (int a = 0; a < n; a++)
            for (int b = a + 1; b < n; b++)
                cCollide[a * n + b] = LayersCollide(bodies[cluster[a]].Layer, bodies[cluster[b]].Layer);
        ListNearPairs(n);
        int contactsSeen = 0;
        double quietFor = 0;
        bool anyContact = false;
        double kStiff = 1.5 * k;
        for (double t = 0; t < ClusterMaxTime;)
        {
            // The step: short enough for the stiffest pushing contact and for contacts about to begin or deepen.
            double dt = ClusterMaxStep;
            bool inContact = false;
            // The stiffest contact sets the step: share/√x falls as x grows, so one root of the largest x will do.
            double stiffest = 0;
            for (int q = 0; q < cNearCount; q++)
            {
                int a = cNearA[q], b = cNearB[q];
                ref readonly var A = ref cb[a];
                ref readonly var B = ref cb[b];
                double reach = A.R + B.R;
                double dx = A.X - B.X, dz = A.Z - B.Z;
                double d2 = dx * dx + dz * dz;
                // A pair this far apart cannot touch within the longest step, at any speed a ball has.
                double far = reach + ClusterFarGap;
                if (d2 > far * far)
                {
                    cNearD[q] = double.PositiveInfinity;
                    continue;
                }
                double d = Math.Sqrt(d2);
                cNearD[q] = d;
                double closing = d > 0 ? -((A.Vx - B.Vx) * dx + (A.Vz - B.Vz) * dz) / d : 0;
                double depth = reach - d;
                if (depth <= 0)
                {
                    if (closing > 0)
                        dt = Math.Min(dt, (ClusterEntryDepth - depth) / closing);
                    continue;
                }
                inContact = true;
                double im = A.Im + B.Im;
                double root = Math.Sqrt(depth);
                cNearRoot[q] = root;
                stiffest = Math.Max(stiffest, kStiff * root * im);
                if (closing > 0)
                    dt = Math.Min(dt, ClusterDepthShare * Math.Max(depth, ClusterDepthScale) / closing);
            }
            if (stiffest > 0)
                dt = Math.Min(dt, ClusterStepShare / Math.Sqrt(stiffest));
            dt = Math.Max(dt, ClusterMinStep);
            for (int q = 0; q < cNearCount; q++)
            {
                int pair = cNear[q];
                int a = cNearA[q], b = cNearB[q];
                ref var A = ref cb[a];
                ref var B = ref cb[b];
                double ra = A.R, rb = B.R;
                double d = cNearD[q];
                double depth = ra + rb - d;
                if (depth <= 0 || d == 0)
                {
                    cLastDepth[pair] = 0;
                    continue;
                }
                if (cFirstOrder[pair] < 0)
                    cFirstOrder[pair] = contactsSeen++;
                bool loading = depth >= cLastDepth[pair];
                cLastDepth[pair] = depth;
                double force = k * depth * cNearRoot[q] * (loading ? 1 : e2);
                double jn = force * dt;
                cImpulse[pair] += jn;
                double nx = (A.X - B.X) / d, nz = (A.Z - B.Z) / d;
                double ima = A.Im, imb = B.Im;
                A.Vx += nx * jn * ima;
                A.Vz += nz * jn * ima;
                B.Vx -= nx * jn * imb;
                B.Vz -= nz * jn * imb;
                if (rubs)
                    Rub(ref A, ref B, nx, nz, ra, rb, ima, imb, A.Ii, B.Ii, jn, friction);
            }
            for (int c = 0; c < n; c++)
            {
                ref var ball = ref cb[c];
                ball.X += ball.Vx * dt;
                ball.Z += ball.Vz * dt;
            }
            t += dt;
            anyContact |= inContact;
            quietFor = inContact ? 0 : quietFor + dt;
            // Done once every contact has let go and stayed apart for a while (a gap may still close: that is a
            // later, separate impact found by the world's own search).
            if (anyContact && quietFor > ClusterQuietTime)
                break;
            if (MovedPastMargin(n))
                ListNearPairs(n);
        }

        for (int c = 0; c < n; c++)
        {
            int body = cluster[c];
            ref var b = ref bodies[body];
            b.Velocity = new Double3(b.Velocity.X + (cb[c].Vx - cb[c].Vx0), b.Velocity.Y, b.Velocity.Z + (cb[c].Vz - cb[c].Vz0));
            b.AngularVelocity = ClampSpin(new Double3(cb[c].Wx, cb[c].Wy, cb[c].Wz), b.MaxAngularSpeed);
            b.Position = new Double3(cb[c].X, b.Position.Y, cb[c].Z);
            b.Moved = true;
            WakeForImpact(ref b);
            ReleaseResting(body);
        }
        // One contact event per pair that pushed, in the order the contacts began, so the first ball struck is named first.
        for (int order = 0; order < contactsSeen; order++)
        {
            for (int pair = 0; pair < n * n; pair++)
            {
                if (cFirstOrder[pair] != order)
                    continue;
                int a = cluster[pair / n], b = cluster[pair % n];
                var normal = (bodies[a].Position - bodies[b].Position).Normalized();
                var relative = new Double3(cb[pair / n].Vx0 - cb[pair % n].Vx0, 0, cb[pair / n].Vz0 - cb[pair % n].Vz0);
                ReportBodyContact(a, b, normal, relative, cImpulse[pair]);
            }
        }
        foreach (int body in cluster)
        {
            BeginPhase(body);
            TestTriggers(body);
        }
        return true;
    }

    /// <summary>
    /// Friction for one pushing contact over one step: against the slip of ball a's surface over ball b's (normal
    /// (nx, nz) from b to a, a horizontal line through both centres), at most μ(slip) times the step's normal impulse
    /// and never more than stops the slip. The cloth takes the vertical part of the push on each ball; the turn it gives
    /// stays.
    /// </summary>
    private static void Rub(ref ClusterBall a, ref ClusterBall b, double nx, double nz, double ra, double rb, double ima, double imb, double iia, double iib, double jn, FrictionLaw friction)
    {
        // Contact points: a's at −ra·n, b's at +rb·n; velocity v + ω × arm.
        double ax = -ra * nx, az = -ra * nz, bx = rb * nx, bz = rb * nz;
        double ux = a.Vx + a.Wy * az - (b.Vx + b.Wy * bz);
        double uy = a.Wz * ax - a.Wx * az - (b.Wz * bx - b.Wx * bz);
        double uz = a.Vz - a.Wy * ax - (b.Vz - b.Wy * bx);
        double un = ux * nx + uz * nz;
        ux -= un * nx;
        uz -= un * nz;
        double slip = Math.Sqrt(ux * ux + uy * uy + uz * uz);
        if (slip < 1e-12)
            return;
        double tx = ux / slip, ty = uy / slip, tz = uz / slip;
        // How fast the slip changes per unit impulse along it: the horizontal part moves both centres, the whole of it
        // turns both balls (the arm is at right angles to it).
        double kt = (tx * tx + tz * tz) * (ima + imb) + ra * ra * iia + rb * rb * iib;
        // Where even the least friction stops the slip, the law need not be worked out.
        double stop = slip / kt;
        double jt = stop <= friction.Sliding * jn ? stop : Math.Min(friction.At(slip) * jn, stop);
        // Impulse −jt·t on a at its arm, +jt·t on b at its arm.
        double fx = -jt * tx, fy = -jt * ty, fz = -jt * tz;
        a.Vx += fx * ima;
        a.Vz += fz * ima;
        b.Vx -= fx * imb;
        b.Vz -= fz * imb;
        // arm × impulse with the arm (ax, 0, az).
        a.Wx += (0 * fz - az * fy) * iia;
        a.Wy += (az * fx - ax * fz) * iia;
        a.Wz += (ax * fy - 0 * fx) * iia;
        b.Wx += (0 * -fz - bz * -fy) * iib;
        b.Wy += (bz * -fx - bx * -fz) * iib;
        b.Wz += (bx * -fy - 0 * -fx) * iib;
    }

    /// <summary>Lists the pairs of the group that push each other and are within the margin, and notes where the balls were.</summary>
    private void ListNearPairs(int n)
    {
        cNearCount = 0;
        for (int a = 0; a < n; a++)
        {
            cb[a].X0 = cb[a].X;
            cb[a].Z0 = cb[a].Z;
            double ra = cb[a].R;
            for (int b = a + 1; b < n; b++)
            {
                if (!cCollide[a * n + b])
                    continue;
                double reach = ra + cb[b].R + ClusterPairMargin;
                double dx = cb[a].X - cb[b].X, dz = cb[a].Z - cb[b].Z;
                if (dx * dx + dz * dz < reach * reach)
                {
                    cNearA[cNearCount] = a;
                    cNearB[cNearCount] = b;
                    cNear[cNearCount++] = a * n + b;
                }
            }
        }
    }

    /// <summary>Whether a ball has moved half the pair margin since the pairs were listed.</summary>
    private bool MovedPastMargin(int n)
    {
        const double half2 = 0.25 * ClusterPairMargin * ClusterPairMargin;
        for (int c = 0; c < n; c++)
        {
            double dx = cb[c].X - cb[c].X0, dz = cb[c].Z - cb[c].Z0;
            if (dx * dx + dz * dz > half2)
                return true;
        }
        return false;
    }

    /// <summary>The balls on the cloth that touch the pair (i, j), directly or through each other; true for three or more.</summary>
    private bool GatherCluster(int i, int j)
    {
        cluster.Clear();
        if (!InCluster(i) || !InCluster(j))
            return false;
        cluster.Add(i);
        cluster.Add(j);
        double gap = material.ClusterGap;
        for (int c = 0; c < cluster.Count; c++)
        {
            ref readonly var from = ref bodies[cluster[c]];
            for (int o = 0; o < bodyCount; o++)
            {
                if (!InCluster(o) || cluster.Contains(o))
                    continue;
                ref readonly var other = ref bodies[o];
                if (!LayersCollide(from.Layer, other.Layer))
                    continue;
                if ((from.Position - other.Position).Length() - from.Radius - other.Radius < gap)
                {
                    if (cluster.Count == ClusterMaxBalls)
                        return false;
                    cluster.Add(o);
                }
            }
        }
        return cluster.Count >= 3;
    }

    private bool InCluster(int i)
    {
        ref readonly var b = ref bodies[i];
        return b.Alive && b.IsDynamic && b.HasShape && b.Supported;
    }

    /// <summary>Hertz's constant for two balls of the world's radius: (4/3)·E*·√(R/2).</summary>
    private double HertzStiffness() => 4.0 / 3.0 * material.BallContactModulus * Math.Sqrt(material.BallRadius / 2);
}
