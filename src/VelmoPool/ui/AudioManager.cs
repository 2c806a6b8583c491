using Velmo.Engine;
using VelmoPool.Account;
using VelmoPool.Art;
using VelmoPool.Core;

namespace VelmoPool.UI;

/// <summary>
/// The button, swoosh and tick sounds, the main menu's music and the sound switch, for the whole run. The switch is
/// the listener volume (1 or 0) over every sound, stored under "SoundState".
/// </summary>
public sealed class AudioManager : SingletonMonoBehavior<AudioManager>
{
    public AudioClip? btnSound;
    public AudioClip? swooshSound;
    public AudioClip? tickSound;
    public AudioClip? mainMenuSound;

    /// <summary>Short sounds, one at a time: each cuts off the one before.</summary>
    public AudioSource? soundsSource;

    /// <summary>The main menu's music, looping.</summary>
    public AudioSource? soundsSourceMain;

    /// <summary>The manager with its two sources and the game's own sounds; what a loader creates when there is none.</summary>
    public static Template Template { get; } = new("AudioManager", Build);

    public override void Awake()
    {
        base.Awake();
        if (!IsLiveInstance)
            return;
        DontDestroyOnLoad(GameObject);
        soundsSource = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
    }

    public override void Start()
    {
        EnableSound(Prefs.IsSoundOn);
        PlayMainIntroSound();
    }

    public void PlayBtnSound() => PlayShort(btnSound);

    public void PlaySwooshSound() => PlayShort(swooshSound);

    public void PlayTickSound() => PlayShort(tickSound);

    public void PlayMainIntroSound()
    {
        if (soundsSourceMain != null && !soundsSourceMain.IsPlaying)
            soundsSourceMain.Play();
    }

    public void StopMainIntroSound() => soundsSourceMain?.Stop();

    /// <summary>Sets every sound on or off and stores the choice.</summary>
    public void EnableSound(bool on)
    {
        AudioListener.Volume = on ? 1f : 0f;
        Prefs.IsSoundOn = on;
        // Written at once: a setting the player just chose must survive a crash.
        PlayerPrefs.Save();
    }

    public void ToggleSound() => EnableSound(!Prefs.IsSoundOn);

    private void PlayShort(AudioClip? clip)
    {
        if (soundsSource == null || clip == null)
            return;
        soundsSource.Clip = clip;
        soundsSource.Play();
    }

    private static void Build(GameObject root)
    {
        root.AddComponent<AudioSource>();
        var music = new GameObject("Main Music");
        music.Transform.SetParent(root.Transform, worldPositionStays: false);
        var main = music.AddComponent<AudioSource>(s =>
        {
            s.Clip = GameSounds.MenuMusic;
            s.Loop = true;
            s.Volume = 0.55f;
        });
        root.AddComponent<AudioManager>(m =>
        {
            m.btnSound = GameSounds.ButtonClick;
            m.swooshSound = GameSounds.Swoosh;
            m.tickSound = GameSounds.TimerTick;
            m.mainMenuSound = GameSounds.MenuMusic;
            m.soundsSourceMain = main;
        });
    }
}
