/*
 * Checks the relay's per-player limits at two levels. The theory floods a paired relay from the
 * guest side and compares what the host received with the burst; the fact drives RateBudget alone
 * with hand-picked timestamps.
 */
using Microsoft.Extensions.Time.Testing;
using Velmo.Net.Relay;
using Velmo.Net.Transport;
using VelmoPool.Relay.Tests.Fixtures;

namespace VelmoPool.Relay.Tests;

/// <summary>One holder may not take more of the relay than its budget, whatever it sends.</summary>
public class RelayRateTests
{
    /// <summary>
    /// 50 frames a second give a burst of 100 frames; 1000 bytes a second give 2000 bytes, which is
    /// 20 frames of 100 bytes. A rate of 0 turns that limit off.
    /// </summary>
    [Theory]
    [InlineData(50, 0, 10, 100)]
    [InlineData(0, 1000, 100, 20)]
    public void A_guest_sending_past_its_burst_is_closed_after_what_fitted_was_carried(int framesPerSecond, int bytesPerSecond, int frameBytes, int fitted)
    {
        // The clock stands still, so nothing refills: the burst (twice the rate) is all there is.
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        using var rig = new RelayRig(o => o with { FramesPerSecond = framesPerSecond, BytesPerSecond = bytesPerSecond }, time);
        var (host, guest, _) = rig.Pair();

        // The budget counts the data header too, so the payload is shorter by that much.
        var packet = new byte[frameBytes - RelayProtocol.DataHeaderBytes];
        for (int i = 0; i < fitted + 20; i++)
        {
            packet[0] = (byte)i;
            guest.Send(0, 0, packet);
        }
        Assert.True(RelayRig.Pump(() => host.Disconnected.Count == 1 && guest.Disconnected.Count == 1, host, guest));

        Assert.Equal(Enumerable.Range(0, fitted).Select(i => (byte)i), host.Received.Select(r => r.Bytes[0]));
        Assert.Equal(new DisconnectInfo(DisconnectReason.Closed, "the relay closed this connection: it sent more than the relay carries for one player"), guest.Disconnected[0].Info);
        Assert.Equal(new DisconnectInfo(DisconnectReason.Closed, "the relay closed the guest's connection"), host.Disconnected[0].Info);
    }

    [Fact]
    public void The_budget_refills_with_time_up_to_its_burst()
    {
        var budget = new RateBudget(rate: 10, startTimestamp: 0);
        Assert.Equal(20, Enumerable.Range(0, 30).Count(_ => budget.TrySpend(1, now: 0, ticksPerSecond: 1000)));
        // 50 ticks of 1000 are 0.05 s, worth half a unit at rate 10; at 100 ticks a whole one is
        // there.
        Assert.False(budget.TrySpend(1, now: 50, ticksPerSecond: 1000));
        Assert.True(budget.TrySpend(1, now: 100, ticksPerSecond: 1000));
        // A minute would earn 600, but the burst caps it at 20.
        Assert.Equal(20, Enumerable.Range(0, 30).Count(_ => budget.TrySpend(1, now: 60_000, ticksPerSecond: 1000)));
        Assert.True(new RateBudget(0, 0).TrySpend(1e12, 0, 1000));
    }
}
