namespace VelmoPool.Art;

/// <summary>
/// Seeded value noise that repeats every <c>period</c> lattice cells, so felt and wood tile without a seam.
/// Values are in 0..1.
/// </summary>
internal sealed class Noise
{
    private readonly float[] lattice;
    private readonly int period;

    public Noise(int seed, int period = 64)
    {
        this.period = period;
        lattice = new float[period * period];
        var random = new Random(seed);
        for (int i = 0; i < lattice.Length; i++)
            lattice[i] = (float)random.NextDouble();
    }

    /// <summary>Smooth noise at (x, y) in lattice cells.</summary>
    public float At(float x, float y)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        float a = Cell(x0, y0), b = Cell(x0 + 1, y0), c = Cell(x0, y0 + 1), d = Cell(x0 + 1, y0 + 1);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Sum of <paramref name="octaves"/> layers, each twice as fine and half as strong; still tiles.</summary>
    public float Fractal(float x, float y, int octaves)
    {
        float sum = 0f, amplitude = 0.5f, norm = 0f;
        for (int o = 0; o < octaves; o++)
        {
            sum += At(x, y) * amplitude;
            norm += amplitude;
            x *= 2f;
            y *= 2f;
            amplitude *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>A single random value for a whole-numbered cell (for scattered specks).</summary>
    public float Cell(int x, int y)
    {
        x %= period;
        y %= period;
        if (x < 0) x += period;
        if (y < 0) y += period;
        return lattice[y * period + x];
    }
}
