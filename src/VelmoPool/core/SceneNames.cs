
namespace VelmoPool.Core;

/// <summary>The names of the scenes the game's own flow loads.</summary>
public static class SceneNames
{
    public const string Startup = "Startup";
    public const string MainMenu = "MainMenu";
    public const string GameLocal = "Game_Local";
    public const string GameLocalTutorial = "Game_Local Tutorial";
    public const string EditProfile = "EditProfile";
    public const string MatchReplay = "Match Replay";
}
