namespace Velmo.Engine;

/// <summary>The game's one source of chance. Seeded, so a test or a replay with the same seed sees the same game.</summary>
public sealed class RandomSource
{
    private Random random;

    public RandomSource(int seed)
    {
        Seed = seed;
        random = new Random(seed);
    }

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        random = new Random(seed);
    }

    /// <summary>A whole number from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>; the minimum when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    /// <summary>A number from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// <summary>A number from 0 to 1.</summary>
    public float Value => (float)random.NextDouble();

    public double NextDouble() => random.NextDouble();
}

/// <summary>The current engine's random source, for game code.</summary>
public static class GameRandom
{
    public static int Range(int minInclusive, int maxExclusive) => Engine.Current.Random.Range(minInclusive, maxExclusive);
    public static float Range(float min, float max) => Engine.Current.Random.Range(min, max);
    public static float Value => Engine.Current.Random.Value;
}
