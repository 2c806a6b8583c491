using Velmo.Engine;

namespace VelmoPool.Rating;

/// <summary>Counts the visits that may show the rating dialog and lets the dialog decide whether to show itself.</summary>
public sealed class RatingGameManager : Component
{
    public const string k_gameOpenCounter = "gameOpenCounter";

    public RateGame? rateGame;

    public override void Start()
    {
        int count = PlayerPrefs.GetInt(k_gameOpenCounter, 0) + 1;
        PlayerPrefs.SetInt(k_gameOpenCounter, count);
        PlayerPrefs.Save();
        rateGame?.Init(count);
    }
}
