/*
 * Drives one seat of the versus screen through search, found or replaced, and result.
 * StartFindAnim runs the flicking faces and, for an online match, a second coroutine that counts
 * down to a computer opponent. That countdown calls StopFindAnim itself, then fills the seat with
 * a guest, stores the guest in PlayerInfo and starts the bot match. animRunning is the shared
 * switch: it keeps a search from starting twice and its end from being announced twice. Awake has
 * to fill availableAvatars before a search has faces to show.
 */
using System.Collections;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Account;
using VelmoPool.Core;
using VelmoPool.Flow;
using VelmoPool.Screens;
using VelmoPool.Shop;
using VelmoPool.UI;

namespace VelmoPool.Net;

/// <summary>
/// One player's card on the versus screen: avatar, name and stake, the winner's decorations, and for the opponent
/// the search — random faces flicking by until someone is found or, online, a made-up guest and the computer take
/// the seat once the player information's wait has run out.
/// </summary>
public sealed class MatchMakerPlayerUI : Component
{
    public const string FindingText = "Finding...";
    public const string GuestPrefix = "Guest";
    public const string AnimateTrigger = "Animate";

    public Image? avatarImg;
    public Text? nameTxt;
    public List<GameObject> winningElements = new();
    public GameObject? prizeHolder;
    public Text? prizeValueTxt;
    public AvatarsList? avatarsList;
    public AudioClip? tickSound;
    public AudioClip? matchFoundSound;
    public AudioClip? matchWinSound;
    public AudioSource? audioSrc;
    public AudioSource? audioSrcMatchWin;
    public List<PlayerAvatar> availableAvatars = new();
    public bool animRunning;

    /// <summary>The prize text's animator; its "Animate" clip is the pop of a landing coin.</summary>
    public Animator? prizeAnim;

    /// <summary>Raised when the search stops, found or replaced: the screen says so.</summary>
    public event Action? SearchStopped;

    /// <summary>Where the computer match is started once the guest is made up; the scene manager's unless a test says otherwise.</summary>
    public Action StartBotMatch { get; set; } = DefaultStartBotMatch;

    private Coroutine? findAnim;
    private Coroutine? replaceWithBot;

    /// <summary>
    /// True from the start of the countdown until just before StartBotMatch is called, unless
    /// StopRoutines ends it sooner.
    /// </summary>
    public bool IsReplacingWithBot => replaceWithBot is { IsDone: false };

    public override void Awake()
    {
        availableAvatars = avatarsList?.Avatars.ToList() ?? new List<PlayerAvatar>();
        audioSrc ??= GetComponent<AudioSource>();
        foreach (var element in winningElements)
            element.SetActive(false);
    }

    public void Init(string name, Sprite? avatar)
    {
        SetName(name);
        SetAvatar(avatar);
    }

    public void SetName(string name)
    {
        if (nameTxt != null)
            nameTxt.Value = Formatter.FormatName(name);
    }

    public void SetAvatar(Sprite? avatar)
    {
        if (avatarImg != null)
            avatarImg.Sprite = avatar;
    }

    public void StartFindAnim()
    {
        if (animRunning)
            return;
        if (nameTxt != null)
            nameTxt.Value = FindingText;
        animRunning = true;
        findAnim = StartCoroutine(FindMatchAnimCo(0.1f, 0.2f));
        // A missing PlayerInfo counts as not being in local-network mode, so the online check
        // alone decides then.
        if (PlayerInfo.Instance is not { LanModeLaunched: true } && PoolSceneManager.IsOnline)
            replaceWithBot = StartCoroutine(ReplacePlayerWithBot());
    }

    private IEnumerator FindMatchAnimCo(float minInterval, float maxInterval)
    {
        // Without faces the coroutine ends but animRunning stays true, so StopFindAnim still plays
        // its sound and raises SearchStopped.
        if (availableAvatars.Count == 0)
            yield break;
        int index = GetRandomAvatarIdx();
        while (animRunning)
        {
            SetAvatar(availableAvatars[index].AvatarSprite);
            Play(audioSrc, tickSound);
            int next = GetRandomAvatarIdx();
            // Keeps one face from showing twice in a row: with five faces, index 4 drawn again
            // becomes (4 + 1) % 5 = 0. A list of one face just repeats it.
            index = next == index ? (next + 1) % availableAvatars.Count : next;
            yield return new WaitForSeconds(Engine.Random.Range(minInterval, maxInterval));
        }
    }

    public void StopFindAnim()
    {
        if (!animRunning)
            return;
        animRunning = false;
        StopCoroutine(findAnim);
        findAnim = null;
        Play(audioSrc, matchFoundSound);
        SearchStopped?.Invoke();
    }

    /// <summary>The screen is hidden (the game has started): the search and the countdown end with it.</summary>
    public void StopRoutines()
    {
        // Silent, unlike StopFindAnim: no sound and no SearchStopped. It also ends a bot
        // countdown, which StopFindAnim leaves running.
        animRunning = false;
        StopAllCoroutines();
        findAnim = null;
        replaceWithBot = null;
    }

    private IEnumerator ReplacePlayerWithBot()
    {
        yield return new WaitForSeconds(PlayerInfo.Instance?.WaitBeforeBot ?? 0f);
        StopFindAnim();
        HostDisconnection();
        // An empty list has no valid index to draw, so the avatar is null then and the image gets
        // no sprite.
        PlayerAvatar? avatar = availableAvatars.Count > 0 ? availableAvatars[GetRandomAvatarIdx()] : null;
        SetAvatar(avatar?.AvatarSprite);
        // The upper bound is exclusive, as the index draw in GetRandomAvatarIdx relies on, so the
        // number runs from 0 to 10000000, as in Guest4821.
        string name = GuestPrefix + Engine.Random.Range(0, 10000001).ToString(System.Globalization.CultureInfo.InvariantCulture);
        SetName(name);
        SetBetCoins(BackendDataFormat.Decimal(GameTypeSelection.SelectedGame?.Enterence_Fee ?? 0));
        // Stored before StartBotMatch so that the match can read the same guest as shown here. The
        // name is kept unformatted; SetName formats only the card's text.
        if (PlayerInfo.Instance is { } info)
        {
            info.AIBotName = name;
            info.AIBotAvatar = avatar?.AvatarSprite;
            info.AiModeLaunched = true;
        }
        if (PopupManager.Instance is { } popups)
            StatsViewer.Of(popups)?.GenerateRandomBotProfile();
        yield return new WaitForSeconds(2f);
        replaceWithBot = null;
        StartBotMatch();
    }

    public void HostDisconnection() => CustomNetworkManager.Find()?.CleanAndStopHost();

    public void MarkWinner(string prizeTxt)
    {
        EnableWinningElements(true);
        // Only a null or empty prize matters here: it hides the holder. A given text is not
        // written; SetPrizeText or ShowPrize does that.
        if (string.IsNullOrEmpty(prizeTxt))
            prizeHolder?.SetActive(false);
    }

    public void SetBetCoins(string CoinsText)
    {
        EnableWinningElements(false);
        prizeHolder?.SetActive(true);
        SetPrizeText(CoinsText);
    }

    /// <summary>Shows <paramref name="txt"/> as the card's prize, keeping its winner decorations.</summary>
    public void ShowPrize(string txt)
    {
        prizeHolder?.SetActive(true);
        SetPrizeText(txt);
    }

    public void SetPrizeText(string txt)
    {
        if (prizeValueTxt != null)
            prizeValueTxt.Value = txt;
    }

    public void SetPrizeTextAnimated(string txt)
    {
        if (prizeAnim != null && prizeAnim.HasClip(AnimateTrigger))
            prizeAnim.Play(AnimateTrigger);
        SetPrizeText(txt);
        Play(audioSrc, tickSound);
    }

    public void EnableWinningElements(bool enable)
    {
        foreach (var element in winningElements)
            element.SetActive(enable);
        if (enable)
            Play(audioSrcMatchWin ?? audioSrc, matchWinSound);
    }

    public int GetRandomAvatarIdx() => Engine.Random.Range(0, availableAvatars.Count);

    /// <summary>
    /// All is true for an empty list, so the count check keeps a card without decorations from
    /// passing as the winner.
    /// </summary>
    public bool IsWinnerMarked => winningElements.Count > 0 && winningElements.All(e => e.ActiveSelf);

    private static void Play(AudioSource? source, AudioClip? clip)
    {
        if (source != null && clip != null)
            source.PlayOneShot(clip);
    }

    private static void DefaultStartBotMatch()
    {
        if (PoolSceneManager.Instance is { } scenes)
            scenes.StartBotMatch();
        else
        {
            // Without a scene manager the flag is set directly, and before the load, so the new
            // scene finds it in place when it starts.
            Match.PoolManager_Local.isAgainstAI = true;
            Match.PoolManager_Local.LoadScene(SceneNames.GameLocal);
        }
    }
}
