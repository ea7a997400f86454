namespace Velmora.Engine;

/// <summary>Uniform random source shared by the game code; tests seed it for repeatable draws.</summary>
public static class RandomSource
{
    private static System.Random rng = new();

    public static void Seed(int seed) => rng = new System.Random(seed);

    /// <summary>Whole number in [min, max); returns min when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }

        return rng.Next(minInclusive, maxExclusive);
    }

    /// <summary>Float in [min, max], both bounds reachable.</summary>
    public static float Range(float minInclusive, float maxInclusive)
    {
        if (maxInclusive <= minInclusive)
        {
            return minInclusive;
        }

        // 2^24 + 1 steps so that the upper bound itself can come out
        const int Steps = 1 << 24;
        var k = rng.Next(0, Steps + 1);
        return minInclusive + ((maxInclusive - minInclusive) * (k / (float)Steps));
    }

    /// <summary>Float in [0, 1].</summary>
    public static float Value => Range(0f, 1f);

    internal static void Reset() => rng = new System.Random();
}
