using System.Net.Sockets;
using Velmo.Engine;
using Velmo.Net.Discovery;
using VelmoPool.Account;

namespace VelmoPool.Net;

/// <summary>
/// The lobby's discovery: listens for games announced on the local network from the moment it exists, and, once
/// Host is pressed, announces this device's game instead and outlives the load of the match scene. Destroying it
/// ends the announcement and never touches the host's network manager, which is a separate object.
/// </summary>
public sealed class NetworkDiscovery_LAN : Component
{
    public int broadcastDataMaxSize = LanAnnouncement.broadcastDataMaxSize;

    /// <summary>Where and how games are announced; a test points them at 127.0.0.1 instead of the broadcast address.</summary>
    public DiscoverySettings Settings { get; set; } = new();

    /// <summary>The game port announced; the network manager's, taken at the first frame.</summary>
    public int GamePort { get; set; } = CustomNetworkManager.DefaultPort;

    /// <summary>The game's clock in seconds; the engine's real time unless a test drives its own.</summary>
    public Func<double> Clock { get; set; } = () => Engine.Current.Time.RealtimeSinceStartup;

    /// <summary>Raised with every game heard whenever the list changes.</summary>
    public event Action<List<LanConnectionInfo>>? GamesListUpdated;

    public float timeout => (float)Settings.Timeout;

    /// <summary>The text this device announces, set at the first frame.</summary>
    public string AnnouncedText { get; private set; } = string.Empty;

    public bool IsAnnouncing => announcer != null;

    public bool IsListening => listener != null;

    /// <summary>Why listening could not start (the port taken by another program), shown by the lobby.</summary>
    public string? ListenError { get; private set; }

    /// <summary>The games currently listed, never one that could not be joined.</summary>
    public IReadOnlyList<LanConnectionInfo> Games => listener == null ? Array.Empty<LanConnectionInfo>() : Joinable(listener.Games);

    private LanListener? listener;
    private LanAnnouncer? announcer;
    private CustomNetworkManager? hostedBy;

    public override void Awake() => StartListening();

    public override void Start()
    {
        var name = BackendManager.Instance?.PlayerName ?? string.Empty;
        AnnouncedText = LanAnnouncement.MakeText(GamePort, name);
        announcer?.SetText(AnnouncedText);
    }

    /// <summary>Stops listening and announces this device's game until <see cref="StopServer"/> or the match starts.</summary>
    public void StartBroadcast()
    {
        StopAll();
        if (AnnouncedText.Length == 0)
            AnnouncedText = LanAnnouncement.MakeText(GamePort, BackendManager.Instance?.PlayerName ?? string.Empty);
        announcer = new LanAnnouncer(Settings, AnnouncedText);
        DontDestroyOnLoad(GameObject);
    }

    /// <summary>
    /// Ties the announcement to the host it advertises: it ends when the other player joins, and with the host when
    /// that stops or leaves the scene.
    /// </summary>
    public void AnnounceFor(CustomNetworkManager host)
    {
        hostedBy = host;
        if (host.Server != null)
            host.Server.ClientAccepted += _ => StopServer();
    }

    /// <summary>Ends the announcement by destroying this object; a listening lobby is left as it is.</summary>
    public void StopServer()
    {
        if (announcer == null)
            return;
        StopAll();
        Destroy(GameObject);
    }

    public override void Update()
    {
        double now = Clock();
        if (announcer != null)
        {
            if (hostedBy is { } host && (host.IsDestroyed || host.Stopped))
            {
                StopServer();
                return;
            }
            announcer.Update(now);
        }
        listener?.Poll(now);
    }

    public override void OnDestroy() => StopAll();

    private void StartListening()
    {
        try
        {
            listener = new LanListener(Settings);
            ListenError = null;
        }
        catch (SocketException e)
        {
            ListenError = $"Cannot listen for games on port {Settings.Port}: {e.SocketErrorCode}";
            Log.Warning("LAN discovery: " + ListenError);
            return;
        }
        listener.GameList.GamesListUpdated += _ => ReportListUpdate();
    }

    /// <summary>Points the discovery at other settings and listens again (a test's loopback, a lobby's retry).</summary>
    public void Restart(DiscoverySettings settings)
    {
        StopAll();
        Settings = settings;
        StartListening();
    }

    public void ReportListUpdate() => GamesListUpdated?.Invoke(Joinable(Games).ToList());

    // An announcement names a port to connect to and a name to show: one whose port no game can listen on, or
    // whose name would put control characters on the screen, is not offered.
    private static List<LanConnectionInfo> Joinable(IEnumerable<LanConnectionInfo> games) =>
        games.Where(g => g.port is > 0 and <= 65535 && !g.name.Any(char.IsControl)).ToList();

    private void StopAll()
    {
        announcer?.Dispose();
        announcer = null;
        listener?.Dispose();
        listener = null;
    }
}
