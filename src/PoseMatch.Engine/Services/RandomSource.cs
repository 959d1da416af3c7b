namespace PoseMatch.Engine.Services;

/// <summary>
/// The game's shared, seedable random source. Every draw in the game goes through <see cref="Shared"/>, so a
/// run started with the same seed repeats exactly.
/// </summary>
public sealed class RandomSource
{
    private Random random;

    public RandomSource(int seed)
    {
        Seed = seed;
        random = new Random(seed);
    }

    public static RandomSource Shared { get; private set; } = new(12345);

    public int Seed { get; private set; }

    /// <summary>Restarts the shared source from a seed.</summary>
    public static void SeedShared(int seed) => Shared = new RandomSource(seed);

    public void Reseed(int seed)
    {
        Seed = seed;
        random = new Random(seed);
    }

    /// <summary>Uniform integer in [min, max); returns min when max &lt;= min.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    /// <summary>Uniform float in the closed range [min, max].</summary>
    public float Range(float minInclusive, float maxInclusive)
    {
        if (maxInclusive <= minInclusive)
        {
            return minInclusive;
        }

        // NextDouble is in [0, 1); stretching by 1 + ulp makes max reachable, then clamp.
        double u = random.NextDouble() * (1.0 + 1e-7);
        return (float)Math.Min(maxInclusive, minInclusive + (u * (maxInclusive - minInclusive)));
    }

    /// <summary>Uniform float in [0, 1].</summary>
    public float Value() => Range(0f, 1f);
}
