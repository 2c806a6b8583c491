using LiteNetLib;

namespace VelmoPool.Relay;

/// <summary>One match on the relay: its two seats and the clocks its timeouts run on (time stamps of the relay's clock).</summary>
internal sealed class RelaySlot(Guid matchId, long now)
{
    public Guid MatchId { get; } = matchId;

    public RelayHolder? Host { get; set; }

    public RelayHolder? Guest { get; set; }

    /// <summary>The last guest's link; the next guest gets the one after it.</summary>
    public ushort LastLink { get; set; }

    /// <summary>Since when one side has been in the match without the other.</summary>
    public long AloneSince { get; set; } = now;

    /// <summary>When a data frame last passed.</summary>
    public long LastTraffic { get; set; } = now;

    public bool IsPaired => Host is { IsConnected: true } && Guest is { IsConnected: true };

    public bool IsEmpty => Host == null && Guest == null;

    public RelayHolder? Other(RelayHolder holder) => holder == Host ? Guest : Host;
}

/// <summary>A player holding one seat of a match, from the accepted token until it leaves or is dropped.</summary>
internal sealed class RelayHolder(RelaySlot slot, byte seat, ushort link, RateBudget frames, RateBudget bytes)
{
    public RelaySlot Slot { get; } = slot;

    public byte Seat { get; } = seat;

    /// <summary>The guest's link (its stay in the match); 0 for the host.</summary>
    public ushort Link { get; } = link;

    /// <summary>Null between the decision to let it in and the library's accepting it.</summary>
    public NetPeer? Peer { get; set; }

    public bool IsConnected { get; set; }

    /// <summary>Set the moment the relay stops serving it, so the library's later report of its end is ignored.</summary>
    public bool IsGone { get; set; }

    public RateBudget Frames { get; } = frames;
    public RateBudget Bytes { get; } = bytes;

    public bool IsHost => Seat == Velmo.Net.Relay.RelayProtocol.HostSeat;

    public string Name => IsHost ? "host" : "guest";
}
