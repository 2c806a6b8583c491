using Velmo.Engine;
using Velmo.Engine.Physics;
using Velmo.Physics;

namespace VelmoPool.Tables;

/// <summary>
/// The measurements of a pool table, in metres and degrees. The defaults are a regulation nine-foot table: a playing
/// area of 2.54 × 1.27 m between the cushion noses, corner mouths of 11.4 cm and side mouths of 12.7 cm measured
/// between the points where the cushion noses meet the pocket facings.
/// </summary>
public sealed record PoolTableGeometry
{
    public static PoolTableGeometry NineFoot { get; } = new();

    /// <summary>Length of the playing area, along x, between the cushion noses.</summary>
    public double Length { get; init; } = 2.54;

    /// <summary>Width of the playing area, along z, between the cushion noses.</summary>
    public double Width { get; init; } = 1.27;

    public double CornerMouth { get; init; } = 0.114;
    public double SideMouth { get; init; } = 0.127;

    /// <summary>Angle inside the cushion rubber between the rail's nose and a corner pocket's facing; below 135° the throat would widen.</summary>
    public double CornerFacingAngle { get; init; } = 142;

    /// <summary>Angle inside the cushion rubber between the rail's nose and a side pocket's facing.</summary>
    public double SideFacingAngle { get; init; } = 104;

    /// <summary>Radius to which the nose is rounded where it turns into a facing (the jaw point).</summary>
    public double JawRounding { get; init; } = 0.01;

    /// <summary>Length of a corner pocket's facing from its point into the pocket.</summary>
    public double CornerFacingLength { get; init; } = 0.10;

    public double SideFacingLength { get; init; } = 0.08;

    /// <summary>How far behind the mouth line the slate's hole begins: a ball whose centre crosses the edge drops.</summary>
    public double CornerShelf { get; init; } = 0.035;

    public double SideShelf { get; init; } = 0.008;

    public double CornerHoleRadius { get; init; } = 0.06;
    public double SideHoleRadius { get; init; } = 0.065;

    /// <summary>How far the cloth reaches beyond the cushion noses (under the rubber), each side.</summary>
    public double ClothMargin { get; init; } = 0.1;

    /// <summary>Depth below the cloth to which the pocket trigger volumes reach, so that a falling ball stays inside them.</summary>
    public double PocketDepth { get; init; } = 0.3;

    /// <summary>Works out where every cushion, jaw, hole and trigger goes for balls of the material's radius and nose height.</summary>
    public PoolTableLayout Layout(PhysicsMaterial material) => new(this, material);
}
