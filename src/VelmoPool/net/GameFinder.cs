using System.Collections;
using Velmo.Engine;
using Velmo.Net.Transport;
using Velmo.Services.Backend;
using VelmoPool.Account;
using VelmoPool.Core;
using VelmoPool.Flow;
using VelmoPool.UI;

namespace VelmoPool.Net;

/// <summary>
/// Finds an online match for the selected table through the match directory of the account's backend: it joins
/// the last waiting match of that table in the directory's list or, when there is none, opens one and hosts it, so
/// the first player to search a table becomes its host. Both seats reach each other through the relay the
/// directory names. Lives for the whole run.
/// <para>
/// A failed list, creation or join ends the search without a word: the pre-game screen keeps searching and the
/// computer stands in once its countdown runs out. The seat this device holds is given back to the directory as
/// soon as the match it was for has started, or is stopped or left, so a match is never listed after its host has
/// gone or once it is under way.
/// </para>
/// </summary>
public sealed class GameFinder : SingletonMonoBehavior<GameFinder>
{
    public const string MatchesFoundLog = "Matches found ";
    public const string HostedLog = "I hosted the match";
    public const string JoinedLog = "I Joined the match";

    /// <summary>The directory's first page, and how many matches of it the search looks at.</summary>
    public const int ListPage = 0;
    public const int ListPageSize = 10;

    /// <summary>Eight-ball is played by two.</summary>
    public const int MatchSize = 2;

    /// <summary>The network manager of the match scene, found when matchmaking starts.</summary>
    public CustomNetworkManager? networkManager;

    /// <summary>
    /// Real seconds between renewals of a hosted match's listing. The directory lets a listing lapse after about
    /// half a minute without one, so a host that vanished without a word is soon off the list.
    /// </summary>
    public float RenewInterval = 5f;

    /// <summary>How a seat becomes this device's connection to the match: through the relay the seat names.</summary>
    public Func<MatchSeat, INetTransport>? ConnectToRelay { get; set; } = OnlineConnection.Open;

    /// <summary>The directory's client: the logged-in account's backend unless a test gives another.</summary>
    public Func<BackendClient?> Directory { get; set; } = () => BackendManager.Instance is { IsDestroyed: false } account ? account.Client : null;

    /// <summary>The seat this device holds in the directory, until it gives it back.</summary>
    public MatchSeat? Seat { get; private set; }

    /// <summary>This device opened <see cref="Seat"/>'s match and hosts it.</summary>
    public bool IsHosting => Seat is { Seat: 0 };

    /// <summary>
    /// The game type chosen in the main menu (or by the lesson's "Play Now"): the one record every reader of the
    /// selected game finds, set through <see cref="GameTypeSelection.SetSelectedGame"/>.
    /// </summary>
    public GameType? SelectedGame => GameTypeSelection.SelectedGame;

    // Each search counts up, so that an answer meant for an earlier search (left behind by a scene change) is not acted on.
    private int search;
    private Coroutine? renewing;
    private PoolManager_Net? driver;

    public override void Awake()
    {
        base.Awake();
        if (IsLiveInstance)
            DontDestroyOnLoad(GameObject);
    }

    /// <summary>
    /// The run's game finder, made when there is none, and the scene manager's online start bound to its search:
    /// the networked scene calls this as it is built, before the online start's callback runs.
    /// </summary>
    public static GameFinder Ensure()
    {
        var finder = Instance ?? new GameObject("GameFinder").AddComponent<GameFinder>();
        if (PoolSceneManager.Instance is { } scenes)
            scenes.StartMatchMaking ??= () => Instance?.StartMatchMaking();
        return finder;
    }

    /// <summary>Searches a match for the selected table, for the network manager of the scene just loaded.</summary>
    public void StartMatchMaking()
    {
        networkManager = CustomNetworkManager.Find();
        if (networkManager == null)
            return;
        GiveSeatBack();
        driver = null;
        search++;
        ListMatches();
    }

    public void ListMatches()
    {
        if (SelectedGame is not { } game || Directory() is not { } directory)
        {
            Fail(search, BackendError.Of(BackendErrorCode.InvalidRequest, SelectedGame == null ? "No table has been chosen." : "There is no account to search with."));
            return;
        }
        int mine = search;
        directory.ListMatches(new ListMatchesRequest(game.Table_Name, ListPage, ListPageSize),
            result => OnMatchList(mine, true, string.Empty, result.Matches),
            error => OnMatchList(mine, false, error.Message, null, error));
    }

    private void OnMatchList(int mine, bool success, string extendedInfo, IReadOnlyList<MatchListing>? matches, BackendError? error = null)
    {
        if (!IsSearching(mine))
            return;
        if (!success)
        {
            Fail(mine, error ?? BackendError.Of(BackendErrorCode.InternalError, extendedInfo));
            return;
        }
        if (matches == null || matches.Count == 0)
        {
            HostMatch();
            return;
        }
        Log.Info(MatchesFoundLog + BackendDataFormat.Decimal(matches.Count));
        JoinMatch(matches[^1]);
    }

    public void HostMatch()
    {
        if (SelectedGame is not { } game || Directory() is not { } directory)
            return;
        int mine = search;
        directory.CreateMatch(new CreateMatchRequest(game.Table_Name, MatchSize), seat => OnMatchCreate(mine, seat), error => Fail(mine, error));
    }

    private void OnMatchCreate(int mine, MatchSeat seat)
    {
        if (!Take(mine, seat))
            return;
        if (!Connect(seat, host: true))
            return;
        Log.Info(HostedLog);
        renewing = StartCoroutine(RenewWhileHosting(seat));
    }

    public void JoinMatch(MatchListing match)
    {
        ArgumentNullException.ThrowIfNull(match);
        if (Directory() is not { } directory)
            return;
        int mine = search;
        directory.JoinMatch(new JoinMatchRequest(match.MatchId), seat => OnMatchJoined(mine, seat), error => Fail(mine, error));
    }

    private void OnMatchJoined(int mine, MatchSeat seat)
    {
        if (!Take(mine, seat))
            return;
        Log.Info(JoinedLog);
        Connect(seat, host: false);
    }

    /// <summary>Keeps a seat for the search it was asked for; one that arrives for a search since ended goes straight back.</summary>
    private bool Take(int mine, MatchSeat seat)
    {
        if (!IsSearching(mine))
        {
            Leave(seat);
            return false;
        }
        Seat = seat;
        return true;
    }

    private bool Connect(MatchSeat seat, bool host)
    {
        var manager = networkManager!;
        INetTransport transport;
        try
        {
            if (ConnectToRelay is not { } connect)
                throw new InvalidOperationException("This game has no way to reach a relay.");
            transport = connect(seat);
        }
        catch (Exception ex)
        {
            // The seat comes from the network: whatever is wrong with it ends this search, not the game.
            Log.Warning($"The relay {seat.RelayHost}:{seat.RelayPort} of match {seat.MatchId} cannot be reached: {ex.Message}");
            GiveSeatBack();
            return false;
        }
        if (host)
            manager.StartHost(transport);
        else
            manager.StartClient(transport);
        return true;
    }

    private IEnumerator RenewWhileHosting(MatchSeat seat)
    {
        while (Seat == seat)
        {
            yield return new WaitForSecondsRealtime(RenewInterval);
            if (Seat != seat || Directory() is not { } directory)
                yield break;
            directory.RenewMatch(new RenewMatchRequest(seat.MatchId), _ => { }, error =>
                Log.Warning($"Match {seat.MatchId} could not be kept listed: {error.Message}"));
        }
    }

    /// <summary>
    /// The seat goes back once the match it was for has started, or was stopped or left with its scene. A started
    /// match needs the directory no more (the relay keeps carrying it), and closing its listing then means a seat
    /// that frees up during the game (the guest left, the computer took over) is never offered to a third player.
    /// </summary>
    public override void Update()
    {
        if (Seat == null)
            return;
        if (networkManager is not { IsDestroyed: false, Stopped: false })
        {
            GiveSeatBack();
            return;
        }
        driver ??= FindObjectOfType<PoolManager_Net>(includeInactive: true);
        if (driver is { IsDestroyed: false } && (driver.turns.Count > 0 || driver.IsGameConcluded))
            GiveSeatBack();
    }

    public override void OnDestroy()
    {
        GiveSeatBack();
        base.OnDestroy();
    }

    private bool IsSearching(int mine) => mine == search && networkManager is { IsDestroyed: false, Stopped: false, Server: null, Client: null };

    private void Fail(int mine, BackendError error)
    {
        if (mine != search)
            return;
        Log.Warning("No online match was found: " + error.Message);
    }

    private void GiveSeatBack()
    {
        if (renewing != null)
        {
            StopCoroutine(renewing);
            renewing = null;
        }
        if (Seat is not { } seat)
            return;
        Seat = null;
        Leave(seat);
    }

    private void Leave(MatchSeat seat)
    {
        try
        {
            Directory()?.LeaveMatch(new LeaveMatchRequest(seat.MatchId), _ => { }, error =>
            {
                // The host's leaving closes the match, so a guest that leaves after it finds none: nothing is listed.
                if (error.Code != BackendErrorCode.MatchNotFound)
                    Log.Warning($"Match {seat.MatchId} could not be left in the directory: {error.Message}");
            });
        }
        catch (ObjectDisposedException)
        {
            // The run is ending and the backend with it; the directory lets the listing lapse by itself.
        }
    }
}
