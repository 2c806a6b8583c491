/*
 * Checks what a local person's seat brings to a match and how it gives up its turn: card names and
 * avatars, the values taken from the selected cue, the reset of strip and touch input, and the
 * tutorial's switching of the controls. Each test builds an AimMatch, whose constructor plays on
 * until the first break is ready. Account data and preferences must therefore exist earlier, so
 * tests pass them in as beforeMatch, which runs after the host and PlayerInfo are created but
 * before the table, HUD and driver.
 */
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.Physics;
using Velmo.Physics;
using VelmoPool.Tables;
using Velmo.Services.Backend;
using VelmoPool.Account;
using VelmoPool.Core;
using VelmoPool.Cue;
using VelmoPool.Match;

namespace VelmoPool.Tests.Aiming;

public sealed class LocalPlayerTests
{
    /// <summary>
    /// Fills in the backend component while it is being added. A null name is stored as an empty
    /// string, and a null cue leaves GlobalData untouched, which is how the tests express "nothing
    /// selected".
    /// </summary>
    private static void Account(string? name = null, string? selectedCue = null) =>
        new GameObject("Backend Manager").AddComponent<BackendManager>(b =>
        {
            b.PlayerName = name ?? string.Empty;
            if (selectedCue != null)
                b.GlobalData = new() { [BackendDataFormat.k_selectedCue] = new UserDataRecord(selectedCue, UserDataPermission.Public, DateTimeOffset.UtcNow) };
        });

    [Fact]
    public void Pass_and_play_cards_read_player_1_and_player_2_with_the_default_avatar()
    {
        // The account has a name here so that the test can show it reaches neither card in pass
        // and play.
        using var m = new AimMatch(beforeMatch: () => Account("Maya"));
        var avatar = m.Info.DefaultAvatar;
        Assert.Equal(("PLAYER 1", "PLAYER 2"), (m.P1.playerName, m.P2.playerName));
        Assert.Equal(("PLAYER 1", "PLAYER 2"), (m.Hud.player1UI!.nameTxt!.Value, m.Hud.player2UI!.nameTxt!.Value));
        Assert.All(new[] { m.P1, m.P2 }, p => Assert.Equal(avatar.AvatarId, p.playerAvatarId));
        Assert.All(new[] { m.Hud.player1UI, m.Hud.player2UI }, card => Assert.Same(avatar.AvatarSprite, card.GetAvatar()));
    }

    // The account's name, the name kept on this machine, and what the card should read.
    [Theory]
    [InlineData("Maya Fernandes", "Lee", "Maya Fernandes")]
    [InlineData(null, "Lee", "Lee")]
    [InlineData(null, null, "PLAYER 1")]
    public void Against_the_computer_the_person_plays_under_the_accounts_name_and_chosen_avatar(string? account, string? local, string expected)
    {
        // The first row sets both names and so proves that the account's wins; the second leaves
        // only the local one, and the third neither, which falls back to the seat's label.
        using var m = new AimMatch(againstComputer: true, beforeMatch: () =>
        {
            Account(account);
            if (local != null)
                Prefs.PlayerName = local;
            Prefs.PlayerAvatarId = "avatar_03";
        });
        Assert.Equal(expected, m.P1.playerName);
        Assert.Equal(expected, m.Hud.player1UI!.nameTxt!.Value);
        Assert.Equal("avatar_03", m.P1.playerAvatarId);
        Assert.Same(m.Info.GetAvatar("avatar_03")!.AvatarSprite, m.Hud.player1UI.GetAvatar());
    }

    [Theory]
    [InlineData("cue_carbon", "cue_carbon")]
    [InlineData("cue_dragon", "cue_dragon")]
    [InlineData(null, "cue_classic")]
    public void The_cue_plays_with_the_accounts_selected_cue_or_else_the_catalogues_first(string? selected, string expected)
    {
        using var m = new AimMatch(beforeMatch: () => Account("Maya", selected));
        var stats = m.Info.GetCue(expected)!;
        var cue = m.Cue1;
        Assert.Equal((stats.MinStrength, stats.MaxStrength, stats.MaxSpin, stats.AimLength, stats.TimePerMove),
            (cue.MinStrength, cue.MaxStrength, cue.MaxSpin, cue.AimLength, cue.MaxTimePerMove));
        Assert.Same(stats.CueSprite, cue.cueSpriteRenderer!.Sprite);
        Assert.Same(m.P1, cue.owner);
    }

    [Fact]
    public void A_selected_cue_the_catalogue_lacks_is_reported_once_and_leaves_the_cue_as_it_was()
    {
        // Capturing has to start before the match is built, because the warnings are logged while
        // the seats take up their cues.
        using var capture = Log.Capture();
        using var m = new AimMatch(beforeMatch: () => Account("Maya", "cue_gone"));
        // A fresh instance of the template supplies the untouched values to compare with.
        var plain = GameObject.Instantiate(CueTemplates.Cue).GetComponent<CueController>()!;
        var cue = m.Cue1;
        Assert.Equal((plain.MinStrength, plain.MaxStrength, plain.MaxSpin, plain.AimLength, plain.MaxTimePerMove),
            (cue.MinStrength, cue.MaxStrength, cue.MaxSpin, cue.AimLength, cue.MaxTimePerMove));
        Assert.Same(plain.cueSpriteRenderer!.Sprite, cue.cueSpriteRenderer!.Sprite);
        // Both seats hold the account's cue.
        Assert.Equal(2, capture.Messages(LogLevel.Warning).Count(l => l == "Cue \"cue_gone\" is not in the cue catalogue; the cue keeps its strike values."));
        // Together with the count above, this rules out warnings of any other kind.
        Assert.Equal(2, capture.Messages(LogLevel.Warning).Count());
    }

    [Fact]
    public void The_turn_end_puts_a_half_pulled_strip_back_at_rest_and_locks_the_aiming_input()
    {
        using var m = new AimMatch();
        m.PullPower(0.5f);
        Assert.Equal(0.5f, m.Power.Value, 2);
        // Shows the touch is live first; otherwise the zeros checked after the turn's end would
        // prove nothing.
        Assert.NotEqual(Vector2.Zero, m.Touch.TouchPosition);

        m.P1.EndTurn(timeFoul: true);

        // No step runs between EndTurn and these checks, so the reset must happen within the call
        // itself.
        Assert.Equal(0f, m.Power.Value);
        Assert.False(m.Cue1.IsActive);
        // Locked: the touch picture is cleared at once.
        Assert.Equal((Vector2.Zero, Vector2.Zero, 0), (m.Touch.TouchPosition, m.Touch.DeltaTouchPosition, m.Touch.PointerId));
        // The button is still down from PullPower; letting go here makes the later press a new
        // touch.
        m.ReleasePower();
        // The next player's turn opens the input again.
        Assert.True(m.Host.RunUntil(() => m.Driver.CurrentPlayer == m.P2, timeout: 5f));
        var table = m.Screen(m.Pos(0)) + new Vector2(0, -150);
        m.Host.PressMouse(table);
        m.Host.Step();
        Assert.Equal(table, m.Touch.TouchPosition);
    }

    [Fact]
    public void In_the_tutorial_the_controls_are_on_only_while_the_aim_would_pot_a_ball()
    {
        using var m = new AimMatch(tutorial: true);
        m.ParkAllBut(3);
        var pocket = m.PocketCentre(PocketPlace.FootLeft);
        // Dropping the pocket's height keeps the line level. Ball 3 stands 0.4 short of the pocket
        // and the cue ball 0.5 further back on the same line, so aiming at the ball's centre is a
        // straight pot.
        var line = Vector3.Normalize(new Vector3(pocket.X, 0, pocket.Z) - new Vector3(0.5f, 0, 0f));
        var ballAt = pocket - line * 0.4f;
        var cueAt = ballAt - line * 0.5f;
        m.Place((3, ballAt.X, ballAt.Z), (0, cueAt.X, cueAt.Z));
        // True needs all three controls on, so a false result only shows that at least one is off;
        // the spin menu is checked separately.
        bool ControlsOn() => m.Power.IsShown && m.Hud.spinKnobBtn!.isInteractable && m.Hud.spinKnob!.isInteractable;

        m.Cue1.AutoAimAt(m.Pos(3));
        m.Host.Step();
        Assert.True(ControlsOn());

        m.Cue1.RotateCue(12f);
        m.Host.Step();
        Assert.False(ControlsOn());
        Assert.False(m.Hud.spinMenu!.isInteractable);

        m.Cue1.AutoAimAt(m.Pos(3));
        m.Host.Step();
        Assert.True(ControlsOn());

        // An aim that meets nothing at all changes nothing.
        m.Cue1.RotateCue(12f);
        // This step lets the missed aim switch the controls off, giving the state that the empty
        // aim must then preserve.
        m.Host.Step();
        // Without gravity the ball stays at its parked height during the steps instead of falling
        // back towards the table.
        m.Ball(0).SetGravity(false);
        m.Ball(0).PlaceAt(Tables.Ball.ParkedCueBallPosition);
        m.Host.Steps(3);
        Assert.False(ControlsOn());
    }
}
