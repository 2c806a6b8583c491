using Velmo.Engine;
using VelmoPool.Account;

namespace VelmoPool.Players;

/// <summary>How well the computer opponent plays.</summary>
public enum AiDifficulty
{
    /// <summary>The sweep of Normal, then a shot that strays a few degrees off the line it found and is struck softer.</summary>
    Easy,

    /// <summary>The sweep: the cue turns until its aim line shows a pot, and the computer shoots along it.</summary>
    Normal,

    /// <summary>Plans with the physics: plays candidate shots on a copy of the table and takes the best outcome.</summary>
    Hard,
}

/// <summary>The player's chosen difficulty for matches against the computer, kept in the local settings.</summary>
public static class AiDifficultySetting
{
    public const string k_aiDifficulty = "AI_Difficulty";

    /// <summary>The stored choice; Normal when nothing (or something unreadable) is stored.</summary>
    public static AiDifficulty Current
    {
        get
        {
            int stored = PlayerPrefs.GetInt(k_aiDifficulty, (int)AiDifficulty.Normal);
            return Enum.IsDefined(typeof(AiDifficulty), stored) ? (AiDifficulty)stored : AiDifficulty.Normal;
        }
        set
        {
            if (!Enum.IsDefined(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Not a difficulty of the computer.");
            PlayerPrefs.SetInt(k_aiDifficulty, (int)value);
            PlayerPrefs.Save();
        }
    }

    /// <summary>
    /// The level of the computer in a match about to start: the stored choice, except in a disguised match, where the
    /// computer passes for an online guest and plays as it always has.
    /// </summary>
    public static AiDifficulty ForMatch() => PlayerInfo.Instance is { AiModeLaunched: true } ? AiDifficulty.Normal : Current;

    /// <summary>The word the menu and the match show for a level.</summary>
    public static string Label(AiDifficulty level) => level switch
    {
        AiDifficulty.Easy => "Easy",
        AiDifficulty.Hard => "Hard",
        _ => "Normal",
    };
}
