using Velmo.Engine;

namespace VelmoPool.Core;

/// <summary>The local settings most screens read, over the engine's key-value store.</summary>
public static class Prefs
{
    public const string k_playerName = "PlayerName";
    public const string k_playerAvatarId = "PlayerAvatarId";
    public const string k_soundState = "SoundState";
    public const string k_launchCounter = "LaunchCounter";
    public const string k_readableBalls = "ReadableBalls";
    public const string k_uiScale = "UiScale";

    public const int MinUiScale = 100;
    public const int MaxUiScale = 200;
    public const int UiScaleStep = 25;

    public static string PlayerName
    {
        get => PlayerPrefs.GetString(k_playerName, string.Empty);
        set => PlayerPrefs.SetString(k_playerName, value);
    }

    public static string PlayerAvatarId
    {
        get => PlayerPrefs.GetString(k_playerAvatarId, string.Empty);
        set => PlayerPrefs.SetString(k_playerAvatarId, value);
    }

    /// <summary>Sound is on unless "SoundState" holds something other than 1.</summary>
    public static bool IsSoundOn
    {
        get => PlayerPrefs.GetInt(k_soundState, 1) == 1;
        set => PlayerPrefs.SetInt(k_soundState, value ? 1 : 0);
    }

    public static int LaunchCounter
    {
        get => PlayerPrefs.GetInt(k_launchCounter, 0);
        set => PlayerPrefs.SetInt(k_launchCounter, value);
    }

    /// <summary>Whether the balls are painted in the colour-blind friendly set (off unless "ReadableBalls" holds 1).</summary>
    public static bool ReadableBalls
    {
        get => PlayerPrefs.GetInt(k_readableBalls, 0) == 1;
        set => PlayerPrefs.SetInt(k_readableBalls, value ? 1 : 0);
    }

    /// <summary>
    /// The size of the game's window against its 1280×720 design, in percent (100 to 200): the UI fills the window, so
    /// on a large screen a larger window is a larger UI. A stored value outside the range reads as the nearer end.
    /// </summary>
    public static int UiScale
    {
        get => Math.Clamp(PlayerPrefs.GetInt(k_uiScale, MinUiScale), MinUiScale, MaxUiScale);
        set => PlayerPrefs.SetInt(k_uiScale, Math.Clamp(value, MinUiScale, MaxUiScale));
    }
}
