using PoseMatch.Engine.Runtime;

namespace PoseMatch.Engine.Services;

/// <summary>
/// A seedable random source. Each loop has one (<see cref="EngineState.Random"/>); every draw in the game goes
/// through <see cref="Shared"/>, the one of the loop running in the calling flow, so a run started with the same
/// seed repeats exactly.
/// </summary>
public sealed class RandomSource
{
    private Random random;

    public RandomSource(int seed)
    {
        Seed = seed;
        random = new Random(seed);
    }

    /// <summary>The random source of the loop running in the calling flow.</summary>
    public static RandomSource Shared => EngineState.Ambient.Random;

    public int Seed { get; private set; }

    /// <summary>Restarts the shared source from a seed.</summary>
    public static void SeedShared(int seed) => Shared.Reseed(seed);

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
