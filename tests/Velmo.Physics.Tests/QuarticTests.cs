namespace Velmo.Physics.Tests;

public class QuarticTests
{
    // Polynomials by their roots: (t − a)(t − b)(t − c)(t − d) scaled by k; the first closing is the first root at
    // which the value falls from above zero.
    [Theory]
    [InlineData(1.0, 2.0, 3.0, 4.0, 1.0, 10.0, true, 1.0)]       // positive at 0, falls through 1
    [InlineData(1.0, 2.0, 3.0, 4.0, 1.0, 0.5, true, double.NaN)] // the window ends before the first root
    [InlineData(-1.0, 2.0, 3.0, 4.0, 1.0, 10.0, true, 3.0)]      // below zero and rising at 0 (parting): next fall is at 3
    [InlineData(-1.0, 2.0, 3.0, 4.0, -1.0, 10.0, true, 2.0)]     // above zero at 0, first fall at 2
    [InlineData(-2.0, -1.0, 3.0, 4.0, -1.0, 10.0, true, 0.0)]    // below zero and still falling at 0: impact at once
    [InlineData(-2.0, -1.0, 3.0, 4.0, -1.0, 10.0, false, 4.0)]   // same, without the immediate answer: the fall at 4
    [InlineData(0.001, 0.0015, 5.0, 6.0, 1.0, 10.0, true, 0.001)] // two close roots are told apart
    public void FirstClosingFindsTheFirstFallThroughZero(double a, double b, double c, double d, double k, double window, bool immediate, double expected)
    {
        var q = FromRoots(a, b, c, d, k);
        double t = q.FirstClosing(0, window, immediate);
        if (double.IsNaN(expected))
            Assert.True(double.IsNaN(t), $"found {t}");
        else
            Assert.Equal(expected, t, 9);
    }

    // A gap that shrinks to a minimum just above zero and opens again (a graze that misses by a nanometre) closes
    // nowhere; the same path a nanometre closer closes at the root.
    [Theory]
    [InlineData(1e-9, false)]
    [InlineData(-1e-9, true)]
    public void AGrazeIsToldFromAHitByItsMinimum(double minimum, bool closes)
    {
        // (t − 1)² + minimum, times a positive quadratic so that it is a quartic.
        var p = new Quartic(1 + minimum, -2, 1, 0, 0);
        var q = Multiply(p, 1, 0, 0.5);
        double t = q.FirstClosing(0, 3, allowImmediate: true);
        Assert.Equal(closes, !double.IsNaN(t));
        if (closes)
            Assert.Equal(1 - Math.Sqrt(-minimum), t, 9);
    }

    private static Quartic FromRoots(double a, double b, double c, double d, double k)
    {
        var p = new Quartic(k, 0, 0, 0, 0);
        foreach (var r in new[] { a, b, c, d })
            p = Multiply(p, -r, 1, 0);
        return p;
    }

    /// <summary>p · (c0 + c1·t + c2·t²), dropping what goes past t⁴.</summary>
    private static Quartic Multiply(Quartic p, double c0, double c1, double c2)
    {
        double[] a = { p.C0, p.C1, p.C2, p.C3, p.C4 };
        double[] m = { c0, c1, c2 };
        var r = new double[5];
        for (int i = 0; i < 5; i++)
            for (int j = 0; j < 3 && i + j < 5; j++)
                r[i + j] += a[i] * m[j];
        return new Quartic(r[0], r[1], r[2], r[3], r[4]);
    }
}
