using System.Runtime.CompilerServices;

namespace Velmo.Physics;

/// <summary>
/// A polynomial of degree at most four, c0 + c1·t + c2·t² + c3·t³ + c4·t⁴. Squared distances between bodies that
/// move with constant accelerations have this form, so every time of impact in the world is a root of one.
/// </summary>
internal readonly struct Quartic(double c0, double c1, double c2, double c3, double c4)
{
    public readonly double C0 = c0, C1 = c1, C2 = c2, C3 = c3, C4 = c4;

    /// <summary>|p + v·t + ½a·t²|² − r²: the squared distance of a point with constant acceleration from the origin, less r².</summary>
    public static Quartic SquaredDistance(Double3 p, Double3 v, Double3 a, double r)
    {
        var h = a * 0.5;
        return new Quartic(
            Double3.Dot(p, p) - r * r,
            2 * Double3.Dot(p, v),
            Double3.Dot(v, v) + 2 * Double3.Dot(p, h),
            2 * Double3.Dot(v, h),
            Double3.Dot(h, h));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double Value(double t) => (((C4 * t + C3) * t + C2) * t + C1) * t + C0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double Slope(double t) => ((4 * C4 * t + 3 * C3) * t + 2 * C2) * t + C1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double Curvature(double t) => (12 * C4 * t + 6 * C3) * t + 2 * C2;

    public static Quartic operator -(Quartic a, Quartic b) => new(a.C0 - b.C0, a.C1 - b.C1, a.C2 - b.C2, a.C3 - b.C3, a.C4 - b.C4);

    /// <summary>
    /// The first time in [<paramref name="from"/>, <paramref name="to"/>] at which the value falls from above zero to
    /// zero or below: the moment a gap closes. When the value is already at or below zero at the start and still
    /// falling, the start itself is returned if <paramref name="allowImmediate"/> is set (bodies that touch and keep
    /// approaching); a start at or below zero that is rising is a pair that separates, and the search goes on after it.
    /// Returns NaN when the gap does not close in the interval.
    /// </summary>
    public double FirstClosing(double from, double to, bool allowImmediate)
    {
        if (!(to > from))
            return double.NaN;
        // Split the interval where the value turns (roots of the slope, found between the roots of the curvature),
        // so that the value is monotone on every piece and a closing is a sign change on one piece.
        Span<double> bounds = stackalloc double[6];
        int n = 0;
        bounds[n++] = from;
        Span<double> inflections = stackalloc double[2];
        int ni = QuadraticRoots(12 * C4, 6 * C3, 2 * C2, from, to, inflections);
        double a = from;
        for (int i = 0; i <= ni; i++)
        {
            double b = i < ni ? inflections[i] : to;
            double sa = Slope(a), sb = Slope(b);
            if ((sa < 0 && sb > 0) || (sa > 0 && sb < 0))
                bounds[n++] = RefineSlopeRoot(a, b, sa);
            a = b;
        }
        bounds[n++] = to;

        double fa = Value(bounds[0]);
        if (fa <= 0 && allowImmediate && Value(bounds[1]) < fa)
            return from;
        for (int i = 0; i + 1 < n; i++)
        {
            double fb = Value(bounds[i + 1]);
            if (fa > 0 && fb <= 0)
                return RefineValueRoot(bounds[i], bounds[i + 1]);
            fa = fb;
        }
        return double.NaN;
    }

    /// <summary>Real roots of a·t² + b·t + c inside (lo, hi), ascending; returns how many.</summary>
    private static int QuadraticRoots(double a, double b, double c, double lo, double hi, Span<double> roots)
    {
        int n = 0;
        if (a == 0)
        {
            if (b != 0)
            {
                double t = -c / b;
                if (t > lo && t < hi)
                    roots[n++] = t;
            }
            return n;
        }
        double disc = b * b - 4 * a * c;
        if (disc < 0)
            return 0;
        // The numerically stable pair: no cancellation between b and the root of the discriminant.
        double q = -0.5 * (b + (b >= 0 ? Math.Sqrt(disc) : -Math.Sqrt(disc)));
        double r1 = q / a;
        double r2 = q != 0 ? c / q : r1;
        if (r1 > r2)
            (r1, r2) = (r2, r1);
        if (r1 > lo && r1 < hi)
            roots[n++] = r1;
        if (r2 > lo && r2 < hi && r2 != r1)
            roots[n++] = r2;
        return n;
    }

    private const int MaxIterations = 100;

    private static double Tolerance(double lo, double hi) => 1e-15 + 1e-13 * Math.Max(Math.Abs(lo), Math.Abs(hi));

    // Safeguarded Newton on a bracket whose ends have opposite signs: Newton where it stays inside and shrinks
    // fast enough, bisection otherwise. The value falls across its root: positive before it, zero or negative after.
    private double RefineValueRoot(double lo, double hi) => Refine(lo, hi, onSlope: false, risingAcross: false);

    private double RefineSlopeRoot(double lo, double hi, double slopeAtLo) => Refine(lo, hi, onSlope: true, risingAcross: slopeAtLo < 0);

    /// <summary>The root in (lo, hi) of the value (or, <paramref name="onSlope"/>, of the slope), by safeguarded Newton.</summary>
    private double Refine(double lo, double hi, bool onSlope, bool risingAcross)
    {
        double tol = Tolerance(lo, hi);
        double x = 0.5 * (lo + hi);
        double dxOld = hi - lo, dx = dxOld;
        double f = onSlope ? Slope(x) : Value(x), df = onSlope ? Curvature(x) : Slope(x);
        for (int i = 0; i < MaxIterations; i++)
        {
            if (((x - hi) * df - f) * ((x - lo) * df - f) > 0 || Math.Abs(2 * f) > Math.Abs(dxOld * df))
            {
                dxOld = dx;
                dx = 0.5 * (hi - lo);
                x = lo + dx;
            }
            else
            {
                dxOld = dx;
                dx = f / df;
                x -= dx;
            }
            if (Math.Abs(dx) < tol)
                break;
            f = onSlope ? Slope(x) : Value(x);
            df = onSlope ? Curvature(x) : Slope(x);
            bool beforeRoot = onSlope ? (f < 0) == risingAcross : f > 0;
            if (beforeRoot)
                lo = x;
            else
                hi = x;
        }
        return x;
    }
}
