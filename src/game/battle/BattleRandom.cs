using Engine;
using Zorvane.Core.Runtime;

/// <summary>The draws of a battle run: uniform values on [0, 1] (1 may come) and integers in [min, maxExclusive).</summary>
public interface IBattleRandom
{
    float Value();

    /// <summary>An integer in [min, maxExclusive); min when the range is empty.</summary>
    int Range(int min, int maxExclusive);
}

/// <summary>
/// The one random source of the battle: the run state, the debug keys and the fight draw from it. It is the
/// runtime's generator unless a test puts a scripted or seeded source in its place.
/// </summary>
public static class BattleRandom
{
    private static IBattleRandom? source;

    static BattleRandom()
    {
        RuntimeStatics.Register(() => source = null);
    }

    public static IBattleRandom Source
    {
        get => source ??= new RuntimeDraws();
        set => source = value;
    }

    public static float Value() => Source.Value();

    public static int Range(int min, int maxExclusive) => Source.Range(min, maxExclusive);

    private sealed class RuntimeDraws : IBattleRandom
    {
        public float Value() => GameRandom.Value;

        public int Range(int min, int maxExclusive) => GameRandom.Range(min, maxExclusive);
    }
}

/// <summary>A battle random source on its own seeded generator, for runs that must repeat.</summary>
public sealed class SeededBattleRandom : IBattleRandom
{
    private readonly RandomSource random;

    public SeededBattleRandom(int seed) => random = new RandomSource(seed);

    public float Value() => random.Value;

    public int Range(int min, int maxExclusive) => random.Range(min, maxExclusive);
}
