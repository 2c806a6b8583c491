/*
 * Plays mono float clips through raylib, either as fire-and-forget one-shots or as voices the
 * caller can hold and stop. Open is the only way to get an instance, and it hands out the silent
 * device when no sound card is ready. Both play paths go through Load, which uploads a clip on
 * first use and keeps the result in the clip's DeviceHandle. Update has to be called regularly,
 * since it restarts looping voices and releases stopped ones. Dispose releases everything and then
 * closes the device.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Velmo.Engine.Raylib;

/// <summary>
/// The sound card through raylib. Each clip gets a few aliases so quick repeats (ball clicks in a break) overlap
/// instead of cutting each other off. Looping voices are restarted by <see cref="Update"/> when they run out.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>
    /// Slot 0 is the loaded sound itself, so six slots are one sound plus five aliases. A seventh
    /// one-shot started while six still sound takes slot 0 again and cuts that one off.
    /// </summary>
    private const int AliasesPerClip = 6;

    private readonly List<Loaded> loaded = new();
    private readonly List<Voice> voices = new();
    private float masterVolume = 1f;

    private RaylibAudioDevice() { }

    public bool IsReady => true;

    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = Math.Clamp(value, 0f, 1f);
            RL.SetMasterVolume(masterVolume);
        }
    }

    /// <summary>Opens the default sound device; without one, logs a warning and returns the silent device.</summary>
    public static IAudioDevice Open()
    {
        RL.InitAudioDevice();
        if (RL.IsAudioDeviceReady())
            return new RaylibAudioDevice();
        Log.Warning("No sound device is available; the game runs silent.");
        return new NullAudioDevice();
    }

    public void PlayOneShot(AudioClip clip, float volume = 1f, float pitch = 1f)
    {
        var l = Load(clip);
        var sound = l.Next();
        // Volume and pitch are set on every play because a reused slot still carries the values of
        // its previous one-shot.
        RL.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        RL.SetSoundPitch(sound, Math.Clamp(pitch, 0.25f, 4f));
        RL.PlaySound(sound);
    }

    public IAudioVoice Play(AudioClip clip, float volume = 1f, bool loop = true)
    {
        var l = Load(clip);
        // A voice owns its own alias so its volume and stop never touch one-shots of the same clip.
        var voice = new Voice(RL.LoadSoundAlias(l.Sound), loop) { Volume = volume };
        voices.Add(voice);
        RL.PlaySound(voice.Sound);
        return voice;
    }

    public void Update()
    {
        // Walks backwards so that RemoveAt does not shift a voice that is still to be visited.
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            // Stop only marks a voice; its alias is released here. A non-looping voice that runs
            // out is stopped in one Update and unloaded in the next.
            if (!v.IsPlaying)
            {
                RL.UnloadSoundAlias(v.Sound);
                voices.RemoveAt(i);
                continue;
            }
            if (!RL.IsSoundPlaying(v.Sound))
            {
                if (v.Loop)
                    RL.PlaySound(v.Sound);
                else
                    v.Stop();
            }
        }
    }

    private unsafe Loaded Load(AudioClip clip)
    {
        if (clip.DeviceHandle is Loaded l)
            return l;
        Sound sound;
        // The samples are pinned only for this call, because raylib copies them into its own
        // buffer.
        fixed (float* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = samples,
            };
            sound = RL.LoadSoundFromWave(wave);
        }
        var aliases = new Sound[AliasesPerClip];
        aliases[0] = sound;
        for (int i = 1; i < aliases.Length; i++)
            aliases[i] = RL.LoadSoundAlias(sound);
        l = new Loaded(sound, aliases);
        clip.DeviceHandle = l;
        loaded.Add(l);
        return l;
    }

    public void Dispose()
    {
        // Aliases share the sample data of their source sound, so they are unloaded before it.
        foreach (var v in voices)
            RL.UnloadSoundAlias(v.Sound);
        voices.Clear();
        foreach (var l in loaded)
        {
            // Starts at 1 because slot 0 is the source sound, which UnloadSound releases.
            for (int i = 1; i < l.Aliases.Length; i++)
                RL.UnloadSoundAlias(l.Aliases[i]);
            RL.UnloadSound(l.Sound);
        }
        loaded.Clear();
        RL.CloseAudioDevice();
    }

    private sealed class Loaded(Sound sound, Sound[] aliases)
    {
        private int next;
        public Sound Sound { get; } = sound;
        public Sound[] Aliases { get; } = aliases;

        public Sound Next()
        {
            var s = Aliases[next];
            // Wraps round: slots run 0, 1, 2, 3, 4, 5, then 0 again.
            next = (next + 1) % Aliases.Length;
            return s;
        }
    }

    private sealed class Voice(Sound sound, bool loop) : IAudioVoice
    {
        private float volume;
        private float pitch = 1f;
        private bool playing = true;

        public Sound Sound { get; } = sound;
        public bool Loop { get; } = loop;
        public bool IsPlaying => playing;

        public float Volume
        {
            get => volume;
            set
            {
                volume = Math.Clamp(value, 0f, 1f);
                RL.SetSoundVolume(Sound, volume);
            }
        }

        public float Pitch
        {
            get => pitch;
            set
            {
                pitch = Math.Clamp(value, 0.25f, 4f);
                RL.SetSoundPitch(Sound, pitch);
            }
        }

        public void Stop()
        {
            // A repeated Stop returns here and so does not reach an alias that Update has already
            // unloaded.
            if (!playing)
                return;
            playing = false;
            RL.StopSound(Sound);
        }
    }
}
