using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Velmo.Engine;
using Velmo.Net.Relay;
using Velmo.Services.Matchmaking;
using DisconnectInfo = Velmo.Net.Transport.DisconnectInfo;
using DisconnectReason = Velmo.Net.Transport.DisconnectReason;

namespace VelmoPool.Relay;

/// <summary>
/// Carries the traffic of many two-player matches over UDP for players who cannot reach each other directly. A
/// connection request must carry a match token the directory signed with the shared secret; the relay seats its
/// holder as the match's host or guest and forwards data frames between the two holders of a match only, on the
/// channel they came on. Everyone else is refused, and packets from addresses that hold no seat never reach it
/// (the library drops them unread).
/// <para>
/// Threading: the library's own threads run the relay (its receive thread hands each packet on the moment it is
/// read, with no poll thread of ours adding its wake-up delay; <see cref="WakeGap"/> says when it leaves). One lock
/// keeps the slots, and no call into the library is made while it is held, so the library's locks and ours can
/// never wait on each other. A timer
/// on <see cref="RelayOptions.Time"/> sweeps for matches whose time is up. <see cref="Dispose"/> stops it all and
/// tells every holder the relay closed.
/// </para>
/// </summary>
public sealed class RelayServer : IDisposable, INetEventListener
{
    private const int RefusalsLoggedPerSweep = 20;

    /// <summary>
    /// The library's thread sends what is queued every millisecond, and a forwarded frame wakes it at once unless
    /// it was woken less than a millisecond ago. Each wake walks every peer, so waking it for every frame made the
    /// work per frame grow with the number of matches: at a match's pose rate and 256 matches this takes about a
    /// quarter less processor time per match, and the busiest thread would fill at 520 to 720 matches instead of
    /// about 400, for about 1 ms more on a round trip (the relay benchmark).
    /// </summary>
    private static readonly long WakeGap = Stopwatch.Frequency / 1000;

    private readonly RelayOptions options;
    private readonly NetManager manager;
    private readonly object gate = new();
    private readonly Dictionary<Guid, RelaySlot> slots = new();
    private readonly ITimer sweeper;
    private readonly long ticksPerSecond;
    private int refusalsLogged;
    private int refusalsUnlogged;
    private bool disposed;
    private long lastWake;

    private RelayServer(RelayOptions options)
    {
        if (options.Secret is not { Length: >= RelayTicket.MinSecretBytes })
            throw new ArgumentException($"A relay secret has at least {RelayTicket.MinSecretBytes} bytes.", nameof(options));
        this.options = options;
        ticksPerSecond = options.Time.TimestampFrequency;
        manager = new NetManager(this)
        {
            ChannelsCount = 2,
            AutoRecycle = true,
            UnsyncedEvents = true,
            DisconnectTimeout = options.DisconnectTimeoutMs,
            IPv6Enabled = false,
            UnconnectedMessagesEnabled = false,
            BroadcastReceiveEnabled = false,
            // A reliable frame arrives in fragments of one MTU (at least about 500 bytes); more than a largest frame
            // needs is dropped before it is put together.
            MaxFragmentsCount = (ushort)Math.Clamp(options.MaxFrameBytes / 400 + 2, 2, ushort.MaxValue),
            UpdateTime = 1,
        };
        sweeper = options.Time.CreateTimer(_ => Sweep(), null, options.SweepInterval, options.SweepInterval);
    }

    /// <summary>Starts a relay listening on <see cref="RelayOptions.Address"/>:<see cref="RelayOptions.Port"/>.</summary>
    public static RelayServer Start(RelayOptions options)
    {
        var relay = new RelayServer(options);
        if (!relay.manager.Start(options.Address, IPAddress.IPv6Any, options.Port))
        {
            relay.sweeper.Dispose();
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        }
        Log.Info($"Relay listening on udp://{options.Address}:{relay.Port} for up to {options.MaxSlots} matches.");
        return relay;
    }

    /// <summary>The UDP port the relay is bound to (useful when 0 was asked for).</summary>
    public int Port => manager.LocalPort;

    /// <summary>Matches with at least one side in them now.</summary>
    public int OpenSlots
    {
        get
        {
            lock (gate)
                return slots.Count;
        }
    }

    public bool IsOpen(Guid matchId)
    {
        lock (gate)
            return slots.ContainsKey(matchId);
    }

    /// <summary>Closes the matches whose lone wait or silence has lasted too long; the timer calls it every sweep interval.</summary>
    public void Sweep()
    {
        var work = new Work();
        lock (gate)
        {
            if (disposed)
                return;
            long now = options.Time.GetTimestamp();
            foreach (var slot in slots.Values.ToArray())
            {
                if (slot.IsPaired)
                {
                    if (Elapsed(slot.LastTraffic, now) > options.IdleTimeout)
                        CloseSlot(slot, $"the match carried nothing for {options.IdleTimeout.TotalSeconds:0} s", ref work);
                }
                else if (Elapsed(slot.AloneSince, now) > options.LoneWaitTimeout)
                {
                    string missing = slot.Host == null ? "the host did not come" : "no guest came";
                    CloseSlot(slot, $"{missing} within {options.LoneWaitTimeout.TotalSeconds:0} s", ref work);
                }
            }
            if (refusalsUnlogged > 0)
                Log.Warning($"Relay: {refusalsUnlogged} more connections refused since the last sweep.");
            refusalsLogged = 0;
            refusalsUnlogged = 0;
        }
        work.Run(manager);
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
                return;
            disposed = true;
            slots.Clear();
        }
        sweeper.Dispose();
        manager.Stop(sendDisconnectMessages: true);
        Log.Info("Relay stopped.");
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        RelayHolder? holder = null;
        Refusal refusal = default;
        lock (gate)
        {
            if (disposed)
                refusal = new Refusal(request.RemoteEndPoint, null, "the relay is stopping");
            else if (!Admit(request, out holder, out refusal))
                LogRefusal(refusal);
        }
        if (holder == null)
        {
            request.Reject(RelayProtocol.Reason(DisconnectReason.Refused, $"the relay refused the connection: {refusal.Why}"));
            return;
        }
        var peer = request.Accept();
        var work = new Work();
        lock (gate)
        {
            holder.Peer = peer;
            peer.Tag = holder;
            // The holder is seated when its hello arrives: it knows then that it is connected.
            if (holder.IsGone)
                work.Disconnect(peer, DisconnectReason.Closed, "the match closed");
        }
        work.Run(manager);
    }

    void INetEventListener.OnPeerConnected(NetPeer peer) { }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, LiteNetLib.DisconnectInfo info)
    {
        var work = new Work();
        lock (gate)
        {
            if (disposed || peer.Tag is not RelayHolder { IsGone: false } holder)
                return;
            var why = WhyItLeft(holder, info);
            Log.Info($"Relay: match {holder.Slot.MatchId}: the {holder.Name} left ({why}).");
            Leave(holder, why, ref work);
        }
        work.Run(manager);
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        var frame = reader.GetRemainingBytesSpan();
        NetPeer? target = null;
        var work = new Work();
        lock (gate)
        {
            if (disposed || peer.Tag is not RelayHolder { IsGone: false } holder)
                return;
            // The hello comes once and costs nothing of the holder's budget; what follows it is budgeted.
            if (!holder.IsConnected && frame.Length == 1 && (RelayFrameKind)frame[0] == RelayFrameKind.Hello)
                Connected(holder, ref work);
            else if (Check(holder, frame) is { } fault)
                Drop(holder, fault, ref work);
            else if (!holder.IsConnected)
                Drop(holder, $"sent a frame of kind {frame[0]} before its hello", ref work);
            else if ((RelayFrameKind)frame[0] == RelayFrameKind.Data)
                target = Route(holder, frame, ref work);
            else if ((RelayFrameKind)frame[0] == RelayFrameKind.Close && holder.IsHost)
                CloseGuest(holder, frame, ref work);
            else
                Drop(holder, $"sent a frame of kind {frame[0]}", ref work);
        }
        if (target != null)
        {
            var method = channelNumber == 0 ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced;
            // An unreliable frame goes in one datagram; one larger than the other side's path takes is lost, as on any hop.
            if (method == DeliveryMethod.ReliableOrdered || frame.Length <= target.GetMaxSinglePacketSize(method))
            {
                target.Send(frame, channelNumber, method);
                WakeSender();
            }
        }
        work.Run(manager);
    }

    private void WakeSender()
    {
        long now = Stopwatch.GetTimestamp();
        long last = Interlocked.Read(ref lastWake);
        if (now - last >= WakeGap && Interlocked.CompareExchange(ref lastWake, now, last) == last)
            manager.TriggerUpdate();
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    /// <summary>Decides on a connection request and reserves its seat; false with the reason it is refused.</summary>
    private bool Admit(ConnectionRequest request, out RelayHolder? holder, out Refusal refusal)
    {
        holder = null;
        if (!RelayProtocol.TryReadConnectRequest(request.Data.GetRemainingBytesSpan(), out string token, out string error))
        {
            refusal = new Refusal(request.RemoteEndPoint, null, $"the request carried {error}");
            return false;
        }
        if (!RelayTicket.TryVerify(options.Secret, token, options.Time.GetUtcNow(), out var claims))
        {
            refusal = new Refusal(request.RemoteEndPoint, null, "the token is not valid here (forged, expired or for another relay)");
            return false;
        }
        if (claims.Seat is not (RelayProtocol.HostSeat or RelayProtocol.GuestSeat))
        {
            refusal = new Refusal(request.RemoteEndPoint, claims.MatchId, $"the token is for seat {claims.Seat}");
            return false;
        }
        long now = options.Time.GetTimestamp();
        if (!slots.TryGetValue(claims.MatchId, out var slot))
        {
            if (slots.Count >= options.MaxSlots)
            {
                refusal = new Refusal(request.RemoteEndPoint, claims.MatchId, "the relay is full");
                return false;
            }
            slot = new RelaySlot(claims.MatchId, now);
        }
        bool host = claims.Seat == RelayProtocol.HostSeat;
        if ((host ? slot.Host : slot.Guest) != null)
        {
            refusal = new Refusal(request.RemoteEndPoint, claims.MatchId, $"the {(host ? "host" : "guest")}'s seat is taken");
            return false;
        }
        if (!host && slot.LastLink == ushort.MaxValue)
        {
            refusal = new Refusal(request.RemoteEndPoint, claims.MatchId, "the match has had too many guests");
            return false;
        }
        ushort link = host ? (ushort)0 : ++slot.LastLink;
        holder = new RelayHolder(slot, claims.Seat, link, new RateBudget(options.FramesPerSecond, now), new RateBudget(options.BytesPerSecond, now));
        if (host)
            slot.Host = holder;
        else
            slot.Guest = holder;
        slots[slot.MatchId] = slot;
        refusal = default;
        Log.Info($"Relay: match {slot.MatchId}: the {holder.Name} joined from {request.RemoteEndPoint}.");
        return true;
    }

    private void LogRefusal(Refusal refusal)
    {
        // Refusals are what a flood of forged requests makes: a few are logged per sweep, the rest only counted.
        if (refusalsLogged >= RefusalsLoggedPerSweep)
        {
            refusalsUnlogged++;
            return;
        }
        refusalsLogged++;
        string match = refusal.MatchId is { } id ? $"match {id}: " : string.Empty;
        Log.Warning($"Relay: {match}refused {refusal.From}: {refusal.Why}.");
    }

    private void Connected(RelayHolder holder, ref Work work)
    {
        if (holder.IsConnected || holder.Peer == null)
            return;
        holder.IsConnected = true;
        work.Send(holder.Peer, RelayProtocol.Seated(holder.Seat));
        var slot = holder.Slot;
        if (slot.IsPaired)
        {
            ushort link = slot.Guest!.Link;
            work.Send(slot.Host!.Peer!, RelayProtocol.Joined(link));
            work.Send(slot.Guest.Peer!, RelayProtocol.Joined(link));
            slot.LastTraffic = options.Time.GetTimestamp();
            Log.Info($"Relay: match {slot.MatchId}: host and guest {link} are paired.");
        }
        else
        {
            slot.AloneSince = options.Time.GetTimestamp();
        }
    }

    /// <summary>What is wrong with a frame before it is read, or null; also spends the holder's rate budget.</summary>
    private string? Check(RelayHolder holder, ReadOnlySpan<byte> frame)
    {
        if (frame.Length == 0)
            return "sent an empty frame";
        if (frame.Length > options.MaxFrameBytes)
            return $"sent a frame of {frame.Length} bytes (at most {options.MaxFrameBytes})";
        long now = options.Time.GetTimestamp();
        if (!holder.Frames.TrySpend(1, now, ticksPerSecond) || !holder.Bytes.TrySpend(frame.Length, now, ticksPerSecond))
            return "sent more than the relay carries for one player";
        return null;
    }

    /// <summary>The peer a data frame goes on to, or null when it has nobody to go to.</summary>
    private NetPeer? Route(RelayHolder from, ReadOnlySpan<byte> frame, ref Work work)
    {
        if (!RelayProtocol.TryReadLink(frame, out ushort link))
        {
            Drop(from, "sent a data frame without its link", ref work);
            return null;
        }
        var slot = from.Slot;
        if (!from.IsHost && link != from.Link)
        {
            Drop(from, $"sent a data frame for link {link}, its own is {from.Link}", ref work);
            return null;
        }
        if (!slot.IsPaired)
            return null;
        // A frame the host sent to a guest who has since left names that guest's link and goes nowhere.
        if (from.IsHost && link != slot.Guest!.Link)
            return null;
        slot.LastTraffic = options.Time.GetTimestamp();
        return slot.Other(from)!.Peer;
    }

    /// <summary>The host ends its guest's connection with its own reason.</summary>
    private void CloseGuest(RelayHolder host, ReadOnlySpan<byte> frame, ref Work work)
    {
        if (!RelayProtocol.TryReadLink(frame, out ushort link) || !RelayProtocol.TryReadReason(frame[3..], out var why))
        {
            Drop(host, "sent a malformed close frame", ref work);
            return;
        }
        if (host.Slot.Guest is not { } guest || guest.Link != link)
            return;
        Log.Info($"Relay: match {host.Slot.MatchId}: the host closed guest {link}'s connection ({why}).");
        guest.IsGone = true;
        host.Slot.Guest = null;
        host.Slot.AloneSince = options.Time.GetTimestamp();
        if (guest.Peer != null)
            work.Disconnect(guest.Peer, why.Reason, why.Message);
    }

    /// <summary>A holder broke the protocol or its budget: its connection is closed and the other side told.</summary>
    private void Drop(RelayHolder holder, string fault, ref Work work)
    {
        Log.Warning($"Relay: match {holder.Slot.MatchId}: closed the {holder.Name}'s connection: it {fault}.");
        Leave(holder, new DisconnectInfo(DisconnectReason.Closed, $"the relay closed the {holder.Name}'s connection"), ref work);
        if (holder.Peer != null)
            work.Disconnect(holder.Peer, DisconnectReason.Closed, $"the relay closed this connection: it {fault}");
    }

    /// <summary>
    /// A holder is no longer served. A guest leaving leaves the host waiting for another; the host leaving ends the
    /// match, and its guest hears <paramref name="why"/>.
    /// </summary>
    private void Leave(RelayHolder holder, DisconnectInfo why, ref Work work)
    {
        var slot = holder.Slot;
        bool wasPaired = slot.IsPaired;
        holder.IsGone = true;
        if (holder.IsHost)
        {
            slot.Host = null;
            if (slot.Guest is { } guest)
            {
                guest.IsGone = true;
                slot.Guest = null;
                if (guest.Peer != null)
                    work.Disconnect(guest.Peer, why.Reason, why.Message);
            }
        }
        else
        {
            slot.Guest = null;
            if (wasPaired)
                work.Send(slot.Host!.Peer!, RelayProtocol.Left(holder.Link, why));
            slot.AloneSince = options.Time.GetTimestamp();
        }
        if (slot.IsEmpty && slots.Remove(slot.MatchId))
            Log.Info($"Relay: match {slot.MatchId} closed: both sides have left.");
    }

    private void CloseSlot(RelaySlot slot, string why, ref Work work)
    {
        Log.Info($"Relay: match {slot.MatchId} closed: {why}.");
        foreach (var holder in new[] { slot.Host, slot.Guest })
        {
            if (holder == null)
                continue;
            holder.IsGone = true;
            if (holder.Peer != null)
                work.Disconnect(holder.Peer, DisconnectReason.Timeout, why);
        }
        slot.Host = null;
        slot.Guest = null;
        slots.Remove(slot.MatchId);
    }

    private static DisconnectInfo WhyItLeft(RelayHolder holder, LiteNetLib.DisconnectInfo info)
    {
        if (info.AdditionalData is { AvailableBytes: > 0 } data && RelayProtocol.TryReadReason(data.GetRemainingBytesSpan(), out var given))
            return given;
        return info.Reason switch
        {
            LiteNetLib.DisconnectReason.Timeout => new DisconnectInfo(DisconnectReason.Timeout, $"nothing heard from the {holder.Name}"),
            LiteNetLib.DisconnectReason.RemoteConnectionClose => new DisconnectInfo(DisconnectReason.Closed, $"the {holder.Name} left the match"),
            // A new request from the same address and port (the holder restarted) ends the old connection first.
            _ => new DisconnectInfo(DisconnectReason.Closed, $"the {holder.Name}'s connection ended ({info.Reason})"),
        };
    }

    private TimeSpan Elapsed(long from, long now) => TimeSpan.FromSeconds((double)(now - from) / ticksPerSecond);

    private readonly record struct Refusal(IPEndPoint From, Guid? MatchId, string Why);

    /// <summary>Sends and disconnects decided under the lock, made after it is released.</summary>
    private struct Work
    {
        private List<(NetPeer Peer, byte[] Bytes, bool Disconnect)>? items;

        public void Send(NetPeer peer, byte[] frame) => (items ??= new()).Add((peer, frame, false));

        public void Disconnect(NetPeer peer, DisconnectReason reason, string message) =>
            (items ??= new()).Add((peer, RelayProtocol.Reason(reason, message), true));

        public readonly void Run(NetManager manager)
        {
            if (items == null)
                return;
            foreach (var (peer, bytes, disconnect) in items)
            {
                if (disconnect)
                    manager.DisconnectPeer(peer, bytes);
                else
                    peer.Send(bytes, 0, DeliveryMethod.ReliableOrdered);
            }
            manager.TriggerUpdate();
        }
    }
}
