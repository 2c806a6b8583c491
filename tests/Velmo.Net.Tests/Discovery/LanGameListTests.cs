/*
 * Drives a LanGameList with a hand-fed clock, so timeouts of several seconds are checked without
 * waiting. Each test attaches a Recorder before the first announcement, feeds Heard and Update
 * with chosen times, then compares the list with the recorded events. An event raised before the
 * Recorder is attached would be lost.
 */
using Velmo.Net.Discovery;

namespace Velmo.Net.Tests.Discovery;

public class LanGameListTests
{
    private static readonly LanConnectionInfo ann = new("192.168.1.20", 7777, "Ann            ");

    private sealed class Recorder
    {
        public readonly List<List<LanConnectionInfo>> Updates = new();
        public readonly List<string> Events = new();

        public Recorder(LanGameList list)
        {
            list.GamesListUpdated += Updates.Add;
            list.GameAdded += g => Events.Add("added " + g.ipAddress);
            list.GameRemoved += g => Events.Add("removed " + g.ipAddress);
        }
    }

    [Fact]
    public void An_announcement_repeated_every_second_keeps_its_entry_without_rebuilding_the_list()
    {
        var list = new LanGameList(3);
        var seen = new Recorder(list);
        // Steps of 0.25 are exact in binary, so now % 1 == 0 holds at 0, 1, 2 and so on up to 20.
        for (double now = 0; now <= 20; now += 0.25)
        {
            if (now % 1 == 0)
                list.Heard(ann, now);
            list.Update(now);
        }
        Assert.Equal([ann], list.Games);
        Assert.Equal(["added 192.168.1.20"], seen.Events);
        Assert.Single(seen.Updates);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.1)]
    [InlineData(1.5)]
    [InlineData(2.9)]
    public void After_the_last_announcement_the_entry_goes_within_three_to_six_seconds(double heardAfterCleanUp)
    {
        var list = new LanGameList(3);
        var seen = new Recorder(list);
        list.Update(0);
        list.Heard(ann, heardAfterCleanUp);
        // NaN means the entry is still listed; it lies outside the asserted range, so an entry
        // that never goes fails the test.
        double gone = double.NaN;
        for (double now = heardAfterCleanUp; now < 10 && double.IsNaN(gone); now += 1.0 / 60)
        {
            list.Update(now);
            if (list.Games.Count == 0)
                gone = now - heardAfterCleanUp;
        }
        Assert.InRange(gone, 3, 6);
        Assert.Equal(["added 192.168.1.20", "removed 192.168.1.20"], seen.Events);
        Assert.Empty(seen.Updates[^1]);
    }

    [Fact]
    public void Hosts_that_differ_only_in_address_are_two_games_and_each_removal_is_reported()
    {
        var list = new LanGameList(3);
        var seen = new Recorder(list);
        // An equal copy, so hearing it must refresh ann and not add a third game.
        var other = ann with { };
        var bob = new LanConnectionInfo("192.168.1.21", ann.port, ann.name);
        list.Heard(ann, 0);
        list.Heard(bob, 0);
        list.Heard(other, 0.5);
        Assert.Equal(2, list.Games.Count);
        list.Update(4);
        Assert.Empty(list.Games);
        Assert.Equal(["added 192.168.1.20", "added 192.168.1.21", "removed 192.168.1.20", "removed 192.168.1.21"], seen.Events);
        // Both entries expire in one Update, yet each removal publishes its own list: 1 and 2
        // entries after the additions, then 1 and 0.
        Assert.Equal([1, 2, 1, 0], seen.Updates.Select(u => u.Count));
    }
}
