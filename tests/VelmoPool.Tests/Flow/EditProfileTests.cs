/*
 * Drives the profile editing screen on a headless engine, from the start-up flow through dragging,
 * clicking and typing to what the preferences, the menu and a match show afterwards. Open stores
 * an avatar and a name, starts the game without logging in and returns the screen once its
 * carousel is at rest. Avatars are checked by zero-based index, so "avatar_04" is index 3, and the
 * carousel position runs from 0 to 1 over the gaps between them. Tests that need an account log in
 * as a guest instead of calling Open.
 */
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Account;
using VelmoPool.Flow;
using VelmoPool.Screens;
using VelmoPool.UI;

namespace VelmoPool.Tests.Flow;

public sealed class EditProfileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every test case, so each gets its own game and data folder,
    /// and preferences written by one case do not reach another through the files.
    /// </summary>
    private readonly FlowGame game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The preferences are written in the callback that Start runs before it loads the start-up
    /// scene, so the flow finds them already stored.
    /// </summary>
    private EditProfileUI Open(string avatarId = "avatar_04", string name = "")
    {
        game.Start(_ =>
        {
            PlayerPrefs.SetString("PlayerAvatarId", avatarId);
            PlayerPrefs.SetString("PlayerName", name);
        });
        game.Settle();
        PoolSceneManager.Instance!.GoToEditProfile();
        game.Settle();
        var screen = game.Host.Engine.FindObjectOfType<EditProfileUI>()!;
        // Settle waits for backend calls, queued main-thread work and scene changes, not for the
        // carousel, so the end of snapping is awaited separately; a position read earlier could
        // still be moving.
        Assert.True(game.Host.RunUntil(() => !screen.IsSnapping, 5f));
        return screen;
    }

    private Button ButtonNamed(string name) => game.Find<Button>(name);

    /// <summary>Drags the carousel by whole and part cells; a leftward drag moves to later avatars.</summary>
    private void DragCells(EditProfileUI screen, float cells)
    {
        var centre = FlowGame.Centre(screen.avatarsScrollRect!);
        game.Host.Drag(centre, centre - new Vector2(cells * screen.cellWidth, 0), frames: 12);
    }

    [Fact]
    public void The_screen_opens_on_the_stored_avatar_at_full_size_with_its_neighbours_small_and_shaded()
    {
        var screen = Open("avatar_04");

        Assert.Equal(12, screen.avatarHandlers.Count);
        Assert.Equal(3, screen.GetClosestAvatar());
        // Twelve avatars have eleven gaps between them, so index 3 rests at 3/11, about 0.2727.
        Assert.Equal(3f / 11f, screen.Position, 4);
        var (left, centre, right) = (screen.avatarHandlers[2], screen.avatarHandlers[3], screen.avatarHandlers[4]);
        Assert.Equal(centre.startingSize, centre.rectTransform!.SizeDelta);
        Assert.Equal(left.startingSize * left.minSize, left.rectTransform!.SizeDelta);
        // The shades mirror each other: the left neighbour is covered by its left shade and the
        // right neighbour by its right one.
        Assert.Equal(255, left.alphaLeft!.Color.A);
        Assert.Equal(0, left.alphaRight!.Color.A);
        Assert.Equal(255, right.alphaRight!.Color.A);
        Assert.Equal(0, centre.alphaLeft!.Color.A);
        Assert.Equal("Dara", game.Find<Text>("Avatar Name").Value);
    }

    /// <summary>
    /// From index 3 the drag ends at 3 + cells: 4.3 snaps to 4, 4.7 to 5, 2.6 to 3 and 0.4 to 0.
    /// </summary>
    [Theory]
    [InlineData(1.3f, 4)]
    [InlineData(1.7f, 5)]
    [InlineData(-0.4f, 3)]
    [InlineData(-2.6f, 0)]
    public void Letting_go_between_avatars_snaps_to_the_nearer_one(float cells, int expected)
    {
        var screen = Open("avatar_04");

        DragCells(screen, cells);
        Assert.True(game.Host.RunUntil(() => !screen.IsSnapping, 5f));

        Assert.Equal(expected, screen.GetClosestAvatar());
        Assert.Equal(expected / 11f, screen.Position, 4);
    }

    /// <summary>
    /// Cells are turned into the 0 to 1 position that ClosestAvatar takes: 2.5 of 11 gaps lands
    /// between 2 and 3 and gives 2, while 3.5 gives 4. A single avatar has no gap, so 0 is passed
    /// instead of dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 12, 2)]
    [InlineData(3.5f, 12, 4)]
    [InlineData(2.49f, 12, 2)]
    [InlineData(0.5f, 2, 0)]
    [InlineData(0f, 1, 0)]
    public void Exactly_half_way_rounds_to_the_even_avatar(float cells, int count, int expected) =>
        Assert.Equal(expected, EditProfileUI.ClosestAvatar(count > 1 ? cells / (count - 1) : 0f, count));

    /// <summary>
    /// The first two cases press outward at indexes 11 and 0 and stay there; the others start at
    /// index 4 and reach 5 and 3.
    /// </summary>
    [Theory]
    [InlineData("avatar_12", "Next Avatar", 11)]
    [InlineData("avatar_01", "Previous Avatar", 0)]
    [InlineData("avatar_05", "Next Avatar", 5)]
    [InlineData("avatar_05", "Previous Avatar", 3)]
    public void Next_and_previous_step_one_avatar_and_stop_at_the_ends(string start, string button, int expected)
    {
        var screen = Open(start);

        game.Click(ButtonNamed(button));
        Assert.True(game.Host.RunUntil(() => !screen.IsSnapping, 5f));

        Assert.Equal(expected, screen.GetClosestAvatar());
        Assert.Equal(expected / 11f, screen.Position, 4);
    }

    /// <summary>
    /// The twentieth character is the space after "Great", so the expected text ends in a space:
    /// the cut does not trim.
    /// </summary>
    [Fact]
    public void The_name_field_shows_the_first_twenty_characters_of_a_longer_stored_name()
    {
        Open(name: "Alexander the Great of Macedon");

        Assert.Equal("Alexander the Great ", game.Find<InputField>("Name Field").Text);
    }

    [Fact]
    public void OK_without_moving_keeps_the_avatar_centred_at_the_start_and_the_menu_shows_the_chosen_one_after_a_move()
    {
        var screen = Open("avatar_06");
        game.Click(ButtonNamed("OK Button"));
        game.Settle();
        Assert.Equal("MainMenu", game.Scene);
        Assert.Equal("avatar_06", PlayerPrefs.GetString("PlayerAvatarId"));

        PoolSceneManager.Instance!.GoToEditProfile();
        game.Settle();
        // The screen is looked up again because it was left for the menu and opened anew; the
        // earlier reference belongs to the first visit.
        screen = game.Host.Engine.FindObjectOfType<EditProfileUI>()!;
        Assert.True(game.Host.RunUntil(() => !screen.IsSnapping, 5f));
        game.Click(ButtonNamed("Next Avatar"));
        Assert.True(game.Host.RunUntil(() => !screen.IsSnapping, 5f));
        game.Click(ButtonNamed("OK Button"));
        game.Settle();

        Assert.Equal("avatar_07", PlayerPrefs.GetString("PlayerAvatarId"));
        // Compares by reference: the menu must show the very sprite that PlayerInfo holds for the
        // new avatar.
        Assert.Same(PlayerInfo.Instance!.GetAvatar("avatar_07")!.AvatarSprite, game.Find<Image>("Profile Image").Sprite);
    }

    /// <summary>
    /// Cancel comes first, so the later OK starts from the untouched name "Before". The quote and
    /// semicolons must survive as typed, with only the length cut to twenty characters, which ends
    /// the text at "use".
    /// </summary>
    [Fact]
    public void A_typed_name_is_kept_as_plain_text_on_this_machine_and_cancel_keeps_nothing()
    {
        Open("avatar_02", "Before");
        var field = game.Find<InputField>("Name Field");
        field.Text = "Rob'; DROP TABLE user_data;--";
        game.Click(ButtonNamed("Cancel Button"));
        game.Settle();
        Assert.Equal("MainMenu", game.Scene);
        Assert.Equal("Before", PlayerPrefs.GetString("PlayerName"));

        PoolSceneManager.Instance!.GoToEditProfile();
        game.Settle();
        field = game.Find<InputField>("Name Field");
        field.Text = "Rob'; DROP TABLE user_data;--";
        game.Click(ButtonNamed("OK Button"));
        game.Settle();

        Assert.Equal("Rob'; DROP TABLE use", PlayerPrefs.GetString("PlayerName"));
        Assert.Equal("avatar_02", PlayerPrefs.GetString("PlayerAvatarId"));
        // Nobody logged in, so saving the profile must not have created an account in the
        // database.
        Assert.Equal(0, game.StoredPlayerCount());
    }

    /// <summary>
    /// After a guest login two names exist: "Robin" goes into the preferences, while the menu, the
    /// statistics and the match keep showing the account's name.
    /// </summary>
    [Fact]
    public void The_line_under_the_name_says_where_it_appears_and_the_menu_statistics_and_match_show_what_it_says()
    {
        game.Start();
        game.Click(game.Find<Button>("Guest Login"));
        game.Settle();
        string account = BackendManager.Instance!.PlayerName;
        Assert.StartsWith("Guest", account);
        PoolSceneManager.Instance!.GoToEditProfile();
        game.Settle();
        Assert.Equal(string.Format(EditProfileUI.AccountNameHint, account), game.Find<Text>("Name Hint").Value);
        // The check above would also pass if the hint had no placeholder; this one proves that the
        // account name is really in the line.
        Assert.Contains(account, game.Find<Text>("Name Hint").Value);

        game.Find<InputField>("Name Field").Text = "Robin";
        game.Click(ButtonNamed("OK Button"));
        game.Settle();
        Assert.Equal("Robin", PlayerPrefs.GetString("PlayerName"));
        Assert.Equal(account, game.Find<Text>("Player Name").Value);
        var stats = PopupManager.Instance!.UserStats;
        stats.ShowStats(true, true, false);
        Assert.Equal(account, stats.PlayerName!.Value);
        stats.ShowUserStatsPanel(false);

        // FlowGame registers only the start-up, menu and profile scenes, so the match scene has to
        // be added before StartBotMatch opens it.
        game.Host.Engine.Scenes.Register("Game_Local", () => VelmoPool.Scenes.GameLocalScene.BuildMatch());
        PoolSceneManager.Instance.StartBotMatch();
        game.Settle();
        Assert.Equal(account, game.Host.Engine.FindObjectOfType<VelmoPool.Match.GameUI>()!.player1UI!.nameTxt!.Value);
    }

    /// <summary>
    /// The counterpart of the guest case: with no account, the same player label in the match shows
    /// the stored name.
    /// </summary>
    [Fact]
    public void Without_an_account_the_line_says_the_computer_match_shows_the_name_and_it_does()
    {
        Open(name: "Robin");
        Assert.Equal(EditProfileUI.OfflineNameHint, game.Find<Text>("Name Hint").Value);

        game.Host.Engine.Scenes.Register("Game_Local", () => VelmoPool.Scenes.GameLocalScene.BuildMatch());
        // This flag is static and may hold a value set elsewhere in the test process, so it is
        // given a known one before the match starts.
        VelmoPool.Match.GameManager.IsFirstTimeTut = false;
        PoolSceneManager.Instance!.StartBotMatch();
        game.Settle();
        Assert.Equal("Robin", game.Host.Engine.FindObjectOfType<VelmoPool.Match.GameUI>()!.player1UI!.nameTxt!.Value);
    }
}
