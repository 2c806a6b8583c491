/*
 * Checks that games announced by UDP appear as lobby rows, expire when the announcements stop, and
 * can be hosted and joined. Each LobbyDevice runs a lobby in its own engine and holds back the
 * match its buttons ask for until OpenRequestedMatch loads the scene and runs the stored action.
 * Packets come from test sockets, through Announce and Send, or from a real hosting lobby in
 * HostAndJoin, which LobbyBroadcastTests also calls with the default settings. Engines move only
 * when stepped, so two devices that must talk have to be stepped together.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Velmo.Engine;
using Velmo.Engine.UI;
using Velmo.Net.Discovery;
using VelmoPool.Account;
using VelmoPool.Net;
using VelmoPool.Scenes;

namespace VelmoPool.Tests.Net;

/// <summary>One device in the local-network lobby: a headless engine with the lobby and match scenes and an account.</summary>
public sealed class LobbyDevice : IDisposable
{
    /// <summary>
    /// The action the lobby handed to StartLanMatch; null when no match was asked for or the last
    /// one has been opened.
    /// </summary>
    private Action? pendingMatch;

    /// <summary>
    /// The order matters: the account, the selected game and the scene's static Settings and
    /// GamePort are set before LoadScene builds the lobby from them, and the lobby's callbacks are
    /// replaced before the first Step.
    /// </summary>
    public LobbyDevice(string name, DiscoverySettings settings, int gamePort, int seed)
    {
        Host = new HeadlessHost(seed: seed);
        new GameObject("BackendManager").AddComponent<BackendManager>(m =>
        {
            m.PlayerName = name;
            m.BackendUserId = name.ToUpperInvariant() + "01";
            m.CoinBalance = 1000;
        });
        PoolManager_Net.isOnline = false;
        VelmoPool.UI.GameTypeSelection.SetSelectedGame(new VelmoPool.UI.GameType { Table_Name = "Lounge", Enterence_Fee = 100, WinningXp = 25, LosingXp = 5 });
        Host.Engine.Scenes.Register(LobbyLanScene.Name, LobbyLanScene.Build);
        Host.Engine.Scenes.Register(GameNetScene.SceneName, () => GameNetScene.Build());
        LobbyLanScene.Settings = settings;
        LobbyLanScene.GamePort = gamePort;
        Host.Engine.Scenes.LoadScene(LobbyLanScene.Name);
        Lobby = Host.Engine.FindObjectOfType<LobbyUI_LAN>()!;
        Discovery = Lobby.networkDiscovery!;
        // Only stores the action, so the lobby scene stays loaded until the test opens the match.
        Lobby.StartLanMatch = callback => pendingMatch = callback;
        Lobby.GoToMainMenu = () => WentToMainMenu = true;
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public LobbyUI_LAN Lobby { get; }
    public NetworkDiscovery_LAN Discovery { get; }
    public bool WentToMainMenu { get; private set; }
    public double Now => Host.Engine.Time.RealtimeSinceStartup;

    /// <summary>The rows on show: name and address as the player reads them.</summary>
    public string[] Rows => Lobby.Items.Where(i => !i.IsDestroyed).Select(i => i.nameTxt!.Value + " @ " + i.addressTxt!.Value).ToArray();

    /// <summary>
    /// A hidden text reads as null even if it still holds words, so a test sees what the player
    /// sees.
    /// </summary>
    public string? Message => Lobby.msgTxt is { } t && t.GameObject.ActiveSelf ? t.Value : null;

    public void Press(string buttonName)
    {
        Host.Engine.MakeCurrent();
        // Accepts only a button whose direct parent carries the lobby component; Single throws
        // unless exactly one has the name.
        Host.Engine.FindObjectsOfType<Button>().Single(b => b.GameObject.Name == buttonName && b.GameObject.Transform.Parent?.GameObject.GetComponent<LobbyUI_LAN>() != null).OnClick.Invoke();
    }

    public void Join(int row)
    {
        Host.Engine.MakeCurrent();
        // The index runs through Lobby.Items, which can include destroyed entries that Rows leaves
        // out, so it matches a position in Rows only while no earlier item is destroyed.
        Lobby.Items[row].joinBtn!.OnClick.Invoke();
    }

    /// <summary>The match scene the lobby asked for, loaded, then the lobby's action (host or join) run in it.</summary>
    public CustomNetworkManager OpenRequestedMatch()
    {
        Assert.NotNull(pendingMatch);
        Host.Engine.MakeCurrent();
        Host.Engine.Scenes.LoadScene(GameNetScene.SceneName);
        var manager = CustomNetworkManager.Find()!;
        // Both stubs go in before the action runs: scene changes are ignored, and the connectivity
        // check does not depend on the machine.
        manager.GoToScene = _ => { };
        VelmoPool.UI.PopupManager.Instance!.IsInternetReachable = () => true;
        pendingMatch!();
        // Cleared so that a second call without a new press fails on the assert above.
        pendingMatch = null;
        return manager;
    }

    public PoolManager_Net? Driver => Host.Engine.FindObjectOfType<PoolManager_Net>();

    public void Dispose()
    {
        Host.Engine.MakeCurrent();
        // Ends hosting or joining while the engine still exists; a device that never opened a
        // match has no manager to stop.
        CustomNetworkManager.Find()?.CleanAndStopHost();
        Host.Dispose();
    }
}

public sealed class LobbyTests
{
    /// <summary>Announcements go to 127.0.0.1 on a free port of their own: nothing leaves the machine.</summary>
    private static DiscoverySettings Loopback(int port) => new()
    {
        BroadcastAddress = IPAddress.Loopback,
        ListenAddress = IPAddress.Loopback,
        Port = port,
    };

    /// <summary>
    /// Binding to port 0 lets the system pick an unused port, and closing the socket on return
    /// frees that number for the caller to bind.
    /// </summary>
    private static int FreePort(SocketType type, ProtocolType protocol)
    {
        using var s = new Socket(AddressFamily.InterNetwork, type, protocol);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    private static int FreeUdpPort() => FreePort(SocketType.Dgram, ProtocolType.Udp);

    private static void Send(DiscoverySettings settings, byte[] packet, string from = "127.0.0.1")
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
        s.SendTo(packet, new IPEndPoint(IPAddress.Loopback, settings.Port));
    }

    private static void Announce(DiscoverySettings settings, int port, string name, string from = "127.0.0.1") =>
        Send(settings, LanAnnouncement.Encode(settings, LanAnnouncement.MakeText(port, name)), from);

    [Fact]
    public void An_announced_game_is_listed_while_announced_and_gone_three_to_six_seconds_after_the_last()
    {
        var settings = Loopback(FreeUdpPort());
        using var d = new LobbyDevice("Bruno", settings, FreeUdpPort(), 1);
        Assert.Equal("No games found.", d.Message);
        int updates = 0;
        d.Discovery.GamesListUpdated += _ => updates++;

        // The first packet goes out at once and the others a second apart, about five before the
        // clock reads 5. Repeats keep the row alive without raising GamesListUpdated, hence the
        // single update expected below.
        for (double next = d.Now; d.Now < 5;)
        {
            if (d.Now >= next)
            {
                Announce(settings, 7777, "Ann");
                next += 1;
            }
            d.Host.Step();
        }
        Assert.Equal(new[] { "Ann @ 127.0.0.1:7777" }, d.Rows);
        Assert.Null(d.Message);
        Assert.Equal(1, updates);

        double last = d.Now;
        Assert.True(d.Host.RunUntil(() => d.Rows.Length == 0, 10f));
        Assert.InRange(d.Now - last, 2.9, 6.1);
        Assert.Equal("No games found.", d.Message);
    }

    [Fact]
    public void Two_hosts_of_one_name_and_port_on_different_addresses_are_two_rows_and_a_long_name_is_cut()
    {
        var settings = Loopback(FreeUdpPort());
        using var d = new LobbyDevice("Bruno", settings, FreeUdpPort(), 2);
        // These two packets differ in source address alone and must still give two rows.
        Announce(settings, 7777, "Ann", "127.0.0.1");
        Announce(settings, 7777, "Ann", "127.0.0.2");
        Announce(settings, 7777, "Bartholomew Smithers");
        Assert.True(d.Host.RunUntil(() => d.Rows.Length == 3, 2f), string.Join(", ", d.Rows));
        // Sorted, because the order in which the rows appear is not part of the check.
        Assert.Equal(new[] { "Ann @ 127.0.0.1:7777", "Ann @ 127.0.0.2:7777" }, d.Rows.Where(r => r.StartsWith("Ann")).Order());
        // The announced name has 20 characters, of which the first 15 are kept.
        Assert.Contains(d.Discovery.Games, g => g.name == "Bartholomew Smi");
    }

    /// <summary>
    /// Texts are encoded with the default Key, which Loopback leaves unchanged, so a wrong key is
    /// not what spoils them. PadRight(20) keeps the short ones from failing on length, which the 8
    /// characters of the "too short" entry test separately.
    /// </summary>
    public static TheoryData<string, byte[]> BadAnnouncements()
    {
        var s = new DiscoverySettings();
        byte[] Text(string text) => LanAnnouncement.Encode(s, text);
        // A well-formed announcement with 200 bytes added, so that only its length is wrong.
        var oversized = LanAnnouncement.Encode(s, LanAnnouncement.MakeText(7777, "Big")).Concat(new byte[200]).ToArray();
        return new TheoryData<string, byte[]>
        {
            { "garbage", Encoding.UTF8.GetBytes("hello, is anyone there?") },
            { "another key", LanAnnouncement.Encode(s with { Key = 1 }, LanAnnouncement.MakeText(7777, "Key")) },
            { "port not a number", Text("77x7,Ann".PadRight(20)) },
            { "port out of range", Text("99999,Ann".PadRight(20)) },
            { "no port at all", Text("Ann without a port  ") },
            { "too short", Text("7777,Ann") },
            { "oversized", oversized },
            { "control characters", Text("7777,An\u0007n\r\nEvil".PadRight(20)) },
        };
    }

    [Theory]
    [MemberData(nameof(BadAnnouncements))]
    public void A_bad_announcement_is_not_listed_and_the_good_one_beside_it_is(string what, byte[] packet)
    {
        var settings = Loopback(FreeUdpPort());
        using var d = new LobbyDevice("Bruno", settings, FreeUdpPort(), 3);
        // The good packet follows the bad one to prove that the lobby still listens; an empty list
        // alone would also fit a lobby that hears nothing.
        Send(settings, packet);
        Announce(settings, 7000, "Good");
        Assert.True(d.Host.RunUntil(() => d.Rows.Length > 0, 2f), what);
        // Gives a row for the bad packet time to turn up late.
        d.Host.RunFor(0.5f);
        Assert.Equal(new[] { "Good @ 127.0.0.1:7000" }, d.Rows);
    }

    [Fact]
    public void Host_announces_into_the_match_scene_and_a_lobby_joins_it_by_the_listed_address_and_the_announcement_ends()
    {
        int gamePort = FreeUdpPort();
        Assert.Equal($"Ava @ 127.0.0.1:{gamePort}", HostAndJoin(Loopback(FreeUdpPort()), gamePort));
    }

    /// <summary>Ava hosts from her lobby, Bruno joins the row his lobby lists; the row as Bruno saw it.</summary>
    public static string HostAndJoin(DiscoverySettings settings, int gamePort)
    {
        using var host = new LobbyDevice("Ava", settings, gamePort, 4);
        using var guest = new LobbyDevice("Bruno", settings, gamePort, 5);
        var devices = new[] { host, guest };
        // Steps both engines in turn, 60 rounds to a simulated second, because each side needs the
        // other to keep moving. The condition is tried before each round and once more after the
        // last.
        bool Run(Func<bool> done, double seconds)
        {
            for (int i = 0; i < seconds * 60; i++)
            {
                if (done())
                    return true;
                foreach (var d in devices)
                    d.Host.Step();
            }
            return done();
        }

        // New accounts: both players still have the tutorial ahead, which a networked match must not run.
        foreach (var d in devices)
        {
            d.Host.Engine.MakeCurrent();
            VelmoPool.Core.GameSession.Current.IsFirstTimeTut = true;
        }
        host.Press(LobbyLanScene.HostLabel);
        var hostManager = host.OpenRequestedMatch();
        // The guest can find the game only while the host announces it, and by now the host has
        // left the lobby scene, so the discovery object has to outlive that scene.
        Assert.False(host.Discovery.IsDestroyed, "the announcement did not survive the load of the match scene");
        Assert.True(host.Discovery.IsAnnouncing);
        Assert.True(hostManager.IsHost);

        Assert.True(Run(() => guest.Rows.Length == 1, 3), "the hosted game was never listed");
        // Kept now, because the guest's lobby is replaced by the match scene before the row is
        // returned.
        string listed = guest.Rows[0];
        Assert.Equal($"Ava @ 127.0.0.1:{gamePort}", listed);
        guest.Join(0);
        var guestManager = guest.OpenRequestedMatch();
        Assert.Equal(("127.0.0.1", gamePort), (guestManager.networkAddress, guestManager.networkPort));

        // The names are awaited along with the players because they are compared below.
        Assert.True(Run(() => devices.All(d => d.Driver is { } pm && pm.players.Count == 2 && pm.players.All(p => p.playerName.Length > 0)), 20), "the players never met");
        Assert.True(host.Discovery.IsDestroyed, "the host still announces a full game");
        Assert.Equal(new[] { "Ava", "Bruno" }, guest.Driver!.players.Select(p => p.playerName).Order());
        foreach (var d in devices)
        {
            d.Host.Engine.MakeCurrent();
            Assert.False(VelmoPool.Core.GameSession.Current.IsFirstTimeTut, "a networked match runs as the tutorial");
        }
        host.Host.Engine.MakeCurrent();
        // The tutorial flag is only set aside for the match, so going back to the lobby has to
        // restore it.
        host.Host.Engine.Scenes.LoadScene(LobbyLanScene.Name);
        host.Host.Step();
        Assert.True(VelmoPool.Core.GameSession.Current.IsFirstTimeTut, "the tutorial was lost after the networked match");
        return listed;
    }

    [Fact]
    public void Back_leaves_for_the_main_menu_and_a_stopped_host_stops_announcing()
    {
        var settings = Loopback(FreeUdpPort());
        using var d = new LobbyDevice("Ava", settings, FreeUdpPort(), 6);
        d.Press(LobbyLanScene.BackLabel);
        // LobbyDevice replaced GoToMainMenu, so the press sets this flag and loads no scene.
        Assert.True(d.WentToMainMenu);

        using var h = new LobbyDevice("Ava", settings, FreeUdpPort(), 7);
        h.Press(LobbyLanScene.HostLabel);
        var manager = h.OpenRequestedMatch();
        h.Host.Step();
        Assert.True(h.Discovery.IsAnnouncing);
        manager.CleanAndStopHost();
        // Two frames let the stop take effect; the discovery object must then be gone, not merely
        // silent.
        h.Host.Steps(2);
        Assert.True(h.Discovery.IsDestroyed);
    }
}
