using System.Collections;
using Velmo.Engine;
using VelmoPool.Core;
using VelmoPool.UI;

namespace VelmoPool.Rating;

/// <summary>
/// Counts the game's launches and, at the configured launch, asks the player to rate the game in the store until
/// they have opened the store page once. Also opens the maker's page of other games. Lives for the whole run; the
/// question waits for the main menu, so it never covers the start-up screen.
/// </summary>
public sealed class AppStoreManager : SingletonMonoBehavior<AppStoreManager>
{
    public const string k_storeListingVisited = "IsStoreListingVisited";
    public const string k_launchCounter = Prefs.k_launchCounter;

    public string ratePopupHeading = "Enjoying Velmo Pool?";
    public string ratePopupMsg = "If you like the game, a rating in the store helps us a lot. It takes a moment.";
    public string ratePopupPositiveBtnTxt = "Rate Now";
    public string ratePopupNegativeBtnTxt = "Not Now";
    public int showRatePopupAfterLaunches = 1;

    /// <summary>The game's page in the store, and the maker's page of other games (on the desktop, web addresses).</summary>
    public string storeListingLink = string.Empty;
    public string moreGamesLink = string.Empty;

    /// <summary>The scene the question waits for.</summary>
    public string mainMenuSceneName = SceneNames.MainMenu;

    public string StoreListingLink => storeListingLink;
    public string MoreGamesLink => moreGamesLink;

    public bool IsStoreListingVisited
    {
        get => PlayerPrefs.GetInt(k_storeListingVisited, 0) == 1;
        set => PlayerPrefs.SetInt(k_storeListingVisited, value ? 1 : 0);
    }

    /// <summary>The launch question is shown (game time stands still until it is answered).</summary>
    public bool IsAsking { get; private set; }

    public override void Awake()
    {
        base.Awake();
        if (IsLiveInstance)
            DontDestroyOnLoad(GameObject);
    }

    public override void Start()
    {
        if (IsLiveInstance)
            StartCoroutine(CountLaunch());
    }

    private IEnumerator CountLaunch()
    {
        int launches = PlayerPrefs.GetInt(k_launchCounter, 0) + 1;
        PlayerPrefs.SetInt(k_launchCounter, launches);
        PlayerPrefs.Save();
        if (launches != showRatePopupAfterLaunches || IsStoreListingVisited)
            yield break;
        // Asked on the main menu, once nothing else is being said there (an account notice, say).
        while (Engine.Scenes.ActiveSceneName != mainMenuSceneName || PopupManager.Instance?.IsShowingPopup == true)
            yield return null;
        yield return new WaitForSecondsRealtime(0.25f);
        // The star dialog asks the same thing; when it is up, this launch's question is left out.
        if (FindObjectOfType<RateGame>() is not { IsShown: true })
        {
            ShowRatingPopup();
            Time.TimeScale = 0f;
        }
        PlayerPrefs.SetInt(k_launchCounter, 0);
        PlayerPrefs.Save();
    }

    public void OpenRatingPage() => LinkOpening.Open(StoreListingLink);

    public void OpenMoreGames() => LinkOpening.Open(MoreGamesLink);

    public void ShowRatingPopup()
    {
        if (PopupManager.Instance is not { } popups)
            return;
        IsAsking = true;
        void Answered()
        {
            IsAsking = false;
            Time.TimeScale = 1f;
            AudioManager.Instance?.PlayBtnSound();
        }
        popups.ShowPopup(ratePopupHeading, ratePopupMsg, ratePopupPositiveBtnTxt, ratePopupNegativeBtnTxt,
            () =>
            {
                Answered();
                popups.HidePopup();
                LinkOpening.Open(StoreListingLink, () =>
                {
                    IsStoreListingVisited = true;
                    PlayerPrefs.Save();
                });
            },
            () =>
            {
                Answered();
                popups.HidePopup();
            },
            () =>
            {
                Answered();
                popups.HidePopup();
            });
    }
}
