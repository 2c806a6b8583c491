using System.Globalization;
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Account;
using VelmoPool.Core;
using VelmoPool.Hud;
using VelmoPool.Shop;
using VelmoPool.UI;
using static VelmoPool.Account.BackendDataFormat;

namespace VelmoPool.Screens;

/// <summary>
/// The statistics panel over every screen: the profile of the local player, of the match opponent, of a
/// leaderboard entry or of the made-up computer opponent. It lives in the pop-up manager's panel layer.
/// </summary>
public sealed class StatsViewer : Component, IEscapeAnswer
{
    public const string BotProfileLog = "Random bot profile generated";
    public static readonly Vector2 PanelSize = new(900, 480);

    public UserStatsData OpponentPlayer = new();
    public GameObject? UserStatsPanel;
    public AvatarsList? Avatars;
    public IReadOnlyList<PlayerAvatar> AvatarsList = Array.Empty<PlayerAvatar>();

    public Image? PlayerAvatar;
    public Text? PlayerName;
    public Image? XpSlider;
    public Text? UserLevel;
    public Image? LevelBadge;
    public Text? GamesWon;
    public Text? WinningRate;
    public Text? TotalCoinsWon;
    public Text? PlayerId;
    public Text? TotalBallsPotted;
    public Text? WinStreak;

    public GameObject? CuePanel;
    public Text? NameTxt;
    public Image? Image;
    public Meter? PowerMeter, SpinMeter, AimMeter, TimeMeter;
    public CuesList? CuesList;
    public IReadOnlyList<CueStats> Cues = Array.Empty<CueStats>();
    public string SelectedCueId = string.Empty;
    public CueStats? CurrentCueStats;

    public BotProfile RandomBotStats = new();

    public Button? CloseBtn;
    public Animator? anim;

    /// <summary>The panel in the pop-up manager's panel layer, made the first time it is asked for.</summary>
    public static StatsViewer Of(PopupManager popups)
    {
        ArgumentNullException.ThrowIfNull(popups);
        var layer = popups.PanelLayer ?? RectTransform.Of(popups.GameObject);
        return layer.GetComponentInChildren<StatsViewer>(includeInactive: true) ?? Create(layer);
    }

    /// <summary>Shows the panel filled with the bot's made-up profile, the local player or the opponent.</summary>
    public void ShowStats(bool IsLocal, bool ShowCueStats, bool IsBot)
    {
        Refresh();
        if (IsBot)
            FillBot();
        else if (IsLocal)
            FillLocal();
        else
            FillOpponent();
        CuePanel?.SetActive(ShowCueStats && CurrentCueStats != null);
        ShowUserStatsPanel(true);
    }

    public void ShowUserStatsPanel(bool visible)
    {
        if (UserStatsPanel == null)
            return;
        if (visible && !UserStatsPanel.ActiveSelf)
        {
            UserStatsPanel.SetActive(true);
            anim?.Play(PopupTemplates.ShowClipName);
        }
        else if (!visible)
        {
            UserStatsPanel.SetActive(false);
        }
    }

    public bool IsShown => UserStatsPanel is { ActiveInHierarchy: true };

    int IEscapeAnswer.EscapeRank => EscapeKey.Panels;

    bool? IEscapeAnswer.AnswerEscape()
    {
        // The panel of the live pop-up layer only.
        if (!IsShown || PopupManager.Instance?.PanelLayer is not { } layer || layer.GetComponentInChildren<StatsViewer>(includeInactive: true) != this)
            return null;
        ShowUserStatsPanel(false);
        return true;
    }

    /// <summary>Splits on ";" and drops every "'" (the account's format); a text that is not six statistics reads as none.</summary>
    public static StatsDataSplit SplitData(string? statsData)
    {
        TryParseStatsData(statsData, out var s);
        return s;
    }

    /// <summary>A leaderboard entry's profile; the cue section is not shown for it.</summary>
    public void ExpandLeaderboardProfile(StatsDataSplit stats, string name, string id, string xp, Sprite? avatar)
    {
        ArgumentNullException.ThrowIfNull(stats);
        Refresh();
        SetText(PlayerName, Formatter.FormatName(name));
        SetAvatar(avatar ?? LocalAvatar());
        FillStatistics(stats, id);
        CalculateXp(ParseXp(xp));
        CuePanel?.SetActive(false);
        ShowUserStatsPanel(true);
    }

    /// <summary>The level of <paramref name="xp"/> into the level text and badge, its fraction into the bar.</summary>
    public void CalculateXp(int xp)
    {
        if (XpManager.Instance is not { } levels)
            return;
        var level = levels.GetCurrentLevel(xp);
        SetText(UserLevel, level.Number.ToString(CultureInfo.InvariantCulture));
        if (LevelBadge != null)
            LevelBadge.Sprite = level.LevelSprite;
        if (XpSlider != null)
            XpSlider.FillAmount = levels.XpDifference;
    }

    /// <summary>Makes the computer opponent's profile: numbers in a believable range and an id shaped like the player's.</summary>
    public void GenerateRandomBotProfile()
    {
        var random = Engine.Random;
        string D(int v) => Decimal(v);
        RandomBotStats = new BotProfile
        {
            PlayerName = PlayerInfo.Instance?.AIBotName ?? string.Empty,
            GamesWon = D(random.Range(21, 78)),
            TotalCoinsWon = D(random.Range(47000, 64000)),
            WinningRate = D(random.Range(31, 63)) + " %",
            TotalBallsPotted = D(random.Range(245, 762)),
            WinStreak = D(random.Range(2, 8)),
            UserLevel = D(random.Range(4, 18)),
            PlayerId = Shuffle(BackendManager.Instance?.BackendUserId ?? string.Empty),
        };
        Log.Info(BotProfileLog);
    }

    /// <summary>The account's "SelectedCue", or "" when the account has none.</summary>
    public static string GetSelectedCue() => BackendManager.SelectedCueId();

    /// <summary>The characters in a uniformly random order.</summary>
    public string Shuffle(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var chars = text.ToCharArray();
        int n = chars.Length;
        while (n > 1)
        {
            int k = Engine.Random.Range(0, n);
            n--;
            (chars[k], chars[n]) = (chars[n], chars[k]);
        }
        return new string(chars);
    }

    private void FillLocal()
    {
        var account = BackendManager.Instance;
        SetText(PlayerName, LocalName(account));
        SetAvatar(LocalAvatar());
        FillStatistics(account?.Statistics ?? StatsDataSplit.None, account?.BackendUserId ?? string.Empty);
        CalculateXp(account?.UserXp ?? 0);
        FillCue(GetSelectedCue());
    }

    private void FillOpponent()
    {
        var o = OpponentPlayer;
        SetText(PlayerName, Formatter.FormatName(o.UserName));
        SetAvatar(o.UserAvatar is { IsEmpty: false } picture ? picture : LocalAvatar());
        FillStatistics(SplitData(o.UserStats), o.PlayerId);
        CalculateXp(ParseXp(o.UserXp));
        FillCue(o.UsedCueId);
    }

    private void FillBot()
    {
        var b = RandomBotStats;
        SetText(PlayerName, Formatter.FormatName(b.PlayerName));
        SetAvatar(PlayerInfo.Instance?.AIBotAvatar ?? PlayerInfo.Instance?.BotAvatar.AvatarSprite);
        SetText(GamesWon, b.GamesWon);
        SetText(TotalCoinsWon, b.TotalCoinsWon);
        SetText(WinningRate, b.WinningRate);
        SetText(TotalBallsPotted, b.TotalBallsPotted);
        SetText(WinStreak, b.WinStreak);
        SetText(PlayerId, b.PlayerId);
        SetText(UserLevel, b.UserLevel);
        // The bar is left as it is; the badge follows the made-up level so the two never disagree.
        if (LevelBadge != null && int.TryParse(b.UserLevel, NumberStyles.None, CultureInfo.InvariantCulture, out var number)
            && XpManager.Instance?.Levels is { Length: > 0 } table)
            LevelBadge.Sprite = table[Math.Clamp(number, 1, table.Length) - 1].LevelSprite;
        FillCue(GetSelectedCue());
    }

    private void FillStatistics(StatsDataSplit s, string? id)
    {
        SetText(GamesWon, Decimal(s.GamesWon));
        SetText(TotalCoinsWon, Decimal(s.TotalCoinsWon));
        SetText(PlayerId, id ?? string.Empty);
        SetText(WinningRate, XpManager.WinRateCal(s.GamesWon, s.GamesPlayed));
        SetText(TotalBallsPotted, Decimal(s.TotalBallsPotted));
        SetText(WinStreak, XpManager.CalculateWinStreak(s.MatchResultHistory));
    }

    private void FillCue(string? cueId)
    {
        var cue = CuesList?.GetCue(cueId);
        CurrentCueStats = cue;
        SelectedCueId = cue?.CueId ?? string.Empty;
        if (cue == null || CuesList == null)
            return;
        SetText(NameTxt, cue.CueName);
        if (Image != null)
            Image.Sprite = cue.CueSprite;
        PowerMeter?.SetFillAmount(CuesList.GetCueRelativePower(cue));
        SpinMeter?.SetFillAmount(CuesList.GetCueRelativeSpin(cue));
        AimMeter?.SetFillAmount(CuesList.GetCueRelativeAim(cue));
        TimeMeter?.SetFillAmount(CuesList.GetCueRelativeTime(cue));
    }

    /// <summary>The local player's picture: the stored avatar, or the catalogue's default when the id is unknown.</summary>
    private Sprite? LocalAvatar()
    {
        var list = Avatars ?? PlayerInfo.Instance?.avatarsList;
        if (list == null)
            return null;
        int index = list.GetAvatarIndex(Prefs.PlayerAvatarId);
        return index >= 0 ? list.Avatars[index].AvatarSprite : list.DefaultAvatar.AvatarSprite;
    }

    /// <summary>The account's name, or a plain label when playing offline with no account.</summary>
    public static string LocalName(BackendManager? account) =>
        string.IsNullOrEmpty(account?.PlayerName) ? MainMenuUI.OfflinePlayerName : Formatter.FormatName(account.PlayerName);

    private void SetAvatar(Sprite? sprite)
    {
        if (PlayerAvatar != null)
            PlayerAvatar.Sprite = sprite;
    }

    private static int ParseXp(string? xp) => TryParseDecimal(xp, out var value) ? value : 0;

    private static void SetText(Text? text, string value)
    {
        if (text != null)
            text.Value = value;
    }

    /// <summary>Takes the catalogues from the player information, which is made after this panel on some paths.</summary>
    private void Refresh()
    {
        if (PlayerInfo.Instance is not { } info)
            return;
        Avatars = info.avatarsList;
        AvatarsList = info.avatarsList.Avatars;
        CuesList = info.cuesList;
        Cues = info.cues;
    }

    private static StatsViewer Create(RectTransform layer)
    {
        var root = UiBuilder.Node("User Stats Panel", layer);
        root.Stretch();
        var backdrop = UiBuilder.Backdrop(root, "Dim");
        root.GameObject.AddComponent<CanvasGroup>();
        var anim = root.GameObject.AddComponent<Animator>(a =>
        {
            a.UseUnscaledTime = true;
            a.AddClip(PopupTemplates.ShowClip);
        });
        var panel = UiBuilder.Panel(root, "Panel", PanelSize).RectTransform;
        var view = ProfileView.Build(panel, PanelSize);
        var close = UiBuilder.IconButton(panel, "CloseButton", Art.GameIcon.Close, UiTheme.Danger, 52);
        close.RectTransform.Place(new Vector2(1, 0), new Vector2(14, -14), new Vector2(52, 52));
        close.RectTransform.Pivot = new Vector2(1, 0);

        var viewer = root.GameObject.AddComponent<StatsViewer>(s =>
        {
            s.UserStatsPanel = root.GameObject;
            s.anim = anim;
            s.CloseBtn = close;
            s.PlayerAvatar = view.PlayerAvatar;
            s.PlayerName = view.PlayerName;
            s.PlayerId = view.PlayerId;
            s.XpSlider = view.XpSlider;
            s.UserLevel = view.UserLevel;
            s.LevelBadge = view.LevelBadge;
            s.GamesWon = view.GamesWon;
            s.WinningRate = view.WinningRate;
            s.TotalCoinsWon = view.TotalCoinsWon;
            s.TotalBallsPotted = view.TotalBallsPotted;
            s.WinStreak = view.WinStreak;
            s.CuePanel = view.CuePanel;
            s.NameTxt = view.NameTxt;
            s.Image = view.Image;
            s.PowerMeter = view.PowerMeter;
            s.SpinMeter = view.SpinMeter;
            s.AimMeter = view.AimMeter;
            s.TimeMeter = view.TimeMeter;
        });
        close.OnClick.AddListener(() =>
        {
            AudioManager.Instance?.PlayBtnSound();
            viewer.ShowUserStatsPanel(false);
        });
        // A tap on the dimmed screen around the card closes it too.
        backdrop.GameObject.AddComponent<Button>().OnClick.AddListener(() => viewer.ShowUserStatsPanel(false));
        root.GameObject.SetActive(false);
        return viewer;
    }
}

/// <summary>The statistics panel as a member of the pop-up manager, which owns it.</summary>
public static class PopupManagerStats
{
    extension(PopupManager popups)
    {
        /// <summary>The statistics panel (made on first use in the manager's panel layer).</summary>
        public StatsViewer UserStats => StatsViewer.Of(popups);
    }
}
