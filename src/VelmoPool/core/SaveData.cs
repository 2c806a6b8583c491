namespace VelmoPool.Core;

/// <summary>The saved progress record, kept in "SavedGame.json" with a digest that resets it when edited by hand.</summary>
public sealed class SaveData
{
    /// <summary>
    /// The current record of the current engine's game session; callers make a fresh one and load it before they
    /// change and save a flag.
    /// </summary>
    public static SaveData Instance
    {
        get => GameSession.Current.SaveData;
        set => GameSession.Current.SaveData = value;
    }

    public bool IsTutorialCompleted;
    public string hashOfSaveData = string.Empty;
    public string AB_Version = string.Empty;
    public bool IsFristRewardClaimed;

    public SaveData()
    {
    }

    public SaveData(bool isTutorialCompleted, string abVersion, bool isFristRewardClaimed)
    {
        IsTutorialCompleted = isTutorialCompleted;
        AB_Version = abVersion ?? string.Empty;
        IsFristRewardClaimed = isFristRewardClaimed;
    }
}
