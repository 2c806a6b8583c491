using System.Collections;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Account;
using VelmoPool.Core;
using VelmoPool.Hud;
using VelmoPool.Match;
using VelmoPool.Platform;
using VelmoPool.UI;

namespace VelmoPool.Flow;

/// <summary>
/// Moves the player between the game's scenes behind a fade, for the whole run. The start operations set the
/// class-wide match-mode flags before the game scene loads, so the scene's driver reads the mode it was opened for.
/// </summary>
public sealed class PoolSceneManager : SingletonMonoBehavior<PoolSceneManager>, IEscapeAnswer
{
    public const string FadeInClipName = "FadeIn";
    public const string FadeOutClipName = "FadeOut";

    /// <summary>Above every screen and pop-up: the fade also catches the pointer while the scene changes.</summary>
    public const int FaderOrder = 2000;

    public string mainMenuSceneName = "MainMenu";
    public string editProfileSceneName = "EditProfile";
    public string shopSceneName = "Shop";
    public string lanLobbySceneName = "Lobby_LAN";
    public string localMatchSceneName = "Game_Local";
    public string localTutorialSceneName = "Game_Local Tutorial";
    public string onlineMatchSceneName = "Game_Net";
    public string splashSceneName = "Startup";

    /// <summary>The full-screen overlay, inactive between scene changes.</summary>
    public GameObject? fader;
    public AnimationClip? fadeInClip;
    public AnimationClip? fadeOutClip;
    public Animator? anim;

    /// <summary>Runs once the online match scene is shown: the game finder's matchmaking, when there is one.</summary>
    public Action? StartMatchMaking;

    private Coroutine? loading;

    /// <summary>
    /// The networked match was found online (local network when false); the networked driver takes it over as its
    /// own switch when it arrives.
    /// </summary>
    public static bool IsOnline
    {
        get => GameSession.Current.IsOnline;
        set => GameSession.Current.IsOnline = value;
    }

    /// <summary>A scene change is under way; further requests wait for none and are refused.</summary>
    public bool IsLoading => loading is { IsDone: false };

    int IEscapeAnswer.EscapeRank => EscapeKey.BeforePopups;

    // Behind the fade the screen is on its way out: nothing on it is to be opened or closed any more.
    bool? IEscapeAnswer.AnswerEscape() => IsLiveInstance && IsLoading ? false : null;

    /// <summary>The manager with its fade overlay; what a loader creates when there is none.</summary>
    public static Template Template { get; } = new("PoolSceneManager", Build);

    public static AnimationClip FadeInClip { get; } = new(FadeInClipName)
    {
        Alpha = new[] { new Keyframe<float>(0, 0), new Keyframe<float>(0.25f, 1, Ease.InQuad) },
    };

    public static AnimationClip FadeOutClip { get; } = new(FadeOutClipName)
    {
        Alpha = new[] { new Keyframe<float>(0, 1), new Keyframe<float>(0.3f, 0, Ease.OutQuad) },
    };

    public override void Awake()
    {
        base.Awake();
        if (!IsLiveInstance)
            return;
        DontDestroyOnLoad(GameObject);
        anim ??= fader?.GetComponent<Animator>();
        fader?.SetActive(false);
    }

    public bool IsSceneAvailable(string sceneName) => Engine.Scenes.IsRegistered(sceneName);

    public void GoToMainMenu() => LoadScene(mainMenuSceneName);

    public void GoToEditProfile() => LoadScene(editProfileSceneName);

    public void GoToShop() => LoadScene(shopSceneName);

    public void GoToSplash() => LoadScene(splashSceneName);

    /// <summary>
    /// A match opened in a scene of its own has nobody's place for a stand-in to take: a lost connection of the
    /// search before it (an online host that never came, say) must not leave the stand-in switch on for it.
    /// </summary>
    private static void StartFreshMatch() => GameSession.Current.Bto_Enabled = false;

    /// <summary>A free match against the computer (or, with the matchmaking's flag set, the disguised paid one).</summary>
    public void StartBotMatch()
    {
        StartFreshMatch();
        GameSession.Current.IsAgainstAI = true;
        LoadMatchOrMenu(localMatchSceneName);
    }

    public void StartPassNPlayMatch()
    {
        StartFreshMatch();
        GameSession.Current.IsAgainstAI = false;
        LoadMatchOrMenu(localMatchSceneName);
    }

    public void StartFirstTimeTutorial()
    {
        StartFreshMatch();
        GameSession.Current.IsAgainstAI = true;
        LoadMatchOrMenu(localTutorialSceneName);
    }

    public void GoToLanLobby()
    {
        IsOnline = false;
        if (PlayerInfo.Instance is { } info)
            info.LanModeLaunched = true;
        LoadScene(lanLobbySceneName);
    }

    public void StartOnlineMatch()
    {
        StartFreshMatch();
        IsOnline = true;
        if (PlayerInfo.Instance is { } info)
            info.AiModeLaunched = false;
        LoadScene(onlineMatchSceneName, () => StartMatchMaking?.Invoke());
    }

    public void StartLanMatch(Action? callback)
    {
        StartFreshMatch();
        IsOnline = false;
        LoadScene(onlineMatchSceneName, callback);
    }

    public void RestartScene() => LoadScene(Engine.Scenes.ActiveSceneName);

    /// <summary>
    /// Fades out, loads the scene (game time back to normal), fades in, then runs <paramref name="callback"/>.
    /// False, with the reason logged, for a scene the game does not have or while another change is under way.
    /// </summary>
    public bool LoadScene(string sceneName, Action? callback = null)
    {
        if (!IsSceneAvailable(sceneName))
        {
            Log.Warning($"Scene \"{sceneName}\" is not part of this build; staying on \"{Engine.Scenes.ActiveSceneName}\".");
            return false;
        }
        if (IsLoading)
        {
            Log.Warning($"Scene \"{sceneName}\" was asked for while another scene is loading; the request is ignored.");
            return false;
        }
        loading = StartCoroutine(LoadSceneRoutine(sceneName, callback));
        return true;
    }

    // The match scenes arrive with their drivers; until one is built its start opens the main menu instead.
    private void LoadMatchOrMenu(string sceneName)
    {
        if (IsSceneAvailable(sceneName))
        {
            LoadScene(sceneName);
            return;
        }
        Log.Info($"Scene \"{sceneName}\" is not part of this build yet; opening the main menu instead.");
        LoadScene(mainMenuSceneName);
    }

    private IEnumerator LoadSceneRoutine(string sceneName, Action? callback)
    {
        fader?.SetActive(true);
        yield return Fade(fadeInClip);
        // Asked for inside the frame, the load happens when the frame ends; this routine lives on, kept across it.
        Engine.Scenes.LoadScene(sceneName);
        Time.TimeScale = 1f;
        yield return Fade(fadeOutClip);
        fader?.SetActive(false);
        loading = null;
        callback?.Invoke();
    }

    private IEnumerator Fade(AnimationClip? clip)
    {
        if (clip == null || anim == null)
            yield break;
        anim.Play(clip.Name);
        yield return new WaitForSecondsRealtime(clip.Length);
    }

    private static void Build(GameObject root)
    {
        var overlay = UiBuilder.Canvas("Fader", FaderOrder);
        overlay.Transform.SetParent(root.Transform, worldPositionStays: false);
        var rt = RectTransform.Of(overlay.GameObject);
        rt.Stretch();
        overlay.GameObject.AddComponent<CanvasGroup>();
        var black = UiBuilder.Node("Black", rt);
        black.Stretch(-4, -4, -4, -4);
        black.GameObject.AddComponent<Image>(i => i.Color = new Color(4, 8, 14));
        var animator = overlay.GameObject.AddComponent<Animator>(a =>
        {
            a.UseUnscaledTime = true;
            a.AddClip(FadeInClip);
            a.AddClip(FadeOutClip);
        });
        root.AddComponent<FPSDisplay>();
        root.AddComponent<ScreenSleepHandler>();
        root.AddComponent<PoolSceneManager>(m =>
        {
            m.fader = overlay.GameObject;
            m.fadeInClip = FadeInClip;
            m.fadeOutClip = FadeOutClip;
            m.anim = animator;
        });
    }
}
