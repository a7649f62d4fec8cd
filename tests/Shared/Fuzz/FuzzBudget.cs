using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using System.Text;
using CsCheck;

namespace OrvGame.Fuzz;

/// <summary>
/// How the fuzz targets run. By default (CI) each runs fixed seeds, the same on every run and every machine: first
/// each seed that once found a fault (kept beside the target), then the first samples of the target's fixed
/// sequence, a count and not a time, so a slower machine runs the same cases. Two variables change that:
/// ORVGAME_FUZZ_SECONDS=N explores: after the fixed seeds, N seconds of random seeds; a failure prints its seed.
/// ORVGAME_FUZZ_SEED=seed replays that one seed alone, as a failure printed it.
/// </summary>
public static class FuzzBudget
{
    /// <summary>The fixed sequence's length of a target that gives none.</summary>
    public const int DefaultSamples = 1000;

    /// <summary>Seconds of random seeds after the fixed ones; null (no exploration) unless ORVGAME_FUZZ_SECONDS is set.</summary>
    public static int? ExploreSeconds =>
        int.TryParse(Environment.GetEnvironmentVariable("ORVGAME_FUZZ_SECONDS"), out var s) && s > 0 ? s : null;

    public static string? Seed =>
        Environment.GetEnvironmentVariable("ORVGAME_FUZZ_SEED") is { Length: > 0 } seed ? seed : null;

    /// <summary>
    /// Runs a fuzz target as the variables above say. <paramref name="found"/> holds the seeds that found a fault in
    /// this target; <paramref name="samples"/> is the length of its fixed sequence, which starts from a seed made
    /// of the target's name. <paramref name="log"/> gets one line naming what ran.
    /// </summary>
    public static void Run<T>(this Gen<T> gen, Action<T> assert, IReadOnlyList<string> found, Action<string>? log = null,
        Func<T, string>? print = null, int samples = DefaultSamples, [CallerMemberName] string target = "") =>
        Run(gen, assert, found, Seed, ExploreSeconds, log, print, samples, target);

    /// <summary>The same, with the replayed seed and the exploring time given rather than read from the variables.</summary>
    public static void Run<T>(Gen<T> gen, Action<T> assert, IReadOnlyList<string> found, string? replay, int? explore,
        Action<string>? log, Func<T, string>? print, int samples, string target)
    {
        if (replay != null)
        {
            log?.Invoke($"{target}: replaying seed {replay}");
            gen.Sample(assert, seed: replay, iter: 1, threads: 1, print: print);
            return;
        }
        foreach (var seed in found)
            gen.Sample(assert, seed: seed, iter: 1, threads: 1, print: print);
        var pcg = Start(target);
        for (var i = 0; i < samples; i++)
        {
            var seed = pcg.ToString();
            var value = gen.Generate(pcg, null, out _);
            try
            {
                assert(value);
            }
            catch (Exception e)
            {
                throw new FuzzFailure(seed, print == null ? value?.ToString() : print(value), e);
            }
        }
        log?.Invoke($"{target}: {found.Count} found seeds and {samples} fixed samples passed"
            + (explore is { } s ? $"; exploring {s} s with random seeds (a failure prints its seed, ORVGAME_FUZZ_SEED=<seed> replays it)" : ""));
        if (explore is { } seconds)
            gen.Sample(assert, time: seconds, threads: 1, print: print);
    }

    // The same start for a target on every run: its name hashed (FNV-1a; string hashes differ per process).
    private static PCG Start(string target)
    {
        var hash = 14695981039346656037UL;
        foreach (var b in Encoding.UTF8.GetBytes(target))
            hash = (hash ^ b) * 1099511628211UL;
        return new PCG((uint)(hash >> 32) | 1, hash);
    }
}

/// <summary>A fixed sample that failed, with the seed that replays it alone.</summary>
public sealed class FuzzFailure(string seed, string? sample, Exception inner)
    : Exception($"fixed fuzz seed {seed} fails (ORVGAME_FUZZ_SEED={seed} replays it): {sample}\n{inner.GetType().Name}: {inner.Message}", inner)
{
    public string Seed { get; } = seed;
}
