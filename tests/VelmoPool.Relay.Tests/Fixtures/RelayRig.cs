using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using Microsoft.Extensions.Time.Testing;
using Velmo.Net.Relay;
using Velmo.Net.Transport;
using Velmo.Services.Matchmaking;
using VelmoPool.Relay;

namespace VelmoPool.Relay.Tests.Fixtures;

/// <summary>A relay on 127.0.0.1 (an ephemeral port) with its secret, and the means to issue tokens and pump its holders.</summary>
public sealed class RelayRig : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly List<IDisposable> owned = new();

    public RelayRig(Func<RelayOptions, RelayOptions>? adjust = null, FakeTimeProvider? time = null)
    {
        Time = time;
        var options = new RelayOptions
        {
            Secret = Secret,
            Address = IPAddress.Loopback,
            Port = 0,
            // Long enough that a busy machine's late keep-alive is not taken for a dead holder.
            DisconnectTimeoutMs = 3000,
            Time = (TimeProvider?)time ?? TimeProvider.System,
        };
        Relay = RelayServer.Start(adjust?.Invoke(options) ?? options);
    }

    public byte[] Secret { get; } = RandomNumberGenerator.GetBytes(32);

    public FakeTimeProvider? Time { get; }

    public RelayServer Relay { get; }

    public int Port => Relay.Port;

    public DateTimeOffset Now => Time?.GetUtcNow() ?? DateTimeOffset.UtcNow;

    public string Token(Guid match, byte seat, TimeSpan? validFor = null) =>
        RelayTicket.Issue(Secret, match, seat, Now + (validFor ?? TimeSpan.FromMinutes(10)));

    /// <summary>A holder through the relay with a recording handler; disposed with the rig.</summary>
    public Side Connect(string token, int disconnectTimeoutMs = 5000)
    {
        var side = new Side(RelayTransport.Connect("127.0.0.1", Port, token, disconnectTimeoutMs));
        owned.Add(side);
        return side;
    }

    /// <summary>A host and a guest of one new match, paired.</summary>
    public (Side Host, Side Guest, Guid Match) Pair()
    {
        var match = Guid.NewGuid();
        var host = Connect(Token(match, RelayProtocol.HostSeat));
        var guest = Connect(Token(match, RelayProtocol.GuestSeat));
        Assert.True(Pump(() => host.Connected.Count == 1 && guest.Connected.Count == 1, host, guest), $"never paired: host {host.Transport.IsSeated} {host.Disconnected.Count} {string.Join(",", host.Disconnected)} guest {guest.Transport.IsSeated} {string.Join(",", guest.Disconnected)}");
        return (host, guest, match);
    }

    public T Own<T>(T disposable) where T : IDisposable
    {
        owned.Add(disposable);
        return disposable;
    }

    /// <summary>Polls every side until <paramref name="done"/>; false when patience ran out.</summary>
    public static bool Pump(Func<bool> done, params IPolled[] sides) => Pump(done, Patience, sides);

    public static bool Pump(Func<bool> done, TimeSpan patience, params IPolled[] sides)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > patience)
                return false;
            foreach (var s in sides)
                s.Poll();
            Thread.Sleep(1);
        }
        return true;
    }

    public void Dispose()
    {
        foreach (var d in Enumerable.Reverse(owned))
            d.Dispose();
        Relay.Dispose();
    }
}

public interface IPolled
{
    void Poll();
}

/// <summary>One side's transport and what it has heard.</summary>
public sealed class Side(RelayTransport transport) : INetTransportHandler, IPolled, IDisposable
{
    public RelayTransport Transport { get; } = transport;

    public List<int> Connected { get; } = new();

    public List<(int Id, int Channel, byte[] Bytes)> Received { get; } = new();

    public List<(int Id, DisconnectInfo Info)> Disconnected { get; } = new();

    public bool Stopped { get; private set; }

    public void Send(int id, int channel, params byte[] bytes)
    {
        Transport.Send(id, channel, bytes);
        Transport.Flush();
    }

    public void Poll()
    {
        if (!Stopped)
            Transport.Poll(this);
    }

    /// <summary>Stops hearing anything without telling anyone, as a process that has died.</summary>
    public void Stop() => Stopped = true;

    public void OnConnected(int connectionId) => Connected.Add(connectionId);

    public void OnData(int connectionId, int channel, ReadOnlyMemory<byte> packet) => Received.Add((connectionId, channel, packet.ToArray()));

    public void OnDisconnected(int connectionId, DisconnectInfo info) => Disconnected.Add((connectionId, info));

    public void Dispose() => Transport.Dispose();
}
