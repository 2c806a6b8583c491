using Velmo.Engine;
using VelmoPool.Account;
using VelmoPool.Core;
using VelmoPool.Net;
using VelmoPool.Tests.Net;
using VelmoPool.UI;

namespace VelmoPool.Tests.Online;

/// <summary>Players of one game server find each other by table, meet through the relay, play, and are settled on the server.</summary>
public sealed class OnlineMatchTests : IAsyncLifetime
{
    private OnlineServer server = null!;
    private readonly List<OnlinePlayer> players = new();

    public async Task InitializeAsync() => server = await OnlineServer.StartAsync();

    public async Task DisposeAsync()
    {
        foreach (var p in players)
            p.Dispose();
        await server.DisposeAsync();
    }

    private readonly Velmo.Net.Transport.InMemoryNetwork network = new();
    private readonly Dictionary<OnlinePlayer, Velmo.Net.Transport.InMemoryTransport> hosted = new();

    /// <summary>A copy of the game on the server, reaching its matches through the server's relay.</summary>
    private OnlinePlayer Player(int seed)
    {
        var p = new OnlinePlayer(server.Address, seed);
        players.Add(p);
        return p;
    }

    /// <summary>A copy of the game whose matches run over the in-memory network, so that a test can make its host vanish without a word.</summary>
    private OnlinePlayer PlayerInMemory(int seed)
    {
        OnlinePlayer? player = null;
        var p = player = new OnlinePlayer(server.Address, seed, seat =>
        {
            int port = Math.Abs(seat.MatchId.GetHashCode(StringComparison.Ordinal)) % 60000;
            if (seat.Seat != 0)
                return network.Connect(port);
            return hosted[player!] = network.Listen(port);
        });
        players.Add(p);
        return p;
    }

    /// <summary>
    /// Steps every player's game until <paramref name="condition"/> holds, for at most <paramref name="frames"/>
    /// frames of game time or <paramref name="seconds"/> of real time: the server and the relay answer in real time.
    /// </summary>
    private static bool RunAll(Func<bool> condition, IReadOnlyList<OnlinePlayer> who, int frames = 6000, int seconds = 30)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < frames && clock.Elapsed < TimeSpan.FromSeconds(seconds); i++)
        {
            if (condition())
                return true;
            foreach (var p in who)
                p.Step();
        }
        return condition();
    }

    [Fact]
    public void Two_players_of_a_table_meet_through_the_relay_play_a_seeded_match_and_both_accounts_are_settled_on_the_server()
    {
        var ava = Player(41);
        var bruno = Player(42);
        Assert.NotEqual(ava.PlayerId, bruno.PlayerId);
        var table = GameTypeSelection.Load()[0];

        ava.ChooseTable(0, waitBeforeBot: 600f);
        Assert.True(ava.Finder.IsHosting, "the first player of the table did not host");
        bruno.ChooseTable(0, waitBeforeBot: 600f);
        var match = ava.Finder.Seat!.MatchId;
        Assert.Equal(match, bruno.Finder.Seat!.MatchId);
        Assert.Equal(1, bruno.Finder.Seat.Seat);

        // A third player of the same table finds its only match full and opens one of its own.
        var carla = Player(43);
        carla.ChooseTable(0, waitBeforeBot: 600f);
        Assert.True(carla.Finder.IsHosting);
        Assert.NotEqual(match, carla.Finder.Seat!.MatchId);
        carla.Host.Engine.MakeCurrent();
        CustomNetworkManager.Find()!.CleanAndStopHost();
        carla.Step();
        Assert.Null(carla.Finder.Seat);

        Assert.True(RunAll(() => ava.NetDriver is { turns.Count: > 0 } && bruno.NetDriver is { turns.Count: > 0 }, new[] { ava, bruno }), "the match did not start on both devices");
        // Under way, the match is off the directory's list, and the relay carries it.
        Assert.True(RunAll(() => ava.Finder.Seat == null && bruno.Finder.Seat == null, new[] { ava, bruno }));
        Assert.True(server.Relay.IsOpen(Guid.Parse(match)));


        using var m = new NetMatch(new NetDevice(ava.Host), new NetDevice(bruno.Host));
        var random = new RandomSource(41);
        m.StartMatch();
        for (int shot = 0; shot < 300 && !m.HostDevice.Driver!.IsGameConcluded; shot++)
        {
            m.PlayAimedShot(random);
            m.SettleTurn();
        }
        var host = m.HostDevice.Driver!;
        Assert.True(host.IsGameConcluded, "the match did not end");
        Assert.True(RunAll(() => ava.NetDriver!.IsSettled && bruno.NetDriver!.IsSettled, new[] { ava, bruno }), "a device did not settle");

        var winner = host.Winner == host.ThisPlayer ? ava : bruno;
        var loser = winner == ava ? bruno : ava;
        foreach (var (who, won) in new[] { (winner, true), (loser, false) })
        {
            var stored = server.UserData(who.PlayerId);
            Assert.Equal(BackendDataFormat.Decimal(1000 + (won ? table.Enterence_Fee : -table.Enterence_Fee)), stored[BackendDataFormat.k_coinBalance]);
            Assert.Equal(BackendDataFormat.Decimal(won ? table.Winning_Xp : 0), stored[BackendDataFormat.k_userXp]);
            Assert.True(BackendDataFormat.TryParseStatsData(stored[BackendDataFormat.k_statsData], out var stats));
            Assert.Equal((1, won ? 1 : 0, won ? 0 : 1, won ? table.Enterence_Fee : 0, won ? "1" : "0"),
                (stats.GamesPlayed, stats.GamesWon, stats.GamesLost, stats.TotalCoinsWon, stats.MatchResultHistory));
        }
    }

    [Fact]
    public void A_player_nobody_meets_plays_the_computer_as_a_made_up_guest_after_the_wait_and_is_settled_on_the_server()
    {
        var dora = Player(44);
        var table = GameTypeSelection.Load()[0];
        float wait = VelmoPool.Match.GameManager.WaitBeforeBot;
        Assert.Equal(10f, wait);
        dora.ChooseTable(0, waitBeforeBot: wait);
        Assert.True(dora.Finder.IsHosting);
        double searching = dora.Host.Engine.Time.Time;

        // Nobody comes: once the wait is over the computer takes the seat, under a guest's name, in a match of this device.
        Assert.True(RunAll(() => dora.LocalDriver is { turns.Count: > 0 }, new[] { dora }, frames: 60 * 30), "the computer did not stand in");
        Assert.True(dora.Host.Engine.Time.Time - searching >= wait);
        Assert.Null(dora.Finder.Seat);
        var info = GameSession.Of(dora.Host.Engine).Manager<PlayerInfo>()!;
        Assert.True(info.AiModeLaunched);
        Assert.Matches("^Guest[0-9]{1,8}$", info.AIBotName);
        Assert.Contains(dora.LocalDriver!.players, p => p.playerName == info.AIBotName);

        // Dora leaves every shot to the clock; the computer plays the match out and wins it.
        Assert.True(RunAll(() => dora.LocalDriver!.IsGameConcluded, new[] { dora }, frames: 60 * 60 * 30, seconds: 120), "the match did not end");
        // The settlement's write has reached the server once its answer has come back.
        for (int frame = 0; frame < 5; frame++)
            dora.Step();
        var stored = server.UserData(dora.PlayerId);
        Assert.Equal(BackendDataFormat.Decimal(1000 - table.Enterence_Fee), stored[BackendDataFormat.k_coinBalance]);
        Assert.Equal("0", stored[BackendDataFormat.k_userXp]);
        Assert.True(BackendDataFormat.TryParseStatsData(stored[BackendDataFormat.k_statsData], out var stats));
        Assert.Equal((1, 0, 1, "0"), (stats.GamesPlayed, stats.GamesWon, stats.GamesLost, stats.MatchResultHistory));
    }

    [Fact]
    public void A_guest_whose_host_has_gone_gets_the_computer_after_the_wait_and_the_match_has_both_players()
    {
        var ava = PlayerInMemory(45);
        ava.ChooseTable(0, waitBeforeBot: 600f);
        // Ava's game dies with its match still listed: its connection goes, the directory hears nothing.
        network.Kill(hosted[ava]);

        var bruno = PlayerInMemory(46);
        bruno.ChooseTable(0, waitBeforeBot: 10f);
        Assert.Equal(1, bruno.Finder.Seat?.Seat);
        Assert.True(RunAll(() => bruno.LocalDriver is { turns.Count: > 0 }, new[] { bruno }, frames: 60 * 30), "the computer did not stand in");

        Assert.Equal(2, bruno.LocalDriver!.players.Count);
        Assert.False(VelmoPool.Match.GameManager.Bto_Enabled);
    }
}
