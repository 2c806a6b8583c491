namespace Velmo.Engine;

/// <summary>A sound held as mono 32-bit float samples in −1..1.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, int sampleRate, float[] samples)
    {
        if (sampleRate is < 8000 or > 192000)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Sample rate must be 8 to 192 kHz.");
        Name = name;
        SampleRate = sampleRate;
        Samples = samples ?? throw new ArgumentNullException(nameof(samples));
    }

    public string Name { get; }
    public int SampleRate { get; }
    public float[] Samples { get; }
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>The device's handle for this clip, owned by the audio device.</summary>
    public object? DeviceHandle { get; set; }
}

/// <summary>A playing (or paused) looping or one-shot voice.</summary>
public interface IAudioVoice
{
    bool IsPlaying { get; }
    float Volume { get; set; }
    float Pitch { get; set; }
    void Stop();
}

/// <summary>The speakers. Without a sound device the null device stands in and every call does nothing.</summary>
public interface IAudioDevice
{
    bool IsReady { get; }

    /// <summary>Global volume 0..1 applied to every voice (the sound switch sets 0 or 1).</summary>
    float MasterVolume { get; set; }

    /// <summary>Plays the clip once; several plays of one clip may overlap.</summary>
    void PlayOneShot(AudioClip clip, float volume = 1f, float pitch = 1f);

    /// <summary>Starts a voice that loops (or plays once when <paramref name="loop"/> is false) until stopped.</summary>
    IAudioVoice Play(AudioClip clip, float volume = 1f, bool loop = true);

    /// <summary>Called once per frame by the window to keep streams fed.</summary>
    void Update();
}

/// <summary>Silence: remembers what was asked of it so tests can tell which sounds a flow played.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    public bool IsReady => false;
    public float MasterVolume { get; set; } = 1f;
    public List<string> Played { get; } = new();

    public void PlayOneShot(AudioClip clip, float volume = 1f, float pitch = 1f) => Played.Add(clip.Name);

    public IAudioVoice Play(AudioClip clip, float volume = 1f, bool loop = true)
    {
        Played.Add(clip.Name);
        return new Voice { Volume = volume, IsPlaying = true };
    }

    public void Update() { }

    private sealed class Voice : IAudioVoice
    {
        public bool IsPlaying { get; set; }
        public float Volume { get; set; }
        public float Pitch { get; set; } = 1f;
        public void Stop() => IsPlaying = false;
    }
}
