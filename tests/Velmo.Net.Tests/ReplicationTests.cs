/*
 * Runs a server and its clients inside a NetRig and checks how spawned objects, their variables,
 * ownership and destruction replicate. The tests share a pattern: change something on the server,
 * advance the rig's simulated time with Run, Step or RunUntil, then compare the client's copy,
 * found by net id, with the server's object. The recorded packets of the rig's transports show
 * what was sent and, as important, what was not. Nothing reaches the other side until the rig
 * steps, so an assertion placed before a run sees the old state.
 */
using Velmo.Engine;
using Velmo.Net;
using Velmo.Net.Tests.Fixtures;

namespace Velmo.Net.Tests;

public class ReplicationTests
{
    [Fact]
    public void A_joining_client_gets_the_current_values_as_initial_state_with_no_change_operation()
    {
        using var rig = new NetRig();
        var player = rig.Server.Spawn(TableTemplates.Player).GetComponent<TablePlayer_Net>()!;
        player.Networkname = "Ada";
        player.Networkscore = 7;
        player.Networkchat = "gl";
        Assert.Equal(new[] { "Ada" }, player.NameChanges); // on the host the change operation runs before the value goes out
        // Three send intervals pass before anyone joins, so the values can reach the client only
        // as existing state, not as fresh changes.
        rig.Run(0.3);

        var (client, _) = rig.Join();
        var copy = NetRig.On<TablePlayer_Net>(client, player.netId);

        Assert.Equal(("Ada", 7, "gl"), (copy.Networkname, copy.Networkscore, copy.Networkchat));
        // The name arrived although no change was recorded: initial state writes the value without
        // running the change operation, unlike a delta.
        Assert.Empty(copy.NameChanges);
        Assert.False(copy.isServer || copy.hasAuthority || copy.isLocalPlayer);
        Assert.True(copy.isClient);
    }

    [Fact]
    public void What_is_set_while_spawning_travels_in_the_initial_state_and_no_delta_follows()
    {
        using var rig = new NetRig();
        var (client, _) = rig.Join();

        // The score is set in the prepare callback, on the object being spawned, so it counts as
        // part of the spawn and leaves nothing dirty.
        var player = rig.Server.Spawn(TableTemplates.Player, prepare: go => go.GetComponent<TablePlayer_Net>()!.Networkscore = 12);
        rig.Run(0.3);

        Assert.Equal(12, NetRig.On<TablePlayer_Net>(client, player.NetId).Networkscore);
        // This looks at everything sent since the rig was made, so a single redundant update
        // during the 0.3 s run would fail it.
        Assert.Empty(rig.ServerTransport.SentOfType(NetworkMessageType.StateUpdate));
    }

    [Fact]
    public void A_delta_carries_each_level_its_dirty_word_and_only_what_changed()
    {
        using var rig = new NetRig();
        var (client, _) = rig.Join();
        var player = rig.Server.Spawn(TableTemplates.Player).GetComponent<TablePlayer_Net>()!;
        rig.Run(0.3);
        var copy = NetRig.On<TablePlayer_Net>(client, player.netId);
        // Joining and spawning have already sent packets; skipping this many leaves only the
        // traffic of the chat change.
        int before = rig.ServerTransport.Sent.Count;

        player.Networkchat = "hi";
        rig.RunUntil(() => copy.Networkchat == "hi");

        // [frame][net id][behaviour mask][dirty word][nothing of the base level][dirty word]["hi"]
        var update = rig.ServerTransport.Sent.Skip(before).Select(s => s.Packet).Single();
        // Eight bytes follow the two leading 16-bit words. Mask 0x01 selects one behaviour, 0x04
        // is written once per class level, and the string has a two-byte length, low byte first.
        // The cast of the net id holds only while the id fits in one byte, as it does for this
        // first spawn.
        Assert.Equal(new byte[] { 0x08, 0x00, 0x08, 0x00, (byte)player.netId, 0x01, 0x04, 0x04, 0x02, 0x00, (byte)'h', (byte)'i' }, update);

        player.Networkname = "Bo";
        rig.RunUntil(() => copy.Networkname == "Bo");
        Assert.Equal(new[] { "Bo" }, copy.NameChanges); // a delta runs the change operation
        Assert.Equal(0, player.Networkscore);
        // Sending the delta must clear the dirty state, or the same values would go out again.
        Assert.False(player.IsDirty);
    }

    [Fact]
    public void An_object_sends_at_most_one_state_update_every_tenth_of_a_second()
    {
        using var rig = new NetRig();
        var (client, _) = rig.Join();
        var player = rig.Server.Spawn(TableTemplates.Player).GetComponent<TablePlayer_Net>()!;
        rig.Run(0.3);
        var copy = NetRig.On<TablePlayer_Net>(client, player.netId);
        int before = rig.ServerTransport.SentOfType(NetworkMessageType.StateUpdate).Count();

        // Time is measured from here, and 60 steps make up the second in which the score changes
        // on every frame.
        double start = rig.Network.Now;
        for (int frame = 0; frame < 60; frame++)
        {
            player.Networkscore = frame + 1;
            rig.Step();
        }
        // The last change may fall inside a closed send interval; the extra time lets it go out,
        // so the copy ends at 60 and not at some earlier score.
        rig.Run(0.3);

        int updates = rig.ServerTransport.SentOfType(NetworkMessageType.StateUpdate).Count() - before;
        // One second at one update per 0.1 s gives 10; one more or less depends on where the
        // interval stands at the first and last change.
        Assert.InRange(updates, 9, 11); // one second of changes every frame
        Assert.Equal(60, copy.Networkscore);

        player.Networkscore = 60; // the same value: no change, nothing sent
        rig.Run(0.3);
        Assert.Equal(updates, rig.ServerTransport.SentOfType(NetworkMessageType.StateUpdate).Count() - before);
    }

    [Fact]
    public void A_client_that_sets_a_variable_changes_only_its_own_copy()
    {
        using var rig = new NetRig();
        var (client, _) = rig.Join();
        var player = rig.Server.Spawn(TableTemplates.Player).GetComponent<TablePlayer_Net>()!;
        rig.Run(0.3);
        var copy = NetRig.On<TablePlayer_Net>(client, player.netId);

        copy.Networkscore = 99;
        // Five send intervals are long enough for an update to show up if the client were to send
        // one.
        rig.Run(0.5);

        Assert.Equal(0, player.Networkscore);
        Assert.Empty(rig.ClientTransports[0].SentOfType(NetworkMessageType.StateUpdate));
    }

    [Fact]
    public void Spawned_objects_get_their_owner_and_authority_moves_and_destruction_reaches_both_sides()
    {
        using var rig = new NetRig();
        var (client, connection) = rig.Join();
        var player = rig.Server.Spawn(TableTemplates.Player, connection, isPlayer: true);
        var ball = rig.Server.Spawn(TableTemplates.Ball, position: TableTemplates.Spot(3));
        rig.RunUntil(() => client.Objects.Count == 2);

        // Net ids count up from 1 in the order of spawning.
        Assert.Equal(new uint[] { 1, 2 }, new[] { player.NetId, ball.NetId });
        var myPlayer = NetRig.On<TablePlayer_Net>(client, player.NetId);
        var myBall = NetRig.On<TableBall>(client, ball.NetId);
        Assert.True(myPlayer.isLocalPlayer && myPlayer.hasAuthority);
        Assert.False(myBall.hasAuthority);
        Assert.Equal(TableTemplates.Spot(3), myBall.Transform.LocalPosition);
        Assert.Same(player, connection.PlayerObject);

        rig.Server.AssignAuthority(ball, connection);
        rig.RunUntil(() => myBall.hasAuthority);
        // Authority has one holder at a time here: the server's object loses it when the client
        // gains it and has it again after the removal.
        Assert.False(ball.HasAuthority);
        rig.Server.RemoveAuthority(ball);
        rig.RunUntil(() => !myBall.hasAuthority);
        Assert.True(ball.HasAuthority);

        rig.Server.Destroy(ball);
        // Both sides are waited for, because the destruction needs steps to take effect and the
        // client learns of it by message.
        rig.RunUntil(() => myBall.IsDestroyed && ball.IsDestroyed);
        Assert.False(client.TryFind(ball.NetId, out _));
        Assert.False(rig.Server.TryFind(ball.NetId, out _));

        // Destroyed by the game itself rather than through the server: the client's copy goes too.
        Velmo.Engine.GameObject.Destroy(player.GameObject);
        rig.RunUntil(() => myPlayer.IsDestroyed);
        Assert.Empty(client.Objects);
        Assert.Empty(rig.Server.Objects);
    }
}
