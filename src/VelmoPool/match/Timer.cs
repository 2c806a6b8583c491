using Velmo.Engine;
using Velmo.Engine.UI;

namespace VelmoPool.Match;

/// <summary>The ring on a HUD card that empties as the shot clock runs, and its tick when time is short.</summary>
public sealed class Timer : Component
{
    public Color normalColor = new(46, 204, 113);
    public Color mediumColor = new(241, 196, 15);
    public Color lowColor = new(231, 76, 60);
    public Image? timerImg;
    public AudioSource? audioSrc;
    public bool isPlayingSound;

    public Image? TimerImage => timerImg;

    public override void Awake()
    {
        timerImg ??= GetComponent<Image>();
        audioSrc ??= GetComponent<AudioSource>();
    }

    public void StartTickSound()
    {
        if (isPlayingSound || audioSrc == null)
            return;
        audioSrc.Loop = true;
        audioSrc.Play();
        isPlayingSound = true;
    }

    public void StopTickSound()
    {
        if (!isPlayingSound)
            return;
        audioSrc?.Stop();
        isPlayingSound = false;
    }

    /// <summary>The ring's colour for a fill <paramref name="fill"/> after <paramref name="elapsed"/> seconds of the turn.</summary>
    public Color ColorFor(float elapsed, float fill) => TimerColors.For(elapsed, fill, normalColor, mediumColor, lowColor);
}

public static class TimerColors
{
    /// <summary>White for the first half second, then normal above 35 %, medium above 15 %, low at or below.</summary>
    public static Color For(float elapsed, float fill, Color normal, Color medium, Color low)
    {
        if (elapsed < 0.5f)
            return Color.White;
        if (fill > 0.35f)
            return normal;
        return fill > 0.15f ? medium : low;
    }

    /// <summary>Whether the tick should be playing at this fill (the low band).</summary>
    public static bool IsLow(float elapsed, float fill) => elapsed >= 0.5f && fill <= 0.15f;
}
