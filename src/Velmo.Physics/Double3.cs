using System.Numerics;
using System.Runtime.CompilerServices;

namespace Velmo.Physics;

/// <summary>
/// The world's internal vector: the simulation runs in doubles so that long rolls and exact phase changes
/// keep their precision; the game only ever sees <see cref="Vector3"/> floats.
/// </summary>
internal readonly struct Double3(double x, double y, double z)
{
    public readonly double X = x;
    public readonly double Y = y;
    public readonly double Z = z;

    public static Double3 Zero => default;
    public static Double3 UnitY => new(0, 1, 0);

    public static Double3 operator +(Double3 a, Double3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static Double3 operator -(Double3 a, Double3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static Double3 operator -(Double3 a) => new(-a.X, -a.Y, -a.Z);
    public static Double3 operator *(Double3 a, double s) => new(a.X * s, a.Y * s, a.Z * s);
    public static Double3 operator *(double s, Double3 a) => new(a.X * s, a.Y * s, a.Z * s);
    public static Double3 operator /(Double3 a, double s) => new(a.X / s, a.Y / s, a.Z / s);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Dot(Double3 a, Double3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Double3 Cross(Double3 a, Double3 b) =>
        new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

    public double LengthSquared() => X * X + Y * Y + Z * Z;
    public double Length() => Math.Sqrt(X * X + Y * Y + Z * Z);

    /// <summary>This vector with its vertical part removed: motion on the cloth.</summary>
    public Double3 Horizontal => new(X, 0, Z);

    public Double3 WithY(double y) => new(X, y, Z);

    public Double3 Normalized()
    {
        double l = Length();
        return l > 0 ? this / l : Zero;
    }

    public bool IsZero => X == 0 && Y == 0 && Z == 0;

    public Vector3 ToVector3() => new((float)X, (float)Y, (float)Z);

    public static Double3 From(Vector3 v) => new(v.X, v.Y, v.Z);

    public override string ToString() => FormattableString.Invariant($"({X:G9}, {Y:G9}, {Z:G9})");
}
