/*
 * Checks how AudioSource and AudioListener drive an audio device, with no sound hardware involved.
 * Apart from the NaN check, the tests put a RecordingDevice into a headless engine before anything
 * plays, act on a source, and then read what the device was told. Voices and one-shots land in
 * separate lists, so a test can tell which path a call took. A recorded voice ends only through
 * Stop and knows nothing of time, so an end by clip length has to be worked out by the engine.
 */
using Velmo.Engine;

namespace Velmo.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// 22050 samples at 44100 per second last 0.5 s, the length that the timings below are built
    /// on.
    /// </summary>
    private static readonly AudioClip HalfSecond = new("Tone", 44100, new float[22050]);

    /// <summary>
    /// At pitch 1 the clip ends at 0.5 s, so it still plays at 0.45 s and is over at 0.6 s. Pitch 2
    /// halves that to 0.25 s, over before 0.3 s. A looping source goes on past ten clip lengths.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 0.45f, true)]
    [InlineData(false, 1f, 0.6f, false)]
    [InlineData(false, 2f, 0.3f, false)]
    [InlineData(true, 1f, 5f, true)]
    public void A_voice_plays_through_the_device_for_its_clip_length_or_until_stopped_when_looping(bool loop, float pitch, float after, bool stillPlaying)
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var device = new RecordingDevice();
        host.Engine.Audio = device;
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        source.Clip = HalfSecond;
        source.Loop = loop;
        source.Volume = 0.7f;
        source.Pitch = pitch;

        source.Play();
        var voice = Assert.Single(device.Voices);
        // The device's Play takes no pitch, so the expected pitch can only have been set on the
        // voice after it was returned.
        Assert.Equal(("Tone", 0.7f, loop, pitch), (voice.Clip.Name, voice.Volume, voice.Loop, voice.Pitch));
        host.RunFor(after);

        Assert.Equal(stillPlaying, source.IsPlaying);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("stop")]
    public void The_voice_stops_with_the_component(string how)
    {
        using var host = new HeadlessHost();
        var device = new RecordingDevice();
        host.Engine.Audio = device;
        var go = new GameObject("Collector");
        var source = go.AddComponent<AudioSource>();
        source.Clip = HalfSecond;
        // A looping voice has no end of its own, so only the case under test can silence it.
        source.Loop = true;
        source.Play();
        host.Step();

        switch (how)
        {
            case "disable": source.Enabled = false; break;
            case "deactivate": go.SetActive(false); break;
            case "destroy": GameObject.Destroy(go); break;
            default: source.Stop(); break;
        }
        // Destroy takes effect when a frame ends, so that case needs this step before the voice is
        // checked.
        host.Step();

        Assert.False(device.Voices[0].IsPlaying);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_new_play_replaces_the_voice_and_one_shots_overlap_at_the_scaled_volume()
    {
        using var host = new HeadlessHost();
        var device = new RecordingDevice();
        host.Engine.Audio = device;
        var source = new GameObject("Ball").AddComponent<AudioSource>();
        source.Clip = HalfSecond;
        source.Volume = 0.8f;

        source.Play();
        source.Play();
        source.PlayOneShot(HalfSecond, 0.5f);
        source.PlayOneShot(HalfSecond, 2f);

        // Voices are listed in the order they were started: the second Play stopped the first
        // voice, and the one-shots neither stopped the second nor added to this list.
        Assert.Equal(new[] { false, true }, device.Voices.Select(v => v.IsPlaying));
        // The source volume multiplies the one-shot's own: 0.8 × 0.5 = 0.4, while 0.8 × 2 = 1.6 is
        // capped at 1.
        Assert.Equal(new[] { 0.4f, 1f }, device.OneShots.Select(s => s.Volume));
    }

    [Fact]
    public void A_disabled_source_plays_nothing()
    {
        using var host = new HeadlessHost();
        var device = new RecordingDevice();
        host.Engine.Audio = device;
        var source = new GameObject("Muted").AddComponent<AudioSource>();
        source.Clip = HalfSecond;
        source.Enabled = false;

        source.Play();
        source.PlayOneShot(HalfSecond);

        Assert.Empty(device.Voices);
        Assert.Empty(device.OneShots);
    }

    /// <summary>
    /// Values outside 0 to 1 are clamped, not refused: 1.5 becomes 1 and -2 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-2f, 0f)]
    public void The_listener_volume_is_the_devices_master_volume_and_scales_what_is_heard(float set, float expected)
    {
        using var host = new HeadlessHost();
        var device = new RecordingDevice();
        host.Engine.Audio = device;
        var source = new GameObject("Music").AddComponent<AudioSource>();
        source.Clip = HalfSecond;
        source.Loop = true;
        source.Play();

        // Set while the voice is already running, so the change has to reach sound in progress.
        AudioListener.Volume = set;

        Assert.Equal(expected, AudioListener.Volume);
        Assert.Equal(expected, device.MasterVolume);
        Assert.Equal(expected, device.Heard(device.Voices[0]));
    }

    [Fact]
    public void The_listener_rejects_a_volume_that_is_not_a_number()
    {
        using var host = new HeadlessHost();
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioListener.Volume = float.NaN);
        // The refused write must leave the starting volume of 1 in place.
        Assert.Equal(1f, AudioListener.Volume);
    }

    /// <summary>A device that keeps every voice and one-shot, and says how loud a voice reaches the ear.</summary>
    private sealed class RecordingDevice : IAudioDevice
    {
        public bool IsReady => true;
        public float MasterVolume { get; set; } = 1f;
        public List<Voice> Voices { get; } = new();
        public List<(AudioClip Clip, float Volume, float Pitch)> OneShots { get; } = new();

        /// <summary>
        /// A stopped voice is silent whatever its volume; otherwise the two volumes multiply, so
        /// 0.8 under a master of 0.5 gives 0.4.
        /// </summary>
        public float Heard(Voice voice) => voice.IsPlaying ? voice.Volume * MasterVolume : 0f;

        public void PlayOneShot(AudioClip clip, float volume = 1f, float pitch = 1f) => OneShots.Add((clip, volume, pitch));

        public IAudioVoice Play(AudioClip clip, float volume = 1f, bool loop = true)
        {
            var v = new Voice(clip, loop) { Volume = volume };
            Voices.Add(v);
            return v;
        }

        public void Update() { }

        public sealed class Voice(AudioClip clip, bool loop) : IAudioVoice
        {
            public AudioClip Clip { get; } = clip;
            public bool Loop { get; } = loop;
            /// <summary>
            /// Stop is the only way this changes and nothing turns it back on, so playing again
            /// takes a new Voice.
            /// </summary>
            public bool IsPlaying { get; private set; } = true;
            public float Volume { get; set; }
            public float Pitch { get; set; } = 1f;
            public void Stop() => IsPlaying = false;
        }
    }
}
