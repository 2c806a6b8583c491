using Velmo.Engine;

namespace VelmoPool.Art;

/// <summary>
/// Every sound the game synthesises for itself: 44.1 kHz mono clips made on first use and kept for the run. One-shots
/// start and end at silence; <see cref="CollectorRoll"/> and <see cref="MenuMusic"/> loop without a seam.
/// </summary>
public static class GameSounds
{
    private static readonly Lazy<AudioClip> Click = Make("Ball Click", BallClickSamples);
    private static readonly Lazy<AudioClip> Thud = Make("Rail Thud", RailThudSamples);
    private static readonly Lazy<AudioClip> Drop = Make("Pocket Drop", PocketDropSamples);
    private static readonly Lazy<AudioClip> Roll = Make("Collector Roll", CollectorRollSamples);
    private static readonly Lazy<AudioClip> Strike = Make("Cue Strike", CueStrikeSamples);
    private static readonly Lazy<AudioClip> Button = Make("Button Click", ButtonClickSamples);
    private static readonly Lazy<AudioClip> Whoosh = Make("Swoosh", SwooshSamples);
    private static readonly Lazy<AudioClip> Tick = Make("Timer Tick", TimerTickSamples);
    private static readonly Lazy<AudioClip> FoulBuzz = Make("Foul", FoulSamples);
    private static readonly Lazy<AudioClip> RackClack = Make("Rack", RackSamples);
    private static readonly Lazy<AudioClip> Fanfare = Make("Win", WinSamples);
    private static readonly Lazy<AudioClip> Music = Make("Menu Music", MenuMusicLoop.Render);

    public static AudioClip BallClick => Click.Value;
    public static AudioClip RailThud => Thud.Value;
    public static AudioClip PocketDrop => Drop.Value;

    /// <summary>A ball rolling down the collector's run; loops seamlessly.</summary>
    public static AudioClip CollectorRoll => Roll.Value;

    public static AudioClip CueStrike => Strike.Value;
    public static AudioClip ButtonClick => Button.Value;
    public static AudioClip Swoosh => Whoosh.Value;
    public static AudioClip TimerTick => Tick.Value;
    public static AudioClip Foul => FoulBuzz.Value;
    public static AudioClip Rack => RackClack.Value;
    public static AudioClip Win => Fanfare.Value;

    /// <summary>The main menu's music: 12 seconds (four bars at 80 beats a minute) that loop seamlessly.</summary>
    public static AudioClip MenuMusic => Music.Value;

    public static IReadOnlyList<AudioClip> All => new[] { BallClick, RailThud, PocketDrop, CollectorRoll, CueStrike, ButtonClick, Swoosh, TimerTick, Foul, Rack, Win, MenuMusic };

    /// <summary>
    /// Volume 0..1 for a ball–ball contact at <paramref name="impactSpeed"/> m/s (relative speed along the line of
    /// centres): silent below 2 cm/s, full at 2.5 m/s and above, rising like loudness does (a square root).
    /// </summary>
    public static float BallClickVolume(float impactSpeed)
    {
        const float silentBelow = 0.02f, full = 2.5f;
        if (!(impactSpeed > silentBelow))
            return 0f;
        return MathF.Min(1f, MathF.Sqrt((impactSpeed - silentBelow) / (full - silentBelow)));
    }

    // Synthesised once and kept in the art cache, under the sound's name.
    private static Lazy<AudioClip> Make(string name, Func<float[]> render) =>
        new(() => ArtCache.GetOrRender("GameSounds:" + name, () => new AudioClip(name, Synth.SampleRate, render())));

    // Phenolic balls ring briefly at a few kilohertz; the noise is the contact itself.
    private static float[] BallClickSamples()
    {
        var s = Synth.Buffer(0.09f);
        var random = new Random(11);
        Synth.AddPartial(s, 0.0005f, 3100f, 0.8f, 0.006f);
        Synth.AddPartial(s, 0.0005f, 4550f, 0.5f, 0.0045f);
        Synth.AddPartial(s, 0.0005f, 6900f, 0.3f, 0.003f);
        Synth.AddPartial(s, 0.0005f, 1450f, 0.25f, 0.012f);
        Synth.AddNoiseBurst(s, random, 0.0003f, 0.6f, 0.0012f, 9000f, highPass: 800f);
        return Synth.FinishOneShot(s, 0.92f, fadeOut: 0.03f);
    }

    private static float[] RailThudSamples()
    {
        var s = Synth.Buffer(0.32f);
        var random = new Random(12);
        Synth.AddPartial(s, 0.001f, 92f, 1f, 0.05f, attack: 0.002f, pitchDrop: 0.6f);
        Synth.AddPartial(s, 0.001f, 210f, 0.45f, 0.03f, attack: 0.0015f, pitchDrop: 0.3f);
        Synth.AddPartial(s, 0.001f, 520f, 0.15f, 0.012f);
        Synth.AddNoiseBurst(s, random, 0.0005f, 0.7f, 0.012f, 900f, highPass: 60f, attack: 0.001f);
        return Synth.FinishOneShot(s, 0.9f, fadeOut: 0.08f);
    }

    private static float[] PocketDropSamples()
    {
        var s = Synth.Buffer(0.75f);
        var random = new Random(13);
        Synth.AddPartial(s, 0.001f, 2600f, 0.25f, 0.004f);
        Synth.AddNoiseBurst(s, random, 0.001f, 0.25f, 0.002f, 7000f, highPass: 600f);
        // Into the leather: a dull drop, two small knocks against the liner, then a short rumble as it settles.
        Synth.AddPartial(s, 0.03f, 78f, 1f, 0.07f, attack: 0.003f, pitchDrop: 0.5f);
        Synth.AddNoiseBurst(s, random, 0.03f, 0.5f, 0.02f, 600f, highPass: 50f, attack: 0.002f);
        Synth.AddPartial(s, 0.16f, 130f, 0.45f, 0.04f, attack: 0.002f, pitchDrop: 0.3f);
        Synth.AddPartial(s, 0.24f, 115f, 0.25f, 0.035f, attack: 0.002f, pitchDrop: 0.3f);
        var rumble = new Synth.LowPass(260f, poles: 3);
        for (int i = (int)(0.2f * Synth.SampleRate); i < s.Length; i++)
        {
            float t = i / (float)Synth.SampleRate - 0.2f;
            float env = MathF.Exp(-t / 0.14f) * MathF.Min(1f, t / 0.03f);
            s[i] += rumble.Process((float)(random.NextDouble() * 2 - 1)) * 2.2f * env;
        }
        return Synth.FinishOneShot(s, 0.9f, fadeOut: 0.1f);
    }

    private static float[] CollectorRollSamples()
    {
        const float length = 2.0f, overlap = 0.25f;
        var s = Synth.Buffer(length + overlap);
        var random = new Random(14);
        var low = new Synth.LowPass(340f, poles: 3);
        var band = new Synth.BandPass();
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Synth.SampleRate;
            float n = (float)(random.NextDouble() * 2 - 1);
            // A rolling ball rumbles and hums at its turning rate; the wobble keeps it from sounding like steady noise.
            float wobble = 0.75f + 0.25f * MathF.Sin(2 * MathF.PI * 7f * t) * MathF.Sin(2 * MathF.PI * 1.5f * t + 1f);
            s[i] = (low.Process(n) * 4f + band.Process(n, 900f, 4f) * 0.2f) * wobble;
        }
        // Little clicks where the ball crosses the joins of the run.
        for (float at = 0.13f; at < length + overlap - 0.02f; at += 0.29f + (float)random.NextDouble() * 0.12f)
            Synth.AddPartial(s, at, 2100f + (float)random.NextDouble() * 600f, 0.05f, 0.003f);
        var loop = Synth.CrossfadeLoop(s, overlap);
        return Synth.FinishLoop(loop, 0.7f);
    }

    private static float[] CueStrikeSamples()
    {
        var s = Synth.Buffer(0.18f);
        var random = new Random(15);
        // Leather meets phenolic: a softer, lower knock than two balls, with the shaft's woody body behind it.
        Synth.AddPartial(s, 0.0008f, 1750f, 0.6f, 0.005f, attack: 0.0008f);
        Synth.AddPartial(s, 0.0008f, 2650f, 0.3f, 0.004f, attack: 0.0008f);
        Synth.AddPartial(s, 0.0008f, 240f, 0.7f, 0.025f, attack: 0.001f, pitchDrop: 0.4f);
        Synth.AddPartial(s, 0.0008f, 520f, 0.3f, 0.015f, attack: 0.001f);
        Synth.AddNoiseBurst(s, random, 0.0005f, 0.5f, 0.003f, 4000f, highPass: 300f, attack: 0.0008f);
        return Synth.FinishOneShot(s, 0.9f, fadeOut: 0.05f);
    }

    private static float[] ButtonClickSamples()
    {
        var s = Synth.Buffer(0.09f);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Synth.SampleRate;
            float f = 620f + 900f * MathF.Exp(-t / 0.012f);
            phase += 2 * Math.PI * f / Synth.SampleRate;
            s[i] = (float)Math.Sin(phase) * MathF.Exp(-t / 0.018f) * MathF.Min(1f, t / 0.001f);
        }
        Synth.AddPartial(s, 0f, 3200f, 0.2f, 0.002f);
        return Synth.FinishOneShot(s, 0.8f, fadeOut: 0.03f);
    }

    private static float[] SwooshSamples()
    {
        var s = Synth.Buffer(0.5f);
        var random = new Random(16);
        var band = new Synth.BandPass();
        var band2 = new Synth.BandPass();
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)s.Length;
            float env = MathF.Pow(MathF.Sin(MathF.PI * MathF.Pow(t, 0.8f)), 2f);
            float centre = 500f + 2600f * MathF.Sin(MathF.PI * MathF.Min(1f, t * 1.3f));
            float n = (float)(random.NextDouble() * 2 - 1);
            s[i] = (band.Process(n, centre, 2.2f) + band2.Process(n, centre * 1.7f, 3f) * 0.4f) * env;
        }
        return Synth.FinishOneShot(s, 0.75f, fadeOut: 0.05f);
    }

    private static float[] TimerTickSamples()
    {
        var s = Synth.Buffer(0.07f);
        var random = new Random(17);
        // A wood block: two inharmonic modes and a tiny strike noise.
        Synth.AddPartial(s, 0f, 1850f, 0.8f, 0.009f);
        Synth.AddPartial(s, 0f, 4180f, 0.3f, 0.004f);
        Synth.AddNoiseBurst(s, random, 0f, 0.3f, 0.0008f, 8000f, highPass: 1000f);
        return Synth.FinishOneShot(s, 0.8f, fadeOut: 0.02f);
    }

    private static float[] FoulSamples()
    {
        var s = Synth.Buffer(0.62f);
        // Two falling tones with a few odd harmonics: a soft, unmistakable "uh-oh".
        void Tone(float at, float length, float f0, float f1)
        {
            int start = (int)(at * Synth.SampleRate), n = (int)(length * Synth.SampleRate);
            double phase = 0;
            for (int i = 0; i < n && start + i < s.Length; i++)
            {
                float t = i / (float)n;
                float f = f0 + (f1 - f0) * t;
                phase += 2 * Math.PI * f / Synth.SampleRate;
                float env = MathF.Min(1f, t * 30f) * MathF.Pow(1f - t, 1.5f);
                float v = (float)(Math.Sin(phase) + Math.Sin(3 * phase) / 4 + Math.Sin(5 * phase) / 12);
                s[start + i] += v * env * 0.6f;
            }
        }
        Tone(0f, 0.22f, 392f, 380f);
        Tone(0.24f, 0.36f, 311f, 262f);
        return Synth.FinishOneShot(s, 0.8f, fadeOut: 0.04f);
    }

    private static float[] RackSamples()
    {
        var s = Synth.Buffer(0.8f);
        var random = new Random(18);
        // The triangle is lifted and the balls settle against each other: a flurry of clicks that dies down.
        float at = 0.01f;
        for (int k = 0; k < 16; k++)
        {
            float loud = MathF.Exp(-k / 6f) * (0.5f + 0.5f * (float)random.NextDouble());
            float pitch = 0.85f + 0.3f * (float)random.NextDouble();
            Synth.AddPartial(s, at, 3100f * pitch, 0.7f * loud, 0.005f);
            Synth.AddPartial(s, at, 4600f * pitch, 0.4f * loud, 0.004f);
            Synth.AddNoiseBurst(s, random, at, 0.4f * loud, 0.001f, 9000f, highPass: 800f);
            at += 0.015f + 0.05f * (float)random.NextDouble() * (1f + k / 6f);
        }
        Synth.AddPartial(s, 0.42f, 110f, 0.5f, 0.05f, attack: 0.003f, pitchDrop: 0.4f);
        return Synth.FinishOneShot(s, 0.9f, fadeOut: 0.1f);
    }

    private static float[] WinSamples()
    {
        var s = Synth.Buffer(2.0f);
        // A bright major arpeggio that lands on a held chord, in bell-like plucks.
        int[] notes = { 72, 76, 79, 84 };
        for (int i = 0; i < notes.Length; i++)
            Pluck(s, 0.11f * i, notes[i], 0.6f, 0.35f);
        foreach (int n in new[] { 72, 76, 79, 84, 88 })
            Pluck(s, 0.5f, n, 0.35f, 0.7f);
        Pluck(s, 0.5f, 48, 0.5f, 0.6f);
        return Synth.FinishOneShot(s, 0.88f, fadeOut: 0.3f);
    }

    /// <summary>A soft bell-like pluck: a fundamental and a few fading overtones.</summary>
    internal static void Pluck(float[] into, float at, int midi, float amplitude, float decay, bool wrap = false)
    {
        float f = Synth.Note(midi);
        Synth.AddPartial(into, at, f, amplitude, decay, attack: 0.004f, wrap: wrap);
        Synth.AddPartial(into, at, f * 2f, amplitude * 0.35f, decay * 0.5f, attack: 0.003f, wrap: wrap);
        Synth.AddPartial(into, at, f * 3f, amplitude * 0.12f, decay * 0.3f, attack: 0.002f, wrap: wrap);
        Synth.AddPartial(into, at, f * 4.2f, amplitude * 0.05f, decay * 0.15f, attack: 0.002f, wrap: wrap);
    }
}
