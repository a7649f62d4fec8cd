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
/// ORVGAME_FUZZ_SECONDS=N explores: after the fixed seeds, N seconds of samples from a random start, printed; the
/// first failure ends the run with its own sample's seed.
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
        var fixedStart = Start(target);
        for (var i = 0; i < samples; i++)
            Once(gen, assert, print, fixedStart);
        log?.Invoke($"{target}: {found.Count} found seeds and {samples} fixed samples passed");
        if (explore is not { } seconds)
            return;
        // A random start, printed, then one sample after another: the first failure stops the run at once with
        // the seed of its own sample, so an hour's run that fails in its first minute says so in that minute.
        var random = new PCG((uint)Random.Shared.Next() | 1, (ulong)Random.Shared.NextInt64());
        log?.Invoke($"{target}: exploring {seconds} s from the random seed {random} (a failure prints its seed, ORVGAME_FUZZ_SEED=<seed> replays it)");
        Console.Error.WriteLine($"{target}: exploring {seconds} s from the random seed {random}");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long explored = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Once(gen, assert, print, random);
            explored++;
        }
        log?.Invoke($"{target}: {explored} random samples passed");
        Console.Error.WriteLine($"{target}: {explored} random samples passed");
    }

    private static void Once<T>(Gen<T> gen, Action<T> assert, Func<T, string>? print, PCG pcg)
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

    // The same start for a target on every run: its name hashed (FNV-1a; string hashes differ per process).
    private static PCG Start(string target)
    {
        var hash = 14695981039346656037UL;
        foreach (var b in Encoding.UTF8.GetBytes(target))
            hash = (hash ^ b) * 1099511628211UL;
        return new PCG((uint)(hash >> 32) | 1, hash);
    }
}

/// <summary>A sample that failed, with the seed that replays it alone.</summary>
public sealed class FuzzFailure(string seed, string? sample, Exception inner)
    : Exception($"fuzz seed {seed} fails (ORVGAME_FUZZ_SEED={seed} replays it): {sample}\n{inner.GetType().Name}: {inner.Message}", inner)
{
    public string Seed { get; } = seed;
}
