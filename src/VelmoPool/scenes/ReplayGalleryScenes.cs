using Velmo.Engine;
using VelmoPool.Match;
using VelmoPool.Replay;

namespace VelmoPool.Scenes;

/// <summary>
/// Development screens of the replays, opened only with --scene: a match of the computer against itself whose every
/// shot is shown again at a quarter of its speed, the profile screen with its last matches listed, and the newest
/// saved match played again.
/// </summary>
public static class ReplayGalleryScenes
{
    public const string ShotReplayName = "Gallery Shot Replay";
    public const string LastMatchesName = "Gallery Last Matches";
    public const string MatchReplayName = "Gallery Match Replay";

    [SceneBuilder(ShotReplayName, DevelopmentOnly = true)]
    public static void BuildShotReplay()
    {
        PoolManager_Local.isAgainstAI = true;
        GameManager.IsFirstTimeTut = false;
        var driver = GameLocalScene.Build(tutorial: false);
        driver.playerPrefab = GameLocalScene.Computer;
        // The scene's objects are not yet findable while it is being built; the HUD holds the Replay button's work.
        var replay = driver.gameUI?.GetComponent<ShotReplay>();
        if (replay != null)
            replay.GameObject.AddComponent<ReplayEveryShot>(r => r.replay = replay);
    }

    [SceneBuilder(LastMatchesName, DevelopmentOnly = true)]
    public static void BuildLastMatches()
    {
        EditProfileScene.Build();
        new GameObject("Open Last Matches").AddComponent<OpenLastMatches>();
    }

    [SceneBuilder(MatchReplayName, DevelopmentOnly = true)]
    public static void BuildMatchReplay()
    {
        var newest = new ReplayLibrary(Application.PersistentDataPath).List().FirstOrDefault(e => e.IsPlayable);
        MatchReplayScene.Build(newest?.Recording);
        // At four times the speed, so that a screenshot reaches the end of the match in half a minute.
        new GameObject("Fast Forward").AddComponent<FastForward>();
    }

    private sealed class FastForward : Component
    {
        public override void Start() => FindObjectOfType<ReplayControls>()?.SetSpeed(MatchReplay.Speeds.Length - 1);
    }

    /// <summary>Opens the list at the screen's first frame, once its objects can be found.</summary>
    private sealed class OpenLastMatches : Component
    {
        public override void Start() => FindObjectOfType<LastMatchesPanel>(includeInactive: true)?.Open();
    }

    /// <summary>Shows each shot again at a quarter of its speed as soon as it can be, as a player pressing "¼×" would.</summary>
    private sealed class ReplayEveryShot : Component
    {
        public ShotReplay? replay;

        public override void Update()
        {
            if (replay is { IsAvailable: true, IsPlaying: false })
                replay.Play(0.25f);
        }
    }
}
