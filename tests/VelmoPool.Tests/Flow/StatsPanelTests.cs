/*
 * Checks the player statistics panel for its four sources: the local account, an opponent, a
 * leaderboard entry and a made-up bot. The constructor starts the game without logging in and
 * fills the account by hand, so the expected texts follow from known numbers. ShowStats picks the
 * source by its flags and fills the same text fields each time, which Texts gathers for
 * comparison. The remaining tests cover the parsing, shuffling and closing that the panel depends
 * on.
 */
using Velmo.Engine;
using VelmoPool.Account;
using VelmoPool.Screens;
using VelmoPool.Shop;
using VelmoPool.UI;

namespace VelmoPool.Tests.Flow;

public sealed class StatsPanelTests : IDisposable
{
    private readonly FlowGame game = new();
    private readonly StatsViewer stats;
    private readonly BackendManager account;

    public StatsPanelTests()
    {
        game.Start();
        game.Settle();
        account = BackendManager.Instance!;
        // Must run before the assignments below, which replace some of the starting values; the
        // selected cue "cue_classic" is left as this call sets it.
        account.SequenceInitialValues();
        account.PlayerName = "Guest4242";
        account.BackendUserId = "A9C3D1564DCCA597";
        (account.GamesPlayed, account.GamesWon, account.GamesLost, account.TotalCoinsWon, account.TotalBallsPotted) = (3, 2, 1, 300, 17);
        // Two wins and one loss, in step with the counts above; the panel shows a streak of 2 for
        // it.
        account.MatchResultHistory = "110";
        account.UserXp = 150;
        PlayerPrefs.SetString("PlayerAvatarId", "avatar_03");
        stats = PopupManager.Instance!.UserStats;
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// One tuple of all eight texts, so a single comparison covers the panel and a failure shows
    /// every field at once.
    /// </summary>
    private (string Name, string Won, string Rate, string Coins, string Potted, string Streak, string Id, string Level) Texts() =>
        (stats.PlayerName!.Value, stats.GamesWon!.Value, stats.WinningRate!.Value, stats.TotalCoinsWon!.Value, stats.TotalBallsPotted!.Value,
            stats.WinStreak!.Value, stats.PlayerId!.Value, stats.UserLevel!.Value);

    [Fact]
    public void The_local_profile_shows_the_account_its_avatar_its_level_and_its_selected_cue()
    {
        stats.ShowStats(true, true, false);

        Assert.True(stats.IsShown);
        Assert.Same(PopupManager.Instance!.PanelLayer!.GameObject, stats.Transform.Parent!.GameObject);
        // Two wins in three games give 66.66667 %, a single-precision value shown unrounded. The
        // 150 experience points give level 3.
        Assert.Equal(("Guest4242", "2", "66.66667 %", "300", "17", "2", "A9C3D1564DCCA597", "3"), Texts());
        Assert.Equal(150f / 270f, stats.XpSlider!.FillAmount, 5);
        Assert.Same(PlayerInfo.Instance!.GetAvatar("avatar_03")!.AvatarSprite, stats.PlayerAvatar!.Sprite);
        Assert.True(stats.CuePanel!.ActiveSelf);
        Assert.Equal("cue_classic", stats.SelectedCueId);
        Assert.Equal("Classic", stats.NameTxt!.Value);
    }

    /// <summary>
    /// With the first flag false the panel reads OpponentPlayer. No games played means no rate can
    /// be divided out, so a text stands in its place, and the missing picture falls back to the
    /// local avatar.
    /// </summary>
    [Fact]
    public void An_opponent_without_a_picture_or_games_shows_the_local_avatar_no_win_rate_and_no_streak()
    {
        stats.OpponentPlayer = new UserStatsData
        {
            PlayerId = "OPP1",
            UserName = "A very long opponent name indeed",
            UserStats = "'0';'0';'0';'0';'0';''",
            UserXp = "40",
            UsedCueId = "cue_royal",
        };
        stats.ShowStats(false, true, false);

        // The name is cut to its first 20 characters, which here end exactly after "opponent".
        Assert.Equal(("A very long opponent", "0", "Not Enough Info", "0", "0", "0", "OPP1", "2"), Texts());
        Assert.Same(PlayerInfo.Instance!.GetAvatar("avatar_03")!.AvatarSprite, stats.PlayerAvatar!.Sprite);
        Assert.Equal("Royal", stats.NameTxt!.Value);
    }

    [Fact]
    public void A_leaderboard_profile_fills_the_panel_and_hides_the_cue_section()
    {
        // Opens the local profile first, so the cue section is visible and the last check proves
        // that the leaderboard profile hides it. Experience that is not a number gives level 1.
        stats.ShowStats(true, true, false);
        stats.ExpandLeaderboardProfile(StatsViewer.SplitData("'3';'2';'1';'300';'17';'110'"), "Leader", "LB7", "not a number", null);

        Assert.Equal(("Leader", "2", "66.66667 %", "300", "17", "2", "LB7", "1"), Texts());
        Assert.False(stats.CuePanel!.ActiveSelf);
    }

    /// <summary>
    /// Text without the expected fields gives zeros and an empty history instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("'3';'2';'1';'300';'17';'110'", 3, 2, 1, 300, 17, "110")]
    [InlineData("'0';'0';'0';'0';'0';''", 0, 0, 0, 0, 0, "")]
    [InlineData("garbage", 0, 0, 0, 0, 0, "")]
    public void Stats_data_splits_on_semicolons_without_quotes(string text, int played, int won, int lost, int coins, int potted, string history)
    {
        var s = StatsViewer.SplitData(text);
        Assert.Equal((played, won, lost, coins, potted, history), (s.GamesPlayed, s.GamesWon, s.GamesLost, s.TotalCoinsWon, s.TotalBallsPotted, s.MatchResultHistory));
    }

    [Fact]
    public void Made_up_bot_profiles_stay_in_their_ranges_vary_and_carry_a_shuffle_of_the_local_id()
    {
        PlayerInfo.Instance!.AIBotName = "Guest81234";
        using var capture = Log.Capture();
        var seen = new HashSet<string>();
        // The profiles are random, so many draws are needed to give a value outside its range a
        // fair chance to appear.
        for (int i = 0; i < 300; i++)
        {
            stats.GenerateRandomBotProfile();
            var b = stats.RandomBotStats;
            Assert.Equal("Guest81234", b.PlayerName);
            Assert.InRange(int.Parse(b.GamesWon), 21, 77);
            Assert.InRange(int.Parse(b.TotalCoinsWon), 47000, 63999);
            Assert.EndsWith(" %", b.WinningRate);
            // Drops the last two characters, the space and the percent sign, before parsing.
            Assert.InRange(int.Parse(b.WinningRate[..^2]), 31, 62);
            Assert.InRange(int.Parse(b.TotalBallsPotted), 245, 761);
            Assert.InRange(int.Parse(b.WinStreak), 2, 7);
            Assert.InRange(int.Parse(b.UserLevel), 4, 17);
            // Sorting both ids compares their characters regardless of order: the bot's id must be
            // a rearrangement of the local one, with nothing added or lost.
            Assert.Equal("A9C3D1564DCCA597".Order(), b.PlayerId.Order());
            seen.Add(b.GamesWon + b.TotalCoinsWon + b.PlayerId);
        }
        // Leaves room for chance repeats among the 300, but fails if the generator keeps returning
        // the same few profiles.
        Assert.True(seen.Count > 250, "the made-up profiles hardly vary");
        Assert.Equal(300, capture.Messages(LogLevel.Info).Count(m => m == "Random bot profile generated"));

        stats.ShowStats(false, true, true);
        // Read after ShowStats, so the texts are compared with the profile the bot holds at that
        // moment.
        var bot = stats.RandomBotStats;
        Assert.Equal(("Guest81234", bot.GamesWon, bot.WinningRate, bot.TotalCoinsWon, bot.TotalBallsPotted, bot.WinStreak, bot.PlayerId, bot.UserLevel), Texts());
        Assert.Same(PlayerInfo.Instance.BotAvatar.AvatarSprite, stats.PlayerAvatar!.Sprite);
    }

    /// <summary>
    /// Fewer than two characters leave nothing to swap, so the text must come back unchanged.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("x")]
    public void Shuffling_nothing_or_one_character_keeps_it(string text) => Assert.Equal(text, stats.Shuffle(text));

    [Fact]
    public void The_close_button_and_a_tap_beside_the_card_close_the_panel()
    {
        stats.ShowStats(true, true, false);
        game.Host.RunFor(0.5f);
        game.Click(stats.CloseBtn!);
        Assert.False(stats.IsShown);

        // The second flag is false this time, which leaves out the cue section.
        stats.ShowStats(true, false, false);
        game.Host.RunFor(0.5f);
        Assert.False(stats.CuePanel!.ActiveSelf);
        // A point near the corner of the screen, outside the card.
        game.Host.Click(new System.Numerics.Vector2(30, 30));
        Assert.False(stats.IsShown);
    }
}
