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

/// <summary>One device of a networked match: its own headless engine with the networked scene and an account.</summary>
public sealed class NetDevice : IDisposable
{
    public NetDevice(string name, string userId, int seed)
    {
        Host = new HeadlessHost(seed: seed);
        Account = new GameObject("BackendManager").AddComponent<BackendManager>(m =>
        {
            m.PlayerName = name;
            m.BackendUserId = userId;
            m.CoinBalance = 1000;
            m.UserXp = 40;
        });
        PoolManager_Net.isOnline = false;
        Manager = GameNetScene.Build();
        Manager.GoToScene = ScenesLoaded.Add;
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

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// A networked match between two engines in this process: a host and a client, joined by the in-memory network
/// (with latency and loss as asked) or by LiteNetLib on loopback.
/// </summary>
public sealed class NetMatch : IDisposable
{
    public const double Frame = 1.0 / 60;
    public const int Port = 7777;

    public NetMatch(int seed = 1, double latency = 0, double loss = 0, bool liteNet = false)
    {
        HostDevice = new NetDevice("Ava", "HOST01", seed);
        ClientDevice = new NetDevice("Bruno", "CLIENT02", seed + 100);
        if (liteNet)
        {
            var server = LiteNetTransport.Listen(IPAddress.Loopback, 0);
            HostDevice.Host.Engine.MakeCurrent();
            HostDevice.Manager.StartHost(server);
            ClientDevice.Host.Engine.MakeCurrent();
            ClientDevice.Manager.StartClient(LiteNetTransport.Connect("127.0.0.1", server.LocalPort));
        }
        else
        {
            Network = new InMemoryNetwork(seed) { Latency = latency, LossRate = loss };
            HostDevice.Manager.Clock = () => Network.Now;
            ClientDevice.Manager.Clock = () => Network.Now;
            HostDevice.Host.Engine.MakeCurrent();
            HostDevice.Manager.StartHost(Network.Listen(Port));
            ClientDevice.Host.Engine.MakeCurrent();
            ClientDevice.Manager.StartClient(Network.Connect(Port));
        }
    }

    public InMemoryNetwork? Network { get; }
    public NetDevice HostDevice { get; }
    public NetDevice ClientDevice { get; }
    public IEnumerable<NetDevice> Devices => new[] { HostDevice, ClientDevice };

    public void Step()
    {
        if (Network != null)
            Network.Now += Frame;
        HostDevice.Host.Step((float)Frame);
        ClientDevice.Host.Step((float)Frame);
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
    }

    /// <summary>The device whose own player is on turn.</summary>
    public NetDevice Shooter => Devices.Single(d => d.Driver?.CurrentPlayer is { } p && p == d.Me);

    public void Dispose()
    {
        foreach (var d in Devices)
        {
            d.Host.Engine.MakeCurrent();
            d.Manager.CleanAndStopHost();
        }
        ClientDevice.Dispose();
        HostDevice.Dispose();
    }
}
