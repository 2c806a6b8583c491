using Velmo.Net;

namespace VelmoPool.Match;

/// <summary>
/// A player in a match: identity and profile strings and the group of balls, all synchronised. The computer, the
/// person on this device and the networked player derive from it.
/// </summary>
public abstract class Player : NetworkBehaviour
{
    public const ulong PlayerIdBit = 0x001;
    public const ulong PlayerNameBit = 0x002;
    public const ulong PlayerAvatarIdBit = 0x004;
    public const ulong AvatarUrlBit = 0x008;
    public const ulong FBloggedBit = 0x010;
    public const ulong PlayerStatsBit = 0x020;
    public const ulong PlayerXpBit = 0x040;
    public const ulong PlayerCueIdBit = 0x080;
    public const ulong BallTypeBit = 0x100;

    /// <summary>The highest dirty bit of this level; a subclass's bits continue after it.</summary>
    protected const ulong LastPlayerBit = BallTypeBit;

    public string playerId = string.Empty;
    public string playerName = string.Empty;
    public string playerAvatarId = string.Empty;
    public string AvatarUrl = string.Empty;
    public string? FBlogged;
    public string PlayerStats = string.Empty;
    public string PlayerXp = string.Empty;
    public string PlayerCueId = string.Empty;
    public BallType ballType = BallType.UNKNOWN;

    // Set while a change handler runs from a setter, so a handler that sets the same variable does not recurse.
    private ulong hookGuard;

    public BallType AssignedBalls => ballType;

    public string NetworkplayerId
    {
        get => playerId;
        set => SetSyncVar(ref playerId, value, PlayerIdBit);
    }

    public string NetworkplayerName
    {
        get => playerName;
        set => SetWithHook(ref playerName, value, PlayerNameBit, HandleNameChange);
    }

    public string NetworkplayerAvatarId
    {
        get => playerAvatarId;
        set => SetWithHook(ref playerAvatarId, value, PlayerAvatarIdBit, HandleAvatarUpdate);
    }

    public string NetworkAvatarUrl
    {
        get => AvatarUrl;
        set => SetWithHook(ref AvatarUrl, value, AvatarUrlBit, OnAvatarURL);
    }

    public string? NetworkFBlogged
    {
        get => FBlogged;
        set => SetWithHook(ref FBlogged, value, FBloggedBit, v => OnFBlogged(v ?? string.Empty));
    }

    public string NetworkPlayerStats
    {
        get => PlayerStats;
        set => SetSyncVar(ref PlayerStats, value, PlayerStatsBit);
    }

    public string NetworkPlayerXp
    {
        get => PlayerXp;
        set => SetSyncVar(ref PlayerXp, value, PlayerXpBit);
    }

    public string NetworkPlayerCueId
    {
        get => PlayerCueId;
        set => SetSyncVar(ref PlayerCueId, value, PlayerCueIdBit);
    }

    public BallType NetworkballType
    {
        get => ballType;
        set => SetSyncVar(ref ballType, value, BallTypeBit);
    }

    /// <summary>Stores the name; subclasses then refresh the name shown on the player's card.</summary>
    public virtual void HandleNameChange(string name) => playerName = name;

    /// <summary>Stores the avatar id; subclasses then load the avatar picture.</summary>
    public virtual void HandleAvatarUpdate(string avatarId) => playerAvatarId = avatarId;

    public void OnAvatarURL(string url) => AvatarUrl = url;

    public void OnFBlogged(string logged) => FBlogged = logged;

    private void SetWithHook<T>(ref T field, T value, ulong bit, Action<T> hook)
    {
        if (SyncVarEquals(field, value))
            return;
        if (ShouldRunHookOnSet && (hookGuard & bit) == 0)
        {
            hookGuard |= bit;
            try
            {
                hook(value);
            }
            finally
            {
                hookGuard &= ~bit;
            }
        }
        // The handler may have stored the value already; it changed all the same, so it still goes out.
        field = value;
        SetDirtyBit(bit);
    }

    public override bool SerializeState(NetworkWriter writer, bool initialState)
    {
        if (initialState)
        {
            writer.WriteString(playerId);
            writer.WriteString(playerName);
            writer.WriteString(playerAvatarId);
            writer.WriteString(AvatarUrl);
            writer.WriteString(FBlogged);
            writer.WriteString(PlayerStats);
            writer.WriteString(PlayerXp);
            writer.WriteString(PlayerCueId);
            writer.WriteInt32((int)ballType);
            return true;
        }
        ulong dirty = SyncVarDirtyBits;
        writer.WritePackedUInt32((uint)dirty);
        bool wrote = false;
        void Str(ulong bit, string? value)
        {
            if ((dirty & bit) == 0)
                return;
            writer.WriteString(value);
            wrote = true;
        }
        Str(PlayerIdBit, playerId);
        Str(PlayerNameBit, playerName);
        Str(PlayerAvatarIdBit, playerAvatarId);
        Str(AvatarUrlBit, AvatarUrl);
        Str(FBloggedBit, FBlogged);
        Str(PlayerStatsBit, PlayerStats);
        Str(PlayerXpBit, PlayerXp);
        Str(PlayerCueIdBit, PlayerCueId);
        if ((dirty & BallTypeBit) != 0)
        {
            writer.WriteInt32((int)ballType);
            wrote = true;
        }
        return wrote;
    }

    public override void DeserializeState(NetworkReader reader, bool initialState)
    {
        if (initialState)
        {
            playerId = reader.ReadString();
            playerName = reader.ReadString();
            playerAvatarId = reader.ReadString();
            AvatarUrl = reader.ReadString();
            FBlogged = reader.ReadString();
            PlayerStats = reader.ReadString();
            PlayerXp = reader.ReadString();
            PlayerCueId = reader.ReadString();
            ballType = ReadBallType(reader);
            return;
        }
        ulong dirty = reader.ReadPackedUInt32();
        if ((dirty & PlayerIdBit) != 0)
            playerId = reader.ReadString();
        if ((dirty & PlayerNameBit) != 0)
            HandleNameChange(reader.ReadString());
        if ((dirty & PlayerAvatarIdBit) != 0)
            HandleAvatarUpdate(reader.ReadString());
        if ((dirty & AvatarUrlBit) != 0)
            OnAvatarURL(reader.ReadString());
        if ((dirty & FBloggedBit) != 0)
            OnFBlogged(reader.ReadString());
        if ((dirty & PlayerStatsBit) != 0)
            PlayerStats = reader.ReadString();
        if ((dirty & PlayerXpBit) != 0)
            PlayerXp = reader.ReadString();
        if ((dirty & PlayerCueIdBit) != 0)
            PlayerCueId = reader.ReadString();
        if ((dirty & BallTypeBit) != 0)
            ballType = ReadBallType(reader);
    }

    private static BallType ReadBallType(NetworkReader reader)
    {
        int value = reader.ReadInt32();
        return Enum.IsDefined((BallType)value) ? (BallType)value
            : throw new InvalidDataException($"{value} is not a ball type.");
    }
}
