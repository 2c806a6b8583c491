namespace VelmoPool.Art;

/// <summary>
/// The main menu's loop: a relaxed lounge groove in C major, four bars at 80 beats a minute. Every note is written
/// modulo the loop's length, so tails that ring past the end continue at its start and the loop has no seam.
/// </summary>
internal static class MenuMusicLoop
{
    private const float Bpm = 80f;
    private const int Bars = 4;
    private const float Beat = 60f / Bpm;

    // I – vi – IV – V7, voiced close around middle C (MIDI note numbers).
    private static readonly int[][] Chords =
    {
        new[] { 60, 64, 67, 71 },
        new[] { 57, 60, 64, 67 },
        new[] { 53, 57, 60, 64 },
        new[] { 55, 59, 62, 65 },
    };

    private static readonly int[] BassRoots = { 36, 33, 29, 31 };

    // Melody as (beat from the start, note, length in beats), on the C major pentatonic scale.
    private static readonly (float Beat, int Note, float Length)[] Melody =
    {
        (0f, 76, 1f), (1f, 79, 0.5f), (1.5f, 81, 0.5f), (2f, 79, 1.5f),
        (4f, 76, 0.5f), (4.5f, 74, 0.5f), (5f, 72, 1f), (6f, 74, 2f),
        (8f, 72, 0.5f), (8.5f, 74, 0.5f), (9f, 76, 1f), (10f, 81, 1f), (11f, 79, 1f),
        (12f, 76, 1f), (13f, 74, 1f), (14f, 71, 1f), (15f, 74, 1f),
    };

    public static float Length => Bars * 4 * Beat;

    public static float[] Render()
    {
        var s = new float[(int)MathF.Round(Length * Synth.SampleRate)];
        var random = new Random(21);
        for (int bar = 0; bar < Bars; bar++)
        {
            float barStart = bar * 4 * Beat;
            // Electric-piano chords on beat one and the "and" of two.
            foreach (float offset in new[] { 0f, 1.5f * Beat, 3f * Beat })
            {
                foreach (int n in Chords[bar])
                    ElectricPiano(s, barStart + offset, n, offset == 0f ? 0.16f : 0.11f);
            }
            // Bass: root on one, fifth on the "and" of two, root on three, a passing note on four.
            int root = BassRoots[bar];
            Bass(s, barStart, root, 1.4f * Beat);
            Bass(s, barStart + 1.5f * Beat, root + 7, 0.5f * Beat);
            Bass(s, barStart + 2f * Beat, root, 1f * Beat);
            Bass(s, barStart + 3f * Beat, root + (bar == Bars - 1 ? 5 : 4), 0.9f * Beat);
            // A soft shaker on every eighth, accents off the beat, and a gentle kick on one and three.
            for (int e = 0; e < 8; e++)
                Shaker(s, random, barStart + e * Beat / 2f, e % 2 == 1 ? 0.09f : 0.05f);
            Kick(s, barStart);
            Kick(s, barStart + 2f * Beat);
        }
        foreach (var (beat, note, length) in Melody)
            Lead(s, beat * Beat, note, length * Beat);
        return Synth.FinishLoop(s, 0.8f);
    }

    private static void ElectricPiano(float[] s, float at, int midi, float amplitude)
    {
        float f = Synth.Note(midi);
        Synth.AddPartial(s, at, f, amplitude, 0.9f, attack: 0.006f, wrap: true);
        Synth.AddPartial(s, at, f * 2f, amplitude * 0.25f, 0.35f, attack: 0.004f, wrap: true);
        // The tine's bright bark, fading fast.
        Synth.AddPartial(s, at, f * 7f, amplitude * 0.04f, 0.03f, attack: 0.001f, wrap: true);
    }

    private static void Bass(float[] s, float at, int midi, float length)
    {
        float f = Synth.Note(midi);
        int start = (int)(at * Synth.SampleRate), n = (int)(length * Synth.SampleRate);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Synth.SampleRate;
            float env = MathF.Min(1f, t / 0.008f) * MathF.Exp(-t / 0.6f) * MathF.Min(1f, (n - i) / (0.03f * Synth.SampleRate));
            float phase = 2 * MathF.PI * f * t;
            float v = MathF.Sin(phase) + 0.3f * MathF.Sin(2 * phase) * MathF.Exp(-t / 0.1f);
            s[(start + i) % s.Length] += v * env * 0.32f;
        }
    }

    private static void Lead(float[] s, float at, int midi, float length)
    {
        float f = Synth.Note(midi);
        int start = (int)(at * Synth.SampleRate), n = (int)((length + 0.25f) * Synth.SampleRate);
        int held = (int)(length * Synth.SampleRate);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Synth.SampleRate;
            float release = i < held ? 1f : MathF.Exp(-(i - held) / (0.06f * Synth.SampleRate));
            float env = MathF.Min(1f, t / 0.02f) * (0.75f + 0.25f * MathF.Exp(-t / 0.15f)) * release;
            // A soft flute-like voice: a sine with a little vibrato that arrives late.
            float vibrato = 1f + 0.004f * MathF.Sin(2 * MathF.PI * 5.5f * t) * MathF.Min(1f, t / 0.4f);
            float phase = 2 * MathF.PI * f * vibrato * t;
            float v = MathF.Sin(phase) + 0.18f * MathF.Sin(2 * phase) + 0.06f * MathF.Sin(3 * phase);
            s[(start + i) % s.Length] += v * env * 0.12f;
        }
    }

    private static void Shaker(float[] s, Random random, float at, float amplitude)
    {
        int start = (int)(at * Synth.SampleRate), n = (int)(0.06f * Synth.SampleRate);
        var low = new Synth.OnePole(3000f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Synth.SampleRate;
            float env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-t / 0.018f);
            float x = (float)(random.NextDouble() * 2 - 1);
            s[(start + i) % s.Length] += (x - low.Low(x)) * env * amplitude;
        }
    }

    private static void Kick(float[] s, float at)
    {
        int start = (int)(at * Synth.SampleRate), n = (int)(0.35f * Synth.SampleRate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Synth.SampleRate;
            float f = 48f + 70f * MathF.Exp(-t / 0.03f);
            phase += 2 * Math.PI * f / Synth.SampleRate;
            float env = MathF.Min(1f, t / 0.002f) * MathF.Exp(-t / 0.12f);
            s[(start + i) % s.Length] += (float)Math.Sin(phase) * env * 0.3f;
        }
    }
}
