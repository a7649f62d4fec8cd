using System;

namespace OrvGame.Fuzz;

/// <summary>
/// How long each fuzz target runs: a few seconds by default, so CI stays quick; ORVGAME_FUZZ_SECONDS gives the
/// long form, and ORVGAME_FUZZ_SEED replays the seed a failure printed.
/// </summary>
public static class FuzzBudget
{
    public const int DefaultSeconds = 3;

    public static int Seconds =>
        int.TryParse(Environment.GetEnvironmentVariable("ORVGAME_FUZZ_SECONDS"), out var s) && s > 0 ? s : DefaultSeconds;

    public static string? Seed =>
        Environment.GetEnvironmentVariable("ORVGAME_FUZZ_SEED") is { Length: > 0 } seed ? seed : null;
}
