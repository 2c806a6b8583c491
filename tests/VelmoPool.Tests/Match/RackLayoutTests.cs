using System.Numerics;
using Velmo.Engine;
using VelmoPool.Core;
using VelmoPool.Match;
using VelmoPool.Tables;

namespace VelmoPool.Tests.Match;

public class RackLayoutTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(99)]
    public void Every_rack_holds_each_ball_once_with_the_eight_in_the_middle_and_mixed_back_corners(int seed)
    {
        var order = RackLayout.AssignBalls(new RandomSource(seed));
        Assert.Equal(Enumerable.Range(1, 15), order.Order());
        var places = RackLayout.Places(Vector3.Zero, 1f).Select(p => (p.Row, p.Place)).ToList();
        Assert.Equal(8, order[places.IndexOf((2, 1))]);
        var corners = new[] { order[places.IndexOf((4, 0))], order[places.IndexOf((4, 4))] }.Select(BallNumbers.TypeOf).ToHashSet();
        Assert.Equal(new HashSet<BallType> { BallType.SOLID, BallType.STRIPED }, corners);
    }

    [Fact]
    public void Both_groups_take_the_left_back_corner_over_many_racks()
    {
        var leftCorner = Enumerable.Range(0, 200)
            .Select(seed => BallNumbers.TypeOf(RackLayout.AssignBalls(new RandomSource(seed))[10]))
            .ToHashSet();
        Assert.Equal(2, leftCorner.Count);
    }

    [Fact]
    public void The_apex_sits_on_the_foot_spot_and_neighbours_all_but_touch()
    {
        const float r = 0.028575f;
        var foot = new Vector3(0.635f, r, 0f);
        var places = RackLayout.Places(foot, r).Select(p => p.Position).ToList();
        Assert.Equal(foot, places[0]);
        var distances = places.SelectMany((a, i) => places.Skip(i + 1).Select(b => Vector3.Distance(a, b))).ToList();
        // Every ball has its neighbours at two radii and a hair: no overlap, and no gap that would break the rack up
        // into a chain of separate impacts.
        Assert.All(distances, d => Assert.True(d > 2 * r, $"balls {d} apart would overlap"));
        // A triangle five balls a side has thirty neighbouring pairs.
        Assert.Equal(30, distances.Count(d => d < 2 * r * 1.001f));
        // The back row spans four spacings, centred on the spot.
        Assert.Equal(foot.Z + 4 * r * RackLayout.Spacing / 2f, places[10].Z, 5);
        Assert.Equal(foot.Z - 4 * r * RackLayout.Spacing / 2f, places[14].Z, 5);
    }

    // A rack as a hand makes it: the apex on the foot spot, no two balls overlapping, every ball within a fraction of
    // a millimetre of a ball in the row in front, most neighbours pressed together and some small gaps, and a
    // different set of gaps each rack (the same ones again from the same seed).
    [Fact]
    public void A_racked_triangle_has_small_gaps_that_differ_from_rack_to_rack()
    {
        const float r = 0.028575f;
        var foot = new Vector3(0.635f, r, 0f);
        var racks = Enumerable.Range(1, 20).Select(seed => RackLayout.RackedPlaces(foot, r, new RandomSource(seed))).ToList();
        Assert.Equal(racks[3], RackLayout.RackedPlaces(foot, r, new RandomSource(4)));
        Assert.Equal(20, racks.Select(p => string.Join(";", p)).Distinct().Count());
        var ideal = RackLayout.Places(foot, r).Select(p => p.Position).ToList();
        var gaps = new List<float>();
        foreach (var places in racks)
        {
            Assert.Equal(foot, places[0]);
            for (int i = 0; i < places.Length; i++)
            {
                for (int j = i + 1; j < places.Length; j++)
                {
                    float gap = Vector3.Distance(places[i], places[j]) - 2 * r;
                    Assert.True(gap > 0, $"balls {i} and {j} overlap by {-gap} m");
                    if (Vector3.Distance(ideal[i], ideal[j]) < 2 * r * 1.001f)
                        gaps.Add(gap);
                }
                // No ball strays more than a millimetre from its ideal place.
                Assert.True(Vector3.Distance(places[i], ideal[i]) < 1e-3f, $"ball {i} is {Vector3.Distance(places[i], ideal[i])} m off");
            }
        }
        Assert.All(gaps, g => Assert.InRange(g, 0f, 1e-3f));
        float pressed = gaps.Count(g => g < 2e-5f) / (float)gaps.Count;
        Assert.InRange(pressed, 0.2f, 0.9f);
        Assert.Contains(gaps, g => g > 0.1e-3f);
    }

    [Fact]
    public void Shuffle_keeps_the_elements_and_the_input()
    {
        var input = new List<int> { 1, 2, 3, 4, 5 };
        var shuffled = PoolUtils.Shuffle(input, new RandomSource(7));
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, input);
        Assert.Equal(input, shuffled.Order());
        Assert.Empty(PoolUtils.Shuffle(new List<int>(), new RandomSource(1)));
        Assert.Equal(new[] { 9 }, PoolUtils.Shuffle(new List<int> { 9 }, new RandomSource(1)));
    }

    [Fact]
    public void A_point_outside_the_area_is_clamped_into_it()
    {
        var area = new Bounds(Vector3.Zero, new Vector3(1.27f, 0.1f, 0.635f));
        Assert.Equal(new Vector3(1.27f, 0f, -0.635f), PoolUtils.NearestPointOnBounds(area, new Vector3(3f, 0f, -2f)));
        Assert.True(PoolUtils.IsPointInBounds(area, new Vector3(1.27f, 0.1f, 0.635f)));
        Assert.False(PoolUtils.IsPointInBounds(area, new Vector3(1.28f, 0f, 0f)));
    }
}
