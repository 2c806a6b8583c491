using System.Net;
using Velmo.Engine;
using Velmo.Net;
using Velmo.Net.Transport;
using Velmo.Services.Analytics;
using VelmoPool.Core;
using VelmoPool.Match;
using VelmoPool.Platform;
using VelmoPool.UI;

namespace VelmoPool.Net;

/// <summary>
/// Starts and stops this device's side of a networked match — the host (a server with its own client) or a
/// client — over a transport, runs the networking layer once a frame, and decides what a lost connection means for
/// the match.
/// </summary>
public sealed class CustomNetworkManager : Component
{
    public const string DisconnectHeading = "Disconnected";
    public const string DisconnectMessage = "You were disconnected. This might have happened because:\n\n - Your opponent left the match.\n - There was an issue with your network.";
    public const string ServerDisconnectPrefix = "this-server_client_disconnection_";
    public const string ClientDisconnectPrefix = "this-client_server_disconnection_";

    /// <summary>The layer's clock; the engine's real time unless a test drives the network's own.</summary>
    public Func<double> Clock { get; set; } = () => Engine.Current.Time.RealtimeSinceStartup;

    public NetworkRegistry Registry { get; set; } = NetworkRegistry.Default;

    public NetworkServer? Server { get; private set; }

    /// <summary>This device's client: the host's own client, or the pure client.</summary>
    public NetworkClient? Client { get; private set; }

    public bool IsHost => Server != null;

    /// <summary>Where the disconnection pop-up's button leads: the main menu online, the lobby on the local network.</summary>
    public Action<string> GoToScene { get; set; } = PoolManager_Local.LoadScene;

    /// <summary>Set when this device's side has been stopped.</summary>
    public bool Stopped { get; private set; }

    /// <summary>This scene's manager, if it has one.</summary>
    public static CustomNetworkManager? Find() => FindObjectOfType<CustomNetworkManager>(includeInactive: true);

    /// <summary>The game port a local-network host listens on and announces.</summary>
    public const int DefaultPort = 7777;

    /// <summary>The host a client joins, as the lobby's list gives it.</summary>
    public string networkAddress { get; set; } = "127.0.0.1";

    public int networkPort { get; set; } = DefaultPort;

    /// <summary>The address a host listens on: every interface for the local network, loopback in tests.</summary>
    public IPAddress ListenAddress { get; set; } = IPAddress.Any;

    /// <summary>Hosts over LiteNetLib on <see cref="ListenAddress"/> and <see cref="networkPort"/>.</summary>
    public void StartHost() => StartHost(LiteNetTransport.Listen(ListenAddress, networkPort));

    /// <summary>Joins the host at <see cref="networkAddress"/> and <see cref="networkPort"/> over LiteNetLib.</summary>
    public void StartClient() => StartClient(LiteNetTransport.Connect(networkAddress, networkPort));

    /// <summary>Hosts a match: the server with this device's own client; the match driver and the host's player start at once.</summary>
    public void StartHost(INetTransport transport)
    {
        if (Server != null || Client != null)
            throw new InvalidOperationException("This device already takes part in a match.");
        Server = new NetworkServer(Engine, Registry, transport);
        Client = Server.StartHost();
        Server.ClientAccepted += OnClientAccepted;
        Server.ClientDisconnected += OnServerDisconnect;
        Server.Spawn(NetNames.ManagerTemplateName);
        Server.Spawn(NetNames.PlayerTemplateName, Server.LocalConnection, isPlayer: true);
    }

    /// <summary>Joins a hosted match; the host sends the table and the players once it has accepted this device.</summary>
    public void StartClient(INetTransport transport)
    {
        if (Server != null || Client != null)
            throw new InvalidOperationException("This device already takes part in a match.");
        Client = new NetworkClient(Engine, Registry, transport);
        Client.Disconnected += OnClientDisconnect;
    }

    // One match seats two: a third device is turned away.
    private void OnClientAccepted(NetworkConnection connection)
    {
        if (Server == null)
            return;
        int seated = Server.Objects.Count(o => o.GetComponent<Player_Net>() != null);
        if (seated >= 2)
        {
            Log.Warning($"{connection} joined a full match; it gets no seat.");
            return;
        }
        Server.Spawn(NetNames.PlayerTemplateName, connection, isPlayer: true);
    }

    /// <summary>The frame hook of the networking layer: messages in, state and poses out.</summary>
    public override void Update()
    {
        double now = Clock();
        Server?.Update(now);
        // Once a computer has taken the departed host's seat, this device's table is its own: the host's last poses
        // must not move it any more.
        if (Client is { IsLocal: false } client && !StandInSeated)
            client.Update(now);
    }

    public override void OnDestroy()
    {
        Stop();
    }

    /// <summary>Stops the host (on a client, the connection); nothing of the match is settled here.</summary>
    public void CleanAndStopHost()
    {
        Stop();
        Log.Info("Host Stopped");
    }

    private void Stop()
    {
        if (Stopped)
            return;
        Stopped = true;
        if (Server != null)
        {
            Server.ClientDisconnected -= OnServerDisconnect;
            Server.Stop();
        }
        else if (Client != null)
        {
            Client.Disconnected -= OnClientDisconnect;
            Client.Disconnect();
        }
    }

    /// <summary>Going to the background during a started match leaves it: the other device sees a disconnection.</summary>
    public override void OnApplicationPause(bool paused)
    {
        if (!paused)
            return;
        if (FindObjectOfType<PoolManager_Net>(includeInactive: true) is { NetworkturnCount: > 0 })
        {
            CleanAndStopHost();
            GoToScene(SceneNames.MainMenu);
        }
    }

    /// <summary>Leaves a finished match: the connection closed, back to the lobby or the main menu.</summary>
    public void LeaveMatch()
    {
        CleanAndStopHost();
        GoToScene(SceneNames.MainMenu);
    }

    private void OnServerDisconnect(NetworkConnection connection, DisconnectInfo info)
    {
        void Callback() => LogDisconnection(AnalyticsEvents.OnServerDisconnect, ServerDisconnectPrefix + info.Reason);
        // A device turned away from a full match leaves no seat behind: the match goes on.
        if (connection.PlayerObject == null)
        {
            Callback();
            return;
        }
        HandleDisconnection(Callback);
    }

    private void OnClientDisconnect(DisconnectInfo info) =>
        HandleDisconnection(() => LogDisconnection(AnalyticsEvents.OnClientDisconnect, ClientDisconnectPrefix + info.Reason));

    /// <summary>Where the disconnection events go: the platform's analytics log unless another is given.</summary>
    public AnalyticsLog? Analytics { get; set; }

    private void LogDisconnection(string name, string value) =>
        (Analytics ?? PlatformServices.Current?.Analytics)?.Log(name, new Dictionary<string, string> { [AnalyticsEvents.DisconnectionParameter] = value });

    /// <summary>Raised after a lost connection has been handled, with the match state that decided it.</summary>
    public event Action? DisconnectionHandled;

    /// <summary>
    /// What a lost connection means for the match. With stand-ins allowed a computer takes the departed player's
    /// seat and the match goes on here (the scene's objects stay). Otherwise: online, a draw before the break and
    /// this device's result after it; on the local network, the pop-up and no result.
    /// </summary>
    public void HandleDisconnection(Action callback)
    {
        var pm = FindObjectOfType<PoolManager_Net>(includeInactive: true);
        if (GameManager.Allow_Bto)
        {
            GameManager.Bto_Enabled = true;
            Log.Info("Bto Enabled");
            Bto_TakeOver();
            DisconnectionHandled?.Invoke();
            return;
        }
        if (pm == null)
        {
            callback();
            DisconnectionHandled?.Invoke();
            return;
        }
        pm.StopAllCoroutines();
        pm.StopTimer();
        if (PoolManager_Net.isOnline)
        {
            Log.Info("Player Count is lower " + pm.GetPlayerCount());
            if (pm.NetworkturnCount > 1)
            {
                // Whoever still reaches the network is the one who stayed.
                bool reachable = PopupManager.Instance?.IsInternetReachable() ?? true;
                var other = pm.ThisPlayer == null ? null : pm.GetOtherPlayer(pm.ThisPlayer);
                pm.ConcludeGameLocalAfterDisconnection(reachable ? pm.ThisPlayer : other);
            }
            else
            {
                pm.ConcludeGameDrawLocal();
            }
            callback();
        }
        else
        {
            ShowDisconnectPopup();
            callback();
        }
        DisconnectionHandled?.Invoke();
    }

    /// <summary>The remaining device plays on against a computer presented as the departed opponent.</summary>
    public void Bto_TakeOver()
    {
        var pm = FindObjectOfType<PoolManager_Net>(includeInactive: true);
        if (pm == null || pm.GetPlayerCount() != 2 || pm.ThisPlayer == null)
            return;
        var departed = pm.GetOtherPlayer(pm.ThisPlayer);
        if (departed == null)
            return;
        GameManager.Bto_Name = departed.playerName;
        var avatar = departed.ui?.GetAvatar();
        pm.RemovePlayer(departed);
        var bto = pm.Create_Bto(departed.playerId);
        if (bto == null)
        {
            Log.Error("This scene has no computer player to stand in for the departed one.");
            return;
        }
        pm.AddPlayer(bto);
        StandInSeated = true;
        bto.AssignBalls(departed.ballType);
        bto.NetworkplayerName = departed.playerName;
        bto.Bto_Avatar = avatar;
        // From now on this device simulates every ball itself, finishes a shot under way and starts a game not yet begun.
        pm.CarryOnAlone(departed, bto);
        if (departed.cue != null)
            Destroy(departed.cue, 1f);
        BtoTookOver?.Invoke(bto);
    }

    /// <summary>A computer has taken the departed player's seat in this match.</summary>
    public bool StandInSeated { get; private set; }

    /// <summary>Raised with the computer player once it has taken the departed player's seat.</summary>
    public event Action<Player>? BtoTookOver;

    public void ShowDisconnectPopup()
    {
        PopupManager.Instance?.ShowPopup(DisconnectHeading, DisconnectMessage, "OK", string.Empty, () =>
        {
            CleanAndStopHost();
            AudioManager.Instance?.PlayBtnSound();
            PopupManager.Instance?.HidePopup();
            GoToScene(SceneNames.MainMenu);
        }, null, null);
    }
}
