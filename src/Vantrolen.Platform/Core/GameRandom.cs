namespace Vantrolen.Platform;

/// <summary>Seedable uniform random numbers for game logic.</summary>
public sealed class GameRandom
{
    private Random random;

    public GameRandom(int? seed = null)
    {
        random = seed is int s ? new Random(s) : new Random();
    }

    /// <summary>Draws from the given source (a test can pass one that returns chosen values).</summary>
    public GameRandom(Random source)
    {
        random = source;
    }

    public void Reseed(int seed) => random = new Random(seed);

    /// <summary>A uniform integer with <paramref name="min"/> included and <paramref name="maxExclusive"/> excluded.
    /// Returns <paramref name="min"/> when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : random.Next(min, maxExclusive);

    /// <summary>A uniform float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    public float Value => (float)random.NextDouble();
}
