/*
 * Measures the samples of the clips in GameSounds.All for level, offset and clicks at their ends,
 * and checks how a ball click's volume follows impact speed. Clips feeds the names to the
 * theories, and Clip turns a name back into its clip.
 */
using Velmo.Engine;
using VelmoPool.Art;

namespace VelmoPool.Tests.Art;

public class SoundTests
{
    /// <summary>
    /// Clips named here get the seam check and the others the silent-ends check, so a new looping
    /// clip must be added to this list.
    /// </summary>
    private static readonly string[] Loops = { "Collector Roll", "Menu Music" };

    public static TheoryData<string> Clips() => new(GameSounds.All.Select(c => c.Name));

    /// <summary>
    /// Single throws on a missing or doubled name, so clip names have to be unique.
    /// </summary>
    private static AudioClip Clip(string name) => GameSounds.All.Single(c => c.Name == name);

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_is_audible_unclipped_and_centred(string name)
    {
        var clip = Clip(name);
        Assert.Equal(44100, clip.SampleRate);
        float peak = clip.Samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.5f, 1f);
        Assert.InRange(clip.Samples.Average(), -1e-3, 1e-3);
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void One_shots_start_and_end_in_silence_and_loops_join_without_a_jump(string name)
    {
        var s = Clip(name).Samples;
        var steps = Enumerable.Range(1, s.Length - 1).Select(i => MathF.Abs(s[i] - s[i - 1])).Order().ToArray();
        // The step that 99 % of neighbouring samples stay within: of 1000 sorted steps, number
        // 990. A loop's jump from last sample to first may not exceed it.
        float typicalStep = steps[(int)(steps.Length * 0.99)];
        if (Loops.Contains(name))
        {
            Assert.True(MathF.Abs(s[0] - s[^1]) <= typicalStep, $"seam jump {MathF.Abs(s[0] - s[^1])}, typical step {typicalStep}");
        }
        else
        {
            // It rises from silence over at least a millisecond (44 samples) and has died away at its end: no clicks.
            const int ms = 44;
            // The permitted level rises in a line: sample 0 must be exactly 0, and sample 22 may
            // reach 0.5.
            for (int i = 0; i < ms; i++)
                Assert.True(MathF.Abs(s[i]) <= i / (float)ms, $"sample {i} is {s[i]}");
            Assert.All(s.TakeLast(ms), v => Assert.InRange(v, -0.02f, 0.02f));
        }
    }

    [Fact]
    public void The_menu_music_is_a_loop_of_eight_to_sixteen_seconds()
    {
        Assert.InRange(GameSounds.MenuMusic.Length, 8f, 16f);
        Assert.InRange(GameSounds.CollectorRoll.Length, 1f, 4f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.015f, 0f)]
    [InlineData(2.5f, 1f)]
    [InlineData(9f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(-1f, 0f)]
    public void Click_volume_follows_impact_speed(float speed, float volume)
    {
        Assert.Equal(volume, GameSounds.BallClickVolume(speed), 4);
    }

    [Fact]
    public void Click_volume_rises_with_speed_and_soft_contacts_stay_quiet()
    {
        var speeds = new[] { 0.05f, 0.1f, 0.3f, 0.8f, 1.5f, 2.4f };
        var volumes = speeds.Select(GameSounds.BallClickVolume).ToArray();
        Assert.Equal(volumes.Order(), volumes);
        // The sorted comparison alone would let equal neighbours through; distinct values make the
        // rise strict.
        Assert.Equal(volumes.Length, volumes.Distinct().Count());
        Assert.InRange(GameSounds.BallClickVolume(0.1f), 0.05f, 0.3f);
    }
}
