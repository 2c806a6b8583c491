/*
 * Turns the discovery's list of heard games into rows with a Join button and starts a match from
 * them or from Host. While enabled it listens to GamesListUpdated and rebuilds the rows on each
 * update. Host and Join both go through StartLanMatch, which loads the match scene first; the
 * network manager is looked up, given its address or port and started inside the callback. Hosting
 * also takes the discovery object across the scene load, so that the announcement can be tied to
 * the running host.
 */
using Velmo.Engine;
using Velmo.Engine.UI;
using Velmo.Net.Discovery;
using VelmoPool.Flow;
using VelmoPool.UI;

namespace VelmoPool.Net;

/// <summary>
/// The local-network lobby: Host announces this device's game and opens the match scene as its host; the list
/// shows every game heard, each with Join; Back leaves for the main menu.
/// </summary>
public sealed class LobbyUI_LAN : Component
{
    public NetworkDiscovery_LAN? networkDiscovery;
    public Template? gameItemPrefab;
    public RectTransform? gamesHolder;
    public Text? msgTxt;
    public string noGamesMsg = "No games found.";
    public CustomNetworkManager? networkManager;

    /// <summary>The listen address hosting uses; loopback in tests.</summary>
    public System.Net.IPAddress? HostListenAddress { get; set; }

    /// <summary>Opens the match scene for a local-network match and runs the action once it has loaded.</summary>
    public Action<Action> StartLanMatch { get; set; } = callback => PoolSceneManager.Instance?.StartLanMatch(callback);

    public Action GoToMainMenu { get; set; } = () => PoolSceneManager.Instance?.GoToMainMenu();

    public List<LanGameItem> Items { get; } = new();

    public override void OnEnable()
    {
        // A listen error takes the place of the empty-list message, since no game can be heard
        // without a listener.
        ShowMsg(networkDiscovery?.ListenError ?? noGamesMsg);
        if (networkDiscovery != null)
            networkDiscovery.GamesListUpdated += OnGamesListUpdated;
    }

    /// <summary>
    /// Undoes the subscription of OnEnable, so a lobby enabled again does not rebuild its rows
    /// twice per update.
    /// </summary>
    public override void OnDisable()
    {
        if (networkDiscovery != null)
            networkDiscovery.GamesListUpdated -= OnGamesListUpdated;
    }

    public override void Start() => networkManager ??= CustomNetworkManager.Find();

    public void ShowMsg(string msg)
    {
        if (msgTxt == null)
            return;
        msgTxt.Value = msg;
        msgTxt.GameObject.SetActive(true);
    }

    public void HideMsg() => msgTxt?.GameObject.SetActive(false);

    public void OnGamesListUpdated(List<LanConnectionInfo> gamesList)
    {
        if (gamesList.Count > 0)
            HideMsg();
        else
            ShowMsg(noGamesMsg);
        UpdateGamesList(gamesList);
    }

    public void UpdateGamesList(List<LanConnectionInfo> gamesList)
    {
        foreach (var item in Items)
            Destroy(item.GameObject);
        Items.Clear();
        // The old rows are already gone by here, so a missing template or holder leaves an empty
        // list, not a stale one.
        if (gameItemPrefab == null || gamesHolder == null)
            return;
        foreach (var game in gamesList)
        {
            var item = Instantiate(gameItemPrefab, gamesHolder.Transform).GetComponent<LanGameItem>()!;
            item.Init(game, OnJoinBtnClicked);
            Items.Add(item);
        }
    }

    public void HostBtn_OnClick()
    {
        AudioManager.Instance?.PlayBtnSound();
        var discovery = networkDiscovery;
        // Has to come before the load: StartBroadcast marks the discovery object to survive it,
        // and the callback below still uses that object.
        discovery?.StartBroadcast();
        var listen = HostListenAddress;
        StartLanMatch(() =>
        {
            var manager = CustomNetworkManager.Find();
            if (manager == null)
            {
                discovery?.StopServer();
                return;
            }
            if (listen != null)
                manager.ListenAddress = listen;
            // Hosting must use the port that was announced, since guests connect to the port they
            // read from the announcement.
            if (discovery != null)
                manager.networkPort = discovery.GamePort;
            try
            {
                manager.StartHost();
            }
            catch (System.Net.Sockets.SocketException e)
            {
                // Another program holds the game port: nothing to announce, and the other player could not join.
                Log.Error($"Could not host on port {manager.networkPort}: {e.SocketErrorCode}");
                discovery?.StopServer();
                manager.GoToScene(PoolSceneManager.Instance?.lanLobbySceneName ?? "Lobby_LAN");
                return;
            }
            // Comes after StartHost because AnnounceFor subscribes to the host's Server only if
            // that exists already.
            discovery?.AnnounceFor(manager);
        });
    }

    public void OnJoinBtnClicked(LanConnectionInfo gameInfo)
    {
        AudioManager.Instance?.PlayBtnSound();
        StartLanMatch(() =>
        {
            var manager = CustomNetworkManager.Find();
            if (manager == null)
                return;
            manager.networkAddress = gameInfo.ipAddress;
            manager.networkPort = gameInfo.port;
            manager.StartClient();
        });
    }

    public void BackBtn_OnClick()
    {
        // Ends an announcement only; with the lobby merely listening, StopServer returns at once.
        networkDiscovery?.StopServer();
        AudioManager.Instance?.PlayBtnSound();
        GoToMainMenu();
    }
}
