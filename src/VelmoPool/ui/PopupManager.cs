using System.Globalization;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Core;
using VelmoPool.Platform;

namespace VelmoPool.UI;

/// <summary>
/// Owns the one pop-up, the loading overlay and the download indicator, on a canvas above every screen, for the
/// whole run. A pop-up request while a pop-up is up reuses it, so two are never stacked. Also runs the network
/// check most service calls make first.
/// </summary>
public sealed class PopupManager : SingletonMonoBehavior<PopupManager>
{
    public const string NoConnectionHeading = "Connection Problem";
    public const string NoConnectionMessage = "There Is No Active Internet Connection";
    public const string DismissLabel = "Dismiss";
    public const string PlayOfflineLabel = "Play Offline";
    public const string MainMenuScene = "MainMenu";

    /// <summary>Above every screen's canvas.</summary>
    public const int CanvasOrder = 1000;

    public Template? popupPrefab;
    public GameObject? loadingPrefab;
    public GameObject? downloadingPrefab;
    public Image? ProgressBar;
    public Text? ProgressText;
    public GameObject? popup;
    public PopupHandler? popupHandler;

    /// <summary>Where pop-ups are created: above the overlays, so a problem is readable over the loader.</summary>
    public RectTransform? PopupLayer;

    /// <summary>Where the statistics panel and the leaderboard menu go, under the overlays; empty until they exist.</summary>
    public RectTransform? PanelLayer;

    /// <summary>The reachability test; replaced in tests.</summary>
    public Func<bool> IsInternetReachable = NetworkReachability.IsInternetReachable;

    /// <summary>Opens the main menu for the no-connection buttons. By default loads "MainMenu" and restores game time.</summary>
    public Action OpenMainMenu = LoadMainMenu;

    /// <summary>The manager on its own canvas, with its overlays; what a loader creates when there is no manager.</summary>
    public static Template Template { get; } = new("PopupManager", Build);

    public override void Awake()
    {
        base.Awake();
        if (!IsLiveInstance)
            return;
        DontDestroyOnLoad(GameObject);
        popupPrefab ??= PopupTemplates.Popup;
        // Pop-ups are drawn by the canvas they sit under; a manager placed without its template brings its own.
        if (GetComponentInParent<Canvas>() == null)
            GameObject.AddComponent<Canvas>().SortingOrder = CanvasOrder;
    }

    /// <summary>Shows the pop-up; a null action hides its button.</summary>
    public void ShowPopup(string heading, string message, string positiveLabel, string negativeLabel, Action? positiveAction, Action? negativeAction, Action? closeAction)
    {
        if (popup == null || popup.IsDestroyed || popupHandler == null || popupHandler.IsFinished)
        {
            popup = Instantiate(popupPrefab ?? PopupTemplates.Popup, (PopupLayer ?? RectTransform.Of(GameObject)).Transform);
            popupHandler = popup.GetComponent<PopupHandler>()
                ?? throw new InvalidOperationException($"The pop-up template \"{popupPrefab?.Name}\" has no PopupHandler.");
        }
        var handler = popupHandler;
        handler.SetHeading(heading);
        handler.SetMessage(message);
        handler.SetPositiveBtnTxt(positiveLabel);
        handler.SetNegativeBtnTxt(negativeLabel);
        if (positiveAction != null)
        {
            handler.ShowPositiveBtn();
            handler.SetPositiveBtnAction(positiveAction);
        }
        else
        {
            handler.HidePositiveBtn();
        }
        if (negativeAction != null)
        {
            handler.ShowNegativeBtn();
            handler.SetNegativeBtnAction(negativeAction);
        }
        else
        {
            handler.HideNegativeBtn();
        }
        if (closeAction != null)
        {
            handler.ShowCloseBtn();
            handler.SetCloseBtnAction(closeAction);
        }
        else
        {
            handler.HideCloseBtn();
        }
        handler.ShowPopup();
    }

    /// <summary>
    /// Asks before an action: the first button, the close button and Esc keep things as they are; the second button
    /// closes the question and acts.
    /// </summary>
    public void Confirm(string heading, string message, string stayLabel, string actLabel, Action act)
    {
        void Stay()
        {
            AudioManager.Instance?.PlayBtnSound();
            HidePopup();
        }
        ShowPopup(heading, message, stayLabel, actLabel, Stay, () =>
        {
            AudioManager.Instance?.PlayBtnSound();
            HidePopup();
            act();
        }, Stay);
    }

    /// <summary>A pop-up is on screen and has not started going.</summary>
    public bool IsShowingPopup => popupHandler is { IsDestroyed: false, IsFinished: false } handler && handler.GameObject.ActiveInHierarchy && !handler.IsHiding;

    public void HidePopup()
    {
        if (popupHandler is { IsDestroyed: false, IsFinished: false })
            popupHandler.HidePopup();
    }

    public void ShowLoader(bool visible) => loadingPrefab?.SetActive(visible);

    /// <summary>Shows the download indicator at <paramref name="progress"/> (0..1) as a bar and "25.0 %"-style text, or hides it.</summary>
    public void ShowDownloadLoader(bool visible, float progress)
    {
        if (downloadingPrefab == null)
            return;
        if (!visible)
        {
            if (downloadingPrefab.ActiveSelf)
                downloadingPrefab.SetActive(false);
            return;
        }
        if (!downloadingPrefab.ActiveSelf)
            downloadingPrefab.SetActive(true);
        // A progress outside 0..1 (or not a number) from a download helper shows as its nearest valid value.
        float p = float.IsNaN(progress) ? 0f : Math.Clamp(progress, 0f, 1f);
        if (ProgressBar != null)
            ProgressBar.FillAmount = p;
        if (ProgressText != null)
            ProgressText.Value = (p * 100f).ToString("0.0", CultureInfo.InvariantCulture) + " %";
    }

    /// <summary>
    /// True when the device can reach a network. Otherwise stops game time and shows "Connection Problem" with
    /// "Dismiss" (main menu, game time back to normal) and "Play Offline" (main menu), and returns false.
    /// </summary>
    public bool CheckNetworkAvailability()
    {
        if (IsInternetReachable())
            return true;
        Time.TimeScale = 0f;
        ShowNoConnection(
            () =>
            {
                OpenMainMenu();
                Time.TimeScale = 1f;
            },
            () => OpenMainMenu());
        return false;
    }

    /// <summary>
    /// "Connection Problem" with "Dismiss" and "Play Offline"; each button plays the button sound, closes the pop-up
    /// and then does what the screen asking for it wants.
    /// </summary>
    public void ShowNoConnection(Action dismiss, Action playOffline)
    {
        ShowPopup(NoConnectionHeading, NoConnectionMessage, DismissLabel, PlayOfflineLabel,
            () =>
            {
                AudioManager.Instance?.PlayBtnSound();
                HidePopup();
                dismiss();
            },
            () =>
            {
                AudioManager.Instance?.PlayBtnSound();
                HidePopup();
                playOffline();
            },
            null);
    }

    // The scene change restores normal game time, as every scene change does.
    private static void LoadMainMenu()
    {
        var scenes = Engine.Current.Scenes;
        if (!scenes.IsRegistered(MainMenuScene))
        {
            Log.Warning($"The main menu cannot open: there is no scene named \"{MainMenuScene}\".");
            Time.TimeScale = 1f;
            return;
        }
        scenes.LoadScene(MainMenuScene);
        Time.TimeScale = 1f;
    }

    private static void Build(GameObject root)
    {
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = CanvasOrder;
        var rt = root.AddComponent<RectTransform>();
        rt.Stretch();
        var panels = UiBuilder.Node("Panels", rt);
        panels.Stretch();
        var loading = PopupTemplates.LoadingOverlay(rt);
        var (download, bar, percent) = PopupTemplates.DownloadIndicator(rt);
        var popups = UiBuilder.Node("Popups", rt);
        popups.Stretch();
        root.AddComponent<EscapeKey>();
        root.AddComponent<PopupManager>(m =>
        {
            m.popupPrefab = PopupTemplates.Popup;
            m.loadingPrefab = loading;
            m.downloadingPrefab = download;
            m.ProgressBar = bar;
            m.ProgressText = percent;
            m.PanelLayer = panels;
            m.PopupLayer = popups;
        });
    }
}
