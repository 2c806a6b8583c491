/*
 * Covers how a Player tracks and transmits its synchronised values. Assigning through a Network
 * property sets a dirty bit and runs the change handler, and SerializeState then writes either the
 * full state or only the dirty values. One player plays the server and a second the client, joined
 * by nothing but the bytes of a writer. Dirty bits stay set until ClearAllDirtyBits, so the tests
 * clear them before each delta.
 */
using Velmo.Engine;
using Velmo.Net;
using VelmoPool.Core;
using VelmoPool.Match;

namespace VelmoPool.Tests.Match;

public class PlayerStateTests
{
    /// <summary>
    /// Records each name passed to the handler before handing it to the base class, so tests can
    /// count the calls.
    /// </summary>
    private sealed class TestPlayer : Player
    {
        public List<string> NameChanges { get; } = new();

        public override void HandleNameChange(string name)
        {
            NameChanges.Add(name);
            base.HandleNameChange(name);
        }
    }

    private static TestPlayer MakePlayer() => new GameObject("player").AddComponent<TestPlayer>();

    [Fact]
    public void A_change_marks_its_bit_and_runs_the_handler_once_an_unchanged_value_does_nothing()
    {
        using var host = new HeadlessHost();
        var player = MakePlayer();
        player.NetworkplayerName = "Ava";
        // Comparing the whole mask also proves that no other bit was set.
        Assert.Equal(Player.PlayerNameBit, player.SyncVarDirtyBits);
        Assert.Equal(new[] { "Ava" }, player.NameChanges);
        Assert.Equal("Ava", player.playerName);

        player.ClearAllDirtyBits();
        player.NetworkplayerName = "Ava";
        Assert.False(player.IsDirty);
        Assert.Single(player.NameChanges);

        // An absent value equals only an absent one.
        Assert.Null(player.FBlogged);
        player.NetworkFBlogged = "";
        Assert.Equal(Player.FBloggedBit, player.SyncVarDirtyBits);
        // Bits add up until they are cleared, so the mask now holds this change and the one before
        // it.
        player.NetworkballType = BallType.SOLID;
        Assert.Equal(Player.FBloggedBit | Player.BallTypeBit, player.SyncVarDirtyBits);
    }

    [Fact]
    public void Initial_state_and_deltas_read_back_as_written()
    {
        using var host = new HeadlessHost();
        var server = MakePlayer();
        server.NetworkplayerId = "1";
        server.NetworkplayerName = "Ava";
        server.NetworkPlayerXp = "1200";
        server.NetworkballType = BallType.STRIPED;

        var writer = new NetworkWriter();
        Assert.True(server.SerializeState(writer, initialState: true));
        var client = MakePlayer();
        client.DeserializeState(new NetworkReader(writer.ToArray()), initialState: true);
        // FBlogged was never set on the server, and its null arrives as an empty string.
        Assert.Equal(("1", "Ava", "1200", BallType.STRIPED, ""), (client.playerId, client.playerName, client.PlayerXp, client.ballType, client.FBlogged));
        Assert.Empty(client.NameChanges); // the initial state is stored directly

        // Without this the delta would also carry the id, XP and ball type set earlier.
        server.ClearAllDirtyBits();
        server.NetworkplayerName = "Ava Q";
        writer.Reset();
        Assert.True(server.SerializeState(writer, initialState: false));
        // The first byte is the mask with only the name's bit, the next two are the length 5 with
        // the low byte first, and the rest is the text.
        Assert.Equal(new byte[] { 0x02, 0x05, 0x00, (byte)'A', (byte)'v', (byte)'a', (byte)' ', (byte)'Q' }, writer.ToArray());
        client.DeserializeState(new NetworkReader(writer.ToArray()), initialState: false);
        Assert.Equal(new[] { "Ava Q" }, client.NameChanges);

        server.ClearAllDirtyBits();
        writer.Reset();
        // With nothing dirty the result is false, yet an empty mask is still written, so the
        // output is one zero byte.
        Assert.False(server.SerializeState(writer, initialState: false));
        Assert.Equal(new byte[] { 0x00 }, writer.ToArray());
    }

    [Fact]
    public void A_ball_type_outside_the_enumeration_is_refused()
    {
        using var host = new HeadlessHost();
        var writer = new NetworkWriter();
        // A delta made by hand: the mask announces a ball type, and 99 lies outside the defined
        // values 0 to 4.
        writer.WritePackedUInt32((uint)Player.BallTypeBit);
        writer.WriteInt32(99);
        Assert.Throws<InvalidDataException>(() => MakePlayer().DeserializeState(new NetworkReader(writer.ToArray()), initialState: false));
    }
}
