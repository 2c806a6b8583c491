/*
 * Tests how a device finds an online opponent: it lists the waiting matches of its table, joins
 * one or creates its own, and gives its seat back when the match starts or the search ends. A
 * FinderDevice joins a game instance, a backend client and a match directory, and replaces the
 * relay with an in-memory network. Devices meet only if they share both the directory and the
 * network. Requests are answered asynchronously, so a test calls Settle before it reads the
 * directory's call log.
 */
using Velmo.Engine;
using Velmo.Net.Transport;
using Velmo.Services.Backend;
using VelmoPool.Net;
using VelmoPool.Tests.Account;
using VelmoPool.Tests.Net;

namespace VelmoPool.Tests.Online;

/// <summary>
/// One device of an online match with the game finder on the backend's real match directory; the seats it is given connect over
/// an in-memory network, a match's host listening on a port of its own.
/// </summary>
public sealed class FinderDevice : IDisposable
{
    /// <summary>
    /// A fresh folder for each device keeps the database files of different tests and devices
    /// apart.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "velmo-finder-" + Guid.NewGuid().ToString("N"));
    private readonly bool ownsDirectory;

    public FinderDevice(string name, InMemoryNetwork network, ObservedDirectory? directory = null)
    {
        System.IO.Directory.CreateDirectory(folder);
        // Without a directory passed in, the device makes its own and must dispose of it; a shared
        // one is left to the device that made it.
        ownsDirectory = directory == null;
        Directory = directory ?? new ObservedDirectory(Path.Combine(folder, "Backend.db"), BackendManagerFixture.ShippedSettings);
        // The seed is the name's length, so "Ava" gets 3 and "Bruno" 5.
        Device = new NetDevice(name, name.ToUpperInvariant(), seed: name.Length, online: true);
        // The manager's clock reads the network's time, which moves only when a test advances it.
        Device.Manager.Clock = () => network.Now;
        // The computer never stands in while these tests search.
        VelmoPool.Account.PlayerInfo.Instance!.WaitBeforeBot = 600f;
        var client = new BackendClient(Directory, Host.Engine.MainThread) { TitleId = Device.Account.GameTitleId };
        Device.Account.Client = client;
        // The login is only sent here; the Settle at the end of the constructor waits for its
        // answer, and an error fails the test.
        client.LoginWithCustomId("guest-" + name, createAccount: true, _ => { }, e => Assert.Fail(e.Message));
        Finder = GameFinder.Instance!;
        Finder.ConnectToRelay = seat =>
        {
            Seats.Add(seat);
            // Both seats of a match derive the same port from its name by dropping the first
            // character: "m3" gives port 3. Seat 0 is the host and listens there, the other seat
            // connects.
            int port = int.Parse(Directory.NameOf(seat.MatchId)[1..], System.Globalization.CultureInfo.InvariantCulture);
            return seat.Seat == 0 ? network.Listen(port) : network.Connect(port);
        };
        Settle();
    }

    public ObservedDirectory Directory { get; }
    public NetDevice Device { get; }
    public HeadlessHost Host => Device.Host;
    public GameFinder Finder { get; }

    /// <summary>The seats this device connected with, in order.</summary>
    public List<MatchSeat> Seats { get; } = new();

    /// <summary>Lets the directory's answers arrive and run.</summary>
    public void Settle(int frames = 3)
    {
        for (int i = 0; i < frames; i++)
        {
            // The wait lets requests finish, and the step then runs their callbacks on the
            // engine's thread. A callback may send the next request, as listing leads to creating
            // or joining, so one round is not enough for a whole search.
            Assert.True(Device.Account.Client.WhenIdle().Wait(TimeSpan.FromSeconds(30)), "the directory did not answer");
            Host.Step();
        }
    }

    public void Search()
    {
        // Several engines can be alive in one test, so this device's engine is made current before
        // its finder is called.
        Host.Engine.MakeCurrent();
        Finder.StartMatchMaking();
        Settle();
    }

    public void Dispose()
    {
        Device.Dispose();
        if (ownsDirectory)
            Directory.Dispose();
        // Pooled connections can keep the database file open after the directory is disposed,
        // which would block deleting the folder.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            // A folder that is still in use is left behind, as failed cleanup must not fail the
            // test.
            System.IO.Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

public sealed class GameFinderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no network or device carries
    /// over between tests.
    /// </summary>
    private readonly InMemoryNetwork network = new();
    private readonly List<FinderDevice> devices = new();

    public void Dispose()
    {
        foreach (var d in devices)
            d.Dispose();
    }

    private FinderDevice Device(string name, ObservedDirectory? directory = null)
    {
        var d = new FinderDevice(name, network, directory);
        devices.Add(d);
        return d;
    }

    [Fact]
    public void With_no_match_of_the_table_waiting_the_device_opens_one_hosts_it_and_keeps_it_listed_until_it_stops()
    {
        var d = Device("Ava");
        // A match of another table takes the name m1, so the device's own becomes m2, and it must
        // not be offered in the search for Lounge.
        d.Directory.Add("Other_Table");
        using var capture = Log.Capture();
        d.Search();

        Assert.Equal(new[] { "list Lounge", "create Lounge 2" }, d.Directory.CallsNow());
        Assert.Contains(GameFinder.HostedLog, capture.Messages(LogLevel.Info));
        Assert.True(d.Device.Manager.IsHost);
        Assert.Equal(0, Assert.Single(d.Seats).Seat);

        // Renewed every few seconds while it waits, and given back once the host stops.
        d.Host.RunFor(d.Finder.RenewInterval * 2 + 0.5f);
        d.Settle();
        // The slice skips the list and create calls already checked above.
        Assert.Equal(new[] { "renew m2", "renew m2" }, d.Directory.CallsNow()[2..]);
        d.Device.Manager.CleanAndStopHost();
        d.Settle();
        // Long enough for two more renewals, so their absence shows that stopping the host also
        // ended the renewing.
        d.Host.RunFor(d.Finder.RenewInterval * 2);
        d.Settle();
        Assert.Equal(new[] { "renew m2", "renew m2", "leave m2" }, d.Directory.CallsNow()[2..]);
        Assert.Null(d.Finder.Seat);
    }

    [Fact]
    public void A_device_that_finds_waiting_matches_joins_the_last_of_the_list_and_the_two_meet()
    {
        var host = Device("Ava");
        host.Search();
        var guest = Device("Bruno", host.Directory);
        host.Directory.Add("Lounge");
        host.Directory.Add("Lounge");
        // The first match is the host's; the list answers oldest first, so the last is one of the stand-ins.
        host.Directory.Calls.Clear();
        using var capture = Log.Capture();
        guest.Search();

        // The host's match is m1 and the two added ones are m2 and m3, so the last of the list is
        // m3.
        Assert.Equal(new[] { "list Lounge", "join m3" }, host.Directory.CallsNow());
        Assert.Equal(new[] { "Matches found 3", GameFinder.JoinedLog }, capture.Messages(LogLevel.Info).Where(m => m.StartsWith("Matches", StringComparison.Ordinal) || m == GameFinder.JoinedLog));
        // Seat 1 is the joining side, so the device must not become a host.
        Assert.Equal(1, Assert.Single(guest.Seats).Seat);
        Assert.False(guest.Device.Manager.IsHost);
    }

    [Fact]
    public void Two_devices_searching_one_table_meet_as_host_and_guest_and_the_started_match_leaves_the_list()
    {
        var host = Device("Ava");
        host.Search();
        var guest = Device("Bruno", host.Directory);
        guest.Search();
        Assert.Equal(new[] { "list Lounge", "create Lounge 2", "list Lounge", "join m1" }, host.Directory.CallsNow());

        // A device counts as started once it has a driver and that driver has made the first turn.
        bool Started(FinderDevice d) => d.Device.Driver is { } pm && pm.turns.Count > 0;
        // At most 600 frames of a sixtieth of a second, ten seconds of network time, so a match
        // that never starts ends in the assertion below and not in an endless loop.
        for (int frame = 0; frame < 600 && !(Started(host) && Started(guest)); frame++)
        {
            // Time advances once per frame, before both devices step, so they work from the same
            // moment.
            network.Now += 1.0 / 60;
            host.Host.Step();
            guest.Host.Step();
        }
        Assert.True(Started(host) && Started(guest), "the break did not start on both devices");
        // Under way, the match is off the list: both seats went back.
        host.Settle();
        guest.Settle();
        // The first four entries are the two searches; what follows is one leave from each seat.
        Assert.Equal(new[] { "leave m1", "leave m1" }, host.Directory.CallsNow()[4..]);
        Assert.Null(host.Finder.Seat);
        Assert.Null(guest.Finder.Seat);
        // Sorted by name, so the order of the seats does not matter here.
        Assert.Equal(new[] { "Ava", "Bruno" }, guest.Device.Driver!.players.Select(p => p.playerName).Order());
    }

    /// <summary>
    /// Each row names the step that fails and the calls expected up to it. The failing call is
    /// itself in the log, and nothing may follow it.
    /// </summary>
    public static TheoryData<string, string[]> FailedSteps() => new()
    {
        { "list", new[] { "list Lounge" } },
        { "create", new[] { "list Lounge", "create Lounge 2" } },
        { "join", new[] { "list Lounge", "join m1" } },
    };

    [Theory]
    [MemberData(nameof(FailedSteps))]
    public void A_failed_step_ends_the_search_silently_with_no_retry_and_no_connection(string step, string[] calls)
    {
        var d = Device("Ava");
        // Joining is only tried when a match is waiting, so one has to be listed to reach that
        // step.
        if (step == "join")
            d.Directory.Add("Lounge");
        d.Directory.FailNext(step, BackendError.Of(BackendErrorCode.MatchmakingUnavailable, "This backend has no match directory."));
        using var capture = Log.Capture();
        d.Search();
        // Fifteen seconds leave room for a retry or a late connection to show itself.
        d.Host.RunFor(15f);
        d.Settle();

        Assert.Equal(calls, d.Directory.CallsNow());
        // Exactly one warning reports the failure, while the player sees no pop-up.
        Assert.Equal(new[] { "No online match was found: This backend has no match directory." },
            capture.Messages(LogLevel.Warning).Where(m => m.StartsWith("No online match", StringComparison.Ordinal)));
        Assert.Empty(d.Seats);
        Assert.False(d.Device.Manager.IsHost);
        Assert.Null(d.Device.Manager.Client);
        Assert.Null(d.Device.PopupHeading);
    }

    [Fact]
    public void A_seat_that_arrives_after_the_search_was_given_up_goes_straight_back()
    {
        var d = Device("Ava");
        d.Host.Engine.MakeCurrent();
        // Started directly and not through Search, which would settle and let the answers in
        // before the search is given up.
        d.Finder.StartMatchMaking();
        // The player leaves (or the computer stands in) before the directory's answers have come.
        d.Device.Manager.CleanAndStopHost();
        d.Settle();

        // The list request was already on its way, but its answer no longer leads to a create or a
        // join.
        Assert.Equal(new[] { "list Lounge" }, d.Directory.CallsNow());
        Assert.Empty(d.Seats);

        // This device has a directory of its own, so match names start at m1 again.
        var e = Device("Bruno");
        e.Host.Engine.MakeCurrent();
        e.Finder.StartMatchMaking();
        // The list has come back (the creation is on its way) when the search is given up.
        e.Settle(frames: 1);
        e.Device.Manager.CleanAndStopHost();
        e.Settle();
        // The creation succeeds although nobody wants the seat any more, so it is returned with a
        // leave and never used to connect.
        Assert.Equal(new[] { "list Lounge", "create Lounge 2", "leave m1" }, e.Directory.CallsNow());
        Assert.Empty(e.Seats);
        Assert.Null(e.Finder.Seat);
    }
}
