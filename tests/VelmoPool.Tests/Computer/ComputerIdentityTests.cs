/*
 * Builds a table with two computer players for each case and checks the name, picture, cue and
 * drawing each bot ends up with. What the bot reads at start-up, such as PlayerInfo, the
 * Bto_Enabled flag or the backend data, is set in the beforePlayers callback, which BotTable runs
 * after building the screen and before making the bots. With start false no turn begins by itself,
 * so the drawing tests call StartTurn. The identity tests can assert at once, because the
 * constructor already steps the engine until the players are set up.
 */
using Velmo.Engine;
using Velmo.Services.Backend;
using VelmoPool.Account;
using VelmoPool.Match;
using VelmoPool.Players;

namespace VelmoPool.Tests.Computer;

public sealed class ComputerIdentityTests
{
    [Fact]
    public void Against_a_person_it_is_BOT_with_the_bot_avatar_on_the_card_of_its_seat()
    {
        // Filled in by the callback while the table is being built, so it is set before the first
        // use below.
        PlayerInfo info = null!;
        using var t = new BotTable(start: false, hud: true, beforePlayers: () => info = PlayerInfo.Create());

        foreach (var (id, card) in new[] { ("1", t.Hud!.player1UI!), ("2", t.Hud.player2UI!) })
        {
            // Both seats are bots here, so seat 1 and seat 2 can each be checked against their own
            // card.
            var bot = t.Bot(id);
            Assert.Equal("BOT", bot.playerName);
            Assert.Same(card, bot.ui);
            Assert.Equal("BOT (Normal)", card.nameTxt!.Value);
            Assert.Same(info.BotAvatar.AvatarSprite, card.GetAvatar());
        }
        Assert.Equal(2, t.Driver.players.Count);
    }

    [Fact]
    public void In_a_disguised_match_it_takes_the_made_up_guest_name_and_avatar()
    {
        var guest = Sprite.Whole(new Texture("guest", 2, 2));
        using var t = new BotTable(start: false, hud: true, beforePlayers: () =>
        {
            var info = PlayerInfo.Create();
            info.AiModeLaunched = true;
            info.AIBotName = "Guest_4821";
            info.AIBotAvatar = guest;
        });

        var bot = t.Bot("2");
        Assert.Equal("Guest_4821", bot.playerName);
        Assert.Equal("Guest_4821", t.Hud!.player2UI!.nameTxt!.Value);
        Assert.Same(guest, t.Hud.player2UI.GetAvatar());
    }

    [Fact]
    public void Standing_in_for_a_departed_opponent_it_keeps_that_name_and_picture_and_does_not_register_itself()
    {
        var departed = Sprite.Whole(new Texture("departed", 2, 2));
        // Capture has to begin before the table is built, because the expected message is logged
        // during its construction.
        using var log = Log.Capture();
        // The callback sets the flag first; configure then gives the bot template the departed
        // player's name and picture, which the bots made from it carry.
        using var t = new BotTable(start: false, hud: true, beforePlayers: () => GameManager.Bto_Enabled = true, configure: p =>
        {
            p.playerName = "Mara Okafor";
            p.Bto_Avatar = departed;
        });

        Assert.Contains(log.Entries, e => e.Message == "BTO UI assigned");
        Assert.Empty(t.Driver.players);
        // The driver's list is empty here, so BotTable.Bot would throw; the bot is looked up among
        // the scene's objects instead.
        var bot = GameObject.FindObjectsOfType<Player_AI>().Single(p => p.playerId == "2");
        Assert.Same(t.Hud!.player2UI, bot.ui);
        Assert.Equal("Mara Okafor", bot.playerName);
        Assert.Equal("Mara Okafor", t.Hud.player2UI!.nameTxt!.Value);
        Assert.Same(departed, t.Hud.player2UI.GetAvatar());
    }

    [Fact]
    public void It_plays_with_the_cue_the_account_has_selected()
    {
        using var t = new BotTable(start: false, beforePlayers: () =>
        {
            PlayerInfo.Create();
            // The selected cue is read from the backend's global data under SelectedCueKey, so the
            // manager must exist with that record before the bots are made.
            new GameObject("BackendManager").AddComponent<BackendManager>(m => m.GlobalData = new()
            {
                [Player_AI.SelectedCueKey] = new UserDataRecord("cue_crimson", UserDataPermission.Public, DateTimeOffset.UnixEpoch),
            });
        });

        var cue = t.Bot("1").CueController!;
        var crimson = PlayerInfo.Instance!.GetCue("cue_crimson")!;
        // The expected limits come from the cue's own entry in PlayerInfo, so retuning that cue
        // does not break the test.
        Assert.Equal(crimson.MaxStrength, cue.MaxStrength);
        Assert.Equal(crimson.TimePerMove, cue.MaxTimePerMove);
        Assert.Equal("cue_crimson", Player_AI.GetSelectedCue());
    }

    [Fact]
    public void Its_cue_and_guideline_are_drawn_faded_and_it_owns_the_cue()
    {
        using var t = new BotTable(start: false, hud: true);
        var bot = t.Bot("1");
        var cue = bot.CueController!;
        t.StartTurn(bot);
        // Runs 0.2 s past the thinking delay, so the bot is already searching and its aim line is
        // on.
        t.Host.RunFor(Player_AI.ThinkDelay + 0.2f);

        // Takes the alpha through the same colour type as the renderers, so both sides are
        // compared as bytes and not as a float opacity.
        byte faded = Color.White.WithAlpha(cue.disabledOpacity).A;
        Assert.Same(bot, cue.owner);
        Assert.Equal(faded, cue.cueSpriteRenderer!.Color.A);
        var guide = cue.GuideLine!;
        Assert.True(guide.lineMainRenderer!.Enabled, "the computer's aim line is drawn while it searches");
        // Only the main line must be enabled; the other three parts are checked for their fade
        // alone, as they may have nothing to show at this moment.
        Assert.All(new[] { guide.lineMainRenderer, guide.lineSourceRenderer, guide.lineTargetRenderer, guide.ghostBallRenderer },
            r => Assert.Equal(faded, r!.Color.A));
    }

    [Fact]
    public void On_its_turn_the_shot_controls_stay_hidden()
    {
        using var t = new BotTable(start: false, hud: true);
        var bot = t.Bot("1");

        t.StartTurn(bot);
        t.Host.Step();

        Assert.False(t.Hud!.cueSlider!.IsShown);
        // The active cue proves the turn did begin, so the hidden slider is not merely that of an
        // idle table.
        Assert.True(bot.CueController!.IsActive);
    }
}
