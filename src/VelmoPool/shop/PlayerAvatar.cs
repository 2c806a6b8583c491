/*
 * Plain data for the avatars: one class for a single picture and one for the whole list with its
 * default and bot entries. Catalogue.ReadAvatars fills them, and lookups go by id.
 */
using Velmo.Engine;

namespace VelmoPool.Shop;

/// <summary>A built-in picture a player can choose.</summary>
public sealed class PlayerAvatar
{
    public string avatarId = string.Empty;
    public string avatarName = string.Empty;
    public Sprite avatarSprite = Sprite.Empty;

    public string AvatarId => avatarId;
    public string AvatarName => avatarName;
    public Sprite AvatarSprite => avatarSprite;
}

public sealed class AvatarsList
{
    public string collectionName = string.Empty;
    public List<PlayerAvatar> avatars = new();
    public PlayerAvatar defaultAvatar = new();
    public PlayerAvatar botAvatar = new();

    public string CollectionName => collectionName;
    public IReadOnlyList<PlayerAvatar> Avatars => avatars;
    public PlayerAvatar DefaultAvatar => defaultAvatar;
    public PlayerAvatar BotAvatar => botAvatar;

    /// <summary>
    /// Ids match by exact case; an unknown or null id gives -1.
    /// </summary>
    public int GetAvatarIndex(string? id) => avatars.FindIndex(a => string.Equals(a.avatarId, id, StringComparison.Ordinal));

    /// <summary>
    /// Searches only avatars, not botAvatar, and returns null when no id matches.
    /// </summary>
    public PlayerAvatar? GetAvatar(string? id) => avatars.FirstOrDefault(a => string.Equals(a.avatarId, id, StringComparison.Ordinal));
}
