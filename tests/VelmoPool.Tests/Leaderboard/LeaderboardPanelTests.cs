/*
 * Runs the leaderboard panel against an embedded backend and a clock the tests can set. A test
 * logs in as a guest, adds rival accounts straight through the backend, and then opens the panel,
 * which loads the board on its first frame. Scores must therefore be in place before Open is
 * called, and Settle has to run before results are read.
 */
using Velmo.Engine;
using Velmo.Engine.UI;
using Velmo.Services.Backend;
using VelmoPool.Account;
using VelmoPool.Leaderboard;
using VelmoPool.Screens;
using VelmoPool.Tests.Account;
using VelmoPool.UI;
using LeaderboardEntry = VelmoPool.Leaderboard.LeaderboardEntry;

namespace VelmoPool.Tests.Leaderboard;

/// <summary>The panel on the embedded backend, with rival accounts made through the same backend.</summary>
public sealed class LeaderboardPanelTests : IDisposable
{
    private readonly BackendManagerFixture game = new();

    public void Dispose() => game.Dispose();

    private BackendManager LogIn()
    {
        // The player data and the popups are created before the login. The profile test later
        // reaches its window through PopupManager.Instance, so the popups must exist even where no
        // test line mentions them.
        var manager = game.Run();
        PlayerInfo.Create();
        GameObject.Instantiate(PopupManager.Template);
        manager.LoginGuest();
        game.Settle();
        return manager;
    }

    /// <summary>Another player of the same backend: a name, public statistics and a monthly score.</summary>
    private string Rival(string customId, string name, int monthlyXp, string stats = "'12';'9';'3';'4500';'80';'110'")
    {
        // The calls go to the backend with the rival's own session ticket, not through the
        // manager, so the guest stays the logged-in player. Reading Result waits for each call to
        // finish.
        var backend = game.Backend;
        var login = backend.LoginWithCustomIdAsync(new LoginWithCustomIdRequest("VelmoPool", customId, true)).Result.Value;
        Assert.True(backend.UpdateDisplayNameAsync(login.SessionTicket, new UpdateDisplayNameRequest(name)).Result.IsSuccess);
        var data = new Dictionary<string, string> { ["PlayerName"] = name, ["UserXp"] = "640", ["StatsData"] = stats };
        // The data is stored as public because the profile is opened from the guest's account,
        // which is not its owner.
        Assert.True(backend.UpdateUserDataAsync(login.SessionTicket, new UpdateUserDataRequest(data, UserDataPermission.Public)).Result.IsSuccess);
        Assert.True(backend.UpdatePlayerStatisticsAsync(login.SessionTicket, new UpdateStatisticsRequest(new[] { new StatisticUpdate("MonthlyXp", monthlyXp) })).Result.IsSuccess);
        return login.PlayerId;
    }

    private LeaderboardMenu Open()
    {
        var canvas = UiBuilder.Canvas("Menu", 0);
        var menu = LeaderboardPanel.Build(UiBuilder.Root(canvas));
        // The clock is set before the panel is switched on, since the load and the countdown start
        // from its first frame.
        menu.Clock = game.Clock;
        menu.Panel!.SetActive(true);
        // Its first frame starts the load; the own row scrolls the list a tenth of a second after it arrives.
        game.Host.Step();
        game.Settle();
        game.Host.RunFor(0.2f);
        return menu;
    }

    private static (string Rank, string Name, string Score) Shown(LeaderboardEntry row) =>
        (row.userPositionText!.Value, row.userNameText!.Value, row.userScoreText!.Value);

    [Fact]
    public void The_panel_ranks_the_month_adds_the_own_row_and_counts_down_to_the_reset()
    {
        var me = LogIn();
        var marta = Rival("rival-marta", "Marta", 300);
        Rival("rival-guest", "Guest777", 120);
        Rival("rival-zed", "Zed", 10);
        // Two posts, 25 and 15, must add up to the 40 shown below; a board that kept the latest or
        // the highest would show 15 or 25.
        LeaderboardMenu.PostStatistics(25);
        LeaderboardMenu.PostStatistics(15);
        game.Settle();

        var menu = Open();

        var rows = menu.Rows;
        // With 40 the guest ranks between 120 and 10, in third place. The fifth row repeats that
        // rank and score under the name "You".
        Assert.Equal(new[] { ("1", "Marta", "300"), ("2", "Guest777", "120"), ("3", me.PlayerName, "40"), ("4", "Zed", "10"), ("3", "You", "40") },
            rows.Select(Shown));
        Assert.Equal(marta, rows[0].UserBackendId);
        Assert.Equal(me.BackendUserId, rows[4].UserBackendId);
        // A spare row is built only to read its background colours. The first three places have
        // their own, the fourth keeps the plain one, and the own row at the end has another,
        // although it is also ranked third.
        var template = LeaderboardPanel.Row(UiBuilder.Root(UiBuilder.Canvas("Template", 0)));
        Assert.Equal(new[] { template.FirstPlaceBGSprite, template.SecondPlaceBGSprite, template.ThirdPlaceBGSprite, template.BGImage!.Color, template.PlayerRankSprite },
            rows.Select(r => r.BGImage!.Color));
        var defaultAvatar = PlayerInfo.Instance!.DefaultAvatar.AvatarSprite;
        Assert.All(rows, r => Assert.Same(defaultAvatar, r.userPictureImage!.Sprite));
        Assert.False(menu.CanLoadMoreEntries);
        // Five rows are shown but four entries are counted: the repeated own row is not one of
        // them.
        Assert.Equal(4, menu.Entries);
        // The embedded backend names no bundle address: nothing was stored, so the version is not taken as seen.
        Assert.Equal(string.Empty, VelmoPool.Core.SaveData.Instance.AB_Version);
        Assert.False(menu.Loader!.ActiveSelf);
        Assert.False(menu.NoRecordImage!.ActiveSelf);
        // The fixture's clock stands at 22 December 18:00 UTC; the month ends at midnight on 1 January.
        Assert.Equal("<b><size=20><color=FFFFFF>9d 06h 00m</color></size></b>", Assert.Single(menu.ResetTexts).Value);
        Assert.True(menu.ResetPanel!.ActiveSelf);
    }

    [Fact]
    public void A_row_opens_that_players_profile_from_their_public_data()
    {
        LogIn();
        // The fields are positional. The profile below shows the second as games won, the fourth
        // as coins won and the fifth as balls potted.
        Rival("rival-marta", "Marta", 300, "'20';'15';'5';'9000';'140';'1110'");
        var menu = Open();

        menu.Rows[0].GetRecord_Onclick();
        // The button stays off while the profile loads, so a second click cannot start another
        // request; it is on again once the load has settled.
        Assert.False(menu.Rows[0].EntryBtn!.Interactable);
        game.Settle();

        var profile = PopupManager.Instance!.UserStats;
        Assert.True(profile.IsShown);
        Assert.Equal(("Marta", "15", "9000", "140"), (profile.PlayerName!.Value, profile.GamesWon!.Value, profile.TotalCoinsWon!.Value, profile.TotalBallsPotted!.Value));
        Assert.Equal(menu.Rows[0].UserBackendId, profile.PlayerId!.Value);
        Assert.False(profile.CuePanel!.ActiveSelf);
        Assert.True(menu.Rows[0].EntryBtn!.Interactable);
        Assert.False(menu.Rows[0].Loader!.ActiveSelf);

        // Esc closes the profile first, then the board.
        Assert.True(EscapeKey.Answer());
        Assert.False(profile.IsShown);
        Assert.True(menu.Panel!.ActiveSelf);
        Assert.True(EscapeKey.Answer());
        Assert.False(menu.Panel.ActiveSelf);
    }

    [Fact]
    public void A_new_month_starts_an_empty_board_with_its_own_countdown()
    {
        LogIn();
        Rival("rival-marta", "Marta", 300);
        // From midnight on 2 January to midnight on 1 February is 30 days, the countdown expected
        // below. Marta's 300 was posted in December and must not appear.
        game.Clock.Now = new DateTimeOffset(2027, 1, 2, 0, 0, 0, TimeSpan.Zero);
        // The next day's start: a new session in the new month.
        LogIn();

        var menu = Open();

        Assert.Empty(menu.Rows);
        Assert.True(menu.NoRecordImage!.ActiveSelf);
        Assert.Equal(LeaderboardRules.ResetMarkup("30d 00h 00m"), Assert.Single(menu.ResetTexts).Value);
    }

    [Theory]
    [InlineData("true")]
    [InlineData("0")]
    public void With_the_event_off_the_panel_hides_and_loads_nothing(string value)
    {
        var me = LogIn();
        // Replaces one key in a copy of the title data. This comes after the login, which fills
        // TitleResult, and before the panel reads it.
        me.TitleResult = new TitleDataResult(new Dictionary<string, string>(me.TitleResult!.Data) { [LeaderboardRules.EventKey] = value });
        Rival("rival-marta", "Marta", 300);
        // Capture starts after the login, so the list compared at the end holds only what opening
        // the panel logs. The match is exact: a load that logged anything more at this level would
        // fail it.
        using var capture = Log.Capture();

        var menu = Open();

        Assert.False(menu.Panel!.ActiveSelf);
        Assert.False(menu.TopLogo!.ActiveSelf);
        Assert.Empty(menu.Rows);
        Assert.Equal(new[] { LeaderboardMenu.InitiatedLog, LeaderboardMenu.EventOffLog }, capture.Messages(LogLevel.Info));
    }
}
