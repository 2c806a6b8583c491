using LiteNetLib;

namespace Velmo.Net.Transport;

/// <summary>
/// What every transport over a LiteNetLib socket of its own shares: the socket's manager with the layer's two
/// channels, events delivered on the polling thread, and sends that leave at <see cref="Flush"/>. The derived
/// transport is the manager's event listener.
/// </summary>
public abstract class LiteNetPeerTransport : IDisposable
{
    protected LiteNetPeerTransport(int disconnectTimeoutMs)
    {
        var listener = this as INetEventListener
            ?? throw new InvalidOperationException($"{GetType().Name} must listen to its own socket's events.");
        Manager = new NetManager(listener)
        {
            ChannelsCount = 2,
            AutoRecycle = true,
            DisconnectTimeout = disconnectTimeoutMs,
            IPv6Enabled = false,
        };
    }

    protected NetManager Manager { get; }

    /// <summary>The handler of the <see cref="Poll"/> under way; events arrive only then.</summary>
    protected INetTransportHandler? Handler { get; private set; }

    protected bool Disposed { get; private set; }

    /// <summary>Notes that something waits to go, for the next <see cref="Flush"/>.</summary>
    protected void MarkSent() => sentSinceFlush = true;

    private bool sentSinceFlush;

    public void Poll(INetTransportHandler handler)
    {
        if (Disposed)
            return;
        Handler = handler;
        try
        {
            Manager.PollEvents();
        }
        finally
        {
            Handler = null;
        }
    }

    /// <summary>
    /// Wakes the library's thread only when something waits to go. Woken on every turn of a busy loop (thousands of
    /// times a second), it left about one reliable message in a thousand undelivered for over ten seconds on
    /// loopback; woken only after sends, none in ten thousand.
    /// </summary>
    public void Flush()
    {
        if (!sentSinceFlush)
            return;
        sentSinceFlush = false;
        Manager.TriggerUpdate();
    }

    public void Dispose()
    {
        if (Disposed)
            return;
        Disposed = true;
        Manager.Stop(sendDisconnectMessages: true);
        GC.SuppressFinalize(this);
    }
}
