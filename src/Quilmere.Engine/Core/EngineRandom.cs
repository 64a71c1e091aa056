namespace Quilmere.Engine;

/// <summary>The engine's global pseudo-random generator. Integer ranges exclude the top, float ranges include it.</summary>
public static class EngineRandom
{
    private static Random _random = new();

    public static void Seed(int seed)
    {
        _random = new Random(seed);
        LastSeed = seed;
        SeedCount++;
    }

    /// <summary>The seed of the last <see cref="Seed"/> call (none before one), for generators that follow it.</summary>
    public static int? LastSeed { get; private set; }

    /// <summary>Counts <see cref="Seed"/> calls, so a generator seeded from it can tell a new seed.</summary>
    public static int SeedCount { get; private set; }

    /// <summary>An integer in [min, max); min when max is not above min.</summary>
    public static int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max)
    {
        if (max <= min) return min;
        // NextDouble never reaches 1; stretching by one ulp lets the top be drawn.
        double t = _random.NextDouble() * (1.0 + 1e-9);
        return (float)Math.Min(max, min + (max - min) * t);
    }

    /// <summary>A float in [0, 1].</summary>
    public static float Value => Range(0f, 1f);
}
