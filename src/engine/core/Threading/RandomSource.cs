namespace Engine;

/// <summary>A random generator: uniform values in [0, 1) and integer ranges. Seeded for determinism in tests.</summary>
public sealed class RandomSource
{
    private readonly System.Random random;

    public RandomSource(int seed) => random = new System.Random(seed);

    public RandomSource() => random = new System.Random(System.Random.Shared.Next());

    /// <summary>A uniform value in [0, 1).</summary>
    public float Value => (float)random.NextDouble() is var v && v < 1f ? v : 0f;

    /// <summary>An integer in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : random.Next(min, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * (float)random.NextDouble();
}

/// <summary>The current runtime's random generator.</summary>
public static class GameRandom
{
    private static RandomSource Source => EngineRuntime.RequireCurrent().Random;

    public static float Value => Source.Value;
    public static int Range(int min, int maxExclusive) => Source.Range(min, maxExclusive);
    public static float Range(float min, float max) => Source.Range(min, max);
}
