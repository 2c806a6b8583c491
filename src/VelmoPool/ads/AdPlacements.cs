namespace VelmoPool.Ads;

/// <summary>The places the game shows ads.</summary>
public static class AdPlacements
{
    /// <summary>Interstitials in the main menu (after a timed reward is claimed).</summary>
    public const string HomeScreen = "home_screen";

    /// <summary>Rewarded videos offered after a match.</summary>
    public const string LevelComplete = "level_complete";
}
