using Velmo.Net;

namespace VelmoPool.Cue;

/// <summary>
/// A player's cue: the strike values of the cue it stands for and its turn on and off. The person's cue, the
/// computer's and the networked one derive from it.
/// </summary>
public abstract class CueController : NetworkBehaviour
{
    public const ulong OwnerNetIdBit = 0x1;

    public uint ownerNetId;

    /// <summary>Lowest and highest strike speed, m/s.</summary>
    public float MinStrength { get; set; } = 0.5f;
    public float MaxStrength { get; set; } = 6.5f;

    /// <summary>Spin scale, rad/s.</summary>
    public float MaxSpin { get; set; } = 22f;

    /// <summary>Length of the guideline's direction lines, metres.</summary>
    public float AimLength { get; set; } = 0.25f;

    /// <summary>Seconds the owner has for a shot.</summary>
    public float MaxTimePerMove { get; set; } = 30f;

    public bool IsActive { get; private set; }

    public uint NetworkownerNetId
    {
        get => ownerNetId;
        set => SetSyncVar(ref ownerNetId, value, OwnerNetIdBit);
    }

    /// <summary>Copies a catalogue cue's five numbers into the strike values.</summary>
    public void SetStats(Shop.CueStats cue)
    {
        MinStrength = cue.MinStrength;
        MaxStrength = cue.MaxStrength;
        MaxSpin = cue.MaxSpin;
        AimLength = cue.AimLength;
        MaxTimePerMove = cue.TimePerMove;
    }

    /// <summary>The owner's turn begins: the cue shows and takes the controls.</summary>
    public virtual void Activate() => IsActive = true;

    /// <summary>The owner's turn ends (or the cue ball is being placed): the cue lets go of the controls.</summary>
    public virtual void Deactivate() => IsActive = false;

    public override bool SerializeState(NetworkWriter writer, bool initialState)
    {
        if (initialState)
        {
            writer.WritePackedUInt32(ownerNetId);
            return true;
        }
        ulong dirty = SyncVarDirtyBits;
        writer.WritePackedUInt32((uint)dirty);
        if ((dirty & OwnerNetIdBit) == 0)
            return false;
        writer.WritePackedUInt32(ownerNetId);
        return true;
    }

    public override void DeserializeState(NetworkReader reader, bool initialState)
    {
        if (initialState)
        {
            ownerNetId = reader.ReadPackedUInt32();
            return;
        }
        ulong dirty = reader.ReadPackedUInt32();
        if ((dirty & OwnerNetIdBit) != 0)
            ownerNetId = reader.ReadPackedUInt32();
    }
}
