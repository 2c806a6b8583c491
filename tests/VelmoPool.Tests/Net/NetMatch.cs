using System.Net;
using System.Numerics;
using Velmo.Engine;
using Velmo.Net.Transport;
using VelmoPool.Account;
using VelmoPool.Match;
using VelmoPool.Net;
using VelmoPool.Scenes;
using VelmoPool.Tables;

namespace VelmoPool.Tests.Net;

/// <summary>
/// One device of a networked match: its own headless engine with the networked scene and an account — in memory, or
/// (<paramref name="loggedIn"/>) a guest logged in on the device's own embedded backend, as the game runs it.
/// </summary>
public sealed class NetDevice : IDisposable
{
    public NetDevice(string name, string userId, int seed, bool online, bool loggedIn = false, Action? beforeScene = null)
    {
        if (loggedIn)
        {
            Folder = Path.Combine(Path.GetTempPath(), "velmo-net-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Folder);
            string machineId = Path.Combine(Folder, "machine-id");
            File.WriteAllText(machineId, Guid.NewGuid().ToString("N") + "\n");
            Host = new HeadlessHost(Folder, seed);
            Backend = new Velmo.Services.Backend.EmbeddedBackend(Path.Combine(Folder, BackendManager.DatabaseFileName), VelmoPool.Tests.Account.BackendManagerFixture.ShippedSettings);
            var client = new Velmo.Services.Backend.BackendClient(Backend, Host.Engine.MainThread);
            Account = new GameObject("BackendManager").AddComponent<BackendManager>(m =>
            {
                m.Client = client;
                m.MachineIdFiles = new[] { machineId };
                m.InitialCoinBalance = 1000;
                m.InitialUserXp = 40;
                m.DefaultCueId = VelmoPool.Tests.Economy.AccountGame.DefaultCue;
                m.DefaultTableId = VelmoPool.Tests.Economy.AccountGame.DefaultTable;
            });
            Host.Step();
            Account.LoginGuest();
            SettleAccount();
            Assert.True(Account.IsDataInitialized, "the guest login did not finish");
            // The name the other device shows; the backend's own id stays the account's.
            Account.PlayerName = name;
        }
        else
        {
            Host = new HeadlessHost(seed: seed);
            Account = new GameObject("BackendManager").AddComponent<BackendManager>(m =>
            {
                m.PlayerName = name;
                m.BackendUserId = userId;
                m.CoinBalance = 1000;
                m.UserXp = 40;
            });
        }
        PoolManager_Net.isOnline = online;
        VelmoPool.UI.GameTypeSelection.SetSelectedGame(new VelmoPool.UI.GameType { Table_Name = "Lounge", Enterence_Fee = EntryFee, WinningXp = 25, LosingXp = 5 });
        beforeScene?.Invoke();
        Manager = GameNetScene.Build();
        Manager.GoToScene = ScenesLoaded.Add;
        Manager.Analytics = new Velmo.Services.Analytics.AnalyticsLog(Host.Engine.DataFolder);
        VelmoPool.UI.PopupManager.Instance!.IsInternetReachable = () => Reachable;
    }

    /// <summary>
    /// The device of an engine that already shows the networked scene, reached the way the game reaches it (an
    /// online match found by matchmaking); whoever made the engine ends it.
    /// </summary>
    public NetDevice(HeadlessHost host)
    {
        Host = host;
        ownsHost = false;
        host.Engine.MakeCurrent();
        Account = BackendManager.Instance ?? throw new InvalidOperationException("The engine has no account.");
        Manager = CustomNetworkManager.Find() ?? throw new InvalidOperationException("The engine shows no networked scene.");
    }

    private readonly bool ownsHost = true;

    /// <summary>What the device's connectivity check answers.</summary>
    public bool Reachable { get; set; } = true;

    /// <summary>The heading of the pop-up on show, if any.</summary>
    public string? PopupHeading
    {
        get
        {
            Host.Engine.MakeCurrent();
            var h = VelmoPool.UI.PopupManager.Instance?.popupHandler;
            return h is { IsDestroyed: false } && h.GameObject.ActiveInHierarchy ? h.headingTxt?.Value : null;
        }
    }

    public const int EntryFee = 100;

    private string? Folder { get; }

    /// <summary>The device's embedded backend, when it is logged in.</summary>
    public Velmo.Services.Backend.EmbeddedBackend? Backend { get; }

    /// <summary>Lets the account's backend calls finish and their answers run on the device.</summary>
    public void SettleAccount()
    {
        for (int round = 0; round < 200; round++)
        {
            Assert.True(Account.Client.WhenIdle().Wait(TimeSpan.FromMinutes(1)), "backend calls did not finish");
            if (Host.Engine.MainThread.Pending == 0 && round > 2)
                return;
            Host.Step();
        }
        Assert.Fail("the account's calls did not settle");
    }

    /// <summary>The account as the store holds it now, read back through a login of its own.</summary>
    public IReadOnlyDictionary<string, string> Stored()
    {
        Assert.NotNull(Backend);
        Host.Engine.MakeCurrent();
        SettleAccount();
        string customId = PlayerPrefs.GetString(BackendManager.k_uniqueIdentifier);
        var login = Backend!.LoginWithCustomIdAsync(new(Account.GameTitleId, customId, false)).Result.Value;
        Assert.Equal(Account.BackendUserId, login.PlayerId);
        var data = Backend.GetUserDataAsync(login.SessionTicket, new()).Result.Value;
        return data.Data.ToDictionary(kv => kv.Key, kv => kv.Value.Value);
    }

    /// <summary>The store holds what this device's account shows: the coins, the experience and the statistics.</summary>
    public void AssertSettledInStore()
    {
        var stored = Stored();
        Assert.Equal(Account.CoinBalance.ToString(System.Globalization.CultureInfo.InvariantCulture), stored[BackendDataFormat.k_coinBalance]);
        Assert.Equal(Account.UserXp.ToString(System.Globalization.CultureInfo.InvariantCulture), stored[BackendDataFormat.k_userXp]);
        Assert.Equal(Account.BuildStatsData(), stored[BackendDataFormat.k_statsData]);
    }

    public HeadlessHost Host { get; }
    public BackendManager Account { get; }
    public CustomNetworkManager Manager { get; }
    public List<string> ScenesLoaded { get; } = new();

    public PoolManager_Net? Driver => Host.Engine.FindObjectOfType<PoolManager_Net>();

    public Player_Net? Me => Driver?.ThisPlayer;

    public Ball Ball(int n)
    {
        Host.Engine.MakeCurrent();
        return GameManager.GetBall(n);
    }

    /// <summary>Where every ball of this device's table is, by number.</summary>
    public Vector3[] Table()
    {
        Host.Engine.MakeCurrent();
        return Enumerable.Range(0, 16).Select(n => GameManager.TryGetBall(n, out var b) ? b.Transform.Position : new Vector3(float.NaN)).ToArray();
    }

    public void Dispose()
    {
        if (ownsHost)
            Host.Dispose();
        Backend?.Dispose();
        if (Folder != null)
        {
            try
            {
                Directory.Delete(Folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}

/// <summary>
/// A networked match between two engines in this process: a host and a client, joined by the in-memory network
/// (with latency and loss as asked) or by LiteNetLib on loopback.
/// </summary>
public sealed class NetMatch : IDisposable
{
    public const double Frame = 1.0 / 60;
    public const int Port = 7777;

    /// <param name="beforeScene">Runs on each device before its networked scene is built (what an earlier match left behind).</param>
    public NetMatch(int seed = 1, double latency = 0, double loss = 0, bool liteNet = false, bool online = false, bool loggedIn = false, Action? beforeScene = null)
    {
        HostDevice = new NetDevice("Ava", "HOST01", seed, online, loggedIn, beforeScene);
        ClientDevice = new NetDevice("Bruno", "CLIENT02", seed + 100, online, loggedIn, beforeScene);
        if (liteNet)
        {
            var server = LiteNetTransport.Listen(IPAddress.Loopback, 0);
            HostDevice.Host.Engine.MakeCurrent();
            HostDevice.Manager.StartHost(server);
            ClientDevice.Host.Engine.MakeCurrent();
            ClientTap = new TapTransport(LiteNetTransport.Connect("127.0.0.1", server.LocalPort));
            ClientDevice.Manager.StartClient(ClientTap);
        }
        else
        {
            Network = new InMemoryNetwork(seed) { Latency = latency, LossRate = loss, DisconnectTimeout = 1 };
            HostDevice.Manager.Clock = () => Network.Now;
            ClientDevice.Manager.Clock = () => Network.Now;
            HostDevice.Host.Engine.MakeCurrent();
            HostTransport = Network.Listen(Port);
            HostDevice.Manager.StartHost(HostTransport);
            ClientDevice.Host.Engine.MakeCurrent();
            ClientTransport = Network.Connect(Port);
            ClientTap = new TapTransport(ClientTransport);
            ClientDevice.Manager.StartClient(ClientTap);
        }
    }

    /// <summary>A match the two devices have already joined (through matchmaking and the relay).</summary>
    public NetMatch(NetDevice host, NetDevice client)
    {
        HostDevice = host;
        ClientDevice = client;
    }

    public InMemoryNetwork? Network { get; }
    public InMemoryTransport? HostTransport { get; }
    public InMemoryTransport? ClientTransport { get; }

    /// <summary>What the client sends and receives.</summary>
    public TapTransport? ClientTap { get; }

    /// <summary>The device's process dies (a pulled cable): the other side hears nothing more and times out.</summary>
    public void Kill(NetDevice device)
    {
        Network!.Kill(device == HostDevice ? HostTransport! : ClientTransport!);
        Killed = device;
    }

    public NetDevice? Killed { get; private set; }
    public NetDevice HostDevice { get; }
    public NetDevice ClientDevice { get; }
    public IEnumerable<NetDevice> Devices => new[] { HostDevice, ClientDevice };

    /// <summary>Frames stepped, and the wall time the host's engine spent in them (for the bench).</summary>
    public int Frames { get; private set; }

    public TimeSpan HostStepTime { get; private set; }

    public void Step()
    {
        if (Network != null)
            Network.Now += Frame;
        Frames++;
        foreach (var d in Devices)
        {
            if (d == Killed)
                continue;
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            d.Host.Step((float)Frame);
            if (d == HostDevice)
                HostStepTime += System.Diagnostics.Stopwatch.GetElapsedTime(start);
        }
    }

    public bool RunUntil(Func<bool> condition, double seconds = 30)
    {
        for (int i = 0; i < seconds / Frame; i++)
        {
            if (condition())
                return true;
            Step();
        }
        return condition();
    }

    public void Run(double seconds)
    {
        for (int i = 0; i < seconds / Frame; i++)
            Step();
    }

    /// <summary>Both players seated and the break on: the host's player has the cue on both devices.</summary>
    public void StartMatch()
    {
        Assert.True(RunUntil(() => Devices.All(d => d.Driver is { } pm && pm.turns.Count > 0 && pm.CurrentPlayer?.CueController != null)
            && HostDevice.Me?.CueController is { IsActive: true }), "the break never started");
        WaitForAccounts();
    }

    /// <summary>
    /// Lets the accounts' writes in flight (the game counted as played) reach the store, as the seconds of a real break
    /// would: a match stepped at many times real speed could otherwise settle before that write lands, and the two
    /// writes are not kept in order.
    /// </summary>
    public void WaitForAccounts() =>
        Assert.True(RunUntil(() => Devices.All(d => d == Killed || d.Backend == null || d.Account.Client.WhenIdle().IsCompleted), 60), "the accounts' writes did not finish");

    /// <summary>The device whose own player is on turn.</summary>
    public NetDevice Shooter => OnTurn ?? throw new InvalidOperationException("No device has its own player on turn.");

    /// <summary>
    /// The device whose own player is on turn, as the host decided and that device has heard; none while a turn
    /// change is still on its way (over a real network the host moves on a moment before the other device hears
    /// of it, and for that moment each device still sees its own player on turn).
    /// </summary>
    public NetDevice? OnTurn
    {
        get
        {
            bool OwnTurn(NetDevice d) => d != Killed && d.Driver?.CurrentPlayer is { } p && p == d.Me;
            if (Killed == HostDevice)
                return Devices.SingleOrDefault(OwnTurn);
            var decided = HostDevice.Driver?.CurrentPlayer;
            return decided == null ? null : Devices.FirstOrDefault(d => OwnTurn(d) && d.Me!.netId == decided.netId);
        }
    }

    public void Dispose()
    {
        foreach (var d in Devices)
        {
            if (d == Killed)
                continue;
            d.Host.Engine.MakeCurrent();
            d.Manager.CleanAndStopHost();
        }
        ClientDevice.Dispose();
        HostDevice.Dispose();
    }
}
