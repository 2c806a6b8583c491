using Velmo.Engine;

namespace VelmoPool.Leaderboard;

/// <summary>The main menu's leaderboard row shows only while the title data says the monthly event runs.</summary>
public sealed class LeaderboardRowSwitch : Component
{
    public override void Start() => GameObject.SetActive(LeaderboardRules.EventRuns(LeaderboardMenu.TitleData?.Data) == true);
}
