using System.Collections;
using System.Globalization;
using Velmo.Engine;
using Velmo.Engine.UI;
using Velmo.Services.Backend;
using VelmoPool.Account;
using VelmoPool.Bundles;
using VelmoPool.Core;
using BackendEntry = Velmo.Services.Backend.LeaderboardEntry;

namespace VelmoPool.Leaderboard;

/// <summary>
/// The monthly leaderboard panel: the top players of the monthly statistic, the player's own row, the event's two
/// banners and the countdown to the statistic's reset. It checks the event and loads once, the first time it shows.
/// </summary>
public sealed class LeaderboardMenu : Component
{
    public const string MonthlyStatistic = "MonthlyXp";
    public const string InitiatedLog = "LeaderboardMenu is Initiated";
    public const string NoTitleDataLog = "AssetBundleController.Instance.TitleResult.Data is null";
    public const string EventOnLog = "CheckForLeaderBoardStatus is true";
    public const string EventOffLog = "CheckForLeaderBoardStatus is not true";

    public int Entries;
    public bool CanLoadMoreEntries = true;
    public ScrollRect? ScrollRect;
    /// <summary>Makes one row under the given parent.</summary>
    public Func<RectTransform, LeaderboardEntry>? EntryPrefab;
    public RectTransform? LeaderboardEntryParent;
    /// <summary>Where the player's own row goes: pinned under the list when set, else at the end of the list.</summary>
    public RectTransform? OwnRowParent;
    public GameObject? Loader;
    public GameObject? NoRecordImage;
    public List<Text> ResetTexts = new();
    /// <summary>What shows the countdown; hidden until the server has said when the period ends.</summary>
    public GameObject? ResetPanel;
    public GameObject? BackLogo, TopLogo;
    public Image? EventImageSmall, EventImageLarge;
    public string LeaderBoardName = MonthlyStatistic;
    public int MaxResultsCount = 50;

    /// <summary>The device's clock, for the countdown.</summary>
    public TimeProvider Clock = TimeProvider.System;

    /// <summary>The panel object that is shown or hidden; the object of this component when not set.</summary>
    public GameObject? Panel;

    /// <summary>Posts a won game's winning experience to the monthly statistic of the logged-in player.</summary>
    public static void PostStatistics(int Score, string statisticName = MonthlyStatistic) =>
        BackendManager.Instance?.UpdateStatistics(statisticName, Score, null);

    /// <summary>The first time the panel shows: once per panel, nothing reloads it later.</summary>
    public override void Start()
    {
        Log.Info(InitiatedLog);
        CheckForLeaderBoardStatus(on =>
        {
            if (on)
            {
                Log.Info(EventOnLog);
                Initiate();
                return;
            }
            Log.Info(EventOffLog);
            (Panel ?? GameObject).SetActive(false);
            TopLogo?.SetActive(false);
            BackLogo?.SetActive(true);
        });
    }

    public static TitleDataResult? TitleData => AssetBundleController.Instance?.TitleResult ?? BackendManager.Instance?.TitleResult;

    public void CheckForLeaderBoardStatus(Action<bool> Callback)
    {
        ArgumentNullException.ThrowIfNull(Callback);
        var data = TitleData?.Data;
        if (data == null)
        {
            Log.Info(NoTitleDataLog);
            return;
        }
        if (LeaderboardRules.EventRuns(data) is { } runs)
            Callback(runs);
    }

    public void Initiate()
    {
        (Panel ?? GameObject).SetActive(true);
        ClearLeaderboard();
        SetAlphaStatus(0);
        var bundles = AssetBundleController.Obtain();
        var data = TitleData?.Data;
        if (data == null || !data.TryGetValue("AB_Version", out var version))
            return;
        if (!string.Equals(version, SaveData.Instance.AB_Version, StringComparison.Ordinal))
        {
            // The version is saved only once its bundle is stored: a failed download is tried again next time,
            // and the last good banners stay meanwhile.
            bundles.DownloadAssetBundles(ShowBannersAndLoad, taken =>
            {
                if (!taken)
                    return;
                SaveData.Instance.AB_Version = version;
                SaveLoad.SaveProgress();
            });
        }
        else
        {
            bundles.LoadSavedBundles(ShowBannersAndLoad);
        }
    }

    private void ShowBannersAndLoad()
    {
        if (IsDestroyed)
            return;
        var bundles = AssetBundleController.Instance;
        if (EventImageSmall != null)
            EventImageSmall.Sprite = bundles?.SpriteAB_One;
        if (EventImageLarge != null)
            EventImageLarge.Sprite = bundles?.SpriteAB_Two;
        SetAlphaStatus(bundles?.SpriteAB_One != null && bundles.SpriteAB_Two != null ? 1 : 0);
        GetLeaderboard(LeaderBoardName, 0);
    }

    public void GetLeaderboard(string statisticName, int startPosition)
    {
        if (ScrollRect != null)
            ScrollRect.Vertical = false;
        Loader?.SetActive(true);
        BackendManager.Instance?.GetLeaderboard(statisticName, MaxResultsCount, GetLeaderboardCallback, startPosition);
    }

    public void GetPlayerRankStats(Action<BackendEntry> Callback)
    {
        ArgumentNullException.ThrowIfNull(Callback);
        if (BackendManager.Instance is not { } account)
            return;
        account.Client.GetLeaderboardAroundPlayer(new GetLeaderboardAroundPlayerRequest(LeaderBoardName, 1), result =>
        {
            foreach (var entry in result.Leaderboard)
                Callback(entry);
        }, error => Log.Error(error.ErrorReport()));
    }

    public void GetLeaderboardCallback(LeaderboardResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (IsDestroyed)
            return;
        Loader?.SetActive(false);
        if (ScrollRect != null)
            ScrollRect.Vertical = true;
        if (result.Leaderboard.Count == 0)
        {
            NoRecordImage?.SetActive(true);
        }
        else
        {
            NoRecordImage?.SetActive(false);
            if (result.Leaderboard.Count < MaxResultsCount)
                CanLoadMoreEntries = false;
            foreach (var entry in result.Leaderboard)
            {
                if (NewRow() is not { } row)
                    break;
                row.SetUserPosition(entry.Position + 1);
                row.SetUserScore(entry.StatValue.ToString(CultureInfo.InvariantCulture));
                row.SetUserBackendId(entry.PlayerId);
                // Every row starts with its display name and the default avatar; a social account's name and
                // picture fill in when the provider answers.
                string displayName = entry.DisplayName ?? string.Empty;
                row.SetUserName(displayName);
                row.SetUserPictureSprite(DefaultAvatar());
                LookUpSocialRow(row, displayName);
                Entries++;
            }
            GetPlayerRankStats(OwnRow);
        }
        PopulateResetTexts(result.NextReset);
    }

    /// <summary>Size of the pictures asked for a row.</summary>
    public const int RowPictureSize = 200;

    /// <summary>
    /// A social account's display name is its provider user id: the row asks the provider for that user's name and
    /// picture (the player's own come from the login). Guests are never looked up; without a social login in this
    /// run nothing is asked, and a failed answer leaves the display name and the default avatar.
    /// </summary>
    public static void LookUpSocialRow(LeaderboardEntry row, string displayName)
    {
        ArgumentNullException.ThrowIfNull(row);
        if (displayName.Length == 0 || displayName.Contains("Guest", StringComparison.Ordinal))
            return;
        if (FacebookManager.Instance is not { IsloggedIn: true } social)
            return;
        if (displayName == social.MyUniqueFbId)
        {
            row.SetUserName(social.MyFbName);
            if (social.MyFbAvatar != null)
                row.SetUserPictureSprite(social.MyFbAvatar);
            return;
        }
        social.GetFacebookUserName(displayName, name =>
        {
            if (!row.IsDestroyed)
                row.SetUserName(name);
        }, null);
        social.GetFacebookUserPicture(displayName, RowPictureSize, RowPictureSize, texture =>
        {
            // The provider may send a smaller picture than asked: the sprite takes what there is, up to the size.
            var area = new Rect(0, 0, Math.Min(texture.Width, RowPictureSize), Math.Min(texture.Height, RowPictureSize));
            if (!row.IsDestroyed)
                row.SetUserPictureSprite(UI.ImageUtils.CreateSprite(texture, area, System.Numerics.Vector2.Zero));
        }, null);
    }

    private void OwnRow(BackendEntry entry)
    {
        if (IsDestroyed || NewRow(OwnRowParent) is not { } row)
            return;
        row.SetPlayerRankPos(entry.Position + 1);
        row.SetUserScore(entry.StatValue.ToString(CultureInfo.InvariantCulture));
        row.SetUserBackendId(entry.PlayerId);
        row.SetUserName(LeaderboardEntry.OwnRowName);
        row.SetUserPictureSprite(DefaultAvatar());
        StartCoroutine(ScrollToTopSoon());
    }

    private IEnumerator ScrollToTopSoon()
    {
        yield return new WaitForSeconds(0.1f);
        SetScrollNormalizedPosition();
    }

    public void PopulateResetTexts(DateTimeOffset? Reset)
    {
        if (Reset is not { } reset)
            return;
        Log.Info("Next Reset is " + reset.ToString("u", CultureInfo.InvariantCulture));
        ResetPanel?.SetActive(true);
        if (LeaderboardRules.Countdown(reset, Clock.GetLocalNow()) is not { } countdown)
            return;
        foreach (var text in ResetTexts)
            text.Value = LeaderboardRules.ResetMarkup(countdown);
    }

    public void ClearLeaderboard()
    {
        foreach (var parent in new[] { LeaderboardEntryParent, OwnRowParent })
        {
            if (parent == null)
                continue;
            foreach (var child in parent.Transform.Children.ToList())
                Destroy(child.GameObject);
        }
    }

    public void SetAlphaStatus(float Alpha)
    {
        byte a = (byte)Math.Clamp(MathF.Round(Alpha * 255f), 0, 255);
        if (EventImageSmall != null)
            EventImageSmall.Color = EventImageSmall.Color with { A = a };
        if (EventImageLarge != null)
            EventImageLarge.Color = EventImageLarge.Color with { A = a };
    }

    public void SetScrollNormalizedPosition()
    {
        if (ScrollRect != null)
            ScrollRect.VerticalNormalizedPosition = 1f;
    }

    /// <summary>The rows shown now, in order (the list, then the own row).</summary>
    public IReadOnlyList<LeaderboardEntry> Rows =>
        new[] { LeaderboardEntryParent, OwnRowParent }.OfType<RectTransform>().Distinct()
            .SelectMany(p => p.Transform.Children)
            .Where(c => !c.GameObject.IsDestroyed)
            .Select(c => c.GameObject.GetComponent<LeaderboardEntry>()).OfType<LeaderboardEntry>().ToList();

    private LeaderboardEntry? NewRow(RectTransform? parent = null) =>
        EntryPrefab != null && (parent ?? LeaderboardEntryParent) is { } under ? EntryPrefab(under) : null;

    private static Sprite? DefaultAvatar() => PlayerInfo.Instance?.DefaultAvatar.AvatarSprite;
}
