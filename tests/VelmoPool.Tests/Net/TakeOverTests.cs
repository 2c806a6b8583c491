using Velmo.Engine;
using VelmoPool.Core;
using VelmoPool.Match;
using VelmoPool.Net;

namespace VelmoPool.Tests.Net;

/// <summary>When the shot's device goes away: the moment of the pulled cable.</summary>
public enum KillMoment
{
    /// <summary>The remaining device's player aims, on a later turn of its own: nothing of this shot has happened.</summary>
    WhileAiming,

    /// <summary>The shooter has let the power strip go; its strike has not reached the host yet.</summary>
    StrikeInFlight,

    /// <summary>The cue ball has touched its first ball on the host.</summary>
    FirstContact,

    /// <summary>A ball has dropped into a pocket on the host.</summary>
    FirstDrop,
}

/// <summary>A computer takes the departed seat at every stage of a match and the remaining device plays it to its result.</summary>
public sealed class TakeOverTests
{
    private const int Seed = 22;

    private static NetMatch StandInMatch(bool loggedIn = false)
    {
        var m = new NetMatch(Seed, loggedIn: loggedIn);
        foreach (var d in m.Devices)
        {
            d.Host.Engine.MakeCurrent();
            GameManager.Allow_Bto = true;
        }
        return m;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_device_left_before_the_break_starts_the_match_with_the_stand_in_and_plays_it_to_a_result(bool hostLeaves)
    {
        using var m = StandInMatch(loggedIn: true);
        // Both profiles have arrived: the stand-in takes the departed player's name.
        Assert.True(m.RunUntil(() => m.Devices.All(d => d.Driver is { } pm && pm.players.Count == 2 && pm.players.All(p => p.playerName.Length > 0))), "the players never met");
        Assert.Empty(m.HostDevice.Driver!.turns);
        var leaver = hostLeaves ? m.HostDevice : m.ClientDevice;
        var stays = hostLeaves ? m.ClientDevice : m.HostDevice;
        m.Kill(leaver);

        var pm = stays.Driver!;
        Assert.True(m.RunUntil(() => pm.turns.Count > 0, 10), "the match never started on the remaining device");
        // The host's seat breaks, as it would have: the stand-in when the host left.
        var breaker = pm.turns[0].Player!;
        Assert.Equal(hostLeaves, breaker.IsComputer);
        Assert.True(pm.turns[0].IsBreak);
        Assert.Equal(1, stays.Account.GamesPlayed);
        m.WaitForAccounts();

        StandInTests.PlayOutAgainstStandIn(m, stays, new RandomSource(Seed));
        bool won = pm.Winner == pm.ThisPlayer;
        Assert.Equal(won ? 1000 + NetDevice.EntryFee : 1000 - NetDevice.EntryFee, stays.Account.CoinBalance);
        Assert.Equal(1, stays.Account.GamesPlayed);
        stays.AssertSettledInStore();
    }

    [Theory]
    [InlineData(true, KillMoment.WhileAiming)]
    [InlineData(false, KillMoment.WhileAiming)]
    [InlineData(true, KillMoment.StrikeInFlight)]
    [InlineData(true, KillMoment.FirstContact)]
    [InlineData(true, KillMoment.FirstDrop)]
    [InlineData(false, KillMoment.StrikeInFlight)]
    [InlineData(false, KillMoment.FirstContact)]
    [InlineData(false, KillMoment.FirstDrop)]
    public void A_shot_under_way_when_a_device_leaves_is_finished_and_judged_from_its_whole_record(bool hostLeaves, KillMoment moment)
    {
        using var m = StandInMatch();
        var random = new RandomSource(Seed);
        var leaver = hostLeaves ? m.HostDevice : m.ClientDevice;
        var stays = hostLeaves ? m.ClientDevice : m.HostDevice;
        // The hard case is the shot of the device that leaves; a strike in flight is always the client's; the aim is
        // the remaining player's.
        var shooter = moment switch
        {
            KillMoment.StrikeInFlight => m.ClientDevice,
            KillMoment.WhileAiming => stays,
            _ => leaver,
        };
        var host = m.HostDevice.Driver!;
        m.StartMatch();
        bool reached = false;
        for (int shot = 0; shot < 120 && !reached; shot++)
        {
            Assert.False(host.IsGameConcluded, "the match ended before the moment came");
            bool shotBefore = shooter.Driver!.turns.SkipLast(1).Any(t => t.Player == shooter.Me);
            if (m.Shooter != shooter || moment == KillMoment.WhileAiming && !shotBefore)
            {
                m.PlayAimedShot(random);
                m.SettleTurn();
                continue;
            }
            if (moment == KillMoment.WhileAiming)
            {
                reached = true;
                break;
            }
            int turns = host.turns.Count;
            var record = host.CurrentTurn!.Record;
            m.Strike(random);
            if (moment == KillMoment.StrikeInFlight)
                break;
            Func<bool> at = moment == KillMoment.FirstContact ? () => record.BallsHitByCueBall.Count > 0 : () => record.PocketedBalls.Count > 0;
            Assert.True(m.RunUntil(() => at() || host.turns.Count > turns || host.IsGameConcluded, 90), "the shot was never judged on the host");
            reached = at() && host.turns.Count == turns && !host.IsGameConcluded;
            if (!reached)
                m.SettleTurn();
        }
        Assert.True(reached || moment == KillMoment.StrikeInFlight, "no shot of the leaver's came to the moment");

        var pm = stays.Driver!;
        int index = pm.turns.Count - 1;
        var hostSaw = host.CurrentTurn!.Record;
        var hitsSeen = hostSaw.BallsHitByCueBall.ToList();
        var railsSeen = hostSaw.CushionedBalls.ToList();
        var potsSeen = hostSaw.PocketedBalls.ToList();
        var before = pm.turns.Take(index).SelectMany(t => t.PocketedBalls).ToHashSet();
        HashSet<int>? droppedAtJudgement = null;
        Turn? judged = null;
        pm.TurnJudged += t =>
        {
            if (judged != null)
                return;
            judged = t;
            stays.Host.Engine.MakeCurrent();
            droppedAtJudgement = pm.Balls.Where(b => b.HasDropped && !before.Contains(b.BallNumber)).Select(b => b.BallNumber).ToHashSet();
        };
        var departedCue = pm.players.Single(p => p != pm.ThisPlayer).CueController!.GameObject;
        m.Kill(leaver);
        Assert.True(m.RunUntil(() => pm.players.Any(p => p.IsComputer), 5), "no computer took the seat");
        if (moment == KillMoment.WhileAiming)
        {
            // Nothing is judged for a shot not yet played; the player's strike then goes here and is judged here.
            m.Run(3);
            Assert.Null(judged);
            m.Strike(random);
        }
        Assert.True(m.RunUntil(() => judged != null, 90), "the shot under way was never judged on the remaining device");
        // The departed player's cue goes a second after the take-over, on either device.
        m.Run(1.5);
        Assert.True(departedCue.IsDestroyed, "the departed player's cue is still on the table");

        Assert.Same(pm.turns[index], judged);
        var rec = judged!.Record;
        // Everything the host had seen of the shot is in the record, first contact first.
        Assert.Equal(hitsSeen, rec.BallsHitByCueBall.Take(hitsSeen.Count));
        Assert.Subset(rec.CushionedBalls.ToHashSet(), railsSeen.ToHashSet());
        Assert.Subset(rec.PocketedBalls.ToHashSet(), potsSeen.ToHashSet());
        // The record and this table agree: what lies in the collector from this shot is what the record says dropped.
        Assert.Equal(rec.PocketedBalls.Where(n => n != BallNumbers.CueBall).ToHashSet(), droppedAtJudgement);
        // A strike the host never played is played here: the cue ball went and hit something. (The host, never
        // reached by the guest's strike, hands the guest's turn to the stand-in instead.)
        if (moment != KillMoment.StrikeInFlight || hostLeaves)
            Assert.NotEqual(ShotRecord.NoBall, rec.FirstContact);

        StandInTests.PlayOutAgainstStandIn(m, stays, random);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_stand_in_that_inherits_a_turn_not_yet_struck_plays_it_rather_than_running_out_its_clock(bool hostLeaves)
    {
        using var m = StandInMatch();
        var random = new RandomSource(Seed);
        var leaver = hostLeaves ? m.HostDevice : m.ClientDevice;
        var stays = hostLeaves ? m.ClientDevice : m.HostDevice;
        m.StartMatch();
        for (int shot = 0; shot < 120 && m.Shooter != leaver; shot++)
        {
            m.PlayAimedShot(random);
            m.SettleTurn();
        }
        Assert.Same(leaver, m.Shooter);
        var pm = stays.Driver!;
        int index = pm.turns.Count - 1;
        Turn? judged = null;
        pm.TurnJudged += t => judged ??= t;

        m.Kill(leaver);
        Assert.True(m.RunUntil(() => judged != null, 90), "the inherited turn was never judged");

        Assert.Same(pm.turns[index], judged);
        Assert.True(judged!.Player!.IsComputer);
        Assert.False(judged.Record.TimeFoul, "the stand-in let the clock run out instead of shooting");
        Assert.NotEqual(ShotRecord.NoBall, judged.Record.FirstContact);
    }

    [Fact]
    public void A_match_after_one_a_stand_in_finished_is_played_between_the_two_devices_again()
    {
        // The last match ended with the other device gone and a computer in its seat; the lobby leads straight here.
        using var m = new NetMatch(Seed, beforeScene: () => GameManager.Bto_Enabled = true);
        var random = new RandomSource(Seed);
        m.StartMatch();
        m.PlayAimedShot(random);
        m.SettleTurn();
        foreach (var d in m.Devices)
        {
            Assert.Equal(2, d.Driver!.turns.Count);
            Assert.DoesNotContain(d.Driver.players, p => p.IsComputer);
        }
        Assert.Equal(m.HostDevice.Table(), m.ClientDevice.Table());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Once_a_second_a_stand_in_match_checks_the_network_and_stops_when_it_is_lost(bool standIn)
    {
        using var m = standIn ? StandInMatch() : new NetMatch(Seed);
        m.StartMatch();
        if (standIn)
        {
            m.Kill(m.HostDevice);
            Assert.True(m.RunUntil(() => m.ClientDevice.Driver!.players.Any(p => p.IsComputer), 5), "no computer took the seat");
        }
        var device = m.ClientDevice;
        m.Run(1.5);
        Assert.Null(device.PopupHeading);
        device.Reachable = false;
        m.Run(1.5);
        device.Host.Engine.MakeCurrent();
        if (standIn)
        {
            Assert.Equal("Connection Problem", device.PopupHeading);
            Assert.Equal(0f, device.Host.Engine.Time.TimeScale);
        }
        else
        {
            Assert.Null(device.PopupHeading);
            Assert.Equal(1f, device.Host.Engine.Time.TimeScale);
        }
    }
}
