using Velmo.Engine;

namespace Velmo.Net;

/// <summary>
/// The layer's record of one networked object on this device: its network id, which connection owns it (on the
/// server), whether this device has authority over it, and its behaviours in a fixed order that both devices share
/// because both build the object from the same template.
/// </summary>
public sealed class NetworkIdentity : Component
{
    private NetworkBehaviour[] behaviours = Array.Empty<NetworkBehaviour>();

    public uint NetId { get; private set; }

    /// <summary>The template it was spawned from; the client builds its copy from the same one.</summary>
    public string TemplateName { get; private set; } = string.Empty;

    /// <summary>On the server, the connection that owns the object (null: the server itself).</summary>
    public NetworkConnection? Owner { get; private set; }

    public bool IsServer { get; private set; }
    public bool IsClient { get; private set; }
    public bool HasAuthority { get; private set; }
    public bool IsLocalPlayer { get; private set; }

    /// <summary>The side this object lives on here: the server (host or not) or a pure client.</summary>
    internal NetworkServer? Server { get; private set; }
    internal NetworkClient? Client { get; private set; }

    public IReadOnlyList<NetworkBehaviour> Behaviours => behaviours;

    internal NetworkPose? Pose { get; private set; }

    internal double LastStateSent { get; set; } = double.NegativeInfinity;

    internal bool IsPlayerObject { get; set; }

    internal void BindToServer(NetworkServer server, uint netId, string templateName, NetworkConnection? owner, bool isPlayer)
    {
        Server = server;
        NetId = netId;
        TemplateName = templateName;
        Owner = owner;
        IsPlayerObject = isPlayer;
        Collect();
        RefreshServerSide();
    }

    internal void BindToClient(NetworkClient client, uint netId, string templateName, bool hasAuthority, bool isLocalPlayer)
    {
        Client = client;
        NetId = netId;
        TemplateName = templateName;
        IsServer = false;
        IsClient = true;
        HasAuthority = hasAuthority;
        IsLocalPlayer = isLocalPlayer;
        Collect();
        Publish();
    }

    internal void SetOwner(NetworkConnection? owner)
    {
        Owner = owner;
        RefreshServerSide();
    }

    internal void SetClientAuthority(bool hasAuthority)
    {
        HasAuthority = hasAuthority;
        Publish();
    }

    /// <summary>The server side re-reads its flags, e.g. when the host's local client starts or stops.</summary>
    internal void RefreshServerSide()
    {
        if (Server == null)
            return;
        IsServer = Server.IsActive;
        IsClient = Server.LocalClient?.IsActive == true;
        HasAuthority = Owner == null || Owner.IsLocal;
        IsLocalPlayer = IsPlayerObject && Owner?.IsLocal == true;
        Publish();
    }

    private void Collect()
    {
        behaviours = GameObject.GetComponentsInChildren<NetworkBehaviour>(includeInactive: true).ToArray();
        Pose = GameObject.GetComponent<NetworkPose>();
    }

    private void Publish()
    {
        var state = new NetworkIdentityState(NetId, IsServer, IsClient, IsLocalPlayer, HasAuthority);
        foreach (var b in behaviours)
        {
            b.Identity = state;
            b.NetIdentity = this;
        }
    }

    /// <summary>Destroyed by the game rather than through the server: the layer forgets it (and the server tells the clients).</summary>
    public override void OnDestroy()
    {
        Server?.Forget(this);
        Client?.Forget(this);
    }

    public override string ToString() => $"{GameObject.Name} (net id {NetId})";
}
