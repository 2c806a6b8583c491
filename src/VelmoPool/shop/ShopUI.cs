using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Core;
using VelmoPool.UI;

namespace VelmoPool.Shop;

/// <summary>
/// The shop screen: its row of tabs (cues, tables), the arrows between them and the close button, and what both
/// tabs share: the account they buy from, the not-enough-coins pop-up and the one write that may be under way.
/// </summary>
public sealed class ShopUI : Component
{
    public const string NeededCoinsPrefix = "\n\nCoins needed: ";
    public const string CancelLabel = "Cancel";

    private static readonly Color ActiveTabText = new(48, 30, 0);

    public GameObject[] tabs = Array.Empty<GameObject>();
    public Image[] tabBtnImages = Array.Empty<Image>();
    public Sprite? tabSpriteActive;
    public Sprite? tabSpriteInactive;
    public string insufficientCoinsHeading = string.Empty;
    public string insufficientCoinsMsg = string.Empty;

    /// <summary>Index, from 0, of the tab shown.</summary>
    public int selectedTabIdx;

    /// <summary>The tab number, from 1, the shop opens on (the main menu's shop button chooses it).</summary>
    public int ShopTabIndex = 1;

    /// <summary>The account the shop reads and writes; without one nothing can be bought or selected.</summary>
    public IShopAccount? Account;

    /// <summary>Leaves the shop for the main menu.</summary>
    public Action? OpenMainMenu;

    /// <summary>The failed-write pop-up's buttons: "Dismiss" opens the shop again as the account holds it, "Play Offline" a free match.</summary>
    public Action? ReloadShop;
    public Action? PlayOffline;

    /// <summary>A purchase or selection is being written; further taps wait for it, so two writes never race over the balance.</summary>
    public bool IsWriting { get; private set; }

    public override void Start() => ActivateTab(ShopTabIndex);

    public void ActivateTab(int tabNumber)
    {
        if (tabNumber < 1 || tabNumber > tabs.Length)
            return;
        for (int i = 0; i < tabs.Length; i++)
        {
            bool shown = i == tabNumber - 1;
            tabs[i].SetActive(shown);
            if (i < tabBtnImages.Length)
            {
                tabBtnImages[i].Sprite = shown ? tabSpriteActive : tabSpriteInactive;
                // Dark on the gold face of the tab shown, light on the others.
                if (tabBtnImages[i].GetComponentInChildren<Text>() is { } label)
                    label.Color = shown ? ActiveTabText : UiTheme.TextPrimary;
            }
        }
        selectedTabIdx = tabNumber - 1;
    }

    public void Tab_OnClick(int tabNumber)
    {
        AudioManager.Instance?.PlayBtnSound();
        ActivateTab(tabNumber);
    }

    public void NextBtn_OnClick()
    {
        AudioManager.Instance?.PlayBtnSound();
        ActivateTab(GetNextTabIdx() + 1);
    }

    public void PreviousBtn_OnClick()
    {
        AudioManager.Instance?.PlayBtnSound();
        ActivateTab(GetPreviousTabIdx() + 1);
    }

    public void CloseBtn_OnClick()
    {
        AudioManager.Instance?.PlayBtnSound();
        OpenMainMenu?.Invoke();
    }

    public int GetNextTabIdx() => Math.Min(selectedTabIdx + 1, Math.Max(0, tabs.Length - 1));

    public int GetPreviousTabIdx() => Math.Max(selectedTabIdx - 1, 0);

    /// <summary>The not-enough-coins message for an item of <paramref name="price"/> with <paramref name="balance"/> coins.</summary>
    public static string InsufficientCoinsMessage(string message, int price, int balance) =>
        message + NeededCoinsPrefix + Formatter.FormatCash(price - balance);

    public void ShowInsufficientCoins(int price, int balance)
    {
        if (PopupManager.Instance is not { } popups)
            return;
        void Hide()
        {
            AudioManager.Instance?.PlayBtnSound();
            popups.HidePopup();
        }
        popups.ShowPopup(insufficientCoinsHeading, InsufficientCoinsMessage(insufficientCoinsMsg, price, balance), CancelLabel, string.Empty, Hide, null, Hide);
    }

    /// <summary>
    /// Writes one purchase or selection with <paramref name="busyMark"/> showing on the pressed button. The shop
    /// changes what it shows only in <paramref name="done"/>, after the account has taken the write; a failure logs
    /// <paramref name="failureLog"/> with the service's message and tells the player the write did not reach the account.
    /// </summary>
    public void WriteChange(ShopChange change, GameObject? busyMark, string failureLog, Action done)
    {
        if (Account == null || IsWriting)
            return;
        IsWriting = true;
        busyMark?.SetActive(true);
        Account.Write(change, () =>
        {
            IsWriting = false;
            busyMark?.SetActive(false);
            done();
        }, message =>
        {
            IsWriting = false;
            busyMark?.SetActive(false);
            Log.Error(failureLog + message);
            PopupManager.Instance?.ShowNoConnection(() => ReloadShop?.Invoke(), () => PlayOffline?.Invoke());
        });
    }

    /// <summary>The busy mark of a buy or select button: its child named <see cref="BusyMarkName"/>.</summary>
    public static GameObject? BusyMarkOf(Button? button) => button?.Transform.Find(BusyMarkName)?.GameObject;

    public const string BusyMarkName = "Busy";

    /// <summary>Adds the busy mark to a button: a small spinner over its right end, hidden until a write starts.</summary>
    public static void AddBusyMark(Button button)
    {
        var rt = RectTransform.Of(button.GameObject);
        float size = rt.SizeDelta.Y - 16f;
        var mark = UiBuilder.Node(BusyMarkName, rt, new Vector2(size, size));
        mark.Place(new Vector2(1, 0.5f), new Vector2(-10f, -3f), new Vector2(size, size));
        mark.GameObject.AddComponent<LoadingSpinner>(s => { s.Thickness = 4f; s.Color = Color.White; });
        mark.GameObject.SetActive(false);
    }
}
