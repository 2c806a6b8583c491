namespace VelmoPool.Art;

/// <summary>Building blocks for the synthesised sounds: oscillators, envelopes, filters and the final clean-up.</summary>
internal static class Synth
{
    public const int SampleRate = 44100;

    public static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>Adds a sine partial that starts at <paramref name="at"/> seconds and dies away with time constant <paramref name="decay"/>.</summary>
    public static void AddPartial(float[] into, float at, float frequency, float amplitude, float decay, float attack = 0.0005f, float pitchDrop = 0f, bool wrap = false)
    {
        int start = (int)(at * SampleRate);
        // Seven time constants: the partial has fallen by 60 dB.
        int length = (int)(MathF.Min(decay * 7f, 30f) * SampleRate);
        int attackSamples = Math.Max(1, (int)(attack * SampleRate));
        // Steady partials turn a phasor and shrink it each sample: no sine or exponential per sample.
        double step = 2 * Math.PI * frequency / SampleRate;
        double rc = Math.Cos(step), rs = Math.Sin(step), re = 1, im = 0;
        double fall = Math.Exp(-1.0 / (decay * SampleRate)), env = 1;
        double phase = 0;
        for (int i = 0; i < length; i++)
        {
            int index = start + i;
            if (wrap)
                index %= into.Length;
            else if (index >= into.Length)
                break;
            double value;
            if (pitchDrop == 0f)
            {
                value = im;
                double nre = re * rc - im * rs;
                im = re * rs + im * rc;
                re = nre;
            }
            else
            {
                // The pitch falls from frequency × (1 + pitchDrop) to frequency as a struck body settles.
                float t = i / (float)SampleRate;
                phase += step * (1f + pitchDrop * MathF.Exp(-t / (decay * 0.5f)));
                value = Math.Sin(phase);
            }
            float rise = i < attackSamples ? i / (float)attackSamples : 1f;
            // The last tenth tapers to zero, so the partial's end at −60 dB leaves no edge.
            float tail = i > length * 0.9f ? (length - i) / (length * 0.1f) : 1f;
            into[index] += (float)(value * env) * amplitude * rise * tail;
            env *= fall;
        }
    }

    /// <summary>Adds decaying white noise, low-passed at <paramref name="cutoff"/> Hz.</summary>
    public static void AddNoiseBurst(float[] into, Random random, float at, float amplitude, float decay, float cutoff, float highPass = 0f, float attack = 0.0003f)
    {
        int start = (int)(at * SampleRate);
        int length = (int)(decay * 8f * SampleRate);
        var low = new LowPass(cutoff, poles: 2);
        var high = new OnePole(MathF.Max(highPass, 1f));
        for (int i = 0; i < length && start + i < into.Length; i++)
        {
            float t = i / (float)SampleRate;
            float env = MathF.Exp(-t / decay) * MathF.Min(1f, t / attack);
            float n = (float)(random.NextDouble() * 2 - 1);
            float s = low.Process(n);
            if (highPass > 0f)
                s -= high.Low(s);
            into[start + i] += s * amplitude * env;
        }
    }

    /// <summary>
    /// Makes a one-shot clip safe to play: no DC offset, a peak of <paramref name="peak"/>, and short fades so it starts
    /// and ends at silence without a click.
    /// </summary>
    public static float[] FinishOneShot(float[] s, float peak = 0.9f, float fadeIn = 0.0015f, float fadeOut = 0.02f)
    {
        RemoveDc(s);
        Fade(s, fadeIn, fadeOut);
        Normalise(s, peak);
        return s;
    }

    /// <summary>For a loop rendered with wrap-around: no DC offset and the given peak; the seam is already continuous.</summary>
    public static float[] FinishLoop(float[] s, float peak = 0.8f)
    {
        RemoveDc(s);
        Normalise(s, peak);
        return s;
    }

    /// <summary>
    /// Turns <paramref name="s"/> into a seamless loop by cross-fading its last <paramref name="overlap"/> seconds into
    /// its beginning; the result is that much shorter.
    /// </summary>
    public static float[] CrossfadeLoop(float[] s, float overlap)
    {
        int n = (int)(overlap * SampleRate);
        var loop = new float[s.Length - n];
        Array.Copy(s, loop, loop.Length);
        for (int i = 0; i < n; i++)
        {
            // Equal-power fade: uncorrelated noise keeps its loudness across the join.
            float t = i / (float)n;
            float fadeIn = MathF.Sin(t * MathF.PI / 2f), fadeOut = MathF.Cos(t * MathF.PI / 2f);
            loop[i] = s[i] * fadeIn + s[loop.Length + i] * fadeOut;
        }
        return loop;
    }

    public static void RemoveDc(float[] s)
    {
        double mean = 0;
        foreach (var v in s)
            mean += v;
        mean /= Math.Max(1, s.Length);
        for (int i = 0; i < s.Length; i++)
            s[i] -= (float)mean;
    }

    public static void Fade(float[] s, float fadeIn, float fadeOut)
    {
        int a = Math.Min(s.Length, (int)(fadeIn * SampleRate)), b = Math.Min(s.Length, (int)(fadeOut * SampleRate));
        for (int i = 0; i < a; i++)
            s[i] *= i / (float)a;
        for (int i = 0; i < b; i++)
            s[s.Length - 1 - i] *= i / (float)b;
    }

    public static void Normalise(float[] s, float peak)
    {
        float max = 0f;
        foreach (var v in s)
            max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0f)
            return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++)
            s[i] *= k;
    }

    /// <summary>Frequency in Hz of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>A one-pole low-pass filter; <see cref="Low"/> returns the smoothed value.</summary>
    public sealed class OnePole(float cutoff)
    {
        private readonly float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / SampleRate);
        private float z;

        public float Low(float x) => z += a * (x - z);
    }

    /// <summary>One-pole low-passes in a row: 6 dB per octave for each pole, so rumbles carry no hiss.</summary>
    public sealed class LowPass
    {
        private readonly OnePole[] stages;

        public LowPass(float cutoff, int poles)
        {
            stages = new OnePole[poles];
            for (int i = 0; i < poles; i++)
                stages[i] = new OnePole(cutoff);
        }

        public float Process(float x)
        {
            foreach (var stage in stages)
                x = stage.Low(x);
            return x;
        }
    }

    /// <summary>A two-pole band-pass resonator whose centre can move from sample to sample.</summary>
    public sealed class BandPass
    {
        private float z1, z2;

        public float Process(float x, float centre, float q)
        {
            // State-variable filter (Chamberlin), stable for centres well below a sixth of the sample rate.
            float f = 2f * MathF.Sin(MathF.PI * MathF.Min(centre, SampleRate / 6f) / SampleRate);
            float low = z2 + f * z1;
            float high = x - low - z1 / q;
            float band = f * high + z1;
            z1 = band;
            z2 = low;
            return band;
        }
    }
}
