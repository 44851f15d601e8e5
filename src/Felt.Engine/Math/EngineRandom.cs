namespace Felt.Engine;

/// <summary>The engine's random generator: one seeded stream for the main thread.</summary>
public static class EngineRandom
{
    private static Random _random = new();

    /// <summary>Restarts the stream from <paramref name="seed"/> (repeatable runs).</summary>
    public static void InitState(int seed) => _random = new Random(seed);

    /// <summary>An integer in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>A float in [0, 1].</summary>
    public static float Value => (float)_random.NextDouble();
}
