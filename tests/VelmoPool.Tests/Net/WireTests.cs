/*
 * Pins down what crosses the network between two devices: the ids of remote calls, their order,
 * the bytes of one command and the state that must show on the other side. Apart from the id
 * check, each test starts a NetMatch with seed 22, acts on it and lets it run so that messages can
 * arrive before the asserts. The evidence is the client's packet tap, the drivers' state or the
 * captured log.
 */
using Velmo.Engine;
using Velmo.Net;
using VelmoPool.Net;

namespace VelmoPool.Tests.Net;

public sealed class WireTests
{
    [Theory]
    [InlineData("CmdSendChatMsg", 0xF2F4C162u)]
    [InlineData("CmdSpawnCue", 0x67E4E357u)]
    [InlineData("CmdReportTurnEnd", 0x2E612C0Bu)]
    [InlineData("CmdReportReady", 0xC72AF9D0u)]
    [InlineData("RpcDimUI", 0x205EB8C7u)]
    [InlineData("RpcUpdateBallImages", 0xC8AB9275u)]
    [InlineData("RpcTakeTurn", 0x4664CEE9u)]
    [InlineData("RpcConcludeGame", 0xD305BBC2u)]
    [InlineData("RpcSetLayer", 0xCDEA7EA2u)]
    [InlineData("RpcSleep", 0xF7D44724u)]
    [InlineData("CmdHitCueBall", 0xB7C8532Cu)]
    [InlineData("RpcSetKnobPosition", 0xE5DD555Eu)]
    public void Each_call_is_registered_under_the_id_both_builds_agree_on(string name, uint id)
    {
        using var device = new NetDevice("Ava", "A1", 1, online: false);
        // The prefix picks the table to search and both branches fill the same variable, so an id
        // registered only in the other table counts as not found.
        bool found = name.StartsWith("Cmd", StringComparison.Ordinal)
            ? NetworkRegistry.Default.TryGetCommand(id, out var call)
            : NetworkRegistry.Default.TryGetRpc(id, out call);
        Assert.True(found, $"nothing is registered under {id:X8}");
        Assert.Equal(name, call!.Name);
    }

    [Fact]
    public void The_break_reaches_the_client_in_the_hosts_order_and_the_clients_strike_goes_out_as_three_commands()
    {
        using var m = new NetMatch(22);
        var random = new RandomSource(22);
        m.StartMatch();
        m.Run(0.5);
        var tap = m.ClientTap!;
        // Skipping to the rack sound leaves out whatever was received before it, and taking eight
        // lets later calls follow without failing the test.
        Assert.Equal(new[] { "RpcPlayRackSound", "RpcHidePreGameUI", "RpcShowMsg", "RpcUnDimUI", "RpcDimUI", "RpcResetTimer", "RpcTakeTurn", "RpcActivate" },
            tap.RpcsReceived.SkipWhile(n => n != "RpcPlayRackSound").Take(8));

        // The tap keeps the whole match, so this count marks where the calls of the coming shot
        // begin.
        int before = tap.RpcsReceived.Count();
        m.PlayAimedShot(random);
        Assert.Equal(new[] { "RpcPlayHitSound", "RpcStopTimerSound", "RpcStopTimer", "RpcDeactivate" }, tap.RpcsReceived.Skip(before).Take(4));

        // Play on until the client has shot once: its strike is the command, the turn end, and the cue put away.
        m.SettleTurn();
        while (m.Shooter != m.ClientDevice)
        {
            m.PlayAimedShot(random);
            m.SettleTurn();
        }
        int sent = tap.CommandsSent.Count();
        m.PlayAimedShot(random);
        Assert.Equal(new[] { "CmdHitCueBall", "CmdReportTurnEnd", "CmdDeactivate" }, tap.CommandsSent.Skip(sent).Take(3));
        // The turn end of the client's player: frame of 7 bytes, type 5, its id, the player's network id, false.
        var turnEnd = tap.Sent.SingleOrDefault(p => p.Length > 8 && p[2] == 5 && p[4] == 0xFB && p[5] == 0x0B && p[6] == 0x2C && p[7] == 0x61 && p[8] == 0x2E);
        // A missing packet fails with the client's type 5 packets listed in hex; a second match
        // would already have thrown in SingleOrDefault.
        Assert.True(turnEnd != null, string.Join(" | ", tap.Sent.Where(p => p.Length > 4 && p[2] == 5).Select(Convert.ToHexString)));
        uint me = m.ClientDevice.Me!.netId;
        // Up to 240 the packed form is a single byte, so the cast below loses nothing and the
        // length adds up: five bytes of call id, one of network id and one for the flag make 7.
        // The call id 0x2E612C0B is larger, so it goes as 0xFB and then four bytes, lowest first.
        Assert.True(me <= 240);
        Assert.Equal(new byte[] { 7, 0, 5, 0, 0xFB, 0x0B, 0x2C, 0x61, 0x2E, (byte)me, 0 }, turnEnd);
    }
}

public sealed class CueMirrorTests
{
    [Fact]
    public void The_shooters_spin_menu_knob_and_cue_show_on_the_other_device()
    {
        using var m = new NetMatch(22, latency: 0.05, loss: 0.2);
        m.StartMatch();
        var shooter = m.Shooter;
        var other = shooter == m.HostDevice ? m.ClientDevice : m.HostDevice;
        shooter.Host.Engine.MakeCurrent();
        var cue = shooter.Me!.CueController!;
        cue.RotateCue(37f);
        cue.ShowSpinMenu();
        cue.SetKnobPosition(new System.Numerics.Vector2(0.4f, -0.3f));
        m.Run(1);

        var theirs = other.Driver!.CurrentPlayer!.CueController!;
        Assert.True(theirs.IsActive);
        Assert.Equal(cue.Transform.Rotation, theirs.Transform.Rotation);
        var mine = shooter.Driver!.gameUI!;
        var seen = other.Driver.gameUI!;
        Assert.True(seen.spinMenu!.IsShown);
        Assert.Equal(mine.spinKnob!.knobImg!.RectTransform.AnchoredPosition, seen.spinKnob!.knobImg!.RectTransform.AnchoredPosition);
        // Two knobs that never moved would be equal as well, so this proves the setting arrived.
        Assert.NotEqual(System.Numerics.Vector2.Zero, seen.spinKnob.knobImg.RectTransform.AnchoredPosition);

        // Running the match can leave another device's engine current, so the shooter's is chosen
        // again before its cue is touched.
        shooter.Host.Engine.MakeCurrent();
        cue.HideSpinMenu();
        m.Run(0.5);
        Assert.False(seen.spinMenu.IsShown);
    }
}

public sealed class TimeFoulTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shooter_who_lets_the_clock_run_out_hands_the_ball_in_hand_to_the_other_on_both_devices(bool clientShoots)
    {
        using var m = new NetMatch(22, latency: 0.03);
        var random = new RandomSource(22);
        m.StartMatch();
        // When false, the opening turn is the one left to run out; when true, shots are played
        // until the client is on turn.
        if (clientShoots)
        {
            while (m.Shooter != m.ClientDevice)
            {
                m.PlayAimedShot(random);
                m.SettleTurn();
            }
        }
        var idle = m.Shooter;
        var host = m.HostDevice.Driver!;
        int turns = host.turns.Count;
        Assert.True(m.RunUntil(() => host.turns.Count > turns, 40), "the clock never ran out");
        m.SettleTurn();

        // The list grows when the next turn starts, so the idle turn is the last of the old count:
        // with one turn before the wait, it is index 0.
        Assert.Equal(VelmoPool.Core.MoveType.FOUL, host.turns[turns - 1].MoveType);
        var next = m.Shooter;
        Assert.NotSame(idle, next);
        Assert.True(next.Me!.HasBallInHand);
        Assert.Equal(host.turns.Count, m.ClientDevice.Driver!.turns.Count);
    }
}

public sealed class WrongSideTests
{
    [Fact]
    public void A_remote_call_asked_for_on_the_client_is_logged_and_goes_nowhere()
    {
        using var m = new NetMatch(22);
        m.StartMatch();
        var client = m.ClientDevice;
        int hostToasts = m.HostDevice.Driver!.Toasts.Count;
        int clientToasts = client.Driver!.Toasts.Count;
        using var capture = Log.Capture();
        client.Host.Engine.MakeCurrent();
        client.Driver.ShowMsg("Not from here");
        client.Me!.DimUI();
        // Gives a stray call time to reach the other device; without it the unchanged toast counts
        // would prove little.
        m.Run(0.5);
        Assert.True(capture.Contains(LogLevel.Error, "RPC Function RpcShowMsg called on client."));
        Assert.True(capture.Contains(LogLevel.Error, "RPC Function RpcDimUI called on client."));
        Assert.Equal(hostToasts, m.HostDevice.Driver.Toasts.Count);
        Assert.Equal(clientToasts, client.Driver.Toasts.Count);
    }
}
