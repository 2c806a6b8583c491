/*
 * Fills one leaderboard row and answers a tap on it. LeaderboardMenu creates the row and pushes
 * rank, score, id, name and picture in through the setters, which skip a widget that is not set. A
 * tap goes from the button to GetRecord_Onclick, then to GetUserBackendData, which asks the
 * backend for the data stored under UserBackendId and hands it to the profile popup. The button
 * stays locked from the tap until Done runs, so each way out of the request has to call Done.
 */
using System.Globalization;
using Velmo.Engine;
using Velmo.Engine.UI;
using Velmo.Services.Backend;
using VelmoPool.Account;
using VelmoPool.Screens;
using VelmoPool.UI;

namespace VelmoPool.Leaderboard;

/// <summary>One row of the leaderboard: rank, picture, name and score; a tap opens that player's profile.</summary>
public sealed class LeaderboardEntry : Component
{
    public const string OwnRowName = "You";

    public Image? BGImage;
    public Image? userPictureImage;
    public Text? userPositionText;
    /// <summary>The disc behind the rank number, coloured for the first three places.</summary>
    public Image? userPositionDisc;
    public Text? userNameText;
    public Text? userScoreText;
    public GameObject? Loader;

    // Row backgrounds are drawn as tinted rounded cards, so these are the tints.
    public Color PlayerRankSprite = new(40, 150, 110, 150);
    public Color FirstPlaceBGSprite = new(255, 196, 60, 70);
    public Color SecondPlaceBGSprite = new(206, 216, 232, 60);
    public Color ThirdPlaceBGSprite = new(214, 130, 70, 66);
    public Color FirstPlaceDisc = new(246, 184, 40);
    public Color SecondPlaceDisc = new(168, 180, 198);
    public Color ThirdPlaceDisc = new(196, 110, 52);
    public Color OwnDisc = new(36, 190, 130);

    /// <summary>
    /// Key of the profile request; while it is empty a tap ends without asking the backend.
    /// </summary>
    public string UserBackendId = string.Empty;
    public Button? EntryBtn;

    public override void Awake()
    {
        EntryBtn = GetComponent<Button>();
        EntryBtn?.OnClick.AddListener(GetRecord_Onclick);
    }

    public void SetUserPictureSprite(Sprite? userPictureSprite)
    {
        if (userPictureImage != null)
            userPictureImage.Sprite = userPictureSprite;
    }

    public void SetUserName(string userName)
    {
        if (userNameText != null)
            userNameText.Value = userName;
    }

    public void SetUserScore(string userScore)
    {
        if (userScoreText != null)
            userScoreText.Value = userScore;
    }

    /// <summary>
    /// Null is stored as empty because GetUserBackendData reads the length without a null check.
    /// </summary>
    public void SetUserBackendId(string BackendId) => UserBackendId = BackendId ?? string.Empty;

    /// <summary>The rank; the first three places get gold, silver and bronze, the others keep the template's look.</summary>
    public void SetUserPosition(int userPosition)
    {
        SetNumber(userPosition);
        // Ranks count from 1: the menu passes the backend's position plus one, so position 0
        // arrives as 1 and gets gold. From 4 on both colours are null and nothing is repainted, so
        // an earlier tint on the same row would remain.
        var (background, disc) = userPosition switch
        {
            1 => (FirstPlaceBGSprite, FirstPlaceDisc),
            2 => (SecondPlaceBGSprite, SecondPlaceDisc),
            3 => (ThirdPlaceBGSprite, ThirdPlaceDisc),
            _ => ((Color?)null, (Color?)null),
        };
        if (background is { } bg && BGImage != null)
            BGImage.Color = bg;
        if (disc is { } d && userPositionDisc != null)
            userPositionDisc.Color = d;
    }

    /// <summary>The player's own row: the rank on the own-row background, whatever the rank.</summary>
    public void SetPlayerRankPos(int UserPos)
    {
        SetNumber(UserPos);
        if (BGImage != null)
            BGImage.Color = PlayerRankSprite;
        if (userPositionDisc != null)
            userPositionDisc.Color = OwnDisc;
    }

    public void GetRecord_Onclick()
    {
        // Locked before the request starts, so a second tap can't send another while the first is
        // pending.
        if (EntryBtn != null)
            EntryBtn.Interactable = false;
        GetUserBackendData();
    }

    /// <summary>Reads the row's player's public data and opens their profile with it.</summary>
    public void GetUserBackendData()
    {
        var popups = PopupManager.Instance;
        popups?.UserStats.ShowUserStatsPanel(false);
        Loader?.SetActive(true);
        if (BackendManager.Instance is not { } account || UserBackendId.Length == 0)
        {
            // The loader is already showing here, so leaving early must also go through Done.
            Done();
            return;
        }
        account.Client.GetUserData(new GetUserDataRequest(UserBackendId), result =>
        {
            // Runs before the data is read, so the row is usable again even if reading it throws.
            Done();
            var data = result.Data;
            // A missing key reads as empty text, so a player without a stored name or experience
            // still gets a profile.
            string Value(string key) => data.TryGetValue(key, out var record) ? record.Value : string.Empty;
            var stats = data.ContainsKey(BackendDataFormat.k_statsData) ? StatsViewer.SplitData(Value(BackendDataFormat.k_statsData)) : StatsDataSplit.None;
            // The picture is read when the answer arrives, so one that loaded after the tap is
            // still used.
            popups?.UserStats.ExpandLeaderboardProfile(stats, Value(BackendDataFormat.k_playerName), UserBackendId,
                Value(BackendDataFormat.k_userXp), userPictureImage?.Sprite);
        }, error =>
        {
            Done();
            Log.Error(error.Message);
        });
    }

    private void Done()
    {
        if (EntryBtn != null)
            EntryBtn.Interactable = true;
        Loader?.SetActive(false);
    }

    private void SetNumber(int position)
    {
        if (userPositionText != null)
            userPositionText.Value = position.ToString(CultureInfo.InvariantCulture);
    }
}
