using System.Collections;
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Account;
using VelmoPool.Core;
using VelmoPool.Match;
using VelmoPool.UI;

namespace VelmoPool.Net;

/// <summary>
/// The versus screen: this player's card and the opponent's, the pot between them and the way back. It covers the
/// table while an opponent is searched for, and comes back at the end with the result and the pot's coins flying to
/// the winner's card.
/// </summary>
public sealed class PreGameUI : Component, IVersusScreen
{
    public const string ThisPlayerCardName = IVersusScreen.ThisPlayer;
    public const string OtherPlayerCardName = IVersusScreen.OtherPlayer;
    public const string WaitingForOpponentText = "Waiting for an opponent to join…";
    public const string MatchFoundText = "Match found!";
    public const string FindingHeadline = "Finding an opponent";
    public const string LobbySceneName = "Lobby_LAN";

    public MatchMakerPlayerUI? thisPlayerUI;
    public MatchMakerPlayerUI? otherPlayerUI;
    public GameObject? OnStakeChips;
    public Text? TotalCoinsText;
    public CoinMover RepeatedCoins = new();
    public RectTransform? CoinsParent;
    public float CoinsRate = 10f;

    /// <summary>The line under the title: searching, waiting on the local network, found, or the result.</summary>
    public Text? headlineTxt;

    /// <summary>The "match found" banner, shown with its pop once the search stops.</summary>
    public GameObject? matchFoundBanner;

    /// <summary>Seconds a coin takes from the pot to its card.</summary>
    public float CoinFlightSeconds = 0.55f;

    public override void Awake()
    {
        matchFoundBanner?.SetActive(false);
        if (otherPlayerUI != null)
            otherPlayerUI.SearchStopped += OnSearchStopped;
    }

    public override void Start() => Prepare();

    private bool prepared;

    // Once, when the screen is first up: shown over a finished match it fills its cards at once, before the result
    // marks them.
    private void Prepare()
    {
        if (prepared)
            return;
        prepared = true;
        var fb = FacebookManager.Instance;
        var info = PlayerInfo.Instance;
        if (fb is { IsloggedIn: true })
            thisPlayerUI?.Init(fb.MyFbName, fb.MyFbAvatar);
        else
        {
            string name = BackendManager.Instance?.PlayerName is { Length: > 0 } accountName ? accountName : info?.PlayerName ?? string.Empty;
            thisPlayerUI?.Init(name, (info?.SelectedAvatar ?? info?.DefaultAvatar)?.AvatarSprite);
        }
        string fee = BackendDataFormat.Decimal(GameTypeSelection.SelectedGame?.Enterence_Fee ?? 0);
        bool disguised = info is { AiModeLaunched: true };
        if (disguised)
        {
            // The computer passes for the guest the search made up.
            otherPlayerUI?.Init(info!.AIBotName, info.AIBotAvatar);
            otherPlayerUI?.SetBetCoins(fee);
        }
        else
        {
            otherPlayerUI?.StartFindAnim();
            otherPlayerUI?.prizeHolder?.SetActive(false);
            SetHeadline(IsLanHost() ? WaitingForOpponentText : FindingHeadline);
        }
        if (PoolManager_Net.isOnline || disguised)
            thisPlayerUI?.SetBetCoins(fee);
        else
            thisPlayerUI?.prizeHolder?.SetActive(false);
        SetTotalCoinsText((GameTypeSelection.SelectedGame?.Enterence_Fee ?? 0) * 2);
        // A local-network match is played for nothing: there is no pot to show.
        OnStakeChips?.SetActive(PoolManager_Net.isOnline || disguised);
    }

    // The opponent's card fills in from the opponent's player as soon as it is seated here.
    public override void Update()
    {
        if (otherPlayerUI == null)
            return;
        // The local-network host starts hosting once the screen is up: the line follows what this device does.
        if (otherPlayerUI.animRunning)
            SetHeadline(IsLanHost() ? WaitingForOpponentText : FindingHeadline);
        if (FindObjectOfType<PoolManager_Net>() is not { } pm || pm.ThisPlayer == null)
            return;
        if (pm.players.FirstOrDefault(p => p != pm.ThisPlayer && !p.IsComputer) is not Player_Net opponent)
            return;
        if (otherPlayerUI.animRunning)
        {
            otherPlayerUI.StopFindAnim();
            if (PoolManager_Net.isOnline)
                otherPlayerUI.SetBetCoins(BackendDataFormat.Decimal(GameTypeSelection.SelectedGame?.Enterence_Fee ?? 0));
        }
        if (!string.IsNullOrEmpty(opponent.playerName) && otherPlayerUI.nameTxt?.Value != Formatter.FormatName(opponent.playerName))
            otherPlayerUI.SetName(opponent.playerName);
        // The profile arrives in pieces: the picture is put up whenever its id is new.
        // An id that names no built-in avatar gets the default one, as this player's own card does.
        if (opponent.playerAvatarId != shownAvatarId && PlayerInfo.Instance is { } info)
        {
            shownAvatarId = opponent.playerAvatarId;
            otherPlayerUI.SetAvatar((info.GetAvatar(opponent.playerAvatarId) ?? info.DefaultAvatar).AvatarSprite);
        }
    }

    private string? shownAvatarId;

    public bool IsShown => GameObject.ActiveSelf;

    public void ShowUI()
    {
        GameObject.SetActive(true);
        Prepare();
    }

    public void HideUI()
    {
        thisPlayerUI?.StopRoutines();
        otherPlayerUI?.StopRoutines();
        StopAllCoroutines();
        matchFoundBanner?.SetActive(false);
        GameObject.SetActive(false);
    }

    public void SetTotalCoinsText(int Coins)
    {
        if (TotalCoinsText != null)
            TotalCoinsText.Value = BackendDataFormat.Decimal(Coins);
    }

    public void EnableTotalCoinsText(bool Status)
    {
        Log.Info("EnableTotalCoinsText " + (Status ? "True" : "False"));
        OnStakeChips?.SetActive(Status);
    }

    public void MarkWinner(string card, string prizeTxt) => Card(card)?.MarkWinner(prizeTxt);

    public void SetBetCoins(string card, string CoinsText) => Card(card)?.SetBetCoins(CoinsText);

    private MatchMakerPlayerUI? Card(string card) => card == ThisPlayerCardName ? thisPlayerUI : card == OtherPlayerCardName ? otherPlayerUI : null;

    /// <summary>The result line over the cards.</summary>
    public void SetHeadline(string text)
    {
        if (headlineTxt != null)
            headlineTxt.Value = text;
    }

    public void StartDisburseCoin(string Type) => StartCoroutine(DisburseCoins(Type));

    /// <summary>
    /// The pot flies to the winner in <see cref="CoinsRate"/> coins 0.1 s apart; each landing shows the running
    /// total (a whole share of the fee per coin) and the last one the whole fee.
    /// </summary>
    public IEnumerator DisburseCoins(string Type)
    {
        int fee = GameTypeSelection.SelectedGame?.Enterence_Fee ?? 0;
        int share = (int)MathF.Floor(fee / CoinsRate);
        for (int k = 1; k <= CoinsRate; k++)
        {
            yield return new WaitForSeconds(0.1f);
            int value = k == CoinsRate ? fee : k * share;
            StartCoroutine(CoinInstantiator(Type, value));
        }
    }

    public IEnumerator CoinInstantiator(string Value, int CoinsValue)
    {
        yield return null;
        Template? template;
        MatchMakerPlayerUI? card;
        if (Value == ThisPlayerCardName)
            (template, card) = (RepeatedCoins.ThisPlayer.ThisPlayerCoin, thisPlayerUI);
        else if (Value == OtherPlayerCardName)
            (template, card) = (RepeatedCoins.OtherPlayer.OtherPlayerCoin, otherPlayerUI);
        else
            yield break;
        if (template == null || CoinsParent == null)
            yield break;
        var coin = Instantiate(template, CoinsParent.Transform);
        var rect = RectTransform.Of(coin);
        var mover = coin.GetComponent<AutoMoveAndRotate>();
        if (mover == null)
            yield break;
        mover.CoinValue = CoinsValue;
        // From the pot to the card's stake, in the coins' own units.
        var from = LocalCentre(OnStakeChips);
        var to = LocalCentre(card?.prizeHolder ?? card?.GameObject);
        rect.AnchoredPosition = from;
        mover.TravelSeconds = CoinFlightSeconds;
        var move = (to - from) / CoinFlightSeconds;
        mover.moveUnitsPerSecond = new Vector3andSpace { value = new Vector3(move, 0), space = Space.World };
    }

    private Vector2 LocalCentre(GameObject? target)
    {
        if (target == null || CoinsParent == null)
            return Vector2.Zero;
        var centre = RectTransform.Of(target).ScreenRect.Center;
        return CoinsParent.ScreenPointToLocalPoint(centre, out var local) ? local : Vector2.Zero;
    }

    public void BackBtn_OnClick()
    {
        AudioManager.Instance?.PlayBtnSound();
        var manager = CustomNetworkManager.Find();
        manager?.CleanAndStopHost();
        bool toLobby = !PoolManager_Net.isOnline && PlayerInfo.Instance is not { AiModeLaunched: true };
        var go = manager?.GoToScene ?? PoolManager_Local.LoadScene;
        go(toLobby ? Flow.PoolSceneManager.Instance?.lanLobbySceneName ?? LobbySceneName : SceneNames.MainMenu);
    }

    private void OnSearchStopped()
    {
        SetHeadline(MatchFoundText);
        matchFoundBanner?.SetActive(true);
        if (matchFoundBanner?.GetComponent<Animator>() is { } anim && anim.Clips.Count > 0)
            anim.Play(anim.Clips[0].Name);
    }

    private static bool IsLanHost() =>
        !PoolManager_Net.isOnline && CustomNetworkManager.Find() is { IsHost: true };
}
