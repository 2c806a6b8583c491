namespace Velmo.Engine;

/// <summary>
/// Plays sounds from a scene object through <see cref="Engine.Audio"/>: one current voice for <see cref="Clip"/>
/// (looping or not) plus any number of overlapping one-shots. The voice stops when the component is disabled or its
/// object destroyed; one-shots already started play out. Volumes are in 0..1 before the listener's volume.
/// </summary>
public sealed class AudioSource : Component
{
    private IAudioVoice? voice;
    private double voiceEnds;
    private float volume = 1f;
    private float pitch = 1f;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    /// <summary>Starts playing <see cref="Clip"/> whenever the component becomes enabled.</summary>
    public bool PlayOnAwake { get; set; }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            if (voice != null)
                voice.Volume = volume;
        }
    }

    /// <summary>Playback speed and pitch together: 1 is as recorded, 2 an octave up in half the time.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Pitch must be a positive number.");
            pitch = value;
            if (voice != null)
                voice.Pitch = pitch;
        }
    }

    /// <summary>
    /// True while the current voice sounds: a loop until stopped, a single play until its clip's length (at this
    /// pitch) has passed in real time.
    /// </summary>
    public bool IsPlaying => voice is { IsPlaying: true } && (Loop || Engine.Time.RealtimeSinceStartup < voiceEnds);

    /// <summary>Plays <see cref="Clip"/> from its start, replacing what this source was playing. Nothing without a clip.</summary>
    public void Play()
    {
        Stop();
        if (Clip == null || !IsActiveAndEnabled)
            return;
        voice = Engine.Audio.Play(Clip, volume, Loop);
        if (pitch != 1f)
            voice.Pitch = pitch;
        voiceEnds = Engine.Time.RealtimeSinceStartup + Clip.Length / pitch;
    }

    public void Stop()
    {
        voice?.Stop();
        voice = null;
    }

    /// <summary>Plays <paramref name="clip"/> once at this source's volume × <paramref name="volumeScale"/>, over whatever else plays.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsActiveAndEnabled)
            return;
        Engine.Audio.PlayOneShot(clip, Math.Clamp(volume * volumeScale, 0f, 1f), pitch);
    }

    public override void OnEnable()
    {
        if (PlayOnAwake && voice == null)
            Play();
    }

    public override void OnDisable() => Stop();

    public override void OnDestroy() => Stop();
}
