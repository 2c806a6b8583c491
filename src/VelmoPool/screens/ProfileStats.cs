/*
 * Fills a profile card with the local player's data in one pass. Bind copies the widget references
 * out of a built ProfileView and has to run before Start, because Start skips a widget that is
 * still null and nothing here tries again. Start reads the player information, the account and the
 * level table, and where one of them is missing it falls back to defaults or leaves the widgets
 * alone. The name and the selected cue come from StatsViewer's static helpers, so they match the
 * statistics panel.
 */
using System.Globalization;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Account;
using VelmoPool.Hud;
using VelmoPool.Shop;
using static VelmoPool.Account.BackendDataFormat;

namespace VelmoPool.Screens;

/// <summary>A profile card of the local player on a screen, filled when it starts, the way the statistics panel fills it.</summary>
public sealed class ProfileStats : Component
{
    public Image? PlayerAvatar;
    public Text? PlayerName;
    public Image? XpSlider;
    public Text? UserLevel;
    public Image? LevelBadge;
    public Text? GamesWon;
    public Text? WinningRate;
    public Text? TotalChipsWon;
    public Text? PlayerId;
    public Text? TotalBallsPotted;
    public Text? WinStreak;

    public GameObject? CuePanel;
    public Text? NameTxt;
    public Image? Image;
    public Meter? PowerMeter, SpinMeter, AimMeter, TimeMeter;

    public IReadOnlyList<PlayerAvatar> avatars = Array.Empty<PlayerAvatar>();
    public CueStats? CurrentCueStats;

    public void Bind(ProfileView view)
    {
        PlayerAvatar = view.PlayerAvatar;
        PlayerName = view.PlayerName;
        XpSlider = view.XpSlider;
        UserLevel = view.UserLevel;
        LevelBadge = view.LevelBadge;
        GamesWon = view.GamesWon;
        WinningRate = view.WinningRate;
        TotalChipsWon = view.TotalCoinsWon;
        PlayerId = view.PlayerId;
        TotalBallsPotted = view.TotalBallsPotted;
        WinStreak = view.WinStreak;
        CuePanel = view.CuePanel;
        NameTxt = view.NameTxt;
        Image = view.Image;
        PowerMeter = view.PowerMeter;
        SpinMeter = view.SpinMeter;
        AimMeter = view.AimMeter;
        TimeMeter = view.TimeMeter;
    }

    public override void Start()
    {
        var info = PlayerInfo.Instance;
        var account = BackendManager.Instance;
        avatars = info?.avatarsList.Avatars ?? Array.Empty<PlayerAvatar>();
        // An account without a selected cue gives the id "". A null result, from the lookup or
        // from missing player information, hides the cue section below.
        CurrentCueStats = info?.cuesList.GetCue(StatsViewer.GetSelectedCue());

        Set(PlayerName, StatsViewer.LocalName(account));
        if (PlayerAvatar != null && info != null)
            PlayerAvatar.Sprite = (info.SelectedAvatar ?? info.DefaultAvatar).AvatarSprite;

        CuePanel?.SetActive(CurrentCueStats != null);
        if (CurrentCueStats is { } cue && info != null)
        {
            Set(NameTxt, cue.CueName);
            if (Image != null)
                Image.Sprite = cue.CueSprite;
            PowerMeter?.SetFillAmount(info.cuesList.GetCueRelativePower(cue));
            SpinMeter?.SetFillAmount(info.cuesList.GetCueRelativeSpin(cue));
            AimMeter?.SetFillAmount(info.cuesList.GetCueRelativeAim(cue));
            TimeMeter?.SetFillAmount(info.cuesList.GetCueRelativeTime(cue));
        }

        // Without an account StatsDataSplit.None stands in, so the statistics are written by the
        // same path and the id becomes empty.
        var stats = account?.Statistics ?? StatsDataSplit.None;
        Set(GamesWon, Decimal(stats.GamesWon));
        Set(TotalChipsWon, Decimal(stats.TotalCoinsWon));
        Set(PlayerId, account?.BackendUserId ?? string.Empty);
        // The rate is worked out from games won and played, and the streak below from the match
        // history.
        Set(WinningRate, XpManager.WinRateCal(stats.GamesWon, stats.GamesPlayed));
        Set(TotalBallsPotted, Decimal(stats.TotalBallsPotted));
        Set(WinStreak, XpManager.CalculateWinStreak(stats.MatchResultHistory));

        if (XpManager.Instance is { } levels)
        {
            // No account counts as 0 experience. XpDifference takes no argument, so it is read
            // only after this call has received the player's experience; keep that order.
            var level = levels.GetCurrentLevel(account?.UserXp ?? 0);
            Set(UserLevel, level.Number.ToString(CultureInfo.InvariantCulture));
            if (LevelBadge != null)
                LevelBadge.Sprite = level.LevelSprite;
            if (XpSlider != null)
                XpSlider.FillAmount = levels.XpDifference;
        }
    }

    private static void Set(Text? text, string value)
    {
        if (text != null)
            text.Value = value;
    }
}
