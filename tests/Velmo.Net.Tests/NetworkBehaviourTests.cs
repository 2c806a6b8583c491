/*
 * Checks which assignments mark a synced variable dirty, and which roles an object has with no
 * network manager around. Counter sends each property through SetSyncVar with its own bit, and the
 * tests read the combined mask.
 */
using Velmo.Engine;
using Velmo.Net;

namespace Velmo.Net.Tests;

public class NetworkBehaviourTests
{
    private sealed class Counter : NetworkBehaviour
    {
        public int turnCount;
        public string? label;

        public int NetworkturnCount
        {
            get => turnCount;
            // Each variable needs a bit of its own: with 1 here and 2 for the label, both changed
            // gives 3.
            set => SetSyncVar(ref turnCount, value, 0x1);
        }

        public string? Networklabel
        {
            get => label;
            set => SetSyncVar(ref label, value, 0x2);
        }
    }

    [Fact]
    public void Only_real_changes_mark_a_variable_dirty()
    {
        using var host = new HeadlessHost();
        var c = new GameObject("manager").AddComponent<Counter>();
        // Zero and null are what the fields already hold, so the mask must stay clear.
        c.NetworkturnCount = 0;
        c.Networklabel = null;
        Assert.False(c.IsDirty);

        c.NetworkturnCount = 1;
        Assert.Equal(0x1ul, c.SyncVarDirtyBits);
        // Null and the empty string count as different values.
        c.Networklabel = "";
        Assert.Equal(0x3ul, c.SyncVarDirtyBits);

        c.ClearAllDirtyBits();
        c.Networklabel = new string(new[] { 'a' });
        c.ClearAllDirtyBits();
        c.Networklabel = "a"; // same content, another string object
        Assert.False(c.IsDirty);
        c.Networklabel = null;
        Assert.Equal(0x2ul, c.SyncVarDirtyBits);
    }

    [Fact]
    public void Offline_objects_are_server_client_and_owner_at_once()
    {
        using var host = new HeadlessHost();
        var c = new GameObject("manager").AddComponent<Counter>();
        Assert.True(c.isServer && c.isClient && c.hasAuthority && c.isLocalPlayer);
        Assert.Equal(0u, c.netId);
    }
}
