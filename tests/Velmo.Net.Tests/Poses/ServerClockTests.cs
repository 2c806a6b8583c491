using Velmo.Net.Poses;

namespace Velmo.Net.Tests.Poses;

public class ServerClockTests
{
    [Fact]
    public void The_clock_follows_the_earliest_arrivals_without_ever_stepping_back_or_jumping()
    {
        // Server time = local time - 100 s; the first packets are 80 ms late, later ones on time.
        var clock = new ServerClock();
        clock.Observe(0.0, 100.08);
        double previous = clock.ServerTimeAt(100.1);
        Assert.Equal(100.1 - 100 - 0.08, previous, 9);

        const double frame = 1.0 / 60;
        double lastLocal = 0;
        for (double local = 100.1 + frame; local < 106; local += frame)
        {
            lastLocal = local;
            clock.Observe(local - 100, local);
            double now = clock.ServerTimeAt(local);
            double rate = (now - previous) / frame;
            Assert.InRange(rate, 1 - ServerClock.MaxSlew - 1e-9, 1 + ServerClock.MaxSlew + 1e-9);
            previous = now;
        }
        // 80 ms made up at 5 % takes 1.6 s; by the end the clock reads the server's time.
        Assert.Equal(lastLocal - 100, previous, 6);
    }

    [Fact]
    public void A_late_packet_does_not_pull_the_clock_back()
    {
        var clock = new ServerClock();
        clock.Observe(10.0, 20.0);
        Assert.Equal(10.0, clock.ServerTimeAt(20.0), 9);
        // 400 ms late: the estimate sinks only by the drift allowance (1 ms/s), never by the lateness.
        clock.Observe(10.5, 20.9);
        Assert.InRange(clock.ServerTimeAt(21.0), 10.999, 11.0);
    }
}
