namespace Velmo.Physics;

/// <summary>
/// The constants of the ball-and-cloth model, in SI units (metres, seconds, kilograms). One material serves a whole
/// world: every ball, the cloth and every cushion. <see cref="Standard"/> holds the values of a regulation table
/// with phenolic balls and new cloth.
/// </summary>
public sealed record PhysicsMaterial
{
    /// <summary>The values a regulation table plays with.</summary>
    public static PhysicsMaterial Standard { get; } = new();

    /// <summary>Mass of a ball, kg (6 oz).</summary>
    public double BallMass { get; init; } = 0.170;

    /// <summary>Radius of a ball, m (2¼ inch diameter).</summary>
    public double BallRadius { get; init; } = 0.028575;

    /// <summary>Downward acceleration of gravity, m/s².</summary>
    public double Gravity { get; init; } = 9.81;

    /// <summary>
    /// Coefficient of friction between a sliding ball and the cloth. The friction force μ·m·g acts against the slip of
    /// the contact point, so a ball struck without spin slides for 2·v/(7·μ·g) seconds and then rolls at 5/7 of its speed.
    /// The same friction acts during a cushion impact, where the nose presses the ball onto the cloth.
    /// </summary>
    public double SlidingFriction { get; init; } = 0.2;

    /// <summary>Rolling resistance of the cloth: a rolling ball slows by μ·g, m/s².</summary>
    public double RollingFriction { get; init; } = 0.01;

    /// <summary>
    /// Friction against spin about the vertical axis, as the ratio of the braking torque to m·g·R. The spin then
    /// falls by 5·μ·g/(2·R) rad/s² (about 6.4 rad/s² with the standard values: side spin lasts a few seconds).
    /// </summary>
    public double SpinFriction { get; init; } = 0.0075;

    /// <summary>Coefficient of restitution of two balls along their line of centres.</summary>
    public double BallRestitution { get; init; } = 0.95;

    /// <summary>
    /// Friction between two balls at their contact, which gives cut-induced and spin-induced throw. It falls with the
    /// speed at which the surfaces slide over each other (the usual fit to measured throw, μ = a + b·e^(−c·v)): a slow
    /// cut throws about 4°, a fast one about 1°, and a full-ball draw or follow shot keeps nearly all its spin.
    /// </summary>
    public FrictionLaw BallFriction { get; init; } = new(0.00995, 0.108, 1.088);

    /// <summary>Coefficient of restitution of a cushion, along the normal at its nose.</summary>
    public double CushionRestitution { get; init; } = 0.85;

    /// <summary>Coefficient of friction between a ball and the cushion rubber; side spin acts through it.</summary>
    public double CushionFriction { get; init; } = 0.2;

    /// <summary>
    /// Height of the cushion nose above the cloth, m: 63.5 % of the ball's diameter. The nose meets the ball above its
    /// centre, which presses the ball onto the cloth and makes the rebound depend on top and back spin.
    /// </summary>
    public double CushionNoseHeight { get; init; } = 0.635 * 2 * 0.028575;

    /// <summary>
    /// Approach speed, m/s, below which an impact is taken as fully inelastic. A ball pressed against a ball or a cushion
    /// then settles into resting contact instead of bouncing in ever smaller hops.
    /// </summary>
    public double RestingContactSpeed { get; init; } = 0.002;

    /// <summary>
    /// Effective elastic modulus of two balls in contact, Pa (phenolic resin: E about 5.4 GPa, Poisson's ratio 0.35,
    /// E/(2·(1−ν²))). It sets how long balls pressed together share an impact, which only matters when three or more
    /// balls touch at once, as in the rack: the blow then spreads through every contact together instead of passing
    /// from ball to ball as a chain of separate clicks.
    /// </summary>
    public double BallContactModulus { get; init; } = 3.0e9;

    /// <summary>
    /// Gap, m, under which balls next to an impact count as touching it and take part in one shared impact.
    /// </summary>
    public double ClusterGap { get; init; } = 5e-4;

    /// <summary>Spin deceleration about the vertical axis, rad/s², for a ball of <see cref="BallRadius"/>.</summary>
    public double SpinDeceleration(double radius) => 2.5 * SpinFriction * Gravity / radius;

    internal void Validate()
    {
        Check(BallMass > 0, nameof(BallMass), BallMass);
        Check(BallRadius > 0, nameof(BallRadius), BallRadius);
        Check(Gravity >= 0, nameof(Gravity), Gravity);
        Check(SlidingFriction > 0, nameof(SlidingFriction), SlidingFriction);
        Check(RollingFriction >= 0, nameof(RollingFriction), RollingFriction);
        Check(SpinFriction >= 0, nameof(SpinFriction), SpinFriction);
        Check(BallRestitution is >= 0 and <= 1, nameof(BallRestitution), BallRestitution);
        Check(BallFriction.Sliding >= 0, nameof(BallFriction) + ".Sliding", BallFriction.Sliding);
        Check(BallFriction.SlowExtra >= 0, nameof(BallFriction) + ".SlowExtra", BallFriction.SlowExtra);
        Check(BallFriction.Falloff >= 0, nameof(BallFriction) + ".Falloff", BallFriction.Falloff);
        Check(CushionRestitution is >= 0 and <= 1, nameof(CushionRestitution), CushionRestitution);
        Check(CushionFriction >= 0, nameof(CushionFriction), CushionFriction);
        Check(CushionNoseHeight >= 0, nameof(CushionNoseHeight), CushionNoseHeight);
        Check(RestingContactSpeed >= 0, nameof(RestingContactSpeed), RestingContactSpeed);
        Check(BallContactModulus > 0, nameof(BallContactModulus), BallContactModulus);
        Check(ClusterGap >= 0, nameof(ClusterGap), ClusterGap);
    }

    private static void Check(bool ok, string name, double value)
    {
        if (!ok || !double.IsFinite(value))
            throw new ArgumentOutOfRangeException(name, value, $"The physics material's {name} is out of range.");
    }
}

/// <summary>
/// A coefficient of friction that depends on the sliding speed v at the contact, m/s: μ(v) = Sliding + SlowExtra·e^(−Falloff·v).
/// With no extra it is the constant <see cref="Sliding"/>.
/// </summary>
public readonly record struct FrictionLaw(double Sliding, double SlowExtra = 0, double Falloff = 0)
{
    public double At(double slipSpeed) => SlowExtra == 0 ? Sliding : Sliding + SlowExtra * Math.Exp(-Falloff * slipSpeed);
}
