/*
 * Tests the audio manager's sound switch, its handling of overlapping sounds and its
 * single-instance rule. Each test instantiates AudioManager.Template inside a HeadlessHost and
 * steps the host once, so that the manager's start-up work is done before anything is checked. The
 * host's default audio shows volume and played clips; where it matters which sound was cut off,
 * VoiceLog replaces it.
 */
using Velmo.Engine;
using VelmoPool.Account;
using VelmoPool.Core;
using VelmoPool.UI;

namespace VelmoPool.Tests.UI;

public class AudioManagerTests
{
    /// <summary>Keeps every voice it starts, so a test can see which were cut off.</summary>
    private sealed class VoiceLog : IAudioDevice
    {
        /// <summary>
        /// Entries stay in starting order and are kept after they stop, so a test can address a
        /// voice by its position.
        /// </summary>
        public List<(string Clip, Voice Voice)> Voices { get; } = new();
        public List<string> OneShots { get; } = new();
        public bool IsReady => true;
        public float MasterVolume { get; set; } = 1f;
        public void PlayOneShot(AudioClip clip, float volume = 1f, float pitch = 1f) => OneShots.Add(clip.Name);

        public IAudioVoice Play(AudioClip clip, float volume = 1f, bool loop = true)
        {
            var v = new Voice { Volume = volume, Loop = loop };
            Voices.Add((clip.Name, v));
            return v;
        }

        /// <summary>
        /// Does nothing, so a voice does not run out by itself. One that is no longer playing must
        /// have been stopped by the manager.
        /// </summary>
        public void Update() { }

        public sealed class Voice : IAudioVoice
        {
            public bool IsPlaying { get; set; } = true;
            public bool Loop { get; init; }
            public float Volume { get; set; }
            public float Pitch { get; set; } = 1f;
            public void Stop() => IsPlaying = false;
        }
    }

    [Fact]
    public void The_sound_switch_is_stored_applied_at_start_and_survives_a_restart()
    {
        // A unique folder keeps parallel runs apart. Both hosts below use it in turn, and
        // disposing the first before creating the second plays the part of a restart.
        string folder = Path.Combine(Path.GetTempPath(), "velmo-sound-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = new HeadlessHost(folder))
            {
                var audio = GameObject.Instantiate(AudioManager.Template).GetComponent<AudioManager>()!;
                host.Step();
                Assert.Equal(1f, host.Engine.Audio.MasterVolume);

                audio.ToggleSound();

                Assert.Equal(0f, host.Engine.Audio.MasterVolume);
                // The fallback passed is 1, so reading 0 proves that the value was stored.
                Assert.Equal(0, host.Engine.Prefs.GetInt(Prefs.k_soundState, 1));
            }
            using (var host = new HeadlessHost(folder))
            {
                var audio = GameObject.Instantiate(AudioManager.Template).GetComponent<AudioManager>()!;
                host.Step();
                // No toggle has happened in this host: the silence comes from the stored switch,
                // applied during the step.
                Assert.Equal(0f, host.Engine.Audio.MasterVolume);
                Assert.False(Prefs.IsSoundOn);

                audio.ToggleSound();
                Assert.Equal(1f, host.Engine.Audio.MasterVolume);
                Assert.True(Prefs.IsSoundOn);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Short_sounds_cut_each_other_off_and_the_main_music_starts_once_and_loops()
    {
        using var host = new HeadlessHost();
        var device = new VoiceLog();
        // Replaced before the manager exists, so that music it starts by itself is recorded too.
        host.Engine.Audio = device;
        var audio = GameObject.Instantiate(AudioManager.Template).GetComponent<AudioManager>()!;
        host.Step();

        audio.PlayMainIntroSound();
        audio.PlayBtnSound();
        audio.PlaySwooshSound();
        audio.PlayTickSound();

        // The manager already starts the music on its own, so the explicit request above must not
        // add a second entry.
        Assert.Equal(new[] { "Menu Music", "Button Click", "Swoosh", "Timer Tick" }, device.Voices.Select(v => v.Clip));
        // The swoosh cut off the click and the tick cut off the swoosh. The music plays on, as it
        // is not part of that exchange.
        Assert.Equal(new[] { true, false, false, true }, device.Voices.Select(v => v.Voice.IsPlaying));
        Assert.True(device.Voices[0].Voice.Loop);

        audio.StopMainIntroSound();
        Assert.False(device.Voices[0].Voice.IsPlaying);
    }

    [Fact]
    public void A_second_manager_from_a_reloaded_scene_goes_away_and_the_first_keeps_playing()
    {
        using var host = new HeadlessHost();
        var first = GameObject.Instantiate(AudioManager.Template).GetComponent<AudioManager>()!;
        host.Step();
        // Keeps the object and not its component, since the object's destruction is what gets
        // checked after the step.
        var copy = GameObject.Instantiate(AudioManager.Template);
        host.Step();

        Assert.Same(first, AudioManager.Instance);
        Assert.True(copy.IsDestroyed);
        // Neither manager was asked to play here. One entry means that the second was gone before
        // it could start the music again.
        Assert.Single(host.Audio.Played, "Menu Music");
    }
}
