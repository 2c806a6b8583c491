namespace Velmo.Physics;

/// <summary>Orientation: the turn a body gathers is applied to its quaternion at changes of motion (and every step when <see cref="OrientEveryStep"/> is set).</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Sine and cosine of half a step's turn. A rolling ball turns less than a radian in most steps, where the series
    /// (to the 12th power, off by under 1e-12) costs a fraction of the library's call; larger turns use the library.
    /// </summary>
    private static (double Sin, double Cos) HalfTurnSinCos(double x)
    {
        if (Math.Abs(x) > 0.8)
            return Math.SinCos(x);
        double x2 = x * x;
        double sin = x * (1 - x2 / 6 * (1 - x2 / 20 * (1 - x2 / 42 * (1 - x2 / 72 * (1 - x2 / 110 * (1 - x2 / 156))))));
        double cos = 1 - x2 / 2 * (1 - x2 / 12 * (1 - x2 / 30 * (1 - x2 / 56 * (1 - x2 / 90 * (1 - x2 / 132 * (1 - x2 / 182))))));
        return (sin, cos);
    }

    /// <summary>Longest turn, rad, that a world of its own gathers before it turns a ball's orientation.</summary>
    private const double DeferredTurn = 1.5;

    /// <summary>Turns the body's orientation through the rotation vector it gathered since it was last turned.</summary>
    private static void ApplyTurn(ref BodyData b)
    {
        if (b.Turn.IsZero)
            return;
        (b.Qx, b.Qy, b.Qz, b.Qw) = Turned(b);
        b.Turn = Double3.Zero;
        b.Moved = true;
    }

    /// <summary>The body's orientation once the turn it has gathered is taken.</summary>
    internal static (double X, double Y, double Z, double W) Turned(in BodyData b)
    {
        var t = b.Turn;
        double angle = t.Length();
        if (angle == 0)
            return (b.Qx, b.Qy, b.Qz, b.Qw);
        var (sin, c) = HalfTurnSinCos(0.5 * angle);
        double s = sin / angle;
        double dx = t.X * s, dy = t.Y * s, dz = t.Z * s;
        // World-frame turn first applied after the current orientation: q' = dq · q.
        double x = c * b.Qx + dx * b.Qw + dy * b.Qz - dz * b.Qy;
        double y = c * b.Qy + dy * b.Qw + dz * b.Qx - dx * b.Qz;
        double z = c * b.Qz + dz * b.Qw + dx * b.Qy - dy * b.Qx;
        double w = c * b.Qw - dx * b.Qx - dy * b.Qy - dz * b.Qz;
        double inv = 1 / Math.Sqrt(x * x + y * y + z * z + w * w);
        return (x * inv, y * inv, z * inv, w * inv);
    }
}
