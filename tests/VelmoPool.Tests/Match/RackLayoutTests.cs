using System.Numerics;
using Velmo.Engine;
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
    public void The_apex_sits_on_the_foot_spot_and_neighbours_keep_a_gap()
    {
        const float r = 0.028575f;
        var foot = new Vector3(0.635f, r, 0f);
        var places = RackLayout.Places(foot, r).Select(p => p.Position).ToList();
        Assert.Equal(foot, places[0]);
        Assert.Equal(new Vector3(foot.X + 4 * 1.8f * r, r, foot.Z - 4 * 1.05f * r), places[14]);
        float closest = places.SelectMany((a, i) => places.Skip(i + 1).Select(b => Vector3.Distance(a, b))).Min();
        Assert.True(closest > 2 * r, $"balls {closest} apart would touch");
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
